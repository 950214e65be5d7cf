using Vorlenta.Protocol.Rooms;

namespace Vorlenta.Game.Lobby;

/// <summary>Reading a table's published properties, which arrive as typed wire values.</summary>
public static class RoomProperties
{
    /// <summary>The 20 keys the lobby shows of a table, in this order.</summary>
    public static readonly string[] LobbyKeys =
    [
        "N", "V", "M", "P", "C", "G0", "G1", "G2", "G3", "G4", "PF0", "PF1", "PF2", "PF3", "PF4", "A0", "A1", "A2", "A3", "A4",
    ];

    public const string InAttesa = "In attesa";

    public static int Int(this RoomDescriptor room, string key, int fallback = -1) =>
        room.Properties.TryGetValue(key, out var v) && v.Kind == WireKind.Int ? v.Int : fallback;

    public static string Text(this RoomDescriptor room, string key) =>
        room.Properties.TryGetValue(key, out var v) && v.Kind == WireKind.Text ? v.Text ?? "" : "";
}
