using Microsoft.Data.Sqlite;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Design;
using Npgsql;

namespace Vorlenta.Server.Data;

/// <summary>Creates contexts for the configured provider; one context per unit of work.</summary>
public sealed class GameDbFactory
{
    private readonly Func<GameDb> _create;
    private readonly string _provider;
    private readonly string _connectionString;
    private readonly string _sqliteSynchronous = "";
    public bool IsSqlite { get; }

    /// <param name="sqliteSynchronous">SQLite's durability: FULL syncs the log at every commit; NORMAL only at
    /// checkpoints (a crash of the program loses nothing, a power cut can lose the last commits).</param>
    public GameDbFactory(string provider, string connectionString, string sqliteSynchronous = "FULL")
    {
        _provider = provider;
        _connectionString = connectionString;
        if (provider.Equals("Sqlite", StringComparison.OrdinalIgnoreCase))
        {
            IsSqlite = true;
            var mode = sqliteSynchronous.ToUpperInvariant() switch
            {
                "FULL" or "NORMAL" or "EXTRA" => sqliteSynchronous.ToUpperInvariant(),
                _ => throw new InvalidOperationException($"SqliteSynchronous must be FULL, NORMAL or EXTRA, not '{sqliteSynchronous}'."),
            };
            var options = new DbContextOptionsBuilder<SqliteGameDb>().UseSqlite(connectionString)
                .AddInterceptors(new SqlitePragmas(mode)).Options;
            _create = () => new SqliteGameDb(options);
            _sqliteSynchronous = mode;
        }
        else if (provider.Equals("Postgres", StringComparison.OrdinalIgnoreCase) ||
                 provider.Equals("PostgreSQL", StringComparison.OrdinalIgnoreCase))
        {
            _create = PostgresProvider.Contexts(connectionString);
        }
        else
        {
            throw new InvalidOperationException($"Unknown database provider '{provider}' (use Sqlite or Postgres).");
        }
    }

    public GameDb Create() => _create();

    /// <summary>
    /// An open SQLite connection for the one writer, kept for its whole life so that statements prepared on it stay
    /// prepared, and how to make contexts on it (they leave it open). It never checkpoints the log itself: its
    /// writer has a <see cref="SqliteCheckpointer"/> do that beside it.
    /// </summary>
    public async Task<(SqliteConnection Connection, Func<GameDb> Create)> OpenSqliteWriterAsync()
    {
        var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync();
        await using (var pragma = connection.CreateCommand())
        {
            // The pages a writer touches stay in its own cache, not read back through the file at every statement.
            pragma.CommandText = $"PRAGMA synchronous={_sqliteSynchronous}; PRAGMA wal_autocheckpoint=0; PRAGMA cache_size=-65536; PRAGMA mmap_size=268435456;";
            await pragma.ExecuteNonQueryAsync();
        }
        var options = new DbContextOptionsBuilder<SqliteGameDb>().UseSqlite(connection).Options;
        return (connection, () => new SqliteGameDb(options));
    }

    /// <summary>The same database with another SQLite durability, for writes that may trade it for speed.</summary>
    public GameDbFactory WithSqliteSynchronous(string sqliteSynchronous) => new(_provider, _connectionString, sqliteSynchronous);

    public async Task MigrateAsync(CancellationToken ct)
    {
        await using var db = Create();
        if (IsSqlite)
            // WAL lets readers go on while a settlement writes; the setting stays with the file.
            await db.Database.ExecuteSqlRawAsync("PRAGMA journal_mode=WAL;", ct);
        await db.Database.MigrateAsync(ct);
    }

    /// <summary>A unique-index violation: someone else inserted the same key first.</summary>
    public static bool IsUniqueViolation(Exception e) => e.GetBaseException() switch
    {
        SqliteException s => s.SqliteErrorCode == 19,
        var other => PostgresProvider.Raised(other) && PostgresProvider.IsUniqueViolation(other),
    };

    /// <summary>Failures that a fresh attempt of the same unit of work can get past.</summary>
    public static bool IsTransient(Exception e) =>
        e is DbUpdateConcurrencyException || IsUniqueViolation(e) || e.GetBaseException() switch
        {
            SqliteException s => s.SqliteErrorCode is 5 or 6, // busy, locked
            var other => PostgresProvider.Raised(other) && PostgresProvider.IsConflict(other),
        };
}

/// <summary>
/// Everything that names Npgsql's types, apart from the rest: the runtime loads its assemblies only when one of
/// these runs, so a server on SQLite (the desktop program's own) never maps them.
/// </summary>
internal static class PostgresProvider
{
    public static Func<GameDb> Contexts(string connectionString)
    {
        // The same few statements run all the time: prepared once per connection, the server plans them once.
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        if (builder.MaxAutoPrepare == 0)
            builder.MaxAutoPrepare = 64;
        // Contexts leave nothing on their session (no settings, session locks or temporary tables): a pooled
        // connection need not run the reset statements again at every use.
        builder.NoResetOnClose = true;
        var options = new DbContextOptionsBuilder<PostgresGameDb>().UseNpgsql(builder.ConnectionString).Options;
        return () => new PostgresGameDb(options);
    }

    /// <summary>Whether Npgsql raised it, asked without touching Npgsql's types.</summary>
    public static bool Raised(Exception e) => e.GetType().Namespace == "Npgsql";

    public static bool IsUniqueViolation(Exception e) => e is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };

    public static bool IsConflict(Exception e) =>
        e is PostgresException { SqlState: PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected };
}

/// <summary>Per-connection SQLite settings.</summary>
internal sealed class SqlitePragmas(string synchronous) : Microsoft.EntityFrameworkCore.Diagnostics.DbConnectionInterceptor
{
    public override void ConnectionOpened(System.Data.Common.DbConnection connection, Microsoft.EntityFrameworkCore.Diagnostics.ConnectionEndEventData eventData)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = $"PRAGMA synchronous={synchronous};";
        cmd.ExecuteNonQuery();
    }

    public override async Task ConnectionOpenedAsync(System.Data.Common.DbConnection connection, Microsoft.EntityFrameworkCore.Diagnostics.ConnectionEndEventData eventData, CancellationToken ct = default)
    {
        await using var cmd = connection.CreateCommand();
        cmd.CommandText = $"PRAGMA synchronous={synchronous};";
        await cmd.ExecuteNonQueryAsync(ct);
    }
}

// Design-time factories for the migrations tool only.
internal sealed class SqliteDesignFactory : IDesignTimeDbContextFactory<SqliteGameDb>
{
    public SqliteGameDb CreateDbContext(string[] args) =>
        new(new DbContextOptionsBuilder<SqliteGameDb>().UseSqlite("Data Source=design.db").Options);
}

internal sealed class PostgresDesignFactory : IDesignTimeDbContextFactory<PostgresGameDb>
{
    public PostgresGameDb CreateDbContext(string[] args) =>
        new(new DbContextOptionsBuilder<PostgresGameDb>().UseNpgsql("Host=127.0.0.1;Database=design").Options);
}
