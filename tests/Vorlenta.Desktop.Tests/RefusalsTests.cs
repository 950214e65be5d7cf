using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using SkiaSharp;
using Vorlenta.Desktop.Screens.Premio;
using Vorlenta.Game.Coins;
using Vorlenta.Game.Lobby;
using Vorlenta.Game.Ui;
using Keys = Microsoft.Xna.Framework.Input.Keys;

namespace Vorlenta.Desktop.Tests;

/// <summary>
/// What a newcomer meets off the table: the terms read in their box, a browser that does not open, a stake level the
/// balance cannot cover, the captcha's wrong code and typed keys, and Esc on the side screens. Each refusal says why.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class RefusalsTests(UiApp app)
{
    private const string Folder = "online/";

    private void Need() => Skip.IfNot(app.Available, "the window tests need a display (scripts/test.sh starts Xvfb)");

    private Task<Rectangle> Bounds(string id) => app.OnUi(() =>
    {
        var w = app.FindNow(id)!;
        return new Rectangle(w.ToGlobal(Point.Zero), new Point(w.ActualBounds.Width, w.ActualBounds.Height));
    });

    /// <summary>Pixels of text colour (cream, bright) in a band of a screenshot, outside the rectangles given.</summary>
    private static int TextPixels(string png, Rectangle band, params Rectangle[] except)
    {
        using var bitmap = SKBitmap.Decode(png);
        var count = 0;
        for (var y = Math.Max(0, band.Top); y < Math.Min(bitmap.Height, band.Bottom); y++)
        {
            for (var x = Math.Max(0, band.Left); x < Math.Min(bitmap.Width, band.Right); x++)
            {
                if (except.Any(r => r.Contains(x, y)))
                    continue;
                var c = bitmap.GetPixel(x, y);
                if (c.Red + c.Green + c.Blue > 420)
                    count++;
            }
        }
        return count;
    }

    [SkippableFact]
    public async Task The_terms_stay_inside_their_box_when_scrolled_and_a_browser_that_does_not_open_says_where_the_page_is()
    {
        Need();
        const string test = Folder + "terms";
        await app.StartProgram("online-terms");
        await app.WaitScreen("Login");
        await app.Click("buttonTermini");
        await app.WaitFor(() => app.FindNow("documento.testo") is Label l && l.Text.Contains("TERMINI DI SERVIZIO", StringComparison.Ordinal), "the terms' text");

        var title = await Bounds("documento.titolo");
        var scroll = await Bounds("documento.scorri");
        var buttons = Rectangle.Union(await Bounds("documento.browser"), await Bounds("documento.close"));
        Assert.True(scroll.Top > title.Bottom && scroll.Bottom < buttons.Top, $"text {scroll}, title {title}, buttons {buttons}");
        Assert.True(await app.OnUi(() => app.FindNow("documento.testo")!.ActualBounds.Height > scroll.Height), "the terms are longer than their box");
        // The card's width, inside its padding.
        var inside = new Rectangle(scroll.Left, title.Top, scroll.Width, buttons.Bottom - title.Top);
        var top = await app.Screenshot(test, "terms-top");
        Assert.Equal(0, TextPixels(top, new Rectangle(inside.Left, scroll.Bottom + 1, inside.Width, buttons.Top - scroll.Bottom - 2)));

        // Scrolled to the end with the wheel, the text goes neither beside the title nor under the buttons, and its
        // last line sits at the bottom of its box.
        await app.Wheel("documento.scorri", 10);
        var text = await Bounds("documento.testo");
        Assert.True(text.Top < scroll.Top - 40, $"the text did not scroll: {text} in {scroll}");
        Assert.InRange(text.Bottom, scroll.Bottom - 2, scroll.Bottom + 2);
        var scrolled = await app.Screenshot(test, "terms-scrolled");
        var titleRow = new Rectangle(inside.Left, title.Top, inside.Width, scroll.Top - title.Top - 1);
        Assert.Equal(0, TextPixels(scrolled, titleRow, title));
        Assert.Equal(0, TextPixels(scrolled, new Rectangle(inside.Left, scroll.Bottom + 1, inside.Width, buttons.Top - scroll.Bottom - 2)));
        Assert.InRange(TextPixels(scrolled, scroll), 1000, int.MaxValue);

        // A browser that cannot be started, and one that gives up: the dialog says so and gives the address.
        var page = await app.OnUi(() => app.Session.Program.Overlays.Items.OfType<Documento>().Single().Pagina);
        foreach (var (opener, step) in new[] { ("vorlenta-nessun-browser", "browser-missing"), ("false", "browser-failed") })
        {
            await app.OnUi(() => app.Session.Device.Opener = opener);
            await app.Click("documento.browser");
            await app.WaitFor(() => app.FindNow("documento.avviso") is { } a && UiApp.IsShown(a), "the notice for " + opener);
            Assert.Equal(Documento.BrowserNonAperto + "\n" + page, await app.OnUi(() => app.Session.Program.Overlays.Items.OfType<Documento>().Single().AvvisoBrowser));
            Assert.True((await Bounds("documento.scorri")).Bottom < (await Bounds("documento.avviso")).Top);
            await app.Screenshot(test, step);
        }
        // One that takes the page leaves no notice.
        await app.OnUi(() => app.Session.Device.Opener = "true");
        await app.Click("documento.browser");
        Assert.False(await app.Shown("documento.avviso"));
        await app.Frames(60);
        Assert.False(await app.Shown("documento.avviso"));
        await app.Key(Keys.Escape);
        Assert.Null(await app.OnUi(() => app.FindNow("documento")));
    }

    [SkippableFact]
    public async Task A_stake_level_the_balance_cannot_cover_says_so_on_its_tile_and_when_chosen()
    {
        Need();
        const string test = Folder + "stake";
        await app.LoginAsNewPlayer("online-stake", "Squattrinato");
        await app.Click("buttonGioca");
        await app.WaitScreen("Lobby");
        await app.Click("variante.BriscolaChiamata");
        await app.WaitFor(() => app.FindNow("modalitaPanel") is { } w && UiApp.IsShown(w), "the stake levels");
        var saldo = await app.OnUi(() => app.Session.Program.PlayerData.Gettoni);
        // A new player's 1.000 coins cover every bail up to 750, not the 1.500 of the highest level.
        Assert.Equal(1000, saldo);
        Assert.Equal(ModalitaMenu.MessaggioGettoniInsufficienti, await app.Text("modalita.Pro.open"));
        Assert.StartsWith("Tavoli aperti", await app.Text("modalita.FightClub.open"));
        await app.Screenshot(test, "stake-levels-with-reason");
        await app.Click("modalita.Pro");
        await app.WaitFor(() => app.FindNow("messaggio.testo") is { } m && UiApp.IsShown(m), "the coin message");
        Assert.Equal(ModalitaMenu.MessaggioGettoniInsufficienti, await app.Text("messaggio.testo"));
        Assert.True(await app.Shown("modalitaPanel"));
        await app.Screenshot(test, "stake-refused");
    }

    [SkippableFact]
    public async Task The_captcha_says_a_code_is_wrong_takes_digits_from_the_keyboard_and_refuses_other_keys()
    {
        Need();
        const string test = Folder + "captcha";
        await app.LoginAsNewPlayer("online-captcha", "Copista");
        await app.OnUi(() => app.Session.Ads.VideoSeconds = 1);
        await app.Click("buttonPremio");
        await app.WaitScreen("Premio");
        await app.WaitFor(() => app.Session.Ads.RewardedVideoReady, "the video loaded");
        await app.Click("premio.gettoniSubito");
        await app.WaitFor(() => UiApp.IsShown(app.FindNow("captcha")!), "the captcha");
        var code = await app.OnUi(() => string.Concat(((PremioView)app.Session.Screens.View!).Controller.captchaPanel.lettere));
        var wrong = string.Concat(code.Select(c => c == '1' ? '2' : '1'));

        // Four wrong digits on the pad stay in view with the reason; the next digit starts again.
        foreach (var digit in wrong)
            await app.Click("captcha.numero." + digit);
        Assert.Equal(wrong, await app.Text("captcha.input"));
        Assert.Equal(Captcha.AvvisoSbagliato, await app.Text("captcha.avviso"));
        Assert.True(await app.Shown("captcha"));
        await app.Screenshot(test, "captcha-wrong-code");

        // The keyboard: a letter is refused with its reason, digits are the pad's, Backspace takes the last one back.
        await app.Type("a");
        Assert.Equal(Captcha.AvvisoSoloCifre, await app.Text("captcha.avviso"));
        Assert.Equal(wrong, await app.Text("captcha.input"));
        await app.Screenshot(test, "captcha-letter-refused");
        await app.Type(code[..2] + "7");
        Assert.Equal(code[..2] + "7", await app.Text("captcha.input"));
        Assert.Equal("", await app.Text("captcha.avviso"));
        await app.Backspace();
        Assert.Equal(code[..2], await app.Text("captcha.input"));
        await app.Screenshot(test, "captcha-typed");

        // Esc closes the captcha first, the screen after.
        await app.Key(Keys.Escape);
        Assert.False(await app.Shown("captcha"));
        Assert.Equal("Premio", await app.OnUi(() => app.Session.Screens.Current));

        // The right code typed on the keyboard opens the video.
        await app.Click("premio.gettoniSubito");
        code = await app.OnUi(() => string.Concat(((PremioView)app.Session.Screens.View!).Controller.captchaPanel.lettere));
        await app.Type(code);
        Assert.False(await app.Shown("captcha"));
        await app.WaitFor(() => app.FindNow("video.chiudi") is { } b && UiApp.IsShown(b), "the end of the video");
        await app.Click("video.chiudi");
        await app.WaitFor(() => app.FindNow("vinciPremio.chiudi") is { } b && UiApp.IsShown(b), "the prize popup");
        await app.Click("vinciPremio.chiudi");
    }

    [SkippableFact]
    public async Task Esc_goes_back_to_the_main_menu_from_friends_leaderboards_shop_and_prizes()
    {
        Need();
        await app.LoginAsNewPlayer("online-esc", "Tastierista");
        foreach (var (button, screen) in new[] { ("buttonAmici", "Amici"), ("buttonClassifica", "Classifica"), ("buttonShop", "Shop"), ("buttonPremio", "Premio") })
        {
            await app.Click(button);
            await app.WaitScreen(screen);
            await app.Frames(5);
            await app.Key(Keys.Escape);
            await app.WaitScreen("MainMenu");
        }
    }
}
