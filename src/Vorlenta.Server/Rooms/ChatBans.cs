using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Caching.Memory;
using Microsoft.Extensions.Internal;
using Vorlenta.Protocol.Rooms;
using Vorlenta.Server.Data;
using Vorlenta.Server.Services;

namespace Vorlenta.Server.Rooms;

/// <summary>
/// Holds back the free chat of an account barred from it, whatever its client does: while the bar is in force
/// only the title's ready-made phrases go through. The bar and the phrases are read from the back end's
/// database and kept for <see cref="RoomServiceOptions.ChatBanRefreshMs"/>, so a chat line costs no query and a
/// bar set or lifted takes effect within that time.
/// </summary>
public sealed class ChatBans(GameDbFactory dbs, ServerOptions server, RoomServiceOptions settings, TimeProvider clock) : IDisposable
{
    /// <summary>The payload key of a chat line's text.</summary>
    public const string MessageKey = "MESSAGE";

    /// <summary>The title-data key of the ready-made phrases, separated by ";".</summary>
    public const string PhrasesKey = "Dizionario";

    private const string PhrasesEntry = "phrases";

    private readonly MemoryCache _cache = new(new MemoryCacheOptions { Clock = new CacheClock(clock) });

    /// <summary>Why this chat line of the player is refused, or null when it may go.</summary>
    public async Task<string?> RefusalAsync(string playerId, IReadOnlyDictionary<string, WireValue>? values)
    {
        var until = await Cached("bar:" + playerId, () => BarredUntilAsync(playerId));
        if (until is not { } end || end <= clock.GetUtcNow().UtcDateTime)
            return null;
        var text = values?.GetValueOrDefault(MessageKey) is { Kind: WireKind.Text, Text: { } t } ? t : null;
        if (text is not null && (await Cached(PhrasesEntry, PhrasesAsync)).Contains(text))
            return null;
        return $"Free chat is barred for this account until {Economy.FormatDate(end)}; only the ready-made phrases go through.";
    }

    /// <summary>
    /// One lookup at a time per entry, shared by every caller until it is refreshed; a failed lookup is not kept,
    /// so the next chat line asks again.
    /// </summary>
    private async Task<T> Cached<T>(string key, Func<Task<T>> load)
    {
        var lookup = _cache.GetOrCreate(key, entry =>
        {
            entry.AbsoluteExpirationRelativeToNow = TimeSpan.FromMilliseconds(settings.ChatBanRefreshMs);
            return load();
        })!;
        try
        {
            return await lookup;
        }
        catch
        {
            _cache.Remove(key);
            throw;
        }
    }

    private async Task<DateTime?> BarredUntilAsync(string playerId)
    {
        await using var db = dbs.Create();
        var value = await db.UserData.AsNoTracking()
            .Where(u => u.PlayerId == playerId && u.Key == UserDataKeys.DataChat)
            .Select(u => u.Value).FirstOrDefaultAsync();
        return Economy.ParseDate(value);
    }

    private async Task<IReadOnlySet<string>> PhrasesAsync()
    {
        await using var db = dbs.Create();
        var value = await db.TitleData.AsNoTracking()
            .Where(t => t.TitleId == server.Titles.Current && t.Key == PhrasesKey && !t.Internal)
            .Select(t => t.Value).FirstOrDefaultAsync();
        return (value ?? "").Split(';').Where(p => p.Length > 0).ToHashSet(StringComparer.Ordinal);
    }

    public void Dispose() => _cache.Dispose();

    /// <summary>The cache's entries run out on the room service's clock, as everything else of it does.</summary>
    private sealed class CacheClock(TimeProvider clock) : ISystemClock
    {
        public DateTimeOffset UtcNow => clock.GetUtcNow();
    }
}
