using System.Diagnostics;

namespace Vorlenta.Load;

/// <summary>
/// The server under load: a child copy of this program running the real server (the referee, stored rooms and
/// the service's bounds on), or one given by address; its memory and CPU are read from /proc when its process
/// id is known.
/// </summary>
public sealed class ServerProcess : IAsyncDisposable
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
                return new ServerProcess(line["listening ".Length..].Split(' ').Select(a => new Uri(a)).ToList(), process.Id, process);
        throw new InvalidOperationException("the server stopped before it listened");
    }

    /// <summary>The body of the server child: the server as it runs in production, with room for the load's accounts.</summary>
    public static async Task ServeAsync(int loopbacks)
    {
        var urls = string.Join(';', Enumerable.Range(1, loopbacks).Select(i => $"http://127.0.0.{i}:0"));
        await using var app = await Vorlenta.Server.ServerApp.BuildAndStartAsync([], b => b.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Urls"] = urls,
            ["Logging:LogLevel:Default"] = "Warning",
            ["Vorlenta:DataFolder"] = Path.Combine(Path.GetTempPath(), "vorlenta-load", Guid.NewGuid().ToString("N")),
            ["Vorlenta:WeeklyReset:Enabled"] = "false",
            ["Vorlenta:Login:RequestsPerAddressPerMinute"] = "1000000",
            ["Vorlenta:Login:MaxAttemptsPerAccount"] = "1000000",
            ["Vorlenta:Content:DrawDeckDesigns"] = "false",
            // A few hundred accounts stand for all the players: one sits at many tables.
            ["Vorlenta:Rooms:MaxRoomsPerPlayer"] = "1000000",
            ["Vorlenta:Rooms:MaxConnectionsPerAccount"] = "10000",
        }));
        var addresses = app.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>()
            .Features.Get<Microsoft.AspNetCore.Hosting.Server.Features.IServerAddressesFeature>()!.Addresses;
        Console.WriteLine("listening " + string.Join(' ', addresses));
        // The parent closes standard input to stop it.
        await Console.In.ReadToEndAsync();
        await app.StopAsync();
    }

    /// <summary>Resident memory in bytes, and CPU seconds used so far (user and system).</summary>
    public (long RssBytes, double CpuSeconds)? Read()
    {
        if (Pid is not { } pid)
            return null;
        try
        {
            var rss = File.ReadLines($"/proc/{pid}/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
            var kib = long.Parse(rss.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture);
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            // The fields after the command name (which may hold spaces) start at the state, field 3.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            var ticks = long.Parse(fields[11], System.Globalization.CultureInfo.InvariantCulture) + long.Parse(fields[12], System.Globalization.CultureInfo.InvariantCulture);
            return (kib * 1024, ticks / 100.0);
        }
        catch (IOException)
        {
            return null;
        }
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
