/*
 * Checks that the server draws its deck-design sheets at first start, serves them by download URL,
 * keeps them over a restart and draws them again when the stored art version differs. Three
 * servers run one after another on the same database object, hence the same content folder. The
 * time the Siciliane sheet was last written tells a sheet that was kept from one drawn again.
 */
using System.Buffers.Binary;
using System.Net.Http.Json;
using Microsoft.Extensions.DependencyInjection;
using Vorlenta.Art.Cards;
using Vorlenta.Protocol;
using Vorlenta.Server.Services;

namespace Vorlenta.Server.Tests;

/// <summary>The server draws the deck-design pictures it serves, once per release of the art.</summary>
public sealed class DeckSheetsTests
{
    [Fact]
    public async Task Every_design_is_drawn_at_first_start_served_by_name_and_not_drawn_again()
    {
        var settings = new Dictionary<string, string?> { ["Vorlenta:Content:DrawDeckDesigns"] = "true" };
        await using var database = await TestDatabase.CreateAsync(Backend.Sqlite);
        var folder = Path.Combine(database.DataFolder, "content");
        DateTime drawn;
        await using (var s = await TestServer.StartAsync(Backend.Sqlite, settings, database))
        {
            // The drawing may still be running once the server has started; files can be checked
            // only after Ready completes.
            await s.App.Services.GetRequiredService<DeckSheets>().Ready;
            Assert.All(DeckDesigns.Names, name => Assert.True(File.Exists(Path.Combine(folder, name + ".png")), name));
            drawn = File.GetLastWriteTimeUtc(Path.Combine(folder, "Siciliane.png"));

            var p = await s.LoginAsync();
            var r = await s.SendAsync(HttpMethod.Post, "content/download-url", p.SessionTicket, new ContentDownloadUrlRequest("Siciliane.png"));
            await TestServer.EnsureOk(r);
            // The URL is fetched with a plain GET, without passing the session ticket along.
            var png = await s.Http.GetByteArrayAsync((await r.Content.ReadFromJsonAsync<ContentDownloadUrlResult>(Wire.Json))!.Url);
            // The PNG header's first chunk carries the width and the height.
            Assert.Equal((2048, 1024), (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20))));
        }
        await using (var again = await TestServer.StartAsync(Backend.Sqlite, settings, database))
        {
            await again.App.Services.GetRequiredService<DeckSheets>().Ready;
            // An unchanged write time shows that the second start left the file alone.
            Assert.Equal(drawn, File.GetLastWriteTimeUtc(Path.Combine(folder, "Siciliane.png")));
        }
        // Sheets drawn by an older release of the art are drawn anew.
        await File.WriteAllTextAsync(Path.Combine(folder, CardSheetWriter.VersionFileName), "1");
        await using (var newer = await TestServer.StartAsync(Backend.Sqlite, settings, database))
        {
            await newer.App.Services.GetRequiredService<DeckSheets>().Ready;
            Assert.NotEqual(drawn, File.GetLastWriteTimeUtc(Path.Combine(folder, "Siciliane.png")));
            // The stored version must be brought up to date too, or each later start would draw
            // the sheets again.
            Assert.Equal(CardSheetWriter.ArtVersion.ToString(System.Globalization.CultureInfo.InvariantCulture),
                await File.ReadAllTextAsync(Path.Combine(folder, CardSheetWriter.VersionFileName)));
        }
    }
}
