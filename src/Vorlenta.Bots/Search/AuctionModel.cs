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

    /// <summary>On the Due the heuristic limit is 61 + a third of the hand's points + a draw of 0..3.</summary>
    private const int LimitBaseChiamaDue = 61;
    private const int DrawsChiamaDue = 4;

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

    /// <summary>
    /// How well a hand explains a seat's last bid: a bid short of the next round number is the limit itself (a
    /// heuristic bidder says the round number unless its limit comes first), a round one only a floor under it.
    /// </summary>
    public static double ExplainsBid(IEnumerable<int> hand, int bid)
    {
        if (bid % 5 == 0 || bid > LimitCap)
            return ReachesBid(hand, bid);
        var draw = bid - LimitBase - BotBrain.Forza(hand);
        return draw is >= 0 and < Draws ? 1 : Unlikely;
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
    public static (int Caller, int Contract) AfterPass(SeatView view, int me, SampledDeal deal, Random random)
    {
        Span<bool> gone = stackalloc bool[5];
        for (var s = 0; s < 5; s++)
            gone[s] = view.Passed[s] || s == me;
        var current = Math.Max(view.Floor, view.Bids.Max());
        var holder = -1;
        for (var s = 0; s < 5 && holder < 0 && current > view.Floor; s++)
            if (!gone[s] && view.Bids[s] == current)
                holder = s;
        for (var seat = me; ;)
        {
            seat = NextIn(gone, seat);
            if (seat < 0)
                return holder >= 0 ? (holder, current) : (-1, 0);
            if (seat == holder)
                return (holder, current);
            var limit = Limit(deal.Hands[seat], random);
            if (current + 1 <= Math.Min(limit, Chiamata.ChiamataMassima))
                (current, holder) = (BidDecision.Step(current, limit), seat);
            else
                gone[seat] = true;
        }
    }

    /// <summary>The next seat after <paramref name="seat"/> still in the auction; −1 when none is.</summary>
    private static int NextIn(ReadOnlySpan<bool> gone, int seat)
    {
        for (var k = 1; k <= 5; k++)
            if (!gone[(seat + k) % 5])
                return (seat + k) % 5;
        return -1;
    }

    /// <summary>
    /// Chiama-due: who names the last rank, which, and the contract, when <paramref name="me"/> passes now. The
    /// others go on as the heuristic bidders do: one rank lower while a suit of theirs carries it, with a margin
    /// drawn at every turn, then points on the Due up to a limit from their hand's points; the holder of the last
    /// bid wins once the turn comes back to it; (−1, −1, 0) when nobody names a rank.
    /// </summary>
    public static (int Caller, int Rank, int Contract) AfterPassChiamaDue(SeatView view, int me, int named, int holder, SampledDeal deal,
        Random random)
    {
        Span<bool> gone = stackalloc bool[5];
        for (var s = 0; s < 5; s++)
            gone[s] = view.Passed[s] || s == me;
        var current = view.Contract;
        var opening = view.Floor + 1;
        for (var seat = me; ;)
        {
            seat = NextIn(gone, seat);
            if (seat < 0)
                return holder >= 0 ? (holder, named, current) : (-1, -1, 0);
            if (seat == holder)
                return (holder, named, current);
            var offered = Math.Min(named + 1, ChiamataChiamaDue.IndiceDue);
            var points = named == ChiamataChiamaDue.IndiceDue ? current + 1 : opening;
            var hand = deal.Hands[seat];
            var margin = random.Next(0, 2);
            var carried = Enumerable.Range(0, 4).Max(suit => CarriedRank(hand, suit, margin));
            var limit = Math.Min(Chiamata.ChiamataMassima, LimitBaseChiamaDue + hand.Sum(CardIndex.Points) / 3 + random.Next(0, DrawsChiamaDue));
            if (offered > carried || (offered == ChiamataChiamaDue.IndiceDue && points > limit))
                gone[seat] = true;
            else
                (named, current, holder) = (offered, offered == ChiamataChiamaDue.IndiceDue ? BidDecision.Step(points - 1, limit) : opening, seat);
            if (current >= Chiamata.ChiamataMassima)
                return (holder, named, current);
        }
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
