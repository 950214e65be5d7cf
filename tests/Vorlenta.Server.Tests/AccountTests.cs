/*
 * Exercises the account side of the HTTP API end to end: login and session tickets, bans,
 * lockouts, nicknames, user and title data, friends and player events. The tests belong to the
 * abstract ApiTests class, so they run through the classes that derive from it. Two of them drive
 * VorlentaClient and pump its queue until a callback arrives; the others send requests through the
 * server helper and check the status, the error code and what a later read returns. Tests on the
 * shared server S log in with accounts of their own, while those that move the clock or lower the
 * login limits start a separate server with OwnServer.
 */
using System.Net;
using System.Net.Http.Json;
using Microsoft.Extensions.DependencyInjection;
using Vorlenta.Connect;
using Vorlenta.Protocol;

namespace Vorlenta.Server.Tests;

public abstract partial class ApiTests<TFixture>
{
    /// <summary>Pumps the queue until <paramref name="done"/> holds, as a game loop would.</summary>
    private static async Task PumpUntil(MainThreadQueue queue, Func<bool> done)
    {
        // The deadline is in real time, not on the test server's clock, so a callback that never
        // comes fails the test after about 20 seconds instead of hanging it.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("No callback arrived.");
            queue.Pump();
            // Yields between pumps so that the pending request can make progress and the loop does
            // not keep a core busy.
            await Task.Delay(5);
        }
    }

    [SkippableFact]
    public async Task Login_through_the_client_creates_an_account_with_the_combined_information()
    {
        var queue = new MainThreadQueue();
        using var client = new VorlentaClient(S.BaseAddress, TestServer.Current, queue);
        // The id is random because NewlyCreated is asserted below: a fixed one could already have
        // an account on the shared server.
        var device = "device-" + Guid.NewGuid().ToString("N");
        LoginResult? first = null;
        // The call itself returns no result. The callback stores it in the captured variable,
        // which is the condition PumpUntil polls.
        client.LoginWithCustomId(device, true, InfoRequest.Everything, r => first = r, e => throw new Exception(e.Message));
        await PumpUntil(queue, () => first is not null);

        Assert.True(first!.NewlyCreated);
        var info = first.InfoResultPayload!;
        // A new account must start with 1000 coins, no display name and the DataPremio key already
        // in its user data.
        Assert.Equal(1000, info.UserVirtualCurrency![Wire.VirtualCurrency]);
        Assert.Equal(device, info.AccountInfo!.CustomId);
        Assert.Null(info.PlayerProfile!.DisplayName);
        Assert.True(info.UserData!.ContainsKey("DataPremio"));
        Assert.Equal("ParoleVietate-1", info.TitleData!["BadWordsFileName"]);
        // Split also counts empty pieces, so twelve means exactly eleven semicolons; a trailing
        // one would make it thirteen.
        Assert.Equal(12, info.TitleData["Dizionario"].Split(';').Length);
        // The version entries must be plain whole numbers: a dotted value such as "1.2" would not
        // parse and would fail here.
        foreach (var key in new[] { "VersioneAndroid", "VersioneIOS", "VersioneWindow" })
            Assert.True(int.TryParse(info.TitleData[key], out _));

        // The same device logs in to the same account; a device without one cannot log in without the create flag.
        LoginResult? second = null;
        // The create flag is still true, so NewlyCreated being false shows that the flag only
        // matters when the id has no account yet.
        client.LoginWithCustomId(device, true, null, r => second = r, e => throw new Exception(e.Message));
        await PumpUntil(queue, () => second is not null);
        Assert.False(second!.NewlyCreated);
        Assert.Equal(first.PlayerId, second.PlayerId);

        ApiError? error = null;
        // The success callback does nothing, so a login that wrongly succeeded would show up as
        // the time-out in PumpUntil.
        client.LoginWithCustomId("never-seen-" + Guid.NewGuid(), false, null, _ => { }, e => error = e);
        await PumpUntil(queue, () => error is not null);
        Assert.Equal(ErrorCodes.AccountNotFound, error!.Code);
    }

    [SkippableFact]
    public async Task Client_reports_an_unreachable_server_as_an_error_callback()
    {
        var queue = new MainThreadQueue();
        // Relies on nothing listening on this loopback port, so the connection itself fails and no
        // HTTP response exists.
        using var client = new VorlentaClient(new Uri("http://127.0.0.1:9/"), TestServer.Current, queue);
        ApiError? error = null;
        client.GetTime(_ => { }, e => error = e);
        await PumpUntil(queue, () => error is not null);
        // With no response there is no HTTP status to report; the client gives 0, which sets this
        // case apart from a refusal by the server.
        Assert.Equal(0, error!.Status);
    }

    [SkippableFact]
    public async Task Every_call_needs_a_valid_ticket_that_expires_and_can_be_revoked()
    {
        // Needs its own server because the clock is moved past the ticket lifetime below, which
        // would also expire tickets that other tests hold.
        await using var s = await OwnServer();
        var login = await s.LoginAsync();
        // Proves the ticket works first, so that the 401 answers below can only come from what was
        // changed about it.
        Assert.Equal(HttpStatusCode.OK, (await s.SendAsync(HttpMethod.Get, "time", login.SessionTicket)).StatusCode);

        // Replaces the last four characters and keeps the length. The condition guarantees a real
        // change: a ticket ending in "0000" gets "1111", any other gets "0000".
        var forged = login.SessionTicket[..^4] + (login.SessionTicket.EndsWith("0000") ? "1111" : "0000");
        foreach (var bad in new[] { null, "", "garbage", forged })
            Assert.Equal(HttpStatusCode.Unauthorized, (await s.SendAsync(HttpMethod.Get, "time", bad)).StatusCode);

        // A ticket is good for its own title only.
        Assert.Equal(HttpStatusCode.Unauthorized, (await s.SendAsync(HttpMethod.Get, "time", login.SessionTicket, title: TestServer.Older)).StatusCode);

        // Logout revokes it on the server.
        Assert.Equal(HttpStatusCode.NoContent, (await s.SendAsync(HttpMethod.Post, "logout", login.SessionTicket)).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await s.SendAsync(HttpMethod.Get, "time", login.SessionTicket)).StatusCode);

        // A fresh ticket expires after its lifetime.
        var again = await s.LoginAsync(login.InfoResultPayload!.AccountInfo!.CustomId);
        // One second past 24 hours. The second login is needed because the first ticket is already
        // revoked and would give 401 without having expired.
        s.Clock.Advance(TimeSpan.FromHours(24) + TimeSpan.FromSeconds(1));
        Assert.Equal(HttpStatusCode.Unauthorized, (await s.SendAsync(HttpMethod.Get, "time", again.SessionTicket)).StatusCode);
    }

    [SkippableFact]
    public async Task A_banned_account_gets_401_at_login_and_on_its_open_tickets()
    {
        var device = "ban-" + Guid.NewGuid().ToString("N");
        // Logs in before the ban so that there is an open ticket to try afterwards.
        var login = await S.LoginAsync(device);
        var ban = new HttpRequestMessage(HttpMethod.Post, $"admin/{TestServer.Current}/players/{login.PlayerId}/ban")
        {
            Content = JsonContent.Create(new { reason = "cheating" }),
        };
        // The admin routes are authorised by this header and not by a player's ticket.
        ban.Headers.Add("X-Admin-Key", TestServer.AdminKey);
        Assert.Equal(HttpStatusCode.NoContent, (await S.Http.SendAsync(ban)).StatusCode);

        // The create flag is true, yet the ban must still win; the error code tells this 401 from
        // that of a bad ticket.
        var relogin = await S.Http.PostAsJsonAsync($"api/{TestServer.Current}/login", new LoginRequest(device, true), Wire.Json);
        Assert.Equal(HttpStatusCode.Unauthorized, relogin.StatusCode);
        Assert.Equal(ErrorCodes.AccountBanned, (await TestServer.ErrorOf(relogin)).Code);
        // This ticket was issued before the ban and has not expired, so the ban has to take effect
        // on ordinary requests as well as at login.
        Assert.Equal(HttpStatusCode.Unauthorized, (await S.SendAsync(HttpMethod.Get, "inventory", login.SessionTicket)).StatusCode);

        var noKey = new HttpRequestMessage(HttpMethod.Post, $"admin/{TestServer.Current}/players/{login.PlayerId}/unban");
        Assert.Equal(HttpStatusCode.Unauthorized, (await S.Http.SendAsync(noKey)).StatusCode);
    }

    [SkippableFact]
    public async Task An_operator_bars_a_players_free_chat_until_a_date_and_lifts_it()
    {
        var login = await S.LoginAsync("chat-" + Guid.NewGuid().ToString("N"));
        // The body is declared as object, so the serializer writes the properties of its runtime
        // type and each call can pass its own anonymous type. With key set to false the admin
        // header is left out.
        async Task<HttpStatusCode> ChatBan(string playerId, object body, bool key = true)
        {
            var request = new HttpRequestMessage(HttpMethod.Post, $"admin/{TestServer.Current}/players/{playerId}/chat-ban") { Content = JsonContent.Create(body) };
            if (key)
                request.Headers.Add("X-Admin-Key", TestServer.AdminKey);
            return (await S.Http.SendAsync(request)).StatusCode;
        }
        // Reads the bar as the player's own client would. A missing key gives null, so null means
        // that no bar is in force.
        async Task<string?> DataChat() =>
            (await S.GetAsync<UserDataResult>("user-data", login.SessionTicket)).Data.GetValueOrDefault("DataChat")?.Value;

        Assert.Equal(HttpStatusCode.NoContent, await ChatBan(login.PlayerId, new { until = "2030-05-01T12:00:00Z" }));
        Assert.Equal("2030-05-01T12:00:00Z", await DataChat());
        // The player cannot lift it himself.
        var own = await S.SendAsync(HttpMethod.Post, "user-data", login.SessionTicket, new UpdateUserDataRequest(new() { ["DataChat"] = null }));
        // Any refusal will do here; the read that follows shows that the stored value survived the
        // attempt.
        Assert.False(own.IsSuccessStatusCode);
        Assert.Equal("2030-05-01T12:00:00Z", await DataChat());

        // A null date lifts the bar through the same route that sets it.
        Assert.Equal(HttpStatusCode.NoContent, await ChatBan(login.PlayerId, new { until = (string?)null }));
        Assert.Null(await DataChat());
        Assert.Equal(HttpStatusCode.NotFound, await ChatBan("NOSUCHPLAYER", new { until = "2030-05-01T12:00:00Z" }));
        Assert.Equal(HttpStatusCode.Unauthorized, await ChatBan(login.PlayerId, new { until = "2030-05-01T12:00:00Z" }, key: false));
    }

    [SkippableFact]
    public async Task Failed_logins_lock_out_the_account_and_the_address_and_logins_are_rate_limited()
    {
        // The limits are low and far enough apart to be reached one at a time: three failures lock
        // an account, six lock the address, and only then do the requests pass twelve.
        await using var s = await OwnServer(new()
        {
            ["Vorlenta:Login:MaxFailuresPerAccount"] = "3",
            ["Vorlenta:Login:MaxFailuresPerAddress"] = "6",
            ["Vorlenta:Login:RequestsPerAddressPerMinute"] = "12",
        });
        async Task<HttpResponseMessage> Login(string id, bool create) =>
            await s.Http.PostAsJsonAsync($"api/{TestServer.Current}/login", new LoginRequest(id, create), Wire.Json);

        for (var i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.NotFound, (await Login("ghost-a", false)).StatusCode);
        // With the create flag this login would otherwise succeed, so the 429 shows that the
        // lockout is checked before an account is created.
        var locked = await Login("ghost-a", true);
        Assert.Equal(HttpStatusCode.TooManyRequests, locked.StatusCode);
        Assert.Equal(ErrorCodes.LockedOut, (await TestServer.ErrorOf(locked)).Code);
        Assert.NotNull(locked.Headers.RetryAfter);

        // Three more failures on other accounts reach the address's limit.
        for (var i = 0; i < 3; i++) await Login("ghost-b" + i, false);
        // This id has no failures of its own and asks to be created, so only the address's total
        // of 3 + 3 = 6 can refuse it.
        Assert.Equal(ErrorCodes.LockedOut, (await TestServer.ErrorOf(await Login("someone-new", true))).Code);

        // The lockout ends after its time.
        s.Clock.Advance(TimeSpan.FromMinutes(16));
        Assert.Equal(HttpStatusCode.OK, (await Login("someone-new", true)).StatusCode);

        // Whatever the outcome, an address gets a bounded number of login requests a minute.
        HttpResponseMessage last = null!;
        // Moving the test clock does not restart this count. The requests so far are 3 + 1 + 3 + 1
        // + 1 = 9, and these five make 14, over the limit of 12; the six sent since the clock
        // moved would not reach it alone.
        for (var i = 0; i < 5; i++) last = await Login("someone-new", true);
        Assert.Equal(HttpStatusCode.TooManyRequests, last.StatusCode);
        // Lockout and rate limit both answer 429, so only the error code tells them apart.
        Assert.Equal(ErrorCodes.RateLimited, (await TestServer.ErrorOf(last)).Code);
    }

    [SkippableTheory]
    [InlineData("Quindicilettere", true)]     // 15 characters
    [InlineData("Sedicilettere16x", false)]   // 16 characters
    [InlineData("", false)]
    [InlineData("Nome\u0100", true)]          // code 256 passes
    [InlineData("Nome\u0101", false)]         // code 257 fails
    [InlineData("   ", false)]                // blank shows as no name
    [InlineData("Nome\tTab", false)]          // control characters
    public async Task Display_names_follow_the_nickname_rule(string name, bool valid)
    {
        var login = await S.LoginAsync();
        var response = await S.SendAsync(HttpMethod.Post, "profile/display-name", login.SessionTicket, new UpdateDisplayNameRequest(name));
        Assert.Equal(valid ? HttpStatusCode.OK : HttpStatusCode.BadRequest, response.StatusCode);
        // Logs in again because the login payload carries the stored profile. An accepted name
        // must come back unchanged, and a refused one must leave the new account's null in place.
        var info = await S.LoginAsync(login.InfoResultPayload!.AccountInfo!.CustomId);
        Assert.Equal(valid ? name : null, info.InfoResultPayload!.PlayerProfile!.DisplayName);
    }

    [SkippableFact]
    public async Task User_data_is_the_players_own_and_the_server_keys_are_read_only()
    {
        var a = await S.LoginAsync();
        var b = await S.LoginAsync();
        var ok = await S.SendAsync(HttpMethod.Post, "user-data", a.SessionTicket, new UpdateUserDataRequest(new() { ["Mazzo"] = "Napoletane" }));
        Assert.Equal(HttpStatusCode.NoContent, ok.StatusCode);
        Assert.Equal("Napoletane", (await S.GetAsync<UserDataResult>("user-data?keys=Mazzo", a.SessionTicket)).Data["Mazzo"].Value);
        // Asks for all keys rather than one, and the other player's value must still not appear.
        Assert.False((await S.GetAsync<UserDataResult>("user-data", b.SessionTicket)).Data.ContainsKey("Mazzo"));

        // A null value deletes the key: the check is that it is gone, not that it is present with
        // a null value.
        await S.SendAsync(HttpMethod.Post, "user-data", a.SessionTicket, new UpdateUserDataRequest(new() { ["Mazzo"] = null }));
        Assert.False((await S.GetAsync<UserDataResult>("user-data", a.SessionTicket)).Data.ContainsKey("Mazzo"));

        foreach (var key in new[] { "DataPremio", "DataChat", "AbilitaFoto" })
        {
            // The value is short, so the 403 is about the key and not about the size.
            var refused = await S.SendAsync(HttpMethod.Post, "user-data", a.SessionTicket, new UpdateUserDataRequest(new() { [key] = "2000/01/01 00:00:00" }));
            Assert.Equal(HttpStatusCode.Forbidden, refused.StatusCode);
        }
        // Two size limits apply. 5,000 characters get through as a request but are too long for a
        // value, giving 400; 100,000 make the request itself too large, giving 413.
        var tooLong = await S.SendAsync(HttpMethod.Post, "user-data", a.SessionTicket, new UpdateUserDataRequest(new() { ["Mazzo"] = new string('x', 5000) }));
        Assert.Equal(HttpStatusCode.BadRequest, tooLong.StatusCode);
        var huge = await S.SendAsync(HttpMethod.Post, "user-data", a.SessionTicket, new UpdateUserDataRequest(new() { ["Mazzo"] = new string('x', 100_000) }));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, huge.StatusCode);
        // Built by hand so that the body can be text that is not valid JSON.
        var malformed = S.Request(HttpMethod.Post, "user-data", a.SessionTicket);
        malformed.Content = new StringContent("{not json", System.Text.Encoding.UTF8, "application/json");
        Assert.Equal(HttpStatusCode.BadRequest, (await S.Http.SendAsync(malformed)).StatusCode);
    }

    [SkippableFact]
    public async Task Title_data_news_time_and_avatar()
    {
        var login = await S.LoginAsync();
        var data = await S.GetAsync<TitleDataResult>("title-data?keys=VersioneAndroid,BadWordsFileName", login.SessionTicket);
        // Sorted before comparing, so the test does not depend on the order in which the server
        // returns the keys.
        Assert.Equal(["BadWordsFileName", "VersioneAndroid"], data.Data.Keys.Order());
        // Checks the unfiltered answer, since the filtered one above would leave this key out in
        // any case.
        Assert.DoesNotContain("StartingCoins", (await S.GetAsync<TitleDataResult>("title-data", login.SessionTicket)).Data.Keys);

        var news = await S.GetAsync<NewsResult>("news?count=10", login.SessionTicket);
        // Ten were asked for and three exist: count is an upper bound.
        Assert.Equal(3, news.News.Count);
        Assert.All(news.News, n => Assert.False(string.IsNullOrEmpty(n.NewsId + n.Title + n.Body)));

        var time = await S.GetAsync<ServerTimeResult>("time", login.SessionTicket);
        // Exact equality holds only because the server answers from this same test clock, which
        // stands still between the request and the check.
        Assert.Equal(S.Clock.GetUtcNow().UtcDateTime, time.Time);

        await S.SendAsync(HttpMethod.Post, "profile/avatar", login.SessionTicket, new UpdateAvatarUrlRequest("A-Avatar3"));
        var again = await S.LoginAsync(login.InfoResultPayload!.AccountInfo!.CustomId);
        Assert.Equal("A-Avatar3", again.InfoResultPayload!.PlayerProfile!.AvatarUrl);
    }

    [SkippableFact]
    public async Task Friends_are_added_by_id_listed_with_profile_and_removed()
    {
        var me = await S.LoginAsync();
        var friend = await S.LoginAsync();
        // The profile is set before the friend is added, so the list can be checked for the name
        // and avatar as well as the id.
        await S.SendAsync(HttpMethod.Post, "profile/display-name", friend.SessionTicket, new UpdateDisplayNameRequest("Turiddu"));
        await S.SendAsync(HttpMethod.Post, "profile/avatar", friend.SessionTicket, new UpdateAvatarUrlRequest("A-Avatar2"));

        Assert.Empty((await S.GetAsync<FriendsResult>("friends", me.SessionTicket)).Friends);
        var add = await S.SendAsync(HttpMethod.Post, "friends", me.SessionTicket, new AddFriendRequest(friend.PlayerId, "Turiddu"));
        Assert.Equal(HttpStatusCode.NoContent, add.StatusCode);
        var list = (await S.GetAsync<FriendsResult>("friends", me.SessionTicket)).Friends;
        Assert.Equal(new FriendInfo(friend.PlayerId, "Turiddu", "A-Avatar2"), Assert.Single(list));
        // Friendship goes one way: adding someone does not put you on their list.
        Assert.Empty((await S.GetAsync<FriendsResult>("friends", friend.SessionTicket)).Friends);

        // Already a friend and a full list are both conflicts, each with its own code for the client to tell apart.
        var again = await S.SendAsync(HttpMethod.Post, "friends", me.SessionTicket, new AddFriendRequest(friend.PlayerId, null));
        Assert.Equal(HttpStatusCode.Conflict, again.StatusCode);
        Assert.Equal(ErrorCodes.AlreadyFriend, (await TestServer.ErrorOf(again)).Code);
        var other = await S.LoginAsync();
        var limits = S.App.Services.GetRequiredService<ServerOptions>().Limits;
        var max = limits.MaxFriends;
        // Changes the live options of the shared server. One friend is already listed, so a
        // maximum of 1 makes the list full; the finally block must restore the old value or other
        // tests would meet this limit.
        limits.MaxFriends = 1;
        try
        {
            var full = await S.SendAsync(HttpMethod.Post, "friends", me.SessionTicket, new AddFriendRequest(other.PlayerId, null));
            Assert.Equal(HttpStatusCode.Conflict, full.StatusCode);
            Assert.Equal(ErrorCodes.FriendListFull, (await TestServer.ErrorOf(full)).Code);
        }
        finally
        {
            limits.MaxFriends = max;
        }
        // Runs after the limit is restored, so the list has room and each refusal is about the id:
        // 400 for oneself, 404 for an unknown player.
        Assert.Equal(HttpStatusCode.BadRequest, (await S.SendAsync(HttpMethod.Post, "friends", me.SessionTicket, new AddFriendRequest(me.PlayerId, null))).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await S.SendAsync(HttpMethod.Post, "friends", me.SessionTicket, new AddFriendRequest("0000000000000000", null))).StatusCode);

        Assert.Equal(HttpStatusCode.NoContent, (await S.SendAsync(HttpMethod.Delete, "friends/" + friend.PlayerId, me.SessionTicket)).StatusCode);
        Assert.Empty((await S.GetAsync<FriendsResult>("friends", me.SessionTicket)).Friends);
        // Removing the same friend twice is not silently accepted: the second attempt finds
        // nothing and gives 404.
        Assert.Equal(HttpStatusCode.NotFound, (await S.SendAsync(HttpMethod.Delete, "friends/" + friend.PlayerId, me.SessionTicket)).StatusCode);
    }

    [SkippableFact]
    public async Task Player_events_are_stored_with_their_body()
    {
        var login = await S.LoginAsync();
        var body = new System.Text.Json.Nodes.JsonObject { ["Gettoni"] = 45, ["Variante"] = "BriscolaChiamata", ["Modalita"] = "Starter" };
        Assert.Equal(HttpStatusCode.NoContent, (await S.SendAsync(HttpMethod.Post, "events", login.SessionTicket, new WritePlayerEventRequest("Cauzione_Nuova_Partita", body))).StatusCode);
        // An event without a body is accepted too.
        Assert.Equal(HttpStatusCode.NoContent, (await S.SendAsync(HttpMethod.Post, "events", login.SessionTicket, new WritePlayerEventRequest("Guarda_Video", null))).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await S.SendAsync(HttpMethod.Post, "events", login.SessionTicket, new WritePlayerEventRequest("bad name!", null))).StatusCode);

        await using var db = S.Db();
        // Filters by player because other tests write to the same database, and sorts by Id to get
        // the order of writing.
        var stored = db.PlayerEvents.Where(e => e.PlayerId == login.PlayerId).OrderBy(e => e.Id).ToList();
        // Exactly two names also proves that the event refused for its name left no row.
        Assert.Equal(["Cauzione_Nuova_Partita", "Guarda_Video"], stored.Select(e => e.Name));
        // The match has no space after the colon, so it depends on the body being stored as
        // compact JSON.
        Assert.Contains("\"Variante\":\"BriscolaChiamata\"", stored[0].BodyJson);
    }
}
