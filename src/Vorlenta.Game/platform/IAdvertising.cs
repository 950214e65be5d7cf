namespace Vorlenta.Game.Platform;

/// <summary>
/// The first advertising service: a bottom banner, interstitials and rewarded videos. Its notices arrive on the
/// client's one thread.
/// </summary>
public interface IAdvertising
{
    /// <summary>
    /// Asked as each match starts, so an interstitial can show without a wait at its end; the service may load none
    /// (the end buttons then come at once).
    /// </summary>
    void PrepareInterstitial();

    bool InterstitialReady { get; }

    /// <summary>Shows the loaded interstitial; <see cref="InterstitialClosed"/> follows when the player closes it.</summary>
    void ShowInterstitial();

    event Action? InterstitialClosed;

    /// <summary>Replaces the bottom banner with a new one of this size.</summary>
    void RequestBanner(BannerSize size);

    void LoadRewardedVideo();

    bool RewardedVideoReady { get; }

    /// <summary>Shows the loaded rewarded video: <see cref="RewardedVideoRewarded"/> when it was watched to its end, then <see cref="RewardedVideoClosed"/>.</summary>
    void ShowRewardedVideo();

    event Action? RewardedVideoRewarded;

    event Action? RewardedVideoClosed;
}

/// <summary>The banner formats the program asks for.</summary>
public enum BannerSize
{
    /// <summary>468 × 60.</summary>
    IabFullBanner,

    /// <summary>728 × 90.</summary>
    Leaderboard,
}

/// <summary>The second advertising service: rewarded videos on a placement.</summary>
public interface IVideoAdvertising
{
    bool IsReady(string placement);

    void Show(string placement, Action<VideoResult> onResult);
}

public enum VideoResult
{
    Finished,
    Skipped,
    Failed,
}
