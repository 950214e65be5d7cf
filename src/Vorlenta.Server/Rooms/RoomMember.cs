using Vorlenta.Protocol.Rooms;

namespace Vorlenta.Server.Rooms;

/// <summary>A player of a room as the room keeps it, and stores it with the room.</summary>
[GenerateSerializer]
internal sealed class RoomMember
{
    [Id(0)] public required int Actor { get; init; }
    [Id(1)] public required string UserId { get; init; }
    [Id(2)] public required string NickName { get; init; }
    [Id(3)] public string ConnectionId { get; set; } = "";
    /// <summary>The relay of the process that holds the member's connection; none while inactive.</summary>
    [Id(4)] public IRoomObserver? Relay { get; set; }
    [Id(5)] public bool Inactive { get; set; }
    [Id(6)] public Dictionary<string, WireValue> Properties { get; init; } = [];

    /// <summary>The server process that holds the member's connection: when it dies, so did the connection.</summary>
    [Id(7)] public SiloAddress? Silo { get; set; }

    /// <summary>When an inactive member's seat is given up.</summary>
    [Id(8)] public DateTime? ExpiresAt { get; set; }

    /// <summary>Dropped by its server process going, not by the player: expected back, it keeps the master's role meanwhile.</summary>
    [Id(9)] public bool Moving { get; set; }

    [NonSerialized] public IGrainTimer? Expiry;

    public RoomPlayerInfo ToInfo(bool publishUserId) => new()
    {
        Actor = Actor,
        NickName = NickName,
        UserId = publishUserId ? UserId : "",
        Inactive = Inactive,
        Properties = new Dictionary<string, WireValue>(Properties),
    };
}
