/*
 * Checks how a list of service addresses is parsed and how VorlentaClient moves from a failing
 * address to the next. No network is used: TwoHosts stands in as the HTTP handler, records the
 * host of each request and throws for the first one. Each client test starts a call through
 * Answer, which pumps the MainThreadQueue until a callback has run, and then compares the recorded
 * hosts with the expected path.
 */
using System.Net;
using Vorlenta.Connect;
using Vorlenta.Protocol;

namespace Vorlenta.Server.Tests;

/// <summary>A client given several addresses of one service: how it reads them and when a call goes on to the next.</summary>
public sealed class BackEndAddressTests
{
    /// <summary>
    /// Null means the whole list is refused: one bad entry, as in the last row, also drops the good
    /// one beside it. Accepted addresses are trimmed, end in a slash and keep their order, and two
    /// that become equal that way count once.
    /// </summary>
    public static TheoryData<string, string[]?> Lists => new()
    {
        { "http://a:5080", ["http://a:5080/"] },
        { " http://a:5080/ , https://b.example/game ", ["http://a:5080/", "https://b.example/game/"] },
        { "http://a:5080,http://a:5080/", ["http://a:5080/"] },
        { "", null },
        { " , ", null },
        { "ftp://a", null },
        { "a:5080", null },
        { "http://a:5080,file:///etc/passwd", null },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void A_list_of_addresses_is_read_whole_or_refused(string text, string[]? expected)
    {
        var addresses = ServiceAddresses.Parse(text, out var error);
        Assert.Equal(expected, addresses?.Select(a => a.ToString()).ToArray());
        // A refusal has to come with an error text, and an accepted list must leave that text
        // empty.
        Assert.Equal(expected is null, error.Length > 0);
    }

    public enum Failure { Refused, TimedOut }

    public enum Call { Read, Keyed, Plain }

    public static TheoryData<Failure, Call, bool> Repeats => new()
    {
        // A call that never reached the first address may go anywhere.
        { Failure.Refused, Call.Plain, true },
        { Failure.Refused, Call.Read, true },
        // One that may have been applied goes again only when that changes nothing.
        { Failure.TimedOut, Call.Read, true },
        { Failure.TimedOut, Call.Keyed, true },
        { Failure.TimedOut, Call.Plain, false },
    };

    [Theory]
    [MemberData(nameof(Repeats))]
    public async Task A_call_the_first_address_fails_goes_to_the_next_only_when_repeating_it_is_safe(Failure failure, Call call, bool repeated)
    {
        var service = new TwoHosts(failure);
        var queue = new MainThreadQueue();
        // The retry wait is cut to 1 ms so that moving on to the second address does not slow the
        // test.
        using var client = new VorlentaClient([TwoHosts.First, TwoHosts.Second], "VRLT2", queue, service) { FirstRetryWait = TimeSpan.FromMilliseconds(1) };
        var outcome = await Answer(queue, (ok, failed) =>
        {
            switch (call)
            {
                case Call.Read: client.GetTime(_ => ok(), failed); break;
                case Call.Keyed: client.ExecuteFunction("Vittoria", null, false, "key-1", _ => ok(), failed); break;
                default: client.UpdateUserData([], ok, failed); break;
            }
        });

        Assert.Equal(repeated ? [TwoHosts.First.Host, TwoHosts.Second.Host] : [TwoHosts.First.Host], service.Calls);
        // A repeated call succeeds at the second host, so there is no error and the status is
        // null. One that is not repeated ends in an error of status 0, as no HTTP answer ever
        // arrived.
        Assert.Equal(repeated ? null : 0, outcome?.Status);
        // Either way the calls after it start from the address that did not fail.
        Assert.Equal(TwoHosts.Second, client.Address);
    }

    [Fact]
    public async Task A_call_no_address_answers_fails_once_each_was_tried()
    {
        var service = new TwoHosts(Failure.Refused, secondRefuses: true);
        var queue = new MainThreadQueue();
        using var client = new VorlentaClient([TwoHosts.First, TwoHosts.Second], "VRLT2", queue, service) { FirstRetryWait = TimeSpan.FromMilliseconds(1) };
        var outcome = await Answer(queue, (ok, failed) => client.GetTime(_ => ok(), failed));
        // Each host appears once: the client does not start over at the first address after the
        // second has refused.
        Assert.Equal([TwoHosts.First.Host, TwoHosts.Second.Host], service.Calls);
        Assert.Equal(0, outcome!.Status);
    }

    /// <summary>Runs one call and pumps its answer: null for a success, else the error.</summary>
    private static async Task<ApiError?> Answer(MainThreadQueue queue, Action<Action, Action<ApiError>> call)
    {
        var done = false;
        ApiError? error = null;
        // Success leaves the error null, so a null result means the ok callback ran and not that
        // nothing happened.
        call(() => done = true, e => (error, done) = (e, true));
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!done)
        {
            Assert.True(DateTime.UtcNow < until, "no answer");
            // The callbacks run from this queue, so without pumping it here the loop would end
            // only at the 10-second limit.
            queue.Pump();
            await Task.Delay(2);
        }
        return error;
    }

    /// <summary>Two addresses of a service: the first fails as told, the second answers every call (unless it refuses too).</summary>
    private sealed class TwoHosts(Failure failure, bool secondRefuses = false) : HttpMessageHandler
    {
        public static readonly Uri First = new("http://first.test:5080/");
        public static readonly Uri Second = new("http://second.test:5080/");

        public List<string> Calls { get; } = [];

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // The host is noted before any failure is thrown, so refused and timed-out attempts
            // are in the list too.
            lock (Calls)
                Calls.Add(request.RequestUri!.Host);
            if (request.RequestUri.Host == First.Host)
                throw Failed(failure);
            if (secondRefuses)
                throw Failed(Failure.Refused);
            // One body serves the different calls under test, holding both a time and a function
            // result.
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK)
            {
                Content = new StringContent("""{"time":"2027-01-01T00:00:00Z","functionResult":null}""", System.Text.Encoding.UTF8, "application/json"),
            });
        }

        /// <summary>
        /// ConnectionError tells the client that the request never reached a host. A
        /// TaskCanceledException is how HttpClient reports a timeout, which leaves open whether the
        /// request was applied.
        /// </summary>
        private static Exception Failed(Failure failure) => failure == Failure.Refused
            ? new HttpRequestException(HttpRequestError.ConnectionError, "connection refused")
            : new TaskCanceledException("no answer in time");
    }
}
