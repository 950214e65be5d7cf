using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using Vorlenta.Game;
using Vorlenta.Connect.Rooms;
using Vorlenta.Game.Match;
using Vorlenta.Game.Net;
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

    public async Task InitializeAsync() => _server = await RoomTestServer.StartAsync(clock: RoomTestServer.FakeClock());

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Theory]
    [InlineData(VarianteGioco.BriscolaChiamata, false)]
    [InlineData(VarianteGioco.CataniaClassic, false)]
    [InlineData(VarianteGioco.BriscolaChiamata, true)]
    public async Task Five_replicas_play_two_matches_over_the_room_service(VarianteGioco variante, bool illegalEvents)
    {
        var refusals = new List<string>();
        var table = await SeatedTable.SeatFive(_server, variante);
        var players = table.Players;
        var master = table.Master;

        // Two matches, and a re-deal when everybody passed.
        await table.PlayUntil(() => players.All(p => p.Context.MatchScreen is { FinePartita.Visible: true } && p.Decider.ContinueMatches == 0
                                                     && p.Deals.Prepared == master.Deals.Prepared && p.Deals.Prepared >= 2),
            "finish two matches", seconds: 90, before: p =>
            {
                if (illegalEvents)
                    RaiseIllegal(p.Client.Client, p.Screen, refusals);
            });
        await _server.Settle(0.5);

        // Every seat holds the same public match; each knows only its own cards besides those played.
        Assert.Single(players.Select(p => MatchStateHash.Compute(p.Context, known: 0)).Distinct());
        // The referee refused every illegal event, told its sender why, and the match went on as if none was sent.
        if (illegalEvents)
        {
            Assert.Equal(["chiamata non superiore alla precedente", "non è il chiamante", "fuori turno", "carta non in mano", "lo decide il tavolo"], refusals);
            foreach (var reason in refusals)
                Assert.Contains(players.SelectMany(p => p.Client.Log.Lines), l => l.EndsWith("refused (11): " + reason, StringComparison.Ordinal));
            Assert.Equal(refusals.Count, _server.Log.Lines.Count(l => l.Contains("refused event", StringComparison.Ordinal)));
        }
        foreach (var p in players)
        {
            Assert.DoesNotContain(p.Client.Log.Lines, l => l.StartsWith("ERROR") && !l.Contains("refused (11)", StringComparison.Ordinal));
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

    [Fact]
    public async Task A_player_who_leaves_a_running_match_is_recorded_as_the_loser_and_the_others_as_winning_by_abandonment()
    {
        var table = await SeatedTable.SeatFive(_server, VarianteGioco.BriscolaChiamata);
        var players = table.Players;
        var leaver = players[3];
        await table.PlayUntil(() => players[0].Context.BriscolaManager.GameState == GameTurnState.PlayGame && players[0].Screen.Mano.NumeroMano >= 2,
            "reach its third trick");
        leaver.Client.Client.LeaveRoom();
        var others = players.Where(p => p != leaver).ToList();
        await _server.Until(() =>
        {
            _server.Queue.Pump();
            return others.All(p => p.Context.AbbandonoManager.HaAbbandonato);
        });
        await _server.Settle(0.5);

        await using var db = _server.App.Services.GetRequiredService<Vorlenta.Server.Data.GameDbFactory>().Create();
        var room = players[0].Client.Client.CurrentRoom!;
        var record = await db.MatchRecords.Include(m => m.Seats).SingleAsync(m => m.Room == room);
        Assert.Equal("Abbandono", record.Fine);
        var left = record.Seats.Single(s => s.PlayerId == leaver.Client.PlayerId);
        Assert.False(left.Vinto);
        // He pays exactly what the four get between them.
        Assert.Equal(record.Seats.Where(s => s.Vinto).Sum(s => s.Gettoni), left.Gettoni);
        // Each remaining client claims the win its own screen computed; the record says the same.
        foreach (var p in others)
        {
            var seat = record.Seats.Single(s => s.PlayerId == p.Client.PlayerId);
            Assert.Equal((true, p.Context.AbbandonoManager.Moltiplicatore), (seat.Vinto, seat.Moltiplicatore));
        }
    }

    /// <summary>
    /// Once each, as a modified client would: a bid that does not beat the current one, a partner call by a player
    /// who is not the caller, a card played out of turn, a card from another player's hand, and a deal of its own
    /// deck, which only the table's server makes.
    /// </summary>
    private static void RaiseIllegal(RoomClient room, MatchScreen screen, List<string> raised)
    {
        var context = screen.Context;
        var me = context.PlayerData.MyId;
        var current = screen.Mano.CurrentPlayer?.IdPlayer ?? -1;
        var state = context.BriscolaManager.GameState;
        var players = screen.ListPlayer.Players;
        void Raise(MatchEvent code, EventPayload payload, string reason)
        {
            if (raised.Contains(reason))
                return;
            raised.Add(reason);
            payload.Set(BriscolaEventManager.ChiaveEventCode, $"{900 + raised.Count}-{room.LocalActorNumber}");
            room.RaiseEvent((byte)code, payload, ReceiverGroup.All, EventCaching.AddToRoomCache);
        }
        // Each only where this client's view cannot be behind the room's: its own open panel or enabled hand is
        // its turn for certain, and a seat two or more after the player to move stays out of turn whatever is in flight.
        if (screen.AstaPanel is { IsOpen: true } && context.MatchManager.IdChiamante >= 0)
            Raise(MatchEvent.Chiamo, new EventPayload().Set("IDPLAYER", me).Set("PUNTI", context.MatchManager.ChiamataAttuale)
                .Set("NEXTPLAYER", ListPlayer.Next(me)), "chiamata non superiore alla precedente");
        else if (screen.CompagnoPanel is null && context.MatchManager.IdChiamante >= 0 && context.MatchManager.IndiceCartaChiamata < 0
                 && me != context.MatchManager.IdChiamante && state == GameTurnState.Chiamata && current < 0 && raised.Count == 1)
            Raise(MatchEvent.ConfermaCompagno, new EventPayload().Set("IDPLAYER", me).Set("INDICECARTA", 1), "non è il chiamante");
        else if (state == GameTurnState.PlayGame && current >= 0 && (me - current + 5) % 5 >= 2 && players[me].MyCards.Count > 0 && raised.Count == 2)
            Raise(MatchEvent.TiraCarta, new EventPayload().Set("IDPLAYER", me).Set("NUMEROMANO", screen.Mano.NumeroMano)
                .Set("INDICEPOSIZIONEMAZZO", players[me].MyCards[0].IndicePosizioneMazzo), "fuori turno");
        else if (state == GameTurnState.PlayGame && current == me && players[me].MyCards.Any(c => c.Clickable) && raised.Count == 3)
            Raise(MatchEvent.TiraCarta, new EventPayload().Set("IDPLAYER", me).Set("NUMEROMANO", screen.Mano.NumeroMano)
                .Set("INDICEPOSIZIONEMAZZO", players[ListPlayer.Next(me)].MyCards[0].IndicePosizioneMazzo), "carta non in mano");
        else if (state == GameTurnState.PlayGame && !room.IsMasterClient && raised.Count == 4)
            Raise(MatchEvent.NuovaPartita, new EventPayload().Set("DEALER", me)
                .Set("MAZZO", string.Concat(Enumerable.Range(1, 40).Select(c => c + ";"))), "lo decide il tavolo");
    }
}
