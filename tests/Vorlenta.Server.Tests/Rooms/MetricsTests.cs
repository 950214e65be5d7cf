/*
 * Checks the telemetry from outside in two ways: by scraping the Prometheus figures through a
 * whole five-player match, and by running a small OTLP collector that keeps what a server exports
 * to it. The match test measures against a scrape taken at the start and polls with Until where a
 * figure may lag behind. Call posts the functions that open and settle the match. The collector
 * test starts a second server, because its export settings must be given at start.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Vorlenta.Protocol;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Server.Tests.Rooms;

/// <summary>What an operator's scraper reads while people play: the figures follow the players, tables and settlements.</summary>
[Collection(RoomServiceCollection.Name)]
public sealed class MetricsTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit awaits InitializeAsync before each test's body, on an instance made for that test, so
    /// the field is set by the time it is read.
    /// </summary>
    private RoomTestServer _server = null!;

    public async Task InitializeAsync() => _server = await RoomTestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task The_prometheus_route_shows_players_tables_events_and_settlements_move_during_a_match()
    {
        // Players and settlements are later compared by their difference from this scrape, so
        // values already present do no harm. Tables of this variant and level are compared with a
        // fixed 1, so they must start at zero.
        var before = await Scrape();
        Assert.Equal(0, before.Sum("vorlenta_tables", ("variant", "BriscolaChiamata"), ("level", "Starter")));

        var table = await SeatedTable.SeatFive(_server, VarianteGioco.BriscolaChiamata, continueMatches: 0);
        foreach (var p in table.Players)
            await Call(p.Client.Ticket, FunctionNames.NuovaCauzione, new JsonObject { ["Modalita"] = 0 });

        // The match open: five more players connected, one more table of its variant and level, its opening relayed.
        var during = await Scrape();
        Assert.Equal(before.Sum("vorlenta_players_connected") + 5, during.Sum("vorlenta_players_connected"));
        Assert.Equal(1, during.Sum("vorlenta_tables", ("variant", "BriscolaChiamata"), ("level", "Starter")));
        // Guards the labels: no table may be counted under the variant other.
        Assert.Equal(0, during.Sum("vorlenta_tables", ("variant", "other")));
        Assert.True(during.Sum("vorlenta_room_event_delivery_duration_seconds_count") >= 2, "the count-down and the opening were relayed");
        Assert.True(during.Has("vorlenta_room_store_commit_duration_seconds_count"));

        await table.PlayUntil(table.AllShowTheResult, "finish its match", seconds: 90);
        // Compared with the scrape taken during the match, so the relays of the opening do not
        // count towards the 40.
        var relayedAtTheEnd = (await Scrape()).Sum("vorlenta_room_event_delivery_duration_seconds_count");
        Assert.True(relayedAtTheEnd > during.Sum("vorlenta_room_event_delivery_duration_seconds_count") + 40, "every trick's cards were relayed");

        // Each player claims what its panel shows; the back end settles each once from the table's record.
        foreach (var p in table.Players)
        {
            // HaiVinto on the player's own panel picks the function, Vittoria or Sconfitta, and
            // the multiplier shown there is sent back with the claim.
            var panel = p.Context.MatchScreen!.FinePartita;
            await Call(p.Client.Ticket, panel.HaiVinto ? FunctionNames.Vittoria : FunctionNames.Sconfitta,
                new JsonObject { ["Modalita"] = 0, ["Moltiplicatore"] = panel.MoltiplicatorePosta });
        }
        // Wins and losses are added together because each player makes one claim of either kind:
        // five claims raise the sum by 5 however the match ended. Other outcomes are left out.
        double Settled(Prometheus scrape) =>
            scrape.Sum("vorlenta_settlement_duration_seconds_count", ("function", FunctionNames.Vittoria), ("outcome", "settled")) +
            scrape.Sum("vorlenta_settlement_duration_seconds_count", ("function", FunctionNames.Sconfitta), ("outcome", "settled"));
        // The route answers from a copy at most a moment old.
        await Until(async () => Settled(await Scrape()) == Settled(before) + 5);
        Assert.True((await Scrape()).Sum("vorlenta_settlement_duration_seconds_sum") > 0);

        // The players leave: the table closes and the figures come back down.
        foreach (var p in table.Players)
            p.Client.Client.LeaveRoom();
        // Summed without labels, so zero means that no table is left at any variant or level.
        await Until(async () => (await Scrape()).Sum("vorlenta_tables") == 0);
        // Disposing the clients is a step apart from leaving the room, and only after it is the
        // connected figure expected back at its starting value.
        foreach (var p in table.Players)
            await p.Client.Client.DisposeAsync();
        await Until(async () => (await Scrape()).Sum("vorlenta_players_connected") == before.Sum("vorlenta_players_connected"));
    }

    [Fact]
    public async Task With_a_collector_set_the_metrics_and_traces_go_to_it_over_otlp()
    {
        // The web host's request handlers write here while the test reads, so the queue must allow
        // concurrent use.
        var received = new System.Collections.Concurrent.ConcurrentQueue<(string Path, byte[] Body)>();
        var collector = WebApplication.CreateBuilder();
        // Port 0 lets the system pick a free port. The real address is therefore known only once
        // the collector has started, and is read from Urls after StartAsync.
        collector.WebHost.UseUrls("http://127.0.0.1:0");
        collector.Logging.ClearProviders();
        await using var fake = collector.Build();
        // One route takes every signal, and the stored path, such as /v1/metrics, tells them apart
        // afterwards.
        fake.MapPost("/v1/{signal}", async (HttpContext http) =>
        {
            using var body = new MemoryStream();
            await http.Request.Body.CopyToAsync(body);
            received.Enqueue((http.Request.Path, body.ToArray()));
            return Results.Ok();
        });
        await fake.StartAsync();
        var address = fake.Urls.First();

        // Both intervals are in milliseconds and kept short: with OpenTelemetry's default of a
        // minute between metric exports, the 20-second wait below would run out first.
        await using var server = await RoomTestServer.StartAsync(new()
        {
            ["Vorlenta:Telemetry:OtlpEndpoint"] = address,
            ["Vorlenta:Telemetry:OtlpProtocol"] = "HttpProtobuf",
            ["OTEL_METRIC_EXPORT_INTERVAL"] = "300",
            ["OTEL_BSP_SCHEDULE_DELAY"] = "100",
        });
        await server.ClientAsync("Tracciato");
        // Protobuf stores strings as plain UTF-8, so a name can be found in the decoded body
        // without parsing the message. The metric is sought with dots, where the Prometheus route
        // shows underscores.
        bool Got(string path, string text) => received.Any(r => r.Path == path && System.Text.Encoding.UTF8.GetString(r.Body).Contains(text, StringComparison.Ordinal));
        var deadline = DateTime.UtcNow.AddSeconds(20);
        // The trace is matched by the route's template, with {titleId} left in, and not by the
        // path that was requested.
        while (!(Got("/v1/metrics", "vorlenta.players.connected") && Got("/v1/traces", "/api/{titleId}/login")))
        {
            Assert.True(DateTime.UtcNow < deadline, "the collector got " + string.Join(", ", received.Select(r => r.Path).Distinct()));
            await Task.Delay(100);
        }
        // The probes are left out of the traces: they say nothing about players.
        await server.Http.GetAsync("/health/ready");
        // Five times the 100 ms trace delay, which gives a span for the probe time to arrive
        // before its absence is checked.
        await Task.Delay(500);
        Assert.False(Got("/v1/traces", "/health/ready"));
    }

    private Task<Prometheus> Scrape() => Prometheus.ScrapeAsync(_server.Http);

    /// <summary>A function call under one key, again while the record is still being written.</summary>
    private async Task Call(string ticket, string function, JsonObject args)
    {
        // Made once, outside the loop, so that a retry repeats the same call instead of making a
        // second one.
        var key = Guid.NewGuid().ToString("N");
        for (var attempt = 0; ; attempt++)
        {
            // HttpClient refuses to send the same request message twice, so each attempt builds a
            // new one around the same key.
            using var request = new HttpRequestMessage(HttpMethod.Post, $"/api/{RoomTestServer.Title}/functions")
            {
                Content = JsonContent.Create(new ExecuteFunctionRequest(function, args, false), options: Wire.Json),
            };
            request.Headers.Add(Wire.SessionHeader, ticket);
            request.Headers.Add(Wire.IdempotencyHeader, key);
            using var response = await _server.Http.SendAsync(request);
            // Only a 503 is retried, up to 50 times at 100 ms, which is about five seconds of
            // waiting. A 51st 503, or any other failure at once, reaches the assertion, which
            // reports the status and body.
            if (response.StatusCode == HttpStatusCode.ServiceUnavailable && attempt < 50)
            {
                await Task.Delay(100);
                continue;
            }
            Assert.True(response.IsSuccessStatusCode, $"{function}: {(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}");
            return;
        }
    }

    /// <summary>
    /// The condition is tried before the deadline is checked, so it runs at least once, and each
    /// later try is a fresh evaluation, such as a new scrape.
    /// </summary>
    private static async Task Until(Func<Task<bool>> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (!await done())
        {
            Assert.True(DateTime.UtcNow < deadline, "the figure did not reach its value");
            await Task.Delay(100);
        }
    }
}
