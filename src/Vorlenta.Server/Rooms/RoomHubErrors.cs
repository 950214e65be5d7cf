using Microsoft.AspNetCore.SignalR;

namespace Vorlenta.Server.Rooms;

/// <summary>
/// A hub call that fails unexpectedly answers the caller with a short error and keeps the connection; the
/// failure stays in the log with the call and the user it came from.
/// </summary>
public sealed class RoomHubErrors(ILogger<RoomHubErrors> log) : IHubFilter
{
    public async ValueTask<object?> InvokeMethodAsync(HubInvocationContext invocation, Func<HubInvocationContext, ValueTask<object?>> next)
    {
        try
        {
            return await next(invocation);
        }
        catch (Exception e) when (e is not HubException and not OperationCanceledException)
        {
            log.LogError(e, "Hub call {Method} failed for user {User} on {Connection}",
                invocation.HubMethodName, invocation.Context.UserIdentifier, invocation.Context.ConnectionId);
            throw new HubException($"{invocation.HubMethodName} could not be completed.");
        }
    }
}
