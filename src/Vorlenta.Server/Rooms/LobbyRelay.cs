using System.Collections.Concurrent;
using Microsoft.AspNetCore.SignalR;
using Vorlenta.Protocol.Rooms;

namespace Vorlenta.Server.Rooms;

/// <summary>
/// This process's subscription to each lobby its connections use; it forwards the lobby's batches to the SignalR
/// group of those connections. Observers are not durable, so the subscription is refreshed periodically.
/// </summary>
public sealed class LobbyRelay(IGrainFactory grains, IHubContext<RoomHub> hub, ILogger<LobbyRelay> log) : BackgroundService
{
    public static readonly TimeSpan Refresh = TimeSpan.FromSeconds(30);

    private readonly ConcurrentDictionary<string, (Forwarder Forwarder, ILobbyObserver Reference)> _lobbies = new(StringComparer.Ordinal);

    public static string GroupFor(string gameVersion) => "lobby:" + gameVersion;

    /// <summary>Makes sure this process hears the lobby of <paramref name="gameVersion"/>, and returns its rooms.</summary>
    public async Task<List<RoomDescriptor>> EnsureSubscribed(string gameVersion)
    {
        var entry = _lobbies.GetOrAdd(gameVersion, version =>
        {
            var forwarder = new Forwarder(hub, GroupFor(version));
            return (forwarder, grains.CreateObjectReference<ILobbyObserver>(forwarder));
        });
        return await grains.GetGrain<ILobbyGrain>(LobbyGrain.KeyFor(gameVersion)).Subscribe(entry.Reference);
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(Refresh);
        while (await timer.WaitForNextTickAsync(stoppingToken))
        {
            foreach (var version in _lobbies.Keys)
            {
                try
                {
                    await EnsureSubscribed(version);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    log.LogWarning(e, "Could not refresh the lobby subscription for {Version}", version);
                }
            }
        }
    }

    public sealed class Forwarder(IHubContext<RoomHub> hub, string group) : ILobbyObserver
    {
        public Task Changed(List<RoomDescriptor> batch) => hub.Clients.Group(group).SendAsync(RoomWire.OnLobbyUpdate, batch);
    }
}
