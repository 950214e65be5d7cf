/*
 * Starts three servers in its own process, a room service that stores its rooms, the same service
 * without storage and a bare SignalR hub, and drives all three with real WebSocket clients.
 * SeatRooms or SeatBare connects five clients a table and returns a Seated, whose Send knows how
 * that path raises an event; Load then calls Send at a steady rate while the LatencyRecorder
 * collects the deliveries. Measure wraps this for one fixed-rate run, and Saturate repeats it at
 * rising rates on the same connections. The paths run one after another, since CPU time is read
 * for the whole process. The servers must be stopped and the database pools cleared before the
 * data folders are deleted.
 */
using System.Diagnostics;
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
using Vorlenta.Server.Rooms;

// Relayed events per second and raise-to-delivery latency for tables of five clients on loopback, through the
// room service with its rooms stored in the database, through the same service keeping them in memory only, and,
// in the same run, through a bare SignalR group broadcast. "cached" adds every event to the room's cache, as the
// game's moves are, so the stored state grows as a match's does. "saturate" instead steps the raise rate up until
// delivery p99 passes a bound, on each of the three paths, and reports the highest rate each held.
var saturate = args.Length > 0 && args[0] == "saturate";
// The two words are taken out first and the rest is read by position: "saturate 500 4 50" means
// 500 tables, 4 seconds a step and a p99 bound of 50 ms, while "1,10 5 cached" means runs of 1 and
// 10 tables for 5 seconds each.
var numbers = args.Where(a => a != "saturate" && a != "cached").ToArray();
var tableCounts = numbers.Length > 0 ? numbers[0].Split(',').Select(int.Parse).ToArray() : saturate ? [1000] : [1, 100, 1000];
var seconds = numbers.Length > 1 ? double.Parse(numbers[1]) : saturate ? 4 : 10;
// Read only by Saturate; fixed-rate runs report their p99 without judging it.
var p99Bound = numbers.Length > 2 ? double.Parse(numbers[2]) : 100;
var caching = args.Contains("cached") ? CachingWire.AddToRoomCache : CachingWire.DoNotCache;
// At this rate a table of five raises 10 events a second, and since the raiser is among the
// receivers that makes 50 deliveries. Saturate takes it as its first step.
const double EventsPerClientPerSecond = 2;
// A step is held when its p99 stays within the bound and nearly every delivery arrived within the step.
const double StepFactor = 1.25;
// Share of the expected deliveries a step must reach: 100 events raised a second should give 500
// deliveries, so 475 are enough.
const double HeldDeliveries = 0.95;

// StartRoomService adds to this list, so it must exist before the first call; the folders in it
// are deleted at the end.
var dataFolders = new List<string>();
var stored = await StartRoomService(store: true);
var memory = await StartRoomService(store: false);
// The servers listen on port 0, so the real port can be read only after they have started.
var roomsAddress = new Uri(Address(stored));
var memoryAddress = new Uri(Address(memory));

var bare = WebApplication.CreateBuilder();
bare.Logging.SetMinimumLevel(LogLevel.Warning);
bare.WebHost.UseUrls("http://127.0.0.1:0");
bare.Services.AddSignalR().AddMessagePackProtocol();
var bareApp = bare.Build();
bareApp.MapHub<BareHub>("/bare");
await bareApp.StartAsync();
var bareAddress = new Uri(Address(bareApp));

// One account per seat on each service: an account may sit at many tables at once.
var tickets = await Tickets(roomsAddress);
// Tickets are asked of the service they will be used on, because the two services have separate
// data folders.
var memoryTickets = await Tickets(memoryAddress);

if (saturate)
{
    // Only the first table count is used here; a list such as "100,1000" saturates 100 tables.
    var tables = tableCounts[0];
    // Each client may raise at most the service's events-per-second bound; the steps stop there.
    var clientLimit = new RoomServiceOptions().EventsPerSecond;
    Console.WriteLine($"saturation: {tables} tables of five on loopback ({caching}), {seconds} s a step, rate x{StepFactor} a step " +
        $"from {EventsPerClientPerSecond}/s a client, held while p99 <= {p99Bound} ms and >= {HeldDeliveries:P0} delivered; {Environment.ProcessorCount} cores");
    Console.WriteLine($"{"path",-7} {"per client/s",12} {"raised/s",10} {"delivered/s",12} {"p50 ms",8} {"p99 ms",8} {"cpu us/delivery",16}");
    // The results of these short runs are dropped: they take the cost of first calls, such as JIT
    // compilation, out of the measured ones.
    await RunRooms(roomsAddress, tickets, 1, 2); // warm-up
    await RunRooms(memoryAddress, memoryTickets, 1, 2);
    await RunBare(1, 2);
    // Seating happens before Saturate is entered, and Saturate closes the clients before it
    // returns, so one path's connections are gone before the next path's are opened.
    var roomsBest = await Saturate("stored", await SeatRooms(roomsAddress, tickets, tables), clientLimit);
    var memoryBest = await Saturate("memory", await SeatRooms(memoryAddress, memoryTickets, tables), clientLimit);
    var bareBest = await Saturate("bare", await SeatBare(tables), clientLimit);
    // A path that held no step reports 0, and Math.Max keeps that from becoming a division by
    // zero.
    Console.WriteLine($"highest held raised/s: stored {roomsBest:0}, memory {memoryBest:0}, bare {bareBest:0}; " +
        $"stored/bare {roomsBest / Math.Max(1.0, bareBest):0.00}x, memory/bare {memoryBest / Math.Max(1.0, bareBest):0.00}x");
}
else
{
    Console.WriteLine($"tables of five on loopback, {EventsPerClientPerSecond} events a second from each client ({caching}), {seconds} s a run, {Environment.ProcessorCount} cores");
    Console.WriteLine($"{"tables",6} {"path",-7} {"raised/s",10} {"delivered/s",12} {"p50 ms",8} {"p99 ms",8} {"cpu us/delivery",16}");
    await RunRooms(roomsAddress, tickets, 1, 2); // warm-up
    await RunRooms(memoryAddress, memoryTickets, 1, 2);
    await RunBare(1, 2);
    foreach (var tables in tableCounts)
    {
        // Run in turn and never side by side: the CPU figure covers the whole process, so paths
        // running together would be charged for each other's work.
        var rooms = await RunRooms(roomsAddress, tickets, tables, seconds);
        var inMemory = await RunRooms(memoryAddress, memoryTickets, tables, seconds);
        var plain = await RunBare(tables, seconds);
        Print(tables, "stored", rooms);
        Print(tables, "memory", inMemory);
        Print(tables, "bare", plain);
        Console.WriteLine($"{"",6} stored/memory: delivered {rooms.Delivered / Math.Max(1.0, inMemory.Delivered):0.00}x, p50 {rooms.P50 / inMemory.P50:0.0}x, p99 {rooms.P99 / inMemory.P99:0.0}x");
        Console.WriteLine($"{"",6} stored/bare: delivered {rooms.Delivered / Math.Max(1.0, plain.Delivered):0.00}x, p50 {rooms.P50 / plain.P50:0.0}x, p99 {rooms.P99 / plain.P99:0.0}x");
    }
}
// All three servers stop before the pools are cleared and the folders deleted, so that nothing is
// still using the database files.
await bareApp.StopAsync();
await stored.StopAsync();
await memory.StopAsync();
await stored.DisposeAsync();
await memory.DisposeAsync();
// The databases' pooled connections hold their files open until cleared.
Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
foreach (var folder in dataFolders)
    Directory.Delete(folder, recursive: true);
return;

async Task<WebApplication> StartRoomService(bool store)
{
    // A fresh folder for each service keeps its accounts and rooms apart from the other service
    // and from earlier runs. The memory-only service gets one too, since StoreRooms is the only
    // setting in which the two differ.
    var folder = Path.Combine(Path.GetTempPath(), "vorlenta-rooms-bench", Guid.NewGuid().ToString("N"));
    dataFolders.Add(folder);
    var app = await ServerApp.BuildAndStartAsync([], b => b.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
    {
        ["Urls"] = "http://127.0.0.1:0",
        ["Logging:LogLevel:Default"] = "Warning",
        ["Vorlenta:DataFolder"] = folder,
        ["Vorlenta:WeeklyReset:Enabled"] = "false",
        ["Vorlenta:Login:RequestsPerAddressPerMinute"] = "100000",
        ["Vorlenta:Rooms:StoreRooms"] = store ? "true" : "false",
        // The bench seats one account per seat at every table.
        ["Vorlenta:Rooms:MaxRoomsPerPlayer"] = "100000",
        ["Vorlenta:Rooms:MaxConnectionsPerAccount"] = "10000",
    }));
    return app;
}

async Task<string[]> Tickets(Uri address)
{
    using var http = new HttpClient { BaseAddress = address };
    // The index is the seat number, and SeatRooms picks the ticket for a seat by it.
    var result = new string[5];
    for (var seat = 0; seat < 5; seat++)
    {
        var login = await http.PostAsJsonAsync("/api/VRLT2/login", new LoginRequest("bench-seat-" + seat, true), Wire.Json);
        result[seat] = (await login.Content.ReadFromJsonAsync<LoginResult>(Wire.Json))!.SessionTicket;
    }
    return result;
}

// The column widths match the heading printed before the fixed-rate runs; change them together.
void Print(int tables, string path, (double Raised, double Delivered, double P50, double P99, double CpuUs) r) =>
    Console.WriteLine($"{tables,6} {path,-7} {r.Raised,10:0} {r.Delivered,12:0} {r.P50,8:0.00} {r.P99,8:0.00} {r.CpuUs,16:0.0}");

async Task<(double Raised, double Delivered, double P50, double P99, double CpuUs)> RunRooms(Uri address, string[] seatTickets, int tables, double runSeconds) =>
    await Measure(await SeatRooms(address, seatTickets, tables), runSeconds, EventsPerClientPerSecond);

async Task<(double Raised, double Delivered, double P50, double P99, double CpuUs)> RunBare(int tables, double runSeconds) =>
    await Measure(await SeatBare(tables), runSeconds, EventsPerClientPerSecond);

// Runs one load on clients that are already seated and closes them, so a Seated passed here can't
// be used again. Rates are divided by the nominal run length, not by the time Load took with its
// closing wait. CPU is shared out per delivery: 2 s of it over 100,000 deliveries gives 20 us.
async Task<(double Raised, double Delivered, double P50, double P99, double CpuUs)> Measure(Seated seated, double runSeconds, double perClient)
{
    var (raised, cpu) = await Load(seated.Clients, runSeconds, seated.Recorder, seated.Send, perClient);
    await Close(seated.Clients);
    var (delivered, p50, p99) = seated.Recorder.Summary();
    return (raised / runSeconds, delivered / runSeconds, p50, p99, cpu.TotalMicroseconds / Math.Max(1, delivered));
}

// Steps the rate up on the same connections until a step is not held; returns the highest raised/s held.
async Task<double> Saturate(string path, Seated seated, int clientLimit)
{
    // Stays 0 when even the first step is not held.
    var best = 0.0;
    var over = false;
    // The steps go 2, 2.5, 3.125 and so on, and end before the first that would pass the limit, so
    // the limit itself is tried only if a step falls exactly on it.
    for (var perClient = EventsPerClientPerSecond; perClient <= clientLimit; perClient *= StepFactor)
    {
        // One recorder serves all the steps, so it is reset for the summary to cover this step
        // alone.
        seated.Recorder.Reset();
        var (count, cpu) = await Load(seated.Clients, seconds, seated.Recorder, seated.Send, perClient);
        var raised = count / seconds;
        var (delivered, p50, p99) = seated.Recorder.Summary();
        var deliveredPerSecond = delivered / seconds;
        // Both conditions are needed: a path that loses or delays many events could still show a
        // good p99 on the few that arrived. The factor 5 is the number of receivers of an event.
        var held = p99 <= p99Bound && deliveredPerSecond >= HeldDeliveries * raised * 5;
        Console.WriteLine($"{path,-7} {perClient,12:0.0} {raised,10:0} {deliveredPerSecond,12:0} {p50,8:0.00} {p99,8:0.00} " +
            $"{cpu.TotalMicroseconds / Math.Max(1, delivered),16:0.0}{(held ? "" : "  over")}");
        if (!held)
        {
            over = true;
            break;
        }
        // Keeps the rate actually reached, which can be below the five clients times tables times
        // perClient asked for when sends are slow.
        best = raised;
        // What a step left queued must not count against the next.
        await Task.Delay(1000);
    }
    if (!over)
        Console.WriteLine($"{path,-7} held every step up to the service's {clientLimit} events a second a client");
    await Close(seated.Clients);
    return best;
}

// Seats up to 32 tables at a time, but the five clients of a table one after another. The first
// seat creates the room and the others join it by the name in the reply.
async Task<Seated> SeatRooms(Uri roomsAddress, string[] tickets, int tables)
{
    var recorder = new LatencyRecorder();
    var connections = new List<HubConnection>();
    await Parallel.ForEachAsync(Enumerable.Range(0, tables), new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (_, _) =>
    {
        var seats = new List<HubConnection>();
        for (var seat = 0; seat < 5; seat++)
        {
            // Copied out of the loop because the token provider runs later: it would otherwise
            // capture the loop variable and read whatever seat that had reached by then.
            var ticket = tickets[seat];
            var connection = new HubConnectionBuilder()
                .WithUrl(new Uri(roomsAddress, $"{RoomWire.HubPath}?v={RoomWire.GameVersion}&nick=seat{seat}"), o =>
                {
                    o.Transports = HttpTransportType.WebSockets;
                    // SignalR allows this only when WebSockets is the sole transport; it saves the
                    // extra negotiate request.
                    o.SkipNegotiation = true;
                    o.AccessTokenProvider = () => Task.FromResult<string?>(ticket);
                })
                .AddMessagePackProtocol(o => o.SerializerOptions = RoomClient.MessagePackOptions)
                .Build();
            // Registered before the connection starts, so no event can arrive without a handler.
            // Other kinds of message, and events without a "T" stamp, are left out of the count.
            connection.On<RoomMessage>(RoomWire.OnRoomMessage, m =>
            {
                if (m.Kind == RoomMessageKind.Event && m.Values is { } values && values.TryGetValue("T", out var stamp))
                    recorder.Delivered(stamp.Text ?? "");
            });
            await connection.StartAsync();
            seats.Add(connection);
        }
        var created = await seats[0].InvokeAsync<JoinResult>("CreateRoom", new RoomCreateOptions(), new Dictionary<string, WireValue>());
        foreach (var seat in seats.Skip(1))
            await seat.InvokeAsync<JoinResult>("JoinRoom", created.Snapshot!.Name, "", new Dictionary<string, WireValue>());
        // Tables are seated in parallel and List is not thread-safe. Adding five at once also
        // keeps a table's clients next to each other.
        lock (connections)
            connections.AddRange(seats);
    });
    // SendAsync does not wait for the hub method to finish, so a slow server shows up as late
    // deliveries and not as a slower sender. The stamp is taken at each call and travels under the
    // "T" key the handler reads.
    return new Seated(connections, recorder, c => c.SendAsync("RaiseEvent", (byte)60,
        new Dictionary<string, WireValue> { ["T"] = WireValue.Of(LatencyRecorder.Stamp()) }, null, ReceiverGroupWire.All, caching));
}

// Mirrors SeatRooms, with the same transport, protocol and five clients a table, so that the
// difference measured lies in what the server does. Table 7 becomes the group "t7".
async Task<Seated> SeatBare(int tables)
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
            // Invoked and not just sent: the reply means the connection is in its group, so the
            // first broadcast will reach it.
            await connection.InvokeAsync("Join", "t" + table);
            lock (connections)
            {
                // The same lock guards the dictionary. Send reads it later without a lock, which
                // works because nothing is written once seating is done.
                connections.Add(connection);
                groups[connection] = "t" + table;
            }
        }
    });
    return new Seated(connections, recorder, c => c.SendAsync("Broadcast", groups[c], LatencyRecorder.Stamp()));
}

// Every client sends at a steady rate, spread over the second, for the run's length; bounded in count and time.
// Returns the events raised and the process's CPU time meanwhile (servers and clients alike: the same for each path).
async Task<(long Raised, TimeSpan Cpu)> Load(List<HubConnection> clients, double runSeconds, LatencyRecorder recorder, Func<HubConnection, Task> send, double perClient)
{
    long raised = 0;
    // Read here, after seating, so that connecting the clients is not charged to the run.
    var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
    recorder.Recording = true;
    var interval = TimeSpan.FromSeconds(1 / perClient);
    var until = DateTime.UtcNow.AddSeconds(runSeconds);
    // The fixed seed gives equal start offsets to runs with the same number of clients and the
    // same rate, whichever path they measure.
    var random = new Random(7);
    await Task.WhenAll(clients.Select(async client =>
    {
        // Waits less than one interval: at 2 events a second the clients start anywhere from 0 to
        // 499 ms in. Without this they would all send at the same instants.
        await Task.Delay(TimeSpan.FromMilliseconds(random.Next((int)interval.TotalMilliseconds)));
        using var timer = new PeriodicTimer(interval);
        // The time is checked before the wait, so a client may send once more up to an interval
        // after the end. Ticks missed during a slow send are merged into one, so sends don't pile
        // up.
        while (DateTime.UtcNow < until && await timer.WaitForNextTickAsync())
        {
            await send(client);
            // Clients finish their sends on different threads, so a plain increment would lose
            // counts.
            Interlocked.Increment(ref raised);
        }
    }));
    // Gives the last events time to arrive while the recorder is still on; what comes later is not
    // counted as delivered.
    await Task.Delay(500);
    recorder.Recording = false;
    return (raised, Process.GetCurrentProcess().TotalProcessorTime - cpuBefore);
}

static async Task Close(List<HubConnection> connections) =>
    await Parallel.ForEachAsync(connections, new ParallelOptions { MaxDegreeOfParallelism = 64 }, async (c, _) => await c.DisposeAsync());

static string Address(WebApplication app) =>
    app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();

/// <summary>A run's clients, seated at their tables, with the recorder their deliveries go to and how each raises.</summary>
internal sealed record Seated(List<HubConnection> Clients, LatencyRecorder Recorder, Func<HubConnection, Task> Send);
