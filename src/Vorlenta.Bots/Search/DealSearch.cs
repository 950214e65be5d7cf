using System.Diagnostics;
using Vorlenta.Game.Cards;
using Vorlenta.Game.Rules;

namespace Vorlenta.Bots.Search;

/// <summary>
/// Plays every candidate out on the same sampled deals, on as many threads as the machine has to spare, until the
/// time is up, the sampler runs dry, or the best candidate leads the others beyond doubt.
/// </summary>
public static class DealSearch
{
    /// <summary>Samples each thread plays between two looks at the clock and the scores.</summary>
    private const int Round = 8;

    /// <summary>How many standard errors the leader must be ahead of every other candidate to stop early.</summary>
    private const double Doubtless = 3.0;

    private static int _searching;

    /// <summary>Searches under way in this process, so that many at once share the cores instead of fighting for them.</summary>
    public static int Searching => Volatile.Read(ref _searching);

    /// <summary>
    /// Plays a candidate on a deal to the end and returns the state, or null when the candidate ends the deal with
    /// nothing at stake (everybody passes). Each thread gets its own from the factory, as it may keep state.
    /// </summary>
    public delegate MatchState? Start<in T>(SampledDeal deal, T candidate, Random random);

    /// <summary>What a search found: the mean value of each candidate and the deals it took.</summary>
    public readonly record struct Result(double[] Values, int Samples);

    /// <param name="seat">Whose result is counted: coins in stakes, plus the side's points / 1000 as a tie-break when asked.</param>
    public static Result Run<T>(int seat, IReadOnlyList<T> candidates, Func<Random, IDealSampler> sampler, Func<Start<T>> factory,
        SearchBudget budget, Random random, bool tieBreak)
    {
        var clock = Stopwatch.StartNew();
        Interlocked.Increment(ref _searching);
        try
        {
            var threads = Math.Clamp(Environment.ProcessorCount / Math.Max(1, Searching), 1, budget.Threads);
            var workers = Enumerable.Range(0, threads).Select(_ => new Worker<T>(seat, candidates, random.Next(), sampler, factory(), tieBreak)).ToArray();
            var rows = new List<double[]>();
            while (true)
            {
                var quota = Math.Min(Round, (budget.MaxSamples - rows.Count + threads - 1) / threads);
                if (threads == 1)
                    workers[0].Play(quota);
                else
                    Parallel.ForEach(workers, w => w.Play(quota));
                var dry = false;
                foreach (var w in workers)
                {
                    rows.AddRange(w.Rows);
                    dry |= w.Dry;
                    w.Rows.Clear();
                }
                if (dry || rows.Count >= budget.MaxSamples || clock.Elapsed >= budget.PerDecision
                    || (rows.Count >= SearchBudget.MinimumSamples && Settled(rows, candidates.Count)))
                    break;
            }
            var values = new double[candidates.Count];
            foreach (var row in rows)
                for (var i = 0; i < values.Length; i++)
                    values[i] += row[i] / rows.Count;
            return new Result(values, rows.Count);
        }
        finally
        {
            Interlocked.Decrement(ref _searching);
        }
    }

    /// <summary>Whether the leader is ahead of every other candidate by more than the noise of the paired differences.</summary>
    private static bool Settled(List<double[]> rows, int count)
    {
        if (count < 2)
            return true;
        var means = new double[count];
        foreach (var row in rows)
            for (var i = 0; i < count; i++)
                means[i] += row[i] / rows.Count;
        var best = Enumerable.Range(0, count).MaxBy(i => means[i]);
        for (var i = 0; i < count; i++)
        {
            if (i == best)
                continue;
            var gap = means[best] - means[i];
            var spread = 0.0;
            foreach (var row in rows)
                spread += Math.Pow(row[best] - row[i] - gap, 2);
            var error = Math.Sqrt(spread / (rows.Count - 1) / rows.Count);
            if (gap <= Doubtless * error || gap <= 0)
                return false;
        }
        return true;
    }

    private sealed class Worker<T>(int seat, IReadOnlyList<T> candidates, int seed, Func<Random, IDealSampler> sampler, Start<T> start, bool tieBreak)
    {
        private readonly Random _random = new(seed);
        private IDealSampler? _deals;

        public List<double[]> Rows { get; } = [];

        public bool Dry { get; private set; }

        public void Play(int samples)
        {
            _deals ??= sampler(_random);
            for (var n = 0; n < samples && !Dry; n++)
            {
                if (!_deals.TryNext(out var deal))
                {
                    Dry = true;
                    break;
                }
                var row = new double[candidates.Count];
                for (var i = 0; i < row.Length; i++)
                {
                    var table = start(deal, candidates[i], _random);
                    if (table is null)
                        continue;
                    PlayoutTable.PlayOut(table);
                    var calling = seat == table.Caller || seat == table.Partner;
                    var side = calling ? table.CallingPoints : CardIndex.TotalPoints - table.CallingPoints;
                    row[i] = table.Payoff(seat) + (tieBreak ? side / 1000.0 : 0);
                }
                Rows.Add(row);
            }
        }
    }
}
