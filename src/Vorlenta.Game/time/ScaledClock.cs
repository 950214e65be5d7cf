using Vorlenta.Game.Platform;

namespace Vorlenta.Game.Time;

/// <summary>Wall time sped up: every wait of the match is shorter by the same factor.</summary>
public sealed class ScaledClock(double speed) : IClock
{
    private readonly SystemClock _clock = new();

    public double Now => _clock.Now * speed;
}
