/*
 * Checks the computer-driven play mode at two levels. The theory feeds PartnerCallStep a shown
 * card and a wanted one and expects the name of the button to press; from 9 to 7, for example, the
 * arrow can't go back, so the suit's button is pressed to start again at its ace. The other test
 * launches the built program as a child process with its own data folder, waits for it to quit,
 * and then judges the exit code and the result lines it printed.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Vorlenta.Desktop.Tests;

/// <summary>The program plays itself: `--autoplay 2` prints two result lines and quits.</summary>
public sealed class AutoPlayTests
{
    /// <summary>Card indexes are 1 + suit + 4 × rank; the arrow adds one, so the way to a rank passes the other suits.</summary>
    [Theory]
    [InlineData(1, 1, "compagnoCarta")]
    [InlineData(1, 5, "buttonSuccessiva")]
    [InlineData(2, 5, "buttonSuccessiva")]
    [InlineData(4, 5, "buttonSuccessiva")]
    [InlineData(5, 5, "compagnoCarta")]
    [InlineData(1, 7, "buttonSeme2")]
    [InlineData(3, 7, "buttonSuccessiva")]
    [InlineData(6, 7, "buttonSuccessiva")]
    [InlineData(9, 7, "buttonSeme2")]
    [InlineData(39, 40, "buttonSuccessiva")]
    public void The_partner_call_walks_from_the_suits_ace_to_the_wanted_card(int shown, int wanted, string button) =>
        Assert.Equal(button, Vorlenta.Desktop.Play.AutoPlay.PartnerCallStep(shown, wanted));

    [SkippableFact]
    public async Task Autoplay_of_two_matches_prints_two_result_lines_and_quits()
    {
        // The pattern fails on an unset variable and on an empty one, so both skip the test.
        Skip.IfNot(Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 }, "the program needs a display (scripts/test.sh starts Xvfb)");
        // A new Guid per run keeps data and settings apart from other runs and from a real
        // player's.
        var folder = Path.Combine(Path.GetTempPath(), "vorlenta-autoplay-" + Guid.NewGuid().ToString("N"));
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Vorlenta.dll"), "--autoplay", "2", "--data", Path.Combine(folder, "data"), "--settings", Path.Combine(folder, "settings") })
            start.ArgumentList.Add(arg);
        // The computer players think briefly, so two matches take well under a minute.
        start.Environment["Vorlenta__Bots__PauseSeconds"] = "0.05";
        // OpenAL Soft's null driver lets the program run where there is no sound device.
        start.Environment["ALSOFT_DRIVERS"] = "null";
        using var program = Process.Start(start)!;
        // Both streams are read from the start, because a child that fills an unread pipe would
        // block and never exit.
        var output = program.StandardOutput.ReadToEndAsync();
        var errors = program.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(4));
        try
        {
            await program.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            // Killing the tree closes the error stream, which lets the read of it finish and
            // supply the exception's message.
            program.Kill(entireProcessTree: true);
            throw new TimeoutException("autoplay did not finish: " + await errors);
        }
        finally
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }

        // Other output is allowed; only lines with this prefix count as results.
        var lines = (await output).Split('\n').Where(l => l.StartsWith("partita ", StringComparison.Ordinal)).ToList();
        Assert.True(program.ExitCode == 0, await errors);
        Assert.Equal(2, lines.Count);
        var pattern = new Regex(@"^partita \d: (Catania Classic|Monte Edition|Briscola Chiamata|Chiama Due), posta \w+, contratto \d+, chiamante .+, compagno .+, punti chiamante \d+ - avversari \d+, (vinta|persa), gettoni [+-]\d+, saldo \d+$");
        Assert.True(lines.All(l => pattern.IsMatch(l.TrimEnd('\r'))), string.Join("\n", lines));
    }
}
