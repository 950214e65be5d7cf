using Vorlenta.Game.Net;

namespace Vorlenta.Game.Platform;

public enum ReceiverGroup { Others, All, MasterClient }

public enum EventCaching { DoNotCache, AddToRoomCache }

/// <summary>
/// An event as the room delivers it: its code, its payload (none for some codes), the sender's actor number, and
/// for the few events whose content is a bare integer array instead of a map, that array.
/// </summary>
public readonly record struct RoomEvent(byte Code, EventPayload? Payload, int SenderActor, int[]? Ints = null)
{
    /// <summary>The sender of the events the room's own table server makes (the deal, the counts, the reveal): no member has it.</summary>
    public const int ServerActor = 0;

    public bool FromServer => SenderActor == ServerActor;
}
