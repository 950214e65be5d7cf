/*
 * Creates a table that holds, for each title, name and value, how many Statistics rows share them,
 * and fills it in the same migration from the rows already there. The table has to exist before
 * the insert runs. Down drops the table with its counts and leaves Statistics as it was.
 */
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Vorlenta.Server.Data.Migrations.Postgres
{
    /// <inheritdoc />
    public partial class StatCounts : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            migrationBuilder.CreateTable(
                name: "StatCounts",
                columns: table => new
                {
                    TitleId = table.Column<string>(type: "character varying(32)", maxLength: 32, nullable: false),
                    Name = table.Column<string>(type: "character varying(32)", maxLength: 32, nullable: false),
                    Value = table.Column<int>(type: "integer", nullable: false),
                    Count = table.Column<int>(type: "integer", nullable: false)
                },
                constraints: table =>
                {
                    // The fill below groups by these same three columns, so it can't produce a
                    // duplicate key: three Statistics rows with one title, one name and value 50
                    // become a single row with Count 3.
                    table.PrimaryKey("PK_StatCounts", x => new { x.TitleId, x.Name, x.Value });
                });

            // Count the players already ranked.
            migrationBuilder.Sql("INSERT INTO \"StatCounts\" (\"TitleId\", \"Name\", \"Value\", \"Count\") " +
                "SELECT \"TitleId\", \"Name\", \"Value\", COUNT(*) FROM \"Statistics\" GROUP BY \"TitleId\", \"Name\", \"Value\";");
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            migrationBuilder.DropTable(
                name: "StatCounts");
        }
    }
}
