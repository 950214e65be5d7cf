/*
 * Answers leaderboard requests from the Statistics table: TopAsync returns a page counted from the
 * top and AroundAsync a window around one player, with positions that start at 0 in both. Each
 * public method opens its own context from the factory. AroundAsync takes the number of players
 * with a higher value from StatCounts instead of counting them, so counts that disagree with the
 * statistics shift its positions, though not its order; TopAsync does not read that table.
 * RebuildCountsAsync derives the counts anew from the statistics rows.
 */
using Microsoft.EntityFrameworkCore;
using Vorlenta.Protocol;
using Vorlenta.Server.Data;

namespace Vorlenta.Server.Services;

/// <summary>Rankings by statistic: highest value first, ties by player id, so every page agrees with the next.</summary>
public sealed class Leaderboards(GameDbFactory dbs)
{
    /// <summary>
    /// Bounds both queries; AroundAsync may read up to four times this many rows, since each of its
    /// four arms has its own limit.
    /// </summary>
    public const int MaxPage = 100;

    /// <summary>
    /// A start past the last ranked player gives an empty list, not an error.
    /// </summary>
    public async Task<List<LeaderboardEntry>> TopAsync(string titleId, string stat, int start, int max, CancellationToken ct)
    {
        Check(stat, start, max);
        await using var db = dbs.Create();
        return await PageAsync(db, titleId, stat, start, max, ct);
    }

    /// <summary>
    /// The list is empty when the player has no value for this statistic under this title.
    /// Otherwise the player is in it, even with max 1.
    /// </summary>
    public async Task<List<LeaderboardEntry>> AroundAsync(string titleId, string stat, string playerId, int max, CancellationToken ct)
    {
        Check(stat, 0, max);
        await using var db = dbs.Create();
        // One statement: the player's value, the rank from the count kept above that value plus the ties with a
        // smaller id, and up to max neighbours each way, walked by key along the ranking index from the player (an
        // offset would read every row above). The value is a scalar subquery, not a join, so each arm is a range of
        // the index in its order; each arm's own order comes back as its row number.
        var found = await db.Database.SqlQuery<AroundRow>($"""
            WITH "Me" AS (
                SELECT "Value" AS "V" FROM "Statistics" WHERE "PlayerId" = {playerId} AND "Name" = {stat} AND "TitleId" = {titleId}
            ),
            "Near" AS (
                SELECT 0 AS "Side", 0 AS "Part", "PlayerId", "Value", ROW_NUMBER() OVER (ORDER BY "PlayerId" DESC) AS "N" FROM (
                    SELECT s."PlayerId", s."Value" FROM "Statistics" s
                    WHERE s."TitleId" = {titleId} AND s."Name" = {stat} AND s."Value" = (SELECT "V" FROM "Me") AND s."PlayerId" < {playerId}
                    ORDER BY s."PlayerId" DESC LIMIT {max}) AS "TiedAbove"
                UNION ALL
                SELECT 0, 1, "PlayerId", "Value", ROW_NUMBER() OVER (ORDER BY "Value", "PlayerId" DESC) FROM (
                    SELECT s."PlayerId", s."Value" FROM "Statistics" s
                    WHERE s."TitleId" = {titleId} AND s."Name" = {stat} AND s."Value" > (SELECT "V" FROM "Me")
                    ORDER BY s."Value", s."PlayerId" DESC LIMIT {max}) AS "Higher"
                UNION ALL
                SELECT 1, 0, "PlayerId", "Value", ROW_NUMBER() OVER (ORDER BY "PlayerId") FROM (
                    SELECT s."PlayerId", s."Value" FROM "Statistics" s
                    WHERE s."TitleId" = {titleId} AND s."Name" = {stat} AND s."Value" = (SELECT "V" FROM "Me") AND s."PlayerId" >= {playerId}
                    ORDER BY s."PlayerId" LIMIT {max}) AS "TiedBelow"
                UNION ALL
                SELECT 1, 1, "PlayerId", "Value", ROW_NUMBER() OVER (ORDER BY "Value" DESC, "PlayerId") FROM (
                    SELECT s."PlayerId", s."Value" FROM "Statistics" s
                    WHERE s."TitleId" = {titleId} AND s."Name" = {stat} AND s."Value" < (SELECT "V" FROM "Me")
                    ORDER BY s."Value" DESC, s."PlayerId" LIMIT {max}) AS "Lower"
            )
            SELECT n."Side", n."Part", n."N", n."PlayerId", n."Value", p."DisplayName", p."AvatarUrl",
                COALESCE((SELECT c."Above" FROM "StatCounts" c
                          WHERE c."TitleId" = {titleId} AND c."Name" = {stat} AND c."Value" = (SELECT "V" FROM "Me")), 0)
                + (SELECT COUNT(*) FROM "Statistics" s
                   WHERE s."TitleId" = {titleId} AND s."Name" = {stat} AND s."Value" = (SELECT "V" FROM "Me") AND s."PlayerId" < {playerId}) AS "Rank"
            FROM "Near" n LEFT JOIN "Players" p ON p."Id" = n."PlayerId"
            """).ToListAsync(ct);
        // With no value in "Me" every comparison in the arms is null, so no arm returns a row. A
        // ranked player always appears, through the >= in "TiedBelow".
        if (found.Count == 0) return [];

        // Row numbers restart in each arm, so Part must sort first: ties stand nearer to the
        // player than higher values. At most max - 1 are kept because one place belongs to the
        // player.
        var above = found.Where(r => r.Side == 0).OrderBy(r => r.Part).ThenBy(r => r.N).Take(max - 1).ToList();
        // The player is the first row here, having the smallest id that "TiedBelow" admits.
        var below = found.Where(r => r.Side == 1).OrderBy(r => r.Part).ThenBy(r => r.N).Take(max).ToList();
        // Centre the player; near either end, fill from the other side.
        var takeAbove = Math.Min(above.Count, max / 2);
        // At least 1, because takeAbove is at most half of max, so the player is never cut off.
        var takeBelow = Math.Min(below.Count, max - takeAbove);
        // Gives places left empty below to the rows above. With max 10, 9 rows above and 3 below
        // (the player included), takeAbove starts at 5, takeBelow is 3, and takeAbove grows to 7.
        takeAbove = Math.Min(above.Count, max - takeBelow);
        // Rank is the same on every row, so any row serves. It counts the players ahead: with rank
        // 40 and 7 rows taken above, the window starts at 33 and the player lands on 40.
        var first = (int)found[0].Rank - takeAbove;
        // The upper rows are ordered outward from the player, so they are cut first and then
        // reversed to put the highest first.
        return above.Take(takeAbove).Reverse().Concat(below.Take(takeBelow))
            .Select((r, i) => new LeaderboardEntry(first + i, r.PlayerId, r.DisplayName, r.AvatarUrl, r.Value)).ToList();
    }

    /// <summary>
    /// SqlQuery fills these properties by column name, so they must match the aliases in the
    /// statement.
    /// </summary>
    private sealed record AroundRow(int Side, int Part, long N, string PlayerId, int Value, string? DisplayName, string? AvatarUrl, long Rank);

    /// <summary>Recounts the players per value from the statistics themselves, after a bulk load.</summary>
    public async Task RebuildCountsAsync(string titleId, CancellationToken ct)
    {
        await using var db = dbs.Create();
        // Delete and insert commit together; otherwise a reader in between would find no count,
        // which the COALESCE in AroundAsync turns into 0 players above.
        await using var tx = await db.Database.BeginTransactionAsync(ct);
        await db.StatCounts.Where(c => c.TitleId == titleId).ExecuteDeleteAsync(ct);
        // RecountAsync only inserts, so the old rows must be gone by now. Values 50, 50, 40 and 30
        // give Above 0 for 50, 2 for 40 and 3 for 30.
        await RecountAsync(db, titleId, null, ct);
        await tx.CommitAsync(ct);
    }

    /// <summary>Inserts the per-value counts of one statistic (or all, for null) from the statistics rows.</summary>
    internal static Task RecountAsync(GameDb db, string titleId, string? stat, CancellationToken ct) => stat is null
        ? db.Database.ExecuteSqlInterpolatedAsync($"""
            INSERT INTO "StatCounts" ("TitleId", "Name", "Value", "Count", "Above")
            SELECT "TitleId", "Name", "Value", "Count",
                   COALESCE(SUM("Count") OVER (PARTITION BY "TitleId", "Name" ORDER BY "Value" DESC
                                               ROWS BETWEEN UNBOUNDED PRECEDING AND 1 PRECEDING), 0)
            FROM (SELECT "TitleId", "Name", "Value", COUNT(*) AS "Count" FROM "Statistics" WHERE "TitleId" = {titleId}
                  GROUP BY "TitleId", "Name", "Value") AS "PerValue"
            """, ct)
        : db.Database.ExecuteSqlInterpolatedAsync($"""
            INSERT INTO "StatCounts" ("TitleId", "Name", "Value", "Count", "Above")
            SELECT "TitleId", "Name", "Value", "Count",
                   COALESCE(SUM("Count") OVER (PARTITION BY "TitleId", "Name" ORDER BY "Value" DESC
                                               ROWS BETWEEN UNBOUNDED PRECEDING AND 1 PRECEDING), 0)
            FROM (SELECT "TitleId", "Name", "Value", COUNT(*) AS "Count" FROM "Statistics" WHERE "TitleId" = {titleId} AND "Name" = {stat}
                  GROUP BY "TitleId", "Name", "Value") AS "PerValue"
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

    /// <summary>
    /// Loads the profiles in one query and keeps the order of the given rows, since the profile
    /// query promises none.
    /// </summary>
    private static async Task<List<LeaderboardEntry>> WithProfilesAsync(GameDb db, List<Row> rows, int firstPosition, CancellationToken ct)
    {
        var ids = rows.Select(r => r.PlayerId).ToList();
        var profiles = await db.Players.AsNoTracking().Where(p => ids.Contains(p.Id))
            .ToDictionaryAsync(p => p.Id, p => new { p.DisplayName, p.AvatarUrl }, ct);
        return rows.Select((r, i) =>
        {
            // A row without a matching player keeps its position with null name and avatar, as the
            // LEFT JOIN in AroundAsync does.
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
