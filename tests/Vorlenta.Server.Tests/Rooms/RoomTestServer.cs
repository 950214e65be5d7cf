using System.Net.Http.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;
using Orleans.Runtime;
using Vorlenta.Connect;
using Vorlenta.Connect.Rooms;
using Vorlenta.Game.Platform;
using Vorlenta.Game.Testing;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Vorlenta.Protocol;
using Vorlenta.Protocol.Rooms;

namespace Vorlenta.Server.Tests.Rooms;

/// <summary>The real server (back end and room service) on a loopback port, and room clients signed in to it.</summary>
public sealed class RoomTestServer : IAsyncDisposable
{
    public const string Title = "VRLT2";

    /// <summary>How long the lobby gathers room changes before it sends them.</summary>
    public static readonly TimeSpan LobbyBatch = TimeSpan.FromMilliseconds(50);

    private readonly string _dataFolder;
    private readonly bool _ownsData;
    private readonly List<RoomClient> _clients = [];

    private RoomTestServer(WebApplication app, Uri address, string dataFolder, bool ownsData, MainThreadQueue queue)
    {
        _ownsData = ownsData;
        Queue = queue;
        App = app;
        Address = address;
        _dataFolder = dataFolder;
        Http = new HttpClient { BaseAddress = address };
    }

    public WebApplication App { get; }

    public Uri Address { get; }

    public HttpClient Http { get; }

    public string DataFolder => _dataFolder;

    /// <summary>The room service's own log lines, to explain a failure.</summary>
    public ServerLog Log { get; private init; } = new();

    /// <summary>One queue for every client: the test thread pumps it, as a game's frame loop would.</summary>
    public MainThreadQueue Queue { get; }

    /// <summary>
    /// The server's clock when the test drives it: it moves only when the test advances it, and so do the server's
    /// timers, and the refill of a connection's event and update bounds.
    /// </summary>
    public FakeTimeProvider? Clock { get; private init; }

    /// <summary>A fake clock that starts at the real time, for a server and its clients.</summary>
    public static FakeTimeProvider FakeClock()
    {
        var clock = new FakeTimeProvider();
        clock.SetUtcNow(DateTimeOffset.UtcNow);
        return clock;
    }

    /// <param name="queue">Shared with another server's clients when one test pumps both.</param>
    /// <param name="dataFolder">The data of an earlier server, for a restart; the caller then deletes it.</param>
    /// <param name="clock">The server's time: a test that would wait for a count-down or a time-to-live advances it instead.</param>
    public static async Task<RoomTestServer> StartAsync(Dictionary<string, string?>? settings = null, MainThreadQueue? queue = null,
        string? dataFolder = null, FakeTimeProvider? clock = null)
    {
        var folder = dataFolder ?? Path.Combine(Path.GetTempPath(), "vorlenta-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var all = new Dictionary<string, string?>
        {
            ["Urls"] = "http://127.0.0.1:0",
            ["Logging:LogLevel:Default"] = "Warning",
            ["Logging:LogLevel:Vorlenta.Server.Rooms"] = "Information",
            ["Vorlenta:DataFolder"] = folder,
            ["Vorlenta:WeeklyReset:Enabled"] = "false",
            ["Vorlenta:Login:RequestsPerAddressPerMinute"] = "100000",
            ["Vorlenta:Login:MaxAttemptsPerAccount"] = "100000",
            ["Vorlenta:Rooms:LobbyBatchMs"] = LobbyBatch.TotalMilliseconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["Vorlenta:Rooms:LobbySummaryMs"] = "50",
            ["Vorlenta:Content:DrawDeckDesigns"] = "false",
        };
        foreach (var (key, value) in settings ?? [])
            all[key] = value;
        var logs = new ServerLog();
        var app = await ServerApp.BuildAndStartAsync([], builder =>
        {
            builder.Configuration.AddInMemoryCollection(all);
            builder.Logging.AddProvider(logs);
            if (clock is not null)
                UseClock(builder.Services, clock);
        });
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new RoomTestServer(app, new Uri(address), folder, dataFolder is null, queue ?? new MainThreadQueue()) { Log = logs, Clock = clock };
    }

    /// <summary>
    /// The fake is the server's one clock, and the grains' timers run on it. The silo's own upkeep (membership,
    /// messaging, the directory, activations) reads the keyed clocks of its areas, which stay real: on the fake,
    /// each advance would run their loops inline on the test's thread.
    /// </summary>
    private static void UseClock(IServiceCollection services, FakeTimeProvider clock)
    {
        services.AddSingleton<TimeProvider>(clock);
        services.AddKeyedSingleton<TimeProvider>(KeyedService.AnyKey, TimeProvider.System);
        services.AddKeyedSingleton<TimeProvider>(TimeProviderNames.Grains, (sp, _) => sp.GetRequiredService<TimeProvider>());
    }

    /// <summary>Signs a new device in to the back end and returns its player id and session ticket.</summary>
    public async Task<(string PlayerId, string Ticket)> SignInAsync(string device)
    {
        var response = await Http.PostAsJsonAsync($"/api/{Title}/login", new LoginRequest(device, true), Wire.Json);
        response.EnsureSuccessStatusCode();
        var login = (await response.Content.ReadFromJsonAsync<LoginResult>(Wire.Json))!;
        return (login.PlayerId, login.SessionTicket);
    }

    /// <summary>Sets the player's display name on the back end: the name the room service shows.</summary>
    public async Task SetDisplayNameAsync(string ticket, string name)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, $"/api/{Title}/profile/display-name")
        {
            Content = JsonContent.Create(new UpdateDisplayNameRequest(name), options: Wire.Json),
        };
        request.Headers.Add(Wire.SessionHeader, ticket);
        (await Http.SendAsync(request)).EnsureSuccessStatusCode();
    }

    /// <summary>A connected room client for a new player whose display name is <paramref name="nick"/>.</summary>
    /// <param name="clock">The client's own waits' clock; real unless the test drives them.</param>
    public async Task<RoomTestClient> ClientAsync(string nick, TimeProvider? clock = null)
    {
        var (playerId, ticket) = await SignInAsync("device-" + nick + "-" + Guid.NewGuid().ToString("N")[..8]);
        await SetDisplayNameAsync(ticket, nick);
        return await ConnectAsync(playerId, ticket, nick, clock: clock);
    }

    /// <summary>Another connection for a signed-in player.</summary>
    public async Task<RoomTestClient> ConnectAsync(string playerId, string ticket, string claimedNick, string? gameVersion = null, TimeProvider? clock = null)
    {
        var log = new RecordingLog();
        var client = new RoomClient(Address, Queue, log, clock) { NickName = claimedNick, SessionTicket = () => ticket, GapWait = TimeSpan.FromMilliseconds(300) };
        if (gameVersion is not null)
            client.GameVersion = gameVersion;
        _clients.Add(client);
        var wrapped = new RoomTestClient(client, playerId, log) { Ticket = ticket };
        client.Connect();
        await Until(() => client.IsConnected);
        return wrapped;
    }

    /// <summary>A bare hub connection, for calls our own client would never make.</summary>
    public async Task<HubConnection> RawHubAsync(string ticket, string gameVersion = RoomWire.GameVersion)
    {
        var connection = new HubConnectionBuilder()
            .WithUrl(new Uri(Address, $"{RoomWire.HubPath}?{RoomWire.GameVersionQuery}={Uri.EscapeDataString(gameVersion)}"), o =>
            {
                o.Transports = HttpTransportType.WebSockets;
                o.SkipNegotiation = true;
                o.AccessTokenProvider = () => Task.FromResult<string?>(ticket);
            })
            .AddMessagePackProtocol(o => o.SerializerOptions = RoomClient.MessagePackOptions)
            .Build();
        await connection.StartAsync();
        return connection;
    }

    /// <summary>Pumps the queue until <paramref name="done"/> holds.</summary>
    public async Task Until(Func<bool> done, double seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            Queue.Pump();
            if (done())
                return;
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("condition not reached in " + seconds + " s");
            await Task.Delay(5);
        }
    }

    /// <summary>
    /// Pumps the queue until the lobby's news make <paramref name="done"/> hold: a fake clock moves on by a batch's
    /// time at each look, as the lobby sends what changed only then.
    /// </summary>
    public Task UntilTheLobbyShows(Func<bool> done) => Until(() =>
    {
        Clock?.Advance(LobbyBatch);
        return done();
    });

    /// <summary>Pumps the queue for a while, to see that nothing more arrives.</summary>
    public async Task Settle(double seconds = 0.3)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            Queue.Pump();
            await Task.Delay(5);
        }
    }

    /// <summary>Stops the server as a lost process would leave its clients: their connections simply end.</summary>
    /// <remarks>
    /// A stopping server waits for its connections to move, on its own clock, and blocks the caller meanwhile: it
    /// stops on another thread while this one moves a fake clock on.
    /// </remarks>
    public async Task StopAsync()
    {
        var stopping = Task.Run(() => App.StopAsync());
        while (Clock is { } clock && !stopping.IsCompleted)
        {
            clock.Advance(TimeSpan.FromMilliseconds(50));
            await Task.Delay(5);
        }
        await stopping;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var client in _clients)
            await client.DisposeAsync();
        await StopAsync();
        await App.DisposeAsync();
        if (!_ownsData)
            return;
        try
        {
            Directory.Delete(_dataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>A room client with a record of what it was told.</summary>
public sealed class RoomTestClient
{
    public RoomTestClient(RoomClient client, string playerId, RecordingLog log)
    {
        Client = client;
        PlayerId = playerId;
        Log = log;
        client.EventReceived += e => Events.Add(e);
        client.MessageArrived += m => Received.Add(m);
        client.JoinedRoom += () => Joined++;
        client.JoinRoomFailed += (code, _) => JoinFailures.Add(code);
        client.PlayerLeft += p => Left.Add((p.ActorNumber, client.PlayerCount, p.IsInactive));
        client.PlayerEntered += p => Entered.Add(p.ActorNumber);
        client.MasterClientSwitched += p => MasterSwitches.Add(p.ActorNumber);
        client.LobbySummaryUpdate += summary => Summaries.Add(summary);
        client.RoomListUpdate += list =>
        {
            Batches.Add(list);
            foreach (var room in list)
                if (room.IsOpen && room.IsVisible && !room.RemovedFromList)
                    Lobby[room.Name] = room;
                else
                    Lobby.Remove(room.Name);
        };
        client.CallFailed += (code, _) => Refusals.Add(code);
    }

    public RoomClient Client { get; }

    public string PlayerId { get; }

    /// <summary>The player's session ticket, for a bare hub connection of the same player.</summary>
    public string Ticket { get; init; } = "";

    public RecordingLog Log { get; }

    public List<RoomEvent> Events { get; } = [];

    /// <summary>Every room message the service sent this client, as it came, snapshots' included.</summary>
    public List<RoomMessage> Received { get; } = [];

    public int Joined { get; private set; }

    public List<int> JoinFailures { get; } = [];

    public List<(int Actor, int Count, bool Inactive)> Left { get; } = [];

    public List<int> Entered { get; } = [];

    public List<int> MasterSwitches { get; } = [];

    public List<int> Refusals { get; } = [];

    public Dictionary<string, Vorlenta.Protocol.Rooms.RoomDescriptor> Lobby { get; } = [];

    /// <summary>Every lobby message of room descriptors, in order.</summary>
    public List<IReadOnlyList<Vorlenta.Protocol.Rooms.RoomDescriptor>> Batches { get; } = [];

    public List<Vorlenta.Protocol.Rooms.LobbySummary> Summaries { get; } = [];
}

public sealed class ServerLog : ILoggerProvider
{
    public System.Collections.Concurrent.ConcurrentQueue<string> Lines { get; } = new();

    /// <summary>Failures the server did not expect: any of them is a fault, whatever the client sent.</summary>
    public IEnumerable<string> Errors => Lines.Where(l => l.StartsWith("Error", StringComparison.Ordinal) || l.StartsWith("Critical", StringComparison.Ordinal));

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose()
    {
    }

    private sealed class Logger(ServerLog owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) =>
            logLevel >= LogLevel.Error ||
            (category.StartsWith("Vorlenta.Server.Rooms", StringComparison.Ordinal) || category.StartsWith("Vorlenta.Server.Telemetry", StringComparison.Ordinal)
                ? logLevel >= LogLevel.Information
            : category.StartsWith("Orleans", StringComparison.Ordinal) && logLevel >= LogLevel.Warning);

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (IsEnabled(logLevel))
                owner.Lines.Enqueue($"{logLevel} {formatter(state, exception)} {exception?.Message}");
        }
    }
}
