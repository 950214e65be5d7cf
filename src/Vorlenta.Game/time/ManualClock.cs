using Vorlenta.Game.Platform;

namespace Vorlenta.Game.Time;

/// <summary>A clock that moves only when told: tests and fast bots skip every wait with it.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; private set; }

    public void AdvanceTo(double time)
    {
        if (time > Now)
            Now = time;
    }

    public void Advance(double seconds) => AdvanceTo(Now + seconds);
}
