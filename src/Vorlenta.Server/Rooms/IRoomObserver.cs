using Orleans.Concurrency;
using Vorlenta.Protocol.Rooms;

namespace Vorlenta.Server.Rooms;

/// <summary>
/// A server process's relay of room messages to the connections it holds: a room makes one call per process for
/// each message, however many of its members are there. The room also says who enters and leaves, over the same
/// calls and so in the same order as its messages.
/// </summary>
public interface IRoomObserver : IGrainObserver
{
    /// <summary>The connection is a member of the room from now on and gets its messages.</summary>
    [OneWay]
    Task Enter(string room, string connectionId);

    [OneWay]
    Task Leave(string room, string connectionId);

    /// <summary>Sends the message to the room's connections in this process, all but <paramref name="except"/>.</summary>
    [OneWay]
    Task Deliver(string room, RoomMessage message, string[] except);

    /// <summary>Sends the message to one connection of this process.</summary>
    [OneWay]
    Task DeliverTo(string connectionId, RoomMessage message);
}

/// <summary>A server process's relay of lobby changes to the connections it holds.</summary>
public interface ILobbyObserver : IGrainObserver
{
    [OneWay]
    Task Changed(List<RoomDescriptor> batch);
}
