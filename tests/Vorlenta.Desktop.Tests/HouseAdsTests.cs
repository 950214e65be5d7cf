/*
 * Drives HouseAds with a clock that is a plain field, so waits are crossed by assigning _now and
 * nothing sleeps. Each test builds its instance through Ads(), starts an advertisement, moves the
 * clock and then closes it or calls Update. Where events or callbacks report an outcome they are
 * collected, so that their number, and for videos their order, is checked as well.
 */
using Vorlenta.Desktop.Platform;
using Vorlenta.Game.Platform;

namespace Vorlenta.Desktop.Tests;

/// <summary>Our own advertising without a window: what can be skipped, what pays, and when.</summary>
public sealed class HouseAdsTests
{
    private double _now;

    /// <summary>
    /// The lambda reads _now at each call, so a later assignment moves the clock of an instance
    /// already made.
    /// </summary>
    private HouseAds Ads() => new(() => _now) { VideoSeconds = 5, InterstitialWait = 2, InterstitialLimit = 10 };

    [Fact]
    public void The_rewarded_video_cannot_be_closed_before_its_end_and_pays_once_at_its_close()
    {
        var ads = Ads();
        var notices = new List<string>();
        ads.RewardedVideoRewarded += () => notices.Add("rewarded");
        ads.RewardedVideoClosed += () => notices.Add("closed");
        ads.ShowRewardedVideo();
        Assert.Null(ads.VideoAd);

        ads.LoadRewardedVideo();
        ads.ShowRewardedVideo();
        Assert.False(ads.RewardedVideoReady);
        Assert.False(ads.VideoSkippable);
        // 0.8 of the 5 seconds remain and the count gives 1, so it rounds up.
        _now = 4.2;
        Assert.Equal(1, ads.VideoSecondsLeft);
        ads.CloseVideo();
        Assert.NotNull(ads.VideoAd);
        Assert.Empty(notices);

        _now = 5;
        Assert.True(ads.VideoEnded);
        ads.CloseVideo();
        ads.CloseVideo();
        Assert.Equal(["rewarded", "closed"], notices);
        Assert.Null(ads.VideoAd);
    }

    [Fact]
    public void The_second_service_reports_its_result_and_is_busy_while_a_video_runs()
    {
        var ads = Ads();
        var results = new List<VideoResult>();
        Assert.True(ads.IsReady("p"));
        ads.Show("p", results.Add);
        Assert.False(ads.IsReady("p"));
        // Asked for while the first video still runs, so it reports Failed at once; that is why
        // Failed comes first in the list.
        ads.Show("p", results.Add);
        _now = 6;
        ads.CloseVideo();
        ads.Show("p", results.Add);
        Assert.True(ads.VideoSkippable);
        // The third video began at 6 and would end at 11; closing it at 7 gives Skipped.
        _now = 7;
        ads.CloseVideo();
        Assert.Equal([VideoResult.Failed, VideoResult.Finished, VideoResult.Skipped], results);
    }

    [Fact]
    public void An_interstitial_shows_once_closes_after_its_wait_or_by_itself_at_its_limit()
    {
        var ads = Ads();
        var closed = 0;
        ads.InterstitialClosed += () => closed++;
        Assert.False(ads.InterstitialReady);
        ads.PrepareInterstitial();
        ads.ShowInterstitial();
        ads.CloseInterstitial();
        Assert.True(ads.InterstitialShown);
        _now = 2;
        ads.CloseInterstitial();
        Assert.Equal(1, closed);
        ads.ShowInterstitial();
        Assert.False(ads.InterstitialShown);

        ads.PrepareInterstitial();
        ads.ShowInterstitial();
        // Shown at 2 with a limit of 10, so at 12 Update alone closes it, without
        // CloseInterstitial.
        _now = 12;
        ads.Update();
        Assert.Equal(2, closed);
        Assert.False(ads.InterstitialReady);
    }

    [Fact]
    public void The_banner_turns_to_the_next_advertisement()
    {
        var ads = Ads();
        ads.RequestBanner(BannerSize.IabFullBanner);
        var first = ads.BannerAd;
        _now = HouseAds.CambioBanner;
        ads.Update();
        Assert.NotEqual(first, ads.BannerAd);
        Assert.All(HouseAds.Annunci, a => Assert.Contains(a.Schermata, new[] { "Lobby", "Classifica", "Premio" }));
    }
}
