/*
 * Runs two room servers in this process against one temporary PostgreSQL database and checks that
 * their clients share a room, see its events in one order, and can carry on there after one server
 * stops. InitializeAsync creates the database and fills _connection before the test body builds
 * its settings from it, and DisposeAsync drops the database afterwards. Without the environment
 * variable, setup and teardown return at once and the test is skipped. The servers share one
 * main-thread queue, so waiting on either pumps the clients of both.
 */
using Npgsql;
using Vorlenta.Game.Net;
using Vorlenta.Game.Platform;
using Vorlenta.Protocol.Rooms;

namespace Vorlenta.Server.Tests.Rooms;

/// <summary>Two server processes with their membership in PostgreSQL form one room service.</summary>
[Collection(RoomServiceCollection.Name)]
public sealed class ScaleOutTests : IAsyncLifetime
{
    public const string PostgresVariable = "VORLENTA_TEST_POSTGRES";

    /// <summary>
    /// An empty variable counts as unset, so both give null and the test skips.
    /// </summary>
    private readonly string? _admin = Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } v ? v : null;
    private readonly string _database = "vr_" + Guid.NewGuid().ToString("N")[..16];
    private string _connection = "";

    public async Task InitializeAsync()
    {
        if (_admin is null)
            return;
        await using var admin = new NpgsqlConnection(_admin);
        await admin.OpenAsync();
        // A database name cannot be passed as a parameter; this one is "vr_" plus 16 hex digits,
        // so quoting it is enough.
        await using var create = new NpgsqlCommand($"CREATE DATABASE \"{_database}\"", admin);
        await create.ExecuteNonQueryAsync();
        _connection = new NpgsqlConnectionStringBuilder(_admin) { Database = _database }.ConnectionString;
    }

    public async Task DisposeAsync()
    {
        if (_admin is null)
            return;
        // Pooled connections stay open after their users dispose them and would block the drop;
        // FORCE then ends sessions that remain on the server.
        NpgsqlConnection.ClearAllPools();
        await using var admin = new NpgsqlConnection(_admin);
        await admin.OpenAsync();
        await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS \"{_database}\" WITH (FORCE)", admin);
        await drop.ExecuteNonQueryAsync();
    }

    [SkippableFact]
    public async Task Clients_of_two_processes_share_one_room_and_it_survives_the_other_process()
    {
        Skip.If(_admin is null, $"needs {PostgresVariable} (scripts/test.sh sets it when PostgreSQL is installed)");
        // Both servers get the same settings: the session signing key matters because a client of
        // b later presents its old ticket to a.
        var settings = new Dictionary<string, string?>
        {
            ["Vorlenta:Database:Provider"] = "Postgres",
            ["Vorlenta:Database:ConnectionString"] = _connection,
            ["Vorlenta:Keys:SessionSigning"] = "scale-out-test-signing-key-0123456789abcdef",
            ["Vorlenta:Rooms:Clustering"] = "Postgres",
            ["Vorlenta:Rooms:ClusteringConnectionString"] = _connection,
            ["Vorlenta:Rooms:ClusterId"] = _database,
            ["Vorlenta:Rooms:DetailedErrors"] = "true",
        };
        await using var a = await RoomTestServer.StartAsync(settings);
        await using var b = await RoomTestServer.StartAsync(settings, a.Queue);
        var onA = new List<RoomTestClient>();
        var onB = new List<RoomTestClient>();
        for (var i = 0; i < 3; i++)
            onA.Add(await a.ClientAsync("A" + i));
        for (var i = 0; i < 2; i++)
            onB.Add(await b.ClientAsync("B" + i));
        var everyone = onA.Concat(onB).ToList();

        // The 30-second player TTL keeps a disconnected player's place, which the rejoin below
        // needs to get the same actor number back.
        onA[0].Client.CreateRoom(new RoomCreateOptions { PlayerTtlMs = 30000 }, new Dictionary<string, object>());
        await a.Until(() => onA[0].Client.CurrentRoom is not null);
        var room = onA[0].Client.CurrentRoom!;
        foreach (var c in everyone.Skip(1))
        {
            c.Client.JoinRoom(room, "", new Dictionary<string, object>());
            await a.Until(() => c.Client.CurrentRoom is not null, seconds: 20);
        }
        await a.Until(() => everyone.All(c => c.Client.PlayerCount == 5));

        for (var round = 0; round < 10; round++)
            foreach (var c in everyone)
                c.Client.RaiseEvent(60, new EventPayload().Set("R", round), ReceiverGroup.All, EventCaching.AddToRoomCache);
        // Ten rounds from five clients make 50 events, and each client also receives its own.
        await a.Until(() => everyone.All(c => c.Events.Count == 50), seconds: 20);
        var order = Order(everyone[0]);
        Assert.All(everyone, c => Assert.Equal(order, Order(c)));

        // The process that did not host the room goes away; the room and its clients on the other carry on.
        await b.StopAsync();
        await a.Until(() => onB.All(c => c.Client.State == Vorlenta.Connect.Rooms.RoomConnectionState.Disconnected), seconds: 20);
        onA[1].Client.RaiseEvent(61, null, ReceiverGroup.All, EventCaching.AddToRoomCache);
        // On a timeout the failure shows the log lines of both servers, with "---" between them.
        try { await a.Until(() => onA.All(c => c.Events.Any(e => e.Code == 61)), seconds: 20); }
        catch (TimeoutException) { throw new Exception(string.Join("\n", a.Log.Lines.Concat(["---"]).Concat(b.Log.Lines))); }

        foreach (var c in onB)
        {
            // Read before the reconnect, to compare with the number held after it.
            var actor = c.Client.LocalActorNumber;
            c.Client.Server = a.Address;
            Assert.True(c.Client.ReconnectAndRejoin());
            await a.Until(() => c.Client.CurrentRoom == room, seconds: 20);
            Assert.Equal(actor, c.Client.LocalActorNumber);
            // Code 61 was raised while this client was disconnected, so it can only have come from
            // the room's event cache.
            Assert.Contains(c.Events, e => e.Code == 61);
        }
        onB[0].Client.RaiseEvent(62, null, ReceiverGroup.All, EventCaching.DoNotCache);
        await a.Until(() => everyone.All(c => c.Events.Any(e => e.Code == 62)), seconds: 20);
    }

    /// <summary>
    /// Reduces the events to (sender, round) pairs in arrival order; a payload without "R" gives
    /// -1, which no round uses.
    /// </summary>
    private static List<(int, int)> Order(RoomTestClient c) =>
        c.Events.Where(e => e.Code == 60).Select(e => (e.SenderActor, e.Payload!.TryGetInt("R", out var r) ? r : -1)).ToList();
}
