using System.Data.Common;
using System.Diagnostics;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Storage;
using Vorlenta.Server.Data;
using Vorlenta.Server.Telemetry;

namespace Vorlenta.Server.Rooms;

/// <summary>
/// One writer of the room store: it takes its rooms' pending writes and commits them together on one connection,
/// off the rooms' own threads. Each write checks in its own first statement that its activation still holds the
/// room, so a write costs no read before it.
/// </summary>
internal sealed class RoomStoreWriter : IAsyncDisposable
{
    private readonly GameDbFactory dbs;
    private readonly ServerMetrics metrics;
    private readonly TimeProvider clock;
    private readonly ILogger log;
    private readonly SqliteCheckpointer? checkpointer;
    private readonly Channel<RoomWrite> _writes = Channel.CreateUnbounded<RoomWrite>(new UnboundedChannelOptions { SingleReader = true });
    private readonly object _gate = new();
    private Task? _writer;
    private int _waiting;
    private long _committingSince;
    private volatile bool _lastCommitFailed;
    // The SQLite writer's connection and its prepared statements, touched only by the writer's loop.
    private SqliteConnection? _sqlite;
    private readonly Dictionary<string, SqliteCommand> _prepared = [];
    // The statements of one write, reused write after write.
    private readonly List<(string Text, object[] Values)> _statements = [];

    /// <param name="checkpointer">For SQLite: copies the log into the file beside this writer, whose connection never does.</param>
    public RoomStoreWriter(GameDbFactory dbs, ServerMetrics metrics, TimeProvider clock, ILogger log, SqliteCheckpointer? checkpointer)
    {
        this.dbs = dbs;
        this.metrics = metrics;
        this.clock = clock;
        this.log = log;
        this.checkpointer = checkpointer;
    }

    public int Waiting => Volatile.Read(ref _waiting);

    public bool LastCommitFailed => _lastCommitFailed;

    /// <summary>How long the commit under way has taken so far: the writes behind it wait that long.</summary>
    public TimeSpan Committing
    {
        get
        {
            var since = Interlocked.Read(ref _committingSince);
            return since == 0 ? TimeSpan.Zero : Stopwatch.GetElapsedTime(since);
        }
    }

    /// <summary>Completes once the write is committed, together with whatever other rooms wrote meanwhile.</summary>
    public Task Enqueue(RoomWrite write)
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
                var stale = dbs.IsSqlite ? await CommitSqlite(batch) : await CommitPostgres(batch);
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
    /// SQLite runs in the process and its calls block: they run here, on the writer's own connection, kept open with
    /// its statements prepared once for its whole life. A write whose first statement changes nothing is refused,
    /// and the rest of it never runs. That connection never checkpoints the log, whose syncs to the disk would hold
    /// every room waiting for this commit; the <see cref="SqliteCheckpointer"/> does it on a connection of its own.
    /// </summary>
    private async Task<HashSet<RoomWrite>> CommitSqlite(List<RoomWrite> batch)
    {
        var stale = new HashSet<RoomWrite>(ReferenceEqualityComparer.Instance);
        try
        {
            if (_sqlite is null)
                (_sqlite, _) = await dbs.OpenSqliteWriterAsync();
            using var transaction = _sqlite.BeginTransaction();
            var now = clock.GetUtcNow().UtcDateTime;
            foreach (var write in batch)
            {
                Statements(write, now, guardEach: false);
                // A claim of a room not stored yet changes nothing, and so does the deletion of a room that is gone;
                // any other write that does is refused, and so is a deletion of a room that is there.
                if (Run(transaction, _statements[0]) == 0 && !write.Claim && (!write.Delete || Run(transaction, (ReadHolder, [write.Name])) > 0))
                {
                    stale.Add(write);
                    continue;
                }
                for (var i = 1; i < _statements.Count; i++)
                    Run(transaction, _statements[i]);
            }
            transaction.Commit();
        }
        catch
        {
            // A connection that failed under a batch starts afresh with the next.
            CloseSqlite();
            throw;
        }
        checkpointer?.Committed();
        return stale;
    }

    /// <summary>
    /// Every statement of the batch in one round trip, in one transaction, the batch's rooms' rows locked first in
    /// the order of their names (so two processes' writers never wait on each other in a circle) until the commit:
    /// no claim passes between a write's check and its statements. Each statement checks the holder itself, as a
    /// write's first one tells only once the batch has run.
    /// </summary>
    private async Task<HashSet<RoomWrite>> CommitPostgres(List<RoomWrite> batch)
    {
        await using var db = dbs.Create();
        await db.Database.OpenConnectionAsync();
        await using var transaction = await db.Database.BeginTransactionAsync();
        var connection = db.Database.GetDbConnection();
        await using var statements = connection.CreateBatch();
        statements.Transaction = transaction.GetDbTransaction();
        void Add(string text, object[] values)
        {
            var command = statements.CreateBatchCommand();
            command.CommandText = text;
            for (var i = 0; i < values.Length; i++)
                command.Parameters.Add(Parameter(command.CreateParameter(), i, values[i]));
            statements.BatchCommands.Add(command);
        }
        Add(LockRooms, [batch.Select(w => w.Name).Distinct().Order(StringComparer.Ordinal).ToArray()]);
        var firsts = new int[batch.Count];
        var now = clock.GetUtcNow().UtcDateTime;
        for (var w = 0; w < batch.Count; w++)
        {
            Statements(batch[w], now, guardEach: true);
            firsts[w] = statements.BatchCommands.Count;
            foreach (var (text, values) in _statements)
                Add(text, values);
        }
        await statements.ExecuteNonQueryAsync();
        var stale = new HashSet<RoomWrite>(ReferenceEqualityComparer.Instance);
        List<RoomWrite>? deletes = null;
        for (var w = 0; w < batch.Count; w++)
            if (statements.BatchCommands[firsts[w]].RecordsAffected == 0 && !batch[w].Claim)
                if (batch[w].Delete)
                    (deletes ??= []).Add(batch[w]);
                else
                    stale.Add(batch[w]);
        // A deletion that changed nothing found the room held by another activation, or no room at all: its rows,
        // still locked, tell which.
        if (deletes is not null)
        {
            await using var read = connection.CreateCommand();
            read.Transaction = transaction.GetDbTransaction();
            read.CommandText = """SELECT "Name" FROM "Rooms" WHERE "Name" = ANY(@p0)""";
            read.Parameters.Add(Parameter(read.CreateParameter(), 0, deletes.Select(w => w.Name).Distinct().ToArray()));
            var held = new HashSet<string>(StringComparer.Ordinal);
            await using (var rows = await read.ExecuteReaderAsync())
                while (await rows.ReadAsync())
                    held.Add(rows.GetString(0));
            foreach (var write in deletes)
                if (held.Contains(write.Name))
                    stale.Add(write);
        }
        await transaction.CommitAsync();
        return stale;
    }

    /// <summary>
    /// The statements of one write, in order, into <see cref="_statements"/>. The first changes a row only if the
    /// write's activation holds the room: its row written or made, its messages written, its deletion. The others
    /// check it too when <paramref name="guardEach"/>, for a batch that runs whole before anything is known.
    /// </summary>
    private void Statements(RoomWrite write, DateTime now, bool guardEach)
    {
        _statements.Clear();
        void Add(string text, string held, object[] values, object[] heldValues) =>
            _statements.Add(_statements.Count == 0 || guardEach ? (held, heldValues) : (text, values));
        if (write.Claim)
        {
            _statements.Add((ClaimRoom, [write.Name, write.Activation]));
            return;
        }
        if (write.Delete)
        {
            _statements.Add((DeleteHeldRoom, [write.Name, write.Activation]));
            // Gone only if this activation held it, or nobody did.
            _statements.Add((DeleteMessagesOfNoRoom, [write.Name]));
            return;
        }
        // A whole cache is written with the room's row, so the first statement is always one of the three that write.
        if (write.CacheWhole && write.State is null || write.State is null && write.Log is null && write.Cache is null)
            throw new InvalidOperationException($"Room {write.Name}: a write without its row or messages.");
        if (write.State is { } state)
            // Its own check: a row another activation holds is left as it is.
            _statements.Add((UpsertRoom, [write.Name, state, write.Sequence, now, write.Activation]));
        if (write.Log is { } logPart)
            Add(UpsertMessages, UpsertHeldMessages, [write.Name, false, write.LogLast, logPart], [write.Name, false, write.LogLast, logPart, write.Activation]);
        if (write.CacheWhole)
            Add(DeletePart, DeleteHeldPart, [write.Name, true, int.MaxValue], [write.Name, true, int.MaxValue, write.Activation]);
        if (write.Cache is { } cachePart)
            Add(UpsertMessages, UpsertHeldMessages, [write.Name, true, write.CacheLast, cachePart], [write.Name, true, write.CacheLast, cachePart, write.Activation]);
        // The new log part is newer than what goes: the order does not matter.
        if (write.PruneLogThrough > 0)
            Add(DeletePart, DeleteHeldPart, [write.Name, false, write.PruneLogThrough], [write.Name, false, write.PruneLogThrough, write.Activation]);
    }

    /// <summary>Runs a statement prepared once on the writer's connection: a read's value, or a write's changed rows.</summary>
    private long Run(SqliteTransaction transaction, (string Text, object[] Values) statement)
    {
        var (text, values) = statement;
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
        return text == ReadHolder ? command.ExecuteScalar() is null ? 0 : 1 : command.ExecuteNonQuery();
    }

    private void CloseSqlite()
    {
        foreach (var command in _prepared.Values)
            command.Dispose();
        _prepared.Clear();
        _sqlite?.Dispose();
        _sqlite = null;
    }

    private static DbParameter Parameter(DbParameter parameter, int index, object? value)
    {
        parameter.ParameterName = "@p" + index;
        parameter.Value = value;
        return parameter;
    }

    // The same statement texts on SQLite and PostgreSQL, every value a parameter. The held forms change a row only
    // while the activation (their last parameter) holds the room.
    private const string UpsertRoom =
        """INSERT INTO "Rooms" ("Name", "State", "Sequence", "StoredAt", "Activation") VALUES (@p0, @p1, @p2, @p3, @p4) ON CONFLICT ("Name") DO UPDATE SET "State" = excluded."State", "Sequence" = excluded."Sequence", "StoredAt" = excluded."StoredAt" WHERE "Rooms"."Activation" = excluded."Activation" """;
    private const string ClaimRoom = """UPDATE "Rooms" SET "Activation" = @p1 WHERE "Name" = @p0""";
    private const string ReadHolder = """SELECT "Activation" FROM "Rooms" WHERE "Name" = @p0""";
    private const string LockRooms = """SELECT 1 FROM "Rooms" WHERE "Name" = ANY(@p0) ORDER BY "Name" FOR UPDATE""";
    private const string DeleteHeldRoom = """DELETE FROM "Rooms" WHERE "Name" = @p0 AND "Activation" = @p1""";
    private const string DeleteMessagesOfNoRoom =
        """DELETE FROM "RoomMessages" WHERE "Room" = @p0 AND NOT EXISTS (SELECT 1 FROM "Rooms" WHERE "Name" = @p0)""";
    private const string UpsertMessages =
        """INSERT INTO "RoomMessages" ("Room", "Cache", "Last", "Messages") VALUES (@p0, @p1, @p2, @p3) ON CONFLICT ("Room", "Cache", "Last") DO UPDATE SET "Messages" = excluded."Messages" """;
    private const string UpsertHeldMessages =
        """INSERT INTO "RoomMessages" ("Room", "Cache", "Last", "Messages") SELECT @p0, @p1, @p2, @p3 WHERE EXISTS (SELECT 1 FROM "Rooms" WHERE "Name" = @p0 AND "Activation" = @p4) ON CONFLICT ("Room", "Cache", "Last") DO UPDATE SET "Messages" = excluded."Messages" """;
    private const string DeletePart = """DELETE FROM "RoomMessages" WHERE "Room" = @p0 AND "Cache" = @p1 AND "Last" <= @p2""";
    private const string DeleteHeldPart =
        """DELETE FROM "RoomMessages" WHERE "Room" = @p0 AND "Cache" = @p1 AND "Last" <= @p2 AND EXISTS (SELECT 1 FROM "Rooms" WHERE "Name" = @p0 AND "Activation" = @p3)""";
}
