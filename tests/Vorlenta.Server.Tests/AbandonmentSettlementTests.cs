using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using Vorlenta.Protocol;
using Vorlenta.Server.Services;

namespace Vorlenta.Server.Tests;

public abstract partial class ApiTests<TFixture>
{
    // Stake level 1: stake 5, fee 2, bail 75; every player starts with 1000.

    /// <summary>
    /// A match one player left, settled from its record however each seat's client behaves: the leaver pays what
    /// the stayers win (bounded by his bail, which the stayers then share in proportion), nobody's bail comes back
    /// whole, and the table creates no coins.
    /// </summary>
    /// <param name="contratto">the contract when the player left (its multiplier: up to 70 x1, 80 x2, 90 x3, above 100 x4)</param>
    /// <param name="caller">the caller's seat; -1 during the auction</param>
    /// <param name="leaver">the seat that left; -1 for a lifebuoy all five agreed instead</param>
    /// <param name="claims">per seat: V claims "Vittoria", S "Sconfitta", L "Salvagente", - nothing, x nothing and its bail never arrived</param>
    /// <param name="end">what runs once the clients are done: the unclaimed-result sweep, or the overdue-bail release first</param>
    /// <param name="changes">each seat's change of balance</param>
    [SkippableTheory]
    // Nobody has called yet: four wins of 5, the leaver pays 20 and his fee.
    [InlineData("during the auction", 65, -1, 2, "VV-VV", "sweep", new[] { 3, 3, -22, 3, 3 })]
    // The caller stays and doubles: 20 + 3 x 10 = 50 owed. A stayer claiming a loss is still paid his win.
    [InlineData("during play", 80, 1, 3, "VV-VS", "sweep", new[] { 8, 18, 8, -52, 8 })]
    [InlineData("the caller leaves", 80, 1, 1, "V-VVV", "sweep", new[] { 8, -42, 8, 8, 8 })]
    [InlineData("a silent client past the keep time, nobody claims", 80, 1, 3, "-----", "sweep", new[] { 8, 18, 8, -52, 8 })]
    [InlineData("the release comes before the sweep", 80, 1, 3, "-----", "release", new[] { 8, 18, 8, -52, 8 })]
    // The caller's partner-call count-down ran out at 110 (x4): 80 owed, the bail holds 73 after the fee, shared
    // equally with the odd coin to the first seat.
    [InlineData("a partner-call time-out", 110, 1, 1, "V-VVV", "sweep", new[] { 17, -75, 16, 16, 16 })]
    // 30 + 3 x 15 = 75 owed, 73 shared 30:15:15:15; the leaver's lifebuoy is settled as his loss, a stayer's as his win.
    [InlineData("a lifebuoy after the loss", 90, 0, 2, "VVLVL", "sweep", new[] { 27, 13, -75, 13, 12 })]
    // Gone within moments of the deal, before his bail reached the back end: he pays from his balance.
    [InlineData("the leaver's bail never arrived", 80, 1, 3, "VVVxV", "sweep", new[] { 8, 18, 8, -52, 8 })]
    // A stayer whose bail never arrived staked nothing, gets nothing, and the leaver owes him nothing.
    [InlineData("a stayer's bail never arrived", 80, 1, 3, "xVV-V", "sweep", new[] { 0, 18, 8, -42, 8 })]
    // Not an abandonment: the lifebuoy's record is the one that gives every bail back whole, even through the release.
    [InlineData("a lifebuoy, released", 80, 1, -1, "-----", "release", new[] { 0, 0, 0, 0, 0 })]
    public async Task An_abandoned_match_is_settled_from_its_record_and_creates_no_coins(
        string @case, int contratto, int caller, int leaver, string claims, string end, int[] changes)
    {
        const int level = 1, bail = 75, fee = 2;
        await using var s = await OwnServer();
        var players = new List<LoginResult>();
        for (var seat = 0; seat < 5; seat++)
        {
            players.Add(await s.LoginAsync());
            if (claims[seat] != 'x')
                await s.CallAsync(players[seat].SessionTicket, FunctionNames.NuovaCauzione, Args.Level(level));
        }
        var ids = players.Select(p => p.PlayerId).ToArray();
        if (leaver < 0)
            await s.RecordLifebuoyAsync(level, ids);
        else
            await s.RecordAbandonmentAsync(level, contratto, caller, leaver, ids);

        var multiplier = Vorlenta.Game.Cards.BriscolaFunction.GetMoltiplicatore(Vorlenta.Game.Cards.BriscolaConstant.VarianteGioco.BriscolaChiamata, contratto);
        for (var seat = 0; seat < 5; seat++)
        {
            var ticket = players[seat].SessionTicket;
            var clientMultiplier = seat == caller ? 2 * multiplier : multiplier;
            var answer = claims[seat] switch
            {
                'V' => await s.CallAsync(ticket, FunctionNames.Vittoria, Args.Result(level, clientMultiplier)),
                'S' => await s.CallAsync(ticket, FunctionNames.Sconfitta, Args.Result(level, clientMultiplier)),
                'L' => await s.CallAsync(ticket, FunctionNames.Salvagente, Args.Level(level)),
                _ => null,
            };
            if (answer is not null)
                Assert.Equal((seat == leaver ? FunctionNames.Sconfitta : FunctionNames.Vittoria, 1000 + changes[seat]),
                    ((string)answer.FunctionResult!["Esito"]!, answer.Balance));
        }
        if (end == "release")
        {
            s.Clock.Advance(TimeSpan.FromMinutes(new ServerOptions().Bails.ReleaseAfterMinutes + 1));
            await s.App.Services.GetRequiredService<BailRelease>().ReleaseOverdueAsync(CancellationToken.None);
        }
        else
        {
            s.Clock.Advance(TimeSpan.FromSeconds(new ServerOptions().Matches.SettleUnreportedAfterSeconds + 1));
            await s.App.Services.GetRequiredService<MatchRecords>().SettleUnreportedAsync(CancellationToken.None);
            // Nothing is left for the release to give back.
            s.Clock.Advance(TimeSpan.FromMinutes(new ServerOptions().Bails.ReleaseAfterMinutes + 1));
            Assert.Equal(0, await s.App.Services.GetRequiredService<BailRelease>().ReleaseOverdueAsync(CancellationToken.None));
        }

        await using var db = s.Db();
        var fees = 0;
        for (var seat = 0; seat < 5; seat++)
        {
            var id = ids[seat];
            var staked = claims[seat] != 'x';
            var settled = leaver < 0 ? "lifebuoy" : seat == leaver ? "loss" : "win";
            // Every ledger row after the starting coins: the bail, then one settlement that gives it back with the result.
            (string, int)[] expected = !staked && seat == leaver ? [("loss", changes[seat])]
                : !staked ? []
                : [("bail", -bail), (settled, bail + changes[seat])];
            var ledger = await db.Ledger.Where(l => l.PlayerId == id && l.Reason != "starting-coins").OrderBy(l => l.Id)
                .Select(l => new { l.Reason, l.Delta }).ToListAsync();
            Assert.True(expected.SequenceEqual(ledger.Select(l => (l.Reason, l.Delta))),
                $"{@case}, seat {seat}: {string.Join(", ", ledger.Select(l => $"{l.Reason} {l.Delta}"))}");
            Assert.Equal(1000 + changes[seat], await s.BalanceAsync(players[seat].SessionTicket));
            Assert.Equal(1000 + changes[seat], await s.LedgerSumAsync(id));
            Assert.Equal(staked && settled == "win" ? 1 : 0, (await s.StatsAsync(players[seat].SessionTicket)).GetValueOrDefault(StatNames.Vittorie));
            Assert.False(await db.Bails.AnyAsync(b => b.PlayerId == id && b.ReleasedAt == null), $"{@case}: seat {seat} still holds a bail");
            Assert.False(await db.MatchSeats.AnyAsync(m => m.PlayerId == id && m.SettledAt == null), $"{@case}: seat {seat} is still open");
            if (settled != "lifebuoy" && (staked || seat == leaver))
                fees += fee;
        }
        // The table's coins: what the players gained together is at most nothing once the fees are counted back.
        Assert.True(changes.Sum() + fees <= 0, $"{@case}: the players gained {changes.Sum()} with {fees} in fees");
        if (leaver >= 0)
        {
            // Never more than his bail, never less than losing the match would have cost him.
            var lossOfTheMatch = 5 * (leaver == caller ? 2 * multiplier : multiplier) + fee;
            Assert.InRange(-changes[leaver], Math.Min(lossOfTheMatch, bail), bail);
        }
    }
}
