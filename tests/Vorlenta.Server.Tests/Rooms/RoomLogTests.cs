using System.Collections.Concurrent;
using Microsoft.AspNetCore.SignalR.Client;
using Vorlenta.Protocol.Rooms;
using Vorlenta.Server.Rooms;

namespace Vorlenta.Server.Tests.Rooms;

/// <summary>How far back a room keeps its messages for members who come back, over the real hub.</summary>
[Collection(RoomServiceCollection.Name)]
public sealed class RoomLogTests : IAsyncLifetime
{
    /// <summary>Just past how long a dead connection may go unnoticed, on the server's clock, which the test advances.</summary>
    private static readonly TimeSpan PastTheWindow = TimeSpan.FromMilliseconds(new RoomServiceOptions().UnnoticedDropMs + 1000);

    private RoomTestServer _server = null!;

    public async Task InitializeAsync() => _server = await RoomTestServer.StartAsync(clock: RoomTestServer.FakeClock());

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private sealed record Seat(string Ticket, HubConnection Connection, ConcurrentQueue<RoomMessage> Received);

    private async Task<Seat> Connect(string ticket)
    {
        var connection = await _server.RawHubAsync(ticket);
        var received = new ConcurrentQueue<RoomMessage>();
        connection.On<RoomMessage>(RoomWire.OnRoomMessage, received.Enqueue);
        return new Seat(ticket, connection, received);
    }

    private async Task<Seat> SignIn(string nick)
    {
        var (_, ticket) = await _server.SignInAsync("device-log-" + nick + "-" + Guid.NewGuid().ToString("N")[..8]);
        await _server.SetDisplayNameAsync(ticket, nick);
        return await Connect(ticket);
    }

    /// <summary>Raises an event for everyone and returns its sequence number, once every seat given has it.</summary>
    private async Task<int> Raise(Seat from, byte code, params Seat[] seenBy)
    {
        var result = await from.Connection.InvokeAsync<RoomCallResult>("RaiseEvent", code, new Dictionary<string, WireValue> { ["N"] = WireValue.Of(code) },
            null, ReceiverGroupWire.All, CachingWire.DoNotCache);
        Assert.True(result.ErrorCode == RoomErrorCodes.Ok, result.Message);
        await _server.Until(() => seenBy.Append(from).All(s => s.Received.Any(m => m.Kind == RoomMessageKind.Event && m.Code == code)));
        return from.Received.First(m => m.Kind == RoomMessageKind.Event && m.Code == code).Sequence;
    }

    private static byte[] EventCodes(RoomSnapshot snapshot) =>
        snapshot.Missed.Where(m => m.Kind == RoomMessageKind.Event).Select(m => m.Code).ToArray();

    [Fact]
    public async Task A_dropped_member_catches_up_from_its_drop_for_its_whole_time_to_live_and_older_messages_go()
    {
        var host = await SignIn("Anna");
        var late = await SignIn("Bruno");
        var early = await SignIn("Carla");
        var created = await host.Connection.InvokeAsync<JoinResult>("CreateRoom", new RoomCreateOptions { MaxPlayers = 5, PlayerTtlMs = 120_000 },
            new Dictionary<string, WireValue>());
        var room = created.Snapshot!.Name;
        var epoch = created.Snapshot.Epoch;
        foreach (var seat in new[] { late, early })
            Assert.True((await seat.Connection.InvokeAsync<JoinResult>("JoinRoom", room, "", new Dictionary<string, WireValue>())).Ok);

        // With every member connected, the room keeps only what a connection dead but not yet noticed may have missed.
        var old = await Raise(host, 60, late, early);
        _server.Clock!.Advance(PastTheWindow);
        var recent = await Raise(host, 61, late, early);
        await late.Connection.DisposeAsync();
        await early.Connection.DisposeAsync();
        await _server.Until(() => host.Received.Count(m => m.Kind == RoomMessageKind.PlayerInactive) == 2);

        // Their seats are kept, so what came since their drop stays, however long ago.
        _server.Clock!.Advance(PastTheWindow);
        await Raise(host, 62);
        var lateBack = await Connect(late.Ticket);
        var caughtUp = await lateBack.Connection.InvokeAsync<JoinResult>("RejoinRoom", room, epoch, recent - 1);
        Assert.True(caughtUp.Ok, caughtUp.Message);
        Assert.True(caughtUp.Snapshot!.Continued);
        Assert.Equal([61, 62], EventCodes(caughtUp.Snapshot));

        // Asking from further back than the window before the drop brings a fresh snapshot: the whole room, no gap.
        var earlyBack = await Connect(early.Ticket);
        var fresh = await earlyBack.Connection.InvokeAsync<JoinResult>("RejoinRoom", room, epoch, old - 1);
        Assert.True(fresh.Ok, fresh.Message);
        Assert.False(fresh.Snapshot!.Continued);
        Assert.Equal(3, fresh.Snapshot.Players.Count(p => !p.Inactive));

        // Once everyone is back the room lets go of those messages too.
        _server.Clock!.Advance(PastTheWindow);
        var afterward = await host.Connection.InvokeAsync<RoomSnapshot?>("Resync", epoch, recent - 1);
        Assert.False(afterward!.Continued);
        var justNow = await Raise(host, 63, lateBack, earlyBack);
        Assert.True((await host.Connection.InvokeAsync<RoomSnapshot?>("Resync", epoch, justNow - 1))!.Continued);

        await host.Connection.DisposeAsync();
        await lateBack.Connection.DisposeAsync();
        await earlyBack.Connection.DisposeAsync();
        Assert.Empty(_server.Log.Errors);
    }
}
