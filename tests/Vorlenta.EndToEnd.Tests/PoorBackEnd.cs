using System.Net;
using System.Text;

namespace Vorlenta.EndToEnd.Tests;

/// <summary>Answers a player's balance reads with a balance below any bail once told to, as if the coins ran out.</summary>
public sealed class PoorBackEnd() : DelegatingHandler(new HttpClientHandler())
{
    public bool Poor { get; set; }

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        if (Poor && (request.RequestUri?.AbsolutePath.EndsWith("/inventory", StringComparison.Ordinal) ?? false))
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK)
            {
                RequestMessage = request,
                Content = new StringContent("""{"virtualCurrency":{"GB":10}}""", Encoding.UTF8, "application/json"),
            });
        return base.SendAsync(request, cancellationToken);
    }
}
