using Microsoft.Extensions.Diagnostics.HealthChecks;
using Vorlenta.Server.Rooms;

namespace Vorlenta.Server.Health;

/// <summary>
/// This process can host rooms: its silo is an active member of the cluster and it is not stopping. A stopping
/// process answers not ready at once, so a load balancer sends its new players elsewhere while it drains.
/// </summary>
public sealed class ClusterMembershipHealthCheck(IClusterMembershipService membership, ILocalSiloDetails silo, RoomDrain drain) : IHealthCheck
{
    public Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
    {
        if (drain.Draining)
            return Task.FromResult(HealthCheckResult.Unhealthy("stopping: its connections are moving to other processes"));
        var snapshot = membership.CurrentSnapshot;
        var status = snapshot.GetSiloStatus(silo.SiloAddress);
        var active = snapshot.Members.Values.Count(m => m.Status == SiloStatus.Active);
        return Task.FromResult(status == SiloStatus.Active
            ? HealthCheckResult.Healthy($"active, one of {active} active silos")
            : HealthCheckResult.Unhealthy($"this silo is {status}, not active in the cluster"));
    }
}
