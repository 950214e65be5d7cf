/*
 * Drives HouseAds through its rewarded videos, interstitials and banners on a clock the tests move
 * by hand, so no real time passes. Every test builds its own instance with Ads, which reads the
 * field _now; setting that field and then closing or calling Update is what makes an advertisement
 * end, expire or turn. One test goes through Veltro instead, to check how often interstitials
 * appear across a run of matches.
 */
using Vorlenta.Desktop.Platform;
using Vorlenta.Game.Platform;

namespace Vorlenta.Desktop.Tests;

/// <summary>Our own advertising without a window: what can be skipped, what pays, and when.</summary>
public sealed class HouseAdsTests
{
    /// <summary>
    /// The time in seconds that every HouseAds built here reads. It starts at 0 for each test,
    /// since xUnit creates a new instance of the class per test.
    /// </summary>
    private double _now;

    /// <summary>
    /// Passes the clock as a lambda, so later changes to _now are seen by an instance already
    /// built. The round durations make the times in the tests easy to follow: 5 for a video, 2
    /// before an interstitial may close, 10 until it closes by itself.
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
        // Nothing was loaded yet, so the request to show has no effect.
        Assert.Null(ads.VideoAd);

        ads.LoadRewardedVideo();
        ads.ShowRewardedVideo();
        Assert.False(ads.RewardedVideoReady);
        Assert.False(ads.VideoSkippable);
        _now = 4.2;
        // At 4.2 of 5 seconds 0.8 remain, and the countdown rounds up to 1 rather than showing 0
        // while closing is still refused.
        Assert.Equal(1, ads.VideoSecondsLeft);
        ads.CloseVideo();
        Assert.NotNull(ads.VideoAd);
        Assert.Empty(notices);

        _now = 5;
        Assert.True(ads.VideoEnded);
        ads.CloseVideo();
        // The second close finds no video and must not pay again.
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
        // The service is busy, so this request fails at once, while the first video is still
        // running. That is why Failed comes first in the results.
        ads.Show("p", results.Add);
        _now = 6;
        ads.CloseVideo();
        ads.Show("p", results.Add);
        // The second video started at 6 and is closed at 7, one second into its five, so it counts
        // as skipped. The first ran from 0 to 6, past its end, and counts as finished.
        Assert.True(ads.VideoSkippable);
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
        Prepare(ads);
        ads.ShowInterstitial();
        // Closing at time 0 comes before the two-second wait is over and is ignored.
        ads.CloseInterstitial();
        Assert.True(ads.InterstitialShown);
        _now = 2;
        ads.CloseInterstitial();
        Assert.Equal(1, closed);
        // The loaded interstitial has been used up, so showing again without preparing does
        // nothing.
        ads.ShowInterstitial();
        Assert.False(ads.InterstitialShown);

        Prepare(ads);
        ads.ShowInterstitial();
        // Shown at 2 with a limit of 10, it expires at 12, and Update closes it without any call
        // from the player.
        _now = 12;
        ads.Update();
        Assert.Equal(2, closed);
        Assert.False(ads.InterstitialReady);
    }

    /// <summary>The starts of the matches it takes for an interstitial to load.</summary>
    private static void Prepare(HouseAds ads)
    {
        for (var i = 0; i < HouseAds.PartitePerInterstitial; i++)
            ads.PrepareInterstitial();
    }

    /// <summary>
    /// Matches in a row as the match screen runs them: the interstitial asked for at each start, shown after the
    /// result when one loaded and closed by the player once it may be; without one the end buttons come at once.
    /// A player who leaves before the end of a match never reaches its interstitial.
    /// </summary>
    [Theory]
    [InlineData(12, new int[0])]
    [InlineData(12, new[] { 3 })]
    [InlineData(12, new[] { 2, 3, 4, 8 })]
    public void At_most_one_interstitial_shows_in_any_three_matches_in_a_row(int matches, int[] left)
    {
        var ads = Ads();
        var veltro = new Vorlenta.Game.Coins.Veltro(ads, new ConsoleLog(false));
        var shown = new List<int>();
        for (var match = 1; match <= matches; match++)
        {
            veltro.RichiediInterstitial();
            // A match left early has still asked for its interstitial, so it counts towards
            // loading one, but nothing is shown for it.
            if (left.Contains(match))
                continue;
            var buttons = 0;
            veltro.MostraDopoPartita(() => buttons++);
            if (ads.InterstitialShown)
            {
                shown.Add(match);
                Assert.Equal(0, buttons);
                // Moves the clock just far enough for the close to be accepted; only then does the
                // callback bring the end buttons.
                _now += ads.InterstitialWait;
                ads.CloseInterstitial();
            }
            Assert.Equal(1, buttons);
        }
        // Without this the check below would also pass if no interstitial ever appeared.
        Assert.NotEmpty(shown);
        // Slides a window of three over the matches, 1-3, 2-4 and so on up to 10-12, and allows
        // one interstitial in each.
        for (var first = 1; first + 2 <= matches; first++)
            Assert.True(shown.Count(m => m >= first && m <= first + 2) <= 1, $"matches {first}-{first + 2}: interstitials after {string.Join(", ", shown)}");
    }

    [Fact]
    public void No_advertisement_follows_itself()
    {
        var ads = Ads();
        // Every advertisement in the order a player meets them: banners turning, interstitials, videos.
        var seen = new List<HouseAd>();
        ads.RequestBanner(BannerSize.IabFullBanner);
        seen.Add(ads.BannerAd);
        for (var round = 0; round < 20; round++)
        {
            _now += HouseAds.CambioBanner;
            ads.Update();
            seen.Add(ads.BannerAd);
            ads.PrepareInterstitial();
            if (ads.InterstitialReady)
            {
                ads.ShowInterstitial();
                seen.Add(ads.InterstitialAd!);
                _now += ads.InterstitialWait;
                ads.CloseInterstitial();
            }
            // Asking before loading shows no video, so the list below receives just the one from
            // the loaded request.
            ads.ShowRewardedVideo();
            ads.LoadRewardedVideo();
            ads.ShowRewardedVideo();
            seen.Add(ads.VideoAd!);
            _now += ads.VideoSeconds;
            ads.CloseVideo();
        }
        // Pairs each advertisement with the one after it, across banners, interstitials and videos
        // alike.
        Assert.All(seen.Zip(seen.Skip(1)), pair => Assert.NotEqual(pair.First, pair.Second));
        // Every advertisement in the list must also have had its turn within the twenty rounds.
        Assert.Equal(HouseAds.Annunci.Count, seen.Distinct().Count());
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
