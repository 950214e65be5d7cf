namespace Vorlenta.Server.Services;

/// <summary>
/// Settles, from the records, the seats whose clients left without claiming, so no bail waits for them; then trims
/// the players' match history to its bound.
/// </summary>
public sealed class MatchSettlementService(MatchRecords records, MatchRetention retention, TimeProvider clock, ServerOptions options, ILogger<MatchSettlementService> log)
    : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(Math.Max(1, options.Matches.SettleCheckSeconds)), clock);
        while (await NextTickAsync(timer, stoppingToken))
        {
            try
            {
                await records.SettleUnreportedAsync(stoppingToken);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                log.LogError(e, "Settling unclaimed match results failed; trying again at the next check");
            }
            try
            {
                await retention.TrimAsync(stoppingToken);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                log.LogError(e, "Trimming the match history failed; trying again at the next check");
            }
        }
    }

    // A host that fails to start cancels this wait without calling stop: that is the end of the service, not a fault.
    private static async Task<bool> NextTickAsync(PeriodicTimer timer, CancellationToken stoppingToken)
    {
        try
        {
            return await timer.WaitForNextTickAsync(stoppingToken);
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
            return false;
        }
    }
}
