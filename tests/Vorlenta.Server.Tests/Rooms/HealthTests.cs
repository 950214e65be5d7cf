/*
 * Starts a server on a Postgres instance of its own, has one player create a room, then stops and
 * restarts the database while polling the health routes. Health turns one HTTP answer into an
 * Answer record, and UntilHealth repeats it until a predicate holds, pumping the server's queue on
 * each round. The steps depend on their order: the move raised during the outage is what makes the
 * room store report unhealthy, and that same move must arrive after the restart.
 */
using System.Net;
using System.Text.Json;
using Vorlenta.Game.Net;
using Vorlenta.Game.Platform;
using Xunit.Abstractions;

namespace Vorlenta.Server.Tests.Rooms;

/// <summary>The live and ready routes as an orchestrator reads them, while the database goes away and comes back.</summary>
[Collection(RoomServiceCollection.Name)]
public sealed class HealthTests(ITestOutputHelper output)
{
    [SkippableFact]
    public async Task Live_stays_up_while_ready_follows_the_database_and_the_room_store_through_an_outage()
    {
        // The test stops this database midway, so it takes an instance of its own. A null result
        // skips the test rather than failing it.
        await using var postgres = await OwnPostgres.StartNewAsync();
        Skip.If(postgres is null, OwnPostgres.SkipMessage);
        await using var server = await RoomTestServer.StartAsync(new()
        {
            ["Vorlenta:Database:Provider"] = "Postgres",
            ["Vorlenta:Database:ConnectionString"] = postgres.ConnectionString,
        });
        var player = await server.ClientAsync("Sano");
        player.Client.CreateRoom(new Vorlenta.Protocol.Rooms.RoomCreateOptions { MaxPlayers = 5 }, new Dictionary<string, object>());
        await server.Until(() => player.Client.CurrentRoom is not null);

        var ready = await Health(server, "/health/ready");
        Assert.Equal((HttpStatusCode.OK, "Healthy"), (ready.Code, ready.Status));
        // The names are sorted before comparing, so this fixes the set of checks and not their
        // order in the body. A check added to the route fails here.
        Assert.Equal(["cluster", "computer-players", "database", "room-store"], ready.Checks.Keys.Order());
        Assert.All(ready.Checks.Values, c => Assert.Equal("Healthy", c));
        Assert.Equal((HttpStatusCode.OK, "Healthy"), ((await Health(server, "/health/live")).Code, (await Health(server, "/health/live")).Status));

        await postgres.StopAsync();
        // A table's move now cannot be stored, so its members wait for it: the store's writer is not healthy either.
        player.Client.RaiseEvent(60, new EventPayload().Set("N", 1), ReceiverGroup.All, EventCaching.DoNotCache);
        // Waits for the room store by name as well as for the 503, since the status code alone
        // does not tell which check failed.
        var down = await UntilHealth(server, "/health/ready", h => h.Code == HttpStatusCode.ServiceUnavailable && h.Checks["room-store"] == "Unhealthy");
        Assert.Equal("Unhealthy", down.Status);
        Assert.Equal(("Unhealthy", "Healthy"), (down.Checks["database"], down.Checks["cluster"]));
        Assert.Contains("cannot connect", down.Body);
        var live = await Health(server, "/health/live");
        Assert.Equal((HttpStatusCode.OK, "Healthy"), (live.Code, live.Status));
        // Read while the database is still down: the move with code 60 has not come back even to
        // its sender, who is among its receivers.
        Assert.DoesNotContain(player.Events, e => e.Code == 60);

        await postgres.StartAsync();
        var back = await UntilHealth(server, "/health/ready", h => h.Code == HttpStatusCode.OK);
        Assert.All(back.Checks.Values, c => Assert.Equal("Healthy", c));
        // The move held back by the outage reaches the table once stored.
        await server.Until(() => player.Events.Any(e => e.Code == 60));
        Assert.Equal(HttpStatusCode.OK, (await Health(server, "/health")).Code);
    }

    private sealed record Answer(HttpStatusCode Code, string Status, Dictionary<string, string> Checks, string Body);

    /// <summary>The route's answer, also written to the test's output: what an orchestrator would have read.</summary>
    private async Task<Answer> Health(RoomTestServer server, string path)
    {
        using var response = await server.Http.GetAsync(path);
        var body = await response.Content.ReadAsStringAsync();
        output.WriteLine($"{path} -> {(int)response.StatusCode} {body}");
        using var json = JsonDocument.Parse(body);
        // A body such as {"status":"Healthy","checks":{"database":{"status":"Healthy"}}} gives one
        // entry, database to Healthy. A missing property throws, so a changed shape fails the test
        // here.
        var checks = json.RootElement.GetProperty("checks").EnumerateObject()
            .ToDictionary(c => c.Name, c => c.Value.GetProperty("status").GetString()!);
        return new Answer(response.StatusCode, json.RootElement.GetProperty("status").GetString()!, checks, body);
    }

    private async Task<Answer> UntilHealth(RoomTestServer server, string path, Func<Answer, bool> done)
    {
        // The deadline is looked at only after an answer has been tested, so at least one request
        // is made and the failure message can quote the last answer.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (true)
        {
            server.Queue.Pump();
            var answer = await Health(server, path);
            if (done(answer))
                return answer;
            Assert.True(DateTime.UtcNow < deadline, $"{path} still answers {(int)answer.Code} {answer.Body}");
            await Task.Delay(200);
        }
    }
}
