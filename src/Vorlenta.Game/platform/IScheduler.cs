namespace Vorlenta.Game.Platform;

/// <summary>
/// Runs timed sequences on the client's one thread. A routine yields the seconds to wait before its next step
/// (0 waits for the next advance).
/// </summary>
public interface IScheduler
{
    ScheduledRoutine Start(IEnumerable<double> routine);

    ScheduledRoutine After(double seconds, Action action);

    /// <summary>Stops a routine; stopping one that has ended or is null does nothing.</summary>
    void Stop(ScheduledRoutine? routine);
}

/// <summary>Handle of a running routine.</summary>
public sealed class ScheduledRoutine
{
    internal ScheduledRoutine(IEnumerator<double> steps) => Steps = steps;

    internal IEnumerator<double> Steps { get; }

    internal double WakeAt { get; set; }

    public bool IsRunning { get; internal set; } = true;
}
