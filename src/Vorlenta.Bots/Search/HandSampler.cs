using Vorlenta.Game.Cards;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Bots.Search;

/// <summary>
/// Deals the cards a seat has not seen to the other hands (and the unseen Monte stock) so that the deal agrees
/// with everything the seat knows: how many cards each hand still holds, that the caller called a card it lacked,
/// and, in proportion to how well they explain them, the bids and the cards the others chose (<see cref="Evidence"/>).
/// </summary>
public sealed class HandSampler(SeatView view, Random random) : IDealSampler
{
    /// <summary>Deals drawn for one kept: each is kept with its weight's chance, and the likeliest when none is.</summary>
    private const int Attempts = 40;

    private readonly List<int> _unseen = UnseenCards(view);

    public static List<int> UnseenCards(SeatView view)
    {
        var seen = view.Seen.ToHashSet();
        return Enumerable.Range(1, view.CardsInPlay).Where(c => !seen.Contains(c)).ToList();
    }

    public bool TryNext(out SampledDeal deal)
    {
        deal = Sample();
        return true;
    }

    /// <summary>One deal, drawn in proportion to how well it explains what the seat has seen.</summary>
    public SampledDeal Sample()
    {
        SampledDeal best = default;
        var bestWeight = -1.0;
        for (var attempt = 0; attempt < Attempts; attempt++)
        {
            var deal = Deal();
            var weight = Evidence.Weight(view, deal);
            if (random.NextDouble() < weight)
                return deal;
            if (weight > bestWeight)
                (best, bestWeight) = (deal, weight);
        }
        return best;
    }

    private SampledDeal Deal()
    {
        var cards = _unseen.ToList();
        for (var i = cards.Count - 1; i > 0; i--)
        {
            var j = random.Next(i + 1);
            (cards[i], cards[j]) = (cards[j], cards[i]);
        }
        var hands = new List<int>[5];
        var room = new int[6];
        for (var s = 0; s < 5; s++)
        {
            hands[s] = [];
            room[s] = s == view.Seat ? 0 : view.HandSize(s);
        }
        var stock = new List<int>();
        room[5] = view.Stock is null ? view.StockSize : 0;
        var called = view.Called + 1;
        if (view.Called >= 0 && cards.Remove(called))
        {
            // The caller called a card it lacked (a Monte caller calls its own only when it holds the whole suit
            // with the stock, too rare to sample); in Monte the card may also lie in the stock.
            var places = Enumerable.Range(0, 6).Where(p => room[p] > 0 && p != view.Caller).ToList();
            if (places.Count == 0)
                places = Enumerable.Range(0, 6).Where(p => room[p] > 0).ToList();
            var place = places[random.Next(places.Count)];
            (place == 5 ? stock : hands[place]).Add(called);
            room[place]--;
        }
        var next = 0;
        for (var p = 0; p < 6; p++)
            for (; room[p] > 0; room[p]--)
                (p == 5 ? stock : hands[p]).Add(cards[next++]);
        return new SampledDeal(hands, stock);
    }
}
