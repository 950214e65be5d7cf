/*
 * Starts a server for each test and checks lobby traffic from the receiving side, through what the
 * test clients collect. Host opens one-player tables with a chosen variant and level, and clients
 * on different screens then compare their batches and summaries. Messages arrive asynchronously,
 * so Until waits for the expected state before the assertions that something did not arrive.
 */
using Vorlenta.Protocol.Rooms;

namespace Vorlenta.Server.Tests.Rooms;

/// <summary>Who hears what of the lobby: a tables list's watchers its rooms, the menus the counters, other screens nothing.</summary>
[Collection(RoomServiceCollection.Name)]
public sealed class LobbyFilterTests : IAsyncLifetime
{
    private RoomTestServer _server = null!;

    public async Task InitializeAsync() => _server = await RoomTestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>A player alone at a new table of a variant and level.</summary>
    private async Task<RoomTestClient> Host(string nick, int variant, int level)
    {
        // The nickname doubles as the table's name. Creation is answered later, so the wait makes
        // CurrentRoom usable by the caller. The host stays alone, which makes one table count as
        // one player.
        var host = await _server.ClientAsync(nick);
        host.Client.CreateRoom(new RoomCreateOptions
        {
            MaxPlayers = 5,
            LobbyKeys = ["N", "V", "M"],
            Properties = new() { ["N"] = WireValue.Of(nick), ["V"] = WireValue.Of(variant), ["M"] = WireValue.Of(level) },
        }, new Dictionary<string, object>());
        await _server.Until(() => host.Client.CurrentRoom is not null);
        return host;
    }

    /// <summary>
    /// A client that has had no summary yet counts as zero tables, so the waits can poll before the
    /// first one arrives.
    /// </summary>
    private static int Tables(LobbySummary? summary) => summary?.Counts.Sum(c => c.Tables) ?? 0;

    [Fact]
    public async Task A_watcher_hears_only_its_list_the_menus_only_the_counters_and_another_screen_nothing()
    {
        var early = await Host("Primo", 2, 0);
        var watcher = await _server.ClientAsync("Guarda");
        var other = await _server.ClientAsync("Altro");
        var menus = await _server.ClientAsync("Menu");
        var away = await _server.ClientAsync("Altrove");
        var gone = await _server.ClientAsync("Uscito");
        watcher.Client.WatchTables(2, 0);
        other.Client.WatchTables(1, 3);
        menus.Client.JoinLobby();
        gone.Client.JoinLobby();
        // Watching starts with the whole list; the menus start with the counters.
        await _server.Until(() => watcher.Lobby.ContainsKey(early.Client.CurrentRoom!) && Tables(menus.Summaries.LastOrDefault()) == 1
            && gone.Summaries.Count > 0);
        gone.Client.LeaveLobby();

        var mine = await Host("Secondo", 2, 0);
        var theirs = await Host("Terzo", 1, 3);
        await Host("Quarto", 0, 5);
        // Four tables are open by now: Primo and Secondo at (2, 0), Terzo at (1, 3) and Quarto at
        // (0, 5). No client watches Quarto's list, so it shows up in the counters alone.
        await _server.Until(() => watcher.Lobby.Count == 2 && other.Lobby.Count == 1 && Tables(menus.Summaries[^1]) == 4);

        Assert.Equal(new[] { early, mine }.Select(h => h.Client.CurrentRoom!).Order(), watcher.Lobby.Keys.Order());
        Assert.Equal([theirs.Client.CurrentRoom!], other.Lobby.Keys);
        Assert.All(watcher.Batches.SelectMany(b => b), d => Assert.Equal((2, 0), LobbySummary.FilterOf(d)));
        Assert.All(other.Batches.SelectMany(b => b), d => Assert.Equal((1, 3), LobbySummary.FilterOf(d)));
        Assert.Empty(menus.Batches);
        Assert.Empty(away.Batches);
        Assert.Empty(away.Summaries);
        // This client left when one table was open, so a last summary showing four would mean it
        // was still being sent counters.
        Assert.True(Tables(gone.Summaries[^1]) < 4, "no counters after leaving the lobby");
        var counts = menus.Summaries[^1].Counts.ToDictionary(c => (c.Variant, c.Level));
        // Primo and Secondo each sit alone at a table for five, hence two tables, both open, and
        // two players.
        Assert.Equal(2, counts[(2, 0)].Tables);
        Assert.Equal(2, counts[(2, 0)].OpenTables);
        Assert.Equal(2, counts[(2, 0)].Players);
        Assert.Equal(1, counts[(0, 5)].Tables);

        // Switching the filter brings the new list, and from then on nothing of the old one.
        watcher.Lobby.Clear();
        // The local list was emptied first, so finding Terzo's room there can only come from what
        // the new filter sends.
        watcher.Client.WatchTables(1, 3);
        await _server.Until(() => watcher.Lobby.ContainsKey(theirs.Client.CurrentRoom!));
        // Earlier batches rightly hold (2, 0) rooms, so the check below starts at the last batch
        // that carried Terzo's room.
        var from = watcher.Batches.FindLastIndex(b => b.Any(d => d.Name == theirs.Client.CurrentRoom));
        mine.Client.LeaveRoom();
        theirs.Client.LeaveRoom();
        // Secondo and Terzo closing leaves Primo and Quarto, hence two. Secondo's closing is the
        // change the watcher must not hear about.
        await _server.Until(() => watcher.Lobby.Count == 0 && other.Lobby.Count == 0 && Tables(menus.Summaries[^1]) == 2);
        Assert.All(watcher.Batches.Skip(from).SelectMany(b => b), d => Assert.Equal((1, 3), LobbySummary.FilterOf(d)));
        Assert.Empty(menus.Batches);
    }
}
