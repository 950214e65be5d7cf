/*
 * Tests that settling many calls together leaves the same balances, ledger and statistic counts as
 * settling each once. The first test sends concurrent calls through the server, with repeated keys
 * and refusals among them, and then checks every player. The second works directly on the database
 * context: it collects count changes with Move, writes them with FlushAsync inside one
 * transaction, and compares the stored counts with ones computed from the statistics themselves.
 */
using System.Net;
using System.Net.Http.Json;
using Microsoft.EntityFrameworkCore;
using Vorlenta.Protocol;
using Vorlenta.Server.Data;
using Vorlenta.Server.Services;

namespace Vorlenta.Server.Tests;

public abstract partial class ApiTests<TFixture>
{
    [SkippableFact]
    public async Task A_batch_with_refused_calls_and_repeated_keys_settles_every_other_call_once()
    {
        // All at once, so on SQLite they share batches: the refusals and repeats among them must neither undo nor
        // double the rest, and the counts summed over a batch must come out as a recount.
        var playing = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => S.LoginAsync()));
        var starting = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => S.LoginAsync()));
        foreach (var p in playing)
        {
            // Awaited before the concurrent calls start, so each of these players already has one
            // NuovaCauzione; that is why Iniziate is expected to be 1 for both groups.
            await S.CallAsync(p.SessionTicket, FunctionNames.NuovaCauzione, Args.Level(0));
            await S.RecordAsync(0, (p.PlayerId, true, 1));
        }

        // The final ToList starts all 36 calls and keeps their tasks; left lazy, the query would
        // send them again each time it was enumerated. Both calls of a win or bail pair carry the
        // same key, while each refused call has its own.
        var calls = playing.SelectMany(p => new[]
        {
            (p, Kind: "win", S.CallRawAsync(p.SessionTicket, FunctionNames.Vittoria, Args.Result(0, 1), $"win-{p.PlayerId}")),
            (p, Kind: "win", S.CallRawAsync(p.SessionTicket, FunctionNames.Vittoria, Args.Result(0, 1), $"win-{p.PlayerId}")),
            (p, Kind: "refused", S.CallRawAsync(p.SessionTicket, FunctionNames.Salvagente, Args.Level(5), Guid.NewGuid().ToString())),
        }).Concat(starting.SelectMany(p => new[]
        {
            (p, Kind: "bail", S.CallRawAsync(p.SessionTicket, FunctionNames.NuovaCauzione, Args.Level(0), $"bail-{p.PlayerId}")),
            (p, Kind: "bail", S.CallRawAsync(p.SessionTicket, FunctionNames.NuovaCauzione, Args.Level(0), $"bail-{p.PlayerId}")),
            (p, Kind: "refused", S.CallRawAsync(p.SessionTicket, FunctionNames.Vittoria, Args.Result(4, 1), Guid.NewGuid().ToString())),
        })).ToList();
        await Task.WhenAll(calls.Select(c => c.Item3));

        foreach (var group in calls.GroupBy(c => (c.p.PlayerId, c.Kind)))
        {
            var responses = group.Select(c => c.Item3.Result).ToList();
            if (group.Key.Kind == "refused")
            {
                Assert.All(responses, r => Assert.Equal(HttpStatusCode.Conflict, r.StatusCode));
                continue;
            }
            var answers = new List<ExecuteFunctionResult>();
            foreach (var r in responses)
            {
                await TestServer.EnsureOk(r);
                answers.Add((await r.Content.ReadFromJsonAsync<ExecuteFunctionResult>(Wire.Json))!);
            }
            // Either call of a pair may be settled first, so the check is that exactly one is not
            // marked as repeated and that both report the same balance.
            Assert.Single(answers, a => !a.Repeated);
            Assert.Single(answers.Select(a => a.Balance).Distinct());
        }
        foreach (var (p, balance, iniziate, vittorie) in playing.Select(p => (p, 1002, 1, 1)).Concat(starting.Select(p => (p, 955, 1, 0))))
        {
            Assert.Equal(balance, await S.BalanceAsync(p.SessionTicket));
            Assert.Equal(balance, await S.LedgerSumAsync(p.PlayerId));
            var stats = await S.StatsAsync(p.SessionTicket);
            Assert.Equal(iniziate, stats[StatNames.Iniziate]);
            // The starting players have no win, so a missing Vittorie entry counts as 0; a missing
            // Iniziate would throw above.
            Assert.Equal(vittorie, stats.GetValueOrDefault(StatNames.Vittorie));
        }
        await AssertStatCountsAgreeAsync();
    }

    /// <summary>
    /// Player is an index into the start values. In the second case 2, 3, 6 become 3, 2, 7: the
    /// counts of 2 and 3 stay at 1, 6 drops to 0 with one value above it, and 7 appears with none
    /// above.
    /// </summary>
    public static TheoryData<int[], (int Player, int To)[], int[]> CountMoves => new()
    {
        // Players moving through the same values, one to a value nobody held, newcomers below and between.
        { [0, 0, 1, 3, 3, 3, 7], [(0, 1), (2, 2), (3, 4), (4, 4), (6, 9)], [0, 5] },
        // Moves that cancel out on a value, and a value emptied.
        { [2, 3, 6], [(0, 3), (1, 2), (2, 7)], [] },
        // Big jumps both ways across every other value (a copied statistic can go anywhere).
        { [0, 4, 8, 8, 12], [(0, 12), (2, 0), (4, 1)], [8, 20] },
    };

    [SkippableTheory]
    [MemberData(nameof(CountMoves))]
    public async Task Count_changes_summed_over_a_transaction_agree_with_a_recount(int[] start, (int Player, int To)[] moves, int[] newcomers)
    {
        // A random name keeps this run's rows apart, since the queries below select by name.
        var name = "T" + Guid.NewGuid().ToString("N")[..12];
        var id = Guid.NewGuid().ToString("N")[..10];
        var now = DateTime.UtcNow;
        await using var db = S.Db();
        db.Statistics.AddRange(start.Select((v, i) => new Statistic { PlayerId = $"{id}{i}", Name = name, TitleId = TestServer.Current, Value = v, UpdatedAt = now }));
        await db.SaveChangesAsync();
        // Gives the counts their baseline from the start values; the moves below are changes
        // relative to it.
        await Leaderboards.RecountAsync(db, TestServer.Current, name, default);

        await using (var tx = await db.Database.BeginTransactionAsync())
        {
            foreach (var (player, to) in moves)
            {
                var stat = await db.Statistics.SingleAsync(s => s.PlayerId == $"{id}{player}" && s.Name == name);
                // Move needs the old value, so it must come before the assignment.
                db.CountChanges.Move(TestServer.Current, name, stat.Value, to);
                stat.Value = to;
            }
            for (var i = 0; i < newcomers.Length; i++)
            {
                db.Statistics.Add(new Statistic { PlayerId = $"{id}n{i}", Name = name, TitleId = TestServer.Current, Value = newcomers[i], UpdatedAt = now });
                // A newcomer held no value before, hence null as the old one.
                db.CountChanges.Move(TestServer.Current, name, null, newcomers[i]);
            }
            await db.SaveChangesAsync();
            // Flushed before the commit, so the statistics and their counts become visible
            // together.
            await db.CountChanges.FlushAsync(db, default);
            await tx.CommitAsync();
        }

        var values = await db.Statistics.Where(s => s.Name == name).Select(s => s.Value).ToListAsync();
        var expected = values.GroupBy(v => v).OrderBy(g => g.Key)
            .Select(g => (Value: g.Key, Count: g.Count(), Above: values.Count(v => v > g.Key))).ToList();
        // Zero rows are left out because the recount only has groups for values somebody holds;
        // they are checked separately below.
        var counted = (await db.StatCounts.Where(c => c.Name == name && c.Count != 0).OrderBy(c => c.Value).ToListAsync())
            .Select(c => (c.Value, c.Count, c.Above)).ToList();
        Assert.Equal(expected, counted);
        // A value whose players all left keeps its row at zero, still with the right count above it.
        foreach (var empty in await db.StatCounts.Where(c => c.Name == name && c.Count == 0).ToListAsync())
            Assert.Equal(values.Count(v => v > empty.Value), empty.Above);
    }
}
