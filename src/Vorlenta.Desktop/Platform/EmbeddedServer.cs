using Vorlenta.Server.Services;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Orleans.Configuration;
using Vorlenta.Server;

namespace Vorlenta.Desktop.Platform;

/// <summary>
/// The back end run inside the program on 127.0.0.1 and a free port, its data in the user's data folder:
/// with no server address set, a fresh machine needs nothing else.
/// </summary>
public sealed class EmbeddedServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private EmbeddedServer(WebApplication app, Uri address, Task sheets)
    {
        _app = app;
        Address = address;
        SheetsReady = sheets;
    }

    public Uri Address { get; }

    /// <summary>The server's own services, where a test plays the operator.</summary>
    internal IServiceProvider Services => _app.Services;

    /// <summary>Completes when every deck design's picture is in the server's content folder.</summary>
    public Task SheetsReady { get; }

    public static async Task<EmbeddedServer> StartAsync(string dataFolder, CancellationToken ct = default)
    {
        var settings = new Dictionary<string, string?>
        {
            ["Urls"] = "http://127.0.0.1:0",
            ["Logging:LogLevel:Default"] = "Warning",
            ["Logging:LogLevel:Microsoft.Hosting.Lifetime"] = "Warning",
            ["Vorlenta:DataFolder"] = dataFolder,
            ["Vorlenta:Database:Provider"] = "Sqlite",
            ["Vorlenta:Database:ConnectionString"] = "",
            // Only this machine's player reaches this server: its shop may hand out the sandbox store's packs.
            ["Vorlenta:SandboxStore:Enabled"] = "true",
            // Nobody scrapes this machine's server, and each metric's readings take a table of their own.
            ["Vorlenta:Telemetry:PrometheusPath"] = "",
            // The pictures are drawn by a child process (below), whose memory goes when it ends.
            ["Vorlenta:Content:DrawDeckDesigns"] = DeckSheetProcess.CanStart ? "false" : "true",
        };
        // Its settings never change on disk while it runs: no file watcher (and its thread) for them.
        var app = await ServerApp.BuildAndStartAsync(["--hostBuilder:reloadConfigOnChange=false"], b =>
        {
            b.Configuration.AddInMemoryCollection(settings);
            // One silo on one machine: the grain locations it caches are its own few, not a cluster's million
            // (the default cache is allocated at full size up front).
            b.Services.Configure<GrainDirectoryOptions>(o => o.CacheSize = 1_000);
            // The program's window owns the process: a signal closes the window, and the server stops after it.
            b.Services.AddSingleton<IHostLifetime, WindowLifetime>();
        }, ct);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        // The deck pictures the server serves; the main menu downloads the chosen one from it.
        var sheets = DeckSheetProcess.CanStart
            ? DeckSheetProcess.RunAsync(Path.Combine(dataFolder, "content"))
            : app.Services.GetRequiredService<DeckSheets>().Ready;
        // The start-up's garbage (the server's model, the first requests) is handed back once, not held for the run.
        _ = sheets.ContinueWith(_ =>
            {
                GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                NativeHeap.Trim();
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        return new EmbeddedServer(app, new Uri(address.TrimEnd('/') + "/"), sheets);
    }

    public async ValueTask DisposeAsync()
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        try
        {
            await _app.StopAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
        }
        await _app.DisposeAsync();
        try
        {
            await SheetsReady;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or OperationCanceledException)
        {
        }
    }
}

/// <summary>The embedded server's lifetime: it starts and stops when the program says, and ignores the process's signals.</summary>
internal sealed class WindowLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
