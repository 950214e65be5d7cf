/*
 * Tests the coin economy through the server's function calls: a bail is taken, a match outcome is
 * recorded, and a result call settles the bail. Most tests log in a new player with 1000 coins and
 * compare the answer's balance with the stored balance, the ledger's sum and the statistics.
 * Others send calls twice, together or out of order, to show that one idempotency key is applied
 * once and that refusals change nothing. AssertStatCountsAgreeAsync is the shared check that the
 * per-value counts still match the statistics, and LoseFirstAnswer breaks the connection for the
 * client retry test.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Microsoft.EntityFrameworkCore;
using Vorlenta.Protocol;

namespace Vorlenta.Server.Tests;

public abstract partial class ApiTests<TFixture>
{
    // Starting balance 1000. Bail = 15 x stake; stakes 3 5 10 20 50 100; fees 1 2 3 5 10 20.
    // A win pays back the bail plus stake x multiplier less the fee; a loss pays back the bail less both.
    [SkippableTheory]
    [InlineData(0, "Vittoria", 4, 1011)]     // caller's win, BriscolaChiamata contract 75: 3 x 4 - 1
    [InlineData(0, "Sconfitta", 2, 993)]     // opponent's loss: -(3 x 2) - 1
    [InlineData(1, "Sconfitta", 2, 988)]     // -(5 x 2) - 2
    [InlineData(2, "Vittoria", 2, 1017)]     // the caller's abandonment win: 10 x 2 - 3
    [InlineData(2, "Vittoria", 1, 1007)]     // an abandonment win for anyone else: 10 - 3
    [InlineData(3, "Sconfitta", 1, 975)]     // -20 - 5
    [InlineData(3, "Sconfitta", 32, 355)]    // -(20 x 32) - 5
    [InlineData(4, "Vittoria", 8, 1390)]     // 50 x 8 - 10
    [InlineData(4, "Salvagente", 0, 1000)]   // the lifebuoy gives the bail back whole
    [InlineData(4, "Sconfitta", 32, 0)]      // a loss beyond the balance stops at zero
    [InlineData(0, "Salvagente", 0, 1000)]
    public async Task Settlement_after_a_bail_gives_the_games_arithmetic(int level, string function, int multiplier, int expected)
    {
        var p = await S.LoginAsync();
        var bail = await S.CallAsync(p.SessionTicket, FunctionNames.NuovaCauzione, Args.Level(level));
        // The array is indexed by level and holds 15 x stake, so level 3 leaves 1000 - 300 = 700.
        // Level 5 is absent from the cases because its bail of 1500 exceeds the starting balance.
        Assert.Equal(1000 - new[] { 45, 75, 150, 300, 750, 1500 }[level], bail.Balance);
        Assert.Equal(1, (await S.StatsAsync(p.SessionTicket))[StatNames.Iniziate]);

        var args = function == FunctionNames.Salvagente ? Args.Level(level) : Args.Result(level, multiplier);
        // The outcome is recorded before the call, with the same level, result and multiplier that
        // the call will claim. A lifebuoy has neither winner nor multiplier, so it has its own
        // recorder and its call carries the level alone.
        if (function == FunctionNames.Salvagente)
            await S.RecordLifebuoyAsync(level, p.PlayerId);
        else
            await S.RecordAsync(level, (p.PlayerId, function == FunctionNames.Vittoria, multiplier));
        var result = await S.CallAsync(p.SessionTicket, function, args);
        Assert.Equal(expected, result.Balance);
        Assert.Equal(expected, await S.BalanceAsync(p.SessionTicket));
        // The ledger must add up to the balance even where a loss is cut short. At level 4 with
        // multiplier 32 the sum would be 250 + 750 - 1600 - 10 = -610, yet both must read 0, so
        // the entry has to hold the amount really taken.
        Assert.Equal(expected, await S.LedgerSumAsync(p.PlayerId));

        var stats = await S.StatsAsync(p.SessionTicket);
        // Taking the bail counted the match as started; the lifebuoy takes that count back to 0,
        // while a win or a loss leaves it at 1.
        Assert.Equal(function == FunctionNames.Salvagente ? 0 : 1, stats[StatNames.Iniziate]);
        var won = function == FunctionNames.Vittoria ? 1 : 0;
        // A player without a win may have no such statistic at all, so a missing entry reads as 0.
        Assert.Equal(won, stats.GetValueOrDefault(StatNames.Vittorie));
        Assert.Equal(won, stats.GetValueOrDefault(StatNames.VittorieSettimana));

        // The bail is spent: a second result for the same match is refused.
        var again = await S.CallRawAsync(p.SessionTicket, function, args, Guid.NewGuid().ToString());
        // The second call needs a new key: under the first key it would be a repeat and get the
        // first answer instead of a refusal.
        Assert.Equal(ErrorCodes.NoHeldBail, (await TestServer.ErrorOf(again)).Code);
        await AssertStatCountsAgreeAsync();
    }

    [SkippableFact]
    public async Task Settlements_and_bails_are_refused_when_the_rules_do_not_allow_them()
    {
        var p = await S.LoginAsync();
        // Sends a call that must fail and returns its error. Each call gets a new key, so no
        // refusal can be an echo of an earlier one; withKey: false leaves the key out, which is
        // itself a case below.
        async Task<ApiError> Refused(string function, JsonObject? args, bool withKey = true)
        {
            var response = await S.CallRawAsync(p.SessionTicket, function, args, withKey ? Guid.NewGuid().ToString() : null);
            Assert.False(response.IsSuccessStatusCode);
            return await TestServer.ErrorOf(response);
        }

        // These two must come before the bail below, while the player holds none.
        Assert.Equal(ErrorCodes.NoHeldBail, (await Refused(FunctionNames.Vittoria, Args.Result(0, 1))).Code);
        Assert.Equal(ErrorCodes.NoHeldBail, (await Refused(FunctionNames.Salvagente, Args.Level(0))).Code);
        await S.CallAsync(p.SessionTicket, FunctionNames.NuovaCauzione, Args.Level(1));
        Assert.Equal(ErrorCodes.NoHeldBail, (await Refused(FunctionNames.Sconfitta, Args.Result(0, 1))).Code); // bail held at another level
        Assert.Equal(ErrorCodes.InsufficientFunds, (await Refused(FunctionNames.NuovaCauzione, Args.Level(5))).Code); // 925 < 1500

        // A bail at level 1 is held by now, so these are refused for their arguments and not for
        // want of a bail: multipliers 5 and 0 are not accepted, and levels end at 5.
        Assert.Equal(ErrorCodes.InvalidRequest, (await Refused(FunctionNames.Vittoria, Args.Result(1, 5))).Code);
        Assert.Equal(ErrorCodes.InvalidRequest, (await Refused(FunctionNames.Vittoria, Args.Result(1, 0))).Code);
        Assert.Equal(ErrorCodes.InvalidRequest, (await Refused(FunctionNames.Vittoria, Args.Result(6, 1))).Code);
        Assert.Equal(ErrorCodes.InvalidRequest, (await Refused(FunctionNames.NuovaCauzione, new JsonObject { ["Modalita"] = "Gambling" })).Code);
        Assert.Equal(ErrorCodes.InvalidRequest, (await Refused(FunctionNames.NuovaCauzione, new JsonObject { ["Modalita"] = 1.5 })).Code);
        Assert.Equal(ErrorCodes.InvalidRequest, (await Refused(FunctionNames.NuovaCauzione, Args.Level(0), withKey: false)).Code);
        Assert.Equal(ErrorCodes.UnknownFunction, (await Refused("RegalaGettoni", null)).Code);

        // Only the one accepted bail may show: 1000 - 75 = 925, in the balance and in the ledger
        // alike.
        Assert.Equal(925, await S.BalanceAsync(p.SessionTicket));
        Assert.Equal(925, await S.LedgerSumAsync(p.PlayerId));
    }

    [SkippableFact]
    public async Task A_repeated_call_with_the_same_key_changes_nothing_and_gets_the_first_answer()
    {
        var p = await S.LoginAsync();
        var first = await S.CallAsync(p.SessionTicket, FunctionNames.NuovaCauzione, Args.Level(2), key: "bail-1");
        var repeat = await S.CallAsync(p.SessionTicket, FunctionNames.NuovaCauzione, Args.Level(2), key: "bail-1");
        Assert.False(first.Repeated);
        Assert.True(repeat.Repeated);
        // The repeat returns the balance and result of the first call; a second bail would have
        // left 700 instead of 850.
        Assert.Equal(first.Balance, repeat.Balance);
        Assert.Equal(first.FunctionResult!.ToJsonString(), repeat.FunctionResult!.ToJsonString());
        Assert.Equal(850, await S.BalanceAsync(p.SessionTicket));
        Assert.Equal(1, (await S.StatsAsync(p.SessionTicket))[StatNames.Iniziate]);

        // The same key for another call is a client fault, not a repeat.
        var misuse = await S.CallRawAsync(p.SessionTicket, FunctionNames.NuovaCauzione, Args.Level(3), "bail-1");
        // The key is tied to the arguments it first came with: level 3 under the key used for
        // level 2 is neither run nor answered with the old result.
        Assert.Equal(HttpStatusCode.UnprocessableEntity, misuse.StatusCode);

        // Keys belong to a player: another player's identical key is a call of its own.
        var q = await S.LoginAsync();
        Assert.False((await S.CallAsync(q.SessionTicket, FunctionNames.NuovaCauzione, Args.Level(2), key: "bail-1")).Repeated);
    }

    [SkippableFact]
    public async Task A_client_retry_after_a_lost_answer_is_applied_once()
    {
        var login = await S.LoginAsync();
        var queue = new Vorlenta.Connect.MainThreadQueue();
        using var client = new Vorlenta.Connect.VorlentaClient(S.BaseAddress, TestServer.Current, queue, new LoseFirstAnswer())
        {
            SessionTicket = login.SessionTicket,
        };
        // Both sends below use this one call object. The second answer comes back marked as
        // repeated, which it can only do if the object keeps its idempotency key from one send to
        // the next.
        var call = new Vorlenta.Connect.CloudCall(FunctionNames.NuovaCauzione, Args.Level(3), generatePlayStreamEvent: false);

        ApiError? lost = null;
        call.Send(client, _ => { }, e => lost = e);
        // The callbacks set the local variables, so the test pumps the client's queue until one of
        // them has run.
        await PumpUntil(queue, () => lost is not null);
        // The exception replaced the response, so the client has no HTTP status to report and
        // gives 0.
        Assert.Equal(0, lost!.Status);

        ExecuteFunctionResult? retried = null;
        call.Send(client, r => retried = r, e => throw new Exception(e.Message));
        await PumpUntil(queue, () => retried is not null);
        Assert.True(retried!.Repeated);
        // The bail of 300 was taken by the send whose answer was lost; the retry must report 700
        // and not take a further 300.
        Assert.Equal(700, retried.Balance);
        Assert.Equal(700, await S.BalanceAsync(login.SessionTicket));
    }

    [SkippableFact]
    public async Task Racing_repeats_of_one_key_apply_once()
    {
        var p = await S.LoginAsync();
        await S.CallAsync(p.SessionTicket, FunctionNames.NuovaCauzione, Args.Level(0));
        await S.RecordAsync(0, (p.PlayerId, true, 1));
        // Sixteen identical wins start together under one key. Each must be answered with success,
        // whether it did the work or waited for the one that did.
        var answers = await Task.WhenAll(Enumerable.Range(0, 16).Select(async _ =>
        {
            var response = await S.CallRawAsync(p.SessionTicket, FunctionNames.Vittoria, Args.Result(0, 1), "win-once");
            await TestServer.EnsureOk(response);
            return (await response.Content.ReadFromJsonAsync<ExecuteFunctionResult>(Wire.Json))!;
        }));
        // Exactly one answer is the original. The shared balance is 1000 - 45 + 45 + 3 - 1 = 1002;
        // a second payment would show up as more.
        Assert.Single(answers, a => !a.Repeated);
        Assert.All(answers, a => Assert.Equal(1002, a.Balance));
        Assert.Equal(1002, await S.BalanceAsync(p.SessionTicket));
        Assert.Equal(1, (await S.StatsAsync(p.SessionTicket))[StatNames.Vittorie]);
    }

    [SkippableFact]
    public async Task Concurrent_calls_for_one_player_never_lose_an_update()
    {
        var p = await S.LoginAsync();
        const int n = 12;
        // The calls go out without a shared key, so all twelve bails count: 1000 - 12 x 45 = 460.
        // A lost update would leave a higher balance.
        await Task.WhenAll(Enumerable.Range(0, n).Select(_ => S.CallAsync(p.SessionTicket, FunctionNames.NuovaCauzione, Args.Level(0))));
        Assert.Equal(1000 - n * 45, await S.BalanceAsync(p.SessionTicket));
        // Even numbers win and odd ones lose, six of each, matching the results claimed below.
        for (var i = 0; i < n; i++)
            await S.RecordAsync(0, (p.PlayerId, i % 2 == 0, 1));

        // Half win, half lose, all at once.
        await Task.WhenAll(Enumerable.Range(0, n).Select(i =>
            S.CallAsync(p.SessionTicket, i % 2 == 0 ? FunctionNames.Vittoria : FunctionNames.Sconfitta, Args.Result(0, 1))));
        // Six wins at +2 and six losses at -4 give 1000 + 12 - 24 = 988, whatever order the server
        // takes them in.
        var expected = 1000 + n / 2 * (3 - 1) + n / 2 * (-3 - 1);
        Assert.Equal(expected, await S.BalanceAsync(p.SessionTicket));
        Assert.Equal(expected, await S.LedgerSumAsync(p.PlayerId));
        var stats = await S.StatsAsync(p.SessionTicket);
        Assert.Equal(n, stats[StatNames.Iniziate]);
        Assert.Equal(n / 2, stats[StatNames.Vittorie]);
        await using var db = S.Db();
        // Twelve results must have closed twelve different bails, leaving none open.
        Assert.Equal(0, await db.Bails.CountAsync(b => b.PlayerId == p.PlayerId && b.ReleasedAt == null));

        // The per-value counts behind the around-player ranks agree with the statistics after the race.
        await AssertStatCountsAgreeAsync();
    }

    [SkippableFact]
    public async Task Refused_calls_committed_alongside_others_take_nothing_with_them()
    {
        // Calls arriving together are committed together: the refusals among them must not undo the rest.
        var players = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => S.LoginAsync()));
        // Each player sends one bail that succeeds and one lifebuoy at level 5, where no bail is
        // held, so good and refused calls arrive mixed: 16 of each among 32.
        var answers = await Task.WhenAll(players.SelectMany(p => new[]
        {
            S.CallRawAsync(p.SessionTicket, FunctionNames.NuovaCauzione, Args.Level(0), Guid.NewGuid().ToString()),
            S.CallRawAsync(p.SessionTicket, FunctionNames.Salvagente, Args.Level(5), Guid.NewGuid().ToString()),
        }));
        Assert.Equal(16, answers.Count(a => a.IsSuccessStatusCode));
        Assert.Equal(16, answers.Count(a => a.StatusCode == HttpStatusCode.Conflict));
        foreach (var p in players)
        {
            Assert.Equal(955, await S.BalanceAsync(p.SessionTicket));
            Assert.Equal(955, await S.LedgerSumAsync(p.PlayerId));
            Assert.Equal(1, (await S.StatsAsync(p.SessionTicket))[StatNames.Iniziate]);
        }
        await AssertStatCountsAgreeAsync();
    }

    /// <summary>Each value's count of players, and of players above it, agree with the statistics themselves.</summary>
    private async Task AssertStatCountsAgreeAsync()
    {
        await using var db = S.Db();
        // Rows whose count has fallen to 0 are left out, since grouping the statistics can give no
        // row for a value that nobody holds.
        var counted = await db.StatCounts.Where(c => c.TitleId == TestServer.Current && c.Count != 0)
            .OrderBy(c => c.Name).ThenBy(c => c.Value).Select(c => new { c.Name, c.Value, c.Count, c.Above }).ToListAsync();
        var actual = await db.Statistics.Where(x => x.TitleId == TestServer.Current)
            .GroupBy(x => new { x.Name, x.Value }).Select(g => new { g.Key.Name, g.Key.Value, Count = g.Count() })
            .OrderBy(c => c.Name).ThenBy(c => c.Value).ToListAsync();
        // Above is worked out afresh from the groups. With values 0, 1 and 3 held by 5, 2 and 1
        // players, the row for 1 has Above = 1 and the row for 0 has Above = 3. Anonymous objects
        // compare by value only when their members have the same names, types and order, so both
        // projections must be kept alike.
        Assert.Equal(actual.Select(a => new
        {
            a.Name, a.Value, a.Count, Above = actual.Where(h => h.Name == a.Name && h.Value > a.Value).Sum(h => h.Count),
        }), counted);
    }

    [SkippableFact]
    public async Task A_refused_result_is_not_remembered_so_its_retry_goes_through_once_the_bail_is_held()
    {
        // The result's retry loop can overtake a bail call that is itself being retried.
        var p = await S.LoginAsync();
        var early = await S.CallRawAsync(p.SessionTicket, FunctionNames.Vittoria, Args.Result(1, 2), "result-1");
        Assert.Equal(HttpStatusCode.Conflict, early.StatusCode);
        await S.CallAsync(p.SessionTicket, FunctionNames.NuovaCauzione, Args.Level(1));
        await S.RecordAsync(1, (p.PlayerId, true, 2));
        // The same key and arguments as the refused call. Had the refusal been stored under the
        // key, it would come back here; instead the win settles as 1000 + 10 - 2 = 1008.
        var late = await S.CallAsync(p.SessionTicket, FunctionNames.Vittoria, Args.Result(1, 2), key: "result-1");
        Assert.Equal(1000 + 10 - 2, late.Balance);
    }

    [SkippableFact]
    public async Task The_ledger_is_append_only_in_the_database_itself()
    {
        var p = await S.LoginAsync();
        await using var db = S.Db();
        // Raw SQL goes round the entity model, so the refusal must come from the database. The
        // exception's type is left open, and the unchanged sum at the end confirms that nothing
        // was written.
        await Assert.ThrowsAnyAsync<Exception>(() =>
            db.Database.ExecuteSqlInterpolatedAsync($"UPDATE \"Ledger\" SET \"Delta\" = 999999 WHERE \"PlayerId\" = {p.PlayerId}"));
        await Assert.ThrowsAnyAsync<Exception>(() =>
            db.Database.ExecuteSqlInterpolatedAsync($"DELETE FROM \"Ledger\" WHERE \"PlayerId\" = {p.PlayerId}"));
        Assert.Equal(1000, await S.LedgerSumAsync(p.PlayerId));
    }

    [SkippableFact]
    public async Task Free_coins_are_refused_before_their_time_and_the_video_prize_has_a_daily_bound()
    {
        // The clock jumps by hours and by a day here, so the test runs on a server of its own.
        await using var s = await OwnServer();
        var p = await s.LoginAsync();
        var first = await s.CallAsync(p.SessionTicket, FunctionNames.OttieniPremio);
        Assert.Equal(1100, first.Balance);
        var result = first.FunctionResult!;
        Assert.Equal(100, (int)result["GettoniOmaggio"]!);
        var now = s.Clock.GetUtcNow().UtcDateTime;
        // With the Z left in, Parse would convert the time to the machine's local zone; without it
        // the digits are taken as they stand and can be compared with the UTC clock.
        Assert.Equal(now, DateTime.Parse(result["DataInternet"]!.ToString().Replace("Z", ""), System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(now.AddHours(4), DateTime.Parse(result["DataPremio"]!.ToString().Replace("Z", ""), System.Globalization.CultureInfo.InvariantCulture));

        var early = await s.CallRawAsync(p.SessionTicket, FunctionNames.OttieniPremio, null, Guid.NewGuid().ToString());
        Assert.Equal(ErrorCodes.PrizeNotReady, (await TestServer.ErrorOf(early)).Code);
        // Exactly four hours is enough: the bound itself already counts as ready.
        s.Clock.Advance(TimeSpan.FromHours(4));
        Assert.Equal(1200, (await s.CallAsync(p.SessionTicket, FunctionNames.OttieniPremio)).Balance);

        // Ten prizes of 50 are the day's limit: 1200 + 500 = 1700. The eleventh is refused and
        // must not change that.
        for (var i = 0; i < 10; i++) await s.CallAsync(p.SessionTicket, FunctionNames.PremioGuardaVideo);
        var over = await s.CallRawAsync(p.SessionTicket, FunctionNames.PremioGuardaVideo, null, Guid.NewGuid().ToString());
        Assert.Equal(ErrorCodes.DailyLimitReached, (await TestServer.ErrorOf(over)).Code);
        Assert.Equal(1700, await s.BalanceAsync(p.SessionTicket));
        s.Clock.Advance(TimeSpan.FromDays(1));
        // Logging in with the same custom id returns to the same account under a new ticket, as
        // the next balance shows: 1700 + 50.
        p = await s.LoginAsync(p.InfoResultPayload!.AccountInfo!.CustomId);
        Assert.Equal(1750, (await s.CallAsync(p.SessionTicket, FunctionNames.PremioGuardaVideo)).Balance);
    }
}

/// <summary>Passes requests through but loses the answer of the first one, as a dropped connection would.</summary>
internal sealed class LoseFirstAnswer() : DelegatingHandler(new HttpClientHandler())
{
    /// <summary>
    /// Requests may overlap, so the count is raised with Interlocked and only one of them can see
    /// the value 1.
    /// </summary>
    private int _calls;

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
    {
        // The request is sent and answered in full before the failure is thrown, so the server has
        // already applied the call when the client sees an error.
        var response = await base.SendAsync(request, ct);
        if (Interlocked.Increment(ref _calls) == 1)
            throw new HttpRequestException("connection reset after the server answered");
        return response;
    }
}
