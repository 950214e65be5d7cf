using System.Globalization;
using Vorlenta.Art.Cards;

namespace Vorlenta.Desktop.Platform;

/// <summary>
/// The deck pictures downloaded into the data folder. Pictures of an older release of the art are dropped at
/// start, so the main menu downloads the design anew and the table shows the cards this release draws.
/// </summary>
public static class DeckCache
{
    public static void DropStale(string dataFolder, ConsoleLog log)
    {
        var versionFile = Path.Combine(dataFolder, CardSheetWriter.VersionFileName);
        var current = CardSheetWriter.ArtVersion.ToString(CultureInfo.InvariantCulture);
        try
        {
            if (File.Exists(versionFile) && File.ReadAllText(versionFile).Trim() == current)
                return;
            foreach (var design in DeckDesigns.Names)
            {
                var file = Path.Combine(dataFolder, CardSheetWriter.FileName(design));
                if (File.Exists(file))
                    File.Delete(file);
            }
            File.WriteAllText(versionFile, current);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning("deck pictures not refreshed: " + e.Message);
        }
    }
}
