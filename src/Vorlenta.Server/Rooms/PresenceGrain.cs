using Vorlenta.Protocol.Rooms;

namespace Vorlenta.Server.Rooms;

/// <summary>A user's connections to the room service and the room each is in, for the friends screen.</summary>
public sealed class PresenceGrain : Grain, IPresenceGrain
{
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

    public Task InRoom(string connectionId, string room)
    {
        if (_connections.ContainsKey(connectionId))
            _connections[connectionId] = room;
        return Task.CompletedTask;
    }

    public Task<FriendInfo> Get() => Task.FromResult(new FriendInfo
    {
        UserId = this.GetPrimaryKeyString(),
        IsOnline = _connections.Count > 0,
        Room = _connections.Values.FirstOrDefault(r => r.Length > 0) ?? "",
    });
}
