using Vorlenta.Game.Cards;
using Vorlenta.Game.Match;
using Vorlenta.Game.Net;
using Vorlenta.Game.Testing;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Game.Tests;

/// <summary>
/// Five replicas play the Monte variant (the caller's exchange with the stock) and the chiama-due variant (the
/// descending rank auction and the suit choice) with scripted decisions; the dealer is seat 4 throughout.
/// </summary>
public class VariantMatchTests
{
    // Seat 2 holds the Asso and four small Oro cards and two small Coppe; the stock is worth 39 points.
    private static readonly int[] ManoMonte = [1, 21, 25, 29, 33, 22, 26];
    private static readonly int[] Monte = [5, 9, 2, 13, 3];

    [Fact]
    public void Monte_caller_exchanges_several_cards_calls_and_leads_the_first_trick()
    {
        var deck = MonteDeck(seat: 2, ManoMonte, Monte);
        var players = Players(5, seat => seat == 2 ? [BidAction.Bid(70)] : []);
        players[2] = new ScriptedPlayer(BidAction.Bid(70))
        {
            Call = _ => 6, // the Tre of Coppe: Coppe is trump
            Exchange = m =>
            {
                m.OnClickMonteCard(0);
                m.OnClickMyCard(1); // stock 0 <-> hand 1
                m.OnClickMyCard(2);
                m.OnClickMonteCard(1); // hand first, then stock
                m.OnClickMonteCard(0);
                m.OnClickMyCard(3); // the stock card the first exchange put there goes back
                m.OnClickMyCard(4);
                m.OnClickMyCard(5);
                m.OnClickMonteCard(2); // only the second hand card selected is swapped
            },
        };
        var table = Table(VarianteGioco.MonteEdition, deck, players);
        table.RunUntil(() => AllEnded(table));

        ReplicaMatchTests.AssertAgreeAndComplete(table);
        Assert.Equal([5, 9, 2, 13, 3], players[2].BeforeExchange!.Value.Monte);
        Assert.Equal(ManoMonte, players[2].BeforeExchange!.Value.Mano);
        Assert.Equal([29, 25, 22, 13, 3], players[2].AfterExchange!.Value.Monte);
        Assert.Equal([1, 5, 9, 21, 33, 2, 26], players[2].AfterExchange!.Value.Mano);
        var outcome = Outcome(table);
        Assert.Equal("35;29;36;25;37;22;38;13;39;3;", outcome.Monte);
        Assert.Equal("2;1;7;5;12;9;17;21;22;33;27;2;32;26;", outcome.Chiamante);
        Assert.Equal((2, 5), (outcome.Caller, outcome.Card));
        foreach (var replica in table.Replicas)
        {
            var screen = replica.Screen;
            Assert.Equal([29, 25, 22, 13, 3], replica.Context.MatchManager.monteCardsList.Select(c => c.indexCard));
            Assert.Equal([35, 36, 37, 38, 39], replica.Context.MatchManager.monteCardsList.Select(c => c.IndicePosizioneMazzo));
            Assert.Equal([1, 2, 5, 9, 21, 26, 33], PlayedBy(screen, 2));
            Assert.Equal(2, screen.Mano.handCard[0][0].IdPlayer); // the caller leads, not the seat after the dealer
            Assert.Equal(7, screen.Mano.NumeroMano);
            var holder = screen.Mano.handCard.SelectMany(t => t).Single(c => c.indexCard == 6).IdPlayer;
            Assert.Equal(TipoGiocatore.Compagno, screen.ListPlayer.Players[holder].TipoGiocatore);
            Assert.Equal(6, screen.ListPlayer.Players[2].SlotPlayer.cartaImage);
            // The last trick's label counts the stock's 14 points (the Cavallo and the Asso left there).
            Assert.Equal((screen.Mano.handCard[6].Sum(c => c.Punti()) + 14).ToString(), screen.Mano.puntiMano);
        }
        AssertTricksCounted(table);
        AssertZeroSum(table);
    }

    [Fact]
    public void Monte_without_an_exchange_sends_the_dealt_cards_and_a_card_left_in_the_stock_leaves_the_caller_alone()
    {
        var deck = MonteDeck(seat: 0, ManoMonte, Monte);
        var players = Players(5, seat => seat == 0 ? [BidAction.Bid(80)] : []);
        players[0] = new ScriptedPlayer(BidAction.Bid(80)) { Call = _ => 13 }; // the Cavallo of Oro, in the stock
        var table = Table(VarianteGioco.MonteEdition, deck, players);
        table.RunUntil(() => AllEnded(table));

        ReplicaMatchTests.AssertAgreeAndComplete(table);
        var outcome = Outcome(table);
        Assert.Equal("35;5;36;9;37;2;38;13;39;3;", outcome.Monte);
        Assert.Equal("0;1;5;21;10;25;15;29;20;33;25;22;30;26;", outcome.Chiamante);
        foreach (var replica in table.Replicas)
        {
            var players5 = replica.Screen.ListPlayer.Players;
            Assert.Equal(TipoGiocatore.Chiamante, players5[0].TipoGiocatore);
            Assert.All(players5.Skip(1), p => Assert.Equal(TipoGiocatore.Avversario, p.TipoGiocatore));
        }
        AssertTricksCounted(table);
        // The caller alone stakes twice the multiplier against each opponent's once.
        var fine = table.Replicas.Select(r => r.Screen.FinePartita).ToList();
        Assert.Equal(fine[0].TotaleCompagni, table.Replicas[0].Screen.ListPlayer.Players[0].PuntiPresi);
        var m = BriscolaFunction.GetMoltiplicatore(VarianteGioco.MonteEdition, 80) * (fine[0].TotaleCompagni is < 60 or 120 ? 2 : 1);
        Assert.Equal([2 * m, m, m, m, m], fine.Select(f => f.MoltiplicatorePosta));
        Assert.Equal(fine[0].TotaleCompagni >= 80, fine[0].HaiVinto);
        Assert.All(fine.Skip(1), f => Assert.Equal(!fine[0].HaiVinto, f.HaiVinto));
    }

    [Fact]
    public void Monte_exchange_left_alone_for_120_s_makes_the_caller_leave()
    {
        var players = Players(5, seat => seat == 1 ? [BidAction.Bid(75)] : []);
        players[1] = new ScriptedPlayer(BidAction.Bid(75)) { Calls = false };
        var table = Table(VarianteGioco.MonteEdition, MonteDeck(1, ManoMonte, Monte), players);
        var caller = table.Replicas[1];
        table.RunUntil(() => caller.Screen.MontePanel is not null);
        var panel = caller.Screen.MontePanel!;
        var opened = table.Clock.Now;
        Assert.Equal(GameTurnState.SelectCard, table.Master.Context.BriscolaManager.GameState);
        Assert.All(table.Replicas.Where(r => r != caller), r => Assert.Null(r.Screen.MontePanel));
        Assert.Equal(("120", 1f), (panel.secondiText, panel.fill));
        Assert.Equal([1, 2, 3, 4], panel.pali);

        table.Clock.AdvanceTo(opened + 30.5);
        Assert.Equal("89", panel.secondiText);
        Assert.InRange(panel.fill, 0.745f, 0.746f);
        // Steps only go forward and need their choice: no rank before a suit, no confirm without a rank.
        panel.OnClickSelezionaCopagno(3);
        panel.OnClickConfermaPalo();
        Assert.True(panel.panelSelezionaPaloVisible);
        table.RunUntil(() => caller.Room.HasLeft);

        Assert.InRange(table.Clock.Now - opened, 120, 120.01);
        Assert.True(caller.Context.MatchManager.TempoScaduto);
        Assert.Null(caller.Screen.MontePanel);
        Assert.DoesNotContain(table.Room.History, d => d.Code == (byte)MatchEvent.ConfermaCompagnoMonte);
        // The others are left waiting; the room service's departure notice ends their match as an abandonment.
        Assert.All(table.Replicas.Where(r => r != caller), r => Assert.Equal(GameTurnState.SelectCard, r.Context.BriscolaManager.GameState));
    }

    [Fact]
    public void Chiama_due_rank_bid_passed_by_all_calls_at_61_and_the_caller_picks_the_suit()
    {
        var players = Players(5, seat => seat == 0 ? [BidAction.Rank(0)] : []);
        var table = Table(VarianteGioco.ChiamaDue, Enumerable.Range(1, 40).ToArray(), players);
        table.RunUntil(() => AllEnded(table));

        ReplicaMatchTests.AssertAgreeAndComplete(table);
        Assert.Equal([(0, 61)], players[0].RankOpenings);
        Assert.Equal([(1, 61)], players[1].RankOpenings);
        // Seat 0 holds the Asso of Oro (in order, deck position j goes to seat j mod 5): the first missing suit is Coppe.
        Assert.Equal([[1, 2, 3, 4]], players[0].SuitOffers);
        var suit = Assert.Single(table.Room.History, d => d.Code == (byte)MatchEvent.ConfermaPaloChiamaDue);
        Assert.True(suit.Payload!.TryGetInt("INDICECARTACHIAMADUE", out var card) && card == 2);
        foreach (var replica in table.Replicas)
        {
            var match = replica.Context.MatchManager;
            var screen = replica.Screen;
            Assert.Equal((0, 61, 1), (match.IdChiamante, match.ChiamataAttuale, match.IndiceCartaChiamata));
            Assert.Equal(0, replica.Context.BriscolaManager.IndiceCartaChiamaDue);
            Assert.Equal("Asso", screen.ListPlayer.Players[0].SlotPlayer.puntichiamatiManager.CartaChiamaDueText);
            Assert.Equal("", screen.ListPlayer.Players[0].SlotPlayer.puntichiamatiManager.Testo); // 61 is not shown over the rank
            Assert.Equal(2, screen.ListPlayer.Players[0].SlotPlayer.cartaImage);
            Assert.Equal(0, screen.Mano.handCard[0][0].IdPlayer); // the seat after the dealer leads
            Assert.Equal(8, screen.Mano.NumeroMano);
            Assert.Equal(TipoGiocatore.Compagno, screen.ListPlayer.Players[1].TipoGiocatore); // seat 1 holds the Asso of Coppe
        }
        AssertTricksCounted(table);
        AssertZeroSum(table);
    }

    [Fact]
    public void Chiama_due_auction_goes_down_the_ranks_to_points_on_the_due()
    {
        var players = Players(5, seat => seat switch
        {
            0 => [BidAction.Rank(0)],
            1 => [BidAction.Rank(4)], // Fante
            2 => [BidAction.Rank(3)], // above Fante is refused: the panel stays at Sette
            3 => [BidAction.Rank(8, 70)], // Due at 70, then back to Quattro: a rank bid carries 61
            4 => [BidAction.Rank(9, 61)],
            _ => [],
        });
        players[0].Then(BidAction.Rank(9, 75));
        var table = Table(VarianteGioco.ChiamaDue, Enumerable.Range(1, 40).ToArray(), players);
        table.RunUntil(() => AllEnded(table));

        ReplicaMatchTests.AssertAgreeAndComplete(table);
        var bids = table.Room.History.Where(d => d.Code == (byte)MatchEvent.ChiamoDue)
            .Select(d => (Int(d, "IDPLAYER"), Int(d, "INDICECARTA"), Int(d, "PUNTI"))).ToList();
        Assert.Equal([(0, 0, 61), (1, 4, 61), (2, 5, 61), (3, 8, 61), (4, 9, 61), (0, 9, 75)], bids);
        Assert.Equal([(0, 61), (9, 62)], players[0].RankOpenings); // after the Due at 61, the Due at 62
        Assert.Equal([(1, 61), (9, 76)], players[1].RankOpenings);
        Assert.Equal([(5, 61), (9, 76)], players[2].RankOpenings); // after Fante, Sette
        Assert.Equal([(9, 76)], players[4].RankOpenings.Skip(1));
        var match = table.Master.Context.MatchManager;
        Assert.Equal((0, 75), (match.IdChiamante, match.ChiamataAttuale));
        Assert.Equal([[37, 38, 39, 40]], players[0].SuitOffers);
        foreach (var replica in table.Replicas)
        {
            var seats = replica.Screen.ListPlayer.Players.Select(p => p.SlotPlayer.puntichiamatiManager).ToList();
            // The caller shows his points over the Due; the others keep their rank names with their points cleared.
            Assert.Equal(["Due", "Fante", "Sette", "Quattro", "Due"], seats.Select(s => s.CartaChiamaDueText));
            Assert.Equal(["75", "", "", "", ""], seats.Select(s => s.Testo));
            Assert.Equal(["Due 75", "Fante", "Sette", "Quattro", "Due"], seats.Select(s => s.Etichetta));
        }
        AssertTricksCounted(table);
        AssertZeroSum(table);
    }

    [Fact]
    public void Chiama_due_bid_of_118_on_the_due_ends_the_auction()
    {
        var players = Players(5, seat => seat == 0 ? [BidAction.Rank(9, 118)] : []);
        var table = Table(VarianteGioco.ChiamaDue, Enumerable.Range(1, 40).ToArray(), players);
        table.RunUntil(() => AllEnded(table));

        ReplicaMatchTests.AssertAgreeAndComplete(table);
        Assert.DoesNotContain(table.Room.History, d => d.Code == (byte)MatchEvent.Passo);
        Assert.All(players.Skip(1), p => Assert.Empty(p.RankOpenings));
        Assert.Equal((0, 118), (table.Master.Context.MatchManager.IdChiamante, table.Master.Context.MatchManager.ChiamataAttuale));
        AssertZeroSum(table);
    }

    [Fact]
    public void Chiama_due_panel_keeps_ranks_and_points_within_the_auction()
    {
        var players = Players(5, _ => []);
        var table = Table(VarianteGioco.ChiamaDue, Enumerable.Range(1, 40).ToArray(), players);
        table.Deciders[0] = null;
        table.RunUntil(() => table.Replicas[0].Screen.AstaChiamaDuePanel is not null);
        var panel = table.Replicas[0].Screen.AstaChiamaDuePanel!;
        // The panel has no time-out of its own: it waits for the player until the table's server passes for him.
        table.Clock.Advance(table.Replicas[0].Context.BriscolaManager.TimeOutTurno + Referee.TurnClock.Margine - 1);
        table.Settle();
        Assert.Same(panel, table.Replicas[0].Screen.AstaChiamaDuePanel);
        Assert.DoesNotContain(table.Room.History, d => d.Code == (byte)MatchEvent.Passo);

        Assert.Equal((0, 61, "Asso"), (panel.IndiceCarta, panel.Punti, panel.cartaChimata));
        panel.OnClickIndietro();
        panel.UIButtonIncrementa();
        panel.UIButtonPunti(90);
        Assert.Equal((0, 61), (panel.IndiceCarta, panel.Punti)); // no rank above Asso, no points before the Due
        for (var i = 0; i < 12; i++)
            panel.OnClickAvanti();
        Assert.Equal((9, "Due", true), (panel.IndiceCarta, panel.cartaChimata, panel.PuntiVisible));
        panel.UIButtonDecrementa();
        Assert.Equal(61, panel.Punti);
        panel.UIButtonPunti(117);
        panel.UIButtonIncrementa();
        panel.UIButtonIncrementa();
        Assert.Equal(118, panel.Punti);
        panel.UIButtonPunti(119);
        Assert.Equal(118, panel.Punti);
        panel.OnClickIndietro();
        panel.UIButtonChiama();
        table.Settle();

        var bid = Assert.Single(table.Room.History, d => d.Code == (byte)MatchEvent.ChiamoDue);
        Assert.Equal((8, 61, 1), (Int(bid, "INDICECARTA"), Int(bid, "PUNTI"), Int(bid, "NEXTPLAYER")));
        Assert.Null(table.Replicas[0].Screen.AstaChiamaDuePanel);
        // The next panel cannot go back above the Quattro.
        var next = table.Replicas[1].Screen;
        Assert.Equal([(9, 61)], players[1].RankOpenings);
        Assert.Null(next.AstaChiamaDuePanel);
    }

    [Fact]
    public void Malformed_monte_outcomes_change_nothing()
    {
        var players = Players(5, seat => seat == 0 ? [BidAction.Bid(70)] : []);
        players[0] = new ScriptedPlayer(BidAction.Bid(70)) { Calls = false };
        var table = Table(VarianteGioco.MonteEdition, MonteDeck(0, ManoMonte, Monte), players);
        table.RunUntil(() => table.Replicas[0].Screen.MontePanel is not null);
        table.Settle();
        var other = table.Replicas[3];
        var before = MatchStateHash.Compute(other.Context);
        var dealt = "0;1;5;21;10;25;15;29;20;33;25;22;30;26;";
        string[][] cases =
        [
            ["35;5;36;9;37;2;38;13;", dealt], // four stock cards
            ["35;5;36;9;37;2;38;13;39;3", dealt], // no closing ";"
            ["35;5;36;9;37;2;38;13;40;3;", dealt], // no deck position 40
            ["35;5;36;9;37;2;38;13;34;3;", dealt], // a position outside the stock
            ["35;6;36;9;37;2;38;13;39;3;", dealt], // a card nobody held
            ["35;1;36;9;37;2;38;13;39;3;", dealt], // a card twice
        ];
        foreach (var c in cases)
        {
            other.Screen.EventManager.ProcessaEvento((byte)MatchEvent.ConfermaCompagnoMonte, new EventPayload()
                .Set("IDCHIAMANTE", 0).Set("CARTEDELMONTE", c[0]).Set("CARTECHIAMANTE", c[1]).Set("INDICECARTA", 4), 1);
            Assert.Equal(before, MatchStateHash.Compute(other.Context));
        }
        Assert.Equal(cases.Length, other.Log.Errors.Count);
        Assert.Equal(GameTurnState.SelectCard, other.Context.BriscolaManager.GameState);
    }

    /// <summary>Seat <paramref name="seat"/> is dealt <paramref name="hand"/> and the stock holds <paramref name="stock"/>.</summary>
    private static int[] MonteDeck(int seat, int[] hand, int[] stock)
    {
        var used = hand.Concat(stock).ToHashSet();
        var rest = new Queue<int>(Enumerable.Range(1, 40).Where(c => !used.Contains(c)));
        var deck = new int[40];
        for (var j = 0; j < 35; j++)
            deck[j] = j % 5 == seat ? hand[j / 5] : rest.Dequeue();
        stock.CopyTo(deck, 35);
        return deck;
    }

    private static ScriptedPlayer[] Players(int count, Func<int, BidAction[]> bids) =>
        Enumerable.Range(0, count).Select(seat => new ScriptedPlayer(bids(seat))).ToArray();

    private static MatchTable Table(VarianteGioco variante, int[] deck, ScriptedPlayer[] players)
    {
        var table = new MatchTable(variante);
        table.RigNextDeck(deck);
        table.OpenMatchScreens();
        table.SetDeciders(seat => players[seat]);
        return table;
    }

    private static bool AllEnded(MatchTable table) => table.Replicas.All(r => r.Screen.FinePartita.Visible);

    private static int Int(Delivery d, string key) => d.Payload!.TryGetInt(key, out var v) ? v : int.MinValue;

    private static (string Monte, string Chiamante, int Caller, int Card) Outcome(MatchTable table)
    {
        // The table's whole record of the exchange; the caller's copy is the same, the others' hide the cards.
        var e = Assert.Single(table.Room.History, d => d.Code == (byte)MatchEvent.ConfermaCompagnoMonte && d.Targets is { Length: 0 }).Payload!;
        e.TryGetString("CARTEDELMONTE", out var monte);
        e.TryGetString("CARTECHIAMANTE", out var chiamante);
        e.TryGetInt("IDCHIAMANTE", out var caller);
        e.TryGetInt("INDICECARTA", out var card);
        return (monte, chiamante, caller, card);
    }

    private static IEnumerable<int> PlayedBy(MatchScreen screen, int seat) =>
        screen.Mano.handCard.SelectMany(t => t).Where(c => c.IdPlayer == seat).Select(c => c.indexCard).Order();

    /// <summary>Each seat holds the points of the tricks it took; in Monte the last trick's taker also has the stock's.</summary>
    private static void AssertTricksCounted(MatchTable table)
    {
        var takes = table.Room.History.Where(d => d.Code == (byte)MatchEvent.RaccogliCarte)
            .Select(d => (Seat: Int(d, "IDPRENDE"), Trick: Int(d, "MANO"))).ToList();
        foreach (var replica in table.Replicas)
        {
            var screen = replica.Screen;
            var monte = replica.Context.BriscolaManager.Variante == VarianteGioco.MonteEdition;
            var expected = new int[5];
            foreach (var (seat, trick) in takes)
                expected[seat] += screen.Mano.handCard[trick].Sum(c => c.Punti())
                    + (monte && trick == 6 ? replica.Context.MatchManager.monteCardsList.Sum(c => c.Punti()) : 0);
            Assert.Equal(expected, screen.ListPlayer.Players.Select(p => p.PuntiPresi));
        }
    }

    /// <summary>With a partner or a caller alone against four, what the winners take the losers pay.</summary>
    private static void AssertZeroSum(MatchTable table) =>
        Assert.Equal(0, table.Replicas.Select(r => r.Screen.FinePartita).Sum(f => (f.HaiVinto ? 1 : -1) * f.MoltiplicatorePosta));
}
