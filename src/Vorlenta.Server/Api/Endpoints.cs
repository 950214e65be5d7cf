/*
 * Maps the game's HTTP routes onto its services and a few direct database queries, and gives
 * refusals one JSON shape. HandleAsync wraps the rest of the pipeline, so it must sit outside the
 * endpoints: what filters and handlers throw comes back to it, to be answered through WriteError
 * and logged. Map registers three kinds of route: login and content downloads without a session,
 * the admin group behind the operator key, and the player group behind a session filter. That
 * filter leaves the validated player in HttpContext.Items, where Player() and the request log read
 * it.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.EntityFrameworkCore;
using Microsoft.Net.Http.Headers;
using Vorlenta.Protocol;
using Vorlenta.Server.Data;
using Vorlenta.Server.Services;

namespace Vorlenta.Server.Api;

public static class Endpoints
{
    /// <summary>
    /// Ties the login route to a rate limiter policy registered under the same name; without such a
    /// policy the framework throws when the route is called.
    /// </summary>
    public const string LoginPolicy = "login";
    /// <summary>
    /// Key of the one item that passes the player along: the session filter writes it, Player() and
    /// HandleAsync's log line read it.
    /// </summary>
    private const string PlayerItem = "vorlenta.player";

    /// <summary>
    /// Valid only in handlers of the session group, because only that group's filter stores the
    /// item. A handler mapped straight on the app or in the admin group would find nothing here.
    /// </summary>
    public static SessionPlayer Player(this HttpContext http) => (SessionPlayer)http.Items[PlayerItem]!;

    /// <summary>
    /// Turns "a, b,,c" into [a, b, c]. A missing or blank parameter gives null, meaning no keys
    /// were named, while "," gives an empty list: callers must keep the two apart.
    /// </summary>
    private static List<string>? SplitKeys(string? keys) =>
        string.IsNullOrWhiteSpace(keys) ? null : keys.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();

    public static void Map(WebApplication app)
    {
        // Mapped on the app and not in the group below, since a player logging in has no ticket
        // yet for the session filter to validate. Callers whose address is not known all go in as
        // "unknown".
        app.MapPost("/api/{titleId}/login", async (string titleId, LoginRequest request, HttpContext http, Accounts accounts, CancellationToken ct) =>
                await accounts.LoginAsync(titleId, request, http.Connection.RemoteIpAddress?.ToString() ?? "unknown", ct))
            .RequireRateLimiting(LoginPolicy);

        // Needs no session ticket: the signature and expiry in the query string are the
        // permission, so a plain downloader can follow the link.
        app.MapGet("/content/{key}", (string key, string? expires, string? sig, ContentService content) =>
        {
            // Checked before the content is opened, so a bad or expired signature gets 403 whether
            // or not the key exists; only a valid link can learn of a 404.
            if (!content.Verify(key, expires, sig))
                throw new ApiException(403, ErrorCodes.Forbidden, "The download address is not valid or has expired.");
            // The stream is not disposed here: Results.Stream takes it over and disposes it once
            // the response is sent.
            var stream = content.Open(key) ?? throw ApiException.NotFound($"No content '{key}'.");
            return Results.Stream(stream, ContentService.ContentType(key));
        });

        MapAdmin(app);

        var api = app.MapGroup("/api/{titleId}");
        // Runs ahead of every handler in this group. The item is stored only once ValidateAsync
        // returns, so a request it refuses by throwing never reaches a handler and is logged with
        // player "-". The route's title goes into the check, and handlers then take the title from
        // the session player instead of the route.
        api.AddEndpointFilter(async (ctx, next) =>
        {
            var http = ctx.HttpContext;
            var sessions = http.RequestServices.GetRequiredService<Sessions>();
            var title = http.Request.RouteValues["titleId"] as string ?? "";
            http.Items[PlayerItem] = await sessions.ValidateAsync(http.Request.Headers[Wire.SessionHeader], title, http.RequestAborted);
            return await next(ctx);
        });

        api.MapPost("/logout", async (HttpContext http, Accounts accounts, CancellationToken ct) =>
        {
            await accounts.LogoutAsync(http.Player(), ct);
            return Results.NoContent();
        });

        api.MapGet("/time", (TimeProvider clock) => new ServerTimeResult(clock.GetUtcNow().UtcDateTime));

        api.MapGet("/inventory", async (HttpContext http, GameDbFactory dbs, CancellationToken ct) =>
        {
            await using var db = dbs.Create();
            var id = http.Player().PlayerId;
            // Reads the one column, not the whole row. FirstAsync throws if the player's row is
            // gone, which HandleAsync answers as a 500.
            var coins = await db.Players.Where(p => p.Id == id).Select(p => p.Coins).FirstAsync(ct);
            return new InventoryResult(new() { [Wire.VirtualCurrency] = coins });
        });

        api.MapPost("/info", async (InfoRequest request, HttpContext http, GameDbFactory dbs, Accounts accounts, CancellationToken ct) =>
        {
            await using var db = dbs.Create();
            // The handler owns the context and lends it to InfoAsync. The await matters: returning
            // the bare task would dispose the context while its query still runs.
            return await accounts.InfoAsync(db, http.Player().PlayerId, request, ct);
        });

        api.MapGet("/user-data", async (string? keys, HttpContext http, GameDbFactory dbs, CancellationToken ct) =>
        {
            await using var db = dbs.Create();
            return new UserDataResult(await Accounts.UserDataAsync(db, http.Player().PlayerId, SplitKeys(keys), ct));
        });

        api.MapPost("/user-data", async (UpdateUserDataRequest request, HttpContext http, Accounts accounts, CancellationToken ct) =>
        {
            await accounts.UpdateUserDataAsync(http.Player(), request, ct);
            return Results.NoContent();
        });

        api.MapGet("/title-data", async (string? keys, HttpContext http, GameDbFactory dbs, CancellationToken ct) =>
        {
            await using var db = dbs.Create();
            return new TitleDataResult(await Accounts.TitleDataAsync(db, http.Player().TitleId, SplitKeys(keys), ct));
        });

        api.MapGet("/news", async (int? count, HttpContext http, GameDbFactory dbs, CancellationToken ct) =>
        {
            // Absent gives 10, 0 or a negative count gives 1, and 500 gives 100, so Take always
            // gets a value from 1 to 100.
            var take = Math.Clamp(count ?? 10, 1, 100);
            await using var db = dbs.Create();
            var title = http.Player().TitleId;
            // NewsId breaks ties between items with equal timestamps; without it their order, and
            // which of them falls inside the count, could change between calls.
            var news = await db.News.AsNoTracking().Where(n => n.TitleId == title)
                .OrderByDescending(n => n.Timestamp).ThenBy(n => n.NewsId).Take(take)
                .Select(n => new NewsItem(n.NewsId, n.Title, n.Body, n.Timestamp)).ToListAsync(ct);
            return new NewsResult(news);
        });

        api.MapPost("/profile/avatar", async (UpdateAvatarUrlRequest request, HttpContext http, Accounts accounts, CancellationToken ct) =>
        {
            await accounts.UpdateAvatarAsync(http.Player(), request.ImageUrl, ct);
            return Results.NoContent();
        });

        api.MapPost("/profile/display-name", async (UpdateDisplayNameRequest request, HttpContext http, Accounts accounts, CancellationToken ct) =>
            new UpdateDisplayNameResult(await accounts.UpdateDisplayNameAsync(http.Player(), request.DisplayName, ct)));

        api.MapGet("/statistics", async (string? names, HttpContext http, GameDbFactory dbs, CancellationToken ct) =>
        {
            await using var db = dbs.Create();
            return new StatisticsResult(await Accounts.StatisticsAsync(db, http.Player().PlayerId, SplitKeys(names), ct));
        });

        // Only the asking player's matches: the player is the session's, never a parameter.
        api.MapGet("/matches", async (int? count, int? skip, HttpContext http, MatchRecords records, ServerOptions options, CancellationToken ct) =>
            await records.HistoryAsync(http.Player().PlayerId, count ?? options.Matches.MaxHistory, skip ?? 0, ct));

        // The long constraint is part of the route: an id that is not a number matches no address
        // and ends as a 404, without reaching ReplayAsync. The player's id goes along with the
        // match id.
        api.MapGet("/matches/{id:long}", async (long id, HttpContext http, MatchRecords records, CancellationToken ct) =>
            await records.ReplayAsync(http.Player().PlayerId, id, ct));

        api.MapGet("/leaderboards/{stat}", async (string stat, int? start, int? max, HttpContext http, Leaderboards boards, CancellationToken ct) =>
            new LeaderboardResult(await boards.TopAsync(http.Player().TitleId, stat, start ?? 0, max ?? 10, ct)));

        api.MapGet("/leaderboards/{stat}/around", async (string stat, string? playerId, int? max, HttpContext http, Leaderboards boards, CancellationToken ct) =>
        {
            var who = http.Player();
            // A missing or empty playerId centres the board on the caller; a given one centres it
            // on that player, still within the caller's own title.
            return new LeaderboardResult(await boards.AroundAsync(who.TitleId, stat, string.IsNullOrEmpty(playerId) ? who.PlayerId : playerId, max ?? 5, ct));
        });

        api.MapGet("/friends", async (HttpContext http, Accounts accounts, CancellationToken ct) =>
            new FriendsResult(await accounts.FriendsAsync(http.Player(), ct)));

        api.MapPost("/friends", async (AddFriendRequest request, HttpContext http, Accounts accounts, CancellationToken ct) =>
        {
            await accounts.AddFriendAsync(http.Player(), request, ct);
            return Results.NoContent();
        });

        api.MapDelete("/friends/{friendId}", async (string friendId, HttpContext http, Accounts accounts, CancellationToken ct) =>
        {
            await accounts.RemoveFriendAsync(http.Player(), friendId, ct);
            return Results.NoContent();
        });

        api.MapGet("/catalog", async (HttpContext http, GameDbFactory dbs, Store store, CancellationToken ct) =>
        {
            await using var db = dbs.Create();
            var title = http.Player().TitleId;
            var items = await db.Catalog.AsNoTracking().Where(c => c.TitleId == title).OrderBy(c => c.ItemId).ToListAsync(ct);
            // Built in memory after the query has run. The items are listed even when
            // PurchasesAvailable is false; the flag travels beside them so that the client can
            // tell.
            return new CatalogResult(items.Select(c => new CatalogItem(c.ItemId, c.DisplayName, c.Description,
                new() { [Wire.RealMoneyPrice] = c.PriceRM, [Wire.VirtualCurrency] = c.PriceGB })).ToList(), store.PurchasesAvailable);
        });

        api.MapPost("/sandbox-store/purchase", async (SandboxPurchaseRequest request, HttpContext http, Store store, CancellationToken ct) =>
            await store.SandboxPurchaseAsync(http.Player(), request.ItemId, ct));

        api.MapPost("/receipts/validate", async (ValidateReceiptRequest request, HttpContext http, Store store, CancellationToken ct) =>
            await store.ValidateAsync(http.Player(), request, ct));

        // The idempotency key comes from a header, not the body, so a retry can repeat the same
        // body under the same key.
        api.MapPost("/functions", async (ExecuteFunctionRequest request, HttpContext http, CloudFunctions functions, CancellationToken ct) =>
            await functions.ExecuteAsync(http.Player(), request, http.Request.Headers[Wire.IdempotencyHeader], ct));

        api.MapPost("/events", async (WritePlayerEventRequest request, HttpContext http, UnitOfWork uow, TimeProvider clock, ServerOptions options, CancellationToken ct) =>
        {
            // An empty name is refused first, since All would accept it. Only ASCII counts:
            // "level_2" passes, "livello-2" and accented letters do not.
            if (string.IsNullOrEmpty(request.EventName) || request.EventName.Length > 64 || !request.EventName.All(c => char.IsAsciiLetterOrDigit(c) || c == '_'))
                throw ApiException.BadRequest("Event names are 1-64 letters, digits or '_'.");
            JsonInput.EnsureReadable(request.Body, "The event body");
            var body = request.Body?.ToJsonString();
            // A missing body leaves the text null, which does not match the pattern, so it skips
            // the limit and is stored as null.
            if (body is { Length: var n } && n > options.Limits.MaxEventBodyBytes)
                throw ApiException.BadRequest($"Event bodies are at most {options.Limits.MaxEventBodyBytes} bytes.");
            await uow.RunAsync(db =>
            {
                // Only adds the row to the context; saving is left to RunAsync, so nothing is
                // written by this lambda itself.
                db.PlayerEvents.Add(new PlayerEvent { PlayerId = http.Player().PlayerId, Name = request.EventName, BodyJson = body, CreatedAt = clock.GetUtcNow().UtcDateTime });
                return Task.CompletedTask;
            }, ct);
            return Results.NoContent();
        });

        api.MapPost("/content/download-url", (ContentDownloadUrlRequest request, HttpContext http, ContentService content, ServerOptions options) =>
        {
            var (path, expires) = content.SignedPath(request.Key);
            // Without a configured base the link uses the scheme and host the client called.
            // Neither form ends in a slash, so SignedPath must return a path that starts with one.
            var origin = string.IsNullOrEmpty(options.Content.PublicBaseUrl)
                ? $"{http.Request.Scheme}://{http.Request.Host}"
                : options.Content.PublicBaseUrl.TrimEnd('/');
            return new ContentDownloadUrlResult(origin + path, expires);
        });
    }

    private sealed record BanRequest(string? Reason);

    /// <summary>Free chat barred until this moment (UTC); none lifts the bar.</summary>
    private sealed record ChatBanRequest(DateTime? Until);

    private static void MapAdmin(WebApplication app)
    {
        var admin = app.MapGroup("/admin/{titleId}");
        // Order matters: a waiting address is turned away before its key is read, a wrong key is
        // counted before the 401, and a right one clears the count. With 3 free failures, the
        // fourth wrong key costs 1 second and the fifth 2, up to the configured bound.
        admin.AddEndpointFilter(async (ctx, next) =>
        {
            var options = ctx.HttpContext.RequestServices.GetRequiredService<ServerOptions>();
            // With no key configured the admin routes answer a bare 404, which HandleAsync fills
            // in just as it does for an unknown address.
            if (string.IsNullOrEmpty(options.Admin.ApiKey)) return Results.NotFound();
            var guard = ctx.HttpContext.RequestServices.GetRequiredService<AdminKeyGuard>();
            var address = ctx.HttpContext.Connection.RemoteIpAddress;
            guard.ThrowIfWaiting(address);
            var given = Encoding.UTF8.GetBytes(ctx.HttpContext.Request.Headers["X-Admin-Key"].ToString());
            if (!CryptographicOperations.FixedTimeEquals(given, Encoding.UTF8.GetBytes(options.Admin.ApiKey)))
            {
                guard.Failed(address);
                throw new ApiException(401, ErrorCodes.NotAuthenticated, "Admin key required.");
            }
            guard.Succeeded(address);
            return await next(ctx);
        });
        // The body is optional: a ban without one is stored with a null reason. The title comes
        // from the route, as admin requests have no session player.
        admin.MapPost("/players/{playerId}/ban", async (string titleId, string playerId, BanRequest? request, Accounts accounts, CancellationToken ct) =>
        {
            await accounts.SetBannedAsync(titleId, playerId, true, request?.Reason, ct);
            return Results.NoContent();
        });
        admin.MapPost("/players/{playerId}/unban", async (string titleId, string playerId, Accounts accounts, CancellationToken ct) =>
        {
            await accounts.SetBannedAsync(titleId, playerId, false, null, ct);
            return Results.NoContent();
        });
        admin.MapPost("/players/{playerId}/chat-ban", async (string titleId, string playerId, ChatBanRequest request, Accounts accounts, CancellationToken ct) =>
        {
            await accounts.SetChatBanAsync(titleId, playerId, request.Until, ct);
            return Results.NoContent();
        });
    }

    /// <summary>Turns refusals and malformed requests into the <see cref="ApiError"/> body; logs each request's outcome.</summary>
    public static async Task HandleAsync(HttpContext http, RequestDelegate next)
    {
        var log = http.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Vorlenta.Requests");
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        string? error = null;
        try
        {
            // Thrown inside the try, so the catch below turns it into the usual error body before
            // any endpoint reads the request.
            if (!ReadableCharset(http.Request))
                throw new ApiException(415, ErrorCodes.UnsupportedMediaType, "Request bodies are JSON in UTF-8.");
            await next(http);
            // Refusals the framework makes itself (no route, wrong method, not JSON) carry no body of their own.
            if (http.Response is { HasStarted: false, StatusCode: >= 400 and < 500, ContentLength: null, ContentType: null } response)
            {
                error = ErrorCodes.InvalidRequest;
                await WriteError(http, new ApiError(response.StatusCode, StatusCodeError(response.StatusCode), StatusReason(response.StatusCode)));
            }
        }
        catch (ApiException e)
        {
            error = e.Code;
            // The header takes whole seconds, rounded up so that an obedient client does not
            // return too early: 1.2 s becomes 2. It is set before WriteError, because writing the
            // body sends the headers.
            if (e.RetryAfter is { } wait) http.Response.Headers.RetryAfter = ((int)Math.Ceiling(wait.TotalSeconds)).ToString();
            await WriteError(http, e.ToError());
        }
        catch (BadHttpRequestException e)
        {
            error = ErrorCodes.InvalidRequest;
            await WriteError(http, new ApiError(e.StatusCode, StatusCodeError(e.StatusCode),
                e.StatusCode == 413 ? "The request body is too large." : StatusReason(e.StatusCode)));
        }
        catch (OperationCanceledException) when (http.RequestAborted.IsCancellationRequested)
        {
            // The client has gone, so no body is written. A cancellation while the request is
            // still alive fails the filter above and falls to the next catch as a 500.
            error = "Aborted";
        }
        catch (Exception e)
        {
            error = "InternalError";
            // The details stay in the log; the client gets only a fixed message.
            log.LogError(e, "Unhandled failure on {Method} {Path}", http.Request.Method, http.Request.Path);
            await WriteError(http, new ApiError(500, ErrorCodes.Unavailable, "The server could not complete the request."));
        }
        finally
        {
            // Only the path: query strings carry download signatures.
            var ms = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            // "-" stands for requests that ended before a session was validated, and for login,
            // content and admin routes, which never store a player.
            var player = http.Items.TryGetValue(PlayerItem, out var p) ? ((SessionPlayer)p!).PlayerId : "-";
            log.LogInformation("{Method} {Path} -> {Status}{Error} in {Ms:0.0} ms player={Player}",
                http.Request.Method, http.Request.Path, http.Response.StatusCode, error is null ? "" : " " + error, ms, player);
        }
    }

    /// <summary>JSON is UTF-8: a body that names another charset, or one that does not exist, is refused before anything reads it.</summary>
    private static bool ReadableCharset(HttpRequest request)
    {
        // A missing or unparsable content type passes here and is left to the endpoint to judge.
        // "application/json; charset=latin1" is refused, as is a quoted "utf-8".
        if (!MediaTypeHeaderValue.TryParse(request.ContentType, out var type))
            return true;
        var charset = type.Parameters.FirstOrDefault(p => p.Name.Equals("charset", StringComparison.OrdinalIgnoreCase));
        if (charset is null)
            return true;
        // The JSON reader takes the name as written: a quoted one is not one it knows.
        var name = charset.Value.ToString();
        return name.Equals("utf-8", StringComparison.OrdinalIgnoreCase) || name.Equals("utf8", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Statuses without a code of their own, such as 405 and 413, fall to InvalidRequest; for 405,
    /// StatusReason still gives a text of its own.
    /// </summary>
    private static string StatusCodeError(int status) => status switch
    {
        401 => ErrorCodes.NotAuthenticated,
        403 => ErrorCodes.Forbidden,
        404 => ErrorCodes.NotFound,
        415 => ErrorCodes.UnsupportedMediaType,
        _ => ErrorCodes.InvalidRequest,
    };

    private static string StatusReason(int status) => status switch
    {
        401 => "A valid session ticket is required.",
        403 => "Not allowed.",
        404 => "No such address.",
        405 => "This address does not take that method.",
        415 => "Request bodies are JSON in UTF-8 (Content-Type: application/json).",
        _ => "The request is malformed.",
    };

    public static async Task WriteError(HttpContext http, ApiError error)
    {
        // Once the response has started its status and headers are already sent, so the error can
        // no longer reach the client and only the log shows it.
        if (http.Response.HasStarted) return;
        http.Response.StatusCode = error.Status;
        http.Response.ContentType = "application/json";
        // Wire.Json gives the camel-case members clients expect: status, code, message.
        await JsonSerializer.SerializeAsync(http.Response.Body, error, Wire.Json);
    }
}
