using System.Diagnostics;
using Microsoft.Xna.Framework.Input;
using Vorlenta.Game.Match;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Desktop.Tests;

/// <summary>
/// The lifebuoy in the window at a table of two people and three computer players: asked by the other person, the
/// window names him and counts the seconds; asked by the window's player, he waits while the others accept, and the
/// match ends at the fifth acceptance. The lifebuoys left stay as they are when the table comes back to its waiting
/// room. The other person is a headless program that answers only when the test says so.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class TableLifebuoyTests(UiApp app)
{
    private const string Test = "online/lifebuoy";
    private const string Password = "Salvagente";

    private MatchScreen Screen => app.Session.Program.Client.MatchScreen ?? throw new InvalidOperationException("no match screen");

    [SkippableFact]
    public async Task Asked_by_another_seat_or_by_this_one_the_lifebuoy_reads_right_and_ends_at_the_fifth_acceptance()
    {
        Skip.IfNot(app.Available, "the window tests need a display (scripts/test.sh starts Xvfb)");
        Environment.SetEnvironmentVariable("Vorlenta__Bots__PauseSeconds", PersonAtTable.PauseSeconds);
        await app.LoginAsNewPlayer("online-lifebuoy", "Ospite");
        var server = (await app.OnUi(() => app.Session.Embedded!)).Result.Address;
        await using var other = new OtherPlayer(server, "Padrone");
        await other.Until(() => other.Bot.SignedIn && other.Bot.Room.IsConnected, "the other player connected");
        other.Post(() =>
        {
            other.Lobby.Open();
            other.Context.BriscolaManager.Variante = VarianteGioco.BriscolaChiamata;
            other.Context.BriscolaManager.Modalita = ModalitaGioco.Starter;
            other.Lobby.SetActive(false, false, true, false);
            other.Lobby.tavoliMenu.OnClickTavoloPrivato();
            other.Lobby.tavoliMenu.inputPassword = Password;
            other.Lobby.tavoliMenu.OnClickCreaTavoloPrivatoButton();
        });
        await other.Until(() => other.Lobby.roomPanel, "the other player's table");

        await app.Click("buttonGioca");
        await app.WaitScreen("Lobby");
        await app.Click("variante." + VarianteGioco.BriscolaChiamata);
        await app.Click("modalita." + ModalitaGioco.Starter);
        await Join();
        // Someone else's table: Esc leaves it at once, nobody asks.
        await app.Key(Keys.Escape);
        await app.WaitScreen("MainMenu");
        await other.Until(() => other.Lobby.listPlayerInRoom.Count == 1, "the guest gone from the master's list");
        await app.Click("buttonGioca");
        await app.WaitScreen("Lobby");
        await app.Click("variante." + VarianteGioco.BriscolaChiamata);
        await app.Click("modalita." + ModalitaGioco.Starter);
        await Join();
        other.Post(() => other.Lobby.roomManager.OnClickComputer());
        await app.WaitFor(() => app.Session.Room.PlayerCount == 5, "three computer players", TimeSpan.FromSeconds(60));

        // The other person asks: this seat is asked by his name, with the seconds counted.
        await StartMatch(other);
        other.Post(() => other.Context.MatchScreen!.SalvagenteButton.OnClickSalvagente()!.OnClickConferma());
        await app.WaitFor(() => Screen.SalvagenteManager.conferma.Visible, "the question from the other seat");
        Assert.Equal("Padrone", await app.Text("confermaSalvagente.nome"));
        Assert.Matches(@"^(20|19|18) s$", await app.Text("confermaSalvagente.tempoSecondi"));
        Assert.StartsWith("se non rispondi entro ", await app.Text("confermaSalvagente.info"));
        Assert.Equal("2", await app.Text("salvagente.count"));
        await app.Screenshot(Test, "asked-by-another-seat");
        await app.Click("confermaSalvagente.accetto");
        await app.WaitScreen("Lobby");
        await BackToTheWaitingRoom(other);

        // This seat asks: it has accepted by asking, and waits for the others with the seconds counted.
        await StartMatch(other);
        await app.Click("salvagente.button");
        await app.Click("yesNo.conferma");
        await app.WaitFor(() => Screen.SalvagenteManager.countConferme == 4, "the computer players' acceptances");
        Assert.False(await app.Shown("confermaSalvagente"));
        Assert.Equal("Hai chiesto di annullare la partita", await app.Text("attesaSalvagente.testo"));
        Assert.Equal("In attesa degli altri giocatori: 4 su 5 hanno accettato", await app.Text("attesaSalvagente.accettazioni"));
        Assert.EndsWith(" s", await app.Text("attesaSalvagente.tempoSecondi"));
        Assert.True(await app.Shown("attesaSalvagente.ritira"));
        Assert.Equal("1", await app.Text("salvagente.count"));
        await app.Screenshot(Test, "requester-waits");
        // The fifth acceptance ends it at once.
        var accepted = Stopwatch.StartNew();
        other.Post(() => other.Context.MatchScreen!.SalvagenteManager.conferma.OnClickAccetto());
        await app.WaitScreen("Lobby");
        Console.WriteLine($"waiting room {accepted.Elapsed.TotalSeconds:0.00} s after the fifth acceptance");
        Assert.True(accepted.Elapsed < TimeSpan.FromSeconds(5), $"{accepted.Elapsed} after the fifth acceptance");
        await BackToTheWaitingRoom(other);

        // Back at the same table, the lifebuoy used is not given back.
        await StartMatch(other);
        Assert.Equal(1, await app.OnUi(() => Screen.SalvagenteButton.countSalvagenti));
        Assert.Equal("1", await app.Text("salvagente.count"));
        await app.Screenshot(Test, "next-match-lifebuoys-left");
    }

    private async Task Join()
    {
        await app.WaitFor(() => app.FindNow("tavolo.0.entra") is not null, "the other player's table in the list");
        await app.Click("tavolo.0.entra");
        await app.WaitFor(() => app.FindNow("inputPanel") is { } p && UiApp.IsShown(p), "the password panel");
        await app.Click("inputPassword");
        await app.Type(Password);
        await app.Click("EntraButton");
        await app.WaitFor(() => app.FindNow("roomPanel") is { } r && UiApp.IsShown(r) && app.FindNow("posto.1.nome") is not null, "the waiting room");
    }

    /// <summary>This seat ready by Enter, the master's start once all are: the match and its lifebuoys on both programs.</summary>
    private async Task StartMatch(OtherPlayer other)
    {
        await app.WaitFor(() => app.FindNow("startButton") is { } b && UiApp.IsShown(b), "the ready button", TimeSpan.FromSeconds(60));
        await app.Key(Keys.Enter);
        await other.Until(() => other.Lobby.roomManager.startButtonVisible, "everyone ready at the master's");
        other.Post(() => other.Lobby.roomManager.OnCLickStart());
        await app.WaitScreen("Match");
        await app.WaitFor(() => Screen.SalvagenteButton.Interactable, "this seat's lifebuoy", TimeSpan.FromSeconds(60));
        await other.Until(() => other.Context.MatchScreen?.SalvagenteButton.Interactable == true, "the other seat's lifebuoy");
    }

    /// <summary>The bail counted back and the video after it closed; the other program back in its waiting room.</summary>
    private async Task BackToTheWaitingRoom(OtherPlayer other)
    {
        await app.WaitFor(() => app.FindNow("salvagente.chiudi") is { } b && UiApp.IsShown(b), "the bail counted back");
        Assert.Equal("+45", await app.Text("salvagente.cauzione"));
        await app.Click("salvagente.chiudi");
        await app.Click("video.chiudi");
        await other.Until(() => other.Context.MatchScreen is null, "the other program out of the match");
        other.Post(() => other.Lobby.SetActive(false, false, false, true));
    }
}
