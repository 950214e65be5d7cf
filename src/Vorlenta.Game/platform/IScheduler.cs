namespace Vorlenta.Game.Platform;

/// <summary>
/// Runs timed sequences on the client's one thread. A routine yields the seconds to wait before its next step
/// (0 waits for the next advance).
/// </summary>
public interface IScheduler
{
    ScheduledRoutine Start(IEnumerable<double> routine);

    ScheduledRoutine After(double seconds, Action action);

    /// <summary>
    /// A reusable one-shot, for a wait that comes back again and again: it does nothing until
    /// <see cref="Resume"/> arms it, then runs its action once and waits, paused, to be armed again.
    /// </summary>
    ScheduledRoutine Timer(Action action);

    /// <summary>Stops a routine; stopping one that has ended or is null does nothing.</summary>
    void Stop(ScheduledRoutine? routine);

    /// <summary>Holds a running routine where it is (disarms a timer), to be resumed later without starting a new one.</summary>
    void Pause(ScheduledRoutine routine);

    /// <summary>Runs a running or paused routine's next step after <paramref name="seconds"/> from now.</summary>
    void Resume(ScheduledRoutine routine, double seconds);
}

/// <summary>Handle of a running routine.</summary>
public sealed class ScheduledRoutine
{
    internal ScheduledRoutine(IEnumerator<double> steps) => Steps = steps;

    internal ScheduledRoutine(Action action, bool reusable)
    {
        Action = action;
        Reusable = reusable;
    }

    /// <summary>The steps of a routine; null for a single action.</summary>
    internal IEnumerator<double>? Steps { get; }

    /// <summary>The action of an <see cref="IScheduler.After"/> or a <see cref="IScheduler.Timer"/>.</summary>
    internal Action? Action { get; }

    /// <summary>A timer, paused after its action instead of ended.</summary>
    internal bool Reusable { get; }

    internal double WakeAt { get; set; }

    public bool IsRunning { get; internal set; } = true;

    /// <summary>Held by <see cref="IScheduler.Pause"/>: not running, but its steps are kept for a resume.</summary>
    public bool IsPaused { get; internal set; }
}
