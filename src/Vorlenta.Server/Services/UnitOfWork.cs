using System.Threading.Channels;
using Microsoft.EntityFrameworkCore;
using Vorlenta.Server.Data;

namespace Vorlenta.Server.Services;

/// <summary>
/// Runs pieces of work, each as if alone in its transaction, and runs a piece again from the start when it lost a
/// race (concurrency token, unique index, busy database), so concurrent calls never overwrite each other.
/// </summary>
/// <remarks>
/// On SQLite, which has one writer at a time, by group commit: one writer takes every piece waiting, runs them one
/// after another in one transaction on its own open connection and commits once for all of them; a piece that fails
/// is taken out and the others run again in a fresh transaction, so a failure changes nothing. On PostgreSQL pieces
/// run side by side, each in a transaction of its own or, for <see cref="RunSingleCommandAsync{T}"/>, as one command
/// that is its own transaction: a single writer there pays a round trip per statement, one after another (measured:
/// a quarter of the throughput), and the per-value count rows are best held for no round trip at all.
/// </remarks>
public sealed class UnitOfWork : IAsyncDisposable
{
    private const int MaxAttempts = 30;
    private const int MaxBatch = 128;

    private readonly GameDbFactory _dbs;
    private readonly Channel<Pending>? _queue;
    private readonly Task _writer = Task.CompletedTask;
    private readonly SqliteCheckpointer? _checkpointer;

    public UnitOfWork(GameDbFactory dbs, ILogger<UnitOfWork> log)
    {
        _dbs = dbs;
        if (!dbs.IsSqlite)
            return;
        _checkpointer = new SqliteCheckpointer(dbs, log);
        _queue = Channel.CreateUnbounded<Pending>(new UnboundedChannelOptions { SingleReader = true });
        _writer = Task.Run(WriteAsync);
    }

    public async Task<T> RunAsync<T>(Func<GameDb, Task<T>> work, CancellationToken ct)
    {
        if (_queue is null)
            return await RunAloneAsync(work, ct);
        var pending = new Pending(async db => await work(db), ct);
        if (!_queue.Writer.TryWrite(pending))
            throw new ObjectDisposedException(nameof(UnitOfWork));
        return (T)(await pending.Done.Task)!;
    }

    public Task RunAsync(Func<GameDb, Task> work, CancellationToken ct) =>
        RunAsync<bool>(async db => { await work(db); return true; }, ct);

    /// <summary>
    /// Runs a piece that reads untracked and writes everything in one last command, checking there what it read. On
    /// PostgreSQL that command is its own transaction: nothing stays locked while an answer travels, so calls that
    /// share the per-value count rows pass each other in a moment. On SQLite the piece joins the writer's batch.
    /// </summary>
    public async Task<T> RunSingleCommandAsync<T>(Func<GameDb, Task<T>> work, CancellationToken ct)
    {
        if (_queue is not null)
            return await RunAsync(work, ct);
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                await using var db = _dbs.Create();
                db.CountChanges.WithLastCommand = true;
                await db.Database.OpenConnectionAsync(ct);
                return await work(db);
            }
            catch (Exception e) when (attempt < MaxAttempts && GameDbFactory.IsTransient(e))
            {
                await Task.Delay(Random.Shared.Next(1, 5 + attempt * 3), ct);
            }
        }
    }

    public Task RunSingleCommandAsync(Func<GameDb, Task> work, CancellationToken ct) =>
        RunSingleCommandAsync<bool>(async db => { await work(db); return true; }, ct);

    public async ValueTask DisposeAsync()
    {
        _queue?.Writer.TryComplete();
        await _writer;
    }

    private async Task<T> RunAloneAsync<T>(Func<GameDb, Task<T>> work, CancellationToken ct)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                await using var db = _dbs.Create();
                // A failed save fails the whole piece, which starts again: a savepoint around each save would only
                // cost two more round trips.
                db.Database.AutoSavepointsEnabled = false;
                await using var tx = await db.Database.BeginTransactionAsync(ct);
                var result = await work(db);
                await db.SaveChangesAsync(ct);
                await db.CountChanges.FlushAsync(db, ct);
                await tx.CommitAsync(ct);
                return result;
            }
            catch (Exception e) when (attempt < MaxAttempts && GameDbFactory.IsTransient(e))
            {
                await Task.Delay(Random.Shared.Next(1, 5 + attempt * 3), ct);
            }
        }
    }

    // The writer's own connection, opened with its first batch and again after a batch that failed outside its pieces.
    private Microsoft.Data.Sqlite.SqliteConnection? _writerConnection;
    private Func<GameDb>? _onWriterConnection;

    private async Task WriteAsync()
    {
        await using var closeAtEnd = new DisposeWriterConnection(this);
        var queue = _queue!;
        var batch = new List<Pending>(MaxBatch);
        while (await queue.Reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < MaxBatch && queue.Reader.TryRead(out var next))
            {
                if (next.Ct.IsCancellationRequested)
                    next.Done.TrySetCanceled(next.Ct);
                else
                    batch.Add(next);
            }
            while (batch.Count > 0)
                await CommitAsync(batch);
        }
    }

    /// <summary>
    /// Runs the batch in one transaction. Every piece leaves the batch once it is answered, committed or failed;
    /// what is left after a failure runs again.
    /// </summary>
    private async Task CommitAsync(List<Pending> batch)
    {
        var results = new object?[batch.Count];
        try
        {
            if (_onWriterConnection is null)
                (_writerConnection, _onWriterConnection) = await _dbs.OpenSqliteWriterAsync();
            await using var db = _onWriterConnection();
            // Each piece is one step of this transaction; a failed one is not rolled back alone but the whole.
            db.Database.AutoSavepointsEnabled = false;
            await using var tx = await db.Database.BeginTransactionAsync();
            for (var i = 0; i < batch.Count; i++)
            {
                try
                {
                    results[i] = await batch[i].Work(db);
                    await db.SaveChangesAsync(batch[i].Ct);
                }
                catch (Exception e)
                {
                    await tx.RollbackAsync();
                    Fail(batch[i], e);
                    batch.RemoveAt(i);
                    return;
                }
                // The next piece reads what this one wrote from the database, not from this one's tracked rows.
                db.ChangeTracker.Clear();
            }
            await db.CountChanges.FlushAsync(db, CancellationToken.None);
            await tx.CommitAsync();
            _checkpointer!.Committed();
        }
        catch (Exception e)
        {
            // Opening, beginning or committing failed: nothing of the batch holds, and the connection starts afresh.
            await CloseWriterConnectionAsync();
            foreach (var pending in batch)
                Fail(pending, e);
            batch.Clear();
            return;
        }
        for (var i = 0; i < batch.Count; i++)
            batch[i].Done.TrySetResult(results[i]);
        batch.Clear();
    }

    private async Task CloseWriterConnectionAsync()
    {
        if (_writerConnection is not null)
            await _writerConnection.DisposeAsync();
        _writerConnection = null;
        _onWriterConnection = null;
    }

    private sealed class DisposeWriterConnection(UnitOfWork owner) : IAsyncDisposable
    {
        public async ValueTask DisposeAsync() => await owner.CloseWriterConnectionAsync();
    }

    private void Fail(Pending pending, Exception e)
    {
        if (e is OperationCanceledException && pending.Ct.IsCancellationRequested)
            pending.Done.TrySetCanceled(pending.Ct);
        else if (pending.Attempt < MaxAttempts && GameDbFactory.IsTransient(e))
            _ = RetryAsync(pending);
        else
            pending.Done.TrySetException(e);
    }

    /// <summary>Queues a piece that lost a race again after a short random wait, as a fresh attempt.</summary>
    private async Task RetryAsync(Pending pending)
    {
        pending.Attempt++;
        try
        {
            await Task.Delay(Random.Shared.Next(1, 5 + pending.Attempt * 3), pending.Ct);
        }
        catch (OperationCanceledException)
        {
            pending.Done.TrySetCanceled(pending.Ct);
            return;
        }
        if (!_queue!.Writer.TryWrite(pending))
            pending.Done.TrySetException(new ObjectDisposedException(nameof(UnitOfWork)));
    }

    private sealed class Pending(Func<GameDb, Task<object?>> work, CancellationToken ct)
    {
        public Func<GameDb, Task<object?>> Work { get; } = work;
        public CancellationToken Ct { get; } = ct;
        public int Attempt { get; set; } = 1;
        public TaskCompletionSource<object?> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
