using System.Globalization;
using System.Text.RegularExpressions;

namespace Vorlenta.Server.Services;

/// <summary>
/// Somewhere content files come from; a file's key is its file name. The server serves the "content" folder
/// beside the program and the data folder's "content" folder: the bad-word list as its title-data name + ".txt",
/// deck pictures as design name + ".png". The art library can drop its PNGs there or register its own source.
/// </summary>
public interface IContentSource
{
    /// <summary>Opens the file for a key that has already been checked to be a plain file name; null when absent.</summary>
    Stream? Open(string key);
}

/// <summary>Serves the files of one folder, and nothing outside it.</summary>
public sealed class FolderContentSource(string folder) : IContentSource
{
    private readonly string _root = Path.GetFullPath(folder);

    public Stream? Open(string key)
    {
        var path = Path.GetFullPath(Path.Combine(_root, key));
        if (!path.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        return File.Exists(path) ? File.OpenRead(path) : null;
    }
}

/// <summary>Temporary signed addresses for content keys, and the check of a presented address.</summary>
public sealed partial class ContentService(IEnumerable<IContentSource> sources, KeyRing keys, TimeProvider clock, ServerOptions options)
{
    // A content key is a plain file name: no folders, no leading dot.
    [GeneratedRegex(@"^[A-Za-z0-9][A-Za-z0-9 ._-]{0,127}$")]
    private static partial Regex KeyPattern();

    public static bool IsValidKey(string? key) => key is not null && KeyPattern().IsMatch(key) && !key.Contains("..");

    /// <summary>The terms and the privacy notice: the program shows them before the player signs in, so they need no signed address.</summary>
    public static readonly IReadOnlySet<string> PublicKeys = new HashSet<string>(StringComparer.Ordinal) { "Termini.txt", "Privacy.txt" };

    public Stream? Open(string key)
    {
        if (!IsValidKey(key)) return null;
        foreach (var source in sources)
            if (source.Open(key) is { } stream) return stream;
        return null;
    }

    public (string PathAndQuery, DateTime Expires) SignedPath(string key)
    {
        if (!IsValidKey(key)) throw ApiException.BadRequest("Content keys are plain file names.");
        using (var probe = Open(key))
            if (probe is null) throw ApiException.NotFound($"No content '{key}'.");
        var expires = clock.GetUtcNow().AddMinutes(options.Content.UrlMinutes);
        var unix = expires.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
        var sig = KeyRing.Sign(keys.ContentSigning, key + "\n" + unix);
        return ($"/content/{Uri.EscapeDataString(key)}?expires={unix}&sig={sig}", expires.UtcDateTime);
    }

    public bool Verify(string key, string? expires, string? sig)
    {
        if (PublicKeys.Contains(key))
            return true;
        if (!IsValidKey(key) || !long.TryParse(expires, NumberStyles.None, CultureInfo.InvariantCulture, out var unix)) return false;
        if (unix > DateTimeOffset.MaxValue.ToUnixTimeSeconds()) return false;
        if (DateTimeOffset.FromUnixTimeSeconds(unix) <= clock.GetUtcNow()) return false;
        return KeyRing.Verify(keys.ContentSigning, key + "\n" + expires, sig ?? "");
    }

    public static string ContentType(string key) => Path.GetExtension(key).ToLowerInvariant() switch
    {
        ".png" => "image/png",
        ".txt" => "text/plain; charset=utf-8",
        ".json" => "application/json",
        _ => "application/octet-stream",
    };
}
