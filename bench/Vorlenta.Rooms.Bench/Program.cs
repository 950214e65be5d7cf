using System.Net.Http.Json;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Vorlenta.Connect.Rooms;
using Vorlenta.Protocol;
using Vorlenta.Protocol.Rooms;
using Vorlenta.Rooms.Bench;
using Vorlenta.Server;

// Relayed events per second and raise-to-delivery latency for tables of five clients on loopback, through the
// room service with its referee, the same service without it, and, in the same run, a bare SignalR group
// broadcast. Every table is in a match (dealt, so the referee holds a replica) and its clients send the match's
// turn-timer events, which the referee judges and applies like any other.
var tableCounts = args.Length > 0 ? args[0].Split(',').Select(int.Parse).ToArray() : [1, 100, 1000];
var seconds = args.Length > 1 ? double.Parse(args[1]) : 10;
const double EventsPerClientPerSecond = 2;

var refereed = await StartServer(referee: true);
var unrefereed = await StartServer(referee: false);

var bare = WebApplication.CreateBuilder();
bare.Logging.SetMinimumLevel(LogLevel.Warning);
bare.WebHost.UseUrls("http://127.0.0.1:0");
bare.Services.AddSignalR().AddMessagePackProtocol();
var bareApp = bare.Build();
bareApp.MapHub<BareHub>("/bare");
await bareApp.StartAsync();
var bareAddress = new Uri(Address(bareApp));

Console.WriteLine($"tables of five on loopback, {EventsPerClientPerSecond} events a second from each client, {seconds} s a run, {Environment.ProcessorCount} cores");
Console.WriteLine($"{"tables",6} {"path",-9} {"raised/s",10} {"delivered/s",12} {"p50 ms",8} {"p99 ms",8}");
await RunRooms(refereed, 1, 2); // warm-up
await RunRooms(unrefereed, 1, 2);
await RunBare(1, 2);
foreach (var tables in tableCounts)
{
    var withReferee = await RunRooms(refereed, tables, seconds);
    var rooms = await RunRooms(unrefereed, tables, seconds);
    var plain = await RunBare(tables, seconds);
    Print(tables, "referee", withReferee);
    Print(tables, "rooms", rooms);
    Print(tables, "bare", plain);
    Console.WriteLine($"{"",6} referee/rooms: delivered {withReferee.Delivered / Math.Max(1.0, rooms.Delivered):0.00}x, p50 {withReferee.P50 / rooms.P50:0.00}x, p99 {withReferee.P99 / rooms.P99:0.00}x");
    Console.WriteLine($"{"",6} rooms/bare: delivered {rooms.Delivered / Math.Max(1.0, plain.Delivered):0.00}x, p50 {rooms.P50 / plain.P50:0.0}x, p99 {rooms.P99 / plain.P99:0.0}x");
}
await bareApp.StopAsync();
await refereed.App.StopAsync();
await unrefereed.App.StopAsync();
return;

void Print(int tables, string path, (double Raised, double Delivered, double P50, double P99) r) =>
    Console.WriteLine($"{tables,6} {path,-9} {r.Raised,10:0} {r.Delivered,12:0} {r.P50,8:0.00} {r.P99,8:0.00}");

async Task<(WebApplication App, Uri Address, string[] Tickets)> StartServer(bool referee)
{
    var data = Path.Combine(Path.GetTempPath(), "vorlenta-rooms-bench", Guid.NewGuid().ToString("N"));
    var app = ServerApp.Build([], b => b.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
    {
        ["Urls"] = "http://127.0.0.1:0",
        ["Logging:LogLevel:Default"] = "Warning",
        ["Vorlenta:DataFolder"] = data,
        ["Vorlenta:WeeklyReset:Enabled"] = "false",
        ["Vorlenta:Login:RequestsPerAddressPerMinute"] = "100000",
        ["Vorlenta:Rooms:Referee"] = referee ? "true" : "false",
        // Five accounts fill every table of the run; a real player sits at one.
        ["Vorlenta:Rooms:MaxRoomsPerPlayer"] = "100000",
    }));
    await ServerApp.StartAsync(app);
    var address = new Uri(Address(app));
    // One account per seat, at every table.
    using var http = new HttpClient { BaseAddress = address };
    var tickets = new string[5];
    for (var seat = 0; seat < 5; seat++)
    {
        var login = await http.PostAsJsonAsync("/api/VRLT2/login", new LoginRequest("bench-seat-" + seat, true), Wire.Json);
        tickets[seat] = (await login.Content.ReadFromJsonAsync<LoginResult>(Wire.Json))!.SessionTicket;
    }
    return (app, address, tickets);
}

async Task<(double Raised, double Delivered, double P50, double P99)> RunRooms((WebApplication App, Uri Address, string[] Tickets) server, int tables, double runSeconds)
{
    var (_, roomsAddress, tickets) = server;
    var recorder = new LatencyRecorder();
    var connections = new List<HubConnection>();
    var senders = new List<HubConnection>();
    await Parallel.ForEachAsync(Enumerable.Range(0, tables), new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (_, _) =>
    {
        var seats = new List<HubConnection>();
        for (var seat = 0; seat < 5; seat++)
        {
            var ticket = tickets[seat];
            var connection = new HubConnectionBuilder()
                .WithUrl(new Uri(roomsAddress, $"{RoomWire.HubPath}?v={RoomWire.GameVersion}&nick=seat{seat}"), o =>
                {
                    o.Transports = HttpTransportType.WebSockets;
                    o.SkipNegotiation = true;
                    o.AccessTokenProvider = () => Task.FromResult<string?>(ticket);
                })
                .AddMessagePackProtocol(o => o.SerializerOptions = RoomClient.MessagePackOptions)
                .Build();
            connection.On<RoomMessage>(RoomWire.OnRoomMessage, m =>
            {
                if (m.Kind == RoomMessageKind.Event && m.Values is { } values && values.TryGetValue("T", out var stamp))
                    recorder.Delivered(stamp.Text ?? "");
            });
            await connection.StartAsync();
            seats.Add(connection);
        }
        var created = await seats[0].InvokeAsync<JoinResult>("CreateRoom", new RoomCreateOptions { Properties = MatchTable }, new Dictionary<string, WireValue>());
        foreach (var seat in seats.Skip(1))
            await seat.InvokeAsync<JoinResult>("JoinRoom", created.Snapshot!.Name, "", new Dictionary<string, WireValue>());
        // The master opens the match and deals, as at a real table.
        await seats[0].InvokeAsync<RoomCallResult>("RaiseEvent", (byte)2, null, null, ReceiverGroupWire.Others, CachingWire.AddToRoomCache);
        await seats[0].InvokeAsync<RoomCallResult>("RaiseEvent", (byte)13, Deal(), null, ReceiverGroupWire.All, CachingWire.AddToRoomCache);
        lock (connections)
        {
            connections.AddRange(seats);
            senders.AddRange(seats);
        }
    });
    var seatOf = senders.Select((c, i) => (c, i % 5)).ToDictionary(x => x.c, x => x.Item2);
    // The turn timer's "Fill" of the sender's seat: a match event every replica, the referee's included, applies.
    var raised = await Load(senders, runSeconds, recorder, c => c.SendAsync("RaiseEvent", (byte)6,
        new Dictionary<string, WireValue> { ["T"] = WireValue.Of(LatencyRecorder.Stamp()), ["IDPLAYER"] = WireValue.Of(seatOf[c]), ["FILL"] = WireValue.Of(0.5f) },
        null, ReceiverGroupWire.All, CachingWire.DoNotCache));
    await Close(connections);
    var (delivered, p50, p99) = recorder.Summary();
    return (raised / runSeconds, delivered / runSeconds, p50, p99);
}

async Task<(double Raised, double Delivered, double P50, double P99)> RunBare(int tables, double runSeconds)
{
    var recorder = new LatencyRecorder();
    var connections = new List<HubConnection>();
    var groups = new Dictionary<HubConnection, string>();
    await Parallel.ForEachAsync(Enumerable.Range(0, tables), new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (table, _) =>
    {
        for (var seat = 0; seat < 5; seat++)
        {
            var connection = new HubConnectionBuilder().WithUrl(new Uri(bareAddress, "/bare"), o =>
            {
                o.Transports = HttpTransportType.WebSockets;
                o.SkipNegotiation = true;
            }).AddMessagePackProtocol().Build();
            connection.On<string>("Bare", recorder.Delivered);
            await connection.StartAsync();
            await connection.InvokeAsync("Join", "t" + table);
            lock (connections)
            {
                connections.Add(connection);
                groups[connection] = "t" + table;
            }
        }
    });
    var raised = await Load(connections, runSeconds, recorder, c => c.SendAsync("Broadcast", groups[c], LatencyRecorder.Stamp()));
    await Close(connections);
    var (delivered, p50, p99) = recorder.Summary();
    return (raised / runSeconds, delivered / runSeconds, p50, p99);
}

// Every client sends at a steady rate, spread over the second, for the run's length; bounded in count and time.
async Task<long> Load(List<HubConnection> clients, double runSeconds, LatencyRecorder recorder, Func<HubConnection, Task> send)
{
    long raised = 0;
    recorder.Recording = true;
    var interval = TimeSpan.FromSeconds(1 / EventsPerClientPerSecond);
    var until = DateTime.UtcNow.AddSeconds(runSeconds);
    var random = new Random(7);
    await Task.WhenAll(clients.Select(async client =>
    {
        await Task.Delay(TimeSpan.FromMilliseconds(random.Next((int)interval.TotalMilliseconds)));
        using var timer = new PeriodicTimer(interval);
        while (DateTime.UtcNow < until && await timer.WaitForNextTickAsync())
        {
            await send(client);
            Interlocked.Increment(ref raised);
        }
    }));
    await Task.Delay(500);
    recorder.Recording = false;
    return raised;
}

static async Task Close(List<HubConnection> connections) =>
    await Parallel.ForEachAsync(connections, new ParallelOptions { MaxDegreeOfParallelism = 64 }, async (c, _) => await c.DisposeAsync());

static string Address(WebApplication app) =>
    app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();

static Dictionary<string, WireValue> Deal() => new()
{
    ["DEALER"] = WireValue.Of(0),
    ["MAZZO"] = WireValue.Of(string.Concat(Enumerable.Range(1, 40).OrderBy(_ => Random.Shared.Next()).Select(c => c + ";"))),
    ["EventCode"] = WireValue.Of("1-1"),
};

static partial class Program
{
    /// <summary>A table of Briscola chiamata at the lowest stake, as the lobby creates one.</summary>
    private static readonly Dictionary<string, WireValue> MatchTable = new()
    {
        ["V"] = WireValue.Of(2), ["M"] = WireValue.Of(0), ["C"] = WireValue.Of(61),
    };
}
