using Vorlenta.Protocol.Rooms;

namespace Vorlenta.Game.Platform;

/// <summary>The room service as the waiting room and the connection handling use it, beyond what a match needs.</summary>
public interface IRoomConnection : IRoomService
{
    bool IsConnected { get; }

    /// <summary>Connects as the signed-in player; the service takes the user identifier from the session ticket.</summary>
    void Connect(string gameVersion, string nickName);

    /// <summary>The lobby's menus: the service sends the counters (<see cref="LobbySummaryUpdate"/>) now and as they change.</summary>
    void JoinLobby();

    /// <summary>
    /// The tables list of one variant and level: the service sends all its rooms (<see cref="RoomListUpdate"/>)
    /// now, then their changes, and stops sending the counters.
    /// </summary>
    void WatchTables(int variant, int level);

    /// <summary>Rejoins the last room as the same actor; false at once when there is no room to rejoin.</summary>
    bool ReconnectAndRejoin();

    /// <summary>Reconnects without a room; the lobby can be joined again.</summary>
    void Reconnect();

    /// <summary>The table that still keeps a seat for this player, as the service says; null when none. Connected only.</summary>
    void FindKeptSeat(Action<string?> answer);

    /// <summary>Takes back the seat that table keeps; the outcome arrives as joined or join-failed.</summary>
    void RejoinKeptSeat(string room);

    /// <summary>The room's unique name while the client is in one.</summary>
    string? CurrentRoom { get; }

    /// <summary>Creates a room named by the service and enters it; the outcome arrives as joined or join-failed.</summary>
    void CreateRoom(RoomCreateOptions options, IReadOnlyDictionary<string, object> playerProperties);

    /// <summary>Enters a room by its unique name; the service compares the password.</summary>
    void JoinRoom(string name, string password, IReadOnlyDictionary<string, object> playerProperties);

    /// <summary>As the table's master: asks the service for computer players of a level to fill free seats.</summary>
    void SeatBots(int count, string password, ComputerLevel level);

    /// <summary>Only the master client may; the service refuses anyone else.</summary>
    void SetRoomProperties(IReadOnlyDictionary<string, object> properties);

    /// <summary>An event whose content is a bare integer array.</summary>
    void RaiseArrayEvent(byte code, int[] ints, ReceiverGroup receivers, EventCaching caching);

    /// <summary>Which of these users are connected to the service now; the answer comes back on the client's thread.</summary>
    void FindFriends(IReadOnlyList<string> userIds, Action<IReadOnlyList<FriendInfo>> answer);

    event Action? Connected;

    event Action? ConnectedToMaster;

    /// <summary>
    /// The connection ended or could not be made, with its cause; <see cref="Vorlenta.Protocol.ErrorCodes.GameVersionRefused"/>
    /// when the service does not serve this build's version, which no retry would change.
    /// </summary>
    event Action<string>? Disconnected;

    event Action? JoinedRoom;

    /// <summary>After a join: the room's cache, or what this member missed, has been delivered; what comes next is live.</summary>
    event Action? CaughtUp;

    event Action<int, string>? JoinRoomFailed;

    event Action? LeftRoom;

    event Action<IRoomPlayer>? MasterClientSwitched;

    event Action<IReadOnlyList<RoomDescriptor>>? RoomListUpdate;

    event Action<LobbySummary>? LobbySummaryUpdate;

    /// <summary>A call the service refused, with its code and reason.</summary>
    event Action<int, string>? CallFailed;
}
