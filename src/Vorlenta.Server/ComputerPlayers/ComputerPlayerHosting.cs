using Microsoft.Extensions.Diagnostics.HealthChecks;
using Vorlenta.Server.Api;
using Vorlenta.Server.Rooms;

namespace Vorlenta.Server.ComputerPlayers;

public static class ComputerPlayerHosting
{
    /// <summary>Lets the tables of this server ask for computer players, as its settings allow; the ready route checks that they play.</summary>
    public static IServiceCollection AddComputerPlayers(this IServiceCollection services, IConfiguration configuration)
    {
        services.AddSingleton(ComputerPlayerOptions.Read(configuration));
        services.AddSingleton<ComputerPlayerPool>();
        services.AddSingleton<ComputerPlayerSeater>();
        services.AddSingleton<IBotSeater>(sp => sp.GetRequiredService<ComputerPlayerSeater>());
        services.AddHealthChecks().Add(new HealthCheckRegistration("computer-players", sp => sp.GetRequiredService<ComputerPlayerSeater>(),
            failureStatus: null, tags: [HealthRoutes.ReadyTag]));
        return services;
    }
}
