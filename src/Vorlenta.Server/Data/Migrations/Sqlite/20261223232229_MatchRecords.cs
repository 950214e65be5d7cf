/*
 * Creates, for SQLite, a table of matches and a table of the seats in them, joined by MatchId,
 * with indexes for lookups by match and by player. The matches come first in Up and last in Down,
 * so the seats never refer to a table that isn't there. Column types follow SQLite's storage:
 * numbers and booleans are INTEGER, and times are TEXT.
 */
using System;
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Vorlenta.Server.Data.Migrations.Sqlite
{
    /// <inheritdoc />
    public partial class MatchRecords : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // Autoincrement keeps SQLite from giving a deleted match's Id to a later one. The
            // maxLength values describe the model only: a TEXT column doesn't enforce them, so a
            // longer Room or Fine isn't rejected by the database.
            migrationBuilder.CreateTable(
                name: "MatchRecords",
                columns: table => new
                {
                    Id = table.Column<long>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    Room = table.Column<string>(type: "TEXT", maxLength: 128, nullable: false),
                    Epoch = table.Column<long>(type: "INTEGER", nullable: false),
                    MatchNumber = table.Column<int>(type: "INTEGER", nullable: false),
                    Variante = table.Column<int>(type: "INTEGER", nullable: false),
                    Modalita = table.Column<int>(type: "INTEGER", nullable: false),
                    Contratto = table.Column<int>(type: "INTEGER", nullable: false),
                    Chiamante = table.Column<int>(type: "INTEGER", nullable: false),
                    Compagno = table.Column<int>(type: "INTEGER", nullable: false),
                    PuntiChiamante = table.Column<int>(type: "INTEGER", nullable: false),
                    Fine = table.Column<string>(type: "TEXT", maxLength: 16, nullable: false),
                    EndedAt = table.Column<DateTime>(type: "TEXT", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_MatchRecords", x => x.Id);
                });

            // A seat can be inserted with SettledAt and SettledBy both null and have them filled
            // in later; every other column needs a value from the start.
            migrationBuilder.CreateTable(
                name: "MatchSeats",
                columns: table => new
                {
                    Id = table.Column<long>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    MatchId = table.Column<long>(type: "INTEGER", nullable: false),
                    Seat = table.Column<int>(type: "INTEGER", nullable: false),
                    PlayerId = table.Column<string>(type: "TEXT", maxLength: 16, nullable: false),
                    Ruolo = table.Column<int>(type: "INTEGER", nullable: false),
                    Vinto = table.Column<bool>(type: "INTEGER", nullable: false),
                    Moltiplicatore = table.Column<int>(type: "INTEGER", nullable: false),
                    Gettoni = table.Column<int>(type: "INTEGER", nullable: false),
                    SettledAt = table.Column<DateTime>(type: "TEXT", nullable: true),
                    SettledBy = table.Column<string>(type: "TEXT", maxLength: 200, nullable: true)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_MatchSeats", x => x.Id);
                    // Deleting a match deletes its seats as well. SQlite checks foreign keys and
                    // cascades only on connections where their enforcement is switched on.
                    table.ForeignKey(
                        name: "FK_MatchSeats_MatchRecords_MatchId",
                        column: x => x.MatchId,
                        principalTable: "MatchRecords",
                        principalColumn: "Id",
                        onDelete: ReferentialAction.Cascade);
                });

            // Makes room, epoch and number together identify a match, since Id is generated and
            // would let the same match in twice. Match 3 of a room can be stored under epoch 1 and
            // again under epoch 2, but not twice under either.
            migrationBuilder.CreateIndex(
                name: "IX_MatchRecords_Room_Epoch_MatchNumber",
                table: "MatchRecords",
                columns: new[] { "Room", "Epoch", "MatchNumber" },
                unique: true);

            // SQLite doesn't index foreign key columns itself. Without this index, finding a
            // match's seats, or cascading its deletion, would have to scan, because the other two
            // start with PlayerId.
            migrationBuilder.CreateIndex(
                name: "IX_MatchSeats_MatchId",
                table: "MatchSeats",
                column: "MatchId");

            // Serves a player's seats in match order, whether settled or not.
            migrationBuilder.CreateIndex(
                name: "IX_MatchSeats_PlayerId_MatchId",
                table: "MatchSeats",
                columns: new[] { "PlayerId", "MatchId" });

            // SQLite keeps nulls in an index, so a player's seats with no SettledAt form one run
            // here, sorted by MatchId.
            migrationBuilder.CreateIndex(
                name: "IX_MatchSeats_PlayerId_SettledAt_MatchId",
                table: "MatchSeats",
                columns: new[] { "PlayerId", "SettledAt", "MatchId" });
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            // Dropped before the table it refers to, so no foreign key is left pointing at a
            // missing table.
            migrationBuilder.DropTable(
                name: "MatchSeats");

            migrationBuilder.DropTable(
                name: "MatchRecords");
        }
    }
}
