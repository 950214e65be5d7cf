using System.Collections.Concurrent;
using System.Diagnostics;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Vorlenta.Game.Platform;
using Vorlenta.Game.Time;
using Vorlenta.Protocol.Rooms;
using Vorlenta.Server;
using Vorlenta.Server.Api;
using Vorlenta.Server.Rooms;

namespace Vorlenta.Bots;

/// <summary>
/// Seats computer players for a server: they run on one loop of their own inside the server's process and reach
/// it over loopback, signed in and playing exactly as a person's client would.
/// </summary>
public sealed class BotSeater(IServer server, ServerOptions options, IConfiguration configuration, IHostApplicationLifetime lifetime,
    ILogger<BotSeater> log) : IBotSeater, IHealthCheck
{
    /// <summary>The loop steps every 10 ms; this long without a step, its players have stopped playing.</summary>
    private static readonly TimeSpan Stalled = TimeSpan.FromSeconds(30);

    private readonly ConcurrentQueue<(string Room, string Password, int Count, ComputerLevel Level)> _requests = new();
    private readonly object _gate = new();
    private readonly SearchBudget _budget = SearchBudget.Default with
    {
        PerDecision = TimeSpan.FromMilliseconds(configuration.GetValue("Vorlenta:Bots:SearchMilliseconds", SearchBudget.Default.PerDecision.TotalMilliseconds)),
    };
    private bool? _searchFits;
    private Task? _loop;
    private long _lastStep;

    public void Seat(string room, string password, int count, ComputerLevel level)
    {
        _requests.Enqueue((room, password, count, level));
        lock (_gate)
            _loop ??= Task.Run(RunAsync);
    }

    private async Task RunAsync()
    {
        var address = new Uri(server.Features.Get<IServerAddressesFeature>()!.Addresses.First());
        var speed = configuration.GetValue("Vorlenta:Bots:Speed", 1.0);
        IClock clock = speed == 1 ? new SystemClock() : new ScaledClock(speed);
        await using var host = new BotHost(address, options.Titles.Current, clock, configuration.GetValue("Vorlenta:Bots:PauseSeconds", 1.2), _budget);
        var stopping = lifetime.ApplicationStopping;
        while (!stopping.IsCancellationRequested)
        {
            while (_requests.TryDequeue(out var request))
            {
                var level = Affordable(request.Level);
                log.LogInformation("Seating {Count} {Level} computer players at {Room}", request.Count, level, request.Room);
                host.Seat(request.Room, request.Password, request.Count, level);
            }
            host.Step();
            Interlocked.Exchange(ref _lastStep, Stopwatch.GetTimestamp());
            foreach (var failure in host.Failures)
                log.LogWarning("Computer player failed: {Failure}", failure);
            host.Failures.Clear();
            await Task.Delay(10, CancellationToken.None);
        }
    }

    /// <summary>Healthy while the players' loop runs and steps, or before any table asked for players.</summary>
    public Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
    {
        var loop = _loop;
        var last = Interlocked.Read(ref _lastStep);
        var result = loop switch
        {
            null => HealthCheckResult.Healthy("none seated yet"),
            { IsFaulted: true } => HealthCheckResult.Unhealthy("their loop failed"),
            _ when last != 0 && Stopwatch.GetElapsedTime(last) > Stalled =>
                HealthCheckResult.Unhealthy($"their loop has not stepped for {Stopwatch.GetElapsedTime(last).TotalSeconds:0} s"),
            _ => HealthCheckResult.Healthy("playing"),
        };
        return Task.FromResult(result);
    }

    /// <summary>
    /// Searching players only where this machine searches enough deals within their time budget; elsewhere they
    /// would keep people waiting or play no better, so the heuristic players sit instead.
    /// </summary>
    private ComputerLevel Affordable(ComputerLevel level)
    {
        if (level != ComputerLevel.Searching)
            return level;
        _searchFits ??= SearchingBrain.FitsBudget(_budget);
        if (_searchFits.Value)
            return level;
        log.LogWarning("The searching computer players do not fit their {Budget} ms budget on this machine: seating heuristic ones",
            _budget.PerDecision.TotalMilliseconds);
        return ComputerLevel.Heuristic;
    }
}

public static class BotSeaterHosting
{
    /// <summary>Lets the tables of this server ask for computer players; the ready route checks that they play.</summary>
    public static IServiceCollection AddComputerPlayers(this IServiceCollection services)
    {
        services.AddSingleton<BotSeater>();
        services.AddSingleton<IBotSeater>(sp => sp.GetRequiredService<BotSeater>());
        services.AddHealthChecks().Add(new HealthCheckRegistration("computer-players", sp => sp.GetRequiredService<BotSeater>(),
            failureStatus: null, tags: [HealthRoutes.ReadyTag]));
        return services;
    }
}
