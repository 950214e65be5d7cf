/*
 * Drives initdb and pg_ctl as child processes to give a test a throwaway database server.
 * StartNewAsync is the way in: it finds the programs, prepares the folder, picks the port,
 * initialises the data directory and starts the server, or returns null before creating anything.
 * Folder and port stay fixed for the object's life, so ConnectionString remains valid across
 * StopAsync and StartAsync. Each command goes through RunAsync, which turns a non-zero exit code
 * into InvalidOperationException, and DisposeAsync relies on that when the server is already down.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Vorlenta.Server.Tests;

/// <summary>
/// A PostgreSQL cluster of the test's own, on a free loopback port in a folder of its own, that the test can stop and
/// start again while a server uses it; the shared test cluster stays untouched. Run as the postgres user when the
/// tests run as root, since PostgreSQL refuses root.
/// </summary>
public sealed class OwnPostgres : IAsyncDisposable
{
    public const string SkipMessage = "This test needs PostgreSQL's initdb and pg_ctl (and a postgres user when run as root).";

    private readonly string _bin;
    private readonly string _folder;
    private readonly int _port;

    private OwnPostgres(string bin, string folder, int port)
    {
        _bin = bin;
        _folder = folder;
        _port = port;
    }

    public string ConnectionString => $"Host=127.0.0.1;Port={_port};Username=postgres;Database=postgres;Timeout=3";

    /// <summary>A fresh cluster, started; null where PostgreSQL is not installed.</summary>
    public static async Task<OwnPostgres?> StartNewAsync()
    {
        if (FindBin() is not { } bin || IsRoot && !UserExists("postgres"))
            return null;
        var folder = Path.Combine(Path.GetTempPath(), "vorlenta-own-pg-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(folder);
        // Only root can hand the folder over, so this one command skips runuser; initdb then runs
        // as postgres and must be able to write here.
        if (IsRoot)
            await RunAsync("chown", ["postgres", folder], asPostgres: false);
        var cluster = new OwnPostgres(bin, folder, FreePort());
        await RunAsync(Path.Combine(bin, "initdb"), ["-D", cluster.Data, "-U", "postgres", "-A", "trust", "-E", "UTF8", "--locale=C", "--no-sync"]);
        await cluster.StartAsync();
        return cluster;
    }

    private string Data => Path.Combine(_folder, "data");

    /// <summary>
    /// With -w the task ends only once the server is ready or 60 seconds have passed. The Unix
    /// socket goes into the own folder, and fsync is off because the data is thrown away.
    /// </summary>
    public Task StartAsync() => RunAsync(Path.Combine(_bin, "pg_ctl"), ["-D", Data, "-l", Path.Combine(_folder, "server.log"), "-w", "-t", "60", "start",
        "-o", $"-c listen_addresses=127.0.0.1 -p {_port} -k {_folder} -c fsync=off -c synchronous_commit=off"]);

    /// <summary>Stops the cluster as an operator would, its clients' connections cut.</summary>
    public Task StopAsync() => RunAsync(Path.Combine(_bin, "pg_ctl"), ["-D", Data, "-m", "fast", "-w", "stop"]);

    public async ValueTask DisposeAsync()
    {
        try
        {
            // Immediate mode skips the clean shutdown, which costs nothing as the data is deleted
            // next.
            await RunAsync(Path.Combine(_bin, "pg_ctl"), ["-D", Data, "-m", "immediate", "-w", "stop"]);
        }
        catch (InvalidOperationException)
        {
            // Already stopped.
        }
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static bool IsRoot => Environment.UserName == "root";

    private static string? FindBin()
    {
        // Versions compare as numbers, so 16 comes before 9, which text order would reverse; a
        // folder with a non-numeric name counts as 0. PATH is tried last.
        var installed = Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").Select(d => Path.Combine(d, "bin"))
                .OrderByDescending(d => int.TryParse(Path.GetFileName(Path.GetDirectoryName(d)), out var v) ? v : 0)
            : Enumerable.Empty<string>();
        var onPath = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries);
        return installed.Concat(onPath).FirstOrDefault(d => File.Exists(Path.Combine(d, "initdb")) && File.Exists(Path.Combine(d, "pg_ctl")));
    }

    /// <summary>
    /// The colon ends the name field, so "postgres" does not match a user "postgres2".
    /// </summary>
    private static bool UserExists(string name) => File.ReadLines("/etc/passwd").Any(l => l.StartsWith(name + ":", StringComparison.Ordinal));

    private static int FreePort()
    {
        // Port 0 makes the system choose a free port; disposing the listener releases it for the
        // server to bind.
        using var socket = new TcpListener(IPAddress.Loopback, 0);
        socket.Start();
        return ((IPEndPoint)socket.LocalEndpoint).Port;
    }

    private static async Task RunAsync(string program, string[] args, bool asPostgres = true)
    {
        var start = asPostgres && IsRoot
            ? new ProcessStartInfo("runuser", ["-u", "postgres", "--", program, .. args])
            : new ProcessStartInfo(program, args);
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        using var process = Process.Start(start)!;
        // Both reads begin before the wait, since a child that fills an unread pipe would block
        // and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(program)} {string.Join(' ', args)} failed: {await output}{await errors}");
    }
}
