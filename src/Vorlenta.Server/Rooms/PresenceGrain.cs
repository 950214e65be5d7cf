using Vorlenta.Protocol.Rooms;

namespace Vorlenta.Server.Rooms;

/// <summary>
/// A user's connections to the room service and the room each is in: for the friends screen, for the bound
/// on rooms one player holds at once, and for a program that starts again to find the table it dropped from.
/// </summary>
public sealed class PresenceGrain : Grain, IPresenceGrain
{
    private readonly Dictionary<string, string> _connections = new(StringComparer.Ordinal);

    /// <summary>The room a connection of this user was in when it closed without leaving: the room may keep its seat.</summary>
    private string? _droppedFrom;

    public Task Online(string connectionId)
    {
        _connections[connectionId] = "";
        return Task.CompletedTask;
    }

    public Task Offline(string connectionId)
    {
        if (_connections.Remove(connectionId, out var room) && room.Length > 0)
            _droppedFrom = room;
        if (_connections.Count == 0 && _droppedFrom is null)
            DeactivateOnIdle();
        return Task.CompletedTask;
    }

    public Task<bool> ClaimRoom(string connectionId, string room, int maxRooms)
    {
        // The connection that claims is live, even when this grain came back without it after being collected.
        // Another connection in the same room is this player's own seat: a rejoin takes it over, a join is refused
        // by the room itself. Only other rooms count.
        var held = _connections.Where(c => c.Key != connectionId && c.Value.Length > 0 && c.Value != room)
            .Select(c => c.Value).Distinct().Count();
        if (held >= maxRooms)
            return Task.FromResult(false);
        _connections[connectionId] = room;
        return Task.FromResult(true);
    }

    public Task InRoom(string connectionId, string room)
    {
        if (_connections.TryGetValue(connectionId, out var was))
        {
            // Back in the room dropped from, or out of it (left, or the rejoin refused): nothing is left to find.
            if (_droppedFrom is not null && (room == _droppedFrom || was == _droppedFrom))
                _droppedFrom = null;
            _connections[connectionId] = room;
        }
        return Task.CompletedTask;
    }

    public Task<string> DroppedFrom() => Task.FromResult(_droppedFrom ?? "");

    public Task SeatKept(string room)
    {
        // A drop this grain saw itself is newer, and a connection already back in the room has nothing to find.
        if (_droppedFrom is null && !_connections.ContainsValue(room))
            _droppedFrom = room;
        return Task.CompletedTask;
    }

    public Task<FriendInfo> Get()
    {
        // A lookup of someone who is not connected must not keep a grain alive for them.
        if (_connections.Count == 0 && _droppedFrom is null)
            DeactivateOnIdle();
        return Task.FromResult(new FriendInfo
        {
            UserId = this.GetPrimaryKeyString(),
            IsOnline = _connections.Count > 0,
            Room = _connections.Values.FirstOrDefault(r => r.Length > 0) ?? "",
        });
    }
}
