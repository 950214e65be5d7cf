using Vorlenta.Game.Cards;
using Vorlenta.Game.Match;
using Vorlenta.Game.Net;
using Vorlenta.Game.Platform;
using Vorlenta.Game.Rules;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Game.Referee;

/// <summary>
/// What the referee can prove illegal from the whole table's state before an event is relayed: a card that is not
/// in the sender's hand, a play or a bid out of turn, a bid that does not beat the current one, a partner call by
/// anyone but the caller, a trick taken by anyone but its winner, an action (a lifebuoy answer too) in another seat's name. Anything it cannot prove is let through: the
/// engine on every client still refuses what it refuses.
/// </summary>
public static class EventJudge
{
    /// <summary>The reason <paramref name="e"/> is illegal, or null when it may be relayed.</summary>
    public static string? Refusal(MatchScreen screen, RoomEvent e)
    {
        var payload = e.Payload;
        // A resend of an event already applied is a duplicate every client drops, not a new move.
        if (payload is not null && payload.TryGetString(BriscolaEventManager.ChiaveEventCode, out var id) && screen.EventManager.IsApplied(id, e.SenderActor))
            return null;
        var players = screen.ListPlayer.Players;
        var sender = -1;
        for (var i = 0; i < players.Count && sender < 0; i++)
            if (players[i].RoomPlayer.ActorNumber == e.SenderActor)
                sender = i;
        var match = screen.Context.MatchManager;
        var settings = screen.Context.BriscolaManager;
        switch ((MatchEvent)e.Code)
        {
            case MatchEvent.TiraCarta:
            {
                if (AsSeat(payload, "IDPLAYER", sender) is { } wrongSeat)
                    return wrongSeat;
                if (OutOfTurn(screen, sender, GameTurnState.PlayGame, GameTurnState.GiroMorto) is { } turn)
                    return turn;
                if (!Int(payload, "INDICEPOSIZIONEMAZZO", out var position) || position < 0 || position >= screen.Mazzo.carte.Length)
                    return "carta inesistente";
                var carta = screen.Mazzo.carte[position];
                if (carta.buttata || !players[sender].MyCards.Contains(carta))
                    return "carta non in mano";
                if (!Int(payload, "NUMEROMANO", out var mano) || mano != screen.Mano.NumeroMano)
                    return "mano sbagliata";
                return null;
            }
            case MatchEvent.Chiamo:
            {
                if ((AsSeat(payload, "IDPLAYER", sender) ?? OutOfTurn(screen, sender, GameTurnState.Chiamata)) is { } wrong)
                    return wrong;
                if (!Int(payload, "PUNTI", out var punti) || punti <= match.ChiamataAttuale || punti > Chiamata.ChiamataMassima)
                    return "chiamata non superiore alla precedente";
                return null;
            }
            case MatchEvent.ChiamoDue:
            {
                if ((AsSeat(payload, "IDPLAYER", sender) ?? OutOfTurn(screen, sender, GameTurnState.Chiamata)) is { } wrong)
                    return wrong;
                if (!Int(payload, "INDICECARTA", out var rango) || !Int(payload, "PUNTI", out var punti))
                    return "chiamata incompleta";
                var corrente = settings.IndiceCartaChiamaDue;
                var supera = rango == ChiamataChiamaDue.IndiceDue
                    ? punti > (corrente == ChiamataChiamaDue.IndiceDue ? match.ChiamataAttuale : match.StartChiamta)
                    : rango > corrente && rango < ChiamataChiamaDue.IndiceDue && punti == match.StartChiamta + 1;
                return supera && punti <= Chiamata.ChiamataMassima ? null : "chiamata non superiore alla precedente";
            }
            case MatchEvent.Passo:
                return AsSeat(payload, "IDPLAYER", sender) ?? OutOfTurn(screen, sender, GameTurnState.Chiamata);
            case MatchEvent.ConfermaCompagno:
            case MatchEvent.ConfermaPaloChiamaDue:
                return AsSeat(payload, "IDPLAYER", sender) ?? NotCaller(match, sender);
            case MatchEvent.ConfermaCompagnoMonte:
                return AsSeat(payload, "IDCHIAMANTE", sender) ?? NotCaller(match, sender);
            case MatchEvent.RichiediSalvagente:
            case MatchEvent.ConfermaSalvagente:
            case MatchEvent.AnnullaSalvagente:
                // Each seat asks, accepts and refuses for itself: five acceptances in others' names would void the match.
                return AsSeat(payload, "IDPLAYER", sender);
            case MatchEvent.RaccogliCarte:
            {
                if (AsSeat(payload, "IDPRENDE", sender) is { } wrongSeat)
                    return wrongSeat;
                if (settings.GameState != GameTurnState.RaccogliCarte)
                    return "fuori fase";
                if (sender != screen.PrendiManager.IndiceGiocatoreChePrende)
                    return "presa non spettante";
                return Int(payload, "MANO", out var mano) && mano == screen.Mano.NumeroMano ? null : "mano sbagliata";
            }
            case MatchEvent.NextPlayer:
            {
                // Only the taker of the trick just taken leads the next one.
                if (AsSeat(payload, "IDPLAYER", sender) is { } wrongSeat)
                    return wrongSeat;
                var trick = screen.Mano.NumeroMano;
                // After the last trick there is no next one: a late lead (a seat catching up on an ended match) is out of phase.
                var taken = settings.GameState == GameTurnState.PlayGame && screen.Mano.CurrentPlayer is null && trick >= 0
                    && trick < screen.Mano.handCard.Length && screen.Mano.handCard[trick].Count == ListPlayer.Posti;
                if (!taken)
                    return "fuori fase";
                return sender == screen.PrendiManager.IndiceGiocatoreChePrende ? null : "presa non spettante";
            }
            default:
                return null;
        }
    }

    /// <summary>A pezzente is the bidder whose whole hand has no point: anyone else would void a deal he dislikes.</summary>
    public static string? PezzenteRefusal(MatchScreen screen, int seat)
    {
        if (OutOfTurn(screen, seat, GameTurnState.Chiamata) is { } turn)
            return turn;
        return screen.ListPlayer.Players[seat].IsPezzente() ? null : "la mano ha punti";
    }

    /// <summary>"All passed" comes from the last seat in, when the four others have passed.</summary>
    public static string? TuttiPassatoRefusal(MatchScreen screen, int seat)
    {
        if (OutOfTurn(screen, seat, GameTurnState.Chiamata) is { } turn)
            return turn;
        return AstaTurno.ContaGiocatoriPasso(screen.ListPlayer) == ListPlayer.Posti - 1 ? null : "non hanno passato tutti";
    }

    /// <summary>
    /// The contract comes down only for the seat to play in the dead first trick whose every card is blocked, and
    /// only to what its lowest card leaves: a lower contract pays less.
    /// </summary>
    public static string? ScalaChiamataRefusal(MatchScreen screen, int seat, EventPayload? payload)
    {
        if (OutOfTurn(screen, seat, GameTurnState.GiroMorto) is { } turn)
            return turn;
        var match = screen.Context.MatchManager;
        var player = screen.ListPlayer.Players[seat];
        if (player.IdPlayer == match.IdChiamante || player.MyCards.Count == 0)
            return "nessuna carta bloccata";
        var sulTavolo = screen.Mano.handCard[0].Sum(c => c.Punti());
        if (!player.MyCards.All(c => TrickRules.IsFuoriPunto(match.ChiamataAttuale, sulTavolo, c.Punti())))
            return "nessuna carta bloccata";
        var minimo = player.MyCards.Min(c => c.Punti());
        return Int(payload, "NUOVACHIAMATA", out var nuova) && nuova == CardIndex.TotalPoints - minimo - sulTavolo ? null : "chiamata scesa sbagliata";
    }

    private static string? AsSeat(EventPayload? payload, string key, int sender)
    {
        if (sender < 0)
            return "mittente senza posto";
        return Int(payload, key, out var seat) && seat == sender ? null : "evento a nome di un altro posto";
    }

    private static string? OutOfTurn(MatchScreen screen, int sender, GameTurnState phase, GameTurnState? orPhase = null)
    {
        if (sender < 0)
            return "mittente senza posto";
        var now = screen.Context.BriscolaManager.GameState;
        if (now != phase && now != orPhase)
            return "fuori fase";
        return screen.Mano.CurrentPlayer?.IdPlayer == sender ? null : "fuori turno";
    }

    private static string? NotCaller(MatchManager match, int sender) =>
        match.IdChiamante >= 0 && match.IdChiamante == sender ? null : "non è il chiamante";

    private static bool Int(EventPayload? payload, string key, out int value)
    {
        value = 0;
        return payload is not null && payload.TryGetInt(key, out value);
    }
}
