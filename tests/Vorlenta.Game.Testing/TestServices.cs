using Vorlenta.Game.Platform;

namespace Vorlenta.Game.Testing;

/// <summary>Keeps every log line so tests can read what a client reported.</summary>
public sealed class RecordingLog : ILog
{
    public List<string> Lines { get; } = [];

    public List<string> Errors { get; } = [];

    public bool Echo { get; set; }

    /// <summary>A long benchmark run turns keeping off, so the record does not grow without end.</summary>
    public bool Keep { get; set; } = true;

    public void Info(string message) => Add("INFO", message);

    public void Warning(string message) => Add("WARN", message);

    public void Error(string message)
    {
        if (Keep)
            Errors.Add(message);
        Add("ERROR", message);
    }

    private void Add(string level, string message)
    {
        if (Keep)
            Lines.Add(level + " " + message);
        if (Echo)
            Console.WriteLine(level + " " + message);
    }
}

/// <summary>A seeded random source; rigged, it always draws the highest value, which makes the shuffle a rotation.</summary>
public sealed class TestRandom : IRandomSource
{
    private readonly Random _random;

    public TestRandom(int seed) => _random = new Random(seed);

    public bool Rigged { get; set; }

    public int Next(int minInclusive, int maxExclusive) =>
        Rigged ? maxExclusive - 1 : _random.Next(minInclusive, maxExclusive);
}

public sealed class CountingSound : ISoundEffects
{
    public Dictionary<SoundClip, int> Played { get; } = [];

    public void Play(SoundClip clip, float volume) => Played[clip] = Played.GetValueOrDefault(clip) + 1;

    /// <summary>Every clip lasts a second.</summary>
    public double Length(SoundClip clip) => 1;
}

public sealed class CountingAdvertising : IAdvertising
{
    public int Prepared { get; private set; }

    public void PrepareInterstitial() => Prepared++;
}
