/*
 * Creates the first PostgreSQL schema of the game database: tables, then their indexes, then a
 * trigger that keeps the ledger append-only. GameDbFactory.MigrateAsync has EF Core run Up on a
 * database whose migration history does not list it yet, so editing Up later changes nothing where
 * it was already applied. The order inside Up matters, since an index needs its table and the
 * trigger needs both its table and its function. No foreign keys are declared, so the tables do
 * not depend on each other, and code that writes PlayerId or TitleId must keep them valid itself.
 * Down drops the tables with their data.
 */
using System;
using Microsoft.EntityFrameworkCore.Migrations;
using Npgsql.EntityFrameworkCore.PostgreSQL.Metadata;

#nullable disable

namespace Vorlenta.Server.Data.Migrations.Postgres
{
    /// <inheritdoc />
    public partial class Initial : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // The database numbers Id when an insert leaves it out. ReleasedAt and ReleasedBy are
            // null while the bail is held; no constraint ties the two together, so the releasing
            // code must set both.
            migrationBuilder.CreateTable(
                name: "Bails",
                columns: table => new
                {
                    Id = table.Column<long>(type: "bigint", nullable: false)
                        .Annotation("Npgsql:ValueGenerationStrategy", NpgsqlValueGenerationStrategy.IdentityByDefaultColumn),
                    PlayerId = table.Column<string>(type: "text", nullable: false),
                    Modalita = table.Column<int>(type: "integer", nullable: false),
                    Amount = table.Column<int>(type: "integer", nullable: false),
                    HeldAt = table.Column<DateTime>(type: "timestamp with time zone", nullable: false),
                    ReleasedAt = table.Column<DateTime>(type: "timestamp with time zone", nullable: true),
                    ReleasedBy = table.Column<string>(type: "text", nullable: true)
                },
                constraints: table =>
                {
                    // A generated key, rather than player and Modalita, lets released bails stay
                    // as history beside a new one.
                    table.PrimaryKey("PK_Bails", x => x.Id);
                });

            // Both prices are required whole numbers, so an item without one of them needs an
            // explicit value, not null.
            migrationBuilder.CreateTable(
                name: "Catalog",
                columns: table => new
                {
                    TitleId = table.Column<string>(type: "text", nullable: false),
                    ItemId = table.Column<string>(type: "text", nullable: false),
                    DisplayName = table.Column<string>(type: "text", nullable: false),
                    Description = table.Column<string>(type: "text", nullable: false),
                    PriceRM = table.Column<int>(type: "integer", nullable: false),
                    PriceGB = table.Column<int>(type: "integer", nullable: false)
                },
                constraints: table =>
                {
                    // The title comes first in the key: two titles can sell the same ItemId at
                    // different prices, and one title's catalog is one key range.
                    table.PrimaryKey("PK_Catalog", x => new { x.TitleId, x.ItemId });
                });

            migrationBuilder.CreateTable(
                name: "Friends",
                columns: table => new
                {
                    PlayerId = table.Column<string>(type: "text", nullable: false),
                    FriendId = table.Column<string>(type: "text", nullable: false),
                    CreatedAt = table.Column<DateTime>(type: "timestamp with time zone", nullable: false)
                },
                constraints: table =>
                {
                    // A friendship has a direction: (A, B) and (B, A) are two different rows,
                    // while adding (A, B) twice fails. Starting with PlayerId, the key also serves
                    // to list one player's friends.
                    table.PrimaryKey("PK_Friends", x => new { x.PlayerId, x.FriendId });
                });

            // RequestHash, ResultJson and Balance may not be null, so the row has to be written
            // with the call's outcome, not reserved beforehand and filled in with nulls.
            migrationBuilder.CreateTable(
                name: "FunctionCalls",
                columns: table => new
                {
                    Id = table.Column<long>(type: "bigint", nullable: false)
                        .Annotation("Npgsql:ValueGenerationStrategy", NpgsqlValueGenerationStrategy.IdentityByDefaultColumn),
                    PlayerId = table.Column<string>(type: "text", nullable: false),
                    IdempotencyKey = table.Column<string>(type: "character varying(100)", maxLength: 100, nullable: false),
                    FunctionName = table.Column<string>(type: "character varying(64)", maxLength: 64, nullable: false),
                    RequestHash = table.Column<string>(type: "text", nullable: false),
                    ResultJson = table.Column<string>(type: "text", nullable: false),
                    Balance = table.Column<int>(type: "integer", nullable: false),
                    CreatedAt = table.Column<DateTime>(type: "timestamp with time zone", nullable: false)
                },
                constraints: table =>
                {
                    // Id only identifies the row; what stops a call from being applied twice is
                    // the unique index on PlayerId and IdempotencyKey further down.
                    table.PrimaryKey("PK_FunctionCalls", x => x.Id);
                });

            // Each row holds both the change and its result: from a balance of 100, a Delta of -30
            // goes with a BalanceAfter of 70. The database does not check that rows follow on from
            // each other, so the writer must compute both from the same balance. Reference is
            // optional.
            migrationBuilder.CreateTable(
                name: "Ledger",
                columns: table => new
                {
                    Id = table.Column<long>(type: "bigint", nullable: false)
                        .Annotation("Npgsql:ValueGenerationStrategy", NpgsqlValueGenerationStrategy.IdentityByDefaultColumn),
                    PlayerId = table.Column<string>(type: "text", nullable: false),
                    Delta = table.Column<int>(type: "integer", nullable: false),
                    BalanceAfter = table.Column<int>(type: "integer", nullable: false),
                    Reason = table.Column<string>(type: "character varying(64)", maxLength: 64, nullable: false),
                    Reference = table.Column<string>(type: "character varying(200)", maxLength: 200, nullable: true),
                    CreatedAt = table.Column<DateTime>(type: "timestamp with time zone", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_Ledger", x => x.Id);
                });

            // Title, Body and Timestamp are all required; NewsId is the name given by the program,
            // while Id is numbered by the database.
            migrationBuilder.CreateTable(
                name: "News",
                columns: table => new
                {
                    Id = table.Column<long>(type: "bigint", nullable: false)
                        .Annotation("Npgsql:ValueGenerationStrategy", NpgsqlValueGenerationStrategy.IdentityByDefaultColumn),
                    TitleId = table.Column<string>(type: "text", nullable: false),
                    NewsId = table.Column<string>(type: "text", nullable: false),
                    Title = table.Column<string>(type: "text", nullable: false),
                    Body = table.Column<string>(type: "text", nullable: false),
                    Timestamp = table.Column<DateTime>(type: "timestamp with time zone", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_News", x => x.Id);
                });

            // BodyJson is null for an event without a body. The column is plain text, not a JSON
            // type, so PostgreSQL accepts malformed JSON and the writer has to ensure its form.
            migrationBuilder.CreateTable(
                name: "PlayerEvents",
                columns: table => new
                {
                    Id = table.Column<long>(type: "bigint", nullable: false)
                        .Annotation("Npgsql:ValueGenerationStrategy", NpgsqlValueGenerationStrategy.IdentityByDefaultColumn),
                    PlayerId = table.Column<string>(type: "text", nullable: false),
                    Name = table.Column<string>(type: "character varying(64)", maxLength: 64, nullable: false),
                    BodyJson = table.Column<string>(type: "text", nullable: true),
                    CreatedAt = table.Column<DateTime>(type: "timestamp with time zone", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_PlayerEvents", x => x.Id);
                });

            // Id has no generation strategy, so the program must supply it, in at most 16
            // characters. DisplayName, AvatarUrl, BanReason and the three migration columns may be
            // null, so an account can exist before any of them is known. Version is an ordinary
            // integer to the database; the concurrency check lies in the WHERE clause EF Core adds
            // to updates.
            migrationBuilder.CreateTable(
                name: "Players",
                columns: table => new
                {
                    Id = table.Column<string>(type: "character varying(16)", maxLength: 16, nullable: false),
                    TitleId = table.Column<string>(type: "character varying(32)", maxLength: 32, nullable: false),
                    CustomId = table.Column<string>(type: "character varying(128)", maxLength: 128, nullable: false),
                    CreatedAt = table.Column<DateTime>(type: "timestamp with time zone", nullable: false),
                    DisplayName = table.Column<string>(type: "character varying(32)", maxLength: 32, nullable: true),
                    AvatarUrl = table.Column<string>(type: "character varying(128)", maxLength: 128, nullable: true),
                    Coins = table.Column<int>(type: "integer", nullable: false),
                    Banned = table.Column<bool>(type: "boolean", nullable: false),
                    BanReason = table.Column<string>(type: "text", nullable: true),
                    SessionVersion = table.Column<int>(type: "integer", nullable: false),
                    MigratedAt = table.Column<DateTime>(type: "timestamp with time zone", nullable: true),
                    MigratedFromId = table.Column<string>(type: "text", nullable: true),
                    MigratedToId = table.Column<string>(type: "text", nullable: true),
                    Version = table.Column<int>(type: "integer", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_Players", x => x.Id);
                    // The last barrier against overspending: taking 80 from a balance of 50 would
                    // store -30, so the statement fails and its transaction cannot commit. Zero is
                    // allowed. The column name is quoted because PostgreSQL folds unquoted names
                    // to lower case.
                    table.CheckConstraint("CK_Players_Coins", "\"Coins\" >= 0");
                });

            // ValidatedAt is required and CreditedAt is not, so a receipt can be stored as
            // validated before its coins are given. A null CreditedAt marks that state.
            migrationBuilder.CreateTable(
                name: "Receipts",
                columns: table => new
                {
                    Id = table.Column<long>(type: "bigint", nullable: false)
                        .Annotation("Npgsql:ValueGenerationStrategy", NpgsqlValueGenerationStrategy.IdentityByDefaultColumn),
                    TitleId = table.Column<string>(type: "text", nullable: false),
                    Store = table.Column<string>(type: "character varying(32)", maxLength: 32, nullable: false),
                    TransactionId = table.Column<string>(type: "character varying(200)", maxLength: 200, nullable: false),
                    PlayerId = table.Column<string>(type: "text", nullable: false),
                    ItemId = table.Column<string>(type: "text", nullable: false),
                    Coins = table.Column<int>(type: "integer", nullable: false),
                    ValidatedAt = table.Column<DateTime>(type: "timestamp with time zone", nullable: false),
                    CreditedAt = table.Column<DateTime>(type: "timestamp with time zone", nullable: true)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_Receipts", x => x.Id);
                });

            // TitleId repeats what the player's row already says, so that the leaderboard index
            // below can start with the title without a join.
            migrationBuilder.CreateTable(
                name: "Statistics",
                columns: table => new
                {
                    PlayerId = table.Column<string>(type: "text", nullable: false),
                    Name = table.Column<string>(type: "character varying(32)", maxLength: 32, nullable: false),
                    TitleId = table.Column<string>(type: "character varying(32)", maxLength: 32, nullable: false),
                    Value = table.Column<int>(type: "integer", nullable: false),
                    UpdatedAt = table.Column<DateTime>(type: "timestamp with time zone", nullable: false)
                },
                constraints: table =>
                {
                    // One row for each player and statistic: a new value updates the row instead
                    // of adding another, and no earlier values are kept here.
                    table.PrimaryKey("PK_Statistics", x => new { x.PlayerId, x.Name });
                });

            migrationBuilder.CreateTable(
                name: "TitleData",
                columns: table => new
                {
                    TitleId = table.Column<string>(type: "text", nullable: false),
                    Key = table.Column<string>(type: "text", nullable: false),
                    Value = table.Column<string>(type: "text", nullable: false),
                    Internal = table.Column<bool>(type: "boolean", nullable: false)
                },
                constraints: table =>
                {
                    // Internal is outside the key, so within a title one key is either internal or
                    // not; it cannot have a public and an internal value side by side.
                    table.PrimaryKey("PK_TitleData", x => new { x.TitleId, x.Key });
                });

            migrationBuilder.CreateTable(
                name: "TitleSeeds",
                columns: table => new
                {
                    TitleId = table.Column<string>(type: "text", nullable: false),
                    SeededAt = table.Column<DateTime>(type: "timestamp with time zone", nullable: false)
                },
                constraints: table =>
                {
                    // At most one row for a title, so if two processes record the same seeding,
                    // the second insert fails as a unique violation.
                    table.PrimaryKey("PK_TitleSeeds", x => x.TitleId);
                });

            migrationBuilder.CreateTable(
                name: "UserData",
                columns: table => new
                {
                    PlayerId = table.Column<string>(type: "text", nullable: false),
                    Key = table.Column<string>(type: "character varying(64)", maxLength: 64, nullable: false),
                    Value = table.Column<string>(type: "text", nullable: false),
                    UpdatedAt = table.Column<DateTime>(type: "timestamp with time zone", nullable: false)
                },
                constraints: table =>
                {
                    // Each player has one current value for a key; the same key under another
                    // player is a separate row.
                    table.PrimaryKey("PK_UserData", x => new { x.PlayerId, x.Key });
                });

            migrationBuilder.CreateTable(
                name: "WeeklyResets",
                columns: table => new
                {
                    TitleId = table.Column<string>(type: "text", nullable: false),
                    WeekStart = table.Column<DateTime>(type: "timestamp with time zone", nullable: false),
                    RanAt = table.Column<DateTime>(type: "timestamp with time zone", nullable: false),
                    Podium = table.Column<string>(type: "text", nullable: false)
                },
                constraints: table =>
                {
                    // Of two runs for the same title and week, the second insert fails. This works
                    // only if both compute exactly the same WeekStart: a difference of one second
                    // makes a different key.
                    table.PrimaryKey("PK_WeeklyResets", x => new { x.TitleId, x.WeekStart });
                });

            // Equality on player and Modalita comes first, so the held bails, whose ReleasedAt is
            // null, lie together in the index.
            migrationBuilder.CreateIndex(
                name: "IX_Bails_PlayerId_Modalita_ReleasedAt",
                table: "Bails",
                columns: new[] { "PlayerId", "Modalita", "ReleasedAt" });

            // Serves questions about one player's calls of one function within a time span;
            // CreatedAt is last because a range can use the index fully only after the equality
            // columns.
            migrationBuilder.CreateIndex(
                name: "IX_FunctionCalls_PlayerId_FunctionName_CreatedAt",
                table: "FunctionCalls",
                columns: new[] { "PlayerId", "FunctionName", "CreatedAt" });

            // Makes a repeated call detectable even when both copies run at once: each may find no
            // earlier row, but only one insert can succeed. The other gets a unique violation, and
            // changes saved in the same transaction are rolled back with it.
            migrationBuilder.CreateIndex(
                name: "IX_FunctionCalls_PlayerId_IdempotencyKey",
                table: "FunctionCalls",
                columns: new[] { "PlayerId", "IdempotencyKey" },
                unique: true);

            // Gives one player's ledger rows in Id order, so recent entries can be read from the
            // end without sorting.
            migrationBuilder.CreateIndex(
                name: "IX_Ledger_PlayerId_Id",
                table: "Ledger",
                columns: new[] { "PlayerId", "Id" });

            // A NewsId is unique within its title only, so two titles may use the same one.
            migrationBuilder.CreateIndex(
                name: "IX_News_TitleId_NewsId",
                table: "News",
                columns: new[] { "TitleId", "NewsId" },
                unique: true);

            // Reads one player's events by time; it is not unique, so events with the same
            // timestamp are all kept.
            migrationBuilder.CreateIndex(
                name: "IX_PlayerEvents_PlayerId_CreatedAt",
                table: "PlayerEvents",
                columns: new[] { "PlayerId", "CreatedAt" });

            // One account for each CustomId in a title. When two first logins for the same
            // CustomId race, one insert fails, and that caller can then load the row the other
            // created.
            migrationBuilder.CreateIndex(
                name: "IX_Players_TitleId_CustomId",
                table: "Players",
                columns: new[] { "TitleId", "CustomId" },
                unique: true);

            // Finds players by display name within a title. It is not unique: two players may have
            // the same name, and many may have none.
            migrationBuilder.CreateIndex(
                name: "IX_Players_TitleId_DisplayName",
                table: "Players",
                columns: new[] { "TitleId", "DisplayName" });

            // Groups a player's receipts by CreditedAt, so those still waiting for their coins,
            // with null there, are found without reading the rest.
            migrationBuilder.CreateIndex(
                name: "IX_Receipts_PlayerId_CreditedAt",
                table: "Receipts",
                columns: new[] { "PlayerId", "CreditedAt" });

            // Stops one purchase from being recorded twice, even by another player or in another
            // title, since neither is part of the index. Store is included because two stores may
            // issue the same transaction id.
            migrationBuilder.CreateIndex(
                name: "IX_Receipts_Store_TransactionId",
                table: "Receipts",
                columns: new[] { "Store", "TransactionId" },
                unique: true);

            // The flags match the columns by position, so only Value is descending. For one title
            // and statistic, the entries (90, B), (70, A), (70, C) are stored in that order, and a
            // top list reads from the start without sorting.
            migrationBuilder.CreateIndex(
                name: "IX_Statistics_TitleId_Name_Value_PlayerId",
                table: "Statistics",
                columns: new[] { "TitleId", "Name", "Value", "PlayerId" },
                descending: new[] { false, false, true, false });

            // The ledger is append-only for every writer, not just for this program.
            migrationBuilder.Sql("CREATE FUNCTION ledger_append_only() RETURNS trigger LANGUAGE plpgsql AS $$ BEGIN RAISE EXCEPTION 'ledger is append-only'; END $$;");
            // Must follow the CREATE FUNCTION above, which it names. It fires before each changed
            // or deleted row, and the exception aborts the whole statement, even if only one of
            // its rows is in the ledger's past. Inserts are not listed, so they pass. The error is
            // neither a unique violation nor one that IsTransient accepts, so it counts as a
            // lasting failure. The table name is quoted to keep its capitals.
            migrationBuilder.Sql("CREATE TRIGGER \"TR_Ledger_AppendOnly\" BEFORE UPDATE OR DELETE ON \"Ledger\" FOR EACH ROW EXECUTE FUNCTION ledger_append_only();");
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            // With no foreign keys between them, the tables can go in any order. Each takes its
            // indexes and constraints along, so those need no steps of their own.
            migrationBuilder.DropTable(
                name: "Bails");

            migrationBuilder.DropTable(
                name: "Catalog");

            migrationBuilder.DropTable(
                name: "Friends");

            migrationBuilder.DropTable(
                name: "FunctionCalls");

            // Dropping the table is not a row delete, so the append-only trigger does not block
            // it; the trigger goes with the table, and so does the whole coin history.
            migrationBuilder.DropTable(
                name: "Ledger");

            migrationBuilder.DropTable(
                name: "News");

            migrationBuilder.DropTable(
                name: "PlayerEvents");

            // Other tables that hold a PlayerId do not stop this drop, since the database knows of
            // no link between them.
            migrationBuilder.DropTable(
                name: "Players");

            migrationBuilder.DropTable(
                name: "Receipts");

            migrationBuilder.DropTable(
                name: "Statistics");

            migrationBuilder.DropTable(
                name: "TitleData");

            migrationBuilder.DropTable(
                name: "TitleSeeds");

            migrationBuilder.DropTable(
                name: "UserData");

            migrationBuilder.DropTable(
                name: "WeeklyResets");
        }
    }
}
