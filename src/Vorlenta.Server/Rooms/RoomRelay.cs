using Microsoft.AspNetCore.SignalR;
using Vorlenta.Protocol.Rooms;

namespace Vorlenta.Server.Rooms;

/// <summary>
/// This process's relay of room messages: each room's members here form a SignalR group, kept by the room itself,
/// so a message reaches them as one group send, serialized once. A call only starts the send: the relay serves
/// every room of the process in turn, and one slow connection must not hold the others' messages back.
/// </summary>
public sealed class RoomRelay(IHubContext<RoomHub> hub, IGrainFactory grains, ILogger<RoomRelay> log)
{
    // Orleans holds the object behind a reference only weakly: the relay keeps it for the process's whole life.
    private readonly Forwarder _forwarder = new(hub, log);
    private IRoomObserver? _reference;
    private readonly Lock _gate = new();

    /// <summary>What rooms call to reach this process's connections: one reference, so a room sees one relay here.</summary>
    public IRoomObserver Reference
    {
        get
        {
            lock (_gate)
                return _reference ??= grains.CreateObjectReference<IRoomObserver>(_forwarder);
        }
    }

    public static string GroupFor(string room) => "room:" + room;

    private sealed class Forwarder(IHubContext<RoomHub> hub, ILogger log) : IRoomObserver
    {
        public Task Enter(string room, string connectionId) => hub.Groups.AddToGroupAsync(connectionId, GroupFor(room));

        public Task Leave(string room, string connectionId) => hub.Groups.RemoveFromGroupAsync(connectionId, GroupFor(room));

        public Task Deliver(string room, RoomMessage message, string[] except)
        {
            var clients = except.Length == 0 ? hub.Clients.Group(GroupFor(room)) : hub.Clients.GroupExcept(GroupFor(room), except);
            Watch(clients.SendAsync(RoomWire.OnRoomMessage, message));
            return Task.CompletedTask;
        }

        public Task DeliverTo(string connectionId, RoomMessage message)
        {
            Watch(hub.Clients.Client(connectionId).SendAsync(RoomWire.OnRoomMessage, message));
            return Task.CompletedTask;
        }

        private void Watch(Task send)
        {
            if (!send.IsCompletedSuccessfully)
                send.ContinueWith(t => log.LogWarning(t.Exception, "A room message could not be sent"),
                    CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
        }
    }
}
