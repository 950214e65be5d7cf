/*
 * Plays the way from the main menu to a table against a running server, clicking widgets by name
 * and reading their texts back. LobbyTests covers a practice table filled by computer players, and
 * a private table opened by a second program, OtherPlayer, whose lobby is driven directly while
 * this window joins as a guest. NewerServerTests starts a server of its own with another game
 * version and checks what the lobby says. Server and window work asynchronously, so each step
 * waits for its visible result before the next click.
 */
using Vorlenta.Bots;
using Vorlenta.Game;
using Vorlenta.Game.Lobby;
using Vorlenta.Game.Net;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Desktop.Tests;

/// <summary>From the main menu to a table: variants, stake levels, the tables list, private tables, the waiting room.</summary>
[Collection(WindowCollection.Name)]
public sealed class LobbyTests(UiApp app)
{
    private const string Folder = "lobby";

    private void Need() => Skip.IfNot(app.Available, "the window tests need a display (scripts/test.sh starts Xvfb)");

    /// <summary>
    /// Goes from the main menu to the tables list of one variant and level, waiting for each panel
    /// before clicking in it. With a step name it also takes pictures of the two panels on the way;
    /// with null it takes none.
    /// </summary>
    private async Task ToTables(string variante, string modalita, string? step = null)
    {
        await app.Click("buttonGioca");
        await app.WaitScreen("Lobby");
        // The lobby screen opens before the room service is necessarily connected, and the tables
        // depend on that connection.
        await app.WaitFor(() => app.Session.Room.IsConnected, "the room service");
        if (step is not null)
            await app.Screenshot(Folder, step + "-variants");
        await app.Click("variante." + variante);
        await app.WaitFor(() => app.FindNow("modalitaPanel") is { } w && UiApp.IsShown(w), "the stake levels");
        if (step is not null)
            await app.Screenshot(Folder, step + "-levels");
        await app.Click("modalita." + modalita);
        await app.WaitFor(() => app.FindNow("tavoliPanel") is { } w && UiApp.IsShown(w), "the tables list");
    }

    [SkippableFact]
    public async Task A_practice_table_fills_with_computer_players_and_the_countdown_opens_the_match()
    {
        Need();
        await app.LoginAsNewPlayer("lobby-practice", "Solitario");
        await ToTables("BriscolaChiamata", "Starter", "01");
        Assert.Equal("Briscola Chiamata", await app.Text("lobby.variante.testo"));
        Assert.Equal("Starter", await app.Text("lobby.modalita.testo"));
        await app.Screenshot(Folder, "01-tables-empty");

        await app.Click("buttonAllenamento");
        await app.WaitFor(() => app.FindNow("roomPanel") is { } w && UiApp.IsShown(w), "the waiting room");
        await app.WaitFor(() => app.Session.Room.PlayerCount == 5, "four computer players", TimeSpan.FromSeconds(60));
        // A full table is not enough: the start button shows only once the computer players are
        // ready, so it has its own wait.
        await app.WaitFor(() => app.FindNow("startButton") is { } b && UiApp.IsShown(b), "every computer player ready", TimeSpan.FromSeconds(60));
        var names = await app.OnUi(() => app.Session.Room.Players.Select(p => p.NickName).ToList());
        // The creator of the table holds the first seat; the other four names must carry the
        // computer players' mark and differ from one another.
        Assert.Equal("Solitario", names[0]);
        Assert.All(names.Skip(1), n => Assert.EndsWith(ComputerPlayerNames.Marca, n));
        Assert.Equal(4, names.Skip(1).Distinct().Count());
        Assert.Equal("Padrone del tavolo", await app.Text("posto.0.stato"));
        Assert.Equal("Pronto", await app.Text("posto.1.stato"));
        // With five players seated there is no place left for another computer player, so its
        // button is hidden.
        Assert.False(await app.Shown("computerButton"));
        await app.Screenshot(Folder, "01-waiting-room-full");

        await app.Click("startButton");
        await app.WaitFor(() => app.FindNow("countDownPanel") is { } p && UiApp.IsShown(p), "the countdown");
        await app.Screenshot(Folder, "01-countdown");
        await app.WaitScreen("Match");
        await app.Screenshot(Folder, "01-match");
    }

    [SkippableFact]
    public async Task Another_players_private_table_is_listed_refuses_a_wrong_password_and_seats_the_right_one()
    {
        Need();
        await app.LoginAsNewPlayer("lobby-guest", "Ospite");
        // The second program must join the very server this window runs on, or its table would
        // never appear in the list.
        var server = (await app.OnUi(() => app.Session.Embedded!)).Result.Address;

        // A player with 1.000 coins cannot sit at the 1.500 bail of the highest level.
        await app.Click("buttonGioca");
        await app.WaitScreen("Lobby");
        await app.Click("variante.BriscolaChiamata");
        await app.Click("modalita.Pro");
        await app.WaitFor(() => app.FindNow("messaggio.testo") is { } m && UiApp.IsShown(m), "the coin message");
        Assert.Equal("Gettoni insufficienti", await app.Text("messaggio.testo"));
        // The refusal leaves the player on the stake levels, which is why Medium can be clicked
        // further down without going back.
        Assert.True(await app.Shown("modalitaPanel"));
        await app.Screenshot(Folder, "02-not-enough-coins");
        await app.WaitFor(() => app.FindNow("messaggio.testo") is null, "the message to go after a second");

        // Another program on the same server opens a private table through its own lobby.
        await using var other = new OtherPlayer(server, "Padrone");
        // Disposed at the end of the test, also when an assertion fails, so the other player does
        // not stay connected.
        await other.Until(() => other.Bot.SignedIn && other.Bot.Room.IsConnected, "the other player connected");
        // The other lobby is worked without a window: variant and level are set directly, the
        // tables panel is made active, and the private table is created with its password as the
        // buttons would do it. Post hands this over to the other player's own loop, so the result
        // has to be awaited afterwards.
        other.Post(() =>
        {
            other.Lobby.Open();
            other.Context.BriscolaManager.Variante = VarianteGioco.BriscolaChiamata;
            other.Context.BriscolaManager.Modalita = ModalitaGioco.Medium;
            other.Lobby.SetActive(false, false, true, false);
            other.Lobby.tavoliMenu.OnClickTavoloPrivato();
            other.Lobby.tavoliMenu.inputPassword = "Segreto";
            other.Lobby.tavoliMenu.OnClickCreaTavoloPrivatoButton();
        });
        await other.Until(() => other.Lobby.roomPanel, "the other player's waiting room");

        await app.Click("modalita.Medium");
        // The list is filled from the server, so the row appears some time after the panel does.
        await app.WaitFor(() => app.FindNow("tavolo.0.nome") is not null, "the other player's table in the list");
        Assert.Equal("Padrone", await app.Text("tavolo.0.nome"));
        // Only the master is seated: one of five places.
        Assert.Equal("1/5", await app.Text("tavolo.0.giocatori"));
        Assert.Equal("81", await app.Text("tavolo.0.chiamataMinima"));
        Assert.NotNull(await app.OnUi(() => app.FindNow("tavolo.0.lucchetto")));
        await app.Screenshot(Folder, "02-private-table-listed");
        // Steps back one panel at a time to read the counters, first per level and then per
        // variant. The private table counts as open in Medium, and its master as the one player in
        // the variant.
        await app.Click("tavoli.indietro");
        Assert.Equal("Tavoli aperti 1/1", await app.Text("modalita.Medium.open"));
        Assert.Equal("Tavoli aperti 0/0", await app.Text("modalita.Starter.open"));
        await app.Click("modalita.indietro");
        Assert.Equal("1 giocatore al tavolo", await app.Text("variante.BriscolaChiamata.online"));
        await app.Screenshot(Folder, "02-counters");
        // Returns to the Medium list, which the two steps back had left.
        await app.Click("variante.BriscolaChiamata");
        await app.Click("modalita.Medium");

        await app.Click("tavolo.0.info");
        await app.WaitFor(() => app.FindNow("infoTavolo") is not null, "the table's information");
        Assert.Equal("Padrone", await app.Text("infoTavolo.0.nome"));
        // The information has a row for each seated player, so with the master alone there is no
        // second one.
        Assert.False(await app.Shown("infoTavolo.1"));
        await app.Screenshot(Folder, "02-table-information");
        await app.Click("infoTavolo.chiudi");

        // Letter case counts: the service refuses, and the player hears why.
        await app.Click("tavolo.0.entra");
        await app.WaitFor(() => app.FindNow("inputPanel") is { } p && UiApp.IsShown(p), "the password panel");
        await app.Click("inputPassword");
        // Differs from the real password "Segreto" only in its first letter.
        await app.Type("segreto");
        await app.Click("EntraButton");
        await app.WaitFor(() => app.FindNow("messaggio.testo") is { } m && UiApp.IsShown(m), "the wrong password message");
        Assert.Equal("Password errata", await app.Text("messaggio.testo"));
        Assert.True(await app.Shown("tavoliPanel"));
        // The refusal must leave the player without a table, not merely show a message.
        Assert.Null(await app.OnUi(() => app.Session.Room.CurrentRoom));
        await app.Screenshot(Folder, "02-wrong-password");

        // The message has to go first, as it would otherwise still be over the list when the row
        // is clicked.
        await app.WaitFor(() => app.FindNow("tavolo.0.entra") is not null && app.FindNow("messaggio.testo") is null, "the list again");
        await app.Click("tavolo.0.entra");
        await app.WaitFor(() => app.FindNow("inputPanel") is { } p && UiApp.IsShown(p), "the password panel");
        await app.Click("inputPassword");
        await app.Type("Segreto");
        await app.Click("EntraButton");
        // The panel can be up before the seats are filled in, so the guest's own name is awaited
        // too.
        await app.WaitFor(() => app.FindNow("roomPanel") is { } r && UiApp.IsShown(r) && app.FindNow("posto.1.nome") is not null, "the waiting room");
        Assert.Equal("Padrone", await app.Text("posto.0.nome"));
        Assert.Equal("Ospite", await app.Text("posto.1.nome"));
        Assert.Equal("Non ancora pronto", await app.Text("posto.1.stato"));
        // Both programs must agree on the table: the guest is checked here from the master's side,
        // and again below for the ready flag.
        await other.Until(() => other.Lobby.listPlayerInRoom.Count == 2, "the other player sees the guest");
        // For a guest this same button declares him ready; for the master it starts the match.
        await app.Click("startButton");
        await other.Until(() => other.Lobby.listPlayerInRoom.Count == 2 && other.Lobby.listPlayerInRoom[1].Pronto, "the guest ready at the master's");
        // The label is read inside the condition because the flag travels through the server and
        // may reach the guest's screen later than the click.
        await app.WaitFor(() => ((Myra.Graphics2D.UI.Label)app.FindNow("posto.1.stato")!).Text == "Pronto", "the guest's own ready flag");
        await app.Screenshot(Folder, "02-waiting-room-guest-ready");

        // A dropped connection offers the reconnect panel, which takes the player back to the same seat.
        var room = await app.OnUi(() => app.Session.Room.CurrentRoom);
        // The actor number identifies the seat. Finding the same number after the reconnection
        // shows that the player was taken back and not seated as a newcomer.
        var actor = await app.OnUi(() => app.Session.Room.LocalActorNumber);
        await app.OnUi(() => app.Session.Room.Disconnect());
        await app.WaitFor(() => app.FindNow("riconnessione") is { } w && UiApp.IsShown(w), "the reconnect panel");
        await app.Screenshot(Folder, "02-reconnect-panel");
        await app.Click("riconnessione.button");
        await app.WaitFor(() => app.Session.Room.CurrentRoom == room, "the rejoined table");
        Assert.Equal(actor, await app.OnUi(() => app.Session.Room.LocalActorNumber));
        await app.WaitFor(() => app.FindNow("riconnessione") is null, "the panel gone");
        Assert.True(await app.Shown("roomPanel"));
    }
}

/// <summary>A server that has moved on to a newer game version than this build's.</summary>
[Collection(WindowCollection.Name)]
public sealed class NewerServerTests(UiApp app) : IAsyncLifetime
{
    /// <summary>
    /// Stays null when there is no display, and then there is nothing to stop.
    /// </summary>
    private OwnServer? _server;

    public async Task InitializeAsync()
    {
        // The setting puts VRLT03 at the head of the game versions the server accepts. The test
        // needs this build to announce a different one, so that the room service turns it away.
        if (app.Available)
            _server = await OwnServer.StartAsync("newer-server", new() { ["Vorlenta:Rooms:GameVersions:0"] = "VRLT03" });
    }

    public async Task DisposeAsync()
    {
        // xUnit calls this for a skipped test too, hence the check. The app is passed along
        // because its program was signed in to this server.
        if (_server is not null)
            await _server.StopAfter(app);
    }

    [SkippableFact]
    public async Task The_lobby_tells_the_player_a_new_version_is_available_instead_of_offering_a_reconnection()
    {
        Skip.IfNot(app.Available, "the window tests need a display (scripts/test.sh starts Xvfb)");
        // Signing in still works on the newer server; the version matters only when the lobby
        // connects to the room service.
        await app.LoginAsNewPlayer("lobby-newer-server", "Arretrato", server: _server!.Address);
        await app.Click("buttonGioca");
        await app.WaitScreen("Lobby");
        await app.WaitFor(() => app.FindNow("messaggio.testo") is { } m && UiApp.IsShown(m), "the new-version message");
        Assert.Equal(BriscolaNetwork.MessaggioNuovaVersione, await app.Text("messaggio.testo"));
        // A reconnection would be refused for the same reason, so the panel must not be offered.
        Assert.False(await app.Shown("riconnessione"));
        Assert.False(app.Session.Room.IsConnected);
        await app.Screenshot("lobby", "newer-server");
    }
}
