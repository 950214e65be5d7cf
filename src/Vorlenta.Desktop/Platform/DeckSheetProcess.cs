using System.Diagnostics;
using System.Reflection;
using Vorlenta.Art.Cards;

namespace Vorlenta.Desktop.Platform;

/// <summary>
/// Draws the deck pictures in a child process of this program: drawing all the designs takes tens of megabytes
/// that the drawing library and the allocator keep after it ends, and a process of its own gives all of it back.
/// </summary>
public static class DeckSheetProcess
{
    /// <summary>The argument that makes the program draw the sheets into a folder and exit.</summary>
    public const string Argument = "--draw-deck-sheets";

    /// <summary>True when this process is the program itself (not a test host), so it can start itself.</summary>
    public static bool CanStart => Assembly.GetEntryAssembly() == typeof(DeckSheetProcess).Assembly && Environment.ProcessPath is not null;

    /// <summary>The child's work: draws what is missing, 0 when every sheet is there.</summary>
    public static int DrawInto(string folder)
    {
        try
        {
            CardSheetWriter.EnsureSheets(folder);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"could not draw the deck designs into {folder}: {e.Message}");
            return 1;
        }
    }

    /// <summary>Starts the child and completes when it has drawn every sheet; fails with what it said otherwise.</summary>
    public static async Task RunAsync(string folder, CancellationToken ct = default)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardError = true, UseShellExecute = false };
        // Run through the dotnet host, the host needs the program's own file first.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet")
            start.ArgumentList.Add(typeof(DeckSheetProcess).Assembly.Location);
        start.ArgumentList.Add(Argument);
        start.ArgumentList.Add(folder);
        using var child = Process.Start(start) ?? throw new IOException("could not start the deck drawing process");
        try
        {
            var said = await child.StandardError.ReadToEndAsync(ct);
            await child.WaitForExitAsync(ct);
            if (child.ExitCode != 0)
                throw new IOException($"the deck drawing process ended with {child.ExitCode}: {said.Trim()}");
        }
        catch (OperationCanceledException)
        {
            child.Kill(entireProcessTree: true);
            throw;
        }
    }
}
