using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Vorlenta.Bots;
using Vorlenta.Game.Cards;
using Vorlenta.Game.Time;
using Vorlenta.Protocol;
using Vorlenta.Server;
using Vorlenta.Server.Data;
using Vorlenta.Server.Services;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.EndToEnd.Tests;

/// <summary>
/// Computer players through the real services when a match does not end normally: a player leaves, the table
/// takes the lifebuoy, or a bail is refused. Afterwards no bail is held and every balance is its ledger.
/// </summary>
public sealed class AbandonmentEndToEndTests : IAsyncLifetime
{
    /// <summary>
    /// Must equal what the server books under "starting-coins": Ledger leaves that entry out, and
    /// the expected balances add this constant in its place.
    /// </summary>
    private const int StartingCoins = 1000;
    private const ModalitaGioco Livello = ModalitaGioco.Gambling; // stake 10, bail 150, fee 3

    /// <summary>The server's time, which a test can move past the bail bound.</summary>
    private sealed class ShiftedClock : TimeProvider
    {
        public TimeSpan Offset { get; set; }

        /// <summary>
        /// System is the inherited static TimeProvider.System. Only the wall clock shifts; timers
        /// and timestamps keep real time.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => System.GetUtcNow() + Offset;
    }

    private readonly ShiftedClock _clock = new();
    private WebApplication _server = null!;
    private Uri _address = null!;
    private string _data = "";

    public async Task InitializeAsync()
    {
        _data = Path.Combine(Path.GetTempPath(), "vorlenta-e2e", Guid.NewGuid().ToString("N"));
        _server = ServerApp.Build([], b =>
        {
            // Port 0 lets the operating system pick a free port, so the address can be read only
            // after the start. With Bails:Enabled false, the test calls the release itself; its
            // expected counts of 0 and 1 hold only if nothing else gave the bail back first.
            b.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
            {
                ["Urls"] = "http://127.0.0.1:0",
                ["Logging:LogLevel:Default"] = "Warning",
                ["Vorlenta:DataFolder"] = _data,
                ["Vorlenta:WeeklyReset:Enabled"] = "false",
                ["Vorlenta:Bails:Enabled"] = "false",
                ["Vorlenta:Login:RequestsPerAddressPerMinute"] = "100000",
            });
            // The server gets the very instance the test holds, so setting Offset later moves the
            // time of the running server.
            b.Services.AddSingleton<TimeProvider>(_clock);
        });
        await ServerApp.StartAsync(_server);
        _address = new Uri(_server.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
    }

    public async Task DisposeAsync()
    {
        // The server stops first so that it no longer works in the folder being deleted; a folder
        // that still cannot be removed does not fail the test.
        await _server.StopAsync();
        await _server.DisposeAsync();
        try
        {
            Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public async Task A_player_leaving_a_running_match_pays_the_four_stayers_from_his_bail_and_every_bail_is_settled()
    {
        await using var host = new BotHost(_address, "VRLT2", new ScaledClock(25), pauseSeconds: 0);
        var table = host.AddTable(VarianteGioco.BriscolaChiamata, Livello, 5, "L");
        // Into the tricks, once every bail has reached the back end.
        await host.RunUntil(() => table.Bots.All(b => b.Context.MatchScreen is { } s && s.Context.MatchManager.IndiceCartaChiamata >= 0
                                                     && b.Context.CloudManager.InAttesa == 0), TimeSpan.FromMinutes(2));
        // Someone other than the caller leaves, so the caller's client is among the stayers and doubles.
        var chiamante = table.Bots[0].Context.MatchManager.IdChiamante;
        var leaver = table.Bots.First(b => b.Context.PlayerData.MyId != chiamante);
        var contratto = leaver.Context.MatchManager.ChiamataAttuale;
        leaver.Room.LeaveRoom();
        leaver.Context.CloseMatchScreen();
        var stayers = table.Bots.Where(b => b != leaver).ToList();
        await host.RunUntil(() => stayers.All(b => b.Context.MatchScreen is null && b.Avvisi.Count == 0 && b.Context.PlayerData.Vittorie == 1
                                                  && b.Context.CloudManager.InAttesa == 0), TimeSpan.FromMinutes(1));

        var moltiplicatore = BriscolaFunction.GetMoltiplicatore(VarianteGioco.BriscolaChiamata, contratto);
        Assert.Single(stayers, b => b.Context.PlayerData.MyId == chiamante);
        // The leaver owes the stayers' wins; when his bail of 150 cannot pay them and his fee, they share its 147
        // (in seat order, which settles a tie over the odd coin).
        stayers = stayers.OrderBy(b => b.Context.PlayerData.MyId).ToList();
        var wins = stayers.Select(b => 10 * (b.Context.PlayerData.MyId == chiamante ? 2 * moltiplicatore : moltiplicatore)).ToList();
        var (shares, paid) = AbandonmentShares.Split(wins, 150, 3);
        Assert.Equal(Math.Min(wins.Sum(), 147), paid);
        for (var i = 0; i < stayers.Count; i++)
        {
            var stayer = stayers[i];
            var expected = StartingCoins + shares[i] - 3;
            Assert.Equal(expected, await Balance(host, stayer));
            // The client shows the whole win; only a short bail makes the back end's figure, which counts, smaller.
            if (paid == wins.Sum())
                Assert.Equal(expected, stayer.Context.PlayerData.Gettoni);
            Assert.Equal(["bail", "win"], (await Ledger(stayer)).Select(e => e.Reason));
            Assert.Equal(4, stayer.Room.PlayerCount);
        }
        // The leaver settled nothing himself: past its bound his bail is not given back but pays his record.
        Assert.Equal(StartingCoins - 150, await Balance(host, leaver));
        var release = _server.Services.GetRequiredService<BailRelease>();
        Assert.Equal(0, await release.ReleaseOverdueAsync(CancellationToken.None));
        _clock.Offset = TimeSpan.FromMinutes(new ServerOptions().Bails.ReleaseAfterMinutes + 1);
        Assert.Equal(1, await release.ReleaseOverdueAsync(CancellationToken.None));
        Assert.Equal(StartingCoins - paid - 3, await Balance(host, leaver));
        Assert.Equal(["bail", "loss"], (await Ledger(leaver)).Select(e => e.Reason));

        await AssertEveryBailDoneAndEveryBalanceItsLedger(host, table.Bots);
    }

    [Fact]
    public async Task A_lifebuoy_accepted_by_all_returns_every_bail_and_the_table_plays_on()
    {
        await using var host = new BotHost(_address, "VRLT2", new ScaledClock(25), pauseSeconds: 0.5);
        var table = host.AddTable(VarianteGioco.BriscolaChiamata, Livello, 1, "S");
        await host.RunUntil(() => table.Bots.All(b => b.Context.MatchManager.PartitaIniziata && b.Context.MatchScreen is not null),
            TimeSpan.FromMinutes(2));
        // The request can be made only once the match has started and its screen exists, which the
        // wait above ensures for every bot.
        var requester = table.Bots[1];
        requester.Context.MatchScreen!.SalvagenteButton.OnClickSalvagente()!.OnClickConferma();
        // Back in the waiting room, each one presses ready again and the table plays its one match.
        await host.RunUntil(() => table.Bots.All(b => b.Outcomes.Count == 1 && b.Room.CurrentRoom is null && b.Context.CloudManager.InAttesa == 0),
            TimeSpan.FromMinutes(3));

        foreach (var bot in table.Bots)
        {
            // The broken-off match leaves two entries but no outcome, so Outcomes[0] belongs to
            // the replayed match. As the balance must be 1000 plus that one change, the first bail
            // and the lifebuoy entry have to cancel out.
            Assert.Equal(["bail", "lifebuoy", "bail", bot.Outcomes[0].Won ? "win" : "loss"], (await Ledger(bot)).Select(e => e.Reason));
            Assert.Equal(StartingCoins + bot.Outcomes[0].Change, await Balance(host, bot));
            Assert.Equal(StartingCoins + bot.Outcomes[0].Change, bot.Context.PlayerData.Gettoni);
        }
        await AssertEveryBailDoneAndEveryBalanceItsLedger(host, table.Bots);
    }

    [Fact]
    public async Task A_client_whose_bail_is_refused_still_has_its_later_results_applied()
    {
        // Only the bot at index 3 gets this back end; a null from the seat function leaves the
        // others on their normal connection.
        var refusing = new RefusedBailBackEnd();
        await using var host = new BotHost(_address, "VRLT2", new ScaledClock(25), pauseSeconds: 0);
        var table = host.AddTable(VarianteGioco.BriscolaChiamata, Livello, 3, "R", seat => seat == 3 ? refusing : null);
        await host.RunUntil(() => table.Bots.All(b => b.Outcomes.Count == 3 && b.Room.CurrentRoom is null && b.Context.CloudManager.InAttesa == 0),
            TimeSpan.FromMinutes(3));

        var refused = table.Bots[3];
        Assert.Equal(1, refusing.Refused);
        // The first match's bail never reached the back end, so its result had nothing to settle; both were dropped.
        Assert.Equal(2, refused.Context.CloudManager.Rifiutate);
        var ledger = await Ledger(refused);
        // The refused client still records three outcomes, but the ledger knows only the last two,
        // hence Skip(1). With changes of +7, -13 and +7, the expected balance is 1000 - 13 + 7 =
        // 994, not 1001.
        Assert.Equal(refused.Outcomes.Skip(1).Select(o => o.Won ? "win" : "loss"), ledger.Where(e => e.Reason is "win" or "loss").Select(e => e.Reason));
        Assert.Equal(2, ledger.Count(e => e.Reason == "bail"));
        var expected = StartingCoins + refused.Outcomes.Skip(1).Sum(o => o.Change);
        Assert.Equal(expected, await Balance(host, refused));
        Assert.Equal(expected, refused.Context.PlayerData.Gettoni);
        await AssertEveryBailDoneAndEveryBalanceItsLedger(host, table.Bots);
    }

    /// <summary>
    /// Looks at the database directly: a bail without ReleasedAt counts as held. Comparing the
    /// balance with the sum of the entries catches coins that moved without an entry, or an entry
    /// whose coins never moved.
    /// </summary>
    private async Task AssertEveryBailDoneAndEveryBalanceItsLedger(BotHost host, IEnumerable<Bot> bots)
    {
        await using var db = _server.Services.GetRequiredService<GameDbFactory>().Create();
        foreach (var bot in bots)
        {
            var id = bot.Context.PlayerData.BackEndId;
            Assert.False(await db.Bails.AnyAsync(b => b.PlayerId == id && b.ReleasedAt == null), $"{bot.Name} still has a bail held");
            Assert.Equal(StartingCoins + (await Ledger(bot)).Sum(e => e.Delta), await Balance(host, bot));
        }
    }

    /// <summary>The player's ledger after the starting coins.</summary>
    private async Task<List<LedgerEntry>> Ledger(Bot bot)
    {
        await using var db = _server.Services.GetRequiredService<GameDbFactory>().Create();
        var id = bot.Context.PlayerData.BackEndId;
        // Ordering by Id gives the entries in the order they were written, which the tests rely on
        // when they compare sequences of reasons.
        return await db.Ledger.Where(e => e.PlayerId == id && e.Reason != "starting-coins").OrderBy(e => e.Id).ToListAsync();
    }

    private async Task<int> Balance(BotHost host, Bot bot)
    {
        // Null means no answer yet, which keeps it apart from a real balance of 0. The answer
        // comes through host.Queue, so RunUntil has to run before the value can be read; the
        // borrowed session ticket makes the reader act as the same player.
        int? balance = null;
        // A fresh client reads what the back end holds, past any failure the bot's own connection may inject.
        using var reader = new Vorlenta.Connect.VorlentaClient(_address, bot.BackEnd.TitleId, host.Queue) { SessionTicket = bot.BackEnd.SessionTicket };
        reader.GetUserInventory(i => balance = i.VirtualCurrency.GetValueOrDefault(Wire.VirtualCurrency), e => throw new InvalidOperationException(e.Message));
        await host.RunUntil(() => balance is not null, TimeSpan.FromSeconds(20));
        return balance!.Value;
    }
}
