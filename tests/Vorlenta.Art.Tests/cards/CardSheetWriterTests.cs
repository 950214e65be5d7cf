/*
 * Runs CardSheetWriter against a real temporary folder and checks which sheets it reports as
 * written. Two things decide that: whether a design's PNG is there and whether the version file
 * carries the current art version. Each test sets up one combination, calls EnsureSheets, then
 * calls it again to see that nothing is left to do.
 */
using Vorlenta.Art.Cards;

namespace Vorlenta.Art.Tests.Cards;

public sealed class CardSheetWriterTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each gets its own folder and Dispose removes
    /// only that one.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vorlenta-sheets-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void Writes_missing_sheets_and_leaves_existing_ones_alone()
    {
        Directory.CreateDirectory(_folder);
        var kept = Path.Combine(_folder, "Siciliane.png");
        // Three bytes are no picture, so finding them unchanged later proves the file was not
        // repainted.
        File.WriteAllBytes(kept, [1, 2, 3]);
        // Without this file the sheet above would count as outdated and be drawn over, as the next
        // test shows.
        File.WriteAllText(Path.Combine(_folder, CardSheetWriter.VersionFileName), CardSheetWriter.ArtVersion.ToString(System.Globalization.CultureInfo.InvariantCulture));

        var written = CardSheetWriter.EnsureSheets(_folder);

        Assert.Equal(DeckDesigns.Names.Where(n => n != "Siciliane"), written);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(kept));
        Assert.Equal(
            DeckDesigns.Names.Select(n => n + ".png").Append(CardSheetWriter.VersionFileName).Order(StringComparer.Ordinal),
            Directory.GetFiles(_folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        var sheet = Pixels.FromPng(File.ReadAllBytes(Path.Combine(_folder, "Napoletane.png")));
        Assert.Equal((2048, 1024), (sheet.Width, sheet.Height));

        Assert.Empty(CardSheetWriter.EnsureSheets(_folder));
    }

    [Fact]
    public void Sheets_drawn_by_an_older_release_of_the_art_are_all_drawn_anew()
    {
        Directory.CreateDirectory(_folder);
        var old = Path.Combine(_folder, "Siciliane.png");
        File.WriteAllBytes(old, [1, 2, 3]);

        // No version file was written here, which is enough for the existing sheet to be redrawn
        // with the rest.
        Assert.Equal(DeckDesigns.Names, CardSheetWriter.EnsureSheets(_folder));

        Assert.NotEqual([1, 2, 3], File.ReadAllBytes(old));
        Assert.Empty(CardSheetWriter.EnsureSheets(_folder));
    }
}
