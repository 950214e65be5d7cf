using Vorlenta.Game.Account;
using Vorlenta.Game.Ui;

namespace Vorlenta.Game.Match;

/// <summary>
/// The match screen's root panel: which variant and stake level the table plays, the volume panel, the notice
/// for a kicked player and the ways back to the lobby.
/// </summary>
public sealed class GamePanel
{
    public const string DomandaUscita = "Vuoi lasciare il tavolo?";
    public const string MessaggioUscito = "Hai lasciato il tavolo.";
    public const double DurataMessaggioUscito = 3;

    private readonly ProgramContext _program;
    private readonly ImpostazioniVolume _muti;

    public GamePanel(ProgramContext program)
    {
        _program = program;
        _muti = new ImpostazioniVolume(program);
        Menu = new MenuMatch(this);
    }

    public MenuMatch Menu { get; }

    /// <summary>The open match's chat, whose mute vote the menu offers.</summary>
    internal Chat.ChatManager? Chat => _program.Client.MatchScreen?.Chat;

    /// <summary>The picture of the table's variant, one of four.</summary>
    public int Variante => (int)_program.Client.BriscolaManager.Variante;

    /// <summary>The picture of the table's stake level, one of six.</summary>
    public int Modalita => (int)_program.Client.BriscolaManager.Modalita;

    public bool VolumeVisible { get; private set; }

    public float musica { get; private set; }

    public float effetti { get; private set; }

    public bool musicaMuta => _program.Musica.Muto;

    public bool effettiMuti => _program.PlayerData.EffettiMuti;

    public bool IndesideratoVisible { get; private set; }

    /// <summary>The question before leaving a running table.</summary>
    public bool ConfermaUscitaVisible { get; private set; }

    /// <summary>
    /// What leaving costs now: nothing between matches; in a running match what the others win by the abandonment
    /// and the fee, out of the bail (the back end gives the rest of it back).
    /// </summary>
    public int CostoUscita
    {
        get
        {
            var client = _program.Client;
            var match = client.MatchManager;
            if (!match.PartitaIniziata || client.MatchScreen is not { } screen || screen.SalvagenteManager.attivo)
                return 0;
            var settings = client.BriscolaManager;
            return EsitoPartita.CostoUscita(settings.Variante, settings.Modalita, match.ChiamataAttuale, match.IdChiamante, _program.PlayerData.MyId);
        }
    }

    /// <summary>The question, with what leaving costs: the whole bail or a part of it.</summary>
    public string TestoUscita => DomandaUscita + Costo(CostoUscita, "\nPerderai ", ".");

    /// <summary>"la cauzione di 45 gettoni" or "16 gettoni della cauzione di 45"; empty when leaving costs nothing.</summary>
    private string Costo(int costo, string prima, string dopo)
    {
        if (costo <= 0)
            return "";
        var cauzione = Cards.BriscolaFunction.getCauzioneModalita(_program.Client.BriscolaManager.Modalita);
        return prima + (costo >= cauzione
            ? $"la cauzione di {Numeri.Raggruppa(cauzione)} gettoni"
            : $"{Numeri.Raggruppa(costo)} gettoni della cauzione di {Numeri.Raggruppa(cauzione)}") + dopo;
    }

    public void OnShowVolume()
    {
        Menu.HidePanel();
        musica = Math.Clamp(_program.Musica.Volume, 0, 1);
        effetti = Math.Clamp(_program.PlayerData.VolumeEffetti, 0, 1);
        VolumeVisible = true;
    }

    /// <summary>While a slider moves the volumes change for this run only; closing the panel stores them.</summary>
    public void OnVolumeChange(float valoreMusica, float valoreEffetti)
    {
        musica = Math.Clamp(valoreMusica, 0, 1);
        effetti = Math.Clamp(valoreEffetti, 0, 1);
        _program.Musica.Volume = musica;
        _program.PlayerData.VolumeEffetti = effetti;
    }

    /// <summary>The mute toggles beside the sliders, kept at once as on the settings screen.</summary>
    public void OnMutoMusica(bool muto) => _muti.OnMutoMusica(muto);

    public void OnMutoEffetti(bool muto) => _muti.OnMutoEffetti(muto);

    public void OnCloseVolume()
    {
        VolumeVisible = false;
        _program.Settings.SetFloat(ColonnaSonora.ChiaveVolume, musica);
        _program.Settings.SetFloat(LoginManager.ChiaveVolumeEffetti, effetti);
    }

    public void ShowIndesiderato() => IndesideratoVisible = true;

    public void OnCLickCLoseIndesiderato()
    {
        IndesideratoVisible = false;
        _program.Client.OpenScreen(ClientContext.SchermataLobby);
    }

    public void onclickCAmbio() => _program.Client.OpenScreen(ClientContext.SchermataLobby);

    public void OnClickEsci()
    {
        Menu.HidePanel();
        ConfermaUscitaVisible = true;
    }

    public void OnClickAnnullaUscita() => ConfermaUscitaVisible = false;

    /// <summary>
    /// Leaving a running table is an abandonment for the others; the room service tells them. The player is told
    /// what it cost, and his shown balance gets back the part of the bail the back end will return.
    /// </summary>
    public void OnClickConfermaUscita()
    {
        ConfermaUscitaVisible = false;
        var client = _program.Client;
        var costo = CostoUscita;
        // The bail shown as taken (all of it, or the part counted so far) comes back less the cost.
        if (costo > 0)
            _program.PlayerData.Gettoni += client.Cauzione.Rilascia() - costo;
        client.Messages.Show(MessaggioUscito + Costo(costo, "\nHai perso ", "."), DurataMessaggioUscito);
        if (_program.Network is { } network)
            network.LasciaIlTavolo();
        else
            client.Room.LeaveRoom();
        onclickCAmbio();
    }
}
