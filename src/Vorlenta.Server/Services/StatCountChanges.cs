using System.Data.Common;
using System.Text;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Storage;
using Vorlenta.Server.Data;

namespace Vorlenta.Server.Services;

/// <summary>
/// The changes to the per-value player counts (<see cref="StatCount"/>) that a transaction's statistic changes make,
/// summed until just before it commits: a batch of settlements writes each changed count row once, however many
/// players moved through it, and holds those shared rows only for the last statements of the transaction.
/// </summary>
public sealed class StatCountChanges
{
    // Per title and statistic: the change in the number of players at each value.
    private readonly SortedDictionary<(string TitleId, string Name), SortedDictionary<int, int>> _deltas = new();

    /// <summary>One player's statistic goes from <paramref name="from"/> (none for a new statistic) to <paramref name="to"/>.</summary>
    public void Move(string titleId, string name, int? from, int to)
    {
        if (from == to) return;
        if (!_deltas.TryGetValue((titleId, name), out var values))
            _deltas[(titleId, name)] = values = new SortedDictionary<int, int>();
        if (from is { } old)
            values[old] = values.GetValueOrDefault(old) - 1;
        values[to] = values.GetValueOrDefault(to) + 1;
    }

    /// <summary>
    /// Writes the summed changes in one command and forgets them. Per value that changed: one upsert of its count (a
    /// value nobody held yet takes its players above from the next higher value, still untouched as the values go up);
    /// then per stretch of values between two changed ones, one update of their players above.
    /// </summary>
    public async Task FlushAsync(GameDb db, CancellationToken ct)
    {
        if (_deltas.Count == 0) return;
        if (db is SqliteGameDb)
        {
            await FlushStatementByStatementAsync(db, ct);
            return;
        }
        await using var command = db.Database.GetDbConnection().CreateCommand();
        command.Transaction = db.Database.CurrentTransaction?.GetDbTransaction();
        var sql = new StringBuilder();
        AppendTo(command, sql);
        if (sql.Length == 0) return;
        command.CommandText = sql.ToString();
        await command.ExecuteNonQueryAsync(ct);
    }

    private const string AddToCount = """
        INSERT INTO "StatCounts" ("TitleId", "Name", "Value", "Count", "Above")
        VALUES (@t, @s, @v, @delta, COALESCE((SELECT c."Above" + c."Count" FROM "StatCounts" c
            WHERE c."TitleId" = @t AND c."Name" = @s AND c."Value" > @v ORDER BY c."Value" LIMIT 1), 0))
        ON CONFLICT ("TitleId", "Name", "Value") DO UPDATE SET "Count" = "StatCounts"."Count" + EXCLUDED."Count";
        """;

    private const string AddAbove = """
        UPDATE "StatCounts" SET "Above" = "Above" + @above WHERE "TitleId" = @t AND "Name" = @s AND "Value" >= @low AND "Value" < @v;
        """;

    /// <summary>
    /// SQLite runs in process, so a round trip costs nothing there, but parsing does: the same two statements, kept
    /// prepared on the writer's connection, run once per changed value instead of a new text for every batch.
    /// </summary>
    private async Task FlushStatementByStatementAsync(GameDb db, CancellationToken ct)
    {
        var (add, addKept) = SettlementStatements.For(db, AddToCount);
        await using var ownedAdd = addKept ? null : add;
        var (above, aboveKept) = SettlementStatements.For(db, AddAbove);
        await using var ownedAbove = aboveKept ? null : above;
        foreach (var ((titleId, name), values) in _deltas)
        {
            var changed = values.Where(v => v.Value != 0).ToList();
            foreach (var (value, delta) in changed)
            {
                SettlementStatements.Set(add, "@t", titleId);
                SettlementStatements.Set(add, "@s", name);
                SettlementStatements.Set(add, "@v", value);
                SettlementStatements.Set(add, "@delta", delta);
                await add.ExecuteNonQueryAsync(ct);
            }
            var net = changed.Sum(c => c.Value);
            var low = int.MinValue;
            foreach (var (value, delta) in changed)
            {
                if (net != 0)
                {
                    SettlementStatements.Set(above, "@t", titleId);
                    SettlementStatements.Set(above, "@s", name);
                    SettlementStatements.Set(above, "@above", net);
                    SettlementStatements.Set(above, "@low", low);
                    SettlementStatements.Set(above, "@v", value);
                    await above.ExecuteNonQueryAsync(ct);
                }
                net -= delta;
                low = value;
            }
        }
        _deltas.Clear();
    }

    /// <summary>Adds the statements of <see cref="FlushAsync"/> to a command about to run, and forgets the changes.</summary>
    public void AppendTo(DbCommand command, StringBuilder sql)
    {
        var n = 0;
        string Param(object value)
        {
            var p = command.CreateParameter();
            p.ParameterName = "@c" + n++;
            p.Value = value;
            command.Parameters.Add(p);
            return p.ParameterName;
        }
        foreach (var ((titleId, name), values) in _deltas)
        {
            var changed = values.Where(v => v.Value != 0).ToList();
            if (changed.Count == 0) continue;
            var t = Param(titleId);
            var s = Param(name);
            foreach (var (value, delta) in changed)
            {
                var v = Param(value);
                sql.Append($"""
                    INSERT INTO "StatCounts" ("TitleId", "Name", "Value", "Count", "Above")
                    VALUES ({t}, {s}, {v}, {Param(delta)}, COALESCE((SELECT c."Above" + c."Count" FROM "StatCounts" c
                        WHERE c."TitleId" = {t} AND c."Name" = {s} AND c."Value" > {v} ORDER BY c."Value" LIMIT 1), 0))
                    ON CONFLICT ("TitleId", "Name", "Value") DO UPDATE SET "Count" = "StatCounts"."Count" + EXCLUDED."Count";

                    """);
            }
            // The values below the lowest changed one gain the net change; each stretch up to the next changed value
            // gains what changed above it.
            var above = changed.Sum(c => c.Value);
            var low = int.MinValue;
            foreach (var (value, delta) in changed)
            {
                if (above != 0)
                    sql.Append($"""
                        UPDATE "StatCounts" SET "Above" = "Above" + {Param(above)}
                        WHERE "TitleId" = {t} AND "Name" = {s} AND "Value" >= {Param(low)} AND "Value" < {Param(value)};

                        """);
                above -= delta;
                low = value;
            }
        }
        _deltas.Clear();
    }

    /// <summary>
    /// Set where a context's last command is its own transaction: that command carries the count statements itself.
    /// </summary>
    public bool WithLastCommand { get; set; }

    /// <summary>Forgets changes whose transaction was rolled back.</summary>
    public void Clear() => _deltas.Clear();
}
