using Orleans.Concurrency;
using Vorlenta.Protocol.Rooms;

namespace Vorlenta.Server.Rooms;

/// <summary>A member's connection, reached from the room wherever the connection lives.</summary>
public interface IRoomObserver : IGrainObserver
{
    [OneWay]
    Task Deliver(RoomMessage message);
}

/// <summary>A server process's relay of lobby changes to the connections it holds.</summary>
public interface ILobbyObserver : IGrainObserver
{
    [OneWay]
    Task Changed(List<RoomDescriptor> batch);
}
