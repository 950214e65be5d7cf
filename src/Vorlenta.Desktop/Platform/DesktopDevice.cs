using System.Diagnostics;
using Vorlenta.Game.Platform;

namespace Vorlenta.Desktop.Platform;

public sealed class DesktopDevice(string deviceId, string version, string dataFolder, Action quit, ILog log, Action<Action> post) : IDevice
{
    public string DeviceUniqueIdentifier { get; } = deviceId;

    public string Version { get; } = version;

    public string PersistentDataPath { get; } = dataFolder;

    public DateTime LocalNow => DateTime.Now;

    /// <summary>Set by tests: pages are recorded instead of opened.</summary>
    public List<string>? OpenedUrls { get; set; }

    /// <summary>The program that hands a page to the browser; null where the system's shell opens it (Windows).</summary>
    public string? Opener { get; set; } = OperatingSystem.IsWindows() ? null : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    public void OpenUrl(string url, Action onFailure)
    {
        if (OpenedUrls is not null)
        {
            OpenedUrls.Add(url);
            return;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var page) || page.Scheme is not ("https" or "http"))
        {
            onFailure();
            return;
        }
        // The address goes as one argument, never through a shell.
        var start = Opener is null ? new ProcessStartInfo(page.AbsoluteUri) { UseShellExecute = true } : new ProcessStartInfo(Opener) { ArgumentList = { page.AbsoluteUri } };
        try
        {
            var process = Process.Start(start);
            if (process is null)
                return;
            // The opener hands the page on and ends; ending with an error means no browser took it.
            process.Exited += (_, _) =>
            {
                var failed = process.ExitCode != 0;
                process.Dispose();
                if (failed)
                    post(onFailure);
            };
            process.EnableRaisingEvents = true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Warning("browser: " + e.Message);
            onFailure();
        }
    }

    /// <summary>A desktop window never dims by itself.</summary>
    public void KeepScreenOn()
    {
    }

    public void Quit() => quit();
}

public sealed class ConsoleLog(bool verbose) : ILog
{
    public List<string> Lines { get; } = [];

    public void Info(string message) => Write("", message);

    public void Warning(string message) => Write("WARN ", message);

    public void Error(string message) => Write("ERROR ", message);

    private void Write(string level, string message)
    {
        // Lines is its own lock: code that reads it while other threads may log must lock it too.
        lock (Lines)
        {
            Lines.Add(level + message);
            // The 2001st line drops the oldest 1000 and leaves 1001, so the trimming is not
            // repeated at each line.
            if (Lines.Count > 2000)
                Lines.RemoveRange(0, 1000);
        }
        // Info has an empty level, so it is printed only when verbose; warnings and errors are
        // printed regardless.
        if (verbose || level.Length > 0)
            Console.WriteLine(level + message);
    }
}
