/*
 * Drives the real game through a scripted session and reports timings and memory. A step counter,
 * advanced in the FrameDone handler, walks from the login screen (0, 1) through naming the player
 * (2, 3) and picture loading (4) to the menu samples (5), the wait for play (6) and the match
 * samples (7). The handler fills captured locals, which the code after the game loop turns into
 * the report. The exit code stays 1 unless step 7 collects all its frames.
 */
using System.Diagnostics;
using System.Globalization;
using Vorlenta.Desktop.Screens;
using Vorlenta.Game.Ui;

namespace Vorlenta.Desktop;

/// <summary>
/// `--bench`: starts on fresh folders, measures the time to the login screen, logs in as a new player, names
/// it, then measures the frame time on the main menu at 60 frames per second, then opens a practice table and
/// measures the frame time on the match screen while the tricks are played, and the process's memory there.
/// </summary>
public static class Bench
{
    /// <summary>
    /// At 60 frames per second, 600 samples are about ten seconds on each measured screen.
    /// </summary>
    private const int MeasuredFrames = 600;

    public static int Run(ProgramOptions options)
    {
        // Counting from the start of the process includes the runtime's own start-up, which a
        // clock started here would miss.
        var started = Process.GetCurrentProcess().StartTime;
        // The random name gives each run an empty root, so the login has to create an account, and
        // the clean-up at the end can delete the whole tree.
        var root = Path.Combine(Path.GetTempPath(), "vorlenta-bench-" + Guid.NewGuid().ToString("N"));
        options = options with { DataFolder = Path.Combine(root, "data"), SettingsFolder = Path.Combine(root, "settings") };
        double? toLogin = null;
        double? toMenu = null;
        var loginFrames = new List<double>();
        var menuFrames = new List<double>();
        var menuIntervals = new List<double>();
        var menuPresents = new List<double>();
        var matchPresents = new List<double>();
        var matchFrames = new List<double>();
        var matchIntervals = new List<double>();
        (long WorkingSet, long Heap, long Committed) menuMemory = default, matchMemory = default;
        string menuParts = "", matchParts = "";
        Play.AutoPlay? auto = null;
        var interval = new Stopwatch();
        var step = 0;
        // Failure is the default: a timeout or a window closed early leaves 1, and the report is
        // skipped.
        var result = 1;

        using var game = new VorlentaGame(options);
        game.FrameDone += frame =>
        {
            var session = game.Session!;
            // A frame that matches no case changes nothing, so each step simply waits until its
            // screen appears. The order of the cases matters where their guards overlap.
            switch (step)
            {
                case 0 when session.Screens.View is LoginView:
                    toLogin = (DateTime.Now - started).TotalMilliseconds;
                    step = 1;
                    break;
                case 1:
                    // A baseline: the login screen's frames, before any login work.
                    loginFrames.Add(frame.TotalMilliseconds);
                    // Sampling goes on past 120 frames if the login screen is not showing at that
                    // moment, so the baseline may hold more.
                    if (loginFrames.Count >= 120 && session.Screens.View is LoginView login)
                    {
                        login.Controller.accettoTogle = true;
                        login.Controller.OnClickEntra();
                        step = 2;
                    }
                    break;
                // This case stands before the one that types the name, so an open question is
                // answered first. The step stays as it is, because the question can come up both
                // before and after the name is entered.
                case 2 or 3 when session.Screens.View is ImpostazioniView && session.Program.Overlays.Items.OfType<YesNoManager>().LastOrDefault() is { Visible: true } domanda:
                    // The nickname is locked once saved: the settings ask first.
                    domanda.OnClickConferma();
                    break;
                // The empty-name condition keeps the name from being typed again while it is
                // already there. Step 3 is accepted too, so a settings screen that opens again
                // with an empty name is still filled in.
                case 2 or 3 when session.Screens.View is ImpostazioniView { Controller: { DisplayNameEditable: true, InAttesa: false, DisplayName.Length: 0 } settings }:
                    // The screen may open more than once on the way in: the name goes in once it can be typed.
                    settings.DisplayName = "Banco";
                    settings.OnClickClose();
                    step = 3;
                    break;
                // No time is recorded here. The next frame that finds the menu in step 3 records
                // it, so a settings screen opening in between counts towards the time to the menu.
                case 2 when session.Screens.View is MainMenuView:
                    // A new player may reach the main menu before choosing a name.
                    step = 3;
                    break;
                case 3 when session.Screens.View is MainMenuView:
                    toMenu = (DateTime.Now - started).TotalMilliseconds;
                    step = 4;
                    break;
                case 4:
                    // Let the pictures load before measuring.
                    if (game.Pictures.AllReady && ++warm > 60)
                    {
                        step = 5;
                        // Restarting here makes the first spacing run from this frame to the next,
                        // without the wait before it.
                        interval.Restart();
                    }
                    break;
                case 5:
                    // Only the first measured frame can request a picture, and only when the
                    // variable holds a path; the task is not awaited.
                    if (menuFrames.Count == 0 && Environment.GetEnvironmentVariable("VORLENTA_BENCH_SHOT") is { Length: > 0 } shot)
                        _ = game.ScreenshotAsync(shot);
                    menuFrames.Add(frame.TotalMilliseconds);
                    menuPresents.Add(game.LastPresent.TotalMilliseconds);
                    // Read before the restart, the stopwatch holds the time since the previous
                    // frame's handler restarted it.
                    menuIntervals.Add(interval.Elapsed.TotalMilliseconds);
                    interval.Restart();
                    if (menuFrames.Count >= MeasuredFrames)
                    {
                        // Memory is read before the automatic player is created, so the menu's
                        // figures do not include the match.
                        menuMemory = Memory();
                        menuParts = BenchMemory.Breakdown();
                        auto = new Play.AutoPlay(game, 1);
                        step = 6;
                    }
                    break;
                case 6:
                    // The player's seat is played by the computer players' brain through the screen.
                    auto!.Frame();
                    // Measuring waits until a hand is in progress: with ten hands, NumeroMano must
                    // be 0 to 9.
                    if (session.Screens.View is Screens.Match.MatchView { Screen: { } screen } && screen.Mano.NumeroMano >= 0
                        && screen.Mano.NumeroMano < screen.Mano.NumeroDiMani)
                    {
                        step = 7;
                        interval.Restart();
                    }
                    break;
                case 7:
                    // The automatic player must keep running here, or the match would stop at its
                    // seat while being measured. Its work falls before the stopwatch is read, so
                    // it counts in the frame spacing.
                    auto!.Frame();
                    if (matchFrames.Count == 0 && Environment.GetEnvironmentVariable("VORLENTA_BENCH_MATCH_SHOT") is { Length: > 0 } matchShot)
                        _ = game.ScreenshotAsync(matchShot);
                    matchFrames.Add(frame.TotalMilliseconds);
                    matchPresents.Add(game.LastPresent.TotalMilliseconds);
                    matchIntervals.Add(interval.Elapsed.TotalMilliseconds);
                    interval.Restart();
                    if (matchFrames.Count >= MeasuredFrames)
                    {
                        matchMemory = Memory();
                        matchParts = BenchMemory.Breakdown();
                        // The only place that reports success; it is set before the exit so that
                        // the code after the loop prints the report.
                        result = 0;
                        game.Exit();
                    }
                    break;
            }
            // Checked after every frame in every step, so a screen that never appears ends the run
            // after five minutes, counted from the process start.
            if ((DateTime.Now - started).TotalSeconds > 300)
            {
                // On the settings screen the message adds the typed name and the controller's
                // error texts, since a refused name would hold the run there.
                var why = session.Screens.View is ImpostazioniView { Controller: var c } ? $" ('{c.DisplayName}': {c.MotivoNick} {c.errorNickText} {c.errorText})" : "";
                Console.Error.WriteLine($"bench: stuck at step {step} on screen {session.Screens.Current}{why}");
                game.Exit();
            }
        };
        game.Run();

        // The invariant culture keeps a decimal point in the output whatever the machine's
        // language.
        string Ms(double v) => v.ToString("0.00", CultureInfo.InvariantCulture);
        if (result == 0)
        {
            // One frame at 60 per second is 16.67 ms; a mean of 2.5 ms is then shown as 15.0 %.
            var budget = 1000.0 / 60;
            var work = Stats(menuFrames);
            var baseline = Stats(loginFrames);
            var spacing = Stats(menuIntervals);
            var play = Stats(matchFrames);
            var playSpacing = Stats(matchIntervals);
            string Share(double v) => (v / budget * 100).ToString("0.0", CultureInfo.InvariantCulture);
            Console.WriteLine($"start to login screen:   {Ms(toLogin ?? double.NaN)} ms");
            Console.WriteLine($"start to main menu:      {Ms(toMenu ?? double.NaN)} ms (login, new account, nickname, embedded server)");
            Console.WriteLine($"main menu frame work:    mean {Ms(work.Mean)} ms, p99 {Ms(work.P99)} ms, max {Ms(work.Max)} ms over {menuFrames.Count} frames");
            Console.WriteLine($"  of the 60 fps budget:  {Share(work.Mean)} % mean, {Share(work.P99)} % p99");
            Console.WriteLine($"  vs login screen:       {(work.Mean / baseline.Mean).ToString("0.00", CultureInfo.InvariantCulture)} × its mean {Ms(baseline.Mean)} ms");
            Console.WriteLine($"  hand-over to screen:   mean {Ms(Stats(menuPresents).Mean)} ms, p99 {Ms(Stats(menuPresents).P99)} ms (swap; a software renderer finishes drawing here)");
            Console.WriteLine($"frame spacing:           mean {Ms(spacing.Mean)} ms ({(1000 / spacing.Mean).ToString("0.0", CultureInfo.InvariantCulture)} fps), p99 {Ms(spacing.P99)} ms");
            Console.WriteLine($"memory (main menu):      {Mib(menuMemory)}");
            if (menuParts.Length > 0)
                Console.WriteLine($"  resident MiB by kind:  {menuParts}");
            Console.WriteLine($"match frame work:        mean {Ms(play.Mean)} ms, p99 {Ms(play.P99)} ms, max {Ms(play.Max)} ms over {matchFrames.Count} frames of play");
            Console.WriteLine($"  of the 60 fps budget:  {Share(play.Mean)} % mean, {Share(play.P99)} % p99");
            Console.WriteLine($"  vs main menu:          {(play.Mean / work.Mean).ToString("0.00", CultureInfo.InvariantCulture)} × its mean");
            Console.WriteLine($"  hand-over to screen:   mean {Ms(Stats(matchPresents).Mean)} ms, p99 {Ms(Stats(matchPresents).P99)} ms");
            Console.WriteLine($"match frame spacing:     mean {Ms(playSpacing.Mean)} ms ({(1000 / playSpacing.Mean).ToString("0.0", CultureInfo.InvariantCulture)} fps), p99 {Ms(playSpacing.P99)} ms");
            Console.WriteLine($"memory (match screen):   {Mib(matchMemory)}");
            if (matchParts.Length > 0)
                Console.WriteLine($"  resident MiB by kind:  {matchParts}");
        }
        // Runs after failed runs too. An IOException, such as from a file still in use, is ignored
        // so that it cannot replace the result.
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
        return result;
    }

    private static int warm;

    /// <summary>
    /// Refresh drops cached process figures. The heap size is read without forcing a collection, so
    /// it can include objects no longer in use; the committed size is the one recorded at the last
    /// collection.
    /// </summary>
    private static (long, long, long) Memory()
    {
        var process = Process.GetCurrentProcess();
        process.Refresh();
        return (process.WorkingSet64, GC.GetTotalMemory(false), GC.GetGCMemoryInfo().TotalCommittedBytes);
    }

    /// <summary>
    /// Whole-number division drops the fraction: 1.9 MiB prints as 1.
    /// </summary>
    private static string Mib((long WorkingSet, long Heap, long Committed) m) =>
        $"working set {m.WorkingSet / 1048576} MiB, managed heap {m.Heap / 1048576} MiB, GC committed {m.Committed / 1048576} MiB";

    private static (double Mean, double P99, double Max) Stats(List<double> values)
    {
        // Average throws on an empty list, so no samples give NaN instead.
        if (values.Count == 0)
            return (double.NaN, double.NaN, double.NaN);
        var sorted = values.OrderBy(v => v).ToList();
        // The 99th percentile is the value at the nearest rank: for 600 samples, 600 × 0.99 = 594,
        // so index 593, with six larger values above it. A single sample gives index 0.
        return (values.Average(), sorted[(int)Math.Min(sorted.Count - 1, Math.Ceiling(sorted.Count * 0.99) - 1)], sorted[^1]);
    }
}
