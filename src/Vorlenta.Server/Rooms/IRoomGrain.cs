using Orleans.Concurrency;
using Vorlenta.Protocol.Rooms;

namespace Vorlenta.Server.Rooms;

/// <summary>
/// One room. A grain runs one call at a time, so the room is the one place that orders its messages: it stamps
/// each with its next sequence number.
/// </summary>
public interface IRoomGrain : IGrainWithStringKey
{
    Task<JoinResult> Create(RoomCreateOptions options, MemberJoin creator);

    Task<JoinResult> Join(MemberJoin member, string password);

    /// <summary>Brings back an inactive member as the same actor, with what it missed since <paramref name="lastSequence"/>.</summary>
    Task<JoinResult> Rejoin(MemberJoin member, long epoch, int lastSequence);

    /// <summary>Whether the room still holds a seat for this user, one <see cref="Rejoin"/> would give back.</summary>
    Task<bool> KeepsSeatFor(string userId);

    Task Leave(int actor, string connectionId);

    /// <summary>The member's connection dropped: it stays as an inactive player for the room's time-to-live.</summary>
    /// <param name="moving">The connection's process is stopping and told it to come back through another.</param>
    Task Disconnected(int actor, string connectionId, bool moving);

    Task<RoomCallResult> Raise(int actor, byte code, Dictionary<string, WireValue>? values, int[]? ints, ReceiverGroupWire receivers, CachingWire caching);

    Task<RoomCallResult> RemoveFromCache(int actor, byte code);

    Task<RoomCallResult> SetRoomProperties(int actor, Dictionary<string, WireValue> values);

    Task<RoomCallResult> SetPlayerProperties(int actor, Dictionary<string, WireValue> values);

    /// <summary>The master's actor and the number of free seats.</summary>
    Task<(int Master, int Free)> Seats();

    /// <summary>Brings a stored room back into some process, so its members' time-to-live runs.</summary>
    Task Wake();

    /// <summary>The messages after <paramref name="lastSequence"/>, or a fresh snapshot when the room no longer has them.</summary>
    Task<RoomSnapshot?> Resync(int actor, long epoch, int lastSequence);
}

public interface ILobbyGrain : IGrainWithStringKey
{
    [OneWay]
    Task Update(RoomDescriptor descriptor);

    /// <summary>Subscribes (or refreshes) a relay and returns every listed room.</summary>
    Task<List<RoomDescriptor>> Subscribe(ILobbyObserver observer);

    Task<List<RoomDescriptor>> List();
}

/// <summary>Whether a user is connected, and in which room; keyed by the back end's player id.</summary>
public interface IPresenceGrain : IGrainWithStringKey
{
    Task Online(string connectionId);

    Task Offline(string connectionId);

    /// <summary>
    /// Reserves <paramref name="room"/> for this connection before it enters; false when the user's other
    /// connections already hold <paramref name="maxRooms"/> other rooms. <see cref="InRoom"/> then records the
    /// room, or "" when entering failed.
    /// </summary>
    Task<bool> ClaimRoom(string connectionId, string room, int maxRooms);

    Task InRoom(string connectionId, string room);

    /// <summary>The room a connection of this user was in when it closed without leaving, "" when none: its seat may be kept.</summary>
    Task<string> DroppedFrom();

    /// <summary>A room that came back from its store keeps a seat for this user, whose record of it was lost with its process.</summary>
    Task SeatKept(string room);

    Task<FriendInfo> Get();
}
