using Vorlenta.Game;
using Vorlenta.Game.Match;
using Vorlenta.Game.Net;
using Vorlenta.Game.Platform;
using Vorlenta.Game.Testing;
using Vorlenta.Game.Time;
using Vorlenta.Protocol.Rooms;
using Vorlenta.Server.Rooms.Referee;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Server.Tests.Rooms;

/// <summary>One game client at the table: its room client, its game, its clock's scheduler, and who decides for it.</summary>
public sealed record TableSeat(RoomTestClient Client, ClientContext Context, Scheduler Scheduler, RandomPlayer Decider, CountingAdvertising Deals)
{
    public MatchScreen Screen => Context.MatchScreen!;

    /// <summary>This client's seat at the table, 0..4.</summary>
    public int Seat => Context.PlayerData.MyId;

    public int Actor => Client.Client.LocalActorNumber;
}

/// <summary>Five game clients seated at a game table of the real room service, which opens their match screens.</summary>
public sealed class SeatedTable
{
    private readonly RoomTestServer _server;

    private SeatedTable(RoomTestServer server, List<TableSeat> players, string room)
    {
        _server = server;
        Players = players;
        Room = room;
    }

    /// <summary>In seating order: the first created the room and is its master.</summary>
    public List<TableSeat> Players { get; }

    public string Room { get; }

    public TableSeat Master => Players[0];

    /// <param name="server">A server on a fake clock: the waiting room's countdown passes as it is advanced.</param>
    /// <param name="continueMatches">How many times each player goes on to another match from the result panel.</param>
    public static async Task<SeatedTable> SeatFive(RoomTestServer server, VarianteGioco variante, int continueMatches = 1)
    {
        // Every wait of the match runs twenty times faster than on a person's screen.
        var clock = new ScaledClock(20);
        var players = new List<TableSeat>();
        for (var i = 0; i < 5; i++)
        {
            var client = await server.ClientAsync("Giocatore" + i);
            var scheduler = new Scheduler(clock);
            // Every deal prepares an interstitial, so the count of those is the count of deals seen.
            var deals = new CountingAdvertising();
            var context = new ClientContext(new ClientServices(client.Client, clock, scheduler, new TestRandom(i),
                new CountingSound(), deals, client.Log, new FakeBackEnd(scheduler)));
            context.PlayerData.Gettoni = 10_000;
            context.BriscolaManager.Variante = variante;
            players.Add(new TableSeat(client, context, scheduler, new RandomPlayer(100 + i) { ContinueMatches = continueMatches }, deals));
        }
        var master = players[0];
        master.Client.Client.CreateRoom(new RoomCreateOptions
        {
            LobbyKeys = ["N", "V", "M", "P", "C"],
            Properties = new() { ["N"] = WireValue.Of("Giocatore0"), ["V"] = WireValue.Of((int)variante), ["M"] = WireValue.Of(0), ["P"] = WireValue.Of(""), ["C"] = WireValue.Of(61) },
        }, new Dictionary<string, object> { ["AV"] = "A-Avatar", ["R"] = false, ["IM"] = false });
        await server.Until(() => master.Client.Client.CurrentRoom is not null);
        foreach (var player in players)
        {
            // As the waiting room does: the table's LoadMatch opens the match screen.
            var p = player;
            p.Client.Client.EventReceived += e =>
            {
                if (e.Code == (byte)MatchEvent.LoadMatch && e.FromServer && p.Context.MatchScreen is null)
                    p.Context.OpenMatchScreen();
            };
        }
        var room = master.Client.Client.CurrentRoom!;
        foreach (var other in players.Skip(1))
            other.Client.Client.JoinRoom(room, "", new Dictionary<string, object> { ["AV"] = "A-Avatar", ["R"] = true });
        await server.Until(() => players.All(p => p.Client.Client.PlayerCount == 5));
        // The master starts the countdown; the table opens the match when it ends. The others hear of it once the
        // room has set the table's timer, and a fake clock then runs through the countdown at once (a real one in its time).
        master.Client.Client.RaiseEvent((byte)MatchEvent.StartCountDown, null, ReceiverGroup.Others, EventCaching.DoNotCache);
        await server.Until(() => players.Skip(1).All(p => p.Client.Events.Any(e => e.Code == (byte)MatchEvent.StartCountDown)));
        server.Clock?.Advance(RoomReferee.CountdownLength);
        await server.Until(() =>
        {
            server.Queue.Pump();
            return players.All(p => p.Context.MatchScreen is not null);
        }, seconds: 15);
        return new SeatedTable(server, players, room);
    }

    /// <summary>
    /// Delivers what arrived, runs every client's due steps and lets each decide; <paramref name="before"/> runs
    /// first for each client whose match screen is open, for what a modified client would send. A client that is
    /// not <paramref name="active"/> (its connection dropped, say) does nothing.
    /// </summary>
    public void Step(Action<TableSeat>? before = null, Func<TableSeat, bool>? active = null)
    {
        _server.Queue.Pump();
        foreach (var p in Players)
        {
            if (!(active?.Invoke(p) ?? true))
                continue;
            p.Scheduler.Advance();
            if (p.Context.MatchScreen is not { } screen)
                continue;
            before?.Invoke(p);
            p.Decider.Act(screen);
        }
    }

    /// <summary>Steps the table until <paramref name="done"/> holds; a timeout shows the master's last log lines and each seat's standing.</summary>
    public async Task PlayUntil(Func<bool> done, string what, double seconds = 60, Action<TableSeat>? before = null, Func<TableSeat, bool>? active = null)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow >= deadline)
                Assert.Fail($"the table did not {what}:\n" + string.Join("\n", Master.Client.Log.Lines.TakeLast(20)) + "\n" + Standing());
            Step(before, active);
            await Task.Delay(2);
        }
    }

    /// <summary>Where each seat stands, and what the server logged last: why a table stopped.</summary>
    private string Standing() => string.Join("\n", Players.Select(p => p.Context.MatchScreen is not { } screen
            ? $"seat {p.Seat}: no match screen"
            : $"seat {p.Seat} (actor {p.Actor}{(p.Client.Client.IsConnected ? "" : ", away")}): {p.Context.BriscolaManager.GameState}, " +
              $"trick {screen.Mano.NumeroMano}, to play {screen.Mano.CurrentPlayer?.IdPlayer}, to take {screen.PrendiManager.IndiceGiocatoreChePrende}"))
        + "\n" + string.Join("\n", _server.Log.Lines.TakeLast(10));

    /// <summary>Whether every seat shows the result panel.</summary>
    public bool AllShowTheResult() => Players.All(p => p.Context.MatchScreen is { FinePartita.Visible: true });
}
