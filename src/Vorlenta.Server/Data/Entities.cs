namespace Vorlenta.Server.Data;

public sealed class Player
{
    public string Id { get; set; } = "";
    public string TitleId { get; set; } = "";
    public string CustomId { get; set; } = "";
    public DateTime CreatedAt { get; set; }
    public string? DisplayName { get; set; }
    /// <summary>
    /// The nickname as it is compared, without case or accents, unique per title: the account that holds it. An
    /// account that shared its nickname with an older one before names were unique keeps its name, and here the
    /// name's key with its own id after a "#", which holds nothing.
    /// </summary>
    public string? NickKey { get; set; }
    public string? AvatarUrl { get; set; }
    /// <summary>Balance of "GB"; only <see cref="Services.Wallet"/> changes it, always with a ledger row.</summary>
    public int Coins { get; set; }
    public bool Banned { get; set; }
    public string? BanReason { get; set; }
    /// <summary>Raising it revokes every ticket issued before.</summary>
    public int SessionVersion { get; set; }
    /// <summary>Set once the older title's data has been copied in (or found missing).</summary>
    public DateTime? MigratedAt { get; set; }
    public string? MigratedFromId { get; set; }
    /// <summary>On an older-title account: the account its data went to.</summary>
    public string? MigratedToId { get; set; }
    /// <summary>Raised by every change of coins, statistics or prize state, so concurrent changes for one player serialise.</summary>
    public int Version { get; set; }
}

/// <summary>
/// One of the server's own accounts, which its computer players sit with. A server process leases it while one
/// of them plays on it, so two processes never seat the same account; a lease a process never gave back runs out.
/// </summary>
public sealed class ComputerAccount
{
    public string PlayerId { get; set; } = "";
    /// <summary>Its place in the pool, which names it: the pool grows by the next number.</summary>
    public int Number { get; set; }
    /// <summary>Whose lease holds it, and until when; both empty while it is free.</summary>
    public string? LeaseToken { get; set; }
    public DateTime? LeasedUntil { get; set; }
    /// <summary>When it last left a table: the pool seats the account that rested longest.</summary>
    public DateTime FreedAt { get; set; }
    public int Version { get; set; }
}

public sealed class Statistic
{
    public string PlayerId { get; set; } = "";
    public string Name { get; set; } = "";
    public string TitleId { get; set; } = "";
    public int Value { get; set; }
    public DateTime UpdatedAt { get; set; }
}

public sealed class UserDataEntry
{
    public string PlayerId { get; set; } = "";
    public string Key { get; set; } = "";
    public string Value { get; set; } = "";
    public DateTime UpdatedAt { get; set; }
}

/// <summary>Append-only: one row per change of a balance.</summary>
public sealed class LedgerEntry
{
    public long Id { get; set; }
    public string PlayerId { get; set; } = "";
    public int Delta { get; set; }
    public int BalanceAfter { get; set; }
    public string Reason { get; set; } = "";
    public string? Reference { get; set; }
    public DateTime CreatedAt { get; set; }
}

public sealed class HeldBail
{
    public long Id { get; set; }
    public string PlayerId { get; set; } = "";
    public int Modalita { get; set; }
    public int Amount { get; set; }
    public DateTime HeldAt { get; set; }
    public DateTime? ReleasedAt { get; set; }
    public string? ReleasedBy { get; set; }
}

/// <summary>One applied cloud-function call; the unique (player, key) makes a repeat apply once.</summary>
public sealed class FunctionCall
{
    public long Id { get; set; }
    public string PlayerId { get; set; } = "";
    public string IdempotencyKey { get; set; } = "";
    public string FunctionName { get; set; } = "";
    public string RequestHash { get; set; } = "";
    public string ResultJson { get; set; } = "";
    public int Balance { get; set; }
    public DateTime CreatedAt { get; set; }
}

public sealed class Receipt
{
    public long Id { get; set; }
    public string TitleId { get; set; } = "";
    public string Store { get; set; } = "";
    public string TransactionId { get; set; } = "";
    public string PlayerId { get; set; } = "";
    public string ItemId { get; set; } = "";
    public int Coins { get; set; }
    public DateTime ValidatedAt { get; set; }
    public DateTime? CreditedAt { get; set; }
}

public sealed class Friend
{
    public string PlayerId { get; set; } = "";
    public string FriendId { get; set; } = "";
    public DateTime CreatedAt { get; set; }
}

public sealed class PlayerEvent
{
    public long Id { get; set; }
    public string PlayerId { get; set; } = "";
    public string Name { get; set; } = "";
    public string? BodyJson { get; set; }
    public DateTime CreatedAt { get; set; }
}

public sealed class TitleDataEntry
{
    public string TitleId { get; set; } = "";
    public string Key { get; set; } = "";
    public string Value { get; set; } = "";
    /// <summary>Server-only values (prize sizes, starting coins) that clients never see.</summary>
    public bool Internal { get; set; }
}

public sealed class NewsEntry
{
    public long Id { get; set; }
    public string TitleId { get; set; } = "";
    public string NewsId { get; set; } = "";
    public string Title { get; set; } = "";
    public string Body { get; set; } = "";
    public DateTime Timestamp { get; set; }
}

public sealed class CatalogEntry
{
    public string TitleId { get; set; } = "";
    public string ItemId { get; set; } = "";
    public string DisplayName { get; set; } = "";
    public string Description { get; set; } = "";
    public int PriceRM { get; set; }
    public int PriceGB { get; set; }
}

public sealed class TitleSeed
{
    public string TitleId { get; set; } = "";
    public DateTime SeededAt { get; set; }
}

/// <summary>One row per title and week: its primary key is what makes the weekly reset run once.</summary>
public sealed class WeeklyResetRun
{
    public string TitleId { get; set; } = "";
    public DateTime WeekStart { get; set; }
    public DateTime RanAt { get; set; }
    public string Podium { get; set; } = "";
}

/// <summary>
/// How many players hold each value of a statistic, and how many hold a higher one: the rank of a value is one row,
/// kept as statistics change, instead of a count over every player.
/// </summary>
public sealed class StatCount
{
    public string TitleId { get; set; } = "";
    public string Name { get; set; } = "";
    public int Value { get; set; }
    public int Count { get; set; }
    /// <summary>Players whose value is higher than <see cref="Value"/>.</summary>
    public int Above { get; set; }
}

/// <summary>One match as the room's referee saw it; written once, at the match's end, by the server alone.</summary>
public sealed class MatchRecordRow
{
    public long Id { get; set; }
    /// <summary>The room's name and its life (epoch): with the match number they name the match.</summary>
    public string Room { get; set; } = "";
    public long Epoch { get; set; }
    public int MatchNumber { get; set; }
    public int Variante { get; set; }
    public int Modalita { get; set; }
    public int Contratto { get; set; }
    /// <summary>Seats 0-4 by actor number; −1 for nobody (no caller yet, or a caller alone).</summary>
    public int Chiamante { get; set; }
    public int Compagno { get; set; }
    public int PuntiChiamante { get; set; }
    /// <summary>"Giocata" (played to its end) or "Abbandono" (a player left for good).</summary>
    public string Fine { get; set; } = "";
    public DateTime EndedAt { get; set; }
    /// <summary>The deal's commitment, deck string and salt (hex), so anyone can check the deal later; "" in records older than them.</summary>
    public string Impegno { get; set; } = "";
    public string Mazzo { get; set; } = "";
    public string Sale { get; set; } = "";
    /// <summary>The other side's points (the calling side's are <see cref="PuntiChiamante"/>); 0 in records older than it.</summary>
    public int PuntiAvversari { get; set; }
    /// <summary>
    /// Every move of the match for its replay, as one short encoded text (<c>MatchStoryCodec</c>): it is only ever
    /// read whole, for one match, so one column keeps the record's write a single insert. "" in older records.
    /// </summary>
    public string Storia { get; set; } = "";
    public List<MatchSeatRow> Seats { get; set; } = [];
}

/// <summary>One seat's result in a match record, and when its coins were settled.</summary>
public sealed class MatchSeatRow
{
    public long Id { get; set; }
    public long MatchId { get; set; }
    public MatchRecordRow? Match { get; set; }
    public int Seat { get; set; }
    public string PlayerId { get; set; } = "";
    public int Ruolo { get; set; }
    public bool Vinto { get; set; }
    public int Moltiplicatore { get; set; }
    /// <summary>
    /// The coins won or lost, which settlement applies: the stake times the multiplier, except in an abandonment,
    /// where the leaver's bail bounds what he pays and what the stayers share.
    /// </summary>
    public int Gettoni { get; set; }
    public DateTime? SettledAt { get; set; }
    /// <summary>The call that settled it, or the bound's settlement.</summary>
    public string? SettledBy { get; set; }
}

/// <summary>
/// A room of the room service as last stored: its state in the Orleans wire format, so that it comes back when the
/// process that hosted it exits. Its catch-up log and event cache are in <see cref="StoredRoomMessages"/> rows, so
/// that an event writes only itself; <see cref="Sequence"/> is the last room message when this row was written.
/// </summary>
public sealed class StoredRoom
{
    public string Name { get; set; } = "";
    public byte[] State { get; set; } = [];
    public int Sequence { get; set; }
    public DateTime StoredAt { get; set; }
    /// <summary>The one activation of the room that may write its rows: each claims it as it loads them, so a
    /// process cut off from the cluster cannot overwrite a room that another has taken on since.</summary>
    public long Activation { get; set; }
}

/// <summary>
/// Messages a stored room appended in one write, in the Orleans wire format: a part of its catch-up log, or of its
/// event cache. Old log parts go in the write that passes them; the cache's parts go when it loses a message.
/// </summary>
public sealed class StoredRoomMessages
{
    public string Room { get; set; } = "";
    /// <summary>True for a part of the event cache, whose messages are the catch-up log's too; false for a part of the log alone.</summary>
    public bool Cache { get; set; }
    /// <summary>The sequence of the part's last message: parts in its order are the messages in theirs.</summary>
    public int Last { get; set; }
    public byte[] Messages { get; set; } = [];
}
