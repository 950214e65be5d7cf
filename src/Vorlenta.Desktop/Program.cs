/*
 * Picks one of four ways to run from the arguments (drawing a deck sheet, the bench, autoplay or
 * the normal window) and turns the outcome into the process exit code.
 */
using Vorlenta.Desktop.Platform;

namespace Vorlenta.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args is [DeckSheetProcess.Argument, var folder])
            return DeckSheetProcess.DrawInto(folder);
        var (options, error) = ProgramOptions.Parse(args);
        if (options is null)
        {
            if (error is { Length: > 0 })
                Console.Error.WriteLine(error);
            Console.Error.WriteLine(ProgramOptions.Usage);
            // A bad command line exits with 2, a request for help with 0.
            return error is { Length: > 0 } ? 2 : 0;
        }
        // Tested before autoplay, so the bench wins when both are given.
        if (options.Bench)
            return Bench.Run(options);
        if (options.Autoplay > 0)
            return Play.AutoPlay.Run(options);
        try
        {
            using var game = new VorlentaGame(options);
            game.Run();
            return 0;
        }
        catch (FileNotFoundException e) when (e.Message.Contains("fonts", StringComparison.Ordinal))
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
    }
}
