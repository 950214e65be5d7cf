using Orleans.Runtime;

namespace Vorlenta.Server.Rooms;

/// <summary>
/// A silo the cluster has declared dead must stop serving. Rather than end the process on the spot, this stops
/// the host: the log says why, connections close cleanly, and the process exits for its supervisor to restart.
/// </summary>
public sealed class SiloFatalErrorHandler(IHostApplicationLifetime lifetime, ILogger<SiloFatalErrorHandler> log) : IFatalErrorHandler
{
    public bool IsUnexpected(Exception exception) => exception is not OperationCanceledException;

    public void OnFatalException(object? sender = null, string? context = null, Exception? exception = null)
    {
        log.LogCritical(exception, "Room service stopping this server: {Context}", context);
        Environment.ExitCode = 1;
        lifetime.StopApplication();
    }
}
