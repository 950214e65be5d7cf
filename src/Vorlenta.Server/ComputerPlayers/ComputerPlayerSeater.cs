using System.Collections.Concurrent;
using System.Diagnostics;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Vorlenta.Bots;
using Vorlenta.Bots.Search;
using Vorlenta.Game.Platform;
using Vorlenta.Game.Time;
using Vorlenta.Protocol.Rooms;
using Vorlenta.Server.Rooms;

namespace Vorlenta.Server.ComputerPlayers;

/// <summary>
/// Seats the pool's computer players at the tables that ask, within the bounds: so many per asking account in a
/// minute, so many at once in this process. They run on one loop of their own inside the server's process and
/// reach it over loopback, playing exactly as a person's client would; an account goes back to the pool when its
/// player leaves the table.
/// </summary>
public sealed class ComputerPlayerSeater(IServer server, ComputerPlayerOptions options, ComputerPlayerPool pool, ServerOptions serverOptions,
    TimeProvider time, IHostApplicationLifetime lifetime, ILogger<ComputerPlayerSeater> log) : IBotSeater, IHealthCheck
{
    public const string MessaggioNessuno = "Su questo server non ci sono giocatori computer.";
    public const string MessaggioTuttiAlTavolo = "I giocatori computer di questo server sono tutti ai tavoli: riprova tra qualche minuto.";

    private static readonly TimeSpan Window = TimeSpan.FromMinutes(1);

    /// <summary>The loop steps every 10 ms; this long without a step, its players have stopped playing.</summary>
    private static readonly TimeSpan Stalled = TimeSpan.FromSeconds(30);

    private readonly object _gate = new();
    private readonly Dictionary<string, Queue<(DateTimeOffset At, int Count)>> _asked = [];
    private readonly ConcurrentQueue<Request> _requests = new();
    private readonly ConcurrentQueue<(Request Request, IReadOnlyList<SignedInAccount> Accounts)> _ready = new();
    private SearchBudget _budget = SearchBudget.Default with { PerDecision = TimeSpan.FromMilliseconds(options.SearchMilliseconds) };
    private int _committed;
    private bool? _searchFits;
    private Task? _loop;
    private long _lastStep;
    private long _failedAt;

    private sealed record Request(string Room, string Password, int Count, ComputerLevel Level);

    /// <summary>Computer players seated or on their way, in this process.</summary>
    public int Committed
    {
        get
        {
            lock (_gate)
                return _committed;
        }
    }

    public string? Seat(string askedBy, string room, string password, int count, ComputerLevel level)
    {
        if (!options.Enabled)
            return MessaggioNessuno;
        lock (_gate)
        {
            var now = time.GetUtcNow();
            if (!_asked.TryGetValue(askedBy, out var asked))
                _asked[askedBy] = asked = new Queue<(DateTimeOffset, int)>();
            while (asked.Count > 0 && asked.Peek().At <= now - Window)
                asked.Dequeue();
            var recent = asked.Sum(a => a.Count);
            if (recent + count > options.PerAccountPerMinute)
                return $"Puoi chiedere al massimo {options.PerAccountPerMinute} giocatori computer al minuto: " +
                       $"riprova tra {WaitSeconds(asked, recent + count - options.PerAccountPerMinute, now)} secondi.";
            if (_committed + count > options.MaxSeated)
                return MessaggioTuttiAlTavolo;
            asked.Enqueue((now, count));
            _committed += count;
            // Accounts that asked long ago are forgotten rather than kept for the process's life.
            if (_asked.Count > 10_000)
                foreach (var idle in _asked.Where(a => a.Value.All(x => x.At <= now - Window)).Select(a => a.Key).ToList())
                    _asked.Remove(idle);
            _loop ??= Task.Run(RunAsync);
        }
        _requests.Enqueue(new Request(room, password, count, level));
        return null;
    }

    /// <summary>Healthy while the players' loop steps, or before any table asked for players; unready for a while after it failed.</summary>
    public Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
    {
        var last = Interlocked.Read(ref _lastStep);
        var failed = Interlocked.Read(ref _failedAt);
        var result = true switch
        {
            _ when failed != 0 && last == 0 && Stopwatch.GetElapsedTime(failed) < Window => HealthCheckResult.Unhealthy("their loop failed"),
            _ when last != 0 && Stopwatch.GetElapsedTime(last) > Stalled =>
                HealthCheckResult.Unhealthy($"their loop has not stepped for {Stopwatch.GetElapsedTime(last).TotalSeconds:0} s"),
            _ when last == 0 => HealthCheckResult.Healthy("none seated yet"),
            _ => HealthCheckResult.Healthy("playing"),
        };
        return Task.FromResult(result);
    }

    /// <summary>Whole seconds until enough of the last minute's computer players fall out of it.</summary>
    private static int WaitSeconds(Queue<(DateTimeOffset At, int Count)> asked, int over, DateTimeOffset now)
    {
        foreach (var (at, count) in asked)
        {
            over -= count;
            if (over <= 0)
                return Math.Max(1, (int)Math.Ceiling((at + Window - now).TotalSeconds));
        }
        return (int)Window.TotalSeconds;
    }

    private async Task RunAsync()
    {
        var address = new Uri(server.Features.Get<IServerAddressesFeature>()!.Addresses.First());
        IClock clock = options.Speed == 1 ? new SystemClock() : new ScaledClock(options.Speed);
        var stopping = lifetime.ApplicationStopping;
        var renewEvery = TimeSpan.FromMinutes(options.LeaseMinutes / 3.0);
        var renewed = time.GetUtcNow();
        // The decisions of all its tables share these workers, each search ending when its player's pause does.
        using var searches = new SearchScheduler(options.SearchWorkers > 0 ? options.SearchWorkers : Environment.ProcessorCount)
        {
            FellBackNotice = _ => log.LogDebug("A computer player decided as the heuristic one: no search worker was free before its decision was due"),
        };
        _budget = _budget with { Scheduler = searches, Threads = searches.Workers };
        await using var host = new BotHost(address, serverOptions.Titles.Current, clock, options.PauseSeconds, _budget);
        try
        {
            while (!stopping.IsCancellationRequested)
            {
                while (_requests.TryDequeue(out var request))
                    _ = TakeAsync(request, stopping);
                while (_ready.TryDequeue(out var ready))
                {
                    var level = Affordable(ready.Request.Level);
                    log.LogInformation("Seating {Count} {Level} computer players at {Room}: {Names}", ready.Accounts.Count, level, ready.Request.Room,
                        string.Join(", ", ready.Accounts.Select(a => a.Nickname)));
                    host.Seat(ready.Request.Room, ready.Request.Password, level, ready.Accounts);
                }
                host.Step();
                Interlocked.Exchange(ref _lastStep, Stopwatch.GetTimestamp());
                if (host.Gone.Count > 0)
                    await LetGo(host);
                foreach (var failure in host.Failures)
                    log.LogWarning("Computer player failed: {Failure}", failure);
                host.Failures.Clear();
                if (time.GetUtcNow() - renewed >= renewEvery && host.Seated.Count > 0)
                {
                    renewed = time.GetUtcNow();
                    _ = Quietly(pool.RenewAsync(host.Seated.Select(b => b.Context.PlayerData.BackEndId).ToList(), stopping), "renewing the pool's leases");
                }
                await Task.Delay(10, CancellationToken.None);
            }
        }
        catch (Exception e)
        {
            // A fault in one of them takes every computer player of this process away; the next table asking starts afresh.
            log.LogError(e, "The computer players' loop stopped: {Count} computer players leave their tables", host.Seated.Count);
            lock (_gate)
            {
                _loop = null;
                _committed = 0;
            }
            Interlocked.Exchange(ref _failedAt, Stopwatch.GetTimestamp());
            Interlocked.Exchange(ref _lastStep, 0);
        }
        finally
        {
            // The tables may outlive this process; its hold on their accounts does not.
            var held = host.Seated.Concat(host.Gone).Select(b => b.Context.PlayerData.BackEndId).ToList();
            if (held.Count > 0)
                await Quietly(pool.ReleaseAsync(held, CancellationToken.None), "giving the pool's accounts back");
        }
    }

    private async Task TakeAsync(Request request, CancellationToken ct)
    {
        try
        {
            _ready.Enqueue((request, await pool.TakeAsync(request.Count, ct)));
        }
        catch (Exception e)
        {
            lock (_gate)
                _committed -= request.Count;
            if (e is not OperationCanceledException)
                log.LogError(e, "No computer players for {Room}: the pool did not answer", request.Room);
        }
    }

    /// <summary>Computer players that left their tables: their accounts go back, their connections close.</summary>
    private async Task LetGo(BotHost host)
    {
        var gone = host.Gone.ToList();
        host.Gone.Clear();
        lock (_gate)
            _committed -= gone.Count;
        _ = Quietly(pool.ReleaseAsync(gone.Select(b => b.Context.PlayerData.BackEndId).ToList(), CancellationToken.None), "giving the pool's accounts back");
        foreach (var bot in gone)
            await bot.DisposeAsync();
    }

    private async Task Quietly(Task work, string what)
    {
        try
        {
            await work;
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // A lease not renewed or given back runs out by itself.
            log.LogWarning(e, "Computer players: {What} failed", what);
        }
    }

    /// <summary>
    /// Searching players only where this machine searches enough deals within their time budget; elsewhere they
    /// would keep people waiting or play no better, so the heuristic players sit instead.
    /// </summary>
    private ComputerLevel Affordable(ComputerLevel level)
    {
        if (level != ComputerLevel.Searching)
            return level;
        _searchFits ??= SearchingBrain.FitsBudget(_budget);
        if (_searchFits.Value)
            return level;
        log.LogWarning("The searching computer players do not fit their {Budget} ms budget on this machine: seating heuristic ones",
            _budget.PerDecision.TotalMilliseconds);
        return ComputerLevel.Heuristic;
    }
}
