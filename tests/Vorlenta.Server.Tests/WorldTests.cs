/*
 * Exercises, over HTTP and on a real database, what happens to accounts beyond a single match:
 * moving from the older title, the weekly reset, leaderboards, purchases and content downloads.
 * The class is generic over the fixture, so the same tests can serve either back end. Tests that
 * need other settings, a clock they can move or rankings to themselves start a server through
 * OwnServer, while the migration and purchase tests work on fresh accounts. Where the API offers
 * no shortcut, a test seeds rows directly or calls a server service, then checks the outcome
 * through the API.
 */
using Microsoft.Extensions.DependencyInjection;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Microsoft.EntityFrameworkCore;
using Vorlenta.Protocol;
using Vorlenta.Server.Data;
using Vorlenta.Server.Services;

namespace Vorlenta.Server.Tests;

public abstract partial class ApiTests<TFixture>
{
    /// <summary>
    /// Each round places a bail and then reports the win, in that order, at level 0 with multiplier
    /// 1. A round nets 2 coins and adds one started match and one win, so three rounds take a new
    /// account from 1000 to 1006.
    /// </summary>
    private static async Task PlayWins(TestServer s, string ticket, int wins, string title = TestServer.Current)
    {
        for (var i = 0; i < wins; i++)
        {
            await s.CallAsync(ticket, FunctionNames.NuovaCauzione, Args.Level(0), title: title);
            await s.CallAsync(ticket, FunctionNames.Vittoria, Args.Result(0, 1), title: title);
        }
    }

    /// <summary>
    /// The client sends its own figures with the migration call, but the server must copy what it
    /// holds for the older account. The test covers a successful move, a repeat, a device with no
    /// older account and an account that has already played.
    /// </summary>
    [SkippableFact]
    public async Task Migration_copies_the_older_titles_coins_and_statistics_once_whatever_the_client_sends()
    {
        // The same device id signs in to both titles; it is what links the new account to the
        // older one.
        var device = "old-device-" + Guid.NewGuid().ToString("N");
        var old = await S.LoginAsync(device, TestServer.Older);
        await S.SendAsync(HttpMethod.Post, "profile/display-name", old.SessionTicket, new UpdateDisplayNameRequest("Vecchio"), TestServer.Older);
        await PlayWins(S, old.SessionTicket, 3, TestServer.Older);                                                   // 1000 + 3 x 2
        await S.CallAsync(old.SessionTicket, FunctionNames.NuovaCauzione, Args.Level(1), title: TestServer.Older);  // - 75, bail left held
        // Taken after the open bail, so the copy is compared with the older account's final state:
        // 1006 - 75 = 931 coins.
        var oldStats = await S.StatsAsync(old.SessionTicket, TestServer.Older);
        Assert.Equal(931, await S.BalanceAsync(old.SessionTicket, TestServer.Older));

        var fresh = await S.LoginAsync(device);
        Assert.True(fresh.NewlyCreated);
        Assert.NotEqual(old.PlayerId, fresh.PlayerId);
        // None of these values matches the older account, so if one were believed an assertion
        // below would fail.
        var lies = new JsonObject { ["Gettoni"] = 999_999, ["Vittorie"] = 500, ["VittorieSettimana"] = 0, ["Iniziate"] = 500, ["MO"] = 9, ["MA"] = 9, ["MB"] = 9 };
        var migrated = await S.CallAsync(fresh.SessionTicket, FunctionNames.AggiornaVecchiDati, lies);
        Assert.True((bool)migrated.FunctionResult!["Migrato"]!);

        Assert.Equal(931, await S.BalanceAsync(fresh.SessionTicket));
        // The ledger must add up to 931 as well, so the change from the new account's starting
        // coins has to be booked as a movement and not just written over the balance.
        Assert.Equal(931, await S.LedgerSumAsync(fresh.PlayerId));
        var stats = await S.StatsAsync(fresh.SessionTicket);
        Assert.Equal(oldStats[StatNames.Vittorie], stats[StatNames.Vittorie]);
        // Three finished matches plus the one whose bail is still held; the client claimed 500.
        Assert.Equal(4, stats[StatNames.Iniziate]);
        // The older account had no medals, so the 9 in the client's figures must not appear.
        Assert.Equal(0, stats[StatNames.MedaglieOro]);
        // The first login's payload predates the migration, so a new login is needed to see the
        // copied display name.
        var relogin = await S.LoginAsync(device);
        Assert.Equal("Vecchio", relogin.InfoResultPayload!.PlayerProfile!.DisplayName);

        // Once: a second call changes nothing, even with another key.
        var second = await S.CallRawAsync(fresh.SessionTicket, FunctionNames.AggiornaVecchiDati, lies, Guid.NewGuid().ToString());
        // The new key makes this a true second attempt and not a replay of the first answer, so
        // the refusal comes from the account's state.
        Assert.Equal(ErrorCodes.NotEligible, (await TestServer.ErrorOf(second)).Code);
        Assert.Equal(931, await S.BalanceAsync(fresh.SessionTicket));

        // A device with no older account keeps its new account as it is.
        var newcomer = await S.LoginAsync();
        var none = await S.CallAsync(newcomer.SessionTicket, FunctionNames.AggiornaVecchiDati, lies);
        // Having nothing to migrate is a successful call that answers false, not an error.
        Assert.False((bool)none.FunctionResult!["Migrato"]!);
        Assert.Equal(1000, await S.BalanceAsync(newcomer.SessionTicket));

        // An account that has already played is not new any more.
        var device2 = "old-device-" + Guid.NewGuid().ToString("N");
        // The older account exists here, so the refusal below can be due only to the match played
        // on the new one.
        await S.LoginAsync(device2, TestServer.Older);
        var played = await S.LoginAsync(device2);
        await PlayWins(S, played.SessionTicket, 1);
        var late = await S.CallRawAsync(played.SessionTicket, FunctionNames.AggiornaVecchiDati, lies, Guid.NewGuid().ToString());
        Assert.Equal(ErrorCodes.NotEligible, (await TestServer.ErrorOf(late)).Code);
    }

    /// <summary>
    /// A known title that is closed to new accounts answers 403, while an unknown title answers
    /// 404.
    /// </summary>
    [SkippableFact]
    public async Task The_older_title_takes_no_new_accounts_unless_configured()
    {
        // Overrides the test host's default, which lets the older title create accounts.
        await using var s = await OwnServer(new() { ["Vorlenta:Titles:OlderAllowsNewAccounts"] = "false" });
        var response = await s.Http.PostAsJsonAsync($"api/{TestServer.Older}/login", new LoginRequest("x-" + Guid.NewGuid(), true), Wire.Json);
        Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
        var unknown = await s.Http.PostAsJsonAsync("api/NOPE/login", new LoginRequest("x", true), Wire.Json);
        Assert.Equal(HttpStatusCode.NotFound, unknown.StatusCode);
    }

    /// <summary>
    /// The server's own weekly job is off in tests, so the test calls RunIfDueAsync itself and
    /// moves the clock between calls. It returns true when it closed a week and false when nothing
    /// was due.
    /// </summary>
    [SkippableFact]
    public async Task Weekly_reset_gives_medals_to_the_top_three_keeps_the_podium_and_starts_a_fresh_week_once()
    {
        // Wednesday 23 December 2026; weeks start on Monday.
        var clock = new ManualClock(new DateTimeOffset(2026, 12, 23, 10, 0, 0, TimeSpan.Zero));
        // Held apart from the server so that a second one can open the same data later. The
        // servers are disposed by hand, because the variable is reassigned halfway through.
        await using var db = await OwnDatabase();
        var s = await OwnServer(db: db, clock: clock);
        var reset = s.App.Services.GetRequiredService<WeeklyReset>();
        Assert.False(await reset.RunIfDueAsync(TestServer.Current, default)); // first sight of the week: nothing to close

        var players = new List<LoginResult>();
        // The order is mixed on purpose, so that ranking cannot match sign-in order: index 1 wins
        // 5, index 3 wins 4 and index 0 wins 2. Index 2, with 1 win, just misses the podium.
        foreach (var wins in new[] { 2, 5, 1, 4, 0 })
        {
            var p = await s.LoginAsync();
            await PlayWins(s, p.SessionTicket, wins);
            players.Add(p);
        }
        Assert.False(await reset.RunIfDueAsync(TestServer.Current, default)); // same week

        // Thirty seconds into the new week, so a boundary that is late by more than that would
        // fail the next assertion.
        clock.Set(new DateTimeOffset(2026, 12, 28, 0, 0, 30, TimeSpan.Zero)); // Monday
        Assert.True(await reset.RunIfDueAsync(TestServer.Current, default));
        // The same moment again: the week is already closed, so medals cannot be given twice.
        Assert.False(await reset.RunIfDueAsync(TestServer.Current, default));
        // The clock has jumped more than four days, so everyone signs in again and the calls below
        // use tickets issued after the jump. The custom ids are the same, so the player ids are
        // too.
        for (var i = 0; i < players.Count; i++)
            players[i] = await s.LoginAsync(players[i].InfoResultPayload!.AccountInfo!.CustomId);

        var podium = (await s.GetAsync<LeaderboardResult>("leaderboards/SettimanaPrecedente?start=0&max=3", players[0].SessionTicket)).Leaderboard;
        Assert.Equal([players[1].PlayerId, players[3].PlayerId, players[0].PlayerId], podium.Select(e => e.PlayerId));
        Assert.Equal([5, 4, 2], podium.Select(e => e.StatValue));
        // The weekly board starts empty, while the lifetime board below keeps its total of 2 + 5 +
        // 1 + 4 + 0 = 12.
        Assert.Empty((await s.GetAsync<LeaderboardResult>("leaderboards/VittorieSettimana?max=10", players[0].SessionTicket)).Leaderboard);
        Assert.Equal(12, (await s.GetAsync<LeaderboardResult>("leaderboards/Vittorie?max=10", players[0].SessionTicket)).Leaderboard.Sum(e => e.StatValue));

        var medals = new[] { StatNames.MedaglieOro, StatNames.MedaglieArgento, StatNames.MedaglieBronzo };
        // Maps a player's index to the medal expected. Indexes 2 and 4 are missing, so the lookup
        // gives null, matches no medal name and expects 0 of each kind.
        var won = new Dictionary<int, string> { [1] = StatNames.MedaglieOro, [3] = StatNames.MedaglieArgento, [0] = StatNames.MedaglieBronzo };
        for (var i = 0; i < players.Count; i++)
        {
            var stats = await s.StatsAsync(players[i].SessionTicket);
            foreach (var medal in medals)
                Assert.Equal(won.GetValueOrDefault(i) == medal ? 1 : 0, stats.GetValueOrDefault(medal));
        }

        // A restart in the same week does not reset again; the next week does, from the new week's wins.
        await s.DisposeAsync();
        // Same database and clock, new process state: the fact that this week was already closed
        // must come from stored data, not from memory.
        s = await OwnServer(db: db, clock: clock);
        reset = s.App.Services.GetRequiredService<WeeklyReset>();
        Assert.False(await reset.RunIfDueAsync(TestServer.Current, default));
        // Index 4 had no wins in the first week, so a podium place can come only from the win
        // added now.
        var again = await s.LoginAsync(players[4].InfoResultPayload!.AccountInfo!.CustomId);
        await PlayWins(s, again.SessionTicket, 1);
        // From just after one Monday midnight to just after the next, which also crosses into a
        // new year.
        clock.Advance(TimeSpan.FromDays(7));
        Assert.True(await reset.RunIfDueAsync(TestServer.Current, default));
        again = await s.LoginAsync(players[4].InfoResultPayload!.AccountInfo!.CustomId);
        var next = (await s.GetAsync<LeaderboardResult>("leaderboards/SettimanaPrecedente?max=3", again.SessionTicket)).Leaderboard;
        // A single entry shows that the earlier week's winners were not carried over.
        Assert.Equal(players[4].PlayerId, Assert.Single(next).PlayerId);
        Assert.Equal(1, (await s.StatsAsync(again.SessionTicket))[StatNames.MedaglieOro]);
        // The server must stop before the database is disposed, which happens when the method
        // ends.
        await s.DisposeAsync();
    }

    [SkippableFact]
    public async Task Leaderboards_give_the_top_from_a_position_and_the_players_neighbourhood_with_profiles()
    {
        // Needs a server of its own: players from other tests would shift the positions checked
        // below.
        await using var s = await OwnServer();
        var me = await s.LoginAsync();
        // 30 ranked players in tied pairs: 300, 300, 290, 290, ... 160, 160; "me" is the 25th (tied with the 26th,
        // and ahead of it: ties go by player id, and hex ids sort before "P...").
        await using (var db = s.Db())
        {
            var now = s.Clock.GetUtcNow().UtcDateTime;
            for (var i = 0; i < 30; i++)
            {
                // Zero padding to 15 digits makes the ids sort as text in the same order as their
                // numbers, which the tie-break relies on.
                var id = i == 24 ? me.PlayerId : $"P{i:D15}";
                // The signed-in player already has a row from the login, so just the statistic is
                // added for index 24.
                if (i != 24)
                    db.Players.Add(new Player { Id = id, TitleId = TestServer.Current, CustomId = "c" + i, CreatedAt = now, DisplayName = "Giocatore" + i, AvatarUrl = "A-Avatar" + i % 4 });
                // Integer division pairs the players: indexes 24 and 25 both give 12, so both
                // score 300 - 120 = 180.
                db.Statistics.Add(new Statistic { PlayerId = id, Name = StatNames.Vittorie, TitleId = TestServer.Current, Value = 300 - i / 2 * 10, UpdatedAt = now });
            }
            await db.SaveChangesAsync();
        }
        // The rows above went straight into the database, past the server's own calls, so the
        // counts are rebuilt before the leaderboards are read.
        await s.App.Services.GetRequiredService<Leaderboards>().RebuildCountsAsync(TestServer.Current, default);
        var top = (await s.GetAsync<LeaderboardResult>("leaderboards/Vittorie?start=0&max=10", me.SessionTicket)).Leaderboard;
        Assert.Equal(Enumerable.Range(0, 10), top.Select(e => e.Position));
        Assert.Equal(Enumerable.Range(0, 10).Select(i => 300 - i / 2 * 10), top.Select(e => e.StatValue));
        Assert.Equal(Enumerable.Range(0, 10).Select(i => $"P{i:D15}"), top.Select(e => e.PlayerId));
        Assert.Equal(("Giocatore0", "A-Avatar0"), (top[0].DisplayName, top[0].AvatarUrl));

        // Positions count from 0, so start=10 with max=5 gives 10 to 14.
        var page = (await s.GetAsync<LeaderboardResult>("leaderboards/Vittorie?start=10&max=5", me.SessionTicket)).Leaderboard;
        Assert.Equal(Enumerable.Range(10, 5), page.Select(e => e.Position));

        // The window is centred on the player: position 24 with five entries gives 22 to 26, with
        // the player in the middle at index 2.
        var around = (await s.GetAsync<LeaderboardResult>("leaderboards/Vittorie/around?max=5", me.SessionTicket)).Leaderboard;
        Assert.Equal(Enumerable.Range(22, 5), around.Select(e => e.Position));
        Assert.Equal(me.PlayerId, around[2].PlayerId);
        Assert.Equal(["P000000000000022", "P000000000000023", me.PlayerId, "P000000000000025", "P000000000000026"], around.Select(e => e.PlayerId));
        var whole = (await s.GetAsync<LeaderboardResult>("leaderboards/Vittorie?start=0&max=30", me.SessionTicket)).Leaderboard;
        // Both routes must return the same entries for the same positions, not just the same
        // order.
        Assert.Equal(whole.Skip(22).Take(5), around);

        // Near the end the window fills from above.
        var last = (await s.GetAsync<LeaderboardResult>("leaderboards/Vittorie/around?max=5&playerId=P000000000000029", me.SessionTicket)).Leaderboard;
        // Centred on position 29 the window would run from 27 to 31, past the last player, so it
        // shifts up to 25 to 29 and still holds five.
        Assert.Equal(Enumerable.Range(25, 5), last.Select(e => e.Position));
        Assert.Equal(whole.Skip(25), last);

        var ofOther = (await s.GetAsync<LeaderboardResult>("leaderboards/Vittorie/around?max=5&playerId=P000000000000000", me.SessionTicket)).Leaderboard;
        // At the top the window shifts the other way: centred on 0 it would begin at -2, so it
        // runs from 0 to 4.
        Assert.Equal(Enumerable.Range(0, 5), ofOther.Select(e => e.Position));

        // Coins are not offered as a leaderboard, so the name is not found; a page size of 1000 is
        // refused instead of being cut down.
        Assert.Equal(HttpStatusCode.NotFound, (await s.SendAsync(HttpMethod.Get, "leaderboards/Gettoni", me.SessionTicket)).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await s.SendAsync(HttpMethod.Get, "leaderboards/Vittorie?max=1000", me.SessionTicket)).StatusCode);
    }

    /// <summary>
    /// Coins arrive in three steps: the store issues a signed receipt, the server validates it for
    /// one account, and Acquisto then credits it. Skipping validation, altering the receipt or
    /// repeating the credit must leave the balance alone.
    /// </summary>
    [SkippableFact]
    public async Task A_purchase_credits_the_products_coins_once_to_the_account_that_validated_it()
    {
        var p = await S.LoginAsync();
        var catalog = (await S.GetAsync<CatalogResult>("catalog", p.SessionTicket)).Catalog;
        var pack = catalog.Single(c => c.ItemId == "gettoni_1500");
        Assert.Equal(199, pack.VirtualCurrencyPrices[Wire.RealMoneyPrice]);
        Assert.Equal(1500, pack.VirtualCurrencyPrices[Wire.VirtualCurrency]);

        // Works on servers with the sandbox store switched on, as the shared fixture does.
        async Task<StoreReceipt> Buy(string ticket, string item)
        {
            var r = await S.SendAsync(HttpMethod.Post, "sandbox-store/purchase", ticket, new SandboxPurchaseRequest(item));
            await TestServer.EnsureOk(r);
            return (await r.Content.ReadFromJsonAsync<StoreReceipt>(Wire.Json))!;
        }
        // Returns the raw response because several calls below expect a refusal. The optional
        // signature stands in for the receipt's own.
        Task<HttpResponseMessage> Validate(string ticket, StoreReceipt receipt, int price, string? signature = null) =>
            S.SendAsync(HttpMethod.Post, "receipts/validate", ticket,
                new ValidateReceiptRequest(receipt.Store, "EUR", price, receipt.ReceiptJson, signature ?? receipt.Signature));

        // Without a validated receipt there is nothing to credit.
        var none = await S.CallRawAsync(p.SessionTicket, FunctionNames.Acquisto, new JsonObject { ["Gettoni"] = 1500 }, Guid.NewGuid().ToString());
        Assert.Equal(ErrorCodes.NoValidatedReceipt, (await TestServer.ErrorOf(none)).Code);

        var receipt = await Buy(p.SessionTicket, pack.ItemId);
        Assert.Equal(HttpStatusCode.BadRequest, (await Validate(p.SessionTicket, receipt, 199, signature: new string('0', 64))).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await Validate(p.SessionTicket, receipt, 99)).StatusCode);
        // Names a larger pack but keeps the signature made for the smaller one, so the two no
        // longer belong together.
        var forged = receipt.ReceiptJson.Replace("gettoni_1500", "gettoni_15000");
        Assert.Equal(HttpStatusCode.BadRequest, (await Validate(p.SessionTicket, receipt with { ReceiptJson = forged }, 999)).StatusCode);
        // Succeeds after three refusals, so a failed attempt does not use the receipt up.
        Assert.Equal(HttpStatusCode.OK, (await Validate(p.SessionTicket, receipt, 199)).StatusCode);

        // Another account cannot use the same receipt.
        var thief = await S.LoginAsync();
        Assert.Equal(HttpStatusCode.Conflict, (await Validate(thief.SessionTicket, receipt, 199)).StatusCode);

        // The product decides the amount, not the argument; and only once.
        var credit = await S.CallAsync(p.SessionTicket, FunctionNames.Acquisto, new JsonObject { ["Gettoni"] = 1_000_000 });
        // 1000 starting coins plus the pack's 1500; the million in the argument has no effect.
        Assert.Equal(2500, credit.Balance);
        var twice = await S.CallRawAsync(p.SessionTicket, FunctionNames.Acquisto, new JsonObject { ["Gettoni"] = 1500 }, Guid.NewGuid().ToString());
        Assert.Equal(ErrorCodes.NoValidatedReceipt, (await TestServer.ErrorOf(twice)).Code);
        var revalidated = await (await Validate(p.SessionTicket, receipt, 199)).Content.ReadFromJsonAsync<ValidateReceiptResult>(Wire.Json);
        // Validating again is accepted for the same account but reports that the credit was
        // already given, so a client that repeats the step can tell.
        Assert.True(revalidated!.AlreadyCredited);
        Assert.Equal(2500, await S.BalanceAsync(p.SessionTicket));
        Assert.Equal(1000, await S.BalanceAsync(thief.SessionTicket));
    }

    /// <summary>
    /// Uses its own server because it writes into the content folder and moves the clock past an
    /// address's lifetime.
    /// </summary>
    [SkippableFact]
    public async Task Content_is_downloaded_through_a_temporary_signed_address_and_never_from_outside_its_folder()
    {
        await using var s = await OwnServer();
        var p = await s.LoginAsync();
        // The folder must already exist by now, since writing a file does not create it. A few
        // bytes are enough, as the test just compares them with the download.
        await File.WriteAllBytesAsync(Path.Combine(s.Database.DataFolder, "content", "Siciliane.png"), [0x89, (byte)'P', (byte)'N', (byte)'G']);

        // Asking for an address needs a session ticket; the address returned is then used without
        // one.
        async Task<string> Address(string key)
        {
            var r = await s.SendAsync(HttpMethod.Post, "content/download-url", p.SessionTicket, new ContentDownloadUrlRequest(key));
            await TestServer.EnsureOk(r);
            return (await r.Content.ReadFromJsonAsync<ContentDownloadUrlResult>(Wire.Json))!.Url;
        }

        var words = await Address("ParoleVietate-1.txt");
        // A bare client with no base address or session header shows that the address is absolute
        // and enough by itself.
        var text = await new HttpClient().GetStringAsync(words);
        Assert.Contains("SCEMO", text.Split(';'));

        var png = await s.Http.GetByteArrayAsync(await Address("Siciliane.png"));
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png);

        // Changes the file name but keeps the expiry and signature. The other file exists, so the
        // 403 shows that the signature covers the name.
        var tampered = words.Replace("ParoleVietate-1.txt", "Siciliane.png");
        Assert.Equal(HttpStatusCode.Forbidden, (await s.Http.GetAsync(tampered)).StatusCode);
        // Tries a parent path, a bare parent, a hidden name, a subfolder and a missing file;
        // either a bad request or a not found will do.
        foreach (var key in new[] { "../appsettings.json", "..", ".hidden", "a/b.png", "Mancante.png" })
        {
            var r = await s.SendAsync(HttpMethod.Post, "content/download-url", p.SessionTicket, new ContentDownloadUrlRequest(key));
            Assert.Contains(r.StatusCode, new[] { HttpStatusCode.BadRequest, HttpStatusCode.NotFound });
        }
        // The encoded slash keeps the client from resolving the ".." itself, so the path reaches
        // the server as written.
        Assert.NotEqual(HttpStatusCode.OK, (await s.Http.GetAsync("content/..%2Fkeys.json?expires=9999999999&sig=00")).StatusCode);

        // The same address worked earlier in this test, so its refusal after 16 minutes comes from
        // its expiry.
        s.Clock.Advance(TimeSpan.FromMinutes(16));
        Assert.Equal(HttpStatusCode.Forbidden, (await s.Http.GetAsync(words)).StatusCode);

        // The terms and the privacy notice are read before signing in: no signed address, nothing else that way.
        Assert.Contains("TERMINI DI SERVIZIO", await s.Http.GetStringAsync("content/Termini.txt"));
        Assert.Contains("INFORMATIVA PRIVACY", await s.Http.GetStringAsync("content/Privacy.txt"));
        // This file exists and could be downloaded with a signed address, so the 403 is due to the
        // missing signature.
        Assert.Equal(HttpStatusCode.Forbidden, (await s.Http.GetAsync("content/ParoleVietate-1.txt")).StatusCode);
    }
}
