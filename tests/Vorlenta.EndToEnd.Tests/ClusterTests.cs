using System.Diagnostics;
using Vorlenta.Bots;
using Vorlenta.Game.Time;
using Vorlenta.Server.Data;
using Xunit.Abstractions;
using static Vorlenta.EndToEnd.Tests.PlayedTables;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.EndToEnd.Tests;

/// <summary>
/// The room service on three hosts of its own with PostgreSQL on a fourth: tables whose players are spread over
/// every host lose one host to a cut link and then another to a kill, and still finish every match, each coin
/// accounted for.
/// </summary>
public sealed class ClusterTests(ITestOutputHelper output)
{
    private const int Matches = 4;

    [SkippableFact]
    public async Task Tables_spread_over_three_hosts_finish_every_match_through_a_cut_link_and_then_a_killed_host()
    {
        Skip.If(Cluster.Unavailable is not null, Cluster.Unavailable);
        var run = Stopwatch.StartNew();
        await using var cluster = await Cluster.StartAsync(3, new Dictionary<string, string>
        {
            ["Logging__LogLevel__Default"] = "Warning",
            ["Logging__LogLevel__Microsoft.Hosting.Lifetime"] = "Information",
            ["Logging__LogLevel__Vorlenta.Server.Rooms"] = "Information",
            ["Logging__LogLevel__Orleans.Runtime.MembershipService"] = "Information",
            ["Vorlenta__WeeklyReset__Enabled"] = "false",
            // Every player of the test comes from the one address the machine has on the hosts' bridge.
            ["Vorlenta__Login__RequestsPerAddressPerMinute"] = "100000",
            ["Vorlenta__Content__DrawDeckDesigns"] = "false",
        });
        output.WriteLine($"three hosts up in {run.Elapsed.TotalSeconds:0.0} s: {string.Join(", ", cluster.Servers)}");
        var tables = new List<BotTable>();
        try
        {
            await using var host = new BotHost(cluster.Servers, "VRLT2", new ScaledClock(25), pauseSeconds: 0);
            // Five seats a table over three hosts: every table has players on every host.
            VarianteGioco[] variants = [VarianteGioco.BriscolaChiamata, VarianteGioco.CataniaClassic, VarianteGioco.ChiamaDue];
            tables.AddRange(variants.Select(v => host.AddTable(v, ModalitaGioco.Gambling, Matches, "H" + (int)v)));
            await host.RunUntil(() => tables.All(t => t.Bots.All(b => b.Outcomes.Count >= 1)), TimeSpan.FromMinutes(3));
            await RunFor(host, 0.5);

            var cutOff = OnHost(tables, cluster.Servers[0]);
            await cluster.CutAsync(1);
            var since = Stopwatch.StartNew();
            output.WriteLine($"host 1's link cut at {run.Elapsed.TotalSeconds:0} s with {cutOff.Count} players connected to it, {Played(tables)}");
            await host.RunUntil(() => tables.All(t => Finished(t, Matches) || t.Bots.All(b => Seated(b) && b.Room.Server != cluster.Servers[0])),
                TimeSpan.FromMinutes(3));
            output.WriteLine($"every player at its seat off host 1 {since.Elapsed.TotalSeconds:0.0} s after the cut");
            await RunFor(host, 0.5);

            var killed = OnHost(tables, cluster.Servers[1]);
            // The kill comes while every table still has a match to play.
            Assert.All(tables, t => Assert.False(Finished(t, Matches)));
            await cluster.KillAsync(2);
            since.Restart();
            output.WriteLine($"host 2 killed at {run.Elapsed.TotalSeconds:0} s with {killed.Count} players connected to it, {Played(tables)}");
            await host.RunUntil(() => tables.All(t => Finished(t, Matches) || t.Bots.All(b => Seated(b) && b.Room.Server == cluster.Servers[2])),
                TimeSpan.FromMinutes(2));
            output.WriteLine($"every player at its seat on host 3 {since.Elapsed.TotalSeconds:0.0} s after the kill");

            await host.RunUntil(() => tables.All(t => Finished(t, Matches)), TimeSpan.FromMinutes(4));
            output.WriteLine($"every match finished at {run.Elapsed.TotalSeconds:0} s");
            // Each host's players lost their connection at the table and came back to it through another host.
            Assert.All(cutOff.Concat(killed), b => Assert.Contains(b.Log.Lines, l => l.Contains("connection lost while in room", StringComparison.Ordinal)));
            Assert.NotEmpty(cutOff);
            Assert.NotEmpty(killed);
            await using var db = new GameDbFactory("Postgres", cluster.Postgres).Create();
            foreach (var table in tables)
                await AssertSettled(db, table, Matches);
        }
        finally
        {
            foreach (var bot in tables.Where(t => !Finished(t, Matches)).SelectMany(t => t.Bots))
                output.WriteLine($"--- {bot.Name} at {bot.Room.Server} in {bot.Room.CurrentRoom} after {bot.Outcomes.Count} matches\n" +
                                 string.Join("\n", bot.Log.Lines.Where(l => !l.Contains("SetPlayerProperties", StringComparison.Ordinal)).TakeLast(15)));
            for (var h = 1; h <= 3; h++)
                output.WriteLine($"--- host {h}\n{cluster.LogTail(h)}");
        }
    }

    private static string Played(IEnumerable<BotTable> tables) =>
        "matches played at each table: " + string.Join(", ", tables.Select(t => t.Bots.Min(b => b.Outcomes.Count)));

    private static bool Seated(Bot bot) => bot.Room.IsConnected && bot.Room.CurrentRoom is not null;

    private static List<Bot> OnHost(IEnumerable<BotTable> tables, Uri server) =>
        tables.SelectMany(t => t.Bots).Where(b => b.Room.Server == server && b.Room.CurrentRoom is not null).ToList();
}
