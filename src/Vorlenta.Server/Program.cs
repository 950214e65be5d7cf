using Vorlenta.Server.Settings;

namespace Vorlenta.Server;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        WebApplication app;
        try
        {
            app = await ServerApp.BuildAndStartAsync(args);
        }
        catch (InvalidSettingException e)
        {
            // One line an operator can act on, not a stack trace.
            await Console.Error.WriteLineAsync(e.Message);
            return 2;
        }
        await using (app)
            await app.WaitForShutdownAsync();
        return 0;
    }
}
