/*
 * Checks what members of a room see when they create, join, leave, drop, rejoin and raise events,
 * with game clients talking to a freshly started host. Tests that need a room seat their clients
 * through FullTable, whose first client creates it, then act through one client and read what the
 * others recorded in lists such as Events, Left, JoinFailures and Refusals. Client calls return
 * before the server has answered, so a wait on Until comes between an action and its assertions,
 * and Settle is added where an unwanted or late message must get its chance to show up. Server
 * time moves only when a test advances the clock.
 */
using Vorlenta.Game.Net;
using Vorlenta.Game.Platform;
using Vorlenta.Game.Testing;
using Vorlenta.Protocol.Rooms;

namespace Vorlenta.Server.Tests.Rooms;

/// <summary>The room service over real SignalR on loopback, against the real host.</summary>
[Collection(RoomServiceCollection.Name)]
public sealed class RoomServiceTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and awaits InitializeAsync before the
    /// test body, so the field is set by then and no room or player carries over from one test to
    /// another.
    /// </summary>
    private RoomTestServer _server = null!;

    public async Task InitializeAsync() => _server = await RoomTestServer.StartAsync(clock: RoomTestServer.FakeClock());

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Builds fresh options on each call, so a test may alter its copy. X is set but left out of
    /// LobbyKeys, which lets the lobby test prove that it is withheld. V and M hold the same 2 and
    /// 0 that test passes to WatchTables. The expiry test reads the default time to live back from
    /// here, so changing it keeps both sides in step.
    /// </summary>
    private static RoomCreateOptions Table(string password = "", int ttl = 60000) => new()
    {
        MaxPlayers = 5,
        PlayerTtlMs = ttl,
        LobbyKeys = ["N", "V", "M", "P", "C"],
        Properties = new Dictionary<string, WireValue>
        {
            ["N"] = WireValue.Of("Tavolo"),
            ["V"] = WireValue.Of(2),
            ["M"] = WireValue.Of(0),
            ["P"] = WireValue.Of(password),
            ["C"] = WireValue.Of(61),
            ["X"] = WireValue.Of("not for the lobby"),
        },
    };

    /// <summary>
    /// Returns the clients in the order they were seated: the first created the room and is its
    /// master, and the second is next in line. Tests index into the list on that basis, so the
    /// order is part of the contract. The name holds only for five players; fewer leave seats free
    /// for late joiners.
    /// </summary>
    private async Task<List<RoomTestClient>> FullTable(int players = 5, RoomCreateOptions? options = null)
    {
        var clients = new List<RoomTestClient>();
        for (var i = 0; i < players; i++)
            clients.Add(await _server.ClientAsync("P" + i));
        options ??= Table();
        // The joiners' password comes from the options themselves, so a protected table needs no
        // extra argument; options without P give an empty one.
        var password = options.Properties.TryGetValue("P", out var p) ? p.Text ?? "" : "";
        clients[0].Client.CreateRoom(options, new Dictionary<string, object> { ["AV"] = "A-Avatar" });
        await _server.Until(() => clients[0].Client.CurrentRoom is not null);
        // Joins go one at a time, each awaited before the next, so that actor numbers follow the
        // list. Joining them together would leave the numbers, and the next master, to chance.
        foreach (var c in clients.Skip(1))
        {
            c.Client.JoinRoom(clients[0].Client.CurrentRoom!, password, new Dictionary<string, object> { ["AV"] = "A-Avatar" });
            await _server.Until(() => c.Client.CurrentRoom is not null);
        }
        // A client that has joined knows the room, but those seated earlier may not have heard of
        // the last arrival yet. Waiting for the full count everywhere keeps late join notices out
        // of the test that follows.
        await _server.Until(() => clients.All(c => c.Client.PlayerCount == players));
        return clients;
    }

    [Fact]
    public async Task Events_from_several_senders_at_once_arrive_in_one_order_everywhere()
    {
        var clients = await FullTable();
        // Nothing is awaited between raises, so the five connections compete: 20 rounds by 5
        // senders make 100 events. ReceiverGroup.All includes the sender, hence 100 at each client
        // and not 80.
        for (var round = 0; round < 20; round++)
            foreach (var c in clients)
                c.Client.RaiseEvent(62, new EventPayload().Set("R", round).Set("F", 0.5f).Set("B", true).Set("S", "x"),
                    ReceiverGroup.All, EventCaching.AddToRoomCache);
        await _server.Until(() => clients.All(c => c.Events.Count == 100));

        // Pairs sender and round for each event, which identifies it uniquely. A payload that lost
        // its R becomes -1 and so breaks the comparison with 0 to 19 below.
        var order = clients[0].Events.Select(e => (e.SenderActor, e.Payload!.TryGetInt("R", out var r) ? r : -1)).ToList();
        Assert.All(clients, c => Assert.Equal(order, c.Events.Select(e => (e.SenderActor, e.Payload!.TryGetInt("R", out var r) ? r : -1))));
        // Each sender's own events keep their order, and values keep their types.
        foreach (var c in clients)
            Assert.Equal(Enumerable.Range(0, 20), order.Where(o => o.SenderActor == c.Client.LocalActorNumber).Select(o => o.Item2));
        var sample = clients[3].Events[0].Payload!;
        Assert.True(sample.TryGetFloat("F", out var f) && f == 0.5f);
        Assert.True(sample.TryGetBool("B", out var b) && b);
        Assert.True(sample.TryGetString("S", out var s) && s == "x");
    }

    [Fact]
    public async Task Receivers_and_caching_decide_who_gets_an_event_now_and_who_later()
    {
        var clients = await FullTable(4);
        var master = clients[0];
        var sender = clients[2];
        // Codes the game does not use: a table's match events go through its server, tested on their own.
        sender.Client.RaiseEvent(70, new EventPayload().Set("K", 1), ReceiverGroup.Others, EventCaching.DoNotCache);
        sender.Client.RaiseEvent(71, new EventPayload().Set("K", 2), ReceiverGroup.MasterClient, EventCaching.DoNotCache);
        sender.Client.RaiseEvent(72, new EventPayload().Set("K", 3), ReceiverGroup.All, EventCaching.AddToRoomCache);
        sender.Client.RaiseEvent(73, null, ReceiverGroup.All, EventCaching.AddToRoomCache);
        master.Client.RaiseArrayEvent(1, [sender.Client.LocalActorNumber], ReceiverGroup.Others, EventCaching.DoNotCache);
        // 73 is the sender's last event, so its arrival means the sender's earlier ones are in.
        // The array event comes from the master's own connection and may still be on its way,
        // which is what Settle allows for.
        await _server.Until(() => clients.All(c => c.Events.Any(e => e.Code == 73)));
        await _server.Settle();

        // The sender misses 70, raised for the others, and 71, raised for the master alone. Code 1
        // is filtered out here because it travels from another connection and can land anywhere
        // among the rest; the master's list needs no filter, as Others leaves out its own raise.
        Assert.Equal([72, 73], sender.Events.Select(e => (int)e.Code).Where(c => c != 1));
        Assert.Equal([70, 71, 72, 73], master.Events.Select(e => (int)e.Code));
        Assert.Equal([70, 72, 73], clients[1].Events.Select(e => (int)e.Code).Where(c => c != 1));
        // Accepts either a null payload or an empty one for an event raised without any; only a
        // payload with entries turns into text and fails.
        Assert.Null(clients[1].Events.Single(e => e.Code == 73).Payload?.Count is > 0 ? "payload" : null);
        Assert.Equal([sender.Client.LocalActorNumber], clients[1].Events.Single(e => e.Code == 1).Ints!);

        // A late joiner gets exactly the cache, in order, and then live events.
        var late = await _server.ClientAsync("Late");
        late.Client.JoinRoom(master.Client.CurrentRoom!, "", new Dictionary<string, object>());
        await _server.Until(() => late.Client.CurrentRoom is not null);
        // There is no wait for the events themselves, so this also requires the cached ones to be
        // delivered by the time the client reports its room. 70 and 71 were raised with DoNotCache
        // and must be missing.
        Assert.Equal([72, 73], late.Events.Select(e => (int)e.Code));
        Assert.True(late.Events[0].Payload!.TryGetInt("K", out var k) && k == 3);
        sender.Client.RaiseEvent(74, null, ReceiverGroup.All, EventCaching.DoNotCache);
        await _server.Until(() => late.Events.Count == 3);
        Assert.Equal(74, late.Events[2].Code);
    }

    [Fact]
    public async Task Remove_from_cache_by_code_or_any_code()
    {
        // A plain room: a table of the game clears its cache only by its own server, at each deal.
        var relay = Table();
        relay.Properties.Remove("V");
        var clients = await FullTable(2, relay);
        var room = clients[0].Client.CurrentRoom!;
        // 80 is cached twice, on either side of 81, so removing it must take both copies and leave
        // 81 and 82 in their order.
        foreach (var code in new byte[] { 80, 81, 80, 82 })
            clients[1].Client.RaiseEvent(code, null, ReceiverGroup.All, EventCaching.AddToRoomCache);
        await _server.Until(() => clients[0].Events.Count == 4);
        clients[0].Client.RemoveFromCache(80);
        // Removal is checked only through what a later joiner receives, so there is no client
        // state to wait on before that join.
        await _server.Settle();
        var late = await _server.ClientAsync("Late");
        late.Client.JoinRoom(room, "", new Dictionary<string, object>());
        await _server.Until(() => late.Client.CurrentRoom is not null);
        Assert.Equal([81, 82], late.Events.Select(e => (int)e.Code));

        // Code 0 stands for any code: it empties what is left, 81 and 82, though no event was
        // raised with 0.
        clients[0].Client.RemoveFromCache(0);
        await _server.Settle();
        var later = await _server.ClientAsync("Later");
        later.Client.JoinRoom(room, "", new Dictionary<string, object>());
        await _server.Until(() => later.Client.CurrentRoom is not null);
        Assert.Empty(later.Events);
    }

    [Fact]
    public async Task A_dropped_player_stays_inactive_and_rejoins_as_the_same_actor_with_what_it_missed()
    {
        var clients = await FullTable(5, Table(ttl: 4000));
        var dropped = clients[3];
        var actor = dropped.Client.LocalActorNumber;
        dropped.Client.Disconnect();
        await _server.Until(() => clients[0].Left.Count == 1);
        // The count stays at 5 because the seat is kept for the time to live. The clock is not
        // advanced in this test, so 4000 ms cannot run out before the rejoin.
        Assert.Equal((actor, 5, true), clients[0].Left[0]);
        Assert.True(clients[1].Client.Players.Single(p => p.ActorNumber == actor).IsInactive);

        // 40 is not cached and 41 is, and both must come back once each: a rejoin replays what was
        // missed, not just the cache. They have different senders, so waiting for 40 to reach the
        // second sender before 41 is raised fixes their order.
        clients[1].Client.RaiseEvent(40, new EventPayload().Set("N", 1), ReceiverGroup.All, EventCaching.DoNotCache);
        await _server.Until(() => clients[2].Events.Count == 1);
        clients[2].Client.RaiseEvent(41, new EventPayload().Set("N", 2), ReceiverGroup.All, EventCaching.AddToRoomCache);
        await _server.Until(() => clients[0].Events.Count == 2);
        Assert.True(dropped.Client.ReconnectAndRejoin());
        await _server.Until(() => dropped.Client.CurrentRoom is not null);

        Assert.Equal(actor, dropped.Client.LocalActorNumber);
        Assert.Equal([40, 41], dropped.Events.Select(e => (int)e.Code));
        await _server.Until(() => clients[0].Entered.Contains(actor));
        Assert.False(clients[0].Client.Players.Single(p => p.ActorNumber == actor).IsInactive);
        clients[4].Client.RaiseEvent(42, null, ReceiverGroup.All, EventCaching.DoNotCache);
        // Two missed events and the live 42 make three, which shows that the rejoined seat
        // receives new traffic again.
        await _server.Until(() => dropped.Events.Count == 3);
    }

    [Fact]
    public async Task Moves_a_dropped_player_raised_again_while_away_reach_the_table_once_each_after_its_rejoin()
    {
        var clients = await FullTable(3, Table(ttl: 10000));
        var dropped = clients[2];
        dropped.Client.Disconnect();
        // Both sides must have noticed the drop, or a raise could still go out on the old
        // connection and the test would not cover moves made while away.
        await _server.Until(() => !dropped.Client.IsConnected && clients[0].Left.Count == 1);

        // The game raises a move that got no echo again and again, under its identifier, until the table answers.
        var first = new EventPayload().Set(BriscolaEventManager.ChiaveEventCode, "7-3").Set("CARTA", 5).Freeze();
        var second = new EventPayload().Set(BriscolaEventManager.ChiaveEventCode, "8-3").Set("CARTA", 9).Freeze();
        // Five raises carry only two identifiers, 7-3 and 8-3, so the table must end with two
        // events, CARTA 5 and then 9.
        foreach (var payload in new[] { first, first, first, second, second })
            dropped.Client.RaiseEvent(50, payload, ReceiverGroup.All, EventCaching.AddToRoomCache);
        Assert.True(dropped.Client.ReconnectAndRejoin());
        await _server.Until(() => clients[0].Events.Count(e => e.Code == 50) >= 2);
        // The wait above ends at the second event; this pause gives a repeated one time to arrive
        // and fail the exact comparison.
        await _server.Settle();

        Assert.Equal([5, 9], clients[0].Events.Where(e => e.Code == 50).Select(e => e.Payload!.TryGetInt("CARTA", out var carta) ? carta : -1));
    }

    [Fact]
    public async Task A_rejoin_past_the_time_to_live_is_refused_and_the_others_see_the_player_leave()
    {
        var clients = await FullTable(5);
        var dropped = clients[4];
        var actor = dropped.Client.LocalActorNumber;
        dropped.Client.Disconnect();
        // The drop must be on record before the clock moves. If the server noticed it only after
        // the advance, the time to live would start from the later time and not run out.
        await _server.Until(() => clients.Take(4).All(c => c.Left.Contains((actor, 5, true))));
        // Advances by exactly the time to live, so a seat must lapse on reaching its limit and not
        // only beyond it. The others then get a second notice for the same actor, with the count
        // down from 5 to 4.
        _server.Clock!.Advance(TimeSpan.FromMilliseconds(Table().PlayerTtlMs));
        await _server.Until(() => clients.Take(4).All(c => c.Left.Contains((actor, 4, true))));
        Assert.Equal([(actor, 5, true), (actor, 4, true)], clients[1].Left);

        // True means only that an attempt has started; the refusal arrives later as a join
        // failure. After it the client has no seat to return to, so the last call gives false.
        Assert.True(dropped.Client.ReconnectAndRejoin());
        await _server.Until(() => dropped.JoinFailures.Count == 1);
        Assert.Equal(RoomErrorCodes.RejoinRefused, dropped.JoinFailures[0]);
        Assert.Null(dropped.Client.CurrentRoom);
        Assert.False(dropped.Client.ReconnectAndRejoin());
    }

    [Fact]
    public async Task When_the_master_leaves_the_next_player_becomes_master_and_everyone_is_told()
    {
        var clients = await FullTable(3);
        var next = clients[1].Client.LocalActorNumber;
        Assert.True(clients[0].Client.IsMasterClient);
        clients[0].Client.LeaveRoom();
        // Waits for both remaining clients, since the new master and the other player are told
        // separately and both are examined below.
        await _server.Until(() => clients.Skip(1).All(c => c.MasterSwitches.Contains(next)));

        Assert.True(clients[1].Client.IsMasterClient);
        Assert.False(clients[2].Client.IsMasterClient);
        Assert.True(clients[2].Client.Players.Single(p => p.ActorNumber == next).IsMasterClient);
        Assert.Equal(2, clients[2].Client.PlayerCount);
        // Actor numbers are never reused.
        var newcomer = await _server.ClientAsync("New");
        newcomer.Client.JoinRoom(clients[1].Client.CurrentRoom!, "", new Dictionary<string, object>());
        await _server.Until(() => newcomer.Client.CurrentRoom is not null);
        Assert.Equal(4, newcomer.Client.LocalActorNumber);
    }

    [Fact]
    public async Task Join_fails_when_full_gone_or_with_a_wrong_password()
    {
        var clients = await FullTable(5, Table(password: "Segreto 1"));
        var room = clients[0].Client.CurrentRoom!;
        var sixth = await _server.ClientAsync("Sixth");
        // The full table is tried with the right password, so the lack of a seat is the only
        // ground for refusal.
        var cases = new (string Room, string Password, int Expected)[]
        {
            (room, "Segreto 1", RoomErrorCodes.GameFull),
            ("no-such-room", "", RoomErrorCodes.GameDoesNotExist),
        };
        foreach (var (name, password, expected) in cases)
        {
            sixth.Client.JoinRoom(name, password, new Dictionary<string, object>());
            await _server.Until(() => sixth.JoinFailures.Count > 0);
            Assert.Equal(expected, sixth.JoinFailures[^1]);
            // Emptying the list makes the next wait stop at a new failure and not at the one just
            // checked.
            sixth.JoinFailures.Clear();
        }

        // Frees a seat first, because at a full table the refusals below could be GameFull and
        // would say nothing about the password.
        clients[4].Client.LeaveRoom();
        await _server.Until(() => clients[0].Client.PlayerCount == 4);
        // Wrong by case, by a missing inner space, by a trailing space and by being empty: the
        // comparison must be exact, with no trimming or case folding.
        foreach (var wrong in new[] { "segreto 1", "Segreto1", "Segreto 1 ", "" })
        {
            sixth.Client.JoinRoom(room, wrong, new Dictionary<string, object>());
            await _server.Until(() => sixth.JoinFailures.Count > 0);
            Assert.Equal(RoomErrorCodes.WrongPassword, sixth.JoinFailures[^1]);
            sixth.JoinFailures.Clear();
        }
        sixth.Client.JoinRoom(room, "Segreto 1", new Dictionary<string, object>());
        await _server.Until(() => sixth.Client.CurrentRoom == room);
        // The password itself never reaches the players.
        Assert.Equal("*", sixth.Client.RoomProperties["P"]);
        Assert.Equal("*", clients[0].Client.RoomProperties["P"]);
    }

    [Fact]
    public async Task The_lobby_sends_changes_with_only_the_lobby_visible_properties()
    {
        var watcher = await _server.ClientAsync("Watcher");
        // Watching starts before the table exists, so the watcher has to learn of it from a change
        // sent later.
        watcher.Client.WatchTables(2, 0);
        var clients = await FullTable(2, Table(password: "pw"));
        var room = clients[0].Client.CurrentRoom!;
        await _server.UntilTheLobbyShows(() => watcher.Lobby.TryGetValue(room, out var d) && d.PlayerCount == 2);

        var descriptor = watcher.Lobby[room];
        // Keys are sorted because their order is not under test. Five of the six properties set in
        // Table appear, without X.
        Assert.Equal(["C", "M", "N", "P", "V"], descriptor.Properties.Keys.Order());
        Assert.Equal("*", descriptor.Properties["P"].Text);
        Assert.Equal(61, descriptor.Properties["C"].Int);

        clients[0].Client.SetRoomProperties(new Dictionary<string, object> { ["N"] = "Nuovo nome" });
        await _server.UntilTheLobbyShows(() => watcher.Lobby[room].Properties["N"].Text == "Nuovo nome");
        clients[1].Client.LeaveRoom();
        await _server.UntilTheLobbyShows(() => watcher.Lobby[room].PlayerCount == 1);
        // The last player leaves on purpose and does not just drop, so no seat is held and the
        // table must vanish from the lobby.
        clients[0].Client.LeaveRoom();
        await _server.UntilTheLobbyShows(() => !watcher.Lobby.ContainsKey(room));
    }

    [Fact]
    public async Task Friends_are_found_online_and_in_their_room()
    {
        var clients = await FullTable(2);
        // Signing in creates a player without connecting a client, which gives an identifier the
        // server knows but that is not online.
        var offline = await _server.SignInAsync("device-offline");
        IReadOnlyList<FriendInfo>? found = null;
        clients[1].Client.FindFriends([clients[0].PlayerId, offline.PlayerId], list => found = list);
        await _server.Until(() => found is not null);

        Assert.Equal(2, found!.Count);
        var friend = found.Single(f => f.UserId == clients[0].PlayerId);
        Assert.True(friend.IsOnline);
        Assert.Equal(clients[0].Client.CurrentRoom, friend.Room);
        Assert.False(found.Single(f => f.UserId == offline.PlayerId).IsOnline);
    }

    [Fact]
    public async Task Refused_calls_say_why_and_the_connection_stays_usable()
    {
        var clients = await FullTable(2);
        var player = clients[1];
        // The second client is not the master, so its change is refused, and the master's copy of
        // the name must still be Tavolo afterwards.
        player.Client.SetRoomProperties(new Dictionary<string, object> { ["N"] = "mine now" });
        player.Client.RaiseEvent(50, new EventPayload().Set("BIG", new string('x', 9000)), ReceiverGroup.All, EventCaching.DoNotCache);
        await _server.Until(() => player.Refusals.Count == 2);
        // The refusals are sorted before comparing, so the order of the answers does not matter;
        // the expected list is therefore in ascending order of code.
        Assert.Equal([RoomErrorCodes.NotAllowed, RoomErrorCodes.TooLarge], player.Refusals.Order());
        Assert.Equal("Tavolo", clients[0].Client.RoomProperties["N"]);

        // The bound refills on the server's clock, which stands still until every call has been answered.
        for (var i = 0; i < 400; i++)
            player.Client.RaiseEvent(51, null, ReceiverGroup.All, EventCaching.DoNotCache);
        // Each raise ends either as a TooFast refusal at the sender or as a 51 at the master, so a
        // sum of 400 means that none is still pending. The two earlier refusals have other codes
        // and do not count.
        await _server.Until(() => player.Refusals.Count(r => r == RoomErrorCodes.TooFast) + clients[0].Events.Count(e => e.Code == 51) == 400);
        Assert.Contains(RoomErrorCodes.TooFast, player.Refusals);
        // One second of server time must restore enough allowance for at least one more event, and
        // on the same connection.
        _server.Clock!.Advance(TimeSpan.FromSeconds(1));
        player.Client.RaiseEvent(52, null, ReceiverGroup.All, EventCaching.DoNotCache);
        await _server.Until(() => clients[0].Events.Any(e => e.Code == 52));
        Assert.True(player.Client.IsConnected);
    }

    [Fact]
    public async Task A_connection_without_a_valid_ticket_is_refused()
    {
        // Covers a missing ticket, an empty one and a made-up one. A new client is built directly
        // for each, since the usual helper supplies a signed-in player.
        foreach (var ticket in new[] { null, "", "forged.ticket" })
        {
            var log = new RecordingLog();
            await using var client = new Vorlenta.Connect.Rooms.RoomClient(_server.Address, _server.Queue, log) { SessionTicket = () => ticket };
            string? cause = null;
            // The handler is attached before Connect so that a quick refusal cannot slip by
            // unseen.
            client.Disconnected += c => cause = c;
            client.Connect();
            await _server.Until(() => cause is not null);
            Assert.False(client.IsConnected);
            // 401 is the HTTP status for a failed authentication, so finding it in the cause tells
            // a refused ticket from a server that could not be reached.
            Assert.Contains("401", cause);
        }
    }
}
