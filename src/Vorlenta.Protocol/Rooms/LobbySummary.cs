using MessagePack;
using Orleans;

namespace Vorlenta.Protocol.Rooms;

/// <summary>
/// The lobby's counters for the variant and level menus: tables, open tables and players of each variant and
/// level. It stands in for the whole room list on the screens that only show counts.
/// </summary>
[MessagePackObject, GenerateSerializer]
public sealed class LobbySummary
{
    /// <summary>The room property that names a table's variant, one half of the tables list's filter.</summary>
    public const string VariantKey = "V";

    /// <summary>The room property that names a table's stake level, the other half of the filter.</summary>
    public const string LevelKey = "M";

    /// <summary>One entry per variant and level that has a listed table.</summary>
    [Key(0), Id(0)] public List<LobbyCount> Counts { get; set; } = [];

    /// <summary>A listed room is open and visible; only those show in the list and count.</summary>
    public static bool IsListed(RoomDescriptor room) => room.IsOpen && room.IsVisible && !room.RemovedFromList;

    /// <summary>The variant and level a room is filtered by; -1 for a value it does not publish as a number.</summary>
    public static (int Variant, int Level) FilterOf(RoomDescriptor room) => (IntOf(room, VariantKey), IntOf(room, LevelKey));

    public static LobbySummary Of(IEnumerable<RoomDescriptor> rooms)
    {
        var counts = new Dictionary<(int, int), LobbyCount>();
        foreach (var room in rooms)
        {
            if (!IsListed(room))
                continue;
            var (variant, level) = FilterOf(room);
            if (!counts.TryGetValue((variant, level), out var count))
                counts[(variant, level)] = count = new LobbyCount { Variant = variant, Level = level };
            count.Tables++;
            count.Players += room.PlayerCount;
            if (room.MaxPlayers <= 0 || room.PlayerCount < room.MaxPlayers)
                count.OpenTables++;
        }
        return new LobbySummary { Counts = counts.Values.OrderBy(c => c.Variant).ThenBy(c => c.Level).ToList() };
    }

    private static int IntOf(RoomDescriptor room, string key) =>
        room.Properties.TryGetValue(key, out var value) && value is { Kind: WireKind.Int } ? value.Int : -1;
}

[MessagePackObject, GenerateSerializer]
public sealed class LobbyCount
{
    [Key(0), Id(0)] public int Variant { get; set; }
    [Key(1), Id(1)] public int Level { get; set; }
    [Key(2), Id(2)] public int Tables { get; set; }
    /// <summary>Tables with a free seat.</summary>
    [Key(3), Id(3)] public int OpenTables { get; set; }
    [Key(4), Id(4)] public int Players { get; set; }
}
