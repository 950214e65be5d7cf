using Microsoft.AspNetCore.SignalR;
using Vorlenta.Protocol.Rooms;

namespace Vorlenta.Server.Rooms;

/// <summary>
/// A stopping process first tells its connections that it is going, so their clients move to another process (or
/// come back to this one after its restart) and rejoin their tables; it waits for them to leave, at most the drain
/// time. The silo stops after that, and each room stores its state as it deactivates, for whichever process
/// brings it back (<see cref="RoomWaker"/>).
/// </summary>
public sealed class RoomDrain(IHubContext<RoomHub> hub, ConnectionRegistry registry, RoomServiceOptions settings,
    IHostApplicationLifetime lifetime, TimeProvider clock, ILogger<RoomDrain> log) : IHostedLifecycleService
{
    /// <summary>
    /// SignalR closes every connection as soon as the application starts stopping. Stopping's callbacks run last
    /// registered first, and this one is registered after SignalR's, so the connections hear why and leave first.
    /// </summary>
    public Task StartedAsync(CancellationToken cancellationToken)
    {
        lifetime.ApplicationStopping.Register(() => Drain(CancellationToken.None).GetAwaiter().GetResult());
        return Task.CompletedTask;
    }

    /// <summary>True once this process has told its connections to move: the ones that close now are coming back elsewhere.</summary>
    public bool Draining { get; private set; }

    private async Task Drain(CancellationToken cancellationToken)
    {
        Draining = true;
        var connections = registry.Count;
        if (connections == 0)
            return;
        log.LogInformation("Stopping: telling {Count} connections to reconnect", connections);
        try
        {
            await hub.Clients.All.SendAsync(RoomWire.OnServerStopping, cancellationToken);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            log.LogWarning("Could not tell every connection: {Error}", e.Message);
        }
        var started = clock.GetTimestamp();
        var drainTime = TimeSpan.FromMilliseconds(settings.DrainMs);
        while (registry.Count > 0 && clock.GetElapsedTime(started) < drainTime && !cancellationToken.IsCancellationRequested)
            await Task.Delay(TimeSpan.FromMilliseconds(50), clock, CancellationToken.None);
        log.LogInformation("Stopping: {Count} connections left after the drain", registry.Count);
    }

    public Task StartingAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StoppingAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StoppedAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
