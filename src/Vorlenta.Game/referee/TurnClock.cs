using Vorlenta.Game.Match;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Game.Referee;

/// <summary>What the table waits for: a seat's bid, call, card, take or lead, or the players' continue after a match.</summary>
public enum Attesa { Nessuna, Distribuzione, Puntata, Chiamata, Carta, Presa, Prossima, Continua }

/// <summary>
/// The table's count-downs, kept by the server from the same rule tables as the clients: who must act, and until
/// when. A seat's own client acts at its own time-out; the server waits a little longer (<see cref="Margine"/>),
/// so it moves only for a client that is absent, silent or slow.
/// </summary>
public sealed class TurnClock
{
    /// <summary>Seconds the server gives a client past its own time-out: a present client always moves first.</summary>
    public const double Margine = 5;

    /// <summary>The winner's client leads the next trick once its take has been shown (half a second).</summary>
    public const double AttesaProssima = 0.5;

    /// <summary>Time after a match to press continue, with the result panel and its advert in between.</summary>
    public const double AttesaContinua = 120;

    private (Attesa Kind, int Seat, int Trick, int Played, int Passes) _waiting;

    public Attesa Kind => _waiting.Kind;

    /// <summary>The seat the table waits for; −1 while it waits for everyone (the continue) or for nobody.</summary>
    public int Seat => _waiting.Seat;

    /// <summary>When the wait ends on the table's clock; null while it waits for nothing.</summary>
    public double? Deadline { get; private set; }

    /// <summary>Looks at the table after a change: a new wait starts its count-down, the same wait keeps its own.</summary>
    /// <param name="dealing">A deal whose end some seat has not reported yet: the auction waits for it.</param>
    public void Update(MatchScreen? screen, bool matchOver, bool dealing, double now)
    {
        (Attesa Kind, int Seat, int Trick, int Played, int Passes) waiting = screen is null ? default
            : dealing ? (Attesa.Distribuzione, -1, 0, 0, 0) : Waiting(screen, matchOver);
        if (waiting == _waiting)
            return;
        _waiting = waiting;
        Deadline = waiting.Kind == Attesa.Nessuna ? null : now + Length(screen!, waiting.Kind) + Margine;
    }

    /// <summary>Nothing is awaited any more until the next change (the server has just moved).</summary>
    public void Clear()
    {
        _waiting = default;
        Deadline = null;
    }

    private static (Attesa, int, int, int, int) Waiting(MatchScreen screen, bool matchOver)
    {
        var context = screen.Context;
        var match = context.MatchManager;
        var mano = screen.Mano;
        var state = context.BriscolaManager.GameState;
        var passes = screen.ListPlayer.Players.Count(p => p.SlotPlayer.passoManager.Value);
        if (matchOver)
            return (Attesa.Continua, -1, 0, 0, 0);
        if (!match.PartitaIniziata)
            return default;
        var current = mano.CurrentPlayer?.IdPlayer ?? -1;
        switch (state)
        {
            case GameTurnState.Chiamata when current >= 0:
                return (Attesa.Puntata, current, 0, 0, passes);
            case GameTurnState.PlayGame or GameTurnState.GiroMorto when current >= 0:
                return (Attesa.Carta, current, mano.NumeroMano, mano.CountPlayerEndTurno, 0);
            case GameTurnState.RaccogliCarte when screen.PrendiManager.IndiceGiocatoreChePrende >= 0:
                return (Attesa.Presa, screen.PrendiManager.IndiceGiocatoreChePrende, mano.NumeroMano, 0, 0);
            case GameTurnState.PlayGame when current < 0 && mano.NumeroMano >= 0 && mano.NumeroMano < mano.NumeroDiMani
                && mano.handCard[mano.NumeroMano].Count == ListPlayer.Posti:
                return (Attesa.Prossima, screen.PrendiManager.IndiceGiocatoreChePrende, mano.NumeroMano, 0, 0);
        }
        // The caller names the partner's card (after the dead trick in Catania), the Monte exchange, the chiama-due suit.
        var calling = match.IdChiamante >= 0 && match.IndiceCartaChiamata < 0 && state != GameTurnState.Chiamata && current < 0
            && (context.BriscolaManager.Variante != VarianteGioco.CataniaClassic || mano.handCard[0].Count == ListPlayer.Posti);
        return calling ? (Attesa.Chiamata, match.IdChiamante, 0, 0, 0) : default;
    }

    private static double Length(MatchScreen screen, Attesa kind)
    {
        var settings = screen.Context.BriscolaManager;
        return kind switch
        {
            Attesa.Distribuzione => settings.CarteDaDividere * DealerManager.AttesaCarta + DealerManager.AttesaFineDistribuzione,
            Attesa.Presa => settings.TimeOutPrendi,
            Attesa.Prossima => AttesaProssima,
            Attesa.Continua => AttesaContinua,
            Attesa.Chiamata when settings.Variante == VarianteGioco.MonteEdition => 2 * settings.TimeOutTurno,
            _ => settings.TimeOutTurno,
        };
    }
}
