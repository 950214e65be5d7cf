/*
 * Measures how much computer players win over the heuristic one, or, when the first argument is
 * "tables", hands over to ManyTables and ends. For each variant, PlayDeal runs in parallel once
 * per deal number and calls PlayMatch for a baseline and for each tested seat. A DealRow gathers
 * one deal's outcomes, times and sample counts by Kind. The rows are then sorted and reduced to
 * printed rates, timings and gains with confidence intervals. Decks and random generators are
 * seeded from the deal number, so the matches of a deal can be compared seat by seat.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Vorlenta.Bots;
using Vorlenta.Bots.Bench;
using Vorlenta.Game.Net;
using Vorlenta.Game.Testing;
using Vorlenta.Protocol.Rooms;
using static Vorlenta.Game.Cards.BriscolaConstant;

// Duplicate deals: every deck is played once by five heuristic players, five more times with one searching
// player in each seat in turn, and five more with one seeing-all player (the searching player fed the true deal),
// the others' choices and the dealer unchanged, so the cards' luck cancels in the differences.
// Arguments: [deals per variant] [variants, comma-separated] [search milliseconds] [search deal cap] [tables at once]
// or: tables [table counts, comma-separated] [seconds per count] [search milliseconds] [pause seconds, 0 for none]
if (args.Length > 0 && args[0] == "tables")
{
    var counts = args.Length > 1 ? args[1].Split(',').Select(int.Parse).ToArray() : [1, 10, 100];
    var seconds = args.Length > 2 ? double.Parse(args[2]) : 20;
    // Only the time per decision is replaced here; the deal cap and the other settings stay at
    // their defaults, and ManyTables adds its shared scheduler itself.
    var tableBudget = SearchBudget.Default with
    {
        PerDecision = TimeSpan.FromMilliseconds(args.Length > 3 ? double.Parse(args[3]) : SearchBudget.Default.PerDecision.TotalMilliseconds),
    };
    ManyTables.Run(counts, TimeSpan.FromSeconds(seconds), tableBudget, args.Length > 4 ? double.Parse(args[4]) : Pace.SecondiPredefiniti);
    return;
}

var deals = args.Length > 0 ? int.Parse(args[0]) : 200;
var variants = args.Length > 1
    ? args[1].Split(',').Select(Enum.Parse<VarianteGioco>).ToArray()
    : [VarianteGioco.BriscolaChiamata, VarianteGioco.CataniaClassic, VarianteGioco.MonteEdition, VarianteGioco.ChiamaDue];
var budget = SearchBudget.Default with
{
    PerDecision = TimeSpan.FromMilliseconds(args.Length > 2 ? double.Parse(args[2]) : SearchBudget.Default.PerDecision.TotalMilliseconds),
    MaxSamples = args.Length > 3 ? int.Parse(args[3]) : SearchBudget.Default.MaxSamples,
};
// Also the parallelism of the whole run: thinking is measured in wall-clock time, so tables
// competing for cores lengthen the measured decisions.
var threads = args.Length > 4 ? int.Parse(args[4]) : Environment.ProcessorCount;
const ModalitaGioco stake = ModalitaGioco.Gambling;
Console.WriteLine($"duplicate deals: {deals} per variant, 11 matches each (all heuristic, then the searching player and the seeing-all " +
    $"player in each seat), stake {stake}; search budget {budget.PerDecision.TotalMilliseconds:0} ms or {budget.MaxSamples} deals per decision; " +
    $"{threads} tables at once (decisions per second are per table)");

foreach (var variante in variants)
{
    var clock = Stopwatch.StartNew();
    var rows = new ConcurrentBag<DealRow>();
    // Deals finish in any order, hence the concurrent bag; each worker fills a row of its own, and
    // sorting by deal afterwards makes the order repeatable.
    Parallel.For(0, deals, new ParallelOptions { MaxDegreeOfParallelism = threads }, d => rows.Add(PlayDeal(variante, d, budget)));
    var all = rows.OrderBy(r => r.Deal).ToList();
    Console.WriteLine();
    Console.WriteLine($"{variante} ({all.Count} deals, {clock.Elapsed.TotalSeconds:0} s)");
    foreach (var kind in Enum.GetValues<Kind>())
        Report(kind, all.SelectMany(r => r.Results[kind]).ToList(), all.Sum(r => r.Decisions[kind]), all.Aggregate(TimeSpan.Zero, (t, r) => t + r.Thinking[kind]));
    foreach (var kind in new[] { Kind.Searching, Kind.SeeingAll })
    {
        var decisions = all.Sum(r => r.Decisions[kind]);
        // Total time over total decisions, so a deal with many decisions weighs more than one with
        // few; it is not a mean of per-deal means.
        var ms = all.Sum(r => r.Thinking[kind].TotalMilliseconds) / decisions;
        var heuristicMs = all.Sum(r => r.Thinking[Kind.Heuristic].TotalMilliseconds) / all.Sum(r => r.Decisions[Kind.Heuristic]);
        Console.WriteLine($"  a {Name(kind)} decision takes {ms:0.0} ms on average, {ms / heuristicMs:0.0}x a heuristic one, " +
            $"{all.Sum(r => r.Samples[kind]) / (double)decisions:0} deals sampled (budget {budget.PerDecision.TotalMilliseconds:0} ms)");
    }
    // Both lists come from the same sorted rows, so index i is the same deal in each. Ratio needs
    // that pairing for its covariance.
    var searching = all.Select(r => r.Gain(Kind.Searching)).ToList();
    var seeing = all.Select(r => r.Gain(Kind.SeeingAll)).ToList();
    foreach (var (kind, gains) in new[] { (Kind.Searching, searching), (Kind.SeeingAll, seeing) })
    {
        var (mean, half) = Statistics.Mean(gains);
        // The verdict depends on whether the interval clears zero: a mean of 0.8 with half-width
        // 0.5 gives 0.3 to 1.3, stronger, while half-width 1.0 gives -0.2 to 1.8, no difference
        // shown. With a single deal the half-width is NaN, both comparisons are false and the last
        // wording is printed.
        var verdict = mean - half > 0 ? "stronger" : mean + half < 0 ? "weaker" : "the interval includes zero: no difference shown";
        Console.WriteLine($"  {Name(kind)} − heuristic, same deal and seat: {Statistics.FormatInterval(mean, half)} coins/match, 95% CI ({verdict})");
    }
    // Mean gain over mean gain, not a mean of per-deal ratios: gains of 1.5 and 2.0 coins give
    // 0.75.
    var (ratio, ratioHalf) = Statistics.Ratio(searching, seeing);
    Console.WriteLine($"  share of the seeing-all player's gain the searching player takes: {Statistics.FormatInterval(ratio, ratioHalf, "0.00")}, 95% CI (delta method over deals)");
}

static string Name(Kind kind) => kind switch { Kind.Searching => "searching", Kind.SeeingAll => "seeing-all", _ => "heuristic" };

static void Report(Kind kind, List<SeatResult> results, int decisions, TimeSpan thinking)
{
    // Calling is true for the caller's partner as well as the caller, so contracts kept and
    // contract values are taken from the narrower callers list.
    var calling = results.Where(r => r.Calling).ToList();
    var callers = results.Where(r => r.Caller).ToList();
    Console.WriteLine($"  {Name(kind),-10} coins/match {Statistics.FormatMean(results.Select(r => (double)r.Coins).ToList())}" +
        $" | calling side wins {Statistics.FormatRate(calling.Count(r => r.Won), calling.Count)}" +
        $" | won the auction {Statistics.FormatRate(callers.Count, results.Count)}" +
        $" | contracts kept {Statistics.FormatRate(callers.Count(r => r.Won), callers.Count)}" +
        $" | its contracts {Statistics.FormatMean(callers.Select(r => (double)r.Contract).ToList(), "0.0")}");
    // The floor of 1e-9 seconds keeps the division finite when no thinking time was recorded.
    Console.WriteLine($"  {"",-10} side points when calling {Statistics.FormatMean(calling.Select(r => (double)r.SidePoints).ToList(), "0.0")}" +
        $" | points thrown to a side-mate's trick {Statistics.FormatMean(results.Select(r => (double)r.PointsToPartner).ToList(), "0.0")}" +
        $" | {decisions / Math.Max(1e-9, thinking.TotalSeconds):0} decisions/s ({decisions} decisions)");
}

static DealRow PlayDeal(VarianteGioco variante, int deal, SearchBudget budget)
{
    var cards = variante == VarianteGioco.CataniaClassic ? 35 : 40;
    var deck = Enumerable.Range(1, cards).ToArray();
    // The shuffle depends only on deal and variant, so a deal number gives the same deck whatever
    // the number of deals or threads.
    new Random(7919 * deal + (int)variante).Shuffle(deck);
    // Seat -1 matches none of the seats 0 to 4, so all five players are heuristic.
    var baseline = PlayMatch(variante, deck, deal, -1, Kind.Heuristic, budget);
    var row = new DealRow(deal);
    for (var seat = 0; seat < 5; seat++)
    {
        // The one baseline match supplies a result for each seat. Adding every kind once per pass
        // keeps the lists aligned by seat, which Gain relies on when it zips them.
        row.Add(Kind.Heuristic, baseline[seat]);
        foreach (var kind in new[] { Kind.Searching, Kind.SeeingAll })
            row.Add(kind, PlayMatch(variante, deck, deal, seat, kind, budget)[seat]);
    }
    return row;
}

// Plays one match on a table of its own and returns the deciders indexed by seat, each holding its
// result.
static ComputerDecider[] PlayMatch(VarianteGioco variante, int[] deck, int deal, int seat, Kind kind, SearchBudget budget)
{
    var table = new MatchTable(variante, ModalitaGioco.Gambling, seed: 1 + deal);
    table.Room.KeepHistory = false;
    foreach (var replica in table.Replicas)
    {
        replica.RecordFingerprints = false;
        replica.Log.Keep = false;
    }
    var deciders = Enumerable.Range(0, 5).Select(s =>
    {
        // The seed depends on deal and seat but not on kind, so a seat's generator starts alike in
        // each match of the deal.
        var random = new Random(31 * deal + s);
        IComputerPlayer player = s != seat ? new BotBrain(random)
            : kind == Kind.SeeingAll ? SeeingAll.Create(table, random, budget)
            : ComputerPlayerFactory.Create(ComputerLevel.Searching, random, budget);
        return new ComputerDecider(player);
    }).ToArray();
    table.SetDeciders(s => deciders[s]);
    table.OpenMatchScreens();
    table.RigNextDeck(deck);
    // Only the first deal is rigged: a re-deal after a pointless hand or five passes shuffles from the table's seed.
    var master = table.Master;
    master.Room.Raised += (code, _) =>
    {
        if (code == (byte)MatchEvent.NuovaPartita)
            master.Random.Rigged = false;
    };
    // Runs until every seat has closed its end-of-match popup, which is when ComputerDecider sets
    // the Result that DealRow.Add reads.
    table.RunUntil(() => deciders.All(d => d.Result is not null), maxSeconds: 24 * 3600);
    return deciders;
}

enum Kind { Heuristic, Searching, SeeingAll }

/// <summary>
/// Every dictionary starts with an entry for each Kind, so Add can accumulate without checking for
/// missing keys.
/// </summary>
sealed class DealRow(int deal)
{
    public int Deal { get; } = deal;
    public Dictionary<Kind, List<SeatResult>> Results { get; } = Enum.GetValues<Kind>().ToDictionary(k => k, _ => new List<SeatResult>());
    public Dictionary<Kind, int> Decisions { get; } = Enum.GetValues<Kind>().ToDictionary(k => k, _ => 0);
    public Dictionary<Kind, TimeSpan> Thinking { get; } = Enum.GetValues<Kind>().ToDictionary(k => k, _ => TimeSpan.Zero);
    public Dictionary<Kind, long> Samples { get; } = Enum.GetValues<Kind>().ToDictionary(k => k, _ => 0L);

    public void Add(Kind kind, ComputerDecider seat)
    {
        Results[kind].Add(seat.Result!);
        Decisions[kind] += seat.Decisions;
        Thinking[kind] += seat.Thinking;
        // Heuristic players are not a SearchingBrain and count zero samples; the seeing-all player
        // is one, so its repeated playouts are counted.
        Samples[kind] += (seat.Player as SearchingBrain)?.Samples ?? 0;
    }

    /// <summary>What this kind won over the heuristic player in the same seat, averaged over the five seats.</summary>
    public double Gain(Kind kind) => Results[kind].Zip(Results[Kind.Heuristic], (s, h) => (double)(s.Coins - h.Coins)).Average();
}
