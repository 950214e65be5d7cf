using Microsoft.EntityFrameworkCore;
using Vorlenta.Protocol;
using Vorlenta.Server.Data;

namespace Vorlenta.Server.Services;

/// <summary>Rankings by statistic: highest value first, ties by player id, so every page agrees with the next.</summary>
public sealed class Leaderboards(GameDbFactory dbs)
{
    public const int MaxPage = 100;

    public async Task<List<LeaderboardEntry>> TopAsync(string titleId, string stat, int start, int max, CancellationToken ct)
    {
        Check(stat, start, max);
        await using var db = dbs.Create();
        return await PageAsync(db, titleId, stat, start, max, ct);
    }

    public async Task<List<LeaderboardEntry>> AroundAsync(string titleId, string stat, string playerId, int max, CancellationToken ct)
    {
        Check(stat, 0, max);
        await using var db = dbs.Create();
        var mine = await db.Statistics.AsNoTracking()
            .Where(s => s.PlayerId == playerId && s.Name == stat && s.TitleId == titleId)
            .Select(s => (int?)s.Value).FirstOrDefaultAsync(ct);
        if (mine is not { } value) return [];
        var board = db.Statistics.AsNoTracking().Where(s => s.TitleId == titleId && s.Name == stat);

        // Players above = those at higher values (from the per-value counts) + those tied with a smaller id.
        var rank = await db.StatCounts.Where(c => c.TitleId == titleId && c.Name == stat && c.Value > value).SumAsync(c => c.Count, ct)
                   + await board.CountAsync(s => s.Value == value && string.Compare(s.PlayerId, playerId) < 0, ct);

        // The neighbours by key, walking the ranking index both ways from the player; an offset would
        // read every row above.
        var above = await board.Where(s => s.Value == value && string.Compare(s.PlayerId, playerId) < 0)
            .OrderByDescending(s => s.PlayerId).Take(max - 1).Select(s => new Row(s.PlayerId, s.Value)).ToListAsync(ct);
        if (above.Count < max - 1)
            above.AddRange(await board.Where(s => s.Value > value).OrderBy(s => s.Value).ThenByDescending(s => s.PlayerId)
                .Take(max - 1 - above.Count).Select(s => new Row(s.PlayerId, s.Value)).ToListAsync(ct));
        var below = await board.Where(s => s.Value == value && string.Compare(s.PlayerId, playerId) >= 0)
            .OrderBy(s => s.PlayerId).Take(max).Select(s => new Row(s.PlayerId, s.Value)).ToListAsync(ct);
        if (below.Count < max)
            below.AddRange(await board.Where(s => s.Value < value).OrderByDescending(s => s.Value).ThenBy(s => s.PlayerId)
                .Take(max - below.Count).Select(s => new Row(s.PlayerId, s.Value)).ToListAsync(ct));

        // Centre the player; near either end, fill from the other side.
        var takeAbove = Math.Min(above.Count, max / 2);
        var takeBelow = Math.Min(below.Count, max - takeAbove);
        takeAbove = Math.Min(above.Count, max - takeBelow);
        var rows = above.Take(takeAbove).Reverse().Concat(below.Take(takeBelow)).ToList();
        return await WithProfilesAsync(db, rows, rank - takeAbove, ct);
    }

    /// <summary>Recounts the players per value from the statistics themselves, after a bulk load.</summary>
    public async Task RebuildCountsAsync(string titleId, CancellationToken ct)
    {
        await using var db = dbs.Create();
        await using var tx = await db.Database.BeginTransactionAsync(ct);
        await db.StatCounts.Where(c => c.TitleId == titleId).ExecuteDeleteAsync(ct);
        await RecountAsync(db, titleId, null, ct);
        await tx.CommitAsync(ct);
    }

    /// <summary>Inserts the per-value counts of one statistic (or all, for null) from the statistics rows.</summary>
    internal static Task RecountAsync(GameDb db, string titleId, string? stat, CancellationToken ct) => stat is null
        ? db.Database.ExecuteSqlInterpolatedAsync($"""
            INSERT INTO "StatCounts" ("TitleId", "Name", "Value", "Count")
            SELECT "TitleId", "Name", "Value", COUNT(*) FROM "Statistics" WHERE "TitleId" = {titleId}
            GROUP BY "TitleId", "Name", "Value"
            """, ct)
        : db.Database.ExecuteSqlInterpolatedAsync($"""
            INSERT INTO "StatCounts" ("TitleId", "Name", "Value", "Count")
            SELECT "TitleId", "Name", "Value", COUNT(*) FROM "Statistics" WHERE "TitleId" = {titleId} AND "Name" = {stat}
            GROUP BY "TitleId", "Name", "Value"
            """, ct);

    private sealed record Row(string PlayerId, int Value);

    private static async Task<List<LeaderboardEntry>> PageAsync(GameDb db, string titleId, string stat, int start, int max, CancellationToken ct)
    {
        var rows = await db.Statistics.AsNoTracking()
            .Where(s => s.TitleId == titleId && s.Name == stat)
            .OrderByDescending(s => s.Value).ThenBy(s => s.PlayerId)
            .Skip(start).Take(max)
            .Select(s => new Row(s.PlayerId, s.Value))
            .ToListAsync(ct);
        return await WithProfilesAsync(db, rows, start, ct);
    }

    private static async Task<List<LeaderboardEntry>> WithProfilesAsync(GameDb db, List<Row> rows, int firstPosition, CancellationToken ct)
    {
        var ids = rows.Select(r => r.PlayerId).ToList();
        var profiles = await db.Players.AsNoTracking().Where(p => ids.Contains(p.Id))
            .ToDictionaryAsync(p => p.Id, p => new { p.DisplayName, p.AvatarUrl }, ct);
        return rows.Select((r, i) =>
        {
            profiles.TryGetValue(r.PlayerId, out var p);
            return new LeaderboardEntry(firstPosition + i, r.PlayerId, p?.DisplayName, p?.AvatarUrl, r.Value);
        }).ToList();
    }

    private static void Check(string stat, int start, int max)
    {
        if (!StatNames.All.Contains(stat)) throw ApiException.NotFound($"No leaderboard '{stat}'.");
        if (start < 0) throw ApiException.BadRequest("start must be 0 or more.");
        if (max < 1 || max > MaxPage) throw ApiException.BadRequest($"max must be 1 to {MaxPage}.");
    }
}
