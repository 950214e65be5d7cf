using System.Diagnostics;
using Vorlenta.Game.Cards;
using Vorlenta.Game.Rules;

namespace Vorlenta.Bots.Search;

/// <summary>
/// Plays every candidate out on the same sampled deals, on the workers of a <see cref="SearchScheduler"/>, until the
/// deadline, the sampler runs dry, or the best candidate leads the others beyond doubt.
/// </summary>
public static class DealSearch
{
    /// <summary>Deals a worker plays in one slice before the scores are looked at and another search may take its turn.</summary>
    private const int Round = 8;

    /// <summary>A slice also ends after this long, so that a search whose deals are slow (a whole auction each) lets others have their turn.</summary>
    private static readonly TimeSpan SliceTime = TimeSpan.FromMilliseconds(10);

    /// <summary>How many standard errors the leader must be ahead of every other candidate to stop early.</summary>
    private const double Doubtless = 3.0;

    /// <summary>
    /// Plays a candidate on a deal to the end and returns the state, or null when the candidate ends the deal with
    /// nothing at stake (everybody passes). Each worker gets its own from the factory, as it may keep state.
    /// </summary>
    public delegate MatchState? Start<in T>(SampledDeal deal, T candidate, Random random);

    /// <summary>What a search found: the mean value of each candidate and the deals it took; none when no worker reached it in time.</summary>
    public readonly record struct Result(double[] Values, int Samples, bool FellBack);

    /// <param name="seat">Whose result is counted: coins in stakes, plus the side's points / 1000 as a tie-break when asked.</param>
    /// <param name="due">When the decision is due, on the scheduler's clock; the budget's time alone when null.</param>
    public static Result Run<T>(int seat, IReadOnlyList<T> candidates, Func<Random, IDealSampler> sampler, Func<Start<T>> factory,
        SearchBudget budget, Random random, bool tieBreak, TimeSpan? due = null)
    {
        var scheduler = budget.Scheduler ?? SearchScheduler.Shared;
        // The budget's time is enough once the search has its minimum of deals; short of it, a search on a busy
        // machine goes on until the decision is due, and not a moment longer.
        var enough = scheduler.Now + budget.PerDecision;
        var deadline = due is { } d ? d - SearchScheduler.Margin : enough;
        var job = new Job<T>(deadline, enough, () => scheduler.Now, budget, seat, candidates, sampler, factory, random, tieBreak);
        scheduler.Submit(job);
        var fellBack = scheduler.Wait(job);
        if (job.Fault is { } fault)
            throw new AggregateException(fault);
        return job.Result(fellBack);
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

    /// <summary>One search's deals so far, and the workers' playing state, kept between slices.</summary>
    private sealed class Job<T>(TimeSpan deadline, TimeSpan enough, Func<TimeSpan> now, SearchBudget budget, int seat, IReadOnlyList<T> candidates, Func<Random, IDealSampler> sampler,
        Func<Start<T>> factory, Random random, bool tieBreak) : SearchJob(deadline, budget.Threads)
    {
        private readonly object _gate = new();
        private readonly List<double[]> _rows = [];
        private readonly Stack<Player<T>> _idle = new();
        private bool _done;
        private bool _sealed;
        private int _checkedAt;

        public override int Samples => Volatile.Read(ref _samples);

        public override bool Satisfied => Samples >= SearchBudget.MinimumSamples && now() >= enough;

        private int _samples;

        protected internal override bool Slice(Func<bool> overdue)
        {
            Player<T> player;
            lock (_gate)
            {
                if (_done || _sealed)
                    return false;
                // A slice's playing state stays with the search: another worker may take it on the next slice.
                player = _idle.Count > 0 ? _idle.Pop() : new Player<T>(seat, candidates, random.Next(), sampler, factory(), tieBreak);
            }
            player.Play(Math.Min(Round, budget.MaxSamples - Samples), overdue);
            lock (_gate)
            {
                if (_sealed)
                    return false;
                _rows.AddRange(player.Rows);
                player.Rows.Clear();
                _idle.Push(player);
                Volatile.Write(ref _samples, _rows.Count);
                // The scores are looked at every few slices: with many rows, that look costs more than a slice.
                var settled = false;
                if (_rows.Count >= SearchBudget.MinimumSamples && _rows.Count >= _checkedAt + 4 * Round)
                {
                    _checkedAt = _rows.Count;
                    settled = Settled(_rows, candidates.Count);
                }
                _done |= player.Dry || _rows.Count >= budget.MaxSamples || settled || Satisfied;
                return !_done;
            }
        }

        protected internal override void Seal()
        {
            lock (_gate)
                _sealed = true;
        }

        public Result Result(bool fellBack)
        {
            lock (_gate)
            {
                var values = new double[candidates.Count];
                foreach (var row in _rows)
                    for (var i = 0; i < values.Length; i++)
                        values[i] += row[i] / _rows.Count;
                return new Result(values, _rows.Count, fellBack);
            }
        }
    }

    private sealed class Player<T>(int seat, IReadOnlyList<T> candidates, int seed, Func<Random, IDealSampler> sampler, Start<T> start, bool tieBreak)
    {
        private readonly Random _random = new(seed);
        private IDealSampler? _deals;

        public List<double[]> Rows { get; } = [];

        public bool Dry { get; private set; }

        public void Play(int samples, Func<bool> overdue)
        {
            _deals ??= sampler(_random);
            var started = Stopwatch.GetTimestamp();
            for (var n = 0; n < samples && !Dry && !overdue() && (n == 0 || Stopwatch.GetElapsedTime(started) < SliceTime); n++)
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
