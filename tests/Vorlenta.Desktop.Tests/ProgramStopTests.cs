/*
 * Checks the program's shutdown from outside and its sound detection from inside. The first test
 * runs the built program as a child process, waits for the line saying its back end is up, sends
 * SIGTERM and reads the exit code and the order of the closing lines. The second gives
 * AudioDevice.Present an invented environment and file list. The first also calls that probe on
 * the real machine, to know whether the message about missing sound is due.
 */
using System.Diagnostics;
using Vorlenta.Desktop.Platform;

namespace Vorlenta.Desktop.Tests;

/// <summary>The program as an operating system meets it: a stop signal, and a machine without sound.</summary>
public sealed class ProgramStopTests
{
    /// <summary>Run without a chosen audio driver: on a machine with no sound the console gets one line about it, and nothing from the audio library.</summary>
    [SkippableFact]
    public async Task A_stop_signal_closes_the_window_then_stops_the_embedded_back_end_and_the_program_ends()
    {
        Skip.IfNot(Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 }, "the program needs a display (scripts/test.sh starts Xvfb)");
        Skip.IfNot(OperatingSystem.IsLinux(), "the signal is sent with kill");
        var folder = Path.Combine(Path.GetTempPath(), "vorlenta-stop-" + Guid.NewGuid().ToString("N"));
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Vorlenta.dll"), "--verbose", "--data", Path.Combine(folder, "data"), "--settings", Path.Combine(folder, "settings") })
            start.ArgumentList.Add(arg);
        start.Environment.Remove("ALSOFT_DRIVERS");
        // The probe must judge the environment the child gets, so it too sees ALSOFT_DRIVERS as
        // unset. A missing folder is listed as empty because enumerating it would throw.
        var silent = !AudioDevice.Present(v => v == "ALSOFT_DRIVERS" ? null : Environment.GetEnvironmentVariable(v),
            path => File.Exists(path) || Directory.Exists(path), folder => Directory.Exists(folder) ? Directory.EnumerateFileSystemEntries(folder) : []);
        using var program = Process.Start(start)!;
        var lines = new List<string>();
        var up = new TaskCompletionSource();
        // The handler runs on another thread than the test, hence the lock around the list. A null
        // line marks the end of the output.
        program.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not { } line)
                return;
            lock (lines)
                lines.Add(line);
            if (line.StartsWith("back end interno avviato", StringComparison.Ordinal))
                up.TrySetResult();
        };
        program.BeginOutputReadLine();
        // Standard error is drained while the program runs; left unread, a full pipe would block
        // the child.
        var errors = program.StandardError.ReadToEndAsync();
        try
        {
            await up.Task.WaitAsync(TimeSpan.FromSeconds(60));
            // Process.Kill would end the program on Linux without letting it shut down, so the
            // kill command sends SIGTERM instead.
            using (var kill = Process.Start("kill", ["-TERM", program.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
                await kill.WaitForExitAsync();
            var stopped = Stopwatch.StartNew();
            // With redirected output this also waits for the stream to end, so the closing lines
            // are in the list before it is searched.
            await program.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(20));
            Console.WriteLine($"stopped {stopped.Elapsed.TotalSeconds:0.00} s after the signal");
        }
        finally
        {
            // True only when a step above failed or timed out; the child must not outlive the test
            // or keep using the folder about to be deleted.
            if (!program.HasExited)
                program.Kill(entireProcessTree: true);
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
        Assert.True(program.ExitCode == 0, await errors);
        List<string> shown;
        lock (lines)
            shown = [.. lines];
        var window = shown.IndexOf("finestra chiusa");
        var server = shown.IndexOf("back end interno fermato");
        // IndexOf wants the whole line and gives -1 when it is absent, so this one condition
        // covers presence and order: 5 and 7 pass, 5 and -1 fail.
        Assert.True(window >= 0 && server > window, string.Join("\n", shown));
        if (silent)
        {
            Assert.Single(shown, l => l.Contains("dispositivo audio", StringComparison.Ordinal));
            Assert.DoesNotContain("ALSA", await errors, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Each row holds one variable as NAME=value or nothing, the paths that exist, and the expected
    /// answer. Control and timer nodes without a pcm node do not count as a card, nor does a bus
    /// socket as a sound server.
    /// </summary>
    public static TheoryData<string, string[], bool> Machines => new()
    {
        { "", [], false },
        { "", ["/dev/snd/controlC0", "/dev/snd/timer"], false },
        { "", ["/dev/snd/pcmC0D0p"], true },
        { "", ["/dev/dsp"], true },
        { "ALSOFT_DRIVERS=null", [], true },
        { "PULSE_SERVER=tcp:10.0.0.2", [], true },
        { "XDG_RUNTIME_DIR=/run/user/1000", ["/run/user/1000/pulse/native"], true },
        { "XDG_RUNTIME_DIR=/run/user/1000", ["/run/user/1000/pipewire-0"], true },
        { "XDG_RUNTIME_DIR=/run/user/1000", ["/run/user/1000/bus"], false },
    };

    /// <summary>On Linux a sound card, a sound server's socket or a chosen driver counts; nothing else wakes the audio library.</summary>
    [SkippableTheory]
    [MemberData(nameof(Machines))]
    public void A_machine_has_sound_with_a_card_a_sound_server_or_a_chosen_driver(string variable, string[] files, bool present)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "elsewhere there is always an output");
        // An empty string splits into one part, misses the two-part pattern and gives an empty
        // environment; a value containing a second equals sign would do the same.
        var environment = variable.Split('=') is [var name, var value] ? new Dictionary<string, string> { [name] = value } : [];
        // The listed paths stand for the whole file system: a path exists if it is in the row, and
        // a folder lists its direct children, so "/dev/snd" yields "/dev/snd/pcmC0D0p".
        Assert.Equal(present, AudioDevice.Present(environment.GetValueOrDefault, files.Contains,
            folder => files.Where(f => Path.GetDirectoryName(f) == folder)));
    }
}
