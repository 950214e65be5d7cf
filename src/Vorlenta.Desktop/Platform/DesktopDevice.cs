/*
 * Gives the game its view of the desktop machine: identity, version, data folder, clock, browser
 * and quitting, mostly values and actions handed in by the constructor. The console log beside it
 * keeps recent lines in memory and prints those that matter.
 */
using System.Diagnostics;
using Vorlenta.Game.Platform;

namespace Vorlenta.Desktop.Platform;

public sealed class DesktopDevice(string deviceId, string version, string dataFolder, Action quit, ILog log) : IDevice
{
    public string DeviceUniqueIdentifier { get; } = deviceId;

    public string Version { get; } = version;

    public string PersistentDataPath { get; } = dataFolder;

    public DateTime LocalNow => DateTime.Now;

    /// <summary>Set by tests: pages are recorded instead of opened.</summary>
    public List<string>? OpenedUrls { get; set; }

    public void OpenUrl(string url)
    {
        // Recording comes before the address check, so a test sees every address asked for, even
        // one that would not be opened.
        if (OpenedUrls is not null)
        {
            OpenedUrls.Add(url);
            return;
        }
        // The shell would also open files and programs, so only web addresses go on to it; others
        // are dropped without a log line.
        if (!url.StartsWith("https://", StringComparison.Ordinal) && !url.StartsWith("http://", StringComparison.Ordinal))
            return;
        try
        {
            Process.Start(new ProcessStartInfo(url) { UseShellExecute = true });
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Warning("browser: " + e.Message);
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
