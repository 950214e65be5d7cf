using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging.Abstractions;
using Npgsql;
using Orleans.Serialization;
using Vorlenta.Connect;
using Vorlenta.Game.Net;
using Vorlenta.Game.Platform;
using Vorlenta.Protocol.Rooms;
using Vorlenta.Server.Data;
using Vorlenta.Server.Rooms;

namespace Vorlenta.Server.Tests.Rooms;

/// <summary>Rooms stored in the database come back when their server starts again on the same data.</summary>
[Collection(RoomServiceCollection.Name)]
public sealed class RoomStorageTests
{
    [Fact]
    public async Task A_room_comes_back_after_a_restart_with_its_members_actors_master_properties_and_cache()
    {
        var folder = NewFolder();
        var queue = new MainThreadQueue();
        try
        {
            var first = await RoomTestServer.StartAsync(queue: queue, dataFolder: folder);
            var players = new List<RoomTestClient>();
            for (var i = 0; i < 3; i++)
                players.Add(await first.ClientAsync("R" + i));
            players[0].Client.CreateRoom(new RoomCreateOptions { PlayerTtlMs = 30000, Properties = { ["V"] = WireValue.Of(2) } },
                new Dictionary<string, object>());
            await first.Until(() => players[0].Client.CurrentRoom is not null);
            var room = players[0].Client.CurrentRoom!;
            foreach (var p in players.Skip(1))
            {
                p.Client.JoinRoom(room, "", new Dictionary<string, object>());
                await first.Until(() => p.Client.CurrentRoom is not null);
            }
            for (var n = 0; n < 6; n++)
                players[n % 3].Client.RaiseEvent(60, new EventPayload().Set("N", n), ReceiverGroup.All, EventCaching.AddToRoomCache);
            await first.Until(() => players.All(p => p.Events.Count == 6));
            var actors = players.Select(p => p.Client.LocalActorNumber).ToList();
            var order = Order(players[0]);
            await first.DisposeAsync();
            await first.Until(() => players.All(p => !p.Client.IsConnected));

            // The players stay connected to it as it stops: it waits for them to move for its drain time, on its clock.
            await using var second = await RoomTestServer.StartAsync(queue: queue, dataFolder: folder, clock: RoomTestServer.FakeClock());
            foreach (var p in players)
            {
                p.Events.Clear();
                p.Client.Server = second.Address;
                Assert.True(p.Client.ReconnectAndRejoin());
            }
            await second.Until(() => players.All(p => p.Client.CurrentRoom == room), seconds: 20);
            Assert.Equal(actors, players.Select(p => p.Client.LocalActorNumber));
            Assert.All(players, p => Assert.Equal(3, p.Client.PlayerCount));
            Assert.All(players, p => Assert.Equal(2, p.Client.RoomProperties["V"]));
            // The first member back is master, and every member knows it.
            Assert.Single(players, p => p.Client.IsMasterClient);
            Assert.Single(players.Select(p => p.Client.MasterActor).Distinct());
            // Members that saw the last stored message simply go on: nothing comes twice.
            Assert.All(players, p => Assert.Empty(Order(p)));
            // The cache came back whole: a newcomer gets it in the one order.
            var newcomer = await second.ClientAsync("R3");
            newcomer.Client.JoinRoom(room, "", new Dictionary<string, object>());
            await second.Until(() => newcomer.Client.CurrentRoom == room);
            Assert.Equal(order, Order(newcomer));
            players.Add(newcomer);

            players[1].Client.RaiseEvent(61, null, ReceiverGroup.All, EventCaching.DoNotCache);
            await second.Until(() => players.All(p => p.Events.Any(e => e.Code == 61)));
        }
        finally
        {
            await Task.Delay(100);
            RemoveFolder(folder);
        }
    }

    [Fact]
    public async Task A_player_whose_program_crashed_finds_the_kept_seat_after_the_server_restarted_and_takes_it_back()
    {
        var folder = NewFolder();
        var queue = new MainThreadQueue();
        try
        {
            var first = await RoomTestServer.StartAsync(queue: queue, dataFolder: folder);
            var host = await first.ClientAsync("Tavolo");
            var guest = await first.ClientAsync("Ritorno");
            host.Client.CreateRoom(new RoomCreateOptions { PlayerTtlMs = 60000 }, new Dictionary<string, object>());
            await first.Until(() => host.Client.CurrentRoom is not null);
            var room = host.Client.CurrentRoom!;
            guest.Client.JoinRoom(room, "", new Dictionary<string, object>());
            await first.Until(() => guest.Client.CurrentRoom is not null);
            var actor = guest.Client.LocalActorNumber;
            // The program crashes: its connection ends and nothing leaves the table. Then the server stops too.
            await guest.Client.DisposeAsync();
            await first.Until(() => host.Left.Any(l => l.Actor == actor && l.Inactive));
            await first.DisposeAsync();

            await using var second = await RoomTestServer.StartAsync(queue: queue, dataFolder: folder, clock: RoomTestServer.FakeClock());
            var again = await second.ConnectAsync(guest.PlayerId, guest.Ticket, "Ritorno");
            string? kept = "not answered";
            // The room comes back with the server; what the program asks may come first.
            await second.Until(() =>
            {
                if (kept is "not answered" or null)
                {
                    kept = "asking";
                    again.Client.FindKeptSeat(r => kept = r);
                }
                return kept == room;
            }, seconds: 20);
            again.Client.RejoinKeptSeat(room);
            await second.Until(() => again.Client.CurrentRoom == room);
            Assert.Equal(actor, again.Client.LocalActorNumber);
        }
        finally
        {
            await Task.Delay(100);
            RemoveFolder(folder);
        }
    }

    /// <summary>
    /// A table whose server stops while its players look at a match's result comes back with that match's end in
    /// its stored cache: replaying it, the table must not record the match again under the next number, or each of
    /// its players' later results is settled by the record of the match before.
    /// </summary>
    [Fact]
    public async Task A_table_back_from_its_store_records_a_match_it_replays_to_its_end_only_once()
    {
        var folder = NewFolder();
        var queue = new MainThreadQueue();
        try
        {
            var first = await RoomTestServer.StartAsync(queue: queue, dataFolder: folder);
            var table = await SeatedTable.SeatFive(first, Vorlenta.Game.Cards.BriscolaConstant.VarianteGioco.BriscolaChiamata, continueMatches: 0);
            await table.PlayUntil(table.AllShowTheResult, "end its match");
            await first.Settle(0.5);
            await first.DisposeAsync();
            await first.Until(() =>
            {
                queue.Pump();
                return table.Players.All(p => !p.Client.Client.IsConnected);
            });

            await using var second = await RoomTestServer.StartAsync(queue: queue, dataFolder: folder, clock: RoomTestServer.FakeClock());
            foreach (var p in table.Players)
            {
                p.Client.Client.Server = second.Address;
                Assert.True(p.Client.Client.ReconnectAndRejoin());
            }
            await second.Until(() =>
            {
                second.Queue.Pump();
                return table.Players.All(p => p.Client.Client.CurrentRoom == table.Room);
            }, seconds: 20);
            await second.Settle(0.5);

            await using var db = second.App.Services.GetRequiredService<GameDbFactory>().Create();
            Assert.Equal([1], await db.MatchRecords.Where(m => m.Room == table.Room).Select(m => m.MatchNumber).ToListAsync());
        }
        finally
        {
            await Task.Delay(100);
            RemoveFolder(folder);
        }
    }

    /// <summary>
    /// Events past the stored log's length prune its oldest rows; the cache loses a code and grows again. Loaded back
    /// (and once more after a restart, from a row that holds the whole state as rooms were once stored), the room
    /// has exactly its last messages, in order, and its whole cache. On SQLite and on PostgreSQL, whose writes go as
    /// one batch of commands.
    /// </summary>
    [SkippableTheory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public async Task A_room_stored_as_message_rows_loads_its_last_messages_in_order_and_its_whole_cache(bool storedWhole, bool postgres)
    {
        const int logLength = 8;
        var admin = Environment.GetEnvironmentVariable(ScaleOutTests.PostgresVariable) is { Length: > 0 } v ? v : null;
        Skip.If(postgres && admin is null, $"needs {ScaleOutTests.PostgresVariable} (scripts/test.sh sets it when PostgreSQL is installed)");
        var folder = NewFolder();
        var settings = new Dictionary<string, string?> { ["Vorlenta:Rooms:StoredLogLength"] = logLength.ToString() };
        var database = "vs_" + Guid.NewGuid().ToString("N")[..16];
        if (postgres)
        {
            await Postgres(admin!, $"CREATE DATABASE \"{database}\"");
            settings["Vorlenta:Database:Provider"] = "Postgres";
            settings["Vorlenta:Database:ConnectionString"] = new NpgsqlConnectionStringBuilder(admin) { Database = database }.ConnectionString;
            settings["Vorlenta:Keys:SessionSigning"] = "room-storage-test-signing-key-0123456789abcdef";
        }
        var queue = new MainThreadQueue();
        try
        {
            var first = await RoomTestServer.StartAsync(settings, queue, folder);
            var players = new List<RoomTestClient>();
            for (var i = 0; i < 3; i++)
                players.Add(await first.ClientAsync("S" + i));
            players[0].Client.CreateRoom(new RoomCreateOptions { PlayerTtlMs = 30000 }, new Dictionary<string, object>());
            await first.Until(() => players[0].Client.CurrentRoom is not null);
            var room = players[0].Client.CurrentRoom!;
            foreach (var p in players.Skip(1))
            {
                p.Client.JoinRoom(room, "", new Dictionary<string, object>());
                await first.Until(() => p.Client.CurrentRoom is not null);
            }
            // Codes 60 and 61 alternate; the master then drops 61 from the cache, and the events after it are all kept.
            for (var n = 0; n < 20; n++)
                players[n % 3].Client.RaiseEvent((byte)(60 + n % 2), new EventPayload().Set("N", n), ReceiverGroup.All, EventCaching.AddToRoomCache);
            await first.Until(() => players.All(p => p.Events.Count == 20));
            players[0].Client.RemoveFromCache(61);
            players[0].Client.RaiseEvent(62, null, ReceiverGroup.All, EventCaching.DoNotCache);
            await first.Until(() => players.All(p => p.Events.Count == 21));
            // Cached events alone write one part for both the log and the cache; the cache rewritten without 61 took
            // those parts away, and the log's tail is still whole, 61 included.
            var cut = (await Store(first, logLength).LoadAsync(room, claimFor: null))!.State;
            Assert.Equal(players[0].Events.TakeLast(logLength).Select(e => e.Code), cut.LogTail.Select(m => m.Code));
            Assert.Equal(Enumerable.Range(cut.Sequence - logLength + 1, logLength), cut.LogTail.Select(m => m.Sequence));
            Assert.Equal(Numbers(players[0].Events.Where(e => e.Code == 60).Select(e => (e.Code, e.Payload))).Select(e => e.N), cut.Cache.Select(m => m.Values!["N"].Int));
            for (var n = 20; n < 40; n++)
                players[n % 3].Client.RaiseEvent((byte)(60 + n % 2), new EventPayload().Set("N", n), ReceiverGroup.All, EventCaching.AddToRoomCache);
            await first.Until(() => players.All(p => p.Events.Count == 41));
            var received = Numbers(players[0].Events.Where(e => e.Code != 62).Select(e => (e.Code, e.Payload)));
            var cache = received.Take(20).Where(e => e.Code == 60).Concat(received.Skip(20)).Select(e => e.N).ToList();
            var tail = received.Skip(40 - logLength).Select(e => e.N).ToList();

            // Delivered means committed: the store holds it all now.
            var loaded = (await Store(first, logLength).LoadAsync(room, claimFor: null))!;
            Assert.False(loaded.Legacy);
            AssertLoaded(loaded.State, tail, cache);
            await using (var db = first.App.Services.GetRequiredService<GameDbFactory>().Create())
            {
                // Old log rows go a quarter of the log at a time: none older than that is left.
                var oldest = loaded.State.Sequence - logLength - logLength / 4;
                Assert.Empty(await db.RoomMessages.Where(m => m.Room == room && !m.Cache && m.Last <= oldest).ToListAsync());
            }

            await first.DisposeAsync();
            await first.Until(() => players.All(p => !p.Client.IsConnected));
            // A server that keeps its rooms in memory reads the stored one without waking it.
            RoomState stopped;
            await using (var reader = await RoomTestServer.StartAsync(new(settings) { ["Vorlenta:Rooms:StoreRooms"] = "false" }, queue, folder))
            {
                stopped = (await Store(reader, logLength).LoadAsync(room, claimFor: null))!.State;
                if (storedWhole)
                    await StoreWhole(reader, room, stopped);
            }

            // The players stay connected to it as it stops: it waits for them to move for its drain time, on its clock.
            await using var second = await RoomTestServer.StartAsync(settings, queue, folder, RoomTestServer.FakeClock());
            foreach (var p in players)
            {
                p.Events.Clear();
                p.Client.Server = second.Address;
                Assert.True(p.Client.ReconnectAndRejoin());
            }
            await second.Until(() => players.All(p => p.Client.CurrentRoom == room), seconds: 20);
            Assert.All(players, p => Assert.Empty(p.Events));
            var newcomer = await second.ClientAsync("S3");
            newcomer.Client.JoinRoom(room, "", new Dictionary<string, object>());
            await second.Until(() => newcomer.Client.CurrentRoom == room && newcomer.Events.Count == cache.Count);
            Assert.Equal(cache, Numbers(newcomer.Events.Select(e => (e.Code, e.Payload))).Select(e => e.N));
            // The restored room wrote itself as rows again: its row no longer holds the log or the cache.
            var again = (await Store(second, logLength).LoadAsync(room, claimFor: null))!;
            Assert.False(again.Legacy);
            Assert.Equal(cache, again.State.Cache.Select(m => m.Values!["N"].Int));
            // Its log goes on from the stored one without a gap, a room stored whole included.
            Assert.True(again.State.Sequence > stopped.Sequence);
            Assert.Equal(Enumerable.Range(again.State.Sequence - logLength + 1, logLength), again.State.LogTail.Select(m => m.Sequence));
        }
        finally
        {
            await Task.Delay(100);
            if (postgres)
            {
                NpgsqlConnection.ClearAllPools();
                await Postgres(admin!, $"DROP DATABASE IF EXISTS \"{database}\" WITH (FORCE)");
            }
            RemoveFolder(folder);
        }
    }

    /// <summary>
    /// A room's own log shorter than the stored one has let go of messages whose only rows were cache parts; the
    /// cache rewritten without them takes them away, and the loaded tail is the part without a gap up to the newest.
    /// </summary>
    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_log_tail_whose_cache_parts_went_loads_without_a_gap(bool postgres)
    {
        const int logLength = 8;
        var admin = Environment.GetEnvironmentVariable(ScaleOutTests.PostgresVariable) is { Length: > 0 } v ? v : null;
        Skip.If(postgres && admin is null, $"needs {ScaleOutTests.PostgresVariable} (scripts/test.sh sets it when PostgreSQL is installed)");
        var folder = NewFolder();
        var settings = new Dictionary<string, string?>
        {
            ["Vorlenta:Rooms:StoredLogLength"] = logLength.ToString(),
            ["Vorlenta:Rooms:RoomLogLength"] = "2",
        };
        var database = "vs_" + Guid.NewGuid().ToString("N")[..16];
        if (postgres)
        {
            await Postgres(admin!, $"CREATE DATABASE \"{database}\"");
            settings["Vorlenta:Database:Provider"] = "Postgres";
            settings["Vorlenta:Database:ConnectionString"] = new NpgsqlConnectionStringBuilder(admin) { Database = database }.ConnectionString;
            settings["Vorlenta:Keys:SessionSigning"] = "room-storage-test-signing-key-0123456789abcdef";
        }
        try
        {
            await using var server = await RoomTestServer.StartAsync(settings, new MainThreadQueue(), folder);
            var player = await server.ClientAsync("G0");
            player.Client.CreateRoom(new RoomCreateOptions { PlayerTtlMs = 30000 }, new Dictionary<string, object>());
            await server.Until(() => player.Client.CurrentRoom is not null);
            var room = player.Client.CurrentRoom!;
            // 60, 61, 60, 61, …: every event a cache part alone (each waits for the one before to come back, or they
            // would share a write), then the 61s leave the cache.
            for (var n = 0; n < 12; n++)
            {
                player.Client.RaiseEvent((byte)(60 + n % 2), new EventPayload().Set("N", n), ReceiverGroup.All, EventCaching.AddToRoomCache);
                await server.Until(() => player.Events.Count == n + 1);
            }
            player.Client.RemoveFromCache(61);
            player.Client.RaiseEvent(62, null, ReceiverGroup.All, EventCaching.DoNotCache);
            await server.Until(() => player.Events.Count == 13);
            var loaded = (await Store(server, logLength).LoadAsync(room, claimFor: null))!.State;

            // The room's log held 10 and 11 when the cache went; 9 went with the 61s, and what came before it is cut off.
            Assert.Equal([60, 61, 62], loaded.LogTail.Select(m => m.Code));
            Assert.Equal(Enumerable.Range(loaded.Sequence - 2, 3), loaded.LogTail.Select(m => m.Sequence));
            Assert.Equal([0, 2, 4, 6, 8, 10], loaded.Cache.Select(m => m.Values!["N"].Int));
        }
        finally
        {
            await Task.Delay(100);
            if (postgres)
            {
                NpgsqlConnection.ClearAllPools();
                await Postgres(admin!, $"DROP DATABASE IF EXISTS \"{database}\" WITH (FORCE)");
            }
            RemoveFolder(folder);
        }
    }

    private static void AssertLoaded(RoomState state, List<int> tail, List<int> cache)
    {
        Assert.Equal(tail, state.LogTail.Select(m => m.Values!["N"].Int));
        Assert.Equal(Enumerable.Range(state.Sequence - tail.Count + 1, tail.Count), state.LogTail.Select(m => m.Sequence));
        Assert.Equal(cache, state.Cache.Select(m => m.Values!["N"].Int));
    }

    /// <summary>Writes the room as it was stored before its messages had rows: all of it in its row.</summary>
    private static async Task StoreWhole(RoomTestServer server, string room, RoomState state)
    {
        await using var db = server.App.Services.GetRequiredService<GameDbFactory>().Create();
        var row = await db.Rooms.SingleAsync(r => r.Name == room);
        row.State = server.App.Services.GetRequiredService<Serializer>().SerializeToArray(state);
        db.RoomMessages.RemoveRange(db.RoomMessages.Where(m => m.Room == room));
        await db.SaveChangesAsync();
    }

    /// <summary>
    /// A process cut off from the cluster retries the writes of a room that another process has taken on since: they
    /// are refused, whether they hold the room's row, its messages alone or its deletion, and so is the first write
    /// of a room another process made meanwhile. The room stays as its new holder wrote it.
    /// </summary>
    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_write_of_an_activation_that_no_longer_holds_its_room_is_refused(bool postgres)
    {
        var admin = Environment.GetEnvironmentVariable(ScaleOutTests.PostgresVariable) is { Length: > 0 } v ? v : null;
        Skip.If(postgres && admin is null, $"needs {ScaleOutTests.PostgresVariable} (scripts/test.sh sets it when PostgreSQL is installed)");
        var folder = NewFolder();
        var settings = new Dictionary<string, string?>();
        var database = "vs_" + Guid.NewGuid().ToString("N")[..16];
        if (postgres)
        {
            await Postgres(admin!, $"CREATE DATABASE \"{database}\"");
            settings["Vorlenta:Database:Provider"] = "Postgres";
            settings["Vorlenta:Database:ConnectionString"] = new NpgsqlConnectionStringBuilder(admin) { Database = database }.ConnectionString;
            settings["Vorlenta:Keys:SessionSigning"] = "room-storage-test-signing-key-0123456789abcdef";
        }
        try
        {
            await using var server = await RoomTestServer.StartAsync(settings, new MainThreadQueue(), folder);
            var store = Store(server, logLength: 8);
            const long cutOff = 1, newHolder = 2;
            RoomWrite Write(string room, long activation, int sequence, bool withRow) => new(room)
            {
                Activation = activation,
                State = withRow ? store.Serialize(new RoomState { Epoch = 5, Sequence = sequence }) : null,
                Sequence = sequence,
                Log = store.Serialize([new RoomMessage { Kind = RoomMessageKind.Event, Epoch = 5, Sequence = sequence, Code = (byte)activation }]),
                LogLast = sequence,
            };

            await store.SaveAsync(Write("taken", cutOff, 1, withRow: true));
            Assert.NotNull(await store.LoadAsync("taken", claimFor: newHolder));
            foreach (var stale in new[] { store.SaveAsync(Write("taken", cutOff, 2, withRow: true)),
                         store.SaveAsync(Write("taken", cutOff, 2, withRow: false)), store.DeleteAsync("taken", cutOff) })
                await Assert.ThrowsAsync<StaleRoomWriteException>(() => stale);
            await store.SaveAsync(Write("taken", newHolder, 2, withRow: false));
            var taken = (await store.LoadAsync("taken", claimFor: null))!.State;
            Assert.Equal([(1, (byte)cutOff), (2, (byte)newHolder)], taken.LogTail.Select(m => (m.Sequence, m.Code)));

            // Both made the same new room; the one whose write came second never held it.
            await store.SaveAsync(Write("made twice", newHolder, 1, withRow: true));
            await Assert.ThrowsAsync<StaleRoomWriteException>(() => store.SaveAsync(Write("made twice", cutOff, 1, withRow: true)));
            var made = (await store.LoadAsync("made twice", claimFor: null))!.State;
            Assert.Equal([(byte)newHolder], made.LogTail.Select(m => m.Code));
        }
        finally
        {
            if (postgres)
            {
                NpgsqlConnection.ClearAllPools();
                await Postgres(admin!, $"DROP DATABASE IF EXISTS \"{database}\" WITH (FORCE)");
            }
            RemoveFolder(folder);
        }
    }

    private static string NewFolder() => Path.Combine(Path.GetTempPath(), "vorlenta-tests", Guid.NewGuid().ToString("N"));

    private static void RemoveFolder(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static async Task Postgres(string admin, string sql)
    {
        await using var connection = new NpgsqlConnection(admin);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }

    private static RoomStore Store(RoomTestServer server, int logLength) => new(server.App.Services.GetRequiredService<GameDbFactory>(),
        new RoomServiceOptions { StoredLogLength = logLength }, server.App.Services.GetRequiredService<Serializer>(),
        server.App.Services.GetRequiredService<Vorlenta.Server.Telemetry.ServerMetrics>(), TimeProvider.System, NullLogger<RoomStore>.Instance);

    private static List<(byte Code, int N)> Numbers(IEnumerable<(byte Code, EventPayload? Payload)> events) =>
        events.Select(e => (e.Code, e.Payload!.TryGetInt("N", out var n) ? n : -1)).ToList();

    private static List<int> Order(RoomTestClient c) =>
        c.Events.Where(e => e.Code == 60).Select(e => e.Payload!.TryGetInt("N", out var n) ? n : -1).ToList();
}
