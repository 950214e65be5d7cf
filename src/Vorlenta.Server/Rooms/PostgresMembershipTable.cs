/*
 * Stores each silo's membership row and one versioned row per cluster in two PostgreSQL tables,
 * for the Orleans membership protocol. The tables are created by the initialisation call, which
 * the other operations rely on. Inserts and updates of a member go through one shared transaction
 * that first swaps the version row's etag and then touches the member, so a caller holding an
 * outdated etag gets false and changes nothing. Heartbeats, clean-up and deletion run directly and
 * leave the version number as it is. Reads take the version and the rows from one snapshot, so the
 * etags they return can be handed back in a later change.
 */
using System.Globalization;
using Npgsql;
using Orleans.Runtime;

namespace Vorlenta.Server.Rooms;

/// <summary>
/// The cluster's membership kept in PostgreSQL, so that several server processes form one room service. Every
/// change of a row also moves the table version, in one transaction guarded by the version's etag, which is the
/// optimistic protocol the cluster's membership relies on.
/// </summary>
public sealed class PostgresMembershipTable(RoomServiceOptions settings, ILogger<PostgresMembershipTable> log) : IMembershipTable
{
    /// <summary>
    /// The member key includes the generation, so a process restarted on the same address and port
    /// gets a row of its own beside the old one. IF NOT EXISTS leaves an existing table untouched:
    /// a column added here does not reach a database that already has these tables.
    /// </summary>
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS room_cluster_version (
            cluster_id text PRIMARY KEY,
            version integer NOT NULL,
            etag text NOT NULL);
        CREATE TABLE IF NOT EXISTS room_cluster_member (
            cluster_id text NOT NULL,
            address text NOT NULL,
            port integer NOT NULL,
            generation integer NOT NULL,
            silo_name text NOT NULL,
            host_name text NOT NULL,
            status integer NOT NULL,
            proxy_port integer NOT NULL,
            suspect_times text NOT NULL,
            start_time timestamptz NOT NULL,
            iam_alive_time timestamptz NOT NULL,
            etag text NOT NULL,
            PRIMARY KEY (cluster_id, address, port, generation));
        """;

    // The start refuses Postgres clustering without a connection string (the settings' check).
    private readonly NpgsqlDataSource _db = NpgsqlDataSource.Create(settings.ClusteringConnectionString!);

    private string ClusterId => settings.ClusterId;

    public async Task InitializeMembershipTable(bool tryInitTableVersion)
    {
        await using var connection = await _db.OpenConnectionAsync();
        // Two processes starting at once may both try to create the tables; an advisory lock lets one do it.
        await Execute(connection, null, "SELECT pg_advisory_lock(48151623)");
        // The advisory lock belongs to the database session, so taking it, creating the tables and
        // releasing it all have to use this same connection. The finally releases it even when the
        // schema statement fails, so another starting process is not left waiting.
        try
        {
            await Execute(connection, null, Schema);
        }
        finally
        {
            await Execute(connection, null, "SELECT pg_advisory_unlock(48151623)");
        }
        // ON CONFLICT DO NOTHING keeps the row of a cluster that already runs: a process joining
        // at version 7 must not set it back to 0 or replace the etag others have read.
        if (tryInitTableVersion)
            await Execute(connection, null,
                "INSERT INTO room_cluster_version (cluster_id, version, etag) VALUES (@c, 0, @e) ON CONFLICT DO NOTHING",
                ("c", ClusterId), ("e", NewEtag()));
        log.LogInformation("Cluster membership in PostgreSQL ready for cluster {Cluster}", ClusterId);
    }

    /// <summary>
    /// Works on the cluster id it is given, which need not be the configured one.
    /// </summary>
    public async Task DeleteMembershipTableEntries(string clusterId)
    {
        await using var connection = await _db.OpenConnectionAsync();
        await Execute(connection, null, "DELETE FROM room_cluster_member WHERE cluster_id = @c", ("c", clusterId));
        await Execute(connection, null, "DELETE FROM room_cluster_version WHERE cluster_id = @c", ("c", clusterId));
    }

    /// <summary>
    /// Both conditions must hold: a silo not marked dead keeps its row however old its last
    /// heartbeat is, and a dead one keeps it until that heartbeat is older than the given date.
    /// </summary>
    public async Task CleanupDefunctSiloEntries(DateTimeOffset beforeDate)
    {
        await using var connection = await _db.OpenConnectionAsync();
        await Execute(connection, null,
            "DELETE FROM room_cluster_member WHERE cluster_id = @c AND status = @dead AND iam_alive_time < @before",
            ("c", ClusterId), ("dead", (int)SiloStatus.Dead), ("before", beforeDate.UtcDateTime));
    }

    public Task<MembershipTableData> ReadRow(SiloAddress key) => Read(key);

    public Task<MembershipTableData> ReadAll() => Read(null);

    /// <summary>
    /// A row with the same key makes the insert affect 0 rows instead of throwing, so the result is
    /// false and the version move made just before is rolled back with it.
    /// </summary>
    public Task<bool> InsertRow(MembershipEntry entry, TableVersion tableVersion) => Change(tableVersion, async (connection, tx) =>
        await Execute(connection, tx, """
            INSERT INTO room_cluster_member (cluster_id, address, port, generation, silo_name, host_name, status, proxy_port,
                suspect_times, start_time, iam_alive_time, etag)
            VALUES (@c, @a, @p, @g, @silo, @host, @status, @proxy, @suspects, @start, @alive, @etag)
            ON CONFLICT DO NOTHING
            """, Row(entry, NewEtag())) == 1);

    public Task<bool> UpdateRow(MembershipEntry entry, string etag, TableVersion tableVersion) => Change(tableVersion, async (connection, tx) =>
        await Execute(connection, tx, """
            UPDATE room_cluster_member SET silo_name = @silo, host_name = @host, status = @status, proxy_port = @proxy,
                suspect_times = @suspects, start_time = @start, iam_alive_time = @alive, etag = @etag
            WHERE cluster_id = @c AND address = @a AND port = @p AND generation = @g AND etag = @old
            """, [.. Row(entry, NewEtag()), ("old", etag)]) == 1);

    /// <summary>
    /// Writes only the heartbeat time and renews no etag, so a heartbeat does not make another
    /// silo's pending update of this row fail.
    /// </summary>
    public async Task UpdateIAmAlive(MembershipEntry entry)
    {
        await using var connection = await _db.OpenConnectionAsync();
        await Execute(connection, null, """
            UPDATE room_cluster_member SET iam_alive_time = @alive
            WHERE cluster_id = @c AND address = @a AND port = @p AND generation = @g
            """, ("c", ClusterId), ("a", Address(entry.SiloAddress)), ("p", entry.SiloAddress.Endpoint.Port),
            ("g", entry.SiloAddress.Generation), ("alive", entry.IAmAliveTime.ToUniversalTime()));
    }

    /// <summary>Moves the table version from the etag the caller read, and makes the row change, or neither.</summary>
    private async Task<bool> Change(TableVersion tableVersion, Func<NpgsqlConnection, NpgsqlTransaction, Task<bool>> change)
    {
        await using var connection = await _db.OpenConnectionAsync();
        await using var tx = await connection.BeginTransactionAsync();
        var moved = await Execute(connection, tx,
            "UPDATE room_cluster_version SET version = @v, etag = @e WHERE cluster_id = @c AND etag = @old",
            ("v", tableVersion.Version), ("e", NewEtag()), ("c", ClusterId), ("old", tableVersion.VersionEtag));
        // The version update locks its row until the transaction ends, so competing changes queue
        // here. If two callers both read etag X at version 4 and propose 5, the first matches one
        // row and replaces X; the second then matches none and returns false without running its
        // row change.
        if (moved != 1 || !await change(connection, tx))
        {
            await tx.RollbackAsync();
            return false;
        }
        await tx.CommitAsync();
        return true;
    }

    private async Task<MembershipTableData> Read(SiloAddress? key)
    {
        await using var connection = await _db.OpenConnectionAsync();
        // Repeatable read gives both queries the same snapshot. Under the default level a change
        // committed between them could pair an old version with newer rows.
        await using var tx = await connection.BeginTransactionAsync(System.Data.IsolationLevel.RepeatableRead);
        var version = new TableVersion(0, "");
        // The inner scope closes this reader before the member query starts, since a connection
        // can have only one open reader. Without a version row the result stays at version 0 with
        // an empty etag.
        await using (var command = Command(connection, tx, "SELECT version, etag FROM room_cluster_version WHERE cluster_id = @c", ("c", ClusterId)))
        await using (var reader = await command.ExecuteReaderAsync())
            if (await reader.ReadAsync())
                version = new TableVersion(reader.GetInt32(0), reader.GetString(1));

        // The reader below takes columns by position, so the order here and the indexes there must
        // change together.
        var sql = "SELECT address, port, generation, silo_name, host_name, status, proxy_port, suspect_times, start_time, iam_alive_time, etag " +
                  "FROM room_cluster_member WHERE cluster_id = @c";
        var parameters = new List<(string, object)> { ("c", ClusterId) };
        if (key is not null)
        {
            sql += " AND address = @a AND port = @p AND generation = @g";
            parameters.AddRange([("a", Address(key)), ("p", key.Endpoint.Port), ("g", key.Generation)]);
        }
        var rows = new List<Tuple<MembershipEntry, string>>();
        await using (var command = Command(connection, tx, sql, [.. parameters]))
        await using (var reader = await command.ExecuteReaderAsync())
            while (await reader.ReadAsync())
            {
                var silo = SiloAddress.New(new System.Net.IPEndPoint(System.Net.IPAddress.Parse(reader.GetString(0)), reader.GetInt32(1)), reader.GetInt32(2));
                var entry = new MembershipEntry
                {
                    SiloAddress = silo,
                    SiloName = reader.GetString(3),
                    HostName = reader.GetString(4),
                    Status = (SiloStatus)reader.GetInt32(5),
                    ProxyPort = reader.GetInt32(6),
                    SuspectTimes = ParseSuspects(reader.GetString(7)),
                    StartTime = reader.GetDateTime(8),
                    IAmAliveTime = reader.GetDateTime(9),
                };
                rows.Add(Tuple.Create(entry, reader.GetString(10)));
            }
        await tx.CommitAsync();
        return new MembershipTableData(rows, version);
    }

    /// <summary>
    /// Insert and update share these values, and the names must match the placeholders in both
    /// statements. Missing names become empty text because the columns are NOT NULL, and times are
    /// converted to UTC, which Npgsql requires for timestamptz.
    /// </summary>
    private (string, object)[] Row(MembershipEntry entry, string etag) =>
    [
        ("c", ClusterId),
        ("a", Address(entry.SiloAddress)),
        ("p", entry.SiloAddress.Endpoint.Port),
        ("g", entry.SiloAddress.Generation),
        ("silo", entry.SiloName ?? ""),
        ("host", entry.HostName ?? ""),
        ("status", (int)entry.Status),
        ("proxy", entry.ProxyPort),
        ("suspects", FormatSuspects(entry.SuspectTimes)),
        ("start", entry.StartTime.ToUniversalTime()),
        ("alive", entry.IAmAliveTime.ToUniversalTime()),
        ("etag", etag),
    ];

    private static string Address(SiloAddress silo) => silo.Endpoint.Address.ToString();

    /// <summary>
    /// Two suspicions are stored as silo#ticks|silo#ticks, and a null list as empty text, which is
    /// read back as an empty list. Ticks keep the full precision of the time.
    /// </summary>
    private static string FormatSuspects(List<Tuple<SiloAddress, DateTime>>? suspects) =>
        suspects is null ? "" : string.Join("|", suspects.Select(s =>
            s.Item1.ToParsableString() + "#" + s.Item2.ToUniversalTime().Ticks.ToString(CultureInfo.InvariantCulture)));

    private static List<Tuple<SiloAddress, DateTime>> ParseSuspects(string text) =>
        text.Length == 0
            ? []
            : text.Split('|').Select(part =>
            {
                // Splits at the last #, so what follows it must be the ticks alone: A#100 gives
                // silo text A and a UTC time of 100 ticks.
                var hash = part.LastIndexOf('#');
                return Tuple.Create(SiloAddress.FromParsableString(part[..hash]),
                    new DateTime(long.Parse(part[(hash + 1)..], CultureInfo.InvariantCulture), DateTimeKind.Utc));
            }).ToList();

    /// <summary>
    /// Etags carry no order and are only compared for equality; a fresh GUID per write makes an
    /// earlier etag stop matching.
    /// </summary>
    private static string NewEtag() => Guid.NewGuid().ToString("N");

    /// <summary>
    /// Returns the number of affected rows, which the membership changes compare with 1 to tell
    /// success from a conflict.
    /// </summary>
    private static async Task<int> Execute(NpgsqlConnection connection, NpgsqlTransaction? tx, string sql, params (string Name, object Value)[] parameters)
    {
        await using var command = Command(connection, tx, sql, parameters);
        return await command.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// The database type is inferred from each value's runtime type, so enums are cast to int
    /// before they get here. The caller disposes the command.
    /// </summary>
    private static NpgsqlCommand Command(NpgsqlConnection connection, NpgsqlTransaction? tx, string sql, params (string Name, object Value)[] parameters)
    {
        var command = new NpgsqlCommand(sql, connection, tx);
        foreach (var (name, value) in parameters)
            command.Parameters.AddWithValue(name, value);
        return command;
    }
}
