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
/// accounted for. The tables play on until told to stop: one whose room stayed up plays several matches in the
/// minute a cut host takes to be declared dead, and a fixed count could run out before the second loss.
/// </summary>
public sealed class ClusterTests(ITestOutputHelper output)
{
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
            tables.AddRange(variants.Select(v => host.AddTable(v, ModalitaGioco.Gambling, int.MaxValue, "H" + (int)v)));
            await host.RunUntil(() => tables.All(t => t.Bots.All(b => b.Outcomes.Count >= 1)), TimeSpan.FromMinutes(3));
            await RunFor(host, 0.5);

            var cutOff = OnHost(tables, cluster.Servers[0]);
            await cluster.CutAsync(1);
            var since = Stopwatch.StartNew();
            output.WriteLine($"host 1's link cut at {run.Elapsed.TotalSeconds:0} s with {cutOff.Count} players connected to it, {Played(tables)}");
            await host.RunUntil(() => tables.All(t => t.Bots.All(b => Seated(b) && b.Room.Server != cluster.Servers[0])), TimeSpan.FromMinutes(3));
            output.WriteLine($"every player at its seat off host 1 {since.Elapsed.TotalSeconds:0.0} s after the cut");
            await RunFor(host, 0.5);

            var killed = OnHost(tables, cluster.Servers[1]);
            var playedAtKill = tables.Select(Played).ToList();
            await cluster.KillAsync(2);
            since.Restart();
            output.WriteLine($"host 2 killed at {run.Elapsed.TotalSeconds:0} s with {killed.Count} players connected to it, {Played(tables)}");
            await host.RunUntil(() => tables.All(t => t.Bots.All(b => Seated(b) && b.Room.Server == cluster.Servers[2])), TimeSpan.FromMinutes(2));
            output.WriteLine($"every player at its seat on host 3 {since.Elapsed.TotalSeconds:0.0} s after the kill");

            // Every table finishes a match on the last host, then the one it is in, and leaves.
            await host.RunUntil(() => tables.Select((t, i) => Played(t) > playedAtKill[i]).All(more => more), TimeSpan.FromMinutes(2));
            await PlayOutAndLeave(host, tables);
            output.WriteLine($"every match finished at {run.Elapsed.TotalSeconds:0} s, {Played(tables)}");
            // Each host's players lost their connection at the table and came back to it through another host.
            Assert.All(cutOff.Concat(killed), b => Assert.Contains(b.Log.Lines, l => l.Contains("connection lost while in room", StringComparison.Ordinal)));
            Assert.NotEmpty(cutOff);
            Assert.NotEmpty(killed);
            await using var db = new GameDbFactory("Postgres", cluster.Postgres).Create();
            foreach (var table in tables)
                await AssertSettled(db, table, Played(table));
        }
        finally
        {
            foreach (var bot in tables.Where(t => !Left(t)).SelectMany(t => t.Bots))
                output.WriteLine($"--- {bot.Name} at {bot.Room.Server} in {bot.Room.CurrentRoom} after {bot.Outcomes.Count} matches\n" +
                                 string.Join("\n", bot.Log.Lines.Where(l => !l.Contains("SetPlayerProperties", StringComparison.Ordinal)).TakeLast(15)));
            for (var h = 1; h <= 3; h++)
                output.WriteLine($"--- host {h}\n{cluster.LogTail(h)}");
        }
    }

    /// <summary>
    /// Tells every table to stop after the match it plays: once all five of its players are in the same match (none
    /// still at the last one's end panel), so that all five leave at that match's end and none waits for the next.
    /// </summary>
    private static async Task PlayOutAndLeave(BotHost host, List<BotTable> tables)
    {
        var told = new HashSet<BotTable>();
        await host.RunUntil(() =>
        {
            foreach (var table in tables.Where(t => !told.Contains(t)))
            {
                var played = table.Bots[0].Outcomes.Count;
                if (!table.Bots.All(b => b.Outcomes.Count == played && b.Context.MatchScreen is { FinePartita.Visible: false }))
                    continue;
                foreach (var bot in table.Bots)
                    bot.MatchesLeft = 1;
                told.Add(table);
            }
            return tables.All(Left);
        }, TimeSpan.FromMinutes(2));
    }

    private static bool Left(BotTable table) =>
        table.Bots.All(b => b.Room.CurrentRoom is null && b.Outcomes.Count == table.Bots[0].Outcomes.Count && b.Context.CloudManager.InAttesa == 0);

    private static int Played(BotTable table) => table.Bots.Min(b => b.Outcomes.Count);

    private static string Played(IEnumerable<BotTable> tables) =>
        "matches played at each table: " + string.Join(", ", tables.Select(Played));

    private static bool Seated(Bot bot) => bot.Room.IsConnected && bot.Room.CurrentRoom is not null;

    private static List<Bot> OnHost(IEnumerable<BotTable> tables, Uri server) =>
        tables.SelectMany(t => t.Bots).Where(b => b.Room.Server == server && b.Room.CurrentRoom is not null).ToList();
}
