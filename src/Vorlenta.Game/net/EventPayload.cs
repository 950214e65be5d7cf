using System.Collections;

namespace Vorlenta.Game.Net;

/// <summary>The string-keyed map of typed values that a match event carries.</summary>
public sealed class EventPayload : IEnumerable<KeyValuePair<string, PayloadValue>>
{
    private readonly Dictionary<string, PayloadValue> _values;

    public EventPayload() => _values = new Dictionary<string, PayloadValue>(4, StringComparer.Ordinal);

    private EventPayload(Dictionary<string, PayloadValue> values) => _values = values;

    public int Count => _values.Count;

    public EventPayload Set(string key, int value) => Put(key, PayloadValue.Of(value));

    public EventPayload Set(string key, bool value) => Put(key, PayloadValue.Of(value));

    public EventPayload Set(string key, string value) => Put(key, PayloadValue.Of(value));

    public EventPayload Set(string key, float value) => Put(key, PayloadValue.Of(value));

    public EventPayload Put(string key, PayloadValue value)
    {
        _values[key] = value;
        return this;
    }

    public bool ContainsKey(string key) => _values.ContainsKey(key);

    public bool TryGetValue(string key, out PayloadValue value) => _values.TryGetValue(key, out value);

    public bool TryGetInt(string key, out int value) => TryGet(key, PayloadKind.Int, out value, static p => p.AsInt);

    public bool TryGetBool(string key, out bool value) => TryGet(key, PayloadKind.Bool, out value, static p => p.AsBool);

    public bool TryGetString(string key, out string value) => TryGet(key, PayloadKind.String, out value!, static p => p.AsString);

    public bool TryGetFloat(string key, out float value) => TryGet(key, PayloadKind.Float, out value, static p => p.AsFloat);

    /// <summary>A copy, as a network hop would make one: senders keep mutating their own map.</summary>
    public EventPayload Clone() => new(new Dictionary<string, PayloadValue>(_values, StringComparer.Ordinal));

    public IEnumerator<KeyValuePair<string, PayloadValue>> GetEnumerator() => _values.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public override string ToString() => "{" + string.Join(", ", _values.Select(kv => kv.Key + "=" + kv.Value)) + "}";

    private bool TryGet<T>(string key, PayloadKind kind, out T value, Func<PayloadValue, T> read)
    {
        if (_values.TryGetValue(key, out var raw) && raw.Kind == kind)
        {
            value = read(raw);
            return true;
        }
        value = default!;
        return false;
    }
}
