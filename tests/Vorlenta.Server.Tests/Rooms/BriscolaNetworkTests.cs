/*
 * Drives BriscolaNetwork, the game's connection controller, against a running room service with
 * two clients per test. Player builds each client with its own context, scheduler and controller;
 * sound, advertising and back end are test doubles, so only the room traffic is real. The tests
 * act through the client or the controller and then wait with Until, since the service's messages
 * arrive later and in no fixed order between clients.
 */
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
    /// xUnit creates a new instance of the class for each test, so each one starts and disposes its
    /// own server.
    /// </summary>
    public async Task InitializeAsync() => _server = await RoomTestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private async Task<(RoomTestClient Client, ClientContext Context, BriscolaNetwork Network)> Player(string nick)
    {
        var client = await _server.ClientAsync(nick);
        var clock = new SystemClock();
        var scheduler = new Scheduler(clock);
        var context = new ClientContext(new ClientServices(client.Client, clock, scheduler, new TestRandom(1), new CountingSound(),
            new CountingAdvertising(), client.Log, new FakeBackEnd(scheduler)));
        context.PlayerData.DisplayName = nick;
        context.OpenScreen(ClientContext.SchermataLobby);
        // The waiting room is attached here because the tests read its rows and visibility through
        // network.Salotto.
        var network = new BriscolaNetwork(context, client.Client) { Salotto = new RoomManager(context, client.Client) };
        return (client, context, network);
    }

    [Fact]
    public async Task The_lobby_list_the_waiting_room_and_a_new_masters_table_name()
    {
        var (host, _, hostNetwork) = await Player("Primo");
        var (guest, guestContext, guestNetwork) = await Player("Secondo");
        // Variant and mode are chosen before the guest opens the table list and connects.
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
        await _server.Until(() => guestNetwork.cachedRoomList.Count == 1 && hostNetwork.Salotto!.Visible);
        // The host set P to "segreto", yet the lobby list shows only "*". The join below still has
        // to send the real password.
        var room = guestNetwork.cachedRoomList.Values.Single();
        Assert.Equal("*", room.Properties["P"].Text);

        guest.Client.JoinRoom(room.Name, "segreto", new Dictionary<string, object> { ["AV"] = "A-Avatar", ["PFID"] = guest.PlayerId });
        await _server.Until(() => guestNetwork.Salotto!.Righe.Count == 2 && hostNetwork.Salotto!.Righe.Count == 2);
        // Entering a room empties the cached lobby list, so the room has to be read from it before
        // joining.
        Assert.Empty(guestNetwork.cachedRoomList);
        Assert.Equal(["Primo", "Secondo"], hostNetwork.Salotto!.Righe.Select(r => r.DisplayName));
        // Only the master gets a kick button, and on the other player's row: the host sees it
        // beside the guest, the guest does not see it beside the host.
        Assert.True(hostNetwork.Salotto.Righe[1].kickButtonVisible);
        Assert.False(guestNetwork.Salotto!.Righe[0].kickButtonVisible);
        await _server.Until(() => Equals(guest.Client.RoomProperties.GetValueOrDefault("G1"), "Secondo"));

        // The master leaves: the new one names the table after itself, and the password stays the service's.
        host.Client.LeaveRoom();
        await _server.Until(() => Equals(guest.Client.RoomProperties["N"], "Secondo"));
        Assert.Equal("*", guest.Client.RoomProperties["P"]);
        Assert.Single(guestNetwork.Salotto.Righe);
    }

    [Fact]
    public async Task A_dropped_connection_offers_the_reconnect_panel_which_rejoins_the_table()
    {
        var (host, _, _) = await Player("Tavolo");
        var (player, _, network) = await Player("Caduto");
        // PlayerTtlMs keeps a dropped player's place for ten seconds. The rejoin below has to fall
        // within that time to get the same actor number back.
        host.Client.CreateRoom(new RoomCreateOptions { PlayerTtlMs = 10000 }, new Dictionary<string, object>());
        await _server.Until(() => host.Client.CurrentRoom is not null);
        player.Client.JoinRoom(host.Client.CurrentRoom!, "", new Dictionary<string, object>());
        await _server.Until(() => player.Client.CurrentRoom is not null);
        // Noted before the drop, to tell a return to the old place from a fresh join under a new
        // number.
        var actor = player.Client.LocalActorNumber;

        player.Client.Disconnect();
        await _server.Until(() => network.Riconnessione is { Visible: true });
        network.Riconnessione!.OnClickRiconnessione();
        Assert.False(network.Riconnessione.Visible);
        // The test passes no room name to the panel, so the controller itself has to remember
        // which table was lost.
        await _server.Until(() => player.Client.CurrentRoom == host.Client.CurrentRoom);
        Assert.Equal(actor, player.Client.LocalActorNumber);
        // Matches the game's log text letter for letter, spelling included, so rewording that
        // message breaks this test.
        Assert.Contains(player.Log.Lines, l => l.Contains("Mi riconneto e riento"));
    }
}
