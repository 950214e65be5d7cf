/*
 * Plays full five-seat matches through a MatchTable and checks both the outcome and the event
 * history that led to it. Each test builds its table with one of the Table overloads, which rig
 * the first deck and give every seat a ScriptedPlayer, then drives it with RunUntil until AllEnded
 * sees the final panel on all replicas. AssertAgreeAndComplete then compares the replicas, and
 * further asserts read the master's state or the room's History. Only the first deck is rigged, so
 * tests that reach a second deal must not count on particular cards there.
 */
using Vorlenta.Game.Cards;
using Vorlenta.Game.Match;
using Vorlenta.Game.Testing;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Game.Tests;

/// <summary>
/// Five replicas on one room play whole matches with scripted decisions. After every cached event all five must
/// hold the same match state; a divergence names the first event where it happened.
/// </summary>
public class ReplicaMatchTests
{
    /// <summary>
    /// Cards are dealt to every fifth position starting after the dealer. The first dealer is seat
    /// 4, so seat 0 gets 1, 6, 11 and so on up to 36.
    /// </summary>
    private static readonly int[] InOrder40 = Enumerable.Range(1, 40).ToArray();

    /// <summary>
    /// Openings holds the amount each seat was offered whenever its turn to bid came. Seat 0 is
    /// first asked at 61 and bids 81, seat 1 goes to 82, and the unscripted seats pass. Seat 0 is
    /// then asked again at 83 and passes, which leaves seat 1 as caller at 82.
    /// </summary>
    [Fact]
    public void Outbid_player_bids_again_and_his_pass_ends_the_auction()
    {
        var table = Table(VarianteGioco.BriscolaChiamata, InOrder40, out var players,
            [BidAction.Bid(81), BidAction.Pass], [BidAction.Bid(82)]);
        table.RunUntil(() => AllEnded(table));

        AssertAgreeAndComplete(table);
        var match = table.Master.Context.MatchManager;
        Assert.Equal((1, 82), (match.IdChiamante, match.ChiamataAttuale));
        Assert.Equal([61, 83], players[0].Openings);
        Assert.Equal([82], players[1].Openings); // the highest bidder is never asked again
        Assert.Equal(TipoGiocatore.Chiamante, table.Master.Screen.ListPlayer.Players[1].TipoGiocatore);
    }

    [Fact]
    public void A_bid_of_118_ends_the_auction_at_once()
    {
        var table = Table(VarianteGioco.BriscolaChiamata, InOrder40, out var players, [BidAction.Bid(118)]);
        table.RunUntil(() => AllEnded(table));

        AssertAgreeAndComplete(table);
        Assert.Equal((0, 118), (table.Master.Context.MatchManager.IdChiamante, table.Master.Context.MatchManager.ChiamataAttuale));
        // Without a Passo event and with no Openings on seats 1 to 4, the auction must have closed
        // on the bid itself rather than by the others declining.
        Assert.DoesNotContain(table.Room.History, d => d.Code == (byte)MatchEvent.Passo);
        Assert.All(players.Skip(1), p => Assert.Empty(p.Openings));
    }

    [Fact]
    public void All_passing_deals_again_with_the_same_dealer_and_a_new_shuffle()
    {
        // No seat has a script, so all five pass. Seat 0's bid is queued only after the second
        // deal has been seen; given earlier, it would be spent in the first auction and there
        // would be no new deal.
        var table = Table(VarianteGioco.BriscolaChiamata, InOrder40, out var players);
        table.RunUntil(() => Deals(table).Count == 2);
        players[0].Then(BidAction.Bid(70));
        table.RunUntil(() => AllEnded(table));

        AssertAgreeAndComplete(table);
        var deals = Deals(table);
        Assert.Equal(2, deals.Count);
        Assert.Equal(deals[0].Dealer, deals[1].Dealer);
        Assert.NotEqual(deals[0].Mazzo, deals[1].Mazzo);
        // Five seats pass but only four Passo events are expected, because the last pass shows up
        // as the single HannoPassatoTutti. Counting stops at the second deal since the passes of
        // the second auction are in the same history.
        Assert.Equal(4, table.Room.History.TakeWhile(d => d.Sequence < SecondDealSequence(table)).Count(d => d.Code == (byte)MatchEvent.Passo));
        Assert.Single(table.Room.History, d => d.Code == (byte)MatchEvent.HannoPassatoTutti);
        Assert.All(table.Replicas, r => Assert.Contains(r.Log.Lines, l => l.Contains(MatchManager.MessaggioHannoPassatoTutti)));
        // The master dealt each time once, never again from its own echo.
        Assert.Equal(2, table.Master.Advertising.Prepared);
    }

    [Fact]
    public void Pezzente_hand_declares_and_the_same_dealer_deals_again()
    {
        // Cards 21 to 28 are all worth nothing, and DeckFor puts them in seat 0's hand, which is
        // what allows the Pezzente declaration.
        var zeroPoints = Enumerable.Range(21, 8).ToArray();
        var deck = MatchTable.DeckFor(40, zeroPoints);
        var table = Table(VarianteGioco.BriscolaChiamata, deck, out var players, [BidAction.Pezzente]);
        table.Replicas[0].Log.Echo = false;
        // Stays null until the auction panel is first seen, and ??= keeps that first reading
        // whatever the panel shows later. If the panel never appears, the null makes Assert.True
        // fail.
        bool? pezzenteShown = null;
        table.RunUntil(() =>
        {
            if (table.Replicas[0].Context.MatchScreen?.AstaPanel is { } asta)
                pezzenteShown ??= asta.pezzenteButtonVisible && !asta.chiamoButtonVisible;
            return Deals(table).Count == 2;
        });
        // The shuffle moved the pointless hand on to seat 1; seat 2 bids.
        players[2].Then(BidAction.Bid(90));
        table.RunUntil(() => AllEnded(table));

        Assert.True(pezzenteShown);
        AssertAgreeAndComplete(table);
        var deals = Deals(table);
        Assert.Equal(deals[0].Dealer, deals[1].Dealer);
        Assert.All(table.Replicas, r => Assert.Contains(r.Log.Lines, l => l.Contains(MatchManager.MessaggioPezzente)));
    }

    [Fact]
    public void Caller_calling_his_own_card_plays_alone()
    {
        // Seat 0 names the highest card of its own hand, 36 with this deck, so no other seat can
        // be the partner.
        var table = Table(VarianteGioco.BriscolaChiamata, InOrder40, out _, [BidAction.Bid(75)],
            call: s => s.ListPlayer.localPlayer.MyCards.Max(c => c.indexCard));
        table.RunUntil(() => AllEnded(table));

        AssertAgreeAndComplete(table);
        var players = table.Master.Screen.ListPlayer.Players;
        Assert.Equal(TipoGiocatore.SuperChimante, players[0].TipoGiocatore);
        Assert.True(players[0].SlotPlayer.CompagnoVisible);
        Assert.All(players.Skip(1), p => Assert.Equal(TipoGiocatore.Avversario, p.TipoGiocatore));
    }

    [Fact]
    public void Catania_call_finds_the_partner_among_the_dead_trick_cards()
    {
        // Seat 0 bids; the dead trick is played before the call; the caller names seat 2's card on the table.
        var table = Table(VarianteGioco.CataniaClassic, Enumerable.Range(1, 35).ToArray(), out _, [BidAction.Bid(65)],
            call: s => s.Mano.handCard[0].Single(c => c.IdPlayer == 2).indexCard);
        // Filled once, at the first step where a called card is known. Reading the roles after the
        // match would not prove that the partner was revealed at the call, while the dead trick
        // still lay uncollected.
        var rolesAtCall = new List<TipoGiocatore>();
        table.RunUntil(() =>
        {
            var screen = table.Master.Screen;
            if (rolesAtCall.Count == 0 && table.Master.Context.MatchManager.IndiceCartaChiamata >= 0)
            {
                Assert.Equal(GameTurnState.RaccogliCarte, table.Master.Context.BriscolaManager.GameState);
                rolesAtCall.AddRange(screen.ListPlayer.Players.Select(p => p.TipoGiocatore));
            }
            return AllEnded(table);
        });

        AssertAgreeAndComplete(table);
        Assert.Equal([TipoGiocatore.Chiamante, TipoGiocatore.Avversario, TipoGiocatore.Compagno, TipoGiocatore.Avversario, TipoGiocatore.Avversario], rolesAtCall);
        // Each seat holds seven cards and tricks count from 0, the dead trick included, so the
        // counter stands at 7 after the last one.
        Assert.Equal(7, table.Master.Screen.Mano.NumeroMano);
    }

    [Fact]
    public void Catania_caller_whose_own_dead_trick_card_is_called_becomes_super_chiamante_at_the_call()
    {
        var table = Table(VarianteGioco.CataniaClassic, Enumerable.Range(1, 35).ToArray(), out _, [BidAction.Bid(65)],
            call: s => s.Mano.handCard[0].Single(c => c.IdPlayer == 0).indexCard);
        table.RunUntil(() => AllEnded(table));

        AssertAgreeAndComplete(table);
        Assert.Equal(TipoGiocatore.SuperChimante, table.Master.Screen.ListPlayer.Players[0].TipoGiocatore);
    }

    [Fact]
    public void Blocked_hand_in_the_dead_trick_lowers_the_contract()
    {
        // Seat 0 bids 118 and leads its Donna (2 points); seat 1 holds only cards of 3 points or more, all blocked.
        var deck = MatchTable.DeckFor(35, [17, 21, 22, 23, 24, 25, 26], [1, 2, 3, 4, 5, 6, 7]);
        var table = Table(VarianteGioco.CataniaClassic, deck, out _, [BidAction.Bid(118)]);
        table.RunUntil(() => AllEnded(table));

        AssertAgreeAndComplete(table);
        // Lowest card of seat 1 is a Tre (10 points): 120 − 10 − 2 on the table. Seat 2, as blocked, lowers it again.
        var lowered = table.Room.History.Where(d => d.Code == (byte)MatchEvent.ScalaChiamata)
            .Select(d => (d.SenderActor, d.Payload!.TryGetInt("NUOVACHIAMATA", out var v) ? v : -1)).ToList();
        // SenderActor is one more than the seat number, so actor 2 is seat 1.
        Assert.Equal((2, 108), lowered[0]);
        Assert.All(table.Replicas, r => Assert.Equal(lowered[^1].Item2, r.Context.MatchManager.ChiamataAttuale));
        // The two spaces before 108 are part of the logged text, and the match is exact.
        Assert.All(table.Replicas, r => Assert.Contains(r.Log.Lines, l => l.Contains("Asta scesa a  108")));
        // The blocked player's card went out right behind the lowered contract, under its own identifier.
        var deadTrick = table.Master.Screen.Mano.handCard[0];
        // Seat 1 holds four cards of 11 points and three of 10. When every card is blocked only
        // the lowest may be played, hence 10.
        Assert.Equal(10, deadTrick.Single(c => c.IdPlayer == 1).Punti());
    }

    /// <summary>
    /// The lead alone is worth 11, so once seat 1 trumps it the caller can reach at most 109 of the
    /// 110 he bid. Card 2, the one called, is in neither scripted hand, yet the caller ends as
    /// SuperChimante: the match stops before any partner counts.
    /// </summary>
    [Fact]
    public void Dead_trick_out_of_reach_ends_the_match_fuori_punto()
    {
        // Seat 0 bids 110 and leads the Asso of Oro; seat 1 plays a Coppe card; the call makes Coppe trump.
        var deck = MatchTable.DeckFor(35, [1, 21, 25, 29, 33, 5, 9], [34, 23, 27, 31, 35, 7, 11]);
        var table = Table(VarianteGioco.CataniaClassic, deck, out _, [BidAction.Bid(110)],
            call: _ => 2,
            play: (_, cards) => cards.FirstOrDefault(c => c.indexCard is 1 or 34) ?? cards[0]);
        table.RunUntil(() => AllEnded(table));

        AssertAgreeAndComplete(table);
        var players = table.Master.Screen.ListPlayer.Players;
        var trickPoints = table.Master.Screen.Mano.handCard[0].Sum(c => c.Punti());
        Assert.True(trickPoints >= 11);
        Assert.Equal(TipoGiocatore.SuperChimante, players[0].TipoGiocatore);
        Assert.All(players.Skip(1), p => Assert.Equal(TipoGiocatore.Avversario, p.TipoGiocatore));
        // The caller is credited with everything outside the lost trick, which keeps the total at
        // 120 although the other tricks are never played.
        Assert.Equal(120 - trickPoints, players[0].PuntiPresi);
        Assert.Equal(0, table.Master.Screen.Mano.NumeroMano);
        Assert.DoesNotContain(table.Room.History, d => d.Code == (byte)MatchEvent.NextPlayer);
        Assert.All(table.Replicas, r => Assert.Contains(r.Log.Lines, l => l.Contains("Partita Fuori Punto")));
    }

    [Fact]
    public void The_table_plays_on_with_the_next_dealer()
    {
        // Everyone opens at the lowest bid and then passes, match after match.
        var rounds = Enumerable.Repeat(new[] { BidAction.Bid(61), BidAction.Pass }, 3).SelectMany(b => b).ToArray();
        var table = Table(VarianteGioco.BriscolaChiamata, InOrder40, out var players, Enumerable.Repeat(rounds, 5).ToArray());
        // Two continuations after the first match make three matches in all.
        foreach (var player in players)
            player.ContinueMatches = 2;
        // AllEnded alone would already hold at the end of the first match, so the deal count is
        // needed to reach the third.
        table.RunUntil(() => Deals(table).Count == 3 && AllEnded(table));

        AssertAgreeAndComplete(table);
        // The deal moves one seat on after each completed match and wraps from 4 to 0, unlike a
        // repeated deal within one match, which keeps its dealer.
        Assert.Equal([4, 0, 1], Deals(table).Select(d => d.Dealer));
        Assert.All(table.Replicas, r => Assert.Equal(3, r.Advertising.Prepared));
    }

    private static MatchTable Table(VarianteGioco variante, int[] deck, out ScriptedPlayer[] players, params BidAction[][] bids) =>
        Table(variante, deck, out players, bids, null, null);

    private static MatchTable Table(VarianteGioco variante, int[] deck, out ScriptedPlayer[] players, BidAction[] seat0Bids,
        Func<MatchScreen, int>? call = null, Func<MatchScreen, IReadOnlyList<Carta>, Carta>? play = null) =>
        Table(variante, deck, out players, [seat0Bids], call, play);

    /// <summary>
    /// The other overloads end here. The deck is rigged before the match screens open so that the
    /// first deal uses it. A seat beyond the end of bids gets an empty script and passes; by
    /// default the caller names StrongestMissing and every seat plays the first card it is offered.
    /// </summary>
    private static MatchTable Table(VarianteGioco variante, int[] deck, out ScriptedPlayer[] players, BidAction[][] bids,
        Func<MatchScreen, int>? call, Func<MatchScreen, IReadOnlyList<Carta>, Carta>? play)
    {
        var table = new MatchTable(variante);
        table.RigNextDeck(deck);
        table.OpenMatchScreens();
        players = Enumerable.Range(0, 5).Select(seat => new ScriptedPlayer(seat < bids.Length ? bids[seat] : [])
        {
            Call = call ?? ScriptedPlayer.StrongestMissing,
            Play = play ?? ((_, cards) => cards[0]),
        }).ToArray();
        // A lambda cannot capture an out parameter, so the decider lookup goes through this local,
        // which refers to the same array.
        var scripted = players;
        table.SetDeciders(seat => scripted[seat]);
        return table;
    }

    /// <summary>
    /// Throws when fewer than two deals are recorded, so call it only after waiting for the second
    /// one.
    /// </summary>
    private static int SecondDealSequence(MatchTable table) =>
        table.Room.History.Where(IsDealRecord).Skip(1).First().Sequence;

    private static bool AllEnded(MatchTable table) => table.Replicas.All(r => r.Screen.FinePartita.Visible);

    /// <summary>The table's own record of a deal, whole; each seat gets a view of it besides.</summary>
    private static bool IsDealRecord(Delivery d) => d.Code == (byte)MatchEvent.NuovaPartita && d.Targets is { Length: 0 };

    /// <summary>
    /// A missing field becomes -1 or an empty string, so a bad record appears as a wrong value in
    /// the failing assert instead of an exception here.
    /// </summary>
    private static List<(int Dealer, string Mazzo)> Deals(MatchTable table) => table.Room.History
        .Where(IsDealRecord)
        .Select(d => (d.Payload!.TryGetInt("DEALER", out var dealer) ? dealer : -1, d.Payload.TryGetString("MAZZO", out var mazzo) ? mazzo : ""))
        .ToList();

    internal static void AssertAgreeAndComplete(MatchTable table)
    {
        Assert.True(table.FirstDivergence() is null, table.FirstDivergence() + "\n" + table.DescribeAll());
        // What is public (everything but the cards a seat was never shown) is the same on every seat.
        Assert.Single(table.Replicas.Select(r => MatchStateHash.Compute(r.Context, known: 0)).Distinct());
        foreach (var replica in table.Replicas)
        {
            Assert.Empty(replica.Log.Errors);
            // The whole deck is worth 120 points, so any other sum means that a trick was lost or
            // counted twice. This also holds for a match cut short at the dead trick.
            Assert.Equal(120, replica.Screen.ListPlayer.Players.Sum(p => p.PuntiPresi));
        }
    }
}
