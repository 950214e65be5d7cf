namespace Vorlenta.Art.Sounds;

/// <summary>A mono clip of signed 16-bit little-endian samples, the layout a sound-effect player takes directly.</summary>
public sealed record SoundClip(string Name, byte[] Pcm16, int SampleRate)
{
    public const int Channels = 1;

    public int SampleCount => Pcm16.Length / 2;

    public TimeSpan Duration => TimeSpan.FromSeconds((double)SampleCount / SampleRate);

    public short Sample(int i) => (short)(Pcm16[2 * i] | (Pcm16[2 * i + 1] << 8));

    /// <summary>Largest absolute sample as a fraction of full scale.</summary>
    public double Peak()
    {
        var peak = 0;
        for (var i = 0; i < SampleCount; i++)
            peak = Math.Max(peak, Math.Abs((int)Sample(i)));
        return peak / 32767.0;
    }
}
