/*
 * Pays a prize after a rewarded video. The captcha once solved, or the free coins once due, calls
 * showVideoRiompensato; the end of the video returns as an event, and Premia routes it to that
 * panel's OttieniPremio, which claims on the back end and hands the granted coins to incGettoni.
 * Open subscribes to both video services and Dispose lets them go.
 */
using Vorlenta.Game.Account;
using Vorlenta.Game.Ui;

namespace Vorlenta.Game.Coins;

/// <summary>
/// The prize screen: the timed free coins and the captcha's video prize. Both pay after a rewarded video;
/// the coins granted are the server's and show with the prize popup.
/// </summary>
public sealed class PremiManager : IDisposable
{
    private readonly ProgramContext _program;

    public PremiManager(ProgramContext program)
    {
        _program = program;
        captchaPanel = new Captcha(this, program);
        freecoins = new FreeCoins(this, program);
    }

    public Captcha captchaPanel { get; }

    public FreeCoins freecoins { get; }

    public BriscolaAdsVideo TipoVideo { get; private set; }

    public string GettoniText => Numeri.Raggruppa(_program.PlayerData.Gettoni);

    private Veltro Veltro => _program.Client.Veltro;

    /// <summary>
    /// Call once before Dispose: a second call would subscribe again, and one video would then send
    /// two claims.
    /// </summary>
    public void Open()
    {
        _program.Premi ??= this;
        captchaPanel.Hide();
        Veltro.RewardBasedVideoRewarded += HandleRewardBasedVideoRewarded;
        Veltro.RewardBasedVideoClosed += HandleRewardBasedVideoClosed;
        _program.Client.AdsTamra.VideoCompletato += Premia;
        freecoins.Open();
    }

    public void OnClickGettoniSubito() => captchaPanel.Show();

    public void showVideoRiompensato(BriscolaAdsVideo tipovideo)
    {
        // Set before the video starts, because the Veltro reward event carries no kind and its
        // handler reads it from here.
        TipoVideo = tipovideo;
        if (Veltro.VideoPronto)
            Veltro.ShowVideoRicompensato();
        else if (!_program.Client.AdsTamra.ShowVideo(tipovideo))
        {
            // With no video at either service the prize is not held back: both prizes are bounded on the server.
            _program.Log.Info("nessun video disponibile: premio senza video");
            Premia(tipovideo);
        }
    }

    public void HandleRewardBasedVideoRewarded() => Premia(TipoVideo);

    public void HandleRewardBasedVideoClosed() => Veltro.RichiediVideoRicompensato();

    private void Premia(BriscolaAdsVideo tipo)
    {
        // Indesiderato and Abbandono match no case, so they pay nothing.
        switch (tipo)
        {
            case BriscolaAdsVideo.AddCoins:
                captchaPanel.OttieniPremio();
                break;
            case BriscolaAdsVideo.FreeCoins:
                freecoins.OttieniPremio();
                break;
        }
    }

    public VinciPremio incGettoni(int gettoni)
    {
        var popup = _program.Overlays.Add(new VinciPremio(_program));
        popup.Show(gettoni);
        return popup;
    }

    public void OnClickBack() => _program.Screens.Open("MainMenu");

    public void Dispose()
    {
        Veltro.RewardBasedVideoRewarded -= HandleRewardBasedVideoRewarded;
        Veltro.RewardBasedVideoClosed -= HandleRewardBasedVideoClosed;
        _program.Client.AdsTamra.VideoCompletato -= Premia;
        // A claim already sent is not cancelled: its answer still reaches incGettoni, and only the
        // panel's error message is dropped.
        freecoins.Dispose();
        captchaPanel.Dispose();
        // Open takes this slot only when it is empty, so another instance may hold it.
        if (_program.Premi == this)
            _program.Premi = null;
    }
}
