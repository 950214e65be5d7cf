/*
 * Runs BriscolaNetwork controllers against a real room service that stands on a fake clock, so
 * seat times and retry waits pass only when a test advances them. Player signs a client in and
 * Controller gives it the screens, popups and waiting room that the tests read; Restarted builds
 * on both to stage a crash and a new start. Answers arrive asynchronously, so each step waits with
 * Until for its visible effect before the next one depends on it. To show that something does not
 * happen, a test advances the clock past the wait, lets the server settle and then counts.
 */
using Vorlenta.Connect.Rooms;
using Vorlenta.Game;
using Vorlenta.Game.Lobby;
using Vorlenta.Game.Net;
using Vorlenta.Game.Testing;
using Vorlenta.Game.Time;
using Vorlenta.Protocol.Rooms;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Server.Tests.Rooms;

/// <summary>The connection controller over the real room service: lobby list, waiting room, master switch, reconnection.</summary>
[Collection(RoomServiceCollection.Name)]
public sealed class BriscolaNetworkTests : IAsyncLifetime
{
    private RoomTestServer _server = null!;

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each has its own server, rooms and
    /// clock.
    /// </summary>
    public async Task InitializeAsync() => _server = await RoomTestServer.StartAsync(clock: RoomTestServer.FakeClock());

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <param name="clock">The room client's own waits' clock: the server's, for a test that looks past them.</param>
    private async Task<(RoomTestClient Client, ClientContext Context, BriscolaNetwork Network)> Player(string nick, TimeProvider? clock = null)
    {
        var client = await _server.ClientAsync(nick, clock);
        var (context, network) = Controller(client.Client, client.Log, nick);
        return (client, context, network);
    }

    private static (ClientContext Context, BriscolaNetwork Network) Controller(RoomClient room, RecordingLog log, string nick)
    {
        // The controller's scheduler runs on the system clock, apart from the server's fake one.
        // Nothing here drives it: a test that needs scheduled work done must call Advance on it.
        var clock = new SystemClock();
        var scheduler = new Scheduler(clock);
        var context = new ClientContext(new ClientServices(room, clock, scheduler, new TestRandom(1), new CountingSound(),
            new CountingAdvertising(), log, new FakeBackEnd(scheduler)));
        context.PlayerData.DisplayName = nick;
        context.OpenScreen(ClientContext.SchermataLobby);
        // Salotto is the waiting room; its Righe are the rows the tests read to see who sits at
        // the table.
        var network = new BriscolaNetwork(context, room) { Salotto = new RoomManager(context, room) };
        return (context, network);
    }

    /// <summary>The room client's attempts to reach the service, each refused or failed.</summary>
    private static int Refusals(RecordingLog log) => log.Lines.Count(l => l.Contains("does not serve game version") || l.Contains("unreachable"));

    /// <summary>
    /// Only the guest's controller watches the tables and connects; the host acts through its room
    /// client, and its controller follows by what the service reports back.
    /// </summary>
    [Fact]
    public async Task The_lobby_list_the_waiting_room_and_a_new_masters_table_name()
    {
        var (host, _, hostNetwork) = await Player("Primo");
        var (guest, guestContext, guestNetwork) = await Player("Secondo");
        guestContext.BriscolaManager.Variante = VarianteGioco.BriscolaChiamata;
        guestContext.BriscolaManager.Modalita = ModalitaGioco.Starter;
        guestNetwork.GuardaTavoli();
        guestNetwork.Connetti();
        host.Client.CreateRoom(new RoomCreateOptions
        {
            LobbyKeys = ["N", "V", "M", "P", "C"],
            Properties = new() { ["N"] = WireValue.Of("Primo"), ["V"] = WireValue.Of(2), ["M"] = WireValue.Of(0), ["P"] = WireValue.Of("segreto"), ["C"] = WireValue.Of(61) },
        }, new Dictionary<string, object> { ["AV"] = "A-Avatar", ["PFID"] = host.PlayerId });
        // The lobby's batch and the creator's own answer travel separately: either may come first.
        await _server.UntilTheLobbyShows(() => guestNetwork.cachedRoomList.Count == 1 && hostNetwork.Salotto!.Visible);
        var room = guestNetwork.cachedRoomList.Values.Single();
        // The host set "segreto" as P, but the list shows only the mask. The guest joins below
        // with the real password, which it did not learn from the list.
        Assert.Equal("*", room.Properties["P"].Text);

        guest.Client.JoinRoom(room.Name, "segreto", new Dictionary<string, object> { ["AV"] = "A-Avatar", ["PFID"] = guest.PlayerId });
        await _server.Until(() => guestNetwork.Salotto!.Righe.Count == 2 && hostNetwork.Salotto!.Righe.Count == 2);
        // Once seated, the guest no longer keeps a list of tables.
        Assert.Empty(guestNetwork.cachedRoomList);
        Assert.Equal(["Primo", "Secondo"], hostNetwork.Salotto!.Righe.Select(r => r.DisplayName));
        // The master may remove the guest, so the button shows on the guest's row in the host's
        // view; the guest gets none on the master's row.
        Assert.True(hostNetwork.Salotto.Righe[1].kickButtonVisible);
        Assert.False(guestNetwork.Salotto!.Righe[0].kickButtonVisible);
        // Waits until the guest's own copy of the room has its nick in G1, so the join is complete
        // before the master leaves.
        await _server.Until(() => Equals(guest.Client.RoomProperties.GetValueOrDefault("G1"), "Secondo"));

        // The master leaves: the new one names the table after itself, and the password stays the service's.
        host.Client.LeaveRoom();
        // N was "Primo" from the room's creation, so seeing "Secondo" proves that the new master
        // rewrote it.
        await _server.Until(() => Equals(guest.Client.RoomProperties["N"], "Secondo"));
        Assert.Equal("*", guest.Client.RoomProperties["P"]);
        Assert.Single(guestNetwork.Salotto.Righe);
    }

    [Fact]
    public async Task A_dropped_connection_offers_the_reconnect_panel_which_rejoins_the_table()
    {
        var (host, _, _) = await Player("Tavolo");
        var (player, _, network) = await Player("Caduto");
        // The time to live keeps a dropped player's seat for ten seconds of the fake clock. This
        // test never advances it, so the seat cannot run out however slow the machine is.
        host.Client.CreateRoom(new RoomCreateOptions { PlayerTtlMs = 10000 }, new Dictionary<string, object>());
        await _server.Until(() => host.Client.CurrentRoom is not null);
        player.Client.JoinRoom(host.Client.CurrentRoom!, "", new Dictionary<string, object>());
        await _server.Until(() => player.Client.CurrentRoom is not null);
        // Kept to compare after the return: the same actor number means the old seat was taken
        // back, where a plain new join would not prove that.
        var actor = player.Client.LocalActorNumber;

        player.Client.Disconnect();
        await _server.Until(() => network.Riconnessione is { Visible: true });
        network.Riconnessione!.OnClickRiconnessione();
        // The panel closes on the click itself, before the rejoin has been answered.
        Assert.False(network.Riconnessione.Visible);
        await _server.Until(() => player.Client.CurrentRoom == host.Client.CurrentRoom);
        Assert.Equal(actor, player.Client.LocalActorNumber);
        Assert.Contains(player.Log.Lines, l => l.Contains("Mi riconneto e riento"));
    }

    [Fact]
    public async Task A_service_that_no_longer_serves_this_version_tells_the_player_once_and_is_not_asked_again()
    {
        // This server accepts only VRLT03, and the client keeps its default version, so its first
        // connection is already refused.
        await using var newer = await RoomTestServer.StartAsync(new() { ["Vorlenta:Rooms:GameVersions:0"] = "VRLT03" }, clock: RoomTestServer.FakeClock());
        var (_, ticket) = await newer.SignInAsync("device-old-" + Guid.NewGuid().ToString("N"));
        var log = new RecordingLog();
        // Built by hand, but on the newer server's queue and clock, so that Until, Settle and
        // Advance on that server also govern this client.
        await using var room = new RoomClient(newer.Address, newer.Queue, log, newer.Clock) { SessionTicket = () => ticket };
        var (context, network) = Controller(room, log, "Vecchio");

        network.Connetti();
        await newer.Until(() => context.Messages.Popups.Count == 1);
        Assert.Equal(BriscolaNetwork.MessaggioNuovaVersione, context.Messages.Popups[0].Messaggio);
        Assert.True(network.VersioneSuperata);
        // A refusal for the version must not look like a dropped connection: there is no panel to
        // reconnect with, and the wait cursor is gone.
        Assert.Null(network.Riconnessione);
        Assert.False(network.WaitCursor.Visible);

        // The lobby opened again: the player is told again, and the service is not asked, however long after.
        network.Connetti();
        newer.Clock!.Advance(room.MoveWait);
        await newer.Settle();
        // Two calls of Connetti give two notices, yet the log below holds one attempt. Refusals
        // also counts "unreachable" lines, so a retry that failed in another way would show too.
        Assert.Equal(2, context.Messages.Popups.Count(p => p.Messaggio == BriscolaNetwork.MessaggioNuovaVersione));
        Assert.Equal(1, Refusals(log));
    }

    [Fact]
    public async Task A_rejoin_refused_for_the_version_gives_up_at_once_and_leaves_the_match_for_the_lobby()
    {
        var (host, _, _) = await Player("Tavolo");
        // The client shares the server's clock, so advancing that clock also ends the client's own
        // waits between attempts; otherwise a retry could go unseen.
        var (player, context, network) = await Player("Superato", _server.Clock);
        host.Client.CreateRoom(new RoomCreateOptions { PlayerTtlMs = 10000 }, new Dictionary<string, object>());
        await _server.Until(() => host.Client.CurrentRoom is not null);
        player.Client.JoinRoom(host.Client.CurrentRoom!, "", new Dictionary<string, object>());
        await _server.Until(() => player.Client.CurrentRoom is not null);
        context.OpenScreen(ClientContext.SchermataMatch);

        // Away from the table, the service moved on to a version this client does not speak.
        player.Client.GameVersion = "VRLT01";
        // The version changed only after the join, so the seat was taken normally and the rejoin
        // alone is refused.
        player.Client.Disconnect();
        await _server.Until(() => network.Riconnessione is { Visible: true });
        network.Riconnessione!.OnClickRiconnessione();
        await _server.Until(() => context.RequestedScreen == ClientContext.SchermataLobby);
        // A refused rejoin would otherwise be tried again until the seat's ten seconds are over.
        _server.Clock!.Advance(TimeSpan.FromSeconds(10));
        await _server.Settle();
        Assert.Equal(1, Refusals(player.Log));
        // With no last room left, nothing remains for the client to rejoin. TimeOut stays false as
        // well, because the seat was not lost to time: the player should read the version notice
        // instead.
        Assert.Null(player.Client.LastRoom);
        Assert.False(context.PlayerData.TimeOut);

        network.Connetti();
        // Read without waiting: the known refusal is told at once from within Connetti, and Single
        // proves that it is the only notice so far.
        Assert.Equal(BriscolaNetwork.MessaggioNuovaVersione, context.Messages.Popups.Single().Messaggio);
    }

    /// <summary>A table of two whose guest's program goes without leaving, and that program started again on the main menu.</summary>
    private async Task<(RoomTestClient Host, RoomTestClient Restarted, ClientContext Context, BriscolaNetwork Network, int Actor)> Restarted(int ttlMs)
    {
        // Needs no controller for the guest's first run, as only its seat matters; the controller
        // belongs to the program started again.
        var (host, _, _) = await Player("Tavolo");
        var guest = await _server.ClientAsync("Ritorno");
        host.Client.CreateRoom(new RoomCreateOptions { PlayerTtlMs = ttlMs }, new Dictionary<string, object>());
        await _server.Until(() => host.Client.CurrentRoom is not null);
        guest.Client.JoinRoom(host.Client.CurrentRoom!, "", new Dictionary<string, object>());
        await _server.Until(() => guest.Client.CurrentRoom is not null);
        var actor = guest.Client.LocalActorNumber;

        // The program crashes: its connection ends and nothing leaves the table.
        await guest.Client.DisposeAsync();
        // The host must first see the actor marked inactive. Connecting again earlier could find
        // the seat still in use by the old connection.
        await _server.Until(() => host.Left.Any(l => l.Actor == actor && l.Inactive));
        // The same player id and ticket tie the new client to the kept seat, though it starts with
        // no memory of the room.
        var again = await _server.ConnectAsync(guest.PlayerId, guest.Ticket, "Ritorno", clock: _server.Clock);
        var (context, network) = Controller(again.Client, again.Log, "Ritorno");
        // Replaces the lobby that Controller opened, since a fresh start stands on the main menu.
        context.OpenScreen(ClientContext.SchermataMainMenu);
        return (host, again, context, network, actor);
    }

    /// <summary>
    /// The seat is looked up first and taken second: CercaPostoTenuto fills PostoTenuto when the
    /// service answers, and TornaAlTavolo then uses it.
    /// </summary>
    [Fact]
    public async Task A_program_started_again_is_offered_the_seat_its_table_kept_and_takes_it_back()
    {
        var (host, again, context, network, actor) = await Restarted(ttlMs: 10000);
        network.CercaPostoTenuto();
        await _server.Until(() => network.PostoTenuto == host.Client.CurrentRoom);

        network.TornaAlTavolo();
        var scheduler = (Scheduler)context.Scheduler;
        // The way back passes through scheduled work, so each poll also moves the scheduler on;
        // without that the screen would never be requested.
        await _server.Until(() =>
        {
            scheduler.Advance();
            return context.RequestedScreen == ClientContext.SchermataLobby;
        });
        // No match runs at this table: back in its waiting room, as the same actor, seen back by the others.
        Assert.Equal(host.Client.CurrentRoom, again.Client.CurrentRoom);
        Assert.Equal(actor, again.Client.LocalActorNumber);
        Assert.Null(network.PostoTenuto);
        // Single also checks that the host sees one entry for the actor, the old one made active
        // again and not a second beside it.
        await _server.Until(() => host.Client.Players.Single(p => p.ActorNumber == actor).IsInactive == false);

        // Left by choice this time: nothing is kept, and a later start is offered nothing.
        again.Client.LeaveRoom();
        // The leave must be confirmed first, or the next connection might still be offered the
        // seat.
        await _server.Until(() => again.Client.CurrentRoom is null);
        var later = await _server.ConnectAsync(again.PlayerId, again.Ticket, "Ritorno");
        // Null is a real answer here, meaning no seat, so a separate starting text tells it from
        // an answer that has not come.
        string? kept = "not answered";
        later.Client.FindKeptSeat(room => kept = room);
        await _server.Until(() => kept != "not answered");
        Assert.Null(kept);
    }

    /// <summary>
    /// The counterpart of the return above: the offer was true when made but is stale when the
    /// player accepts it.
    /// </summary>
    [Fact]
    public async Task A_kept_seat_gone_meanwhile_sends_the_player_to_the_lobby_at_once_with_the_time_out_notice()
    {
        const int ttlMs = 60_000;
        var (host, again, context, network, _) = await Restarted(ttlMs);
        network.CercaPostoTenuto();
        await _server.Until(() => network.PostoTenuto is not null);
        // The seat's time runs out before the player presses: the room's answer is definite.
        _server.Clock!.Advance(TimeSpan.FromMilliseconds(ttlMs));
        // The inactive guest counted as a player until its time ran out; a count of 1 shows that
        // the service has really dropped the seat.
        await _server.Until(() => host.Client.PlayerCount == 1);
        network.TornaAlTavolo();
        // At once, with the clock standing: a refusal tried again would wait for it to move.
        await _server.Until(() => context.RequestedScreen == ClientContext.SchermataLobby);
        // Gives a wrongly scheduled retry the time to run, so the single failure counted below is
        // final.
        _server.Clock.Advance(again.Client.KeptSeatWait);
        await _server.Settle();
        // Unlike a refusal for the version, this one sets TimeOut, since the seat was lost to
        // time.
        Assert.True(context.PlayerData.TimeOut);
        Assert.Null(again.Client.LastRoom);
        Assert.Equal([RoomErrorCodes.RejoinRefused], again.JoinFailures);
        Assert.Single(again.Log.Lines, l => l.Contains("join failed"));
    }
}
