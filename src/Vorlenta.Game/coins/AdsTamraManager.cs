using Vorlenta.Game.Platform;

namespace Vorlenta.Game.Coins;

/// <summary>
/// The second advertising service's controller, one for the whole run: the prize screen's fallback video and
/// the video after the expulsion, lifebuoy and abandonment notices.
/// </summary>
public sealed class AdsTamraManager
{
    public const string Placement = "rewardedVideo";

    private readonly IVideoAdvertising? _service;

    public AdsTamraManager(IVideoAdvertising? service) => _service = service;

    public BriscolaAdsVideo TipoVideo { get; private set; }

    /// <summary>A video watched to its end, for the prize screen to pay.</summary>
    public event Action<BriscolaAdsVideo>? VideoCompletato;

    public bool Pronto => _service?.IsReady(Placement) == true;

    /// <summary>Shows a rewarded video; false when the service has none ready (nothing was shown).</summary>
    public bool ShowVideo(BriscolaAdsVideo tipoVideo)
    {
        TipoVideo = tipoVideo;
        if (!Pronto)
            return false;
        _service!.Show(Placement, result =>
        {
            if (result == VideoResult.Finished)
                VideoFinished();
        });
        return true;
    }

    public void VideoFinished() => VideoCompletato?.Invoke(TipoVideo);

    public void NonSeiDesiderato() => ShowSenzaPremio(BriscolaAdsVideo.Indesiderato);

    public void Abbandono() => ShowSenzaPremio(BriscolaAdsVideo.Abbandono);

    private void ShowSenzaPremio(BriscolaAdsVideo tipo)
    {
        TipoVideo = tipo;
        if (Pronto)
            _service!.Show(Placement, _ => { });
    }
}
