/*
 * Checks finished Gambling tables by comparing the bots' own outcomes with the stored balances and
 * the ledger entries. AssertSettled reads the database once and does not wait for late
 * settlements, so the tables must have left their rooms with no calls pending before it runs.
 */
using Microsoft.EntityFrameworkCore;
using Vorlenta.Bots;
using Vorlenta.Server.Data;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.EndToEnd.Tests;

/// <summary>What tables of computer players at the Gambling stake must show once their servers came and went.</summary>
public static class PlayedTables
{
    public const int StartingCoins = 1000;

    public static bool Finished(BotTable table, int matches) =>
        table.Bots.All(b => b.Outcomes.Count == matches && b.Room.CurrentRoom is null && b.Context.CloudManager.InAttesa == 0);

    /// <summary>Every replica ended each match with the same match, the winners took what the losers paid, and the ledger says so.</summary>
    public static async Task AssertSettled(GameDb db, BotTable table, int matches)
    {
        // The count must be exact: the balance and ledger checks below cover all of a bot's
        // outcomes, not just the first ones.
        for (var m = 0; m < matches; m++)
        {
            Assert.Single(table.Bots.Select(b => b.Outcomes[m].Fingerprint).Distinct());
            // Winnings and losses cancel out, leaving five fees: with a fee of 10 the changes add
            // up to -50.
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
            // The bail was already taken, so the closing entry returns it with the change: a bail
            // of 100 and a change of -30 give -100, then +70. Entries must also follow match
            // order.
            Assert.Equal(bot.Outcomes.Select(o => (o.Won ? "win" : "loss", bail + o.Change)),
                ledger.Where(e => e.Reason is "win" or "loss").Select(e => (e.Reason, e.Delta)));
        }
    }

    public static async Task RunFor(BotHost host, double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        // The limit is five seconds longer than the span, so the clock condition ends the run
        // before the timeout can.
        await host.RunUntil(() => DateTime.UtcNow >= until, TimeSpan.FromSeconds(seconds + 5));
    }
}
