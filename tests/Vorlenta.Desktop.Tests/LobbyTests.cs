using Myra.Graphics2D.UI;
using Vorlenta.Bots;
using Vorlenta.Game.Lobby;

namespace Vorlenta.Desktop.Tests;

/// <summary>From the main menu to a table: variants, stake levels, the tables list, private tables, the waiting room.</summary>
[Collection(WindowCollection.Name)]
public sealed class LobbyTests(UiApp app)
{
    private const string Folder = "lobby";

    private void Need() => Skip.IfNot(app.Available, "the window tests need a display (scripts/test.sh starts Xvfb)");

    private async Task ToTables(string variante, string modalita, string? step = null)
    {
        await app.Click("buttonGioca");
        await app.WaitScreen("Lobby");
        await app.WaitFor(() => app.Session.Room.IsConnected, "the room service");
        if (step is not null)
            await app.Screenshot(Folder, step + "-variants");
        await app.Click("variante." + variante);
        await app.WaitFor(() => UiApp.IsShown(app.FindNow("modalitaPanel")!), "the stake levels");
        if (step is not null)
            await app.Screenshot(Folder, step + "-levels");
        await app.Click("modalita." + modalita);
        await app.WaitFor(() => UiApp.IsShown(app.FindNow("tavoliPanel")!), "the tables list");
    }

    [SkippableFact]
    public async Task A_practice_table_fills_with_computer_players_and_the_countdown_opens_the_match()
    {
        Need();
        await app.LoginAsNewPlayer(Folder, "Solitario");
        await ToTables("BriscolaChiamata", "Starter", "01");
        Assert.Equal("Briscola Chiamata", await app.Text("lobby.variante.testo"));
        Assert.Equal("Starter", await app.Text("lobby.modalita.testo"));
        await app.Screenshot(Folder, "01-tables-empty");

        await app.Click("buttonAllenamento");
        await app.WaitFor(() => UiApp.IsShown(app.FindNow("roomPanel")!), "the waiting room");
        await app.WaitFor(() => app.Session.Room.PlayerCount == 5, "four computer players", TimeSpan.FromSeconds(60));
        await app.WaitFor(() => app.FindNow("startButton") is { } b && UiApp.IsShown(b), "every computer player ready", TimeSpan.FromSeconds(60));
        var names = await app.OnUi(() => app.Session.Room.Players.Select(p => p.NickName).ToList());
        Assert.Equal("Solitario", names[0]);
        Assert.All(names.Skip(1), n => Assert.EndsWith(ComputerPlayers.Marca, n));
        Assert.Equal(4, names.Skip(1).Distinct().Count());
        Assert.Equal("Padrone del tavolo", await app.Text("posto.0.stato"));
        Assert.Equal("Pronto", await app.Text("posto.1.stato"));
        Assert.False(await app.Shown("computerButton"));
        await app.Screenshot(Folder, "01-waiting-room-full");

        await app.Click("startButton");
        await app.WaitFor(() => app.FindNow("countDownPanel") is { } p && UiApp.IsShown(p), "the countdown");
        await app.Screenshot(Folder, "01-countdown");
        await app.WaitScreen("Match");
        await app.Screenshot(Folder, "01-match");
    }
}
