using System.Collections.Concurrent;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Vorlenta.Game.Platform;
using Vorlenta.Game.Time;
using Vorlenta.Server;
using Vorlenta.Server.Rooms;

namespace Vorlenta.Bots;

/// <summary>
/// Seats computer players for a server: they run on one loop of their own inside the server's process and reach
/// it over loopback, signed in and playing exactly as a person's client would.
/// </summary>
public sealed class BotSeater(IServer server, ServerOptions options, IConfiguration configuration, IHostApplicationLifetime lifetime,
    ILogger<BotSeater> log) : IBotSeater
{
    private readonly ConcurrentQueue<(string Room, string Password, int Count)> _requests = new();
    private readonly object _gate = new();
    private Task? _loop;

    public void Seat(string room, string password, int count)
    {
        _requests.Enqueue((room, password, count));
        lock (_gate)
            _loop ??= Task.Run(RunAsync);
    }

    private async Task RunAsync()
    {
        var address = new Uri(server.Features.Get<IServerAddressesFeature>()!.Addresses.First());
        var speed = configuration.GetValue("Vorlenta:Bots:Speed", 1.0);
        IClock clock = speed == 1 ? new SystemClock() : new ScaledClock(speed);
        await using var host = new BotHost(address, options.Titles.Current, clock, configuration.GetValue("Vorlenta:Bots:PauseSeconds", 1.2));
        var stopping = lifetime.ApplicationStopping;
        while (!stopping.IsCancellationRequested)
        {
            while (_requests.TryDequeue(out var request))
            {
                log.LogInformation("Seating {Count} computer players at {Room}", request.Count, request.Room);
                host.Seat(request.Room, request.Password, request.Count);
            }
            host.Step();
            foreach (var failure in host.Failures)
                log.LogWarning("Computer player failed: {Failure}", failure);
            host.Failures.Clear();
            await Task.Delay(10, CancellationToken.None);
        }
    }
}

public static class BotSeaterHosting
{
    /// <summary>Lets the tables of this server ask for computer players.</summary>
    public static IServiceCollection AddComputerPlayers(this IServiceCollection services) =>
        services.AddSingleton<IBotSeater, BotSeater>();
}
