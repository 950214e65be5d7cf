using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Vorlenta.Load;

/// <summary>
/// A cluster of server processes, each on a host of its own (a network namespace of scripts/cluster.sh), with a
/// host per load process beside them so that every load process has its own source address and port range.
/// Made once for all the runs and taken down by the script, which stops only what it recorded.
/// </summary>
public sealed class ClusterHosts : ILoadTarget
{
    private readonly string _script;
    private readonly string _state;
    private readonly string[] _clientNamespaces;
    private readonly PosixSignalRegistration[] _signals;

    private ClusterHosts(string script, string state, IReadOnlyList<Uri> addresses, IReadOnlyList<ServerHost> servers, string[] clientNamespaces)
    {
        _script = script;
        _state = state;
        Addresses = addresses;
        Servers = servers;
        _clientNamespaces = clientNamespaces;
        // Stopped by Ctrl-C or a timeout, the command still takes its hosts down before it goes.
        _signals = [PosixSignalRegistration.Create(PosixSignal.SIGINT, Stopped), PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stopped)];
    }

    public IReadOnlyList<Uri> Addresses { get; }

    public IReadOnlyList<ServerHost> Servers { get; }

    public string? ClientNamespace(int index) => _clientNamespaces[index % _clientNamespaces.Length];

    public static async Task<ClusterHosts> UpAsync(int hosts, int clients)
    {
        var script = FindScript();
        var state = Path.Combine(Path.GetTempPath(), "vorlenta-load-cluster-" + Guid.NewGuid().ToString("N")[..8]);
        Console.WriteLine($"cluster of {hosts} server processes and {clients} load hosts in {state} (if this command is stopped: bash {script} down {state})");
        try
        {
            await Script(script, ["up", state, hosts.ToString(System.Globalization.CultureInfo.InvariantCulture)], ServerProcess.LoadSettings);
            await Script(script, ["clients", state, clients.ToString(System.Globalization.CultureInfo.InvariantCulture)], new Dictionary<string, string>());
            var recorded = File.ReadAllLines(Path.Combine(state, "cluster.env"))
                .Select(l => l.Split('=', 2)).Where(p => p.Length == 2).GroupBy(p => p[0]).ToDictionary(g => g.Key, g => g.Last()[1].Trim('"'));
            var addresses = new List<Uri>();
            var servers = new List<ServerHost>();
            for (var k = 1; k <= hosts; k++)
            {
                var address = recorded[$"HOST{k}_ADDRESS"];
                var pid = int.Parse(recorded[$"HOST{k}_PID"].Split(':')[0], System.Globalization.CultureInfo.InvariantCulture);
                servers.Add(new ServerHost($"server {k} {address}", pid, [addresses.Count]));
                addresses.Add(new Uri($"http://{address}:5080/"));
            }
            return new ClusterHosts(script, state, addresses, servers, recorded["CLIENT_NAMESPACES"].Split(' ', StringSplitOptions.RemoveEmptyEntries));
        }
        catch
        {
            await Down(script, state);
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var signal in _signals)
            signal.Dispose();
        await Down(_script, _state);
    }

    private void Stopped(PosixSignalContext context)
    {
        Console.Error.WriteLine($"stopped: taking the cluster in {_state} down");
        Down(_script, _state).GetAwaiter().GetResult();
    }

    private static async Task Down(string script, string state)
    {
        if (File.Exists(Path.Combine(state, "cluster.env")))
            await Script(script, ["down", state], new Dictionary<string, string>());
    }

    /// <summary>Runs the cluster script; its own lines go to standard error, a failure ends the command.</summary>
    private static async Task Script(string script, string[] args, IReadOnlyDictionary<string, string> environment)
    {
        var start = new ProcessStartInfo("bash") { UseShellExecute = false };
        start.ArgumentList.Add(script);
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        foreach (var (name, value) in environment)
            start.Environment[name] = value;
        start.RedirectStandardOutput = true;
        using var process = Process.Start(start) ?? throw new InvalidOperationException("the cluster script did not start");
        await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"cluster.sh {args[0]} failed (exit {process.ExitCode})");
    }

    /// <summary>scripts/cluster.sh of the repository this program was built in.</summary>
    private static string FindScript()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            var script = Path.Combine(folder.FullName, "scripts", "cluster.sh");
            if (File.Exists(script))
                return script;
        }
        throw new InvalidOperationException("scripts/cluster.sh not found above " + AppContext.BaseDirectory);
    }
}

/// <summary>What the load runs against: the servers' addresses, their processes, and where each load process runs.</summary>
public interface ILoadTarget : IAsyncDisposable
{
    IReadOnlyList<Uri> Addresses { get; }

    IReadOnlyList<ServerHost> Servers { get; }

    /// <summary>The network namespace load process <paramref name="index"/> runs in, or null for this machine's own.</summary>
    string? ClientNamespace(int index);
}

/// <summary>One server process: a name for the output, its process id when known, and which of the addresses are its.</summary>
public sealed record ServerHost(string Name, int? Pid, IReadOnlyList<int> Addresses);
