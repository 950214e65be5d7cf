/*
 * Plays the room service in memory, with the test acting as the service. Most client requests are
 * only recorded in lists such as Joins, Creates and Raised, and get no answer by themselves. The
 * test answers by calling methods such as EnterRoom, FailJoin, Lobby or Receive, which raise the
 * matching events. Everything runs synchronously, so the handlers have finished when such a call
 * returns. Players read their master status back from the connection they were built with.
 */
using Vorlenta.Game.Net;
using Vorlenta.Game.Platform;
using Vorlenta.Protocol.Rooms;

namespace Vorlenta.Game.Testing;

/// <summary>
/// A room connection whose room the test writes by hand: players, properties and the lobby's updates. It records
/// what the client asks of the service.
/// </summary>
public sealed class FakeRoomConnection : IRoomConnection
{
    public List<FakePlayer> Members { get; } = [];

    public int LocalActorNumber { get; set; } = 1;

    public int MasterActor { get; set; } = 1;

    /// <summary>
    /// Being master needs a room as well as the number: with both numbers at their default of 1
    /// this is still false until CurrentRoom is set, and false again after leaving.
    /// </summary>
    public bool IsMasterClient => CurrentRoom is not null && MasterActor == LocalActorNumber;

    /// <summary>
    /// Each read sorts into a new list, so a list already held does not follow later changes to
    /// Members.
    /// </summary>
    public IReadOnlyList<IRoomPlayer> Players => Members.OrderBy(m => m.ActorNumber).ToList();

    public Dictionary<string, object> Properties { get; } = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, object> RoomProperties => Properties;

    public bool IsConnected { get; set; } = true;

    public string? CurrentRoom { get; set; }

    public int PlayerCount => Members.Count;

    public List<(string Name, string Password)> Joins { get; } = [];

    public List<RoomCreateOptions> Creates { get; } = [];

    public List<(int Count, string Password, ComputerLevel Level)> BotRequests { get; } = [];

    /// <summary>
    /// RaiseEvent fills Payload and RaiseArrayEvent fills Ints, leaving the other null; receivers
    /// and caching are not kept. Nothing raised here comes back through EventReceived, which only
    /// Receive triggers.
    /// </summary>
    public List<(byte Code, EventPayload? Payload, int[]? Ints)> Raised { get; } = [];

    public int LobbyJoins { get; private set; }

    public void Connect(string gameVersion, string nickName) => IsConnected = true;

    public void JoinLobby() => LobbyJoins++;

    /// <summary>Every tables list asked for, in order.</summary>
    public List<(int Variant, int Level)> TablesWatched { get; } = [];

    public void WatchTables(int variant, int level) => TablesWatched.Add((variant, level));

    public bool ReconnectAndRejoin() => false;

    public void Reconnect()
    {
    }

    /// <summary>The table the service says keeps a seat for this player.</summary>
    public string? KeptSeat { get; set; }

    public List<string> KeptSeatRejoins { get; } = [];

    /// <summary>
    /// The answer arrives before this call returns, so the caller must be ready for it beforehand.
    /// </summary>
    public void FindKeptSeat(Action<string?> answer) => answer(KeptSeat);

    public void RejoinKeptSeat(string room) => KeptSeatRejoins.Add(room);

    /// <summary>
    /// Only the options are kept and no room is entered; the test calls EnterRoom to let the
    /// creation succeed.
    /// </summary>
    public void CreateRoom(RoomCreateOptions options, IReadOnlyDictionary<string, object> playerProperties) => Creates.Add(options);

    public void JoinRoom(string name, string password, IReadOnlyDictionary<string, object> playerProperties) => Joins.Add((name, password));

    public void SeatBots(int count, string password, ComputerLevel level) => BotRequests.Add((count, password, level));

    /// <summary>The users the service reports online to a friend lookup.</summary>
    public HashSet<string> Online { get; } = new(StringComparer.Ordinal);

    public List<IReadOnlyList<string>> FriendLookups { get; } = [];

    public void FindFriends(IReadOnlyList<string> userIds, Action<IReadOnlyList<FriendInfo>> answer)
    {
        FriendLookups.Add(userIds);
        // One entry per id, in the order asked: for "a" and "b" with only "b" in Online, the
        // answer is a offline, b online.
        answer(userIds.Select(id => new FriendInfo { UserId = id, IsOnline = Online.Contains(id) }).ToList());
    }

    /// <summary>
    /// Merges key by key, so keys not named keep their values, and no event is raised.
    /// </summary>
    public void SetRoomProperties(IReadOnlyDictionary<string, object> properties)
    {
        foreach (var (k, v) in properties)
            Properties[k] = v;
    }

    public void SetLocalPlayerProperties(IReadOnlyDictionary<string, object> properties)
    {
        // Throws when no member carries the local actor number, as before EnterRoom.
        var local = Members.First(m => m.ActorNumber == LocalActorNumber);
        foreach (var (k, v) in properties)
            local.Values[k] = v;
        // Raised once after all the values are written, so a handler never sees half an update.
        PlayerPropertiesChanged?.Invoke(local);
    }

    public void RaiseEvent(byte code, EventPayload? payload, ReceiverGroup receivers, EventCaching caching) => Raised.Add((code, payload, null));

    public void RaiseArrayEvent(byte code, int[] ints, ReceiverGroup receivers, EventCaching caching) => Raised.Add((code, null, ints));

    /// <summary>True: a leave is answered only by <see cref="FinishLeaving"/>, as the service answers a moment later.</summary>
    public bool LeavesLater { get; set; }

    public void LeaveRoom()
    {
        if (!LeavesLater)
            FinishLeaving();
    }

    public void FinishLeaving()
    {
        // Room and members are emptied before LeftRoom, so its handlers already read no room and
        // zero players. Properties and MasterActor keep their values.
        CurrentRoom = null;
        Members.Clear();
        LeftRoom?.Invoke();
    }

    /// <summary>The name of the table <see cref="EnterRoom"/> sits at.</summary>
    public string RoomName { get; set; } = "tavolo";

    public int LobbyLeaves { get; private set; }

    public void LeaveLobby() => LobbyLeaves++;

    /// <summary>The local player sits at a table of its own as master, with the given players after it.</summary>
    public void EnterRoom(params FakePlayer[] others)
    {
        // Room and members are complete before JoinedRoom, and CaughtUp follows it. MasterActor is
        // not touched: if a test set it to 2 while the local number is 1, the local player sits
        // down without being master.
        CurrentRoom = RoomName;
        Members.Clear();
        Members.Add(new FakePlayer(this, LocalActorNumber, "Io"));
        Members.AddRange(others);
        JoinedRoom?.Invoke();
        CaughtUp?.Invoke();
    }

    public void Enter(FakePlayer player)
    {
        // Seated first, so a handler of PlayerEntered finds the newcomer in Players.
        Members.Add(player);
        PlayerEntered?.Invoke(player);
    }

    public void ChangeProperties(FakePlayer player, string key, object value)
    {
        player.Values[key] = value;
        PlayerPropertiesChanged?.Invoke(player);
    }

    public void Lobby(params RoomDescriptor[] rooms) => RoomListUpdate?.Invoke(rooms);

    public void Summary(LobbySummary summary) => LobbySummaryUpdate?.Invoke(summary);

    public void FailJoin(int code) => JoinRoomFailed?.Invoke(code, "refused");

    public event Action<RoomEvent>? EventReceived;

    public event Action<IRoomPlayer>? PlayerPropertiesChanged;

    /// <summary>The lobby's tests never see the connection itself come and go.</summary>
    public event Action? Connected { add { } remove { } }

    public event Action? ConnectedToMaster;

    public void RaiseConnectedToMaster() => ConnectedToMaster?.Invoke();

    public event Action<string>? Disconnected { add { } remove { } }

    public event Action? JoinedRoom;

    public event Action? CaughtUp;

    public event Action<int, string>? JoinRoomFailed;

    public event Action? LeftRoom;

    /// <summary>
    /// Handlers are accepted and dropped, so a change of MasterActor is silent and shows only when
    /// IsMasterClient is next read.
    /// </summary>
    public event Action<IRoomPlayer>? MasterClientSwitched { add { } remove { } }

    public event Action<IReadOnlyList<RoomDescriptor>>? RoomListUpdate;

    public event Action<LobbySummary>? LobbySummaryUpdate;

    public event Action<int, string>? CallFailed;

    public void Refuse(int code) => CallFailed?.Invoke(code, "refused");

    public event Action<IRoomPlayer>? PlayerEntered;

    public event Action<IRoomPlayer>? PlayerLeft { add { } remove { } }

    public void Receive(RoomEvent e) => EventReceived?.Invoke(e);
}

/// <summary>
/// Creating a player does not seat it; EnterRoom or Enter does. Master status is worked out at each
/// read, so moving MasterActor from 1 to 2 changes both players at once.
/// </summary>
public sealed class FakePlayer(FakeRoomConnection room, int actor, string nickName) : IRoomPlayer
{
    public int ActorNumber { get; } = actor;

    public string NickName { get; } = nickName;

    public bool IsInactive { get; set; }

    public bool IsMasterClient => room.MasterActor == ActorNumber;

    /// <summary>
    /// "R" is present from the start, so a lookup finds false before anything has been set.
    /// </summary>
    public Dictionary<string, object> Values { get; } = new(StringComparer.Ordinal) { ["R"] = false };

    public IReadOnlyDictionary<string, object> Properties => Values;
}
