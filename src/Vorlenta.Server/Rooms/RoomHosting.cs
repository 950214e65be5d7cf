using System.Net;
using System.Security.Claims;
using MessagePack;
using MessagePack.Resolvers;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Orleans.Configuration;
using Orleans.Runtime;
using Vorlenta.Protocol;
using Vorlenta.Protocol.Rooms;
using Vorlenta.Server.Services;
using Vorlenta.Server.Settings;

namespace Vorlenta.Server.Rooms;

/// <summary>Adds the room service (Orleans silo, SignalR hub, ticket check) to the server host.</summary>
public static class RoomHosting
{
    public static RoomServiceOptions AddRoomService(this WebApplicationBuilder builder)
    {
        var settings = SettingsCheck.Read(builder.Configuration, RoomServiceOptions.Section, new RoomServiceOptionsRules());
        if (!settings.Enabled)
            return settings;
        var services = builder.Services;
        services.AddSingleton(settings);
        services.AddSingleton<ConnectionRegistry>();
        services.AddSingleton<ConnectionBound>();
        services.AddSingleton<LobbyRelay>();
        services.AddSingleton<RoomRelay>();
        services.AddSingleton<RoomStore>();
        services.AddSingleton<ChatBans>();
        services.AddHostedService(sp => sp.GetRequiredService<LobbyRelay>());
        services.AddAuthentication().AddScheme<AuthenticationSchemeOptions, TicketAuthenticationHandler>(TicketAuthenticationHandler.SchemeName, null);
        services.AddAuthorization();
        // RoomHubErrors logs each failed call once, with its user; the dispatcher would log every refusal given to
        // a client (a HubException) as an error of its own.
        builder.Logging.AddFilter("Microsoft.AspNetCore.SignalR.Internal.DefaultHubDispatcher", LogLevel.Critical);
        services.AddSignalR(o =>
        {
            o.AddFilter<RoomHubErrors>();
            o.MaximumReceiveMessageSize = settings.MaxPayloadBytes + settings.MaxPropertiesBytes + 4096;
            o.EnableDetailedErrors = settings.DetailedErrors;
        }).AddMessagePackProtocol(o => o.SerializerOptions = MessagePackSerializerOptions.Standard
            .WithResolver(StandardResolver.Instance)
            .WithSecurity(MessagePackSecurity.UntrustedData));

        var siloPort = settings.SiloPort > 0 ? settings.SiloPort : ClusterPorts.Pick();
        var gatewayPort = settings.GatewayPort > 0 ? settings.GatewayPort : ClusterPorts.Pick(siloPort);
        var endpoints = settings.Clustering == ClusteringKind.Postgres ? ClusterEndpoints.From(settings, siloPort, gatewayPort) : null;
        builder.UseOrleans(silo =>
        {
            if (endpoints is not null)
            {
                silo.Services.AddSingleton<IMembershipTable, PostgresMembershipTable>();
                silo.Configure<EndpointOptions>(o =>
                {
                    o.AdvertisedIPAddress = endpoints.Advertised;
                    o.SiloPort = endpoints.SiloPort;
                    o.GatewayPort = endpoints.GatewayPort;
                    o.SiloListeningEndpoint = new IPEndPoint(endpoints.Listen, endpoints.SiloPort);
                    o.GatewayListeningEndpoint = new IPEndPoint(endpoints.Listen, endpoints.GatewayPort);
                });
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
            // Grain calls carry the caller's trace, so a hub call's trace goes on through the rooms it reaches.
            silo.AddActivityPropagation();
            silo.Configure<ClusterOptions>(o =>
            {
                o.ClusterId = settings.ClusterId;
                o.ServiceId = "vorlenta-rooms";
            });
        });
        services.Replace(ServiceDescriptor.Singleton<IFatalErrorHandler, SiloFatalErrorHandler>());
        services.Replace(ServiceDescriptor.Singleton<ILoggerFactory>(sp =>
            new WatchdogStartFilter(ActivatorUtilities.CreateInstance<LoggerFactory>(sp), WatchdogStartFilter.ProcessAge)));
        if (settings.StoreRooms)
            services.AddHostedService<RoomWaker>();
        services.AddSingleton<RoomDrain>();
        services.AddHostedService(sp => sp.GetRequiredService<RoomDrain>());
        // The drain, then the silo's own stop (rooms store their state as they deactivate), within a bound.
        services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromMilliseconds(settings.DrainMs) + TimeSpan.FromSeconds(10));
        return settings;
    }

    public static void MapRoomService(this WebApplication app, RoomServiceOptions settings)
    {
        if (!settings.Enabled)
            return;
        // An unknown game version is refused before the upgrade, with a reason: every version has its own lobby,
        // so accepting any string would let a client create lobbies at will. The code also travels as a header,
        // the one part of a refused upgrade a WebSocket client can read, so an old build stops instead of retrying.
        app.Use(async (http, next) =>
        {
            if (http.Request.Path.StartsWithSegments(RoomWire.HubPath) &&
                !RoomHub.IsAccepted(settings, http.Request.Query[RoomWire.GameVersionQuery].ToString()))
            {
                http.Response.Headers[Wire.ErrorCodeHeader] = ErrorCodes.GameVersionRefused;
                throw new ApiException(RoomWire.GameVersionRefusedStatus, ErrorCodes.GameVersionRefused, "This server does not serve that game version.");
            }
            await next(http);
        });
        app.UseAuthentication();
        // Past an account's bound a new connection is refused before its upgrade, like a version, with a reason it can read.
        if (settings.PastConnectionBound == ConnectionsPastBound.Refuse)
            app.Use(async (http, next) =>
            {
                if (http.Request.Path.StartsWithSegments(RoomWire.HubPath) &&
                    (await http.AuthenticateAsync(TicketAuthenticationHandler.SchemeName)).Principal?.FindFirstValue(ClaimTypes.NameIdentifier) is { } user &&
                    http.RequestServices.GetRequiredService<ConnectionBound>().Refuses(user))
                {
                    http.Response.Headers[Wire.ErrorCodeHeader] = ErrorCodes.TooManyConnections;
                    throw new ApiException(429, ErrorCodes.TooManyConnections,
                        $"This account holds {settings.MaxConnectionsPerAccount} connections to this server already.");
                }
                await next(http);
            });
        app.UseAuthorization();
        // Every client of ours speaks WebSockets; the other transports would only widen what the hub must handle.
        app.MapHub<RoomHub>(RoomWire.HubPath, o => o.Transports = HttpTransportType.WebSockets);
    }
}
