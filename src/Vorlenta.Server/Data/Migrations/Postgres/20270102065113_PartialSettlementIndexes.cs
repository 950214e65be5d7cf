/*
 * Replaces two indexes that held all seats and bails with filtered ones that hold only the
 * unsettled seats and the bails not yet released. Reverting drops the filtered pair and builds the
 * full ones again; the rows themselves are untouched.
 */
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Vorlenta.Server.Data.Migrations.Postgres
{
    /// <inheritdoc />
    public partial class PartialSettlementIndexes : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            migrationBuilder.DropIndex(
                name: "IX_MatchSeats_PlayerId_SettledAt_MatchId",
                table: "MatchSeats");

            migrationBuilder.DropIndex(
                name: "IX_Bails_ReleasedAt_HeldAt",
                table: "Bails");

            // SettledAt moves from the columns to the filter, as it is null in all entries. A
            // query must itself ask for a null SettledAt to use this index.
            migrationBuilder.CreateIndex(
                name: "IX_MatchSeats_Unsettled",
                table: "MatchSeats",
                columns: new[] { "PlayerId", "MatchId" },
                filter: "\"SettledAt\" IS NULL");

            // Releasing a bail removes its entry, so the oldest one still held comes first.
            migrationBuilder.CreateIndex(
                name: "IX_Bails_Held",
                table: "Bails",
                column: "HeldAt",
                filter: "\"ReleasedAt\" IS NULL");
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            migrationBuilder.DropIndex(
                name: "IX_MatchSeats_Unsettled",
                table: "MatchSeats");

            migrationBuilder.DropIndex(
                name: "IX_Bails_Held",
                table: "Bails");

            migrationBuilder.CreateIndex(
                name: "IX_MatchSeats_PlayerId_SettledAt_MatchId",
                table: "MatchSeats",
                columns: new[] { "PlayerId", "SettledAt", "MatchId" });

            migrationBuilder.CreateIndex(
                name: "IX_Bails_ReleasedAt_HeldAt",
                table: "Bails",
                columns: new[] { "ReleasedAt", "HeldAt" });
        }
    }
}
