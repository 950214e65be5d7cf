using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vorlenta.Protocol;

namespace Vorlenta.Connect;

/// <summary>
/// Typed calls to the game back end. Every call returns at once; its answer or its error arrives later as a
/// callback through the <see cref="MainThreadQueue"/>, so game code sees it on its own thread when it pumps.
/// A transport failure arrives as an <see cref="ApiError"/> with status 0.
/// Given several addresses of the service, a call that cannot reach one goes on to the next, after the same growing
/// wait as the room client's, when repeating it is safe: nothing was sent, or it reads, or it carries an
/// idempotency key. Later calls start from the address that last answered.
/// </summary>
public sealed class VorlentaClient : IDisposable
{
    private readonly HttpClient _http;
    private readonly MainThreadQueue _queue;
    private readonly IReadOnlyList<Uri> _addresses;
    private int _current;

    public string TitleId { get; }
    /// <summary>Set by a successful login; sent with every later call.</summary>
    public string? SessionTicket { get; set; }
    public string? PlayerId { get; private set; }

    public VorlentaClient(Uri baseAddress, string titleId, MainThreadQueue queue, HttpMessageHandler? handler = null)
        : this([baseAddress], titleId, queue, handler)
    {
    }

    public VorlentaClient(IReadOnlyList<Uri> addresses, string titleId, MainThreadQueue queue, HttpMessageHandler? handler = null)
    {
        if (addresses.Count == 0)
            throw new ArgumentException("at least one address of the back end is needed", nameof(addresses));
        _addresses = addresses;
        _http = handler is null ? new HttpClient() : new HttpClient(handler);
        _http.Timeout = TimeSpan.FromSeconds(15);
        TitleId = titleId;
        _queue = queue;
    }

    /// <summary>The address the next call goes to.</summary>
    public Uri Address => _addresses[Volatile.Read(ref _current)];

    /// <summary>The wait before a call goes to the next address; it doubles for each address tried, up to <see cref="MaxRetryWait"/>.</summary>
    public TimeSpan FirstRetryWait { get; init; } = TimeSpan.FromMilliseconds(250);

    public TimeSpan MaxRetryWait { get; init; } = TimeSpan.FromSeconds(4);

    /// <summary>
    /// Gives 32 hex digits without dashes. Make one key per intended action and keep it for the
    /// retries; a fresh key would make a retry look like a new action.
    /// </summary>
    public static string NewIdempotencyKey() => Guid.NewGuid().ToString("N");

    // ---- account ----

    public void LoginWithCustomId(string customId, bool createAccount, InfoRequest? info, Action<LoginResult> onSuccess, Action<ApiError> onError) =>
        Send<LoginResult>(HttpMethod.Post, "login", new LoginRequest(customId, createAccount, info), null, r =>
        {
            // Runs when the queue is pumped, not on the worker. Ticket and player id are stored
            // before onSuccess, so that callback can already make authenticated calls.
            SessionTicket = r.SessionTicket;
            PlayerId = r.PlayerId;
            onSuccess(r);
        }, onError, authenticated: false);

    public void Logout(Action onSuccess, Action<ApiError> onError) =>
        SendNoContent(HttpMethod.Post, "logout", null, null, onSuccess, onError);

    public void GetPlayerCombinedInfo(InfoRequest info, Action<CombinedInfo> onSuccess, Action<ApiError> onError) =>
        Send(HttpMethod.Post, "info", info, null, onSuccess, onError);

    public void GetTime(Action<ServerTimeResult> onSuccess, Action<ApiError> onError) =>
        Send(HttpMethod.Get, "time", null, null, onSuccess, onError);

    public void GetUserInventory(Action<InventoryResult> onSuccess, Action<ApiError> onError) =>
        Send(HttpMethod.Get, "inventory", null, null, onSuccess, onError);

    /// <summary>
    /// Keys joins the names with commas and escapes the whole list: "a" and "b" give "?keys=a%2Cb".
    /// A null sequence adds no query at all, while an empty one still sends "?keys=".
    /// </summary>
    public void GetUserData(IEnumerable<string>? keys, Action<UserDataResult> onSuccess, Action<ApiError> onError) =>
        Send(HttpMethod.Get, "user-data" + Keys("keys", keys), null, null, onSuccess, onError);

    /// <summary>A null value removes the key.</summary>
    public void UpdateUserData(Dictionary<string, string?> data, Action onSuccess, Action<ApiError> onError) =>
        SendNoContent(HttpMethod.Post, "user-data", new UpdateUserDataRequest(data), null, onSuccess, onError);

    public void GetTitleData(IEnumerable<string>? keys, Action<TitleDataResult> onSuccess, Action<ApiError> onError) =>
        Send(HttpMethod.Get, "title-data" + Keys("keys", keys), null, null, onSuccess, onError);

    public void GetTitleNews(int count, Action<NewsResult> onSuccess, Action<ApiError> onError) =>
        Send(HttpMethod.Get, $"news?count={count}", null, null, onSuccess, onError);

    public void UpdateAvatarUrl(string imageUrl, Action onSuccess, Action<ApiError> onError) =>
        SendNoContent(HttpMethod.Post, "profile/avatar", new UpdateAvatarUrlRequest(imageUrl), null, onSuccess, onError);

    public void UpdateUserTitleDisplayName(string displayName, Action<UpdateDisplayNameResult> onSuccess, Action<ApiError> onError) =>
        Send(HttpMethod.Post, "profile/display-name", new UpdateDisplayNameRequest(displayName), null, onSuccess, onError);

    public void GetPlayerStatistics(IEnumerable<string>? names, Action<StatisticsResult> onSuccess, Action<ApiError> onError) =>
        Send(HttpMethod.Get, "statistics" + Keys("names", names), null, null, onSuccess, onError);

    /// <summary>
    /// The player's matches as their tables' referees recorded them, newest first: <paramref name="count"/> of them
    /// after the newest <paramref name="skip"/>.
    /// </summary>
    public void GetMatchHistory(int count, Action<MatchHistoryResult> onSuccess, Action<ApiError> onError, int skip = 0) =>
        Send(HttpMethod.Get, $"matches?count={count}&skip={skip}", null, null, onSuccess, onError);

    /// <summary>One of the player's matches whole, for its replay.</summary>
    public void GetMatchReplay(long id, Action<MatchReplayResult> onSuccess, Action<ApiError> onError) =>
        Send(HttpMethod.Get, $"matches/{id}", null, null, onSuccess, onError);

    // ---- leaderboards ----

    public void GetLeaderboard(string statistic, int startPosition, int maxResults, Action<LeaderboardResult> onSuccess, Action<ApiError> onError) =>
        Send(HttpMethod.Get, $"leaderboards/{Uri.EscapeDataString(statistic)}?start={startPosition}&max={maxResults}", null, null, onSuccess, onError);

    /// <summary>
    /// A null or empty playerId is left out of the query. The max parameter is present in both
    /// cases, so the optional one can be joined with "&amp;".
    /// </summary>
    public void GetLeaderboardAroundPlayer(string? playerId, string statistic, int maxResults, Action<LeaderboardResult> onSuccess, Action<ApiError> onError) =>
        Send(HttpMethod.Get, $"leaderboards/{Uri.EscapeDataString(statistic)}/around?max={maxResults}" +
            (string.IsNullOrEmpty(playerId) ? "" : "&playerId=" + Uri.EscapeDataString(playerId)), null, null, onSuccess, onError);

    // ---- friends ----

    public void GetFriendsList(Action<FriendsResult> onSuccess, Action<ApiError> onError) =>
        Send(HttpMethod.Get, "friends", null, null, onSuccess, onError);

    public void AddFriend(string? friendPlayerId, string? friendTitleDisplayName, Action onSuccess, Action<ApiError> onError) =>
        SendNoContent(HttpMethod.Post, "friends", new AddFriendRequest(friendPlayerId, friendTitleDisplayName), null, onSuccess, onError);

    /// <summary>
    /// Escaping keeps the id a single path segment: "a/b" becomes "friends/a%2Fb".
    /// </summary>
    public void RemoveFriend(string friendPlayerId, Action onSuccess, Action<ApiError> onError) =>
        SendNoContent(HttpMethod.Delete, "friends/" + Uri.EscapeDataString(friendPlayerId), null, null, onSuccess, onError);

    // ---- shop ----

    public void GetCatalogItems(Action<CatalogResult> onSuccess, Action<ApiError> onError) =>
        Send(HttpMethod.Get, "catalog", null, null, onSuccess, onError);

    /// <summary>Buys a product from the sandbox store, which answers with a signed receipt.</summary>
    public void SandboxPurchase(string itemId, Action<StoreReceipt> onSuccess, Action<ApiError> onError) =>
        Send(HttpMethod.Post, "sandbox-store/purchase", new SandboxPurchaseRequest(itemId), null, onSuccess, onError);

    public void ValidateReceipt(ValidateReceiptRequest request, Action<ValidateReceiptResult> onSuccess, Action<ApiError> onError) =>
        Send(HttpMethod.Post, "receipts/validate", request, null, onSuccess, onError);

    // ---- cloud functions and events ----

    /// <summary>
    /// Runs a server function. Repeat a failed call with the same <paramref name="idempotencyKey"/>: the server
    /// applies one key once and answers a repeat with the first answer.
    /// </summary>
    public void ExecuteFunction(string functionName, JsonObject? functionParameter, bool generatePlayStreamEvent, string idempotencyKey,
        Action<ExecuteFunctionResult> onSuccess, Action<ApiError> onError) =>
        Send(HttpMethod.Post, "functions", new ExecuteFunctionRequest(functionName, functionParameter, generatePlayStreamEvent),
            idempotencyKey, onSuccess, onError);

    /// <summary>
    /// Missing callbacks become empty ones because Send invokes whichever applies without a null
    /// check.
    /// </summary>
    public void WritePlayerEvent(string eventName, JsonObject? body, Action? onSuccess = null, Action<ApiError>? onError = null) =>
        SendNoContent(HttpMethod.Post, "events", new WritePlayerEventRequest(eventName, body), null, onSuccess ?? (() => { }), onError ?? (_ => { }));

    // ---- content ----

    public void GetContentDownloadUrl(string key, Action<ContentDownloadUrlResult> onSuccess, Action<ApiError> onError) =>
        Send(HttpMethod.Post, "content/download-url", new ContentDownloadUrlRequest(key), null, onSuccess, onError);

    /// <summary>A plain GET of a download address, without the session ticket.</summary>
    public void DownloadBytes(string url, Action<byte[]> onSuccess, Action<ApiError> onError) =>
        _ = Task.Run(async () =>
        {
            try
            {
                using var response = await _http.GetAsync(new Uri(Address, url));
                if (!response.IsSuccessStatusCode)
                {
                    var error = await ReadError(response);
                    _queue.Post(() => onError(error));
                    return;
                }
                var bytes = await response.Content.ReadAsByteArrayAsync();
                _queue.Post(() => onSuccess(bytes));
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or UriFormatException)
            {
                _queue.Post(() => onError(new ApiError(0, ErrorCodes.Unavailable, e.Message)));
            }
        });

    // ---- transport ----

    private static string Keys(string name, IEnumerable<string>? keys) =>
        keys is null ? "" : $"?{name}=" + Uri.EscapeDataString(string.Join(",", keys));

    /// <summary>
    /// JsonElement? serves as a marker type: Send sees it and skips reading the body. Asking Send
    /// for a real JsonElement? answer would therefore yield null.
    /// </summary>
    private void SendNoContent(HttpMethod method, string path, object? body, string? idempotencyKey, Action onSuccess, Action<ApiError> onError) =>
        Send<JsonElement?>(method, path, body, idempotencyKey, _ => onSuccess(), onError);

    private void Send<T>(HttpMethod method, string path, object? body, string? idempotencyKey, Action<T> onSuccess, Action<ApiError> onError,
        bool authenticated = true)
    {
        HttpRequestMessage Request(Uri address)
        {
            var request = new HttpRequestMessage(method, new Uri(address, $"api/{Uri.EscapeDataString(TitleId)}/{path}"));
            if (body is not null) request.Content = JsonContent.Create(body, body.GetType(), options: Wire.Json);
            if (authenticated && SessionTicket is { } ticket) request.Headers.Add(Wire.SessionHeader, ticket);
            if (idempotencyKey is not null) request.Headers.Add(Wire.IdempotencyHeader, idempotencyKey);
            return request;
        }

        _ = Task.Run(async () =>
        {
            for (var attempt = 1; ; attempt++)
            {
                var index = Volatile.Read(ref _current);
                try
                {
                    using var request = Request(_addresses[index]);
                    using var response = await _http.SendAsync(request);
                    if (!response.IsSuccessStatusCode)
                    {
                        var error = await ReadError(response);
                        _queue.Post(() => onError(error));
                        return;
                    }
                    T result = default!;
                    if (response.Content.Headers.ContentLength != 0 && typeof(T) != typeof(JsonElement?))
                        result = (await response.Content.ReadFromJsonAsync<T>(Wire.Json))!;
                    _queue.Post(() => onSuccess(result));
                    return;
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                    MoveOn(index);
                    if (attempt >= _addresses.Count || !SafeToRepeat(e, method, idempotencyKey))
                    {
                        _queue.Post(() => onError(new ApiError(0, ErrorCodes.Unavailable, e.Message)));
                        return;
                    }
                    await Task.Delay(RetryWait(attempt));
                }
                catch (JsonException e)
                {
                    _queue.Post(() => onError(new ApiError(0, ErrorCodes.Unavailable, e.Message)));
                    return;
                }
            }
        });
    }

    /// <summary>The calls after a failed one start from the next address, unless another call already moved on.</summary>
    private void MoveOn(int failed) => Interlocked.CompareExchange(ref _current, (failed + 1) % _addresses.Count, failed);

    /// <summary>
    /// A call that never reached the server may go anywhere; one that may have been applied only when applying it
    /// again changes nothing: a read, or a call under an idempotency key.
    /// </summary>
    private static bool SafeToRepeat(Exception error, HttpMethod method, string? idempotencyKey) =>
        error is HttpRequestException { HttpRequestError: HttpRequestError.ConnectionError or HttpRequestError.NameResolutionError }
        || method == HttpMethod.Get || idempotencyKey is not null;

    private TimeSpan RetryWait(int attempt)
    {
        var wait = Math.Min(MaxRetryWait.TotalMilliseconds, FirstRetryWait.TotalMilliseconds * Math.Pow(2, Math.Min(attempt - 1, 16)));
        return TimeSpan.FromMilliseconds(wait * (0.75 + 0.5 * Random.Shared.NextDouble()));
    }

    /// <summary>
    /// Prefers the server's own ApiError but overwrites its Status with the real HTTP status. A
    /// body that is not JSON, or JSON without a code, falls back to a generic error: a 502 with an
    /// HTML page gives status 502 and "HTTP 502".
    /// </summary>
    private static async Task<ApiError> ReadError(HttpResponseMessage response)
    {
        var status = (int)response.StatusCode;
        try
        {
            var error = await response.Content.ReadFromJsonAsync<ApiError>(Wire.Json);
            if (error is { Code: not null }) return error with { Status = status };
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
        }
        return new ApiError(status, ErrorCodes.Unavailable, $"HTTP {status}");
    }

    /// <summary>
    /// Cancels requests still in flight. They end in the catch filters as TaskCanceledException, so
    /// their onError can still be queued after this call.
    /// </summary>
    public void Dispose() => _http.Dispose();
}
