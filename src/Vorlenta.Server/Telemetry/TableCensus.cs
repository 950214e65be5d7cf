using System.Collections.Concurrent;
using System.Diagnostics.Metrics;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Server.Telemetry;

/// <summary>
/// The tables of the game active in this process, by variant and stake level: each room tells it what it is as it
/// changes. A table's master writes those properties, so only known variants and levels become labels; anything
/// else counts as "other" and cannot grow the figures' label sets.
/// </summary>
public sealed class TableCensus
{
    private readonly ConcurrentDictionary<string, (string Variant, string Level)> _tables = new(StringComparer.Ordinal);

    public TableCensus(ServerMetrics metrics) =>
        metrics.Observe("vorlenta.tables", "{table}", "Tables of the game this process holds, by variant and stake level.", Count);

    /// <summary>The room is a table of this variant and level, or (null) no table at all: a plain room, or a closed one.</summary>
    public void Set(string room, (int Variant, int Level)? table)
    {
        if (table is { } t)
            _tables[room] = (Name<VarianteGioco>(t.Variant), Name<ModalitaGioco>(t.Level));
        else
            _tables.TryRemove(room, out _);
    }

    private static string Name<T>(int value) where T : struct, Enum =>
        Enum.IsDefined(typeof(T), value) ? Enum.GetName(typeof(T), value)! : "other";

    /// <summary>
    /// Every variant and level, with none too: a label set once reported and then left out would keep showing its
    /// last count.
    /// </summary>
    private IEnumerable<Measurement<int>> Count()
    {
        var counts = Labels.ToDictionary(l => l, _ => 0);
        foreach (var table in _tables.Values)
            counts[table] = counts.GetValueOrDefault(table) + 1;
        lock (_seenOther)
        {
            _seenOther.UnionWith(counts.Keys.Where(l => !Labels.Contains(l)));
            foreach (var label in _seenOther)
                counts.TryAdd(label, 0);
        }
        return counts.Select(c => new Measurement<int>(c.Value,
            new KeyValuePair<string, object?>("variant", c.Key.Variant), new KeyValuePair<string, object?>("level", c.Key.Level)));
    }

    private static readonly HashSet<(string Variant, string Level)> Labels =
        Enum.GetNames<VarianteGioco>().SelectMany(v => Enum.GetNames<ModalitaGioco>().Select(l => (v, l))).ToHashSet();

    /// <summary>The label sets with "other" in them reported so far.</summary>
    private readonly HashSet<(string Variant, string Level)> _seenOther = [];
}
