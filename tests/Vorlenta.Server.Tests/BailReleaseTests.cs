/*
 * Checks that a bail nobody settles is paid back once its time bound has passed, and only once.
 * One player leaves a bail open while another settles at the same level. The test then moves the
 * server's clock to either side of the bound and runs the release sweep by hand. Balance, ledger
 * and bail rows are read after the sweeps, and last a late result is sent, so the order of the
 * steps matters.
 */
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using Vorlenta.Protocol;
using Vorlenta.Server.Services;

namespace Vorlenta.Server.Tests;

public abstract partial class ApiTests<TFixture>
{
    [SkippableFact]
    public async Task A_bail_left_without_a_result_goes_back_after_its_bound_and_only_then()
    {
        var bound = TimeSpan.FromMinutes(new ServerOptions().Bails.ReleaseAfterMinutes);
        var release = S.App.Services.GetRequiredService<BailRelease>();
        var leaver = await S.LoginAsync();
        var stayer = await S.LoginAsync();
        await S.CallAsync(leaver.SessionTicket, FunctionNames.NuovaCauzione, Args.Level(2));
        await S.CallAsync(stayer.SessionTicket, FunctionNames.NuovaCauzione, Args.Level(2));
        await S.CallAsync(stayer.SessionTicket, FunctionNames.Vittoria, Args.Result(2, 1));

        // One minute short of the bound the sweep must leave the bail of 150 held, so the balance
        // stays at 1000 - 150 = 850.
        S.Clock.Advance(bound - TimeSpan.FromMinutes(1));
        await release.ReleaseOverdueAsync(CancellationToken.None);
        Assert.Equal(850, await S.BalanceAsync(leaver.SessionTicket));

        S.Clock.Advance(TimeSpan.FromMinutes(2));
        // The sweep takes no player, so it may also release bails that others left open; hence at
        // least one, not exactly one.
        Assert.True(await release.ReleaseOverdueAsync(CancellationToken.None) >= 1);
        Assert.Equal(1000, await S.BalanceAsync(leaver.SessionTicket));
        Assert.Equal(1000, await S.LedgerSumAsync(leaver.PlayerId));
        await using (var db = S.Db())
        {
            var row = await db.Ledger.Where(l => l.PlayerId == leaver.PlayerId).OrderBy(l => l.Id).LastAsync();
            Assert.Equal((BailRelease.Reason, 150), (row.Reason, row.Delta));
            Assert.False(await db.Bails.AnyAsync(b => b.PlayerId == leaver.PlayerId && b.ReleasedAt == null));
        }
        // The settled match is not touched, and a second sweep gives nothing twice.
        Assert.Equal(1007, await S.BalanceAsync(stayer.SessionTicket));
        await release.ReleaseOverdueAsync(CancellationToken.None);
        Assert.Equal(1000, await S.BalanceAsync(leaver.SessionTicket));

        // A result that turns up after the release finds no bail and is refused for good.
        var late = await S.CallRawAsync(leaver.SessionTicket, FunctionNames.Sconfitta, Args.Result(2, 1), Guid.NewGuid().ToString());
        Assert.Equal(409, (int)late.StatusCode);
        Assert.Equal(ErrorCodes.NoHeldBail, (await TestServer.ErrorOf(late)).Code);
    }
}
