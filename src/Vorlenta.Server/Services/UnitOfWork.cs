using System.Threading.Channels;
using Microsoft.EntityFrameworkCore;
using Vorlenta.Server.Data;

namespace Vorlenta.Server.Services;

/// <summary>
/// Runs pieces of work by group commit: writers take every piece waiting, run them one after another in one
/// transaction and commit once for all of them. A piece that fails is taken out and the others run again in a
/// fresh transaction, so a failure changes nothing; a piece that lost a race (concurrency token, unique index,
/// busy database) is queued again from the start, so concurrent calls never overwrite each other.
/// </summary>
public sealed class UnitOfWork : IAsyncDisposable
{
    private const int MaxAttempts = 30;
    private const int MaxBatch = 128;

    private readonly GameDbFactory _dbs;
    private readonly Channel<Pending> _queue = Channel.CreateUnbounded<Pending>(new UnboundedChannelOptions { SingleWriter = false });
    private readonly Task[] _writers;

    public UnitOfWork(GameDbFactory dbs)
    {
        _dbs = dbs;
        // SQLite has one writer at a time: one loop here is far cheaper than writers colliding on the file lock.
        // PostgreSQL takes a few batches at once, each on its own connection.
        var writers = dbs.IsSqlite ? 1 : Math.Clamp(Environment.ProcessorCount / 2, 2, 8);
        _writers = Enumerable.Range(0, writers).Select(_ => Task.Run(WriteAsync)).ToArray();
    }

    public async Task<T> RunAsync<T>(Func<GameDb, Task<T>> work, CancellationToken ct)
    {
        var pending = new Pending(async db => await work(db), ct);
        if (!_queue.Writer.TryWrite(pending))
            throw new ObjectDisposedException(nameof(UnitOfWork));
        return (T)(await pending.Done.Task)!;
    }

    public Task RunAsync(Func<GameDb, Task> work, CancellationToken ct) =>
        RunAsync<bool>(async db => { await work(db); return true; }, ct);

    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await Task.WhenAll(_writers);
    }

    private async Task WriteAsync()
    {
        var batch = new List<Pending>(MaxBatch);
        while (await _queue.Reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < MaxBatch && _queue.Reader.TryRead(out var next))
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
            await using var db = _dbs.Create();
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
            await tx.CommitAsync();
        }
        catch (Exception e)
        {
            // Opening, beginning or committing failed: nothing of the batch holds.
            foreach (var pending in batch)
                Fail(pending, e);
            batch.Clear();
            return;
        }
        for (var i = 0; i < batch.Count; i++)
            batch[i].Done.TrySetResult(results[i]);
        batch.Clear();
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
        if (!_queue.Writer.TryWrite(pending))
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
