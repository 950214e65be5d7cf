/*
 * Adds to stored rooms the number of the activation that may write their rows; reverting drops the
 * column with its values.
 */
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Vorlenta.Server.Data.Migrations.Postgres
{
    /// <inheritdoc />
    public partial class RoomActivation : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // The column allows no nulls, so rooms already stored need a value: they start at 0.
            migrationBuilder.AddColumn<long>(
                name: "Activation",
                table: "Rooms",
                type: "bigint",
                nullable: false,
                defaultValue: 0L);
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            migrationBuilder.DropColumn(
                name: "Activation",
                table: "Rooms");
        }
    }
}
