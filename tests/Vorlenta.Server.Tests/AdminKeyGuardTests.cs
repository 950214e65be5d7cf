/*
 * Sends unban requests with wrong and right operator keys to a SQLite-backed test server and
 * checks when the caller is made to wait. InitializeAsync starts the server and signs in the
 * player the requests are aimed at. The test then moves the server's own clock by hand, so the
 * waits pass without real time going by. Unban folds status, Retry-After and error code into one
 * tuple, so a refusal is compared in one assertion.
 */
using System.Net;
using Vorlenta.Protocol;

namespace Vorlenta.Server.Tests;

/// <summary>Guesses of the operator key: a few are free, then each wrong one makes the address wait twice as long.</summary>
public sealed class AdminKeyGuardTests : IAsyncLifetime
{
    private TestServer _server = null!;
    private string _player = "";

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync(Backend.Sqlite);
        _player = (await _server.LoginAsync()).PlayerId;
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task Wrong_operator_keys_past_a_few_make_the_address_wait_longer_each_time_and_a_right_key_clears_it()
    {
        for (var i = 0; i < 5; i++)
            Assert.Equal(HttpStatusCode.Unauthorized, (await Unban("wrong-key-" + i)).Code);
        // The sixth wrong key is answered, and from it on the address waits: even the right key, so guessing gains nothing.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Unban("wrong-key-5")).Code);
        Assert.Equal((HttpStatusCode.TooManyRequests, "1", ErrorCodes.RateLimited), await Unban(TestServer.AdminKey));
        _server.Clock.Advance(TimeSpan.FromSeconds(1));
        // The 1-second wait is over, so this key is judged again; being wrong, it starts a wait of
        // 2 seconds.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Unban("wrong-key-6")).Code);
        _server.Clock.Advance(TimeSpan.FromSeconds(1));
        // One of those 2 seconds has passed, so Retry-After says 1 again.
        Assert.Equal((HttpStatusCode.TooManyRequests, "1", ErrorCodes.RateLimited), await Unban(TestServer.AdminKey));
        _server.Clock.Advance(TimeSpan.FromSeconds(1));

        Assert.Equal(HttpStatusCode.NoContent, (await Unban(TestServer.AdminKey)).Code);
        for (var i = 0; i < 5; i++)
            Assert.Equal(HttpStatusCode.Unauthorized, (await Unban("wrong-again-" + i)).Code);
        // Five more wrong keys brought no wait, because the right key before them had set the
        // count back to zero.
        Assert.Equal(HttpStatusCode.NoContent, (await Unban(TestServer.AdminKey)).Code);

        // The player routes do not share the operator's bound.
        Assert.Equal(HttpStatusCode.OK, (await _server.SendAsync(HttpMethod.Get, "time", (await _server.LoginAsync()).SessionTicket)).StatusCode);
        var metrics = await Prometheus.ScrapeAsync(_server.Http);
        // The two 429 answers above make the 2; the 401 answers are not counted.
        Assert.Equal(2, metrics.Sum("vorlenta_bound_hits_total", ("bound", "admin_key")));
    }

    private async Task<(HttpStatusCode Code, string? RetryAfter, string? Error)> Unban(string key)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, $"admin/{TestServer.Current}/players/{_player}/unban");
        request.Headers.Add("X-Admin-Key", key);
        using var response = await _server.Http.SendAsync(request);
        var error = response.IsSuccessStatusCode ? null : (await TestServer.ErrorOf(response)).Code;
        return (response.StatusCode, response.Headers.RetryAfter?.Delta?.TotalSeconds.ToString(), error);
    }
}
