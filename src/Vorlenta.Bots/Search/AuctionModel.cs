using Vorlenta.Game.Cards;
using Vorlenta.Game.Match;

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
    /// Who takes the points contract, and at what, when <paramref name="me"/> passes now: the others bid on in turn
    /// as the heuristic bidders do, each drawing its limit afresh at every turn and saying the next round number on
    /// the way to it; the holder of the last bid wins once the turn comes back to it; (−1, 0) when nobody bids.
    /// </summary>
    public static (int Caller, int Contract) AfterPass(SeatView view, int me, SampledDeal deal, Random random) =>
        Play(view, me, null, deal, random);

    /// <summary>
    /// The same when <paramref name="me"/> bids <paramref name="bid"/> now and passes at its next turn should
    /// somebody outbid it: a floor on what bidding is worth, as it may still bid on then.
    /// </summary>
    public static (int Caller, int Contract) AfterBid(SeatView view, int me, int bid, SampledDeal deal, Random random) =>
        Play(view, me, bid, deal, random);

    private static (int Caller, int Contract) Play(SeatView view, int me, int? bid, SampledDeal deal, Random random)
    {
        Span<bool> gone = stackalloc bool[5];
        for (var s = 0; s < 5; s++)
            gone[s] = view.Passed[s];
        var current = Math.Max(view.Floor, view.Bids.Max());
        var holder = -1;
        for (var s = 0; s < 5 && holder < 0 && current > view.Floor; s++)
            if (s != me && !gone[s] && view.Bids[s] == current)
                holder = s;
        if (bid is { } mine)
            (current, holder) = (mine, me);
        else
            gone[me] = true;
        for (var seat = me; ;)
        {
            var next = -1;
            for (var k = 1; k <= 5 && next < 0; k++)
                if (!gone[(seat + k) % 5])
                    next = (seat + k) % 5;
            if (next < 0)
                return holder >= 0 ? (holder, current) : (-1, 0);
            seat = next;
            if (seat == holder)
                return (holder, current);
            var limit = seat == me ? 0 : Limit(deal.Hands[seat], random);
            if (current + 1 <= Math.Min(limit, Chiamata.ChiamataMassima))
                (current, holder) = (BidDecision.Step(current, limit), seat);
            else
                gone[seat] = true;
        }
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
