/*
 * Answers the first bail request itself with a conflict, without passing it to the server, and
 * forwards everything else, later bail requests included.
 */
using System.Net;
using System.Text;

namespace Vorlenta.EndToEnd.Tests;

/// <summary>Between a client and the back end: the first "NuovaCauzione" is refused for good, as a balance too low would be.</summary>
public sealed class RefusedBailBackEnd() : DelegatingHandler(new HttpClientHandler())
{
    public int Refused { get; private set; }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var function = request.RequestUri?.AbsolutePath.EndsWith("/functions", StringComparison.Ordinal) ?? false;
        // The counter is tested before the body, so calls after the refusal are not read. Reading
        // buffers the content, so a call that does not match can still be sent on.
        if (function && Refused == 0 && request.Content is not null
            && (await request.Content.ReadAsStringAsync(cancellationToken)).Contains("\"NuovaCauzione\"", StringComparison.Ordinal))
        {
            Refused++;
            return new HttpResponseMessage(HttpStatusCode.Conflict)
            {
                RequestMessage = request,
                Content = new StringContent("""{"code":"InsufficientFunds","message":"Balance does not cover the bail."}""", Encoding.UTF8, "application/json"),
            };
        }
        return await base.SendAsync(request, cancellationToken);
    }
}
