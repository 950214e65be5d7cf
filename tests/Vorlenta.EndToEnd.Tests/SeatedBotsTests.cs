/*
 * Runs the server inside the test process and plays one match between a single client and four
 * computer players seated by the server. xUnit calls InitializeAsync before the test, which leaves
 * the running server and its address in two fields, and DisposeAsync after it. The test drives the
 * client from its own thread: each step issues a request, then Until pumps the queue and ticks the
 * bot until the awaited state shows. Two requests that must be refused come before the accepted
 * one.
 */
using Vorlenta.Game.Time;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Vorlenta.Bots;
using Vorlenta.Connect;
using Vorlenta.Protocol.Rooms;
using Vorlenta.Server;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.EndToEnd.Tests;

/// <summary>A table's master asks the server for computer players, and a match is played with them.</summary>
public sealed class SeatedBotsTests : IAsyncLifetime
{
    private WebApplication _server = null!;
    private Uri _address = null!;

    public async Task InitializeAsync()
    {
        // A new GUID in the path gives each run a folder of its own, so accounts and matches of
        // earlier runs cannot appear.
        var data = Path.Combine(Path.GetTempPath(), "vorlenta-e2e", Guid.NewGuid().ToString("N"));
        _server = ServerApp.Build([], b =>
        {
            b.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
            {
                ["Urls"] = "http://127.0.0.1:0",
                ["Logging:LogLevel:Default"] = "Warning",
                ["Vorlenta:DataFolder"] = data,
                ["Vorlenta:WeeklyReset:Enabled"] = "false",
                ["Vorlenta:Bots:Speed"] = "25",
                ["Vorlenta:Bots:PauseSeconds"] = "0",
                ["Vorlenta:Bots:SearchMilliseconds"] = "50",
            });
        });
        await ServerApp.StartAsync(_server);
        // Port 0 lets the system choose a free port, so the real address can be read from the
        // server features after the start and not before.
        _address = new Uri(_server.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
    }

    public async Task DisposeAsync()
    {
        await _server.StopAsync();
        await _server.DisposeAsync();
    }

    [Fact]
    public async Task The_master_fills_its_table_with_computer_players_and_they_play()
    {
        var queue = new MainThreadQueue();
        // MatchesLeft is 1 to match the single outcome awaited below. The bot is disposed when the
        // method ends, which is before xUnit calls DisposeAsync, so the client closes while the
        // server still runs.
        await using var person = new Bot("Persona", _address, "VRLT2", queue, new ScaledClock(25), 0, 99) { MatchesLeft = 1 };
        string? failure = null;
        person.SignIn("person-" + Guid.NewGuid().ToString("N"), e => failure = e);
        await Until(queue, person, () => person.Room.IsConnected);
        person.Context.BriscolaManager.Variante = VarianteGioco.BriscolaChiamata;
        person.Room.CreateRoom(new RoomCreateOptions
        {
            LobbyKeys = ["N", "V", "M", "P", "C"],
            Properties = new() { ["N"] = WireValue.Of("Persona"), ["V"] = WireValue.Of(2), ["M"] = WireValue.Of(1), ["P"] = WireValue.Of(""), ["C"] = WireValue.Of(61) },
        }, person.PlayerProperties());
        await Until(queue, person, () => person.Room.CurrentRoom is not null);

        var refusals = new List<int>();
        person.Room.CallFailed += (code, _) => refusals.Add(code);
        // The person holds one seat already, so five more would make six at a table for five. The
        // count of refusals tells which call has been answered.
        person.Room.SeatBots(5, "", ComputerLevel.Heuristic);
        await Until(queue, person, () => refusals.Count == 1);
        Assert.Equal(RoomErrorCodes.GameFull, refusals[0]);
        // Four would fit, 1 + 4 = 5, so this refusal can come from the level alone and not from
        // the number of seats.
        person.Room.SeatBots(4, "", (ComputerLevel)9);
        await Until(queue, person, () => refusals.Count == 2);
        Assert.Equal(RoomErrorCodes.NotAllowed, refusals[1]);

        // The accepted call comes last: had the table been filled first, the level check above
        // would meet a full table.
        person.Room.SeatBots(4, "", ComputerLevel.Searching);
        await Until(queue, person, () => person.Outcomes.Count == 1, failure);

        Assert.Equal(5, person.Room.Players.Count);
        Assert.All(person.Room.Players.Where(p => p.ActorNumber != person.Room.LocalActorNumber), p => Assert.EndsWith(ComputerPlayerNames.Marca, p.NickName));
        Assert.Null(failure);
        // Left alone, the computer players give up the table.
        person.Room.LeaveRoom();
        await Task.Delay(500);
    }

    /// <summary>
    /// Client work advances while this loop runs, so each wait for a client result goes through
    /// here. Passing 60 seconds fails the test with the bot's last eight log lines; the 2 ms delay
    /// keeps the loop from spinning.
    /// </summary>
    private static async Task Until(MainThreadQueue queue, Bot bot, Func<bool> done, string? failure = null)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out: " + string.Join(" | ", bot.Log.Lines.TakeLast(8)));
            queue.Pump();
            bot.Tick();
            await Task.Delay(2);
        }
    }
}
