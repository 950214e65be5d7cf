/*
 * Adds an index on Bails over two columns, and Down removes it; neither changes a row.
 */
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Vorlenta.Server.Data.Migrations.Sqlite
{
    /// <inheritdoc />
    public partial class BailSweep : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // The order of the columns matters: a query that fixes ReleasedAt, to null for
            // example, can read a range of HeldAt straight from the index.
            migrationBuilder.CreateIndex(
                name: "IX_Bails_ReleasedAt_HeldAt",
                table: "Bails",
                columns: new[] { "ReleasedAt", "HeldAt" });
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            migrationBuilder.DropIndex(
                name: "IX_Bails_ReleasedAt_HeldAt",
                table: "Bails");
        }
    }
}
