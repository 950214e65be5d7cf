using System.Data.Common;
using System.Runtime.CompilerServices;
using System.Text;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Storage;
using Vorlenta.Protocol;
using Vorlenta.Server.Data;
using Vorlenta.Game.Referee;

namespace Vorlenta.Server.Services;

/// <summary>
/// The statements of the two calls every match makes, a bail and a result: one read of everything the call decides
/// on, one write of everything it changes. The rules are those of <see cref="Economy.ChangeCoins"/> and
/// <see cref="CloudFunctions"/>; these only spare the round trips and the per-row work of the general path.
/// </summary>
internal static class SettlementStatements
{
    private static readonly string LifebuoyEnd = nameof(FineRegistrata.Salvagente);

    /// <summary>What a bail or a result is decided on, read in one statement.</summary>
    public sealed record State(
        int Coins, int Version, string TitleId, string? DoneHash, long? BailId, int BailAmount,
        long? SeatId, long SeatMatchId, bool SeatWon, int SeatMultiplier, int SeatAmount,
        int? Iniziate, int? Vittorie, int? VittorieSettimana);

    private const string Read = """
        SELECT p."Coins", p."Version", p."TitleId", f."RequestHash", b."Id", b."Amount", s."Id", s."MatchId", s."Vinto", s."Moltiplicatore", s."Gettoni",
               v1."Value", v2."Value", v3."Value"
        FROM "Players" p
        LEFT JOIN "FunctionCalls" f ON f."PlayerId" = p."Id" AND f."IdempotencyKey" = @k
        LEFT JOIN "Bails" b ON b."Id" = (SELECT x."Id" FROM "Bails" x
            WHERE x."PlayerId" = @p AND x."Modalita" = @m AND x."ReleasedAt" IS NULL ORDER BY x."Id" DESC LIMIT 1)
        LEFT JOIN "MatchSeats" s ON s."Id" = (SELECT ms."Id" FROM "MatchSeats" ms JOIN "MatchRecords" mr ON mr."Id" = ms."MatchId"
            WHERE ms."PlayerId" = @p AND ms."SettledAt" IS NULL AND mr."Modalita" = @m AND mr."Fine" <> @lifebuoy
            ORDER BY ms."MatchId", ms."Id" LIMIT 1)
        LEFT JOIN "Statistics" v1 ON v1."PlayerId" = p."Id" AND v1."Name" = @s1
        LEFT JOIN "Statistics" v2 ON v2."PlayerId" = p."Id" AND v2."Name" = @s2
        LEFT JOIN "Statistics" v3 ON v3."PlayerId" = p."Id" AND v3."Name" = @s3
        WHERE p."Id" = @p
        """;

    /// <summary>
    /// The player's balance and version, the answer already given under this key, the newest bail held at the level,
    /// the oldest unsettled seat at the level (never a voided match's) and the statistics a settlement changes. Every
    /// change of these raises the player's version, which the write checks where calls run side by side.
    /// </summary>
    public static async Task<State?> ReadAsync(GameDb db, string playerId, string key, int modalita, CancellationToken ct)
    {
        var (command, kept) = For(db, Read);
        await using var owned = kept ? null : command;
        Set(command, "@p", playerId);
        Set(command, "@k", key);
        Set(command, "@m", modalita);
        Set(command, "@lifebuoy", LifebuoyEnd);
        Set(command, "@s1", StatNames.Iniziate);
        Set(command, "@s2", StatNames.Vittorie);
        Set(command, "@s3", StatNames.VittorieSettimana);
        await using var reader = await command.ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct))
            return null;
        int? Int(int i) => reader.IsDBNull(i) ? null : reader.GetInt32(i);
        long? Long(int i) => reader.IsDBNull(i) ? null : reader.GetInt64(i);
        return new State(
            reader.GetInt32(0), reader.GetInt32(1), reader.GetString(2), reader.IsDBNull(3) ? null : reader.GetString(3),
            Long(4), Int(5) ?? 0, Long(6), Long(7) ?? 0, !reader.IsDBNull(8) && reader.GetBoolean(8), Int(9) ?? 0, Int(10) ?? 0,
            Int(11), Int(12), Int(13));
    }

    /// <summary>A statistic's new value, and its old one (none when the player had none).</summary>
    public readonly record struct StatChange(string Name, int? Old, int New);

    /// <summary>Everything one bail or result changes.</summary>
    public sealed record Change(
        string PlayerId, int Version, string TitleId, int Balance, int Delta, string Reason, string Reference, DateTime Now,
        int? NewBailModalita, int NewBailAmount, long? ReleasedBailId, long? SettledSeatId,
        IReadOnlyList<StatChange> Stats, string Key, string FunctionName, string RequestHash, string ResultJson, string? EventJson);

    private const string UpdatePlayer = """
        UPDATE "Players" SET "Coins" = @balance, "Version" = "Version" + 1 WHERE "Id" = @p;

        """;

    // Side by side, the command is its own transaction: a player changed since the read undoes all of it.
    private const string UpdatePlayerIfUnchanged = """
        WITH "Moved" AS (UPDATE "Players" SET "Coins" = @balance, "Version" = "Version" + 1 WHERE "Id" = @p AND "Version" = @version RETURNING 1)
        SELECT "PlayerChanged"() WHERE NOT EXISTS (SELECT 1 FROM "Moved");

        """;

    private const string WriteCall = """
        INSERT INTO "Ledger" ("PlayerId", "Delta", "BalanceAfter", "Reason", "Reference", "CreatedAt")
        VALUES (@p, @delta, @balance, @reason, @ref, @now);
        INSERT INTO "FunctionCalls" ("PlayerId", "IdempotencyKey", "FunctionName", "RequestHash", "ResultJson", "Balance", "CreatedAt")
        VALUES (@p, @k, @fn, @hash, @result, @balance, @now);

        """;

    private const string AddEvent = """
        INSERT INTO "PlayerEvents" ("PlayerId", "Name", "BodyJson", "CreatedAt") VALUES (@p, @event, @body, @now);

        """;

    private const string HoldBail = """
        INSERT INTO "Bails" ("PlayerId", "Modalita", "Amount", "HeldAt") VALUES (@p, @m, @amount, @now);

        """;

    private const string ReleaseBailAndSeat = """
        UPDATE "Bails" SET "ReleasedAt" = @now, "ReleasedBy" = @ref WHERE "Id" = @bail;
        UPDATE "MatchSeats" SET "SettledAt" = @now, "SettledBy" = @ref WHERE "Id" = @seat;

        """;

    /// <summary>
    /// Writes a bail or result (on PostgreSQL in one command): balance, ledger row, bail held or released, seat closed, statistics and
    /// the answer under its key (the unique key turns a racing repeat into a retry, which then finds the answer).
    /// </summary>
    public static async Task WriteAsync(GameDb db, Change c, CancellationToken ct)
    {
        var sql = new StringBuilder(db is PostgresGameDb ? UpdatePlayerIfUnchanged : UpdatePlayer).Append(WriteCall);
        if (c.EventJson is not null)
            sql.Append(AddEvent);
        if (c.NewBailModalita is not null)
            sql.Append(HoldBail);
        if (c.ReleasedBailId is not null)
            sql.Append(ReleaseBailAndSeat);
        for (var i = 0; i < c.Stats.Count; i++)
            sql.Append($"""
                INSERT INTO "Statistics" ("PlayerId", "Name", "TitleId", "Value", "UpdatedAt") VALUES (@p, @sn{i}, @t, @sv{i}, @now)
                ON CONFLICT ("PlayerId", "Name") DO UPDATE SET "Value" = EXCLUDED."Value", "UpdatedAt" = EXCLUDED."UpdatedAt";

                """);
        foreach (var stat in c.Stats)
            db.CountChanges.Move(c.TitleId, stat.Name, stat.Old, stat.New);
        var values = new Dictionary<string, object?>(24);
        void Set(string name, object? value) => values[name] = value;
        Set("@p", c.PlayerId);
        Set("@t", c.TitleId);
        Set("@balance", c.Balance);
        Set("@delta", c.Delta);
        Set("@reason", c.Reason);
        Set("@ref", c.Reference.Length > 200 ? c.Reference[..200] : c.Reference);
        Set("@now", c.Now);
        Set("@k", c.Key);
        Set("@fn", c.FunctionName);
        Set("@hash", c.RequestHash);
        Set("@result", c.ResultJson);
        if (db is PostgresGameDb)
            Set("@version", c.Version);
        if (c.EventJson is not null)
        {
            Set("@event", "function_executed");
            Set("@body", c.EventJson);
        }
        if (c.NewBailModalita is { } modalita)
        {
            Set("@m", modalita);
            Set("@amount", c.NewBailAmount);
        }
        if (c.ReleasedBailId is { } bail)
        {
            Set("@bail", bail);
            Set("@seat", c.SettledSeatId);
        }
        for (var i = 0; i < c.Stats.Count; i++)
        {
            Set($"@sn{i}", c.Stats[i].Name);
            Set($"@sv{i}", c.Stats[i].New);
        }
        await ExecuteAsync(db, sql, values, ct);
    }

    /// <summary>Whether the match is recorded already, and which of its players hold a bail at its level.</summary>
    public static async Task<(bool Recorded, HashSet<string> Staked)> ReadRecordAsync(
        GameDb db, string room, long epoch, int matchNumber, IReadOnlyList<string> playerIds, int modalita, CancellationToken ct)
    {
        var sql = new StringBuilder("""
            SELECT 1, NULL FROM "MatchRecords" WHERE "Room" = @r AND "Epoch" = @e AND "MatchNumber" = @n

            """);
        if (playerIds.Count > 0)
            sql.Append($"""
                UNION ALL
                SELECT DISTINCT 2, "PlayerId" FROM "Bails"
                WHERE "PlayerId" IN ({string.Join(", ", playerIds.Select((_, i) => $"@i{i}"))}) AND "Modalita" = @m AND "ReleasedAt" IS NULL
                """);
        var (command, kept) = For(db, sql.ToString());
        await using var owned = kept ? null : command;
        Set(command, "@r", room);
        Set(command, "@e", epoch);
        Set(command, "@n", matchNumber);
        Set(command, "@m", modalita);
        for (var i = 0; i < playerIds.Count; i++)
            Set(command, $"@i{i}", playerIds[i]);
        var recorded = false;
        var staked = new HashSet<string>();
        await using var reader = await command.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct))
        {
            if (reader.GetInt32(0) == 1) recorded = true;
            else staked.Add(reader.GetString(1));
        }
        return (recorded, staked);
    }

    /// <summary>Inserts a match record and its seats (on PostgreSQL in one command).</summary>
    public static async Task WriteRecordAsync(GameDb db, MatchRecordRow row, CancellationToken ct)
    {
        var sql = new StringBuilder("""
            INSERT INTO "MatchRecords" ("Room", "Epoch", "MatchNumber", "Variante", "Modalita", "Contratto", "Chiamante", "Compagno", "PuntiChiamante", "Fine", "EndedAt", "Impegno", "Mazzo", "Sale", "PuntiAvversari", "Storia")
            VALUES (@r, @e, @n, @variante, @m, @contratto, @chiamante, @compagno, @punti, @fine, @ended, @impegno, @mazzo, @sale, @avversari, @storia);

            """);
        if (row.Seats.Count > 0)
            sql.Append("""
                INSERT INTO "MatchSeats" ("MatchId", "Seat", "PlayerId", "Ruolo", "Vinto", "Moltiplicatore", "Gettoni", "SettledAt", "SettledBy")
                VALUES
                """).AppendJoin(",", row.Seats.Select((_, i) => $"""

                ((SELECT "Id" FROM "MatchRecords" WHERE "Room" = @r AND "Epoch" = @e AND "MatchNumber" = @n), @s{i}, @p{i}, @ruolo{i}, @vinto{i}, @x{i}, @g{i}, @at{i}, @by{i})
                """)).Append(';');
        var values = new Dictionary<string, object?>(16 + 8 * row.Seats.Count);
        void Set(string name, object? value) => values[name] = value;
        Set("@r", row.Room);
        Set("@e", row.Epoch);
        Set("@n", row.MatchNumber);
        Set("@variante", row.Variante);
        Set("@m", row.Modalita);
        Set("@contratto", row.Contratto);
        Set("@chiamante", row.Chiamante);
        Set("@compagno", row.Compagno);
        Set("@punti", row.PuntiChiamante);
        Set("@fine", row.Fine);
        Set("@ended", row.EndedAt);
        Set("@impegno", row.Impegno);
        Set("@mazzo", row.Mazzo);
        Set("@sale", row.Sale);
        Set("@avversari", row.PuntiAvversari);
        Set("@storia", row.Storia);
        for (var i = 0; i < row.Seats.Count; i++)
        {
            var seat = row.Seats[i];
            Set($"@s{i}", seat.Seat);
            Set($"@p{i}", seat.PlayerId);
            Set($"@ruolo{i}", seat.Ruolo);
            Set($"@vinto{i}", seat.Vinto);
            Set($"@x{i}", seat.Moltiplicatore);
            Set($"@g{i}", seat.Gettoni);
            Set($"@at{i}", seat.SettledAt);
            Set($"@by{i}", seat.SettledBy);
        }
        await ExecuteAsync(db, sql, values, ct);
    }

    /// <summary>
    /// PostgreSQL: a record that is not an abandonment in one command, one round trip, that is its own transaction.
    /// Nothing when the match is recorded already; a seat whose player holds no bail at the level is closed with
    /// <paramref name="noBail"/> (never a lifebuoy's, whose seats wait for the lifebuoy claims). Answers the players
    /// whose seats it closed so.
    /// </summary>
    public static async Task<List<string>> WriteRecordClosingUnstakedAsync(GameDb db, MatchRecordRow row, string noBail, CancellationToken ct)
    {
        var seats = string.Join(",", row.Seats.Select((_, i) => $"(@s{i}, @p{i}, @ruolo{i}, @vinto{i}, @x{i}, @g{i})"));
        await using var command = db.Database.GetDbConnection().CreateCommand();
        command.CommandText = $"""
            WITH "Recorded" AS (
                INSERT INTO "MatchRecords" ("Room", "Epoch", "MatchNumber", "Variante", "Modalita", "Contratto", "Chiamante", "Compagno", "PuntiChiamante", "Fine", "EndedAt", "Impegno", "Mazzo", "Sale", "PuntiAvversari", "Storia")
                VALUES (@r, @e, @n, @variante, @m, @contratto, @chiamante, @compagno, @punti, @fine, @ended, @impegno, @mazzo, @sale, @avversari, @storia)
                ON CONFLICT ("Room", "Epoch", "MatchNumber") DO NOTHING
                RETURNING "Id"),
            "Seats" ("Seat", "PlayerId", "Ruolo", "Vinto", "Moltiplicatore", "Gettoni") AS (VALUES {seats}),
            "Closing" AS (
                SELECT s.*, s."PlayerId" <> '' AND @fine <> @lifebuoy AND NOT EXISTS (SELECT 1 FROM "Bails" b
                    WHERE b."PlayerId" = s."PlayerId" AND b."Modalita" = @m AND b."ReleasedAt" IS NULL) AS "Unstaked"
                FROM "Seats" s)
            INSERT INTO "MatchSeats" ("MatchId", "Seat", "PlayerId", "Ruolo", "Vinto", "Moltiplicatore", "Gettoni", "SettledAt", "SettledBy")
            SELECT r."Id", c."Seat", c."PlayerId", c."Ruolo", c."Vinto", c."Moltiplicatore", c."Gettoni",
                CASE WHEN c."Unstaked" THEN @ended END, CASE WHEN c."Unstaked" THEN @nobail END
            FROM "Recorded" r CROSS JOIN "Closing" c
            RETURNING "PlayerId", "SettledBy" IS NOT NULL;
            """;
        Set(command, "@r", row.Room);
        Set(command, "@e", row.Epoch);
        Set(command, "@n", row.MatchNumber);
        Set(command, "@variante", row.Variante);
        Set(command, "@m", row.Modalita);
        Set(command, "@contratto", row.Contratto);
        Set(command, "@chiamante", row.Chiamante);
        Set(command, "@compagno", row.Compagno);
        Set(command, "@punti", row.PuntiChiamante);
        Set(command, "@fine", row.Fine);
        Set(command, "@ended", row.EndedAt);
        Set(command, "@impegno", row.Impegno);
        Set(command, "@mazzo", row.Mazzo);
        Set(command, "@sale", row.Sale);
        Set(command, "@avversari", row.PuntiAvversari);
        Set(command, "@storia", row.Storia);
        Set(command, "@lifebuoy", LifebuoyEnd);
        Set(command, "@nobail", noBail);
        for (var i = 0; i < row.Seats.Count; i++)
        {
            var seat = row.Seats[i];
            Set(command, $"@s{i}", seat.Seat);
            Set(command, $"@p{i}", seat.PlayerId);
            Set(command, $"@ruolo{i}", seat.Ruolo);
            Set(command, $"@vinto{i}", seat.Vinto);
            Set(command, $"@x{i}", seat.Moltiplicatore);
            Set(command, $"@g{i}", seat.Gettoni);
        }
        var closed = new List<string>();
        await using var reader = await command.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct))
            if (reader.GetBoolean(1))
                closed.Add(reader.GetString(0));
        return closed;
    }

    /// <summary>
    /// Runs statements that write. On PostgreSQL as one command, one round trip, taking the count statements along
    /// when the command is its own transaction. SQLite runs in process, where a command of many statements costs no
    /// round trip but binds every parameter to every statement by name (measured: a fifth of the writer's time):
    /// there each statement runs as its own command, kept prepared and bound only with its own parameters.
    /// </summary>
    private static async Task ExecuteAsync(GameDb db, StringBuilder sql, Dictionary<string, object?> values, CancellationToken ct)
    {
        if (db is SqliteGameDb)
        {
            foreach (var (statement, names) in Split(sql.ToString()))
            {
                var (one, kept) = For(db, statement);
                await using var owned = kept ? null : one;
                foreach (var name in names)
                    Set(one, name, values[name]);
                await one.ExecuteNonQueryAsync(ct);
            }
            return;
        }
        await using var command = db.Database.GetDbConnection().CreateCommand();
        command.Transaction = db.Database.CurrentTransaction?.GetDbTransaction();
        foreach (var (name, value) in values)
            Set(command, name, value);
        // Alone in its transaction, the call takes its count statements along: one round trip for all.
        if (db.CountChanges.WithLastCommand)
            db.CountChanges.AppendTo(command, sql);
        command.CommandText = sql.ToString();
        await command.ExecuteNonQueryAsync(ct);
    }

    // The few texts written here, each split once into its statements and the parameters each one names.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, (string Statement, string[] Names)[]> Statements = new();

    private static (string Statement, string[] Names)[] Split(string sql) => Statements.GetOrAdd(sql, text =>
        text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(statement => (statement + ";", System.Text.RegularExpressions.Regex.Matches(statement, @"@\w+").Select(m => m.Value).Distinct().ToArray()))
            .ToArray());

    // SQLite's writer keeps one connection open: there each statement is prepared once and its command kept.
    private static readonly ConditionalWeakTable<DbConnection, Dictionary<string, DbCommand>> Prepared = new();

    /// <summary>
    /// The command for a statement in the context's transaction: on SQLite the one kept for that text, which the
    /// caller leaves undisposed.
    /// </summary>
    internal static (DbCommand Command, bool Kept) For(GameDb db, string? text)
    {
        var connection = db.Database.GetDbConnection();
        DbCommand? command = null;
        var kept = text is not null && db is SqliteGameDb;
        if (kept)
        {
            var commands = Prepared.GetValue(connection, _ => new Dictionary<string, DbCommand>());
            if (!commands.TryGetValue(text!, out command))
                commands[text!] = command = connection.CreateCommand();
        }
        command ??= connection.CreateCommand();
        if (text is not null)
            command.CommandText = text;
        command.Transaction = db.Database.CurrentTransaction?.GetDbTransaction();
        return (command, kept);
    }

    /// <summary>Gives a parameter its value, adding it on the command's first use.</summary>
    internal static void Set(DbCommand command, string name, object? value)
    {
        if (command.Parameters.Contains(name))
        {
            command.Parameters[name].Value = value ?? DBNull.Value;
            return;
        }
        var p = command.CreateParameter();
        p.ParameterName = name;
        p.Value = value ?? DBNull.Value;
        command.Parameters.Add(p);
    }
}
