using Vorlenta.Server.Data;

namespace Vorlenta.Server.Services;

/// <summary>
/// Runs a piece of work in one transaction and runs it again from the start when it lost a race
/// (concurrency token, unique index, busy database), so concurrent calls never overwrite each other.
/// </summary>
public sealed class UnitOfWork(GameDbFactory dbs)
{
    private const int MaxAttempts = 30;

    // SQLite has one writer at a time; queueing writers here is far cheaper than letting them collide
    // on the file lock and back off. Other processes on the same file still meet the busy timeout.
    private readonly SemaphoreSlim? _sqliteWriter = dbs.IsSqlite ? new SemaphoreSlim(1, 1) : null;

    public async Task<T> RunAsync<T>(Func<GameDb, Task<T>> work, CancellationToken ct)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return await AttemptAsync(work, ct);
            }
            catch (Exception e) when (attempt < MaxAttempts && GameDbFactory.IsTransient(e))
            {
                await Task.Delay(Random.Shared.Next(1, 5 + attempt * 3), ct);
            }
        }
    }

    private async Task<T> AttemptAsync<T>(Func<GameDb, Task<T>> work, CancellationToken ct)
    {
        if (_sqliteWriter is not null) await _sqliteWriter.WaitAsync(ct);
        try
        {
            await using var db = dbs.Create();
            await using var tx = await db.Database.BeginTransactionAsync(ct);
            var result = await work(db);
            await db.SaveChangesAsync(ct);
            await tx.CommitAsync(ct);
            return result;
        }
        finally
        {
            _sqliteWriter?.Release();
        }
    }

    public Task RunAsync(Func<GameDb, Task> work, CancellationToken ct) =>
        RunAsync<bool>(async db => { await work(db); return true; }, ct);
}
