/*
 * Implements the room service with no room behind it: reads give fixed empty answers, commands
 * have empty bodies, and every call returns at once without an exception.
 */
using Vorlenta.Game.Net;
using Vorlenta.Game.Platform;

namespace Vorlenta.Desktop.Platform;

/// <summary>No room yet: the menus never need one, and the lobby screen will bring the real connection.</summary>
public sealed class NoRoom : IRoomService
{
    public int LocalActorNumber => 0;

    public bool IsMasterClient => false;

    public IReadOnlyList<IRoomPlayer> Players => [];

    public IReadOnlyDictionary<string, object> RoomProperties { get; } = new Dictionary<string, object>();

    public void SetLocalPlayerProperties(IReadOnlyDictionary<string, object> properties)
    {
    }

    public void RaiseEvent(byte code, EventPayload? payload, ReceiverGroup receivers, EventCaching caching)
    {
    }

    public void RemoveFromCache(byte code)
    {
    }

    public void LeaveRoom()
    {
    }

    public void LeaveLobby()
    {
    }

    /// <summary>
    /// The empty accessors store no delegate, so a handler added here is never called and this
    /// object keeps no reference to its subscriber.
    /// </summary>
    public event Action<RoomEvent>? EventReceived { add { } remove { } }

    public event Action<IRoomPlayer>? PlayerPropertiesChanged { add { } remove { } }
}
