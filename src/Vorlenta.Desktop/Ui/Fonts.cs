using FontStashSharp;

namespace Vorlenta.Desktop.Ui;

/// <summary>
/// The program's two typefaces, read from the machine's DejaVu fonts (no font ships with the repository);
/// VORLENTA_FONT_DIR points elsewhere. A machine without them gets the face the widget library carries, so the
/// program starts with nothing installed but the .NET SDK.
/// </summary>
public sealed class Fonts
{
    private static readonly string[] Folders =
    [
        "/usr/share/fonts/truetype/dejavu", "/usr/share/fonts/TTF", "/usr/share/fonts/dejavu", "/usr/local/share/fonts",
        "/usr/share/fonts/truetype", "/Library/Fonts", "/System/Library/Fonts/Supplemental",
    ];

    private readonly FontSystem _regular;
    private readonly FontSystem _bold;

    private Fonts(byte[] regular, byte[] bold)
    {
        // Each system keeps its own glyph atlas.
        _regular = new FontSystem(new FontSystemSettings { FontResolutionFactor = 2, KernelWidth = 1, KernelHeight = 1 });
        _regular.AddFont(regular);
        _bold = new FontSystem(new FontSystemSettings { FontResolutionFactor = 2, KernelWidth = 1, KernelHeight = 1 });
        _bold.AddFont(bold);
    }

    public SpriteFontBase Regular(int size) => _regular.GetFont(size);

    public SpriteFontBase Bold(int size) => _bold.GetFont(size);

    public const string MyraFontResource = "Myra.Resources.Inter-Regular.ttf";

    /// <summary>True when the DejaVu faces were found; false when the widget library's face stands in.</summary>
    public bool DejaVu { get; private init; }

    public static Fonts Load()
    {
        var folders = new List<string>();
        if (Environment.GetEnvironmentVariable("VORLENTA_FONT_DIR") is { Length: > 0 } custom)
            folders.Add(custom);
        folders.AddRange(Folders);
        if (OperatingSystem.IsWindows())
            folders.Add(Environment.GetFolderPath(Environment.SpecialFolder.Fonts));
        return Load(folders);
    }

    internal static Fonts Load(IEnumerable<string> folders)
    {
        foreach (var folder in folders)
        {
            var regular = Find(folder, "DejaVuSans.ttf");
            var bold = Find(folder, "DejaVuSans-Bold.ttf");
            if (regular is not null && bold is not null)
                return new Fonts(File.ReadAllBytes(regular), File.ReadAllBytes(bold)) { DejaVu = true };
        }
        using var stream = typeof(Myra.MyraEnvironment).Assembly.GetManifestResourceStream(MyraFontResource)
            ?? throw new FileNotFoundException(
                "Vorlenta needs the DejaVu Sans fonts (DejaVuSans.ttf and DejaVuSans-Bold.ttf). Install them " +
                "(Debian/Ubuntu: apt-get install fonts-dejavu-core) or set VORLENTA_FONT_DIR to a folder holding them.");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        var face = copy.ToArray();
        return new Fonts(face, face);
    }

    private static string? Find(string folder, string name)
    {
        if (!Directory.Exists(folder))
            return null;
        var direct = Path.Combine(folder, name);
        if (File.Exists(direct))
            return direct;
        try
        {
            return Directory.EnumerateFiles(folder, name, SearchOption.AllDirectories).FirstOrDefault();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
