using Vorlenta.Game.Platform;

namespace Vorlenta.Connect;

/// <summary>No advertising service: nothing ever loads, so nothing is shown and no notice comes.</summary>
public sealed class NoAdvertising : IAdvertising
{
    public bool InterstitialReady => false;

    public bool RewardedVideoReady => false;

    public event Action? InterstitialClosed { add { } remove { } }

    public event Action? RewardedVideoRewarded { add { } remove { } }

    public event Action? RewardedVideoClosed { add { } remove { } }

    public void PrepareInterstitial()
    {
    }

    public void ShowInterstitial()
    {
    }

    public void RequestBanner(BannerSize size)
    {
    }

    public void LoadRewardedVideo()
    {
    }

    public void ShowRewardedVideo()
    {
    }
}
