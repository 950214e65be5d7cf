using Vorlenta.Protocol.Rooms;

namespace Vorlenta.Server.Rooms;

/// <summary>A player of a room as the room keeps it.</summary>
internal sealed class RoomMember
{
    public required int Actor { get; init; }
    public required string UserId { get; init; }
    public required string NickName { get; init; }
    public string ConnectionId { get; set; } = "";
    public IRoomObserver? Observer { get; set; }
    public bool Inactive { get; set; }
    public Dictionary<string, WireValue> Properties { get; } = [];
    public IGrainTimer? Expiry { get; set; }

    public RoomPlayerInfo ToInfo(bool publishUserId) => new()
    {
        Actor = Actor,
        NickName = NickName,
        UserId = publishUserId ? UserId : "",
        Inactive = Inactive,
        Properties = new Dictionary<string, WireValue>(Properties),
    };
}
