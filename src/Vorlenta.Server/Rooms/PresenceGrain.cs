using Vorlenta.Protocol.Rooms;

namespace Vorlenta.Server.Rooms;

/// <summary>
/// A user's connections to the room service and the room each is in: for the friends screen, and for the bound
/// on rooms one player holds at once.
/// </summary>
public sealed class PresenceGrain : Grain, IPresenceGrain
{
    // A connection that has claimed a seat and is still entering its room.
    private const string Entering = "\0";

    private readonly Dictionary<string, string> _connections = new(StringComparer.Ordinal);

    public Task Online(string connectionId)
    {
        _connections[connectionId] = "";
        return Task.CompletedTask;
    }

    public Task Offline(string connectionId)
    {
        _connections.Remove(connectionId);
        if (_connections.Count == 0)
            DeactivateOnIdle();
        return Task.CompletedTask;
    }

    public Task<bool> ClaimRoom(string connectionId, int maxRooms)
    {
        if (!_connections.ContainsKey(connectionId))
            return Task.FromResult(false);
        var held = _connections.Count(c => c.Key != connectionId && c.Value.Length > 0);
        if (held >= maxRooms)
            return Task.FromResult(false);
        _connections[connectionId] = Entering;
        return Task.FromResult(true);
    }

    public Task InRoom(string connectionId, string room)
    {
        if (_connections.ContainsKey(connectionId))
            _connections[connectionId] = room;
        return Task.CompletedTask;
    }

    public Task<FriendInfo> Get()
    {
        // A lookup of someone who is not connected must not keep a grain alive for them.
        if (_connections.Count == 0)
            DeactivateOnIdle();
        return Task.FromResult(new FriendInfo
        {
            UserId = this.GetPrimaryKeyString(),
            IsOnline = _connections.Count > 0,
            Room = _connections.Values.FirstOrDefault(r => r.Length > 0 && r != Entering) ?? "",
        });
    }
}
