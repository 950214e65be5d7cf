using Npgsql;
using OpenTelemetry.Exporter;
using OpenTelemetry.Metrics;
using OpenTelemetry.Resources;
using OpenTelemetry.Trace;
using Vorlenta.Protocol;

namespace Vorlenta.Server.Telemetry;

/// <summary>
/// Metrics and traces through OpenTelemetry: the game's own meter beside ASP.NET Core's, SignalR's, EF Core's,
/// Npgsql's, Orleans' and the runtime's; a Prometheus scrape route, and an OTLP exporter when a collector is set.
/// Traces are recorded only for a collector: nothing else would read them.
/// </summary>
public static class TelemetryHosting
{
    /// <summary>The meters of the libraries the server runs on, besides those their instrumentation adds itself.</summary>
    private static readonly string[] LibraryMeters =
        ["Microsoft.Orleans", "Microsoft.AspNetCore.Http.Connections", "Microsoft.EntityFrameworkCore"];

    private static readonly string[] LibrarySources =
        ["Microsoft.AspNetCore.SignalR.Server", "Microsoft.Orleans.Runtime", "Microsoft.Orleans.Application"];

    public static void AddServerTelemetry(this WebApplicationBuilder builder, TelemetryOptions settings)
    {
        var services = builder.Services;
        services.AddSingleton<ServerMetrics>();
        services.AddSingleton<TableCensus>();
        services.AddSingleton<BoundLog>();
        var collector = string.IsNullOrEmpty(settings.OtlpEndpoint) ? null : new Uri(settings.OtlpEndpoint);
        var telemetry = services.AddOpenTelemetry()
            .ConfigureResource(r => r.AddService(settings.ServiceName))
            .WithMetrics(metrics =>
            {
                metrics.AddMeter(TelemetryNames.Meter).AddMeter(LibraryMeters)
                    .AddAspNetCoreInstrumentation()
                    .AddRuntimeInstrumentation()
                    .AddNpgsqlInstrumentation();
                if (settings.PrometheusPath.Length > 0)
                    metrics.AddPrometheusExporter(o => o.ScrapeEndpointPath = settings.PrometheusPath);
                if (collector is not null)
                    metrics.AddOtlpExporter(o => (o.Endpoint, o.Protocol) = (Signal(collector, settings.OtlpProtocol, "v1/metrics"), settings.OtlpProtocol));
            });
        if (collector is null)
            return;
        telemetry.WithTracing(traces => traces
            .AddSource(LibrarySources)
            // The scrape and the orchestrator's probes come every few seconds and say nothing about players.
            .AddAspNetCoreInstrumentation(o => o.Filter = http => !IsProbe(http.Request.Path, settings))
            .AddEntityFrameworkCoreInstrumentation()
            .AddNpgsql()
            .AddOtlpExporter(o => (o.Endpoint, o.Protocol) = (Signal(collector, settings.OtlpProtocol, "v1/traces"), settings.OtlpProtocol)));
    }

    public static void MapServerTelemetry(this WebApplication app, TelemetryOptions settings)
    {
        // Made now, so the tables' figure reads 0 from the start rather than appearing with the first room.
        app.Services.GetRequiredService<TableCensus>();
        if (settings.PrometheusPath.Length > 0)
            app.MapPrometheusScrapingEndpoint(settings.PrometheusPath).WithMetadata(Api.HealthRoutes.ReadOnly);
    }

    /// <summary>Over HTTP each signal has its own path under the collector's address, which an endpoint set here must name.</summary>
    private static Uri Signal(Uri collector, OtlpExportProtocol protocol, string path) =>
        protocol == OtlpExportProtocol.Grpc ? collector : new Uri(collector.GetLeftPart(UriPartial.Path).TrimEnd('/') + "/" + path);

    private static bool IsProbe(PathString path, TelemetryOptions settings) =>
        path.StartsWithSegments(Api.HealthRoutes.Prefix) || settings.PrometheusPath.Length > 0 && path.StartsWithSegments(settings.PrometheusPath);
}
