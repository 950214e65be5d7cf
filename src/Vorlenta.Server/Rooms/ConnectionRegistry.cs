/*
 * Maps each connection id to its state in a concurrent dictionary, so callers on different threads
 * can add, look up and remove connections without a lock.
 */
using System.Collections.Concurrent;

namespace Vorlenta.Server.Rooms;

/// <summary>The client connections this process holds.</summary>
public sealed class ConnectionRegistry
{
    private readonly ConcurrentDictionary<string, ConnectionState> _connections = new(StringComparer.Ordinal);

    public int Count => _connections.Count;

    /// <summary>
    /// Adding an id that is already present replaces its state.
    /// </summary>
    public void Add(ConnectionState state) => _connections[state.ConnectionId] = state;

    public ConnectionState? Get(string connectionId) => _connections.GetValueOrDefault(connectionId);

    public ConnectionState? Remove(string connectionId) => _connections.TryRemove(connectionId, out var state) ? state : null;

    public IEnumerable<string> GameVersions => _connections.Values.Select(c => c.GameVersion).Distinct();
}
