/*
 * Holds one player's identity, activity flag and properties; RoomClient builds it from a room
 * snapshot or an entry message, then changes it in place as later room messages are applied.
 */
using Vorlenta.Game.Platform;
using Vorlenta.Protocol.Rooms;

namespace Vorlenta.Connect.Rooms;

/// <summary>A player of the current room, as this client holds it.</summary>
public sealed class RemotePlayer : IRoomPlayer
{
    private readonly RoomClient _client;

    internal RemotePlayer(RoomClient client, RoomPlayerInfo info)
    {
        _client = client;
        ActorNumber = info.Actor;
        NickName = info.NickName;
        UserId = info.UserId;
        IsInactive = info.Inactive;
        WireConvert.MergeInto(PropertyTable, info.Properties);
    }

    public int ActorNumber { get; }

    public string NickName { get; }

    public string UserId { get; }

    public bool IsInactive { get; internal set; }

    /// <summary>
    /// Compared on each read, so a master change needs no update here; clearing the room sets
    /// MasterActor to -1.
    /// </summary>
    public bool IsMasterClient => _client.MasterActor == ActorNumber;

    public bool IsLocal => _client.LocalActorNumber == ActorNumber;

    internal Dictionary<string, object> PropertyTable { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// The live table, not a copy: values the client merges later show through a reference already
    /// handed out.
    /// </summary>
    public IReadOnlyDictionary<string, object> Properties => PropertyTable;

    public override string ToString() => $"{NickName} (actor {ActorNumber}{(IsInactive ? ", inactive" : "")})";
}
