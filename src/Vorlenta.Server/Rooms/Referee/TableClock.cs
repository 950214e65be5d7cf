using Vorlenta.Game.Platform;

namespace Vorlenta.Server.Rooms.Referee;

/// <summary>
/// A table's clock for its count-downs: the room service's time provider, sped up by the tables' clock speed
/// (faster only where computer players play faster, in tests).
/// </summary>
internal sealed class TableClock(TimeProvider time, double speed) : IClock
{
    private readonly long _start = time.GetTimestamp();

    /// <summary>The room service's own time, for waits that are not the table's (a retried write).</summary>
    public TimeProvider Time => time;

    public double Now => time.GetElapsedTime(_start).TotalSeconds * speed;

    /// <summary>How long on the wall clock (the grain timers' time) a wait of the table's seconds lasts.</summary>
    public TimeSpan WallTime(double tableSeconds) => TimeSpan.FromSeconds(Math.Max(0, tableSeconds) / speed);
}
