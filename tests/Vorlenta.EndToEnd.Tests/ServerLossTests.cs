using System.Diagnostics;
using Microsoft.EntityFrameworkCore;
using Vorlenta.Bots;
using Vorlenta.Game;
using Vorlenta.Game.Time;
using Vorlenta.Protocol;
using Vorlenta.Server.Data;
using Xunit.Abstractions;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.EndToEnd.Tests;

/// <summary>
/// Computer players play on server processes of their own that the test kills, stops and restarts: every table
/// comes back, every match finishes and every coin is accounted for.
/// </summary>
public sealed class ServerLossTests(ITestOutputHelper output) : IAsyncLifetime
{
    private const int StartingCoins = 1000;
    private const string Title = "VRLT2";

    private readonly string _data = Path.Combine(Path.GetTempPath(), "vorlenta-e2e", Guid.NewGuid().ToString("N"));
    private readonly List<ServerProcess> _servers = [];

    public Task InitializeAsync()
    {
        Directory.CreateDirectory(_data);
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        foreach (var server in _servers)
        {
            if (!server.HasExited)
                output.WriteLine($"--- {server.Name} (pid {server.Id})\n{Tail(server.Output)}");
            await server.DisposeAsync();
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
    public async Task Kill_9_of_the_only_server_and_a_restart_on_the_same_data_bring_every_table_back_to_finish_its_matches()
    {
        const int matches = 3;
        var settings = new Dictionary<string, string> { ["Vorlenta__DataFolder"] = _data };
        var first = await Start("first", settings);
        await using var host = new BotHost(first.Address, Title, new ScaledClock(25), pauseSeconds: 0);
        VarianteGioco[] variants = [VarianteGioco.BriscolaChiamata, VarianteGioco.CataniaClassic, VarianteGioco.ChiamaDue];
        var tables = variants.Select(v => host.AddTable(v, ModalitaGioco.Gambling, matches, "K" + (int)v)).ToList();
        // Into the second match at every table, then a while longer so that some moves of it are played.
        await host.RunUntil(() => tables.All(t => t.Bots.All(b => b.Outcomes.Count >= 1)), TimeSpan.FromMinutes(2));
        await RunFor(host, 0.5);

        await first.KillAsync();
        output.WriteLine($"killed {first.Name} (pid {first.Id}) with {tables.Sum(t => t.Bots[0].Outcomes.Count)} matches done");
        await RunFor(host, 1);
        await Start("restarted", settings, first.Address.Port);

        await host.RunUntil(() => tables.All(t => Finished(t, matches)), TimeSpan.FromMinutes(3));
        await using var db = new GameDbFactory("Sqlite", $"Data Source={Path.Combine(_data, "vorlenta.db")}").Create();
        foreach (var table in tables)
            await AssertSettled(db, table, matches);
    }

    [Fact]
    public async Task A_client_stalled_past_its_time_to_live_is_removed_and_the_four_others_get_the_abandonment()
    {
        var settings = new Dictionary<string, string>
        {
            ["Vorlenta__DataFolder"] = _data,
            ["Vorlenta__Rooms__MaxPlayerTtlMs"] = "2000",
        };
        var server = await Start("only", settings);
        await using var host = new BotHost(server.Address, Title, new ScaledClock(25), pauseSeconds: 0);
        var table = host.AddTable(VarianteGioco.BriscolaChiamata, ModalitaGioco.Gambling, 3, "S");
        await host.RunUntil(() => table.Bots.All(b => b.Context.MatchManager.PartitaIniziata), TimeSpan.FromMinutes(1));

        var stalled = table.Bots[2];
        stalled.Room.AutoRejoin = false;
        stalled.Room.Disconnect();
        var others = table.Bots.Where(b => b != stalled).ToList();
        var since = Stopwatch.StartNew();
        await host.RunUntil(() => others.All(b => b.Room.PlayerCount == 4 && b.Context.RequestedScreen == ClientContext.SchermataLobby),
            TimeSpan.FromSeconds(30));
        output.WriteLine($"the four were sent to the lobby {since.Elapsed.TotalSeconds:0.0} s after the stall");
        Assert.All(others, b => Assert.Contains(b.Log.Lines, l => l.Contains("abbandono di " + stalled.Name, StringComparison.Ordinal)));
        Assert.All(others, b => Assert.True(b.Context.AbbandonoManager.HaAbbandonato));
    }

    private async Task<ServerProcess> Start(string name, Dictionary<string, string> settings, int port = 0)
    {
        var server = await ServerProcess.StartAsync(name, settings, port);
        _servers.Add(server);
        output.WriteLine($"started {name} (pid {server.Id}) at {server.Address}");
        return server;
    }

    private static bool Finished(BotTable table, int matches) =>
        table.Bots.All(b => b.Outcomes.Count == matches && b.Room.CurrentRoom is null && b.Context.CloudManager.InAttesa == 0);

    /// <summary>Every replica ended each match with the same match, the winners took what the losers paid, and the ledger says so.</summary>
    private static async Task AssertSettled(GameDb db, BotTable table, int matches)
    {
        for (var m = 0; m < matches; m++)
        {
            Assert.Single(table.Bots.Select(b => b.Outcomes[m].Fingerprint).Distinct());
            Assert.Equal(-5 * table.Bots[0].Outcomes[m].Fee, table.Bots.Sum(b => b.Outcomes[m].Change));
        }
        var bail = Vorlenta.Game.Cards.BriscolaFunction.getCauzioneModalita(ModalitaGioco.Gambling);
        foreach (var bot in table.Bots)
        {
            var id = bot.Context.PlayerData.BackEndId;
            var balance = await db.Players.Where(p => p.Id == id).Select(p => p.Coins).SingleAsync();
            Assert.Equal(StartingCoins + bot.Outcomes.Sum(o => o.Change), balance);
            var ledger = await db.Ledger.Where(e => e.PlayerId == id).OrderBy(e => e.Id).ToListAsync();
            Assert.Equal(Enumerable.Repeat(-bail, matches), ledger.Where(e => e.Reason == "bail").Select(e => e.Delta));
            Assert.Equal(bot.Outcomes.Select(o => (o.Won ? "win" : "loss", bail + o.Change)),
                ledger.Where(e => e.Reason is "win" or "loss").Select(e => (e.Reason, e.Delta)));
        }
    }

    private static async Task RunFor(BotHost host, double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        await host.RunUntil(() => DateTime.UtcNow >= until, TimeSpan.FromSeconds(seconds + 5));
    }

    private static string Tail(string text) => text.Length > 6000 ? text[^6000..] : text;
}
