/*
 * Checks that coins, statistics and history follow the match record written by the referee, not
 * what a client claims. The usual path is to log in, hold a bail, write a record through the test
 * server's helpers, send a claim, and then compare balance, ledger and seats. A claim is settled
 * against the player's open seat and held bail, so the order of bail, record and claim is what
 * most cases vary. The remaining tests read the recorded matches back through the history route,
 * with the deck commitment and from a database with an older schema.
 */
using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Infrastructure;
using Microsoft.EntityFrameworkCore.Migrations;
using Microsoft.Extensions.DependencyInjection;
using Vorlenta.Protocol;
using Vorlenta.Server.Services;

namespace Vorlenta.Server.Tests;

/// <summary>What a client claims after a match the referee has recorded.</summary>
public enum Claim { Honest, WinAfterLoss, LargestMultiplier, AnotherPlayersAmount, Twice, BeforeTheRecord, Never, LifebuoyAfterLoss,
    /// <summary>
    /// Lifebuoy, LifebuoyTwice and LifebuoyNever rest on a voided match and end with the whole bail
    /// back. LifebuoyMidMatch ends in a recorded loss, so its request for a refund is settled as
    /// that loss.
    /// </summary>
    Lifebuoy, LifebuoyTwice, LifebuoyMidMatch, LifebuoyNever }

public abstract partial class ApiTests<TFixture>
{
    // Stake level 1: stake 5, fee 2, bail 75; the starting balance is 1000.

    /// <summary>
    /// A client's claim against the referee's record of its match: whatever it claims, the coins follow the record,
    /// the answer names the values applied, and the balance always equals the ledger.
    /// </summary>
    [SkippableTheory]
    [InlineData(Claim.Honest, 1000 + 10 - 2, 1)]
    [InlineData(Claim.WinAfterLoss, 1000 - 5 - 2, 0)]
    [InlineData(Claim.LargestMultiplier, 1000 + 5 - 2, 1)]
    [InlineData(Claim.AnotherPlayersAmount, 1000 + 5 - 2, 1)]
    [InlineData(Claim.Twice, 1000 + 10 - 2, 1)]
    [InlineData(Claim.BeforeTheRecord, 1000 + 10 - 2, 1)]
    [InlineData(Claim.Never, 1000 - 20 - 2, 0)]
    [InlineData(Claim.LifebuoyAfterLoss, 1000 - 10 - 2, 0)]
    [InlineData(Claim.Lifebuoy, 1000, 0)]
    [InlineData(Claim.LifebuoyTwice, 1000, 0)]
    [InlineData(Claim.LifebuoyMidMatch, 1000 - 10 - 2, 0)]
    [InlineData(Claim.LifebuoyNever, 1000, 0)]
    public async Task Coins_follow_the_referees_record_whatever_the_client_claims(Claim claim, int expected, int wins)
    {
        // A server of its own lets two cases move the clock and expect an exact number of settled
        // seats, which other tests' open seats would upset.
        await using var s = await OwnServer();
        var p = await s.LoginAsync();
        var caller = await s.LoginAsync();
        // The bail takes 75 at once, so the balance is 925 until the match is settled.
        await s.CallAsync(p.SessionTicket, FunctionNames.NuovaCauzione, Args.Level(1));
        // Sending a request again with this key makes it the same request; a new Guid makes it a
        // separate one.
        var key = Guid.NewGuid().ToString();
        ExecuteFunctionResult? answer = null;
        switch (claim)
        {
            case Claim.Honest:
                // Each tuple is player, won, multiplier. The player wins at 2, so 5 x 2 = 10 comes
                // in and the fee of 2 goes out: 1008.
                await s.RecordAsync(1, (caller.PlayerId, true, 4), (p.PlayerId, true, 2));
                answer = await s.CallAsync(p.SessionTicket, FunctionNames.Vittoria, Args.Result(1, 2));
                break;
            case Claim.WinAfterLoss:
                // The claim is a win but the record holds a loss at 1, so the player pays 5 and
                // the fee and ends at 993. The answer names Sconfitta.
                await s.RecordAsync(1, (caller.PlayerId, true, 2), (p.PlayerId, false, 1));
                answer = await s.CallAsync(p.SessionTicket, FunctionNames.Vittoria, Args.Result(1, 1));
                break;
            case Claim.LargestMultiplier:
                // A claimed multiplier of 32 would bring 160. The record says 1, so the win brings
                // 5 and the balance ends at 1003.
                await s.RecordAsync(1, (caller.PlayerId, false, 2), (p.PlayerId, true, 1));
                answer = await s.CallAsync(p.SessionTicket, FunctionNames.Vittoria, Args.Result(1, 32));
                break;
            case Claim.AnotherPlayersAmount:
                // The partner claims the caller's doubled multiplier.
                await s.RecordAsync(1, (caller.PlayerId, true, 2), (p.PlayerId, true, 1));
                // The claimed 2 belongs to the caller's seat. The player's own seat says 1, so the
                // gain is 5 and not 10.
                answer = await s.CallAsync(p.SessionTicket, FunctionNames.Vittoria, Args.Result(1, 2));
                break;
            case Claim.Twice:
                await s.RecordAsync(1, (caller.PlayerId, true, 4), (p.PlayerId, true, 2));
                answer = await s.CallAsync(p.SessionTicket, FunctionNames.Vittoria, Args.Result(1, 2));
                // The new key keeps this from being answered as a repeat of the first call. It is
                // refused because the first call already released the bail.
                var again = await s.CallRawAsync(p.SessionTicket, FunctionNames.Vittoria, Args.Result(1, 2), Guid.NewGuid().ToString());
                Assert.Equal(ErrorCodes.NoHeldBail, (await TestServer.ErrorOf(again)).Code);
                break;
            case Claim.BeforeTheRecord:
                // Without a record the server neither believes nor rejects the claim: it answers
                // 503 with a Retry-After header and leaves the bail held.
                var early = await s.CallRawAsync(p.SessionTicket, FunctionNames.Vittoria, Args.Result(1, 2), key);
                Assert.Equal(HttpStatusCode.ServiceUnavailable, early.StatusCode);
                Assert.Equal(ErrorCodes.MatchRecordPending, (await TestServer.ErrorOf(early)).Code);
                Assert.NotNull(early.Headers.RetryAfter);
                Assert.Equal(925, await s.BalanceAsync(p.SessionTicket));
                await s.RecordAsync(1, (caller.PlayerId, true, 4), (p.PlayerId, true, 2));
                // The same key is sent again now that the record exists. Repeated must be false:
                // the earlier 503 was not kept as the answer for this key, or the client could
                // never be paid.
                answer = await s.CallAsync(p.SessionTicket, FunctionNames.Vittoria, Args.Result(1, 2), key);
                Assert.False(answer.Repeated);
                break;
            case Claim.LifebuoyAfterLoss:
                // The record shows a match played to a loss at 2, so asking for the refund costs
                // 10 plus the fee and ends at 988, as if the loss had been reported.
                await s.RecordAsync(1, (caller.PlayerId, true, 4), (p.PlayerId, false, 2));
                answer = await s.CallAsync(p.SessionTicket, FunctionNames.Salvagente, Args.Level(1));
                break;
            case Claim.Lifebuoy:
                // This helper records the match as voided. The full 75 comes back and no fee is
                // kept, hence exactly 1000.
                await s.RecordLifebuoyAsync(1, caller.PlayerId, p.PlayerId);
                answer = await s.CallAsync(p.SessionTicket, FunctionNames.Salvagente, Args.Level(1));
                break;
            case Claim.LifebuoyTwice:
                await s.RecordLifebuoyAsync(1, caller.PlayerId, p.PlayerId);
                answer = await s.CallAsync(p.SessionTicket, FunctionNames.Salvagente, Args.Level(1));
                // A second request under a new key finds no held bail, so the 75 cannot be paid
                // back twice.
                var twice = await s.CallRawAsync(p.SessionTicket, FunctionNames.Salvagente, Args.Level(1), Guid.NewGuid().ToString());
                Assert.Equal(ErrorCodes.NoHeldBail, (await TestServer.ErrorOf(twice)).Code);
                break;
            case Claim.LifebuoyMidMatch:
                // A client asking alone, in a match it is losing: nothing comes back until the table's record says why.
                var alone = await s.CallRawAsync(p.SessionTicket, FunctionNames.Salvagente, Args.Level(1), key);
                Assert.Equal(HttpStatusCode.ServiceUnavailable, alone.StatusCode);
                Assert.Equal(ErrorCodes.MatchRecordPending, (await TestServer.ErrorOf(alone)).Code);
                Assert.Equal(925, await s.BalanceAsync(p.SessionTicket));
                await s.RecordAsync(1, (caller.PlayerId, true, 4), (p.PlayerId, false, 2));
                // Once the loss is on record the repeated request is answered, but as a loss: 1000
                // - 10 - 2 = 988.
                answer = await s.CallAsync(p.SessionTicket, FunctionNames.Salvagente, Args.Level(1), key);
                break;
            case Claim.LifebuoyNever:
                await s.RecordLifebuoyAsync(1, caller.PlayerId, p.PlayerId);
                var bound = s.App.Services.GetRequiredService<MatchRecords>();
                // The manual clock goes one second past the default bound, so the seats count as
                // unreported without any real waiting. No claim is sent in this case.
                s.Clock.Advance(TimeSpan.FromSeconds(new ServerOptions().Matches.SettleUnreportedAfterSeconds + 1));
                // The caller's voided seat stayed open too (its bail might have been late) and closes without coins.
                Assert.Equal(2, await bound.SettleUnreportedAsync(CancellationToken.None));
                break;
            case Claim.Never:
                // The loss at 4 costs 5 x 4 = 20 plus the fee, 978 in all, and is charged although
                // the client stays silent.
                await s.RecordAsync(1, (caller.PlayerId, true, 8), (p.PlayerId, false, 4));
                var records = s.App.Services.GetRequiredService<MatchRecords>();
                Assert.Equal(0, await records.SettleUnreportedAsync(CancellationToken.None)); // not past the bound yet
                s.Clock.Advance(TimeSpan.FromSeconds(new ServerOptions().Matches.SettleUnreportedAfterSeconds + 1));
                // The caller staked nothing here, so its seat was closed when the record was written.
                Assert.Equal(1, await records.SettleUnreportedAsync(CancellationToken.None));
                // The honest report arrives after the server has settled the match itself. The
                // bail is gone, so it is refused and the loss is not charged again.
                var late = await s.CallRawAsync(p.SessionTicket, FunctionNames.Sconfitta, Args.Result(1, 4), key);
                Assert.Equal(ErrorCodes.NoHeldBail, (await TestServer.ErrorOf(late)).Code);
                break;
        }

        Assert.Equal(expected, await s.BalanceAsync(p.SessionTicket));
        // The ledger sum includes the opening 1000, so it must equal the balance itself and not
        // just the change.
        Assert.Equal(expected, await s.LedgerSumAsync(p.PlayerId));
        // A statistic never written is missing from the answer and counts as 0 here, which is what
        // the lost and voided cases expect.
        Assert.Equal(wins, (await s.StatsAsync(p.SessionTicket)).GetValueOrDefault(StatNames.Vittorie));
        // The answer stays null in Never and LifebuoyNever, where the server settles without a
        // successful client call.
        if (answer is not null)
        {
            Assert.Equal(expected, answer.Balance);
            // A refunded lifebuoy names the bail it gave back; a result names the result applied.
            if (claim is Claim.Lifebuoy or Claim.LifebuoyTwice)
                Assert.Equal(75, (int)answer.FunctionResult!["Gettoni"]!);
            else
                Assert.Equal(wins == 1 ? FunctionNames.Vittoria : FunctionNames.Sconfitta, (string)answer.FunctionResult!["Esito"]!);
        }
        // A voided match no longer counts as started.
        Assert.Equal(claim is Claim.Lifebuoy or Claim.LifebuoyTwice or Claim.LifebuoyNever ? 0 : 1,
            (await s.StatsAsync(p.SessionTicket)).GetValueOrDefault(StatNames.Iniziate));
        await using var db = s.Db();
        // Whatever the path, nothing may stay open: a bail still held or a seat still unsettled
        // could be matched with the player's next game.
        Assert.Equal(0, await db.Bails.CountAsync(b => b.PlayerId == p.PlayerId && b.ReleasedAt == null));
        Assert.Equal(0, await db.MatchSeats.CountAsync(m => m.PlayerId == p.PlayerId && m.SettledAt == null));
    }

    /// <summary>
    /// A claim carries no match id, so an old seat left open could be taken for the current match.
    /// Here the first record is a win and the second a loss, which makes a mix-up visible.
    /// </summary>
    [SkippableFact]
    public async Task A_match_played_without_a_held_bail_does_not_take_the_place_of_the_next_one()
    {
        var p = await S.LoginAsync();
        var caller = await S.LoginAsync();
        // The first match's bail never reached the back end; its record closes the seat without coins.
        await S.RecordAsync(1, (caller.PlayerId, true, 2), (p.PlayerId, true, 1));
        await S.CallAsync(p.SessionTicket, FunctionNames.NuovaCauzione, Args.Level(1));
        await S.RecordAsync(1, (caller.PlayerId, true, 2), (p.PlayerId, false, 1));

        // Had the first seat stayed open, this could have been settled as its win. The loss at 1
        // shows that the second record was used.
        var answer = await S.CallAsync(p.SessionTicket, FunctionNames.Sconfitta, Args.Result(1, 1));

        Assert.Equal(FunctionNames.Sconfitta, (string)answer.FunctionResult!["Esito"]!);
        Assert.Equal(1000 - 5 - 2, await S.BalanceAsync(p.SessionTicket));
        Assert.Equal(1000 - 5 - 2, await S.LedgerSumAsync(p.PlayerId));
    }

    /// <summary>
    /// A voided match is treated differently from a played one: its seat stays open without a bail,
    /// because the bail may still be on its way. The test covers both outcomes, the bail arriving
    /// late and never arriving.
    /// </summary>
    [SkippableFact]
    public async Task A_lifebuoy_agreed_before_the_bail_arrived_still_gives_it_back_and_is_never_taken_for_a_result()
    {
        var p = await S.LoginAsync();
        var other = await S.LoginAsync();
        // The five agreed seconds after the deal: the record is written before this player's bail reaches the back end.
        await S.RecordLifebuoyAsync(1, other.PlayerId, p.PlayerId);
        await S.CallAsync(p.SessionTicket, FunctionNames.NuovaCauzione, Args.Level(1));
        var refund = await S.CallAsync(p.SessionTicket, FunctionNames.Salvagente, Args.Level(1));
        Assert.Equal((75, 1000), ((int)refund.FunctionResult!["Gettoni"]!, refund.Balance));

        // The other player's bail never came: its voided seat stays open, and its next match's result passes it by.
        await S.CallAsync(other.SessionTicket, FunctionNames.NuovaCauzione, Args.Level(1));
        await S.RecordAsync(1, (other.PlayerId, false, 2));
        // This player now has two open seats, one voided and one lost at 2. The result must settle
        // the lost one: 1000 - 10 - 2 = 988.
        var loss = await S.CallAsync(other.SessionTicket, FunctionNames.Sconfitta, Args.Result(1, 2));
        Assert.Equal((FunctionNames.Sconfitta, 1000 - 10 - 2), ((string)loss.FunctionResult!["Esito"]!, loss.Balance));
        Assert.Equal(1000 - 10 - 2, await S.LedgerSumAsync(other.PlayerId));
    }

    [SkippableFact]
    public async Task A_players_history_lists_their_recorded_matches_newest_first_and_only_theirs()
    {
        var p = await S.LoginAsync();
        var other = await S.LoginAsync();
        // Both bails are held before the records are written. Without them the seats would be
        // closed at once and Settled would not be false below.
        await S.CallAsync(p.SessionTicket, FunctionNames.NuovaCauzione, Args.Level(2));
        await S.CallAsync(p.SessionTicket, FunctionNames.NuovaCauzione, Args.Level(1));
        await S.RecordAsync(2, (p.PlayerId, true, 4), (other.PlayerId, false, 1));
        await S.RecordAsync(1, (other.PlayerId, true, 2), (p.PlayerId, false, 2));
        // The player has no seat in this third match, so it must not appear in the list.
        await S.RecordAsync(0, (other.PlayerId, true, 2));

        var history = await S.GetAsync<MatchHistoryResult>("matches", p.SessionTicket);

        // Gettoni is the amount without a sign, and Vinto tells which way it goes: the loss at
        // level 1 shows 5 x 2 = 10. Seat follows the order of the tuples, so the player is in seat
        // 1 of the newer match.
        Assert.Equal([("Medium", 1, false, 2, 10, false), ("Gambling", 0, true, 4, 40, false)],
            history.Matches.Select(m => (m.Modalita, m.Seat, m.Vinto, m.Moltiplicatore, m.Gettoni, m.Settled)));
        Assert.All(history.Matches, m => Assert.Equal(("BriscolaChiamata", 80, "Giocata"), (m.Variante, m.Contratto, m.Fine)));
        // The client library reads it the same way, for the screen that will show it.
        var queue = new Vorlenta.Connect.MainThreadQueue();
        using var client = new Vorlenta.Connect.VorlentaClient(S.BaseAddress, TestServer.Current, queue) { SessionTicket = p.SessionTicket };
        MatchHistoryResult? last = null;
        // The client delivers its answer through the queue, so the test has to pump it until the
        // callback has run. An error throws instead of leaving the wait to run on.
        client.GetMatchHistory(1, r => last = r, e => throw new InvalidOperationException(e.Message));
        await PumpUntil(queue, () => last is not null);
        Assert.Equal(("Medium", false), (Assert.Single(last!.Matches).Modalita, last.Matches[0].Vinto));
        Assert.Equal(HttpStatusCode.Unauthorized, (await S.SendAsync(HttpMethod.Get, "matches", null)).StatusCode);
    }

    [SkippableFact]
    public async Task History_returns_each_deals_commitment_and_reveal_and_they_check()
    {
        var p = await S.LoginAsync();
        // A full deal is built as a table would do it: cards 1 to 40 shuffled, written as a
        // string, and committed to together with random salt.
        var deck = Enumerable.Range(1, 40).ToArray();
        Random.Shared.Shuffle(deck);
        var mazzo = Vorlenta.Game.Cards.DeckString.Format(deck);
        var salt = RandomNumberGenerator.GetBytes(Vorlenta.Game.Cards.DeckCommitment.SaltBytes);
        var impegno = Vorlenta.Game.Cards.DeckCommitment.Compute(salt, mazzo);
        await S.RecordAsync(0, (p.PlayerId, true, 1));
        // The salt is stored as lower-case hex, while the commitment was computed from its raw
        // bytes. This match is written second, so it is listed first.
        await S.RecordDealtAsync(1, (impegno, mazzo, Convert.ToHexStringLower(salt)), (p.PlayerId, true, 2));

        var history = await S.GetAsync<MatchHistoryResult>("matches", p.SessionTicket);

        Assert.Equal(["Medium", "Starter"], history.Matches.Select(m => m.Modalita));
        var dealt = history.Matches[0];
        Assert.Equal((impegno, mazzo), (dealt.Impegno, dealt.Mazzo));
        // The check uses only values returned by the history route, which is all a player has for
        // verifying a deal.
        Assert.True(Vorlenta.Game.Cards.DeckCommitment.Matches(dealt.Impegno, dealt.Sale, dealt.Mazzo));
        // A record written without the deal (a table older than the reveal) lists with empty values.
        Assert.Equal(("", "", ""), (history.Matches[1].Impegno, history.Matches[1].Mazzo, history.Matches[1].Sale));
    }

    /// <summary>A record stored before records kept the deal still lists once the database is migrated.</summary>
    [SkippableFact]
    public async Task A_record_stored_before_the_deal_was_kept_lists_after_the_migration()
    {
        await using var database = await OwnDatabase();
        var s = await OwnServer(db: database);
        LoginResult p;
        try
        {
            p = await s.LoginAsync();
            await using var db = s.Db();
            var migrations = db.Database.GetMigrations().ToList();
            var recordedDeal = migrations.FindIndex(m => m.EndsWith("_RecordedDeal", StringComparison.Ordinal));
            // There must be an earlier migration to go back to. A name that is not found gives -1
            // and fails here too, before it can be used as an index.
            Assert.True(recordedDeal > 0);
            await db.GetService<IMigrator>().MigrateAsync(migrations[recordedDeal - 1]);
            var room = "table-" + Guid.NewGuid().ToString("N");
            var ended = new DateTime(2026, 12, 20, 18, 0, 0, DateTimeKind.Utc);
            // The columns for the commitment, deck and salt are left out because they do not exist
            // at this point of the schema.
            await db.Database.ExecuteSqlAsync($"""
                INSERT INTO "MatchRecords" ("Room", "Epoch", "MatchNumber", "Variante", "Modalita", "Contratto", "Chiamante", "Compagno", "PuntiChiamante", "Fine", "EndedAt")
                VALUES ({room}, 1, 1, 0, 1, 80, 0, 1, 70, 'Giocata', {ended})
                """);
            await db.Database.ExecuteSqlAsync($"""
                INSERT INTO "MatchSeats" ("MatchId", "Seat", "PlayerId", "Ruolo", "Vinto", "Moltiplicatore", "Gettoni", "SettledAt", "SettledBy")
                VALUES ((SELECT "Id" FROM "MatchRecords" WHERE "Room" = {room}), 0, {p.PlayerId}, 0, {true}, 2, 10, {ended}, 'old')
                """);
        }
        finally
        {
            // The first server is closed even if the set-up fails, and before a second one opens
            // the same database.
            await s.DisposeAsync();
        }
        // The schema changed under the pooled connections' prepared statements.
        Npgsql.NpgsqlConnection.ClearAllPools();

        await using var again = await OwnServer(db: database);
        var entry = Assert.Single((await again.GetAsync<MatchHistoryResult>("matches", p.SessionTicket)).Matches);
        Assert.Equal(("Medium", true, 10, true), (entry.Modalita, entry.Vinto, entry.Gettoni, entry.Settled));
        // The old row has no deal, and the migrated columns must read as empty strings, the same
        // as for a new record written without one.
        Assert.Equal(("", "", ""), (entry.Impegno, entry.Mazzo, entry.Sale));
    }
}
