using System.Collections.Concurrent;

namespace Vorlenta.Server.Telemetry;

/// <summary>
/// Tells of an operator's bound that bites: every time in the metrics, and in the log the first time for a subject
/// (an account, a connection, an address) and then at most once a minute for it, so a flood writes a few lines.
/// </summary>
public sealed class BoundLog(ServerMetrics metrics, TimeProvider clock, ILogger<BoundLog> log)
{
    public const string ConnectionsPerAccount = "connections_per_account";
    public const string WatchTables = "watch_tables";
    public const string AdminKey = "admin_key";
    public const string Events = "events";
    public const string PropertyUpdates = "property_updates";
    public const string DescriptorCap = "descriptor_cap";

    private static readonly TimeSpan Quiet = TimeSpan.FromMinutes(1);
    private readonly ConcurrentDictionary<(string Bound, string Subject), DateTimeOffset> _logged = new();

    /// <param name="subject">Who ran into it; a key for the quiet interval, never a secret.</param>
    public void Bit(string bound, string subject, string what)
    {
        metrics.BoundHit(bound);
        var now = clock.GetUtcNow();
        var key = (bound, subject);
        if (_logged.TryGetValue(key, out var last) && now - last < Quiet)
            return;
        _logged[key] = now;
        log.LogWarning("Bound {Bound} bit for {Subject}: {What}", bound, subject, what);
        if (_logged.Count > 10_000)
            foreach (var (old, at) in _logged)
                if (now - at >= Quiet)
                    _logged.TryRemove(old, out _);
    }
}
