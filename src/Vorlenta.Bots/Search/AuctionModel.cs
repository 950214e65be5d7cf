using Vorlenta.Game.Cards;

namespace Vorlenta.Bots.Search;

/// <summary>
/// How the other seats bid, as the heuristic bidders do: in points up to a limit from the hand's strength and a
/// little chance, in chiama-due down to the weakest rank a suit of theirs carries. It weighs what a seat's bids say
/// about its hand, and tells who takes the contract, and at what, once this seat has passed.
/// </summary>
public static class AuctionModel
{
    /// <summary>The heuristic limit is 52 + strength + a draw of 0..5, at most this.</summary>
    private const int LimitBase = 52;
    private const int LimitCap = 105;
    private const int Draws = 6;

    /// <summary>What a bid says when the hand could not have made it: players are not all heuristic.</summary>
    private const double Unlikely = 0.03;

    /// <summary>How likely a hand bids at least <paramref name="bid"/>.</summary>
    public static double ReachesBid(IEnumerable<int> hand, int bid)
    {
        var need = bid - LimitBase - BotBrain.Forza(hand);
        if (bid > LimitCap)
            need = int.MaxValue;
        return Math.Max(Unlikely, Math.Clamp((Draws - need) / (double)Draws, 0, 1));
    }

    /// <summary>How likely a hand passes rather than bid <paramref name="offer"/>.</summary>
    public static double PassesAt(IEnumerable<int> hand, int offer)
    {
        var need = offer - LimitBase - BotBrain.Forza(hand);
        return Math.Max(Unlikely, Math.Clamp(need / (double)Draws, 0, 1));
    }

    /// <summary>A heuristic bidder's limit in points for <paramref name="hand"/>.</summary>
    public static int Limit(IEnumerable<int> hand, Random random) => Math.Min(LimitCap, LimitBase + BotBrain.Forza(hand) + random.Next(0, Draws));

    /// <summary>
    /// Who takes the points contract, and at what, when <paramref name="me"/> passes now: the seat still bidding with
    /// the highest limit, at a point above the next highest; the holder of the last bid when nobody goes on;
    /// (−1, 0) when nobody has bid and all pass.
    /// </summary>
    public static (int Caller, int Contract) AfterPass(SeatView view, int me, SampledDeal deal, Random random)
    {
        var current = Math.Max(view.Floor, view.Bids.Max());
        var holder = Enumerable.Range(0, 5).Where(s => s != me && !view.Passed[s] && view.Bids[s] == current && current > view.Floor).DefaultIfEmpty(-1).First();
        var (top, topLimit, second) = (-1, 0, current);
        for (var s = 0; s < 5; s++)
        {
            if (s == me || view.Passed[s])
                continue;
            var limit = Limit(deal.Hands[s], random);
            if (limit > topLimit)
                (second, top, topLimit) = (Math.Max(second, topLimit), s, limit);
            else
                second = Math.Max(second, limit);
        }
        if (top < 0 || topLimit <= current)
            return holder >= 0 ? (holder, current) : (-1, 0);
        return (top, Math.Max(current + 1, Math.Min(topLimit, second + 1)));
    }

    /// <summary>
    /// Chiama-due: who names the last rank when <paramref name="me"/> passes, and which: the seat whose suits carry
    /// the weakest rank, one past what the next one carries; the holder of the named rank when nobody goes on.
    /// </summary>
    public static (int Caller, int Rank) AfterPassChiamaDue(SeatView view, int me, int named, int holder, SampledDeal deal, Random random)
    {
        var (top, topRank, second) = (-1, -1, named);
        for (var s = 0; s < 5; s++)
        {
            if (s == me || view.Passed[s])
                continue;
            var margin = random.Next(0, 2);
            var rank = Enumerable.Range(0, 4).Max(suit => CarriedRank(deal.Hands[s], suit, margin));
            if (rank > topRank)
                (second, top, topRank) = (Math.Max(second, topRank), s, rank);
            else
                second = Math.Max(second, rank);
        }
        if (top < 0 || topRank <= named)
            return holder >= 0 ? (holder, named) : (-1, -1);
        return (top, Math.Max(named + 1, Math.Min(topRank, second + 1)));
    }

    /// <summary>The weakest rank a suit of three cards or more carries as trump, as the heuristic bidder counts it; −1 for none.</summary>
    private static int CarriedRank(IReadOnlyList<int> hand, int suit, int margin)
    {
        Span<bool> held = stackalloc bool[10];
        var count = 0;
        foreach (var c in hand)
            if (CardIndex.Suit(c) == suit)
                (held[CardIndex.Rank(c)], count) = (true, count + 1);
        if (count < 3)
            return -1;
        var carried = -1;
        var stronger = 0;
        for (var r = 0; r < 10; r++)
        {
            if (!held[r] && stronger >= r - 1 - margin)
                carried = r;
            if (held[r])
                stronger++;
        }
        return carried;
    }
}
