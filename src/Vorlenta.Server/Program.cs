namespace Vorlenta.Server;

public static class Program
{
    public static async Task Main(string[] args)
    {
        var app = ServerApp.Build(args);
        await ServerApp.PrepareAsync(app);
        await app.RunAsync();
    }
}
