using System.Globalization;
using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;
using Vorlenta.Server.Telemetry;

namespace Vorlenta.Server.Api;

/// <summary>
/// The process's cap of open descriptors (ulimit -n). Each connection takes one beside what the process holds
/// anyway (its assemblies, the database, the cluster's links, pipes); a process that runs out fails inside the
/// runtime with a misleading "Out of memory". So new connections stop a reserve short of the cap, and say so.
/// </summary>
public sealed class DescriptorCap(int limit)
{
    private int _sinceCount;
    private int _open = Count();

    public int Limit { get; } = limit;

    /// <summary>What is kept for the rest of the process: the database's and cluster's connections, files, the runtime's own.</summary>
    public int Reserve => Math.Max(256, Limit / 20);

    public int Open => Volatile.Read(ref _open);

    public static DescriptorCap OfThisProcess() => new(SoftLimit() ?? int.MaxValue);

    /// <summary>Whether one more descriptor would cut into the reserve; counts the open ones every 100 asks, and every time near the cap.</summary>
    public bool Full()
    {
        if (Limit == int.MaxValue)
            return false;
        if (Interlocked.Increment(ref _sinceCount) >= 100 || Open + 2 * Reserve >= Limit)
        {
            Interlocked.Exchange(ref _sinceCount, 0);
            Volatile.Write(ref _open, Count());
        }
        return Open + Reserve >= Limit;
    }

    /// <summary>What a log line says when the cap refuses <paramref name="refused"/>.</summary>
    public string Say(string refused) =>
        string.Create(CultureInfo.InvariantCulture,
            $"descriptor cap reached: {Open} of {Limit} descriptors open (ulimit -n {Limit}; {Reserve} kept for the rest of the process); refused {refused}");

    /// <summary>The connection middleware of every endpoint: a connection that would cut into the reserve is closed as it arrives, and logged.</summary>
    public ConnectionDelegate Guard(ConnectionDelegate next, IServiceProvider services) => async connection =>
    {
        if (Full())
        {
            services.GetRequiredService<BoundLog>().Bit(BoundLog.DescriptorCap, "this process", Say($"the connection from {connection.RemoteEndPoint}"));
            connection.Abort();
            return;
        }
        await next(connection);
    };

    /// <summary>Whether a failure was the process running out of descriptors.</summary>
    public static bool IsCap(Exception error)
    {
        for (var e = error; e is not null; e = e.InnerException)
            if (e is SocketException { SocketErrorCode: SocketError.TooManyOpenSockets } || e.Message.Contains("Too many open files", StringComparison.Ordinal))
                return true;
        return false;
    }

    /// <summary>The soft limit of open files, from /proc/self/limits ("Max open files  SOFT  HARD  files"); null where there is none.</summary>
    public static int? SoftLimit()
    {
        try
        {
            var line = File.ReadLines("/proc/self/limits").FirstOrDefault(l => l.StartsWith("Max open files", StringComparison.Ordinal));
            var soft = line?["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries)[0];
            return int.TryParse(soft, CultureInfo.InvariantCulture, out var limit) ? limit : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static int Count()
    {
        try
        {
            return Directory.EnumerateFileSystemEntries("/proc/self/fd").Count();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }
}
