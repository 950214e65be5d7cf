using Microsoft.AspNetCore.SignalR;

namespace Vorlenta.Rooms.Bench;

/// <summary>The baseline: a plain SignalR group broadcast, with no rooms, order or Orleans behind it.</summary>
public sealed class BareHub : Hub
{
    public Task Join(string group) => Groups.AddToGroupAsync(Context.ConnectionId, group);

    public Task Broadcast(string group, string stamp) => Clients.Group(group).SendAsync("Bare", stamp);
}
