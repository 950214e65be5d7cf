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

/// <summary>An advertising service that counts what it is asked; told to fill, its interstitial and video load at once.</summary>
public sealed class CountingAdvertising : IAdvertising
{
    public int Prepared { get; private set; }

    public int InterstitialsShown { get; private set; }

    public int VideosShown { get; private set; }

    public List<BannerSize> Banners { get; } = [];

    /// <summary>True: the interstitial and the video load; by default nothing loads, as with no network.</summary>
    public bool Fills { get; set; }

    public bool InterstitialReady { get; private set; }

    public bool RewardedVideoReady { get; private set; }

    public event Action? InterstitialClosed;

    public event Action? RewardedVideoRewarded;

    public event Action? RewardedVideoClosed;

    public void PrepareInterstitial()
    {
        Prepared++;
        InterstitialReady = Fills;
    }

    public void ShowInterstitial()
    {
        if (!InterstitialReady)
            return;
        InterstitialReady = false;
        InterstitialsShown++;
    }

    public void CloseInterstitial() => InterstitialClosed?.Invoke();

    public void RequestBanner(BannerSize size) => Banners.Add(size);

    public void LoadRewardedVideo() => RewardedVideoReady = Fills;

    public void ShowRewardedVideo()
    {
        RewardedVideoReady = false;
        VideosShown++;
    }

    /// <summary>The player watched the video shown to its end, or closed it early.</summary>
    public void EndVideo(bool watched)
    {
        if (watched)
            RewardedVideoRewarded?.Invoke();
        RewardedVideoClosed?.Invoke();
    }
}
