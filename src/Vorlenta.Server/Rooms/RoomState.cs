using Vorlenta.Protocol.Rooms;

namespace Vorlenta.Server.Rooms;

/// <summary>
/// What a room stores of itself so that it comes back after its process exits: everything, and the newest part of
/// its catch-up log, so that a member who missed the last few messages while moving is caught up instead of
/// starting again from a snapshot. The cache is the table's record: a referee that runs beside
/// the room rebuilds its replica by replaying <see cref="Cache"/> in order, as a joining member does.
/// The room's row holds the state without <see cref="Cache"/> and <see cref="LogTail"/>, which are stored as
/// message rows; <see cref="RoomStore.LoadAsync"/> puts them back. A row written before that holds them itself.
/// </summary>
[GenerateSerializer]
internal sealed class RoomState
{
    [Id(0)] public RoomCreateOptions Options { get; set; } = new();
    [Id(1)] public Dictionary<string, WireValue> Properties { get; set; } = [];
    [Id(2)] public string[] LobbyKeys { get; set; } = [];
    /// <summary>A digest of the table's password, never the password.</summary>
    [Id(3)] public byte[] PasswordHash { get; set; } = [];
    [Id(4)] public string GameVersion { get; set; } = "";
    [Id(5)] public long Epoch { get; set; }
    [Id(6)] public int Sequence { get; set; }
    [Id(7)] public int NextActor { get; set; }
    [Id(8)] public int Master { get; set; }
    [Id(9)] public List<RoomMember> Members { get; set; } = [];
    [Id(10)] public List<RoomMessage> Cache { get; set; } = [];
    [Id(11)] public List<RoomMessage> LogTail { get; set; } = [];
}
