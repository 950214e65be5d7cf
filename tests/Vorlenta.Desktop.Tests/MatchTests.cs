using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Vorlenta.Bots;
using Vorlenta.Desktop.Screens.Match;
using Vorlenta.Game.Match;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Desktop.Tests;

/// <summary>
/// A person plays whole matches in the window against four computer players on the embedded services: bidding,
/// calling, playing and taking by widget id and mouse clicks, with a screenshot of each phase.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class MatchTests(UiApp app)
{
    private void Need() => Skip.IfNot(app.Available, "the window tests need a display (scripts/test.sh starts Xvfb)");

    private MatchView View => (MatchView)app.Session.Screens.View!;

    private MatchScreen Screen => app.Session.Program.Client.MatchScreen ?? throw new InvalidOperationException("no match screen");

    [SkippableTheory]
    [InlineData(VarianteGioco.BriscolaChiamata, 118)]
    [InlineData(VarianteGioco.CataniaClassic, 0)]
    public async Task A_person_plays_a_whole_match_against_four_computer_players(VarianteGioco variante, int bid)
    {
        Need();
        var test = "match/" + (variante == VarianteGioco.BriscolaChiamata ? "briscola-chiamata" : "catania-classic");
        // The computer players think briefly, so a match takes well under a minute.
        Environment.SetEnvironmentVariable("Vorlenta__Bots__PauseSeconds", "0.05");
        await app.LoginAsNewPlayer(test.Replace('/', '-'), "Persona" + (int)variante);
        await SitAtPracticeTable(variante);
        await app.WaitScreen("Match");

        await app.WaitFor(() => Screen.Mazzo.carte.Any(c => c.Visible) && Screen.ListPlayer.Players.Count == 5
            && Screen.DealerManager.Distribuendo, "the deal", TimeSpan.FromSeconds(60));
        await app.Frames(20);
        await app.Screenshot(test, "deal");

        var shots = new HashSet<string>();
        var brain = new BotBrain(new Random(3));
        var deadline = DateTime.UtcNow.AddMinutes(4);
        string shownBalance = "";
        while (true)
        {
            Assert.True(DateTime.UtcNow < deadline, "the match did not end: " + string.Join(" | ", app.Session.Log.Lines.TakeLast(10)));
            var state = await app.OnUi(() => Describe());
            switch (state)
            {
                case "asta":
                    if (shots.Add("asta"))
                        await app.Screenshot(test, "auction-panel");
                    var (opening, highest) = await app.OnUi(() => (Screen.AstaPanel!.Punti, Screen.Context.MatchManager.ChiamataAttuale));
                    if (bid > highest && bid <= 118)
                    {
                        await app.Click("buttonPunti" + bid);
                        Assert.Equal(bid.ToString(System.Globalization.CultureInfo.InvariantCulture), await app.Text("astaPunti"));
                        await app.Click("buttonChiamo");
                    }
                    else if (bid == 0 && highest < Screen.Context.MatchManager.StartChiamta + 1 && !await app.OnUi(() => Screen.AstaPanel!.pezzenteButtonVisible))
                    {
                        await app.Click("buttonPiu");
                        Assert.Equal((opening + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), await app.Text("astaPunti"));
                        await app.Click("buttonMeno");
                        await app.Click("buttonChiamo");
                    }
                    else
                    {
                        await app.Click(await app.OnUi(() => Screen.AstaPanel!.pezzenteButtonVisible) ? "buttonPezzente" : "buttonPassa");
                    }
                    break;
                case "compagno":
                    if (shots.Add("compagno"))
                        await app.Screenshot(test, "partner-call");
                    var (suit, steps) = await app.OnUi(() => Missing());
                    await app.Click("buttonSeme" + suit);
                    for (var i = 0; i < steps; i++)
                        await app.Click("buttonSuccessiva");
                    await app.Click("compagnoCarta");
                    await app.Screenshot(test, "partner-call-confirm");
                    await app.Click("buttonConferma");
                    break;
                case "prendi":
                    await app.Click("buttonPrendi");
                    break;
                case "gioca":
                    if (!shots.Contains("trick") && await app.OnUi(() => Screen.Mano.handCard[Screen.Mano.NumeroMano].Count >= 2))
                    {
                        shots.Add("trick");
                        // Let the last card land.
                        await Task.Delay(600);
                        await app.Screenshot(test, "trick-in-the-centre");
                    }
                    var target = await app.OnUi(() =>
                    {
                        var playable = Screen.ListPlayer.localPlayer.MyCards.Where(c => c.Clickable).ToList();
                        var card = BotBrain.Play(Screen, playable);
                        return View.CardBounds(card).Center;
                    });
                    var before = await app.OnUi(() => Screen.ListPlayer.localPlayer.MyCards.Count);
                    await app.ClickAt(target);
                    await app.WaitFor(() => Screen.ListPlayer.localPlayer.MyCards.Count < before || Describe() != "gioca", "the played card to leave the hand");
                    break;
                case "monete":
                    if (shots.Add("coins"))
                    {
                        await app.Frames(12);
                        await app.Screenshot(test, "coin-animation");
                    }
                    break;
                case "chiudi":
                    shownBalance = await app.Text("esitoSaldo");
                    await app.Screenshot(test, "end-of-match-result");
                    await app.Click("buttonChiudiEsito");
                    break;
                case "fine":
                    await app.WaitFor(() => Screen.FinePartita.ButtonsVisible, "the end buttons");
                    // The totals finish counting and take their colours.
                    await Task.Delay(2200);
                    await app.Screenshot(test, "end-of-match-panel");
                    goto ended;
                default:
                    if (!shots.Contains("review") && await app.OnUi(() => TableRenderer.LastTrick(Screen) is not null && Describe() == ""))
                    {
                        shots.Add("review");
                        await Review(test);
                    }
                    else
                        await Task.Delay(30);
                    break;
            }
        }
        ended:
        Assert.Contains("asta", shots);
        Assert.Contains("trick", shots);
        Assert.Contains("coins", shots);
        if (variante == VarianteGioco.BriscolaChiamata)
            Assert.Contains("compagno", shots);

        // The balance the panel showed is the back end's once the match is settled.
        var shown = await app.OnUi(() => app.Session.Program.PlayerData.Gettoni);
        Assert.Equal("Saldo: " + Vorlenta.Game.Ui.Numeri.Raggruppa(shown) + " gettoni", shownBalance);
        int? balance = null;
        var settleBy = DateTime.UtcNow.AddSeconds(30);
        while (balance != shown)
        {
            Assert.True(DateTime.UtcNow < settleBy, $"the back end holds {balance}, the screen showed {shown}");
            await app.OnUi(() => app.Session.Program.Client.BackEnd.GetVirtualCurrency(b => balance = b, _ => { }));
            await Task.Delay(300);
        }

        if (variante == VarianteGioco.CataniaClassic)
            await Menu(test);

        await app.Click("buttonEsci");
        await app.WaitScreen("MainMenu");
        Assert.Null(app.Session.Program.Client.MatchScreen);
    }

    /// <summary>The in-match menu: the volume panel stores both volumes on closing; leaving asks first.</summary>
    private async Task Menu(string test)
    {
        await app.Key(Keys.Escape);
        Assert.True(await app.Shown("menuMatch"));
        // The table's chat is on and this player has not voted: the mute vote is open.
        Assert.True(await app.Read("buttonMute", w => w.Enabled));
        await app.Screenshot(test, "menu");
        await app.Click("buttonVolume");
        Assert.True(await app.Shown("volumePanel"));
        Assert.False(await app.Shown("menuMatch"));
        await app.Screenshot(test, "volume-panel");
        await app.Click("buttonChiudiVolume");
        Assert.True(await app.OnUi(() => app.Session.Settings.HasKey("VolumeMusica") && app.Session.Settings.HasKey("VolumeEffetti")));
        await app.Click("buttonMenu");
        await app.Click("buttonLascia");
        Assert.True(await app.Shown("confermaUscita"));
        await app.Screenshot(test, "leave-question");
        await app.Click("buttonAnnullaUscita");
        Assert.False(await app.Shown("confermaUscita"));
        Assert.Equal("Match", await app.OnUi(() => app.Session.Screens.Current));
    }

    /// <summary>A click on the pile of taken tricks shows the last one until the next click; holding the space bar shows it too.</summary>
    private async Task Review(string test)
    {
        await app.ClickAt(TableLayout.TakenPile.Center);
        await app.WaitFor(() => View.Reviewing, "the last trick's review");
        await app.Screenshot(test, "last-trick-review");
        await app.ClickAt(TableLayout.TakenPile.Center);
        Assert.False(await app.OnUi(() => View.Reviewing));
        await app.HoldKeys(Keys.Space);
        var held = await app.OnUi(() => View.Reviewing || TableRenderer.LastTrick(Screen) is null || Describe() != "");
        await app.HoldKeys();
        Assert.True(held);
        Assert.False(await app.OnUi(() => View.Reviewing));
    }

    /// <summary>What the person is asked to do now.</summary>
    private string Describe()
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
        if (screen.PrendiManager.prendiButtonClickable)
            return "prendi";
        var local = screen.ListPlayer.localPlayer;
        return local.IsMyturn && local.MyCards.Any(c => c.Clickable) ? "gioca" : "";
    }

    /// <summary>A suit and the number of steps from its ace to the strongest card of it the hand lacks.</summary>
    private (int Suit, int Steps) Missing()
    {
        var index = BotBrain.Call(Screen);
        var suit = (index - 1) % 4;
        return (suit, index - 1 - suit);
    }

    /// <summary>The lobby's road to a practice table: play, the variant, the lowest stake, practice, start.</summary>
    private async Task SitAtPracticeTable(VarianteGioco variante)
    {
        await app.Click("buttonGioca");
        await app.WaitScreen("Lobby");
        await app.Click("variante." + variante);
        await app.Click("modalita." + ModalitaGioco.Starter);
        await app.Click("buttonAllenamento");
        await app.WaitFor(() => app.FindNow("startButton") is { } b && UiApp.IsShown(b), "every computer player ready", TimeSpan.FromSeconds(60));
        await app.Click("startButton");
    }
}
