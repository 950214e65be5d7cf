using Vorlenta.Game.Rules;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Bots.Search;

/// <summary>
/// How well a sampled deal explains what this seat has watched the others do: their bids and passes, the call, and
/// each card they played, as a heuristic player would have chosen them. A choice the deal does not explain makes
/// the deal less likely, never impossible, since not every player plays as the heuristic one does.
/// </summary>
public static class Evidence
{
    /// <summary>The weight a card or a call the deal does not explain leaves.</summary>
    private const double Unexplained = 0.3;

    /// <summary>The deal's weight, in (0, 1].</summary>
    public static double Weight(SeatView view, SampledDeal deal)
    {
        var weight = 1.0;
        var points = view.Variante != VarianteGioco.ChiamaDue;
        var current = Math.Max(view.Floor, view.Bids.Max());
        for (var s = 0; s < 5; s++)
        {
            if (s == view.Seat)
                continue;
            var hand = Dealt(view, deal, s);
            if (points && view.Bids[s] > view.Floor)
                weight *= AuctionModel.ExplainsBid(hand, view.Bids[s]);
            // It passed at some offer no higher than one above the bid standing now.
            if (points && view.Passed[s])
                weight *= AuctionModel.PassesAt(hand, current + 1);
        }
        if (view.Variante == VarianteGioco.BriscolaChiamata && view.Called >= 0 && view.Caller != view.Seat && view.Caller >= 0
            && BotBrain.Call(Dealt(view, deal, view.Caller), view.CardsInPlay) != view.Called + 1)
            weight *= Unexplained;
        return view.Tricks.Count > 0 && view.Tricks[0].Count > 0 ? weight * Plays(view, deal) : weight;
    }

    /// <summary>The cards seat <paramref name="seat"/> was dealt in this deal: what it holds and what it played.</summary>
    private static List<int> Dealt(SeatView view, SampledDeal deal, int seat)
    {
        var hand = (seat == view.Seat ? view.Hand : deal.Hands[seat]).ToList();
        foreach (var trick in view.Tricks)
            foreach (var (s, card) in trick)
                if (s == seat)
                    hand.Add(card);
        return hand;
    }

    /// <summary>Replays the match from the deal and weighs every card another seat played against the heuristic choice.</summary>
    private static double Plays(SeatView view, SampledDeal deal)
    {
        var catania = view.Variante == VarianteGioco.CataniaClassic;
        var match = new MatchState(view.Variante);
        for (var s = 0; s < 5; s++)
            foreach (var card in Dealt(view, deal, s))
                match.AddToHand(s, card);
        foreach (var card in view.Stock ?? deal.Stock)
            match.AddToStock(card);
        match.SetContract(view.Caller, view.Contract);
        match.Lead(view.FirstLeader);
        // The Catania call comes after the dead trick, whose plays the fuori-punto rule shapes: those say little.
        if (view.Called >= 0 && !catania)
            match.Call(view.Called);
        var weight = 1.0;
        for (var t = 0; t < view.Tricks.Count; t++)
        {
            foreach (var (seat, card) in view.Tricks[t])
            {
                if (match.Turn != seat || !match.IsPlayable(card))
                    return weight;
                if (seat != view.Seat && !(catania && t == 0) && PlayoutTable.HeuristicCard(match) != card)
                    weight *= Unexplained;
                match.Play(card);
            }
            if (!match.TrickComplete)
                break;
            if (match.Called < 0)
            {
                if (view.Called < 0)
                    break;
                match.Call(view.Called);
            }
            match.Take();
            if (match.Over)
                break;
        }
        return weight;
    }
}
