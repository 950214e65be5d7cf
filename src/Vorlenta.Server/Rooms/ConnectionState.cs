namespace Vorlenta.Server.Rooms;

/// <summary>What the service knows of one client connection held by this process.</summary>
public sealed class ConnectionState(string connectionId, string userId, string claimedNickName, string gameVersion, RoomServiceOptions settings,
    TimeProvider clock)
{
    public string ConnectionId { get; } = connectionId;

    /// <summary>The back end's player id, from the session ticket.</summary>
    public string UserId { get; } = userId;

    /// <summary>The nickname the client says it has; members are shown the back end's, this only goes to the log.</summary>
    public string ClaimedNickName { get; } = claimedNickName;

    public string GameVersion { get; } = gameVersion;

    /// <summary>The room this connection is in, and its actor there.</summary>
    public string? Room
    {
        get => _room;
        set
        {
            _room = value;
            RoomGrain = null;
        }
    }

    private string? _room;

    /// <summary>The room's grain reference, made once for each room the connection enters.</summary>
    public IRoomGrain? RoomGrain { get; set; }

    public int Actor { get; set; }

    /// <summary>The lobby group this connection hears: a tables list's, the menus', or none.</summary>
    public string? LobbyGroup { get; set; }

    public TokenBucket Events { get; } = new(settings.EventsPerSecond, settings.EventBurst, clock);

    /// <summary>Player and room property updates: each is kept in the room's history, so they are bounded apart from events.</summary>
    public TokenBucket PropertyUpdates { get; } = new(settings.PropertyUpdatesPerSecond, settings.PropertyUpdateBurst, clock);

    /// <summary>Tables lists asked for: each answer is a whole list, so asking in a loop would cost the lobby dearly.</summary>
    public TokenBucket TablesLists { get; } = new(settings.WatchTablesPerSecond, settings.WatchTablesBurst, clock);

    /// <summary>Closes the connection from the server's side.</summary>
    public Action Abort { get; init; } = () => { };
}
