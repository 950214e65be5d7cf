using System.Data.Common;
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
        int Coins, string TitleId, string? DoneHash, long? BailId, int BailAmount,
        long? SeatId, long SeatMatchId, bool SeatWon, int SeatMultiplier,
        int? Iniziate, int? Vittorie, int? VittorieSettimana);

    /// <summary>
    /// The player's balance, the answer already given under this key, the newest bail held at the level, the oldest
    /// unsettled seat at the level (never a voided match's) and the statistics a settlement changes. On PostgreSQL the
    /// player's row is locked first, in the same round trip, so the rest is read after any call for the same player
    /// that was ahead has committed (each statement there sees what committed before it).
    /// </summary>
    public static async Task<State?> ReadAsync(GameDb db, string playerId, string key, int modalita, CancellationToken ct)
    {
        await using var command = Command(db);
        Add(command, "@p", playerId);
        Add(command, "@k", key);
        Add(command, "@m", modalita);
        Add(command, "@lifebuoy", LifebuoyEnd);
        Add(command, "@s1", StatNames.Iniziate);
        Add(command, "@s2", StatNames.Vittorie);
        Add(command, "@s3", StatNames.VittorieSettimana);
        command.CommandText = (db is PostgresGameDb ? """SELECT 1 FROM "Players" WHERE "Id" = @p FOR UPDATE;""" + "\n" : "") + """
            SELECT p."Coins", p."TitleId", f."RequestHash", b."Id", b."Amount", s."Id", s."MatchId", s."Vinto", s."Moltiplicatore",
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
        await using var reader = await command.ExecuteReaderAsync(ct);
        if (db is PostgresGameDb)
            await reader.NextResultAsync(ct);
        if (!await reader.ReadAsync(ct))
            return null;
        int? Int(int i) => reader.IsDBNull(i) ? null : reader.GetInt32(i);
        long? Long(int i) => reader.IsDBNull(i) ? null : reader.GetInt64(i);
        return new State(
            reader.GetInt32(0), reader.GetString(1), reader.IsDBNull(2) ? null : reader.GetString(2),
            Long(3), Int(4) ?? 0, Long(5), Long(6) ?? 0, !reader.IsDBNull(7) && reader.GetBoolean(7), Int(8) ?? 0,
            Int(9), Int(10), Int(11));
    }

    /// <summary>A statistic's new value, and its old one (none when the player had none).</summary>
    public readonly record struct StatChange(string Name, int? Old, int New);

    /// <summary>Everything one bail or result changes.</summary>
    public sealed record Change(
        string PlayerId, string TitleId, int Balance, int Delta, string Reason, string Reference, DateTime Now,
        int? NewBailModalita, int NewBailAmount, long? ReleasedBailId, long? SettledSeatId,
        IReadOnlyList<StatChange> Stats, string Key, string FunctionName, string RequestHash, string ResultJson);

    /// <summary>
    /// Writes a bail or result in one command: balance, ledger row, bail held or released, seat closed, statistics and
    /// the answer under its key (the unique key turns a racing repeat into a retry, which then finds the answer).
    /// </summary>
    public static async Task WriteAsync(GameDb db, Change c, CancellationToken ct)
    {
        await using var command = Command(db);
        var reference = c.Reference.Length > 200 ? c.Reference[..200] : c.Reference;
        Add(command, "@p", c.PlayerId);
        Add(command, "@t", c.TitleId);
        Add(command, "@balance", c.Balance);
        Add(command, "@delta", c.Delta);
        Add(command, "@reason", c.Reason);
        Add(command, "@ref", reference);
        Add(command, "@now", c.Now);
        Add(command, "@k", c.Key);
        Add(command, "@fn", c.FunctionName);
        Add(command, "@hash", c.RequestHash);
        Add(command, "@result", c.ResultJson);
        var sql = new System.Text.StringBuilder("""
            UPDATE "Players" SET "Coins" = @balance, "Version" = "Version" + 1 WHERE "Id" = @p;
            INSERT INTO "Ledger" ("PlayerId", "Delta", "BalanceAfter", "Reason", "Reference", "CreatedAt")
            VALUES (@p, @delta, @balance, @reason, @ref, @now);
            INSERT INTO "FunctionCalls" ("PlayerId", "IdempotencyKey", "FunctionName", "RequestHash", "ResultJson", "Balance", "CreatedAt")
            VALUES (@p, @k, @fn, @hash, @result, @balance, @now);

            """);
        if (c.NewBailModalita is { } modalita)
        {
            Add(command, "@m", modalita);
            Add(command, "@amount", c.NewBailAmount);
            sql.Append("""
                INSERT INTO "Bails" ("PlayerId", "Modalita", "Amount", "HeldAt") VALUES (@p, @m, @amount, @now);

                """);
        }
        if (c.ReleasedBailId is { } bail)
        {
            Add(command, "@bail", bail);
            sql.Append("""
                UPDATE "Bails" SET "ReleasedAt" = @now, "ReleasedBy" = @ref WHERE "Id" = @bail;

                """);
        }
        if (c.SettledSeatId is { } seat)
        {
            Add(command, "@seat", seat);
            sql.Append("""
                UPDATE "MatchSeats" SET "SettledAt" = @now, "SettledBy" = @ref WHERE "Id" = @seat;

                """);
        }
        for (var i = 0; i < c.Stats.Count; i++)
        {
            var stat = c.Stats[i];
            Add(command, $"@sn{i}", stat.Name);
            Add(command, $"@sv{i}", stat.New);
            sql.Append($"""
                INSERT INTO "Statistics" ("PlayerId", "Name", "TitleId", "Value", "UpdatedAt") VALUES (@p, @sn{i}, @t, @sv{i}, @now)
                ON CONFLICT ("PlayerId", "Name") DO UPDATE SET "Value" = EXCLUDED."Value", "UpdatedAt" = EXCLUDED."UpdatedAt";

                """);
            db.CountChanges.Move(c.TitleId, stat.Name, stat.Old, stat.New);
        }
        if (db.CountChanges.WithLastCommand)
            db.CountChanges.AppendTo(command, sql);
        command.CommandText = sql.ToString();
        await command.ExecuteNonQueryAsync(ct);
    }

    /// <summary>Whether the match is recorded already, and which of its players hold a bail at its level.</summary>
    public static async Task<(bool Recorded, HashSet<string> Staked)> ReadRecordAsync(
        GameDb db, string room, long epoch, int matchNumber, IReadOnlyList<string> playerIds, int modalita, CancellationToken ct)
    {
        await using var command = Command(db);
        Add(command, "@r", room);
        Add(command, "@e", epoch);
        Add(command, "@n", matchNumber);
        Add(command, "@m", modalita);
        var sql = new System.Text.StringBuilder("""
            SELECT 1, NULL FROM "MatchRecords" WHERE "Room" = @r AND "Epoch" = @e AND "MatchNumber" = @n

            """);
        if (playerIds.Count > 0)
        {
            var names = new List<string>(playerIds.Count);
            for (var i = 0; i < playerIds.Count; i++)
            {
                Add(command, $"@i{i}", playerIds[i]);
                names.Add($"@i{i}");
            }
            sql.Append($"""
                UNION ALL
                SELECT DISTINCT 2, "PlayerId" FROM "Bails" WHERE "PlayerId" IN ({string.Join(", ", names)}) AND "Modalita" = @m AND "ReleasedAt" IS NULL
                """);
        }
        command.CommandText = sql.ToString();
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

    /// <summary>Inserts a match record and its seats in one command.</summary>
    public static async Task WriteRecordAsync(GameDb db, MatchRecordRow row, CancellationToken ct)
    {
        await using var command = Command(db);
        Add(command, "@r", row.Room);
        Add(command, "@e", row.Epoch);
        Add(command, "@n", row.MatchNumber);
        Add(command, "@variante", row.Variante);
        Add(command, "@m", row.Modalita);
        Add(command, "@contratto", row.Contratto);
        Add(command, "@chiamante", row.Chiamante);
        Add(command, "@compagno", row.Compagno);
        Add(command, "@punti", row.PuntiChiamante);
        Add(command, "@fine", row.Fine);
        Add(command, "@ended", row.EndedAt);
        var sql = new System.Text.StringBuilder("""
            INSERT INTO "MatchRecords" ("Room", "Epoch", "MatchNumber", "Variante", "Modalita", "Contratto", "Chiamante", "Compagno", "PuntiChiamante", "Fine", "EndedAt")
            VALUES (@r, @e, @n, @variante, @m, @contratto, @chiamante, @compagno, @punti, @fine, @ended);

            """);
        if (row.Seats.Count > 0)
        {
            sql.Append("""
                INSERT INTO "MatchSeats" ("MatchId", "Seat", "PlayerId", "Ruolo", "Vinto", "Moltiplicatore", "Gettoni", "SettledAt", "SettledBy")
                VALUES
                """);
            for (var i = 0; i < row.Seats.Count; i++)
            {
                var seat = row.Seats[i];
                Add(command, $"@s{i}", seat.Seat);
                Add(command, $"@p{i}", seat.PlayerId);
                Add(command, $"@ruolo{i}", seat.Ruolo);
                Add(command, $"@vinto{i}", seat.Vinto);
                Add(command, $"@x{i}", seat.Moltiplicatore);
                Add(command, $"@g{i}", seat.Gettoni);
                Add(command, $"@at{i}", seat.SettledAt);
                Add(command, $"@by{i}", seat.SettledBy);
                sql.Append(i == 0 ? "\n" : ",\n").Append($"""
                    ((SELECT "Id" FROM "MatchRecords" WHERE "Room" = @r AND "Epoch" = @e AND "MatchNumber" = @n), @s{i}, @p{i}, @ruolo{i}, @vinto{i}, @x{i}, @g{i}, @at{i}, @by{i})
                    """);
            }
            sql.Append(';');
        }
        command.CommandText = sql.ToString();
        await command.ExecuteNonQueryAsync(ct);
    }

    private static DbCommand Command(GameDb db)
    {
        var command = db.Database.GetDbConnection().CreateCommand();
        command.Transaction = db.Database.CurrentTransaction?.GetDbTransaction();
        return command;
    }

    private static void Add(DbCommand command, string name, object? value)
    {
        var p = command.CreateParameter();
        p.ParameterName = name;
        p.Value = value ?? DBNull.Value;
        command.Parameters.Add(p);
    }
}
