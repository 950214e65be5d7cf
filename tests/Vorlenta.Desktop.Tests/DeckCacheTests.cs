/*
 * Checks that DeckCache.DropStale deletes downloaded deck pictures when the version noted in their
 * folder isn't the current art version, and leaves other files alone. Each case builds a temporary
 * folder, runs the cleanup, then adds a picture and runs it again.
 */
using Vorlenta.Art.Cards;
using Vorlenta.Desktop.Platform;

namespace Vorlenta.Desktop.Tests;

public sealed class DeckCacheTests
{
    [Theory]
    [InlineData(null, false)]
    [InlineData("1", false)]
    [InlineData("current", true)]
    public void Pictures_of_an_older_art_release_are_dropped_and_current_ones_kept(string? version, bool kept)
    {
        var folder = Directory.CreateTempSubdirectory("vorlenta-decks-").FullName;
        try
        {
            var picture = Path.Combine(folder, "Siciliane.png");
            File.WriteAllBytes(picture, [0x89, 0x50]);
            var other = Path.Combine(folder, "settings.json");
            File.WriteAllText(other, "{}");
            // With null no version file is written, which must count as stale. The word "current"
            // stands for the real ArtVersion, so the case stays valid when that number changes.
            if (version is not null)
                File.WriteAllText(Path.Combine(folder, CardSheetWriter.VersionFileName),
                    version == "current" ? CardSheetWriter.ArtVersion.ToString(System.Globalization.CultureInfo.InvariantCulture) : version);

            DeckCache.DropStale(folder, new ConsoleLog(false));

            Assert.Equal(kept, File.Exists(picture));
            // The settings file must survive in every case, including those that drop the picture.
            Assert.True(File.Exists(other));
            // Once dropped, the folder is current: a picture downloaded afterwards stays.
            File.WriteAllBytes(picture, [0x89, 0x50]);
            DeckCache.DropStale(folder, new ConsoleLog(false));
            Assert.True(File.Exists(picture));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
