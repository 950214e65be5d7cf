using System.Security.Cryptography;
using System.Text;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Caching.Memory;
using Vorlenta.Protocol;
using Vorlenta.Server.Data;

namespace Vorlenta.Server.Services;

/// <summary>The caller of an authenticated request.</summary>
public sealed record SessionPlayer(string PlayerId, string TitleId);

/// <summary>
/// Session tickets: signed, with an expiry, and bound to the account's session version, so raising the
/// version (logout, ban) revokes every ticket at once. The account's version and ban are kept for a moment
/// after they are read, so a busy player's calls do not each read them again: a revocation made here takes
/// effect at once, one made by another server process within <see cref="AccountCheckLifetime"/>.
/// </summary>
public sealed class Sessions(KeyRing keys, TimeProvider clock, GameDbFactory dbs, ServerOptions options) : IDisposable
{
    public static readonly TimeSpan AccountCheckLifetime = TimeSpan.FromSeconds(2);

    private readonly MemoryCache _accounts = new(new MemoryCacheOptions { SizeLimit = 200_000 });

    private sealed record AccountCheck(int SessionVersion, bool Banned);

    public (string Ticket, DateTime Expires) Issue(Player player)
    {
        var expires = clock.GetUtcNow().UtcDateTime.AddHours(options.Login.TicketHours);
        var nonce = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
        var payload = $"{player.Id}|{player.TitleId}|{player.SessionVersion}|{new DateTimeOffset(expires).ToUnixTimeSeconds()}|{nonce}";
        var encoded = Convert.ToBase64String(Encoding.UTF8.GetBytes(payload)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        return ($"{encoded}.{KeyRing.Sign(keys.SessionSigning, payload)}", expires);
    }

    public async Task<SessionPlayer> ValidateAsync(string? ticket, string titleId, CancellationToken ct)
    {
        var payload = Decode(ticket) ?? throw Unauthorized("Missing or malformed session ticket.");
        var parts = payload.Split('|');
        if (parts.Length != 5 || !int.TryParse(parts[2], out var version) || !long.TryParse(parts[3], out var expiresUnix))
            throw Unauthorized("Malformed session ticket.");
        if (DateTimeOffset.FromUnixTimeSeconds(expiresUnix) <= clock.GetUtcNow())
            throw Unauthorized("Session ticket expired.");
        if (parts[1] != titleId)
            throw Unauthorized("Session ticket belongs to another title.");

        // A version newer than the one kept means a fresh login: read the account again.
        if (!_accounts.TryGetValue(parts[0], out AccountCheck? player) || player!.SessionVersion < version)
            player = await ReadAccountAsync(parts[0], ct);
        if (player is null || player.SessionVersion != version)
            throw Unauthorized("Session ticket revoked.");
        if (player.Banned)
            throw new ApiException(401, ErrorCodes.AccountBanned, "Account banned.");
        return new SessionPlayer(parts[0], parts[1]);
    }

    /// <summary>Forgets what is kept of an account whose tickets were just revoked or whose ban changed.</summary>
    public void Revoked(string playerId) => _accounts.Remove(playerId);

    public void Dispose() => _accounts.Dispose();

    private async Task<AccountCheck?> ReadAccountAsync(string playerId, CancellationToken ct)
    {
        await using var db = dbs.Create();
        var read = await db.Players.AsNoTracking()
            .Where(p => p.Id == playerId)
            .Select(p => new AccountCheck(p.SessionVersion, p.Banned))
            .FirstOrDefaultAsync(ct);
        if (read is not null)
            _accounts.Set(playerId, read, new MemoryCacheEntryOptions { Size = 1, AbsoluteExpirationRelativeToNow = AccountCheckLifetime });
        return read;
    }

    private string? Decode(string? ticket)
    {
        if (string.IsNullOrEmpty(ticket) || ticket.Length > 512) return null;
        var dot = ticket.LastIndexOf('.');
        if (dot <= 0) return null;
        try
        {
            var b64 = ticket[..dot].Replace('-', '+').Replace('_', '/');
            b64 = b64.PadRight(b64.Length + (4 - b64.Length % 4) % 4, '=');
            var payload = Encoding.UTF8.GetString(Convert.FromBase64String(b64));
            return KeyRing.Verify(keys.SessionSigning, payload, ticket[(dot + 1)..]) ? payload : null;
        }
        catch (FormatException)
        {
            return null;
        }
    }

    private static ApiException Unauthorized(string message) => new(401, ErrorCodes.NotAuthenticated, message);
}
