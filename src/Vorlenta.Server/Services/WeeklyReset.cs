using Microsoft.EntityFrameworkCore;
using Vorlenta.Protocol;
using Vorlenta.Server.Data;

namespace Vorlenta.Server.Services;

/// <summary>
/// Once a week: the people's week's wins become the previous week's standings, the top three get a gold, silver
/// and bronze medal, and the week starts again from zero. A row per title and week, inserted in the same
/// transaction, makes it run once per week whatever the number of restarts or instances.
/// </summary>
public sealed class WeeklyReset(UnitOfWork uow, GameDbFactory dbs, TimeProvider clock, ServerOptions options, ILogger<WeeklyReset> log)
{
    private static readonly string[] Medals = [StatNames.MedaglieOro, StatNames.MedaglieArgento, StatNames.MedaglieBronzo];

    public DateTime WeekStart(DateTime utc)
    {
        var days = ((int)utc.DayOfWeek - (int)options.WeeklyReset.StartDay + 7) % 7;
        return DateTime.SpecifyKind(utc.Date.AddDays(-days), DateTimeKind.Utc);
    }

    private async Task<bool> AnyPreviousAsync(string titleId, DateTime week, CancellationToken ct)
    {
        await using var db = dbs.Create();
        return await db.WeeklyResets.AnyAsync(w => w.TitleId == titleId && w.WeekStart < week, ct);
    }

    /// <summary>Runs the reset for the current week if no run has been recorded for it. True when it ran.</summary>
    public async Task<bool> RunIfDueAsync(string titleId, CancellationToken ct)
    {
        var now = clock.GetUtcNow().UtcDateTime;
        var week = WeekStart(now);
        var podium = await uow.RunAsync(async db =>
        {
            if (await db.WeeklyResets.AnyAsync(w => w.TitleId == titleId && w.WeekStart == week, ct)) return null;
            var first = !await db.WeeklyResets.AnyAsync(w => w.TitleId == titleId, ct);
            var run = new WeeklyResetRun { TitleId = titleId, WeekStart = week, RanAt = now };
            db.WeeklyResets.Add(run);
            // The very first run only marks the week: there is no finished week to close yet.
            if (first) return "";

            // Counts changed earlier in this batch go in before the weekly ones are dropped and counted afresh.
            await db.CountChanges.FlushAsync(db, ct);
            if (!dbs.IsSqlite)
                await db.Database.ExecuteSqlRawAsync("LOCK TABLE \"Statistics\", \"StatCounts\" IN SHARE ROW EXCLUSIVE MODE", ct);

            // The podium and its medals are for people: the server's computer players play in the week's ranking
            // but their week is not kept.
            var top = await db.Statistics.AsNoTracking()
                .Where(s => s.TitleId == titleId && s.Name == StatNames.VittorieSettimana && s.Value > 0)
                .Where(s => !db.ComputerAccounts.Any(c => c.PlayerId == s.PlayerId))
                .OrderByDescending(s => s.Value).ThenBy(s => s.PlayerId).Take(3)
                .Select(s => s.PlayerId).ToListAsync(ct);

            await db.Statistics.Where(s => s.TitleId == titleId && s.Name == StatNames.SettimanaPrecedente).ExecuteDeleteAsync(ct);
            await db.Database.ExecuteSqlInterpolatedAsync($"""
                INSERT INTO "Statistics" ("PlayerId", "Name", "TitleId", "Value", "UpdatedAt")
                SELECT "PlayerId", {StatNames.SettimanaPrecedente}, "TitleId", "Value", {now}
                FROM "Statistics" s WHERE "TitleId" = {titleId} AND "Name" = {StatNames.VittorieSettimana} AND "Value" > 0
                  AND NOT EXISTS (SELECT 1 FROM "ComputerAccounts" c WHERE c."PlayerId" = s."PlayerId")
                """, ct);
            await db.Statistics.Where(s => s.TitleId == titleId && s.Name == StatNames.VittorieSettimana).ExecuteDeleteAsync(ct);
            await db.StatCounts.Where(c => c.TitleId == titleId &&
                (c.Name == StatNames.VittorieSettimana || c.Name == StatNames.SettimanaPrecedente)).ExecuteDeleteAsync(ct);
            await Leaderboards.RecountAsync(db, titleId, StatNames.SettimanaPrecedente, ct);

            for (var i = 0; i < top.Count; i++)
            {
                var id = top[i];
                var player = await db.Players.FirstAsync(p => p.Id == id, ct);
                await Economy.AddStatAsync(db, player, Medals[i], 1, now);
            }
            run.Podium = string.Join(",", top);
            return run.Podium;
        }, ct);

        if (podium is null) return false;
        if (podium.Length == 0 && !await AnyPreviousAsync(titleId, week, ct))
        {
            log.LogInformation("Weekly reset of {TitleId} starts counting with the week of {Week:yyyy-MM-dd}", titleId, week);
            return false;
        }
        log.LogInformation("Weekly reset of {TitleId} for the week of {Week:yyyy-MM-dd}; podium: {Podium}", titleId, week, podium);
        return true;
    }
}

/// <summary>Checks the weekly reset at start and then at a fixed interval.</summary>
public sealed class WeeklyResetService(WeeklyReset reset, ServerOptions options, TimeProvider clock, ILogger<WeeklyResetService> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        if (!options.WeeklyReset.Enabled) return;
        while (!stoppingToken.IsCancellationRequested)
        {
            foreach (var title in new[] { options.Titles.Current, options.Titles.Older })
            {
                try
                {
                    await reset.RunIfDueAsync(title, stoppingToken);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    log.LogError(e, "Weekly reset check for {TitleId} failed; will try again", title);
                }
            }
            try
            {
                await Task.Delay(TimeSpan.FromSeconds(options.WeeklyReset.CheckSeconds), clock, stoppingToken);
            }
            catch (OperationCanceledException)
            {
                break;
            }
        }
    }
}
