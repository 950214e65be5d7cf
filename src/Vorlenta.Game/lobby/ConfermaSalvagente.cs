using System.Globalization;
using Vorlenta.Game.Match;
using Vorlenta.Game.Net;
using Vorlenta.Game.Platform;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Game.Lobby;

/// <summary>
/// The answer to a lifebuoy request: accept or refuse; a player who does not answer in 20 s accepts. The requester
/// asked, so he accepts at once and waits with those who have accepted until all five have, or one refuses; he may
/// withdraw the request meanwhile.
/// </summary>
public sealed class ConfermaSalvagente
{
    public const float Durata = 20;
    public const string TestoRichiesta = "chiede di annullare la partita";
    public const string TestoAttesaRichiedente = "Hai chiesto di annullare la partita";
    public const string TestoAttesaAccettato = "Hai accettato di annullare la partita";
    public const string TestoSilenzio = "Chi non risponde in tempo accetta automaticamente";

    private readonly MatchScreen _screen;
    private ScheduledRoutine? _scadenza;

    internal ConfermaSalvagente(MatchScreen screen) => _screen = screen;

    /// <summary>The answer panel: this player is asked to accept or refuse.</summary>
    public bool Visible { get; private set; }

    /// <summary>This player asked or accepted and waits for the others.</summary>
    public bool InAttesa { get; private set; }

    /// <summary>This player asked for the lifebuoy now open.</summary>
    public bool Richiedente { get; private set; }

    /// <summary>When the request arrived, on the client's clock.</summary>
    public double startTime { get; private set; }

    /// <summary>The nickname of the player who asked.</summary>
    public string NomeGiocatore { get; private set; } = "";

    /// <summary>Set once the refusal is sent: the panel waits for it to come back.</summary>
    public bool Rifiutato { get; private set; }

    /// <summary>The whole seconds left, a half going to the even neighbour.</summary>
    public int SecondiRimasti => (int)Math.Round(Math.Max(0, Durata - (_screen.Context.Clock.Now - startTime)), MidpointRounding.ToEven);

    /// <summary>The share of the answer time left, 1 to 0.</summary>
    public float TempoRimasto => (float)Math.Clamp(1 - (_screen.Context.Clock.Now - startTime) / Durata, 0, 1);

    public string infoText => "se non rispondi entro " + SecondiRimasti.ToString(CultureInfo.InvariantCulture) + " accetterai automaticamente";

    /// <summary>What the waiting player did.</summary>
    public string TestoAttesa => Richiedente ? TestoAttesaRichiedente : TestoAttesaAccettato;

    /// <summary>How many of the five have accepted so far.</summary>
    public string TestoAccettazioni
    {
        get
        {
            var conferme = _screen.SalvagenteManager.countConferme;
            return $"In attesa degli altri giocatori: {conferme.ToString(CultureInfo.InvariantCulture)} su {SalvagenteManager.ConfermeNecessarie} "
                + (conferme == 1 ? "ha accettato" : "hanno accettato");
        }
    }

    /// <summary>A new request restarts the countdown; the requester's own acceptance goes with it.</summary>
    public void Show(int idPlayer)
    {
        var context = _screen.Context;
        NomeGiocatore = _screen.ListPlayer.Players[idPlayer].SlotPlayer.NomeText;
        startTime = context.Clock.Now;
        Rifiutato = false;
        context.Scheduler.Stop(_scadenza);
        _scadenza = null;
        Richiedente = idPlayer == context.PlayerData.MyId && !context.Seatless;
        if (Richiedente)
        {
            Visible = false;
            Accetta();
            return;
        }
        InAttesa = false;
        Visible = true;
        _scadenza = context.Scheduler.After(Durata, OnClickAccetto);
    }

    public void OnClickAccetto()
    {
        if (!Visible || Rifiutato)
            return;
        Visible = false;
        Accetta();
    }

    /// <summary>The answer panel's refusal, or the requester withdrawing: either cancels the request for everybody.</summary>
    public void OnClickRifiuto()
    {
        if (!(Visible || InAttesa && Richiedente) || Rifiutato)
            return;
        Rifiutato = true;
        _screen.Context.Scheduler.Stop(_scadenza);
        _scadenza = null;
        _screen.EventManager.SendEventoWithCache((byte)MatchEvent.AnnullaSalvagente,
            new EventPayload().Set("IDPLAYER", _screen.Context.PlayerData.MyId));
    }

    /// <summary>The screen caught up on the table: an acceptance the history lacks of this waiting seat goes now.</summary>
    internal void FineRipresa(bool accettato)
    {
        if (InAttesa && !accettato)
            Invia();
    }

    public void Hide()
    {
        Visible = false;
        InAttesa = false;
        Richiedente = false;
        _screen.Context.Scheduler.Stop(_scadenza);
        _scadenza = null;
    }

    private void Accetta()
    {
        InAttesa = true;
        _screen.Context.Scheduler.Stop(_scadenza);
        _scadenza = null;
        Invia();
    }

    private void Invia() => _screen.EventManager.SendEventoWithCache((byte)MatchEvent.ConfermaSalvagente,
        new EventPayload().Set("IDPLAYER", _screen.Context.PlayerData.MyId));
}
