using System.Diagnostics;

namespace Vorlenta.EndToEnd.Tests;

/// <summary>
/// The room service on hosts of its own (scripts/cluster.sh: network namespaces on a bridge, PostgreSQL on one,
/// a server process on each of the others), started, cut, killed and taken down through the script, which acts
/// only on the processes, namespaces and links it recorded.
/// </summary>
public sealed class Cluster : IAsyncDisposable
{
    /// <summary>Set to 1 by scripts/test.sh where the script can make hosts (root, ip, PostgreSQL's binaries).</summary>
    public const string Variable = "VORLENTA_TEST_CLUSTER";

    /// <summary>The folder the clusters' records go in; scripts/test.sh gives one of its own and takes down whatever a dead test left there.</summary>
    public const string StateVariable = "VORLENTA_TEST_CLUSTER_STATE";

    private readonly string _script;
    private readonly string _state;

    private Cluster(string script, string state, IReadOnlyList<Uri> servers, string postgres)
    {
        _script = script;
        _state = state;
        Servers = servers;
        Postgres = postgres;
    }

    /// <summary>Why the cluster cannot be made here, or null.</summary>
    public static string? Unavailable => Environment.GetEnvironmentVariable(Variable) == "1"
        ? null
        : $"needs {Variable}=1 (scripts/test.sh sets it where `scripts/cluster.sh check` passes: root, ip and PostgreSQL)";

    /// <summary>One address a host each, host 1 first.</summary>
    public IReadOnlyList<Uri> Servers { get; }

    /// <summary>The back end's database, as the servers reach it.</summary>
    public string Postgres { get; }

    /// <summary>Starts <paramref name="hosts"/> server processes of this build with <paramref name="settings"/> besides the cluster's own.</summary>
    public static async Task<Cluster> StartAsync(int hosts, IReadOnlyDictionary<string, string> settings)
    {
        var script = Path.Combine(RepositoryRoot(), "scripts", "cluster.sh");
        var root = Environment.GetEnvironmentVariable(StateVariable) is { Length: > 0 } given ? given : Path.GetTempPath();
        var state = Path.Combine(root, "vorlenta-cluster-" + Guid.NewGuid().ToString("N")[..12]);
        string output;
        try
        {
            output = await Run(script, settings, TimeSpan.FromMinutes(3), "up", state, Number(hosts), Path.Combine(AppContext.BaseDirectory, "Vorlenta.Server.dll"));
        }
        catch
        {
            // Whatever a start that failed or hung had made by then is recorded: it goes the same way. With
            // nothing recorded there is nothing to take down, and the script says so.
            try
            {
                await Run(script, null, TimeSpan.FromMinutes(1), "down", state);
            }
            catch (InvalidOperationException)
            {
            }
            throw;
        }
        string Line(string name) => output.Split('\n').Single(l => l.StartsWith(name + "=", StringComparison.Ordinal))[(name.Length + 1)..].Trim();
        return new Cluster(script, state, Line("SERVERS").Split(',').Select(a => new Uri(a)).ToList(), Line("POSTGRES"));
    }

    /// <summary>Sets host <paramref name="host"/>'s link down: its process goes on, and nobody reaches it or is reached from it.</summary>
    public Task CutAsync(int host) => Run(_script, null, TimeSpan.FromSeconds(30), "cut", _state, Number(host));

    /// <summary>SIGKILL to host <paramref name="host"/>'s server process.</summary>
    public Task KillAsync(int host) => Run(_script, null, TimeSpan.FromSeconds(30), "kill", _state, Number(host));

    /// <summary>The end of host <paramref name="host"/>'s server log.</summary>
    public string LogTail(int host)
    {
        var path = Path.Combine(_state, "h" + Number(host), "server.log");
        var text = File.Exists(path) ? File.ReadAllText(path) : "";
        return text.Length > 6000 ? text[^6000..] : text;
    }

    public async ValueTask DisposeAsync() => await Run(_script, null, TimeSpan.FromMinutes(1), "down", _state);

    private static string Number(int host) => host.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static async Task<string> Run(string script, IReadOnlyDictionary<string, string>? settings, TimeSpan bound, params string[] args)
    {
        var start = new ProcessStartInfo("bash")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(script);
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        foreach (var (key, value) in settings ?? new Dictionary<string, string>())
            start.Environment[key] = value;
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        try
        {
            await process.WaitForExitAsync().WaitAsync(bound);
        }
        catch (TimeoutException)
        {
            process.Kill();
            throw new TimeoutException($"cluster.sh {args[0]} did not end in {bound}");
        }
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"cluster.sh {args[0]} failed ({process.ExitCode}):\n{await output}{await errors}");
        return await output;
    }

    private static string RepositoryRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
            if (File.Exists(Path.Combine(folder.FullName, "scripts", "cluster.sh")))
                return folder.FullName;
        throw new InvalidOperationException("scripts/cluster.sh not found above " + AppContext.BaseDirectory);
    }
}
