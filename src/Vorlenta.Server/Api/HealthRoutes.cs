using System.Text.Json;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Vorlenta.Server.Health;
using Vorlenta.Server.Rooms;

namespace Vorlenta.Server.Api;

/// <summary>
/// Health as orchestrators read it. Live: the process answers (restart it when it does not). Ready: it can take
/// players and host rooms (send it none while it is not): the database, the cluster membership, the room store's
/// writer and the computer players, each checked. <c>/health</c> answers as ready, as it did before the two routes.
/// </summary>
public static class HealthRoutes
{
    public const string Prefix = "/health";
    public const string LivePath = "/health/live";
    public const string ReadyPath = "/health/ready";

    /// <summary>The tag of the checks the ready route runs; a host's own components (the computer players) add theirs with it.</summary>
    public const string ReadyTag = "ready";

    /// <summary>A check that hangs counts as failed well before an orchestrator's probe gives up.</summary>
    private static readonly TimeSpan CheckTimeout = TimeSpan.FromSeconds(3);

    public static void AddHealthRoutes(this IServiceCollection services, RoomServiceOptions rooms)
    {
        var checks = services.AddHealthChecks()
            .AddCheck<DatabaseHealthCheck>("database", tags: [ReadyTag], timeout: CheckTimeout);
        if (!rooms.Enabled)
            return;
        checks.AddCheck<ClusterMembershipHealthCheck>("cluster", tags: [ReadyTag], timeout: CheckTimeout);
        if (rooms.StoreRooms)
            checks.AddCheck<RoomStoreHealthCheck>("room-store", tags: [ReadyTag], timeout: CheckTimeout);
    }

    /// <summary>Probes and scrapers read; any other method is refused as on every other route.</summary>
    public static readonly HttpMethodMetadata ReadOnly = new(["GET", "HEAD"]);

    public static void MapHealthRoutes(this WebApplication app)
    {
        app.MapHealthChecks(LivePath, new HealthCheckOptions { Predicate = _ => false, ResponseWriter = Write }).WithMetadata(ReadOnly);
        var ready = new HealthCheckOptions { Predicate = c => c.Tags.Contains(ReadyTag), ResponseWriter = Write };
        app.MapHealthChecks(ReadyPath, ready).WithMetadata(ReadOnly);
        app.MapHealthChecks(Prefix, ready).WithMetadata(ReadOnly);
    }

    /// <summary>The overall status and each check's, with our own short descriptions only: the answer is public.</summary>
    private static Task Write(HttpContext http, HealthReport report)
    {
        http.Response.ContentType = "application/json";
        return JsonSerializer.SerializeAsync(http.Response.Body, new
        {
            status = report.Status.ToString(),
            checks = report.Entries.ToDictionary(e => e.Key, e => new
            {
                status = e.Value.Status.ToString(),
                description = e.Value.Description ?? (e.Value.Exception is OperationCanceledException ? "timed out" : e.Value.Exception is null ? "" : "failed"),
            }),
        });
    }
}
