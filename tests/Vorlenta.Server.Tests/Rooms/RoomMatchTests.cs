using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using Vorlenta.Game;
using Vorlenta.Game.Match;
using Vorlenta.Game.Platform;
using Vorlenta.Game.Testing;
using Vorlenta.Game.Time;
using Vorlenta.Protocol.Rooms;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Server.Tests.Rooms;

/// <summary>Five game clients play whole matches through the real room service and end holding the same match.</summary>
[Collection(RoomServiceCollection.Name)]
public sealed class RoomMatchTests : IAsyncLifetime
{
    private RoomTestServer _server = null!;

    public async Task InitializeAsync() => _server = await RoomTestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Theory]
    [InlineData(VarianteGioco.BriscolaChiamata)]
    [InlineData(VarianteGioco.CataniaClassic)]
    public async Task Five_replicas_play_two_matches_over_the_room_service(VarianteGioco variante)
    {
        // Every wait of the match runs twenty times faster than on a person's screen.
        var clock = new ScaledClock(20);
        var players = new List<(RoomTestClient Client, ClientContext Context, Scheduler Scheduler, RandomPlayer Decider, CountingAdvertising Deals)>();
        for (var i = 0; i < 5; i++)
        {
            var client = await _server.ClientAsync("Giocatore" + i);
            var scheduler = new Scheduler(clock);
            // Every deal prepares an interstitial, so the count of those is the count of deals seen.
            var deals = new CountingAdvertising();
            var context = new ClientContext(new ClientServices(client.Client, clock, scheduler, new TestRandom(i),
                new CountingSound(), deals, client.Log, new FakeBackEnd(scheduler)));
            context.PlayerData.Gettoni = 10_000;
            context.BriscolaManager.Variante = variante;
            players.Add((client, context, scheduler, new RandomPlayer(100 + i) { ContinueMatches = 1 }, deals));
        }
        var master = players[0];
        master.Client.Client.CreateRoom(new RoomCreateOptions
        {
            LobbyKeys = ["N", "V", "M", "P", "C"],
            Properties = new() { ["N"] = WireValue.Of("Giocatore0"), ["V"] = WireValue.Of((int)variante), ["M"] = WireValue.Of(0), ["P"] = WireValue.Of(""), ["C"] = WireValue.Of(61) },
        }, new Dictionary<string, object> { ["AV"] = "A-Avatar", ["R"] = false, ["IM"] = false });
        await _server.Until(() => master.Client.Client.CurrentRoom is not null);
        foreach (var other in players.Skip(1))
        {
            // As the waiting room does: the master's LoadMatch opens the match screen.
            other.Client.Client.EventReceived += e =>
            {
                if (e.Code == (byte)MatchEvent.LoadMatch && other.Context.MatchScreen is null)
                    other.Context.OpenMatchScreen();
            };
            other.Client.Client.JoinRoom(master.Client.Client.CurrentRoom!, "", new Dictionary<string, object> { ["AV"] = "A-Avatar" });
        }
        await _server.Until(() => players.All(p => p.Client.Client.PlayerCount == 5));
        master.Context.OpenMatchScreen();

        var deadline = DateTime.UtcNow.AddSeconds(90);
        // Two matches, and a re-deal when everybody passed.
        while (!players.All(p => p.Context.MatchScreen is { FinePartita.Visible: true } && p.Decider.ContinueMatches == 0
                                 && p.Deals.Prepared == master.Deals.Prepared && p.Deals.Prepared >= 2))
        {
            Assert.True(DateTime.UtcNow < deadline, "the table did not finish two matches:\n" + string.Join("\n", players[0].Client.Log.Lines.TakeLast(20)));
            _server.Queue.Pump();
            foreach (var p in players)
            {
                p.Scheduler.Advance();
                if (p.Context.MatchScreen is { } screen)
                    p.Decider.Act(screen);
            }
            await Task.Delay(2);
        }
        await _server.Settle(0.5);

        Assert.Single(players.Select(p => MatchStateHash.Compute(p.Context)).Distinct());
        foreach (var p in players)
        {
            Assert.DoesNotContain(p.Client.Log.Lines, l => l.StartsWith("ERROR"));
            Assert.Equal(120, p.Context.MatchScreen!.ListPlayer.Players.Sum(s => s.PuntiPresi));
            Assert.Equal(p.Context.PlayerData.MyId, p.Context.MatchScreen.ListPlayer.Players.FindIndex(s => s.RoomPlayer.ActorNumber == p.Client.Client.LocalActorNumber));
        }

        // The referee beside the room recorded both matches, and the last as every player's panel scored it.
        await using var db = _server.App.Services.GetRequiredService<Vorlenta.Server.Data.GameDbFactory>().Create();
        var room = master.Client.Client.CurrentRoom!;
        var records = await db.MatchRecords.Include(m => m.Seats).Where(m => m.Room == room).OrderBy(m => m.MatchNumber).ToListAsync();
        Assert.Equal([1, 2], records.Select(r => r.MatchNumber));
        var last = records[^1];
        foreach (var p in players)
        {
            var panel = p.Context.MatchScreen!.FinePartita;
            var seat = Assert.Single(last.Seats, s => s.PlayerId == p.Client.PlayerId);
            Assert.Equal((p.Context.PlayerData.MyId, panel.HaiVinto, panel.MoltiplicatorePosta), (seat.Seat, seat.Vinto, seat.Moltiplicatore));
        }
    }
}
