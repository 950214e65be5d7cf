/*
 * Checks that coins, ledger rows and pooled computer accounts agree after a real match on a server
 * in its own process. Two clients share one queue, and Until advances both while it polls either
 * their state or the database. The test reads that database directly, through short-lived contexts
 * opened on the server's SQLite file. The first table yields the identities of the three computer
 * players, against which the ledger, the leaderboard and the second table are then compared.
 */
using System.Globalization;
using Microsoft.EntityFrameworkCore;
using Vorlenta.Bots;
using Vorlenta.Connect;
using Vorlenta.Game.Cards;
using Vorlenta.Game.Time;
using Vorlenta.Protocol;
using Vorlenta.Protocol.Rooms;
using Vorlenta.Server.ComputerPlayers;
using Vorlenta.Server.Data;
using Xunit.Abstractions;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.EndToEnd.Tests;

/// <summary>
/// Two people on the dedicated server, started as its own process, sit at one table with three of the server's
/// computer players and play a whole match: every balance is its ledger, and the computer players' accounts come
/// from the server's pool, signed in inside it and seated again at the next table.
/// </summary>
public sealed class ServerComputerPlayersTests(ITestOutputHelper output) : IAsyncLifetime
{
    private const string Title = "VRLT2";
    private const int StartingCoins = 1000;
    /// <summary>
    /// One factor for the people's clocks, the server's table clock and its computer players. They
    /// must stay equal, or one side would run out of time while another still thinks it has some.
    /// </summary>
    private const double Speed = 25;
    /// <summary>
    /// Used both to open the table and to look up the expected bail and fee, so changing it keeps
    /// the ledger checks consistent.
    /// </summary>
    private const ModalitaGioco Livello = ModalitaGioco.Gambling;

    /// <summary>
    /// Shared between the server process, which gets it as its data folder, and Db, which opens the
    /// database file inside it.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "vorlenta-e2e", Guid.NewGuid().ToString("N"));
    private readonly MainThreadQueue _queue = new();
    /// <summary>
    /// Until ticks everyone in this list and DisposeAsync disposes them, so a client must be added
    /// here to take part.
    /// </summary>
    private readonly List<Bot> _people = [];
    private ServerProcess? _server;

    public Task InitializeAsync()
    {
        Directory.CreateDirectory(_data);
        return Task.CompletedTask;
    }

    /// <summary>
    /// Order matters: the logs are printed first, the clients close while the server is up, and the
    /// folder goes after the server process has ended and released its files.
    /// </summary>
    public async Task DisposeAsync()
    {
        foreach (var person in _people)
        {
            output.WriteLine($"--- {person.Name} after {person.Outcomes.Count} matches\n" + string.Join("\n", person.Log.Lines.TakeLast(15)));
            await person.DisposeAsync();
        }
        if (_server is not null)
        {
            output.WriteLine($"--- server (pid {_server.Id})\n{_server.OutputTail}");
            await _server.DisposeAsync();
        }
        // A file still held open raises IOException, which is ignored so that a leftover temporary
        // folder does not fail the test.
        try
        {
            Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public async Task Two_people_and_three_of_the_servers_computer_players_play_a_match_and_every_balance_is_its_ledger()
    {
        // Double underscores separate configuration levels in environment variables. The invariant
        // culture keeps a fractional speed readable, 2.5 and not 2,5. The Information level for
        // the computer players' category overrides the Warning default of ServerProcess, because
        // the test later searches the output for a line about the pool.
        _server = await ServerProcess.StartAsync("only", new Dictionary<string, string>
        {
            ["Vorlenta__DataFolder"] = _data,
            ["Vorlenta__Rooms__TableClockSpeed"] = Speed.ToString(CultureInfo.InvariantCulture),
            ["Vorlenta__Bots__Speed"] = Speed.ToString(CultureInfo.InvariantCulture),
            ["Vorlenta__Bots__PauseSeconds"] = "0",
            ["Vorlenta__Bots__SearchMilliseconds"] = "50",
            ["Vorlenta__Matches__SettleUnreportedAfterSeconds"] = "2",
            ["Vorlenta__Matches__SettleCheckSeconds"] = "1",
            ["Logging__LogLevel__Vorlenta.Server.ComputerPlayers"] = "Information",
        });
        var anna = Person("Anna");
        var bruno = Person("Bruno");
        await Until(() => anna.Room.IsConnected && bruno.Room.IsConnected, "both people connected");
        var room = await OpenTable(anna);
        bruno.Room.JoinRoom(room, "", bruno.PlayerProperties());
        // Each client learns of the join separately, so both views are awaited before the
        // remaining three seats are filled.
        await Until(() => anna.Room.PlayerCount == 2 && bruno.Room.CurrentRoom == room, "Bruno at Anna's table");

        anna.Room.SeatBots(3, "", ComputerLevel.Searching);
        // Keyed by account id, with the nickname and avatar seen at the table. It must be filled
        // during the match, because the wait ends when both people have left the room and its
        // player list is gone.
        Dictionary<string, (string Nick, string Avatar)> computers = [];
        await Until(() =>
        {
            // The Count test makes this a single snapshot, taken in the first round that sees all
            // five players.
            if (anna.Room.PlayerCount == 5 && computers.Count == 0)
                computers = anna.Room.Players.Where(p => p.NickName.EndsWith(ComputerPlayerNames.Marca, StringComparison.Ordinal))
                    .ToDictionary(p => (string)p.Properties["PFID"], p => (p.NickName, (string)p.Properties["AV"]));
            return _people.All(p => p.Outcomes.Count == 1 && p.Room.CurrentRoom is null && p.Context.CloudManager.InAttesa == 0);
        }, "a whole match", TimeSpan.FromMinutes(3));
        Assert.Equal(3, computers.Count);

        await using (var db = Db())
        {
            // SingleAsync also asserts that exactly one match was recorded. This read may precede
            // settlement, so its seats are not used for the sums.
            var record = await db.MatchRecords.Include(m => m.Seats).SingleAsync();
            await Until(() => Settled(record.Id), "every seat settled");
            // The context already tracks the seats loaded with the record, and a tracked query
            // would return those old values. AsNoTracking reads the settled ones.
            var seats = await db.MatchSeats.AsNoTracking().Where(s => s.MatchId == record.Id).ToListAsync();
            // Both lists are sorted because seat order is irrelevant: three computer accounts and
            // two people must be the five seats, without extras.
            Assert.Equal(computers.Keys.Concat(_people.Select(p => p.Context.PlayerData.BackEndId)).Order(), seats.Select(s => s.PlayerId).Order());
            var bail = BriscolaFunction.getCauzioneModalita(Livello);
            var fee = BriscolaFunction.GetDiritto(Livello);
            var changes = new List<int>();
            foreach (var seat in seats)
            {
                // Gettoni is a positive amount whose sign comes from Vinto, and the fee is taken
                // either way. With 10 coins and a fee of 2, a winner nets 8 and a loser -12.
                var change = (seat.Vinto ? seat.Gettoni : -seat.Gettoni) - fee;
                changes.Add(change);
                var balance = await db.Players.Where(p => p.Id == seat.PlayerId).Select(p => p.Coins).SingleAsync();
                var ledger = await db.Ledger.Where(e => e.PlayerId == seat.PlayerId).OrderBy(e => e.Id).ToListAsync();
                // The balance is the sum of its ledger, row after row.
                Assert.Equal(balance, ledger.Sum(e => e.Delta));
                // Ordering by Id makes the last row the newest, so its running balance must be the
                // account's current one.
                Assert.Equal(balance, ledger[^1].BalanceAfter);
                // Pairs each row with the next one, so a missing or reordered row breaks the
                // chain: 1000 followed by a delta of -50 must show 950.
                Assert.All(ledger.Zip(ledger.Skip(1)), pair => Assert.Equal(pair.First.BalanceAfter + pair.Second.Delta, pair.Second.BalanceAfter));
                // The first row depends on the kind of account: computer players are funded by the
                // pool under its own reason and amount, people by the server's starting coins.
                var starting = computers.ContainsKey(seat.PlayerId) ? (ComputerPlayerPool.CoinsReason, new ComputerPlayerOptions().Coins) : ("starting-coins", StartingCoins);
                Assert.Equal(starting, (ledger[0].Reason, ledger[0].Delta));
                // Requires exactly two more rows: the bail held, then the bail returned together
                // with the net change. With a bail of 50 and a change of 8 they are -50 and 58,
                // which add up to 8.
                Assert.Equal(new[] { -bail, bail + change }, ledger.Skip(1).Select(e => e.Delta));
                Assert.Equal(starting.Item2 + change, balance);
            }
            // What the winners take the losers pay; only the fees leave the table.
            Assert.Equal(-5 * fee, changes.Sum());
            // The client keeps its own count of coins, which must reach the same total through the
            // outcome it was told.
            foreach (var person in _people)
                Assert.Equal(StartingCoins + person.Outcomes[0].Change, person.Context.PlayerData.Gettoni);
        }

        // Their faces come with their accounts, on the leaderboards too.
        var board = await Leaderboard(anna, StatNames.Iniziate);
        // The leaderboard is read from position 0 with ten entries, and a fresh database holds
        // five accounts, so the three computer players fit on that page.
        foreach (var (id, (nick, avatar)) in computers)
        {
            var entry = Assert.Single(board, e => e.PlayerId == id);
            Assert.Equal((nick, avatar), (entry.DisplayName, entry.AvatarUrl));
            Assert.NotEqual(Vorlenta.Art.Avatars.AvatarCollection.Default, avatar);
        }

        // Left alone, the computer players give their accounts back; the next table gets the same three, no new one.
        await Until(() => FreeAccounts() == 3, "the pool's accounts given back");
        var second = await OpenTable(anna);
        anna.Room.SeatBots(3, "", ComputerLevel.Heuristic);
        await Until(() => anna.Room.PlayerCount == 4, "three computer players at the second table");
        // Nicknames stand in for the accounts here: the same three names, whatever the order, show
        // that the pool lent out the same accounts again.
        Assert.Equal(computers.Values.Select(c => c.Nick).Order(), anna.Room.Players.Select(p => p.NickName).Where(n => n != anna.Name).Order());
        // Their seats show the matches their accounts played.
        Assert.All(anna.Room.Players.Where(p => p.NickName != anna.Name), p => Assert.Equal(1, p.Properties["PI"]));
        await using (var db = Db())
            Assert.Equal(3, await db.ComputerAccounts.CountAsync());
        // The first table had to create the accounts. A second matching line would mean that the
        // pool grew again although three accounts were free.
        Assert.Single(_server.Output.Split('\n'), l => l.Contains("pool grows by", StringComparison.Ordinal));
        anna.Room.LeaveRoom();
        await Until(() => anna.Room.CurrentRoom is null && FreeAccounts() == 3, $"the computer players leaving {second}");
    }

    /// <summary>
    /// Needs _server to be started, since it reads its address. The list count makes the last
    /// argument differ per person, 7 for the first and 8 for the second, and the GUID makes each
    /// sign-in a new account.
    /// </summary>
    private Bot Person(string name)
    {
        var person = new Bot(name, _server!.Address, Title, _queue, new ScaledClock(Speed), 0, _people.Count + 7) { MatchesLeft = 1 };
        person.SignIn("person-" + Guid.NewGuid().ToString("N"), e => Assert.Fail($"{name} not signed in: {e}"));
        _people.Add(person);
        return person;
    }

    /// <summary>A table of the person's own, as the lobby opens one.</summary>
    private async Task<string> OpenTable(Bot master)
    {
        master.Context.BriscolaManager.Variante = VarianteGioco.BriscolaChiamata;
        master.Context.BriscolaManager.Modalita = Livello;
        // The variant and mode are stated twice, in the master's own manager above and in these
        // room properties, and the two must agree.
        var properties = new Dictionary<string, WireValue>
        {
            ["N"] = WireValue.Of(master.Name), ["V"] = WireValue.Of((int)VarianteGioco.BriscolaChiamata), ["M"] = WireValue.Of((int)Livello),
            ["P"] = WireValue.Of(""), ["C"] = WireValue.Of(61),
        };
        master.Room.CreateRoom(new RoomCreateOptions { MaxPlayers = 5, PlayerTtlMs = 60000, LobbyKeys = BotTable.LobbyKeys, Properties = properties },
            master.PlayerProperties());
        await Until(() => master.Room.CurrentRoom is not null, master.Name + "'s table");
        return master.Room.CurrentRoom!;
    }

    /// <summary>
    /// Turns the callback into an awaitable result: Until keeps pumping until the callback has set
    /// the local, so null means no answer yet.
    /// </summary>
    private async Task<List<LeaderboardEntry>> Leaderboard(Bot reader, string statistic)
    {
        List<LeaderboardEntry>? entries = null;
        reader.BackEnd.GetLeaderboard(statistic, 0, 10, r => entries = r.Leaderboard, e => Assert.Fail(e.Message));
        await Until(() => entries is not null, "the leaderboard");
        return entries!;
    }

    /// <summary>
    /// Opens a new context for each poll, so it sees what the server process has written since. All
    /// is true for a match without seats, so it relies on the seats being stored with the record.
    /// </summary>
    private bool Settled(long match)
    {
        using var db = Db();
        return db.MatchSeats.Where(s => s.MatchId == match).All(s => s.SettledAt != null);
    }

    /// <summary>
    /// A null lease token marks an account that no table holds. Counting these is how the test sees
    /// from outside that computer players have left.
    /// </summary>
    private int FreeAccounts()
    {
        using var db = Db();
        return db.ComputerAccounts.Count(c => c.LeaseToken == null);
    }

    private GameDb Db() => new GameDbFactory("Sqlite", $"Data Source={Path.Combine(_data, "vorlenta.db")}").Create();

    /// <summary>
    /// The condition is synchronous, so database checks run inside the loop between rounds. One
    /// pump serves both people because they share the queue, then each is ticked. The default limit
    /// is 60 seconds; a whole match passes its own.
    /// </summary>
    private async Task Until(Func<bool> done, string what, TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(60));
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for " + what);
            _queue.Pump();
            foreach (var person in _people)
                person.Tick();
            await Task.Delay(5);
        }
    }
}
