/*
 * Runs tables of five computer players against a server in the same process and compares what the
 * bots saw with what the back end stored. xUnit creates a new instance for each test case, so
 * InitializeAsync and DisposeAsync give each one a server and data folder of its own. A test adds
 * a table to a BotHost, drives it with RunUntil until the bots reach a given state, and only then
 * asserts. Between them the tests cover the settling of coins, the chat, and a player who runs
 * short of coins between matches.
 */
using Vorlenta.Game.Time;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Vorlenta.Bots;
using Vorlenta.Protocol;
using Microsoft.EntityFrameworkCore;
using Vorlenta.Server;
using Vorlenta.Server.Data;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.EndToEnd.Tests;

/// <summary>
/// Five computer players play match after match through the real back end and room service on loopback; every
/// replica agrees and every coin is accounted for on the back end.
/// </summary>
public sealed class BotMatchTests : IAsyncLifetime
{
    private const int StartingCoins = 1000;

    private WebApplication _server = null!;
    private Uri _address = null!;
    private string _data = "";

    public async Task InitializeAsync()
    {
        // A fresh GUID folder keeps test cases from sharing players or ledgers, so each bot begins
        // with the starting coins.
        _data = Path.Combine(Path.GetTempPath(), "vorlenta-e2e", Guid.NewGuid().ToString("N"));
        _server = ServerApp.Build([], b => b.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Urls"] = "http://127.0.0.1:0",
            ["Logging:LogLevel:Default"] = "Warning",
            ["Vorlenta:DataFolder"] = _data,
            ["Vorlenta:WeeklyReset:Enabled"] = "false",
            ["Vorlenta:Login:RequestsPerAddressPerMinute"] = "100000",
        }));
        await ServerApp.StartAsync(_server);
        // The configured port 0 is replaced by a free one at the start, so the real address has to
        // be read back from the running server.
        _address = new Uri(_server.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
    }

    public async Task DisposeAsync()
    {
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

    /// <summary>
    /// The last row repeats the first variant with failing settlement calls and must meet the same
    /// expectations: a failure on the way may neither lose a result nor book it twice.
    /// </summary>
    [Theory]
    [InlineData(VarianteGioco.BriscolaChiamata, false)]
    [InlineData(VarianteGioco.CataniaClassic, false)]
    [InlineData(VarianteGioco.MonteEdition, false)]
    [InlineData(VarianteGioco.ChiamaDue, false)]
    [InlineData(VarianteGioco.BriscolaChiamata, true)]
    public async Task Ten_matches_in_a_row_settle_every_coin(VarianteGioco variante, bool flaky)
    {
        const int matches = 10;
        // One handler per seat, kept in an array so that their failure counts can be read at the
        // end. They are built in every case but handed to the table only when flaky is true.
        var handlers = Enumerable.Range(0, 5).Select(seat => new FlakyBackEnd(seat + 1)).ToArray();
        await using var host = new BotHost(_address, "VRLT2", new ScaledClock(25), pauseSeconds: 0);
        var table = host.AddTable(variante, ModalitaGioco.Gambling, matches, flaky ? "F" : "B",
            flaky ? seat => handlers[seat] : null);
        // Ten outcomes alone are not enough: the last settlement may still be pending, so the wait
        // also asks for an empty room reference and no open back-end calls.
        await host.RunUntil(() => table.Bots.All(b => b.Outcomes.Count == matches && b.Room.CurrentRoom is null
                                                     && b.Context.CloudManager.InAttesa == 0), TimeSpan.FromMinutes(4));

        for (var m = 0; m < matches; m++)
        {
            // Every replica ended each match holding the same match.
            Assert.Single(table.Bots.Select(b => b.Outcomes[m].Fingerprint).Distinct());
            // Nobody may end a match at zero. With a fee of 3, changes of 17, 7, -13, -13 and -13
            // add up to -15, which is -5 * 3.
            Assert.Equal(5, table.Bots.Count(b => b.Outcomes[m].Change != 0));
            // What the winners take the losers pay; only the fees leave the table.
            Assert.Equal(-5 * table.Bots[0].Outcomes[m].Fee, table.Bots.Sum(b => b.Outcomes[m].Change));
        }
        // The command's report: one block per match, each player's change and balance as the back end keeps them.
        for (var m = 0; m < matches; m++)
        {
            var block = BotReport.Block(1, m + 1, table.Bots.Select(b => b.Reports[m]).ToList());
            Assert.StartsWith($"Tavolo 1 · partita {m + 1} · ", block);
            Assert.Contains("contratto ", block);
            foreach (var bot in table.Bots)
            {
                Assert.Equal(bot.Outcomes[m], bot.Reports[m].Esito);
                // The reported balance is a running one, so Take(m + 1) includes the match being
                // reported: after changes of +7 and -13, the report at m = 1 must show 994.
                Assert.Equal(StartingCoins + bot.Outcomes.Take(m + 1).Sum(o => o.Change), bot.Reports[m].Saldo);
                Assert.Contains(bot.Name, block);
            }
        }
        // A title, the column names and one line per player.
        Assert.Equal(7, BotReport.Standings(table.Bots).Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);

        // The next match is dealt by the next seat.
        var dealers = table.Bots[0].Outcomes.Select(o => o.Dealer).ToList();
        // Pairs each dealer with the following one, nine pairs for ten matches; the modulo takes
        // seat 4 back to seat 0. Which seat deals first is left open.
        Assert.All(dealers.Zip(dealers.Skip(1)), pair => Assert.Equal((pair.First + 1) % 5, pair.Second));

        foreach (var bot in table.Bots)
        {
            var expected = StartingCoins + bot.Outcomes.Sum(o => o.Change);
            var (balance, statistics) = await Read(host, bot);
            Assert.Equal(expected, balance);
            Assert.Equal(expected, bot.Context.PlayerData.Gettoni);
            // A statistic the back end does not list reads as 0, so a bot that never won still
            // matches its count of wins.
            Assert.Equal(matches, statistics.GetValueOrDefault(StatNames.Iniziate));
            Assert.Equal(bot.Outcomes.Count(o => o.Won), statistics.GetValueOrDefault(StatNames.Vittorie));
            Assert.DoesNotContain(bot.Log.Lines, l => l.StartsWith("ERROR", StringComparison.Ordinal));

            // Match by match, the back end's ledger holds one bail and one result, and the result is what the screen showed.
            await using var db = _server.Services.GetRequiredService<GameDbFactory>().Create();
            var ledger = await db.Ledger.Where(e => e.PlayerId == bot.Context.PlayerData.BackEndId).OrderBy(e => e.Id).ToListAsync();
            var bail = Vorlenta.Game.Cards.BriscolaFunction.getCauzioneModalita(ModalitaGioco.Gambling);
            // Exactly one bail per match is allowed; a repeated call that booked a second entry
            // would make the sequences differ in length.
            Assert.Equal(Enumerable.Repeat(-bail, matches), ledger.Where(e => e.Reason == "bail").Select(e => e.Delta));
            // The result entry carries the bail back together with the change: with a bail of 150,
            // a change of +7 is booked as 157 and one of -13 as 137. Bail and result together
            // therefore come to the change shown on the screen.
            Assert.Equal(bot.Outcomes.Select(o => (o.Won ? "win" : "loss", bail + o.Change)),
                ledger.Where(e => e.Reason is "win" or "loss").Select(e => (e.Reason, e.Delta)));
        }
        // Without this check the flaky case could pass with no failure having happened; both kinds
        // must have occurred at least once across the five seats.
        if (flaky)
            Assert.True(handlers.Sum(h => h.Refused) > 0 && handlers.Sum(h => h.Lost) > 0, "no settlement call failed");
    }

    private async Task<(int Balance, Dictionary<string, int> Statistics)> Read(BotHost host, Bot bot)
    {
        // Both values stay null until their callbacks run, and RunUntil waits for the two together
        // since the answers may come in either order. An error throws instead of leaving the wait
        // to run out.
        int? balance = null;
        Dictionary<string, int>? statistics = null;
        // A fresh client reads what the back end holds, past any failure the bot's own connection may inject.
        using var reader = new Vorlenta.Connect.VorlentaClient(_address, bot.BackEnd.TitleId, host.Queue) { SessionTicket = bot.BackEnd.SessionTicket };
        reader.GetUserInventory(i => balance = i.VirtualCurrency.GetValueOrDefault(Wire.VirtualCurrency), e => throw new InvalidOperationException(e.Message));
        reader.GetPlayerStatistics(null, s => statistics = s.Statistics.ToDictionary(v => v.StatisticName, v => v.Value), e => throw new InvalidOperationException(e.Message));
        await host.RunUntil(() => balance is not null && statistics is not null, TimeSpan.FromSeconds(20));
        return (balance!.Value, statistics!);
    }

    [Fact]
    public async Task Computer_players_chat_only_in_the_ready_made_phrases_and_every_one_of_them_reads_each_line()
    {
        await using var host = new BotHost(_address, "VRLT2", new ScaledClock(25), pauseSeconds: 0);
        var table = host.AddTable(VarianteGioco.BriscolaChiamata, ModalitaGioco.Starter, 1, "C");
        // Set before the host first runs, so that every bot is certain to greet and the wait for
        // five senders does not hang on chance.
        foreach (var bot in table.Bots)
            bot.Chiacchiere.ProbabilitaSaluto = 1;
        // Each bot's own chat must show all five senders, so a line that reached only some of the
        // replicas would keep the wait going. The match is still open afterwards, which is why
        // MatchScreen can be read below.
        await host.RunUntil(() => table.Bots.All(b => b.Context.MatchScreen is { } s && s.Chat.Content.Select(r => r.MittenteText).Distinct().Count() == 5), TimeSpan.FromMinutes(2));

        var frasi = table.Bots[0].Context.PlayerData.DizionarioString.Split(';');
        Assert.True(frasi.Length > 3, "the title data's phrases reached the bots");
        var righe = table.Bots[0].Context.MatchScreen!.Chat.Content;
        Assert.All(righe, r => Assert.Contains(r.MessaggioText, frasi));
        // Distinct is needed because a bot may have sent two lines.
        Assert.Equal(table.Bots.Select(b => b.Name).Order(), righe.Select(r => r.MittenteText).Distinct().Order());
        Assert.All(table.Bots, b => Assert.InRange(b.Chiacchiere.Inviate, 1, 2));
    }

    [Fact]
    public async Task A_player_who_cannot_cover_the_next_bail_leaves_and_the_table_goes_back_to_waiting()
    {
        // Stands in for the connection of the bot at index 3 only.
        var poor = new PoorBackEnd();
        await using var host = new BotHost(_address, "VRLT2", new ScaledClock(25), pauseSeconds: 0);
        var table = host.AddTable(VarianteGioco.BriscolaChiamata, ModalitaGioco.Gambling, 5, "P", seat => seat == 3 ? poor : null);
        var leaver = table.Bots[3];
        var others = table.Bots.Where(b => b != leaver).ToList();
        await host.RunUntil(() =>
        {
            // The flag is set anew on each check of the condition, so the first match is played
            // with enough coins and the shortage begins once its outcome is recorded.
            poor.Poor = leaver.Outcomes.Count >= 1;
            return leaver.Room.CurrentRoom is null && leaver.Outcomes.Count == 1
                && others.All(b => b.Salotto.Visible && b.Room.PlayerCount == 4 && b.Context.MatchScreen is null);
        }, TimeSpan.FromMinutes(2));

        // Five matches were asked for, so leaving after one comes from the shortage and not from a
        // finished series. The log line confirms the cause, and the requested screen shows where
        // the player was sent.
        Assert.Contains(leaver.Log.Lines, l => l.Contains("Gettoni insufficienti", StringComparison.Ordinal));
        Assert.Equal("MainMenu", leaver.Context.RequestedScreen);
        Assert.All(others, b => Assert.Equal(4, b.Salotto.Righe.Count));
        // Back at the table nobody is ready: the four must press ready again before the master can start.
        Assert.False(others.Single(b => b.Room.IsMasterClient).Salotto.startButtonVisible);
    }
}
