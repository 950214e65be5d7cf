using Microsoft.Xna.Framework.Input;
using Myra.Graphics2D.UI;
using Vorlenta.Bots;
using Vorlenta.Game.Ui;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Desktop.Tests;

/// <summary>
/// A person's program stops in the middle of a match without leaving the table and starts again: the main menu
/// offers the seat back, and the person finishes the match from where it stood. The server is the test's own, so
/// it outlives the program as a real one does.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class RejoinTests(UiApp app) : IAsyncLifetime
{
    private const string Test = "rejoin";

    private OwnServer? _server;

    public async Task InitializeAsync()
    {
        if (!app.Available)
            return;
        Environment.SetEnvironmentVariable("Vorlenta__Bots__PauseSeconds", PersonAtTable.PauseSeconds);
        _server = await OwnServer.StartAsync("rejoin", new());
    }

    public async Task DisposeAsync()
    {
        if (_server is not null)
            await _server.StopAfter(app);
    }

    [SkippableFact]
    public async Task A_program_stopped_mid_match_and_started_again_takes_its_seat_back_and_finishes_the_match()
    {
        Skip.IfNot(app.Available, "the window tests need a display (scripts/test.sh starts Xvfb)");
        var person = new PersonAtTable(app, Test);
        await person.SitDown(VarianteGioco.BriscolaChiamata, "Ritorno", _server!.Address);

        // Two cards played of the eight: the match is well under way when the program stops.
        await app.WaitFor(() => !person.Screen.DealerManager.Distribuendo && person.Screen.ListPlayer.localPlayer.MyCards.Count == 8, "the whole hand");
        while (await app.OnUi(() => person.Screen.ListPlayer.localPlayer.MyCards.Count) > 6)
        {
            switch (await app.OnUi(person.Describe))
            {
                case "asta":
                    await person.Bid(-1);
                    break;
                case "gioca":
                    await person.PlayCard();
                    break;
                case "prendi":
                    await app.Click("buttonPrendi");
                    break;
                default:
                    await Task.Delay(30);
                    break;
            }
        }
        var (actor, hand, taken) = await app.OnUi(() => (app.Session.Room.LocalActorNumber,
            person.Screen.ListPlayer.localPlayer.MyCards.Select(c => c.indexCard).Order().ToList(),
            person.Screen.Mano.NumeroMano));
        await app.Screenshot(Test, "before-the-stop");

        // The program's session ends without leaving the table, its connection closing as a crash's would, and
        // the program starts again on the same folders.
        await app.Restart();
        await app.WaitScreen("Login");
        await app.Click("buttonEntra");
        await app.WaitScreen("MainMenu");
        await app.WaitFor(() => FindShown("buttonTornaAlTavolo"), "the main menu to offer the kept seat");
        Assert.Equal(MainMenuMagaer.TestoTornaAlTavolo, await app.Read("buttonTornaAlTavolo", w => ((Label)((Button)w).Content).Text));
        Assert.Equal("Torna al tavolo", MainMenuMagaer.TestoTornaAlTavolo);
        await app.Screenshot(Test, "main-menu-offers-the-seat");

        // Enter takes the offer.
        await app.Key(Keys.Enter);
        await app.WaitScreen("Match");
        await app.WaitFor(() => person.Screen.ListPlayer.Players.Count == 5 && !person.Screen.DealerManager.Distribuendo
            && person.Screen.ListPlayer.localPlayer.MyCards.Count == hand.Count, "the seat's own hand back");
        await app.Frames(30);
        Assert.Equal(actor, await app.OnUi(() => app.Session.Room.LocalActorNumber));
        Assert.Equal(hand, await app.OnUi(() => person.Screen.ListPlayer.localPlayer.MyCards.Select(c => c.indexCard).Order().ToList()));
        Assert.True(await app.OnUi(() => person.Screen.Mano.NumeroMano >= taken), "the tricks taken before the stop are gone");
        await app.Screenshot(Test, "back-at-the-seat");

        await person.PlayToTheEnd(state => state == "asta" ? person.Bid(-1) : Task.CompletedTask);
        await person.CheckBalance();
        await person.Leave();
    }

    private bool FindShown(string id) => app.FindNow(id) is { } w && UiApp.IsShown(w);
}
