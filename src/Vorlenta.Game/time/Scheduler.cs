using Vorlenta.Game.Platform;

namespace Vorlenta.Game.Time;

/// <summary>
/// Runs routines on the caller's thread whenever <see cref="Advance"/> is called (once per frame, or by a test
/// driver). Steps that wake at the same time run in the order they were scheduled.
/// </summary>
public sealed class Scheduler : IScheduler
{
    /// <summary>The wait of a step that runs once a displayed frame.</summary>
    public const double Frame = 1.0 / 60;

    private readonly IClock _clock;
    private readonly List<ScheduledRoutine> _routines = [];
    private readonly List<ScheduledRoutine> _due = [];

    public Scheduler(IClock clock) => _clock = clock;

    /// <summary>The earliest time a routine wants to run, or null when none is waiting.</summary>
    public double? NextWakeTime
    {
        get
        {
            double? next = null;
            foreach (var r in _routines)
                if (next is null || r.WakeAt < next)
                    next = r.WakeAt;
            return next;
        }
    }

    public int RunningCount => _routines.Count;

    public ScheduledRoutine Start(IEnumerable<double> routine)
    {
        var handle = new ScheduledRoutine(routine.GetEnumerator());
        // The first step runs at once, as a coroutine started from a handler would.
        Step(handle);
        if (handle.IsRunning)
            _routines.Add(handle);
        return handle;
    }

    public ScheduledRoutine After(double seconds, Action action)
    {
        var handle = new ScheduledRoutine(action, reusable: false) { WakeAt = _clock.Now + Math.Max(0, seconds) };
        _routines.Add(handle);
        return handle;
    }

    public ScheduledRoutine Timer(Action action) => new(action, reusable: true) { IsRunning = false, IsPaused = true };

    public void Stop(ScheduledRoutine? routine)
    {
        if (routine is null || !(routine.IsRunning || routine.IsPaused))
            return;
        routine.IsPaused = false;
        if (routine.IsRunning)
        {
            routine.IsRunning = false;
            _routines.Remove(routine);
        }
        routine.Steps?.Dispose();
    }

    public void Pause(ScheduledRoutine routine)
    {
        if (!routine.IsRunning)
            return;
        routine.IsRunning = false;
        routine.IsPaused = true;
        _routines.Remove(routine);
    }

    public void Resume(ScheduledRoutine routine, double seconds)
    {
        if (!routine.IsRunning && !routine.IsPaused)
            throw new InvalidOperationException("the routine has ended and cannot be resumed");
        routine.WakeAt = _clock.Now + Math.Max(0, seconds);
        if (routine.IsPaused)
        {
            routine.IsPaused = false;
            routine.IsRunning = true;
            _routines.Add(routine);
        }
    }

    /// <summary>Runs every step that is due; returns how many ran.</summary>
    public int Advance()
    {
        var now = _clock.Now;
        _due.Clear();
        foreach (var r in _routines)
            if (r.WakeAt <= now)
                _due.Add(r);
        foreach (var r in _due)
        {
            // A routine resumed by an earlier step waits for its new time.
            if (!r.IsRunning || r.WakeAt > now)
                continue;
            Step(r);
            if (!r.IsRunning)
                _routines.Remove(r);
        }
        return _due.Count;
    }

    private void Step(ScheduledRoutine r)
    {
        if (r.Action is { } action)
        {
            // Out of the list first: the action may arm its own timer again.
            _routines.Remove(r);
            r.IsRunning = false;
            r.IsPaused = r.Reusable;
            action();
            return;
        }
        if (r.Steps!.MoveNext())
        {
            r.WakeAt = _clock.Now + Math.Max(0, r.Steps.Current);
            return;
        }
        r.IsRunning = false;
        r.Steps.Dispose();
    }
}
