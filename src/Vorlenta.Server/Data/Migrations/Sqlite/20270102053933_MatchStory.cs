/*
 * Adds a required integer and a required text column to MatchRecords, and drops both when
 * reverted.
 */
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Vorlenta.Server.Data.Migrations.Sqlite
{
    /// <inheritdoc />
    public partial class MatchStory : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // Rows stored before this migration read 0 here, which can't be told apart from a
            // recorded 0.
            migrationBuilder.AddColumn<int>(
                name: "PuntiAvversari",
                table: "MatchRecords",
                type: "INTEGER",
                nullable: false,
                defaultValue: 0);

            // Unbounded text, with a default because existing rows must satisfy NOT NULL.
            migrationBuilder.AddColumn<string>(
                name: "Storia",
                table: "MatchRecords",
                type: "TEXT",
                nullable: false,
                defaultValue: "");
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            // The values are lost for good.
            migrationBuilder.DropColumn(
                name: "PuntiAvversari",
                table: "MatchRecords");

            migrationBuilder.DropColumn(
                name: "Storia",
                table: "MatchRecords");
        }
    }
}
