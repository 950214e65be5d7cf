using System.Net;
using System.Net.Sockets;
using MessagePack;
using MessagePack.Resolvers;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Orleans.Configuration;
using Orleans.Runtime;

namespace Vorlenta.Server.Rooms;

/// <summary>Adds the room service (Orleans silo, SignalR hub, ticket check) to the server host.</summary>
public static class RoomHosting
{
    public static RoomServiceOptions AddRoomService(this WebApplicationBuilder builder)
    {
        var settings = builder.Configuration.GetSection(RoomServiceOptions.Section).Get<RoomServiceOptions>() ?? new RoomServiceOptions();
        if (!settings.Enabled)
            return settings;
        var services = builder.Services;
        services.AddSingleton(settings);
        services.AddSingleton<ConnectionRegistry>();
        services.AddSingleton<LobbyRelay>();
        services.AddHostedService(sp => sp.GetRequiredService<LobbyRelay>());
        services.AddAuthentication().AddScheme<AuthenticationSchemeOptions, TicketAuthenticationHandler>(TicketAuthenticationHandler.SchemeName, null);
        services.AddAuthorization();
        services.AddSignalR(o =>
        {
            o.MaximumReceiveMessageSize = settings.MaxPayloadBytes + settings.MaxPropertiesBytes + 4096;
            o.EnableDetailedErrors = settings.DetailedErrors;
        }).AddMessagePackProtocol(o => o.SerializerOptions = MessagePackSerializerOptions.Standard
            .WithResolver(StandardResolver.Instance)
            .WithSecurity(MessagePackSecurity.UntrustedData));

        var siloPort = settings.SiloPort > 0 ? settings.SiloPort : FreePort();
        var gatewayPort = settings.GatewayPort > 0 ? settings.GatewayPort : FreePort();
        builder.UseOrleans(silo =>
        {
            if (settings.Clustering.Equals("Postgres", StringComparison.OrdinalIgnoreCase))
            {
                silo.Services.AddSingleton<IMembershipTable, PostgresMembershipTable>();
                silo.ConfigureEndpoints(IPAddress.Loopback, siloPort, gatewayPort);
            }
            else
            {
                silo.UseLocalhostClustering(siloPort, gatewayPort);
            }
            // A room must never be active twice: the strongly consistent directory keeps one activation per room
            // through membership changes, where the default one can briefly allow two.
#pragma warning disable ORLEANSEXP003
            silo.AddDistributedGrainDirectory();
#pragma warning restore ORLEANSEXP003
            silo.Configure<ClusterOptions>(o =>
            {
                o.ClusterId = settings.ClusterId;
                o.ServiceId = "vorlenta-rooms";
            });
        });
        services.Replace(ServiceDescriptor.Singleton<IFatalErrorHandler, SiloFatalErrorHandler>());
        return settings;
    }

    public static void MapRoomService(this WebApplication app, RoomServiceOptions settings)
    {
        if (!settings.Enabled)
            return;
        app.UseAuthentication();
        app.UseAuthorization();
        // Every client of ours speaks WebSockets; the other transports would only widen what the hub must handle.
        app.MapHub<RoomHub>(Vorlenta.Protocol.Rooms.RoomWire.HubPath, o => o.Transports = HttpTransportType.WebSockets);
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
