namespace Vorlenta.Bots.Search;

/// <summary>
/// Runs the searches of a process on a bounded set of workers, a slice of deals at a time, so that a decision's
/// time is the time its table waits anyway and never more. Each search has a deadline, the moment its decision is
/// due; the workers take slices of the most urgent search first: those with no deal yet, then those that have not
/// yet sampled enough to be worth their name, then the rest, by earliest deadline within each, so that when far more
/// is asked than the cores can do every decision gets a few deals before any gets many. When the machine has more
/// searches than it can serve, each gets fewer deals, and one that no worker reaches before its deadline ends
/// without any: its player decides as the heuristic player does.
/// </summary>
public sealed class SearchScheduler : IDisposable
{
    /// <summary>
    /// A search ends this long before its decision is due, so that the answer is there in time even when the
    /// thread waiting for it is slow to get a core back on a loaded machine.
    /// </summary>
    public static readonly TimeSpan Margin = TimeSpan.FromMilliseconds(50);

    private static readonly Lazy<SearchScheduler> SharedScheduler = new(() => new SearchScheduler(Environment.ProcessorCount));

    /// <summary>The process's scheduler when its settings name none: one worker per core.</summary>
    public static SearchScheduler Shared => SharedScheduler.Value;

    private readonly TimeProvider _time;
    private readonly long _origin;
    private readonly object _gate = new();
    private readonly List<SearchJob> _jobs = [];
    private readonly List<Thread> _threads = [];
    private bool _stopping;
    private long _finished;
    private long _fellBack;

    /// <param name="workers">Threads that search; a few fewer than the cores leaves room for everything else the process does.</param>
    /// <param name="runWorkers">False to start no threads: whoever calls <see cref="RunNext"/> is the worker (for tests on a fake clock).</param>
    public SearchScheduler(int workers, TimeProvider? time = null, bool runWorkers = true)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(workers, 1);
        Workers = workers;
        _time = time ?? TimeProvider.System;
        _origin = _time.GetTimestamp();
        if (!runWorkers)
            return;
        for (var i = 0; i < workers; i++)
        {
            var thread = new Thread(Work) { IsBackground = true, Name = $"search worker {i}" };
            _threads.Add(thread);
            thread.Start();
        }
    }

    public int Workers { get; }

    /// <summary>Told, with the search's deadline, of each search that ended without a deal because no worker was free.</summary>
    public Action<TimeSpan>? FellBackNotice { get; set; }

    /// <summary>The scheduler's clock, on which deadlines are given.</summary>
    public TimeSpan Now => _time.GetElapsedTime(_origin);

    /// <summary>Searches waited for since the start, with deals or without.</summary>
    public long Finished => Interlocked.Read(ref _finished);

    /// <summary>Searches that ended without a deal since the start.</summary>
    public long FellBack => Interlocked.Read(ref _fellBack);

    /// <summary>Searches waiting or under way.</summary>
    public int Pending
    {
        get
        {
            lock (_gate)
                return _jobs.Count;
        }
    }

    /// <summary>Queues a search; a deadline already passed ends it at once, without a deal.</summary>
    public void Submit(SearchJob job)
    {
        lock (_gate)
        {
            _jobs.Add(job);
            if (Now >= job.Deadline)
                Close(job);
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>
    /// Waits for the search to end, at its deadline at the latest: the deals a worker is still playing then are not
    /// waited for, and do not count. Returns whether it ended without a deal.
    /// </summary>
    public bool Wait(SearchJob job)
    {
        var left = job.Deadline - Now;
        if (left > TimeSpan.Zero)
            job.Done.Wait(left);
        // Not under the workers' lock: on a busy machine its holder may be off the cores just when the decision is due.
        // The workers drop the closed search from their queue themselves.
        job.Closed = true;
        job.Seal();
        Interlocked.Increment(ref _finished);
        if (job.Samples > 0)
            return false;
        Interlocked.Increment(ref _fellBack);
        FellBackNotice?.Invoke(job.Deadline);
        return true;
    }

    /// <summary>
    /// Plays one slice of the most urgent search a worker may join (ending those past their deadline first);
    /// false when there is none.
    /// </summary>
    public bool RunNext()
    {
        SearchJob? job;
        lock (_gate)
        {
            job = Next();
            if (job is null)
                return false;
            job.Running++;
            job.Started = true;
        }
        var more = false;
        try
        {
            more = job.Slice(() => Now >= job.Deadline);
        }
        catch (Exception e)
        {
            job.Fault ??= e;
        }
        lock (_gate)
        {
            job.Running--;
            if (!more || Now >= job.Deadline)
                Close(job);
            // A worker that found every search full may join this one now.
            Monitor.Pulse(_gate);
        }
        return true;
    }

    /// <summary>The search whose slice comes next, under the lock.</summary>
    private SearchJob? Next()
    {
        var now = Now;
        SearchJob? best = null;
        // From the end, so that closing a search (which may take it out of the list) needs no copy of the list at
        // every pick; of searches alike in urgency the one queued first still wins.
        for (var i = _jobs.Count - 1; i >= 0; i--)
        {
            var job = _jobs[i];
            if (job.Closed || now >= job.Deadline || job.Satisfied)
            {
                Close(job);
                continue;
            }
            if (job.Running >= job.MaxWorkers)
                continue;
            if (best is null || Urgency(job).CompareTo(Urgency(best)) <= 0)
                best = job;
        }
        return best;
    }

    /// <summary>Searches with no deal yet first, then those short of their minimum, then the rest; the earliest deadline first within each.</summary>
    private static (int, TimeSpan) Urgency(SearchJob job) =>
        (job.Samples == 0 ? 0 : job.Samples < SearchBudget.MinimumSamples ? 1 : 2, job.Deadline);

    /// <summary>No more slices for this search; it leaves the queue once the slices under way have ended. Under the lock.</summary>
    private void Close(SearchJob job)
    {
        job.Closed = true;
        if (job.Running > 0 || job.Done.IsSet)
            return;
        _jobs.Remove(job);
        job.Done.Set();
    }

    private void Work()
    {
        WorkerPriority.Lower();
        while (true)
        {
            lock (_gate)
            {
                if (_stopping)
                    return;
            }
            if (RunNext())
                continue;
            lock (_gate)
            {
                // Woken by a new search or a slice's end; a search nobody reaches is ended by its own caller's wait.
                if (!_stopping && Next() is null)
                    Monitor.Wait(_gate);
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _stopping = true;
            foreach (var job in _jobs.ToList())
                Close(job);
            Monitor.PulseAll(_gate);
        }
        foreach (var thread in _threads)
            thread.Join();
    }
}
