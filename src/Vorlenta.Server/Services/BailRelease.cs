using Microsoft.EntityFrameworkCore;
using Vorlenta.Server.Data;

namespace Vorlenta.Server.Services;

/// <summary>
/// Ends the bails held longer than the longest match, so no coins stay held for ever. A bail whose player still has
/// a recorded match open at its level staked that match, and goes as its record says (an abandonment's leaver pays
/// from it); only a bail with no open record (its match never started, or the table recorded nothing) goes back
/// whole, with its own ledger row. A lifebuoy's record gives the bail back whole by its own settlement.
/// </summary>
public sealed class BailRelease(UnitOfWork uow, GameDbFactory dbs, TimeProvider clock, ServerOptions options, MatchRecords records, ILogger<BailRelease> log)
{
    public const string Reason = "bail-expired";
    private const int Batch = 200;

    /// <summary>Releases every bail held past the bound; the number released.</summary>
    public async Task<int> ReleaseOverdueAsync(CancellationToken ct)
    {
        var released = 0;
        while (true)
        {
            var cutoff = clock.GetUtcNow().UtcDateTime.AddMinutes(-options.Bails.ReleaseAfterMinutes);
            List<long> overdue;
            await using (var db = dbs.Create())
                overdue = await db.Bails.AsNoTracking()
                    .Where(b => b.ReleasedAt == null && b.HeldAt < cutoff)
                    .OrderBy(b => b.HeldAt).Select(b => b.Id).Take(Batch).ToListAsync(ct);
            foreach (var id in overdue)
                if (await ReleaseAsync(id, ct))
                    released++;
            if (overdue.Count < Batch)
                return released;
        }
    }

    /// <summary>One bail in its own transaction; false when a result released it first or it is still held.</summary>
    private Task<bool> ReleaseAsync(long id, CancellationToken ct) => uow.RunAsync(async db =>
    {
        var bail = await db.Bails.FirstOrDefaultAsync(b => b.Id == id && b.ReleasedAt == null, ct);
        if (bail is null)
            return false;
        // The player's row first, as every coin change takes it: a result arriving at the same moment waits or
        // starts again, and then finds this bail released.
        var player = await db.Players.FirstAsync(p => p.Id == bail.PlayerId, ct);
        if (await MatchRecords.OpenSeatAsync(db, bail.PlayerId, bail.Modalita, ct) is { } seat)
        {
            // Settled as the record says, which releases a bail (this one, unless a newer is held; that one comes
            // back at the next check).
            await records.SettleFromRecordAsync(db, seat, ct);
            return bail.ReleasedAt is not null;
        }
        var now = clock.GetUtcNow().UtcDateTime;
        var reference = $"{Reason}:{bail.Id}";
        bail.ReleasedAt = now;
        bail.ReleasedBy = reference;
        Economy.ChangeCoins(db, player, bail.Amount, Reason, reference, now);
        log.LogInformation("Bail {BailId} of {Amount} held by {PlayerId} since {HeldAt:O} had no result: given back",
            bail.Id, bail.Amount, bail.PlayerId, bail.HeldAt);
        return true;
    }, ct);
}

/// <summary>Looks for bails held past their bound at start and then at a fixed interval.</summary>
public sealed class BailReleaseService(BailRelease release, ServerOptions options, TimeProvider clock, ILogger<BailReleaseService> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        if (!options.Bails.Enabled) return;
        while (!stoppingToken.IsCancellationRequested)
        {
            try
            {
                await release.ReleaseOverdueAsync(stoppingToken);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                log.LogError(e, "Release of overdue bails failed; will try again");
            }
            try
            {
                await Task.Delay(TimeSpan.FromSeconds(options.Bails.CheckSeconds), clock, stoppingToken);
            }
            catch (OperationCanceledException)
            {
                break;
            }
        }
    }
}
