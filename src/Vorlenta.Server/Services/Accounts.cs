/*
 * Signs players in and keeps their own records: user data, display name, avatar, friends and bans.
 * Most writes run inside UnitOfWork.RunAsync, while plain reads open a context of their own or use
 * the caller's. LoginAsync passes the request through LoginGuard, finds or creates the player, has
 * Sessions issue a ticket and can add the data that InfoAsync gathers. Logout and bans raise the
 * player's SessionVersion in the database first and tell Sessions afterwards; keep that order.
 * Refusals are thrown as ApiException.
 */
using System.Security.Cryptography;
using Microsoft.EntityFrameworkCore;
using Vorlenta.Protocol;
using Vorlenta.Server.Data;

namespace Vorlenta.Server.Services;

/// <summary>Login with a device's custom identifier, the combined information, and the player's own records.</summary>
public sealed class Accounts(
    UnitOfWork uow, GameDbFactory dbs, Sessions sessions, LoginGuard guard, TimeProvider clock, ServerOptions options,
    ILogger<Accounts> log)
{
    public bool IsTitle(string titleId) => titleId == options.Titles.Current || titleId == options.Titles.Older;

    /// <summary>
    /// An unknown account and a banned one count as failed attempts with the guard; malformed
    /// identifiers and the 403 refusals do not. A missing account is created only when the request
    /// asks for it.
    /// </summary>
    public async Task<LoginResult> LoginAsync(string titleId, LoginRequest request, string address, CancellationToken ct)
    {
        if (!IsTitle(titleId)) throw ApiException.NotFound($"Unknown title '{titleId}'.");
        var customId = request.CustomId;
        if (string.IsNullOrWhiteSpace(customId) || customId.Length > 128 || customId.Any(char.IsControl))
            throw ApiException.BadRequest("CustomId must be 1-128 characters without control characters.");
        var accountKey = LoginGuard.AccountKey(titleId, customId);
        var addressKey = LoginGuard.AddressKey(address);
        // The result is not used, so a refusal can only come as an exception; placed here, it
        // stops the login before any database work.
        guard.Check(accountKey, addressKey);

        if (request.CreateAccount && titleId == options.Titles.Older && !options.Titles.OlderAllowsNewAccounts)
            throw new ApiException(403, ErrorCodes.Forbidden, "The older title takes no new accounts.");

        var (player, created) = await uow.RunAsync(async db =>
        {
            // Accounts are looked up per title: the same identifier on both titles belongs to two
            // separate players.
            var found = await db.Players.FirstOrDefaultAsync(p => p.TitleId == titleId && p.CustomId == customId, ct);
            // The server's computer players sign in inside it, never here.
            if (found is not null && await db.ComputerAccounts.AnyAsync(c => c.PlayerId == found.Id, ct))
                throw new ApiException(403, ErrorCodes.Forbidden, "This account is played by the server.");
            // With nothing found and no creation asked, the pair is (null, false), which becomes
            // the 404 below.
            if (found is not null || !request.CreateAccount) return (found, false);
            var now = clock.GetUtcNow().UtcDateTime;
            // The id is made here and not by the database, so the rows added below can refer to
            // the player before anything is saved.
            var fresh = new Player { Id = NewPlayerId(), TitleId = titleId, CustomId = customId, CreatedAt = now };
            db.Players.Add(fresh);
            var starting = await Economy.InternalIntAsync(db, titleId, InternalKeys.StartingCoins, 1000);
            // Starting coins go through the same routine as a coin change, with a reason, instead
            // of being set on the row.
            Economy.ChangeCoins(db, fresh, starting, "starting-coins", null, now);
            // The free-coins prize is due at once for a new player.
            db.UserData.Add(new UserDataEntry { PlayerId = fresh.Id, Key = UserDataKeys.DataPremio, Value = Economy.FormatDate(now), UpdatedAt = now });
            return (fresh, true);
        }, ct);

        if (player is null)
        {
            // Both keys are charged, so trying many different identifiers from one address still
            // adds up on the address.
            guard.Failed(accountKey, addressKey);
            throw new ApiException(404, ErrorCodes.AccountNotFound, "No account for this identifier.");
        }
        if (player.Banned)
        {
            // This stands before Succeeded, so a banned account's login adds a failure and does
            // not report a success.
            guard.Failed(accountKey, addressKey);
            throw new ApiException(401, ErrorCodes.AccountBanned, "Account banned.");
        }
        // Only the account key is passed: a good login reports nothing for the address, whose
        // earlier failures came from other accounts too.
        guard.Succeeded(accountKey);
        if (created) log.LogInformation("Created player {PlayerId} on title {TitleId}", player.Id, titleId);

        var (ticket, expires) = sessions.Issue(player);
        CombinedInfo? info = null;
        if (request.InfoRequest is { } wanted)
        {
            // A fresh context, opened after the unit of work has finished, so a new player's
            // answer already holds the starting coins and first user data.
            await using var db = dbs.Create();
            info = await InfoAsync(db, player.Id, wanted, ct);
        }
        return new LoginResult(player.Id, ticket, expires, created, info);
    }

    /// <summary>
    /// Raises the version stored on the player, not on one ticket, so the logout is not limited to
    /// the device that asked for it.
    /// </summary>
    public async Task LogoutAsync(SessionPlayer who, CancellationToken ct)
    {
        await uow.RunAsync(async db =>
        {
            var p = await db.Players.FirstAsync(x => x.Id == who.PlayerId, ct);
            p.SessionVersion++;
        }, ct);
        // Told only after the unit of work: any earlier, a check running meanwhile could still
        // read the old version.
        sessions.Revoked(who.PlayerId);
    }

    /// <summary>
    /// Parts not asked for stay null, so a caller can tell "not requested" from "empty". The
    /// queries are awaited one after another because an EF Core context allows one operation at a
    /// time. The player must exist: FirstAsync throws otherwise.
    /// </summary>
    public async Task<CombinedInfo> InfoAsync(GameDb db, string playerId, InfoRequest wanted, CancellationToken ct)
    {
        var p = await db.Players.AsNoTracking().FirstAsync(x => x.Id == playerId, ct);
        return new CombinedInfo
        {
            UserVirtualCurrency = wanted.GetUserVirtualCurrency ? new() { [Wire.VirtualCurrency] = p.Coins } : null,
            AccountInfo = wanted.GetUserAccountInfo ? new AccountInfo(p.Id, p.CustomId, p.CreatedAt, p.DisplayName) : null,
            UserData = wanted.GetUserData ? await UserDataAsync(db, p.Id, wanted.UserDataKeys, ct) : null,
            PlayerProfile = wanted.GetPlayerProfile
                ? new PlayerProfile(p.Id, wanted.ShowDisplayName ? p.DisplayName : null, wanted.ShowAvatarUrl ? p.AvatarUrl : null)
                : null,
            PlayerStatistics = wanted.GetPlayerStatistics ? await StatisticsAsync(db, p.Id, wanted.StatisticNames, ct) : null,
            TitleData = wanted.GetTitleData ? await TitleDataAsync(db, p.TitleId, wanted.TitleDataKeys, ct) : null,
        };
    }

    /// <summary>
    /// Null or empty keys mean every entry. A key the player lacks is left out of the result,
    /// without an error.
    /// </summary>
    public static async Task<Dictionary<string, UserDataRecord>> UserDataAsync(GameDb db, string playerId, IReadOnlyCollection<string>? keys, CancellationToken ct)
    {
        var q = db.UserData.AsNoTracking().Where(u => u.PlayerId == playerId);
        if (keys is { Count: > 0 }) q = q.Where(u => keys.Contains(u.Key));
        return await q.ToDictionaryAsync(u => u.Key, u => new UserDataRecord(u.Value, u.UpdatedAt, UserDataKeys.ServerOwned.Contains(u.Key)), ct);
    }

    /// <summary>
    /// Null or empty names mean all statistics, sorted by name. One never recorded is absent, not
    /// zero.
    /// </summary>
    public static async Task<List<StatisticValue>> StatisticsAsync(GameDb db, string playerId, IReadOnlyCollection<string>? names, CancellationToken ct)
    {
        var q = db.Statistics.AsNoTracking().Where(s => s.PlayerId == playerId);
        if (names is { Count: > 0 }) q = q.Where(s => names.Contains(s.Name));
        return await q.OrderBy(s => s.Name).Select(s => new StatisticValue(s.Name, s.Value)).ToListAsync(ct);
    }

    public static async Task<Dictionary<string, string>> TitleDataAsync(GameDb db, string titleId, IReadOnlyCollection<string>? keys, CancellationToken ct)
    {
        // Internal rows are excluded before the key filter, so asking for one by its key does not
        // return it.
        var q = db.TitleData.AsNoTracking().Where(t => t.TitleId == titleId && !t.Internal);
        if (keys is { Count: > 0 }) q = q.Where(t => keys.Contains(t.Key));
        return await q.ToDictionaryAsync(t => t.Key, t => t.Value, ct);
    }

    /// <summary>
    /// The whole request is checked before anything is written, so one bad key refuses the rest
    /// too. A null value deletes its key, and stored keys the request does not mention stay as they
    /// are.
    /// </summary>
    public async Task UpdateUserDataAsync(SessionPlayer who, UpdateUserDataRequest request, CancellationToken ct)
    {
        var data = request.Data ?? throw ApiException.BadRequest("Data is required.");
        // Deletions count as well: with the default limit of 20, a request with 21 keys is refused
        // even if all their values are null.
        if (data.Count == 0 || data.Count > options.Limits.MaxUserDataKeysPerUpdate)
            throw ApiException.BadRequest($"Give 1 to {options.Limits.MaxUserDataKeysPerUpdate} keys.");
        foreach (var (key, value) in data)
        {
            if (string.IsNullOrEmpty(key) || key.Length > 64 || key.Any(char.IsControl))
                throw ApiException.BadRequest("User data keys are 1-64 characters.");
            if (UserDataKeys.ServerOwned.Contains(key))
                throw new ApiException(403, ErrorCodes.Forbidden, $"User data key '{key}' is written by the server only.");
            if (value is { } v && v.Length > options.Limits.MaxUserDataValueLength)
                throw ApiException.BadRequest($"Value of '{key}' is longer than {options.Limits.MaxUserDataValueLength} characters.");
        }
        await uow.RunAsync(async db =>
        {
            var now = clock.GetUtcNow().UtcDateTime;
            var keys = data.Keys.ToList();
            // One query loads the rows concerned, tracked, so the changes and removals below are
            // saved with the unit of work.
            var existing = await db.UserData.Where(u => u.PlayerId == who.PlayerId && keys.Contains(u.Key)).ToDictionaryAsync(u => u.Key, ct);
            foreach (var (key, value) in data)
            {
                existing.TryGetValue(key, out var row);
                if (value is null)
                {
                    // Deleting a key that is not stored does nothing and is no error.
                    if (row is not null) db.UserData.Remove(row);
                }
                else if (row is null)
                    db.UserData.Add(new UserDataEntry { PlayerId = who.PlayerId, Key = key, Value = value, UpdatedAt = now });
                else
                {
                    row.Value = value;
                    row.UpdatedAt = now;
                }
            }
        }, ct);
    }

    /// <summary>
    /// Returns the name exactly as given once it is claimed; nothing is trimmed here.
    /// </summary>
    public async Task<string> UpdateDisplayNameAsync(SessionPlayer who, string? name, CancellationToken ct)
    {
        if (name is null || !Nick.IsValid(name))
            throw new ApiException(400, ErrorCodes.InvalidDisplayName, "A display name has 1 to 15 characters, not all blank, none above code 256 nor a control character.");
        if (Nicknames.CarriesComputerMark(name))
            throw new ApiException(400, ErrorCodes.InvalidDisplayName, Nicknames.MessaggioMarcaComputer);
        // The player is loaded through the same context that ClaimAsync gets, so the claim and the
        // player's row belong to one unit of work.
        await uow.RunAsync(async db => await Nicknames.ClaimAsync(db, await db.Players.FirstAsync(p => p.Id == who.PlayerId, ct), name, ct), ct);
        return name;
    }

    /// <summary>
    /// An empty string passes and is stored; null is refused.
    /// </summary>
    public async Task UpdateAvatarAsync(SessionPlayer who, string? avatar, CancellationToken ct)
    {
        if (avatar is null || avatar.Length > 128 || avatar.Any(char.IsControl))
            throw ApiException.BadRequest("The avatar name is at most 128 characters.");
        await uow.RunAsync(async db => (await db.Players.FirstAsync(p => p.Id == who.PlayerId, ct)).AvatarUrl = avatar, ct);
    }

    /// <summary>
    /// Lists the friends this player added, oldest first; the id settles equal times so that the
    /// order is stable.
    /// </summary>
    public async Task<List<FriendInfo>> FriendsAsync(SessionPlayer who, CancellationToken ct)
    {
        await using var db = dbs.Create();
        return await (from f in db.Friends.AsNoTracking()
                      join p in db.Players on f.FriendId equals p.Id
                      where f.PlayerId == who.PlayerId
                      orderby f.CreatedAt, f.FriendId
                      select new FriendInfo(p.Id, p.DisplayName, p.AvatarUrl)).ToListAsync(ct);
    }

    /// <summary>
    /// Friendship goes one way: one row is added for the caller and the other player's list does
    /// not change. A player id, when given, wins over a display name, and both are looked up within
    /// the caller's title only.
    /// </summary>
    public async Task AddFriendAsync(SessionPlayer who, AddFriendRequest request, CancellationToken ct)
    {
        await uow.RunAsync(async db =>
        {
            Player? friend;
            if (!string.IsNullOrEmpty(request.FriendPlayerId))
                friend = await db.Players.AsNoTracking().FirstOrDefaultAsync(p => p.Id == request.FriendPlayerId && p.TitleId == who.TitleId, ct);
            else if (!string.IsNullOrEmpty(request.FriendTitleDisplayName))
            {
                // Two rows are enough to tell a unique name from a shared one; a shared name
                // counts as not found, so no friend is picked by chance.
                var named = await db.Players.AsNoTracking()
                    .Where(p => p.TitleId == who.TitleId && p.DisplayName == request.FriendTitleDisplayName).Take(2).ToListAsync(ct);
                friend = named.Count == 1 ? named[0] : null;
            }
            else throw ApiException.BadRequest("Give the friend's player id or display name.");

            if (friend is null) throw ApiException.NotFound("No such player.");
            if (friend.Id == who.PlayerId) throw ApiException.BadRequest("A player cannot befriend himself.");
            // Tested before the limit, so adding an existing friend to a full list reports the
            // duplicate, not the full list.
            if (await db.Friends.AnyAsync(f => f.PlayerId == who.PlayerId && f.FriendId == friend.Id, ct))
                throw ApiException.Conflict(ErrorCodes.AlreadyFriend, "Already a friend.");
            // Counted before the new row: at a limit of 200, a player with 199 friends may add one
            // and a player with 200 may not. A limit of 0 refuses everyone.
            if (await db.Friends.CountAsync(f => f.PlayerId == who.PlayerId, ct) >= options.Limits.MaxFriends)
                throw ApiException.Conflict(ErrorCodes.FriendListFull, $"At most {options.Limits.MaxFriends} friends.");
            db.Friends.Add(new Friend { PlayerId = who.PlayerId, FriendId = friend.Id, CreatedAt = clock.GetUtcNow().UtcDateTime });
        }, ct);
    }

    public async Task RemoveFriendAsync(SessionPlayer who, string friendId, CancellationToken ct)
    {
        await using var db = dbs.Create();
        // ExecuteDeleteAsync runs its statement at once, without SaveChanges, so no unit of work
        // is needed; its row count tells whether there was a friend to remove.
        var removed = await db.Friends.Where(f => f.PlayerId == who.PlayerId && f.FriendId == friendId).ExecuteDeleteAsync(ct);
        if (removed == 0) throw ApiException.NotFound("Not a friend.");
    }

    /// <summary>
    /// Sets or lifts a ban. The player must belong to the given title, or the answer is 404.
    /// </summary>
    public async Task SetBannedAsync(string titleId, string playerId, bool banned, string? reason, CancellationToken ct)
    {
        await uow.RunAsync(async db =>
        {
            var p = await db.Players.FirstOrDefaultAsync(x => x.Id == playerId && x.TitleId == titleId, ct)
                    ?? throw ApiException.NotFound("No such player.");
            p.Banned = banned;
            // Lifting a ban clears the old reason, whatever reason was passed.
            p.BanReason = banned ? reason : null;
            // Raised on an unban as well, so either change is followed by a new session version.
            p.SessionVersion++;
        }, ct);
        sessions.Revoked(playerId);
        log.LogWarning("Player {PlayerId} {Action}", playerId, banned ? "banned" : "unbanned");
    }

    /// <summary>Bars free chat until a moment, written where the client reads it ("DataChat"); null lifts the bar.</summary>
    public async Task SetChatBanAsync(string titleId, string playerId, DateTime? until, CancellationToken ct)
    {
        var now = clock.GetUtcNow().UtcDateTime;
        await uow.RunAsync(async db =>
        {
            // Checked first so that no entry is written for an unknown player or one of the other
            // title.
            if (!await db.Players.AnyAsync(x => x.Id == playerId && x.TitleId == titleId, ct))
                throw ApiException.NotFound("No such player.");
            var entry = await db.UserData.FirstOrDefaultAsync(u => u.PlayerId == playerId && u.Key == UserDataKeys.DataChat, ct);
            if (until is null)
            {
                if (entry is not null) db.UserData.Remove(entry);
                // Leaves only the lambda: the log line below still runs and shows "never" for a
                // lifted bar.
                return;
            }
            if (entry is null)
            {
                entry = new UserDataEntry { PlayerId = playerId, Key = UserDataKeys.DataChat };
                // Added before its value is set; EF Core saves the values the tracked entry holds
                // at the end of the unit of work.
                db.UserData.Add(entry);
            }
            // ToUniversalTime takes a time of unspecified kind as local, so callers should pass
            // UTC marked as such.
            entry.Value = Economy.FormatDate(until.Value.ToUniversalTime());
            entry.UpdatedAt = now;
        }, ct);
        log.LogWarning("Player {PlayerId} chat barred until {Until}", playerId, until?.ToString("O") ?? "never");
    }

    /// <summary>
    /// Eight random bytes make 16 uppercase hex digits; leading zeros are kept, so the length is
    /// fixed.
    /// </summary>
    private static string NewPlayerId() => Convert.ToHexString(RandomNumberGenerator.GetBytes(8));
}
