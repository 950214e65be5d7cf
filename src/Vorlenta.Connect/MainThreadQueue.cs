using System.Collections.Concurrent;

namespace Vorlenta.Connect;

/// <summary>
/// Hands work from any thread to the game's one thread: <see cref="Post"/> from anywhere, and the game loop
/// calls <see cref="Pump"/> once a frame to run what has arrived, in arrival order, on its own thread.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _pending = new();

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _pending.Enqueue(action);
    }

    public int Count => _pending.Count;

    /// <summary>Runs the callbacks queued before this call; ones posted while pumping wait for the next pump.</summary>
    public int Pump()
    {
        var n = _pending.Count;
        var ran = 0;
        while (ran < n && _pending.TryDequeue(out var action))
        {
            ran++;
            action();
        }
        return ran;
    }
}
