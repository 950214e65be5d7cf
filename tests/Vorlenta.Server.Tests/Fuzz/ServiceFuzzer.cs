/*
 * Drives a running server with random HTTP requests, hub calls and raw WebSocket frames until a
 * deadline, and throws a FuzzFault at the first sign of failure. RunAsync signs in two players,
 * collects the routes and hub methods by reflection and metadata, then picks one kind of step per
 * turn. Each step builds its input from the small generators at the end of the class, records it
 * and sends it; the server's error log is checked after each turn. Everything draws from one
 * seeded generator and runs one step at a time, so the order of draws is part of what a seed
 * repeats. At the end a health request and a new hub connection must still work.
 */
using System.Net.WebSockets;
using System.Reflection;
using System.Text;
using MessagePack;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Vorlenta.Connect.Rooms;
using Vorlenta.Protocol;
using Vorlenta.Protocol.Rooms;
using Vorlenta.Server.Rooms;
using Vorlenta.Server.Tests.Rooms;

namespace Vorlenta.Server.Tests.Fuzz;

/// <summary>
/// Sends malformed requests to every HTTP route the server maps and malformed calls and frames to every hub method,
/// from one seed, until a deadline. A 5xx, an unexpected server error in the log, a call that hangs, or a server
/// that stops answering is a fault; the first one found stops the run with what was sent.
/// </summary>
public sealed class ServiceFuzzer(RoomTestServer server, int seed)
{
    /// <summary>
    /// Used for each HTTP request, each hub call and each whole frame session; anything slower
    /// counts as a hang.
    /// </summary>
    private static readonly TimeSpan CallTimeout = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Json writes these names between quotes without escaping them, so an entry added here must be
    /// valid inside a JSON string as it stands.
    /// </summary>
    private static readonly string[] MemberNames =
    [
        "customId", "createAccount", "infoRequest", "getUserData", "userDataKeys", "functionName", "functionParameter",
        "generatePlayStreamEvent", "Gettoni", "Modalita", "Moltiplicatore", "data", "eventName", "body", "itemId", "store",
        "currencyCode", "purchasePrice", "receiptJson", "signature", "key", "displayName", "imageUrl", "friendPlayerId",
        "friendTitleDisplayName", "reason", "a", "", "\u00e8", "__proto__",
    ];

    /// <summary>
    /// Text picks from this list three times in four, so values that lie close to real input come
    /// up far more often than random characters.
    /// </summary>
    private static readonly string[] Texts =
    [
        "", " ", "VRLT2", "VRLT1", "VRLT01", "Sandbox", "EUR", "gettoni_1500", "ParoleVietate-1.txt", "..", "../../etc/passwd",
        "%00", "\0", "a\nb", "\u00e8\u00e9", "\ud83c\udccf", "null", "true", "-1", "1e400", new string('x', 300), "Acquisto",
        "NuovaCauzione", "Vittoria", "OttieniPremio", "AggiornaVecchiDati", "PFID", "*",
    ];

    private static readonly string[] ContentTypes =
    [
        "application/json", "application/json; charset=utf-8", "application/json; charset=foo", "application/json; charset=",
        "application/json; charset=\"utf-8\"", "application/json;;", "text/plain", "", "multipart/form-data; boundary=x",
        "application/x-www-form-urlencoded", "application/json; charset=utf-16", "*/*", "application/json; charset=\u00e8",
    ];

    private static readonly string[] QueryNames = ["keys", "names", "count", "start", "max", "playerId", "expires", "sig", "v"];

    /// <summary>
    /// The seed fixes the choices but not the whole run: player names and most keys contain new
    /// GUIDs, and the clock decides how many steps fit. An added or moved draw changes all that
    /// follow for the same seed.
    /// </summary>
    private readonly Random _random = new(seed);
    private readonly List<string> _sent = [];
    /// <summary>
    /// The HTTP player's ticket and id, replaced together by SignInAsync whenever a fuzzed request
    /// may have ended the session.
    /// </summary>
    private string _ticket = "";
    private string _playerId = "";
    // The hub's player is never named to the HTTP routes, so a fuzzed logout or ban cannot end its ticket.
    private string _hubTicket = "";

    public int Requests { get; private set; }

    public int HubCalls { get; private set; }

    public int Frames { get; private set; }

    /// <summary>The last things sent, newest last, to reproduce a fault.</summary>
    public IReadOnlyList<string> Recent => _sent;

    public async Task RunAsync(TimeSpan duration)
    {
        await SignInAsync();
        (_, _hubTicket) = await server.SignInAsync($"fuzz-hub-{seed}-{Guid.NewGuid():N}");
        // One entry per pair of method and pattern, so a route that accepts two methods is listed
        // twice; a route without method metadata counts as GET. Paths under the hub are left out
        // because Call and SendFrames cover them.
        var routes = server.App.Services.GetRequiredService<EndpointDataSource>().Endpoints.OfType<RouteEndpoint>()
            .SelectMany(e => (e.Metadata.GetMetadata<HttpMethodMetadata>()?.HttpMethods ?? ["GET"]).Select(m => (Method: m, Pattern: e.RoutePattern)))
            .Where(r => r.Pattern.RawText is { } text && !text.StartsWith(RoomWire.HubPath, StringComparison.Ordinal))
            .ToList();
        // DeclaredOnly keeps out what the hub inherits, and the name test drops the connection
        // events it overrides, which clients do not call.
        var hubMethods = typeof(RoomHub).GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
            .Where(m => !m.Name.StartsWith("On", StringComparison.Ordinal)).ToList();
        // Latin-1 lets headers carry bytes above ASCII, as a hostile client's would.
        using var http = new HttpClient(new SocketsHttpHandler { RequestHeaderEncodingSelector = (_, _) => Encoding.Latin1 })
        {
            BaseAddress = server.Address,
            Timeout = CallTimeout,
        };
        // One connection serves all hub calls of the run, so a call that makes the server drop it
        // is noticed as a fault.
        await using var hub = await server.RawHubAsync(_hubTicket);

        var deadline = DateTime.UtcNow + duration;
        while (DateTime.UtcNow < deadline)
        {
            // Of ten equal draws, 0 to 5 send a request, 6 to 8 make a hub call and 9 opens a
            // frame session: 60, 30 and 10 percent.
            switch (_random.Next(10))
            {
                case < 6:
                    await SendRequest(http, routes[_random.Next(routes.Count)]);
                    break;
                case < 9:
                    await Call(hub, hubMethods[_random.Next(hubMethods.Count)]);
                    break;
                default:
                    await SendFrames(hubMethods[_random.Next(hubMethods.Count)].Name);
                    break;
            }
            // Checked after each step, while the input that caused an error is likely to be among
            // the last ones recorded.
            CheckLog();
        }
        await CheckStillServing(http);
    }

    private async Task SendRequest(HttpClient http, (string Method, Microsoft.AspNetCore.Routing.Patterns.RoutePattern Pattern) route)
    {
        var path = new StringBuilder();
        // Literal parts are kept so that the request reaches its route. A title id is the real one
        // four times in five and a player or friend id the signed-in player one time in three;
        // other parameters get escaped random text, which may be empty.
        foreach (var segment in route.Pattern.PathSegments)
        {
            path.Append('/');
            foreach (var part in segment.Parts)
                path.Append(part switch
                {
                    Microsoft.AspNetCore.Routing.Patterns.RoutePatternLiteralPart literal => literal.Content,
                    Microsoft.AspNetCore.Routing.Patterns.RoutePatternParameterPart { Name: "titleId" } when _random.Next(5) > 0 => RoomTestServer.Title,
                    Microsoft.AspNetCore.Routing.Patterns.RoutePatternParameterPart { Name: "playerId" or "friendId" } when _random.Next(3) == 0 => _playerId,
                    _ => Uri.EscapeDataString(Text()),
                });
        }
        var query = string.Join("&", Enumerable.Range(0, _random.Next(4)).Select(_ =>
            QueryNames[_random.Next(QueryNames.Length)] + "=" + Uri.EscapeDataString(_random.Next(2) == 0 ? Number() : Text())));
        // One request in twelve swaps the route's method for one drawn from seven, which may turn
        // out to be the right one.
        var method = _random.Next(12) == 0 ? new[] { "GET", "POST", "PUT", "DELETE", "PATCH", "HEAD", "OPTIONS" }[_random.Next(7)] : route.Method;
        using var request = new HttpRequestMessage(new HttpMethod(method), path + (query.Length > 0 ? "?" + query : ""));
        // Four of the six draws send the valid ticket, since without it many requests would
        // probably stop at the session check; one sends random text and one no header.
        switch (_random.Next(6))
        {
            case 0: break;
            case 1: request.Headers.TryAddWithoutValidation(Wire.SessionHeader, Text()); break;
            default: request.Headers.TryAddWithoutValidation(Wire.SessionHeader, _ticket); break;
        }
        // One request in three has no key. Of the others a quarter use random text, which can
        // repeat an earlier key with a different body.
        if (_random.Next(3) > 0)
            request.Headers.TryAddWithoutValidation(Wire.IdempotencyHeader, _random.Next(4) == 0 ? Text() : Guid.NewGuid().ToString());
        if (_random.Next(8) == 0)
            request.Headers.TryAddWithoutValidation("X-Admin-Key", _random.Next(2) == 0 ? FuzzTests.AdminKey : Text());
        var body = Body();
        if (body is not null)
        {
            var content = new ByteArrayContent(body);
            // Added without validation because the typed header would reject malformed values such
            // as "application/json;;" before they were sent.
            content.Headers.TryAddWithoutValidation("Content-Type", ContentTypes[_random.Next(ContentTypes.Length)]);
            request.Content = content;
        }
        // Recorded before sending, so that a fault's message includes the request that caused it.
        // The body is in Base64 because it need not be readable text.
        Record($"HTTP {method} {request.RequestUri} body={(body is null ? "-" : Convert.ToBase64String(body))}");
        Requests++;
        HttpResponseMessage response;
        try
        {
            response = await http.SendAsync(request);
        }
        catch (TaskCanceledException)
        {
            // HttpClient reports its own timeout as a cancelled task, and no other token is passed
            // in, so this means the server gave no answer in time.
            throw Fault($"no answer within {CallTimeout.TotalSeconds} s");
        }
        // Any status below 500 is accepted, refusals included; only a server error is a fault.
        using (response)
            if ((int)response.StatusCode >= 500)
                throw Fault($"answered {(int)response.StatusCode}: {await response.Content.ReadAsStringAsync()}");
        // A fuzzed logout or ban may have ended the session; carry on as a new player.
        if (path.ToString().EndsWith("/logout", StringComparison.Ordinal) || path.ToString().EndsWith("/ban", StringComparison.Ordinal))
            await SignInAsync();
    }

    /// <summary>
    /// The GUID makes each name new, so a player that was banned or logged out is never picked up
    /// again.
    /// </summary>
    private async Task SignInAsync() => (_playerId, _ticket) = await server.SignInAsync($"fuzz-{seed}-{Guid.NewGuid():N}");

    private async Task Call(HubConnection hub, MethodInfo method)
    {
        var parameters = method.GetParameters();
        // One call in eight has 0 to 4 arguments whatever the method expects, so too few and too
        // many both occur.
        var count = _random.Next(8) == 0 ? _random.Next(5) : parameters.Length;
        // An argument fits its parameter's type three times in four; the rest, and those beyond
        // the parameter list, can be of any kind.
        var args = Enumerable.Range(0, count)
            .Select(i => i < parameters.Length && _random.Next(4) > 0 ? ValueFor(parameters[i].ParameterType) : AnyValue(0))
            .ToArray();
        // One call in twenty tries another method name. An empty text fails the pattern and falls
        // back to the real name.
        var name = _random.Next(20) == 0 && Text() is { Length: > 0 } other ? other : method.Name;
        Record($"hub {name}({string.Join(", ", args.Select(Describe))})");
        HubCalls++;
        using var timeout = new CancellationTokenSource(CallTimeout);
        try
        {
            // The result is asked for as a bare object, because the methods are picked at random
            // and their return types differ.
            await hub.InvokeCoreAsync<object?>(name, args, timeout.Token);
        }
        catch (HubException)
        {
            // A refusal with its reason: what a malformed call should get.
        }
        catch (OperationCanceledException)
        {
            throw Fault($"hub call without an answer in {CallTimeout.TotalSeconds} s");
        }
        catch (Exception e) when (hub.State != HubConnectionState.Connected)
        {
            // The filter tells a lost connection from an error on one call. An exception that
            // matches no handler here leaves RunAsync and ends the run as well.
            throw Fault("the hub dropped the connection on a call: " + e.Message);
        }
        catch (MessagePackSerializationException)
        {
            // An answer our side cannot read as the bare object asked for; the server answered.
        }
    }

    /// <summary>Bare frames on a WebSocket of its own: a handshake, then invocations with bytes changed or made up.</summary>
    private async Task SendFrames(string target)
    {
        // A separate socket per session, since bad frames may get it closed and the shared hub
        // connection must outlive that.
        using var socket = new ClientWebSocket();
        socket.Options.SetRequestHeader("Authorization", "Bearer " + _hubTicket);
        var uri = new UriBuilder(server.Address) { Scheme = "ws", Path = RoomWire.HubPath, Query = $"{RoomWire.GameVersionQuery}={RoomWire.GameVersion}" }.Uri;
        using var timeout = new CancellationTokenSource(CallTimeout);
        // Connecting stands outside the try: the ticket and version are valid here, so a refused
        // connection ends the run instead of passing as a reaction to bad frames.
        await socket.ConnectAsync(uri, timeout.Token);
        // The hub also speaks SignalR's JSON protocol, though our clients never use it.
        var json = _random.Next(4) == 0;
        // SignalR's handshake is JSON ended by the character U+001E, also when the protocol chosen
        // is MessagePack. One in ten is random bytes instead.
        var handshake = _random.Next(10) == 0 ? Bytes(40)
            : Encoding.UTF8.GetBytes($"{{\"protocol\":\"{(json ? "json" : "messagepack")}\",\"version\":1}}\u001e");
        try
        {
            await socket.SendAsync(handshake, WebSocketMessageType.Binary, true, timeout.Token);
            // The limit is drawn again at each check. The first frame needs only an open socket,
            // and a second, third and fourth pass with chances of 3/4, 1/2 and 1/4, so a session
            // has one to four frames and short ones prevail.
            for (var i = 0; i < 1 + _random.Next(4) && socket.State == WebSocketState.Open; i++)
            {
                // A quarter of the frames are pure noise; the others start as a valid envelope, so
                // that small damage gets past the outer parser.
                var frame = _random.Next(4) == 0 ? Bytes(200) : Mutate(json ? JsonInvocation(target) : Invocation(target));
                Record($"frame {target} {Convert.ToBase64String(frame)}");
                Frames++;
                await socket.SendAsync(frame, _random.Next(6) == 0 ? WebSocketMessageType.Text : WebSocketMessageType.Binary, true, timeout.Token);
            }
            // Only the outgoing side is closed. Waiting for the server's close frame would mean
            // reading whatever it had sent before.
            if (socket.State == WebSocketState.Open)
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", timeout.Token);
        }
        catch (WebSocketException)
        {
            // The server may close a connection that speaks garbage: that is its right. What counts is that it
            // logs no failure and goes on serving everyone else.
        }
    }

    private byte[] Invocation(string target)
    {
        var args = Enumerable.Range(0, _random.Next(4)).Select(_ => AnyValue(0)).ToArray();
        // The array follows SignalR's MessagePack invocation: type 1, headers, invocation id,
        // target, arguments, stream ids.
        var message = MessagePackSerializer.Serialize<object?[]>([1, new Dictionary<string, string>(), "1", target, args, Array.Empty<string>()], RoomClient.MessagePackOptions);
        var framed = new List<byte>();
        var length = message.Length;
        // Writes the length prefix seven bits at a time, lowest first, with the top bit set while
        // more follow. A length of 300 gives 0xAC 0x02: 300 & 0x7f is 0x2C, plus 0x80, then 300 >>
        // 7 is 2.
        do
        {
            var b = (byte)(length & 0x7f);
            length >>= 7;
            framed.Add(length > 0 ? (byte)(b | 0x80) : b);
        }
        while (length > 0);
        framed.AddRange(message);
        return framed.ToArray();
    }

    private byte[] JsonInvocation(string target)
    {
        var args = string.Join(",", Enumerable.Range(0, _random.Next(4)).Select(_ => JsonValue(0)));
        // One time in three the id is left out, which in SignalR means that the caller expects no
        // answer.
        var id = _random.Next(3) == 0 ? "" : $"\"invocationId\":\"{_random.Next()}\",";
        // One in eight has a type from -1 to 9 instead of 1, so other message kinds and unknown
        // ones occur too. U+001E ends the message, as the JSON protocol requires.
        return Encoding.UTF8.GetBytes($"{{\"type\":{(_random.Next(8) == 0 ? _random.Next(-1, 10) : 1)},{id}\"target\":\"{target}\",\"arguments\":[{args}]}}\u001e");
    }

    private byte[] Mutate(byte[] frame)
    {
        // Overwrites up to three bytes in the given array itself; the length test keeps the index
        // valid for an empty frame.
        for (var i = _random.Next(4); i > 0 && frame.Length > 0; i--)
            frame[_random.Next(frame.Length)] = (byte)_random.Next(256);
        // One frame in eight is cut to a shorter prefix, so its length prefix can promise more
        // bytes than arrive.
        return _random.Next(8) == 0 ? frame[.._random.Next(frame.Length)] : frame;
    }

    /// <summary>
    /// Gives a value of the parameter's declared type, often at or past the edge of what makes
    /// sense: nulls, negative sizes, integers next to int.MaxValue. Unlike AnyValue, it lets a call
    /// bind to the method and reach the code behind it.
    /// </summary>
    private object? ValueFor(Type type)
    {
        if (type == typeof(string)) return _random.Next(8) == 0 ? null : Text();
        if (type == typeof(byte)) return (byte)_random.Next(256);
        if (type == typeof(int)) return _random.Next(3) == 0 ? int.MaxValue - _random.Next(3) : _random.Next(-5, 300);
        if (type == typeof(long)) return _random.NextInt64();
        if (type == typeof(string[])) return Enumerable.Range(0, _random.Next(300)).Select(_ => _random.Next(5) == 0 ? _playerId : Text()).ToArray();
        if (type == typeof(int[])) return Enumerable.Range(0, _random.Next(10)).Select(_ => _random.Next(-3, 10)).ToArray();
        // C# does not check a cast from int to an enum, so the number need not name a member.
        if (type == typeof(ReceiverGroupWire)) return (ReceiverGroupWire)_random.Next(5);
        if (type == typeof(CachingWire)) return (CachingWire)_random.Next(4);
        if (type == typeof(Dictionary<string, WireValue>)) return _random.Next(8) == 0 ? null : Values();
        if (type == typeof(RoomCreateOptions))
            return _random.Next(6) == 0 ? null : new RoomCreateOptions
            {
                MaxPlayers = _random.Next(-2, 20),
                IsOpen = _random.Next(2) == 0,
                IsVisible = _random.Next(2) == 0,
                PlayerTtlMs = _random.Next(4) == 0 ? int.MinValue : _random.Next(100_000),
                CleanupCacheOnLeave = _random.Next(2) == 0,
                LobbyKeys = _random.Next(5) == 0 ? null! : Enumerable.Range(0, _random.Next(5)).Select(_ => Text()).ToArray(),
                Properties = _random.Next(5) == 0 ? null! : Values(),
            };
        // A parameter type not listed above gets a value of any kind; a new hub parameter type
        // needs its own line to be filled properly.
        return AnyValue(0);
    }

    private Dictionary<string, WireValue> Values()
    {
        var values = new Dictionary<string, WireValue>();
        // Up to five entries, fewer when a name is drawn twice. Kind is drawn apart from the
        // fields, so it often disagrees with the one that is filled, and some entries are null.
        for (var i = _random.Next(6); i > 0; i--)
            values[Text()] = _random.Next(10) == 0 ? null! : new WireValue
            {
                Kind = (WireKind)_random.Next(7),
                Int = _random.Next(),
                Float = _random.Next(3) == 0 ? float.NaN : (float)_random.NextDouble(),
                Text = _random.Next(3) == 0 ? null : Text(),
                Ints = _random.Next(3) == 0 ? null : Enumerable.Range(0, _random.Next(20)).Select(_ => _random.Next()).ToArray(),
            };
        return values;
    }

    /// <summary>
    /// Beyond depth 2 only the five simple kinds remain, which ends the recursion. The index added
    /// to each dictionary key keeps the keys distinct, because ToDictionary throws on a duplicate.
    /// </summary>
    private object? AnyValue(int depth) => _random.Next(depth > 2 ? 5 : 8) switch
    {
        0 => null,
        1 => _random.Next(),
        2 => Text(),
        3 => _random.Next(2) == 0,
        4 => _random.NextDouble() * 1e300,
        5 => Enumerable.Range(0, _random.Next(5)).Select(_ => AnyValue(depth + 1)).ToArray(),
        6 => Enumerable.Range(0, _random.Next(5)).ToDictionary(i => Text() + i, _ => AnyValue(depth + 1)),
        _ => Bytes(20),
    };

    /// <summary>
    /// Half of the bodies are whole JSON. The other draws give no body, random bytes, JSON cut off
    /// at a random point and JSON with bytes that are not UTF-8.
    /// </summary>
    private byte[]? Body() => _random.Next(8) switch
    {
        0 => null,
        1 => Bytes(300),
        2 => Json(0) is var json && json.Length > 2 ? Encoding.UTF8.GetBytes(json[.._random.Next(json.Length)]) : [],
        3 => InvalidUtf8(Encoding.UTF8.GetBytes(Json(0))),
        _ => Encoding.UTF8.GetBytes(Json(0)),
    };

    /// <summary>JSON objects made of the members our routes read, with values of any kind, repeated members included.</summary>
    private string Json(int depth)
    {
        var members = Enumerable.Range(0, _random.Next(1, 6)).Select(_ =>
        {
            var name = MemberNames[_random.Next(MemberNames.Length)];
            return $"\"{name}\":{JsonValue(depth)}";
        });
        return "{" + string.Join(",", members) + "}";
    }

    /// <summary>
    /// Beyond depth 3 the draw stops at 5, leaving null, booleans, numbers and strings, so nesting
    /// ends. Strings go through the serializer, so random characters are escaped and the JSON stays
    /// well formed.
    /// </summary>
    private string JsonValue(int depth) => _random.Next(depth > 3 ? 6 : 9) switch
    {
        0 => "null",
        1 => _random.Next(2) == 0 ? "true" : "false",
        2 or 3 => Number(),
        4 or 5 => System.Text.Json.JsonSerializer.Serialize(Text()),
        6 => Json(depth + 1),
        7 => "[" + string.Join(",", Enumerable.Range(0, _random.Next(4)).Select(_ => JsonValue(depth + 1))) + "]",
        _ => "{\"" + FunctionNames.Acquisto + "\":" + JsonValue(depth + 1) + "}",
    };

    /// <summary>
    /// Includes numbers beyond the range of double, int or long, a negative zero and a fraction, so
    /// that conversions are tried as well as range checks.
    /// </summary>
    private string Number() => _random.Next(8) switch
    {
        0 => "1e400",
        1 => "-0",
        2 => int.MaxValue.ToString(),
        3 => long.MinValue.ToString(),
        4 => "99999999999999999999999",
        5 => "0.5",
        _ => _random.Next(-10, 2000).ToString(),
    };

    /// <summary>
    /// One text in four is up to 11 characters from U+0001 to U+2FFF, control characters included.
    /// That range ends below the surrogates, so the string can be encoded.
    /// </summary>
    private string Text() => _random.Next(4) == 0
        ? new string(Enumerable.Range(0, _random.Next(12)).Select(_ => (char)_random.Next(1, 0x3000)).ToArray())
        : Texts[_random.Next(Texts.Length)];

    private byte[] Bytes(int max)
    {
        // The upper bound is exclusive: Bytes(20) gives 0 to 19 bytes.
        var bytes = new byte[_random.Next(max)];
        _random.NextBytes(bytes);
        return bytes;
    }

    private byte[] InvalidUtf8(byte[] json)
    {
        // Places the bad bytes just after the first quote, inside the first member name, so the
        // braces and quotes around them still look right. The byte 0xff occurs nowhere in valid
        // UTF-8.
        var quote = Array.IndexOf(json, (byte)'"');
        if (quote < 0)
            return json;
        return [.. json[..(quote + 1)], 0xff, 0xc3, .. json[(quote + 1)..]];
    }

    private static string Describe(object? value) => value switch
    {
        null => "null",
        string s => s.Length > 40 ? $"\"{s[..40]}…\"" : $"\"{s}\"",
        Array a => $"[{a.Length} items]",
        System.Collections.IDictionary d => $"{{{d.Count} entries}}",
        _ => value.ToString() ?? "",
    };

    private void Record(string what)
    {
        // Long entries are cut to 600 characters and only the newest twenty are kept, so a fault
        // message stays readable however long the run.
        _sent.Add(what.Length > 600 ? what[..600] + "…" : what);
        if (_sent.Count > 20)
            _sent.RemoveAt(0);
    }

    private void CheckLog()
    {
        if (server.Log.Errors.FirstOrDefault() is { } error)
            throw Fault("the server logged an unexpected failure: " + error);
    }

    private async Task CheckStillServing(HttpClient http)
    {
        using var health = await http.GetAsync("/health");
        if (!health.IsSuccessStatusCode)
            throw Fault($"health answers {(int)health.StatusCode} after the run");
        // A new connection shows that the hub still accepts clients, and the typed result that it
        // still answers a proper call in the expected form.
        await using var fresh = await server.RawHubAsync(_hubTicket);
        await fresh.InvokeAsync<List<Vorlenta.Protocol.Rooms.FriendInfo>>("FindFriends", new[] { _playerId });
    }

    /// <summary>
    /// Only builds the exception; callers throw it, so the compiler can see that the path ends
    /// there.
    /// </summary>
    private FuzzFault Fault(string what) => new($"{what}\nlast sent:\n  {string.Join("\n  ", _sent)}");
}

/// <summary>
/// Carries what went wrong and the last inputs sent; FuzzTests puts the seed in front of it.
/// </summary>
public sealed class FuzzFault(string message) : Exception(message);
