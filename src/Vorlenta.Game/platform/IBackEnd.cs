using System.Text.Json.Nodes;
using Vorlenta.Protocol;

namespace Vorlenta.Game.Platform;

/// <summary>
/// One title of the game back end as the menus use it. Every call returns at once; its answer or its error
/// arrives later on the client's one thread.
/// </summary>
public interface IBackEnd
{
    void LoginWithCustomId(string customId, bool createAccount, InfoRequest? info, Action<LoginResult> onSuccess, Action<ApiError> onError);

    void GetTime(Action<ServerTimeResult> onSuccess, Action<ApiError> onError);

    void UpdateUserData(Dictionary<string, string?> data, Action onSuccess, Action<ApiError> onError);

    void GetTitleData(IEnumerable<string>? keys, Action<TitleDataResult> onSuccess, Action<ApiError> onError);

    void GetTitleNews(int count, Action<NewsResult> onSuccess, Action<ApiError> onError);

    /// <summary>A statistic's ranking from a zero-based position, with each entry's display name and avatar.</summary>
    void GetLeaderboard(string statistic, int startPosition, int maxResults, Action<LeaderboardResult> onSuccess, Action<ApiError> onError);

    void GetLeaderboardAroundPlayer(string playerId, string statistic, int maxResults, Action<LeaderboardResult> onSuccess, Action<ApiError> onError);

    void GetFriendsList(Action<FriendsResult> onSuccess, Action<ApiError> onError);

    /// <summary>A page of the player's own matches, newest first, from the <paramref name="skip"/>-th.</summary>
    void GetMatchHistory(int count, int skip, Action<MatchHistoryResult> onSuccess, Action<ApiError> onError);

    /// <summary>One of the player's own matches whole, for its replay.</summary>
    void GetMatchReplay(long id, Action<MatchReplayResult> onSuccess, Action<ApiError> onError);

    void RemoveFriend(string friendPlayerId, Action onSuccess, Action<ApiError> onError);

    void UpdateAvatarUrl(string imageUrl, Action onSuccess, Action<ApiError> onError);

    void UpdateUserTitleDisplayName(string displayName, Action<UpdateDisplayNameResult> onSuccess, Action<ApiError> onError);

    void ExecuteFunction(string functionName, JsonObject? functionParameter, bool generatePlayStreamEvent, string idempotencyKey,
        Action<ExecuteFunctionResult> onSuccess, Action<ApiError> onError);

    /// <summary>The primary catalogue: every item is a coin pack.</summary>
    void GetCatalogItems(Action<CatalogResult> onSuccess, Action<ApiError> onError);

    /// <summary>Has the back end verify a store's receipt; coins are credited afterwards by "Acquisto".</summary>
    void ValidateReceipt(ValidateReceiptRequest request, Action<ValidateReceiptResult> onSuccess, Action<ApiError> onError);

    void GetContentDownloadUrl(string key, Action<ContentDownloadUrlResult> onSuccess, Action<ApiError> onError);

    /// <summary>A plain HTTP GET of a download address.</summary>
    void DownloadBytes(string url, Action<byte[]> onSuccess, Action<ApiError> onError);
}
