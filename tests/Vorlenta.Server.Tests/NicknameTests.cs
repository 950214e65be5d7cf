/*
 * Checks that a nickname belongs to one account at a time, compared by a normalized key and not by
 * its spelling. The server tests rename accounts over HTTP and read the name back by logging in
 * again; one restarts the server on the same database to see keys given to accounts that had none.
 * The last class tests the key function alone, without a server.
 */
using System.Net;
using Microsoft.EntityFrameworkCore;
using Vorlenta.Protocol;
using Vorlenta.Server.Data;
using Vorlenta.Server.Services;

namespace Vorlenta.Server.Tests;

public abstract partial class ApiTests<TFixture>
{
    /// <summary>
    /// Returns the raw response without checking it, so callers can assert refusals as well as
    /// successes.
    /// </summary>
    private async Task<HttpResponseMessage> Rename(TestServer s, LoginResult who, string name) =>
        await s.SendAsync(HttpMethod.Post, "profile/display-name", who.SessionTicket, new UpdateDisplayNameRequest(name));

    [SkippableFact]
    public async Task A_nickname_another_account_holds_is_refused_whatever_its_case_and_accents()
    {
        // A random suffix keeps the names apart from those of other tests on the shared server. It
        // is hexadecimal, so its letters can change case as well.
        var suffix = Guid.NewGuid().ToString("N")[..4];
        var first = await S.LoginAsync();
        Assert.Equal(HttpStatusCode.OK, (await Rename(S, first, "Àlfa" + suffix)).StatusCode);

        var second = await S.LoginAsync();
        var upper = suffix.ToUpperInvariant();
        // Each spelling reduces to the key of the name already held, through case, accents or
        // outer blanks, so each must be refused.
        foreach (var spelling in new[] { "Àlfa" + upper, "alfa" + suffix, "ALFA" + upper, "Alfa" + suffix, "Álfâ" + upper, "  alfa" + suffix + " ", "AlFa" + upper })
        {
            var refused = await Rename(S, second, spelling);
            Assert.Equal(HttpStatusCode.Conflict, refused.StatusCode);
            var error = await TestServer.ErrorOf(refused);
            Assert.Equal((ErrorCodes.DisplayNameTaken, Nicknames.MessaggioInUso), (error.Code, error.Message));
        }
        // The refused account keeps no name; another one is free, and the holder may spell its own differently.
        Assert.Null((await S.LoginAsync(second.InfoResultPayload!.AccountInfo!.CustomId)).InfoResultPayload!.PlayerProfile!.DisplayName);
        Assert.Equal(HttpStatusCode.OK, (await Rename(S, second, "Alfa2" + suffix)).StatusCode);
        // The new spelling has the same key as the holder's current name. It is allowed because
        // the only account holding that key is the one asking.
        Assert.Equal(HttpStatusCode.OK, (await Rename(S, first, "ALFA" + suffix)).StatusCode);
        Assert.Equal("ALFA" + suffix, (await S.LoginAsync(first.InfoResultPayload!.AccountInfo!.CustomId)).InfoResultPayload!.PlayerProfile!.DisplayName);
    }

    [SkippableFact]
    public async Task Two_people_asking_for_one_nickname_at_once_get_it_once()
    {
        var name = "Gara" + Guid.NewGuid().ToString("N")[..6];
        var players = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => S.LoginAsync()));
        // Six renames run at once, in two spellings with one key. A plain check before writing
        // could let two through, so exactly one success shows that the rule holds at the write,
        // and the five losers must get a 409 and not a server error.
        var answers = await Task.WhenAll(players.Select((p, i) => Rename(S, p, i % 2 == 0 ? name : name.ToUpperInvariant())));
        Assert.Equal(1, answers.Count(a => a.StatusCode == HttpStatusCode.OK));
        Assert.Equal(5, answers.Count(a => a.StatusCode == HttpStatusCode.Conflict));
    }

    [SkippableFact]
    public async Task A_person_cannot_take_the_computer_players_mark()
    {
        var person = await S.LoginAsync();
        // The mark is recognized in either case and with extra blanks around it. The refusal is
        // 400, not 409, because the name is invalid whoever asks for it.
        foreach (var name in new[] { "Mario (CPU)", "Mario (cpu)", "Mario  (CPU) " })
        {
            var refused = await Rename(S, person, name);
            Assert.Equal(HttpStatusCode.BadRequest, refused.StatusCode);
            Assert.Equal(Nicknames.MessaggioMarcaComputer, (await TestServer.ErrorOf(refused)).Message);
        }
        // The letters CPU alone are allowed; at the start and without parentheses they are not the
        // mark.
        Assert.Equal(HttpStatusCode.OK, (await Rename(S, person, "CPU " + Guid.NewGuid().ToString("N")[..6])).StatusCode);
    }

    [SkippableFact]
    public async Task Accounts_that_shared_a_nickname_before_it_was_unique_keep_it_and_the_oldest_holds_it()
    {
        await using var db = await OwnDatabase();
        // A fixed clock makes the ages exact: the older account is set two days back and the newer
        // one day.
        var clock = new ManualClock(new DateTimeOffset(2026, 12, 23, 10, 0, 0, TimeSpan.Zero));
        var s = await OwnServer(db: db, clock: clock);
        var (older, newer, other) = (await s.LoginAsync(), await s.LoginAsync(), await s.LoginAsync());
        // As the accounts stood before names were unique: the same name twice, in two spellings, and keyed by nothing.
        await using (var write = s.Db())
        {
            foreach (var (login, name, age) in new[] { (newer, "alfa", 1), (older, "Alfa", 2), (other, "Beta", 0) })
                await write.Players.Where(p => p.Id == login.PlayerId).ExecuteUpdateAsync(u => u
                    .SetProperty(p => p.DisplayName, name).SetProperty(p => p.NickKey, (string?)null)
                    .SetProperty(p => p.CreatedAt, clock.GetUtcNow().UtcDateTime.AddDays(-age)));
        }
        // The restart is the step under test: the keys were cleared above, and only the second
        // server's start can have filled them in.
        await s.DisposeAsync();
        s = await OwnServer(db: db, clock: clock);
        try
        {
            await using (var read = s.Db())
            {
                var keys = await read.Players.Where(p => p.Id == older.PlayerId || p.Id == newer.PlayerId || p.Id == other.PlayerId)
                    .ToDictionaryAsync(p => p.Id, p => (p.DisplayName, p.NickKey));
                // The earliest CreatedAt gets the plain key. The later account keeps its visible
                // name, but its key gets # and its id added, so both rows fit under one unique
                // rule.
                Assert.Equal(("Alfa", "alfa"), keys[older.PlayerId]);
                Assert.Equal(("alfa", "alfa#" + newer.PlayerId), keys[newer.PlayerId]);
                Assert.Equal(("Beta", "beta"), keys[other.PlayerId]);
            }
            // Both sign in and show their name as before; nobody else can take it, not even the later holder in a new spelling.
            foreach (var (login, name) in new[] { (older, "Alfa"), (newer, "alfa") })
                Assert.Equal(name, (await s.LoginAsync(login.InfoResultPayload!.AccountInfo!.CustomId)).InfoResultPayload!.PlayerProfile!.DisplayName);
            Assert.Equal(HttpStatusCode.Conflict, (await Rename(s, await s.LoginAsync(), "ALFA")).StatusCode);
            // The later holder asks for a spelling whose key is plain alfa, which the older
            // account holds, so it is refused although it already shows that name.
            Assert.Equal(HttpStatusCode.Conflict, (await Rename(s, newer, "ÁLFA")).StatusCode);
        }
        finally
        {
            await s.DisposeAsync();
        }
    }
}

public sealed class NicknameKeyTests
{
    /// <summary>
    /// Removing accents is not enough for these: Æ, Ø, ß and Þ have no accent to strip and need
    /// replacements of their own (ae, o, ss, th). The superscript 1 becomes a plain digit, a
    /// no-break space counts as a blank, and runs of blanks shrink to one.
    /// </summary>
    [Theory]
    [InlineData("Àlfa", "alfa")]
    [InlineData("  Nicolò   è qui ", "nicolo e qui")]
    [InlineData("ÆSØP", "aesop")]
    [InlineData("Straße", "strasse")]
    [InlineData("Çaño¹", "cano1")]
    [InlineData("Ýves\u00A0Þor", "yves thor")]
    public void Names_compare_without_case_accents_or_extra_blanks(string name, string key) =>
        Assert.Equal(key, Nicknames.Key(name));
}
