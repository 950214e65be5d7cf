/*
 * Drives the coin screens through the real window: UiApp clicks widgets by their id, waits for a
 * state to appear and reads texts back. Each test logs in a new player, notes the balance, acts,
 * and compares the balance with what the screen promised. OnUi runs the reads and calls that
 * belong to the window's own loop. The purchase test also reads the back end's database, and
 * ClosedStoreTests starts a separate server with the store switched off. Both classes are in the
 * window collection, so their tests share one app and run one after another.
 */
using Microsoft.EntityFrameworkCore;
using Vorlenta.Desktop.Platform;
using Vorlenta.Desktop.Screens.Premio;
using Vorlenta.Desktop.Screens.Shop;
using Vorlenta.Game.Coins;
using Vorlenta.Protocol;
using Vorlenta.Server.Data;

namespace Vorlenta.Desktop.Tests;

/// <summary>The coin screens in the window: a purchase through the sandbox store, the free coins, the video prize, our own ads.</summary>
[Collection(WindowCollection.Name)]
public sealed class CoinsTests(UiApp app)
{
    private const string Folder = "coins";

    /// <summary>
    /// Comes first in each test, before the window is touched. The skip is thrown as an exception,
    /// which needs SkippableFact to be reported as a skip and not as a failure.
    /// </summary>
    private void Need() => Skip.IfNot(app.Available, "the window tests need a display (scripts/test.sh starts Xvfb)");

    /// <summary>
    /// Read anew from the player's data at each use, so a balance to compare with later must be
    /// copied into a local.
    /// </summary>
    private int Gettoni => app.Session.Program.PlayerData.Gettoni;

    /// <summary>The purchase ledger rows of the embedded back end, read from its own database file.</summary>
    private async Task<List<LedgerEntry>> Purchases()
    {
        var file = Path.Combine(app.Session.Options.DataFolder, "server", "vorlenta.db");
        await using var db = new GameDbFactory("Sqlite", $"Data Source={file}").Create();
        // Takes the purchases of all players in this database, not just the current one. Another
        // test that buys at the same back end would add rows and break the count of one below.
        return await db.Ledger.AsNoTracking().Where(l => l.Reason == "purchase").ToListAsync();
    }

    [SkippableFact]
    public async Task A_purchase_in_the_shop_raises_the_balance_by_the_pack_and_the_ledger_holds_one_credit()
    {
        Need();
        await app.LoginAsNewPlayer("coins-shop", "Compratore");
        await app.Click("buttonShop");
        await app.WaitScreen("Shop");
        await app.WaitFor(() => app.FindNow("shop.acquista.gettoni_1500") is not null, "the catalogue");
        Assert.Equal("€. 1,99", await app.Read("shop.acquista.gettoni_1500", w => ((Myra.Graphics2D.UI.Label)((Myra.Graphics2D.UI.Button)w).Content).Text));
        // The order is read from the controller's list, as the widgets are found by id and tell
        // nothing of their sequence.
        var order = await app.OnUi(() => ((ShopView)app.Session.Screens.View!).Controller.content.Select(b => b.QuantitaText).ToList());
        Assert.Equal(["500", "1500", "5000", "15000"], order);
        await app.WaitFor(() => app.Session.Program.StoreController is not null, "the store");
        var before = await app.OnUi(() => Gettoni);
        await app.Screenshot(Folder, "shop-catalogue");

        await app.Click("shop.acquista.gettoni_1500");
        await app.WaitFor(() => UiApp.IsShown(app.FindNow("store")!), "the store's dialog");
        Assert.Equal("Borsa di Gettoni", await app.Text("store.prodotto"));
        Assert.Equal("1,99 EUR", await app.Text("store.prezzo"));
        await app.Screenshot(Folder, "shop-store-dialog");
        // The first attempt is cancelled to show that opening the dialog costs and credits
        // nothing; the same pack is then bought for real.
        await app.Click("store.annulla");
        await app.WaitFor(() => app.Session.Program.Client.Messages.Popups.Any(p => p.Messaggio == NewShopManager.MessaggioAnnullato), "the cancel message");
        await app.Screenshot(Folder, "shop-cancelled");
        Assert.Equal(before, await app.OnUi(() => Gettoni));

        // The second attempt starts from a clear screen, once the cancel message has gone.
        await app.WaitFor(() => app.Session.Program.Client.Messages.Popups.Count == 0, "the message to go");
        await app.Click("shop.acquista.gettoni_1500");
        await app.Click("store.conferma");
        // The shown balance climbs to its new value, so the wait is for the exact sum, with 20
        // seconds allowed.
        await app.WaitFor(() => Gettoni == before + 1500, "the coins counted up", TimeSpan.FromSeconds(20));
        await app.Screenshot(Folder, "shop-purchased");

        var credits = await Purchases();
        // One row for two attempts: the cancelled one left nothing in the ledger.
        var credit = Assert.Single(credits);
        Assert.Equal(1500, credit.Delta);
        Assert.Equal(before + 1500, credit.BalanceAfter);
        // A purchase still pending in the store after its credit would mean the exchange was not
        // completed.
        Assert.Empty(await app.OnUi(() => app.Session.Store.Pending.ToList()));
    }

    [SkippableFact]
    public async Task The_prize_screen_pays_a_due_prize_after_the_video_then_counts_down_without_a_claim_button()
    {
        Need();
        await app.LoginAsNewPlayer("coins-prize", "Premiato");
        // Short enough for a test, yet long enough to catch the video while it counts down and
        // hides its close button.
        await app.OnUi(() => app.Session.Ads.VideoSeconds = 2);
        await app.Click("buttonPremio");
        await app.WaitScreen("Premio");
        await app.WaitFor(() => UiApp.IsShown(app.FindNow("premio.ritira")!), "the claim button of a due prize");
        Assert.Equal("00:00:00", await app.Text("premio.timer"));
        var before = await app.OnUi(() => Gettoni);
        await app.Screenshot(Folder, "prize-due");

        await app.Click("premio.ritira");
        await app.WaitFor(() => UiApp.IsShown(app.FindNow("video")!), "the rewarded video");
        Assert.False(await app.Shown("video.chiudi"));
        Assert.StartsWith("Il video termina tra", await app.Text("video.contoAllaRovescia"));
        await app.Screenshot(Folder, "prize-video-counting");
        await app.WaitFor(() => UiApp.IsShown(app.FindNow("video.chiudi")!), "the end of the video");
        await app.Screenshot(Folder, "prize-video-ended");
        await app.Click("video.chiudi");

        await app.WaitFor(() => app.FindNow("vinciPremio.chiudi") is { } b && UiApp.IsShown(b), "the prize popup's count-up");
        Assert.Equal("+100", await app.Text("vinciPremio.gettoni"));
        // The balance already holds the prize while the popup is open; closing the popup is not
        // what pays it.
        Assert.Equal(before + 100, await app.OnUi(() => Gettoni));
        await app.Screenshot(Folder, "prize-paid");
        await app.Click("vinciPremio.chiudi");

        // The next prize is hours away: the panel counts down and offers no claim.
        var first = await app.Text("premio.timer");
        // Three or four hours must remain, so a panel still at 00:00:00 fails here.
        Assert.Matches(@"^0[34]:\d\d:\d\d$", first);
        Assert.False(await app.Shown("premio.ritira"));
        // Longer than one second, so a running countdown must show another text.
        await Task.Delay(1200);
        Assert.NotEqual(first, await app.Text("premio.timer"));
        await app.Screenshot(Folder, "prize-counting-down");

        // Asked for all the same, the back end refuses the early claim and says when.
        var refused = await Call(FunctionNames.OttieniPremio);
        // Call returns null on success, so a claim that was wrongly paid fails this comparison
        // too.
        Assert.Equal(ErrorCodes.PrizeNotReady, refused?.Code);
        Assert.Equal(before + 100, await app.OnUi(() => Gettoni));
    }

    /// <summary>
    /// Calls a back-end function directly, past the screens and their buttons. The result is null
    /// when it succeeds and the error when it is refused; no answer within UiApp.Patience throws.
    /// </summary>
    private async Task<ApiError?> Call(string function)
    {
        // The callbacks complete this task from inside the program. Asynchronous continuations
        // keep the rest of the test from running within that callback.
        var done = new TaskCompletionSource<ApiError?>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Each call carries a new id, so the nine prizes claimed in a loop count as nine requests
        // and not as repeats of one.
        await app.OnUi(() => app.Session.Program.BackEnd.ExecuteFunction(function, null, false, Guid.NewGuid().ToString("N"),
            _ => done.SetResult(null), e => done.SetResult(e)));
        return await done.Task.WaitAsync(UiApp.Patience);
    }

    /// <summary>
    /// Opens the captcha and types its code. The four characters come from the controller and are
    /// checked against the labels, so the test also proves that the player sees the code that is
    /// expected.
    /// </summary>
    private async Task CopyTheCaptcha()
    {
        await app.Click("premio.gettoniSubito");
        await app.WaitFor(() => UiApp.IsShown(app.FindNow("captcha")!), "the captcha");
        var code = await app.OnUi(() => string.Concat(((PremioView)app.Session.Screens.View!).Controller.captchaPanel.lettere));
        // WhenAll returns the texts in the order of the tasks, whichever ends first, so they can
        // be joined and compared.
        Assert.Equal(code, string.Concat(await Task.WhenAll(Enumerable.Range(0, 4).Select(i => app.Text("captcha.lettera." + i)))));
        foreach (var digit in code[..3])
            await app.Click("captcha.numero." + digit);
        // Checked after three digits, because the fourth completes the code and sends the captcha
        // on to the video.
        Assert.Equal(code[..3], await app.Text("captcha.input"));
        await app.Screenshot(Folder, "video-prize-captcha");
        await app.Click("captcha.numero." + code[3]);
    }

    [SkippableFact]
    public async Task A_rewarded_video_pays_once_and_the_next_one_past_the_daily_bound_is_refused_with_a_message()
    {
        Need();
        await app.LoginAsNewPlayer("coins-video", "Spettatore");
        await app.OnUi(() => app.Session.Ads.VideoSeconds = 1.5);
        // Nine video prizes already taken today; the seed allows ten.
        for (var i = 0; i < 9; i++)
            Assert.Null(await Call(FunctionNames.PremioGuardaVideo));
        await app.Click("buttonPremio");
        await app.WaitScreen("Premio");
        // Waits for a balance above 0 as well as for the video: a baseline read before the balance
        // arrived would spoil both comparisons with before + 50.
        await app.WaitFor(() => app.Session.Program.PlayerData.Gettoni > 0 && app.Session.Ads.RewardedVideoReady, "the video loaded");
        var before = await app.OnUi(() => Gettoni);

        await CopyTheCaptcha();
        await app.WaitFor(() => UiApp.IsShown(app.FindNow("video.chiudi")!), "the end of the video");
        await app.Click("video.chiudi");
        await app.WaitFor(() => app.FindNow("vinciPremio.chiudi") is { } b && UiApp.IsShown(b), "the prize popup");
        Assert.Equal("+50", await app.Text("vinciPremio.gettoni"));
        await app.Screenshot(Folder, "video-prize-paid");
        await app.Click("vinciPremio.chiudi");
        // This was the tenth prize of the day, the last one within the bound.
        Assert.Equal(before + 50, await app.OnUi(() => Gettoni));

        // The eleventh attempt passes the captcha and plays its video to the end like the others;
        // the refusal comes when the prize is claimed.
        await CopyTheCaptcha();
        await app.WaitFor(() => UiApp.IsShown(app.FindNow("video.chiudi")!), "the end of the second video");
        await app.Click("video.chiudi");
        await app.WaitFor(() => app.Session.Program.Client.Messages.Popups.Any(p => p.Messaggio == Captcha.MessaggioLimite), "the daily-bound message");
        await app.Screenshot(Folder, "video-prize-refused");
        // Gives a late credit or popup 30 frames to appear, since the next checks are for things
        // that must not happen.
        await app.Frames(30);
        Assert.Equal(before + 50, await app.OnUi(() => Gettoni));
        Assert.Null(app.FindNow("vinciPremio"));
        Assert.Single(app.Session.Log.Lines, l => l.Contains("PremioGuardaVideo:", StringComparison.Ordinal));
    }

    [SkippableFact]
    public async Task The_main_menu_shows_our_banner_the_ads_button_turns_it_and_an_interstitial_holds_the_music()
    {
        Need();
        await app.LoginAsNewPlayer("coins-ads", "Lettore");
        await app.WaitFor(() => UiApp.IsShown(app.FindNow("banner")!), "the banner");
        Assert.Equal((468, 60), await app.Read("banner", w => (w.Width ?? 0, w.Height ?? 0)));
        // Kept to recognise the turn: the next banner is known by a title that differs from this
        // one.
        var first = await app.Text("banner.titolo");
        await app.Screenshot(Folder, "ads-banner");
        await app.Click("buttonAds");
        await app.WaitFor(() => app.FindNow("banner.titolo") is Myra.Graphics2D.UI.Label l && l.Text != first, "the next banner");

        // The match screen asks for this when its end-of-match popup closes; here the controller is asked directly,
        // as each match starts (one loads on the third).
        var buttons = 0;
        await app.OnUi(() =>
        {
            // Asks as often as PartitePerInterstitial says, so that one interstitial is loaded
            // when MostraDopoPartita wants to show it. The callback counts how often control is
            // handed back.
            for (var i = 0; i < HouseAds.PartitePerInterstitial; i++)
                app.Session.Program.Client.Veltro.RichiediInterstitial();
            app.Session.Program.Client.Veltro.MostraDopoPartita(() => buttons++);
        });
        await app.WaitFor(() => UiApp.IsShown(app.FindNow("interstitial")!), "the interstitial");
        Assert.True(await app.OnUi(() => app.Game.Sound.MusicPaused));
        Assert.False(await app.Shown("banner"));
        await app.Screenshot(Folder, "ads-interstitial");
        // The button is there from the start but disabled, so the wait is for Enabled and not for
        // its being shown.
        await app.WaitFor(() => app.FindNow("interstitial.chiudi")!.Enabled, "the close button");
        await app.Click("interstitial.chiudi");
        await app.WaitFor(() => !UiApp.IsShown(app.FindNow("interstitial")!), "the interstitial to close");
        Assert.False(await app.OnUi(() => app.Game.Sound.MusicPaused));
        // Exactly one callback by the time the interstitial has closed: none would leave the match
        // screen waiting, two would run its next step twice.
        Assert.Equal(1, await app.OnUi(() => buttons));

        // A banner about a feature leads to its screen.
        await app.WaitFor(() => app.Session.Ads.BannerAd.Schermata == "Premio" || Turn(), "the prize banner");
        await app.Click("banner.apri");
        await app.WaitScreen("Premio");
    }

    /// <summary>
    /// Asks for another banner as a side effect of the wait above, and returns false so that the
    /// wait goes on. The || skips it once the prize banner is up, which keeps that banner in place
    /// for the click.
    /// </summary>
    private bool Turn()
    {
        app.Session.Program.Client.Veltro.RequestBottomBanner();
        return false;
    }
}

/// <summary>A back end of its own whose operator keeps the sandbox store switched off.</summary>
[Collection(WindowCollection.Name)]
public sealed class ClosedStoreTests(UiApp app) : IAsyncLifetime
{
    private OwnServer? _server;

    public async Task InitializeAsync()
    {
        // xUnit runs this before the test body, and so before its skip. Without a display no
        // server is started and _server stays null.
        if (app.Available)
            _server = await OwnServer.StartAsync("closed-store", new() { ["Vorlenta:SandboxStore:Enabled"] = "false" });
    }

    public async Task DisposeAsync()
    {
        if (_server is not null)
            await _server.StopAfter(app);
    }

    [SkippableFact]
    public async Task A_purchase_the_back_end_refuses_because_its_store_is_off_says_so_and_credits_nothing()
    {
        Skip.IfNot(app.Available, "the window tests need a display (scripts/test.sh starts Xvfb)");
        // The skip above has ended the test if there is no display, so _server is set here.
        await app.LoginAsNewPlayer("coins-closed-store", "Chiuso", server: _server!.Address);
        await app.Click("buttonShop");
        await app.WaitScreen("Shop");
        await app.WaitFor(() => app.Session.Program.StoreController is not null, "the store");
        var before = await app.OnUi(() => app.Session.Program.PlayerData.Gettoni);
        await app.Click("shop.acquista.gettoni_500");
        await app.Click("store.conferma");
        await app.WaitFor(() => app.Session.Program.Client.Messages.Popups.Any(p => p.Messaggio == NewShopManager.MessaggioNegozioChiuso), "the closed-store message");
        await app.Screenshot("coins", "shop-store-off");

        Assert.Equal(before, await app.OnUi(() => app.Session.Program.PlayerData.Gettoni));
        // The refusal also closes the store's dialog, so the player is not left in a purchase that
        // cannot succeed.
        Assert.False(await app.Shown("store"));
        Assert.DoesNotContain(app.Session.Log.Lines, l => l.Contains("Validation", StringComparison.Ordinal));
    }
}
