/*
 * Walks through the lifebuoy in a real window: asking for it during a match, watching the
 * confirmations arrive, returning to the lobby and starting another match. The single test makes
 * no assertions of its own; it depends on its waits being met and leaves screenshots and console
 * lines to be read afterwards.
 */
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Desktop.Tests;

[Collection(WindowCollection.Name)]
public sealed class LifebuoyWindowTests(UiApp app)
{
    private void Need() => Skip.IfNot(app.Available, "the window tests need a display (scripts/test.sh starts Xvfb)");

    [SkippableFact]
    public async Task Explore()
    {
        Need();
        var person = new PersonAtTable(app, "online/lifebuoy-explore");
        await person.SitDown(VarianteGioco.BriscolaChiamata, "Richiedente");
        await app.WaitFor(() => person.Screen.SalvagenteButton.Interactable, "the lifebuoy");
        await app.Click("salvagente.button");
        await app.Screenshot(person.Test, "question");
        await app.Click("yesNo.conferma");
        await app.WaitFor(() => person.Screen.SalvagenteManager.conferma.Visible, "panel");
        await app.Screenshot(person.Test, "panel");
        // Taken once the panel is visible, so both printed durations count from there and not from
        // the click.
        var t0 = DateTime.UtcNow;
        // The player asking is one of five at the table, so four confirmations are those of all
        // the others.
        await app.WaitFor(() => person.Screen.SalvagenteManager.countConferme >= 4, "four");
        var t1 = DateTime.UtcNow;
        await app.Screenshot(person.Test, "four-accepted");
        await app.WaitScreen("Lobby");
        var t2 = DateTime.UtcNow;
        await app.Screenshot(person.Test, "lobby");
        Console.WriteLine($"four after {(t1 - t0).TotalSeconds}, lobby after {(t2 - t0).TotalSeconds}");
        // Gives the lobby four seconds, so that the next picture can be compared with the one
        // taken on arrival.
        await Task.Delay(4000);
        await app.Screenshot(person.Test, "lobby-later");
        await app.Click("salvagente.chiudi");
        await app.Screenshot(person.Test, "after-close");
        await app.Click("video.chiudi");
        // The start button appears when the table is ready again, which is given up to a minute.
        await app.WaitFor(() => app.FindNow("startButton") is { } b && UiApp.IsShown(b), "ready", TimeSpan.FromSeconds(60));
        await app.Click("startButton");
        await app.WaitScreen("Match");
        await app.WaitFor(() => person.Screen.SalvagenteButton.Interactable, "the lifebuoy 2");
        await app.Frames(30);
        // Prints the counter held by the button beside the text on screen, so that the two can be
        // compared.
        Console.WriteLine("count " + await app.OnUi(() => person.Screen.SalvagenteButton.countSalvagenti) + " text " + await app.Text("salvagente.count"));
        await app.Screenshot(person.Test, "next-match");
    }
}
