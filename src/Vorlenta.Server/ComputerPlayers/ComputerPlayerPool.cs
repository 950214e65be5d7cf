using System.Security.Cryptography;
using Microsoft.EntityFrameworkCore;
using Vorlenta.Bots;
using Vorlenta.Protocol;
using Vorlenta.Server.Data;
using Vorlenta.Server.Services;

namespace Vorlenta.Server.ComputerPlayers;

/// <summary>
/// The server's own accounts that its computer players sit with. A seating takes the accounts that rested longest
/// and signs them in here, with a session issued in the process: no login over the wire, no login limit, and a
/// new account only when every one is at a table. Each keeps its name, face, statistics and ledger for good.
/// </summary>
public sealed class ComputerPlayerPool(UnitOfWork uow, Sessions sessions, TimeProvider clock, ServerOptions server,
    ComputerPlayerOptions options, ILogger<ComputerPlayerPool> log)
{
    public const string CoinsReason = "computer-player-coins";

    /// <summary>This process's leases: what it holds, it gives back or renews, and nothing another process took.</summary>
    private readonly string _lease = Guid.NewGuid().ToString("N");

    /// <summary>Leases <paramref name="count"/> accounts, creating those the pool lacks, and signs them in.</summary>
    public async Task<IReadOnlyList<SignedInAccount>> TakeAsync(int count, CancellationToken ct)
    {
        var title = server.Titles.Current;
        var seated = await uow.RunAsync(async db =>
        {
            var now = clock.GetUtcNow().UtcDateTime;
            var until = now.AddMinutes(options.LeaseMinutes);
            var free = await db.ComputerAccounts
                .Where(c => c.LeasedUntil == null || c.LeasedUntil < now)
                .OrderBy(c => c.FreedAt).ThenBy(c => c.Number)
                .Take(count).ToListAsync(ct);
            foreach (var account in free)
            {
                account.LeaseToken = _lease;
                account.LeasedUntil = until;
                account.Version++;
            }
            var ids = free.Select(c => c.PlayerId).ToList();
            var players = await db.Players.Where(p => ids.Contains(p.Id)).ToDictionaryAsync(p => p.Id, ct);
            var taken = ids.Select(id => players[id]).ToList();
            if (taken.Count < count)
                taken.AddRange(await CreateAsync(db, title, count - taken.Count, until, now, ct));
            foreach (var player in taken.Where(p => p.Coins < options.Coins))
                Economy.ChangeCoins(db, player, options.Coins - player.Coins, CoinsReason, null, now);
            var stats = await db.Statistics.AsNoTracking()
                .Where(s => ids.Contains(s.PlayerId) && (s.Name == StatNames.Iniziate || s.Name == StatNames.Vittorie))
                .ToListAsync(ct);
            int Stat(string id, string name) => stats.FirstOrDefault(s => s.PlayerId == id && s.Name == name)?.Value ?? 0;
            return taken.Select(p => (Player: p, Iniziate: Stat(p.Id, StatNames.Iniziate), Vittorie: Stat(p.Id, StatNames.Vittorie))).ToList();
        }, ct);
        return seated.Select(s => new SignedInAccount(s.Player.Id, s.Player.DisplayName!, s.Player.AvatarUrl!, sessions.Issue(s.Player).Ticket,
            s.Player.Coins, s.Iniziate, s.Vittorie)).ToList();
    }

    /// <summary>New accounts at the next places of the pool whose names nobody holds.</summary>
    private async Task<List<Player>> CreateAsync(GameDb db, string title, int count, DateTime until, DateTime now, CancellationToken ct)
    {
        var number = (await db.ComputerAccounts.MaxAsync(c => (int?)c.Number, ct) ?? -1) + 1;
        var created = new List<Player>();
        for (; created.Count < count; number++)
        {
            if (ComputerPlayerNames.Nome(number) is not { } nome)
                continue;
            var player = new Player
            {
                Id = Convert.ToHexString(RandomNumberGenerator.GetBytes(8)),
                TitleId = title,
                // Nobody signs in with it: the login refuses the pool's accounts, whatever identifier is sent.
                CustomId = "computer-" + Guid.NewGuid().ToString("N"),
                CreatedAt = now,
                AvatarUrl = ComputerPlayerNames.Avatar(number),
            };
            // A person may have taken the name before the pool reached it: that place stays empty.
            if (!await Nicknames.TryClaimAsync(db, player, nome, ct))
                continue;
            db.Players.Add(player);
            db.ComputerAccounts.Add(new ComputerAccount { PlayerId = player.Id, Number = number, LeaseToken = _lease, LeasedUntil = until, FreedAt = now });
            created.Add(player);
        }
        log.LogInformation("Computer players' pool grows by {Count} accounts, up to place {Number}", created.Count, number - 1);
        return created;
    }

    /// <summary>Gives accounts back to the pool once their computer players have left their tables.</summary>
    public Task ReleaseAsync(IReadOnlyCollection<string> playerIds, CancellationToken ct)
    {
        var now = clock.GetUtcNow().UtcDateTime;
        return uow.RunAsync(db => db.ComputerAccounts
            .Where(c => playerIds.Contains(c.PlayerId) && c.LeaseToken == _lease)
            .ExecuteUpdateAsync(u => u
                .SetProperty(c => c.LeaseToken, (string?)null)
                .SetProperty(c => c.LeasedUntil, (DateTime?)null)
                .SetProperty(c => c.FreedAt, now)
                .SetProperty(c => c.Version, c => c.Version + 1), ct), ct);
    }

    /// <summary>Holds the accounts still at tables for another lease.</summary>
    public Task RenewAsync(IReadOnlyCollection<string> playerIds, CancellationToken ct)
    {
        var until = clock.GetUtcNow().UtcDateTime.AddMinutes(options.LeaseMinutes);
        return uow.RunAsync(db => db.ComputerAccounts
            .Where(c => playerIds.Contains(c.PlayerId) && c.LeaseToken == _lease)
            .ExecuteUpdateAsync(u => u
                .SetProperty(c => c.LeasedUntil, until)
                .SetProperty(c => c.Version, c => c.Version + 1), ct), ct);
    }
}
