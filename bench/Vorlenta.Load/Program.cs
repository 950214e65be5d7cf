/*
 * Takes one of three roles by its arguments: a server process, a load process, or the parent that
 * does the measuring. The parent's RunOnce logs accounts in, starts a Child for each load process
 * and leads them all through the same steps for each count: "grow", "measure", a timed wait and
 * "report", with "quit" at the end. Ready and Report read the children's answers, and Row.From
 * joins them with the servers' usage before and after the wait. Both sides go by the position of
 * the words, so a change to an answer in LoadChild needs the same change here.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using System.Threading.Channels;
using Vorlenta.Load;
using Vorlenta.Protocol;

// Players per server process: N authenticated connections opened from several child processes (on the lobby's
// menus, watching a tables list, at tables of five raising events) while the lobby is busy (tables created and
// closed all the time), against a server this command starts, a cluster of server processes on hosts of their own
// (--cluster), or one given by address. Per N it prints the servers' resident memory and CPU and the delivery
// times, then each process's share; the first row, the busy lobby with no other connection, is the baseline the
// per-1,000-connection cost is measured against.
var invariant = CultureInfo.InvariantCulture;
// Checked before Options.Parse, which accepts any "--name value" pair and would take this one for
// a parent's run.
if (args is ["--serve", var loopbackCount])
{
    await ServerProcess.ServeAsync(int.Parse(loopbackCount, invariant));
    return;
}
Options options;
try
{
    options = Options.Parse(args);
}
catch (Exception e) when (e is ArgumentException or FormatException)
{
    // Parse throws the usage text itself as the message for "--help" and malformed options; the
    // comparison keeps it from being printed twice.
    Console.Error.WriteLine(e.Message == Options.Usage ? e.Message : e.Message + "\n" + Options.Usage);
    Environment.ExitCode = args.Contains("--help") ? 0 : 2;
    return;
}
if (options.Child)
{
    // Child.Start passes --tickets to each load process, so the path is there whenever the parent
    // starts one.
    var childTickets = await File.ReadAllLinesAsync(options.Tickets!);
    await new LoadChild(options.Mix, options.Addresses, childTickets, options.Seed).RunAsync();
    return;
}

Console.WriteLine($"{Environment.ProcessorCount} cores; {options.Processes} load processes{(options.Cluster > 0 ? $" against a cluster of {options.Cluster}" : "")}; mix menus/tables/playing {options.Mix.Menus:0.##}/{options.Mix.Tables:0.##}/{options.Mix.Playing:0.##}; " +
    $"busy lobby {options.Mix.ChurnPerSecond:0} tables created and closed a second; one event per table every {options.Mix.TableEventMs} ms; {options.Seconds:0} s a measure; {options.Runs} runs");
var results = new List<List<Row>>();
// A cluster takes a minute to make: one serves all the runs.
await using (var cluster = options.Cluster > 0 ? await ClusterHosts.UpAsync(options.Cluster, options.Processes) : null)
{
    for (var run = 1; run <= options.Runs; run++)
    {
        Console.WriteLine($"run {run}");
        results.Add(await RunOnce(options, cluster));
    }
}
if (options.Runs > 1)
{
    Console.WriteLine($"over {options.Runs} runs, min / median / max");
    // Each run goes through the same counts in the same order, so index i is the same measure in
    // all of them. Index 0 is the baseline, which has no cost per 1,000.
    for (var i = 0; i < results[0].Count; i++)
    {
        var rows = results.Select(r => r[i]).ToList();
        Console.WriteLine($"N {rows[0].Target,6}: held {Spread(rows.Select(r => (double)r.Held), "0")}; RSS MiB {Spread(rows.Select(r => r.RssMiB), "0")}; " +
            $"cores {Spread(rows.Select(r => r.Cores), "0.00")}; relay p99 ms {Spread(rows.Select(r => r.RelayP99), "0.0")}; lobby p99 ms {Spread(rows.Select(r => r.LobbyP99), "0")}" +
            (i == 0 ? "" : $"; per 1,000: MiB {Spread(rows.Select(r => r.MibPer1000), "0.0")}, cores {Spread(rows.Select(r => r.CoresPer1000), "0.000")}, " +
                $"projected per 8 cores {Spread(rows.Select(r => r.PerEightCores), "0")}"));
    }
}
return;

// Gives minimum, median and maximum: 5, 9 and 7 become 5 / 7 / 9. For an even number of values the
// middle one is the upper of the two, and NaN sorts first, so it shows as the minimum. At least
// one value is needed.
static string Spread(IEnumerable<double> values, string format)
{
    var sorted = values.Order().ToList();
    return $"{sorted[0].ToString(format, CultureInfo.InvariantCulture)} / {sorted[sorted.Count / 2].ToString(format, CultureInfo.InvariantCulture)} / {sorted[^1].ToString(format, CultureInfo.InvariantCulture)}";
}

static async Task<List<Row>> RunOnce(Options options, ILoadTarget? cluster)
{
    // A cluster belongs to the caller and outlives this run, so own stays null and nothing is
    // disposed here. Without one, given addresses are used, and a server is started only when
    // there are none.
    await using var own = cluster is not null ? null
        : options.Addresses.Count > 0 ? ServerProcess.External(options.Addresses, options.ServerPid)
        : await ServerProcess.StartAsync(options.Loopbacks);
    var target = cluster ?? own!;
    var ticketsFile = Path.GetTempFileName();
    // One login per account, all at the first address. The children share the tickets through this
    // file, which is deleted after they have quit.
    await File.WriteAllLinesAsync(ticketsFile, await Login(target.Addresses[0], options.Accounts));
    var children = new List<Child>();
    // The churn is one rate for the whole load, so it is divided: 40 tables a second over 4
    // processes is 10 each. The index serves as the seed, which gives each process its own random
    // sequence.
    for (var i = 0; i < options.Processes; i++)
        children.Add(Child.Start(target.Addresses, ticketsFile, i, options.Mix with { ChurnPerSecond = options.Mix.ChurnPerSecond / options.Processes }, target.ClientNamespace(i)));
    // The column widths are those of Row.ToString and must change together with them.
    Console.WriteLine($"{"N",6} {"held",6} {"failed",6} {"RSS MiB",8} {"cores",6} {"relay/s",8} {"p50 ms",7} {"p99 ms",7} {"lobby p99",9} {"lists/s",8} {"counts/s",8} {"MiB/1k",7} {"cores/1k",8} {"per 8 cores",11}");
    var rows = new List<Row>();
    var warm = false;
    try
    {
        // The first measure warms the server up (its code's first tiers, the busy lobby's first tables) and is not shown.
        foreach (var count in new[] { 0, 0 }.Concat(options.Counts))
        {
            // Whole division: 10 over 4 processes asks 2 of each, so 8 are held while the row
            // still shows N as 10. The share is a total for the process, so a count lower than the
            // one before closes nothing.
            var share = count / options.Processes;
            var ready = (await Task.WhenAll(children.Select(c => c.Ask($"grow {share}", "ready")))).Select(Ready.Parse).ToArray();
            await Task.Delay(3000);
            await Task.WhenAll(children.Select(c => c.Ask("measure", "measuring")));
            // Read only after all children have answered "measuring", so that the connections'
            // growth lies before the window.
            var before = Usage(target, children);
            var clock = Stopwatch.StartNew();
            await Task.Delay(TimeSpan.FromSeconds(warm ? options.Seconds : Math.Max(10, options.Seconds)));
            var after = Usage(target, children);
            // The time that really passed, not the time asked for, is the divisor for the cores
            // and the rates.
            var elapsed = clock.Elapsed.TotalSeconds;
            var reports = (await Task.WhenAll(children.Select(c => c.Ask("report", "report")))).Select(Report.Parse).ToArray();
            // The list is empty for the warm-up and for the first row shown, so both get no
            // baseline; later rows are compared with that first row, taken at a count of 0.
            var row = Row.From(count, ready, Sum(before.Servers), Sum(after.Servers), elapsed, reports, rows.FirstOrDefault());
            if (warm)
            {
                rows.Add(row);
                Console.WriteLine(row);
                if (count > 0)
                    PrintProcesses(target, ready, reports, before, after, elapsed);
            }
            warm = true;
        }
    }
    finally
    {
        // Runs after a failed measure too, so the children are told to quit and do not stay behind
        // with their connections.
        await Task.WhenAll(children.Select(c => c.QuitAsync()));
        File.Delete(ticketsFile);
    }
    return rows;
}

static (ProcessUsage?[] Servers, ProcessUsage?[] Loads) Usage(ILoadTarget target, List<Child> children) =>
    (target.Servers.Select(s => ProcessUsage.Read(s.Pid)).ToArray(), children.Select(c => ProcessUsage.Read(c.Pid)).ToArray());

// One process that could not be read makes the whole sum null, which prints as NaN; a sum of the
// others would pass for a lower cost.
static ProcessUsage? Sum(ProcessUsage?[] usages) =>
    usages.All(u => u.HasValue) ? new ProcessUsage(usages.Sum(u => u!.Value.RssBytes), usages.Sum(u => u!.Value.CpuSeconds)) : null;

// Each process's share: the players it holds (a server: the connections the load processes opened to its
// addresses), its memory and cores, and the p99 of the events delivered through it; then the totals.
static void PrintProcesses(ILoadTarget target, Ready[] ready, Report[] reports, (ProcessUsage?[] Servers, ProcessUsage?[] Loads) before,
    (ProcessUsage?[] Servers, ProcessUsage?[] Loads) after, double seconds)
{
    // The pause is null for servers, which leaves that column blank, since only load processes
    // report one.
    var lines = new List<(string Name, int Held, ProcessUsage? Before, ProcessUsage? After, List<double> Relay, double? GcPauseMs)>();
    for (var i = 0; i < target.Servers.Count; i++)
    {
        var server = target.Servers[i];
        // A server's addresses are indexes into the address list the children were given, the same
        // order in which they report held connections and relay times. A server with several
        // addresses gets the sum over them.
        lines.Add((server.Name, ready.Sum(r => server.Addresses.Sum(a => r.HeldByServer[a])), before.Servers[i], after.Servers[i],
            reports.SelectMany(r => server.Addresses.SelectMany(a => r.Relay[a])).ToList(), null));
    }
    lines.Add(("servers", ready.Sum(r => r.Held), Sum(before.Servers), Sum(after.Servers), reports.SelectMany(r => r.Relay.SelectMany(m => m)).ToList(), null));
    // Task.WhenAll keeps the order of the children, so index i is the same process in ready,
    // reports and the usage readings.
    for (var i = 0; i < ready.Length; i++)
        lines.Add(($"load {i + 1}" + (target.ClientNamespace(i) is { } ns ? $" ({ns})" : ""), ready[i].Held, before.Loads[i], after.Loads[i],
            reports[i].Relay.SelectMany(m => m).ToList(), reports[i].GcPauseMs));
    // The pauses are added up over the processes, so the total can be longer than the window.
    lines.Add(("load processes", ready.Sum(r => r.Held), Sum(before.Loads), Sum(after.Loads), reports.SelectMany(r => r.Relay.SelectMany(m => m)).ToList(),
        reports.Sum(r => r.GcPauseMs)));
    Console.WriteLine($"       {"process",-34} {"held",7} {"RSS MiB",8} {"cores",6} {"event p99 ms",12} {"GC paused ms",12}");
    foreach (var (name, held, b, a, relay, paused) in lines)
    {
        // Percentile is handed sorted values, as in Row.From. Sorting in place leaves the reports
        // as they were, because each line got a list of its own.
        relay.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"       {name,-34} {held,7} {(a is { } u ? u.RssBytes / 1048576.0 : double.NaN),8:0} {ProcessUsage.Cores(b, a, seconds),6:0.00} {Samples.Percentile(relay, 0.99),12:0.0} {(paused is { } p ? p.ToString("0", CultureInfo.InvariantCulture) : ""),12}"));
    }
}

static async Task<string[]> Login(Uri address, int accounts)
{
    using var http = new HttpClient { BaseAddress = address };
    var tickets = new string[accounts];
    // Each login writes only its own slot of the array, so no lock is needed. A login that fails
    // throws and ends the run.
    await Parallel.ForEachAsync(Enumerable.Range(0, accounts), new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (i, _) =>
    {
        var login = await http.PostAsJsonAsync("/api/VRLT2/login", new LoginRequest("load-" + i, true), Wire.Json);
        login.EnsureSuccessStatusCode();
        tickets[i] = (await login.Content.ReadFromJsonAsync<LoginResult>(Wire.Json))!.SessionTicket;
    });
    return tickets;
}

/// <summary>One load process and the lines it answers with.</summary>
internal sealed class Child
{
    private readonly Process _process;

    public int Pid => _process.Id;
    /// <summary>
    /// Unbounded, so the reader keeps emptying the child's output; a full pipe would block the
    /// child in its writes and spoil the times it measures.
    /// </summary>
    private readonly Channel<string> _lines = Channel.CreateUnbounded<string>();

    private Child(Process process)
    {
        _process = process;
        _ = Task.Run(async () =>
        {
            while (await process.StandardOutput.ReadLineAsync() is { } line)
                await _lines.Writer.WriteAsync(line);
            // Makes a waiting Ask fail with a closed channel when the child ends, where it would
            // otherwise wait for ever.
            _lines.Writer.Complete();
        });
    }

    /// <param name="netns">The network namespace to run it in (ip netns exec keeps the process id), or null.</param>
    public static Child Start(IReadOnlyList<Uri> addresses, string tickets, int index, LoadMix mix, string? netns)
    {
        // Standard error is not redirected, so a child's messages about failed connections appear
        // directly on the parent's.
        var start = new ProcessStartInfo(netns is null ? "dotnet" : "ip") { RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
        // The clients are not what is measured, but their collector's pauses show in the delivery times they see: a
        // workstation collector stopped a process holding 12,500 connections for 12 % of the time, two server heaps
        // for 5 %, at 1.2 GiB instead of 0.8.
        start.Environment["DOTNET_gcServer"] = "1";
        start.Environment["DOTNET_GCHeapCount"] = "2";
        // These are the options Options.Parse reads in the child. The numbers are written with the
        // invariant culture because a decimal comma would break the comma-separated mix.
        foreach (var arg in (netns is null ? [] : new[] { "netns", "exec", netns, "dotnet" }).Concat(new[]
        {
            typeof(Child).Assembly.Location, "--child", "--server", string.Join(',', addresses), "--tickets", tickets, "--seed", index.ToString(CultureInfo.InvariantCulture),
            "--mix", string.Create(CultureInfo.InvariantCulture, $"{mix.Menus},{mix.Tables},{mix.Playing}"),
            "--churn", mix.ChurnPerSecond.ToString(CultureInfo.InvariantCulture), "--event-ms", mix.TableEventMs.ToString(CultureInfo.InvariantCulture),
        }))
            start.ArgumentList.Add(arg);
        return new Child(Process.Start(start) ?? throw new InvalidOperationException("a load process did not start"));
    }

    /// <summary>Sends a command and waits for the line that answers it.</summary>
    public async Task<string> Ask(string command, string answer)
    {
        await _process.StandardInput.WriteLineAsync(command);
        await _process.StandardInput.FlushAsync();
        while (true)
        {
            // Lines that do not start with the expected word are dropped. An answer is matched by
            // that word alone, so a child should have only one Ask waiting at a time.
            var line = await _lines.Reader.ReadAsync();
            if (line.StartsWith(answer, StringComparison.Ordinal))
                return line;
        }
    }

    public async Task QuitAsync()
    {
        try
        {
            // Writing fails with an IOException when the child is already gone; that is ignored,
            // as the wait below then returns at once.
            await _process.StandardInput.WriteLineAsync("quit");
            await _process.StandardInput.FlushAsync();
        }
        catch (IOException)
        {
        }
        using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            await _process.WaitForExitAsync(wait.Token);
        }
        catch (OperationCanceledException)
        {
            // After 60 seconds without an exit the child is killed with its descendants, so one
            // that hangs cannot hold up the end of the run.
            _process.Kill(entireProcessTree: true);
        }
        _process.Dispose();
    }
}

/// <summary>One measure: the server's cost and the deliveries the load processes saw over the window.</summary>
internal sealed record Row(int Target, int Held, int Failed, double RssMiB, double Cores, double RelayPerSecond, double RelayP50, double RelayP99,
    double LobbyP99, double ListsPerSecond, double CountsPerSecond, double MibPer1000, double CoresPer1000, double PerEightCores)
{
    public static Row From(int target, Ready[] ready, ProcessUsage? before, ProcessUsage? after, double seconds, Report[] reports, Row? baseline)
    {
        var held = ready.Sum(r => r.Held);
        var failed = ready.Sum(r => r.Failed);
        // The percentiles are taken over the raw times of all children together; averaging each
        // child's own p99 would not give the p99 of the whole.
        var relay = reports.SelectMany(r => r.Relay.SelectMany(m => m)).Order().ToList();
        var lobby = reports.SelectMany(r => r.Lobby).Order().ToList();
        var events = reports.Sum(r => r.Events);
        var lists = reports.Sum(r => r.Lists);
        var counts = reports.Sum(r => r.Counts);
        // Memory is the reading at the end of the window, while the cores are the CPU time used
        // between the two readings.
        var rss = after is { } a ? a.RssBytes / 1048576.0 : double.NaN;
        var cores = ProcessUsage.Cores(before, after, seconds);
        double mib = double.NaN, coresPer1000 = double.NaN, perEight = double.NaN;
        // Without a baseline, or with no more connections than it had, the three costs stay NaN;
        // this also keeps the divisor above zero.
        if (baseline is not null && held > baseline.Held)
        {
            // With a baseline of 0 held and 0.5 cores, and now 10,000 held and 2.5 cores,
            // thousands is 10 and each costs 0.2 cores. Eight cores then carry (8 - 0.5) / 0.2 *
            // 1000 = 37,500 connections.
            var thousands = (held - baseline.Held) / 1000.0;
            mib = (rss - baseline.RssMiB) / thousands;
            coresPer1000 = (cores - baseline.Cores) / thousands;
            // Eight cores, less what the busy lobby itself takes, over the cost of each thousand connections.
            perEight = (8 - baseline.Cores) / coresPer1000 * 1000;
        }
        // The events are counted where they arrive, so the relay rate is deliveries a second and
        // one raised event can count several times.
        return new Row(target, held, failed, rss, cores, events / seconds, Samples.Percentile(relay, 0.5), Samples.Percentile(relay, 0.99),
            Samples.Percentile(lobby, 0.99), lists / seconds, counts / seconds, mib, coresPer1000, perEight);
    }

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture,
            $"{Target,6} {Held,6} {Failed,6} {RssMiB,8:0} {Cores,6:0.00} {RelayPerSecond,8:0} {RelayP50,7:0.0} {RelayP99,7:0.0} {LobbyP99,9:0} {ListsPerSecond,8:0} {CountsPerSecond,8:0} {MibPer1000,7:0.0} {CoresPer1000,8:0.000} {PerEightCores,11:0}");
}

/// <summary>A load process's answer to "grow": the connections it holds, those it failed to open, and how many it holds on each server address.</summary>
internal sealed record Ready(int Held, int Failed, int[] HeldByServer)
{
    /// <summary>
    /// "ready 4750 0 2375,2375" gives 4,750 held, none failed and 2,375 on each of two servers.
    /// </summary>
    public static Ready Parse(string line)
    {
        var words = line.Split(' ');
        return new Ready(int.Parse(words[1], CultureInfo.InvariantCulture), int.Parse(words[2], CultureInfo.InvariantCulture),
            words[3].Split(',').Select(h => int.Parse(h, CultureInfo.InvariantCulture)).ToArray());
    }
}

/// <summary>A load process's measure: events, lobby lists and counters received, event delivery times by server address, lobby delivery times, its collector's pauses.</summary>
internal sealed record Report(long Events, long Lists, long Counts, List<double>[] Relay, List<double> Lobby, double GcPauseMs)
{
    /// <summary>
    /// "report 120 30 5 1.2,3|- 8.5 14" gives 120 events, 30 lists, 5 counts, relay times of 1.2
    /// and 3 ms at the first server and none at the second, one lobby time of 8.5 ms and 14 ms of
    /// pauses.
    /// </summary>
    public static Report Parse(string line)
    {
        var words = line.Split(' ');
        return new Report(long.Parse(words[1], CultureInfo.InvariantCulture), long.Parse(words[2], CultureInfo.InvariantCulture),
            long.Parse(words[3], CultureInfo.InvariantCulture), words[4].Split('|').Select(Millis).ToArray(), Millis(words[5]),
            double.Parse(words[6], CultureInfo.InvariantCulture));
    }

    private static List<double> Millis(string list) =>
        list == "-" ? [] : list.Split(',').Select(m => double.Parse(m, CultureInfo.InvariantCulture)).ToList();
}

/// <summary>The command line: the parent's choices, and what it passes to each load process.</summary>
internal sealed record Options(bool Child, IReadOnlyList<Uri> Addresses, int? ServerPid, string? Tickets, int Seed, int[] Counts, int Processes,
    double Seconds, int Runs, int Accounts, int Loopbacks, int Cluster, LoadMix Mix)
{
    public static Options Parse(string[] args)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        var child = false;
        for (var i = 0; i < args.Length; i++)
        {
            // An option in last place without a value is refused like "--help". Otherwise the next
            // argument is taken as the value whatever it looks like, a repeated option keeps its
            // last value, and an unknown name is stored and not read.
            if (args[i] == "--child")
                child = true;
            else if (args[i] == "--help" || !args[i].StartsWith("--", StringComparison.Ordinal) || i + 1 >= args.Length)
                throw new ArgumentException(Usage);
            else
                values[args[i][2..]] = args[++i];
        }
        string Get(string name, string fallback) => values.GetValueOrDefault(name, fallback);
        var mix = Get("mix", "0.4,0.4,0.2").Split(',').Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        // The tolerance allows for rounding in binary fractions but not for missing hundredths:
        // 0.33,0.33,0.34 passes and 0.33,0.33,0.33 is refused.
        if (mix.Length != 3 || Math.Abs(mix.Sum() - 1) > 0.001 || mix.Any(m => m < 0))
            throw new ArgumentException("--mix takes three shares that add up to 1: menus, tables, playing");
        var counts = Get("counts", "5000,10000,15000,19000").Split(',').Select(c => int.Parse(c, CultureInfo.InvariantCulture)).ToArray();
        // An explicit --server wins over the environment variable. Without --processes the largest
        // count decides, with at least 4: 19,000 / 12,500 rounds up to 2 and becomes 4, while
        // 60,000 gives 5.
        return new Options(
            child,
            Servers(values.GetValueOrDefault("server") ?? Environment.GetEnvironmentVariable(Vorlenta.Connect.ServiceAddresses.EnvironmentVariable)),
            values.TryGetValue("server-pid", out var pid) ? int.Parse(pid, CultureInfo.InvariantCulture) : null,
            values.GetValueOrDefault("tickets"),
            int.Parse(Get("seed", "0"), CultureInfo.InvariantCulture),
            counts,
            values.TryGetValue("processes", out var processes) ? int.Parse(processes, CultureInfo.InvariantCulture)
                : Math.Max(4, (int)Math.Ceiling(counts.Max() / (double)PerProcess)),
            double.Parse(Get("seconds", "15"), CultureInfo.InvariantCulture),
            int.Parse(Get("runs", "3"), CultureInfo.InvariantCulture),
            int.Parse(Get("accounts", "200"), CultureInfo.InvariantCulture),
            int.Parse(Get("loopbacks", "1"), CultureInfo.InvariantCulture),
            int.Parse(Get("cluster", "0"), CultureInfo.InvariantCulture),
            new LoadMix(mix[0], mix[1], mix[2], double.Parse(Get("churn", "40"), CultureInfo.InvariantCulture), int.Parse(Get("event-ms", "1000"), CultureInfo.InvariantCulture)));
    }

    /// <summary>Connections per load process when --processes is not given: well under this machine's 20,000 descriptors a process.</summary>
    public const int PerProcess = 12_500;

    /// <summary>
    /// No list, or an empty one, gives no addresses, which makes RunOnce start a server itself
    /// unless there is a cluster. A list that cannot be parsed ends the command with the parser's
    /// error.
    /// </summary>
    private static IReadOnlyList<Uri> Servers(string? list) =>
        list is not { Length: > 0 } ? [] : Vorlenta.Connect.ServiceAddresses.Parse(list, out var error) ?? throw new ArgumentException("--server: " + error);

    public const string Usage = "usage: Vorlenta.Load [--counts 5000,10000,15000,19000] [--seconds 15] [--runs 3] " +
        "[--mix menus,tables,playing (0.4,0.4,0.2)] [--churn tables-a-second (40)] [--event-ms per-table-event-interval (1000)] " +
        "[--accounts 200] [--loopbacks 1] [--processes N (4, or one per 12,500 connections)] [--cluster HOSTS (as root: HOSTS server processes on hosts of their own, with PostgreSQL)] " +
        "[--server URL[,URL...] [--server-pid PID]]";
}
