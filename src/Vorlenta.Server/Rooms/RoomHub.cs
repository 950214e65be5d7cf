using System.Diagnostics.CodeAnalysis;
using Microsoft.AspNetCore.Authorization;
using Microsoft.AspNetCore.SignalR;
using Microsoft.EntityFrameworkCore;
using Vorlenta.Protocol.Rooms;
using Vorlenta.Server.Data;
using Vorlenta.Server.Telemetry;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Server.Rooms;

/// <summary>
/// The room service's endpoint for clients: lobby, rooms and events. Every call acts as the connection's own
/// checked identity and its own seat; nothing a client sends can name another player.
/// </summary>
[Authorize(AuthenticationSchemes = TicketAuthenticationHandler.SchemeName)]
public sealed class RoomHub(
    IGrainFactory grains,
    ConnectionRegistry registry,
    LobbyRelay lobby,
    RoomServiceOptions settings,
    GameDbFactory dbs,
    ILocalSiloDetails silo,
    RoomDrain drain,
    RoomRelay relay,
    ChatBans chatBans,
    ConnectionBound connectionBound,
    BoundLog bounds,
    IBotSeater seater,
    TimeProvider clock,
    ILogger<RoomHub> log) : Hub
{
    /// <summary>The player property that carries the back-end player id; the service writes it, never the client.</summary>
    public const string PlayerIdKey = "PFID";

    public override async Task OnConnectedAsync()
    {
        var query = Context.GetHttpContext()?.Request.Query;
        var version = query?[RoomWire.GameVersionQuery].ToString() ?? "";
        var claimed = query?[RoomWire.NickNameQuery].ToString() ?? "";
        if (!IsAccepted(settings, version) || Context.UserIdentifier is null)
        {
            // Refused with a reason before the upgrade (see MapRoomService); this catches any other way in.
            log.LogWarning("Connection {Connection} refused: game version '{Version}' not served", Context.ConnectionId, version);
            Context.Abort();
            return;
        }
        var state = new ConnectionState(Context.ConnectionId, Context.UserIdentifier, claimed.Length > 32 ? claimed[..32] : claimed, version, settings, clock)
        {
            Abort = Context.Abort,
        };
        registry.Add(state);
        if (!connectionBound.Admit(state))
        {
            registry.Remove(state.ConnectionId);
            Context.Abort();
            return;
        }
        await grains.GetGrain<IPresenceGrain>(Context.UserIdentifier).Online(Context.ConnectionId);
        log.LogInformation("Connected {Connection}: user {User}, version {Version}", Context.ConnectionId, Context.UserIdentifier, version);
    }

    public static bool IsAccepted(RoomServiceOptions settings, string? version) =>
        !string.IsNullOrEmpty(version) && settings.AcceptedGameVersions.Contains(version, StringComparer.Ordinal);

    public override async Task OnDisconnectedAsync(Exception? exception)
    {
        var state = registry.Remove(Context.ConnectionId);
        if (state is null)
            return;
        if (state.Room is { } room)
            await RoomOf(state).Disconnected(state.Actor, state.ConnectionId, drain.Draining);
        await grains.GetGrain<IPresenceGrain>(state.UserId).Offline(state.ConnectionId);
        log.LogInformation("Disconnected {Connection} ({Reason})", Context.ConnectionId, exception?.Message ?? "closed");
    }

    /// <summary>The lobby's menus: the counters of every variant and level, now and as they change.</summary>
    public Task JoinLobby() => lobby.ShowMenus(State());

    /// <summary>The tables list of one variant and level: all its rooms now, then their changes, and nothing else.</summary>
    public Task WatchTables(int variant, int level)
    {
        var state = State();
        if (!state.TablesLists.TryTake())
        {
            bounds.Bit(BoundLog.WatchTables, state.ConnectionId, $"user {state.UserId} asked for tables lists more than {settings.WatchTablesPerSecond} times a second");
            throw new HubException($"More than {settings.WatchTablesPerSecond} tables lists a second.");
        }
        return lobby.WatchTables(state, variant, level);
    }

    public Task LeaveLobby()
    {
        lobby.Leave(State());
        return Task.CompletedTask;
    }

    public async Task<JoinResult> CreateRoom(RoomCreateOptions? options, Dictionary<string, WireValue>? playerProperties)
    {
        var state = State();
        if (options is null)
            return JoinResult.Fail(RoomErrorCodes.NotAllowed, "Room options are required.");
        options.Properties = Plain(options.Properties) ?? [];
        options.LobbyKeys = (options.LobbyKeys ?? []).Where(k => k is not null).ToArray();
        var name = Guid.NewGuid().ToString("N");
        return await Enter(state, name, join => grains.GetGrain<IRoomGrain>(name).Create(options, join), playerProperties);
    }

    public async Task<JoinResult> JoinRoom(string? name, string? password, Dictionary<string, WireValue>? playerProperties)
    {
        var state = State();
        if (!IsRoomName(name))
            return JoinResult.Fail(RoomErrorCodes.GameDoesNotExist, "The room does not exist.");
        return await Enter(state, name, join => grains.GetGrain<IRoomGrain>(name).Join(join, password ?? ""), playerProperties);
    }

    public async Task<JoinResult> RejoinRoom(string? name, long epoch, int lastSequence)
    {
        var state = State();
        if (!IsRoomName(name))
            return JoinResult.Fail(RoomErrorCodes.RejoinRefused, "No seat is kept for this player.");
        return await Enter(state, name, join => grains.GetGrain<IRoomGrain>(name).Rejoin(join, epoch, lastSequence), [], rejoin: true);
    }

    /// <summary>
    /// The table that still keeps a seat for this player, "" when none: a program that closed without leaving (it
    /// crashed, say) starts again knowing no room, and is offered its seat back.
    /// </summary>
    public async Task<string> KeptSeat()
    {
        var state = State();
        if (state.Room is not null)
            return "";
        var room = await grains.GetGrain<IPresenceGrain>(state.UserId).DroppedFrom();
        return room.Length > 0 && await grains.GetGrain<IRoomGrain>(room).KeepsSeatFor(state.UserId) ? room : "";
    }

    public async Task LeaveRoom()
    {
        var state = State();
        if (state.Room is not { } room)
            return;
        var grain = RoomOf(state);
        state.Room = null;
        try
        {
            await grain.Leave(state.Actor, state.ConnectionId);
        }
        catch
        {
            // The room did not hear it (its process just went): the seat stays this connection's until the client
            // asks again, or its connection closes and the room's time-to-live takes the seat.
            state.Room = room;
            throw;
        }
        await grains.GetGrain<IPresenceGrain>(state.UserId).InRoom(state.ConnectionId, "");
    }

    public Task<RoomCallResult> RaiseEvent(byte code, Dictionary<string, WireValue>? values, int[]? ints, ReceiverGroupWire receivers, CachingWire caching)
    {
        var state = State();
        if (state.Room is not { } room)
            return Task.FromResult(RoomCallResult.Fail(RoomErrorCodes.NotInRoom, "Not in a room."));
        if (!state.Events.TryTake())
        {
            bounds.Bit(BoundLog.Events, state.ConnectionId, $"user {state.UserId} raised more than {settings.EventsPerSecond} events a second");
            return Task.FromResult(RoomCallResult.Fail(RoomErrorCodes.TooFast, $"More than {settings.EventsPerSecond} events a second."));
        }
        if (code == (byte)MatchEvent.ChatMessage)
            return RaiseChatLine(state, code, Plain(values), ints, receivers, caching);
        return RoomOf(state).Raise(state.Actor, code, Plain(values), ints, receivers, caching);
    }

    /// <summary>A chat line, however it is sent, goes to the room only while the account's chat is not barred.</summary>
    private async Task<RoomCallResult> RaiseChatLine(ConnectionState state, byte code, Dictionary<string, WireValue>? values, int[]? ints,
        ReceiverGroupWire receivers, CachingWire caching)
    {
        if (await chatBans.RefusalAsync(state.UserId, values) is { } reason)
        {
            log.LogDebug("Chat line of user {User} in room {Room} refused: barred", state.UserId, state.Room);
            return RoomCallResult.Fail(RoomErrorCodes.ChatBarred, reason);
        }
        return await RoomOf(state).Raise(state.Actor, code, values, ints, receivers, caching);
    }

    public Task<RoomCallResult> RemoveFromCache(byte code) =>
        InRoom((room, actor) => room.RemoveFromCache(actor, code));

    public Task<RoomCallResult> SetRoomProperties(Dictionary<string, WireValue>? values) =>
        PropertyUpdate(state => RoomOf(state).SetRoomProperties(state.Actor, Plain(values) ?? []));

    public Task<RoomCallResult> SetPlayerProperties(Dictionary<string, WireValue>? values) =>
        PropertyUpdate(state => RoomOf(state).SetPlayerProperties(state.Actor, WithIdentity(state, values, always: false)));

    public async Task<RoomSnapshot?> Resync(long epoch, int lastSequence)
    {
        var state = State();
        return state.Room is { } room ? await RoomOf(state).Resync(state.Actor, epoch, lastSequence) : null;
    }

    /// <summary>The table's master asks for computer players of a level to fill its free seats; the waiting room shows a refusal's reason.</summary>
    public async Task<RoomCallResult> SeatBots(int count, string password, ComputerLevel level)
    {
        var state = State();
        if (state.Room is not { } room)
            return RoomCallResult.Fail(RoomErrorCodes.NotInRoom, "Not in a room.");
        if (!Enum.IsDefined(level))
            return RoomCallResult.Fail(RoomErrorCodes.NotAllowed, "Livello dei giocatori computer sconosciuto.");
        var (master, free) = await RoomOf(state).Seats();
        if (master != state.Actor)
            return RoomCallResult.Fail(RoomErrorCodes.NotAllowed, "Solo il master del tavolo può aggiungere giocatori computer.");
        if (count < 1 || count > free)
            return RoomCallResult.Fail(RoomErrorCodes.GameFull, free == 1 ? "Al tavolo resta un solo posto libero." : $"Al tavolo restano {free} posti liberi.");
        if (seater.Seat(state.UserId, room, password ?? "", count, level) is { } refusal)
        {
            log.LogInformation("Room {Room}: {Count} computer players refused to user {User}: {Reason}", room, count, state.UserId, refusal);
            return RoomCallResult.Fail(RoomErrorCodes.NotAllowed, refusal);
        }
        log.LogInformation("Room {Room}: {Count} {Level} computer players asked for by actor {Actor}", room, count, level, state.Actor);
        return RoomCallResult.Done;
    }

    public async Task<List<FriendInfo>> FindFriends(string[]? userIds)
    {
        userIds ??= [];
        if (userIds.Length > settings.MaxFriendLookup)
            throw new HubException($"At most {settings.MaxFriendLookup} user ids per lookup.");
        var ids = userIds.Where(id => !string.IsNullOrWhiteSpace(id) && id.Length <= 64).Distinct();
        var answers = await Task.WhenAll(ids.Select(id => grains.GetGrain<IPresenceGrain>(id).Get()));
        return answers.ToList();
    }

    /// <summary>
    /// Enters a room as this connection's checked identity: the nickname is the one the back end holds, and the
    /// player-id property is the ticket's, whatever the client put there. One table per player at a time.
    /// </summary>
    /// <param name="rejoin">A rejoin may name the room the connection is already in: the room had lost track of it
    /// (it came back from storage, or dropped the member), and the member takes its seat again.</param>
    private async Task<JoinResult> Enter(ConnectionState state, string name, Func<MemberJoin, Task<JoinResult>> enter,
        Dictionary<string, WireValue>? properties, bool rejoin = false)
    {
        if (state.Room is not null && !(rejoin && state.Room == name))
            return JoinResult.Fail(RoomErrorCodes.AlreadyInRoom, "Leave the current room first.");
        var presence = grains.GetGrain<IPresenceGrain>(state.UserId);
        if (!await presence.ClaimRoom(state.ConnectionId, name, settings.MaxRoomsPerPlayer))
            return JoinResult.Fail(RoomErrorCodes.AlreadyInRoom, $"A player sits at {settings.MaxRoomsPerPlayer} table(s) at most: leave the other one first.");
        JoinResult result;
        try
        {
            var nick = await NickNameOf(state.UserId);
            if (nick != state.ClaimedNickName)
                log.LogInformation("User {User} claims the nickname '{Claimed}'; the table shows '{Nick}'", state.UserId, state.ClaimedNickName, nick);
            result = await enter(new MemberJoin
            {
                UserId = state.UserId,
                NickName = nick,
                ConnectionId = state.ConnectionId,
                Relay = relay.ReferenceFor(name),
                Properties = WithIdentity(state, properties, always: true),
                GameVersion = state.GameVersion,
                Silo = silo.SiloAddress,
            });
        }
        catch
        {
            await presence.InRoom(state.ConnectionId, "");
            throw;
        }
        if (!result.Ok || result.Snapshot is null)
        {
            // A refused rejoin of the connection's own room means the seat is gone: the connection is out of it.
            if (state.Room == name)
                state.Room = null;
            await presence.InRoom(state.ConnectionId, "");
            return result;
        }
        state.Room = name;
        state.Actor = result.Snapshot.LocalActor;
        // A player at a table is out of the lobby; leaving the table brings it back there.
        lobby.Leave(state);
        await presence.InRoom(state.ConnectionId, name);
        return result;
    }

    private async Task<string> NickNameOf(string userId)
    {
        await using var db = dbs.Create();
        return await db.Players.AsNoTracking().Where(p => p.Id == userId).Select(p => p.DisplayName).FirstOrDefaultAsync(Context.ConnectionAborted) ?? "";
    }

    private static Dictionary<string, WireValue> WithIdentity(ConnectionState state, Dictionary<string, WireValue>? values, bool always)
    {
        var plain = Plain(values) ?? [];
        if (always || plain.ContainsKey(PlayerIdKey))
            plain[PlayerIdKey] = WireValue.Of(state.UserId);
        return plain;
    }

    private Task<RoomCallResult> PropertyUpdate(Func<ConnectionState, Task<RoomCallResult>> call)
    {
        var state = State();
        if (state.Room is null)
            return Task.FromResult(RoomCallResult.Fail(RoomErrorCodes.NotInRoom, "Not in a room."));
        if (!state.PropertyUpdates.TryTake())
        {
            bounds.Bit(BoundLog.PropertyUpdates, state.ConnectionId, $"user {state.UserId} sent more than {settings.PropertyUpdatesPerSecond} property updates a second");
            return Task.FromResult(RoomCallResult.Fail(RoomErrorCodes.TooFast, $"More than {settings.PropertyUpdatesPerSecond} property updates a second."));
        }
        return call(state);
    }

    private Task<RoomCallResult> InRoom(Func<IRoomGrain, int, Task<RoomCallResult>> call)
    {
        var state = State();
        return state.Room is { } room
            ? call(RoomOf(state), state.Actor)
            : Task.FromResult(RoomCallResult.Fail(RoomErrorCodes.NotInRoom, "Not in a room."));
    }

    private static bool IsRoomName([NotNullWhen(true)] string? name) =>
        !string.IsNullOrWhiteSpace(name) && name.Length <= 64 && !name.Any(char.IsControl);

    private IRoomGrain RoomOf(ConnectionState state) => state.RoomGrain ??= grains.GetGrain<IRoomGrain>(state.Room!);

    /// <summary>
    /// Maps read from clients carry the reader's collision-proof comparer, which cannot travel between server
    /// processes; the room keeps plain copies, without the empty values a malformed message may hold.
    /// </summary>
    private static Dictionary<string, WireValue>? Plain(Dictionary<string, WireValue>? values) =>
        values?.Where(v => v.Value is not null).ToDictionary(v => v.Key, v => v.Value);

    private ConnectionState State() =>
        registry.Get(Context.ConnectionId) ?? throw new HubException("The connection is not registered.");
}
