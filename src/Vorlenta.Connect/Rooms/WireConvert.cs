/*
 * Wraps payloads and property values as WireValue objects for sending and unwraps received ones
 * into a table the caller owns.
 */
using Vorlenta.Game.Net;
using Vorlenta.Protocol.Rooms;

namespace Vorlenta.Connect.Rooms;

/// <summary>Turns the game's payloads and property tables into wire values and back, keeping every value's type.</summary>
public static class WireConvert
{
    public static Dictionary<string, WireValue>? ToWire(EventPayload? payload) => payload?.ToWire();

    /// <summary>
    /// An unsupported value throws and names its key, so a caller never gets a partly filled table.
    /// </summary>
    public static Dictionary<string, WireValue> ToWire(IReadOnlyDictionary<string, object> properties)
    {
        var values = new Dictionary<string, WireValue>(properties.Count, StringComparer.Ordinal);
        foreach (var (key, value) in properties)
            values[key] = WireValue.FromObject(value)
                ?? throw new ArgumentException($"property {key} has a type the room service does not carry: {value.GetType().Name}");
        return values;
    }

    /// <summary>
    /// Overwrites matching keys and leaves the target's others alone; null values change nothing.
    /// </summary>
    public static void MergeInto(Dictionary<string, object> target, Dictionary<string, WireValue>? values)
    {
        if (values is null)
            return;
        foreach (var (key, value) in values)
            target[key] = value.ToObject();
    }
}
