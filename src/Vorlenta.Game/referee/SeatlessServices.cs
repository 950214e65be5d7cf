using Vorlenta.Game.Platform;

namespace Vorlenta.Game.Referee;

/// <summary>
/// The platform a seat-less replica runs on: it plays no sound, shows no advert and owns no account, so any call
/// toward a back end is a fault of the engine's seat-less mode and fails loudly.
/// </summary>
internal sealed class SeatlessServices : ISoundEffects, IAdvertising, IMatchBackEnd, IRandomSource
{
    private readonly Random _random = new(1);

    public void Play(SoundClip clip, float volume)
    {
    }

    public double Length(SoundClip clip) => 0;

    public void PrepareInterstitial()
    {
    }

    public bool InterstitialReady => false;

    public void ShowInterstitial()
    {
    }

    public void RequestBanner(BannerSize size)
    {
    }

    public void LoadRewardedVideo()
    {
    }

    public bool RewardedVideoReady => false;

    public void ShowRewardedVideo()
    {
    }

    // Nothing is ever shown, so nothing ever closes or rewards.
    public event Action? InterstitialClosed { add { } remove { } }

    public event Action? RewardedVideoRewarded { add { } remove { } }

    public event Action? RewardedVideoClosed { add { } remove { } }

    // Only card-toss angles and the master's draws read it; a seat-less replica is never the master.
    public int Next(int minInclusive, int maxExclusive) => _random.Next(minInclusive, maxExclusive);

    public void ExecuteCloudFunction(string name, IReadOnlyDictionary<string, int>? arguments, bool generatePlayerEvent,
        string idempotencyKey, Action onSuccess, Action<CloudError> onError) => throw Seatless(name);

    public void WritePlayerEvent(string name, IReadOnlyDictionary<string, object>? body) => throw Seatless(name);

    public void GetVirtualCurrency(Action<int> onBalance, Action<string> onError) => throw Seatless("GetVirtualCurrency");

    public void AddFriend(string backEndId, string displayName, Action onSuccess, Action<CloudError> onError) => throw Seatless("AddFriend");

    private static InvalidOperationException Seatless(string what) => new($"a seat-less replica has no account: {what}");
}
