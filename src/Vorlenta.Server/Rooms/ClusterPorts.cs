using System.Net;
using System.Net.Sockets;

namespace Vorlenta.Server.Rooms;

/// <summary>
/// Picks the silo's two cluster ports when none is configured. Orleans binds them itself, later, so a port found by
/// binding port 0 comes from the ephemeral range that every outgoing connection of the machine draws from, and is
/// often taken by the time the silo binds it. These come from below that range, where only listeners live; a start
/// that still finds one taken is retried with others (<see cref="IsPortTaken"/>).
/// </summary>
public static class ClusterPorts
{
    private const int Lowest = 20000;

    public static int Pick(int exceptPort = 0)
    {
        var highest = EphemeralStart() - 1;
        for (var attempt = 0; ; attempt++)
        {
            var port = Random.Shared.Next(Lowest, highest + 1);
            if (port != exceptPort && IsFree(port) || attempt > 200)
                return port;
        }
    }

    /// <summary>True when a start failed because a listening port was taken.</summary>
    public static bool IsPortTaken(Exception error)
    {
        for (var e = error; e is not null; e = e.InnerException)
        {
            if (e is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse } || e.GetType().Name == "AddressInUseException")
                return true;
            if (e is AggregateException aggregate && aggregate.InnerExceptions.Any(IsPortTaken))
                return true;
        }
        return false;
    }

    private static bool IsFree(int port)
    {
        try
        {
            using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            probe.Bind(new IPEndPoint(IPAddress.Loopback, port));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>The first port of the machine's ephemeral range: Linux says so in /proc; elsewhere the IANA range.</summary>
    private static int EphemeralStart()
    {
        try
        {
            var range = File.ReadAllText("/proc/sys/net/ipv4/ip_local_port_range").Split((char[])[' ', '\t', '\n'], StringSplitOptions.RemoveEmptyEntries);
            if (int.TryParse(range[0], out var start) && start > Lowest + 1000)
                return start;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or IndexOutOfRangeException)
        {
        }
        return 49152;
    }
}
