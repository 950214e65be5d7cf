/*
 * Runs the whole program through its window on the embedded server: first start and account, news,
 * quitting, and settings. Each test uses a name of its own for its start and its screenshots, then
 * clicks widgets by id and checks both what is shown and what the session holds. Two tests call
 * Restart to tell what survives a new start from what lived only in memory. Server results are
 * awaited with WaitFor, while the direct effects of a click are asserted straight after it.
 */
using Myra.Graphics2D.UI;
using Vorlenta.Desktop.Screens;

namespace Vorlenta.Desktop.Tests;

/// <summary>The program as a player meets it, on the embedded services, through the real window.</summary>
[Collection(WindowCollection.Name)]
public sealed class ProgramTests(UiApp app)
{
    private void Need() => Skip.IfNot(app.Available, "the window tests need a display (scripts/test.sh starts Xvfb)");

    [SkippableFact]
    public async Task FirstStartAcceptsTermsChoosesNicknameAndSecondStartKeepsAccount()
    {
        Need();
        const string test = "first-start";
        await app.StartProgram(test);
        await app.WaitScreen("Login");
        // The terms must start unticked, so that acceptance is the player's own act.
        Assert.False(await app.Read("accettoTogle", w => ((CheckButton)w).IsChecked));
        Assert.Equal("Ver.1", await app.Text("Versione"));
        await app.Screenshot(test, "login-first-start");

        await app.Click("buttonEntra");
        await app.WaitFor(() => app.FindNow("avvisoPrivacy") is { } w && UiApp.IsShown(w), "the privacy notice");
        // Entering without the tick may neither store an acceptance nor leave the login screen.
        Assert.False(await app.OnUi(() => app.Session.Settings.HasKey("Accetto")));
        Assert.Equal("Login", await app.OnUi(() => app.Session.Screens.Current));
        await app.Screenshot(test, "privacy-notice");
        await app.Click("chiudiAvviso");
        Assert.False(await app.Shown("avvisoPrivacy"));

        await app.Click("accettoTogle");
        Assert.True(await app.Read("accettoTogle", w => ((CheckButton)w).IsChecked));
        await app.Click("buttonEntra");
        await app.WaitScreen("Impostazioni");
        // The acceptance is stored only now, after entering with the box ticked.
        Assert.Equal(1, await app.OnUi(() => app.Session.Settings.GetInt("Accetto", 0)));
        // A new player first reads what to do; nothing is wrong yet.
        Assert.False(await app.Shown("errorNickPanel"));
        Assert.Equal("Scegli il tuo nickname", await app.Text("nickTitolo"));
        await app.Screenshot(test, "settings-new-player");

        // Closing with an empty nickname is refused: the error appears and the screen stays, so a
        // new player cannot reach the menu without a name.
        await app.Click("buttonChiudi");
        await app.WaitFor(() => ((Label)app.FindNow("errorNickText")!).Text == "Nick Name non Valido", "the closing nickname error");
        Assert.Equal("Impostazioni", await app.OnUi(() => app.Session.Screens.Current));
        await app.Screenshot(test, "nickname-empty-refused");

        // The field holds the longest valid name and no more.
        await app.Click("DisplayName");
        // Types 16 characters; the field keeps the first 15 and drops the X.
        await app.Type("Giocatore123456X");
        Assert.Equal("Giocatore123456", await app.Text("DisplayName"));
        Assert.False(await app.Shown("errorNickPanel"));
        await app.Click("buttonChiudi");
        // A valid nickname still asks for confirmation before the menu opens.
        await app.Click("yesNo.conferma");
        await app.WaitScreen("MainMenu");
        await app.WaitFor(() => ((Label)app.FindNow("DisplayName")!).Text == "Giocatore123456", "the nickname on the main menu");
        // Kept to compare after the restart: the same id shows that the second start signed in to
        // the existing account and did not create another.
        var account = await app.OnUi(() => app.Session.Program.PlayerData.BackEndId);
        Assert.NotEmpty(account);
        await app.Screenshot(test, "main-menu");

        await app.Restart();
        await app.WaitScreen("Login");
        Assert.True(await app.Read("accettoTogle", w => ((CheckButton)w).IsChecked));
        await app.Screenshot(test, "login-second-start");
        await app.Click("buttonEntra");
        // The second start goes straight to the menu, without the settings screen a new player
        // gets.
        await app.WaitScreen("MainMenu");
        Assert.Equal(account, await app.OnUi(() => app.Session.Program.PlayerData.BackEndId));
        await app.WaitFor(() => ((Label)app.FindNow("DisplayName")!).Text == "Giocatore123456", "the same nickname after a second start");
        await app.Screenshot(test, "main-menu-second-start");
    }

    [SkippableFact]
    public async Task NewsBadgeCountsUnreadItemsAndThePanelPagesThroughThem()
    {
        Need();
        const string test = "news";
        // The stored setting marks one of the three items as read before the start, so the badge
        // must count 2.
        await app.LoginAsNewPlayer(test, "Lettore", new() { ["News:gettoni-omaggio"] = "Letto" });
        await app.WaitFor(() => app.FindNow("newsReadyPanel")!.Visible, "the news badge");
        Assert.Equal("2", await app.Text("newsCount"));
        await app.Screenshot(test, "badge");

        await app.Click("buttonNews");
        await app.WaitFor(() => UiApp.IsShown(app.FindNow("NewsPanel")!), "the news panel");
        Assert.False(await app.Shown("topPanel"));
        // The panel opens at the first item not yet read; newest first, as the back end sends them.
        Assert.Equal("2/3", await app.Text("news.count"));
        // The button that marks an item as read is enabled only while the item is unread: on here,
        // off on the first item, and off again once clicked.
        Assert.True(await app.Read("news.letto", w => w.Enabled));
        await app.Screenshot(test, "first-unread-item");

        await app.Click("news.prev");
        Assert.Equal("1/3", await app.Text("news.count"));
        Assert.Equal("Gettoni in omaggio", await app.Text("news.titolo"));
        Assert.False(await app.Read("news.letto", w => w.Enabled));
        // Already at the first item, so the page must stay at 1/3 and not wrap to the last.
        await app.Click("news.prev");
        Assert.Equal("1/3", await app.Text("news.count"));
        await app.Click("news.next");
        Assert.Equal("2/3", await app.Text("news.count"));
        await app.Click("news.letto");
        Assert.False(await app.Read("news.letto", w => w.Enabled));
        // The mark is a setting named after the item, the same form as the one seeded at the start
        // of the test.
        Assert.Equal("Letto", await app.OnUi(() => app.Session.Settings.GetString("News:classifica-settimanale", "")));
        // One of the two unread items has just been marked, so the badge drops to 1 while the
        // panel is still open.
        Assert.Equal("1", await app.Text("newsCount"));
        await app.Screenshot(test, "second-item-marked");

        await app.Click("news.next");
        // The first click reaches 3/3 and this one must change nothing, as paging stops at the end
        // too.
        await app.Click("news.next");
        Assert.Equal("3/3", await app.Text("news.count"));
        await app.Screenshot(test, "last-item");
        await app.Click("news.close");
        Assert.True(await app.Shown("topPanel"));
        Assert.False(await app.Shown("NewsPanel"));

        // The badge is recounted when the main menu opens again.
        await app.Click("buttonClassifica");
        await app.WaitScreen("Classifica");
        await app.Click("buttonIndietro");
        await app.WaitScreen("MainMenu");
        await app.WaitFor(() => ((Label)app.FindNow("newsCount")!).Text == "1", "the badge recounted");
    }

    [SkippableFact]
    public async Task QuitQuestionCancelsOrQuitsAndStopsTheEmbeddedServer()
    {
        Need();
        const string test = "quit";
        await app.LoginAsNewPlayer(test, "Uscente");
        // The window is shared by the tests of the collection, so quit requests are compared with
        // this starting count and not with zero.
        var quits = app.QuitRequests;
        await app.Click("buttonEsci");
        await app.WaitFor(() => app.FindNow("yesNo") is { } w && UiApp.IsShown(w), "the quit question");
        Assert.Equal("Conferma Uscita", await app.Text("yesNo.titolo"));
        Assert.Equal("Esci Da Vorlenta?", await app.Text("yesNo.body"));
        await app.Screenshot(test, "question");
        await app.Click("yesNo.annulla");
        await app.WaitFor(() => app.FindNow("yesNo") is null, "the question closed");
        Assert.Equal(quits, app.QuitRequests);
        Assert.Equal("MainMenu", await app.OnUi(() => app.Session.Screens.Current));

        // The address is read now because the session is null once the program has ended. The
        // request that follows must succeed, so that its failure after the quit shows the server
        // stopped and not that it was never reachable.
        var server = (await app.OnUi(() => app.Session.Embedded!)).Result.Address;
        using var http = new HttpClient { BaseAddress = server, Timeout = TimeSpan.FromSeconds(5) };
        (await http.GetAsync("api/VRLT2/time")).Dispose();

        await app.Click("buttonEsci");
        await app.Click("yesNo.conferma");
        await app.WaitFor(() => app.Game.Session is null, "the program to end");
        Assert.Equal(quits + 1, app.QuitRequests);
        // ThrowsAsync wants exactly this type. A server that accepts the call but never answers
        // would hit the 5 second timeout, which raises TaskCanceledException and fails the test.
        await Assert.ThrowsAsync<HttpRequestException>(() => http.GetAsync("api/VRLT2/time"));
    }

    [SkippableFact]
    public async Task SettingsPickersAreSavedAndTheChosenDeckIsDownloaded()
    {
        Need();
        const string test = "settings";
        var options = new ProgramOptions();
        await app.LoginAsNewPlayer(test, "Mazziere");
        options = await app.OnUi(() => app.Session.Options);
        // The deck pictures must be ready on the server before the picker and the download below
        // can use them.
        await (await app.OnUi(() => app.Session.Embedded!)).Result.SheetsReady.WaitAsync(TimeSpan.FromSeconds(120));

        await app.Click("buttonImpostazioni");
        await app.WaitScreen("Impostazioni");
        Assert.Equal("Mazziere", await app.Text("DisplayName"));
        // The nickname is fixed once chosen: here the field is disabled, unlike on a new player's
        // first visit.
        Assert.False(await app.Read("DisplayName", w => w.Enabled));
        Assert.False(await app.Shown("errorNickPanel"));
        Assert.Equal("Siciliane", await app.Text("nomeMazzo"));
        // A new player has the first avatar, so there is nothing to the left.
        Assert.False(await app.Read("avatar.left", w => w.Enabled));
        await app.Click("avatar.right");
        Assert.Equal("B-Avatar", await app.Text("avatar.nome"));
        // Five steps lead from Siciliane to Triestine, the last design, where the right arrow must
        // be disabled.
        for (var i = 0; i < 5; i++)
            await app.Click("mazzo.right");
        Assert.Equal("Triestine", await app.Text("nomeMazzo"));
        Assert.False(await app.Read("mazzo.right", w => w.Enabled));
        await app.WaitFor(() => ((Image)app.FindNow("mazzo")!).Renderable is not null, "the deck preview");
        await app.Screenshot(test, "last-design");

        await app.Click("buttonChiudi");
        await app.WaitScreen("MainMenu");
        // The file is fetched after the settings close, and the menu can be up before it arrives,
        // hence the separate wait with a longer limit.
        var file = Path.Combine(options.DataFolder, "Triestine.png");
        await app.WaitFor(() => File.Exists(file), "the chosen design's picture in the data folder", TimeSpan.FromSeconds(60));
        var bytes = await File.ReadAllBytesAsync(file);
        // 0x89 is the first byte of the PNG signature, so an error page saved under this name
        // would not pass.
        Assert.Equal(0x89, bytes[0]);
        await app.Screenshot(test, "main-menu-new-deck");

        // A side screen leads back to the menu.
        await app.Click("buttonShop");
        await app.WaitScreen("Shop");
        await app.Screenshot(test, "shop");
        await app.Click("shop.indietro");
        await app.WaitScreen("MainMenu");

        await app.Click("buttonInfo");
        await app.WaitFor(() => app.FindNow("infoProgramma") is not null, "the information panel");
        Assert.Equal(app.Session.DeviceId, await app.Text("info.uuid"));
        Assert.Equal("Ver.1", await app.Text("info.versione"));
        Assert.Contains("127.0.0.1", await app.Text("info.server"));
        await app.Screenshot(test, "information");
        await app.Click("info.close");

        // The choices live on the back end: a second start brings them back.
        await app.Restart();
        await app.WaitScreen("Login");
        await app.Click("buttonEntra");
        await app.WaitScreen("MainMenu");
        // Read from the player data after signing in again, so both choices must have been saved
        // under the account.
        Assert.Equal("Triestine", await app.OnUi(() => app.Session.Program.PlayerData.NomeMazzo));
        Assert.Equal("B-Avatar", await app.OnUi(() => app.Session.Program.PlayerData.NameAvatar));
    }
}
