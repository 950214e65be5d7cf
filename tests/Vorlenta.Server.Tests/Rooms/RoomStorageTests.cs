using Vorlenta.Connect;
using Vorlenta.Game.Net;
using Vorlenta.Game.Platform;
using Vorlenta.Protocol.Rooms;

namespace Vorlenta.Server.Tests.Rooms;

/// <summary>Rooms stored in the database come back when their server starts again on the same data.</summary>
[Collection(RoomServiceCollection.Name)]
public sealed class RoomStorageTests
{
    [Fact]
    public async Task A_room_comes_back_after_a_restart_with_its_members_actors_master_properties_and_cache()
    {
        var folder = Path.Combine(Path.GetTempPath(), "vorlenta-tests", Guid.NewGuid().ToString("N"));
        var queue = new MainThreadQueue();
        try
        {
            var first = await RoomTestServer.StartAsync(queue: queue, dataFolder: folder);
            var players = new List<RoomTestClient>();
            for (var i = 0; i < 3; i++)
                players.Add(await first.ClientAsync("R" + i));
            players[0].Client.CreateRoom(new RoomCreateOptions { PlayerTtlMs = 30000, Properties = { ["V"] = WireValue.Of(2) } },
                new Dictionary<string, object>());
            await first.Until(() => players[0].Client.CurrentRoom is not null);
            var room = players[0].Client.CurrentRoom!;
            foreach (var p in players.Skip(1))
            {
                p.Client.JoinRoom(room, "", new Dictionary<string, object>());
                await first.Until(() => p.Client.CurrentRoom is not null);
            }
            for (var n = 0; n < 6; n++)
                players[n % 3].Client.RaiseEvent(60, new EventPayload().Set("N", n), ReceiverGroup.All, EventCaching.AddToRoomCache);
            await first.Until(() => players.All(p => p.Events.Count == 6));
            var actors = players.Select(p => p.Client.LocalActorNumber).ToList();
            var order = Order(players[0]);
            await first.DisposeAsync();
            await first.Until(() => players.All(p => !p.Client.IsConnected));

            await using var second = await RoomTestServer.StartAsync(queue: queue, dataFolder: folder);
            foreach (var p in players)
            {
                p.Events.Clear();
                p.Client.Server = second.Address;
                Assert.True(p.Client.ReconnectAndRejoin());
            }
            await second.Until(() => players.All(p => p.Client.CurrentRoom == room), seconds: 20);
            Assert.Equal(actors, players.Select(p => p.Client.LocalActorNumber));
            Assert.All(players, p => Assert.Equal(3, p.Client.PlayerCount));
            Assert.All(players, p => Assert.Equal(2, p.Client.RoomProperties["V"]));
            // The first member back is master, and every member knows it.
            Assert.Single(players, p => p.Client.IsMasterClient);
            Assert.Single(players.Select(p => p.Client.MasterActor).Distinct());
            // Members that saw the last stored message simply go on: nothing comes twice.
            Assert.All(players, p => Assert.Empty(Order(p)));
            // The cache came back whole: a newcomer gets it in the one order.
            var newcomer = await second.ClientAsync("R3");
            newcomer.Client.JoinRoom(room, "", new Dictionary<string, object>());
            await second.Until(() => newcomer.Client.CurrentRoom == room);
            Assert.Equal(order, Order(newcomer));
            players.Add(newcomer);

            players[1].Client.RaiseEvent(61, null, ReceiverGroup.All, EventCaching.DoNotCache);
            await second.Until(() => players.All(p => p.Events.Any(e => e.Code == 61)));
        }
        finally
        {
            await Task.Delay(100);
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static List<int> Order(RoomTestClient c) =>
        c.Events.Where(e => e.Code == 60).Select(e => e.Payload!.TryGetInt("N", out var n) ? n : -1).ToList();
}
