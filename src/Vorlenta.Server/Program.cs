/*
 * Starts the server, waits for shutdown, then disposes the application on leaving.
 */
namespace Vorlenta.Server;

public static class Program
{
    public static async Task Main(string[] args)
    {
        await using var app = await ServerApp.BuildAndStartAsync(args);
        await app.WaitForShutdownAsync();
    }
}
