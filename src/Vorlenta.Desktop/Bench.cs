using System.Diagnostics;
using System.Globalization;
using Vorlenta.Desktop.Screens;
using Vorlenta.Game.Ui;

namespace Vorlenta.Desktop;

/// <summary>
/// `--bench`: starts on fresh folders, measures the time to the login screen, logs in as a new player, names
/// it, then measures the frame time on the main menu at 60 frames per second and the process's memory.
/// </summary>
public static class Bench
{
    private const int MeasuredFrames = 600;

    public static int Run(ProgramOptions options)
    {
        var started = Process.GetCurrentProcess().StartTime;
        var root = Path.Combine(Path.GetTempPath(), "vorlenta-bench-" + Guid.NewGuid().ToString("N"));
        options = options with { DataFolder = Path.Combine(root, "data"), SettingsFolder = Path.Combine(root, "settings") };
        double? toLogin = null;
        double? toMenu = null;
        var loginFrames = new List<double>();
        var menuFrames = new List<double>();
        var menuIntervals = new List<double>();
        var interval = new Stopwatch();
        var step = 0;
        var result = 1;

        using var game = new VorlentaGame(options);
        game.FrameDone += frame =>
        {
            var session = game.Session!;
            switch (step)
            {
                case 0 when session.Screens.View is LoginView:
                    toLogin = (DateTime.Now - started).TotalMilliseconds;
                    step = 1;
                    break;
                case 1:
                    // A baseline: the login screen's frames, before any login work.
                    loginFrames.Add(frame.TotalMilliseconds);
                    if (loginFrames.Count >= 120 && session.Screens.View is LoginView login)
                    {
                        login.Controller.accettoTogle = true;
                        login.Controller.OnClickEntra();
                        step = 2;
                    }
                    break;
                case 2 when session.Screens.View is ImpostazioniView settings:
                    settings.Controller.DisplayName = "Banco";
                    settings.Controller.OnClickClose();
                    // The name is locked once saved: the program asks first.
                    session.Program.Overlays.Items.OfType<YesNoManager>().LastOrDefault(d => d.Visible)?.OnClickConferma();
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
                        interval.Restart();
                    }
                    break;
                case 5:
                    if (menuFrames.Count == 0 && Environment.GetEnvironmentVariable("VORLENTA_BENCH_SHOT") is { Length: > 0 } shot)
                        _ = game.ScreenshotAsync(shot);
                    menuFrames.Add(frame.TotalMilliseconds);
                    menuIntervals.Add(interval.Elapsed.TotalMilliseconds);
                    interval.Restart();
                    if (menuFrames.Count >= MeasuredFrames)
                    {
                        result = 0;
                        game.Exit();
                    }
                    break;
            }
            if ((DateTime.Now - started).TotalSeconds > 120)
            {
                Console.Error.WriteLine($"bench: stuck at step {step} on screen {session.Screens.Current}");
                game.Exit();
            }
        };
        game.Run();

        var process = Process.GetCurrentProcess();
        process.Refresh();
        var gc = GC.GetGCMemoryInfo();
        string Ms(double v) => v.ToString("0.00", CultureInfo.InvariantCulture);
        if (result == 0)
        {
            var budget = 1000.0 / 60;
            var work = Stats(menuFrames);
            var baseline = Stats(loginFrames);
            var spacing = Stats(menuIntervals);
            Console.WriteLine($"start to login screen:   {Ms(toLogin ?? double.NaN)} ms");
            Console.WriteLine($"start to main menu:      {Ms(toMenu ?? double.NaN)} ms (login, new account, nickname, embedded server)");
            Console.WriteLine($"main menu frame work:    mean {Ms(work.Mean)} ms, p99 {Ms(work.P99)} ms, max {Ms(work.Max)} ms over {menuFrames.Count} frames");
            Console.WriteLine($"  of the 60 fps budget:  {(work.Mean / budget * 100).ToString("0.0", CultureInfo.InvariantCulture)} % mean, {(work.P99 / budget * 100).ToString("0.0", CultureInfo.InvariantCulture)} % p99");
            Console.WriteLine($"  vs login screen:       {(work.Mean / baseline.Mean).ToString("0.00", CultureInfo.InvariantCulture)} × its mean {Ms(baseline.Mean)} ms");
            Console.WriteLine($"frame spacing:           mean {Ms(spacing.Mean)} ms ({(1000 / spacing.Mean).ToString("0.0", CultureInfo.InvariantCulture)} fps), p99 {Ms(spacing.P99)} ms");
            Console.WriteLine($"memory:                  working set {process.WorkingSet64 / 1048576} MiB, managed heap {GC.GetTotalMemory(false) / 1048576} MiB, GC committed {gc.TotalCommittedBytes / 1048576} MiB");
        }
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

    private static (double Mean, double P99, double Max) Stats(List<double> values)
    {
        if (values.Count == 0)
            return (double.NaN, double.NaN, double.NaN);
        var sorted = values.OrderBy(v => v).ToList();
        return (values.Average(), sorted[(int)Math.Min(sorted.Count - 1, Math.Ceiling(sorted.Count * 0.99) - 1)], sorted[^1]);
    }
}
