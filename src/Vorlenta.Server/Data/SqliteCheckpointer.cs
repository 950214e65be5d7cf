using Microsoft.EntityFrameworkCore;

namespace Vorlenta.Server.Data;

/// <summary>
/// Copies a SQLite database's write-ahead log into its file on a connection of its own, every so many commits of a
/// writer whose connection does not checkpoint (see <see cref="GameDbFactory.OpenSqliteWriterAsync"/>): the copy and
/// its syncs to the disk then never hold the writer, and everything waiting on it, in the middle of a commit.
/// </summary>
public sealed class SqliteCheckpointer(GameDbFactory dbs, ILogger log)
{
    /// <summary>About a megabyte of log at the usual write sizes: the log stays small and quick to copy.</summary>
    private const int CommitsPerCheckpoint = 16;

    private int _commits;
    private Task _running = Task.CompletedTask;

    /// <summary>Called by the writer after each commit; starts a checkpoint when one is due and none is under way.</summary>
    public void Committed()
    {
        if (++_commits < CommitsPerCheckpoint || !_running.IsCompleted)
            return;
        _commits = 0;
        _running = Task.Run(Checkpoint);
    }

    // PASSIVE: it never waits for readers or the writer; what it could not copy goes at the next one.
    private async Task Checkpoint()
    {
        try
        {
            await using var db = dbs.Create();
            await db.Database.ExecuteSqlRawAsync("PRAGMA wal_checkpoint(PASSIVE);");
        }
        catch (Exception e)
        {
            log.LogWarning("Checkpointing the database's log failed: {Error}", e.Message);
        }
    }
}
