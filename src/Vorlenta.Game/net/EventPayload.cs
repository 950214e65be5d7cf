using System.Collections;
using Vorlenta.Protocol.Rooms;

namespace Vorlenta.Game.Net;

/// <summary>
/// The string-keyed map of typed values that a match event carries. A payload is frozen when it is raised, so the
/// room and every receiver share the one instance instead of copying it; a payload holds a handful of keys, so
/// they sit in a small array searched in order.
/// </summary>
public sealed class EventPayload : IEnumerable<KeyValuePair<string, PayloadValue>>
{
    private KeyValuePair<string, PayloadValue>[] _entries;
    private int _count;

    public EventPayload() => _entries = new KeyValuePair<string, PayloadValue>[4];

    public int Count => _count;

    /// <summary>True once raised: the payload can no longer change.</summary>
    public bool IsFrozen { get; private set; }

    public EventPayload Set(string key, int value) => Put(key, PayloadValue.Of(value));

    public EventPayload Set(string key, bool value) => Put(key, PayloadValue.Of(value));

    public EventPayload Set(string key, string value) => Put(key, PayloadValue.Of(value));

    public EventPayload Set(string key, float value) => Put(key, PayloadValue.Of(value));

    public EventPayload Put(string key, PayloadValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (IsFrozen)
            throw new InvalidOperationException($"the payload was raised and can no longer change ({key})");
        var index = IndexOf(key);
        if (index >= 0)
        {
            _entries[index] = new(key, value);
            return this;
        }
        if (_count == _entries.Length)
            Array.Resize(ref _entries, _count * 2);
        _entries[_count++] = new(key, value);
        return this;
    }

    /// <summary>Makes the payload read-only; raising it does this, and freezing twice is harmless.</summary>
    /// <summary>A payload from the wire; values of a kind a payload does not carry are left out.</summary>
    public static EventPayload? FromWire(IReadOnlyDictionary<string, WireValue>? values)
    {
        if (values is null)
            return null;
        var payload = new EventPayload();
        foreach (var (key, value) in values)
            switch (value.Kind)
            {
                case WireKind.Int: payload.Set(key, value.Int); break;
                case WireKind.Bool: payload.Set(key, value.Int != 0); break;
                case WireKind.Text: payload.Set(key, value.Text ?? ""); break;
                case WireKind.Float: payload.Set(key, value.Float); break;
            }
        return payload;
    }

    /// <summary>The payload as wire values, each keeping its type.</summary>
    public Dictionary<string, WireValue> ToWire()
    {
        var values = new Dictionary<string, WireValue>(_count, StringComparer.Ordinal);
        foreach (var (key, value) in this)
            values[key] = value.Kind switch
            {
                PayloadKind.Int => WireValue.Of(value.AsInt),
                PayloadKind.Bool => WireValue.Of(value.AsBool),
                PayloadKind.String => WireValue.Of(value.AsString),
                _ => WireValue.Of(value.AsFloat),
            };
        return values;
    }

    /// <summary>A changeable copy: what the table's server adds to an event never changes what its sender raised.</summary>
    public EventPayload Copy()
    {
        var copy = new EventPayload { _entries = new KeyValuePair<string, PayloadValue>[Math.Max(4, _count + 2)], _count = _count };
        Array.Copy(_entries, copy._entries, _count);
        return copy;
    }

    public EventPayload Freeze()
    {
        IsFrozen = true;
        return this;
    }

    public bool ContainsKey(string key) => IndexOf(key) >= 0;

    public bool TryGetValue(string key, out PayloadValue value)
    {
        var index = IndexOf(key);
        value = index >= 0 ? _entries[index].Value : default;
        return index >= 0;
    }

    public bool TryGetInt(string key, out int value)
    {
        var found = TryGet(key, PayloadKind.Int, out var raw);
        value = found ? raw.AsInt : 0;
        return found;
    }

    public bool TryGetBool(string key, out bool value)
    {
        var found = TryGet(key, PayloadKind.Bool, out var raw);
        value = found && raw.AsBool;
        return found;
    }

    public bool TryGetString(string key, out string value)
    {
        var found = TryGet(key, PayloadKind.String, out var raw);
        value = found ? raw.AsString : null!;
        return found;
    }

    public bool TryGetFloat(string key, out float value)
    {
        var found = TryGet(key, PayloadKind.Float, out var raw);
        value = found ? raw.AsFloat : 0;
        return found;
    }

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<KeyValuePair<string, PayloadValue>> IEnumerable<KeyValuePair<string, PayloadValue>>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public override string ToString() =>
        "{" + string.Join(", ", _entries.Take(_count).Select(kv => kv.Key + "=" + kv.Value)) + "}";

    private bool TryGet(string key, PayloadKind kind, out PayloadValue value)
    {
        var index = IndexOf(key);
        value = index >= 0 ? _entries[index].Value : default;
        return index >= 0 && value.Kind == kind;
    }

    private int IndexOf(string key)
    {
        for (var i = 0; i < _count; i++)
            if (string.Equals(_entries[i].Key, key, StringComparison.Ordinal))
                return i;
        return -1;
    }

    /// <summary>Walks the entries in the order they were first set, without allocating.</summary>
    public struct Enumerator : IEnumerator<KeyValuePair<string, PayloadValue>>
    {
        private readonly EventPayload _payload;
        private int _index;

        internal Enumerator(EventPayload payload)
        {
            _payload = payload;
            _index = -1;
        }

        public readonly KeyValuePair<string, PayloadValue> Current => _payload._entries[_index];

        readonly object IEnumerator.Current => Current;

        public bool MoveNext() => ++_index < _payload._count;

        public void Reset() => _index = -1;

        public readonly void Dispose()
        {
        }
    }
}
