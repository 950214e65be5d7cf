/*
 * Runs the real server application inside the test process, with its data in a temporary folder of
 * its own. The constructor is private because the address is known only once the server listens,
 * so StartAsync builds, starts and then wraps it. DisposeAsync stops the server before it deletes
 * the folder.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Vorlenta.Server;

namespace Vorlenta.Desktop.Tests;

/// <summary>A back end of a test's own on a loopback port, set up as its operator chose, instead of the program's embedded one.</summary>
internal sealed class OwnServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly string _data;

    private OwnServer(WebApplication app, string data, Uri address)
    {
        _app = app;
        _data = data;
        Address = address;
    }

    public Uri Address { get; }

    public static async Task<OwnServer> StartAsync(string name, Dictionary<string, string?> settings)
    {
        var data = Path.Combine(Path.GetTempPath(), $"vorlenta-{name}-" + Guid.NewGuid().ToString("N"));
        var all = new Dictionary<string, string?>
        {
            ["Urls"] = "http://127.0.0.1:0",
            ["Logging:LogLevel:Default"] = "Warning",
            ["Vorlenta:DataFolder"] = data,
            ["Vorlenta:Content:DrawDeckDesigns"] = "false",
        };
        // The caller's settings come last, so they replace a default whose key is spelled exactly
        // alike.
        foreach (var (key, value) in settings)
            all[key] = value;
        var app = ServerApp.Build([], b => b.Configuration.AddInMemoryCollection(all));
        await ServerApp.StartAsync(app);
        // Port 0 lets the system pick a free port, so the real address can be read only after the
        // start. It is given exactly one trailing slash.
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        return new OwnServer(app, data, new Uri(addresses.First().TrimEnd('/') + "/"));
    }

    /// <summary>Ends the program's session first: its calls would otherwise fail against a stopped server.</summary>
    public async Task StopAfter(UiApp app)
    {
        await app.OnUi(() => app.Game.EndSession());
        await DisposeAsync();
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        try
        {
            // A folder that is missing or still in use must not fail a finished test; exceptions
            // other than IOException still surface.
            Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
