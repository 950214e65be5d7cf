using Vorlenta.Bots;
using Vorlenta.Bots.Search;
using Vorlenta.Game.Testing;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Bots.Bench;

/// <summary>
/// The ceiling the searching player is measured against: the same player fed the true deal, read from the table's
/// server, instead of samples. It sees every hand and the Monte stock; only this bench seats it.
/// </summary>
public static class SeeingAll
{
    /// <summary>
    /// Playouts of a known deal go the same way every time; only the auction's pass, which draws the others' limits,
    /// needs a few of them.
    /// </summary>
    private const int Repeats = 16;

    public static SearchingBrain Create(MatchTable table, Random random, SearchBudget budget) =>
        new(random, budget with { Threads = 1 }, (view, _) => new KnownDeal(TrueDeal(table, view)));

    /// <summary>The hands the other seats hold now and, when the view does not know it, the stock.</summary>
    private static SampledDeal TrueDeal(MatchTable table, SeatView view)
    {
        var context = table.Referee.Referee.Context;
        var players = context.MatchScreen!.ListPlayer.Players;
        var hands = Enumerable.Range(0, 5).Select(s => s == view.Seat ? [] : players[s].MyCards.Select(c => c.indexCard).ToList()).ToArray();
        var stock = view.Variante == VarianteGioco.MonteEdition && view.Stock is null
            ? context.MatchManager.monteCardsList.Select(c => c.indexCard).ToList()
            : [];
        return new SampledDeal(hands, stock);
    }

    private sealed class KnownDeal(SampledDeal truth) : IDealSampler
    {
        private int _given;

        public bool TryNext(out SampledDeal deal)
        {
            deal = truth;
            return _given++ < Repeats;
        }
    }
}
