using System.Diagnostics;
using Vorlenta.Bots;
using Vorlenta.Game.Testing;
using Vorlenta.Protocol.Rooms;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Bots.Bench;

/// <summary>
/// Practice tables at once, each on a thread of its own as the server's tables are: four searching players and one
/// heuristic one standing in for the person, playing without pauses. It prints, per count of tables, the searching
/// decisions per second per table, their time against the budget and the deals each sampled.
/// </summary>
public static class ManyTables
{
    public static void Run(IReadOnlyList<int> counts, TimeSpan duration, SearchBudget budget)
    {
        Console.WriteLine($"practice tables of BriscolaChiamata, four searching players each, {duration.TotalSeconds:0} s per count, " +
            $"budget {budget.PerDecision.TotalMilliseconds:0} ms per decision, {Environment.ProcessorCount} cores");
        foreach (var count in counts)
        {
            var results = new (List<double> Times, long Samples, double Seconds)[count];
            var clock = Stopwatch.StartNew();
            var threads = Enumerable.Range(0, count).Select(t => new Thread(() => results[t] = PlayFor(t, duration, budget))).ToList();
            threads.ForEach(t => t.Start());
            threads.ForEach(t => t.Join());
            var times = results.SelectMany(r => r.Times).Order().ToList();
            var perTable = results.Average(r => r.Times.Count / r.Seconds);
            var over = times.Count(t => t > budget.PerDecision.TotalMilliseconds * 1.1);
            Console.WriteLine($"  {count,3} tables: {perTable:0.0} searching decisions/s per table ({times.Count} in {clock.Elapsed.TotalSeconds:0} s); " +
                $"ms per decision mean {times.Average():0.0}, median {Statistics.Quantile(times, 0.5):0.0}, 99th percentile {Statistics.Quantile(times, 0.99):0.0}, " +
                $"max {times.LastOrDefault():0.0}; over the budget by 10%: {over} ({100.0 * over / Math.Max(1, times.Count):0.00}%); " +
                $"{results.Sum(r => r.Samples) / (double)Math.Max(1, times.Count):0} deals sampled per decision");
        }
    }

    private static (List<double> Times, long Samples, double Seconds) PlayFor(int index, TimeSpan duration, SearchBudget budget)
    {
        var times = new List<double>();
        long samples = 0;
        var clock = Stopwatch.StartNew();
        for (var match = 0; clock.Elapsed < duration; match++)
        {
            var seed = 1000 * index + match;
            var table = new MatchTable(VarianteGioco.BriscolaChiamata, ModalitaGioco.Gambling, seed: 1 + seed);
            table.Room.KeepHistory = false;
            foreach (var replica in table.Replicas)
            {
                replica.RecordFingerprints = false;
                replica.Log.Keep = false;
            }
            var deciders = Enumerable.Range(0, 5).Select(s => new ComputerDecider(ComputerPlayerFactory.Create(
                s < 4 ? ComputerLevel.Searching : ComputerLevel.Heuristic, new Random(31 * seed + s), budget)) { Times = s < 4 ? times : null }).ToArray();
            table.SetDeciders(s => deciders[s]);
            table.OpenMatchScreens();
            table.RunUntil(() => deciders.All(d => d.Result is not null), maxSeconds: 24 * 3600);
            samples += deciders.Sum(d => (d.Player as SearchingBrain)?.Samples ?? 0);
        }
        return (times, samples, clock.Elapsed.TotalSeconds);
    }
}
