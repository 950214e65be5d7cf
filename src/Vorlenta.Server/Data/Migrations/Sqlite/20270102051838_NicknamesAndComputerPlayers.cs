/*
 * Gives Players a nickname key that is unique within a title, and creates ComputerAccounts, a
 * table of numbered accounts with lease columns. Up adds the column before the index that covers
 * it, and Down undoes this in reverse.
 */
using System;
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Vorlenta.Server.Data.Migrations.Sqlite
{
    /// <inheritdoc />
    public partial class NicknamesAndComputerPlayers : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // Nullable, so existing players need no value and no default is given.
            migrationBuilder.AddColumn<string>(
                name: "NickKey",
                table: "Players",
                type: "TEXT",
                maxLength: 64,
                nullable: true);

            // No foreign key ties PlayerId to Players, so the database does not check that the
            // player exists. The lease columns may be null, but FreedAt and Version must be
            // supplied on insert.
            migrationBuilder.CreateTable(
                name: "ComputerAccounts",
                columns: table => new
                {
                    PlayerId = table.Column<string>(type: "TEXT", maxLength: 16, nullable: false),
                    Number = table.Column<int>(type: "INTEGER", nullable: false),
                    LeaseToken = table.Column<string>(type: "TEXT", maxLength: 32, nullable: true),
                    LeasedUntil = table.Column<DateTime>(type: "TEXT", nullable: true),
                    FreedAt = table.Column<DateTime>(type: "TEXT", nullable: false),
                    Version = table.Column<int>(type: "INTEGER", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_ComputerAccounts", x => x.PlayerId);
                });

            // SQLite counts nulls as distinct in a unique index: two players of one title may both
            // have a null NickKey, but not the same non-null one.
            migrationBuilder.CreateIndex(
                name: "IX_Players_TitleId_NickKey",
                table: "Players",
                columns: new[] { "TitleId", "NickKey" },
                unique: true);

            migrationBuilder.CreateIndex(
                name: "IX_ComputerAccounts_Number",
                table: "ComputerAccounts",
                column: "Number",
                unique: true);
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            migrationBuilder.DropTable(
                name: "ComputerAccounts");

            // The index goes first because it covers the column dropped next.
            migrationBuilder.DropIndex(
                name: "IX_Players_TitleId_NickKey",
                table: "Players");

            migrationBuilder.DropColumn(
                name: "NickKey",
                table: "Players");
        }
    }
}
