using Vorlenta.Server.Data;

namespace Vorlenta.Server.Services;

/// <summary>
/// Runs a piece of work in one transaction and runs it again from the start when it lost a race
/// (concurrency token, unique index, busy database), so concurrent calls never overwrite each other.
/// </summary>
public sealed class UnitOfWork(GameDbFactory dbs)
{
    private const int MaxAttempts = 30;

    public async Task<T> RunAsync<T>(Func<GameDb, Task<T>> work, CancellationToken ct)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                await using var db = dbs.Create();
                await using var tx = await db.Database.BeginTransactionAsync(ct);
                var result = await work(db);
                await db.SaveChangesAsync(ct);
                await tx.CommitAsync(ct);
                return result;
            }
            catch (Exception e) when (attempt < MaxAttempts && GameDbFactory.IsTransient(e))
            {
                await Task.Delay(Random.Shared.Next(1, 5 + attempt * 3), ct);
            }
        }
    }

    public Task RunAsync(Func<GameDb, Task> work, CancellationToken ct) =>
        RunAsync<bool>(async db => { await work(db); return true; }, ct);
}
