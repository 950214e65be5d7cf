/*
 * Creates a table that keeps a room's messages as binary blocks, where one room can have many
 * rows. Down drops the table and the messages in it.
 */
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Vorlenta.Server.Data.Migrations.Sqlite
{
    /// <inheritdoc />
    public partial class RoomMessages : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            migrationBuilder.CreateTable(
                name: "RoomMessages",
                columns: table => new
                {
                    Room = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    Cache = table.Column<bool>(type: "INTEGER", nullable: false),
                    Last = table.Column<int>(type: "INTEGER", nullable: false),
                    Messages = table.Column<byte[]>(type: "BLOB", nullable: false)
                },
                constraints: table =>
                {
                    // The same Last can occur twice in a room, once for each value of Cache. The
                    // order of the key lets the rows of one room and one Cache value be read in
                    // order of Last.
                    table.PrimaryKey("PK_RoomMessages", x => new { x.Room, x.Cache, x.Last });
                });
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            migrationBuilder.DropTable(
                name: "RoomMessages");
        }
    }
}
