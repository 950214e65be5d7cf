/*
 * Parses the arguments, starts a server in this process when none was given, seats the tables and
 * runs them until their matches are done. One BotHost drives all the bots, and its clock sets the
 * speed of play. Results are printed at the end even when the run breaks off, and the embedded
 * server is then stopped. The exit code is 0 after a run and 2 for unusable arguments.
 */
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Vorlenta.Bots;
using Vorlenta.Game.Platform;
using Vorlenta.Game.Time;
using Vorlenta.Server;
using static Vorlenta.Game.Cards.BriscolaConstant;

// Plays tables of computer players against a server (or one started here) and prints every match.
var options = Arguments.Parse(args);
if (options is null)
{
    Console.Error.WriteLine("usage: Vorlenta.Bots [--server URL] [--tables N] [--variant BriscolaChiamata|CataniaClassic|MonteEdition|ChiamaDue] " +
                            "[--stake Starter|Medium|Gambling|Hazard|FightClub|Pro] [--matches N] [--speed X]");
    return 2;
}

Microsoft.AspNetCore.Builder.WebApplication? embedded = null;
var server = options.Server;
if (server is null)
{
    // A fresh folder per run, so no run starts from another's data.
    var data = Path.Combine(Path.GetTempPath(), "vorlenta-bots", Guid.NewGuid().ToString("N"));
    // Port 0 lets the system choose a free port on loopback, so several runs can go side by side.
    embedded = ServerApp.Build([], b =>
    {
        b.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Urls"] = "http://127.0.0.1:0",
            ["Logging:LogLevel:Default"] = "Warning",
            ["Vorlenta:DataFolder"] = data,
        });
        b.Services.AddComputerPlayers();
    });
    await ServerApp.StartAsync(embedded);
    // The real port is known only once the server has started, so the address is read back after
    // StartAsync.
    server = new Uri(embedded.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
    Console.WriteLine("embedded server on " + server);
}

IClock clock = options.Speed == 1 ? new SystemClock() : new ScaledClock(options.Speed);
await using var host = new BotHost(server, "VRLT2", clock, pauseSeconds: 1.2);
for (var t = 0; t < options.Tables; t++)
    host.AddTable(options.Variant, options.Stake, options.Matches, "Bot");
// Shows the bots' warnings and errors on the console as they occur; informational lines are only
// kept.
foreach (var bot in host.Tables.SelectMany(t => t.Bots))
    bot.Log.Echo = true;
try
{
    // Enough results alone do not end the run: each bot must also have left its room.
    await host.RunUntil(() => host.Tables.All(t => t.Bots.All(b => b.Room.CurrentRoom is null && b.Results.Count >= options.Matches)),
        TimeSpan.FromHours(12));
}
finally
{
    // Runs after a timeout or failure too, so matches already finished are still listed.
    foreach (var table in host.Tables)
    {
        Console.WriteLine($"table {table.Room ?? "(closed)"}:");
        foreach (var line in table.Bots.SelectMany(b => b.Results))
            Console.WriteLine("  " + line);
    }
    if (embedded is not null)
        await embedded.StopAsync();
}
return 0;

internal sealed record Arguments(Uri? Server, int Tables, VarianteGioco Variant, ModalitaGioco Stake, int Matches, double Speed)
{
    /// <summary>
    /// Null for an unknown option or a missing or invalid value; a repeated option keeps its last
    /// value.
    /// </summary>
    public static Arguments? Parse(string[] args)
    {
        var result = new Arguments(null, 1, VarianteGioco.BriscolaChiamata, ModalitaGioco.Starter, 3, 1);
        for (var i = 0; i < args.Length; i++)
        {
            // Moves the loop past the value it returns. A missing value becomes an empty string,
            // which none of the parsers accept, so the switch falls to default.
            string Next() => i + 1 < args.Length ? args[++i] : "";
            switch (args[i])
            {
                case "--server" when Uri.TryCreate(Next(), UriKind.Absolute, out var uri): result = result with { Server = uri }; break;
                case "--tables" when int.TryParse(Next(), out var n) && n > 0: result = result with { Tables = n }; break;
                // TryParse also accepts numbers, so IsDefined is needed to turn away one that
                // matches no variant; the stake is checked the same way.
                case "--variant" when Enum.TryParse<VarianteGioco>(Next(), out var v) && Enum.IsDefined(v):
                    result = result with { Variant = v };
                    break;
                case "--stake" when Enum.TryParse<ModalitaGioco>(Next(), out var m) && Enum.IsDefined(m): result = result with { Stake = m }; break;
                case "--matches" when int.TryParse(Next(), out var n) && n > 0: result = result with { Matches = n }; break;
                // Invariant culture makes "1.5" mean the same on every machine.
                case "--speed" when double.TryParse(Next(), System.Globalization.CultureInfo.InvariantCulture, out var s) && s > 0: result = result with { Speed = s }; break;
                default: return null;
            }
        }
        return result;
    }
}
