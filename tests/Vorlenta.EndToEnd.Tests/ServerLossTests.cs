/*
 * Plays matches with bot clients while the server under them is killed, stopped or restarted, or
 * while one client drops out. Each test starts its processes through Start, adds tables to a
 * BotHost and lets the host run until a condition holds, since the clients advance while it runs.
 * After a loss the tests wait for every table to finish, then open the database and check the
 * settlement. DisposeAsync prints logs, ends the processes, and then removes databases and files.
 */
using System.Diagnostics;
using Vorlenta.Bots;
using Vorlenta.Game;
using Vorlenta.Game.Time;
using Vorlenta.Protocol;
using Vorlenta.Server.Data;
using Xunit.Abstractions;
using static Vorlenta.EndToEnd.Tests.PlayedTables;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.EndToEnd.Tests;

/// <summary>
/// Computer players play on server processes of their own that the test kills, stops and restarts: every table
/// comes back, every match finishes and every coin is accounted for.
/// </summary>
public sealed class ServerLossTests(ITestOutputHelper output) : IAsyncLifetime
{
    private const string Title = "VRLT2";

    private readonly string _data = Path.Combine(Path.GetTempPath(), "vorlenta-e2e", Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Holds each process started, the lost ones included, so that teardown can print the output of
    /// both the old and the new server.
    /// </summary>
    private readonly List<ServerProcess> _servers = [];

    public Task InitializeAsync()
    {
        Directory.CreateDirectory(_data);
        return Task.CompletedTask;
    }

    /// <summary>
    /// Servers must end before their databases are dropped and their folder is deleted, since they
    /// hold both open. The logs are printed before anything is removed.
    /// </summary>
    public async Task DisposeAsync()
    {
        // Lines about SetPlayerProperties are left out before the last twenty are taken, so that
        // they do not crowd out the useful ones.
        foreach (var bot in _watched.SelectMany(t => t.Bots))
            output.WriteLine($"--- {bot.Name} at {bot.Room.Server} in {bot.Room.CurrentRoom} after {bot.Outcomes.Count} matches, " +
                             $"{bot.Context.CloudManager.InAttesa} results unsent\n" +
                             string.Join("\n", bot.Log.Lines.Where(l => !l.Contains("SetPlayerProperties", StringComparison.Ordinal)).TakeLast(20)));
        foreach (var server in _servers)
        {
            output.WriteLine($"--- {server.Name} (pid {server.Id})\n{server.OutputTail}");
            await server.DisposeAsync();
        }
        // PostgreSQL refuses to drop a database with open sessions. Clearing the pools closes this
        // process's idle connections, and FORCE ends any that remain. A name in the list implies
        // that _postgres was set, because the list is filled after connecting with it.
        if (_databases.Count > 0)
        {
            Npgsql.NpgsqlConnection.ClearAllPools();
            await using var admin = new Npgsql.NpgsqlConnection(_postgres);
            await admin.OpenAsync();
            foreach (var name in _databases)
            {
                await using var drop = new Npgsql.NpgsqlCommand($"DROP DATABASE IF EXISTS \"{name}\" WITH (FORCE)", admin);
                await drop.ExecuteNonQueryAsync();
            }
        }
        try
        {
            Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// The false case kills the process, so it can store nothing on its way out; the true case
    /// sends a stop signal and lets it drain. Both must end with the same settled matches, and the
    /// stopped case must also show that the players were told.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_only_server_killed_or_stopped_and_restarted_on_the_same_data_brings_every_table_back_to_finish_its_matches(bool stopped)
    {
        const int matches = 3;
        // Both starts use this same dictionary, so the restarted process opens the same data
        // folder and database.
        var settings = new Dictionary<string, string> { ["Vorlenta__DataFolder"] = _data };
        var first = await Start("first", settings);
        await using var host = new BotHost(first.Address, Title, new ScaledClock(25), pauseSeconds: 0);
        VarianteGioco[] variants = [VarianteGioco.BriscolaChiamata, VarianteGioco.CataniaClassic, VarianteGioco.ChiamaDue];
        var tables = variants.Select(v => host.AddTable(v, ModalitaGioco.Gambling, matches, "K" + (int)v)).ToList();
        // Into the second match at every table, then a while longer so that some moves of it are played.
        await host.RunUntil(() => tables.All(t => t.Bots.All(b => b.Outcomes.Count >= 1)), TimeSpan.FromMinutes(2));
        await RunFor(host, 0.5);

        if (stopped)
        {
            // Not awaited here, because the clients must keep running while the server drains. The
            // host waits 25 seconds, longer than the 20 given to the exit, so a slow drain ends
            // the task first and awaiting it below reports the reason.
            var exit = first.TerminateAsync(TimeSpan.FromSeconds(20));
            await host.RunUntil(() => exit.IsCompleted, TimeSpan.FromSeconds(25));
            output.WriteLine($"{first.Name} stored its rooms and exited in {(await exit).TotalSeconds:0.0} s");
        }
        else
            await first.KillAsync();
        output.WriteLine($"{first.Name} (pid {first.Id}) gone with {tables.Sum(t => t.Bots[0].Outcomes.Count)} matches done");
        // The clients run for a while with no server at all, so they meet a real outage before the
        // restart.
        await RunFor(host, 1);
        // The port is passed again because the clients keep the address they were given; a newly
        // chosen port would leave them with nothing to reconnect to.
        await Start("restarted", settings, first.Address.Port);
        // From here on, teardown prints the last log lines of these tables' players.
        _watched = tables;

        await host.RunUntil(() => tables.All(t => Finished(t, matches)), TimeSpan.FromMinutes(3));
        // Every player was at its table when the server went, and came back to it.
        Assert.All(tables.SelectMany(t => t.Bots), b => Assert.Contains(b.Log.Lines, l => l.Contains("connection lost while in room", StringComparison.Ordinal)));
        if (stopped)
            Assert.All(tables.SelectMany(t => t.Bots), b => Assert.Contains(b.Log.Lines, l => l.Contains("process is stopping", StringComparison.Ordinal)));
        // Opened after all tables have finished, so the checks read the results of the whole run,
        // including matches played before the loss.
        await using var db = new GameDbFactory("Sqlite", $"Data Source={Path.Combine(_data, "vorlenta.db")}").Create();
        foreach (var table in tables)
            await AssertSettled(db, table, matches);
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task One_of_two_processes_on_PostgreSQL_is_lost_and_its_tables_come_back_on_the_other(bool stopped)
    {
        // Without a PostgreSQL connection string the test is skipped and not failed, and nothing
        // has been created yet.
        Skip.If(_postgres is null, $"needs {PostgresVariable} (scripts/test.sh sets it when PostgreSQL is installed)");
        const int matches = 3;
        var database = await CreateDatabase();
        // The two processes differ in their data folder alone. They share the database, the
        // cluster and the session signing key, so that a session issued by one can be accepted by
        // the other when its players move there.
        Dictionary<string, string> Settings(string folder) => new()
        {
            ["Vorlenta__DataFolder"] = Path.Combine(_data, folder),
            ["Vorlenta__Database__Provider"] = "Postgres",
            ["Vorlenta__Database__ConnectionString"] = database.Connection,
            ["Vorlenta__Keys__SessionSigning"] = "server-loss-test-signing-key-0123456789abcdef",
            ["Vorlenta__Rooms__Clustering"] = "Postgres",
            ["Vorlenta__Rooms__ClusteringConnectionString"] = database.Connection,
            ["Vorlenta__Rooms__ClusterId"] = database.Name,
        };
        // The order of the two addresses given to the host matters: the first table belongs to the
        // first address, which must be the process that goes.
        var lost = await Start("lost", Settings("a"));
        var survivor = await Start("survivor", Settings("b"));
        // Seats alternate between the two processes, so the first table lives on the process that goes and the
        // second on the one that stays, each with players connected to both, for its rooms and its back end.
        await using var host = new BotHost([lost.Address, survivor.Address], Title, new ScaledClock(25), pauseSeconds: 0);
        var tables = new[] { VarianteGioco.BriscolaChiamata, VarianteGioco.CataniaClassic }
            .Select(v => host.AddTable(v, ModalitaGioco.Gambling, matches, "C" + (int)v)).ToList();
        await host.RunUntil(() => tables.All(t => t.Bots.All(b => b.Outcomes.Count >= 1)), TimeSpan.FromMinutes(2));
        await RunFor(host, 0.5);

        // Started before the signal, so in the stopped case the measured time includes the drain
        // as well as the return of the players.
        var since = Stopwatch.StartNew();
        if (stopped)
        {
            var exit = lost.TerminateAsync(TimeSpan.FromSeconds(20));
            await host.RunUntil(() => exit.IsCompleted, TimeSpan.FromSeconds(25));
            output.WriteLine($"{lost.Name} drained and exited in {(await exit).TotalSeconds:0.0} s");
        }
        else
            await lost.KillAsync();
        _watched = tables;
        // A table passes when all its players sit on the survivor, or when it has finished, since
        // players who have played all their matches may no longer be in a room. The wait allows 60
        // seconds, so a return after 40 is still measured and then fails the 30-second assertion
        // with its time.
        await host.RunUntil(() => tables.All(t => t.Bots.All(b => b.Room.CurrentRoom is not null && b.Room.Server == survivor.Address)
                                                  || Finished(t, matches)), TimeSpan.FromSeconds(60));
        // The survivor declares the other process dead after its missed probes (about ten seconds by default);
        // the rooms come back at once, their players a retry later.
        output.WriteLine($"every player back at its seat {since.Elapsed.TotalSeconds:0.0} s after the loss");
        Assert.True(since.Elapsed < TimeSpan.FromSeconds(30), $"players back only after {since.Elapsed}");

        await host.RunUntil(() => tables.All(t => Finished(t, matches)), TimeSpan.FromMinutes(3));
        await using var db = new GameDbFactory("Postgres", database.Connection).Create();
        foreach (var table in tables)
            await AssertSettled(db, table, matches);
        // Checked for an orderly stop alone: a killed process gives no warning, so moves may fail
        // there.
        if (stopped)
        {
            // Told to move before the process went, no player saw a move of its refused or dropped: one on its way
            // when the connection closed goes again after the rejoin.
            var failed = tables.SelectMany(t => t.Bots).SelectMany(b => b.Log.Lines)
                .Where(l => l.Contains("RaiseEvent failed", StringComparison.Ordinal) || l.Contains("RaiseEvent refused", StringComparison.Ordinal)
                            || l.Contains("RaiseEvent: not connected", StringComparison.Ordinal)).ToList();
            output.WriteLine($"{failed.Count} failed moves: {string.Join(" | ", failed.Take(5))}");
            Assert.Empty(failed);
        }
    }

    public const string PostgresVariable = "VORLENTA_TEST_POSTGRES";

    /// <summary>
    /// An empty variable counts as unset, so both cases lead to the skip.
    /// </summary>
    private readonly string? _postgres = Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } v ? v : null;

    private async Task<(string Name, string Connection)> CreateDatabase()
    {
        // The prefix and 16 hexadecimal digits make a 19-character name, well within PostgreSQL's
        // limit of 63. It is built here and quoted into the statement, because a database name
        // cannot be passed as a parameter.
        var name = "vl_" + Guid.NewGuid().ToString("N")[..16];
        await using var admin = new Npgsql.NpgsqlConnection(_postgres);
        await admin.OpenAsync();
        await using var create = new Npgsql.NpgsqlCommand($"CREATE DATABASE \"{name}\"", admin);
        await create.ExecuteNonQueryAsync();
        // Recorded after the creation succeeded, so teardown drops what this test made and nothing
        // else.
        _databases.Add(name);
        // Keeps the host and credentials of the given connection string and replaces the database
        // alone.
        return (name, new Npgsql.NpgsqlConnectionStringBuilder(_postgres) { Database = name }.ConnectionString);
    }

    private readonly List<string> _databases = [];

    /// <summary>The tables whose players' last log lines explain a failure.</summary>
    private List<BotTable> _watched = [];

    /// <summary>
    /// The player at index 2 leaves without coming back, and the four others must be sent to the
    /// lobby with a win by abandonment.
    /// </summary>
    [Fact]
    public async Task A_client_stalled_past_its_time_to_live_is_removed_and_the_four_others_get_the_abandonment()
    {
        // The low limit of 2000 ms lets the removal fall well inside the 30-second wait below.
        var settings = new Dictionary<string, string>
        {
            ["Vorlenta__DataFolder"] = _data,
            ["Vorlenta__Rooms__MaxPlayerTtlMs"] = "2000",
        };
        var server = await Start("only", settings);
        await using var host = new BotHost(server.Address, Title, new ScaledClock(25), pauseSeconds: 0);
        var table = host.AddTable(VarianteGioco.BriscolaChiamata, ModalitaGioco.Gambling, 3, "S");
        // Waits until all five clients have a match under way, because leaving before the start
        // would not be an abandonment.
        await host.RunUntil(() => table.Bots.All(b => b.Context.MatchManager.PartitaIniziata), TimeSpan.FromMinutes(1));

        var stalled = table.Bots[2];
        // Must be switched off before Disconnect, or the client could return to its seat and the
        // absence would never run out.
        stalled.Room.AutoRejoin = false;
        stalled.Room.Disconnect();
        var others = table.Bots.Where(b => b != stalled).ToList();
        var since = Stopwatch.StartNew();
        // Both effects are needed: the room shows four players, and each client has asked for the
        // lobby screen.
        await host.RunUntil(() => others.All(b => b.Room.PlayerCount == 4 && b.Context.RequestedScreen == ClientContext.SchermataLobby),
            TimeSpan.FromSeconds(30));
        output.WriteLine($"the four were sent to the lobby {since.Elapsed.TotalSeconds:0.0} s after the stall");
        Assert.All(others, b => Assert.Contains(b.Log.Lines, l => l.Contains("abbandono di " + stalled.Name, StringComparison.Ordinal)));
        // Each stayer holds the record of the victory, or already shows its notice in the lobby.
        Assert.All(others, b => Assert.True(b.Context.AbbandonoManager.HaAbbandonato || b.Avvisi.OfType<Vorlenta.Game.Match.Abbandono>().Any()));
    }

    /// <summary>
    /// Tests start servers through here so that teardown knows them. A start that throws is not
    /// added, but StartAsync has already disposed that process. Port 0 lets the system choose.
    /// </summary>
    private async Task<ServerProcess> Start(string name, Dictionary<string, string> settings, int port = 0)
    {
        var server = await ServerProcess.StartAsync(name, settings, port);
        _servers.Add(server);
        output.WriteLine($"started {name} (pid {server.Id}) at {server.Address}");
        return server;
    }
}
