/*
 * Runs the first mode the command line asks for, in this order: drawing deck sheets, the bench,
 * automatic play, then the ordinary game window; that mode's result becomes the exit code.
 */
using System.Runtime.InteropServices;
using Vorlenta.Desktop.Platform;

namespace Vorlenta.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        NativeHeap.LimitArenas();
        // Tested before option parsing and only for exactly two arguments; any other count goes to
        // the parser.
        if (args is [DeckSheetProcess.Argument, var folder])
            return DeckSheetProcess.DrawInto(folder);
        var (options, error) = ProgramOptions.Parse(args);
        if (options is null)
        {
            if (error is { Length: > 0 })
                Console.Error.WriteLine(error);
            Console.Error.WriteLine(ProgramOptions.Usage);
            // Null options with an error text give 2; without one, usage alone was printed and 0
            // means success.
            return error is { Length: > 0 } ? 2 : 0;
        }
        if (options.Bench)
            return Bench.Run(options);
        if (options.Autoplay > 0)
            return Play.AutoPlay.Run(options);
        try
        {
            using var game = new VorlentaGame(options);
            // A stop signal closes the window as its close button does; the program then ends as usual.
            void Close(PosixSignalContext signal)
            {
                // Stops the runtime's default handling, which would end the process before the
                // game could close.
                signal.Cancel = true;
                // Signal handlers run off the main thread, so the exit is posted, not called here.
                game.Commands.Post(game.Exit);
            }
            using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Close);
            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Close);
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
