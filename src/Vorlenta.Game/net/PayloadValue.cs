/*
 * Holds one int, bool, string or float together with a tag for its kind. Each Of factory fills the
 * field for its kind and leaves the others at zero or null; the As getters check the tag and throw
 * on a mismatch instead of converting. EventPayload compares Kind before using a getter, so there
 * a wrong type reads as not found.
 */
namespace Vorlenta.Game.Net;

/// <summary>
/// Int is zero, so a default PayloadValue equals Of(0); after a failed lookup only the returned
/// bool tells them apart.
/// </summary>
public enum PayloadKind : byte { Int, Bool, String, Float }

/// <summary>One typed value of a payload; kept unboxed so events do not allocate per value.</summary>
public readonly struct PayloadValue : IEquatable<PayloadValue>
{
    private readonly int _int;
    private readonly float _float;
    private readonly string? _string;

    private PayloadValue(PayloadKind kind, int i, float f, string? s)
    {
        Kind = kind;
        _int = i;
        _float = f;
        _string = s;
    }

    public PayloadKind Kind { get; }

    public static PayloadValue Of(int value) => new(PayloadKind.Int, value, 0, null);

    public static PayloadValue Of(bool value) => new(PayloadKind.Bool, value ? 1 : 0, 0, null);

    /// <summary>
    /// Rejecting null here lets AsString and ToObject return the text without a null check.
    /// </summary>
    public static PayloadValue Of(string value) => new(PayloadKind.String, 0, 0, value ?? throw new ArgumentNullException(nameof(value)));

    public static PayloadValue Of(float value) => new(PayloadKind.Float, 0, value, null);

    public int AsInt => Kind == PayloadKind.Int ? _int : throw WrongKind(PayloadKind.Int);

    public bool AsBool => Kind == PayloadKind.Bool ? _int != 0 : throw WrongKind(PayloadKind.Bool);

    public string AsString => Kind == PayloadKind.String ? _string! : throw WrongKind(PayloadKind.String);

    public float AsFloat => Kind == PayloadKind.Float ? _float : throw WrongKind(PayloadKind.Float);

    /// <summary>The value as a plain object, for serializers.</summary>
    public object ToObject() => Kind switch
    {
        PayloadKind.Int => _int,
        PayloadKind.Bool => _int != 0,
        PayloadKind.String => _string!,
        _ => _float,
    };

    /// <summary>
    /// Kind takes part, so Of(1) and Of(true) differ although both store 1. Float.Equals treats NaN
    /// as equal to itself, which == would not.
    /// </summary>
    public bool Equals(PayloadValue other) =>
        Kind == other.Kind && _int == other._int && _float.Equals(other._float) && _string == other._string;

    public override bool Equals(object? obj) => obj is PayloadValue other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Kind, _int, _float, _string);

    public override string ToString() => ToObject().ToString() ?? "";

    private InvalidOperationException WrongKind(PayloadKind wanted) => new($"payload value is {Kind}, not {wanted}");
}
