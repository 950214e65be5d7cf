using System.Globalization;

namespace Vorlenta.Load;

/// <summary>A process's resident memory and the CPU it has used so far, read from /proc.</summary>
public readonly record struct ProcessUsage(long RssBytes, double CpuSeconds)
{
    public static ProcessUsage? Read(int? pid)
    {
        if (pid is not { } id)
            return null;
        try
        {
            var rss = File.ReadLines($"/proc/{id}/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
            var kib = long.Parse(rss.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
            var stat = File.ReadAllText($"/proc/{id}/stat");
            // The fields after the command name (which may hold spaces) start at the state, field 3; user and system time are 14 and 15.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
            return new ProcessUsage(kib * 1024, ticks / 100.0);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>Cores used between two readings <paramref name="seconds"/> apart.</summary>
    public static double Cores(ProcessUsage? before, ProcessUsage? after, double seconds) =>
        before is { } b && after is { } a ? (a.CpuSeconds - b.CpuSeconds) / seconds : double.NaN;
}
