using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Vorlenta.Server.Data.Migrations.Postgres
{
    /// <inheritdoc />
    public partial class SettlementRace : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // A settlement written in one command without a transaction around it calls this when the player's row
            // changed since it was read: the whole command is undone and the call starts again, as for any lost race.
            migrationBuilder.Sql("""
                CREATE FUNCTION "PlayerChanged"() RETURNS integer LANGUAGE plpgsql VOLATILE AS $$
                BEGIN
                    RAISE EXCEPTION 'the player changed since it was read' USING ERRCODE = 'serialization_failure';
                END $$;
                """);
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            migrationBuilder.Sql("DROP FUNCTION \"PlayerChanged\"();");
        }
    }
}
