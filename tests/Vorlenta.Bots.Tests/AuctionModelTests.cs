using Vorlenta.Bots.Search;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Bots.Tests;

/// <summary>What passing leads to, and what the bids say about the hands, as the heuristic bidders bid.</summary>
public sealed class AuctionModelTests
{
    // Every Asso and Tre (the strongest hand, limit 105) and a hand without points (limit at most 57).
    private static readonly List<int> Strong = [1, 2, 3, 4, 5, 6, 7, 8];
    private static readonly List<int> Weak = [21, 22, 23, 24, 25, 26, 27, 28];

    [Theory]
    // Seat 0 passes; who of seats 1..4 is strong, seat 4's bid standing (0 for none), who has passed → caller,
    // contract. The others bid in round numbers, and the holder of the last bid wins when the turn comes back.
    [InlineData("", 0, "", -1, 0)]
    [InlineData("", 70, "", 4, 70)]
    [InlineData("3", 70, "", 3, 75)]
    [InlineData("2", 100, "", 2, 105)]
    [InlineData("3", 0, "3", -1, 0)]
    [InlineData("3,4", 0, "", 3, 105)]
    public void Passing_leaves_the_contract_to_the_others_bidding_as_the_heuristic_bidders_do(string strong, int bid, string passed, int caller,
        int contract)
    {
        static HashSet<int> Seats(string s) => s.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToHashSet();
        var hands = Enumerable.Range(0, 5).Select(s => s == 0 ? new List<int>() : Seats(strong).Contains(s) ? Strong : Weak).ToArray();
        var view = View() with
        {
            Bids = [0, 0, 0, 0, bid],
            Passed = Enumerable.Range(0, 5).Select(s => Seats(passed).Contains(s)).ToList(),
        };
        for (var seed = 0; seed < 20; seed++)
            Assert.Equal((caller, contract), AuctionModel.AfterPass(view, 0, new SampledDeal(hands, []), new Random(seed)));
    }

    [Theory]
    // Seat 0 passes; the rank seat 4 named before (−1 for none) and the contract standing → caller, rank, contract. Seat 3
    // holds Oro from the Asso to the Cinque (it carries the Due, and its 30 points bid up to 71..74 on it); the
    // others carry no rank.
    [InlineData(-1, 60, 3, 0, 61)]
    [InlineData(4, 61, 3, 5, 61)]
    [InlineData(8, 61, 3, 9, 65)]
    [InlineData(9, 61, 3, 9, 65)]
    [InlineData(9, 75, 4, 9, 75)]
    public void In_chiama_due_the_others_name_lower_ranks_then_bid_points_on_the_due(int named, int standing, int caller, int rank, int contract)
    {
        List<int> oro = [1, 5, 9, 13, 17, 21, 25, 29];
        List<int> none = [2, 3, 4, 6, 7, 8];
        var hands = new[] { new List<int>(), none, none, oro, none };
        var view = View() with { Variante = VarianteGioco.ChiamaDue, Contract = standing };
        var holder = named < 0 ? -1 : 4;
        for (var seed = 0; seed < 20; seed++)
            Assert.Equal((caller, rank, contract), AuctionModel.AfterPassChiamaDue(view, 0, named, holder, new SampledDeal(hands, []), new Random(seed)));
    }

    [Fact]
    public void A_deal_explains_a_high_bid_and_the_heuristic_card_better_than_a_weak_hand_and_another_card()
    {
        // Seat 1 bid 90 and passed nothing; then seat 1 led the first trick.
        var strong = Strong.ToList();
        var weak = Weak.ToList();
        var bidding = View() with { Bids = [0, 90, 0, 0, 0] };
        Assert.True(Evidence.Weight(bidding, Deal(strong)) > 10 * Evidence.Weight(bidding, Deal(weak)));

        // A bid short of the round number is the bidder's limit: one Asso (strength 10) says 63, two say 65 or more.
        var oneAsso = View() with { Bids = [0, 63, 0, 0, 0] };
        Assert.Equal(1.0, Evidence.Weight(oneAsso, Deal([1])));
        Assert.True(Evidence.Weight(oneAsso, Deal([1, 2])) < 0.1);
        Assert.Equal(1.0, Evidence.Weight(oneAsso with { Bids = [0, 65, 0, 0, 0] }, Deal([1, 2])));

        // Leading, the heuristic player throws its lowest card: the Due it led, not the Asso it kept.
        var led = View() with { Tricks = [[(1, 37)]], FirstLeader = 1 };
        var ledAsso = View() with { Tricks = [[(1, 1)]], FirstLeader = 1 };
        Assert.True(Evidence.Weight(led, Deal([1])) > Evidence.Weight(ledAsso, Deal([37])));
        Assert.Equal(1.0, Evidence.Weight(led, Deal([1])));
    }

    private static SampledDeal Deal(List<int> seat1) =>
        new([[], seat1, [9, 10], [11, 12], [13, 14]], []);

    private static SeatView View() => new()
    {
        Variante = VarianteGioco.BriscolaChiamata, Seat = 0, Hand = [15, 16], CardsInPlay = 40, TricksPerMatch = 2,
        Tricks = [[]], FirstLeader = 0, Contract = 61, Caller = -1, Called = -1, RevealedPartner = -1,
    };
}
