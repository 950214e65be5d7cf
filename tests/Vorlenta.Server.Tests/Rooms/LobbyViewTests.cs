/*
 * Drives one LobbyView directly, with no server or SignalR connection behind it, and reads what it
 * sends from a recording hub. The hub context, its clients and its group manager all rest on one
 * Recorder, so sends and group membership land in two collections the test can inspect. The test
 * is one sequence: each phase builds on the rooms and the watcher left by the one before, and Sent
 * is cleared between the larger phases so that earlier messages do not satisfy later assertions.
 */
using Microsoft.AspNetCore.SignalR;
using Vorlenta.Protocol.Rooms;
using Vorlenta.Server.Rooms;

namespace Vorlenta.Server.Tests.Rooms;

/// <summary>A process's copy of the lobby on its own: routing by filter, the refresh that heals a missed batch, the counters' throttle.</summary>
public sealed class LobbyViewTests
{
    /// <summary>
    /// Variant and level travel as the V and M properties, and these two values decide the list:
    /// variant 2 with level 0 lands in TablesGroup(2, 0).
    /// </summary>
    private static RoomDescriptor Room(string name, int variant, int level, int players = 1, bool removed = false) => new()
    {
        Name = name,
        IsOpen = true,
        IsVisible = true,
        RemovedFromList = removed,
        PlayerCount = players,
        MaxPlayers = 5,
        Properties = new() { ["V"] = WireValue.Of(variant), ["M"] = WireValue.Of(level) },
    };

    private static ConnectionState Connection(string id) => new(id, "user-" + id, id, RoomWire.GameVersion, new RoomServiceOptions(), TimeProvider.System);

    [Fact]
    public void Changes_go_to_their_lists_watchers_and_a_refresh_removes_what_a_lost_batch_would_have()
    {
        var hub = new RecordingHub();
        var view = new LobbyView(hub, RoomWire.GameVersion);
        view.Reconcile([Room("a", 2, 0), Room("b", 1, 3)]);
        var watcher = Connection("w");
        view.WatchTables(watcher, 2, 0);
        // The first list goes to the connection id and not to the group, in one send. It holds
        // only a, because b is at variant 1, level 3.
        Assert.Equal(["a"], hub.Sent.Single(s => s.Target == "w").Rooms!.Select(r => r.Name));

        // A room moving to another level leaves its old list.
        hub.Sent.Clear();
        view.Changed([Room("a", 2, 4), Room("c", 2, 0)]);
        // The old list gets one message with both changes, in the order of the batch. The a sent
        // there must be marked removed although the descriptor passed in was not, or watchers of
        // level 0 would go on showing it.
        var toOld = hub.Sent.Single(s => s.Target == view.TablesGroup(2, 0) && s.Rooms is not null);
        Assert.Equal([("a", true), ("c", false)], toOld.Rooms!.Select(r => (r.Name, r.RemovedFromList)));
        // The message for (2, 4) goes out even though no connection has joined that group.
        Assert.Contains(hub.Sent, s => s.Target == view.TablesGroup(2, 4) && s.Rooms!.Single().Name == "a");

        // "c" closed in a batch this process never heard: the next refresh takes it away from its watchers.
        hub.Sent.Clear();
        view.Reconcile([Room("a", 2, 4), Room("b", 1, 3)]);
        // The refresh repeats a and b unchanged, so the removal of c must be the only send.
        var healed = Assert.Single(hub.Sent);
        Assert.Equal(view.TablesGroup(2, 0), healed.Target);
        Assert.Equal([("c", true)], healed.Rooms!.Select(r => (r.Name, r.RemovedFromList)));

        // Moving to the menus takes the connection out of its list, and the counters come at once, then only when they change.
        hub.Sent.Clear();
        view.ShowMenus(watcher);
        // The filter keeps every group w belongs to, so equality with the menus group alone also
        // proves that it left TablesGroup(2, 0).
        Assert.Equal([view.MenusGroup], hub.Groups.Where(g => g.Connection == "w").Select(g => g.Group));
        var counts = hub.Sent.Single(s => s.Target == "w").Summary!.Counts;
        // What remains is b at (1, 3) and a at (2, 4), one table each. The emptied (2, 0) must be
        // absent rather than listed with zero, and (1, 3) comes first although a precedes b in the
        // refresh.
        Assert.Equal([(1, 3, 1), (2, 4, 1)], counts.Select(c => (c.Variant, c.Level, c.Tables)));
        // Nothing has changed since the counters went to w, so this call must send nothing to the
        // group.
        view.SendSummary();
        Assert.DoesNotContain(hub.Sent, s => s.Target == view.MenusGroup);
        // With 5 players of 5, b still exists as a table but is no longer open, so OpenTables for
        // variant 1 must be 0.
        view.Changed([Room("b", 1, 3, players: 5)]);
        // Two calls follow one change: the single summary expected below means that one call sent
        // it and the other stayed silent.
        view.SendSummary();
        view.SendSummary();
        var summary = Assert.Single(hub.Sent, s => s.Target == view.MenusGroup).Summary!;
        Assert.Equal(0, summary.Counts.Single(c => c.Variant == 1).OpenTables);

        view.Leave(watcher);
        Assert.DoesNotContain(hub.Groups, g => g.Connection == "w");
    }

    /// <summary>Records every send by its target (a connection id or a group) and keeps the groups' members.</summary>
    private sealed class RecordingHub : IHubContext<RoomHub>
    {
        private readonly Recorder _recorder = new();

        public List<(string Target, List<RoomDescriptor>? Rooms, LobbySummary? Summary)> Sent => _recorder.Sent;

        public HashSet<(string Connection, string Group)> Groups => _recorder.Members;

        public IHubClients Clients => _recorder;

        /// <summary>
        /// Explicit because the public Groups property already takes the name for the recorded
        /// pairs. Code that holds the hub by its interface gets the group manager from here.
        /// </summary>
        IGroupManager IHubContext<RoomHub>.Groups => _recorder;
    }

    private sealed class Recorder : IHubClients, IGroupManager
    {
        public List<(string Target, List<RoomDescriptor>? Rooms, LobbySummary? Summary)> Sent { get; } = [];

        /// <summary>
        /// As a set, it holds a connection once per group however often it joins, so one removal is
        /// enough to take it out.
        /// </summary>
        public HashSet<(string Connection, string Group)> Members { get; } = [];

        public Task AddToGroupAsync(string connectionId, string groupName, CancellationToken cancellationToken = default)
        {
            Members.Add((connectionId, groupName));
            return Task.CompletedTask;
        }

        public Task RemoveFromGroupAsync(string connectionId, string groupName, CancellationToken cancellationToken = default)
        {
            Members.Remove((connectionId, groupName));
            return Task.CompletedTask;
        }

        public ISingleClientProxy Client(string connectionId) => new Proxy(this, connectionId);

        /// <summary>
        /// The generic base interface declares Client with a wider return type and needs its own
        /// implementation. Both versions record under the connection id.
        /// </summary>
        IClientProxy IHubClients<IClientProxy>.Client(string connectionId) => Client(connectionId);

        public IClientProxy Group(string groupName) => new Proxy(this, groupName);

        /// <summary>
        /// The targets this recorder does not support throw, so that a send to them is not silently
        /// dropped.
        /// </summary>
        public IClientProxy All => throw new NotSupportedException();

        public IClientProxy AllExcept(IReadOnlyList<string> excludedConnectionIds) => throw new NotSupportedException();

        public IClientProxy Clients(IReadOnlyList<string> connectionIds) => throw new NotSupportedException();

        public IClientProxy GroupExcept(string groupName, IReadOnlyList<string> excludedConnectionIds) => throw new NotSupportedException();

        public IClientProxy Groups(IReadOnlyList<string> groupNames) => throw new NotSupportedException();

        public IClientProxy User(string userId) => throw new NotSupportedException();

        public IClientProxy Users(IReadOnlyList<string> userIds) => throw new NotSupportedException();

        private sealed class Proxy(Recorder recorder, string target) : ISingleClientProxy
        {
            public Task SendCoreAsync(string method, object?[] args, CancellationToken cancellationToken = default)
            {
                // The two casts sort the first argument by type: a List<RoomDescriptor> fills
                // Rooms and leaves Summary null, a LobbySummary does the reverse. Any other
                // payload, an array of rooms included, is recorded with both null. The method name
                // and further arguments are not kept.
                recorder.Sent.Add((target, args[0] as List<RoomDescriptor>, args[0] as LobbySummary));
                return Task.CompletedTask;
            }

            public Task<T> InvokeCoreAsync<T>(string method, object?[] args, CancellationToken cancellationToken = default) => throw new NotSupportedException();
        }
    }
}
