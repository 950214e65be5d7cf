/*
 * Fills a title's data, news and catalog from four JSON files in one unit of work. The TitleSeed
 * row added with them marks the title as done, so a later call finds it and adds nothing. The
 * files are read on each call, even for a title already seeded.
 */
using System.Text.Json;
using Microsoft.EntityFrameworkCore;
using Vorlenta.Protocol;
using Vorlenta.Server.Data;

namespace Vorlenta.Server.Services;

/// <summary>Loads the seed files into a title the first time the title is seen; never again after that.</summary>
public sealed class Seeder(UnitOfWork uow, TimeProvider clock, ILogger<Seeder> log)
{
    private sealed record SeedNews(string NewsId, string Title, string Body, DateTime Timestamp);
    private sealed record SeedItem(string ItemId, string DisplayName, string Description, int RM, int GB);

    public async Task SeedAsync(string titleId, string folder, CancellationToken ct)
    {
        // A file holding only the JSON literal null deserializes to null and is refused here.
        T Read<T>(string file) =>
            JsonSerializer.Deserialize<T>(File.ReadAllText(Path.Combine(folder, file)), Wire.Json)
            ?? throw new InvalidDataException($"Seed file {file} is empty.");

        // Reading all four files before the database work means a missing or malformed one fails
        // with nothing written.
        var titleData = Read<Dictionary<string, string>>("title-data.json");
        var internals = Read<Dictionary<string, int>>("economy.json");
        var news = Read<List<SeedNews>>("news.json");
        var catalog = Read<List<SeedItem>>("catalog.json");

        var seeded = await uow.RunAsync(async db =>
        {
            // Returning false skips the inserts and the log line below.
            if (await db.TitleSeeds.AnyAsync(t => t.TitleId == titleId, ct)) return false;
            db.TitleSeeds.Add(new TitleSeed { TitleId = titleId, SeededAt = clock.GetUtcNow().UtcDateTime });
            foreach (var (k, v) in titleData)
                db.TitleData.Add(new TitleDataEntry { TitleId = titleId, Key = k, Value = v });
            // Economy numbers share the TitleData table with the entries above, stored as
            // culture-independent text and told apart by Internal.
            foreach (var (k, v) in internals)
                db.TitleData.Add(new TitleDataEntry { TitleId = titleId, Key = k, Value = v.ToString(System.Globalization.CultureInfo.InvariantCulture), Internal = true });
            // SpecifyKind only labels the timestamp as UTC and shifts no hours: 10:00 in the file
            // stays 10:00.
            foreach (var n in news)
                db.News.Add(new NewsEntry { TitleId = titleId, NewsId = n.NewsId, Title = n.Title, Body = n.Body, Timestamp = DateTime.SpecifyKind(n.Timestamp, DateTimeKind.Utc) });
            foreach (var i in catalog)
                db.Catalog.Add(new CatalogEntry { TitleId = titleId, ItemId = i.ItemId, DisplayName = i.DisplayName, Description = i.Description, PriceRM = i.RM, PriceGB = i.GB });
            return true;
        }, ct);
        if (seeded) log.LogInformation("Seeded title {TitleId} from {Folder}", titleId, folder);
    }
}
