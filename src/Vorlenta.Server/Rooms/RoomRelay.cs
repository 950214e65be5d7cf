using Microsoft.AspNetCore.SignalR;
using Vorlenta.Protocol.Rooms;

namespace Vorlenta.Server.Rooms;

/// <summary>
/// This process's relay of room messages: each room's members here form a SignalR group, kept by the room itself,
/// so a message reaches them as one group send, serialized once. Orleans hands an object its calls one at a time,
/// so the relay is a forwarder per core, each room always through the same one: a room's calls keep their order and
/// rooms go on side by side. A call only starts the send, so one slow connection holds back no other.
/// </summary>
public sealed class RoomRelay(IHubContext<RoomHub> hub, IGrainFactory grains, ILogger<RoomRelay> log)
{
    // Orleans holds the object behind a reference only weakly: the relay keeps them for the process's whole life.
    private readonly Forwarder[] _forwarders = Enumerable.Range(0, Environment.ProcessorCount).Select(_ => new Forwarder(hub, log)).ToArray();
    private IRoomObserver[]? _references;
    private readonly Lock _gate = new();

    /// <summary>What a room calls to reach this process's connections: always the same reference for one room.</summary>
    public IRoomObserver ReferenceFor(string room)
    {
        lock (_gate)
            _references ??= _forwarders.Select(f => grains.CreateObjectReference<IRoomObserver>(f)).ToArray();
        return _references[(uint)StringComparer.Ordinal.GetHashCode(room) % (uint)_references.Length];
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
