using Vorlenta.Protocol.Rooms;

namespace Vorlenta.Server.Rooms;

/// <summary>Who asks to enter a room, as the hub has checked it.</summary>
[GenerateSerializer]
public sealed class MemberJoin
{
    [Id(0)] public string UserId { get; set; } = "";
    [Id(1)] public string NickName { get; set; } = "";
    [Id(2)] public string ConnectionId { get; set; } = "";
    /// <summary>The relay of the process that holds the connection.</summary>
    [Id(3)] public IRoomObserver? Relay { get; set; }
    [Id(4)] public Dictionary<string, WireValue> Properties { get; set; } = [];
    [Id(5)] public string GameVersion { get; set; } = "";
    /// <summary>The server process that holds the connection.</summary>
    [Id(6)] public SiloAddress? Silo { get; set; }
}
