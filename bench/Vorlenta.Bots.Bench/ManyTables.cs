using System.Diagnostics;
using Vorlenta.Bots;
using Vorlenta.Bots.Search;
using Vorlenta.Game.Match;
using Vorlenta.Game.Testing;
using Vorlenta.Protocol.Rooms;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Bots.Bench;

/// <summary>
/// Practice tables at once, each on a thread of its own as the server's tables are: four searching players and one
/// heuristic one standing in for the person. Each thing asked of a player waits the server's pause, during which the
/// searching player thinks, its decision due when the pause ends; the searches of all tables share one scheduler's
/// workers. It prints, per count of tables, the searching decisions per second per table, their time against their
/// deadline, how many were late or fell back to the heuristic player, and the deals each sampled; then the same
/// without pauses, each search taking its budget.
/// </summary>
public static class ManyTables
{
    public static void Run(IReadOnlyList<int> counts, TimeSpan duration, SearchBudget budget, double pauseSeconds)
    {
        using var scheduler = new SearchScheduler(Environment.ProcessorCount);
        budget = budget with { Scheduler = scheduler, Threads = scheduler.Workers };
        Console.WriteLine($"practice tables of BriscolaChiamata, four searching players each, {duration.TotalSeconds:0} s per count, " +
            $"budget {budget.PerDecision.TotalMilliseconds:0} ms per decision, {scheduler.Workers} search workers on {Environment.ProcessorCount} cores");
        foreach (var pause in pauseSeconds > 0 ? new[] { pauseSeconds, 0 } : [0])
        {
            Console.WriteLine(pause > 0
                ? $" with the server's pause ({pause:0.00} s on average, 0.6 to 1.4 times): each decision is due when its pause ends"
                : " without pauses: each search takes its budget");
            foreach (var count in counts)
                Report(count, PlayTables(count, duration, budget, pause), budget, pause);
        }
    }

    private static (List<Decision> Decisions, double PerTable, double Seconds) PlayTables(int count, TimeSpan duration, SearchBudget budget, double pause)
    {
        var results = new (List<Decision> Decisions, double Seconds)[count];
        var clock = Stopwatch.StartNew();
        var threads = Enumerable.Range(0, count).Select(t => new Thread(() => results[t] = PlayFor(t, duration, budget, pause))).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        return (results.SelectMany(r => r.Decisions).ToList(), results.Average(r => r.Decisions.Count / r.Seconds), clock.Elapsed.TotalSeconds);
    }

    private static void Report(int count, (List<Decision> Decisions, double PerTable, double Seconds) run, SearchBudget budget, double pause)
    {
        var all = run.Decisions;
        var times = all.Select(d => d.Milliseconds).Order().ToList();
        var n = Math.Max(1, all.Count);
        var searched = all.Where(d => !d.FellBack).ToList();
        var line = $"  {count,3} tables: {run.PerTable:0.0} searching decisions/s per table ({all.Count} in {run.Seconds:0} s); " +
            $"ms per decision mean {times.DefaultIfEmpty().Average():0.0}, 99th percentile {Statistics.Quantile(times, 0.99):0.0}, max {times.LastOrDefault():0.0}";
        if (pause > 0)
        {
            var late = all.Where(d => d.LateMilliseconds > 0).Select(d => d.LateMilliseconds).Order().ToList();
            line += $" against deadlines (the pause) of mean {all.Select(d => d.DueMilliseconds).DefaultIfEmpty().Average():0}; " +
                $"late {late.Count} ({100.0 * late.Count / n:0.00}%{(late.Count > 0 ? $", by {late.Average():0.0} ms on average, at most {late[^1]:0.0}" : "")})";
        }
        else
        {
            var over = times.Count(t => t > budget.PerDecision.TotalMilliseconds * 1.1);
            line += $"; over the budget by 10%: {over} ({100.0 * over / n:0.00}%)";
        }
        var fellBack = all.Count - searched.Count;
        line += $"; fell back to the heuristic player {fellBack} ({100.0 * fellBack / n:0.00}%); " +
            $"{searched.Select(d => (double)d.Samples).DefaultIfEmpty().Average():0} deals sampled per searched decision " +
            $"(fewest {searched.Select(d => d.Samples).DefaultIfEmpty().Min()}, 10th percentile {Statistics.Quantile(searched.Select(d => (double)d.Samples).Order().ToList(), 0.1):0})";
        Console.WriteLine(line);
    }

    private static (List<Decision> Decisions, double Seconds) PlayFor(int index, TimeSpan duration, SearchBudget budget, double pause)
    {
        var decisions = new List<Decision>();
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
            var deciders = Enumerable.Range(0, 5).Select(s => new PacedDecider(ComputerPlayerFactory.Create(
                s < 4 ? ComputerLevel.Searching : ComputerLevel.Heuristic, new Random(31 * seed + s), budget), pause, new Random(seed + 7 * s), decisions)).ToArray();
            table.SetDeciders(s => deciders[s]);
            table.OpenMatchScreens();
            // A match cut short by the end of the run still counts its decisions.
            table.RunUntil(() => deciders.All(d => d.Done) || clock.Elapsed >= duration, maxSeconds: 24 * 3600);
        }
        return (decisions, clock.Elapsed.TotalSeconds);
    }

    private readonly record struct Decision(double Milliseconds, double DueMilliseconds, double LateMilliseconds, bool FellBack, long Samples);

    /// <summary>
    /// A computer player that waits the server's pause for each thing asked of it and acts when the pause ends, as a
    /// server's do: a searching one thinks on a thread of its own meanwhile, its search due at the pause's end, and
    /// its decision is late when the answer is not there by then. Without pauses it thinks at once, for its budget.
    /// </summary>
    private sealed class PacedDecider(IComputerPlayer player, double pauseSeconds, Random random, List<Decision> decisions) : IDecider
    {
        public bool Done { get; private set; }

        public bool Act(MatchScreen screen)
        {
            var searching = player as SearchingBrain;
            var (searches, fellBack, samples, thinking) = searching is null
                ? (0, 0, 0L, TimeSpan.Zero)
                : (searching.Decisions, searching.FellBack, searching.Samples, searching.Thinking);
            var clock = Stopwatch.StartNew();
            var pause = pauseSeconds > 0 && Asked(screen) ? TimeSpan.FromSeconds(pauseSeconds * (0.6 + 0.8 * random.NextDouble())) : TimeSpan.Zero;
            var late = TimeSpan.Zero;
            if (pause > TimeSpan.Zero)
            {
                var pondering = searching is not null && !searching.Ponder(screen, pause);
                Thread.Sleep(pause);
                if (pondering && !searching!.Ponder(screen))
                {
                    // The answer was not there when the pause ended: the decision waits for it.
                    var due = clock.Elapsed;
                    SpinWait.SpinUntil(() => searching.Ponder(screen));
                    late = clock.Elapsed - due;
                }
            }
            var acting = clock.Elapsed;
            if (!ComputerTurn.TryAct(player, screen))
            {
                if (screen.FinePartita.Popup is not { ChiudiVisible: true } popup)
                    return false;
                Done = true;
                popup.OnClickChiudi();
                return true;
            }
            if (searching is not null && (searching.Decisions != searches || searching.FellBack != fellBack))
            {
                // With pauses, the time is the search's own; without, the whole decision's, which the table waits for.
                var ms = pause > TimeSpan.Zero ? (searching.Thinking - thinking).TotalMilliseconds : (clock.Elapsed - acting).TotalMilliseconds;
                decisions.Add(new Decision(ms, pause.TotalMilliseconds, late.TotalMilliseconds, searching.FellBack != fellBack, searching.Samples - samples));
            }
            return true;
        }

        /// <summary>Whether a decision is asked of it, as opposed to the end of the match it closes at once.</summary>
        private static bool Asked(MatchScreen screen) =>
            Bot.Pending(screen) is { } pending && pending != screen.FinePartita.Popup && pending != screen.FinePartita
            && pending != screen.SalvagenteManager.conferma;
    }
}
