namespace Vorlenta.Server.Rooms;

/// <summary>What the service knows of one client connection held by this process.</summary>
public sealed class ConnectionState
{
    private readonly object _gate = new();
    private double _tokens;
    private long _lastRefill;

    public ConnectionState(string connectionId, string userId, string nickName, string gameVersion, int burst)
    {
        ConnectionId = connectionId;
        UserId = userId;
        NickName = nickName;
        GameVersion = gameVersion;
        _tokens = burst;
        _lastRefill = Environment.TickCount64;
    }

    public string ConnectionId { get; }

    public string UserId { get; }

    public string NickName { get; }

    public string GameVersion { get; }

    /// <summary>The room this connection is in, and its actor there.</summary>
    public string? Room { get; set; }

    public int Actor { get; set; }

    /// <summary>Kept here so the observer lives as long as the connection: the room holds it only weakly.</summary>
    public ConnectionObserver? Observer { get; set; }

    public IRoomObserver? ObserverReference { get; set; }

    /// <summary>A token bucket: <paramref name="perSecond"/> events a second, up to <paramref name="burst"/> at once.</summary>
    public bool TryTakeEvent(int perSecond, int burst)
    {
        lock (_gate)
        {
            var now = Environment.TickCount64;
            _tokens = Math.Min(burst, _tokens + (now - _lastRefill) * perSecond / 1000.0);
            _lastRefill = now;
            if (_tokens < 1)
                return false;
            _tokens--;
            return true;
        }
    }
}
