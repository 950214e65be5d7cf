/*
 * Parses the command line into Arguments, starts a server in this process when no address was
 * given, then has a BotHost drive the tables until each bot has played its matches and left. The
 * steps depend on their order: the server must run before its address can be read, and the tables
 * must exist before the run loop starts. Progress is printed during the run, and the standings
 * follow even when it breaks off. The exit code is 0 for success or help, 1 for an interrupted run
 * and 2 for bad arguments.
 */
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Vorlenta.Bots;
using Vorlenta.Connect;
using Vorlenta.Game.Cards;
using Vorlenta.Game.Platform;
using Vorlenta.Game.Time;
using Vorlenta.Server;
using static Vorlenta.Game.Cards.BriscolaConstant;

// Plays tables of computer players against a server (or one started here) and prints every match.
if (args.Contains("--help") || args.Contains("-h"))
{
    Console.WriteLine(Arguments.Usage);
    return 0;
}
var options = Arguments.Parse(args, out var problem);
if (options is null)
{
    Console.Error.WriteLine(problem);
    Console.Error.WriteLine();
    Console.Error.WriteLine(Arguments.Usage);
    return 2;
}

Microsoft.AspNetCore.Builder.WebApplication? embedded = null;
var servers = options.Servers;
if (servers is null)
{
    var data = Path.Combine(Path.GetTempPath(), "vorlenta-bots", Guid.NewGuid().ToString("N"));
    // Port 0 lets the system pick a free port, so several runs can share a machine. The real
    // address exists only once the server has started, which is why it is read back from the
    // server's features afterwards.
    embedded = ServerApp.Build([], b =>
    {
        b.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Urls"] = "http://127.0.0.1:0",
            // The runtime's notes on its own configuration are for an operator, not for whoever watches the bots.
            ["Logging:LogLevel:Default"] = "Error",
            ["Vorlenta:DataFolder"] = data,
        });
    });
    await ServerApp.StartAsync(embedded);
    var address = new Uri(embedded.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
    servers = [address];
    Console.WriteLine($"Server avviato su {address} (dati temporanei in {data})");
}

IClock clock = options.Speed == 1 ? new SystemClock() : new ScaledClock(options.Speed);
await using var host = new BotHost(servers, "VRLT2", clock, pauseSeconds: 1.2);
// A server of one's own keeps the nicknames of earlier runs, each held by its account: this run's are its own.
var prefix = embedded is null ? "B" + Guid.NewGuid().ToString("N")[..4] : "Bot";
for (var t = 0; t < options.Tables; t++)
    host.AddTable(options.Variant, options.Stake, options.Matches, prefix);
foreach (var bot in host.Tables.SelectMany(t => t.Bots))
    bot.Log.Echo = true;
Console.WriteLine($"{options.Tables} {(options.Tables == 1 ? "tavolo" : "tavoli")} da cinque · {BriscolaFunction.GetVarianteDescrizione(options.Variant)} " +
                  $"({options.Variant}) · tavolo {options.Stake} · {options.Matches} {(options.Matches == 1 ? "partita" : "partite")} ciascuno" +
                  (options.Speed == 1 ? "" : $" · velocità ×{options.Speed.ToString(System.Globalization.CultureInfo.InvariantCulture)}"));
Console.WriteLine();
var report = new BotReport(Console.Out);
var code = 0;
try
{
    // Both halves of the stop test matter. A bot has no room before it first sits down either, so
    // the result count keeps the run from ending at once; the room check waits for bots that have
    // their last result but are still at the table.
    await host.RunUntil(() =>
    {
        report.Update(host.Tables);
        return host.Tables.All(t => t.Bots.All(b => b.Room.CurrentRoom is null && b.Results.Count >= options.Matches));
    }, TimeSpan.FromHours(12));
    report.Update(host.Tables);
}
catch (Exception e) when (e is InvalidOperationException or TimeoutException)
{
    // Other kinds of exception are not caught here and still end the program, after the standings
    // are printed.
    Console.Error.WriteLine("Interrotto: " + e.Message);
    code = 1;
}
finally
{
    Console.Write(BotReport.Standings(host.Tables.SelectMany(t => t.Bots)));
    if (embedded is not null)
        await embedded.StopAsync();
}
return code;

/// <summary>
/// Servers stays null when neither the environment nor an option names one, and that null is what
/// makes the program start its own.
/// </summary>
internal sealed record Arguments(IReadOnlyList<Uri>? Servers, int Tables, VarianteGioco Variant, ModalitaGioco Stake, int Matches, double Speed)
{
    public static string Usage =>
        "Uso: Vorlenta.Bots [opzioni]\n" +
        "Fa giocare tavoli di cinque giocatori del computer e stampa ogni partita.\n\n" +
        "  --server URL[,URL...]\n" +
        "                   il server da usare, o i processi di uno stesso servizio: ogni giocatore passa al\n" +
        "                   successivo quando il suo non risponde (anche " + ServiceAddresses.EnvironmentVariable + "; altrimenti\n" +
        "                   ne avvia uno qui, con dati temporanei)\n" +
        "  --tables N       quanti tavoli (1)\n" +
        "  --matches N      quante partite per tavolo (3)\n" +
        "  --variant V      la variante (BriscolaChiamata):\n" +
        string.Concat(Enum.GetValues<VarianteGioco>().Select(v => $"                     {v,-17} {BriscolaFunction.GetVarianteDescrizione(v)}\n")) +
        "  --stake L        il tavolo (Starter): " + string.Join(", ", Enum.GetValues<ModalitaGioco>()) + "\n" +
        "  --speed X        il tempo scorre X volte più in fretta (1)\n" +
        "  --help           questo aiuto";

    /// <summary>
    /// Returns null exactly when problem holds a message. The environment is read first and the
    /// options replace it, the last of a repeated option winning; a malformed variable fails even
    /// if --server is given.
    /// </summary>
    public static Arguments? Parse(string[] args, out string problem)
    {
        problem = "";
        var result = new Arguments(null, 1, VarianteGioco.BriscolaChiamata, ModalitaGioco.Starter, 3, 1);
        if (Environment.GetEnvironmentVariable(ServiceAddresses.EnvironmentVariable) is { Length: > 0 } variable)
        {
            if (ServiceAddresses.Parse(variable, out _) is not { } fromVariable)
            {
                problem = $"Valore non valido per {ServiceAddresses.EnvironmentVariable}: {variable}";
                return null;
            }
            result = result with { Servers = fromVariable };
        }
        for (var i = 0; i < args.Length; i++)
        {
            var name = args[i];
            // Moves i onto the value, so the guards below can look at it again as args[i]. With
            // nothing left it returns an empty string and i stays on the option.
            string Next() => i + 1 < args.Length ? args[++i] : "";
            switch (name)
            {
                case "--server" when ServiceAddresses.Parse(Next(), out _) is { } list: result = result with { Servers = list }; break;
                case "--tables" when int.TryParse(Next(), out var n) && n > 0: result = result with { Tables = n }; break;
                // Enum.TryParse also accepts numbers, so the last test turns away "0" and leaves
                // only names, which must match in case.
                case "--variant" when Enum.TryParse<VarianteGioco>(Next(), out var v) && Enum.IsDefined(v) && !int.TryParse(args[i], out _):
                    result = result with { Variant = v };
                    break;
                case "--stake" when Enum.TryParse<ModalitaGioco>(Next(), out var m) && Enum.IsDefined(m) && !int.TryParse(args[i], out _):
                    result = result with { Stake = m };
                    break;
                case "--matches" when int.TryParse(Next(), out var n) && n > 0: result = result with { Matches = n }; break;
                // The invariant culture makes "2.5" mean two and a half whatever the machine's
                // language.
                case "--speed" when double.TryParse(Next(), System.Globalization.CultureInfo.InvariantCulture, out var s) && s > 0: result = result with { Speed = s }; break;
                default:
                    // "--tables 0" leaves i on "0", reported as an invalid value; a final
                    // "--tables" leaves i on the option itself, reported as lacking one.
                    problem = name.StartsWith("--", StringComparison.Ordinal) && i < args.Length && args[i] != name
                        ? $"Valore non valido per {name}: {args[i]}"
                        : $"Opzione sconosciuta o senza valore: {name}";
                    return null;
            }
        }
        return result;
    }
}
