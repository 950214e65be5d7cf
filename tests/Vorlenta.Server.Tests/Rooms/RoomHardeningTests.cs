/*
 * Plays dishonest, excessive or malformed clients against a real server and checks that the harm
 * stops at the sender. Members seated through Table use the game's own client, while RawAtTable
 * and RawHubAsync give bare hub connections for calls that client would not make. Refusals are
 * read from the sender's Refusals list or the call's result, and their lack of effect from what
 * other members received. xUnit builds a new instance for each test, so each one gets its own
 * server. That server runs on a fake clock, so rate bounds and the chat bar's refresh move on only
 * when a test advances it.
 */
using System.Net.Http.Json;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Vorlenta.Game.Net;
using Vorlenta.Game.Platform;
using Vorlenta.Connect.Rooms;
using Vorlenta.Game.Testing;
using ApiError = Vorlenta.Protocol.ApiError;
using ErrorCodes = Vorlenta.Protocol.ErrorCodes;
using Wire = Vorlenta.Protocol.Wire;
using Vorlenta.Protocol.Rooms;
using Vorlenta.Server.Rooms;

namespace Vorlenta.Server.Tests.Rooms;

/// <summary>What a client that does not play by the rules can and cannot do to the others, over the real hub.</summary>
[Collection(RoomServiceCollection.Name)]
public sealed class RoomHardeningTests : IAsyncLifetime
{
    private RoomTestServer _server = null!;

    /// <summary>
    /// The history and lookup bounds are set low enough to be passed with a few calls. The numbers
    /// in the bounds test below are chosen against them, so change both together.
    /// </summary>
    public async Task InitializeAsync() => _server = await RoomTestServer.StartAsync(new()
    {
        ["Vorlenta:Rooms:MaxLogBytes"] = "20000",
        ["Vorlenta:Rooms:MaxFriendLookup"] = "50",
        ["Vorlenta:Admin:ApiKey"] = AdminKey,
    }, clock: RoomTestServer.FakeClock());

    /// <summary>Just past the time a chat bar is kept before it is read again, on the server's clock.</summary>
    private static readonly TimeSpan PastTheChatBanRefresh = TimeSpan.FromMilliseconds(new RoomServiceOptions().ChatBanRefreshMs + 1);

    /// <summary>
    /// The server is configured with this key and BarChat sends it back in a header, so both must
    /// use the same constant.
    /// </summary>
    private const string AdminKey = "chat-ban-test-key";

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Builds fresh options at each call, so a test may add lobby keys and properties without
    /// changing another table.
    /// </summary>
    private static RoomCreateOptions Table() => new()
    {
        MaxPlayers = 5,
        LobbyKeys = ["N"],
        Properties = new Dictionary<string, WireValue> { ["N"] = WireValue.Of("Tavolo") },
    };

    /// <summary>
    /// Seats the players in the order given. The first nick creates the room and so is its master,
    /// which the tests rely on when they pick clients by index. At least one nick is needed, since
    /// the first client is used without a check.
    /// </summary>
    private async Task<List<RoomTestClient>> Table(params string[] nicks)
    {
        var clients = new List<RoomTestClient>();
        foreach (var nick in nicks)
            clients.Add(await _server.ClientAsync(nick));
        clients[0].Client.CreateRoom(Table(), new Dictionary<string, object> { ["AV"] = "A-Avatar" });
        await _server.Until(() => clients[0].Client.CurrentRoom is not null);
        foreach (var c in clients.Skip(1))
        {
            c.Client.JoinRoom(clients[0].Client.CurrentRoom!, "", new Dictionary<string, object> { ["AV"] = "A-Avatar" });
            await _server.Until(() => c.Client.CurrentRoom is not null);
        }
        // Having a room of one's own is not enough: earlier members may not have heard of the last
        // join yet. After this wait all of them see the full table, so Seat finds whom it looks
        // for.
        await _server.Until(() => clients.All(c => c.Client.PlayerCount == nicks.Length));
        return clients;
    }

    /// <summary>
    /// Matches by actor number, because nicknames can be claimed or shared. Throws when the viewer
    /// does not see that seat, so wait for the join first.
    /// </summary>
    private static IRoomPlayer Seat(RoomTestClient viewer, RoomTestClient of) =>
        viewer.Client.Players.Single(p => p.ActorNumber == of.Client.LocalActorNumber);

    [Fact]
    public async Task An_impostors_claimed_nickname_and_player_id_never_reach_another_member()
    {
        var victim = await _server.ClientAsync("Vera");
        var (impostorId, ticket) = await _server.SignInAsync("device-impostor-" + Guid.NewGuid().ToString("N"));
        await _server.SetDisplayNameAsync(ticket, "Finto");
        // The account's name on the server is "Finto", while the client claims the victim's name
        // on connecting. The two differ so that the assertions can tell which one the server used.
        var impostor = await _server.ConnectAsync(impostorId, ticket, claimedNick: "Vera");

        // The impostor is the table's master: it also writes the seat keys the lobby shows.
        var options = Table();
        options.LobbyKeys = ["N", "G0", "PF0", "G1", "PF1"];
        options.Properties["G0"] = WireValue.Of("Vera");
        options.Properties["PF0"] = WireValue.Of(victim.PlayerId);
        impostor.Client.CreateRoom(options, new Dictionary<string, object> { ["PFID"] = victim.PlayerId, ["AV"] = "B-Avatar" });
        await _server.Until(() => impostor.Client.CurrentRoom is not null);
        victim.Client.JoinRoom(impostor.Client.CurrentRoom!, "", new Dictionary<string, object> { ["AV"] = "A-Avatar" });
        await _server.Until(() => victim.Client.PlayerCount == 2);
        Assert.Equal("Finto", victim.Client.RoomProperties["G0"]);
        Assert.Equal(impostorId, victim.Client.RoomProperties["PF0"]);
        // Swaps the two seats' names and ids in one call. G4 belongs to no taken seat and acts as
        // a marker: once the victim sees it, the call has been applied, and the four seat keys can
        // be read to show that their false values were dropped.
        impostor.Client.SetRoomProperties(new Dictionary<string, object> { ["G0"] = "Vera", ["PF0"] = victim.PlayerId, ["G1"] = "Finto", ["PF1"] = impostorId, ["G4"] = "vuoto" });
        await _server.Until(() => victim.Client.RoomProperties.ContainsKey("G4"));
        Assert.Equal(["Finto", impostorId, "Vera", victim.PlayerId],
            new[] { "G0", "PF0", "G1", "PF1" }.Select(k => victim.Client.RoomProperties[k]));

        var seen = Seat(victim, impostor);
        Assert.Equal("Finto", seen.NickName);
        Assert.Equal(impostorId, seen.Properties["PFID"]);
        // Properties that carry no identity pass through as sent, so only the id was replaced and
        // not the whole set.
        Assert.Equal("B-Avatar", seen.Properties["AV"]);
        // The victim's own seat carries its id though its client never sent one.
        Assert.Equal(victim.PlayerId, Seat(impostor, victim).Properties["PFID"]);

        // R travels in the same update as the false id. Its arrival shows that the update was
        // handled, without which the next check could pass too early.
        impostor.Client.SetLocalPlayerProperties(new Dictionary<string, object> { ["PFID"] = victim.PlayerId, ["R"] = true });
        await _server.Until(() => Seat(victim, impostor).Properties.ContainsKey("R"));
        Assert.Equal(impostorId, Seat(victim, impostor).Properties["PFID"]);
        // A name changed on the back end is the one the next table shows.
        await _server.SetDisplayNameAsync(ticket, "Rinominato");
        impostor.Client.LeaveRoom();
        await _server.Until(() => victim.Client.PlayerCount == 1 && impostor.Client.CurrentRoom is null);
        // Joins with no properties at all, so the id checked below can only have come from the
        // server.
        impostor.Client.JoinRoom(victim.Client.CurrentRoom!, "", new Dictionary<string, object>());
        await _server.Until(() => victim.Client.PlayerCount == 2);
        Assert.Equal("Rinominato", Seat(victim, impostor).NickName);
        Assert.Equal(impostorId, Seat(victim, impostor).Properties["PFID"]);
    }

    [Fact]
    public async Task Only_the_master_expels_and_clears_the_cache()
    {
        var clients = await Table("Capo", "Primo", "Secondo");
        var (master, rogue, target) = (clients[0], clients[1], clients[2]);
        // Puts one event in the room's cache. It is the evidence for later: a newcomer must still
        // receive it after the others tried to clear the cache.
        master.Client.RaiseEvent(40, null, ReceiverGroup.All, EventCaching.AddToRoomCache);
        await _server.Until(() => target.Events.Any(e => e.Code == 40));

        // Event 1 is sent in both shapes it can take, an array and a payload with IDPLAYER. A
        // check that looked at only one shape would let the other through.
        rogue.Client.RaiseArrayEvent(1, [target.Client.LocalActorNumber], ReceiverGroup.Others, EventCaching.DoNotCache);
        rogue.Client.RaiseEvent(1, new EventPayload().Set("IDPLAYER", target.Client.LocalActorNumber), ReceiverGroup.Others, EventCaching.DoNotCache);
        // The bare connection makes the cache call that the game's client holds back when it is
        // not the master, so the server's own check is what answers.
        var (raw, _) = await RawAtTable(master, "Grezzo");
        await using var _ = raw;
        var cleared = await raw.InvokeAsync<RoomCallResult>("RemoveFromCache", (byte)0);
        await _server.Until(() => rogue.Refusals.Count == 2);
        // The next checks include that nothing arrived at the target. The refusals reach the
        // sender, so a wrongly relayed event could still be on its way without this pause.
        await _server.Settle();

        Assert.Equal([RoomErrorCodes.NotAllowed, RoomErrorCodes.NotAllowed], rogue.Refusals);
        Assert.Equal(RoomErrorCodes.NotAllowed, cleared.ErrorCode);
        Assert.DoesNotContain(target.Events, e => e.Code == 1);
        // Our own client does not even ask when it is not the master.
        rogue.Client.RemoveFromCache(0);
        var late = await _server.ClientAsync("Tardi");
        late.Client.JoinRoom(master.Client.CurrentRoom!, "", new Dictionary<string, object>());
        await _server.Until(() => late.Client.CurrentRoom is not null);
        // Exactly one event, 40, shows two things at once: the cache was not cleared, and none of
        // the refused events was stored in it.
        Assert.Equal([40], late.Events.Select(e => (int)e.Code));

        // The same event from the master goes through, so the refusals above were about the sender
        // and not about the event.
        master.Client.RaiseArrayEvent(1, [target.Client.LocalActorNumber], ReceiverGroup.Others, EventCaching.DoNotCache);
        await _server.Until(() => target.Events.Any(e => e.Code == 1 && e.SenderActor == master.Client.LocalActorNumber));
    }

    [Fact]
    public async Task A_chat_barred_account_is_refused_its_free_lines_whatever_its_client_sends_and_keeps_the_phrases()
    {
        var clients = await Table("Muto", "Ascolta", "Parla");
        var (barred, listener, talker) = (clients[0], clients[1], clients[2]);
        // Collects the tag of each refused line, so that at the end the members and a newcomer,
        // who would be sent the room's cache, can be checked for any of them.
        var refusedTags = new List<string>();
        string? Tag(RoomEvent e) => e.Code == 5 && e.Payload!.TryGetString("TAG", out var t) ? t : null;
        // Sends one chat line; true when it reached the listener, false when the sender was refused.
        async Task<bool> Chat(RoomTestClient sender, string? text, ReceiverGroup receivers = ReceiverGroup.Others,
            EventCaching caching = EventCaching.DoNotCache)
        {
            // Counted before sending, so that only a refusal of this line ends the wait below. The
            // tag does the same for delivery, since the same text is sent more than once.
            var refusals = sender.Refusals.Count;
            var tag = Guid.NewGuid().ToString("N");
            var payload = new EventPayload().Set("IDPLAYER", 0).Set("NAME", "x").Set("TAG", tag);
            if (text is not null)
                payload.Set("MESSAGE", text);
            sender.Client.RaiseEvent(5, payload, receivers, caching);
            // Waits for whichever outcome comes first. Neither one coming makes the wait fail, so
            // a line that is silently dropped is not taken for a refusal.
            await _server.Until(() => sender.Refusals.Count > refusals || listener.Events.Any(e => Tag(e) == tag));
            if (sender.Refusals.Count == refusals)
                return true;
            Assert.Equal(RoomErrorCodes.ChatBarred, sender.Refusals[^1]);
            refusedTags.Add(tag);
            return false;
        }

        Assert.True(await Chat(barred, "prima del divieto"));
        await BarChat(barred, DateTime.UtcNow.AddDays(1));
        // The server keeps an account's chat bar for a while before reading it again. Without
        // moving the clock past that time, the answer from the line sent before the bar could
        // still be in use.
        _server.Clock!.Advance(PastTheChatBanRefresh);
        // The last two rows differ by one exclamation mark: only the exact phrase passes. The null
        // row leaves MESSAGE out altogether, which must not be a way round the bar.
        var cases = new (string? Text, ReceiverGroup Receivers, EventCaching Caching, bool Passes)[]
        {
            ("parole libere", ReceiverGroup.Others, EventCaching.DoNotCache, false),
            ("parole libere", ReceiverGroup.All, EventCaching.AddToRoomCache, false),
            (null, ReceiverGroup.Others, EventCaching.DoNotCache, false),
            ("Buona partita!!", ReceiverGroup.Others, EventCaching.DoNotCache, false),
            ("Buona partita!", ReceiverGroup.Others, EventCaching.DoNotCache, true),
        };
        foreach (var (text, receivers, caching, passes) in cases)
            Assert.True(passes == await Chat(barred, text, receivers, caching), $"'{text}' to {receivers}, {caching}");
        // The same words that were refused pass from another member, so the bar is on the account
        // and not on the text or the room.
        Assert.True(await Chat(talker, "parole libere"));
        await _server.Settle();
        var refused = barred.Log.Errors.Where(l => l.Contains("refused (12)")).ToList();
        // One logged refusal for each of the four rows above that must not pass. Change this count
        // along with the rows.
        Assert.Equal(4, refused.Count);
        Assert.All(refused, l => Assert.Contains("barred", l));
        // What was refused reached nobody, the sender's own echo and the room's cache included.
        Assert.All(clients.Append(await Late(barred)), c => Assert.DoesNotContain(c.Events, e => refusedTags.Contains(Tag(e)!)));

        // Lifted, or run out: free lines go again.
        await BarChat(barred, null);
        _server.Clock!.Advance(PastTheChatBanRefresh);
        Assert.True(await Chat(barred, "di nuovo libero"));
        // An end time already past must act like no bar at all, even though a value is stored.
        await BarChat(barred, DateTime.UtcNow.AddMinutes(-1));
        _server.Clock!.Advance(PastTheChatBanRefresh);
        Assert.True(await Chat(barred, "divieto scaduto"));
    }

    /// <summary>
    /// Sets the bar's end time through the admin endpoint, or lifts it when the value is null. A
    /// failed call throws, so a test cannot go on with a bar that was never set. The room side
    /// notices only after the refresh time, so advance the clock afterwards.
    /// </summary>
    private async Task BarChat(RoomTestClient player, DateTime? until)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, $"/admin/{RoomTestServer.Title}/players/{player.PlayerId}/chat-ban")
        {
            Content = JsonContent.Create(new { until }),
        };
        request.Headers.Add("X-Admin-Key", AdminKey);
        (await _server.Http.SendAsync(request)).EnsureSuccessStatusCode();
    }

    /// <summary>
    /// Waits only for the newcomer's own seat. Other members may not have heard of the join yet
    /// when this returns.
    /// </summary>
    private async Task<RoomTestClient> Late(RoomTestClient member)
    {
        var late = await _server.ClientAsync("Tardi");
        late.Client.JoinRoom(member.Client.CurrentRoom!, "", new Dictionary<string, object>());
        await _server.Until(() => late.Client.CurrentRoom is not null);
        return late;
    }

    /// <summary>Seats one more player at the table over a bare hub connection, for calls our own client would never make.</summary>
    private async Task<(HubConnection Connection, RoomSnapshot Snapshot)> RawAtTable(RoomTestClient member, string nick)
    {
        // The name is set on the account before joining, because that is where the table takes it
        // from. The caller owns the returned connection and must dispose of it. The snapshot
        // carries the epoch and sequence from which a later Resync can start.
        var (_, ticket) = await _server.SignInAsync("device-raw-" + Guid.NewGuid().ToString("N"));
        await _server.SetDisplayNameAsync(ticket, nick);
        var connection = await _server.RawHubAsync(ticket);
        var joined = await connection.InvokeAsync<JoinResult>("JoinRoom", member.Client.CurrentRoom, "", new Dictionary<string, WireValue>());
        Assert.True(joined.Ok, joined.Message);
        return (connection, joined.Snapshot!);
    }

    [Fact]
    public async Task Each_bound_is_refused_with_a_reason_and_the_connection_stays_usable()
    {
        var clients = await Table("Uno", "Due");
        var player = clients[1];

        // Player-property updates per second. The bound refills on the server's clock, moved on once every update
        // was answered: a connection's calls are answered in order, so the event after them comes back last.
        for (var i = 0; i < 60; i++)
            player.Client.SetLocalPlayerProperties(new Dictionary<string, object> { ["R"] = i % 2 == 0 });
        player.Client.RaiseEvent(53, null, ReceiverGroup.All, EventCaching.DoNotCache);
        await _server.Until(() => clients[0].Events.Any(e => e.Code == 53));
        // The clock stood still during all 60 updates, so nothing was refilled between them. The
        // check is for at least one refusal, since how many pass depends on the default rate.
        Assert.Contains(RoomErrorCodes.TooFast, player.Refusals);
        _server.Clock!.Advance(TimeSpan.FromSeconds(1));
        player.Client.SetLocalPlayerProperties(new Dictionary<string, object> { ["Z"] = 7 });
        await _server.Until(() => Seat(clients[0], player).Properties.TryGetValue("Z", out var z) && (int)z == 7);

        // The size of the room's property state.
        player.Refusals.Clear();
        // A single 9000-character value goes past the default bound on room properties. The
        // 2000-character player values sent further down are accepted.
        clients[0].Client.SetRoomProperties(new Dictionary<string, object> { ["X"] = new string('x', 9000) });
        await _server.Until(() => clients[0].Refusals.Contains(RoomErrorCodes.TooLarge));

        // The room's history is bounded in bytes: a member far behind gets a fresh snapshot instead of the whole past.
        var (history, joined) = await RawAtTable(player, "Storia");
        await using (history)
        {
            // Twelve values of 2000 characters make at least 24000 bytes, past the 20000
            // configured for the history, so the state at the time of joining is no longer covered
            // by it.
            for (var i = 0; i < 12; i++)
                Assert.Equal(RoomErrorCodes.Ok, (await history.InvokeAsync<RoomCallResult>("SetPlayerProperties",
                    new Dictionary<string, WireValue> { ["H"] = WireValue.Of(new string('h', 2000)) })).ErrorCode);
            var resync = await history.InvokeAsync<RoomSnapshot?>("Resync", joined.Epoch, joined.Sequence);
            Assert.False(resync!.Continued);
            // One step behind the fresh snapshot is still within the history, so the answer
            // continues from there. Together with the check above this shows that old entries are
            // dropped while recent ones stay.
            var recent = await history.InvokeAsync<RoomSnapshot?>("Resync", resync.Epoch, resync.Sequence - 1);
            Assert.True(recent!.Continued);
        }

        // Rooms one player holds at once, over several connections with one ticket.
        var (id, ticket) = await _server.SignInAsync("device-many-" + Guid.NewGuid().ToString("N"));
        await _server.SetDisplayNameAsync(ticket, "Molti");
        var first = await _server.ConnectAsync(id, ticket, "Molti");
        var second = await _server.ConnectAsync(id, ticket, "Molti");
        first.Client.CreateRoom(Table(), new Dictionary<string, object>());
        await _server.Until(() => first.Client.CurrentRoom is not null);
        second.Client.CreateRoom(Table(), new Dictionary<string, object>());
        await _server.Until(() => second.JoinFailures.Count == 1);
        Assert.Equal(RoomErrorCodes.AlreadyInRoom, second.JoinFailures[0]);
        first.Client.LeaveRoom();
        // The seat must be given up before the second client asks again, or it would be refused as
        // before.
        await _server.Until(() => first.Client.CurrentRoom is null);
        second.Client.CreateRoom(Table(), new Dictionary<string, object>());
        await _server.Until(() => second.Client.CurrentRoom is not null);
        // A new connection may take over the player's own seat while the server still holds the old one open.
        await using (var returning = await _server.RawHubAsync(ticket))
            Assert.True((await returning.InvokeAsync<JoinResult>("RejoinRoom", second.Client.CurrentRoom, 0L, 0)).Ok);

        // Ids per friends lookup.
        await using (var raw = await _server.RawHubAsync(ticket))
        {
            // The range gives 51 ids, one more than the configured 50. The lookup after it runs on
            // the same connection, which shows that the refusal did not close it.
            var tooMany = await Assert.ThrowsAsync<HubException>(() => raw.InvokeAsync<List<FriendInfo>>("FindFriends", Enumerable.Range(0, 51).Select(i => "id" + i).ToArray()));
            Assert.Contains("50", tooMany.Message);
            var found = await raw.InvokeAsync<List<FriendInfo>>("FindFriends", new[] { id, "nobody" });
            Assert.True(found.Single(f => f.UserId == id).IsOnline);
        }
        // Refusing a client is ordinary work: nothing done in this test may show up as an error in
        // the server's log.
        Assert.Empty(_server.Log.Errors);
    }

    [Fact]
    public async Task Game_versions_outside_the_servers_list_are_refused_at_connect_with_a_reason()
    {
        var (id, ticket) = await _server.SignInAsync("device-version-" + Guid.NewGuid().ToString("N"));
        // The last build's version first: its clients must no longer reach a table.
        foreach (var version in new[] { "VRLT01", "VRLT99", "x", new string('v', 30) })
        {
            var refused = await Assert.ThrowsAnyAsync<Exception>(() => _server.RawHubAsync(ticket, version));
            Assert.Contains("426", refused.Message);
            // A plain request to the same path lets the test read the status, header and body,
            // which the hub client's exception does not offer. It adds no ticket and is still
            // answered with the version refusal.
            using var answer = await _server.Http.GetAsync($"/rooms?v={version}");
            Assert.Equal(RoomWire.GameVersionRefusedStatus, (int)answer.StatusCode);
            Assert.Equal([ErrorCodes.GameVersionRefused], answer.Headers.GetValues(Wire.ErrorCodeHeader));
            var error = await answer.Content.ReadFromJsonAsync<ApiError>(Wire.Json);
            Assert.Equal(ErrorCodes.GameVersionRefused, error!.Code);
        }

        // Our own client tells the refusal from a network failure, and does not try again.
        var log = new RecordingLog();
        // The client shares the server's fake clock, so its retry waits can be passed below
        // without really waiting.
        await using var old = new RoomClient(_server.Address, _server.Queue, log, _server.Clock) { SessionTicket = () => ticket, GameVersion = "VRLT01" };
        var causes = new List<string>();
        old.Disconnected += causes.Add;
        old.Connect();
        await _server.Until(() => causes.Count > 0);
        // Past every wait after which it would try again.
        _server.Clock!.Advance(old.MoveWait);
        await _server.Settle();
        // A retry would have been refused too and left a second cause, so a single entry shows
        // that there was none.
        Assert.Equal([ErrorCodes.GameVersionRefused], causes);
        Assert.Equal(RoomConnectionState.Disconnected, old.State);

        var accepted = await _server.ConnectAsync(id, ticket, "", RoomWire.GameVersion);
        Assert.True(accepted.Client.IsConnected);

        // An operator's list replaces this build's own version.
        await using var other = await RoomTestServer.StartAsync(new() { ["Vorlenta:Rooms:GameVersions:0"] = "VRLT03" });
        // This is a separate server, so it needs an account and ticket of its own.
        var (_, otherTicket) = await other.SignInAsync("device-version-" + Guid.NewGuid().ToString("N"));
        await (await other.RawHubAsync(otherTicket, "VRLT03")).DisposeAsync();
        Assert.Contains("426", (await Assert.ThrowsAnyAsync<Exception>(() => other.RawHubAsync(otherTicket, RoomWire.GameVersion))).Message);
    }

    [Fact]
    public async Task Malformed_hub_calls_answer_an_error_and_keep_the_connection()
    {
        var (_, ticket) = await _server.SignInAsync("device-malformed-" + Guid.NewGuid().ToString("N"));
        await _server.SetDisplayNameAsync(ticket, "Rotto");
        await using var raw = await _server.RawHubAsync(ticket);

        // Missing options come back as an ordinary result with an error code, not as a hub
        // exception.
        var noOptions = await raw.InvokeAsync<JoinResult>("CreateRoom", null, null);
        Assert.Equal(RoomErrorCodes.NotAllowed, noOptions.ErrorCode);
        // Null collections and null property values are accepted and the room is created. That
        // also seats this connection, which the event raised next needs.
        var nullLobbyKeys = new RoomCreateOptions { LobbyKeys = null!, Properties = null! };
        Assert.True((await raw.InvokeAsync<JoinResult>("CreateRoom", nullLobbyKeys, new Dictionary<string, WireValue> { ["K"] = null! })).Ok);
        var nullValue = await raw.InvokeAsync<RoomCallResult>("RaiseEvent", (byte)9, new Dictionary<string, WireValue> { ["V"] = null! }, null, ReceiverGroupWire.All, CachingWire.DoNotCache);
        Assert.Equal(RoomErrorCodes.Ok, nullValue.ErrorCode);
        // Here the arguments cannot be bound to the method's parameters, or the method does not
        // exist. SignalR answers such a call with an error to the caller. In the Resync row, for
        // instance, the sequence is text where a number is expected.
        var calls = new (string Method, object?[] Args)[]
        {
            ("JoinRoom", [42, "x", "y"]),
            ("RaiseEvent", ["not a byte"]),
            ("NoSuchMethod", []),
            ("SetRoomProperties", [new[] { 1, 2, 3 }]),
            ("Resync", ["epoch", "sequence"]),
            ("FindFriends", [new Dictionary<string, int> { ["a"] = 1 }]),
        };
        foreach (var (method, args) in calls)
            await Assert.ThrowsAsync<HubException>(() => raw.InvokeCoreAsync<object>(method, args));
        Assert.Equal(HubConnectionState.Connected, raw.State);
        // An empty lookup is a valid call with an empty answer, so it proves the connection still
        // works after all the failed ones.
        Assert.Empty(await raw.InvokeAsync<List<FriendInfo>>("FindFriends", Array.Empty<string>()));
        Assert.Empty(_server.Log.Errors);
    }
}
