using Vorlenta.Protocol.Rooms;

namespace Vorlenta.Server.Rooms;

/// <summary>
/// The default lobby of one game version: the descriptor of every listed room. Changes are gathered for a short
/// interval and sent as one batch to the relay of each server process, never the whole list on every change.
/// </summary>
public sealed class LobbyGrain(RoomServiceOptions settings, TimeProvider clock) : Grain, ILobbyGrain
{
    /// <summary>Relays that do not refresh their subscription within this time are dropped.</summary>
    public static readonly TimeSpan SubscriptionLifetime = TimeSpan.FromSeconds(90);

    private readonly Dictionary<string, RoomDescriptor> _rooms = new(StringComparer.Ordinal);
    private readonly Dictionary<string, RoomDescriptor> _pending = new(StringComparer.Ordinal);
    private readonly Dictionary<ILobbyObserver, DateTime> _relays = [];
    private IGrainTimer? _flush;

    public static string KeyFor(string gameVersion) => "lobby:" + gameVersion;

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        var every = TimeSpan.FromMilliseconds(Math.Max(10, settings.LobbyBatchMs));
        _flush = this.RegisterGrainTimer(Flush, new GrainTimerCreationOptions(every, every) { KeepAlive = true });
        return Task.CompletedTask;
    }

    public Task Update(RoomDescriptor descriptor)
    {
        if (descriptor.RemovedFromList)
            _rooms.Remove(descriptor.Name);
        else
            _rooms[descriptor.Name] = descriptor;
        _pending[descriptor.Name] = descriptor;
        return Task.CompletedTask;
    }

    public Task<List<RoomDescriptor>> Subscribe(ILobbyObserver observer)
    {
        _relays[observer] = clock.GetUtcNow().UtcDateTime;
        return List();
    }

    public Task<List<RoomDescriptor>> List() => Task.FromResult(_rooms.Values.ToList());

    private Task Flush()
    {
        var now = clock.GetUtcNow().UtcDateTime;
        foreach (var stale in _relays.Where(r => now - r.Value > SubscriptionLifetime).Select(r => r.Key).ToList())
            _relays.Remove(stale);
        if (_pending.Count == 0)
            return Task.CompletedTask;
        var batch = _pending.Values.ToList();
        _pending.Clear();
        foreach (var relay in _relays.Keys)
            relay.Changed(batch);
        return Task.CompletedTask;
    }
}
