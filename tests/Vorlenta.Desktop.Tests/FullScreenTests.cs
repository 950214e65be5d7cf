/*
 * Switches the running window between its virtual size and the whole display from the keyboard,
 * then restarts the program to see that the stored setting decides the starting mode. Each switch
 * is checked on two sides: the size of the back buffer, read by BackBuffer, and the stored setting
 * with the game's own flag, read together by Shown. The window belongs to the shared UiApp, so the
 * test ends by putting it back in windowed mode.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;

namespace Vorlenta.Desktop.Tests;

/// <summary>F11 and Alt+Enter take the window to the whole display and back; the local settings remember which.</summary>
[Collection(WindowCollection.Name)]
public sealed class FullScreenTests(UiApp app)
{
    private const string Test = "online/full-screen";

    [SkippableFact]
    public async Task F11_and_Alt_Enter_switch_full_screen_and_the_next_start_remembers_it()
    {
        Skip.IfNot(app.Available, "the window tests need a display (scripts/test.sh starts Xvfb)");
        try
        {
            await app.LoginAsNewPlayer("online-full-screen", "Schermo");
            var display = await app.OnUi(() => new Point(app.Game.GraphicsDevice.Adapter.CurrentDisplayMode.Width, app.Game.GraphicsDevice.Adapter.CurrentDisplayMode.Height));
            // Before the first switch nothing is stored, so the fallback empty string comes back;
            // afterwards the setting is "1" or "0".
            Assert.Equal(("", false), await Shown());

            await app.Key(Keys.F11);
            // The flag and the back buffer are awaited together, since the flag alone would not
            // show that the size had followed.
            await app.WaitFor(() => app.Game.FullScreen && BackBuffer() == display, "the whole display");
            Assert.Equal("1", await app.OnUi(() => app.Session.Settings.GetString(VorlentaGame.ChiaveSchermoIntero, "")));
            await app.Frames(3);
            Assert.Equal(VorlentaGame.Fit(display.X, display.Y), await app.OnUi(() => app.Game.Letterbox));
            // The screens work as before: a button is clicked where it is drawn.
            await app.Click("buttonRegole");
            await app.WaitScreen("Regole");
            await app.Screenshot(Test, "full-screen-rules");
            await app.Key(Keys.Escape);
            await app.WaitScreen("MainMenu");

            await app.Key(Keys.Enter, 1, Keys.LeftAlt);
            await app.WaitFor(() => !app.Game.FullScreen && BackBuffer() == new Point(VorlentaGame.VirtualWidth, VorlentaGame.VirtualHeight), "the window again");
            Assert.Equal(("0", false), await Shown());
            Assert.Equal("MainMenu", await app.OnUi(() => app.Session.Screens.Current));

            // A program whose settings say full screen starts in it.
            await app.StartProgram("online-full-screen-again", new() { [VorlentaGame.ChiaveSchermoIntero] = "1" });
            await app.WaitScreen("Login");
            Assert.True(await app.OnUi(() => app.Game.FullScreen));
            await app.Screenshot(Test, "full-screen-at-start");
        }
        finally
        {
            // Runs after a failed assertion too, so that a later test on the same app does not
            // start full screen. The check comes first because toggling a windowed game would turn
            // it full screen.
            await app.OnUi(() =>
            {
                if (app.Game.FullScreen)
                    app.Game.ToggleFullScreen();
            });
        }
    }

    private Point BackBuffer()
    {
        var p = app.Game.GraphicsDevice.PresentationParameters;
        return new Point(p.BackBufferWidth, p.BackBufferHeight);
    }

    private Task<(string Setting, bool FullScreen)> Shown() =>
        app.OnUi(() => (app.Session.Settings.GetString(VorlentaGame.ChiaveSchermoIntero, ""), app.Game.FullScreen));
}
