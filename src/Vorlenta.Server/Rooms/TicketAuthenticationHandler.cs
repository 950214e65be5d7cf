using System.Security.Claims;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Authentication;
using Microsoft.Extensions.Options;
using Vorlenta.Server.Services;

namespace Vorlenta.Server.Rooms;

/// <summary>
/// Admits a room-service connection only with a valid back-end session ticket; the user identifier is the
/// ticket's player id, never one the client claims.
/// </summary>
public sealed class TicketAuthenticationHandler(
    IOptionsMonitor<AuthenticationSchemeOptions> options,
    ILoggerFactory logger,
    UrlEncoder encoder,
    Sessions sessions,
    ServerOptions server)
    : AuthenticationHandler<AuthenticationSchemeOptions>(options, logger, encoder)
{
    public const string SchemeName = "SessionTicket";

    protected override async Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        var ticket = TicketOf(Request);
        if (string.IsNullOrEmpty(ticket))
            return AuthenticateResult.NoResult();
        try
        {
            var player = await sessions.ValidateAsync(ticket, server.Titles.Current, Context.RequestAborted);
            var identity = new ClaimsIdentity([new Claim(ClaimTypes.NameIdentifier, player.PlayerId)], SchemeName);
            return AuthenticateResult.Success(new AuthenticationTicket(new ClaimsPrincipal(identity), SchemeName));
        }
        catch (ApiException e)
        {
            return AuthenticateResult.Fail(e.Message);
        }
    }

    /// <summary>Browsers' WebSockets cannot send headers, so SignalR puts the token in the query there.</summary>
    private static string? TicketOf(HttpRequest request)
    {
        var header = request.Headers.Authorization.ToString();
        if (header.StartsWith("Bearer ", StringComparison.Ordinal))
            return header["Bearer ".Length..].Trim();
        return request.Query["access_token"].ToString();
    }
}
