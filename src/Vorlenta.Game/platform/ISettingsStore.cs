/*
 * Stores int, float and string settings by key, with an in-memory implementation over a single
 * dictionary. There a key has one slot whatever the type, so setting it again replaces the earlier
 * value even if that had another type.
 */
namespace Vorlenta.Game.Platform;

/// <summary>The device's local key-value settings, kept between runs.</summary>
public interface ISettingsStore
{
    bool HasKey(string key);

    int GetInt(string key, int defaultValue);

    float GetFloat(string key, float defaultValue);

    string GetString(string key, string defaultValue);

    void SetInt(string key, int value);

    void SetFloat(string key, float value);

    void SetString(string key, string value);
}

/// <summary>Settings held in memory only; tests and bots use it.</summary>
public sealed class MemorySettingsStore : ISettingsStore
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>
    /// A missing key and a value of another type both give the default, with no conversion: after
    /// SetFloat("x", 1), GetInt("x", 5) returns 5 although HasKey("x") is true.
    /// </summary>
    public int GetInt(string key, int defaultValue) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public float GetFloat(string key, float defaultValue) => _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;

    public string GetString(string key, string defaultValue) => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) => _values[key] = value;

    public void SetFloat(string key, float value) => _values[key] = value;

    public void SetString(string key, string value) => _values[key] = value;
}
