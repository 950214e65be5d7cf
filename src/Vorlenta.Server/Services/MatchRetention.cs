using Microsoft.EntityFrameworkCore;
using Vorlenta.Server.Data;

namespace Vorlenta.Server.Services;

/// <summary>
/// Keeps each player's last <see cref="MatchOptions.KeepPerPlayer"/> matches: older settled seats go, and a record
/// goes once no player keeps it. It runs beside the settlement sweep and looks only at the players of the records
/// written since its last pass, so writing a record never waits for it and a pass costs what was played meanwhile.
/// </summary>
public sealed class MatchRetention(GameDbFactory dbs, ServerOptions options, ILogger<MatchRetention> log)
{
    private long _checkedUpTo;

    /// <summary>Trims the players who played since the last pass; returns the seats removed.</summary>
    public async Task<int> TrimAsync(CancellationToken ct)
    {
        var keep = Math.Max(1, options.Matches.KeepPerPlayer);
        await using var db = dbs.Create();
        var newest = await db.MatchRecords.MaxAsync(m => (long?)m.Id, ct) ?? 0;
        if (newest <= _checkedUpTo)
            return 0;
        var players = await db.MatchSeats.Where(s => s.MatchId > _checkedUpTo && s.MatchId <= newest && s.PlayerId != "")
            .Select(s => s.PlayerId).Distinct().ToListAsync(ct);
        var removed = 0;
        foreach (var player in players)
            removed += await TrimPlayerAsync(db, player, keep, ct);
        _checkedUpTo = newest;
        if (removed > 0)
            log.LogInformation("Match history: {Removed} seats past each player's last {Keep} matches removed", removed, keep);
        return removed;
    }

    private static async Task<int> TrimPlayerAsync(GameDb db, string player, int keep, CancellationToken ct)
    {
        var cutoff = await db.MatchSeats.Where(s => s.PlayerId == player).OrderByDescending(s => s.MatchId)
            .Skip(keep - 1).Select(s => (long?)s.MatchId).FirstOrDefaultAsync(ct);
        if (cutoff is null)
            return 0;
        // An open seat still has coins to settle from its record: it stays until it is settled.
        var old = db.MatchSeats.Where(s => s.PlayerId == player && s.MatchId < cutoff && s.SettledAt != null);
        var matches = await old.Select(s => s.MatchId).ToListAsync(ct);
        if (matches.Count == 0)
            return 0;
        var removed = await old.ExecuteDeleteAsync(ct);
        // Seats of no account (computer players without one) do not keep a record their people no longer keep.
        await db.MatchSeats.Where(s => matches.Contains(s.MatchId) && s.PlayerId == ""
            && !db.MatchSeats.Any(o => o.MatchId == s.MatchId && o.PlayerId != "")).ExecuteDeleteAsync(ct);
        await db.MatchRecords.Where(m => matches.Contains(m.Id) && !m.Seats.Any()).ExecuteDeleteAsync(ct);
        return removed;
    }
}
