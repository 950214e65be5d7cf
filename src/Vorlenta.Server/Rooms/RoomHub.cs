using Microsoft.AspNetCore.Authorization;
using Microsoft.AspNetCore.SignalR;
using Vorlenta.Protocol.Rooms;

namespace Vorlenta.Server.Rooms;

/// <summary>
/// The room service's endpoint for clients: lobby, rooms and events. Every call acts as the connection's own
/// checked identity and its own seat; nothing a client sends can name another player.
/// </summary>
[Authorize(AuthenticationSchemes = TicketAuthenticationHandler.SchemeName)]
public sealed class RoomHub(
    IGrainFactory grains,
    IHubContext<RoomHub> hub,
    ConnectionRegistry registry,
    LobbyRelay lobby,
    RoomServiceOptions settings,
    ILogger<RoomHub> log) : Hub
{
    public const int MaxNickNameLength = 32;

    public override async Task OnConnectedAsync()
    {
        var http = Context.GetHttpContext();
        var version = http?.Request.Query[RoomWire.GameVersionQuery].ToString() ?? "";
        var nick = http?.Request.Query[RoomWire.NickNameQuery].ToString() ?? "";
        if (version.Length is 0 or > 32 || Context.UserIdentifier is null)
        {
            log.LogWarning("Connection {Connection} refused: no game version", Context.ConnectionId);
            Context.Abort();
            return;
        }
        if (nick.Length > MaxNickNameLength)
            nick = nick[..MaxNickNameLength];
        registry.Add(new ConnectionState(Context.ConnectionId, Context.UserIdentifier, nick, version, settings.EventBurst));
        await grains.GetGrain<IPresenceGrain>(Context.UserIdentifier).Online(Context.ConnectionId);
        log.LogInformation("Connected {Connection}: user {User} ({Nick}), version {Version}", Context.ConnectionId, Context.UserIdentifier, nick, version);
    }

    public override async Task OnDisconnectedAsync(Exception? exception)
    {
        var state = registry.Remove(Context.ConnectionId);
        if (state is null)
            return;
        if (state.Room is { } room)
            await grains.GetGrain<IRoomGrain>(room).Disconnected(state.Actor, state.ConnectionId);
        await grains.GetGrain<IPresenceGrain>(state.UserId).Offline(state.ConnectionId);
        log.LogInformation("Disconnected {Connection} ({Reason})", Context.ConnectionId, exception?.Message ?? "closed");
    }

    public async Task<List<RoomDescriptor>> JoinLobby()
    {
        var state = State();
        await Groups.AddToGroupAsync(Context.ConnectionId, LobbyRelay.GroupFor(state.GameVersion));
        return await lobby.EnsureSubscribed(state.GameVersion);
    }

    public Task LeaveLobby() => Groups.RemoveFromGroupAsync(Context.ConnectionId, LobbyRelay.GroupFor(State().GameVersion));

    public async Task<JoinResult> CreateRoom(RoomCreateOptions options, Dictionary<string, WireValue> playerProperties)
    {
        var state = State();
        if (state.Room is not null)
            return JoinResult.Fail(RoomErrorCodes.AlreadyInRoom, "Leave the current room first.");
        var name = Guid.NewGuid().ToString("N");
        options.Properties = Plain(options.Properties) ?? [];
        var result = await grains.GetGrain<IRoomGrain>(name).Create(options, Join(state, playerProperties));
        return await Entered(state, name, result);
    }

    public async Task<JoinResult> JoinRoom(string name, string password, Dictionary<string, WireValue> playerProperties)
    {
        var state = State();
        if (state.Room is not null)
            return JoinResult.Fail(RoomErrorCodes.AlreadyInRoom, "Leave the current room first.");
        if (string.IsNullOrEmpty(name) || name.Length > 64)
            return JoinResult.Fail(RoomErrorCodes.GameDoesNotExist, "The room does not exist.");
        var result = await grains.GetGrain<IRoomGrain>(name).Join(Join(state, playerProperties), password ?? "");
        return await Entered(state, name, result);
    }

    public async Task<JoinResult> RejoinRoom(string name, long epoch, int lastSequence)
    {
        var state = State();
        if (state.Room is not null)
            return JoinResult.Fail(RoomErrorCodes.AlreadyInRoom, "Leave the current room first.");
        if (string.IsNullOrEmpty(name) || name.Length > 64)
            return JoinResult.Fail(RoomErrorCodes.RejoinRefused, "No seat is kept for this player.");
        var result = await grains.GetGrain<IRoomGrain>(name).Rejoin(Join(state, []), epoch, lastSequence);
        return await Entered(state, name, result);
    }

    public async Task LeaveRoom()
    {
        var state = State();
        if (state.Room is not { } room)
            return;
        state.Room = null;
        await grains.GetGrain<IRoomGrain>(room).Leave(state.Actor, state.ConnectionId);
        await grains.GetGrain<IPresenceGrain>(state.UserId).InRoom(state.ConnectionId, "");
    }

    public Task<RoomCallResult> RaiseEvent(byte code, Dictionary<string, WireValue>? values, int[]? ints, ReceiverGroupWire receivers, CachingWire caching)
    {
        var state = State();
        if (state.Room is not { } room)
            return Task.FromResult(RoomCallResult.Fail(RoomErrorCodes.NotInRoom, "Not in a room."));
        if (!state.TryTakeEvent(settings.EventsPerSecond, settings.EventBurst))
            return Task.FromResult(RoomCallResult.Fail(RoomErrorCodes.TooFast, $"More than {settings.EventsPerSecond} events a second."));
        return grains.GetGrain<IRoomGrain>(room).Raise(state.Actor, code, Plain(values), ints, receivers, caching);
    }

    public Task<RoomCallResult> RemoveFromCache(byte code) =>
        InRoom((room, actor) => room.RemoveFromCache(actor, code));

    public Task<RoomCallResult> SetRoomProperties(Dictionary<string, WireValue> values) =>
        InRoom((room, actor) => room.SetRoomProperties(actor, Plain(values) ?? []));

    public Task<RoomCallResult> SetPlayerProperties(Dictionary<string, WireValue> values) =>
        InRoom((room, actor) => room.SetPlayerProperties(actor, Plain(values) ?? []));

    public async Task<RoomSnapshot?> Resync(long epoch, int lastSequence)
    {
        var state = State();
        return state.Room is { } room ? await grains.GetGrain<IRoomGrain>(room).Resync(state.Actor, epoch, lastSequence) : null;
    }

    /// <summary>The table's master asks for computer players of a level to fill its free seats.</summary>
    public async Task<RoomCallResult> SeatBots(int count, string password, ComputerLevel level)
    {
        var state = State();
        if (state.Room is not { } room)
            return RoomCallResult.Fail(RoomErrorCodes.NotInRoom, "Not in a room.");
        if (!Enum.IsDefined(level))
            return RoomCallResult.Fail(RoomErrorCodes.NotAllowed, "Unknown computer player level.");
        var seater = Context.GetHttpContext()?.RequestServices.GetService<IBotSeater>();
        if (seater is null)
            return RoomCallResult.Fail(RoomErrorCodes.NotAllowed, "This server has no computer players.");
        var (master, free) = await grains.GetGrain<IRoomGrain>(room).Seats();
        if (master != state.Actor)
            return RoomCallResult.Fail(RoomErrorCodes.NotAllowed, "Only the master client seats computer players.");
        if (count < 1 || count > free)
            return RoomCallResult.Fail(RoomErrorCodes.GameFull, $"The table has {free} free seats.");
        seater.Seat(room, password ?? "", count, level);
        log.LogInformation("Room {Room}: {Count} {Level} computer players asked for by actor {Actor}", room, count, level, state.Actor);
        return RoomCallResult.Done;
    }

    public async Task<List<FriendInfo>> FindFriends(string[] userIds)
    {
        var ids = (userIds ?? []).Where(id => !string.IsNullOrEmpty(id) && id.Length <= 64).Distinct().Take(settings.MaxFriendLookup);
        var answers = await Task.WhenAll(ids.Select(id => grains.GetGrain<IPresenceGrain>(id).Get()));
        return answers.ToList();
    }

    private async Task<JoinResult> Entered(ConnectionState state, string name, JoinResult result)
    {
        if (!result.Ok || result.Snapshot is null)
            return result;
        state.Room = name;
        state.Actor = result.Snapshot.LocalActor;
        // A player at a table is out of the lobby; leaving the table brings it back there.
        await Groups.RemoveFromGroupAsync(Context.ConnectionId, LobbyRelay.GroupFor(state.GameVersion));
        await grains.GetGrain<IPresenceGrain>(state.UserId).InRoom(state.ConnectionId, name);
        return result;
    }

    private Task<RoomCallResult> InRoom(Func<IRoomGrain, int, Task<RoomCallResult>> call)
    {
        var state = State();
        return state.Room is { } room
            ? call(grains.GetGrain<IRoomGrain>(room), state.Actor)
            : Task.FromResult(RoomCallResult.Fail(RoomErrorCodes.NotInRoom, "Not in a room."));
    }

    private MemberJoin Join(ConnectionState state, Dictionary<string, WireValue> properties)
    {
        state.ObserverReference ??= CreateObserver(state);
        return new MemberJoin
        {
            UserId = state.UserId,
            NickName = state.NickName,
            ConnectionId = state.ConnectionId,
            Observer = state.ObserverReference,
            Properties = Plain(properties) ?? [],
            GameVersion = state.GameVersion,
        };
    }

    private IRoomObserver CreateObserver(ConnectionState state)
    {
        state.Observer = new ConnectionObserver(hub, state.ConnectionId);
        return grains.CreateObjectReference<IRoomObserver>(state.Observer);
    }

    /// <summary>
    /// Maps read from clients carry the reader's collision-proof comparer, which cannot travel between server
    /// processes; the room keeps plain copies.
    /// </summary>
    private static Dictionary<string, WireValue>? Plain(Dictionary<string, WireValue>? values) =>
        values is null ? null : new Dictionary<string, WireValue>(values);

    private ConnectionState State() =>
        registry.Get(Context.ConnectionId) ?? throw new HubException("The connection is not registered.");
}
