using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vorlenta.Protocol;

/// <summary>Names and headers that server and clients must agree on.</summary>
public static class Wire
{
    public const string SessionHeader = "X-Session-Ticket";
    public const string IdempotencyHeader = "Idempotency-Key";
    /// <summary>The error's code, for an answer whose body the client cannot read (a refused WebSocket upgrade).</summary>
    public const string ErrorCodeHeader = "X-Error-Code";
    /// <summary>
    /// Keys two different maps: the balance in InventoryResult and one of the prices in a
    /// CatalogItem.
    /// </summary>
    public const string VirtualCurrency = "GB";
    /// <summary>
    /// Keys the other price in CatalogItem.VirtualCurrencyPrices, so that map holds two entries,
    /// one of them not in virtual currency.
    /// </summary>
    public const string RealMoneyPrice = "RM";

    /// <summary>The one serializer setting both sides use: camel-case members, case-insensitive reads.</summary>
    public static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);
}

public static class StatNames
{
    public const string MedaglieOro = "MedaglieOro";
    public const string MedaglieArgento = "MedaglieArgento";
    public const string MedaglieBronzo = "MedaglieBronzo";
    public const string Iniziate = "Iniziate";
    public const string Vittorie = "Vittorie";
    public const string VittorieSettimana = "VittorieSettimana";
    public const string SettimanaPrecedente = "SettimanaPrecedente";

    /// <summary>
    /// Written out by hand: a constant added above stays missing here until it is listed as well.
    /// </summary>
    public static readonly IReadOnlyList<string> All =
        [MedaglieOro, MedaglieArgento, MedaglieBronzo, Iniziate, Vittorie, VittorieSettimana, SettimanaPrecedente];
}

/// <summary>
/// Constants are copied at compile time into the assemblies that use them, so after a value changes
/// here both server and clients must be rebuilt to agree on it.
/// </summary>
public static class FunctionNames
{
    public const string NuovaCauzione = "NuovaCauzione";
    public const string Vittoria = "Vittoria";
    public const string Sconfitta = "Sconfitta";
    public const string Salvagente = "Salvagente";
    public const string OttieniPremio = "OttieniPremio";
    public const string PremioGuardaVideo = "PremioGuardaVideo";
    public const string Acquisto = "Acquisto";
    public const string AggiornaVecchiDati = "AggiornaVecchiDati";
}

/// <summary>Error codes carried in <see cref="ApiError.Code"/>.</summary>
public static class ErrorCodes
{
    public const string InvalidRequest = "InvalidRequest";
    public const string NotAuthenticated = "NotAuthenticated";
    public const string AccountBanned = "AccountBanned";
    public const string AccountNotFound = "AccountNotFound";
    public const string LockedOut = "LockedOut";
    public const string RateLimited = "RateLimited";
    public const string Forbidden = "Forbidden";
    public const string NotFound = "NotFound";
    public const string Conflict = "Conflict";
    public const string InsufficientFunds = "InsufficientFunds";
    public const string NoHeldBail = "NoHeldBail";
    /// <summary>The table's referee has not written the match's record yet: retry the same call, under the same key.</summary>
    public const string MatchRecordPending = "MatchRecordPending";
    public const string PrizeNotReady = "PrizeNotReady";
    public const string DailyLimitReached = "DailyLimitReached";
    public const string NoValidatedReceipt = "NoValidatedReceipt";
    public const string NotEligible = "NotEligible";
    public const string ReceiptInvalid = "ReceiptInvalid";
    public const string ReceiptAlreadyUsed = "ReceiptAlreadyUsed";
    public const string IdempotencyKeyReused = "IdempotencyKeyReused";
    public const string InvalidDisplayName = "InvalidDisplayName";
    /// <summary>Another account holds the nickname, compared without case or accents.</summary>
    public const string DisplayNameTaken = "DisplayNameTaken";
    public const string UnknownFunction = "UnknownFunction";
    public const string Unavailable = "Unavailable";
    public const string PurchasesUnavailable = "PurchasesUnavailable";
    public const string UnsupportedMediaType = "UnsupportedMediaType";
    /// <summary>The room service does not serve the client's game version: a newer build is needed, retrying will not help.</summary>
    public const string GameVersionRefused = "GameVersionRefused";
    /// <summary>The account holds as many room-service connections as the server allows: close one first.</summary>
    public const string TooManyConnections = "TooManyConnections";
    /// <summary>The player is already on the caller's friends list.</summary>
    public const string AlreadyFriend = "AlreadyFriend";
    /// <summary>The caller's friends list holds as many as the server allows.</summary>
    public const string FriendListFull = "FriendListFull";
}

/// <summary>Body of every answer that is not a success. <see cref="Status"/> repeats the HTTP status.</summary>
public sealed record ApiError(int Status, string Code, string Message);

// ---- login and combined information ----

public sealed record InfoRequest
{
    /// <summary>
    /// Flags default to false, so an empty request asks for no part; each part wanted has to be
    /// switched on.
    /// </summary>
    public bool GetUserVirtualCurrency { get; init; }
    public bool GetUserAccountInfo { get; init; }
    public bool GetUserData { get; init; }
    /// <summary>
    /// Null when the caller names no keys, as in Everything, which sets the flag and leaves the
    /// list out.
    /// </summary>
    public List<string>? UserDataKeys { get; init; }
    public bool GetPlayerProfile { get; init; }
    public bool ShowDisplayName { get; init; }
    public bool ShowAvatarUrl { get; init; }
    public bool GetPlayerStatistics { get; init; }
    public List<string>? StatisticNames { get; init; }
    public bool GetTitleData { get; init; }
    public List<string>? TitleDataKeys { get; init; }

    /// <summary>Everything the login screen reads.</summary>
    public static InfoRequest Everything => new()
    {
        GetUserVirtualCurrency = true, GetUserAccountInfo = true, GetUserData = true, GetPlayerProfile = true,
        ShowDisplayName = true, ShowAvatarUrl = true, GetPlayerStatistics = true, GetTitleData = true,
    };
}

/// <summary>
/// The title is not in the body but in the route. InfoRequest may be left out of the JSON and is
/// then null.
/// </summary>
public sealed record LoginRequest(string CustomId, bool CreateAccount, InfoRequest? InfoRequest = null);

public sealed record AccountInfo(string PlayerId, string CustomId, DateTime Created, string? TitleDisplayName);

public sealed record PlayerProfile(string PlayerId, string? DisplayName, string? AvatarUrl);

public sealed record StatisticValue(string StatisticName, int Value);

public sealed record UserDataRecord(string Value, DateTime LastUpdated, bool ReadOnly);

/// <summary>
/// Each part is nullable, so a part that was not supplied (null) can be told from one that is
/// present but empty.
/// </summary>
public sealed record CombinedInfo
{
    /// <summary>
    /// The camel-case setting renames members, not dictionary keys, so currency codes keep their
    /// capitals.
    /// </summary>
    public Dictionary<string, int>? UserVirtualCurrency { get; init; }
    public AccountInfo? AccountInfo { get; init; }
    public Dictionary<string, UserDataRecord>? UserData { get; init; }
    public PlayerProfile? PlayerProfile { get; init; }
    public List<StatisticValue>? PlayerStatistics { get; init; }
    public Dictionary<string, string>? TitleData { get; init; }
}

public sealed record LoginResult(
    string PlayerId, string SessionTicket, DateTime TicketExpires, bool NewlyCreated, CombinedInfo? InfoResultPayload);

// ---- data ----

public sealed record UserDataResult(Dictionary<string, UserDataRecord> Data);

/// <summary>A null value removes the key.</summary>
public sealed record UpdateUserDataRequest(Dictionary<string, string?> Data);

public sealed record TitleDataResult(Dictionary<string, string> Data);

public sealed record NewsItem(string NewsId, string Title, string Body, DateTime Timestamp);

public sealed record NewsResult(List<NewsItem> News);

/// <summary>
/// The route fills this from the UTC clock, so the JSON text ends in Z and clients need not guess a
/// time zone.
/// </summary>
public sealed record ServerTimeResult(DateTime Time);

public sealed record UpdateAvatarUrlRequest(string ImageUrl);

public sealed record UpdateDisplayNameRequest(string DisplayName);

/// <summary>
/// Holds the name that Accounts.UpdateDisplayNameAsync returned, not an echo of the request, so a
/// client should show this one.
/// </summary>
public sealed record UpdateDisplayNameResult(string DisplayName);

public sealed record StatisticsResult(List<StatisticValue> Statistics);

// ---- leaderboards ----

public sealed record LeaderboardEntry(int Position, string PlayerId, string? DisplayName, string? AvatarUrl, int StatValue);

public sealed record LeaderboardResult(List<LeaderboardEntry> Leaderboard);

// ---- friends ----

public sealed record FriendInfo(string PlayerId, string? TitleDisplayName, string? AvatarUrl);

/// <summary>
/// Vorlenta.Protocol.Rooms has a FriendInfo with other members; code that imports both namespaces
/// must qualify the name.
/// </summary>
public sealed record FriendsResult(List<FriendInfo> Friends);

/// <summary>
/// The record itself accepts either member, both or neither; sorting that out falls to
/// Accounts.AddFriendAsync.
/// </summary>
public sealed record AddFriendRequest(string? FriendPlayerId, string? FriendTitleDisplayName);

// ---- shop ----

public sealed record CatalogItem(string ItemId, string DisplayName, string Description, Dictionary<string, int> VirtualCurrencyPrices);

/// <param name="PurchasesAvailable">False when this server sells nothing: the shop then says purchases are not available.</param>
public sealed record CatalogResult(List<CatalogItem> Catalog, bool PurchasesAvailable = true);

/// <summary>What a store hands the client after a purchase.</summary>
public sealed record StoreReceipt(string Store, string ReceiptJson, string Signature);

public sealed record SandboxPurchaseRequest(string ItemId);

/// <summary>The purchase data inside a receipt, in the stores' own member names.</summary>
public sealed record ReceiptPurchaseData(
    string orderId, string packageName, string productId, long purchaseTime, int purchaseState, string purchaseToken,
    string currencyCode, int priceCents);

/// <summary>
/// The receipt travels as a string rather than as nested JSON, so its exact text, spacing and
/// member order included, arrives as the client sent it.
/// </summary>
public sealed record ValidateReceiptRequest(string Store, string CurrencyCode, int PurchasePrice, string ReceiptJson, string? Signature);

public sealed record ValidateReceiptResult(string TransactionId, string ItemId, bool AlreadyCredited);

// ---- cloud functions and events ----

public sealed record ExecuteFunctionRequest(string FunctionName, JsonObject? FunctionParameter, bool GeneratePlayStreamEvent);

public sealed record ExecuteFunctionResult(string FunctionName, JsonObject? FunctionResult, int Balance, bool Repeated);

/// <summary>
/// A null Body is allowed and stored as null; the route limits EventName to 64 ASCII letters,
/// digits or underscores.
/// </summary>
public sealed record WritePlayerEventRequest(string EventName, JsonObject? Body);

// ---- match history (the referee's records) ----

/// <summary>
/// One of the player's matches as the table's referee recorded it; seats 0-4, −1 for nobody. The deal's commitment
/// (<see cref="Impegno"/>), deck string and salt (hex) let the player check the deal afterwards; they are "" for
/// matches recorded before they were kept. <see cref="Id"/> names the match for its replay (<see cref="MatchReplayResult"/>),
/// which only matches recorded with their moves have (<see cref="Replay"/>); <see cref="Ruolo"/> is the player's role.
/// </summary>
public sealed record MatchHistoryEntry(
    DateTime EndedAt, string Variante, string Modalita, int Contratto, int Chiamante, int Compagno, int PuntiChiamante,
    string Fine, int Seat, bool Vinto, int Moltiplicatore, int Gettoni, bool Settled,
    string Impegno, string Mazzo, string Sale,
    long Id = 0, int Ruolo = 0, int PuntiAvversari = 0, bool Replay = false);

/// <summary>A page of the player's matches, newest first, and whether older ones follow.</summary>
public sealed record MatchHistoryResult(List<MatchHistoryEntry> Matches, bool More = false);

/// <summary>One seat's result in a match record: the coins it won or lost before the fee.</summary>
public sealed record MatchSeatResult(int Seat, int Ruolo, bool Vinto, int Moltiplicatore, int Gettoni);

/// <summary>One of the player's matches whole, for its replay: its entry, its encoded moves and every seat's result.</summary>
public sealed record MatchReplayResult(MatchHistoryEntry Match, string Storia, List<MatchSeatResult> Posti);

// ---- content ----

public sealed record ContentDownloadUrlRequest(string Key);

public sealed record ContentDownloadUrlResult(string Url, DateTime Expires);

/// <summary>
/// The route fills one entry, so a player with 120 coins gets {"virtualCurrency":{"GB":120}}.
/// </summary>
public sealed record InventoryResult(Dictionary<string, int> VirtualCurrency);
