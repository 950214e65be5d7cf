using System.Diagnostics.Metrics;
using Microsoft.EntityFrameworkCore;
using Orleans.Serialization;
using Vorlenta.Protocol.Rooms;
using Vorlenta.Server.Data;
using Vorlenta.Server.Telemetry;

namespace Vorlenta.Server.Rooms;

/// <summary>
/// Rooms' states in the back end's database: a row a room for its members, properties and options, rewritten only
/// when they change, and rows of messages appended for its catch-up log and event cache, so that an event writes
/// itself and not the whole room. Writers take the rooms' pending writes and commit them together, off the rooms'
/// own threads: SQLite's calls block, and its one writer at a time would otherwise keep many rooms, and the threads
/// they run on, waiting. A room's writes all go to the same writer, so they commit in their order.
/// </summary>
public sealed class RoomStore : IAsyncDisposable
{
    private readonly RoomServiceOptions settings;
    private readonly Serializer serializer;

    public RoomStore(GameDbFactory database, RoomServiceOptions settings, Serializer serializer, ServerMetrics metrics, TimeProvider clock,
        ILogger<RoomStore> log)
    {
        this.settings = settings;
        this.serializer = serializer;
        dbs = database.IsSqlite ? database.WithSqliteSynchronous(settings.StoreSqliteSynchronous.ToString().ToUpperInvariant()) : database;
        var checkpointer = dbs.IsSqlite ? new SqliteCheckpointer(dbs, log) : null;
        var count = settings.StoreWriters > 0 ? settings.StoreWriters : dbs.IsSqlite ? 1 : PostgresWriters;
        _writers = [.. Enumerable.Range(0, count).Select(_ => new RoomStoreWriter(dbs, metrics, clock, log, checkpointer))];
        metrics.Observe<int>("vorlenta.room_store.queue", "{write}", "Rooms' writes waiting for the room store's writers.",
            () => [new Measurement<int>(_writers.Sum(w => w.Waiting))]);
    }

    /// <summary>
    /// PostgreSQL commits several transactions at once, each on its own connection: a writer waiting for its commit
    /// does not hold the rooms of the others. SQLite writes one transaction at a time, so more writers only wait on
    /// its lock.
    /// </summary>
    private const int PostgresWriters = 4;

    // A room's write waits for the disk only as the setting says: NORMAL keeps every write through a crash of the
    // process, and gives up the last ones only to a power cut, which takes the tables' players with it anyway.
    private readonly GameDbFactory dbs;
    private readonly RoomStoreWriter[] _writers;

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
    /// How the writers are doing: whether the last commit of any failed, the writes waiting for them, and how long
    /// the longest commit under way has taken (the writes behind it wait that long).
    /// </summary>
    public (bool LastCommitFailed, int Waiting, TimeSpan Committing) WriterState() =>
        (_writers.Any(w => w.LastCommitFailed), _writers.Sum(w => w.Waiting), _writers.Max(w => w.Committing));

    private Task Enqueue(RoomWrite write) => _writers[WriterOf(write.Name)].Enqueue(write);

    /// <summary>The same writer for a room's name in every run: its hash does not change between processes.</summary>
    private int WriterOf(string name)
    {
        var hash = 2166136261u;
        foreach (var c in name)
            hash = (hash ^ c) * 16777619u;
        return (int)(hash % (uint)_writers.Length);
    }

    /// <summary>Lets the writers finish what is queued, then closes their connections.</summary>
    public async ValueTask DisposeAsync()
    {
        foreach (var writer in _writers)
            await writer.DisposeAsync();
    }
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
