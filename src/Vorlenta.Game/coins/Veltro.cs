using System.Globalization;
using Vorlenta.Game.Platform;

namespace Vorlenta.Game.Coins;

/// <summary>
/// The first advertising service's controller, one for the whole run: the bottom banner, the interstitial
/// between matches and the rewarded video of the prize screen.
/// </summary>
public sealed class Veltro
{
    private readonly IAdvertising _ads;
    private readonly ILog _log;
    private Action? _dopoInterstitial;

    public Veltro(IAdvertising ads, ILog log)
    {
        _ads = ads;
        _log = log;
        _ads.InterstitialClosed += HandleInterstitialClosed;
    }

    public TipoInterstitial tipoInterstitial { get; private set; }

    /// <summary>The banner last asked for; null before the first request.</summary>
    public BannerSize? BottomBannerView { get; private set; }

    /// <summary>The screen the banner size is chosen for; the program sets it at start.</summary>
    public (Piattaforma Piattaforma, int Larghezza, int Altezza, float Dpi, string Modello) Schermo { get; set; } =
        (Piattaforma.Altro, 1280, 720, 96, "");

    public bool InterstitialVisibile { get; private set; }

    /// <summary>The music pauses while an interstitial is in front.</summary>
    public event Action? InterstitialMostrato;

    public event Action? InterstitialChiuso;

    public void Start()
    {
        RequestBottomBanner();
        startVideoRicompensato();
    }

    public void RequestBottomBanner()
    {
        var s = Schermo;
        var size = DimensioneBanner(s.Piattaforma, DeviceDiagonalSizeInInches(s.Larghezza, s.Altezza, s.Dpi), s.Modello, _log);
        BottomBannerView = size;
        _ads.RequestBanner(size);
    }

    public void RichiediInterstitial() => _ads.PrepareInterstitial();

    public void ShowInterstitial(TipoInterstitial tipo)
    {
        InterstitialVisibile = true;
        InterstitialMostrato?.Invoke();
        tipoInterstitial = tipo;
        _ads.ShowInterstitial();
    }

    /// <summary>
    /// What closing the win or loss popup of a match asks for: the interstitial when one has loaded, and
    /// <paramref name="poi"/> (the end-of-match buttons) once it is closed; without one, <paramref name="poi"/> at once.
    /// </summary>
    public void MostraDopoPartita(Action poi)
    {
        if (!_ads.InterstitialReady)
        {
            poi();
            return;
        }
        _dopoInterstitial = poi;
        ShowInterstitial(TipoInterstitial.Match);
    }

    private void HandleInterstitialClosed()
    {
        if (!InterstitialVisibile)
            return;
        InterstitialVisibile = false;
        InterstitialChiuso?.Invoke();
        var poi = _dopoInterstitial;
        _dopoInterstitial = null;
        if (tipoInterstitial == TipoInterstitial.Match)
            poi?.Invoke();
    }

    public void startVideoRicompensato() => RichiediVideoRicompensato();

    public void RichiediVideoRicompensato() => _ads.LoadRewardedVideo();

    public bool VideoPronto => _ads.RewardedVideoReady;

    public void ShowVideoRicompensato() => _ads.ShowRewardedVideo();

    public event Action? RewardBasedVideoRewarded
    {
        add => _ads.RewardedVideoRewarded += value;
        remove => _ads.RewardedVideoRewarded -= value;
    }

    public event Action? RewardBasedVideoClosed
    {
        add => _ads.RewardedVideoClosed += value;
        remove => _ads.RewardedVideoClosed -= value;
    }

    /// <summary>The screen diagonal in inches from its size in pixels and its dots per inch.</summary>
    public static double DeviceDiagonalSizeInInches(int larghezza, int altezza, float dpi)
    {
        var w = larghezza / (double)dpi;
        var h = altezza / (double)dpi;
        return Math.Sqrt(w * w + h * h);
    }

    public static BannerSize DimensioneBanner(Piattaforma piattaforma, double pollici, string modello, ILog log)
    {
        switch (piattaforma)
        {
            case Piattaforma.Android:
                log.Info("Getting device inches: " + pollici.ToString(CultureInfo.InvariantCulture));
                return pollici > 7 ? BannerSize.Leaderboard : BannerSize.IabFullBanner;
            case Piattaforma.Ios:
                var ipad = modello.Contains("iPad", StringComparison.Ordinal);
                log.Info("IOS:" + modello);
                log.Info(ipad ? "iPad" : "iPHONE");
                return ipad ? BannerSize.Leaderboard : BannerSize.IabFullBanner;
            default:
                return BannerSize.IabFullBanner;
        }
    }
}
