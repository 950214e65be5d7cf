using Microsoft.EntityFrameworkCore;
using Orleans.Serialization;
using Vorlenta.Server.Data;

namespace Vorlenta.Server.Rooms;

/// <summary>Rooms' states in the back end's database, one row a room, written whole.</summary>
public sealed class RoomStore(GameDbFactory dbs, Serializer serializer)
{
    internal async Task<RoomState?> LoadAsync(string name)
    {
        await using var db = dbs.Create();
        var row = await db.Rooms.AsNoTracking().FirstOrDefaultAsync(r => r.Name == name);
        return row is null ? null : serializer.Deserialize<RoomState>(row.State);
    }

    internal byte[] Serialize(RoomState state) => serializer.SerializeToArray(state);

    public async Task SaveAsync(string name, int sequence, byte[] state)
    {
        await using var db = dbs.Create();
        // One statement that inserts or replaces: the same text on SQLite and PostgreSQL, every value a parameter.
        await db.Database.ExecuteSqlInterpolatedAsync(
            $"""INSERT INTO "Rooms" ("Name", "State", "Sequence", "StoredAt") VALUES ({name}, {state}, {sequence}, {DateTime.UtcNow}) ON CONFLICT ("Name") DO UPDATE SET "State" = excluded."State", "Sequence" = excluded."Sequence", "StoredAt" = excluded."StoredAt" """);
    }

    public async Task DeleteAsync(string name)
    {
        await using var db = dbs.Create();
        await db.Rooms.Where(r => r.Name == name).ExecuteDeleteAsync();
    }

    public async Task<List<string>> NamesAsync(CancellationToken ct)
    {
        await using var db = dbs.Create();
        return await db.Rooms.AsNoTracking().Select(r => r.Name).ToListAsync(ct);
    }
}
