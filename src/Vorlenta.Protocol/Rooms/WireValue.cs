using MessagePack;
using Orleans;

namespace Vorlenta.Protocol.Rooms;

public enum WireKind : byte { Int = 0, Bool = 1, Text = 2, Float = 3, IntArray = 4 }

/// <summary>
/// One payload or property value with its type kept on the wire: a 32-bit integer stays an integer, a float a
/// float, whatever the serializer would pick for a bare number.
/// </summary>
[MessagePackObject, GenerateSerializer]
public sealed class WireValue
{
    [Key(0), Id(0)] public WireKind Kind { get; set; }
    [Key(1), Id(1)] public int Int { get; set; }
    [Key(2), Id(2)] public float Float { get; set; }
    [Key(3), Id(3)] public string? Text { get; set; }
    [Key(4), Id(4)] public int[]? Ints { get; set; }

    public static WireValue Of(int value) => new() { Kind = WireKind.Int, Int = value };
    public static WireValue Of(bool value) => new() { Kind = WireKind.Bool, Int = value ? 1 : 0 };
    public static WireValue Of(string value) => new() { Kind = WireKind.Text, Text = value };
    public static WireValue Of(float value) => new() { Kind = WireKind.Float, Float = value };
    public static WireValue Of(int[] value) => new() { Kind = WireKind.IntArray, Ints = value };

    /// <summary>The value as a plain object (int, bool, string, float or int[]).</summary>
    public object ToObject() => Kind switch
    {
        WireKind.Int => Int,
        WireKind.Bool => Int != 0,
        WireKind.Text => Text ?? "",
        WireKind.Float => Float,
        _ => Ints ?? [],
    };

    /// <summary>A value from a plain object; null for types the wire does not carry.</summary>
    public static WireValue? FromObject(object value) => value switch
    {
        int i => Of(i),
        bool b => Of(b),
        string s => Of(s),
        float f => Of(f),
        int[] a => Of(a),
        _ => null,
    };

    /// <summary>A rough size in bytes, for the service's bounds.</summary>
    [IgnoreMember]
    public int Size => 5 + (Text?.Length ?? 0) * 3 + (Ints?.Length ?? 0) * 5;

    public override string ToString() => ToObject() is int[] a ? "[" + string.Join(",", a) + "]" : ToObject().ToString() ?? "";
}
