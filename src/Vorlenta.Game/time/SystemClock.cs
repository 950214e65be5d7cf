using System.Diagnostics;
using Vorlenta.Game.Platform;

namespace Vorlenta.Game.Time;

/// <summary>Monotonic seconds since the clock was created.</summary>
public sealed class SystemClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();

    public double Now => _watch.Elapsed.TotalSeconds;
}
