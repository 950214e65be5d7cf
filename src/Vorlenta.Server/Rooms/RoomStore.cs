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
public sealed class RoomStore : IAsyncDisposable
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
        _checkpointer = new SqliteCheckpointer(dbs, log);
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
    // The SQLite writer's connection and its prepared statements, touched only by the writer's loop.
    private Microsoft.Data.Sqlite.SqliteConnection? _sqlite;
    private readonly Dictionary<string, Microsoft.Data.Sqlite.SqliteCommand> _prepared = [];
    private readonly SqliteCheckpointer _checkpointer;

    /// <summary>
    /// The room as last committed, its log the newest stored messages and its sequence the last of them; null for a
    /// room never stored. <see cref="StoredRoomLoad.Legacy"/> tells of a room stored whole in its row, as rooms
    /// were before their messages had rows of their own: its first write moves them there. The room's rows are
    /// claimed for the activation <paramref name="claimFor"/> before they are read: from then on only its writes go
    /// through, and every write of an earlier activation that came before is in what it reads. Without it the
    /// room is only looked at.
    /// </summary>
    internal async Task<StoredRoomLoad?> LoadAsync(string name, long? claimFor)
    {
        if (claimFor is { } activation)
            await Enqueue(new RoomWrite(name) { Activation = activation, Claim = true });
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

    public Task DeleteAsync(string name, long activation) => Enqueue(new RoomWrite(name) { Activation = activation, Delete = true });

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
        if (!_writes.Writer.TryWrite(write))
        {
            Interlocked.Decrement(ref _waiting);
            write.Done.TrySetException(new ObjectDisposedException(nameof(RoomStore)));
            return write.Done.Task;
        }
        lock (_gate)
            _writer ??= Task.Run(WriteLoop);
        return write.Done.Task;
    }

    /// <summary>Lets the writer finish what is queued, then closes its connection.</summary>
    public async ValueTask DisposeAsync()
    {
        _writes.Writer.TryComplete();
        Task? writer;
        lock (_gate)
            writer = _writer;
        if (writer is not null)
            await writer;
        CloseSqlite();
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
                var stale = await Commit(batch);
                _lastCommitFailed = false;
                metrics.StoreCommitted(ok: true, started);
                foreach (var write in batch)
                    if (stale.Contains(write))
                    {
                        log.LogError("Room {Room}: refused a write of activation {Activation}, which no longer holds the room: " +
                            "another process has taken it on since", write.Name, write.Activation);
                        write.Done.TrySetException(new StaleRoomWriteException(write.Name));
                    }
                    else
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
    /// as the new one. The same statement texts on SQLite and PostgreSQL, every value a parameter. Returns the writes
    /// refused as stale: their activation no longer holds the room.
    /// </summary>
    private async Task<HashSet<RoomWrite>> Commit(List<RoomWrite> batch)
    {
        if (dbs.IsSqlite)
            return await CommitSqlite(batch);
        await using var db = dbs.Create();
        await db.Database.OpenConnectionAsync();
        await using var transaction = await db.Database.BeginTransactionAsync();
        var connection = db.Database.GetDbConnection();
        // The batch's rooms' rows stay locked until the commit: no claim passes between the check and the writes.
        var holders = new Dictionary<string, long>();
        await using (var read = connection.CreateCommand())
        {
            read.Transaction = transaction.GetDbTransaction();
            read.CommandText = """SELECT "Name", "Activation" FROM "Rooms" WHERE "Name" = ANY(@p0) ORDER BY "Name" FOR UPDATE""";
            read.Parameters.Add(Parameter(read.CreateParameter(), 0, batch.Select(w => w.Name).Distinct().ToArray()));
            await using var rows = await read.ExecuteReaderAsync();
            while (await rows.ReadAsync())
                holders[rows.GetString(0)] = rows.GetInt64(1);
        }
        await using var statements = connection.CreateBatch();
        statements.Transaction = transaction.GetDbTransaction();
        var stale = Add(batch, holders, (text, values) =>
        {
            var command = statements.CreateBatchCommand();
            command.CommandText = text;
            for (var i = 0; i < values.Length; i++)
                command.Parameters.Add(Parameter(command.CreateParameter(), i, values[i]));
            statements.BatchCommands.Add(command);
        });
        // Every statement of the batch in one round trip.
        if (statements.BatchCommands.Count > 0)
            await statements.ExecuteNonQueryAsync();
        // A room made at the same moment by another process, whose row no lock could hold yet: the batch goes again,
        // and then sees that row.
        if (statements.BatchCommands.Any(c => c.CommandText == UpsertRoom && c.RecordsAffected == 0))
            throw new InvalidOperationException("A room's row was written meanwhile by another process.");
        await transaction.CommitAsync();
        return stale;
    }

    /// <summary>
    /// SQLite runs in the process and its calls block: they run here, on the writer's own connection, kept open with
    /// its statements prepared once for its whole life. That connection never checkpoints the log, whose syncs to
    /// the disk would hold every room waiting for this commit; a <see cref="SqliteCheckpointer"/> does it on a connection of
    /// its own meanwhile.
    /// </summary>
    private async Task<HashSet<RoomWrite>> CommitSqlite(List<RoomWrite> batch)
    {
        HashSet<RoomWrite> stale;
        try
        {
            if (_sqlite is null)
                (_sqlite, _) = await dbs.OpenSqliteWriterAsync();
            using var transaction = _sqlite.BeginTransaction();
            // The one writer of the file holds it from here to the commit: what this reads stays so meanwhile.
            var holders = new Dictionary<string, long>();
            foreach (var name in batch.Select(w => w.Name).Distinct())
                if (Run(transaction, ReadHolder, [name]) is long holder)
                    holders[name] = holder;
            stale = Add(batch, holders, (text, values) =>
            {
                if (Run(transaction, text, values) is 0 && text == UpsertRoom)
                    throw new InvalidOperationException("A room's row was written by another activation.");
            });
            transaction.Commit();
        }
        catch
        {
            // A connection that failed under a batch starts afresh with the next.
            CloseSqlite();
            throw;
        }
        _checkpointer.Committed();
        return stale;
    }

    /// <summary>Runs a statement prepared once on the writer's connection: a read's first value, or a write's changed rows.</summary>
    private object? Run(Microsoft.Data.Sqlite.SqliteTransaction transaction, string text, object[] values)
    {
        if (!_prepared.TryGetValue(text, out var command))
        {
            command = _sqlite!.CreateCommand();
            command.CommandText = text;
            for (var i = 0; i < values.Length; i++)
                command.Parameters.Add(Parameter(command.CreateParameter(), i, null));
            _prepared[text] = command;
        }
        command.Transaction = transaction;
        for (var i = 0; i < values.Length; i++)
            command.Parameters[i].Value = values[i];
        return text == ReadHolder ? command.ExecuteScalar() : command.ExecuteNonQuery();
    }

    private void CloseSqlite()
    {
        foreach (var command in _prepared.Values)
            command.Dispose();
        _prepared.Clear();
        _sqlite?.Dispose();
        _sqlite = null;
    }

    /// <summary>
    /// The statements of the batch's writes, in order, each given to <paramref name="run"/>, but for the writes of an
    /// activation that does not hold its room (in <paramref name="holders"/>, as the batch goes on), which it returns.
    /// A room's row that is not there is made by its write that holds the row's state; a write of messages alone
    /// for it is refused, since the room was deleted after it was read.
    /// </summary>
    private HashSet<RoomWrite> Add(List<RoomWrite> batch, Dictionary<string, long> holders, Action<string, object[]> run)
    {
        var stale = new HashSet<RoomWrite>(ReferenceEqualityComparer.Instance);
        var now = clock.GetUtcNow().UtcDateTime;
        foreach (var write in batch)
        {
            var held = holders.TryGetValue(write.Name, out var holder);
            if (write.Claim)
            {
                if (held)
                {
                    run(ClaimRoom, [write.Name, write.Activation]);
                    holders[write.Name] = write.Activation;
                }
                continue;
            }
            if (held ? holder != write.Activation : write.State is null && !write.Delete)
            {
                stale.Add(write);
                continue;
            }
            if (write.Delete)
            {
                run(DeleteRoom, [write.Name]);
                run(DeleteMessages, [write.Name]);
                holders.Remove(write.Name);
                continue;
            }
            if (write.State is { } state)
            {
                run(UpsertRoom, [write.Name, state, write.Sequence, now, write.Activation]);
                holders[write.Name] = write.Activation;
            }
            if (write.Log is { } logPart)
                run(UpsertMessages, [write.Name, false, write.LogLast, logPart]);
            if (write.PruneLogThrough > 0)
                run(DeletePart, [write.Name, false, write.PruneLogThrough]);
            if (write.CacheWhole)
                run(DeletePart, [write.Name, true, int.MaxValue]);
            if (write.Cache is { } cachePart)
                run(UpsertMessages, [write.Name, true, write.CacheLast, cachePart]);
        }
        return stale;
    }

    private static DbParameter Parameter(DbParameter parameter, int index, object? value)
    {
        parameter.ParameterName = "@p" + index;
        parameter.Value = value;
        return parameter;
    }

    // A row another activation holds is left as it is: its write changes no row, and the batch goes again.
    private const string UpsertRoom =
        """INSERT INTO "Rooms" ("Name", "State", "Sequence", "StoredAt", "Activation") VALUES (@p0, @p1, @p2, @p3, @p4) ON CONFLICT ("Name") DO UPDATE SET "State" = excluded."State", "Sequence" = excluded."Sequence", "StoredAt" = excluded."StoredAt" WHERE "Rooms"."Activation" = excluded."Activation" """;
    private const string ClaimRoom = """UPDATE "Rooms" SET "Activation" = @p1 WHERE "Name" = @p0""";
    private const string ReadHolder = """SELECT "Activation" FROM "Rooms" WHERE "Name" = @p0""";
    private const string DeleteRoom = """DELETE FROM "Rooms" WHERE "Name" = @p0""";
    private const string DeleteMessages = """DELETE FROM "RoomMessages" WHERE "Room" = @p0""";
    private const string UpsertMessages =
        """INSERT INTO "RoomMessages" ("Room", "Cache", "Last", "Messages") VALUES (@p0, @p1, @p2, @p3) ON CONFLICT ("Room", "Cache", "Last") DO UPDATE SET "Messages" = excluded."Messages" """;
    private const string DeletePart = """DELETE FROM "RoomMessages" WHERE "Room" = @p0 AND "Cache" = @p1 AND "Last" <= @p2""";
}

/// <summary>
/// What one store of a room writes: its row when anything but its messages changed, the messages it stamped since
/// the last store (unless they are all its cache's new messages, whose part the log shares) and the log parts now too
/// old to keep, and its cache's new messages, or the whole cache when it lost some, with the log's whole tail.
/// </summary>
internal sealed record RoomWrite(string Name)
{
    /// <summary>The activation of the room that writes: a write of one that no longer holds the room is refused.</summary>
    public long Activation { get; init; }
    /// <summary>The activation takes the room's rows over, as it loads them.</summary>
    public bool Claim { get; init; }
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

/// <summary>A room's write refused: another activation has taken the room on since this one loaded it.</summary>
public sealed class StaleRoomWriteException(string room)
    : Exception($"Room {room} is held by another activation now; this one's write was refused.");
