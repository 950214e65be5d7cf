/*
 * Plays real matches against an in-process server while one seat's calls to the back end pass
 * through a ClaimRewriter, then compares the coins in the database with the outcomes the bots saw.
 * One test has the seat send altered claims, the other has it send no result, so that the server
 * must settle from its record. Each test gets its own server and data folder, and the private
 * helpers open a short-lived database context for each check.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Vorlenta.Bots;
using Vorlenta.Game.Time;
using Vorlenta.Server;
using Vorlenta.Server.Data;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.EndToEnd.Tests;

/// <summary>
/// Computer players through the real services, one of them modified: whatever its client claims or fails to claim,
/// its coins follow the table's result as the room's referee recorded it.
/// </summary>
public sealed class RefereeSettlementTests : IAsyncLifetime
{
    private const int StartingCoins = 1000;

    private WebApplication _server = null!;
    private Uri _address = null!;
    private string _data = "";

    public async Task InitializeAsync()
    {
        _data = Path.Combine(Path.GetTempPath(), "vorlenta-e2e", Guid.NewGuid().ToString("N"));
        // All bots sign in from the loopback address, hence the high login limit. The short
        // settlement times let an unreported seat be settled well within the 30 seconds the second
        // test waits.
        _server = ServerApp.Build([], b => b.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Urls"] = "http://127.0.0.1:0",
            ["Logging:LogLevel:Default"] = "Warning",
            ["Vorlenta:DataFolder"] = _data,
            ["Vorlenta:WeeklyReset:Enabled"] = "false",
            ["Vorlenta:Login:RequestsPerAddressPerMinute"] = "100000",
            ["Vorlenta:Matches:SettleUnreportedAfterSeconds"] = "2",
            ["Vorlenta:Matches:SettleCheckSeconds"] = "1",
        }));
        await ServerApp.StartAsync(_server);
        _address = new Uri(_server.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
    }

    public async Task DisposeAsync()
    {
        // The server stops before the folder is deleted, because it may still hold files there
        // open.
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
    public async Task A_player_who_claims_the_largest_win_after_every_match_is_paid_only_what_the_table_gave()
    {
        const int matches = 3;
        var cheat = new ClaimRewriter();
        await using var host = new BotHost(_address, "VRLT2", new ScaledClock(25), pauseSeconds: 0);
        // The seat index here is the position in table.Bots, so the altered client is Bots[2]
        // below.
        var table = host.AddTable(VarianteGioco.BriscolaChiamata, ModalitaGioco.Gambling, matches, "C", seat => seat == 2 ? cheat : null);
        await host.RunUntil(() => table.Bots.All(b => b.Outcomes.Count == matches && b.Room.CurrentRoom is null
                                                     && b.Context.CloudManager.InAttesa == 0), TimeSpan.FromMinutes(3));

        // Shows that a claim was altered for each match; without this the balances could match
        // simply because nothing was tampered with.
        Assert.Equal(matches, cheat.Rewritten);
        foreach (var bot in table.Bots)
            Assert.Equal(StartingCoins + bot.Outcomes.Sum(o => o.Change), await BalanceAsync(bot));
        var cheater = table.Bots[2];
        // A lost match claimed as won must not leave a "win" entry, even if the coins happened to
        // add up.
        Assert.Equal(cheater.Outcomes.Count(o => o.Won), await LedgerCountAsync(cheater, "win"));
    }

    [Fact]
    public async Task A_player_who_quits_at_the_end_panel_without_reporting_is_settled_from_the_record()
    {
        var silent = new ClaimRewriter(silent: true);
        await using var host = new BotHost(_address, "VRLT2", new ScaledClock(25), pauseSeconds: 0);
        var table = host.AddTable(VarianteGioco.CataniaClassic, ModalitaGioco.Gambling, 1, "Q", seat => seat == 3 ? silent : null);
        var quitter = table.Bots[3];
        // Pending calls are not awaited here; the next wait looks for the quitter's settlement in
        // the ledger instead.
        await host.RunUntil(() => table.Bots.All(b => b.Outcomes.Count == 1 && b.Room.CurrentRoom is null), TimeSpan.FromMinutes(2));
        await host.RunUntil(() => Settled(quitter), TimeSpan.FromSeconds(30));

        Assert.Equal(StartingCoins + quitter.Outcomes[0].Change, await BalanceAsync(quitter));
        await using var db = Db();
        // Settling must also release the bail, so none may remain open for the quitter.
        Assert.Equal(0, await db.Bails.CountAsync(b => b.PlayerId == quitter.Context.PlayerData.BackEndId && b.ReleasedAt == null));
        // The prefix tells a settlement made from the record from one made on a player's report,
        // and SingleAsync demands exactly one seat row.
        Assert.StartsWith("record:", await db.MatchSeats.Where(s => s.PlayerId == quitter.Context.PlayerData.BackEndId).Select(s => s.SettledBy).SingleAsync());
    }

    /// <summary>
    /// Synchronous because RunUntil polls a plain Func&lt;bool&gt;; either reason counts, as the
    /// quitter may have won or lost.
    /// </summary>
    private bool Settled(Bot bot)
    {
        using var db = Db();
        return db.Ledger.Any(l => l.PlayerId == bot.Context.PlayerData.BackEndId && (l.Reason == "win" || l.Reason == "loss"));
    }

    /// <summary>
    /// The caller owns the context and must dispose it.
    /// </summary>
    private GameDb Db() => _server.Services.GetRequiredService<GameDbFactory>().Create();

    private async Task<int> BalanceAsync(Bot bot)
    {
        await using var db = Db();
        var id = bot.Context.PlayerData.BackEndId;
        var coins = await db.Players.Where(p => p.Id == id).Select(p => p.Coins).SingleAsync();
        // Every balance read also proves the ledger complete: its entries, the starting coins
        // included, must add up to the stored coins.
        Assert.Equal(coins, await db.Ledger.Where(l => l.PlayerId == id).SumAsync(l => l.Delta));
        return coins;
    }

    private async Task<int> LedgerCountAsync(Bot bot, string reason)
    {
        await using var db = Db();
        return await db.Ledger.CountAsync(l => l.PlayerId == bot.Context.PlayerData.BackEndId && l.Reason == reason);
    }
}
