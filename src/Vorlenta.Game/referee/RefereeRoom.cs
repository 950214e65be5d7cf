using Vorlenta.Game.Net;
using Vorlenta.Game.Platform;

namespace Vorlenta.Game.Referee;

/// <summary>
/// The room as a seat-less replica sees it: the seated players and the room properties its host hands over, and
/// the room's events in the room's order. It is nobody's connection, so it has no actor and never sends.
/// </summary>
internal sealed class RefereeRoom : IRoomService
{
    private readonly Dictionary<string, object> _properties;
    private List<IRoomPlayer> _players = [];

    public RefereeRoom(IReadOnlyDictionary<string, object> properties) =>
        _properties = new Dictionary<string, object>(properties, StringComparer.Ordinal);

    /// <summary>No room gives out a negative actor, so no event is ever the referee's own (0 is the table's server).</summary>
    public int LocalActorNumber => -1;

    public bool IsMasterClient => false;

    public IReadOnlyList<IRoomPlayer> Players => _players;

    public int PlayerCount => _players.Count;

    public IReadOnlyDictionary<string, object> RoomProperties => _properties;

    public event Action<RoomEvent>? EventReceived;

    // Seats are handed over by the host, not announced.
    public event Action<IRoomPlayer>? PlayerPropertiesChanged
    {
        add { }
        remove { }
    }

    // Departures reach the referee from its host, which records an abandonment; the engine's own reactions to a
    // leaver (the lobby screen, the stayers' notices) belong to seated players.
    public event Action<IRoomPlayer>? PlayerEntered
    {
        add { }
        remove { }
    }

    public event Action<IRoomPlayer>? PlayerLeft
    {
        add { }
        remove { }
    }

    public void SetPlayers(IEnumerable<IRoomPlayer> players)
    {
        var seated = players.OrderBy(p => p.ActorNumber).ToList();
        // Most events come from the same five players: the list the screen already holds stays.
        if (!seated.SequenceEqual(_players))
            _players = seated;
    }

    public void SetProperty(string key, object value) => _properties[key] = value;

    public void Deliver(RoomEvent e) => EventReceived?.Invoke(e);

    public void SetLocalPlayerProperties(IReadOnlyDictionary<string, object> properties) => throw Sends();

    public void RaiseEvent(byte code, EventPayload? payload, ReceiverGroup receivers, EventCaching caching) => throw Sends();

    public void LeaveRoom()
    {
    }

    public void LeaveLobby()
    {
    }

    private static InvalidOperationException Sends() => new("a seat-less replica never sends to the room");
}

/// <summary>A seated player as the referee's host reports it.</summary>
public sealed record RefereeSeat(int ActorNumber, string NickName) : IRoomPlayer
{
    public bool IsInactive => false;

    public bool IsMasterClient => false;

    /// <summary>What the record keeps of the player's properties: the avatar ("AV").</summary>
    public IReadOnlyDictionary<string, object> Properties { get; init; } = new Dictionary<string, object>();
}
