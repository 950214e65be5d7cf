using System.Net;
using System.Net.Sockets;
using Vorlenta.Server.Settings;

namespace Vorlenta.Server.Rooms;

/// <summary>
/// Where this process's silo is reached by the other processes of its cluster (the address it advertises in the
/// membership table) and where its cluster ports listen. Every process of a cluster may sit on its own host, so
/// the advertised address must be one the others can reach.
/// </summary>
public sealed record ClusterEndpoints(IPAddress Advertised, IPAddress Listen, int SiloPort, int GatewayPort)
{
    /// <summary>The characters of an IPv4 or IPv6 address or of a host name.</summary>
    public const string AddressPattern = @"^[0-9A-Za-z.:\-]*$";

    /// <summary>Reads the advertised and listening addresses: an empty advertised address is loopback, an empty listening one the advertised.</summary>
    public static ClusterEndpoints From(RoomServiceOptions settings, int siloPort, int gatewayPort)
    {
        var advertised = IPAddress.Loopback;
        if (settings.AdvertisedAddress is { Length: > 0 } name)
        {
            advertised = Resolve(name) ?? throw Refused(
                $"{RoomServiceOptions.Section}:AdvertisedAddress \"{name}\" is neither an IP address nor a host name this machine resolves");
            if (advertised.Equals(IPAddress.Any) || advertised.Equals(IPAddress.IPv6Any))
                throw Refused($"{RoomServiceOptions.Section}:AdvertisedAddress must be an address the other processes reach, not {advertised}");
        }
        var listen = advertised;
        if (settings.ListenAddress is { Length: > 0 } local && !IPAddress.TryParse(local, out listen))
            throw Refused($"{RoomServiceOptions.Section}:ListenAddress \"{local}\" is not an IP address");
        return new ClusterEndpoints(advertised, listen!, siloPort, gatewayPort);
    }

    private static IPAddress? Resolve(string name)
    {
        if (IPAddress.TryParse(name, out var address))
            return address;
        try
        {
            // A name with addresses of both families is advertised by its IPv4 one, which every host reaches.
            var found = Dns.GetHostAddresses(name);
            return found.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork) ?? found.FirstOrDefault();
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            return null;
        }
    }

    private static InvalidSettingException Refused(string message) => new("Setting " + message + ".");
}
