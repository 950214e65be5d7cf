using System.Collections.Concurrent;
using Microsoft.AspNetCore.SignalR;
using Vorlenta.Protocol.Rooms;

namespace Vorlenta.Server.Rooms;

/// <summary>
/// This process's subscription to each lobby its connections use, kept as a <see cref="LobbyView"/> that
/// forwards the lobby's batches to the connections watching each tables list and the counters to those on the
/// menus. Observers are not durable, so the subscription is refreshed periodically.
/// </summary>
public sealed class LobbyRelay(IGrainFactory grains, IHubContext<RoomHub> hub, RoomServiceOptions settings,
    TimeProvider clock, ILogger<LobbyRelay> log) : BackgroundService
{
    public static readonly TimeSpan Refresh = TimeSpan.FromSeconds(30);

    private readonly ConcurrentDictionary<string, Lazy<Task<(LobbyView View, ILobbyObserver Reference)>>> _lobbies = new(StringComparer.Ordinal);

    /// <summary>The connection watches the tables list of a variant and level, and gets that list at once.</summary>
    public async Task WatchTables(ConnectionState connection, int variant, int level) =>
        await (await ViewOf(connection.GameVersion)).WatchTables(connection, variant, level);

    /// <summary>The connection is on the lobby's menus: it gets the counters at once and as they change.</summary>
    public async Task ShowMenus(ConnectionState connection) => await (await ViewOf(connection.GameVersion)).ShowMenus(connection);

    /// <summary>The connection hears nothing of the lobby (another screen, or a table).</summary>
    public void Leave(ConnectionState connection)
    {
        if (connection.LobbyGroup is not null && _lobbies.TryGetValue(connection.GameVersion, out var entry) && entry.Value.IsCompletedSuccessfully)
            entry.Value.Result.View.Leave(connection);
    }

    /// <summary>The view of a lobby, subscribed and filled with the lobby's rooms the first time it is asked for.</summary>
    private async Task<LobbyView> ViewOf(string gameVersion)
    {
        var entry = _lobbies.GetOrAdd(gameVersion, version => new Lazy<Task<(LobbyView, ILobbyObserver)>>(() => SubscribeNew(version)));
        try
        {
            return (await entry.Value).View;
        }
        catch
        {
            // The next connection tries again.
            _lobbies.TryRemove(new KeyValuePair<string, Lazy<Task<(LobbyView, ILobbyObserver)>>>(gameVersion, entry));
            throw;
        }
    }

    private async Task<(LobbyView, ILobbyObserver)> SubscribeNew(string gameVersion)
    {
        var view = new LobbyView(hub, gameVersion);
        var reference = grains.CreateObjectReference<ILobbyObserver>(view);
        await Subscribe(gameVersion, view, reference);
        return (view, reference);
    }

    private async Task Subscribe(string gameVersion, LobbyView view, ILobbyObserver reference) =>
        view.Reconcile(await grains.GetGrain<ILobbyGrain>(LobbyGrain.KeyFor(gameVersion)).Subscribe(reference));

    protected override Task ExecuteAsync(CancellationToken stoppingToken) =>
        Task.WhenAll(RefreshSubscriptions(stoppingToken), SendSummaries(stoppingToken));

    private async Task RefreshSubscriptions(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(Refresh, clock);
        while (await Tick(timer, stoppingToken))
        {
            foreach (var (version, entry) in _lobbies)
            {
                if (!entry.Value.IsCompletedSuccessfully)
                    continue;
                try
                {
                    var (view, reference) = entry.Value.Result;
                    await Subscribe(version, view, reference);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    log.LogWarning(e, "Could not refresh the lobby subscription for {Version}", version);
                }
            }
        }
    }

    /// <summary>The counters go out at most once an interval however busy the lobby is.</summary>
    private async Task SendSummaries(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(Math.Max(10, settings.LobbySummaryMs)), clock);
        while (await Tick(timer, stoppingToken))
            foreach (var entry in _lobbies.Values)
                if (entry.Value.IsCompletedSuccessfully)
                    entry.Value.Result.View.SendSummary();
    }

    private static async Task<bool> Tick(PeriodicTimer timer, CancellationToken stoppingToken)
    {
        try
        {
            return await timer.WaitForNextTickAsync(stoppingToken);
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }
}
