/*
 * Tests the pool that lends out computer-player accounts, as further cases of the shared API
 * suite, so each runs once per database kind. Every test starts its own server, because it moves
 * the clock or counts accounts and ledger rows. Accounts are taken straight from the server's
 * ComputerPlayerPool service, while their tickets are then used over HTTP like those of any
 * player. The cases cover lending and reuse order, topping up coins, expired leases, and the
 * weekly ranking.
 */
using System.Net;
using System.Net.Http.Json;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using Vorlenta.Protocol;
using Vorlenta.Server.ComputerPlayers;
using Vorlenta.Server.Services;

namespace Vorlenta.Server.Tests;

public abstract partial class ApiTests<TFixture>
{
    [SkippableFact]
    public async Task The_pool_signs_its_accounts_in_inside_the_server_and_seats_the_longest_rested_again()
    {
        await using var s = await OwnServer();
        var pool = s.App.Services.GetRequiredService<ComputerPlayerPool>();
        var first = await pool.TakeAsync(4, default);
        Assert.Equal(["Tano (CPU)", "Rosalia (CPU)", "Peppe (CPU)", "Carmela (CPU)"], first.Select(a => a.Nickname));
        // Four distinct avatars among four accounts: no two in one seating share a face.
        Assert.Equal(4, first.Select(a => a.Avatar).Distinct().Count());
        foreach (var account in first)
        {
            // The session works like any player's, and the profile carries the name and face the tables show.
            Assert.Equal(new ComputerPlayerOptions().Coins, await s.BalanceAsync(account.Ticket));
            var answer = await s.SendAsync(HttpMethod.Post, "info", account.Ticket, new InfoRequest { GetPlayerProfile = true, ShowDisplayName = true, ShowAvatarUrl = true });
            var profile = (await answer.Content.ReadFromJsonAsync<CombinedInfo>(Wire.Json))!.PlayerProfile!;
            Assert.Equal((account.Nickname, account.Avatar), (profile.DisplayName, profile.AvatarUrl));
        }
        // Nobody signs in over the wire as one of them, whatever identifier is sent.
        await using (var db = s.Db())
        {
            // The identifier is read from the database, so the login below is refused even with
            // the account's real one.
            var device = await db.Players.Where(p => p.Id == first[0].PlayerId).Select(p => p.CustomId).SingleAsync();
            var login = await s.Http.PostAsJsonAsync($"api/{TestServer.Current}/login", new LoginRequest(device, false), Wire.Json);
            Assert.Equal(HttpStatusCode.Forbidden, login.StatusCode);
        }

        // Two seatings at once never share an account; the pool grows only by what every table holds.
        var more = await Task.WhenAll(pool.TakeAsync(2, default), pool.TakeAsync(2, default));
        var held = first.Concat(more.SelectMany(m => m)).Select(a => a.PlayerId).ToList();
        // The 4 accounts still held plus 2 and 2 from the parallel calls make 8, so a shared
        // account would show up as a lower count.
        Assert.Equal(8, held.Distinct().Count());

        await pool.ReleaseAsync([first[2].PlayerId], default);
        // The second between the releases makes the account at index 2 the longest rested, so it
        // must come out before those at 0 and 1, although it was created after them.
        s.Clock.Advance(TimeSpan.FromSeconds(1));
        await pool.ReleaseAsync([first[0].PlayerId, first[1].PlayerId], default);
        var again = await pool.TakeAsync(3, default);
        Assert.Equal([first[2].PlayerId, first[0].PlayerId, first[1].PlayerId], again.Select(a => a.PlayerId));
        // Still 8 rows: the three seats were filled with released accounts and no new one was
        // made.
        await using (var db = s.Db())
            Assert.Equal(8, await db.ComputerAccounts.CountAsync());
    }

    [SkippableFact]
    public async Task A_pool_account_short_of_coins_is_brought_back_up_with_a_ledger_row_and_a_lost_lease_runs_out()
    {
        await using var s = await OwnServer();
        var pool = s.App.Services.GetRequiredService<ComputerPlayerPool>();
        var account = Assert.Single(await pool.TakeAsync(1, default));
        // The level 5 bail is paid from the account's coins, which leaves it short for the next
        // time it is taken.
        await s.CallAsync(account.Ticket, FunctionNames.NuovaCauzione, Args.Level(5));
        var coins = new ComputerPlayerOptions().Coins;
        Assert.Equal(coins - Economy.GetCauzione(5), await s.BalanceAsync(account.Ticket));

        // Held by a process that never gave it back: free again once its lease is over.
        Assert.NotEqual(account.PlayerId, Assert.Single(await pool.TakeAsync(1, default)).PlayerId);
        // One minute past the lease, since the account was never released and only the clock can
        // free it.
        s.Clock.Advance(TimeSpan.FromMinutes(new ComputerPlayerOptions().LeaseMinutes + 1));
        // Two are taken because the pool now holds two accounts with expired leases; asking for
        // both makes sure the first is among them.
        var back = (await pool.TakeAsync(2, default)).Single(a => a.PlayerId == account.PlayerId);
        Assert.Equal(coins, back.Coins);
        // The ledger must add up to the balance: the starting coins, minus the bail, plus a top-up
        // of the same amount.
        Assert.Equal(coins, await s.LedgerSumAsync(account.PlayerId));
        await using var db = s.Db();
        var reasons = await db.Ledger.Where(l => l.PlayerId == account.PlayerId).OrderBy(l => l.Id).Select(l => l.Reason).ToListAsync();
        Assert.Equal([ComputerPlayerPool.CoinsReason, "bail", ComputerPlayerPool.CoinsReason], reasons);
    }

    [SkippableFact]
    public async Task The_weekly_podium_and_its_medals_are_for_people_while_computer_players_stay_in_the_rankings()
    {
        var clock = new ManualClock(new DateTimeOffset(2026, 12, 23, 10, 0, 0, TimeSpan.Zero));
        await using var s = await OwnServer(clock: clock);
        var reset = s.App.Services.GetRequiredService<WeeklyReset>();
        // The first run, on a Wednesday, finds nothing due. The run after the clock has moved to
        // Monday is the one that closes the week.
        Assert.False(await reset.RunIfDueAsync(TestServer.Current, default));
        var computer = Assert.Single(await s.App.Services.GetRequiredService<ComputerPlayerPool>().TakeAsync(1, default));
        // The pool account is wrapped as a login result so that PlayWins can play for it as for a
        // person.
        var bot = new LoginResult(computer.PlayerId, computer.Ticket, DateTime.MaxValue, false, null);
        await PlayWins(s, bot, 4);
        var people = new List<LoginResult>();
        // Wins of 3, 2 and 1 leave no ties, so the order of this list is also the expected podium
        // order. The computer player's 4 wins would put it first if it were counted.
        foreach (var wins in new[] { 3, 2, 1 })
        {
            var p = await s.LoginAsync();
            await PlayWins(s, p, wins);
            people.Add(p);
        }
        var week = (await s.GetAsync<LeaderboardResult>("leaderboards/VittorieSettimana?max=10", people[0].SessionTicket)).Leaderboard;
        Assert.Equal((computer.PlayerId, computer.Avatar), (week[0].PlayerId, week[0].AvatarUrl));

        // Thirty seconds into Monday, UTC, so the week in which the wins were played is over.
        clock.Set(new DateTimeOffset(2026, 12, 28, 0, 0, 30, TimeSpan.Zero));
        Assert.True(await reset.RunIfDueAsync(TestServer.Current, default));
        // The winner signs in again with the same custom id, which gives a ticket issued after the
        // five-day jump of the clock.
        var reader = await s.LoginAsync(people[0].InfoResultPayload!.AccountInfo!.CustomId);
        var podium = (await s.GetAsync<LeaderboardResult>("leaderboards/SettimanaPrecedente?max=3", reader.SessionTicket)).Leaderboard;
        Assert.Equal(people.Select(p => p.PlayerId), podium.Select(e => e.PlayerId));
        Assert.Equal(1, (await s.StatsAsync(reader.SessionTicket))[StatNames.MedaglieOro]);
        // Taking from the pool again likewise gives a fresh ticket for reading the computer
        // player's statistics.
        var ticket = Assert.Single(await s.App.Services.GetRequiredService<ComputerPlayerPool>().TakeAsync(1, default)).Ticket;
        Assert.DoesNotContain(StatNames.MedaglieOro, (await s.StatsAsync(ticket)).Keys);
        var global = (await s.GetAsync<LeaderboardResult>("leaderboards/Vittorie?max=10", reader.SessionTicket)).Leaderboard;
        Assert.Equal(computer.PlayerId, global[0].PlayerId);
    }
}
