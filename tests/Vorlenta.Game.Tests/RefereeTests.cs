/*
 * Drives a simulated five-seat table to a chosen moment of a match and checks what its referee
 * says about single events there. Table starts the match, RunUntil advances it until the referee's
 * own state shows the wanted phase, and Event builds a room event that is handed straight to
 * Judge, which returns null to let it through or the refusal text. The later tests also change the
 * state, through departures, button clicks and Apply, and then read the referee's match records.
 * Values taken from the referee's screen hold only for the moment at which RunUntil stopped, so
 * they are read after it.
 */
using Vorlenta.Game.Match;
using Vorlenta.Game.Net;
using Vorlenta.Game.Platform;
using Vorlenta.Game.Testing;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Game.Tests;

/// <summary>The referee's judgement of single events against the whole table's state, at the moments they matter.</summary>
public class RefereeTests
{
    /// <summary>
    /// The table seed and the deciders' seeds, 40 plus the seat, are constants, so a test meets the
    /// same deal and decisions on each run. Deciders are set before the screens open, so the seats
    /// can already decide when play starts.
    /// </summary>
    private static MatchTable Table(VarianteGioco variante)
    {
        var table = new MatchTable(variante, ModalitaGioco.Medium, seed: 3);
        table.SetDeciders(seat => new RandomPlayer(40 + seat));
        table.OpenMatchScreens();
        return table;
    }

    /// <summary>
    /// The sender's actor number goes both into the identifier and into the event itself, while the
    /// seat the event speaks for stays in the payload. Keeping the two apart lets a case send in
    /// another seat's name. The 900 keeps the identifier ahead of those the short simulated match
    /// has used, so the event is judged as new and not as a repeat.
    /// </summary>
    private static RoomEvent Event(MatchTable table, MatchEvent code, int senderSeat, EventPayload payload) =>
        new((byte)code, payload.Set(BriscolaEventManager.ChiaveEventCode, "900-" + Actor(table, senderSeat)), Actor(table, senderSeat));

    /// <summary>
    /// Seats follow ascending actor numbers, so sorting gives the seat's actor whatever the order
    /// of Replicas. With actors 4, 2 and 9, seat 0 is actor 2 and seat 1 is actor 4.
    /// </summary>
    private static int Actor(MatchTable table, int seat) => table.Replicas.Select(r => r.Room.LocalActorNumber).Order().ElementAt(seat);

    [Fact]
    public void In_the_auction_only_the_bidder_whose_turn_it_is_may_bid_and_only_above_the_current_bid()
    {
        var table = Table(VarianteGioco.BriscolaChiamata);
        var referee = table.Referee!.Referee;
        var screen = referee.Context.MatchScreen!;
        // The phase alone is not enough: CurrentPlayer can still be null in it, and the bidder is
        // read from it next.
        table.RunUntil(() => referee.Context.BriscolaManager.GameState == GameTurnState.Chiamata && screen.Mano.CurrentPlayer is not null);
        var bidder = screen.Mano.CurrentPlayer!.IdPlayer;
        var other = ListPlayer.Next(bidder);
        var current = referee.Context.MatchManager.ChiamataAttuale;
        // The seat here is the one the bid claims to come from; Event receives the real sender
        // separately.
        EventPayload Bid(int seat, int punti) => new EventPayload().Set("IDPLAYER", seat).Set("PUNTI", punti).Set("NEXTPLAYER", other);

        // The first case is legal and the next ones depart from it. With a current bid of 70, 71
        // passes and 70 is refused; a bid over the maximum gets that same refusal text. The
        // partner call is refused because nobody is the caller yet, not for its phase, so the
        // expected text also pins which check answers first.
        var cases = new (string Name, RoomEvent Event, string? Refusal)[]
        {
            ("a bid above the current one", Event(table, MatchEvent.Chiamo, bidder, Bid(bidder, current + 1)), null),
            ("a bid at the current one", Event(table, MatchEvent.Chiamo, bidder, Bid(bidder, current)), "chiamata non superiore alla precedente"),
            ("a bid over the highest", Event(table, MatchEvent.Chiamo, bidder, Bid(bidder, Chiamata.ChiamataMassima + 1)), "chiamata non superiore alla precedente"),
            ("a bid out of turn", Event(table, MatchEvent.Chiamo, other, Bid(other, current + 1)), "fuori turno"),
            ("a bid in the bidder's name", Event(table, MatchEvent.Chiamo, other, Bid(bidder, current + 1)), "evento a nome di un altro posto"),
            ("a pass out of turn", Event(table, MatchEvent.Passo, other, new EventPayload().Set("IDPLAYER", other).Set("NEXTPLAYER", bidder).Set("TERMINATA", false)), "fuori turno"),
            ("a card in the auction", Event(table, MatchEvent.TiraCarta, bidder, new EventPayload().Set("IDPLAYER", bidder).Set("NUMEROMANO", 0)
                .Set("INDICEPOSIZIONEMAZZO", screen.ListPlayer.Players[bidder].MyCards[0].IndicePosizioneMazzo)), "fuori fase"),
            ("a partner call before the auction ended", Event(table, MatchEvent.ConfermaCompagno, bidder, new EventPayload().Set("IDPLAYER", bidder).Set("INDICECARTA", 1)), "non è il chiamante"),
        };
        // The message is built even when the check holds, so Judge runs twice per case, and the
        // cases share one table. The loop therefore relies on Judge leaving the match state as it
        // was.
        foreach (var (name, e, refusal) in cases)
            Assert.True(referee.Judge(e) == refusal, $"{name}: {referee.Judge(e) ?? "let through"}");
    }

    [Fact]
    public void In_play_only_the_player_to_move_may_play_and_only_a_card_of_his_own_hand()
    {
        var table = Table(VarianteGioco.BriscolaChiamata);
        var referee = table.Referee!.Referee;
        var screen = referee.Context.MatchScreen!;
        // Waiting for a played card guarantees that First finds one below, and stopping at the
        // first such moment leaves the hands with cards for MyCards[0].
        table.RunUntil(() => referee.Context.BriscolaManager.GameState == GameTurnState.PlayGame && screen.Mano.CurrentPlayer is not null
            && screen.Mazzo.carte.Any(c => c.buttata));
        var player = screen.Mano.CurrentPlayer!.IdPlayer;
        var other = ListPlayer.Next(player);
        var caller = referee.Context.MatchManager.IdChiamante;
        var notCaller = ListPlayer.Next(caller);
        // Seat is who claims to play and owner is whose hand supplies the card, so a different
        // owner makes a card the player does not hold.
        EventPayload Card(int seat, int owner, int trick) => new EventPayload().Set("IDPLAYER", seat).Set("NUMEROMANO", trick)
            .Set("INDICEPOSIZIONEMAZZO", screen.ListPlayer.Players[owner].MyCards[0].IndicePosizioneMazzo);
        // A played card has left its hand, so it is refused with the same text as a card from
        // another hand.
        var played = screen.Mazzo.carte.First(c => c.buttata);

        // In the case played in the mover's name the payload equals the legal first one and only
        // the sender differs, which shows that the sender is checked against IDPLAYER.
        var cases = new (string Name, RoomEvent Event, string? Refusal)[]
        {
            ("a card of his hand", Event(table, MatchEvent.TiraCarta, player, Card(player, player, screen.Mano.NumeroMano)), null),
            ("a card of another hand", Event(table, MatchEvent.TiraCarta, player, Card(player, other, screen.Mano.NumeroMano)), "carta non in mano"),
            ("a card already played", Event(table, MatchEvent.TiraCarta, player, new EventPayload().Set("IDPLAYER", player)
                .Set("NUMEROMANO", screen.Mano.NumeroMano).Set("INDICEPOSIZIONEMAZZO", played.IndicePosizioneMazzo)), "carta non in mano"),
            ("a card for another trick", Event(table, MatchEvent.TiraCarta, player, Card(player, player, screen.Mano.NumeroMano + 1)), "mano sbagliata"),
            ("a card out of turn", Event(table, MatchEvent.TiraCarta, other, Card(other, other, screen.Mano.NumeroMano)), "fuori turno"),
            ("a card in the mover's name", Event(table, MatchEvent.TiraCarta, other, Card(player, player, screen.Mano.NumeroMano)), "evento a nome di un altro posto"),
            ("a partner call by another than the caller", Event(table, MatchEvent.ConfermaCompagno, notCaller, new EventPayload().Set("IDPLAYER", notCaller).Set("INDICECARTA", 1)), "non è il chiamante"),
        };
        foreach (var (name, e, refusal) in cases)
            Assert.True(referee.Judge(e) == refusal, $"{name}: {referee.Judge(e) ?? "let through"}");
    }

    [Fact]
    public void Only_the_winner_of_a_trick_takes_it_and_leads_the_next()
    {
        var table = Table(VarianteGioco.BriscolaChiamata);
        var referee = table.Referee!.Referee;
        var screen = referee.Context.MatchScreen!;
        // In this phase the trick is complete but not yet taken, so the winner is known and the
        // take is still open.
        table.RunUntil(() => referee.Context.BriscolaManager.GameState == GameTurnState.RaccogliCarte);
        var winner = screen.PrendiManager.IndiceGiocatoreChePrende;
        var other = ListPlayer.Next(winner);
        var mano = screen.Mano.NumeroMano;
        // A take names its seat and trick under IDPRENDE and MANO, not under the IDPLAYER and
        // NUMEROMANO of a played card.
        EventPayload Take(int seat, int trick) => new EventPayload().Set("IDPRENDE", seat).Set("MANO", trick);

        // The lead comes from the rightful winner and fails only on phase; the same lead is
        // accepted once the trick has been taken.
        var cases = new (string Name, RoomEvent Event, string? Refusal)[]
        {
            ("the winner takes", Event(table, MatchEvent.RaccogliCarte, winner, Take(winner, mano)), null),
            ("another takes it for himself", Event(table, MatchEvent.RaccogliCarte, other, Take(other, mano)), "presa non spettante"),
            ("another takes it in the winner's name", Event(table, MatchEvent.RaccogliCarte, other, Take(winner, mano)), "evento a nome di un altro posto"),
            ("the winner takes another trick", Event(table, MatchEvent.RaccogliCarte, winner, Take(winner, mano + 1)), "mano sbagliata"),
            ("a lead before the take", Event(table, MatchEvent.NextPlayer, winner, new EventPayload().Set("IDPLAYER", winner)), "fuori fase"),
        };
        foreach (var (name, e, refusal) in cases)
            Assert.True(referee.Judge(e) == refusal, $"{name}: {referee.Judge(e) ?? "let through"}");

        // Between the take and the next lead the phase is back to play but nobody is to move. A
        // null CurrentPlayer marks that gap, the moment at which a lead is legal.
        table.RunUntil(() => referee.Context.BriscolaManager.GameState == GameTurnState.PlayGame && screen.Mano.CurrentPlayer is null);
        Assert.Equal("presa non spettante", referee.Judge(Event(table, MatchEvent.NextPlayer, other, new EventPayload().Set("IDPLAYER", other))));
        Assert.Null(referee.Judge(Event(table, MatchEvent.NextPlayer, winner, new EventPayload().Set("IDPLAYER", winner))));
    }

    /// <summary>A seat catching up on a match that ended meanwhile may still send the lead after the last trick.</summary>
    [Fact]
    public void A_lead_after_the_last_trick_is_out_of_phase_and_ends_nothing_twice()
    {
        var table = Table(VarianteGioco.BriscolaChiamata);
        var referee = table.Referee!;
        var screen = referee.Referee.Context.MatchScreen!;
        // The first record marks the end of the match, and the last trick's winner can still be
        // read from PrendiManager.
        table.RunUntil(() => referee.Records.Count == 1);
        var taker = screen.PrendiManager.IndiceGiocatoreChePrende;

        Assert.Equal("fuori fase", referee.Referee.Judge(Event(table, MatchEvent.NextPlayer, taker, new EventPayload().Set("IDPLAYER", taker))));
        Assert.Single(referee.Records);
    }

    [Fact]
    public void A_resent_event_already_applied_is_a_duplicate_not_an_illegal_move()
    {
        var table = Table(VarianteGioco.BriscolaChiamata);
        var referee = table.Referee!.Referee;
        // A card must be in the history and every replica must have emptied its deliveries, so the
        // event sent again below is one the table has already handled.
        table.RunUntil(() => table.Room.History.Any(d => d.Code == (byte)MatchEvent.TiraCarta) && table.Replicas.All(r => r.Room.PendingDeliveries == 0));
        var played = table.Room.History.First(d => d.Code == (byte)MatchEvent.TiraCarta);

        // The original payload keeps its original identifier, which Event would overwrite. Null
        // here means only that the event is not refused, which covers a known repeat as well as a
        // legal move.
        Assert.Null(referee.Judge(new RoomEvent(played.Code, played.Payload, played.SenderActor)));
    }

    [Fact]
    public void A_player_who_leaves_a_running_match_loses_and_the_others_win_by_abandonment()
    {
        var table = Table(VarianteGioco.BriscolaChiamata);
        var referee = table.Referee!;
        table.RunUntil(() => referee.Referee.Context.BriscolaManager.GameState == GameTurnState.PlayGame);
        var leaver = Actor(table, 2);
        var match = referee.Referee.Context.MatchManager;
        var multiplier = Cards.BriscolaFunction.GetMoltiplicatore(VarianteGioco.BriscolaChiamata, match.ChiamataAttuale);

        referee.Table.PlayerLeft(leaver);
        // The second departure comes after the first has ended the match, so it must neither add a
        // record nor turn seat 3 into a loser.
        referee.Table.PlayerLeft(Actor(table, 3));

        var record = Assert.Single(referee.Records);
        Assert.Equal(Referee.FineRegistrata.Abbandono, record.Fine);
        Assert.All(record.Posti, s => Assert.Equal(s.ActorNumber != leaver, s.Vinto));
        // The caller's stake is double. With a multiplier of 1, a leaver who is not the caller
        // owes 2 + 1 + 1 + 1 = 5, and a leaving caller owes 4.
        int Stayer(Referee.SeatResult s) => s.Seat == match.IdChiamante ? 2 * multiplier : multiplier;
        var stayers = record.Posti.Where(s => s.ActorNumber != leaver).ToList();
        Assert.All(stayers, s => Assert.Equal(Stayer(s), s.Moltiplicatore));
        // The leaver owes what the four win together: the record moves no coins into being.
        var left = Assert.Single(record.Posti, s => s.ActorNumber == leaver);
        // The leaver's coins are recorded with the same sign as the winners', so Vinto tells who
        // pays and who receives.
        Assert.Equal((stayers.Sum(Stayer), stayers.Sum(s => s.Gettoni)), (left.Moltiplicatore, left.Gettoni));
    }
    /// <summary>A table in play where seat 1 has asked for the lifebuoy: it waits, every other client shows the answer panel.</summary>
    private static (MatchTable Table, RefereeReplica Referee) LifebuoyAsked()
    {
        var table = Table(VarianteGioco.BriscolaChiamata);
        var referee = table.Referee!;
        table.RunUntil(() => referee.Referee.Context.BriscolaManager.GameState == GameTurnState.PlayGame);
        table.Replicas[1].Screen.SalvagenteButton.OnClickSalvagente()!.OnClickConferma();
        // The requester's panel is waiting and the others' are visible. A panel not yet created is
        // null and matches neither pattern, so the clicks that follow find one at every seat.
        table.RunUntil(() => table.Replicas.All(r => r.Screen.SalvagenteManager.conferma is { Visible: true } or { InAttesa: true }));
        return (table, referee);
    }

    [Fact]
    public void A_lifebuoy_all_five_accept_is_recorded_as_voiding_the_match_and_a_leave_after_it_is_no_abandonment()
    {
        var (table, referee) = LifebuoyAsked();
        // Nobody accepts in another seat's name.
        Assert.NotNull(referee.Referee.Judge(Event(table, MatchEvent.ConfermaSalvagente, 0, new EventPayload().Set("IDPLAYER", 1))));

        // The loop also clicks for seat 1, whose request already counts as its acceptance; the
        // match must still be voided just once.
        foreach (var replica in table.Replicas)
            replica.Screen.SalvagenteManager.conferma.OnClickAccetto();
        table.RunUntil(() => referee.Records.Count > 0 && table.Replicas.All(r => r.Room.PendingDeliveries == 0));
        referee.Referee.PlayerLeft(Actor(table, 3));

        var record = Assert.Single(referee.Records);
        Assert.Equal(Referee.FineRegistrata.Salvagente, record.Fine);
        Assert.Equal(5, record.Posti.Count);
        // A voided match has no winner and a zero stake at all five seats, so no coins change
        // hands.
        Assert.All(record.Posti, s => Assert.Equal((false, 0, 0), (s.Vinto, s.Moltiplicatore, s.Gettoni)));
        Assert.Empty(referee.Log.Errors);
    }

    [Fact]
    public void A_lifebuoy_one_player_refuses_is_not_recorded_nor_are_one_seats_repeated_acceptances()
    {
        var (table, referee) = LifebuoyAsked();
        // A modified client accepting five times under fresh identifiers is still one seat's acceptance, beside the requester's own.
        for (var i = 0; i < 5; i++)
            referee.Referee.Apply(new RoomEvent((byte)MatchEvent.ConfermaSalvagente, new EventPayload().Set("IDPLAYER", 0)
                .Set(BriscolaEventManager.ChiaveEventCode, $"{950 + i}-{Actor(table, 0)}"), Actor(table, 0)));
        // Seat 1 counts through its request and seat 0 once. Counting events instead of seats
        // would give 1 + 5 = 6, enough for one seat to void the match alone.
        Assert.Equal(2, referee.Referee.Context.MatchScreen!.SalvagenteManager.countConferme);
        // Only the referee saw the forged identifiers: the honest client's next sends count on from past them, as
        // they would had the forgeries reached every member through the room.
        table.Replicas[0].Context.CachedSends = 960;

        for (var seat = 0; seat < 4; seat++)
            table.Replicas[seat].Screen.SalvagenteManager.conferma.OnClickAccetto();
        table.Replicas[4].Screen.SalvagenteManager.conferma.OnClickRifiuto();
        // The cancellation must have reached every replica before the empty record list proves
        // anything.
        table.RunUntil(() => table.Room.History.Any(d => d.Code == (byte)MatchEvent.AnnullaSalvagente)
            && table.Replicas.All(r => r.Room.PendingDeliveries == 0));
        Assert.Empty(referee.Records);

        // After the refusal play goes on to its normal end, which is recorded as a played match
        // and not as a voided one.
        table.RunUntil(() => referee.Records.Count > 0);
        Assert.Equal(Referee.FineRegistrata.Giocata, Assert.Single(referee.Records).Fine);
    }
}
