using Microsoft.Extensions.Diagnostics.HealthChecks;
using Vorlenta.Server.Rooms;

namespace Vorlenta.Server.Health;

/// <summary>
/// The room store's writer commits: members see a stored room's messages only once written, so a writer whose
/// last commit failed, or that holds writes far longer than a commit takes, holds up every table of this process.
/// </summary>
public sealed class RoomStoreHealthCheck(RoomStore store) : IHealthCheck
{
    /// <summary>Far beyond a commit's time even on a slow disk, well within a turn's time at a table.</summary>
    public static readonly TimeSpan StuckAfter = TimeSpan.FromSeconds(10);

    public Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
    {
        var writer = store.WriterState();
        var result = writer switch
        {
            { LastCommitFailed: true } => HealthCheckResult.Unhealthy($"its last commit failed; {writer.Waiting} writes waiting"),
            { Committing: var taken } when taken > StuckAfter => HealthCheckResult.Unhealthy($"a commit has taken {taken.TotalSeconds:0} s so far"),
            _ => HealthCheckResult.Healthy($"{writer.Waiting} writes waiting"),
        };
        return Task.FromResult(result);
    }
}
