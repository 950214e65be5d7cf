using Vorlenta.Game.Platform;

namespace Vorlenta.Bots;

/// <summary>
/// A person looks at the screen for a moment before acting: each new thing asked of a computer player waits a
/// pause of its own, from 0.6 to 1.4 times the average, before the player acts on it.
/// </summary>
public sealed class Pace(IClock clock, double pauseSeconds, Random random)
{
    /// <summary>The average pause of a server's computer players unless its settings say otherwise: short, so a person does not wait.</summary>
    public const double SecondiPredefiniti = 0.5;

    private object? _waitingFor;

    /// <summary>When the player acts on what it waits for.</summary>
    public double ReadyAt { get; private set; } = double.NegativeInfinity;

    /// <summary>Whether the pause for <paramref name="pending"/> is over; something new starts a new pause, nothing clears it.</summary>
    public bool Ready(object? pending)
    {
        if (pending is null)
        {
            _waitingFor = null;
            return false;
        }
        if (!ReferenceEquals(pending, _waitingFor))
        {
            _waitingFor = pending;
            ReadyAt = clock.Now + (pauseSeconds > 0 ? pauseSeconds * (0.6 + 0.8 * random.NextDouble()) : 0);
        }
        return clock.Now >= ReadyAt;
    }

    /// <summary>The player acted: whatever is asked next waits a pause of its own.</summary>
    public void Acted() => _waitingFor = null;

    /// <summary>Waits a set time before acting on <paramref name="pending"/> again, as for an answer on its way.</summary>
    public void Hold(object pending, double seconds)
    {
        _waitingFor = pending;
        ReadyAt = clock.Now + seconds;
    }
}
