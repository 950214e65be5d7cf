using System.Runtime.CompilerServices;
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
/// Traces are recorded only for a collector, and nothing at all with neither a collector nor a scrape route.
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
        // With neither a scrape route nor a collector nobody reads the readings: OpenTelemetry and the
        // instrumentations stay unloaded (the desktop program's embedded server runs so). They sit in methods of
        // their own because the runtime loads an assembly when it compiles a method that names it.
        if (IsRead(settings))
            AddOpenTelemetry(services, settings);
    }

    public static void MapServerTelemetry(this WebApplication app, TelemetryOptions settings)
    {
        // Made now, so the tables' figure reads 0 from the start rather than appearing with the first room.
        app.Services.GetRequiredService<TableCensus>();
        if (settings.PrometheusPath.Length > 0)
            MapPrometheus(app, settings.PrometheusPath);
    }

    private static bool IsRead(TelemetryOptions settings) => settings.PrometheusPath.Length > 0 || !string.IsNullOrEmpty(settings.OtlpEndpoint);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void AddOpenTelemetry(IServiceCollection services, TelemetryOptions settings)
    {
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
                    metrics.AddOtlpExporter(o => Export(o, collector, settings, "v1/metrics"));
            });
        if (collector is null)
            return;
        telemetry.WithTracing(traces => traces
            .AddSource(LibrarySources)
            // The scrape and the orchestrator's probes come every few seconds and say nothing about players.
            .AddAspNetCoreInstrumentation(o => o.Filter = http => !IsProbe(http.Request.Path, settings))
            .AddEntityFrameworkCoreInstrumentation()
            .AddNpgsql()
            .AddOtlpExporter(o => Export(o, collector, settings, "v1/traces")));
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void MapPrometheus(WebApplication app, string path) =>
        app.MapPrometheusScrapingEndpoint(path).WithMetadata(Api.HealthRoutes.ReadOnly);

    /// <summary>Over HTTP each signal has its own path under the collector's address, which an endpoint set here must name.</summary>
    private static void Export(OtlpExporterOptions exporter, Uri collector, TelemetryOptions settings, string path)
    {
        exporter.Protocol = settings.OtlpProtocol == OtlpProtocol.Grpc ? OtlpExportProtocol.Grpc : OtlpExportProtocol.HttpProtobuf;
        exporter.Endpoint = exporter.Protocol == OtlpExportProtocol.Grpc ? collector : new Uri(collector.GetLeftPart(UriPartial.Path).TrimEnd('/') + "/" + path);
    }

    private static bool IsProbe(PathString path, TelemetryOptions settings) =>
        path.StartsWithSegments(Api.HealthRoutes.Prefix) || settings.PrometheusPath.Length > 0 && path.StartsWithSegments(settings.PrometheusPath);
}
