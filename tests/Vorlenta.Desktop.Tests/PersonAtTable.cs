using System.Globalization;
using Vorlenta.Bots;
using Vorlenta.Desktop.Screens.Match;
using Vorlenta.Game.Match;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Desktop.Tests;

/// <summary>
/// A person at a practice table in the window, against four computer players on the embedded services: sits down,
/// bids, plays, takes and closes the result by widget id and mouse clicks, saving a screenshot of each phase once;
/// the steps a variant adds are left to the test.
/// </summary>
internal sealed class PersonAtTable(UiApp app, string test)
{
    public string Test => test;

    /// <summary>How long the computer players think, set in the environment of the server that seats them.</summary>
    public const string PauseSeconds = "0.05";

    public MatchView View => (MatchView)app.Session.Screens.View!;

    public MatchScreen Screen => app.Session.Program.Client.MatchScreen ?? throw new InvalidOperationException("no match screen");

    /// <summary>The phases already photographed.</summary>
    public HashSet<string> Shots { get; } = [];

    /// <summary>Runs in each of the person's turns before the card is clicked, for a test that looks at the turn itself.</summary>
    public Func<Task>? BeforePlay { get; set; }

    /// <summary>The balance the result popup showed.</summary>
    public string ShownBalance { get; private set; } = "";

    /// <summary>Saves a screenshot of a step the first time it comes; false when it was already taken.</summary>
    public async Task<bool> ShotOnce(string phase, string step)
    {
        if (!Shots.Add(phase))
            return false;
        await app.Screenshot(test, step);
        return true;
    }

    /// <summary>A new player signs in and takes a practice table of the variant; waits for the deal.</summary>
    /// <param name="server">A server of the test's own, instead of the program's embedded one.</param>
    /// <param name="start">How the full waiting room is started: its start button unless given.</param>
    public async Task SitDown(VarianteGioco variante, string nick, Uri? server = null, Func<Task>? start = null)
    {
        // The computer players think briefly, so a match takes well under a minute.
        Environment.SetEnvironmentVariable("Vorlenta__Bots__PauseSeconds", PauseSeconds);
        await app.LoginAsNewPlayer(test.Replace('/', '-'), nick, server: server);
        // The lobby's road to a practice table: play, the variant, the lowest stake, practice, start.
        await app.Click("buttonGioca");
        await app.WaitScreen("Lobby");
        await app.Click("variante." + variante);
        await app.Click("modalita." + ModalitaGioco.Starter);
        await app.Click("buttonAllenamento");
        await app.WaitFor(() => app.FindNow("startButton") is { } b && UiApp.IsShown(b), "every computer player ready", TimeSpan.FromSeconds(60));
        await (start ?? (() => app.Click("startButton")))();
        await app.WaitScreen("Match");

        await app.WaitFor(() => Screen.Mazzo.carte.Any(c => c.Visible) && Screen.ListPlayer.Players.Count == 5
            && Screen.DealerManager.Distribuendo, "the deal", TimeSpan.FromSeconds(60));
        await app.Frames(20);
        await app.Screenshot(test, "deal");
    }

    /// <summary>
    /// Plays until the end panel: the steps every variant shares are taken here, any other asked step goes to
    /// <paramref name="step"/>, which gets "" too while nothing is asked.
    /// </summary>
    public async Task PlayToTheEnd(Func<string, Task> step)
    {
        var deadline = DateTime.UtcNow.AddMinutes(4);
        while (true)
        {
            Assert.True(DateTime.UtcNow < deadline, "the match did not end: " + string.Join(" | ", app.Session.Log.Lines.TakeLast(10)));
            var state = await app.OnUi(Describe);
            if (state is "" or "gioca" or "prendi" && !Shots.Contains("trick")
                && await app.OnUi(() => Screen.Mano is { NumeroMano: >= 0 } mano && mano.NumeroMano < mano.handCard.Length && mano.handCard[mano.NumeroMano].Count >= 2))
            {
                // Let the last card land.
                await Task.Delay(600);
                await ShotOnce("trick", "trick-in-the-centre");
            }
            switch (state)
            {
                case "prendi":
                    await app.Click("buttonPrendi");
                    break;
                case "gioca":
                    if (BeforePlay is { } before)
                        await before();
                    if (await app.OnUi(Describe) == "gioca")
                        await PlayCard();
                    break;
                case "monete":
                    if (!Shots.Contains("coins"))
                    {
                        await app.Frames(12);
                        await ShotOnce("coins", "coin-animation");
                    }
                    break;
                case "chiudi":
                    ShownBalance = await app.Text("esitoSaldo");
                    await app.Screenshot(test, "end-of-match-result");
                    await app.Click("buttonChiudiEsito");
                    break;
                case "fine":
                    await app.WaitFor(() => Screen.FinePartita.ButtonsVisible, "the end buttons");
                    // The totals finish counting and take their colours.
                    await Task.Delay(2200);
                    // The table revealed the deal; this seat checked it against the commitment and the cards it saw.
                    await app.WaitFor(() => Screen.FinePartita.VerificaText.Length > 0, "the revealed deal's check");
                    Assert.True(await app.Shown("verificaMazzo"));
                    Assert.Equal(FinePartitaManager.MessaggioMazzoVerificato, await app.Text("verificaMazzo"));
                    // The panel is not crowded: nothing in it gives up the height it asks for.
                    Assert.Equal("", await app.OnUi(() => Squeezed("finePartitaCard")));
                    await app.Screenshot(test, "end-of-match-panel");
                    Assert.Contains("trick", Shots);
                    Assert.Contains("coins", Shots);
                    return;
                default:
                    await step(state);
                    if (state == "")
                        await Task.Delay(30);
                    break;
            }
        }
    }

    /// <summary>
    /// A bid in the usual auction: <paramref name="bid"/> points while they beat the highest bid, 118 being one no
    /// computer player can top; 0 bids the opening points once, on the plus and minus buttons, while nobody else has.
    /// A hand without points declares itself pezzente instead, and the auction comes again with the next deal.
    /// </summary>
    public async Task Bid(int bid)
    {
        await ShotOnce("asta", "auction-panel");
        var (opening, highest) = await app.OnUi(() => (Screen.AstaPanel!.Punti, Screen.Context.MatchManager.ChiamataAttuale));
        if (await app.OnUi(() => Screen.AstaPanel!.pezzenteButtonVisible))
        {
            // A hand without points may not bid: declaring it has the table deal again.
            await app.Click("buttonPezzente");
        }
        else if (bid > highest && bid <= 118)
        {
            await app.Click("buttonPunti" + bid);
            Assert.Equal(bid.ToString(CultureInfo.InvariantCulture), await app.Text("astaPunti"));
            await app.Click("buttonChiamo");
        }
        else if (bid == 0 && highest < Screen.Context.MatchManager.StartChiamta + 1)
        {
            await app.Click("buttonPiu");
            Assert.Equal((opening + 1).ToString(CultureInfo.InvariantCulture), await app.Text("astaPunti"));
            await app.Click("buttonMeno");
            await app.Click("buttonChiamo");
        }
        else
        {
            await app.Click("buttonPassa");
        }
    }

    /// <summary>Once the balance the result showed is the program's, waits for the back end to hold it too.</summary>
    public async Task CheckBalance()
    {
        var shown = await app.OnUi(() => app.Session.Program.PlayerData.Gettoni);
        Assert.Equal("Saldo: " + Vorlenta.Game.Ui.Numeri.Raggruppa(shown) + " gettoni", ShownBalance);
        int? balance = null;
        var settleBy = DateTime.UtcNow.AddSeconds(30);
        while (balance != shown)
        {
            Assert.True(DateTime.UtcNow < settleBy, $"the back end holds {balance}, the screen showed {shown}");
            await app.OnUi(() => app.Session.Program.Client.BackEnd.GetVirtualCurrency(b => balance = b, _ => { }));
            await Task.Delay(300);
        }
    }

    public async Task Leave()
    {
        await app.Click("buttonEsci");
        await app.WaitScreen("MainMenu");
        Assert.Null(app.Session.Program.Client.MatchScreen);
    }

    /// <summary>What the person is asked to do now.</summary>
    public string Describe()
    {
        if (app.Session.Screens.View is not MatchView || app.Session.Program.Client.MatchScreen is not { } screen)
            return "";
        var fine = screen.FinePartita;
        if (fine.Visible && fine.ButtonsVisible)
            return "fine";
        if (fine.Popup is { Visible: true } popup)
            return popup.ChiudiVisible ? "chiudi" : "monete";
        if (fine.Visible)
            return "";
        if (screen.AstaPanel is { IsOpen: true })
            return "asta";
        if (screen.CompagnoPanel is { IsOpen: true })
            return "compagno";
        if (screen.AstaChiamaDuePanel is { IsOpen: true })
            return "astaDue";
        if (screen.PaloPanel is { IsOpen: true })
            return "palo";
        if (screen.MontePanel is { IsOpen: true })
            return "monte";
        if (screen.PrendiManager.prendiButtonClickable)
            return "prendi";
        var local = screen.ListPlayer.localPlayer;
        return local.IsMyturn && local.MyCards.Any(c => c.Clickable) ? "gioca" : "";
    }

    /// <summary>The shown widgets inside one that got less height than they ask for, as a crowded layout gives them.</summary>
    private string Squeezed(string id) => string.Join(", ", app.FindNow(id)!
        .GetChildren(true, w => w.Height is { } h && w.Bounds.Height < h && UiApp.IsShown(w))
        .Select(w => $"{w.Id ?? w.GetType().Name} {w.Bounds.Height} of {w.Height}"));

    /// <summary>Clicks the card the computer players' brain would play.</summary>
    public async Task PlayCard()
    {
        var target = await app.OnUi(() =>
        {
            var playable = Screen.ListPlayer.localPlayer.MyCards.Where(c => c.Clickable).ToList();
            var card = BotBrain.Play(Screen, playable);
            return View.CardBounds(card).Center;
        });
        var before = await app.OnUi(() => Screen.ListPlayer.localPlayer.MyCards.Count);
        await app.ClickAt(target);
        await app.WaitFor(() => Screen.ListPlayer.localPlayer.MyCards.Count < before || Describe() != "gioca", "the played card to leave the hand");
    }
}
