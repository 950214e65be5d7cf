/*
 * Checks the port picker against the operating system by binding what it returns, and checks which
 * start failures count as a taken port, including one buried inside other exceptions.
 */
using System.Net;
using System.Net.Sockets;
using Vorlenta.Server.Rooms;

namespace Vorlenta.Server.Tests.Rooms;

public sealed class ClusterPortsTests
{
    [Fact]
    public void Picked_ports_are_free_and_below_the_ephemeral_range_where_outgoing_connections_take_theirs()
    {
        // The proc file holds the range's low and high bounds, so the first number is where
        // outgoing connections start. Without the file, 49152 stands in, the start of the standard
        // dynamic range.
        var range = File.Exists("/proc/sys/net/ipv4/ip_local_port_range")
            ? int.Parse(File.ReadAllText("/proc/sys/net/ipv4/ip_local_port_range").Split('\t', ' ')[0])
            : 49152;
        for (var i = 0; i < 20; i++)
        {
            var silo = ClusterPorts.Pick();
            var gateway = ClusterPorts.Pick(silo);
            Assert.InRange(silo, 20000, range - 1);
            Assert.NotEqual(silo, gateway);
            // A successful bind proves the port is free; disposal at the end of the round releases
            // it.
            using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            probe.Bind(new IPEndPoint(IPAddress.Loopback, silo));
        }
    }

    public static TheoryData<Exception, bool> Failures => new()
    {
        { new SocketException((int)SocketError.AddressAlreadyInUse), true },
        { new InvalidOperationException("start failed", new AggregateException(new SocketException((int)SocketError.AddressAlreadyInUse))), true },
        { new SocketException((int)SocketError.ConnectionRefused), false },
        { new InvalidOperationException("something else"), false },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Only_a_taken_port_makes_a_start_try_again(Exception failure, bool taken) =>
        Assert.Equal(taken, ClusterPorts.IsPortTaken(failure));
}
