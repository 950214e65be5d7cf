using System.Globalization;
using System.Net.Sockets;

namespace Vorlenta.Load;

/// <summary>
/// This process's limit of open descriptors (ulimit -n). A connection takes one; at the limit the runtime's own
/// failures read "Out of memory", so the load stops short of it by a reserve and says so in plain words.
/// </summary>
public sealed class DescriptorCap(int limit)
{
    private int _sinceCount;
    private int _open = Count();

    public int Limit { get; } = limit;

    /// <summary>What the runtime and the process keep open beside the connections (its files, pipes, timers).</summary>
    public int Reserve => Math.Max(64, Limit / 50);

    public int Open => Volatile.Read(ref _open);

    public static DescriptorCap OfThisProcess() => new(SoftLimit() ?? int.MaxValue);

    /// <summary>Whether one more connection would cut into the reserve; counts the open descriptors now and then, every time near the cap.</summary>
    public bool Full()
    {
        if (Interlocked.Increment(ref _sinceCount) >= 100 || Open + 2 * Reserve >= Limit)
        {
            Interlocked.Exchange(ref _sinceCount, 0);
            Volatile.Write(ref _open, Count());
        }
        return Open + Reserve >= Limit;
    }

    /// <summary>Whether a failure was the process running out of descriptors.</summary>
    public static bool IsCap(Exception error)
    {
        for (var e = error; e is not null; e = e.InnerException)
            if (e is SocketException { SocketErrorCode: SocketError.TooManyOpenSockets } || e.Message.Contains("Too many open files", StringComparison.Ordinal))
                return true;
        return false;
    }

    public string Say(string refused, int held) =>
        string.Create(CultureInfo.InvariantCulture,
            $"descriptor cap reached: {Open} of {Limit} descriptors open (ulimit -n {Limit}, {Reserve} kept for the runtime); refused {refused}; holding {held} connections");

    private static int Count()
    {
        try
        {
            return Directory.EnumerateFileSystemEntries("/proc/self/fd").Count();
        }
        catch (IOException)
        {
            return 0;
        }
    }

    /// <summary>The soft limit, from /proc/self/limits ("Max open files  SOFT  HARD  files").</summary>
    private static int? SoftLimit()
    {
        try
        {
            var line = File.ReadLines("/proc/self/limits").FirstOrDefault(l => l.StartsWith("Max open files", StringComparison.Ordinal));
            var soft = line?["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries)[0];
            return int.TryParse(soft, CultureInfo.InvariantCulture, out var limit) ? limit : null;
        }
        catch (IOException)
        {
            return null;
        }
    }
}
