namespace Vorlenta.Bots.Search;

/// <summary>One search as the scheduler sees it: a deadline, the deals taken so far, and slices to play.</summary>
public abstract class SearchJob(TimeSpan deadline, int maxWorkers)
{
    public TimeSpan Deadline { get; } = deadline;

    /// <summary>At most this many workers play its slices at once.</summary>
    public int MaxWorkers { get; } = Math.Max(1, maxWorkers);

    /// <summary>Deals played out so far.</summary>
    public abstract int Samples { get; }

    /// <summary>Whether it has all it wants before its deadline; it then gets no more slices.</summary>
    public virtual bool Satisfied => false;

    /// <summary>Whether a worker took a slice of it before it ended.</summary>
    public bool Started { get; internal set; }

    /// <summary>What went wrong in a slice, if anything; its caller sees it when the search ends.</summary>
    public Exception? Fault { get; internal set; }

    internal int Running { get; set; }

    private volatile bool _closed;

    internal bool Closed
    {
        get => _closed;
        set => _closed = value;
    }

    internal ManualResetEventSlim Done { get; } = new();

    /// <summary>Plays a few deals, stopping early once <paramref name="overdue"/> says so; false when it wants no more.</summary>
    protected internal abstract bool Slice(Func<bool> overdue);

    /// <summary>The search's result is taken: deals that slices still under way finish from now on are dropped.</summary>
    protected internal abstract void Seal();
}
