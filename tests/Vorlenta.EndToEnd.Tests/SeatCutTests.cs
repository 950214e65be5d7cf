using System.Diagnostics;
using System.Text.RegularExpressions;
using Microsoft.EntityFrameworkCore;
using Vorlenta.Bots;
using Vorlenta.Game;
using Vorlenta.Game.Referee;
using Vorlenta.Game.Time;
using Vorlenta.Server.Data;
using Xunit.Abstractions;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.EndToEnd.Tests;

/// <summary>
/// Computer players on a server process whose table clock runs at their speed, one of them cut off mid-match: the
/// table's server moves for the absent seat at its time-outs, so the match goes on, and a seat that never comes
/// back ends the match by abandonment once its keep time is over.
/// </summary>
public sealed partial class SeatCutTests(ITestOutputHelper output) : IAsyncLifetime
{
    private const int StartingCoins = 1000;
    private const string Title = "VRLT2";
    private const double Speed = 25;
    private const ModalitaGioco Livello = ModalitaGioco.Gambling;

    private readonly string _data = Path.Combine(Path.GetTempPath(), "vorlenta-e2e", Guid.NewGuid().ToString("N"));
    private ServerProcess? _server;
    private List<Bot> _watched = [];

    public Task InitializeAsync()
    {
        Directory.CreateDirectory(_data);
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        foreach (var bot in _watched)
            output.WriteLine($"--- {bot.Name} in {bot.Room.CurrentRoom} after {bot.Outcomes.Count} matches\n" +
                             string.Join("\n", bot.Log.Lines.Where(l => !l.Contains("SetPlayerProperties", StringComparison.Ordinal)).TakeLast(15)));
        if (_server is not null)
        {
            output.WriteLine($"--- server (pid {_server.Id})\n{_server.OutputTail}");
            await _server.DisposeAsync();
        }
        try
        {
            Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public async Task A_seat_cut_off_for_twenty_seconds_costs_the_table_at_most_its_own_turn_times_and_the_match_settles()
    {
        var server = await Start(new Dictionary<string, string>());
        await using var host = new BotHost(server.Address, Title, new ScaledClock(Speed), pauseSeconds: 0);
        // Two tables of the same settings side by side: one plays undisturbed as the measure of the other.
        var uncut = host.AddTable(VarianteGioco.BriscolaChiamata, Livello, 1, "U");
        var cut = host.AddTable(VarianteGioco.BriscolaChiamata, Livello, 1, "X");
        _watched = [.. uncut.Bots, .. cut.Bots];
        var spans = new Dictionary<BotTable, MatchSpan> { [uncut] = new(uncut.Bots), [cut] = new(cut.Bots) };
        var clock = Stopwatch.StartNew();
        bool Watch(Func<bool> done)
        {
            foreach (var span in spans.Values)
                span.Note(clock.Elapsed);
            return done();
        }

        await host.RunUntil(() => Watch(() => Called(cut)), TimeSpan.FromMinutes(1));
        var room = cut.Room!;
        var chiamante = cut.Bots[0].Context.MatchManager.IdChiamante;
        var absent = cut.Bots.First(b => b.Context.PlayerData.MyId != chiamante);
        var seat = absent.Context.PlayerData.MyId;
        spans[cut].Absent = absent;
        absent.Room.AutoRejoin = false;
        absent.Room.Disconnect();
        var cutAt = clock.Elapsed;
        await host.RunUntil(() => Watch(() => clock.Elapsed - cutAt >= TimeSpan.FromSeconds(20)), TimeSpan.FromSeconds(25));
        absent.Room.AutoRejoin = true;
        Assert.True(absent.Room.ReconnectAndRejoin());
        await host.RunUntil(() => Watch(() => spans.Values.All(s => s.Ended is not null) && _watched.All(Finished)), TimeSpan.FromSeconds(60));

        var turns = TimeOuts(server.Output, room);
        output.WriteLine($"the table moved for {absent.Name} (seat {seat}): {string.Join(", ", turns.Select(t => $"{t.Kind}@{t.Seat}"))}");
        Assert.All(turns, t => Assert.Equal(seat, t.Seat));
        Assert.NotEmpty(turns);
        Assert.Empty(TimeOuts(server.Output, spans[uncut].Room!));
        // Each wait the table ended for the seat costs that wait and the margin; so may the one running as it came back.
        var settings = absent.Context.BriscolaManager;
        var waits = turns.Select(t => t.Kind switch
        {
            nameof(Attesa.Carta) or nameof(Attesa.Puntata) => settings.TimeOutTurno,
            nameof(Attesa.Presa) => settings.TimeOutPrendi,
            nameof(Attesa.Prossima) => TurnClock.AttesaProssima,
            _ => throw new Xunit.Sdk.XunitException($"the table waited for the cut seat's {t.Kind}"),
        }).Append(settings.TimeOutTurno);
        var allowance = TimeSpan.FromSeconds(waits.Sum(w => w + TurnClock.Margine) / Speed);
        var slack = TimeSpan.FromSeconds(3);
        var (plain, slowed) = (spans[uncut].Length, spans[cut].Length);
        output.WriteLine($"uncut match {plain.TotalSeconds:0.0} s, cut match {slowed.TotalSeconds:0.0} s; " +
                         $"{turns.Count} waits of the cut seat and the one at its return allow {allowance.TotalSeconds:0.0} s, slack {slack.TotalSeconds:0} s");
        Assert.True(slowed <= plain + allowance + slack,
            $"the cut match took {slowed.TotalSeconds:0.0} s, more than {plain.TotalSeconds:0.0} + {allowance.TotalSeconds:0.0} + {slack.TotalSeconds:0} s");
        // Back at its seat, the player finished the match with the others, and saw the same match.
        Assert.Contains(absent.Log.Lines, l => l.Contains("connection lost while in room", StringComparison.Ordinal));
        Assert.Single(absent.Outcomes);
        output.WriteLine($"{absent.Log.Lines.Count(l => l.Contains("RaiseEvent refused", StringComparison.Ordinal))} of its moves refused after its return");

        await using var db = Db();
        foreach (var table in new[] { uncut, cut })
        {
            Assert.Single(table.Bots.Select(b => b.Outcomes[0].Fingerprint).Distinct());
            var record = await db.MatchRecords.Include(m => m.Seats).SingleAsync(m => m.Room == spans[table].Room);
            Assert.Equal(nameof(FineRegistrata.Giocata), record.Fine);
            Assert.Equal(table.Bots.Select(b => b.Context.PlayerData.BackEndId).Order(), record.Seats.Select(s => s.PlayerId).Order());
            foreach (var bot in table.Bots)
            {
                var outcome = bot.Outcomes[0];
                Assert.Equal(outcome.Won, record.Seats.Single(s => s.PlayerId == bot.Context.PlayerData.BackEndId).Vinto);
                Assert.Equal(StartingCoins + outcome.Change, await BalanceMatchingLedger(db, bot));
                Assert.Equal(["bail", outcome.Won ? "win" : "loss"], await Reasons(db, bot));
            }
        }
    }

    [Fact]
    public async Task A_seat_that_never_comes_back_ends_the_match_by_abandonment_after_its_keep_time()
    {
        const int keepMs = 3000;
        var server = await Start(new Dictionary<string, string> { ["Vorlenta__Rooms__MaxPlayerTtlMs"] = keepMs.ToString() });
        await using var host = new BotHost(server.Address, Title, new ScaledClock(Speed), pauseSeconds: 0);
        var table = host.AddTable(VarianteGioco.BriscolaChiamata, Livello, 1, "A");
        _watched = [.. table.Bots];
        await host.RunUntil(() => Called(table), TimeSpan.FromMinutes(1));
        var room = table.Room!;
        var chiamante = table.Bots[0].Context.MatchManager.IdChiamante;
        var leaver = table.Bots.First(b => b.Context.PlayerData.MyId != chiamante);
        leaver.Room.AutoRejoin = false;
        leaver.Room.Disconnect();
        var since = Stopwatch.StartNew();
        var stayers = table.Bots.Where(b => b != leaver).ToList();
        await host.RunUntil(() => stayers.All(b => b.Room.PlayerCount == 4 && b.Context.RequestedScreen == ClientContext.SchermataLobby),
            TimeSpan.FromSeconds(30));
        var ended = since.Elapsed;
        output.WriteLine($"the match ended by abandonment {ended.TotalSeconds:0.0} s after the cut (keep time {keepMs / 1000.0:0.0} s)");
        Assert.InRange(ended, TimeSpan.FromMilliseconds(keepMs), TimeSpan.FromMilliseconds(keepMs) + TimeSpan.FromSeconds(5));
        Assert.All(stayers, b => Assert.Contains(b.Log.Lines, l => l.Contains("abbandono di " + leaver.Name, StringComparison.Ordinal)));

        // The stayers claim their wins; the leaver's seat is settled from the record once its bound has passed.
        await host.RunUntil(() => stayers.All(b => b.Context.CloudManager.InAttesa == 0 && b.Avvisi.Count == 0), TimeSpan.FromSeconds(30));
        await using var db = Db();
        var record = await db.MatchRecords.Include(m => m.Seats).SingleAsync(m => m.Room == room);
        Assert.Equal(nameof(FineRegistrata.Abbandono), record.Fine);
        var lost = Assert.Single(record.Seats, s => !s.Vinto);
        Assert.Equal(leaver.Context.PlayerData.BackEndId, lost.PlayerId);
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (await db.MatchSeats.AnyAsync(s => s.MatchId == record.Id && s.SettledAt == null) && DateTime.UtcNow < deadline)
            await Task.Delay(250);

        var fee = Vorlenta.Game.Cards.BriscolaFunction.GetDiritto(Livello);
        var changes = new List<int>();
        foreach (var bot in table.Bots)
        {
            var result = record.Seats.Single(s => s.PlayerId == bot.Context.PlayerData.BackEndId);
            var change = (result.Vinto ? result.Gettoni : -result.Gettoni) - fee;
            changes.Add(change);
            Assert.Equal(StartingCoins + change, await BalanceMatchingLedger(db, bot));
            Assert.Equal(["bail", result.Vinto ? "win" : "loss"], await Reasons(db, bot));
            Assert.False(await db.Bails.AnyAsync(b => b.PlayerId == result.PlayerId && b.ReleasedAt == null), $"{bot.Name} still has a bail held");
        }
        // Each stayer wins at the contract's multiplier (the caller double) and the leaver loses only its own share.
        output.WriteLine($"coins moved by the abandonment: {string.Join(", ", changes)} (sum {changes.Sum()})");
    }

    private async Task<ServerProcess> Start(Dictionary<string, string> settings)
    {
        settings["Vorlenta__DataFolder"] = _data;
        settings["Vorlenta__Rooms__TableClockSpeed"] = Speed.ToString(System.Globalization.CultureInfo.InvariantCulture);
        settings["Vorlenta__Matches__SettleUnreportedAfterSeconds"] = "2";
        settings["Vorlenta__Matches__SettleCheckSeconds"] = "1";
        _server = await ServerProcess.StartAsync("only", settings);
        return _server;
    }

    /// <summary>The table is into its tricks (the partner's card named) and every bail reached the back end.</summary>
    private static bool Called(BotTable table) =>
        table.Bots.All(b => b.Context.MatchScreen is { } s && s.Context.MatchManager.IndiceCartaChiamata >= 0 && b.Context.CloudManager.InAttesa == 0);

    private static bool Finished(Bot bot) => bot.Outcomes.Count == 1 && bot.Room.CurrentRoom is null && bot.Context.CloudManager.InAttesa == 0;

    /// <summary>
    /// The seat waits of the match the table's server ended itself in <paramref name="room"/>, as its log names them.
    /// The end panel's wait for everyone's continue is not one: players whose results are slow to send under load
    /// may sit at the end panel past it, and it costs the match nothing.
    /// </summary>
    private static List<(string Kind, int Seat)> TimeOuts(string log, string room) =>
        TimeOutLine().Matches(log).Where(m => m.Groups[1].Value == room && m.Groups[2].Value != nameof(Attesa.Continua))
            .Select(m => (m.Groups[2].Value, int.Parse(m.Groups[3].Value))).ToList();

    [GeneratedRegex(@"Room (\S+) referee: tempo scaduto: (\w+) del posto (-?\d+)")]
    private static partial Regex TimeOutLine();

    private GameDb Db() => new GameDbFactory("Sqlite", $"Data Source={Path.Combine(_data, "vorlenta.db")}").Create();

    /// <summary>The player's balance, checked to be the sum of its ledger.</summary>
    private static async Task<int> BalanceMatchingLedger(GameDb db, Bot bot)
    {
        var id = bot.Context.PlayerData.BackEndId;
        var coins = await db.Players.Where(p => p.Id == id).Select(p => p.Coins).SingleAsync();
        Assert.Equal(coins, await db.Ledger.Where(e => e.PlayerId == id).SumAsync(e => e.Delta));
        return coins;
    }

    private static async Task<List<string>> Reasons(GameDb db, Bot bot)
    {
        var id = bot.Context.PlayerData.BackEndId;
        return await db.Ledger.Where(e => e.PlayerId == id && e.Reason != "starting-coins").OrderBy(e => e.Id).Select(e => e.Reason).ToListAsync();
    }

    /// <summary>One table's match from the deal to its end panel as the players present saw it.</summary>
    private sealed class MatchSpan(IReadOnlyList<Bot> bots)
    {
        public Bot? Absent { get; set; }

        public string? Room { get; private set; }

        public TimeSpan? Started { get; private set; }

        public TimeSpan? Ended { get; private set; }

        public TimeSpan Length => Ended!.Value - Started!.Value;

        public void Note(TimeSpan now)
        {
            Room ??= bots[0].Room.CurrentRoom;
            if (Started is null && bots.All(b => b.Context.MatchManager.PartitaIniziata))
                Started = now;
            if (Started is not null && Ended is null && bots.Where(b => b != Absent).All(b => b.Outcomes.Count > 0))
                Ended = now;
        }
    }
}
