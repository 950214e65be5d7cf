using System.Runtime.CompilerServices;

namespace Vorlenta.Art.Sounds;

/// <summary>
/// A float mixing buffer with the few voices our sounds need: enveloped tones with partials, a plucked string,
/// filtered noise. Everything is deterministic, so the same build always gives the same bytes.
/// </summary>
internal sealed class Synth
{
    private const int TableSize = 4096;
    private static readonly float[] SineTable = BuildSineTable();
    private readonly float[] _mix;
    private uint _noise = 0x9E3779B9u;

    public Synth(int sampleRate, double seconds, uint seed = 0x9E3779B9u)
    {
        _noise = seed == 0 ? 0x9E3779B9u : seed;
        SampleRate = sampleRate;
        _mix = new float[(int)Math.Round(seconds * sampleRate)];
    }

    public int SampleRate { get; }

    public int Length => _mix.Length;

    /// <summary>
    /// A tone of summed partials (ratio, weight) with a linear attack and an exponential decay.
    /// When wrap is set, whatever runs past the end re-enters at the start: that is how a loop stays seamless.
    /// </summary>
    // Built once at start, so tiered compilation would run these loops unoptimised: compile them fully at once.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Tone(double start, double freq, double seconds, double amp, double attack, double decay,
        (double Ratio, double Weight)[]? partials = null, double glide = 0, double vibrato = 0, bool wrap = false)
    {
        partials ??= [(1, 1)];
        var first = (int)(start * SampleRate);
        var count = (int)(seconds * SampleRate);
        var release = Math.Min(count, (int)(0.01 * SampleRate));
        // Phases in table steps; envelope, glide and vibrato advance by per-sample increments (no division,
        // no Exp or Sin per sample): the music has to build in a fraction of a second.
        var phase = new double[partials.Length];
        var ratios = partials.Select(p => p.Ratio).ToArray();
        var weights = partials.Select(p => (float)p.Weight).ToArray();
        var step = TableSize * freq / SampleRate;
        var attackSamples = Math.Max(1, (int)(attack * SampleRate));
        var fall = Math.Exp(-1.0 / (decay * SampleRate));
        var level = 1.0;
        var glideStep = count > 0 ? glide / count : 0;
        var vibratoStep = 5.2 * TableSize / SampleRate;
        var vibratoRamp = 1.0 / (0.3 * SampleRate);
        for (var n = 0; n < count; n++)
        {
            double env;
            if (n < attackSamples)
                env = (double)n / attackSamples;
            else
            {
                env = level;
                level *= fall;
            }
            if (n > count - release)
                env *= (double)(count - n) / release;
            var bend = 1 + glideStep * n;
            if (vibrato != 0)
                bend *= 1 + vibrato * Sine(vibratoStep * n) * Math.Min(1, n * vibratoRamp);
            var advance = step * bend;
            var v = 0f;
            for (var k = 0; k < phase.Length; k++)
            {
                phase[k] += advance * ratios[k];
                v += weights[k] * Sine(phase[k]);
            }
            Add(first + n, (float)(amp * env) * v, wrap);
        }
    }

    /// <summary>A plucked string (Karplus–Strong): warm, cheap, and it dies away by itself.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Pluck(double start, double freq, double seconds, double amp, double brightness = 0.5, bool wrap = false)
    {
        var period = Math.Max(2, (int)Math.Round(SampleRate / freq));
        var line = new float[period];
        for (var i = 0; i < period; i++)
            line[i] = (float)(NextNoise() * amp);
        // Soften the initial burst so the attack is not harsh.
        for (var i = 1; i < period; i++)
            line[i] = (float)(line[i] * brightness + line[i - 1] * (1 - brightness));
        var first = (int)(start * SampleRate);
        var count = (int)(seconds * SampleRate);
        var fadeIn = (int)(0.002 * SampleRate);
        var fadeOut = (int)(0.05 * SampleRate);
        var idx = 0;
        for (var n = 0; n < count; n++)
        {
            var next = idx + 1 == period ? 0 : idx + 1;
            var v = line[idx];
            // The tiny offset keeps the dying string out of denormal floats, which are very slow to compute.
            line[idx] = 0.4985f * (line[idx] + line[next]) + 1e-18f;
            idx = next;
            var env = n < fadeIn ? (float)n / fadeIn : n > count - fadeOut ? (float)(count - n) / fadeOut : 1f;
            Add(first + n, v * env, wrap);
        }
    }

    /// <summary>Noise through a one-pole low-pass (cutoff 0..1) minus its own slow average: a soft rustle.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Noise(double start, double seconds, double amp, double attack, double decay, double cutoff)
    {
        var first = (int)(start * SampleRate);
        var count = (int)(seconds * SampleRate);
        double low = 0, slow = 0;
        for (var n = 0; n < count; n++)
        {
            var t = (double)n / SampleRate;
            var env = t < attack ? t / attack : Math.Exp(-(t - attack) / decay);
            env *= Math.Min(1.0, (double)(count - n) / (0.005 * SampleRate));
            low += cutoff * (NextNoise() - low);
            slow += 0.02 * (low - slow);
            Add(first + n, (float)(amp * env * (low - slow) * 3), false);
        }
    }

    /// <summary>Adds another buffer of the same length into this one.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void MixIn(Synth other)
    {
        if (other._mix.Length != _mix.Length)
            throw new ArgumentException("buffers differ in length", nameof(other));
        for (var i = 0; i < _mix.Length; i++)
            _mix[i] += other._mix[i];
    }

    /// <summary>Scales the mix so its loudest sample sits at peakDb (dB below full scale) and returns 16-bit PCM.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public byte[] ToPcm16(double peakDb)
    {
        var peak = 0f;
        foreach (var v in _mix)
            peak = Math.Max(peak, Math.Abs(v));
        var target = Math.Pow(10, peakDb / 20);
        var gain = peak > 0 ? target / peak : 0;
        var bytes = new byte[_mix.Length * 2];
        for (var i = 0; i < _mix.Length; i++)
        {
            var s = (short)Math.Round(Math.Clamp(_mix[i] * gain, -1, 1) * 32767);
            bytes[2 * i] = (byte)s;
            bytes[2 * i + 1] = (byte)(s >> 8);
        }
        return bytes;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Sine(double tablePhase)
    {
        var i = (int)tablePhase;
        var frac = (float)(tablePhase - i);
        i &= TableSize - 1;
        var a = SineTable[i];
        return a + (SineTable[(i + 1) & (TableSize - 1)] - a) * frac;
    }

    private static float[] BuildSineTable()
    {
        var table = new float[TableSize];
        for (var i = 0; i < TableSize; i++)
            table[i] = (float)Math.Sin(2 * Math.PI * i / TableSize);
        return table;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Add(int index, float value, bool wrap)
    {
        if (wrap && index >= _mix.Length)
            index -= _mix.Length;
        if ((uint)index < (uint)_mix.Length)
            _mix[index] += value;
    }

    private double NextNoise()
    {
        // xorshift32: fast and repeatable; System.Random is not promised to stay the same across runtimes.
        _noise ^= _noise << 13;
        _noise ^= _noise >> 17;
        _noise ^= _noise << 5;
        return _noise / (double)uint.MaxValue * 2 - 1;
    }
}
