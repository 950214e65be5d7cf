using Microsoft.Xna.Framework.Input;
using Vorlenta.Game.Match;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Desktop.Tests;

/// <summary>
/// Leaving a table in the window at a practice table: from the waiting room the master is asked first, Enter starts
/// the match, the match screen shows the bail held, and leaving the match says what it costs and then what it cost,
/// which is what the back end takes.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class LeavingTests(UiApp app)
{
    private const string Test = "online/leaving";

    /// <summary>The back end settles a leaver, who claims nothing, soon after the match instead of two minutes later.</summary>
    private static readonly Dictionary<string, string> QuickSettlement = new()
    {
        ["Vorlenta__Matches__SettleUnreportedAfterSeconds"] = "1",
        ["Vorlenta__Matches__SettleCheckSeconds"] = "1",
    };

    [SkippableFact]
    public async Task The_master_is_asked_before_leaving_the_waiting_room_and_leaving_the_match_says_what_it_costs()
    {
        Skip.IfNot(app.Available, "the window tests need a display (scripts/test.sh starts Xvfb)");
        var person = new PersonAtTable(app, Test);
        foreach (var (key, value) in QuickSettlement)
            Environment.SetEnvironmentVariable(key, value);
        try
        {
            await person.SitDown(VarianteGioco.BriscolaChiamata, "Uscente", start: async () =>
            {
                // The master's Esc asks first; cancelled, he is still at his table.
                await app.Key(Keys.Escape);
                await app.WaitFor(() => app.FindNow("yesNo") is { } q && UiApp.IsShown(q), "the master's question");
                Assert.Equal("Lascia il tavolo", await app.Text("yesNo.titolo"));
                Assert.Equal("Sei il padrone del tavolo:\nvuoi davvero lasciarlo?", await app.Text("yesNo.body"));
                await app.Screenshot(Test, "waiting-room-master-asked");
                await app.Click("yesNo.annulla");
                Assert.NotNull(await app.OnUi(() => app.Session.Room.CurrentRoom));
                Assert.True(await app.Shown("roomPanel"));
                // Enter presses the waiting room's start.
                await app.Key(Keys.Enter);
                await app.WaitFor(() => app.FindNow("countDownPanel") is { } p && UiApp.IsShown(p), "the countdown");
            });
        }
        finally
        {
            foreach (var key in QuickSettlement.Keys)
                Environment.SetEnvironmentVariable(key, null);
        }

        // The bail held, counted up as it is paid.
        await app.WaitFor(() => person.Screen.Context.Cauzione.cauzione == 45 && !person.Screen.DealerManager.Distribuendo, "the bail paid");
        Assert.Equal("Cauzione 45", await app.Text("cauzioneText"));
        Assert.True(await app.Shown("cauzione"));
        await app.Screenshot(Test, "match-bail-shown");

        // Leaving now costs what the four others win by the abandonment and the fee, out of the bail.
        await app.Key(Keys.Escape);
        await app.Click("buttonLascia");
        await app.WaitFor(() => person.View.Panel.ConfermaUscitaVisible, "the leave question");
        var cost = await app.OnUi(() => person.View.Panel.CostoUscita);
        var match = await app.OnUi(() => (person.Screen.Context.MatchManager.ChiamataAttuale, person.Screen.Context.MatchManager.IdChiamante));
        Assert.Equal(EsitoPartita.CostoUscita(VarianteGioco.BriscolaChiamata, ModalitaGioco.Starter, match.ChiamataAttuale, match.IdChiamante,
            await app.OnUi(() => app.Session.Program.PlayerData.MyId)), cost);
        Assert.InRange(cost, 13, 45);
        var perderai = cost == 45 ? "la cauzione di 45 gettoni" : $"{cost} gettoni della cauzione di 45";
        Assert.Equal($"Vuoi lasciare il tavolo?\nPerderai {perderai}.", await app.Text("confermaUscitaTesto"));
        await app.Screenshot(Test, "match-leave-cost");
        await app.Click("buttonConfermaUscita");

        // The lobby says what it cost, and the table is gone from it.
        await app.WaitScreen("Lobby");
        await app.WaitFor(() => app.FindNow("messaggio.testo") is { } m && UiApp.IsShown(m), "what leaving cost");
        Assert.Equal($"Hai lasciato il tavolo.\nHai perso {perderai}.", await app.Text("messaggio.testo"));
        Assert.False(await app.Shown("roomPanel"));
        Assert.Equal((1000 - cost).ToString(System.Globalization.CultureInfo.InvariantCulture), (await app.Text("lobby.gettoni")).Replace(".", ""));
        await app.Screenshot(Test, "match-left-cost-told");
        await app.WaitFor(() => app.Session.Room.CurrentRoom is null, "the table left");

        // What the screen said is what the back end takes, once it has settled the leaver from the table's record.
        int? balance = null;
        await app.WaitFor(() =>
        {
            app.Session.Program.Client.BackEnd.GetVirtualCurrency(b => balance = b, _ => { });
            return balance == 1000 - cost;
        }, "the back end's balance after the leave", TimeSpan.FromSeconds(30));

        // A new practice table, and "‹ Menu" confirmed: the master leaves it for the main menu.
        await app.WaitFor(() => app.FindNow("messaggio.testo") is null, "the message gone");
        await app.Click("variante." + VarianteGioco.BriscolaChiamata);
        await app.Click("modalita." + ModalitaGioco.Starter);
        await app.Click("buttonAllenamento");
        await app.WaitFor(() => app.Session.Room.PlayerCount == 5, "the computer players", TimeSpan.FromSeconds(60));
        await app.Click("lobby.menu");
        await app.WaitFor(() => app.FindNow("yesNo") is { } q && UiApp.IsShown(q), "the master's question");
        await app.Screenshot(Test, "waiting-room-menu-asked");
        await app.Click("yesNo.conferma");
        await app.WaitScreen("MainMenu");
        await app.WaitFor(() => app.Session.Room.CurrentRoom is null, "the table left");
        await app.Screenshot(Test, "waiting-room-left-to-menu");
    }
}
