/*
 * Starts an in-process server that allows six seated computer players in all and six per account
 * per minute, then drives two table masters into each limit. Person signs a bot in, OpenTable
 * gives it a room of five, and the test presses the waiting room's button for it. Until pumps the
 * shared queue and advances each person's scheduler, so every state the test waits for has to be
 * awaited through it.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Vorlenta.Bots;
using Vorlenta.Connect;
using Vorlenta.Game.Time;
using Vorlenta.Protocol.Rooms;
using Vorlenta.Server;
using Vorlenta.Server.ComputerPlayers;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.EndToEnd.Tests;

/// <summary>The bounds on a server's computer players, as a table's master meets them in the waiting room.</summary>
public sealed class ComputerPlayerBoundsTests : IAsyncLifetime
{
    private readonly MainThreadQueue _queue = new();
    /// <summary>
    /// Until advances the people in this list and DisposeAsync closes them, so a person left out
    /// would neither progress nor be disposed.
    /// </summary>
    private readonly List<Bot> _people = [];
    private WebApplication _server = null!;
    private Uri _address = null!;

    public async Task InitializeAsync()
    {
        // Port 0 lets the system pick a free port, and the random data folder keeps runs from
        // sharing a database.
        _server = ServerApp.Build([], b => b.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Urls"] = "http://127.0.0.1:0",
            ["Logging:LogLevel:Default"] = "Warning",
            ["Vorlenta:DataFolder"] = Path.Combine(Path.GetTempPath(), "vorlenta-e2e", Guid.NewGuid().ToString("N")),
            ["Vorlenta:WeeklyReset:Enabled"] = "false",
            ["Vorlenta:Bots:PerAccountPerMinute"] = "6",
            ["Vorlenta:Bots:MaxSeated"] = "6",
        }));
        await ServerApp.StartAsync(_server);
        // The bound port is known only after the start, so the address is read here and not from
        // the settings.
        _address = new Uri(_server.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
    }

    public async Task DisposeAsync()
    {
        // The clients are closed while the server still runs, and only then is it stopped.
        foreach (var person in _people)
            await person.DisposeAsync();
        await _server.StopAsync();
        await _server.DisposeAsync();
    }

    [Fact]
    public async Task Past_the_servers_bound_or_the_askers_the_master_reads_why_and_may_ask_again_once_it_allows()
    {
        var seater = _server.Services.GetRequiredService<ComputerPlayerSeater>();
        var anna = await Person("Anna");
        var bruno = await Person("Bruno");
        await OpenTable(anna);
        anna.Salotto.OnClickComputer();
        await Until(() => anna.Room.PlayerCount == 5, "four computer players at Anna's table");

        // Four are seated and six is the server's bound: Bruno's four would pass it.
        await OpenTable(bruno);
        bruno.Salotto.OnClickComputer();
        // The button must be back as well as the message shown, because Bruno presses it again
        // below. His request fails since 4 seated + 4 asked = 8, over the bound of 6.
        await Until(() => Told(bruno, ComputerPlayerSeater.MessaggioTuttiAlTavolo) && bruno.Salotto.computerButtonVisible, "Bruno told the server has none free");
        Assert.Equal(1, bruno.Room.PlayerCount);

        // Anna leaves: her computer players give their places back, but she asked for four within the minute.
        anna.Room.LeaveRoom();
        // Waiting for zero rules out the server's bound, so the next refusal can only come from
        // Anna's own: 4 + 4 = 8 within the minute, over 6.
        await Until(() => seater.Committed == 0, "Anna's computer players gone");
        await OpenTable(anna);
        anna.Salotto.OnClickComputer();
        // The expected text stops before the remaining time, which is therefore not checked.
        await Until(() => Told(anna, "Puoi chiedere al massimo 6 giocatori computer al minuto: riprova tra "), "Anna told her own bound");
        Assert.Equal(1, anna.Room.PlayerCount);

        // Bruno's refused request must not have used up his allowance: counted, it would make this
        // one 4 + 4 = 8, over his 6.
        bruno.Salotto.OnClickComputer();
        await Until(() => bruno.Room.PlayerCount == 5, "four computer players at Bruno's table now");
    }

    private static bool Told(Bot person, string message) =>
        person.Log.Lines.Any(l => l.Contains("messaggio: " + message, StringComparison.Ordinal));

    private async Task<Bot> Person(string name)
    {
        // The last argument is taken before the list grows, so Anna gets 1 and Bruno 2.
        var person = new Bot(name, _address, "VRLT2", _queue, new ScaledClock(25), 0, _people.Count + 1);
        person.SignIn("person-" + Guid.NewGuid().ToString("N"), e => Assert.Fail(e));
        // Added before the wait, since Until advances only the people already listed.
        _people.Add(person);
        await Until(() => person.Room.IsConnected, name + " connected");
        return person;
    }

    private async Task OpenTable(Bot master)
    {
        master.Room.CreateRoom(new RoomCreateOptions
        {
            MaxPlayers = 5,
            LobbyKeys = ["N", "V", "M", "P", "C"],
            Properties = new() { ["N"] = WireValue.Of(master.Name), ["V"] = WireValue.Of((int)VarianteGioco.BriscolaChiamata), ["M"] = WireValue.Of(1), ["P"] = WireValue.Of(""), ["C"] = WireValue.Of(61) },
        }, master.PlayerProperties());
        await Until(() => master.Room.CurrentRoom is not null && master.Salotto.computerButtonVisible, master.Name + "'s waiting room");
    }

    /// <summary>The people's answers and timers run, but nobody starts a match: no person here presses a button of its own.</summary>
    private async Task Until(Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!done())
        {
            // Checked only while the condition is false, so a state reached late still passes if
            // it is seen first.
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for " + what);
            _queue.Pump();
            foreach (var person in _people)
                person.Scheduler.Advance();
            await Task.Delay(5);
        }
    }
}
