/*
 * Maps the server's entities to tables, keys and indexes, and keeps rules that hold for both
 * databases. Entity Framework calls ConfigureConventions and then OnModelCreating when it builds
 * the model for SqliteGameDb or PostgresGameDb, the two types GameDbFactory creates. Both saving
 * overrides pass through GuardLedger before anything is written, while the converters put times
 * into UTC on their way in and mark them as UTC on their way out. Uniqueness, row versions and the
 * coin check are left to the database, so a lost race surfaces as an exception from the save. A
 * change to the model needs a migration for each provider.
 */
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Storage.ValueConversion;

namespace Vorlenta.Server.Data;

/// <summary>The model shared by both providers; each provider has its own subclass and migrations.</summary>
public abstract class GameDb(DbContextOptions options) : DbContext(options)
{
    /// <summary>
    /// Where no ToTable name is given, the property's name becomes the table's: HeldBail rows live
    /// in "Bails" and StoredRoom rows in "Rooms". Renaming such a property therefore changes the
    /// schema.
    /// </summary>
    public DbSet<Player> Players => Set<Player>();
    public DbSet<ComputerAccount> ComputerAccounts => Set<ComputerAccount>();
    public DbSet<Statistic> Statistics => Set<Statistic>();
    public DbSet<StatCount> StatCounts => Set<StatCount>();
    public DbSet<UserDataEntry> UserData => Set<UserDataEntry>();
    public DbSet<LedgerEntry> Ledger => Set<LedgerEntry>();
    public DbSet<HeldBail> Bails => Set<HeldBail>();
    public DbSet<FunctionCall> FunctionCalls => Set<FunctionCall>();
    public DbSet<Receipt> Receipts => Set<Receipt>();
    public DbSet<Friend> Friends => Set<Friend>();
    public DbSet<PlayerEvent> PlayerEvents => Set<PlayerEvent>();
    public DbSet<TitleDataEntry> TitleData => Set<TitleDataEntry>();
    public DbSet<NewsEntry> News => Set<NewsEntry>();
    public DbSet<CatalogEntry> Catalog => Set<CatalogEntry>();
    public DbSet<TitleSeed> TitleSeeds => Set<TitleSeed>();
    public DbSet<WeeklyResetRun> WeeklyResets => Set<WeeklyResetRun>();
    public DbSet<MatchRecordRow> MatchRecords => Set<MatchRecordRow>();
    public DbSet<MatchSeatRow> MatchSeats => Set<MatchSeatRow>();
    public DbSet<StoredRoom> Rooms => Set<StoredRoom>();
    public DbSet<StoredRoomMessages> RoomMessages => Set<StoredRoomMessages>();

    /// <summary>The per-value count changes of this context's statistic changes, written just before it commits.</summary>
    public Services.StatCountChanges CountChanges { get; } = new();

    protected override void ConfigureConventions(ModelConfigurationBuilder builder)
    {
        // Every time is UTC; SQLite gives kinds back unspecified, PostgreSQL insists on UTC.
        builder.Properties<DateTime>().HaveConversion<UtcConverter>();
        builder.Properties<DateTime?>().HaveConversion<NullableUtcConverter>();
    }

    /// <summary>
    /// Runs once per context type, as the model is then cached, so nothing here may depend on one
    /// context's state. PostgreSQL enforces the maximum lengths as column types; SQLite does not,
    /// so a text that is too long fails on one provider only.
    /// </summary>
    protected override void OnModelCreating(ModelBuilder b)
    {
        b.Entity<StoredRoom>(e =>
        {
            e.HasKey(r => r.Name);
            e.Property(r => r.Name).HasMaxLength(64);
        });
        b.Entity<StoredRoomMessages>(e =>
        {
            // Cache is in the key because a log part and a cache part of one room can end at the
            // same message. With Last at the end, the parts of either kind can be read in message
            // order straight from the key.
            e.HasKey(m => new { m.Room, m.Cache, m.Last });
            e.Property(m => m.Room).HasMaxLength(64);
        });
        b.Entity<Player>(e =>
        {
            e.HasKey(p => p.Id);
            e.Property(p => p.Id).HasMaxLength(16);
            e.Property(p => p.TitleId).HasMaxLength(32);
            e.Property(p => p.CustomId).HasMaxLength(128);
            e.Property(p => p.DisplayName).HasMaxLength(32);
            e.Property(p => p.NickKey).HasMaxLength(64);
            e.Property(p => p.AvatarUrl).HasMaxLength(128);
            // An update matches only the Version that was read. If two contexts read 7 and both
            // write 8, the second finds no row and gets a DbUpdateConcurrencyException, which
            // GameDbFactory.IsTransient counts as worth a fresh attempt. The token is not raised
            // by itself: the code that changes the player must do it.
            e.Property(p => p.Version).IsConcurrencyToken();
            e.HasIndex(p => new { p.TitleId, p.CustomId }).IsUnique();
            e.HasIndex(p => new { p.TitleId, p.DisplayName });
            // One holder per nickname; accounts without a nickname (null) do not count.
            e.HasIndex(p => new { p.TitleId, p.NickKey }).IsUnique();
            // A last barrier in the database: a write that would leave a negative balance fails
            // whole. The quotes keep the column's capitals, which PostgreSQL would otherwise fold
            // to lower case.
            e.ToTable(t => t.HasCheckConstraint("CK_Players_Coins", "\"Coins\" >= 0"));
        });
        b.Entity<ComputerAccount>(e =>
        {
            e.HasKey(c => c.PlayerId);
            e.Property(c => c.PlayerId).HasMaxLength(16);
            e.Property(c => c.LeaseToken).HasMaxLength(32);
            e.Property(c => c.Version).IsConcurrencyToken();
            // Two processes that grow the pool by the same next number cannot both succeed: the
            // later insert fails.
            e.HasIndex(c => c.Number).IsUnique();
        });
        b.Entity<Statistic>(e =>
        {
            e.HasKey(s => new { s.PlayerId, s.Name });
            e.Property(s => s.Name).HasMaxLength(32);
            e.Property(s => s.TitleId).HasMaxLength(32);
            // Only Value descends, so a title's ranking reads in index order, highest first and
            // ties by PlayerId: 30 for "a", 30 for "b", then 10 for "c".
            e.HasIndex(s => new { s.TitleId, s.Name, s.Value, s.PlayerId }).IsDescending(false, false, true, false);
        });
        b.Entity<StatCount>(e =>
        {
            // One row per distinct value. If three players hold 30, 30 and 10, the row for 30 has
            // Count 2 and Above 0, the row for 10 has Count 1 and Above 2, and so 10 ranks third.
            e.HasKey(c => new { c.TitleId, c.Name, c.Value });
            e.Property(c => c.TitleId).HasMaxLength(32);
            e.Property(c => c.Name).HasMaxLength(32);
        });
        b.Entity<UserDataEntry>(e =>
        {
            e.HasKey(u => new { u.PlayerId, u.Key });
            e.Property(u => u.Key).HasMaxLength(64);
        });
        b.Entity<LedgerEntry>(e =>
        {
            e.HasKey(l => l.Id);
            e.Property(l => l.Reason).HasMaxLength(64);
            e.Property(l => l.Reference).HasMaxLength(200);
            e.HasIndex(l => new { l.PlayerId, l.Id });
        });
        b.Entity<HeldBail>(e =>
        {
            e.HasKey(h => h.Id);
            e.HasIndex(h => new { h.PlayerId, h.Modalita, h.ReleasedAt });
            // The sweep of bails left without a result reads the oldest held ones: only held bails are in it, so a
            // settlement's release takes its bail out of a small index instead of moving it in a large one.
            e.HasIndex(h => h.HeldAt, "IX_Bails_Held").HasFilter("\"ReleasedAt\" IS NULL");
        });
        b.Entity<FunctionCall>(e =>
        {
            e.HasKey(f => f.Id);
            e.Property(f => f.IdempotencyKey).HasMaxLength(100);
            e.Property(f => f.FunctionName).HasMaxLength(64);
            // The second insert of a repeated call fails here, and the other changes of the same
            // save fail with it.
            e.HasIndex(f => new { f.PlayerId, f.IdempotencyKey }).IsUnique();
            e.HasIndex(f => new { f.PlayerId, f.FunctionName, f.CreatedAt });
        });
        b.Entity<Receipt>(e =>
        {
            e.HasKey(r => r.Id);
            e.Property(r => r.Store).HasMaxLength(32);
            e.Property(r => r.TransactionId).HasMaxLength(200);
            // Neither player nor title is part of this index, so one store transaction can be
            // recorded only once, for one player.
            e.HasIndex(r => new { r.Store, r.TransactionId }).IsUnique();
            e.HasIndex(r => new { r.PlayerId, r.CreditedAt });
        });
        // A friendship has a direction: A to B and B to A are two separate rows.
        b.Entity<Friend>(e => e.HasKey(f => new { f.PlayerId, f.FriendId }));
        b.Entity<PlayerEvent>(e =>
        {
            e.HasKey(p => p.Id);
            e.Property(p => p.Name).HasMaxLength(64);
            e.HasIndex(p => new { p.PlayerId, p.CreatedAt });
        });
        b.Entity<TitleDataEntry>(e => e.HasKey(t => new { t.TitleId, t.Key }));
        b.Entity<NewsEntry>(e =>
        {
            e.HasKey(n => n.Id);
            e.HasIndex(n => new { n.TitleId, n.NewsId }).IsUnique();
        });
        b.Entity<CatalogEntry>(e => e.HasKey(c => new { c.TitleId, c.ItemId }));
        b.Entity<TitleSeed>(e => e.HasKey(t => t.TitleId));
        b.Entity<WeeklyResetRun>(e => e.HasKey(w => new { w.TitleId, w.WeekStart }));
        b.Entity<MatchRecordRow>(e =>
        {
            e.ToTable("MatchRecords");
            e.HasKey(m => m.Id);
            e.Property(m => m.Room).HasMaxLength(128);
            e.Property(m => m.Fine).HasMaxLength(16);
            e.Property(m => m.Impegno).HasMaxLength(64);
            e.Property(m => m.Mazzo).HasMaxLength(256);
            e.Property(m => m.Sale).HasMaxLength(64);
            // A record written again after a lost answer is the same record.
            e.HasIndex(m => new { m.Room, m.Epoch, m.MatchNumber }).IsUnique();
            // MatchId cannot be null, so the relation is required: deleting a record deletes its
            // seats too.
            e.HasMany(m => m.Seats).WithOne(s => s.Match).HasForeignKey(s => s.MatchId);
        });
        b.Entity<MatchSeatRow>(e =>
        {
            e.ToTable("MatchSeats");
            e.HasKey(s => s.Id);
            e.Property(s => s.PlayerId).HasMaxLength(16);
            e.Property(s => s.SettledBy).HasMaxLength(200);
            // A settlement finds the player's oldest unsettled seat here, and takes it out as it settles it.
            e.HasIndex(s => new { s.PlayerId, s.MatchId }, "IX_MatchSeats_Unsettled").HasFilter("\"SettledAt\" IS NULL");
            // Covers settled seats as well. The filtered index above has the same columns, and its
            // explicit name is what keeps the model from taking the two for one.
            e.HasIndex(s => new { s.PlayerId, s.MatchId });
        });
    }

    /// <summary>
    /// The overload without arguments calls this one, so overriding it covers both; the
    /// asynchronous pair works alike.
    /// </summary>
    public override int SaveChanges(bool acceptAllChangesOnSuccess)
    {
        GuardLedger();
        return base.SaveChanges(acceptAllChangesOnSuccess);
    }

    public override Task<int> SaveChangesAsync(bool acceptAllChangesOnSuccess, CancellationToken ct = default)
    {
        GuardLedger();
        return base.SaveChangesAsync(acceptAllChangesOnSuccess, ct);
    }

    private void GuardLedger()
    {
        // Entries detects pending changes first, so an edited property already shows as Modified
        // here. New rows pass; one changed or deleted row stops the whole save.
        foreach (var entry in ChangeTracker.Entries<LedgerEntry>())
            if (entry.State is EntityState.Modified or EntityState.Deleted)
                throw new InvalidOperationException("The ledger is append-only.");
    }

    /// <summary>
    /// Writing shifts a time that is not UTC, and ToUniversalTime takes an unspecified kind as
    /// local: 12:00 on a server at UTC+1 is stored as 11:00. Reading only sets the kind and moves
    /// nothing.
    /// </summary>
    private sealed class UtcConverter() : ValueConverter<DateTime, DateTime>(
        v => v.Kind == DateTimeKind.Utc ? v : v.ToUniversalTime(),
        v => DateTime.SpecifyKind(v, DateTimeKind.Utc));

    private sealed class NullableUtcConverter() : ValueConverter<DateTime?, DateTime?>(
        v => v == null ? null : v.Value.Kind == DateTimeKind.Utc ? v : v.Value.ToUniversalTime(),
        v => v == null ? null : DateTime.SpecifyKind(v.Value, DateTimeKind.Utc));
}

public sealed class SqliteGameDb(DbContextOptions<SqliteGameDb> options) : GameDb(options);

public sealed class PostgresGameDb(DbContextOptions<PostgresGameDb> options) : GameDb(options);
