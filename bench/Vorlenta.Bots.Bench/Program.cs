/*
 * Measures how much stronger the searching player is than the heuristic one, and what its
 * decisions cost. For each variant, PlayDeal runs in parallel over the deal numbers and calls
 * PlayMatch six times with one deck: once as the baseline and once per searching seat. Each call
 * returns five ComputerDeciders, whose results and timings are gathered in a DealRow. When a
 * variant's deals are done, Report prints each kind of player, and the paired coin differences
 * give the verdict.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Vorlenta.Bots;
using Vorlenta.Bots.Bench;
using Vorlenta.Game.Net;
using Vorlenta.Game.Testing;
using Vorlenta.Protocol.Rooms;
using static Vorlenta.Game.Cards.BriscolaConstant;

// Duplicate deals: every deck is played once by five heuristic players and five more times with one searching
// player in each seat in turn, the others' choices and the dealer unchanged, so the cards' luck cancels in the
// difference between the searching player and the heuristic player it replaced.
// Arguments: [deals per variant] [variants, comma-separated] [search milliseconds] [search deal cap] [tables at once]
var deals = args.Length > 0 ? int.Parse(args[0]) : 200;
// Names must match the enum's spelling and case, since Enum.Parse throws on anything else.
var variants = args.Length > 1
    ? args[1].Split(',').Select(Enum.Parse<VarianteGioco>).ToArray()
    : [VarianteGioco.BriscolaChiamata, VarianteGioco.CataniaClassic, VarianteGioco.MonteEdition, VarianteGioco.ChiamaDue];
var budget = new SearchBudget(TimeSpan.FromMilliseconds(args.Length > 2 ? double.Parse(args[2]) : SearchBudget.Default.PerDecision.TotalMilliseconds),
    args.Length > 3 ? int.Parse(args[3]) : SearchBudget.Default.MaxSamples);
var threads = args.Length > 4 ? int.Parse(args[4]) : Environment.ProcessorCount;
// Only the heading uses this constant. PlayMatch names the mode its tables are opened with, so a
// change of stake has to be made in both places.
const ModalitaGioco stake = ModalitaGioco.Gambling;
Console.WriteLine($"duplicate deals: {deals} per variant, 6 matches each (all heuristic, then the searching player in each seat), " +
    $"stake {stake}; search budget {budget.PerDecision.TotalMilliseconds:0} ms or {budget.MaxSamples} deals per decision; " +
    $"{threads} tables at once (decisions per second are per table)");

foreach (var variante in variants)
{
    var clock = Stopwatch.StartNew();
    var rows = new ConcurrentBag<DealRow>();
    // Each deal builds its own tables and its own row, so the workers share only the bag, which
    // accepts adds from several threads.
    Parallel.For(0, deals, new ParallelOptions { MaxDegreeOfParallelism = threads }, d => rows.Add(PlayDeal(variante, d, budget)));
    // The bag returns rows in no fixed order, and sorting by deal makes the lists below
    // repeatable.
    var all = rows.OrderBy(r => r.Deal).ToList();
    Console.WriteLine();
    Console.WriteLine($"{variante} ({all.Count} deals, {clock.Elapsed.TotalSeconds:0} s)");
    Report("searching", all.SelectMany(r => r.Searching).ToList(), all.Sum(r => r.SearchDecisions), all.Aggregate(TimeSpan.Zero, (t, r) => t + r.SearchThinking));
    Report("heuristic", all.SelectMany(r => r.Heuristic).ToList(), all.Sum(r => r.HeuristicDecisions), all.Aggregate(TimeSpan.Zero, (t, r) => t + r.HeuristicThinking));
    // Total decisions over total thinking time, so long matches weigh more than short ones. A rate
    // of 50 a second is printed as 20.0 ms a decision.
    var searchRate = all.Sum(r => r.SearchDecisions) / all.Sum(r => r.SearchThinking.TotalSeconds);
    var heuristicRate = all.Sum(r => r.HeuristicDecisions) / all.Sum(r => r.HeuristicThinking.TotalSeconds);
    Console.WriteLine($"  a searching decision takes {1000 / searchRate:0.0} ms on average, {heuristicRate / searchRate:0}x a heuristic one " +
        $"(budget {budget.PerDecision.TotalMilliseconds:0} ms)");
    // The five seats of a deal share a deck and are not independent, so they are averaged into one
    // value first: differences of 3, -1, 0, 2 and 1 coins count as a single 1.0. The interval then
    // rests on the number of deals, 200 by default, not on 1,000 seats. Zip pairs by position,
    // which works because PlayDeal adds to both lists in seat order.
    var difference = all.Select(r => r.Searching.Zip(r.Heuristic, (s, h) => (double)(s.Coins - h.Coins)).Average()).ToList();
    var (mean, half) = Statistics.Mean(difference);
    // With a single deal the half-width is NaN, both comparisons are false and the last text is
    // chosen.
    var verdict = mean - half > 0 ? "searching is stronger" : mean + half < 0 ? "heuristic is stronger" : "the interval includes zero: no difference shown";
    Console.WriteLine($"  searching − heuristic, same deal and seat: {mean:+0.00;-0.00} coins/match, 95% CI [{mean - half:+0.00;-0.00}, {mean + half:+0.00;-0.00}] ({verdict})");
}

static void Report(string kind, List<SeatResult> results, int decisions, TimeSpan thinking)
{
    // The calling side includes the caller's partner, while callers holds just the seats that won
    // the auction. Sides are therefore rated over calling, and contracts over callers.
    var calling = results.Where(r => r.Calling).ToList();
    var callers = results.Where(r => r.Caller).ToList();
    Console.WriteLine($"  {kind,-10} coins/match {Statistics.FormatMean(results.Select(r => (double)r.Coins).ToList())}" +
        $" | calling side wins {Statistics.FormatRate(calling.Count(r => r.Won), calling.Count)}" +
        $" | won the auction {Statistics.FormatRate(callers.Count, results.Count)}" +
        $" | contracts kept {Statistics.FormatRate(callers.Count(r => r.Won), callers.Count)}" +
        $" | its contracts {Statistics.FormatMean(callers.Select(r => (double)r.Contract).ToList(), "0.0")}");
    // Thinking is summed over tables that ran side by side, so this is the rate of one table. The
    // tiny minimum avoids a division by zero when no time was recorded.
    Console.WriteLine($"  {"",-10} side points when calling {Statistics.FormatMean(calling.Select(r => (double)r.SidePoints).ToList(), "0.0")}" +
        $" | points thrown to a side-mate's trick {Statistics.FormatMean(results.Select(r => (double)r.PointsToPartner).ToList(), "0.0")}" +
        $" | {decisions / Math.Max(1e-9, thinking.TotalSeconds):0} decisions/s ({decisions} decisions)");
}

// Adds five results of each kind per deal: the searching ones come from five different matches,
// the heuristic ones from the five seats of the single baseline match.
static DealRow PlayDeal(VarianteGioco variante, int deal, SearchBudget budget)
{
    var cards = variante == VarianteGioco.CataniaClassic ? 35 : 40;
    var deck = Enumerable.Range(1, cards).ToArray();
    // The seed depends only on deal and variant, so a deal number gives the same deck in each run
    // of the program, whichever thread plays it.
    new Random(7919 * deal + (int)variante).Shuffle(deck);
    var baseline = PlayMatch(variante, deck, deal, searcher: -1, budget);
    var row = new DealRow(deal);
    for (var seat = 0; seat < 5; seat++)
    {
        var run = PlayMatch(variante, deck, deal, seat, budget);
        row.Searching.Add(run[seat].Result!);
        row.Heuristic.Add(baseline[seat].Result!);
        row.SearchDecisions += run[seat].Decisions;
        row.SearchThinking += run[seat].Thinking;
        row.HeuristicDecisions += baseline[seat].Decisions;
        row.HeuristicThinking += baseline[seat].Thinking;
    }
    return row;
}

// Plays one match and returns its deciders indexed by seat. A searcher of -1 equals no seat, which
// makes all five players heuristic.
static ComputerDecider[] PlayMatch(VarianteGioco variante, int[] deck, int deal, int searcher, SearchBudget budget)
{
    // The table's seed depends on the deal alone, so the six matches of a deal start from the same
    // table state.
    var table = new MatchTable(variante, ModalitaGioco.Gambling, seed: 1 + deal);
    // Histories, fingerprints and logs are switched off because nothing here reads them and many
    // matches would pile them up.
    table.Room.KeepHistory = false;
    foreach (var replica in table.Replicas)
    {
        replica.RecordFingerprints = false;
        replica.Log.Keep = false;
    }
    // Each seat's generator is seeded by deal and seat, not by searcher, so a heuristic player
    // starts with the same random numbers in the baseline and in the other matches. Deal 2, seat 3
    // gets 65.
    var deciders = Enumerable.Range(0, 5).Select(seat => new ComputerDecider(ComputerPlayerFactory.Create(
        seat == searcher ? ComputerLevel.Searching : ComputerLevel.Heuristic, new Random(31 * deal + seat), budget))).ToArray();
    table.SetDeciders(seat => deciders[seat]);
    table.OpenMatchScreens();
    table.RigNextDeck(deck);
    // Only the first deal is rigged: a re-deal after a pointless hand or five passes shuffles from the table's seed.
    var master = table.Master;
    master.Room.Raised += (code, _) =>
    {
        if (code == (byte)MatchEvent.NuovaPartita)
            master.Random.Rigged = false;
    };
    // A decider sets its Result when it closes the final popup, so the match runs on until the
    // last of the five seats has done so.
    table.RunUntil(() => deciders.All(d => d.Result is not null), maxSeconds: 24 * 3600);
    return deciders;
}

/// <summary>
/// One deal's outcome, filled by the worker that plays it and read after Parallel.For has returned,
/// so it needs no locking.
/// </summary>
sealed class DealRow(int deal)
{
    public int Deal { get; } = deal;
    public List<SeatResult> Searching { get; } = [];
    public List<SeatResult> Heuristic { get; } = [];
    public int SearchDecisions { get; set; }
    public TimeSpan SearchThinking { get; set; }
    public int HeuristicDecisions { get; set; }
    public TimeSpan HeuristicThinking { get; set; }
}
