/*
 * Runs the real server in this process and times its HTTP calls on loopback, first with SQLite and
 * then, when a connection string is given, with PostgreSQL. Each measurement gets a BenchHost of
 * its own, which starts the server on an empty data folder or a new database and removes it when
 * disposed. Settlements lets RunFor keep one loop going per logged-in player, while
 * LeaderboardBench fills the tables directly and then sends its queries one at a time. Both keep
 * raw latencies in milliseconds and reduce them with P when they print.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Data.Sqlite;
using Npgsql;
using NpgsqlTypes;
using Vorlenta.Protocol;
using Vorlenta.Server;

// Measures the back end over real HTTP on loopback:
//   settlements per second and p99 latency with N concurrent players (bail + result per match), per database;
//   leaderboard top-10 and around-player p99 with a million ranked players.
// A baseline (an authenticated balance read) is measured in the same run so the figures can be compared
// across machines. PostgreSQL runs when VORLENTA_BENCH_POSTGRES holds an admin connection string
// (scripts/bench.sh starts a throwaway server and sets it), and settlements again on a server with durable commits
// when VORLENTA_BENCH_POSTGRES_DURABLE holds one (bench.sh starts that one too).

var players = IntArg("--players", 50);
// Length of the settlements run; the baseline before it takes a third of this, but at least 2
// seconds.
var seconds = IntArg("--seconds", 10);
var boardSize = IntArg("--board", 1_000_000);
// Number of rounds in the leaderboard test; a round makes one request of each of its three kinds.
var queries = IntArg("--queries", 400);
var pgAdmin = Environment.GetEnvironmentVariable("VORLENTA_BENCH_POSTGRES");
// A server that syncs its commits to the disk, for a second settlements line beside the one that does not.
var pgDurable = Environment.GetEnvironmentVariable("VORLENTA_BENCH_POSTGRES_DURABLE");

Console.WriteLine($"Vorlenta back-end benchmark: {players} players for {seconds} s; leaderboard of {boardSize:N0} players; {Environment.ProcessorCount} cores");
// Read here, and not left to the server's configuration, so that the printed label names the mode
// that is passed on to the server.
var sqliteSync = Environment.GetEnvironmentVariable("Vorlenta__Database__SqliteSynchronous") ?? "FULL";
foreach (var kind in new[] { "Sqlite", "Postgres" })
{
    // This also skips the durable run, which therefore needs both variables set.
    if (kind == "Postgres" && string.IsNullOrEmpty(pgAdmin))
    {
        Console.WriteLine("Postgres: skipped (set VORLENTA_BENCH_POSTGRES, or run scripts/bench.sh)");
        continue;
    }
    // The block disposes the host before the next one starts, so two servers never compete for the
    // machine.
    await using (var host = await BenchHost.StartAsync(kind, pgAdmin, sqliteSync))
        await Settlements(host, kind == "Sqlite" ? $"Sqlite ({sqliteSync})" : "Postgres (fsync off)");
    if (kind == "Postgres" && !string.IsNullOrEmpty(pgDurable))
        await using (var host = await BenchHost.StartAsync(kind, pgDurable, sqliteSync))
            await Settlements(host, "Postgres (durable)");
    // A new host again: the board then holds the bulk-loaded players without those who just
    // played.
    await using (var host = await BenchHost.StartAsync(kind, pgAdmin, sqliteSync))
        await LeaderboardBench(host, kind);
}
return;

// Measures whole matches, each a bail call and a result call, after a baseline of plain reads by
// the same players. The last figure printed, settlement p99 over baseline p99, is the one least
// tied to the speed of the machine.
async Task Settlements(BenchHost host, string kind)
{
    // One session per player. The number of tickets sets the concurrency, since RunFor starts one
    // loop for each.
    var tickets = await Task.WhenAll(Enumerable.Range(0, players).Select(i => host.LoginAsync($"bench-player-{i}")));
    // Baseline: an authenticated balance read at the same concurrency.
    var baseline = await RunFor(TimeSpan.FromSeconds(Math.Max(2, seconds / 3)), tickets, async (ticket, lat) =>
    {
        // SendAsync returns once the whole body is buffered, so the time covers the full answer.
        var t = Stopwatch.GetTimestamp();
        (await host.Http.SendAsync(host.Get("inventory", ticket))).EnsureSuccessStatusCode();
        lat.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        // No units are counted here, as only the latencies of the baseline are used.
        return 0;
    });
    // A step is one match and adds two latencies, so calls per second come to twice the matches
    // per second.
    var run = await RunFor(TimeSpan.FromSeconds(seconds), tickets, async (ticket, lat) =>
    {
        var t = Stopwatch.GetTimestamp();
        await host.CallAsync(ticket, FunctionNames.NuovaCauzione, new JsonObject { ["Modalita"] = 0 });
        lat.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        // Drawn once and used twice: the record written and the function called must tell the same
        // outcome.
        var win = Random.Shared.Next(2) == 0;
        // Must come before the result call, which settles the match from this record. It is left
        // out of the call latencies but still takes up run time, so it lowers the matches per
        // second a little.
        await host.RecordAsync(ticket, win);
        t = Stopwatch.GetTimestamp();
        await host.CallAsync(ticket, win ? FunctionNames.Vittoria : FunctionNames.Sconfitta, new JsonObject { ["Modalita"] = 0, ["Moltiplicatore"] = 1 });
        lat.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        return 1;
    });
    Console.WriteLine($"{kind,-8} settlements: {run.Units / run.Seconds,8:N0} matches/s ({run.Latencies.Count / run.Seconds:N0} calls/s), " +
                      $"call p50 {P(run.Latencies, 50):N1} ms, p99 {P(run.Latencies, 99):N1} ms | baseline read p99 {P(baseline.Latencies, 99):N1} ms " +
                      $"({baseline.Latencies.Count / baseline.Seconds:N0}/s); settlement p99 / baseline p99 = {P(run.Latencies, 99) / P(baseline.Latencies, 99):N1}");
}

// One viewer sends one request at a time, so these latencies show the cost of a query without
// contention. The three kinds of request alternate within a round, so that a slow spell of the
// machine touches them alike.
async Task LeaderboardBench(BenchHost host, string kind)
{
    var load = Stopwatch.StartNew();
    await host.BulkLoadAsync(boardSize);
    Console.WriteLine($"{kind,-8} leaderboard: loaded {boardSize:N0} ranked players in {load.Elapsed.TotalSeconds:N1} s");
    var ticket = await host.LoginAsync("bench-viewer");
    var top = new List<double>();
    var around = new List<double>();
    var read = new List<double>();
    // These answers are neither timed nor checked; they let caches and connections fill first.
    for (var i = 0; i < 20; i++) // warm up
        await host.Http.SendAsync(host.Get("leaderboards/Vittorie?start=0&max=10", ticket));
    for (var i = 0; i < queries; i++)
    {
        var t = Stopwatch.GetTimestamp();
        (await host.Http.SendAsync(host.Get("leaderboards/Vittorie?start=0&max=10", ticket))).EnsureSuccessStatusCode();
        top.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);

        // Must be formed as in BulkLoadAsync: 42 gives B000000000000042. Any number below
        // boardSize is then a player who exists.
        var who = $"B{Random.Shared.Next(boardSize):D15}";
        t = Stopwatch.GetTimestamp();
        var r = await host.Http.SendAsync(host.Get($"leaderboards/Vittorie/around?max=5&playerId={who}", ticket));
        r.EnsureSuccessStatusCode();
        // Taken before the JSON is parsed, so the check that follows is not part of the latency.
        around.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        // Guards the figure itself: a query that answers quickly with fewer than the five players
        // asked for ends the bench instead of improving the result.
        if ((await r.Content.ReadFromJsonAsync<LeaderboardResult>(Wire.Json))!.Leaderboard.Count != 5) throw new Exception("around-player answer is short");

        t = Stopwatch.GetTimestamp();
        (await host.Http.SendAsync(host.Get("inventory", ticket))).EnsureSuccessStatusCode();
        read.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
    }
    Console.WriteLine($"{kind,-8} leaderboard of {boardSize:N0}: top-10 p50 {P(top, 50):N1} ms p99 {P(top, 99):N1} ms; " +
                      $"around-player p50 {P(around, 50):N1} ms p99 {P(around, 99):N1} ms | baseline read p99 {P(read, 99):N1} ms");
}

// Runs the step over and over for each ticket, one at a time per ticket and all tickets side by
// side, until the duration is up. The time limit is looked at only between steps, so the last ones
// run over it; the seconds returned are the measured ones, and rates must be divided by those. A
// step that throws ends its own loop, and the error surfaces once the other loops are done.
static async Task<(double Seconds, long Units, List<double> Latencies)> RunFor(
    TimeSpan duration, string[] tickets, Func<string, List<double>, Task<int>> step)
{
    // In Stopwatch ticks, of which Frequency make one second, to match GetTimestamp.
    var until = Stopwatch.GetTimestamp() + (long)(duration.TotalSeconds * Stopwatch.Frequency);
    // Each loop writes only to its own slot in both arrays, so neither needs a lock; they are
    // combined after all loops have ended.
    var all = new List<double>[tickets.Length];
    var units = new long[tickets.Length];
    var started = Stopwatch.StartNew();
    await Task.WhenAll(tickets.Select((ticket, i) => Task.Run(async () =>
    {
        var lat = all[i] = new List<double>();
        while (Stopwatch.GetTimestamp() < until) units[i] += await step(ticket, lat);
    })));
    return (started.Elapsed.TotalSeconds, units.Sum(), all.SelectMany(l => l).ToList());
}

// Nearest-rank percentile: for 150 values and p99, 148.5 rounds up to 149, so the 149th smallest
// is returned from index 148. The percentile must be from 1 to 100, as 0 would give index -1. An
// empty list gives NaN, and the list passed in keeps its order.
static double P(List<double> values, int percentile)
{
    if (values.Count == 0) return double.NaN;
    var sorted = values.Order().ToList();
    return sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(percentile / 100.0 * sorted.Count) - 1)];
}

// Finds the name and parses the argument after it: "--players 200" gives 200. A missing name, a
// name with nothing after it or a value that is not an integer gives the fallback without a
// message.
int IntArg(string name, int fallback)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
}

/// <summary>
/// Owns a running server together with its data folder, its HTTP client and, for PostgreSQL, a
/// database made for it alone. The server is reached over HTTP for what is measured, and through
/// its services or its tables to prepare data.
/// </summary>
sealed class BenchHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly string _folder;
    private readonly string? _pgAdmin;
    /// <summary>
    /// Null for SQLite, which is how DisposeAsync knows that there is no database to drop.
    /// </summary>
    private readonly string? _pgName;
    private readonly string _kind;
    /// <summary>
    /// The same string the server was given, so BulkLoadAsync writes to the very database that is
    /// then queried.
    /// </summary>
    private readonly string _connection;
    public HttpClient Http { get; }

    private BenchHost(WebApplication app, Uri address, string folder, string kind, string connection, string? pgAdmin, string? pgName)
    {
        _app = app;
        _folder = folder;
        _kind = kind;
        _connection = connection;
        _pgAdmin = pgAdmin;
        _pgName = pgName;
        // Up to 256 requests can be in flight; with more players than that, the wait for a free
        // connection would count as latency.
        Http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 256 }) { BaseAddress = address };
    }

    /// <summary>
    /// The database must exist before the server is built on it, and the address is known only
    /// after the start, hence the order here. For PostgreSQL, pgAdmin must be set and its user
    /// allowed to create databases.
    /// </summary>
    public static async Task<BenchHost> StartAsync(string kind, string? pgAdmin, string sqliteSynchronous)
    {
        var folder = Path.Combine(Path.GetTempPath(), "vorlenta-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string connection;
        string? pgName = null;
        if (kind == "Postgres")
        {
            // A random name lets several hosts use one PostgreSQL server without meeting each
            // other's data.
            pgName = "vb_" + Guid.NewGuid().ToString("N")[..12];
            await using (var c = new NpgsqlConnection(pgAdmin))
            {
                await c.OpenAsync();
                // A database name can't be a query parameter in PostgreSQL, so it is written into
                // the statement; it consists of the prefix and 12 hexadecimal digits.
                await new NpgsqlCommand($"CREATE DATABASE \"{pgName}\"", c).ExecuteNonQueryAsync();
            }
            connection = new NpgsqlConnectionStringBuilder(pgAdmin) { Database = pgName, MaxPoolSize = 100 }.ConnectionString;
        }
        else connection = $"Data Source={Path.Combine(folder, "vorlenta.db")};Default Timeout=30";

        var app = ServerApp.Build([], b =>
        {
            // Port 0 lets the system choose a free one. The login limits are raised because all
            // the players log in from a single address within moments.
            b.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
            {
                ["Urls"] = "http://127.0.0.1:0",
                ["Logging:LogLevel:Default"] = "Warning",
                ["Vorlenta:DataFolder"] = folder,
                ["Vorlenta:Database:Provider"] = kind,
                ["Vorlenta:Database:ConnectionString"] = connection,
                ["Vorlenta:Database:SqliteSynchronous"] = sqliteSynchronous,
                ["Vorlenta:WeeklyReset:Enabled"] = "false",
                ["Vorlenta:Login:RequestsPerAddressPerMinute"] = "1000000",
                ["Vorlenta:Login:MaxAttemptsPerAccount"] = "1000000",
                ["Vorlenta:Login:MaxFailuresPerAddress"] = "1000000",
            });
        });
        await ServerApp.StartAsync(app);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        // The base address ends in exactly one slash, and the relative paths used below are
        // resolved against it.
        return new BenchHost(app, new Uri(address.TrimEnd('/') + "/"), folder, kind, connection, pgAdmin, pgName);
    }

    /// <summary>
    /// Player id by session ticket, filled at login and read by RecordAsync. It is concurrent
    /// because Settlements logs its players in all at once.
    /// </summary>
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> _playerIds = new();

    public async Task<string> LoginAsync(string customId)
    {
        var r = await Http.PostAsJsonAsync("api/VRLT2/login", new LoginRequest(customId, true), Wire.Json);
        r.EnsureSuccessStatusCode();
        var login = (await r.Content.ReadFromJsonAsync<LoginResult>(Wire.Json))!;
        _playerIds[login.SessionTicket] = login.PlayerId;
        return login.SessionTicket;
    }

    /// <summary>What the table's referee writes at a match's end: the record a settlement follows.</summary>
    public Task RecordAsync(string ticket, bool won)
    {
        var record = new Vorlenta.Game.Referee.MatchRecord(1, Vorlenta.Game.Cards.BriscolaConstant.VarianteGioco.BriscolaChiamata,
            Vorlenta.Game.Cards.BriscolaConstant.ModalitaGioco.Starter, 61, 0, -1, won ? 61 : 60, Vorlenta.Game.Referee.FineRegistrata.Giocata,
            [new Vorlenta.Game.Referee.SeatResult(0, 1, Vorlenta.Game.Cards.BriscolaConstant.TipoGiocatore.Compagno, won, 1, 3)]);
        // Goes straight to the server's own service, not over HTTP. The random match name keeps
        // the records of parallel players apart. A ticket that did not come from this host's
        // LoginAsync is not in the dictionary and throws.
        return _app.Services.GetRequiredService<Vorlenta.Server.Services.MatchRecords>()
            .WriteAsync("bench-" + Guid.NewGuid().ToString("N"), 1, record, new Dictionary<int, string> { [1] = _playerIds[ticket] }, CancellationToken.None);
    }

    /// <summary>
    /// Makes a new message for each call, since HttpClient refuses to send the same one twice.
    /// </summary>
    public HttpRequestMessage Get(string path, string ticket)
    {
        var m = new HttpRequestMessage(HttpMethod.Get, "api/VRLT2/" + path);
        m.Headers.Add(Wire.SessionHeader, ticket);
        return m;
    }

    public async Task CallAsync(string ticket, string function, JsonObject args)
    {
        var m = new HttpRequestMessage(HttpMethod.Post, "api/VRLT2/functions")
        {
            Content = JsonContent.Create(new ExecuteFunctionRequest(function, args, false), options: Wire.Json),
        };
        m.Headers.Add(Wire.SessionHeader, ticket);
        // A new key for each call, so the server can't take one match's call for a repeat of
        // another's.
        m.Headers.Add(Wire.IdempotencyHeader, Guid.NewGuid().ToString("N"));
        var r = await Http.SendAsync(m);
        // A refused call stops the bench with the server's answer, so quick errors are not counted
        // as quick settlements.
        if (!r.IsSuccessStatusCode) throw new Exception($"{function}: {(int)r.StatusCode} {await r.Content.ReadAsStringAsync()}");
    }

    /// <summary>Ranked players straight into the tables: ids B000..., wins spread over 0..5000.</summary>
    public async Task BulkLoadAsync(int count)
    {
        // One instant shared by all rows. It is in UTC, as Npgsql requires for a timestamptz
        // column.
        var now = DateTime.UtcNow;
        if (_kind == "Sqlite")
        {
            await using var c = new SqliteConnection(_connection);
            await c.OpenAsync();
            // One transaction for all rows; otherwise each insert would be a commit of its own,
            // far too slow for a million players.
            await using var tx = c.BeginTransaction();
            // Created after the transaction began, because CreateCommand attaches the one open at
            // that moment and SQLite's provider rejects commands without it.
            var p = c.CreateCommand();
            p.CommandText = "INSERT INTO \"Players\" (\"Id\",\"TitleId\",\"CustomId\",\"CreatedAt\",\"DisplayName\",\"AvatarUrl\",\"Coins\",\"Banned\",\"SessionVersion\",\"Version\") VALUES ($id,'VRLT2',$cid,$now,$name,'A-Avatar',1000,0,0,0)";
            var s = c.CreateCommand();
            s.CommandText = "INSERT INTO \"Statistics\" (\"PlayerId\",\"Name\",\"TitleId\",\"Value\",\"UpdatedAt\") VALUES ($id,'Vittorie','VRLT2',$v,$now)";
            // The parameters are kept in variables so that the loop changes only their values and
            // runs the same two commands throughout.
            var pid = p.Parameters.Add("$id", SqliteType.Text); var cid = p.Parameters.Add("$cid", SqliteType.Text);
            p.Parameters.AddWithValue("$now", now); var name = p.Parameters.Add("$name", SqliteType.Text);
            var sid = s.Parameters.Add("$id", SqliteType.Text); var v = s.Parameters.Add("$v", SqliteType.Integer);
            s.Parameters.AddWithValue("$now", now);
            for (var i = 0; i < count; i++)
            {
                var id = $"B{i:D15}";
                pid.Value = id; cid.Value = "bulk-" + i; name.Value = "G" + i;
                await p.ExecuteNonQueryAsync();
                // Gives 0 to 4999, so on a board of a million about 200 players share each value
                // and ties are common.
                sid.Value = id; v.Value = Random.Shared.Next(5000);
                await s.ExecuteNonQueryAsync();
            }
            await tx.CommitAsync();
            // Gathers statistics for the query planner, which would otherwise choose its plans
            // without knowing how large the tables have become.
            await new SqliteCommand("ANALYZE", c).ExecuteNonQueryAsync();
        }
        else
        {
            await using var c = new NpgsqlConnection(_connection);
            await c.OpenAsync();
            // A binary COPY takes the values in the order of the column list and converts nothing,
            // so the writes below must follow that order and the column types.
            await using (var w = await c.BeginBinaryImportAsync("COPY \"Players\" (\"Id\",\"TitleId\",\"CustomId\",\"CreatedAt\",\"DisplayName\",\"AvatarUrl\",\"Coins\",\"Banned\",\"SessionVersion\",\"Version\") FROM STDIN (FORMAT BINARY)"))
            {
                for (var i = 0; i < count; i++)
                {
                    await w.StartRowAsync();
                    await w.WriteAsync($"B{i:D15}"); await w.WriteAsync("VRLT2"); await w.WriteAsync("bulk-" + i);
                    await w.WriteAsync(now, NpgsqlDbType.TimestampTz); await w.WriteAsync("G" + i); await w.WriteAsync("A-Avatar");
                    await w.WriteAsync(1000); await w.WriteAsync(false); await w.WriteAsync(0); await w.WriteAsync(0);
                }
                // Without this call, disposing the writer cancels the import and no rows are kept.
                await w.CompleteAsync();
            }
            // The first writer has to be disposed by now, as a connection can carry only one COPY
            // at a time.
            await using (var w = await c.BeginBinaryImportAsync("COPY \"Statistics\" (\"PlayerId\",\"Name\",\"TitleId\",\"Value\",\"UpdatedAt\") FROM STDIN (FORMAT BINARY)"))
            {
                for (var i = 0; i < count; i++)
                {
                    await w.StartRowAsync();
                    await w.WriteAsync($"B{i:D15}"); await w.WriteAsync("Vittorie"); await w.WriteAsync("VRLT2");
                    await w.WriteAsync(Random.Shared.Next(5000)); await w.WriteAsync(now, NpgsqlDbType.TimestampTz);
                }
                await w.CompleteAsync();
            }
            // Runs after both imports and outside any transaction, where PostgreSQL does not allow
            // VACUUM.
            await new NpgsqlCommand("VACUUM ANALYZE", c).ExecuteNonQueryAsync();
        }
        // The rows went in past the server's own code, so the counts that its leaderboards keep
        // are rebuilt before any query.
        await _app.Services.GetRequiredService<Vorlenta.Server.Services.Leaderboards>().RebuildCountsAsync("VRLT2", default);
    }

    /// <summary>
    /// Goes from the outside in: client, server, database, folder. The server must be stopped first
    /// so that it no longer uses what is removed after it.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
        if (_pgName is not null)
        {
            // Closes this process's idle connections to the database; FORCE in the statement below
            // ends any session that remains.
            NpgsqlConnection.ClearAllPools();
            // Uses the admin connection, since PostgreSQL won't drop the database a session is
            // connected to.
            await using var c = new NpgsqlConnection(_pgAdmin);
            await c.OpenAsync();
            await new NpgsqlCommand($"DROP DATABASE IF EXISTS \"{_pgName}\" WITH (FORCE)", c).ExecuteNonQueryAsync();
        }
        // Pooled connections keep the database file open, which on some systems would stop the
        // folder from being deleted.
        SqliteConnection.ClearAllPools();
        // A folder that can't be deleted is left in the temp directory and does not fail a
        // finished bench.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}
