using System.ComponentModel.DataAnnotations;
using Vorlenta.Protocol.Rooms;

namespace Vorlenta.Server.Rooms;

public enum ClusteringKind
{
    /// <summary>One silo in this process.</summary>
    Localhost,

    /// <summary>The cluster whose membership PostgreSQL keeps.</summary>
    Postgres,
    PostgreSQL = Postgres,
}

/// <summary>What a new hub connection does to an account already holding its most connections in this process.</summary>
public enum ConnectionsPastBound
{
    /// <summary>The account's oldest connection here is closed: a program started again is not kept out by its own dead one.</summary>
    CloseOldest,

    /// <summary>The new connection is refused before its upgrade, with <c>TooManyConnections</c>.</summary>
    Refuse,
}

/// <summary>The room service's settings, bound from "Vorlenta:Rooms" and checked before the server starts.</summary>
public sealed class RoomServiceOptions
{
    public const string Section = "Vorlenta:Rooms";

    public bool Enabled { get; set; } = true;

    public ClusteringKind Clustering { get; set; } = ClusteringKind.Localhost;

    /// <summary>Required for Postgres clustering.</summary>
    public string? ClusteringConnectionString { get; set; }

    [Required(AllowEmptyStrings = false), RegularExpression("^[A-Za-z0-9_.-]{1,64}$", ErrorMessage = "must be 1-64 letters, digits, '_', '.' or '-'")]
    public string ClusterId { get; set; } = "vorlenta";

    /// <summary>0 picks a free port.</summary>
    [Range(0, 65535)] public int SiloPort { get; set; }

    [Range(0, 65535)] public int GatewayPort { get; set; }

    /// <summary>
    /// Postgres clustering: the address the cluster's other processes reach this one's cluster ports at, an IP
    /// address or a host name this machine resolves. Empty: 127.0.0.1, for processes that all run on one machine.
    /// </summary>
    [RegularExpression(ClusterEndpoints.AddressPattern, ErrorMessage = "Vorlenta:Rooms:AdvertisedAddress must be an IP address or a host name")]
    public string AdvertisedAddress { get; set; } = "";

    /// <summary>
    /// Postgres clustering: the local IP address the cluster ports listen on; 0.0.0.0 listens on every address (behind
    /// a NAT or in a container, where the advertised address is not this machine's own). Empty: the advertised address.
    /// </summary>
    [RegularExpression(ClusterEndpoints.AddressPattern, ErrorMessage = "Vorlenta:Rooms:ListenAddress must be an IP address")]
    public string ListenAddress { get; set; } = "";

    /// <summary>
    /// How fast the tables' clocks run against the wall clock: the waiting room's countdown and every turn's
    /// count-down kept by the table's server. 1 for people; a test whose computer players play faster sets theirs.
    /// </summary>
    [Range(0d, 1000d, MinimumIsExclusive = true, ErrorMessage = "must be above 0 and at most 1000")] public double TableClockSpeed { get; set; } = 1;

    /// <summary>How long the lobby gathers room changes before it sends them.</summary>
    [Range(0, 60_000)] public int LobbyBatchMs { get; set; } = 200;

    /// <summary>How often at most the lobby's counters go to the connections on its menus.</summary>
    [Range(10, 600_000)] public int LobbySummaryMs { get; set; } = 1000;

    /// <summary>Messages a room keeps at most so a returning member can catch up without a fresh snapshot.</summary>
    [Range(1, 1_000_000)] public int RoomLogLength { get; set; } = 4096;

    /// <summary>
    /// How long a connection that died without closing may still count as connected (SignalR's 30 s client timeout
    /// and a margin): a room keeps its messages this long, and this long before a member's drop while its seat is kept.
    /// </summary>
    [Range(0, 3_600_000)] public int UnnoticedDropMs { get; set; } = 40_000;

    [Range(256, 16 * 1024 * 1024)] public int MaxPayloadBytes { get; set; } = 8 * 1024;

    [Range(256, 16 * 1024 * 1024)] public int MaxPropertiesBytes { get; set; } = 8 * 1024;

    [Range(1, 1_000_000)] public int EventsPerSecond { get; set; } = 50;

    [Range(1, 1_000_000)] public int EventBurst { get; set; } = 200;

    /// <summary>Player and room property updates a connection may send a second, and at once.</summary>
    [Range(1, 1_000_000)] public int PropertyUpdatesPerSecond { get; set; } = 10;

    [Range(1, 1_000_000)] public int PropertyUpdateBurst { get; set; } = 20;

    /// <summary>Tables lists (<c>WatchTables</c>) one connection may ask for a second, and at once: a person moves between
    /// a few lists a second at most, and each answer carries a whole list.</summary>
    [Range(1, 1_000_000)] public int WatchTablesPerSecond { get; set; } = 2;

    [Range(1, 1_000_000)] public int WatchTablesBurst { get; set; } = 10;

    /// <summary>Hub connections one account may hold in this process at once; past it <see cref="PastConnectionBound"/> decides.</summary>
    [Range(1, 10_000)] public int MaxConnectionsPerAccount { get; set; } = 4;

    public ConnectionsPastBound PastConnectionBound { get; set; } = ConnectionsPastBound.CloseOldest;

    /// <summary>How long an account's chat bar and the ready-made phrases are kept before they are read again: the
    /// longest a bar set or lifted while the player is connected takes to hold.</summary>
    [Range(0, 3_600_000)] public int ChatBanRefreshMs { get; set; } = 10_000;

    /// <summary>User ids one friends lookup may ask about.</summary>
    [Range(1, 100_000)] public int MaxFriendLookup { get; set; } = 200;

    /// <summary>Rooms one player may be in at once, over all of its connections: a player sits at one table.</summary>
    [Range(1, int.MaxValue)] public int MaxRoomsPerPlayer { get; set; } = 1;

    /// <summary>Bytes of messages a room keeps for catching up; past it the oldest go and a returning member gets a snapshot.</summary>
    [Range(1024, int.MaxValue)] public int MaxLogBytes { get; set; } = 512 * 1024;

    /// <summary>
    /// The game-version strings this service accepts at connect; each has its own lobby, so an open list would let
    /// anyone create lobbies at will. Empty means this build's own version only. (Left empty by default because
    /// the settings binder adds configured items to a default list instead of replacing it.)
    /// </summary>
    public string[] GameVersions { get; set; } = [];

    public IReadOnlyList<string> AcceptedGameVersions => GameVersions.Length > 0 ? GameVersions : [RoomWire.GameVersion];

    /// <summary>Sends server-side exception messages to clients; for diagnosing a deployment, never in production.</summary>
    public bool DetailedErrors { get; set; }


    /// <summary>The longest player time-to-live a room may ask for.</summary>
    [Range(0, 24 * 3_600_000)] public int MaxPlayerTtlMs { get; set; } = 300_000;

    /// <summary>Rooms store their state in the back end's database, so they come back after their process exits.</summary>
    public bool StoreRooms { get; set; } = true;

    /// <summary>SQLite's durability for rooms' writes: NORMAL survives a crash of the process, not a power cut.</summary>
    public SqliteSynchronous StoreSqliteSynchronous { get; set; } = SqliteSynchronous.Normal;

    /// <summary>How long a room gathers changes into one write; its members see them once written.</summary>
    [Range(0, 60_000)] public int StoreBatchMs { get; set; }

    /// <summary>The newest messages of a room's catch-up log that are stored with it: enough for a member who moves between processes.</summary>
    [Range(1, 1_000_000)] public int StoredLogLength { get; set; } = 128;

    /// <summary>How often a room looks for members whose connection's process the cluster declared dead.</summary>
    [Range(10, 600_000)] public int MemberCheckMs { get; set; } = 1000;

    /// <summary>How long a stopping process waits for its connections to move before it stores its rooms and exits.</summary>
    [Range(0, 600_000)] public int DrainMs { get; set; } = 3000;
}
