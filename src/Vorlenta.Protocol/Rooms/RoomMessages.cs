using MessagePack;
using Orleans;

namespace Vorlenta.Protocol.Rooms;

/// <summary>The hub's address and method names, shared by the service and its clients.</summary>
public static class RoomWire
{
    public const string HubPath = "/rooms";
    public const string GameVersionQuery = "v";
    public const string NickNameQuery = "nick";

    /// <summary>Server to client: one ordered room message.</summary>
    public const string OnRoomMessage = "Room";

    /// <summary>
    /// Server to client: room descriptors of the tables list the connection watches, first all of them when it
    /// starts watching, then each batch of changes.
    /// </summary>
    public const string OnLobbyUpdate = "Lobby";

    /// <summary>Server to client: the lobby's counters (<see cref="LobbySummary"/>), to a connection on the lobby's menus.</summary>
    public const string OnLobbySummary = "LobbySummary";

    /// <summary>Server to client: this process is stopping; reconnect (to another process, or to this one soon) and rejoin.</summary>
    public const string OnServerStopping = "Stopping";

    /// <summary>The game-version string every client of this build presents.</summary>
    public const string GameVersion = "VRLT02";

    /// <summary>
    /// The answer to a connect whose game version the service does not serve, before the upgrade: a WebSocket
    /// client sees only the status and the headers, so <see cref="Wire.ErrorCodeHeader"/> carries
    /// <see cref="ErrorCodes.GameVersionRefused"/> beside the body.
    /// </summary>
    public const int GameVersionRefusedStatus = 426;
}

public enum ReceiverGroupWire : byte { Others = 0, All = 1, MasterClient = 2 }

public enum CachingWire : byte { DoNotCache = 0, AddToRoomCache = 1 }

public enum RoomMessageKind : byte
{
    Event = 0,
    PlayerEntered = 1,
    PlayerLeft = 2,
    PlayerInactive = 3,
    PlayerReturned = 4,
    MasterChanged = 5,
    RoomProperties = 6,
    PlayerProperties = 7,
}

/// <summary>A player of a room as members see it.</summary>
[MessagePackObject, GenerateSerializer]
public sealed class RoomPlayerInfo
{
    [Key(0), Id(0)] public int Actor { get; set; }
    [Key(1), Id(1)] public string NickName { get; set; } = "";
    [Key(2), Id(2)] public string UserId { get; set; } = "";
    [Key(3), Id(3)] public bool Inactive { get; set; }
    [Key(4), Id(4)] public Dictionary<string, WireValue> Properties { get; set; } = [];
}

/// <summary>
/// Everything a room tells its members, stamped with the room's (epoch, sequence) so that every member applies
/// the same messages in the same order, whatever order the network brings them in. Never changed once stamped:
/// the server hands one instance to every process and connection instead of a copy each.
/// </summary>
[MessagePackObject, GenerateSerializer, Immutable]
public sealed class RoomMessage
{
    [Key(0), Id(0)] public long Epoch { get; set; }
    [Key(1), Id(1)] public int Sequence { get; set; }
    [Key(2), Id(2)] public RoomMessageKind Kind { get; set; }
    /// <summary>The event code, for events.</summary>
    [Key(3), Id(3)] public byte Code { get; set; }
    /// <summary>The sender of an event, or the player a change is about.</summary>
    [Key(4), Id(4)] public int Actor { get; set; }
    /// <summary>An event's payload, or the changed properties.</summary>
    [Key(5), Id(5)] public Dictionary<string, WireValue>? Values { get; set; }
    /// <summary>An event whose content is a bare integer array instead of a map.</summary>
    [Key(6), Id(6)] public int[]? Ints { get; set; }
    [Key(7), Id(7)] public RoomPlayerInfo? Player { get; set; }
    /// <summary>Players in the room after this message, inactive ones included.</summary>
    [Key(8), Id(8)] public int PlayerCount { get; set; }
    [Key(9), Id(9)] public int MasterActor { get; set; }
    /// <summary>The actors this event is for; empty means every member.</summary>
    [Key(10), Id(10)] public int[]? Targets { get; set; }
}

/// <summary>How a table is created.</summary>
[MessagePackObject, GenerateSerializer]
public sealed class RoomCreateOptions
{
    [Key(0), Id(0)] public int MaxPlayers { get; set; } = 5;
    [Key(1), Id(1)] public bool IsOpen { get; set; } = true;
    [Key(2), Id(2)] public bool IsVisible { get; set; } = true;
    [Key(3), Id(3)] public int PlayerTtlMs { get; set; } = 60000;
    [Key(4), Id(4)] public bool CleanupCacheOnLeave { get; set; }
    [Key(5), Id(5)] public bool PublishUserId { get; set; } = true;
    [Key(6), Id(6)] public string[] LobbyKeys { get; set; } = [];
    [Key(7), Id(7)] public Dictionary<string, WireValue> Properties { get; set; } = [];
}

/// <summary>What a member holds of a room when it joins or returns: properties, players and the cache.</summary>
[MessagePackObject, GenerateSerializer]
public sealed class RoomSnapshot
{
    [Key(0), Id(0)] public string Name { get; set; } = "";
    [Key(1), Id(1)] public long Epoch { get; set; }
    /// <summary>The last sequence this snapshot includes; live messages follow from the next one.</summary>
    [Key(2), Id(2)] public int Sequence { get; set; }
    [Key(3), Id(3)] public int LocalActor { get; set; }
    [Key(4), Id(4)] public int MasterActor { get; set; }
    [Key(5), Id(5)] public int MaxPlayers { get; set; }
    [Key(6), Id(6)] public int PlayerTtlMs { get; set; }
    [Key(7), Id(7)] public Dictionary<string, WireValue> Properties { get; set; } = [];
    [Key(8), Id(8)] public List<RoomPlayerInfo> Players { get; set; } = [];
    /// <summary>The room's cached events, in their order, for a member that joins.</summary>
    [Key(9), Id(9)] public List<RoomMessage> CachedEvents { get; set; } = [];
    /// <summary>For a member that returns: the messages it missed, when the room still had them.</summary>
    [Key(10), Id(10)] public List<RoomMessage> Missed { get; set; } = [];
    /// <summary>True when <see cref="Missed"/> fills the member's gap; false means start again from this snapshot.</summary>
    [Key(11), Id(11)] public bool Continued { get; set; }
}

public static class RoomErrorCodes
{
    public const int Ok = 0;
    public const int GameFull = 1;
    public const int GameClosed = 2;
    public const int GameDoesNotExist = 3;
    public const int WrongPassword = 4;
    public const int AlreadyInRoom = 5;
    public const int RejoinRefused = 6;
    public const int NotInRoom = 7;
    public const int NotAllowed = 8;
    public const int TooLarge = 9;
    public const int TooFast = 10;
    /// <summary>The table's referee proved the event illegal (a card not in hand, a play out of turn, ...); it was not relayed.</summary>
    public const int IllegalEvent = 11;
    /// <summary>The account's free chat is barred: its chat line went to nobody.</summary>
    public const int ChatBarred = 12;
}

[MessagePackObject, GenerateSerializer]
public sealed class JoinResult
{
    [Key(0), Id(0)] public int ErrorCode { get; set; }
    [Key(1), Id(1)] public string Message { get; set; } = "";
    [Key(2), Id(2)] public RoomSnapshot? Snapshot { get; set; }

    [IgnoreMember]
    public bool Ok => ErrorCode == RoomErrorCodes.Ok;

    public static JoinResult Fail(int code, string message) => new() { ErrorCode = code, Message = message };
}

/// <summary>What the lobby reports of a room: only its lobby-visible properties, the password as a marker.</summary>
[MessagePackObject, GenerateSerializer]
public sealed class RoomDescriptor
{
    [Key(0), Id(0)] public string Name { get; set; } = "";
    [Key(1), Id(1)] public bool IsOpen { get; set; }
    [Key(2), Id(2)] public bool IsVisible { get; set; }
    [Key(3), Id(3)] public bool RemovedFromList { get; set; }
    [Key(4), Id(4)] public int PlayerCount { get; set; }
    [Key(5), Id(5)] public int MaxPlayers { get; set; }
    [Key(6), Id(6)] public Dictionary<string, WireValue> Properties { get; set; } = [];
}

[MessagePackObject, GenerateSerializer]
public sealed class FriendInfo
{
    [Key(0), Id(0)] public string UserId { get; set; } = "";
    [Key(1), Id(1)] public bool IsOnline { get; set; }
    /// <summary>The room the friend is in, empty when none.</summary>
    [Key(2), Id(2)] public string Room { get; set; } = "";
}

/// <summary>The answer to a call that changes something: refused calls say why, and the connection stays usable.</summary>
[MessagePackObject, GenerateSerializer]
public sealed class RoomCallResult
{
    [Key(0), Id(0)] public int ErrorCode { get; set; }
    [Key(1), Id(1)] public string Message { get; set; } = "";

    public static RoomCallResult Done { get; } = new();

    public static RoomCallResult Fail(int code, string message) => new() { ErrorCode = code, Message = message };
}
