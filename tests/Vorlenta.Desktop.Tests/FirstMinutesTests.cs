/*
 * Walks through what a new player meets first, using simulated keys, clicks and drags on the
 * shared UiApp window. The tests start either from the login screen, with StartProgram, or from a
 * logged-in player, with LoginAsNewPlayer, and compare widget texts with the program's state after
 * each step. Focused and TabTo let them move by keyboard alone. The steps within a test build on
 * each other, so the order of the key presses matters.
 */
using Myra.Graphics2D.UI;
using Vorlenta.Desktop.Screens;
using Keys = Microsoft.Xna.Framework.Input.Keys;

namespace Vorlenta.Desktop.Tests;

/// <summary>A new player's first minutes: the nickname step, the keyboard alone, the rules, the sliders, the news badge.</summary>
[Collection(WindowCollection.Name)]
public sealed class FirstMinutesTests(UiApp app)
{
    private const string Folder = "first-minutes";

    private void Need() => Skip.IfNot(app.Available, "the window tests need a display (scripts/test.sh starts Xvfb)");

    /// <summary>
    /// Gives an empty string when nothing has the focus or the focused widget has no id, so it can
    /// be compared without a null check.
    /// </summary>
    private Task<string> Focused() => app.OnUi(() => app.Game.Desktop.FocusedKeyboardWidget?.Id ?? "");

    /// <summary>Tabs until the widget has the keyboard's focus.</summary>
    private async Task TabTo(string id)
    {
        // Focus is checked before each press, so a widget already focused costs no Tab. The bound
        // of 30 ends the loop if the widget can't be reached, and the assertion then names where
        // the focus stopped.
        for (var i = 0; i < 30 && await Focused() != id; i++)
            await app.Key(Keys.Tab);
        Assert.Equal(id, await Focused());
    }

    [SkippableFact]
    public async Task NicknameStepExplainsRefusesBlankBoundsTheFieldAndConfirmsBeforeLocking()
    {
        Need();
        // The terms are preset as accepted, so the login button leads straight to the nickname
        // step.
        await app.StartProgram("first-minutes-nick", new() { ["Accetto"] = "1" });
        await app.WaitScreen("Login");
        await app.Click("buttonEntra");
        await app.WaitScreen("Impostazioni");
        Assert.Equal("Scegli il tuo nickname", await app.Text("nickTitolo"));
        Assert.Equal("0/15", await app.Text("nickContatore"));
        // An empty field shows no error until something has been typed.
        Assert.False(await app.Shown("errorNickPanel"));
        await app.Screenshot(Folder, "nickname-step");

        await app.Click("DisplayName");
        await app.Type("   ");
        Assert.True(await app.Shown("errorNickPanel"));
        Assert.Equal("NickName Non Valido", await app.Text("errorNickText"));
        Assert.Equal("Il nickname non può essere fatto solo di spazi.", await app.Text("errorNickMotivo"));
        await app.Click("buttonChiudi");
        // Closing with a refused name must not bring up the confirmation, so no overlay may be
        // open.
        Assert.Empty(await app.OnUi(() => app.Session.Program.Overlays.Items.ToList()));
        Assert.Equal("Nick Name non Valido", await app.Text("errorNickText"));
        await app.Screenshot(Folder, "nickname-blank-refused");

        // Ctrl+A selects the whole text, which the next character replaces; the field stops at 15.
        await app.Key(Keys.A, held: Keys.LeftControl);
        // The selected spaces are replaced by the first letter, and typing goes on past the limit:
        // only the first 15 characters stay.
        await app.Type("Giocatore-dal-nome-davvero-troppo-lungo-per-starci");
        Assert.Equal("Giocatore-dal-n", await app.Text("DisplayName"));
        Assert.Equal("15/15", await app.Text("nickContatore"));
        Assert.False(await app.Shown("errorNickPanel"));

        // Home and End move the caret; a held Backspace deletes once per repeat.
        await app.Key(Keys.Back, repeats: 6);
        // Six repeats take 15 characters down to 9.
        Assert.Equal("Giocatore", await app.Text("DisplayName"));
        await app.Key(Keys.Home);
        await app.Type("Il");
        await app.Key(Keys.End);
        await app.Type("!");
        Assert.Equal("IlGiocatore!", await app.Text("DisplayName"));
        // The right Ctrl key must select everything just as the left one did.
        await app.Key(Keys.A, held: Keys.RightControl);
        // Accented letters and spaces between words are allowed; only a name made of nothing but
        // spaces is refused.
        await app.Type("Nicolò è qui");
        Assert.Equal("Nicolò è qui", await app.Text("DisplayName"));
        await app.Screenshot(Folder, "nickname-accepted");

        // Enter presses the screen's button; the name is confirmed before it is locked.
        await app.Key(Keys.Enter);
        await app.WaitFor(() => app.FindNow("yesNo") is { } w && UiApp.IsShown(w), "the nickname confirmation");
        Assert.Equal("Conferma nickname", await app.Text("yesNo.titolo"));
        Assert.Contains("«Nicolò è qui»", await app.Text("yesNo.body"));
        await app.Screenshot(Folder, "nickname-confirmation");
        await app.Key(Keys.Escape);
        Assert.False(await app.Shown("yesNo"));
        // Escape dismisses the question and nothing is saved, so the name is still empty and can
        // be changed.
        Assert.Equal("", await app.OnUi(() => app.Session.Program.PlayerData.DisplayName));
        await app.Key(Keys.Enter);
        await app.WaitFor(() => app.FindNow("yesNo") is { } w && UiApp.IsShown(w), "the confirmation again");
        // The same key does two jobs: the Enter before opened the question, this one answers yes.
        await app.Key(Keys.Enter);
        await app.WaitScreen("MainMenu");
        await app.WaitFor(() => ((Label)app.FindNow("DisplayName")!).Text == "Nicolò è qui", "the nickname in the header");
        await app.Screenshot(Folder, "nickname-in-header");
    }

    [SkippableFact]
    public async Task KeyboardAloneLeadsFromTheLoginToTheRulesAndBack()
    {
        Need();
        // Started without the preset used in the nickname test, so the terms still have to be
        // accepted here.
        await app.StartProgram("first-minutes-keys");
        await app.WaitScreen("Login");

        // The terms are read inside the program, from the server's content.
        await TabTo("buttonTermini");
        await app.Key(Keys.Enter);
        // The text comes from the server, so the panel may open before its content is there.
        await app.WaitFor(() => ((Label)app.FindNow("documento.testo")!).Text.Contains("TERMINI DI SERVIZIO", StringComparison.Ordinal), "the terms' text");
        await app.Screenshot(Folder, "keys-terms");
        await app.Key(Keys.Escape);
        // The panel must be gone from the widget tree, not just hidden.
        Assert.Null(await app.OnUi(() => app.FindNow("documento")));

        await TabTo("accettoTogle");
        await app.Key(Keys.Space);
        Assert.True(await app.Read("accettoTogle", w => ((CheckButton)w).IsChecked));
        await app.Screenshot(Folder, "keys-terms-accepted");
        // With the focus still on the check box, Space toggles it while Enter presses the screen's
        // main button.
        await app.Key(Keys.Enter);
        await app.WaitScreen("Impostazioni");
        // The field takes the focus when the screen opens, so the name can be typed without a Tab.
        Assert.Equal("DisplayName", await Focused());
        await app.Type("Tastiera");
        await app.Key(Keys.Enter);
        await app.WaitFor(() => app.FindNow("yesNo") is { } w && UiApp.IsShown(w), "the nickname confirmation");
        await app.Key(Keys.Enter);
        await app.WaitScreen("MainMenu");

        await TabTo("buttonRegole");
        await app.Screenshot(Folder, "keys-main-menu-focus");
        await app.Key(Keys.Enter);
        await app.WaitScreen("Regole");
        Assert.Equal("1/6", await app.Text("regole.posizione"));
        // Card pictures load after the page appears; an image counts only when it has something to
        // draw.
        await app.WaitFor(() => app.FindNow("regole.pagina") is { } p && p.GetChildren(true, w => w is Image { Renderable: not null }).Any(), "the cards of the first page");
        await app.Screenshot(Folder, "keys-rules-first-page");
        // Each Enter turns one page, so five lead from 1/6 to 6/6.
        for (var i = 0; i < 5; i++)
            await app.Key(Keys.Enter);
        Assert.Equal("6/6", await app.Text("regole.posizione"));
        Assert.True(await app.Shown("regole.pagamenti"));
        await app.Screenshot(Folder, "keys-rules-payouts");

        await app.Key(Keys.Escape);
        await app.WaitScreen("MainMenu");
        // On the main menu Esc asks before quitting, and Esc again keeps the program.
        await app.Key(Keys.Escape);
        await app.WaitFor(() => app.FindNow("yesNo") is { } w && UiApp.IsShown(w), "the quit question");
        await app.Key(Keys.Escape);
        Assert.False(await app.Shown("yesNo"));
        Assert.Equal("MainMenu", await app.OnUi(() => app.Session.Screens.Current));
    }

    [SkippableFact]
    public async Task VolumeSlidersFollowTheDragShowTheirValueAndMute()
    {
        Need();
        await app.LoginAsNewPlayer("first-minutes-sliders", "Melomane");
        await app.Click("buttonImpostazioni");
        await app.WaitScreen("Impostazioni");
        Assert.Equal("100%", await app.Text("volumeMusica.valore"));

        // The two numbers are positions along the track as fractions of its width: from near the
        // right end to about a third.
        await app.Drag("volumeMusica.barra", 0.9f, 0.3f);
        // The default of -1 lies outside the range below, so a setting that was never saved fails
        // the test.
        var music = await app.OnUi(() => app.Session.Settings.GetFloat("VolumeMusica", -1));
        Assert.InRange(music, 0.2f, 0.35f);
        // The label is derived from the stored value, rounded to a whole percent: 0.296 would read
        // 30%.
        Assert.Equal($"{(int)MathF.Round(music * 100)}%", await app.Text("volumeMusica.valore"));
        Assert.Equal(music, await app.OnUi(() => app.Session.Program.Musica.Volume));
        await app.Screenshot(Folder, "sliders-music-dragged");

        // The drag keeps following the mouse past the track's end.
        await app.Drag("volumeEffetti.barra", 0.5f, -0.6f);
        // The mouse ended left of the track, and the value stops at 0 rather than going negative.
        Assert.Equal("0%", await app.Text("volumeEffetti.valore"));
        Assert.Equal(0f, await app.OnUi(() => app.Session.Program.PlayerData.VolumeEffetti));
        await app.Drag("volumeEffetti.barra", 0.1f, 0.75f);
        var effects = await app.OnUi(() => app.Session.Program.PlayerData.VolumeEffetti);
        Assert.InRange(effects, 0.65f, 0.85f);

        await app.Click("volumeMusica.muto");
        Assert.Equal("Muto", await app.Text("volumeMusica.valore"));
        Assert.True(await app.OnUi(() => app.Session.Program.Musica.Muto));
        Assert.Equal(1, await app.OnUi(() => app.Session.Settings.GetInt("MutoMusica", 0)));
        // Muting is kept apart from the volume, so the dragged value is still there to return to,
        // and the effects are not muted along with the music.
        Assert.Equal(music, await app.OnUi(() => app.Session.Program.Musica.Volume));
        Assert.False(await app.OnUi(() => app.Session.Program.PlayerData.EffettiMuti));

        // The arrow keys move a focused slider by five points.
        await TabTo("volumeEffetti.barra");
        await app.Key(Keys.Left);
        // The result lands on a whole percent: from 0.743, 74.3 less 5 is 69.3, which rounds to
        // 0.69. The comparison is made to three decimals.
        Assert.Equal(MathF.Round(effects * 100 - 5) / 100, await app.OnUi(() => app.Session.Program.PlayerData.VolumeEffetti), 3);
        await app.Screenshot(Folder, "sliders-muted-and-keys");
    }

    [SkippableFact]
    public async Task NewsBadgeDropsAsSoonAsAnItemIsMarkedRead()
    {
        Need();
        await app.LoginAsNewPlayer("first-minutes-news", "Curioso");
        await app.WaitFor(() => ((Label)app.FindNow("newsCount")!).Text == "3", "three unread news");
        await app.Screenshot(Folder, "news-badge-three");
        await app.Click("buttonNews");
        Assert.Equal("1/3", await app.Text("news.count"));
        await app.Click("news.letto");
        // The badge changes while the panel is still open, without waiting for it to close.
        Assert.Equal("2", await app.Text("newsCount"));
        await app.Key(Keys.Escape);
        // Two items are still unread, so the badge stays.
        Assert.True(await app.Shown("newsReadyPanel"));
        await app.Screenshot(Folder, "news-badge-dropped");

        // Reopened, the panel starts at the first item still unread.
        await app.Click("buttonNews");
        Assert.Equal("2/3", await app.Text("news.count"));
        // Marking an item read doesn't turn the page, so the next button is needed to get from the
        // second item to the third.
        await app.Click("news.letto");
        await app.Click("news.next");
        await app.Click("news.letto");
        await app.Click("news.close");
        // With nothing left unread, the badge disappears instead of showing 0.
        Assert.False(await app.Shown("newsReadyPanel"));

        await app.Click("buttonInfo");
        await app.WaitFor(() => app.FindNow("infoProgramma") is not null, "the information panel");
        // The program uses its embedded server here, and the panel must say that it runs on this
        // computer.
        Assert.Contains("su questo computer", await app.Text("info.server"));
        await app.Screenshot(Folder, "information");
        await app.Key(Keys.Escape);
        Assert.Null(await app.OnUi(() => app.FindNow("infoProgramma")));
    }
}
