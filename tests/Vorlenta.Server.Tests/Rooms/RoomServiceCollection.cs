namespace Vorlenta.Server.Tests.Rooms;

/// <summary>
/// The room-service suites run one after another: each starts Orleans silos, and a loaded machine running many
/// of them at once can miss membership probes and declare a healthy silo dead.
/// </summary>
[CollectionDefinition(Name)]
public sealed class RoomServiceCollection
{
    public const string Name = "Room service";
}
