/*
 * Checks three parts of the desktop program that need no window: the rectangle the virtual screen
 * is drawn in, the parsing of command-line options, and the font that is used when DejaVu is not
 * found.
 */
using Microsoft.Xna.Framework;

namespace Vorlenta.Desktop.Tests;

public class LetterboxTests
{
    /// <summary>
    /// The screen takes the largest 16:9 size that fits and is centred. A 1280x1024 window leaves
    /// 1024 - 720 = 304 rows, so 152 above; at 640x720 the width halves the screen to 640x360,
    /// leaving 180 above.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0, 0, 1280, 720)]
    [InlineData(1920, 1080, 0, 0, 1920, 1080)]
    [InlineData(1600, 720, 160, 0, 1280, 720)]
    [InlineData(1280, 1024, 0, 152, 1280, 720)]
    [InlineData(640, 720, 0, 180, 640, 360)]
    public void VirtualScreenKeepsItsShapeInAnyWindow(int w, int h, int x, int y, int bw, int bh) =>
        Assert.Equal(new Rectangle(x, y, bw, bh), VorlentaGame.Fit(w, h));

    [Fact]
    public void OptionsReadTheServerAndFolders()
    {
        var (o, error) = ProgramOptions.Parse(["--server", "http://127.0.0.1:5080,https://b.example/game", "--data", "d", "--settings", "s"]);
        Assert.Null(error);
        // Both addresses come back ending in a slash, which lets relative paths be appended below
        // "game" instead of replacing it.
        Assert.Equal([new Uri("http://127.0.0.1:5080/"), new Uri("https://b.example/game/")], o!.Servers);
        Assert.Equal(Path.GetFullPath("d"), o.DataFolder);
        Assert.Equal(Path.GetFullPath("s"), o.SettingsFolder);
        Assert.NotNull(ProgramOptions.Parse(["--server", "file:///etc/passwd"]).Error);
        // One unacceptable address makes the whole list an error, even after a good one.
        Assert.NotNull(ProgramOptions.Parse(["--server", "http://a:5080,file:///etc/passwd"]).Error);
        Assert.NotNull(ProgramOptions.Parse(["--nonsense"]).Error);
    }
}

public class FontsTests
{
    [Fact]
    public void WithoutDejaVuTheWidgetLibrarysFaceStandsIn()
    {
        // An empty folder as the only place to search guarantees that DejaVu is not found,
        // whatever the machine has installed.
        var empty = Directory.CreateTempSubdirectory("vorlenta-fonts").FullName;
        var fonts = Ui.Fonts.Load([empty]);
        Assert.False(fonts.DejaVu);
        Assert.NotNull(fonts.Regular(20));
        Assert.NotNull(fonts.Bold(20));
        Directory.Delete(empty);
    }
}
