namespace Vorlenta.Game.Platform;

/// <summary>The room service as the waiting room and the connection handling use it, beyond what a match needs.</summary>
public interface IRoomConnection : IRoomService
{
    /// <summary>Players in the room, inactive ones included.</summary>
    int PlayerCount { get; }

    /// <summary>Only the master client may; the service refuses anyone else.</summary>
    void SetRoomProperties(IReadOnlyDictionary<string, object> properties);

    /// <summary>An event whose content is a bare integer array.</summary>
    void RaiseArrayEvent(byte code, int[] ints, ReceiverGroup receivers, EventCaching caching);

    event Action<IRoomPlayer> PlayerEntered;

    /// <summary>Also raised when a player merely goes inactive: <see cref="PlayerCount"/> tells which.</summary>
    event Action<IRoomPlayer> PlayerLeft;
}
