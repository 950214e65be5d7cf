using System.Net;
using System.Text;
using System.Text.Json.Nodes;

namespace Vorlenta.EndToEnd.Tests;

/// <summary>
/// A modified client's way to the back end: every match result it reports becomes a win at the largest multiplier,
/// or, with <see cref="Silent"/>, never arrives at all, as when the player quits before the call goes out.
/// </summary>
public sealed class ClaimRewriter(bool silent = false) : DelegatingHandler(new HttpClientHandler())
{
    public bool Silent { get; } = silent;

    public int Rewritten { get; private set; }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        if (request.RequestUri?.AbsolutePath.EndsWith("/functions", StringComparison.Ordinal) == true && request.Content is not null)
        {
            var body = JsonNode.Parse(await request.Content.ReadAsStringAsync(cancellationToken))!.AsObject();
            if ((string?)body["functionName"] is "Vittoria" or "Sconfitta")
            {
                if (Silent)
                    return new HttpResponseMessage(HttpStatusCode.ServiceUnavailable) { RequestMessage = request };
                body["functionName"] = "Vittoria";
                body["functionParameter"]!["Moltiplicatore"] = 32;
                request.Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json");
                Rewritten++;
            }
        }
        return await base.SendAsync(request, cancellationToken);
    }
}
