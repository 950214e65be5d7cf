/*
 * Keeps the game's settings in a dictionary of strings, read from disk once in the constructor.
 * The getters parse the text on each read and fall back to the caller's default, while the setters
 * turn values into text and pass through Set, which saves the whole dictionary when something
 * changed.
 */
using System.Globalization;
using System.Text.Json;
using Vorlenta.Game.Platform;

namespace Vorlenta.Desktop.Platform;

/// <summary>
/// The local settings as one JSON file in the user's settings folder, written after every change (a temporary
/// file then a move, so a crash never leaves half a file).
/// </summary>
public sealed class FileSettingsStore : ISettingsStore
{
    private readonly string _path;
    private readonly Dictionary<string, string> _values;

    public FileSettingsStore(string path)
    {
        _path = path;
        _values = Load(path);
    }

    /// <summary>
    /// This property hides System.IO.Path inside the class, which is why Save writes that name in
    /// full.
    /// </summary>
    public string Path => _path;

    private static Dictionary<string, string> Load(string path)
    {
        try
        {
            // A file holding just the JSON word null deserializes to null, and counts as empty
            // settings.
            if (File.Exists(path))
                return JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path)) ?? [];
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            // A damaged file starts the settings afresh rather than stopping the program.
            Console.Error.WriteLine($"settings: {path} unreadable ({e.Message}); starting from defaults");
        }
        return [];
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>
    /// A missing key and text that is no whole number, such as "1.5", both give the default.
    /// </summary>
    public int GetInt(string key, int defaultValue) =>
        _values.TryGetValue(key, out var v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : defaultValue;

    public float GetFloat(string key, float defaultValue) =>
        _values.TryGetValue(key, out var v) && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : defaultValue;

    public string GetString(string key, string defaultValue) => _values.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value) => Set(key, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// The invariant culture keeps the decimal point: 0.5 is stored as "0.5" even where the system
    /// writes "0,5", and GetFloat reads it back the same way.
    /// </summary>
    public void SetFloat(string key, float value) => Set(key, value.ToString("R", CultureInfo.InvariantCulture));

    public void SetString(string key, string value) => Set(key, value);

    private void Set(string key, string value)
    {
        // Setting an unchanged value costs no disk write.
        if (_values.TryGetValue(key, out var old) && old == value)
            return;
        _values[key] = value;
        Save();
    }

    private void Save()
    {
        // The path must name a folder as well as a file, since a bare file name would give an
        // empty folder name here and throw.
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(_path)!);
        var temp = _path + ".tmp";
        File.WriteAllText(temp, JsonSerializer.Serialize(_values, new JsonSerializerOptions { WriteIndented = true }));
        File.Move(temp, _path, overwrite: true);
    }
}
