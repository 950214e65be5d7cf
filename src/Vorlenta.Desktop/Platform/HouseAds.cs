using Vorlenta.Game.Platform;

namespace Vorlenta.Desktop.Platform;

/// <summary>One of our own advertisements: a feature of the game and the screen that has it.</summary>
public sealed record HouseAd(string Titolo, string Testo, string Schermata, string Icona);

/// <summary>
/// Our own advertising in place of the ad networks: banners and interstitials about the game's own features,
/// and a rewarded "video" (an animated panel with a count-down that cannot be skipped) that pays when it ends.
/// It serves as both advertising services. An interstitial loads at most once every three matches, and no
/// advertisement follows itself. Everything it shows is drawn by its view.
/// </summary>
public sealed class HouseAds : IAdvertising, IVideoAdvertising
{
    public static readonly IReadOnlyList<HouseAd> Annunci =
    [
        new("Prova il Monte", "Scambia le carte con il monte e ribalta la partita.", "Lobby", "Suit-Oro"),
        new("Scala la Classifica", "Ogni vittoria conta: sfida i migliori della settimana.", "Classifica", "CoinStack"),
        new("Gettoni gratis", "Passa dal Premio e ritira i tuoi gettoni omaggio.", "Premio", "CoinBag"),
        new("Gioca a Chiama Due", "Scegli il palo, chiama il compagno, vinci insieme.", "Lobby", "Partner"),
    ];

    /// <summary>Seconds a banner stays before the next one.</summary>
    public const double CambioBanner = 12;

    /// <summary>Matches from one interstitial to the next at the least: one loads as the third match starts.</summary>
    public const int PartitePerInterstitial = 3;

    private readonly Func<double> _now;
    private int _nextBanner;
    private int _nextInterstitial;
    private int _nextVideo;
    private HouseAd? _last;

    /// <summary>Matches started since the last interstitial showed.</summary>
    private int _partite;
    private Action<VideoResult>? _onVideoResult;

    public HouseAds(Func<double> now) => _now = now;

    /// <summary>Length of the rewarded video; tests shorten it.</summary>
    public double VideoSeconds { get; set; } = 6;

    /// <summary>Seconds before an interstitial can be closed.</summary>
    public double InterstitialWait { get; set; } = 2;

    /// <summary>Seconds after which an interstitial nobody closes goes by itself, so an unattended table carries on.</summary>
    public double InterstitialLimit { get; set; } = 10;

    public BannerSize? Banner { get; private set; }

    public HouseAd BannerAd { get; private set; } = Annunci[0];

    private double _bannerSince;

    public HouseAd? InterstitialAd { get; private set; }

    public bool InterstitialShown { get; private set; }

    private double _interstitialSince;

    public bool RewardedVideoReady { get; private set; }

    public bool InterstitialReady => InterstitialAd is not null && !InterstitialShown;

    /// <summary>The video being shown, if any.</summary>
    public HouseAd? VideoAd { get; private set; }

    private double _videoSince;

    public int InterstitialsShown { get; private set; }

    public int VideosShown { get; private set; }

    public event Action? InterstitialClosed;

    public event Action? RewardedVideoRewarded;

    public event Action? RewardedVideoClosed;

    /// <summary>The next advertisement of one kind's turn, passing over the one shown last of any kind.</summary>
    private HouseAd Next(ref int next)
    {
        var ad = Annunci[next++ % Annunci.Count];
        if (ad == _last)
            ad = Annunci[next++ % Annunci.Count];
        return _last = ad;
    }

    // ---- banner ----

    public void RequestBanner(BannerSize size)
    {
        Banner = size;
        BannerAd = Next(ref _nextBanner);
        _bannerSince = _now();
    }

    // ---- interstitial ----

    /// <summary>Called as each match starts: the third since the last interstitial loads one, which waits until it shows.</summary>
    public void PrepareInterstitial()
    {
        if (InterstitialShown)
            return;
        _partite++;
        if (InterstitialAd is null && _partite >= PartitePerInterstitial)
            InterstitialAd = Next(ref _nextInterstitial);
    }

    public void ShowInterstitial()
    {
        if (!InterstitialReady)
            return;
        _partite = 0;
        InterstitialShown = true;
        InterstitialsShown++;
        _interstitialSince = _now();
    }

    public bool InterstitialCanClose => InterstitialShown && _now() - _interstitialSince >= InterstitialWait;

    public void CloseInterstitial()
    {
        if (!InterstitialCanClose)
            return;
        EndInterstitial();
    }

    private void EndInterstitial()
    {
        InterstitialShown = false;
        InterstitialAd = null;
        InterstitialClosed?.Invoke();
    }

    // ---- rewarded video ----

    public void LoadRewardedVideo() => RewardedVideoReady = VideoAd is null;

    public void ShowRewardedVideo()
    {
        if (!RewardedVideoReady)
            return;
        RewardedVideoReady = false;
        StartVideo(null);
    }

    public bool IsReady(string placement) => VideoAd is null;

    public void Show(string placement, Action<VideoResult> onResult)
    {
        if (VideoAd is not null)
        {
            onResult(VideoResult.Failed);
            return;
        }
        StartVideo(onResult);
    }

    private void StartVideo(Action<VideoResult>? onResult)
    {
        VideosShown++;
        VideoAd = Next(ref _nextVideo);
        _videoSince = _now();
        _onVideoResult = onResult;
    }

    /// <summary>Share of the video played, 0 to 1.</summary>
    public double VideoProgress => VideoAd is null ? 0 : Math.Clamp((_now() - _videoSince) / VideoSeconds, 0, 1);

    /// <summary>Whole seconds left, counted up.</summary>
    public int VideoSecondsLeft => VideoAd is null ? 0 : (int)Math.Ceiling(Math.Max(0, VideoSeconds - (_now() - _videoSince)));

    public bool VideoEnded => VideoAd is not null && _now() - _videoSince >= VideoSeconds;

    /// <summary>
    /// The second service's videos may be skipped (a skipped one pays nothing); the first service's rewarded video
    /// closes only once it has played to its end.
    /// </summary>
    public bool VideoSkippable => VideoAd is not null && _onVideoResult is not null;

    public void CloseVideo()
    {
        var ended = VideoEnded;
        if (!ended && !VideoSkippable)
            return;
        VideoAd = null;
        var onResult = _onVideoResult;
        _onVideoResult = null;
        if (onResult is not null)
            onResult(ended ? VideoResult.Finished : VideoResult.Skipped);
        else
        {
            RewardedVideoRewarded?.Invoke();
            RewardedVideoClosed?.Invoke();
        }
    }

    /// <summary>Runs every frame: the banner turns to the next advertisement now and then.</summary>
    public void Update()
    {
        if (InterstitialShown && _now() - _interstitialSince >= InterstitialLimit)
            EndInterstitial();
        if (Banner is not null && _now() - _bannerSince >= CambioBanner)
        {
            BannerAd = Next(ref _nextBanner);
            _bannerSince = _now();
        }
    }
}
