/*
 * Starts a server with one bound set very low, drives it past that bound over real hub
 * connections, then checks what the caller sees and what the operator can read in the log or the
 * metrics. The connection tests cover two outcomes of the same bound: closing the oldest
 * connection, or refusing the new one with HTTP 429. The rate test covers a hub method that
 * refuses calls made too fast. A FindFriends call for the account's own id serves as the liveness
 * probe, since it needs a working connection and reports the account as online. Server and account
 * are created inside the test, so counts start from nothing.
 */
using System.Net;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Vorlenta.Connect.Rooms;
using Vorlenta.Game.Testing;
using Vorlenta.Protocol;
using Vorlenta.Protocol.Rooms;
using FriendInfo = Vorlenta.Protocol.Rooms.FriendInfo;

namespace Vorlenta.Server.Tests.Rooms;

/// <summary>The room service's bounds an operator relies on: each bites, is logged, is counted, and leaves the rest alone.</summary>
[Collection(RoomServiceCollection.Name)]
public sealed class OperatorBoundsTests
{
    [Fact]
    public async Task Past_an_accounts_connection_bound_the_oldest_closes_for_the_new_one()
    {
        await using var server = await RoomTestServer.StartAsync(new() { ["Vorlenta:Rooms:MaxConnectionsPerAccount"] = "2" });
        var (id, ticket) = await server.SignInAsync("device-bound-" + Guid.NewGuid().ToString("N"));
        await using var first = await server.RawHubAsync(ticket);
        var firstClosed = new TaskCompletionSource();
        first.Closed += _ => { firstClosed.TrySetResult(); return Task.CompletedTask; };
        await using var second = await server.RawHubAsync(ticket);
        // Two connections are exactly at the bound of 2, so neither may close. The pause gives a
        // wrong close time to reach the client before the state is read.
        await Task.Delay(300);
        Assert.Equal(HubConnectionState.Connected, first.State);

        // The third connection is the one past the bound. It must succeed itself, while the close
        // lands on the first.
        await using var third = await server.RawHubAsync(ticket);
        await firstClosed.Task.WaitAsync(TimeSpan.FromSeconds(10));
        foreach (var open in new[] { second, third })
            Assert.True((await open.InvokeAsync<List<FriendInfo>>("FindFriends", new[] { id })).Single().IsOnline);
        // Another account is not touched by this one's bound.
        var (_, otherTicket) = await server.SignInAsync("device-bound-other-" + Guid.NewGuid().ToString("N"));
        await using var other = await server.RawHubAsync(otherTicket);

        Assert.Contains(server.Log.Lines, l => l.Contains("Bound connections_per_account bit for " + id, StringComparison.Ordinal));
        // Of the four connections opened here only the third went past a bound, so the sum is
        // exactly 1. A hit counted for the other account would make it 2.
        Assert.Equal(1, (await Prometheus.ScrapeAsync(server.Http)).Sum("vorlenta_bound_hits_total", ("bound", "connections_per_account")));
    }

    [Fact]
    public async Task Past_an_accounts_connection_bound_a_new_one_can_be_refused_with_a_reason_instead()
    {
        await using var server = await RoomTestServer.StartAsync(new()
        {
            ["Vorlenta:Rooms:MaxConnectionsPerAccount"] = "1",
            ["Vorlenta:Rooms:PastConnectionBound"] = "Refuse",
        });
        var (id, ticket) = await server.SignInAsync("device-refuse-" + Guid.NewGuid().ToString("N"));
        await using var first = await server.RawHubAsync(ticket);
        // The exception type depends on the transport that met the refusal, so the check is on the
        // status code in the message.
        Assert.Contains("429", (await Assert.ThrowsAnyAsync<Exception>(() => server.RawHubAsync(ticket))).Message);
        // What a client reads of the refused upgrade: the code, as a header and in the body.
        using var request = new HttpRequestMessage(HttpMethod.Get, $"{RoomWire.HubPath}?{RoomWire.GameVersionQuery}={RoomWire.GameVersion}");
        request.Headers.Authorization = new("Bearer", ticket);
        using var refused = await server.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        Assert.Equal([ErrorCodes.TooManyConnections], refused.Headers.GetValues(Wire.ErrorCodeHeader));
        Assert.Contains(ErrorCodes.TooManyConnections, await refused.Content.ReadAsStringAsync());

        // Our own client, even while it takes a seat back, stops at the refusal and says why instead of trying again.
        var log = new RecordingLog();
        await using (var client = new RoomClient(server.Address, server.Queue, log) { SessionTicket = () => ticket, GameVersion = RoomWire.GameVersion })
        {
            var causes = new List<string>();
            client.Disconnected += causes.Add;
            // The table need not exist: the first connection already fills the bound of 1, so the
            // refusal comes at connect, before any seat is looked for.
            client.RejoinKeptSeat("a-table");
            await server.Until(() => causes.Count > 0);
            // A client that tried again would be refused again and add a second cause. The wait
            // gives that time to happen before the list is compared.
            await server.Settle(1.5);
            Assert.Equal([ErrorCodes.TooManyConnections], causes);
            Assert.Equal(RoomConnectionState.Disconnected, client.State);
            Assert.DoesNotContain(log.Lines, l => l.Contains("again in", StringComparison.Ordinal));
        }

        // The first connection is untouched, and once it closes the account may connect again.
        Assert.True((await first.InvokeAsync<List<FriendInfo>>("FindFriends", new[] { id })).Single().IsOnline);
        await first.StopAsync();
        await using var again = await RetryConnect(server, ticket);
        Assert.Equal(HubConnectionState.Connected, again.State);
        Assert.Contains(server.Log.Lines, l => l.Contains("Bound connections_per_account bit for " + id, StringComparison.Ordinal));
    }

    [Fact]
    public async Task Tables_lists_asked_for_too_often_are_refused_and_the_connection_goes_on()
    {
        await using var server = await RoomTestServer.StartAsync(new()
        {
            ["Vorlenta:Rooms:WatchTablesPerSecond"] = "2",
            ["Vorlenta:Rooms:WatchTablesBurst"] = "3",
        });
        var (id, ticket) = await server.SignInAsync("device-watch-" + Guid.NewGuid().ToString("N"));
        await using var hub = await server.RawHubAsync(ticket);
        // The burst of 3 lets these calls through back to back. The fourth follows at once, before
        // the rate of 2 a second has brought a call back, and is refused.
        for (var i = 0; i < 3; i++)
            await hub.InvokeAsync("WatchTables", 2, i);
        var refused = await Assert.ThrowsAsync<HubException>(() => hub.InvokeAsync("WatchTables", 2, 0));
        Assert.Contains("More than 2 tables lists a second", refused.Message);
        Assert.True((await hub.InvokeAsync<List<FriendInfo>>("FindFriends", new[] { id })).Single().IsOnline);
        // At 2 calls a second, 600 ms brings back about 1.2 calls, enough for the one that
        // follows.
        await Task.Delay(600);
        await hub.InvokeAsync("WatchTables", 2, 0);

        Assert.Single(server.Log.Lines, l => l.Contains("Bound watch_tables bit", StringComparison.Ordinal));
        Assert.True((await Prometheus.ScrapeAsync(server.Http)).Sum("vorlenta_bound_hits_total", ("bound", "watch_tables")) >= 1);
    }

    /// <summary>The server hears of the closed connection a moment after the client.</summary>
    private static async Task<HubConnection> RetryConnect(RoomTestServer server, string ticket)
    {
        // Failures at attempts 0 to 49 are each followed by a 100 ms wait, so retrying adds about
        // 5 seconds of waiting at most. The failure at attempt 50 reaches the caller. In the
        // filter below, "or" joins the two types inside the pattern, so the attempt limit holds
        // for both.
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                return await server.RawHubAsync(ticket);
            }
            // The refused upgrade shows as an HTTP or a WebSocket failure, depending on the transport that met it.
            catch (Exception e) when (attempt < 50 && e is HttpRequestException or System.Net.WebSockets.WebSocketException)
            {
                await Task.Delay(100);
            }
        }
    }
}
