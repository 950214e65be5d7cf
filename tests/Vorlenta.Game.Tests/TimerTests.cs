/*
 * Lets one kind of decision at a time go unanswered and checks what the panel does when its time
 * runs out. Start builds a table with a known deck, and switches on ScriptedPlayer (Plays, Takes,
 * Bids, Calls) silence the chosen decision. The delay is measured between two events in the room's
 * history. Where the match can go on, it is then played to the end and the replicas are compared.
 */
using Vorlenta.Game.Testing;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Game.Tests;

/// <summary>Panels left alone act by themselves when their time is up, on the manual clock.</summary>
public class TimerTests
{
    /// <summary>
    /// With the deck in order, position p holds card p + 1, so each seat's hand is known in
    /// advance.
    /// </summary>
    private static readonly int[] InOrder = Enumerable.Range(1, 40).ToArray();

    [Fact]
    public void A_turn_left_alone_for_60_s_plays_the_first_card_with_the_fewest_points()
    {
        // Seat 0 calls and leads; its sorted hand starts Asso (11), Sette (0) of Oro.
        var table = Start(seat => new ScriptedPlayer(seat == 0 ? [BidAction.Bid(75)] : []) { Plays = seat != 0 });
        table.RunUntil(() => Played(table).Any());

        var card = Played(table).First();
        Assert.True(card.Payload!.TryGetInt("INDICEPOSIZIONEMAZZO", out var position));
        // The event carries a deck position, which is looked up to get the card. Card 21 comes
        // second in the hand, so being first is not enough: the Asso before it is worth 11 and
        // this one 0.
        Assert.Equal(21, table.Master.Screen.Mazzo.carte[position].indexCard);
        // Seat 0 leads once the partner is confirmed, so its count-down is measured from that
        // event.
        var turnStarted = table.Room.History.Last(d => d.Code == (byte)MatchEvent.ConfermaCompagno).Time;
        Assert.InRange(card.Time - turnStarted, 60, 60.01);
        Assert.Contains(table.Replicas[0].Log.Lines, l => l.Contains("tempo scaduto: gioco"));
        table.RunUntil(() => table.Replicas.All(r => r.Screen.FinePartita.Visible));
        ReplicaMatchTests.AssertAgreeAndComplete(table);
    }

    [Fact]
    public void A_take_left_alone_for_15_s_takes()
    {
        var table = Start(seat => new ScriptedPlayer(seat == 0 ? [BidAction.Bid(75)] : []) { Takes = false });
        table.RunUntil(() => table.Room.History.Any(d => d.Code == (byte)MatchEvent.RaccogliCarte));

        // Index 4 is the fifth card played, the one that completes the trick and starts the wait
        // for the take.
        var fifthCard = Played(table).ElementAt(4).Time;
        var take = table.Room.History.First(d => d.Code == (byte)MatchEvent.RaccogliCarte).Time;
        Assert.InRange(take - fifthCard, 15, 15.01);
        table.RunUntil(() => table.Replicas.All(r => r.Screen.FinePartita.Visible));
        ReplicaMatchTests.AssertAgreeAndComplete(table);
    }

    [Fact]
    public void A_bidding_panel_left_alone_for_60_s_passes()
    {
        // Seat 0 never answers its panel. Seat 1 has a bid ready, so the auction still finds a
        // caller after the forced pass.
        var table = Start(seat => new ScriptedPlayer(seat == 1 ? [BidAction.Bid(70)] : []) { Bids = seat != 0 });
        table.RunUntil(() => table.Room.History.Any(d => d.Code == (byte)MatchEvent.Passo));

        var start = table.Room.History.First(d => d.Code == (byte)MatchEvent.StartVariante).Time;
        var pass = table.Room.History.First(d => d.Code == (byte)MatchEvent.Passo);
        Assert.True(pass.Payload!.TryGetInt("IDPLAYER", out var seat) && seat == 0);
        Assert.InRange(pass.Time - start, 60, 60.01);
        Assert.Null(table.Replicas[0].Screen.AstaPanel);
        table.RunUntil(() => table.Replicas.All(r => r.Screen.FinePartita.Visible));
        ReplicaMatchTests.AssertAgreeAndComplete(table);
        // The forced pass must not stop the auction: seat 1's bid of 70 wins it.
        Assert.Equal(1, table.Master.Context.MatchManager.IdChiamante);
    }

    [Fact]
    public void A_partner_call_left_alone_for_60_s_leaves_the_room()
    {
        // Every player is told not to call, but only seat 0 wins the auction and so faces the
        // partner panel.
        var table = Start(seat => new ScriptedPlayer(seat == 0 ? [BidAction.Bid(75)] : []) { Calls = false });
        table.RunUntil(() => table.Replicas[0].Room.HasLeft);

        var caller = table.Replicas[0];
        Assert.True(caller.Context.MatchManager.TempoScaduto);
        Assert.Null(caller.Screen.CompagnoPanel);
        // No partner is chosen on the caller's behalf, so the others are left waiting for the
        // caller and the match is not played out.
        Assert.DoesNotContain(table.Room.History, d => d.Code == (byte)MatchEvent.ConfermaCompagno);
        Assert.All(table.Replicas.Skip(1), r => Assert.True(r.Screen.BlinkVisible && r.Screen.BlinkText == "In attesa del Chiamante"));
    }

    private static MatchTable Start(Func<int, IDecider?> deciders)
    {
        var table = new MatchTable(VarianteGioco.BriscolaChiamata);
        // The deck is rigged before the screens open, and the deciders are set before any test
        // runs the clock, so no decision is taken without them.
        table.RigNextDeck(InOrder);
        table.OpenMatchScreens();
        table.SetDeciders(deciders);
        return table;
    }

    /// <summary>
    /// The query is lazy and reads the history afresh on each use, so a RunUntil condition sees
    /// cards played since its last check.
    /// </summary>
    private static IEnumerable<Delivery> Played(MatchTable table) =>
        table.Room.History.Where(d => d.Code == (byte)MatchEvent.TiraCarta);
}
