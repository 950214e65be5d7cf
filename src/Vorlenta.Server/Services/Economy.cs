using System.Globalization;
using Microsoft.EntityFrameworkCore;
using Vorlenta.Protocol;
using Vorlenta.Server.Data;

namespace Vorlenta.Server.Services;

/// <summary>The stake tables of the game and the coin rules every balance change goes through.</summary>
public static class Economy
{
    private static readonly int[] Posta = [3, 5, 10, 20, 50, 100];
    private static readonly int[] Diritto = [1, 2, 3, 5, 10, 20];

    /// <summary>
    /// Every multiplier a match can produce: base 1..4 from the contract, times 2 for a match ending at 120 or
    /// under 60 points, times 2 for the caller or 4 for a caller playing alone (the abandonment win only doubles).
    /// </summary>
    public static readonly IReadOnlySet<int> ValidMultipliers = new HashSet<int> { 1, 2, 3, 4, 6, 8, 12, 16, 24, 32 };

    public const int Levels = 6;
    public static int GetPosta(int modalita) => Posta[modalita];
    public static int GetDiritto(int modalita) => Diritto[modalita];
    public static int GetCauzione(int modalita) => Posta[modalita] * 15;

    /// <summary>The one way coins change: new balance and ledger row in the caller's transaction.</summary>
    public static void ChangeCoins(GameDb db, Player player, int delta, string reason, string? reference, DateTime now)
    {
        player.Coins = NewBalance(player.Coins, delta);
        player.Version++;
        db.Ledger.Add(new LedgerEntry
        {
            PlayerId = player.Id, Delta = delta, BalanceAfter = player.Coins, Reason = reason,
            Reference = reference is { Length: > 200 } ? reference[..200] : reference, CreatedAt = now,
        });
    }

    /// <summary>The balance after a change, refused when it would go below zero or overflow.</summary>
    public static int NewBalance(int coins, int delta)
    {
        var balance = (long)coins + delta;
        if (balance < 0)
            throw ApiException.Conflict(ErrorCodes.InsufficientFunds, $"Balance {coins} does not cover {-delta}.");
        if (balance > int.MaxValue)
            throw ApiException.Conflict(ErrorCodes.Conflict, "Balance would overflow.");
        return (int)balance;
    }

    private static async Task<Statistic?> FindStatAsync(GameDb db, Player player, string name) =>
        db.Statistics.Local.FirstOrDefault(s => s.PlayerId == player.Id && s.Name == name)
        ?? await db.Statistics.FirstOrDefaultAsync(s => s.PlayerId == player.Id && s.Name == name);

    public static Task AddStatAsync(GameDb db, Player player, string name, int delta, DateTime now) =>
        ChangeStatAsync(db, player, name, old => Math.Max(0, old + delta), now);

    public static Task SetStatAsync(GameDb db, Player player, string name, int value, DateTime now) =>
        ChangeStatAsync(db, player, name, _ => value, now);

    /// <summary>Changes a statistic; the per-value counts follow when the transaction commits.</summary>
    private static async Task ChangeStatAsync(GameDb db, Player player, string name, Func<int, int> change, DateTime now)
    {
        var stat = await FindStatAsync(db, player, name);
        if (stat is null)
        {
            stat = new Statistic { PlayerId = player.Id, Name = name, TitleId = player.TitleId, UpdatedAt = now, Value = change(0) };
            db.Statistics.Add(stat);
            db.CountChanges.Move(player.TitleId, name, null, stat.Value);
        }
        else
        {
            var old = stat.Value;
            stat.Value = change(old);
            db.CountChanges.Move(player.TitleId, name, old, stat.Value);
        }
        stat.UpdatedAt = now;
        player.Version++;
    }

    /// <summary>Server-only title values from the seed (starting coins, prize sizes).</summary>
    public static async Task<int> InternalIntAsync(GameDb db, string titleId, string key, int fallback)
    {
        var value = await db.TitleData.AsNoTracking()
            .Where(t => t.TitleId == titleId && t.Key == key && t.Internal)
            .Select(t => t.Value).FirstOrDefaultAsync();
        return int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : fallback;
    }

    /// <summary>Dates the server writes into user data and function answers.</summary>
    public static string FormatDate(DateTime utc) => utc.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);

    public static DateTime? ParseDate(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        return DateTime.TryParse(text.Replace("Z", ""), CultureInfo.InvariantCulture,
            DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var d) ? d : null;
    }
}

public static class InternalKeys
{
    public const string StartingCoins = "StartingCoins";
    public const string FreeCoinsPrize = "FreeCoinsPrize";
    public const string FreeCoinsIntervalMinutes = "FreeCoinsIntervalMinutes";
    public const string VideoPrize = "VideoPrize";
    public const string VideoDailyLimit = "VideoDailyLimit";
}

public static class UserDataKeys
{
    public const string Mazzo = "Mazzo";
    public const string DataPremio = "DataPremio";
    public const string DataChat = "DataChat";
    public const string AbilitaFoto = "AbilitaFoto";

    /// <summary>Keys only the server writes: the chat ban, the photo switch and the prize clock.</summary>
    public static readonly IReadOnlySet<string> ServerOwned = new HashSet<string> { DataPremio, DataChat, AbilitaFoto };
}

public static class Nick
{
    /// <summary>The same rule the program checks before it asks.</summary>
    public static bool IsValid(string? name) => NickRules.IsValid(name);
}
