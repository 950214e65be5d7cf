using System.Collections.Concurrent;
using System.Diagnostics.Metrics;
using Vorlenta.Server.Telemetry;

namespace Vorlenta.Server.Rooms;

/// <summary>The client connections this process holds, and each account's among them, oldest first.</summary>
public sealed class ConnectionRegistry
{
    private readonly ConcurrentDictionary<string, ConnectionState> _connections = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, List<ConnectionState>> _accounts = new(StringComparer.Ordinal);

    public ConnectionRegistry(ServerMetrics metrics) =>
        metrics.Observe<int>("vorlenta.players.connected", "{connection}", "Players' room-service connections this process holds.",
            () => [new Measurement<int>(Count)]);

    public int Count => _connections.Count;

    public void Add(ConnectionState state)
    {
        _connections[state.ConnectionId] = state;
        while (true)
        {
            var account = _accounts.GetOrAdd(state.UserId, _ => []);
            lock (account)
            {
                // A list emptied and let go meanwhile is no longer the account's: take the new one.
                if (_accounts.TryGetValue(state.UserId, out var current) && ReferenceEquals(current, account))
                {
                    account.Add(state);
                    return;
                }
            }
        }
    }

    public ConnectionState? Get(string connectionId) => _connections.GetValueOrDefault(connectionId);

    public ConnectionState? Remove(string connectionId)
    {
        if (!_connections.TryRemove(connectionId, out var state))
            return null;
        if (_accounts.TryGetValue(state.UserId, out var account))
            lock (account)
            {
                account.Remove(state);
                // Let go under its lock, so an Add that holds it next sees that it is gone.
                if (account.Count == 0)
                    _accounts.TryRemove(new KeyValuePair<string, List<ConnectionState>>(state.UserId, account));
            }
        return state;
    }

    /// <summary>The account's connections in this process, oldest first.</summary>
    public IReadOnlyList<ConnectionState> OfAccount(string userId)
    {
        if (!_accounts.TryGetValue(userId, out var account))
            return [];
        lock (account)
            return [.. account];
    }

    public IEnumerable<string> GameVersions => _connections.Values.Select(c => c.GameVersion).Distinct();
}
