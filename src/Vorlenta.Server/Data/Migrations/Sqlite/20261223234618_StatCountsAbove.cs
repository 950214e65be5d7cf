/*
 * Adds to each StatCounts row the number of players with a higher value for the same title and
 * name, and works it out for the rows already there. Down drops only this column.
 */
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Vorlenta.Server.Data.Migrations.Sqlite
{
    /// <inheritdoc />
    public partial class StatCountsAbove : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // SQLite needs a non-null default to add a required column to existing rows. The
            // update then replaces the 0: values 10, 20 and 30 with counts 2, 3 and 1 get 4, 1 and
            // 0.
            migrationBuilder.AddColumn<int>(
                name: "Above",
                table: "StatCounts",
                type: "INTEGER",
                nullable: false,
                defaultValue: 0);

            // Count the players above each value already counted.
            migrationBuilder.Sql("UPDATE \"StatCounts\" SET \"Above\" = (SELECT COALESCE(SUM(h.\"Count\"), 0) FROM \"StatCounts\" h " +
                "WHERE h.\"TitleId\" = \"StatCounts\".\"TitleId\" AND h.\"Name\" = \"StatCounts\".\"Name\" AND h.\"Value\" > \"StatCounts\".\"Value\");");
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            migrationBuilder.DropColumn(
                name: "Above",
                table: "StatCounts");
        }
    }
}
