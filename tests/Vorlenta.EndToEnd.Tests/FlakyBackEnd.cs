using System.Net;

namespace Vorlenta.EndToEnd.Tests;

/// <summary>
/// Between a client and the back end: some settlement calls never arrive, and some answers are lost after the
/// back end applied the call.
/// </summary>
public sealed class FlakyBackEnd(int seed) : DelegatingHandler(new HttpClientHandler())
{
    private readonly Random _random = new(seed);

    public int Refused { get; private set; }

    public int Lost { get; private set; }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var settlement = request.RequestUri?.AbsolutePath.EndsWith("/functions", StringComparison.Ordinal) ?? false;
        if (settlement && _random.Next(4) == 0)
        {
            Refused++;
            return new HttpResponseMessage(HttpStatusCode.ServiceUnavailable) { RequestMessage = request };
        }
        var response = await base.SendAsync(request, cancellationToken);
        if (settlement && _random.Next(4) == 0)
        {
            Lost++;
            response.Dispose();
            throw new HttpRequestException("answer lost on the way");
        }
        return response;
    }
}
