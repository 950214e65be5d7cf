using System.Threading.Channels;
using Microsoft.EntityFrameworkCore;
using Orleans.Serialization;
using Vorlenta.Server.Data;

namespace Vorlenta.Server.Rooms;

/// <summary>
/// Rooms' states in the back end's database, one row a room, written whole. One writer takes every room's
/// pending write and commits them together, off the rooms' own threads: SQLite's calls block, and its one
/// writer at a time would otherwise keep many rooms, and the threads they run on, waiting.
/// </summary>
public sealed class RoomStore(GameDbFactory database, RoomServiceOptions settings, Serializer serializer, ILogger<RoomStore> log)
{
    // A room's write waits for the disk only as the setting says: NORMAL keeps every write through a crash of the
    // process, and gives up the last ones only to a power cut, which takes the tables' players with it anyway.
    private readonly GameDbFactory dbs = database.IsSqlite ? database.WithSqliteSynchronous(settings.StoreSqliteSynchronous) : database;
    private readonly Channel<Write> _writes = Channel.CreateUnbounded<Write>(new UnboundedChannelOptions { SingleReader = true });
    private readonly object _gate = new();
    private Task? _writer;

    internal async Task<RoomState?> LoadAsync(string name)
    {
        await using var db = dbs.Create();
        var row = await db.Rooms.AsNoTracking().FirstOrDefaultAsync(r => r.Name == name);
        return row is null ? null : serializer.Deserialize<RoomState>(row.State);
    }

    internal byte[] Serialize(RoomState state) => serializer.SerializeToArray(state);

    /// <summary>Completes once the state is committed, together with whatever other rooms wrote meanwhile.</summary>
    public Task SaveAsync(string name, int sequence, byte[] state) => Enqueue(new Write(name, sequence, state));

    public Task DeleteAsync(string name) => Enqueue(new Write(name, 0, null));

    public async Task<List<string>> NamesAsync(CancellationToken ct)
    {
        await using var db = dbs.Create();
        return await db.Rooms.AsNoTracking().Select(r => r.Name).ToListAsync(ct);
    }

    private Task Enqueue(Write write)
    {
        _writes.Writer.TryWrite(write);
        lock (_gate)
            _writer ??= Task.Run(WriteLoop);
        return write.Done.Task;
    }

    private async Task WriteLoop()
    {
        var batch = new List<Write>();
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

    private async Task Commit(List<Write> batch)
    {
        await using var db = dbs.Create();
        await using var transaction = await db.Database.BeginTransactionAsync();
        var now = DateTime.UtcNow;
        // Only a room's last write in the batch counts: it holds everything the earlier ones did.
        foreach (var write in batch.GroupBy(w => w.Name).Select(g => g.Last()))
        {
            if (write.State is null)
                await db.Rooms.Where(r => r.Name == write.Name).ExecuteDeleteAsync();
            else
                // One statement that inserts or replaces: the same text on SQLite and PostgreSQL, every value a parameter.
                await db.Database.ExecuteSqlInterpolatedAsync(
                    $"""INSERT INTO "Rooms" ("Name", "State", "Sequence", "StoredAt") VALUES ({write.Name}, {write.State}, {write.Sequence}, {now}) ON CONFLICT ("Name") DO UPDATE SET "State" = excluded."State", "Sequence" = excluded."Sequence", "StoredAt" = excluded."StoredAt" """);
        }
        await transaction.CommitAsync();
    }

    private sealed record Write(string Name, int Sequence, byte[]? State)
    {
        public TaskCompletionSource Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
