using Vorlenta.Game.Net;
using Vorlenta.Game.Platform;
using Vorlenta.Protocol.Rooms;

namespace Vorlenta.Server.Tests.Rooms;

/// <summary>The room service over real SignalR on loopback, against the real host.</summary>
public sealed class RoomServiceTests : IAsyncLifetime
{
    private RoomTestServer _server = null!;

    public async Task InitializeAsync() => _server = await RoomTestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private static RoomCreateOptions Table(string password = "", int ttl = 60000) => new()
    {
        MaxPlayers = 5,
        PlayerTtlMs = ttl,
        LobbyKeys = ["N", "V", "M", "P", "C"],
        Properties = new Dictionary<string, WireValue>
        {
            ["N"] = WireValue.Of("Tavolo"),
            ["V"] = WireValue.Of(2),
            ["M"] = WireValue.Of(0),
            ["P"] = WireValue.Of(password),
            ["C"] = WireValue.Of(61),
            ["X"] = WireValue.Of("not for the lobby"),
        },
    };

    private async Task<List<RoomTestClient>> FullTable(int players = 5, RoomCreateOptions? options = null)
    {
        var clients = new List<RoomTestClient>();
        for (var i = 0; i < players; i++)
            clients.Add(await _server.ClientAsync("P" + i));
        clients[0].Client.CreateRoom(options ?? Table(), new Dictionary<string, object> { ["AV"] = "A-Avatar" });
        try { await _server.Until(() => clients[0].Client.CurrentRoom is not null); }
        catch (TimeoutException) { throw new Exception(string.Join("\n", clients[0].Log.Lines)); }
        foreach (var c in clients.Skip(1))
        {
            c.Client.JoinRoom(clients[0].Client.CurrentRoom!, "", new Dictionary<string, object> { ["AV"] = "A-Avatar" });
            await _server.Until(() => c.Client.CurrentRoom is not null);
        }
        await _server.Until(() => clients.All(c => c.Client.PlayerCount == players));
        return clients;
    }

    [Fact]
    public async Task Events_from_several_senders_at_once_arrive_in_one_order_everywhere()
    {
        var clients = await FullTable();
        for (var round = 0; round < 20; round++)
            foreach (var c in clients)
                c.Client.RaiseEvent(12, new EventPayload().Set("R", round).Set("F", 0.5f).Set("B", true).Set("S", "x"),
                    ReceiverGroup.All, EventCaching.AddToRoomCache);
        await _server.Until(() => clients.All(c => c.Events.Count == 100));

        var order = clients[0].Events.Select(e => (e.SenderActor, e.Payload!.TryGetInt("R", out var r) ? r : -1)).ToList();
        Assert.All(clients, c => Assert.Equal(order, c.Events.Select(e => (e.SenderActor, e.Payload!.TryGetInt("R", out var r) ? r : -1))));
        // Each sender's own events keep their order, and values keep their types.
        foreach (var c in clients)
            Assert.Equal(Enumerable.Range(0, 20), order.Where(o => o.SenderActor == c.Client.LocalActorNumber).Select(o => o.Item2));
        var sample = clients[3].Events[0].Payload!;
        Assert.True(sample.TryGetFloat("F", out var f) && f == 0.5f);
        Assert.True(sample.TryGetBool("B", out var b) && b);
        Assert.True(sample.TryGetString("S", out var s) && s == "x");
    }
}
