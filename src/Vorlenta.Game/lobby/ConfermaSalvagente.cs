using System.Globalization;
using Vorlenta.Game.Match;
using Vorlenta.Game.Net;
using Vorlenta.Game.Platform;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Game.Lobby;

/// <summary>The answer to a lifebuoy request: accept or refuse; a player who does not answer in 20 s accepts.</summary>
public sealed class ConfermaSalvagente
{
    public const float Durata = 20;
    public const string TestoGiocatore = "Un Giocatore";

    private readonly MatchScreen _screen;
    private ScheduledRoutine? _scadenza;

    internal ConfermaSalvagente(MatchScreen screen) => _screen = screen;

    public bool Visible { get; private set; }

    /// <summary>When the panel was shown, on the client's clock.</summary>
    public double startTime { get; private set; }

    /// <summary>The requester is not named.</summary>
    public string NomeGiocatore { get; private set; } = "";

    /// <summary>Set once the refusal is sent: the panel waits for it to come back.</summary>
    public bool Rifiutato { get; private set; }

    /// <summary>The whole seconds left, a half going to the even neighbour.</summary>
    public int SecondiRimasti => (int)Math.Round(Math.Max(0, Durata - (_screen.Context.Clock.Now - startTime)), MidpointRounding.ToEven);

    public string infoText => "se non rispondi entro " + SecondiRimasti.ToString(CultureInfo.InvariantCulture) + " accetterai automaticamente";

    /// <summary>A new request restarts the countdown.</summary>
    public void Show(int idPlayer)
    {
        NomeGiocatore = TestoGiocatore;
        startTime = _screen.Context.Clock.Now;
        Rifiutato = false;
        Visible = true;
        _screen.Context.Scheduler.Stop(_scadenza);
        _scadenza = _screen.Context.Scheduler.After(Durata, OnClickAccetto);
    }

    public void OnClickAccetto()
    {
        if (!Visible || Rifiutato)
            return;
        Hide();
        _screen.EventManager.SendEventoWithCache((byte)MatchEvent.ConfermaSalvagente,
            new EventPayload().Set("IDPLAYER", _screen.Context.PlayerData.MyId));
    }

    /// <summary>The panel stays until the refusal comes back and closes it on every client.</summary>
    public void OnClickRifiuto()
    {
        if (!Visible || Rifiutato)
            return;
        Rifiutato = true;
        _screen.Context.Scheduler.Stop(_scadenza);
        _scadenza = null;
        _screen.EventManager.SendEventoWithCache((byte)MatchEvent.AnnullaSalvagente,
            new EventPayload().Set("IDPLAYER", _screen.Context.PlayerData.MyId));
    }

    public void Hide()
    {
        Visible = false;
        _screen.Context.Scheduler.Stop(_scadenza);
        _scadenza = null;
    }
}
