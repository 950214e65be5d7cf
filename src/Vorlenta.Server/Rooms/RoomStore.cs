using System.Data.Common;
using System.Threading.Channels;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Storage;
using Orleans.Serialization;
using Vorlenta.Protocol.Rooms;
using Vorlenta.Server.Data;

namespace Vorlenta.Server.Rooms;

/// <summary>
/// Rooms' states in the back end's database: a row a room for its members, properties and options, rewritten only
/// when they change, and rows of messages appended for its catch-up log and event cache, so that an event writes
/// itself and not the whole room. One writer takes every room's pending write and commits them together, off the
/// rooms' own threads: SQLite's calls block, and its one writer at a time would otherwise keep many rooms, and the
/// threads they run on, waiting.
/// </summary>
public sealed class RoomStore(GameDbFactory database, RoomServiceOptions settings, Serializer serializer, ILogger<RoomStore> log)
{
    // A room's write waits for the disk only as the setting says: NORMAL keeps every write through a crash of the
    // process, and gives up the last ones only to a power cut, which takes the tables' players with it anyway.
    private readonly GameDbFactory dbs = database.IsSqlite ? database.WithSqliteSynchronous(settings.StoreSqliteSynchronous) : database;
    private readonly Channel<RoomWrite> _writes = Channel.CreateUnbounded<RoomWrite>(new UnboundedChannelOptions { SingleReader = true });
    private readonly object _gate = new();
    private Task? _writer;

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
        var log = Concat(state.Epoch, state.LogTail, parts.Where(p => !p.Cache));
        state.LogTail = log.Skip(Math.Max(0, log.Count - settings.StoredLogLength)).ToList();
        state.Cache = Concat(state.Epoch, state.Cache, parts.Where(p => p.Cache));
        if (log.Count > 0)
            state.Sequence = Math.Max(state.Sequence, log[^1].Sequence);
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

    private Task Enqueue(RoomWrite write)
    {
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
            try
            {
                await Commit(batch);
                foreach (var write in batch)
                    write.Done.TrySetResult();
            }
            catch (Exception e)
            {
                log.LogWarning("Storing {Count} rooms failed: {Error}", batch.Count, e.Message);
                foreach (var write in batch)
                    write.Done.TrySetException(e);
            }
        }
    }

    /// <summary>
    /// Every write of the batch in its order, in one transaction: a room deleted and made again meanwhile ends up
    /// as the new one. The same statement texts on SQLite and PostgreSQL, every value a parameter, each command
    /// made once a batch and run again with new values.
    /// </summary>
    private async Task Commit(List<RoomWrite> batch)
    {
        await using var db = dbs.Create();
        await db.Database.OpenConnectionAsync();
        await using var transaction = await db.Database.BeginTransactionAsync();
        using var commands = new Commands(db.Database.GetDbConnection(), transaction.GetDbTransaction());
        var now = DateTime.UtcNow;
        foreach (var write in batch)
        {
            if (write.Delete)
            {
                await commands.DeleteRoom.Run(write.Name);
                await commands.DeleteMessages.Run(write.Name);
                continue;
            }
            if (write.State is { } state)
                await commands.UpsertRoom.Run(write.Name, state, write.Sequence, now);
            if (write.Log is { } logPart)
                await commands.UpsertMessages.Run(write.Name, false, write.LogLast, logPart);
            if (write.PruneLogThrough > 0)
                await commands.DeletePart.Run(write.Name, false, write.PruneLogThrough);
            if (write.CacheWhole)
                await commands.DeletePart.Run(write.Name, true, int.MaxValue);
            if (write.Cache is { } cachePart)
                await commands.UpsertMessages.Run(write.Name, true, write.CacheLast, cachePart);
        }
        await transaction.CommitAsync();
    }

    /// <summary>The batch's statements, each prepared once on the batch's connection.</summary>
    private sealed class Commands(DbConnection connection, DbTransaction transaction) : IDisposable
    {
        public readonly Statement UpsertRoom = new(connection, transaction,
            """INSERT INTO "Rooms" ("Name", "State", "Sequence", "StoredAt") VALUES (@p0, @p1, @p2, @p3) ON CONFLICT ("Name") DO UPDATE SET "State" = excluded."State", "Sequence" = excluded."Sequence", "StoredAt" = excluded."StoredAt" """);
        public readonly Statement DeleteRoom = new(connection, transaction, """DELETE FROM "Rooms" WHERE "Name" = @p0""");
        public readonly Statement DeleteMessages = new(connection, transaction, """DELETE FROM "RoomMessages" WHERE "Room" = @p0""");
        public readonly Statement UpsertMessages = new(connection, transaction,
            """INSERT INTO "RoomMessages" ("Room", "Cache", "Last", "Messages") VALUES (@p0, @p1, @p2, @p3) ON CONFLICT ("Room", "Cache", "Last") DO UPDATE SET "Messages" = excluded."Messages" """);
        public readonly Statement DeletePart = new(connection, transaction,
            """DELETE FROM "RoomMessages" WHERE "Room" = @p0 AND "Cache" = @p1 AND "Last" <= @p2""");

        public void Dispose()
        {
            foreach (var statement in new[] { UpsertRoom, DeleteRoom, DeleteMessages, UpsertMessages, DeletePart })
                statement.Dispose();
        }
    }

    private sealed class Statement(DbConnection connection, DbTransaction transaction, string text) : IDisposable
    {
        private DbCommand? _command;

        public async Task Run(params object[] values)
        {
            if (_command is null)
            {
                _command = connection.CreateCommand();
                _command.Transaction = transaction;
                _command.CommandText = text;
                for (var i = 0; i < values.Length; i++)
                {
                    var parameter = _command.CreateParameter();
                    parameter.ParameterName = "@p" + i;
                    _command.Parameters.Add(parameter);
                }
            }
            for (var i = 0; i < values.Length; i++)
                _command.Parameters[i].Value = values[i];
            await _command.ExecuteNonQueryAsync();
        }

        public void Dispose() => _command?.Dispose();
    }
}

/// <summary>
/// What one store of a room writes: its row when anything but its messages changed, the messages it stamped since
/// the last store and the log parts now too old to keep, and its cache's new messages, or the whole cache when it
/// lost some.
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
