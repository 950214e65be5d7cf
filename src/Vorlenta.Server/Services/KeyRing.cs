using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Vorlenta.Server.Services;

/// <summary>
/// The server's secrets. A key left out of the settings is generated once and kept in the data folder,
/// readable by the owner only, so a fresh start needs no setup and no key is built into the program.
/// </summary>
public sealed class KeyRing
{
    public byte[] SessionSigning { get; }
    public byte[] ContentSigning { get; }
    public byte[] SandboxStoreSigning { get; }

    public KeyRing(ServerOptions options, string dataFolder)
    {
        var path = Path.Combine(dataFolder, "keys.json");
        var stored = File.Exists(path)
            ? JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path)) ?? []
            : new Dictionary<string, string>();
        var changed = false;

        byte[] Take(string name, string? configured)
        {
            if (!string.IsNullOrEmpty(configured)) return Encoding.UTF8.GetBytes(configured);
            if (!stored.TryGetValue(name, out var value))
            {
                value = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
                stored[name] = value;
                changed = true;
            }
            return Convert.FromBase64String(value);
        }

        SessionSigning = Take("SessionSigning", options.Keys.SessionSigning);
        ContentSigning = Take("ContentSigning", options.Keys.ContentSigning);
        SandboxStoreSigning = Take("SandboxStoreSigning", options.Keys.SandboxStoreSigning);

        if (changed)
        {
            File.WriteAllText(path, JsonSerializer.Serialize(stored));
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
    }

    public static string Sign(byte[] key, string data) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(data)));

    public static bool Verify(byte[] key, string data, string signature)
    {
        var expected = Encoding.ASCII.GetBytes(Sign(key, data));
        var given = Encoding.ASCII.GetBytes(signature ?? "");
        return CryptographicOperations.FixedTimeEquals(expected, given);
    }
}
