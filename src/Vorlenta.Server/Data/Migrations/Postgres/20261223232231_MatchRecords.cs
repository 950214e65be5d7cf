/*
 * Creates a parent table of matches and a child table of the seats in them, joined by MatchId,
 * with indexes that serve lookups by match and by player. The parent is created first because the
 * child's foreign key refers to it, and Down drops them in the opposite order. No existing data is
 * read or changed, but Down loses whatever the two tables hold by then.
 */
using System;
using Microsoft.EntityFrameworkCore.Migrations;
using Npgsql.EntityFrameworkCore.PostgreSQL.Metadata;

#nullable disable

namespace Vorlenta.Server.Data.Migrations.Postgres
{
    /// <inheritdoc />
    public partial class MatchRecords : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // PostgreSQL fills Id from an identity sequence when an insert leaves it out. An
            // insert that supplies its own Id is accepted too, but doesn't move the sequence
            // forward.
            migrationBuilder.CreateTable(
                name: "MatchRecords",
                columns: table => new
                {
                    Id = table.Column<long>(type: "bigint", nullable: false)
                        .Annotation("Npgsql:ValueGenerationStrategy", NpgsqlValueGenerationStrategy.IdentityByDefaultColumn),
                    Room = table.Column<string>(type: "character varying(128)", maxLength: 128, nullable: false),
                    Epoch = table.Column<long>(type: "bigint", nullable: false),
                    MatchNumber = table.Column<int>(type: "integer", nullable: false),
                    Variante = table.Column<int>(type: "integer", nullable: false),
                    Modalita = table.Column<int>(type: "integer", nullable: false),
                    Contratto = table.Column<int>(type: "integer", nullable: false),
                    Chiamante = table.Column<int>(type: "integer", nullable: false),
                    Compagno = table.Column<int>(type: "integer", nullable: false),
                    PuntiChiamante = table.Column<int>(type: "integer", nullable: false),
                    Fine = table.Column<string>(type: "character varying(16)", maxLength: 16, nullable: false),
                    EndedAt = table.Column<DateTime>(type: "timestamp with time zone", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_MatchRecords", x => x.Id);
                });

            // SettledAt and SettledBy are the only nullable columns, so a seat can be stored
            // before it is settled. Nothing in the schema ties the two together: the database
            // accepts one set without the other.
            migrationBuilder.CreateTable(
                name: "MatchSeats",
                columns: table => new
                {
                    Id = table.Column<long>(type: "bigint", nullable: false)
                        .Annotation("Npgsql:ValueGenerationStrategy", NpgsqlValueGenerationStrategy.IdentityByDefaultColumn),
                    MatchId = table.Column<long>(type: "bigint", nullable: false),
                    Seat = table.Column<int>(type: "integer", nullable: false),
                    PlayerId = table.Column<string>(type: "character varying(16)", maxLength: 16, nullable: false),
                    Ruolo = table.Column<int>(type: "integer", nullable: false),
                    Vinto = table.Column<bool>(type: "boolean", nullable: false),
                    Moltiplicatore = table.Column<int>(type: "integer", nullable: false),
                    Gettoni = table.Column<int>(type: "integer", nullable: false),
                    SettledAt = table.Column<DateTime>(type: "timestamp with time zone", nullable: true),
                    SettledBy = table.Column<string>(type: "character varying(200)", maxLength: 200, nullable: true)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_MatchSeats", x => x.Id);
                    // A seat can't be stored without its match, and deleting a match deletes its
                    // seats in the same statement, settled or not.
                    table.ForeignKey(
                        name: "FK_MatchSeats_MatchRecords_MatchId",
                        column: x => x.MatchId,
                        principalTable: "MatchRecords",
                        principalColumn: "Id",
                        onDelete: ReferentialAction.Cascade);
                });

            // A room can reuse a match number only under another Epoch. Storing the same room,
            // epoch and number a second time fails instead of adding a second record, whatever Id
            // it is given.
            migrationBuilder.CreateIndex(
                name: "IX_MatchRecords_Room_Epoch_MatchNumber",
                table: "MatchRecords",
                columns: new[] { "Room", "Epoch", "MatchNumber" },
                unique: true);

            // PostgreSQL doesn't index a foreign key column by itself. The two indexes below have
            // MatchId after PlayerId, so they serve a search by match alone poorly; this one finds
            // a match's seats, also for the cascading delete.
            migrationBuilder.CreateIndex(
                name: "IX_MatchSeats_MatchId",
                table: "MatchSeats",
                column: "MatchId");

            // Gives one player's seats in match order without a sort. It isn't unique, so the
            // database allows the same player twice in a match.
            migrationBuilder.CreateIndex(
                name: "IX_MatchSeats_PlayerId_MatchId",
                table: "MatchSeats",
                columns: new[] { "PlayerId", "MatchId" });

            // With SettledAt in the middle, the seats of a player where it is null lie together,
            // ordered by MatchId, and can be read without passing over the settled ones.
            migrationBuilder.CreateIndex(
                name: "IX_MatchSeats_PlayerId_SettledAt_MatchId",
                table: "MatchSeats",
                columns: new[] { "PlayerId", "SettledAt", "MatchId" });
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            // The seats go first: PostgreSQL refuses to drop a table that another table's foreign
            // key still refers to.
            migrationBuilder.DropTable(
                name: "MatchSeats");

            migrationBuilder.DropTable(
                name: "MatchRecords");
        }
    }
}
