using System.Data.Common;
using System.Diagnostics;
using System.Diagnostics.Metrics;
using System.Threading.Channels;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Storage;
using Orleans.Serialization;
using Vorlenta.Protocol.Rooms;
using Vorlenta.Server.Data;
using Vorlenta.Server.Telemetry;

namespace Vorlenta.Server.Rooms;

/// <summary>
/// Rooms' states in the back end's database: a row a room for its members, properties and options, rewritten only
/// when they change, and rows of messages appended for its catch-up log and event cache, so that an event writes
/// itself and not the whole room. One writer takes every room's pending write and commits them together, off the
/// rooms' own threads: SQLite's calls block, and its one writer at a time would otherwise keep many rooms, and the
/// threads they run on, waiting.
/// </summary>
public sealed class RoomStore
{
    private readonly RoomServiceOptions settings;
    private readonly Serializer serializer;
    private readonly ServerMetrics metrics;
    private readonly TimeProvider clock;
    private readonly ILogger<RoomStore> log;

    public RoomStore(GameDbFactory database, RoomServiceOptions settings, Serializer serializer, ServerMetrics metrics, TimeProvider clock,
        ILogger<RoomStore> log)
    {
        this.settings = settings;
        this.serializer = serializer;
        this.metrics = metrics;
        this.clock = clock;
        this.log = log;
        dbs = database.IsSqlite ? database.WithSqliteSynchronous(settings.StoreSqliteSynchronous.ToString().ToUpperInvariant()) : database;
        metrics.Observe<int>("vorlenta.room_store.queue", "{write}", "Rooms' writes waiting for the room store's writer.",
            () => [new Measurement<int>(Volatile.Read(ref _waiting))]);
    }

    // A room's write waits for the disk only as the setting says: NORMAL keeps every write through a crash of the
    // process, and gives up the last ones only to a power cut, which takes the tables' players with it anyway.
    private readonly GameDbFactory dbs;
    private readonly Channel<RoomWrite> _writes = Channel.CreateUnbounded<RoomWrite>(new UnboundedChannelOptions { SingleReader = true });
    private readonly object _gate = new();
    private Task? _writer;
    private int _waiting;
    private long _committingSince;
    private volatile bool _lastCommitFailed;

    /// <summary>
    /// The room as last committed, its log the newest stored messages and its sequence the last of them; null for a
    /// room never stored. <see cref="StoredRoomLoad.Legacy"/> tells of a room stored whole in its row, as rooms
    /// were before their messages had rows of their own: its first write moves them there.
    /// </summary>
    internal async Task<StoredRoomLoad?> LoadAsync(string name)
    {
        await using var db = dbs.Create();
        var row = await db.Rooms.AsNoTracking().FirstOrDefaultAsync(r => r.Name == name);
        if (row is null)
            return null;
        var state = serializer.Deserialize<RoomState>(row.State)!;
        var legacy = state.Cache.Count > 0 || state.LogTail.Count > 0;
        var parts = await db.RoomMessages.AsNoTracking().Where(m => m.Room == name).OrderBy(m => m.Cache).ThenBy(m => m.Last).ToListAsync();
        // A write whose cached events are all its messages stores them once, as a cache part: the log is every part.
        var log = Merge(state.Epoch, state.LogTail, parts);
        if (log.Count > 0)
            state.Sequence = Math.Max(state.Sequence, log[^1].Sequence);
        // The tail runs without a gap up to the room's sequence, or a member catching up from it would miss what
        // went with cache parts rewritten after the room's own log had let go of it; a shorter tail only means a
        // snapshot instead.
        var start = log.Count;
        while (start > 0 && log.Count - start < settings.StoredLogLength && log[start - 1].Sequence == state.Sequence - (log.Count - start))
            start--;
        state.LogTail = log.GetRange(start, log.Count - start);
        state.Cache = Concat(state.Epoch, state.Cache, parts.Where(p => p.Cache));
        return new StoredRoomLoad(state, legacy);
    }

    /// <summary>
    /// The messages in order, each once: a write retried after a commit that did go through repeats some. Rows of an
    /// earlier room of the same name, left by a delete that failed, are not this room's.
    /// </summary>
    private List<RoomMessage> Concat(long epoch, List<RoomMessage> first, IEnumerable<StoredRoomMessages> parts)
    {
        var all = new List<RoomMessage>(first);
        foreach (var part in parts)
            foreach (var message in serializer.Deserialize<List<RoomMessage>>(part.Messages)!)
                if (message.Epoch == epoch && (all.Count == 0 || message.Sequence > all[^1].Sequence))
                    all.Add(message);
        return all;
    }

    /// <summary>
    /// The messages of log and cache parts together, in sequence order, each once: a cache part is the log's too, but
    /// a cache rewritten whole starts again from older messages.
    /// </summary>
    private List<RoomMessage> Merge(long epoch, List<RoomMessage> first, IEnumerable<StoredRoomMessages> parts)
    {
        var all = new SortedDictionary<int, RoomMessage>();
        foreach (var message in first)
            all.TryAdd(message.Sequence, message);
        foreach (var part in parts)
            foreach (var message in serializer.Deserialize<List<RoomMessage>>(part.Messages)!)
                if (message.Epoch == epoch)
                    all.TryAdd(message.Sequence, message);
        return [.. all.Values];
    }

    internal byte[] Serialize(RoomState state) => serializer.SerializeToArray(state);

    internal byte[] Serialize(List<RoomMessage> messages) => serializer.SerializeToArray(messages);

    /// <summary>Completes once the write is committed, together with whatever other rooms wrote meanwhile.</summary>
    internal Task SaveAsync(RoomWrite write) => Enqueue(write);

    public Task DeleteAsync(string name) => Enqueue(new RoomWrite(name) { Delete = true });

    public async Task<List<string>> NamesAsync(CancellationToken ct)
    {
        await using var db = dbs.Create();
        return await db.Rooms.AsNoTracking().Select(r => r.Name).ToListAsync(ct);
    }

    /// <summary>
    /// How the writer is doing: whether its last commit failed, the writes waiting for it, and how long the commit
    /// under way has taken (the writes behind it wait that long).
    /// </summary>
    public (bool LastCommitFailed, int Waiting, TimeSpan Committing) WriterState()
    {
        var since = Interlocked.Read(ref _committingSince);
        return (_lastCommitFailed, Volatile.Read(ref _waiting), since == 0 ? TimeSpan.Zero : Stopwatch.GetElapsedTime(since));
    }

    private Task Enqueue(RoomWrite write)
    {
        Interlocked.Increment(ref _waiting);
        _writes.Writer.TryWrite(write);
        lock (_gate)
            _writer ??= Task.Run(WriteLoop);
        return write.Done.Task;
    }

    private async Task WriteLoop()
    {
        var batch = new List<RoomWrite>();
        while (await _writes.Reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < 1000 && _writes.Reader.TryRead(out var write))
                batch.Add(write);
            Interlocked.Add(ref _waiting, -batch.Count);
            var started = Stopwatch.GetTimestamp();
            Interlocked.Exchange(ref _committingSince, started);
            try
            {
                await Commit(batch);
                _lastCommitFailed = false;
                metrics.StoreCommitted(ok: true, started);
                foreach (var write in batch)
                    write.Done.TrySetResult();
            }
            catch (Exception e)
            {
                _lastCommitFailed = true;
                metrics.StoreCommitted(ok: false, started);
                log.LogWarning("Storing {Count} rooms failed: {Error}", batch.Count, e.Message);
                foreach (var write in batch)
                    write.Done.TrySetException(e);
            }
            Interlocked.Exchange(ref _committingSince, 0);
        }
    }

    /// <summary>
    /// Every write of the batch in its order, in one transaction: a room deleted and made again meanwhile ends up
    /// as the new one. The same statement texts on SQLite and PostgreSQL, every value a parameter.
    /// </summary>
    private async Task Commit(List<RoomWrite> batch)
    {
        await using var db = dbs.Create();
        await db.Database.OpenConnectionAsync();
        await using var transaction = await db.Database.BeginTransactionAsync();
        await using var statements = new Statements(db.Database.GetDbConnection(), transaction.GetDbTransaction());
        var now = clock.GetUtcNow().UtcDateTime;
        foreach (var write in batch)
        {
            if (write.Delete)
            {
                statements.Run(DeleteRoom, write.Name);
                statements.Run(DeleteMessages, write.Name);
                continue;
            }
            if (write.State is { } state)
                statements.Run(UpsertRoom, write.Name, state, write.Sequence, now);
            if (write.Log is { } logPart)
                statements.Run(UpsertMessages, write.Name, false, write.LogLast, logPart);
            if (write.PruneLogThrough > 0)
                statements.Run(DeletePart, write.Name, false, write.PruneLogThrough);
            if (write.CacheWhole)
                statements.Run(DeletePart, write.Name, true, int.MaxValue);
            if (write.Cache is { } cachePart)
                statements.Run(UpsertMessages, write.Name, true, write.CacheLast, cachePart);
        }
        await statements.Flush();
        await transaction.CommitAsync();
    }

    private const string UpsertRoom =
        """INSERT INTO "Rooms" ("Name", "State", "Sequence", "StoredAt") VALUES (@p0, @p1, @p2, @p3) ON CONFLICT ("Name") DO UPDATE SET "State" = excluded."State", "Sequence" = excluded."Sequence", "StoredAt" = excluded."StoredAt" """;
    private const string DeleteRoom = """DELETE FROM "Rooms" WHERE "Name" = @p0""";
    private const string DeleteMessages = """DELETE FROM "RoomMessages" WHERE "Room" = @p0""";
    private const string UpsertMessages =
        """INSERT INTO "RoomMessages" ("Room", "Cache", "Last", "Messages") VALUES (@p0, @p1, @p2, @p3) ON CONFLICT ("Room", "Cache", "Last") DO UPDATE SET "Messages" = excluded."Messages" """;
    private const string DeletePart = """DELETE FROM "RoomMessages" WHERE "Room" = @p0 AND "Cache" = @p1 AND "Last" <= @p2""";

    /// <summary>
    /// A batch's statements on its connection. Where the provider batches commands (PostgreSQL) they all go in one
    /// round trip at <see cref="Flush"/>; otherwise (SQLite, in the process) each runs at once, synchronously, its command made
    /// once a batch and run again with new values, so it is prepared once.
    /// </summary>
    private sealed class Statements(DbConnection connection, DbTransaction transaction) : IAsyncDisposable
    {
        private readonly DbBatch? _batch = connection.CanCreateBatch ? connection.CreateBatch() : null;
        private readonly Dictionary<string, DbCommand> _commands = [];

        public void Run(string text, params object[] values)
        {
            if (_batch is not null)
            {
                var command = _batch.CreateBatchCommand();
                command.CommandText = text;
                for (var i = 0; i < values.Length; i++)
                    command.Parameters.Add(Parameter(command.CreateParameter(), i, values[i]));
                _batch.BatchCommands.Add(command);
                return;
            }
            if (!_commands.TryGetValue(text, out var reused))
            {
                reused = connection.CreateCommand();
                reused.Transaction = transaction;
                reused.CommandText = text;
                for (var i = 0; i < values.Length; i++)
                    reused.Parameters.Add(Parameter(reused.CreateParameter(), i, null));
                _commands[text] = reused;
            }
            for (var i = 0; i < values.Length; i++)
                reused.Parameters[i].Value = values[i];
            // In the process, the asynchronous call blocks as well, and only adds its own cost.
            reused.ExecuteNonQuery();
        }

        public async Task Flush()
        {
            if (_batch is { BatchCommands.Count: > 0 })
            {
                _batch.Transaction = transaction;
                await _batch.ExecuteNonQueryAsync();
            }
        }

        private static DbParameter Parameter(DbParameter parameter, int index, object? value)
        {
            parameter.ParameterName = "@p" + index;
            parameter.Value = value;
            return parameter;
        }

        public async ValueTask DisposeAsync()
        {
            if (_batch is not null)
                await _batch.DisposeAsync();
            foreach (var command in _commands.Values)
                await command.DisposeAsync();
        }
    }
}

/// <summary>
/// What one store of a room writes: its row when anything but its messages changed, the messages it stamped since
/// the last store (unless they are all its cache's new messages, whose part the log shares) and the log parts now too
/// old to keep, and its cache's new messages, or the whole cache when it lost some, with the log's whole tail.
/// </summary>
internal sealed record RoomWrite(string Name)
{
    public bool Delete { get; init; }
    public byte[]? State { get; init; }
    public int Sequence { get; init; }
    public byte[]? Log { get; init; }
    public int LogLast { get; init; }
    /// <summary>Log parts whose last message is at or before this sequence go; 0 keeps them all.</summary>
    public int PruneLogThrough { get; init; }
    /// <summary>The cache's parts go before <see cref="Cache"/> is written: it is then the whole cache.</summary>
    public bool CacheWhole { get; init; }
    public byte[]? Cache { get; init; }
    public int CacheLast { get; init; }

    public TaskCompletionSource Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
}

internal sealed record StoredRoomLoad(RoomState State, bool Legacy);
