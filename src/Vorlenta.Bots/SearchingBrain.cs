using System.Diagnostics;
using Vorlenta.Bots.Search;
using Vorlenta.Game.Cards;
using Vorlenta.Game.Match;
using Vorlenta.Game.Rules;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Bots;

/// <summary>How long a searching player may think per decision, and at most how many deals it samples.</summary>
public sealed record SearchBudget(TimeSpan PerDecision, int MaxSamples)
{
    /// <summary>Well under the pause a computer player takes before acting, so people never wait for it.</summary>
    public static SearchBudget Default { get; } = new(TimeSpan.FromMilliseconds(200), 400);

    /// <summary>Fewer deals than this in the budget and the search is no better than a guess.</summary>
    public const int MinimumSamples = 60;
}

/// <summary>
/// A computer player that searches: for each decision it deals the cards its seat has not seen in ways that
/// agree with what its screen has shown, plays every deal out with the heuristic players once per possible move,
/// and takes the move whose mean coin result is best. It reads only what its own seat's screen shows.
/// </summary>
public sealed class SearchingBrain(Random random, SearchBudget budget, Func<SeatView, Func<(List<int>[] Hands, List<int> Stock)>>? deals = null)
    : IComputerPlayer
{
    private IReadOnlyList<int>? _stock;
    private IReadOnlyList<int> _handAfterExchange = [];

    /// <summary>Decisions taken by search, and the time they took, for the strength harness.</summary>
    public int Decisions { get; private set; }

    public TimeSpan Thinking { get; private set; }

    /// <summary>Deals played out per candidate in the last decision.</summary>
    public int LastSamples { get; private set; }

    /// <summary>Deals played out per candidate over all decisions.</summary>
    public long Samples { get; private set; }

    /// <summary>Bids while taking the contract at the next bid is worth more than nothing on the sampled deals.</summary>
    public void Bid(MatchScreen screen, Chiamata asta)
    {
        _stock = null;
        if (asta.pezzenteButtonVisible)
        {
            asta.OnClickPezzente();
            return;
        }
        var view = SeatView.Read(screen, null);
        var me = view.Seat;
        var caller = view with { Caller = me, Contract = asta.Punti, FirstLeader = view.Variante == VarianteGioco.MonteEdition ? me : view.FirstLeader };
        var value = Search(caller, [asta.Punti], (deal, contract) => AsCaller(caller, deal, contract), tieBreak: false)[0];
        if (value > 0)
            asta.UIButtonChiama();
        else
            asta.OnClickPassa();
    }

    /// <summary>Bids the named rank, or one a little lower, when that contract is worth taking; passes otherwise.</summary>
    public void BidChiamaDue(MatchScreen screen, ChiamataChiamaDue asta)
    {
        _stock = null;
        if (asta.pezzenteButtonVisible)
        {
            asta.OnClickPezzente();
            return;
        }
        var view = SeatView.Read(screen, null);
        var start = asta.IndiceCarta;
        var ranks = Enumerable.Range(start, Math.Min(3, ChiamataChiamaDue.IndiceDue - start + 1)).ToList();
        var baseContract = screen.Context.MatchManager.StartChiamta + 1;
        var caller = view with { Caller = view.Seat };
        var values = Search(caller, ranks, (deal, rank) =>
        {
            var contract = rank == ChiamataChiamaDue.IndiceDue ? asta.Punti : baseContract;
            var hand = caller.Hand;
            var called = 4 * rank + BotBrain.SemeChiamaDue(hand, rank);
            return PlayoutTable.From(caller with { Contract = contract, Called = called }, deal.Hands, deal.Stock);
        }, tieBreak: false);
        var best = Enumerable.Range(0, ranks.Count).MaxBy(i => values[i]);
        if (values[best] <= 0)
        {
            asta.OnClickPassa();
            return;
        }
        for (var r = start; r < ranks[best]; r++)
            asta.OnClickAvanti();
        asta.UIButtonChiama();
    }

    /// <summary>The suit of the named rank whose call plays best on the sampled deals.</summary>
    public int SemeChiamaDue(MatchScreen screen)
    {
        var view = SeatView.Read(screen, null);
        var rank = screen.Context.BriscolaManager.IndiceCartaChiamaDue;
        var first = BotBrain.SemeChiamaDue(view.Hand, rank);
        var suits = Enumerable.Range(0, 4).OrderBy(s => s == first ? 0 : 1).ToList();
        var values = Search(view, suits, (deal, suit) => PlayoutTable.From(view with { Called = 4 * rank + suit }, deal.Hands, deal.Stock));
        return suits[Enumerable.Range(0, suits.Count).MaxBy(i => values[i])];
    }

    /// <summary>
    /// Monte: picks the trump suit on deals that also sample the stock it has not seen yet, exchanges as the heuristic
    /// player does, then calls the rank that plays best now that it knows the stock.
    /// </summary>
    public void Monte(MatchScreen screen, MonteManager monte)
    {
        var view = SeatView.Read(screen, null) with { FirstLeader = screen.ListPlayer.localPlayer.IdPlayer };
        var first = BotBrain.RichestSuit(view.Hand);
        var suits = Enumerable.Range(0, 4).OrderBy(s => s == first ? 0 : 1).ToList();
        var values = Search(view, suits, (deal, suit) =>
        {
            var hand = view.Hand.ToList();
            var stock = deal.Stock.ToList();
            foreach (var (s, m) in BotBrain.MonteSwaps(hand, stock, suit))
                (stock[s], hand[m]) = (hand[m], stock[s]);
            var called = suit + 4 * BotBrain.MonteCallRank(hand, stock, suit);
            return PlayoutTable.From(view with { Hand = hand, Called = called }, deal.Hands, stock);
        });
        var seme = suits[Enumerable.Range(0, suits.Count).MaxBy(i => values[i])];
        monte.OnClickPalo(seme);
        monte.OnClickConfermaPalo();
        foreach (var (s, m) in BotBrain.MonteSwaps(monte.myCards, monte.monteCards, seme))
        {
            monte.OnClickMonteCard(s);
            monte.OnClickMyCard(m);
        }
        monte.OnClickConfermaCarte();
        _stock = monte.monteCards;
        _handAfterExchange = monte.myCards;
        var known = view with { Hand = monte.myCards, Stock = _stock };
        var heuristicRank = BotBrain.MonteCallRank(monte.myCards, monte.monteCards, seme);
        var ranks = new List<int> { heuristicRank };
        ranks.AddRange(Enumerable.Range(0, 10).Where(r => r != heuristicRank && !_stock.Contains(seme + 4 * r + 1)
            && !monte.myCards.Contains(seme + 4 * r + 1)).Take(2));
        var rankValues = Search(known, ranks, (deal, rank) => PlayoutTable.From(known with { Called = seme + 4 * rank }, deal.Hands, deal.Stock));
        monte.OnClickSelezionaCopagno(ranks[Enumerable.Range(0, ranks.Count).MaxBy(i => rankValues[i])]);
        monte.OnClickConfermaCompagno();
    }

    /// <summary>The stock this seat saw as the Monte caller, while its hand is still what remained of that exchange.</summary>
    private IReadOnlyList<int>? KnownStock(MatchScreen screen) =>
        _stock is not null && screen.ListPlayer.localPlayer.MyCards.All(c => _handAfterExchange.Contains(c.indexCard)) ? _stock : null;

    /// <summary>Calls, among the two strongest cards it lacks in each suit, the one that plays best.</summary>
    public int Call(MatchScreen screen)
    {
        var view = SeatView.Read(screen, KnownStock(screen));
        var first = BotBrain.Call(view.Hand, view.CardsInPlay);
        var candidates = new List<int> { first };
        for (var suit = 0; suit < 4; suit++)
            candidates.AddRange(Enumerable.Range(0, 10).Select(r => 4 * r + suit + 1)
                .Where(c => c <= view.CardsInPlay && c != first && !view.Hand.Contains(c) && !view.Seen.Contains(c)).Take(2));
        var values = Search(view, candidates, (deal, card) =>
        {
            var table = PlayoutTable.From(view, deal.Hands, deal.Stock);
            if (table.AwaitingCall)
                PlayoutTable.Call(table, card - 1);
            else
                table = PlayoutTable.From(view with { Called = card - 1 }, deal.Hands, deal.Stock);
            return table;
        });
        return candidates[Enumerable.Range(0, candidates.Count).MaxBy(i => values[i])];
    }

    /// <summary>Plays the card whose sampled deals end best for its side.</summary>
    public Carta Play(MatchScreen screen, IReadOnlyList<Carta> playable)
    {
        if (playable.Count == 1)
            return playable[0];
        var heuristic = BotBrain.Play(screen, playable).indexCard;
        var cards = playable.Select(c => c.indexCard).OrderBy(c => c == heuristic ? 0 : 1).ToList();
        var best = BestCard(SeatView.Read(screen, KnownStock(screen)), cards);
        return playable.First(c => c.indexCard == best);
    }

    /// <summary>The card of <paramref name="cards"/> (the first wins a tie) whose sampled deals end best for this seat.</summary>
    public int BestCard(SeatView view, IReadOnlyList<int> cards)
    {
        MatchState? dealt = null;
        List<int>[]? dealtHands = null;
        var table = new MatchState(view.Variante);
        var values = Search(view, cards, (deal, card) =>
        {
            // One table per sampled deal, copied for each card into the one the search plays out at once.
            if (!ReferenceEquals(deal.Hands, dealtHands))
                (dealt, dealtHands) = (PlayoutTable.From(view, deal.Hands, deal.Stock), deal.Hands);
            table.CopyFrom(dealt!);
            PlayoutTable.Play(table, card);
            return table;
        });
        return cards[Enumerable.Range(0, cards.Count).MaxBy(i => values[i])];
    }

    /// <summary>
    /// Whether this machine samples enough deals within the budget for the search to be worth its name: one card
    /// decision at the start of a fresh deal, the widest there is, is timed.
    /// </summary>
    public static bool FitsBudget(SearchBudget budget)
    {
        var deck = Enumerable.Range(1, 40).ToArray();
        new Random(1).Shuffle(deck);
        var view = new SeatView
        {
            Variante = VarianteGioco.BriscolaChiamata, Seat = 0, Hand = deck[..8], CardsInPlay = 40, TricksPerMatch = 8,
            Tricks = [[]], FirstLeader = 0, Contract = 75, Caller = 1, Called = BotBrain.Call(deck[8..16], 40) - 1, RevealedPartner = -1,
        };
        var brain = new SearchingBrain(new Random(1), budget with { MaxSamples = SearchBudget.MinimumSamples });
        // The first run pays for compiling the search, which no later decision does.
        brain.BestCard(view, view.Hand);
        brain.BestCard(view, view.Hand);
        return brain.LastSamples >= SearchBudget.MinimumSamples;
    }

    /// <summary>A fresh deal with this seat as the caller at <paramref name="contract"/>, calling as the heuristic player would.</summary>
    private static MatchState AsCaller(SeatView caller, (List<int>[] Hands, List<int> Stock) deal, int contract)
    {
        var view = caller with { Contract = contract };
        if (view.Variante == VarianteGioco.MonteEdition)
        {
            var hand = view.Hand.ToList();
            var stock = deal.Stock.ToList();
            var suit = BotBrain.RichestSuit(hand);
            foreach (var (s, m) in BotBrain.MonteSwaps(hand, stock, suit))
                (stock[s], hand[m]) = (hand[m], stock[s]);
            return PlayoutTable.From(view with { Hand = hand, Called = suit + 4 * BotBrain.MonteCallRank(hand, stock, suit) }, deal.Hands, stock);
        }
        var called = view.Variante == VarianteGioco.CataniaClassic ? -1 : BotBrain.Call(view.Hand, view.CardsInPlay) - 1;
        return PlayoutTable.From(view with { Called = called }, deal.Hands, deal.Stock);
    }

    /// <summary>
    /// The mean result, for this seat, of each candidate over the same sampled deals: coins in stakes, with the
    /// side's points as a small tie-break unless the value is compared with zero. Sampling stops at the budget's
    /// time or deal count.
    /// </summary>
    private double[] Search<T>(SeatView view, IReadOnlyList<T> candidates, Func<(List<int>[] Hands, List<int> Stock), T, MatchState> start,
        bool tieBreak = true)
    {
        var clock = Stopwatch.StartNew();
        var samplerView = view with { Called = view.Caller == view.Seat ? -1 : view.Called };
        var next = deals?.Invoke(samplerView) ?? new HandSampler(samplerView, random).Sample;
        var totals = new double[candidates.Count];
        var samples = 0;
        while (samples < budget.MaxSamples && (samples == 0 || clock.Elapsed < budget.PerDecision))
        {
            var deal = next();
            for (var i = 0; i < candidates.Count; i++)
            {
                var table = start(deal, candidates[i]);
                PlayoutTable.PlayOut(table);
                var calling = view.Seat == table.Caller || view.Seat == table.Partner;
                var side = calling ? table.CallingPoints : CardIndex.TotalPoints - table.CallingPoints;
                totals[i] += table.Payoff(view.Seat) + (tieBreak ? side / 1000.0 : 0);
            }
            samples++;
        }
        Decisions++;
        Thinking += clock.Elapsed;
        LastSamples = samples;
        Samples += samples;
        for (var i = 0; i < totals.Length; i++)
            totals[i] /= samples;
        return totals;
    }
}
