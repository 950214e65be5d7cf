using Microsoft.AspNetCore.SignalR;
using Vorlenta.Protocol.Rooms;

namespace Vorlenta.Server.Rooms;

/// <summary>Passes a room's messages on to one client connection of this process.</summary>
public sealed class ConnectionObserver(IHubContext<RoomHub> hub, string connectionId) : IRoomObserver
{
    public Task Deliver(RoomMessage message) =>
        hub.Clients.Client(connectionId).SendAsync(RoomWire.OnRoomMessage, message);
}
