using Microsoft.Extensions.Diagnostics.HealthChecks;
using Vorlenta.Server.Data;

namespace Vorlenta.Server.Health;

/// <summary>The back end's database answers: without it no player signs in and no room is stored.</summary>
public sealed class DatabaseHealthCheck(GameDbFactory dbs) : IHealthCheck
{
    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
    {
        await using var db = dbs.Create();
        // The reason stays in the log: the answer is public and a connection's error can name hosts and users.
        return await db.Database.CanConnectAsync(cancellationToken)
            ? HealthCheckResult.Healthy("connected")
            : HealthCheckResult.Unhealthy("cannot connect");
    }
}
