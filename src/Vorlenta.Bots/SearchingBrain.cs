using System.Diagnostics;
using Vorlenta.Bots.Search;
using Vorlenta.Game.Cards;
using Vorlenta.Game.Match;
using Vorlenta.Game.Rules;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Bots;

/// <summary>
/// How long a searching player may think per decision, at most how many deals it samples, on how many workers at
/// most (fewer when other searches run at the same time), and whose workers those are (the process's by default).
/// </summary>
public sealed record SearchBudget(TimeSpan PerDecision, int MaxSamples, int Threads = 1, SearchScheduler? Scheduler = null)
{
    /// <summary>Well under the pause a computer player takes before acting, so people never wait for it; the time, not the cap, ends a search.</summary>
    public static SearchBudget Default { get; } = new(TimeSpan.FromMilliseconds(200), 20_000, Environment.ProcessorCount);

    /// <summary>Fewer deals than this in the budget and the search is no better than a guess.</summary>
    public const int MinimumSamples = 60;
}

/// <summary>
/// A computer player that searches: for each decision it deals the cards its seat has not seen in ways that
/// agree with what its screen has shown (the likelier the better they explain the others' bids and cards), plays
/// every deal out with the heuristic players once per possible move, passing included, and takes the move whose
/// mean coin result is best. It reads only what its own seat's screen shows.
/// </summary>
/// <param name="deals">Where its deals come from; by default <see cref="HandSampler"/> on what its seat has seen.</param>
public sealed class SearchingBrain(Random random, SearchBudget budget, Func<SeatView, Random, IDealSampler>? deals = null) : IComputerPlayer
{
    private const int Pass = -1;

    /// <summary>A Chiama-due rank that says the search had no time: the heuristic player bids instead.</summary>
    private const int Heuristic = -2;

    private readonly BotBrain _heuristic = new(random);
    private TimeSpan? _due;

    private IReadOnlyList<int>? _stock;
    private IReadOnlyList<int> _handAfterExchange = [];
    private (ulong Key, Task<object> Answer)? _pondered;

    /// <summary>Decisions taken by search, and the time they took, for the strength harness.</summary>
    public int Decisions { get; private set; }

    public TimeSpan Thinking { get; private set; }

    /// <summary>Deals played out per candidate in the last decision.</summary>
    public int LastSamples { get; private set; }

    /// <summary>Deals played out per candidate over all decisions.</summary>
    public long Samples { get; private set; }

    /// <summary>Decisions taken as the heuristic player takes them, because no search worker was free before they were due.</summary>
    public int FellBack { get; private set; }

    private SearchScheduler Scheduler => budget.Scheduler ?? SearchScheduler.Shared;

    /// <summary>The next decision is due in <paramref name="left"/>: its search ends by then, however busy the workers are.</summary>
    public void DueIn(TimeSpan left) => _due = Scheduler.Now + left;

    /// <summary>
    /// Bids while taking the contract is worth more than passing on the sampled deals: the next round number a
    /// person would say when that is worth it, else the next bid.
    /// </summary>
    public BidDecision Bid(MatchScreen screen, Chiamata asta)
    {
        _stock = null;
        if (asta.pezzenteButtonVisible)
            return BidDecision.Pezzente;
        var contract = Answer(screen, BidThought(screen, asta), () => _heuristic.Bid(screen, asta) is { Choice: BotBrain.BidChoice.Bid } bid ? bid.Points : Pass);
        return contract == Pass ? BidDecision.Pass : BidDecision.Bid(contract);
    }

    private Func<int> BidThought(MatchScreen screen, Chiamata asta)
    {
        var rnd = Fork();
        var view = SeatView.Read(screen, null);
        var me = view.Seat;
        var punti = asta.Punti;
        var step = BidDecision.Step(punti - 1, Chiamata.ChiamataMassima);
        List<int> contracts = step > punti ? [step, punti, Pass] : [punti, Pass];
        return () =>
        {
            var values = Search(rnd, view, contracts, () => (deal, contract, draw) =>
            {
                // Bidding is valued as taking the contract at the bid: outbid, it decides again at the next turn.
                var (caller, reached) = contract == Pass ? AuctionModel.AfterPass(view, me, deal, draw) : (me, contract);
                return caller < 0 ? null : AsCaller(view, caller, deal, reached);
            }, tieBreak: false);
            // The round number when it beats passing, else the next bid when that does.
            var worth = Enumerable.Range(0, contracts.Count - 1).FirstOrDefault(i => values[i] > values[^1], -1);
            return worth >= 0 ? contracts[worth] : Pass;
        };
    }

    /// <summary>Bids the named rank, or one a little lower, when that contract is worth more than passing; passes otherwise.</summary>
    public void BidChiamaDue(MatchScreen screen, ChiamataChiamaDue asta)
    {
        _stock = null;
        if (asta.pezzenteButtonVisible)
        {
            asta.OnClickPezzente();
            return;
        }
        var start = asta.IndiceCarta;
        var rank = Answer(screen, ChiamaDueThought(screen, asta), () => Heuristic);
        if (rank == Heuristic)
        {
            _heuristic.BidChiamaDue(screen, asta);
            return;
        }
        if (rank == Pass)
        {
            asta.OnClickPassa();
            return;
        }
        for (var r = start; r < rank; r++)
            asta.OnClickAvanti();
        asta.UIButtonChiama();
    }

    private Func<int> ChiamaDueThought(MatchScreen screen, ChiamataChiamaDue asta)
    {
        var rnd = Fork();
        var view = SeatView.Read(screen, null);
        var me = view.Seat;
        var start = asta.IndiceCarta;
        var punti = asta.Punti;
        var named = screen.Context.BriscolaManager.IndiceCartaChiamaDue;
        var holder = named < 0 ? -1 : screen.ListPlayer.Players.FirstOrDefault(p => p.IdPlayer != me && !p.SlotPlayer.passoManager.Value
            && p.SlotPlayer.puntichiamatiManager.IndiceCartaChiamaDue == named)?.IdPlayer ?? -1;
        var ranks = Enumerable.Range(start, Math.Min(3, ChiamataChiamaDue.IndiceDue - start + 1)).Append(Pass).ToList();
        var baseContract = screen.Context.MatchManager.StartChiamta + 1;
        return () => ranks[Best(Search(rnd, view, ranks, () => (deal, rank, draw) =>
        {
            var (caller, last, contract) = rank == Pass
                ? AuctionModel.AfterPassChiamaDue(view, me, named, holder, deal, draw)
                : (me, rank, rank == ChiamataChiamaDue.IndiceDue ? Math.Max(punti, baseContract) : baseContract);
            if (caller < 0)
                return null;
            var hand = caller == me ? view.Hand : deal.Hands[caller];
            var called = 4 * last + BotBrain.SemeChiamaDue(hand, last);
            return PlayoutTable.From(view with { Caller = caller, Contract = contract, Called = called }, deal.Hands, deal.Stock);
        }, tieBreak: false))];
    }

    /// <summary>The suit of the named rank whose call plays best on the sampled deals.</summary>
    public int SemeChiamaDue(MatchScreen screen) => Answer(screen, SemeThought(screen), () => BotBrain.SemeChiamaDue(screen));

    private Func<int> SemeThought(MatchScreen screen)
    {
        var rnd = Fork();
        var view = SeatView.Read(screen, null);
        var rank = screen.Context.BriscolaManager.IndiceCartaChiamaDue;
        var first = BotBrain.SemeChiamaDue(view.Hand, rank);
        var suits = Enumerable.Range(0, 4).OrderBy(s => s == first ? 0 : 1).ToList();
        return () => suits[Best(Search(rnd, view, suits, () => (deal, suit, _) => PlayoutTable.From(view with { Called = 4 * rank + suit }, deal.Hands, deal.Stock)))];
    }

    /// <summary>
    /// Monte: picks the trump suit on deals that also sample the stock it has not seen yet, exchanges as the heuristic
    /// player does, then calls the rank that plays best now that it knows the stock.
    /// </summary>
    public void Monte(MatchScreen screen, MonteManager monte)
    {
        var (seme, swaps, rank) = Answer(screen, MonteThought(screen, monte), () => HeuristicMonte(screen, monte));
        monte.OnClickPalo(seme);
        monte.OnClickConfermaPalo();
        foreach (var (s, m) in swaps)
        {
            monte.OnClickMonteCard(s);
            monte.OnClickMyCard(m);
        }
        monte.OnClickConfermaCarte();
        _stock = monte.monteCards;
        _handAfterExchange = monte.myCards;
        monte.OnClickSelezionaCopagno(rank);
        monte.OnClickConfermaCompagno();
    }

    /// <summary>The suit, chosen without looking at the stock, then the exchange and the rank to call with it in view.</summary>
    private Func<(int Seme, List<(int Stock, int Mine)> Swaps, int Rank)> MonteThought(MatchScreen screen, MonteManager monte)
    {
        var rnd = Fork();
        var view = SeatView.Read(screen, null) with { FirstLeader = screen.ListPlayer.localPlayer.IdPlayer };
        var panelHand = monte.myCards;
        var panelStock = monte.monteCards;
        return () =>
        {
            var first = BotBrain.RichestSuit(view.Hand);
            var suits = Enumerable.Range(0, 4).OrderBy(s => s == first ? 0 : 1).ToList();
            var seme = suits[Best(Search(rnd, view, suits, () => (deal, suit, _) =>
            {
                var hand = view.Hand.ToList();
                var stock = deal.Stock.ToList();
                foreach (var (s, m) in BotBrain.MonteSwaps(hand, stock, suit))
                    (stock[s], hand[m]) = (hand[m], stock[s]);
                var called = suit + 4 * BotBrain.MonteCallRank(hand, stock, suit);
                return PlayoutTable.From(view with { Hand = hand, Called = called }, deal.Hands, stock);
            }))];
            var options = new List<(List<(int Stock, int Mine)> Swaps, List<int> Hand, List<int> Stock, int Rank)>();
            foreach (var swaps in MonteExchanges(panelHand, panelStock, seme))
            {
                var myCards = panelHand.ToList();
                var stockCards = panelStock.ToList();
                foreach (var (s, m) in swaps)
                    (stockCards[s], myCards[m]) = (myCards[m], stockCards[s]);
                var heuristicRank = BotBrain.MonteCallRank(myCards, stockCards, seme);
                options.Add((swaps, myCards, stockCards, heuristicRank));
                // Other ranks only with the heuristic exchange: the candidates stay few enough to sample well.
                if (options.Count == 1)
                    options.AddRange(Enumerable.Range(0, 10).Where(r => r != heuristicRank && !stockCards.Contains(seme + 4 * r + 1)
                        && !myCards.Contains(seme + 4 * r + 1)).Take(2).Select(r => (swaps, myCards, stockCards, r)));
            }
            // The cards it has not seen are the same whatever it puts back: the deals are drawn once for all.
            var known = view with { Hand = options[0].Hand, Stock = options[0].Stock };
            var (swapsMade, _, _, rank) = options[Best(Search(rnd, known, options, () => (deal, o, _) =>
                PlayoutTable.From(known with { Hand = o.Hand, Stock = o.Stock, Called = seme + 4 * o.Rank }, deal.Hands, deal.Stock)))];
            return (seme, swapsMade, rank);
        };
    }

    /// <summary>The heuristic player's Monte: its richest suit, its exchange, and its call after that exchange.</summary>
    private static (int Seme, List<(int Stock, int Mine)> Swaps, int Rank) HeuristicMonte(MatchScreen screen, MonteManager monte)
    {
        var seme = BotBrain.RichestSuit(screen.ListPlayer.localPlayer.MyCards.Select(c => c.indexCard).ToList());
        var swaps = BotBrain.MonteSwaps(monte.myCards, monte.monteCards, seme);
        var hand = monte.myCards.ToList();
        var stock = monte.monteCards.ToList();
        foreach (var (s, m) in swaps)
            (stock[s], hand[m]) = (hand[m], stock[s]);
        return (seme, swaps, BotBrain.MonteCallRank(hand, stock, seme));
    }

    /// <summary>
    /// The exchanges worth trying with <paramref name="seme"/> as trump: the heuristic one first, then one swap
    /// fewer and one swap more (the best card left in the stock for the worst left in the hand).
    /// </summary>
    private static List<List<(int Stock, int Mine)>> MonteExchanges(IReadOnlyList<int> hand, IReadOnlyList<int> stock, int seme)
    {
        var heuristic = BotBrain.MonteSwaps(hand, stock, seme);
        var exchanges = new List<List<(int, int)>> { heuristic };
        if (heuristic.Count > 0)
            exchanges.Add(heuristic[..^1]);
        var mine = hand.ToList();
        var monte = stock.ToList();
        foreach (var (s, m) in heuristic)
            (monte[s], mine[m]) = (mine[m], monte[s]);
        var best = Enumerable.Range(0, monte.Count).MaxBy(i => BotBrain.MonteValue(monte[i], seme));
        var worst = Enumerable.Range(0, mine.Count).MinBy(i => BotBrain.MonteValue(mine[i], seme));
        exchanges.Add([.. heuristic, (best, worst)]);
        return exchanges;
    }

    /// <summary>The stock this seat saw as the Monte caller, while its hand is still what remained of that exchange.</summary>
    private IReadOnlyList<int>? KnownStock(MatchScreen screen) =>
        _stock is not null && screen.ListPlayer.localPlayer.MyCards.All(c => _handAfterExchange.Contains(c.indexCard)) ? _stock : null;

    /// <summary>Calls, among the two strongest cards it lacks in each suit, the one that plays best.</summary>
    public int Call(MatchScreen screen) => Answer(screen, CallThought(screen), () => BotBrain.Call(screen));

    private Func<int> CallThought(MatchScreen screen)
    {
        var rnd = Fork();
        var view = SeatView.Read(screen, KnownStock(screen));
        var first = BotBrain.Call(view.Hand, view.CardsInPlay);
        var candidates = new List<int> { first };
        for (var suit = 0; suit < 4; suit++)
            candidates.AddRange(Enumerable.Range(0, 10).Select(r => 4 * r + suit + 1)
                .Where(c => c <= view.CardsInPlay && c != first && !view.Hand.Contains(c) && !view.Seen.Contains(c)).Take(2));
        return () => candidates[Best(Search(rnd, view, candidates, () => (deal, card, _) =>
        {
            var table = PlayoutTable.From(view, deal.Hands, deal.Stock);
            if (table.AwaitingCall)
                PlayoutTable.Call(table, card - 1);
            else
                table = PlayoutTable.From(view with { Called = card - 1 }, deal.Hands, deal.Stock);
            return table;
        }))];
    }

    /// <summary>Plays the card whose sampled deals end best for its side.</summary>
    public Carta Play(MatchScreen screen, IReadOnlyList<Carta> playable)
    {
        if (playable.Count == 1)
            return playable[0];
        var best = Answer(screen, PlayThought(screen, playable), () => BotBrain.Play(screen, playable).indexCard);
        return playable.First(c => c.indexCard == best);
    }

    private Func<int> PlayThought(MatchScreen screen, IReadOnlyList<Carta> playable)
    {
        var rnd = Fork();
        var heuristic = BotBrain.Play(screen, playable).indexCard;
        var cards = playable.Select(c => c.indexCard).OrderBy(c => c == heuristic ? 0 : 1).ToList();
        var view = SeatView.Read(screen, KnownStock(screen));
        return () => BestCard(view, cards, rnd);
    }

    /// <summary>The card of <paramref name="cards"/> (the first wins a tie) whose sampled deals end best for this seat.</summary>
    public int BestCard(SeatView view, IReadOnlyList<int> cards, Random? rnd = null)
    {
        var values = Search(rnd ?? random, view, cards, () =>
        {
            // One table per sampled deal, copied for each card into the one the search plays out at once.
            MatchState? dealt = null;
            List<int>[]? dealtHands = null;
            var table = new MatchState(view.Variante);
            return (deal, card, _) =>
            {
                if (!ReferenceEquals(deal.Hands, dealtHands))
                    (dealt, dealtHands) = (PlayoutTable.From(view, deal.Hands, deal.Stock), deal.Hands);
                table.CopyFrom(dealt!);
                PlayoutTable.Play(table, card);
                return table;
            };
        });
        return cards[Best(values)];
    }

    /// <summary>
    /// Whether this machine samples enough deals within the budget for the search to be worth its name: one card
    /// decision at the start of a fresh deal, the widest there is, is timed on one thread.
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
        var brain = new SearchingBrain(new Random(1), budget with { MaxSamples = SearchBudget.MinimumSamples, Threads = 1 });
        try
        {
            // The first run pays for compiling the search, which no later decision does.
            brain.BestCard(view, view.Hand);
            brain.BestCard(view, view.Hand);
        }
        catch (NoTimeLeft)
        {
            return false;
        }
        return brain.LastSamples >= SearchBudget.MinimumSamples;
    }

    /// <summary>
    /// A fresh deal with <paramref name="caller"/> taking the contract at <paramref name="contract"/> and calling as the
    /// heuristic player would; in Monte it first exchanges with the stock as the heuristic player does.
    /// </summary>
    private static MatchState AsCaller(SeatView view, int caller, SampledDeal deal, int contract)
    {
        var monte = view.Variante == VarianteGioco.MonteEdition;
        view = view with { Caller = caller, Contract = contract, FirstLeader = monte ? caller : view.FirstLeader };
        var hand = (caller == view.Seat ? view.Hand : deal.Hands[caller]).ToList();
        if (!monte)
        {
            var called = view.Variante == VarianteGioco.CataniaClassic ? -1 : BotBrain.Call(hand, view.CardsInPlay) - 1;
            return PlayoutTable.From(view with { Called = called }, deal.Hands, deal.Stock);
        }
        var stock = deal.Stock.ToList();
        var suit = BotBrain.RichestSuit(hand);
        foreach (var (s, m) in BotBrain.MonteSwaps(hand, stock, suit))
            (stock[s], hand[m]) = (hand[m], stock[s]);
        view = view with { Called = suit + 4 * BotBrain.MonteCallRank(hand, stock, suit) };
        if (caller == view.Seat)
            return PlayoutTable.From(view with { Hand = hand }, deal.Hands, stock);
        var hands = deal.Hands.ToArray();
        hands[caller] = hand;
        return PlayoutTable.From(view, hands, stock);
    }

    /// <summary>The first candidate with the highest value.</summary>
    private static int Best(double[] values) => Enumerable.Range(0, values.Length).MaxBy(i => values[i]);

    /// <summary>
    /// Starts thinking, on a thread of its own, about what the screen asks of this seat now, so that the loop that
    /// runs the screen never waits for a search; true once the answer is ready (or nothing is asked).
    /// </summary>
    /// <param name="left">How long until the decision is due: the search ends by then.</param>
    public bool Ponder(MatchScreen screen, TimeSpan? left = null)
    {
        var key = Key(screen);
        if (_pondered is { } pondered && pondered.Key == key)
            return pondered.Answer.IsCompleted;
        Func<object>? thought = screen switch
        {
            { AstaPanel: { IsOpen: true } asta } => Boxed(BidThought(screen, asta)),
            { AstaChiamaDuePanel: { IsOpen: true } due } => due.pezzenteButtonVisible ? null : Boxed(ChiamaDueThought(screen, due)),
            { PaloPanel.IsOpen: true } => Boxed(SemeThought(screen)),
            { MontePanel: { IsOpen: true } monte } => Boxed(MonteThought(screen, monte)),
            { CompagnoPanel.IsOpen: true } => Boxed(CallThought(screen)),
            _ when !screen.PrendiManager.prendiButtonClickable && screen.ListPlayer.localPlayer is { IsMyturn: true } local
                && local.MyCards.Where(c => c.Clickable).ToList() is { Count: > 1 } playable => Boxed(PlayThought(screen, playable)),
            _ => null,
        };
        if (screen.AstaPanel is { IsOpen: true, pezzenteButtonVisible: true })
            thought = null;
        if (thought is null)
            return true;
        _due = left is { } l ? Scheduler.Now + l : null;
        // Its own thread, not the pool's: it mostly waits for the search workers, and the pool serves the server.
        _pondered = (key, Task.Factory.StartNew(thought, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default));
        return false;
    }

    /// <summary>A generator of its own for one thought, drawn where the thought is formed: the brain's is not for two threads.</summary>
    private Random Fork() => new(random.Next());

    private static Func<object> Boxed<T>(Func<T> thought) => () => thought()!;

    /// <summary>The match as this seat's screen shows it: a pondered answer holds while it stays the same.</summary>
    private static ulong Key(MatchScreen screen) => MatchStateHash.Compute(screen.Context);

    /// <summary>
    /// The pondered answer to this very question when there is one; otherwise the thought, thought now; the
    /// heuristic player's answer when the search had no time.
    /// </summary>
    private T Answer<T>(MatchScreen screen, Func<T> thought, Func<T> heuristic)
    {
        var pondered = _pondered;
        _pondered = null;
        try
        {
            return pondered is { } p && p.Key == Key(screen) ? (T)p.Answer.GetAwaiter().GetResult() : thought();
        }
        catch (NoTimeLeft)
        {
            FellBack++;
            ComputerPlayerMetrics.FellBack();
            return heuristic();
        }
        finally
        {
            _due = null;
        }
    }

    /// <summary>The search ended before any worker reached it.</summary>
    private sealed class NoTimeLeft : Exception;

    /// <summary>
    /// The mean result, for this seat, of each candidate over the same sampled deals: coins in stakes, with the
    /// side's points as a small tie-break unless values are compared with passing.
    /// </summary>
    private double[] Search<T>(Random rnd, SeatView view, IReadOnlyList<T> candidates, Func<DealSearch.Start<T>> start, bool tieBreak = true)
    {
        var clock = Stopwatch.StartNew();
        var samplerView = view with { Called = view.Caller == view.Seat ? -1 : view.Called };
        var result = DealSearch.Run(view.Seat, candidates, rnd => deals?.Invoke(samplerView, rnd) ?? new HandSampler(samplerView, rnd), start,
            budget, rnd, tieBreak, _due);
        if (result.FellBack)
            throw new NoTimeLeft();
        Decisions++;
        Thinking += clock.Elapsed;
        LastSamples = result.Samples;
        Samples += result.Samples;
        return result.Values;
    }
}
