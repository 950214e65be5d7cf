using Vorlenta.Game.Platform;

namespace Vorlenta.Game;

/// <summary>The platform services one client runs on.</summary>
public sealed record ClientServices(
    IRoomService Room,
    IClock Clock,
    IScheduler Scheduler,
    IRandomSource Random,
    ISoundEffects Sound,
    IAdvertising Advertising,
    ILog Log,
    IMatchBackEnd BackEnd,
    IVideoAdvertising? VideoAdvertising = null);
