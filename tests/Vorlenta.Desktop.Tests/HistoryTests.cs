using Microsoft.Xna.Framework.Input;
using Vorlenta.Desktop.Screens.Partite;
using Vorlenta.Game.History;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Desktop.Tests;

/// <summary>
/// "Le mie partite" after two practice matches: the list, and one match replayed from the keyboard from its deal
/// through the auction and the tricks to its payout table, with the deal checked on this machine.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class HistoryTests(UiApp app)
{
    private const string Test = "history";

    [SkippableFact]
    public async Task Two_practice_matches_list_newest_first_and_replay_step_by_step_from_the_keyboard()
    {
        Skip.IfNot(app.Available, "the window tests need a display (scripts/test.sh starts Xvfb)");
        var person = new PersonAtTable(app, "history-matches");
        await person.SitDown(VarianteGioco.BriscolaChiamata, "Storico");
        // The person passes: a computer player calls, and the person sees the whole auction in the replay.
        Task Pass(string state) => state == "asta" ? app.Click("buttonPassa") : Task.CompletedTask;
        await person.PlayToTheEnd(Pass);
        await app.Click("buttonContinua");
        await app.WaitFor(() => person.Screen.FinePartita.Visible == false && person.Screen.Mazzo.carte.Any(c => c.Visible), "the second deal", TimeSpan.FromSeconds(60));
        await person.PlayToTheEnd(Pass);
        await person.Leave();

        await app.Click("buttonPartite");
        await app.WaitScreen("Partite");
        var view = await app.OnUi(() => (PartiteView)app.Session.Screens.View!);
        await app.WaitFor(() => view.Controller.Righe.Count == 2, "both matches in the list", TimeSpan.FromSeconds(30));
        Assert.All(await app.OnUi(() => view.Controller.Righe.ToList()), r => Assert.True(r.Replay));
        Assert.Equal("Rivedi ›", await app.OnUi(() => view.Controller.Righe[0].Replay ? "Rivedi ›" : ""));
        Assert.False(await app.Shown("partite.vuota"));
        await app.Screenshot(Test, "list-after-two-matches");

        // Enter opens the newest match: the table as it was dealt, every hand face up.
        await app.Key(Keys.Enter);
        await app.WaitFor(() => view.Controller.Replay is not null, "the replay", TimeSpan.FromSeconds(20));
        var player = await app.OnUi(() => view.Controller.Replay!);
        Assert.True(player.Replay.DealVerified, player.Replay.Problem);
        Assert.Equal(ReplayStepKind.Deal, await app.OnUi(() => player.Current.Kind));
        Assert.Equal("Mazzo verificato", await app.Text("replay.verifica"));
        await app.Frames(10);
        await app.Screenshot(Test, "replay-deal");

        // → steps through the auction.
        while (await app.OnUi(() => player.Current.Bids.Count(b => b.Length > 0) < 3 && player.Current.Kind is ReplayStepKind.Deal or ReplayStepKind.Bid or ReplayStepKind.Pass))
            await Press(Keys.Right);
        await Task.Delay(600);
        await app.Screenshot(Test, "replay-mid-auction");

        // 3 jumps to the third trick's first card; four steps more lay its five cards.
        await Press(Keys.D3);
        Assert.Equal(3, await app.OnUi(() => player.Trick));
        for (var i = 0; i < 4; i++)
            await Press(Keys.Right);
        Assert.Equal(5, await app.OnUi(() => player.Current.Trick.Count));
        await Task.Delay(600);
        await app.Screenshot(Test, "replay-trick");

        // 8, the last trick, to its take.
        await Press(Keys.D8);
        for (var i = 0; i < 5; i++)
            await Press(Keys.Right);
        Assert.Equal(ReplayStepKind.Take, await app.OnUi(() => player.Current.Kind));
        await Task.Delay(600);
        await app.Screenshot(Test, "replay-last-trick");

        // End: the payout table, the multipliers explained, the coins the list showed.
        await Press(Keys.End);
        Assert.True(await app.Shown("replay.esito.pannello"));
        Assert.StartsWith("Mazzo verificato", await app.Text("replay.esito.verifica"));
        var mine = await app.OnUi(() => player.Replay.Payout[player.MySeat]);
        var listed = await app.OnUi(() => view.Controller.Righe[0]);
        Assert.Equal(listed.Gettoni, mine.Gettoni == 0 ? "0" : (mine.Vinto ? "+" : "−") + mine.Gettoni);
        Assert.Contains("= ×" + mine.Moltiplicatore, mine.Spiegazione);
        await app.Screenshot(Test, "replay-payout");

        // ← leaves the end; Home goes back to the deal; Enter plays and pauses; ↑ is faster.
        await Press(Keys.Left);
        Assert.False(await app.Shown("replay.esito.pannello"));
        await Press(Keys.Home);
        Assert.Equal(0, await app.OnUi(() => player.Step));
        await Press(Keys.Up);
        Assert.Equal("2×", await app.OnUi(() => player.SpeedText));
        await app.Key(Keys.Enter);
        await app.WaitFor(() => player.Step >= 2, "the replay playing on", TimeSpan.FromSeconds(10));
        await app.Key(Keys.Enter);
        Assert.False(await app.OnUi(() => player.Playing));

        // Esc: back to the list, then to the main menu.
        await app.Key(Keys.Escape);
        Assert.True(await app.Shown("partite.lista"));
        await app.Key(Keys.Escape);
        await app.WaitScreen("MainMenu");
    }

    private async Task Press(Keys key)
    {
        await app.HoldKeys(key);
        await app.HoldKeys();
    }
}
