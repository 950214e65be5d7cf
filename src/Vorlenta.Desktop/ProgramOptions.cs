/*
 * Builds the settings of one run in layers: the properties' initial values, then the environment
 * variable, then the arguments from left to right, so a later source replaces what an earlier one
 * set. Parse is the way in; the record is immutable, so each option makes a changed copy of it.
 * The result is either options with a null error, or null options with a message, and the first
 * bad value ends the reading. ProgramSession takes the finished record and creates the two folders
 * it names.
 */
using Vorlenta.Connect;

namespace Vorlenta.Desktop;

/// <summary>How one run of the program is set up: from the command line, the environment or a test.</summary>
public sealed record ProgramOptions
{
    /// <summary>The back end's addresses, tried in turn; null starts the embedded one.</summary>
    public IReadOnlyList<Uri>? Servers { get; init; }

    /// <summary>
    /// Besides the device identity, this folder holds the embedded back end's files, in its
    /// "server" subfolder.
    /// </summary>
    public string DataFolder { get; init; } = DefaultFolder(Environment.SpecialFolder.LocalApplicationData);

    public string SettingsFolder { get; init; } = DefaultFolder(Environment.SpecialFolder.ApplicationData);

    /// <summary>
    /// ProgramSession opens one back-end client per title on the same address; this one also
    /// supplies the room service's session ticket and the store.
    /// </summary>
    public string CurrentTitle { get; init; } = "VRLT2";

    public string OlderTitle { get; init; } = "VRLT1";

    /// <summary>Where the terms and privacy pages live.</summary>
    public string WebSite { get; init; } = "https://www.vorlenta.it";

    /// <summary>
    /// Parse only sets the flag; both folder properties keep their values.
    /// </summary>
    public bool Bench { get; init; }

    /// <summary>Matches to play unattended at a practice table; 0 for a person's run.</summary>
    public int Autoplay { get; init; }

    /// <summary>The variant of the autoplay's practice table.</summary>
    public Game.Cards.BriscolaConstant.VarianteGioco AutoplayVariant { get; init; } = Game.Cards.BriscolaConstant.VarianteGioco.BriscolaChiamata;

    public bool Verbose { get; init; }

    /// <summary>
    /// Asks the system to create the root if it is missing, but only returns the path of the
    /// "Vorlenta" folder inside it.
    /// </summary>
    public static string DefaultFolder(Environment.SpecialFolder root)
    {
        var folder = Environment.GetFolderPath(root, Environment.SpecialFolderOption.Create);
        // An empty path means the system has no such folder. A home of /home/a then gives
        // /home/a/.vorlenta/Vorlenta, whichever root was asked for.
        if (string.IsNullOrEmpty(folder))
            folder = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".vorlenta");
        return Path.Combine(folder, "Vorlenta");
    }

    /// <summary>
    /// Plain text, tied to nothing in Parse: a new option, variant or default has to be written
    /// here as well.
    /// </summary>
    public static string Usage =>
        """
        Vorlenta — Briscola in cinque

          dotnet run --project src/Vorlenta.Desktop [-- options]

          --server URL[,URL...]
                           use the back end at URL instead of starting one inside the program;
                           several addresses of one service are tried in turn (also VORLENTA_SERVER)
          --data DIR       the data folder (default: the user's data folder, Vorlenta)
          --settings DIR   the folder of the local settings file (default: the user's settings folder, Vorlenta)
          --bench          start on fresh folders, log in, and print start-up time, frame time and memory
          --autoplay N     sign in, open a practice table with four computer players, let the computer
                           players' brain play this seat through the screen, print a line per card it
                           plays and per match, and quit after N matches
          --variant NAME   the autoplay's variant: BriscolaChiamata (default), CataniaClassic,
                           MonteEdition or ChiamaDue
          --verbose        print the program's log
        """;

    /// <summary>Reads the command line; returns null with a message for a bad one.</summary>
    public static (ProgramOptions? Options, string? Error) Parse(string[] args)
    {
        var o = new ProgramOptions();
        // A variable that is set but empty counts as not set.
        if (Environment.GetEnvironmentVariable(ServiceAddresses.EnvironmentVariable) is { Length: > 0 } env)
        {
            // This comes before the arguments are read, so a bad value ends the run's set-up even
            // when --server is given.
            if (ServiceAddresses.Parse(env, out var problem) is not { } fromEnvironment)
                return (null, $"{ServiceAddresses.EnvironmentVariable}: {problem}");
            o = o with { Servers = fromEnvironment };
        }
        for (var i = 0; i < args.Length; i++)
        {
            // Moves i onto the value it returns, so the loop does not read that value as an
            // option; with nothing left it returns null and i stays.
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--server":
                    if (ServiceAddresses.Parse(Next(), out _) is not { } servers)
                        return (null, "--server needs http(s) addresses, separated by commas");
                    // Replaces the environment's list whole; the two are not merged.
                    o = o with { Servers = servers };
                    break;
                case "--data":
                    if (Next() is not { } d)
                        return (null, "--data needs a folder");
                    // Made absolute now, so a later change of the working directory does not move
                    // the folder.
                    o = o with { DataFolder = Path.GetFullPath(d) };
                    break;
                case "--settings":
                    if (Next() is not { } st)
                        return (null, "--settings needs a folder");
                    o = o with { SettingsFolder = Path.GetFullPath(st) };
                    break;
                case "--bench":
                    o = o with { Bench = true };
                    break;
                case "--autoplay":
                    // NumberStyles.None takes digits only, so "+3", " 3" and "1,000" fail, as does
                    // a number too big for an int. 0 is refused because it stands for a person's
                    // run.
                    if (Next() is not { } n || !int.TryParse(n, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var matches) || matches < 1)
                        return (null, "--autoplay needs a number of matches, 1 or more");
                    o = o with { Autoplay = matches };
                    break;
                case "--variant":
                    // Names must match in case. TryParse also accepts numbers, so IsDefined is
                    // needed to turn down one that no variant has.
                    if (Next() is not { } v || !Enum.TryParse<Game.Cards.BriscolaConstant.VarianteGioco>(v, ignoreCase: false, out var variante) || !Enum.IsDefined(variante))
                        return (null, "--variant needs one of " + string.Join(", ", Enum.GetNames<Game.Cards.BriscolaConstant.VarianteGioco>()));
                    o = o with { AutoplayVariant = variante };
                    break;
                case "--verbose":
                    o = o with { Verbose = true };
                    break;
                case "--help" or "-h":
                    // The empty message tells a request for help from an error, whose message has
                    // text.
                    return (null, "");
                default:
                    return (null, "unknown option " + args[i]);
            }
        }
        return (o, null);
    }
}
