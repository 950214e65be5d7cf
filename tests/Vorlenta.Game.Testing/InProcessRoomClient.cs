using Vorlenta.Game.Net;
using Vorlenta.Game.Platform;

namespace Vorlenta.Game.Testing;

/// <summary>One member's connection to an <see cref="InProcessRoom"/>.</summary>
public sealed class InProcessRoomClient : IRoomService, IRoomPlayer
{
    private readonly InProcessRoom _room;
    private readonly Queue<Notice> _inbox = new();

    internal InProcessRoomClient(InProcessRoom room, int actor, string nickName)
    {
        _room = room;
        LocalActorNumber = actor;
        NickName = nickName;
    }

    public int LocalActorNumber { get; }

    public int ActorNumber => LocalActorNumber;

    public string NickName { get; }

    public bool IsInactive { get; private set; }

    public bool HasLeft { get; private set; }

    /// <summary>
    /// The room gives the role to the lowest active actor number: of actors 1, 2 and 3, actor 2 is
    /// master while 1 is inactive, and 1 takes it back on return.
    /// </summary>
    public bool IsMasterClient => !HasLeft && _room.MasterActor == LocalActorNumber;

    public Dictionary<string, object> LocalProperties { get; } = new(StringComparer.Ordinal);

    IReadOnlyDictionary<string, object> IRoomPlayer.Properties => LocalProperties;

    /// <summary>
    /// The room replaces this list when someone joins or leaves, so a reference held from before
    /// keeps the old members.
    /// </summary>
    public IReadOnlyList<IRoomPlayer> Players => _room.Players;

    public IReadOnlyDictionary<string, object> RoomProperties => _room.Properties;

    public int PlayerCount => _room.Members.Count;

    public int PendingDeliveries => _inbox.Count;

    /// <summary>The sequence number of the last event this member raised.</summary>
    public int LastRaisedSequence { get; private set; }

    /// <summary>The delivery being handed over now.</summary>
    public Delivery? Current { get; private set; }

    public event Action<RoomEvent>? EventReceived;

    public event Action<IRoomPlayer>? PlayerPropertiesChanged;

    public event Action<IRoomPlayer>? PlayerEntered;

    public event Action<IRoomPlayer>? PlayerLeft;

    /// <summary>Called after each event has been handed to the member's handlers.</summary>
    public event Action<Delivery>? Delivered;

    /// <summary>Called with each event this member raises, before anyone receives it.</summary>
    public event Action<byte, int>? Raised;

    public void SetLocalPlayerProperties(IReadOnlyDictionary<string, object> properties)
    {
        foreach (var (key, value) in properties)
            LocalProperties[key] = value;
        // The notice carries this client, not a copy of the values, and goes to this member too.
        // After two quick changes to one key, both notices show the second value.
        _room.PropertiesChanged(this);
    }

    public void RaiseEvent(byte code, EventPayload? payload, ReceiverGroup receivers, EventCaching caching)
    {
        if (HasLeft)
            return;
        // The event is already stamped and queued in the receivers' inboxes when this returns, but
        // their EventReceived handlers wait for DeliverNext.
        LastRaisedSequence = _room.Raise(this, code, payload, receivers, caching);
        Raised?.Invoke(code, LastRaisedSequence);
    }

    public void LeaveRoom()
    {
        if (HasLeft)
            return;
        // Set before the room is told, so a second call or a later RaiseEvent does nothing. The
        // room then drops whatever this inbox still held.
        HasLeft = true;
        _room.Leave(this);
    }

    /// <summary>The connection drops while the room keeps the seat (true), or comes back (false); the others are told.</summary>
    public void SetInactive(bool inactive)
    {
        if (HasLeft || IsInactive == inactive)
            return;
        // Changed before the call because the room reads it to choose between a left and an
        // entered notice. An inactive member stays in the room, so its inbox goes on filling.
        IsInactive = inactive;
        _room.ActivityChanged(this);
    }

    public bool LeftLobby { get; private set; }

    public void LeaveLobby() => LeftLobby = true;

    /// <summary>Hands over the oldest waiting notification; false when none waits.</summary>
    public bool DeliverNext()
    {
        // Taken off the queue before any handler runs, so a handler may raise events or leave the
        // room, which changes the inbox.
        if (!_inbox.TryDequeue(out var notice))
            return false;
        switch (notice.Kind)
        {
            case NoticeKind.Event:
                var delivery = notice.Delivery!;
                Current = delivery;
                EventReceived?.Invoke(new RoomEvent(delivery.Code, delivery.Payload, delivery.SenderActor));
                // Cleared before Delivered is raised, so its handlers must use their argument and
                // not Current.
                Current = null;
                Delivered?.Invoke(delivery);
                break;
            case NoticeKind.PropertiesChanged:
                PlayerPropertiesChanged?.Invoke(notice.Player!);
                break;
            case NoticeKind.PlayerLeft:
                PlayerLeft?.Invoke(notice.Player!);
                break;
            case NoticeKind.PlayerEntered:
                PlayerEntered?.Invoke(notice.Player!);
                break;
        }
        return true;
    }

    internal void Enqueue(Delivery delivery) => _inbox.Enqueue(new Notice(NoticeKind.Event, delivery, null));

    internal void EnqueuePropertiesChanged(InProcessRoomClient changed) =>
        _inbox.Enqueue(new Notice(NoticeKind.PropertiesChanged, null, changed));

    internal void EnqueuePlayerLeft(InProcessRoomClient player) => _inbox.Enqueue(new Notice(NoticeKind.PlayerLeft, null, player));

    internal void EnqueuePlayerEntered(InProcessRoomClient player) => _inbox.Enqueue(new Notice(NoticeKind.PlayerEntered, null, player));

    internal void ClearInbox() => _inbox.Clear();

    /// <summary>Its seat went to a new connection of the same player: this one neither hears nor raises anything.</summary>
    internal void Replaced()
    {
        HasLeft = true;
        _inbox.Clear();
    }

    /// <summary>
    /// Event notices carry a Delivery and the other kinds a Player, which is why DeliverNext can
    /// treat the matching field as not null.
    /// </summary>
    private enum NoticeKind : byte { Event, PropertiesChanged, PlayerLeft, PlayerEntered }

    /// <summary>One waiting notification, held as a value so queueing one allocates nothing.</summary>
    private readonly record struct Notice(NoticeKind Kind, Delivery? Delivery, InProcessRoomClient? Player);
}
