/*
 * Adds three required text columns to MatchRecords when applied and drops them when reverted,
 * leaving the table's other columns alone.
 */
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Vorlenta.Server.Data.Migrations.Sqlite
{
    /// <inheritdoc />
    public partial class RecordedDeal : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // The column is NOT NULL, so rows already in the table need a value: the default fills
            // them, and without it SQLite refuses to add the column. The length limit binds only
            // the EF model, as SQLite does not enforce one on TEXT.
            migrationBuilder.AddColumn<string>(
                name: "Impegno",
                table: "MatchRecords",
                type: "TEXT",
                maxLength: 64,
                nullable: false,
                defaultValue: "");

            migrationBuilder.AddColumn<string>(
                name: "Mazzo",
                table: "MatchRecords",
                type: "TEXT",
                maxLength: 256,
                nullable: false,
                defaultValue: "");

            migrationBuilder.AddColumn<string>(
                name: "Sale",
                table: "MatchRecords",
                type: "TEXT",
                maxLength: 64,
                nullable: false,
                defaultValue: "");
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            // Reverting discards the stored values; applying the migration again brings back only
            // the defaults.
            migrationBuilder.DropColumn(
                name: "Impegno",
                table: "MatchRecords");

            migrationBuilder.DropColumn(
                name: "Mazzo",
                table: "MatchRecords");

            migrationBuilder.DropColumn(
                name: "Sale",
                table: "MatchRecords");
        }
    }
}
