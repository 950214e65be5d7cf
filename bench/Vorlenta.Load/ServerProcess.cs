using System.Diagnostics;

namespace Vorlenta.Load;

/// <summary>
/// The server under load: a child copy of this program running the real server (the referee, stored rooms and
/// the service's bounds on), or one given by address; its memory and CPU are read from /proc when its process
/// id is known.
/// </summary>
public sealed class ServerProcess : ILoadTarget
{
    private readonly Process? _process;

    private ServerProcess(IReadOnlyList<Uri> addresses, int? pid, Process? process)
    {
        Addresses = addresses;
        Pid = pid;
        _process = process;
    }

    public IReadOnlyList<Uri> Addresses { get; }

    public int? Pid { get; }

    public IReadOnlyList<ServerHost> Servers => [new("server " + string.Join(' ', Addresses.Select(a => a.Authority)), Pid, [.. Enumerable.Range(0, Addresses.Count)])];

    public string? ClientNamespace(int index) => null;

    /// <summary>The server's settings under load, as environment variables: room for the load's accounts, quiet logs.</summary>
    public static readonly IReadOnlyDictionary<string, string> LoadSettings = new Dictionary<string, string>
    {
        ["Logging__LogLevel__Default"] = "Warning",
        ["Vorlenta__WeeklyReset__Enabled"] = "false",
        ["Vorlenta__Login__RequestsPerAddressPerMinute"] = "1000000",
        ["Vorlenta__Login__MaxAttemptsPerAccount"] = "1000000",
        ["Vorlenta__Content__DrawDeckDesigns"] = "false",
        // A few hundred accounts stand for all the players: one sits at many tables.
        ["Vorlenta__Rooms__MaxRoomsPerPlayer"] = "1000000",
        ["Vorlenta__Rooms__MaxConnectionsPerAccount"] = "10000",
    };

    public static ServerProcess External(IReadOnlyList<Uri> addresses, int? pid) => new(addresses, pid, null);

    /// <summary>Starts the server listening on <paramref name="loopbacks"/> loopback addresses (each gives the clients a port range of its own).</summary>
    public static async Task<ServerProcess> StartAsync(int loopbacks)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
        start.ArgumentList.Add(typeof(ServerProcess).Assembly.Location);
        start.ArgumentList.Add("--serve");
        start.ArgumentList.Add(loopbacks.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var process = Process.Start(start) ?? throw new InvalidOperationException("the server did not start");
        while (await process.StandardOutput.ReadLineAsync() is { } line)
            if (line.StartsWith("listening ", StringComparison.Ordinal))
            {
                // Its log from here on goes to standard error (unread, a full pipe would stop the server).
                _ = Task.Run(async () =>
                {
                    while (await process.StandardOutput.ReadLineAsync() is { } logged)
                        await Console.Error.WriteLineAsync("server: " + logged);
                });
                return new ServerProcess(line["listening ".Length..].Split(' ').Select(a => new Uri(a)).ToList(), process.Id, process);
            }
        throw new InvalidOperationException("the server stopped before it listened");
    }

    /// <summary>The body of the server child: the server as it runs in production, with room for the load's accounts.</summary>
    public static async Task ServeAsync(int loopbacks)
    {
        var urls = string.Join(';', Enumerable.Range(1, loopbacks).Select(i => $"http://127.0.0.{i}:0"));
        var settings = LoadSettings.ToDictionary(s => s.Key.Replace("__", ":", StringComparison.Ordinal), s => (string?)s.Value);
        settings["Urls"] = urls;
        settings["Vorlenta:DataFolder"] = Path.Combine(Path.GetTempPath(), "vorlenta-load", Guid.NewGuid().ToString("N"));
        await using var app = await Vorlenta.Server.ServerApp.BuildAndStartAsync([], b => b.Configuration.AddInMemoryCollection(settings));
        var addresses = app.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>()
            .Features.Get<Microsoft.AspNetCore.Hosting.Server.Features.IServerAddressesFeature>()!.Addresses;
        Console.WriteLine("listening " + string.Join(' ', addresses));
        // The parent closes standard input to stop it.
        await Console.In.ReadToEndAsync();
        await app.StopAsync();
    }

    public async ValueTask DisposeAsync()
    {
        if (_process is null)
            return;
        _process.StandardInput.Close();
        if (!_process.WaitForExit(10_000))
            _process.Kill();
        await _process.WaitForExitAsync();
        _process.Dispose();
    }
}
