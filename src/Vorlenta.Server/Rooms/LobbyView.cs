using Microsoft.AspNetCore.SignalR;
using Vorlenta.Protocol.Rooms;

namespace Vorlenta.Server.Rooms;

/// <summary>
/// This process's copy of one lobby. A connection watching the tables list of a variant and level is in that
/// filter's group and hears only its rooms; a connection on the variant or level menu is in the menus group and
/// hears the counters, at most once per summary interval; any other connection hears nothing. Sends and group
/// changes happen under one lock, so a connection that starts watching gets the whole list before any change
/// that follows it.
/// </summary>
public sealed class LobbyView(IHubContext<RoomHub> hub, string gameVersion) : ILobbyObserver
{
    private readonly Lock _gate = new();
    private readonly Dictionary<string, RoomDescriptor> _rooms = new(StringComparer.Ordinal);
    private LobbySummary _summary = new();
    private bool _summaryStale;
    private bool _seeded;

    public string MenusGroup => "lobby:" + gameVersion;

    public string TablesGroup(int variant, int level) => $"lobby:{gameVersion}:{variant}:{level}";

    public Task Changed(List<RoomDescriptor> batch)
    {
        lock (_gate)
        {
            var outgoing = new Dictionary<(int, int), List<RoomDescriptor>>();
            foreach (var room in batch)
                Apply(room, outgoing);
            Send(outgoing);
        }
        return Task.CompletedTask;
    }

    /// <summary>
    /// The lobby's full list, at the first subscription or a refresh: rooms this copy missed are added, rooms it
    /// still holds that the lobby no longer lists are removed, and their watchers hear of both.
    /// </summary>
    public void Reconcile(List<RoomDescriptor> rooms)
    {
        lock (_gate)
        {
            var outgoing = new Dictionary<(int, int), List<RoomDescriptor>>();
            var listed = new HashSet<string>(StringComparer.Ordinal);
            foreach (var room in rooms)
            {
                listed.Add(room.Name);
                if (!_seeded || !_rooms.ContainsKey(room.Name))
                    Apply(room, outgoing);
            }
            foreach (var gone in _rooms.Values.Where(r => !listed.Contains(r.Name)).ToList())
                Apply(Removal(gone), outgoing);
            _seeded = true;
            Send(outgoing);
        }
    }

    /// <summary>The connection watches the tables list of one variant and level: it gets that list now, then its changes.</summary>
    public Task WatchTables(ConnectionState connection, int variant, int level)
    {
        var group = TablesGroup(variant, level);
        lock (_gate)
        {
            Leave(connection);
            var list = _rooms.Values.Where(r => LobbySummary.FilterOf(r) == (variant, level)).ToList();
            var sent = hub.Clients.Client(connection.ConnectionId).SendAsync(RoomWire.OnLobbyUpdate, list);
            Join(connection, group);
            return sent;
        }
    }

    /// <summary>The connection is on the lobby's menus: it gets the counters now, then as they change.</summary>
    public Task ShowMenus(ConnectionState connection)
    {
        lock (_gate)
        {
            Leave(connection);
            var sent = hub.Clients.Client(connection.ConnectionId).SendAsync(RoomWire.OnLobbySummary, CurrentSummary());
            Join(connection, MenusGroup);
            return sent;
        }
    }

    public void Leave(ConnectionState connection)
    {
        lock (_gate)
        {
            if (connection.LobbyGroup is { } group)
                _ = hub.Groups.RemoveFromGroupAsync(connection.ConnectionId, group);
            connection.LobbyGroup = null;
        }
    }

    /// <summary>Sends the counters to the menus group when they changed since the last time.</summary>
    public void SendSummary()
    {
        lock (_gate)
        {
            if (!_summaryStale)
                return;
            _ = hub.Clients.Group(MenusGroup).SendAsync(RoomWire.OnLobbySummary, CurrentSummary());
        }
    }

    private LobbySummary CurrentSummary()
    {
        if (_summaryStale)
        {
            _summary = LobbySummary.Of(_rooms.Values);
            _summaryStale = false;
        }
        return _summary;
    }

    private void Join(ConnectionState connection, string group)
    {
        _ = hub.Groups.AddToGroupAsync(connection.ConnectionId, group);
        connection.LobbyGroup = group;
    }

    private void Apply(RoomDescriptor room, Dictionary<(int, int), List<RoomDescriptor>> outgoing)
    {
        var filter = LobbySummary.FilterOf(room);
        // A room whose variant or level changed leaves the list it was in.
        if (_rooms.TryGetValue(room.Name, out var old) && LobbySummary.FilterOf(old) != filter)
            Add(outgoing, LobbySummary.FilterOf(old), Removal(old));
        if (room.RemovedFromList)
            _rooms.Remove(room.Name);
        else
            _rooms[room.Name] = room;
        Add(outgoing, filter, room);
        _summaryStale = true;
    }

    private void Send(Dictionary<(int, int), List<RoomDescriptor>> outgoing)
    {
        foreach (var ((variant, level), rooms) in outgoing)
            _ = hub.Clients.Group(TablesGroup(variant, level)).SendAsync(RoomWire.OnLobbyUpdate, rooms);
    }

    private static void Add(Dictionary<(int, int), List<RoomDescriptor>> outgoing, (int, int) filter, RoomDescriptor room)
    {
        if (!outgoing.TryGetValue(filter, out var rooms))
            outgoing[filter] = rooms = [];
        rooms.Add(room);
    }

    private static RoomDescriptor Removal(RoomDescriptor room) => new()
    {
        Name = room.Name,
        RemovedFromList = true,
        MaxPlayers = room.MaxPlayers,
        Properties = room.Properties,
    };
}
