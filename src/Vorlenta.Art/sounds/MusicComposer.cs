namespace Vorlenta.Art.Sounds;

/// <summary>
/// The background music: a quiet waltz in F on plucked strings with a soft flute-like tune, 32 bars that loop.
/// Every voice wraps its tail into the start of the buffer, so the join is inaudible.
/// </summary>
internal static class MusicComposer
{
    public const double BeatSeconds = 60.0 / 90; // 90 beats a minute, three to a bar
    public const int Bars = 48;
    public static double Seconds => Bars * 3 * BeatSeconds;

    // Chord per bar in two eight-bar phrases: root (MIDI) and the triad's pitch classes.
    private static readonly (int Root, int[] Tones)[] PhraseA =
    [
        (53, [0, 4, 7]), (50, [0, 3, 7]), (46, [0, 4, 7]), (48, [0, 4, 7]),
        (53, [0, 4, 7]), (45, [0, 3, 7]), (46, [0, 4, 7]), (48, [0, 4, 7]),
    ];

    private static readonly (int Root, int[] Tones)[] PhraseB =
    [
        (50, [0, 3, 7]), (46, [0, 4, 7]), (53, [0, 4, 7]), (48, [0, 4, 7]),
        (43, [0, 3, 7]), (46, [0, 4, 7]), (48, [0, 4, 7]), (53, [0, 4, 7]),
    ];

    // F major, as pitch classes above F.
    private static readonly int[] Scale = [0, 2, 4, 5, 7, 9, 11];

    private static readonly (double Ratio, double Weight)[] Flute = [(1, 1), (2, 0.18), (3, 0.06)];

    private abstract record Note(double Start, double Freq, double Seconds, double Amp);

    private sealed record Plucked(double Start, double Freq, double Seconds, double Amp, double Brightness)
        : Note(Start, Freq, Seconds, Amp);

    private sealed record Blown(double Start, double Freq, double Seconds, double Amp, double Decay)
        : Note(Start, Freq, Seconds, Amp);

    public static byte[] Compose(int sampleRate, double peakDb)
    {
        var notes = Score();
        // Notes are rendered in a few independent buffers side by side, then summed: the same bytes every time,
        // since which note lands in which buffer does not depend on thread timing.
        const int parts = 6;
        var buffers = new Synth[parts];
        Parallel.For(0, parts, part =>
        {
            var synth = new Synth(sampleRate, Seconds, (uint)(part + 1) * 2654435761u);
            for (var i = part; i < notes.Count; i += parts)
            {
                switch (notes[i])
                {
                    case Plucked p:
                        synth.Pluck(p.Start, p.Freq, p.Seconds, p.Amp, p.Brightness, wrap: true);
                        break;
                    case Blown b:
                        synth.Tone(b.Start, b.Freq, b.Seconds, b.Amp, 0.06, b.Decay, Flute, vibrato: 0.004, wrap: true);
                        break;
                }
            }
            buffers[part] = synth;
        });
        for (var part = 1; part < parts; part++)
            buffers[0].MixIn(buffers[part]);
        return buffers[0].ToPcm16(peakDb);
    }

    private static List<Note> Score()
    {
        var notes = new List<Note>();
        var random = new Lcg(20240611);
        var melodyPitch = 72; // C5
        for (var bar = 0; bar < Bars; bar++)
        {
            var phrase = bar / 8;
            var chord = (phrase % 2 == 0 ? PhraseA : PhraseB)[bar % 8];
            var t0 = bar * 3 * BeatSeconds;

            // Bass on the downbeat, the chord on beats two and three: the waltz's "oom-pa-pa".
            notes.Add(new Plucked(t0, Hz(chord.Root - 12 + (chord.Root < 48 ? 12 : 0)), 3 * BeatSeconds + 0.6, 0.55, 0.45));
            var pa = chord.Tones.Select(pc => Hz(chord.Root + 12 + pc)).ToArray();
            for (var beat = 1; beat <= 2; beat++)
                foreach (var f in pa.Skip(1))
                    notes.Add(new Plucked(t0 + beat * BeatSeconds, f, BeatSeconds + 0.4, 0.18, 0.35));

            // Every other phrase the strings add a rolling arpeggio on the off-beats.
            if (phrase % 3 == 1)
                for (var k = 0; k < 3; k++)
                    notes.Add(new Plucked(t0 + (k + 0.5) * BeatSeconds, Hz(chord.Root + 24 + chord.Tones[k % 3]), 0.9, 0.1, 0.6));

            // The tune rests in the first phrase of each half, so the piece breathes.
            if (phrase % 3 == 0)
                continue;
            foreach (var (beat, length) in Rhythm(random, bar % 8 == 7))
            {
                melodyPitch = NextPitch(random, melodyPitch, chord, strong: beat == 0, cadence: bar % 8 == 7);
                var start = t0 + beat * BeatSeconds;
                var seconds = length * BeatSeconds;
                notes.Add(new Blown(start, Hz(melodyPitch), seconds + 0.25, 0.2, seconds * 0.9));
            }
        }
        return notes;
    }

    private static (int Beat, int Length)[] Rhythm(Lcg random, bool cadence)
    {
        if (cadence)
            return [(0, 3)];
        return random.Next(4) switch
        {
            0 => [(0, 2), (2, 1)],
            1 => [(0, 1), (1, 1), (2, 1)],
            2 => [(0, 1), (1, 2)],
            _ => [(0, 3)],
        };
    }

    private static int NextPitch(Lcg random, int current, (int Root, int[] Tones) chord, bool strong, bool cadence)
    {
        var candidates = new List<int>();
        for (var m = 65; m <= 86; m++) // F4 .. D6
        {
            var fromRoot = ((m - chord.Root) % 12 + 12) % 12;
            var inChord = chord.Tones.Contains(fromRoot);
            var inScale = Scale.Contains(((m - 53) % 12 + 12) % 12);
            if (cadence ? fromRoot == 0 : strong ? inChord : inScale)
                candidates.Add(m);
        }
        // Prefer small steps; a leap now and then keeps the line alive.
        var best = candidates.OrderBy(m => Math.Abs(m - current) + (random.Next(5) == 0 ? random.Next(6) : 0)).Take(3).ToArray();
        var pick = best[random.Next(best.Length)];
        if (pick == current && best.Length > 1)
            pick = best[1];
        return pick;
    }

    private static double Hz(int midi) => 440 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>A fixed linear congruential generator: the tune must come out the same on every machine.</summary>
    private sealed class Lcg(uint seed)
    {
        private uint _state = seed;

        public int Next(int bound)
        {
            _state = _state * 1664525u + 1013904223u;
            return (int)((_state >> 8) % (uint)bound);
        }
    }
}
