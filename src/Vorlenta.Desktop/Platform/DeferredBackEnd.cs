/*
 * Passes each game call to one shared client that exists only once the server's addresses are
 * known. Constructing the object starts no wait on the caller's side: the client is built in a
 * continuation of the address task, and every call goes through With, which either runs it at once
 * or parks it until that continuation has ended. The calls in the match group take one step more,
 * through a lazily made MatchBackEnd that is itself given With as its way to the client. Results
 * and errors come back through the callbacks, so no method here blocks.
 */
using System.Text.Json.Nodes;
using Vorlenta.Connect;
using Vorlenta.Game.Platform;
using Vorlenta.Protocol;

namespace Vorlenta.Desktop.Platform;

/// <summary>
/// One back-end title for the game code. Calls made before the server is up (the embedded one starts beside
/// the first screen) wait for it; if it never comes up, they fail like a lost connection.
/// </summary>
public sealed class DeferredBackEnd : IBackEnd, IMatchBackEnd, IDisposable
{
    /// <summary>
    /// Ends successfully only if the addresses arrived and the client was built from them; every
    /// reader checks that before taking Result, which would otherwise block or throw.
    /// </summary>
    private readonly Task<VorlentaClient> _client;
    private readonly MainThreadQueue _queue;
    private MatchBackEnd? _match;

    public DeferredBackEnd(Task<IReadOnlyList<Uri>> addresses, string titleId, MainThreadQueue queue)
    {
        _queue = queue;
        // With OnlyOnRanToCompletion, a failed or cancelled address task leaves this one cancelled
        // instead of running the lambda, so t.Result can't throw here. With sees that as a server
        // that never came up.
        _client = addresses.ContinueWith(t => new VorlentaClient(t.Result, titleId, queue), TaskContinuationOptions.OnlyOnRanToCompletion);
    }

    /// <summary>The session ticket of the signed-in player, which the room service also takes; null before login.</summary>
    public string? SessionTicket => _client.IsCompletedSuccessfully ? _client.Result.SessionTicket : null;

    /// <summary>
    /// Runs the call at most once. Here onError covers only the case where there is no client; a
    /// request that fails later reports through the callback captured inside the call, which is why
    /// the methods below pass onError twice.
    /// </summary>
    private void With(Action<VorlentaClient> call, Action<ApiError> onError)
    {
        // Once the client exists, the call starts on the caller's own thread before With returns,
        // with no trip through the queue.
        if (_client.IsCompletedSuccessfully)
        {
            call(_client.Result);
            return;
        }
        // The continuation has no filter, so it also runs when the client task failed or was
        // cancelled, even if that happened before this call. It may run on another thread, hence
        // the post to the queue for both outcomes.
        _client.ContinueWith(t => _queue.Post(() =>
        {
            if (t.IsCompletedSuccessfully)
                call(t.Result);
            else
                onError(new ApiError(0, ErrorCodes.Unavailable, "Servizio non disponibile"));
        }));
    }

    public void LoginWithCustomId(string customId, bool createAccount, InfoRequest? info, Action<LoginResult> onSuccess, Action<ApiError> onError) =>
        With(c => c.LoginWithCustomId(customId, createAccount, info, onSuccess, onError), onError);

    public void GetTime(Action<ServerTimeResult> onSuccess, Action<ApiError> onError) =>
        With(c => c.GetTime(onSuccess, onError), onError);

    public void UpdateUserData(Dictionary<string, string?> data, Action onSuccess, Action<ApiError> onError) =>
        With(c => c.UpdateUserData(data, onSuccess, onError), onError);

    public void GetTitleData(IEnumerable<string>? keys, Action<TitleDataResult> onSuccess, Action<ApiError> onError) =>
        With(c => c.GetTitleData(keys, onSuccess, onError), onError);

    public void GetTitleNews(int count, Action<NewsResult> onSuccess, Action<ApiError> onError) =>
        With(c => c.GetTitleNews(count, onSuccess, onError), onError);

    public void GetLeaderboard(string statistic, int startPosition, int maxResults, Action<LeaderboardResult> onSuccess, Action<ApiError> onError) =>
        With(c => c.GetLeaderboard(statistic, startPosition, maxResults, onSuccess, onError), onError);

    /// <summary>
    /// The client takes skip after the callbacks, not beside count.
    /// </summary>
    public void GetMatchHistory(int count, int skip, Action<MatchHistoryResult> onSuccess, Action<ApiError> onError) =>
        With(c => c.GetMatchHistory(count, onSuccess, onError, skip), onError);

    public void GetMatchReplay(long id, Action<MatchReplayResult> onSuccess, Action<ApiError> onError) =>
        With(c => c.GetMatchReplay(id, onSuccess, onError), onError);

    public void GetLeaderboardAroundPlayer(string playerId, string statistic, int maxResults, Action<LeaderboardResult> onSuccess, Action<ApiError> onError) =>
        With(c => c.GetLeaderboardAroundPlayer(playerId, statistic, maxResults, onSuccess, onError), onError);

    public void GetFriendsList(Action<FriendsResult> onSuccess, Action<ApiError> onError) =>
        With(c => c.GetFriendsList(onSuccess, onError), onError);

    public void RemoveFriend(string friendPlayerId, Action onSuccess, Action<ApiError> onError) =>
        With(c => c.RemoveFriend(friendPlayerId, onSuccess, onError), onError);

    public void UpdateAvatarUrl(string imageUrl, Action onSuccess, Action<ApiError> onError) =>
        With(c => c.UpdateAvatarUrl(imageUrl, onSuccess, onError), onError);

    public void UpdateUserTitleDisplayName(string displayName, Action<UpdateDisplayNameResult> onSuccess, Action<ApiError> onError) =>
        With(c => c.UpdateUserTitleDisplayName(displayName, onSuccess, onError), onError);

    public void ExecuteFunction(string functionName, JsonObject? functionParameter, bool generatePlayStreamEvent, string idempotencyKey,
        Action<ExecuteFunctionResult> onSuccess, Action<ApiError> onError) =>
        With(c => c.ExecuteFunction(functionName, functionParameter, generatePlayStreamEvent, idempotencyKey, onSuccess, onError), onError);

    public void GetCatalogItems(Action<CatalogResult> onSuccess, Action<ApiError> onError) =>
        With(c => c.GetCatalogItems(onSuccess, onError), onError);

    public void ValidateReceipt(ValidateReceiptRequest request, Action<ValidateReceiptResult> onSuccess, Action<ApiError> onError) =>
        With(c => c.ValidateReceipt(request, onSuccess, onError), onError);

    /// <summary>The sandbox store's purchase, which answers with a signed receipt; not a game back-end call.</summary>
    public void SandboxPurchase(string itemId, Action<StoreReceipt> onSuccess, Action<ApiError> onError) =>
        With(c => c.SandboxPurchase(itemId, onSuccess, onError), onError);

    public void GetContentDownloadUrl(string key, Action<ContentDownloadUrlResult> onSuccess, Action<ApiError> onError) =>
        With(c => c.GetContentDownloadUrl(key, onSuccess, onError), onError);

    /// <summary>
    /// Even a complete address waits for the client, since the download is the client's work.
    /// </summary>
    public void DownloadBytes(string url, Action<byte[]> onSuccess, Action<ApiError> onError) =>
        With(c => c.DownloadBytes(url, onSuccess, onError), onError);

    /// <summary>
    /// Made on first use and then kept; making it needs no server. The adapter reduces an ApiError
    /// to its text, so with no server MatchBackEnd receives just "Servizio non disponibile".
    /// </summary>
    private MatchBackEnd Match => _match ??= new MatchBackEnd((call, onError) => With(call, e => onError(e.Message)));

    public void ExecuteCloudFunction(string name, IReadOnlyDictionary<string, int>? arguments, bool generatePlayerEvent,
        string idempotencyKey, Action onSuccess, Action<CloudError> onError) =>
        Match.ExecuteCloudFunction(name, arguments, generatePlayerEvent, idempotencyKey, onSuccess, onError);

    /// <summary>
    /// Has no callbacks, so the caller isn't told whether the event was written.
    /// </summary>
    public void WritePlayerEvent(string name, IReadOnlyDictionary<string, object>? body) => Match.WritePlayerEvent(name, body);

    public void GetVirtualCurrency(Action<int> onBalance, Action<string> onError) => Match.GetVirtualCurrency(onBalance, onError);

    public void AddFriend(string backEndId, string displayName, Action onSuccess, Action<CloudError> onError) =>
        Match.AddFriend(backEndId, displayName, onSuccess, onError);

    public void Dispose()
    {
        // A client task still pending or failed is skipped, so closing neither waits for the
        // server nor throws its start-up error.
        if (_client.IsCompletedSuccessfully)
            _client.Result.Dispose();
    }
}
