namespace Vorlenta.Art.Cards;

/// <summary>Keeps a content folder holding one sheet per design, named design + ".png".</summary>
public static class CardSheetWriter
{
    public static string FileName(string designName) =>
        DeckDesigns.Exists(designName)
            ? designName + ".png"
            : throw new ArgumentException($"unknown deck design '{designName}'", nameof(designName));

    /// <summary>
    /// Paints and writes the sheets missing from the folder and leaves existing ones alone; returns the designs
    /// written. Each file is written under a temporary name and then moved, so an interrupted start never
    /// leaves a half-written sheet that later starts would take as present.
    /// </summary>
    public static IReadOnlyList<string> EnsureSheets(string folder)
    {
        Directory.CreateDirectory(folder);
        var missing = DeckDesigns.Names.Where(n => !File.Exists(Path.Combine(folder, FileName(n)))).ToList();
        Parallel.ForEach(missing, name =>
        {
            var target = Path.Combine(folder, FileName(name));
            var temporary = target + "." + Guid.NewGuid().ToString("N") + ".tmp";
            try
            {
                File.WriteAllBytes(temporary, CardSheetPainter.Paint(name));
                File.Move(temporary, target, overwrite: false);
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
        return missing;
    }
}
