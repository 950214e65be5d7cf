/*
 * Holds a share of hub connections on the given servers and times what reaches them. RunAsync
 * starts two background loops, Churn and Play, then takes commands one at a time: Grow opens
 * missing connections through Connect, "measure" drops what was gathered so far, and "report"
 * writes what came in since. Senders put a Stopwatch stamp into the "T" value of a table or an
 * event, and the handlers set up in Connect turn it into a delivery time. Loops, handlers and
 * commands overlap, so the counters change through Interlocked and the lists are added to under a
 * lock.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Vorlenta.Connect.Rooms;
using Vorlenta.Protocol.Rooms;
using Vorlenta.Server.Api;

namespace Vorlenta.Load;

/// <summary>
/// One load process: its share of the connections, each as a player would be on the lobby's menus, watching a
/// tables list, or at a table of five raising events, plus a few players creating and closing tables all the time.
/// It obeys the parent's lines on standard input ("grow N", "measure", "report", "quit") and answers on standard output.
/// </summary>
public sealed class LoadChild(LoadMix mix, IReadOnlyList<Uri> addresses, string[] tickets, int seed)
{
    private const byte StampEvent = 60;

    private readonly Random _random = new(seed);
    /// <summary>
    /// Its lock also guards _churners, because Connect adds to one list or the other inside the
    /// same lock.
    /// </summary>
    private readonly List<HubConnection> _connections = [];
    /// <summary>The busy lobby's players, apart from the connections the load counts.</summary>
    private readonly List<HubConnection> _churners = [];
    private readonly List<HubConnection[]> _tables = [];
    /// <summary>Event delivery times by the server the receiving connection is on.</summary>
    private readonly Samples[] _relay = addresses.Select(_ => new Samples()).ToArray();
    /// <summary>The connections the load counts, by server.</summary>
    private readonly int[] _held = new int[addresses.Count];
    private readonly DescriptorCap _cap = DescriptorCap.OfThisProcess();
    /// <summary>
    /// Goes from 0 to 1 at the first refusal for want of descriptors and is not set back, so later
    /// growths are refused at once too.
    /// </summary>
    private int _capSaid;
    /// <summary>This process's collector pauses before the measure: its own stops show in the delivery times it sees.</summary>
    private TimeSpan _pausedBefore;
    private readonly Samples _lobby = new();
    private readonly CancellationTokenSource _stop = new();
    private long _summaries;
    private long _lobbyBatches;
    private long _events;
    /// <summary>
    /// Counts from the start of the process: "measure" leaves it alone, so the number in "ready"
    /// includes earlier growths and failed turns of Churn.
    /// </summary>
    private long _failures;
    private int _next;

    public async Task RunAsync()
    {
        var churn = Task.Run(Churn);
        var playing = Task.Run(Play);
        // The next line is not read until the command before it is done, so answers come in the
        // order of the commands. The loop also ends when the parent closes standard input.
        while (await Console.In.ReadLineAsync() is { } line)
        {
            var words = line.Split(' ');
            switch (words[0])
            {
                case "grow":
                    await Grow(int.Parse(words[1], CultureInfo.InvariantCulture));
                    Console.WriteLine($"ready {_connections.Count} {Interlocked.Read(ref _failures)} {string.Join(',', _held)}");
                    break;
                case "measure":
                    foreach (var samples in _relay)
                        samples.Take();
                    _lobby.Take();
                    Interlocked.Exchange(ref _summaries, 0);
                    Interlocked.Exchange(ref _lobbyBatches, 0);
                    Interlocked.Exchange(ref _events, 0);
                    _pausedBefore = GC.GetTotalPauseDuration();
                    Console.WriteLine("measuring");
                    break;
                case "report":
                    // Report.Parse reads these seven words by position, with a | between the
                    // servers' relay times. No part may hold a space.
                    Console.WriteLine(string.Join(' ', "report", Interlocked.Read(ref _events), Interlocked.Read(ref _lobbyBatches),
                        Interlocked.Read(ref _summaries), string.Join('|', _relay.Select(r => Join(r.Take()))), Join(_lobby.Take()),
                        (GC.GetTotalPauseDuration() - _pausedBefore).TotalMilliseconds.ToString("0", CultureInfo.InvariantCulture)));
                    break;
                case "quit":
                    // The loops use the connections, so they are stopped and awaited before the
                    // connections are disposed.
                    await _stop.CancelAsync();
                    await Task.WhenAll(churn, playing);
                    await Parallel.ForEachAsync(_connections.Concat(_churners), new ParallelOptions { MaxDegreeOfParallelism = 64 }, async (c, _) => await c.DisposeAsync());
                    return;
            }
        }
    }

    /// <summary>
    /// An empty list becomes "-" so that Report.Parse still finds a word in its place; 0.5 and
    /// 12.3456 become "0.5,12.346".
    /// </summary>
    private static string Join(List<double> millis) =>
        millis.Count == 0 ? "-" : string.Join(',', millis.Select(m => m.ToString("0.###", CultureInfo.InvariantCulture)));

    /// <summary>
    /// A table's stamp may come from another load process. The times still hold, because the
    /// processes run on one machine and Stopwatch reads its monotonic clock.
    /// </summary>
    private static double Since(long stamp) => Stopwatch.GetElapsedTime(stamp).TotalMilliseconds;

    /// <summary>Opens connections until this process holds <paramref name="target"/>, in the mix's shares.</summary>
    private async Task Grow(int target)
    {
        // The target is a total, not an increment; one at or below what is held opens and closes
        // nothing.
        var missing = target - _connections.Count;
        if (missing <= 0)
            return;
        // For 1,000 missing and shares 0.4, 0.4 and 0.2 this gives 40 tables (200 connections),
        // 400 watchers and the remaining 400 on the menus. Rounding can pass the target: 3 missing
        // with all playing rounds 0.6 up to one table of 5, and Math.Max then keeps the menus at
        // 0.
        var tables = (int)Math.Round(missing * mix.Playing / 5);
        var watchers = (int)Math.Round(missing * mix.Tables);
        var menus = Math.Max(0, missing - tables * 5 - watchers);
        var work = Enumerable.Range(0, tables).Select(_ => (Func<Task>)OpenTable)
            .Concat(Enumerable.Range(0, watchers).Select(_ => (Func<Task>)OpenWatcher))
            .Concat(Enumerable.Range(0, menus).Select(_ => (Func<Task>)OpenMenus)).ToList();
        await Parallel.ForEachAsync(work, new ParallelOptions { MaxDegreeOfParallelism = 48 }, async (open, _) =>
        {
            if (Volatile.Read(ref _capSaid) == 1)
            {
                Interlocked.Increment(ref _failures);
                return;
            }
            try
            {
                await open();
            }
            catch (Exception e) when (e is DescriptorCapReached || DescriptorCap.IsCap(e))
            {
                // Past the first, the rest of this growth is refused at once: each would say the same.
                Interlocked.Increment(ref _failures);
                if (Interlocked.Exchange(ref _capSaid, 1) == 0)
                    await Console.Error.WriteLineAsync($"load process {seed + 1}: " + ((e as DescriptorCapReached)?.Message ?? _cap.Say($"a connection ({e.GetBaseException().Message})"))
                        + $"; holding {_connections.Count} connections");
            }
            catch (Exception e)
            {
                // The count is shared with Churn and the cap, so a message appears only while the
                // total is at most three; a server that is down does not flood the error output.
                if (Interlocked.Increment(ref _failures) <= 3)
                    await Console.Error.WriteLineAsync("connection failed: " + e.GetBaseException().Message);
            }
        });
    }

    private async Task<HubConnection> Connect(bool load = true)
    {
        // Connections are dealt round the tickets and the servers: with 2 servers, index 1 goes to
        // server 1, index 2 to server 0. An attempt that fails has still used up its index.
        var index = Interlocked.Increment(ref _next);
        var ticket = tickets[index % tickets.Length];
        var server = index % addresses.Count;
        var address = addresses[server];
        if (_cap.Full())
            throw new DescriptorCapReached(_cap.Say($"a new connection to {address}"));
        var connection = new HubConnectionBuilder()
            .WithUrl(new Uri(address, $"{RoomWire.HubPath}?{RoomWire.GameVersionQuery}={RoomWire.GameVersion}&{RoomWire.NickNameQuery}=load{index}"), o =>
            {
                o.Transports = HttpTransportType.WebSockets;
                // SignalR lets the negotiation be skipped only when WebSockets is the sole
                // transport, as set above.
                o.SkipNegotiation = true;
                o.AccessTokenProvider = () => Task.FromResult<string?>(ticket);
            })
            .AddMessagePackProtocol(o => o.SerializerOptions = RoomClient.MessagePackOptions)
            .Build();
        // The handlers are registered before StartAsync, so that a message arriving right after
        // the start is counted.
        connection.On<LobbySummary>(RoomWire.OnLobbySummary, _ => Interlocked.Increment(ref _summaries));
        connection.On<List<RoomDescriptor>>(RoomWire.OnLobbyUpdate, batch =>
        {
            Interlocked.Increment(ref _lobbyBatches);
            foreach (var room in batch)
                if (room.PlayerCount == 1 && !room.RemovedFromList && room.Properties.TryGetValue("T", out var stamp)
                    && long.TryParse(stamp.Text, CultureInfo.InvariantCulture, out var sent))
                    _lobby.Add(Since(sent));
        });
        connection.On<RoomMessage>(RoomWire.OnRoomMessage, m =>
        {
            if (m.Kind == RoomMessageKind.Event && m.Values?.GetValueOrDefault("T") is { } stamp && long.TryParse(stamp.Text, CultureInfo.InvariantCulture, out var sent))
            {
                Interlocked.Increment(ref _events);
                _relay[server].Add(Since(sent));
            }
        });
        await connection.StartAsync();
        lock (_connections)
            (load ? _connections : _churners).Add(connection);
        if (load)
            Interlocked.Increment(ref _held[server]);
        return connection;
    }

    private async Task OpenMenus()
    {
        var connection = await Connect();
        await connection.InvokeAsync("JoinLobby");
    }

    private async Task OpenWatcher()
    {
        var connection = await Connect();
        int variant, level;
        lock (_random)
            (variant, level) = (_random.Next(4), _random.Next(6));
        await connection.InvokeAsync("WatchTables", variant, level);
    }

    private async Task OpenTable()
    {
        var seats = new HubConnection[5];
        for (var seat = 0; seat < 5; seat++)
            seats[seat] = await Connect();
        var created = await seats[0].InvokeAsync<JoinResult>("CreateRoom", Table(), new Dictionary<string, WireValue>());
        if (!created.Ok)
            throw new InvalidOperationException("create refused: " + created.Message);
        foreach (var seat in seats.Skip(1))
            await seat.InvokeAsync<JoinResult>("JoinRoom", created.Snapshot!.Name, "", new Dictionary<string, WireValue>());
        // Added last, so Play raises no events at a table that is still filling. If an earlier
        // step throws, the connections already opened stay held but play at no table.
        lock (_tables)
            _tables.Add(seats);
    }

    private RoomCreateOptions Table(string? stamp = null)
    {
        int variant, level;
        lock (_random)
            (variant, level) = (_random.Next(4), _random.Next(6));
        var properties = new Dictionary<string, WireValue>
        {
            ["N"] = WireValue.Of("Carico"),
            [LobbySummary.VariantKey] = WireValue.Of(variant),
            [LobbySummary.LevelKey] = WireValue.Of(level),
            ["C"] = WireValue.Of(61),
            ["P"] = WireValue.Of(""),
        };
        // Only Churn passes a stamp, so the lobby times come from its tables and not from those
        // OpenTable makes.
        if (stamp is not null)
            properties["T"] = WireValue.Of(stamp);
        return new RoomCreateOptions { MaxPlayers = 5, LobbyKeys = ["N", "V", "M", "C", "P", "T"], Properties = properties };
    }

    /// <summary>Each table raises one event every <see cref="LoadMix.TableEventMs"/>, from its seats in turn, as a match's moves come.</summary>
    private async Task Play()
    {
        using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(100));
        var turn = 0L;
        var slice = 0;
        // At 1,000 ms there are 10 slices, and slice 3 covers tables 3, 13, 23 and so on. Whole
        // division shortens uneven intervals: 250 ms gives 2 slices, so an event every 200 ms.
        var slices = Math.Max(1, mix.TableEventMs / 100);
        while (await Tick(timer))
        {
            HubConnection[][] tables;
            lock (_tables)
                tables = _tables.ToArray();
            // Spread over the interval: each tick raises for one slice of the tables.
            for (var t = slice; t < tables.Length; t += slices)
            {
                // The turn changes only after a full pass, so a table's next event comes from its
                // next seat. New tables join the end of the list and leave the others in their
                // slices.
                var seat = tables[t][(int)(turn % 5)];
                _ = seat.SendAsync("RaiseEvent", StampEvent, new Dictionary<string, WireValue> { ["T"] = WireValue.Of(Stopwatch.GetTimestamp().ToString(CultureInfo.InvariantCulture)) },
                    null, ReceiverGroupWire.All, CachingWire.DoNotCache);
            }
            if (++slice == slices)
            {
                slice = 0;
                turn++;
            }
        }
    }

    /// <summary>The busy lobby: tables created and closed all the time, each seen by the watchers of its variant and level.</summary>
    private async Task Churn()
    {
        if (mix.ChurnPerSecond <= 0)
            return;
        // Each churning player holds its table about a second, then leaves it (which closes it) and opens the next.
        var players = Math.Max(1, (int)Math.Ceiling(mix.ChurnPerSecond * 1.2));
        var connections = new List<HubConnection>();
        for (var i = 0; i < players; i++)
            connections.Add(await Connect(load: false));
        // At 10 tables a second there are 12 players with an interval of 1.2 s, started 0.1 s
        // apart, and 12 / 1.2 gives the 10 back.
        var interval = TimeSpan.FromSeconds(players / mix.ChurnPerSecond);
        await Task.WhenAll(connections.Select(async (connection, i) =>
        {
            await Task.Delay(interval * i / players);
            using var timer = new PeriodicTimer(interval);
            while (await Tick(timer))
            {
                try
                {
                    var created = await connection.InvokeAsync<JoinResult>("CreateRoom", Table(Stopwatch.GetTimestamp().ToString(CultureInfo.InvariantCulture)),
                        new Dictionary<string, WireValue>());
                    // Holding for 0.8 of the interval leaves the rest for the create and leave
                    // calls. PeriodicTimer merges ticks missed meanwhile, so slow calls lower the
                    // rate instead of piling up.
                    await Task.Delay(interval * 0.8);
                    if (created.Ok)
                        await connection.InvokeAsync("LeaveRoom");
                }
                catch (Exception) when (!_stop.IsCancellationRequested)
                {
                    Interlocked.Increment(ref _failures);
                }
            }
        }));
    }

    /// <summary>
    /// Turns cancellation into false, so that the loops of Play and Churn end normally and "quit"
    /// can await them.
    /// </summary>
    private async Task<bool> Tick(PeriodicTimer timer)
    {
        try
        {
            return await timer.WaitForNextTickAsync(_stop.Token);
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }
}

/// <summary>The shares of the connections and the load each brings.</summary>
public sealed record LoadMix(double Menus, double Tables, double Playing, double ChurnPerSecond, int TableEventMs);

/// <summary>A connection the load did not open because the process is at its descriptor cap.</summary>
public sealed class DescriptorCapReached(string message) : Exception(message);
