namespace Vorlenta.Server.Rooms;

/// <summary>
/// Brings every stored room back into a live process when this one starts and whenever the cluster's membership
/// changes: a room whose process died comes back at once, so the time-to-live of the members it lost starts, even
/// when nobody calls it.
/// </summary>
public sealed class RoomWaker(RoomStore store, IGrainFactory grains, IClusterMembershipService membership, ILogger<RoomWaker> log)
    : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        try
        {
            await WakeAll(stoppingToken);
            await foreach (var _ in membership.MembershipUpdates.WithCancellation(stoppingToken))
                await WakeAll(stoppingToken);
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
    }

    private async Task WakeAll(CancellationToken ct)
    {
        List<string> names;
        try
        {
            names = await store.NamesAsync(ct);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            log.LogWarning(e, "Could not list the stored rooms");
            return;
        }
        foreach (var name in names)
        {
            try
            {
                await grains.GetGrain<IRoomGrain>(name).Wake();
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // The next membership change tries again; a room that cannot come back now is woken by its members.
                log.LogWarning("Room {Room} could not be woken: {Error}", name, e.Message);
            }
        }
        if (names.Count > 0)
            log.LogInformation("{Count} stored rooms are live", names.Count);
    }
}
