/*
 * Drives the window through the nickname step while a second client, signed in to the same
 * embedded server, holds the name "Alfa". Each refused spelling must leave the screen, the empty
 * stored name and the field's focus as they were, because the next attempt starts from that state.
 * Only the last, free name leads on to the main menu.
 */
using Keys = Microsoft.Xna.Framework.Input.Keys;

namespace Vorlenta.Desktop.Tests;

/// <summary>The nickname step with a name another player holds: refused in any case or accents, then another one taken.</summary>
[Collection(WindowCollection.Name)]
public sealed class NicknameTakenTests(UiApp app)
{
    private const string Folder = "online";

    [SkippableFact]
    public async Task A_nickname_another_player_holds_is_refused_as_in_use_whatever_its_case_and_accents()
    {
        Skip.IfNot(app.Available, "the window tests need a display (scripts/test.sh starts Xvfb)");
        await app.StartProgram("nickname-taken", new() { ["Accetto"] = "1" });
        await app.WaitScreen("Login");
        var server = (await app.OnUi(() => app.Session.Embedded!)).Result.Address;
        await using var holder = new OtherPlayer(server, "Alfa");
        // The name has to be held before the window's player asks for it; otherwise the first
        // spelling could be accepted and the wait for the refusal would run out.
        await holder.Until(() => holder.Bot.SignedIn, "the other player holding the name");

        await app.Click("buttonEntra");
        await app.WaitScreen("Impostazioni");
        foreach (var spelling in new[] { "àlfa", "ÀLFA" })
        {
            await app.Click("DisplayName");
            // Selecting all makes the typed text replace whatever the field holds, so a second
            // attempt is not appended to the first.
            await app.Key(Keys.A, held: Keys.LeftControl);
            await app.Type(spelling);
            await app.Click("buttonChiudi");
            await app.Click("yesNo.conferma");
            await app.WaitFor(() => app.FindNow("MainerrorPanel") is { } w && UiApp.IsShown(w), "the refusal");
            Assert.Equal("Nickname già in uso", await app.Text("errorText"));
            // Still on the step, the name not taken, the field open to another try.
            Assert.Equal("Impostazioni", await app.OnUi(() => app.Session.Screens.Current));
            Assert.Equal("", await app.OnUi(() => app.Session.Program.PlayerData.DisplayName));
            await app.WaitFor(() => app.Game.Desktop.FocusedKeyboardWidget?.Id == "DisplayName", "the field taking the keyboard again");
            await app.Screenshot(Folder, "nickname-in-use-" + (spelling == "àlfa" ? "lower" : "upper"));
        }

        await app.Click("DisplayName");
        await app.Key(Keys.A, held: Keys.LeftControl);
        // This name begins with the held one, so its acceptance shows that whole names are
        // compared, not their beginnings.
        await app.Type("Alfa di Roma");
        await app.Click("buttonChiudi");
        await app.Click("yesNo.conferma");
        await app.WaitScreen("MainMenu");
        Assert.Equal("Alfa di Roma", await app.OnUi(() => app.Session.Program.PlayerData.DisplayName));
        await app.Screenshot(Folder, "nickname-another-taken");
    }
}
