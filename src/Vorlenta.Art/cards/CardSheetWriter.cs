namespace Vorlenta.Art.Cards;

/// <summary>Keeps a content folder holding one sheet per design, named design + ".png".</summary>
public static class CardSheetWriter
{
    public static string FileName(string designName) =>
        DeckDesigns.Exists(designName)
            ? designName + ".png"
            : throw new ArgumentException($"unknown deck design '{designName}'", nameof(designName));

    /// <summary>Raised whenever the drawing of any design changes, so that folders drawn by an older release are drawn anew.</summary>
    public const int ArtVersion = 2;

    /// <summary>The file beside the sheets that names the art version they were drawn with.</summary>
    public const string VersionFileName = "decks.version";

    /// <summary>
    /// Paints and writes the sheets missing from the folder, or all of them when they were drawn by an older
    /// release; returns the designs written. Each file is written under a temporary name and then moved, so an
    /// interrupted start never leaves a half-written sheet that later starts would take as present.
    /// </summary>
    public static IReadOnlyList<string> EnsureSheets(string folder)
    {
        Directory.CreateDirectory(folder);
        var versionFile = Path.Combine(folder, VersionFileName);
        var stale = !File.Exists(versionFile) || File.ReadAllText(versionFile).Trim() != ArtVersion.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var missing = DeckDesigns.Names.Where(n => stale || !File.Exists(Path.Combine(folder, FileName(n)))).ToList();
        Parallel.ForEach(missing, name =>
        {
            var target = Path.Combine(folder, FileName(name));
            var temporary = target + "." + Guid.NewGuid().ToString("N") + ".tmp";
            try
            {
                File.WriteAllBytes(temporary, CardSheetPainter.Paint(name));
                File.Move(temporary, target, overwrite: stale);
            }
            catch (IOException) when (File.Exists(target))
            {
                // Another process wrote it first; its copy is as good as ours.
            }
            finally
            {
                if (File.Exists(temporary))
                    File.Delete(temporary);
            }
        });
        if (stale)
        {
            var temporary = versionFile + "." + Guid.NewGuid().ToString("N") + ".tmp";
            File.WriteAllText(temporary, ArtVersion.ToString(System.Globalization.CultureInfo.InvariantCulture));
            File.Move(temporary, versionFile, overwrite: true);
        }
        return missing;
    }
}
