using Vorlenta.Game.Net;

namespace Vorlenta.Game.Platform;

/// <summary>The realtime room service as a match uses it. Notifications arrive on the client's one thread.</summary>
public interface IRoomService
{
    int LocalActorNumber { get; }

    bool IsMasterClient { get; }

    /// <summary>The room's players ordered by ascending actor number, inactive ones included.</summary>
    IReadOnlyList<IRoomPlayer> Players { get; }

    /// <summary>Players in the room, inactive ones included.</summary>
    int PlayerCount { get; }

    /// <summary>Room properties; values are int, bool or string.</summary>
    IReadOnlyDictionary<string, object> RoomProperties { get; }

    /// <summary>Merges the given keys into the local player's properties and publishes them to the room.</summary>
    void SetLocalPlayerProperties(IReadOnlyDictionary<string, object> properties);

    /// <summary>Raises an event; delivery is reliable and in the room's one order.</summary>
    void RaiseEvent(byte code, EventPayload? payload, ReceiverGroup receivers, EventCaching caching);

    void LeaveRoom();

    void LeaveLobby();

    event Action<RoomEvent> EventReceived;

    event Action<IRoomPlayer> PlayerPropertiesChanged;

    /// <summary>A player came back or joined.</summary>
    event Action<IRoomPlayer> PlayerEntered;

    /// <summary>Also raised when a player merely goes inactive: <see cref="PlayerCount"/> tells which.</summary>
    event Action<IRoomPlayer> PlayerLeft;
}
