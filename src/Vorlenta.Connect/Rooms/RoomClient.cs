using MessagePack;
using MessagePack.Resolvers;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Vorlenta.Game.Net;
using Vorlenta.Game.Platform;
using Vorlenta.Protocol.Rooms;

namespace Vorlenta.Connect.Rooms;

/// <summary>
/// The client of the room service. It keeps this player's copy of the current room, applies the room's messages
/// strictly in the room's order (buffering a gap and asking for what is missing), and raises every notification
/// on the game's one thread through the <see cref="MainThreadQueue"/>.
/// </summary>
public sealed class RoomClient : IRoomConnection, IAsyncDisposable
{
    public static readonly MessagePackSerializerOptions MessagePackOptions = MessagePackSerializerOptions.Standard
        .WithResolver(StandardResolver.Instance)
        .WithSecurity(MessagePackSecurity.UntrustedData);

    private readonly MainThreadQueue _queue;
    private readonly ILog _log;
    private readonly SortedDictionary<int, RoomMessage> _pending = [];
    private readonly List<RoomMessage> _early = [];
    private readonly SortedList<int, RemotePlayer> _players = [];
    private readonly Dictionary<string, object> _roomProperties = new(StringComparer.Ordinal);
    private IReadOnlyList<IRoomPlayer> _playerList = [];
    private HubConnection? _connection;
    private int _generation;
    private bool _joining;
    private long _epoch;
    private int _lastSequence;
    private Timer? _gapTimer;

    public RoomClient(Uri server, MainThreadQueue queue, ILog log)
    {
        Server = server;
        _queue = queue;
        _log = log;
    }

    /// <summary>The service address used by the next connection; any process of the service will do.</summary>
    public Uri Server { get; set; }

    public string GameVersion { get; set; } = RoomWire.GameVersion;

    /// <summary>
    /// The nickname this player believes it has. The service shows the display name the back end holds, so a
    /// nickname takes effect at a table once the back end has it.
    /// </summary>
    public string NickName { get; set; } = "";

    /// <summary>The back end's session ticket; the service takes the user identifier from it.</summary>
    public Func<string?> SessionTicket { get; set; } = () => null;

    /// <summary>How long a gap in the room's order may stay open before the client asks for what it missed.</summary>
    public TimeSpan GapWait { get; set; } = TimeSpan.FromSeconds(1);

    public RoomConnectionState State { get; private set; } = RoomConnectionState.Disconnected;

    public bool IsConnected => State == RoomConnectionState.Connected;

    public string? CurrentRoom { get; private set; }

    /// <summary>The room the client was last in, for a rejoin after a dropped connection.</summary>
    public string? LastRoom { get; private set; }

    public int LocalActorNumber { get; private set; }

    public int MasterActor { get; private set; } = -1;

    public bool IsMasterClient => CurrentRoom is not null && MasterActor == LocalActorNumber;

    public IReadOnlyList<IRoomPlayer> Players => _playerList;

    public int PlayerCount => _players.Count;

    public IReadOnlyDictionary<string, object> RoomProperties => _roomProperties;

    public event Action? Connected;

    public event Action? ConnectedToMaster;

    public event Action<string>? Disconnected;

    public event Action? JoinedRoom;

    public event Action<int, string>? JoinRoomFailed;

    public event Action? LeftRoom;

    public event Action<IRoomPlayer>? PlayerEntered;

    /// <summary>Also raised when a player merely goes inactive: <see cref="PlayerCount"/> tells which.</summary>
    public event Action<IRoomPlayer>? PlayerLeft;

    public event Action<IRoomPlayer>? MasterClientSwitched;

    public event Action<IReadOnlyList<RoomDescriptor>>? RoomListUpdate;

    public event Action? RoomPropertiesChanged;

    public event Action<IRoomPlayer>? PlayerPropertiesChanged;

    public event Action<RoomEvent>? EventReceived;

    /// <summary>A call the service refused, with its code and reason.</summary>
    public event Action<int, string>? CallFailed;

    public void Connect() => Open(rejoin: false);

    public void Connect(string gameVersion, string nickName)
    {
        GameVersion = gameVersion;
        NickName = nickName;
        Connect();
    }

    /// <summary>Connects again and rejoins the last room as the same actor; false at once when there is no room to rejoin.</summary>
    public bool ReconnectAndRejoin()
    {
        if (LastRoom is null)
            return false;
        Open(rejoin: true);
        return true;
    }

    public void Reconnect() => Open(rejoin: false);

    /// <summary>Drops the connection; the room keeps the seat for its time-to-live.</summary>
    public void Disconnect()
    {
        var connection = _connection;
        if (connection is null)
            return;
        _ = connection.StopAsync();
    }

    public void JoinLobby() =>
        Call<List<RoomDescriptor>>("JoinLobby", [], list => RoomListUpdate?.Invoke(list));

    public void LeaveLobby() => Call<object?>("LeaveLobby", [], _ => { });

    public void CreateRoom(RoomCreateOptions options, IReadOnlyDictionary<string, object> playerProperties) =>
        Enter("CreateRoom", [options, WireConvert.ToWire(playerProperties)]);

    public void JoinRoom(string name, string password, IReadOnlyDictionary<string, object> playerProperties) =>
        Enter("JoinRoom", [name, password, WireConvert.ToWire(playerProperties)]);

    public void LeaveRoom()
    {
        if (CurrentRoom is null)
            return;
        LastRoom = null;
        Call<object?>("LeaveRoom", [], _ =>
        {
            ClearRoom();
            _log.Info("LEFT ROOM");
            LeftRoom?.Invoke();
            ConnectedToMaster?.Invoke();
        });
    }

    public void RaiseEvent(byte code, EventPayload? payload, ReceiverGroup receivers, EventCaching caching) =>
        Refusable("RaiseEvent", [code, WireConvert.ToWire(payload), null, (ReceiverGroupWire)receivers, (CachingWire)caching]);

    /// <summary>An event whose content is a bare integer array.</summary>
    public void RaiseArrayEvent(byte code, int[] ints, ReceiverGroup receivers, EventCaching caching) =>
        Refusable("RaiseEvent", [code, null, ints, (ReceiverGroupWire)receivers, (CachingWire)caching]);

    /// <summary>Only the master client may clear the room's cache; anyone else's request would be refused, so it is not sent.</summary>
    public void RemoveFromCache(byte code)
    {
        if (!IsMasterClient)
        {
            _log.Info("RemoveFromCache: only the master client clears the room's cache");
            return;
        }
        Refusable("RemoveFromCache", [code]);
    }

    public void SetLocalPlayerProperties(IReadOnlyDictionary<string, object> properties)
    {
        var values = WireConvert.ToWire(properties);
        if (_players.TryGetValue(LocalActorNumber, out var local))
            WireConvert.MergeInto(local.PropertyTable, values);
        Refusable("SetPlayerProperties", [values]);
    }

    /// <summary>Only the master client may change room properties; the service refuses anyone else.</summary>
    public void SetRoomProperties(IReadOnlyDictionary<string, object> properties) =>
        Refusable("SetRoomProperties", [WireConvert.ToWire(properties)]);

    /// <summary>As the table's master: asks the service for computer players of a level to fill free seats.</summary>
    public void SeatBots(int count, string password, ComputerLevel level) => Refusable("SeatBots", [count, password, level]);

    public void FindFriends(IReadOnlyList<string> userIds, Action<IReadOnlyList<FriendInfo>> answer) =>
        Call<List<FriendInfo>>("FindFriends", [userIds.ToArray()], answer);

    public async ValueTask DisposeAsync()
    {
        _gapTimer?.Dispose();
        if (_connection is { } connection)
            await connection.DisposeAsync();
    }

    private void Open(bool rejoin)
    {
        if (State != RoomConnectionState.Disconnected)
            return;
        State = RoomConnectionState.Connecting;
        var generation = ++_generation;
        var old = _connection;
        if (old is not null)
            _ = old.DisposeAsync().AsTask();
        var query = $"{RoomWire.HubPath}?{RoomWire.GameVersionQuery}={Uri.EscapeDataString(GameVersion)}&{RoomWire.NickNameQuery}={Uri.EscapeDataString(NickName)}";
        var connection = new HubConnectionBuilder()
            .WithUrl(new Uri(Server, query), o =>
            {
                // Straight to a WebSocket: one connection and no negotiation round trip.
                o.Transports = HttpTransportType.WebSockets;
                o.SkipNegotiation = true;
                o.AccessTokenProvider = () => Task.FromResult(SessionTicket());
            })
            .AddMessagePackProtocol(o => o.SerializerOptions = MessagePackOptions)
            .Build();
        connection.On<RoomMessage>(RoomWire.OnRoomMessage, m => Post(generation, () => OnRoomMessage(m)));
        connection.On<List<RoomDescriptor>>(RoomWire.OnLobbyUpdate, batch => Post(generation, () => RoomListUpdate?.Invoke(batch)));
        connection.Closed += e =>
        {
            Post(generation, () => OnClosed(e));
            return Task.CompletedTask;
        };
        _connection = connection;
        connection.StartAsync().ContinueWith(t => Post(generation, () =>
        {
            if (t.IsFaulted)
            {
                State = RoomConnectionState.Disconnected;
                _log.Warning("room service unreachable: " + t.Exception?.GetBaseException().Message);
                Disconnected?.Invoke(t.Exception?.GetBaseException().Message ?? "connection failed");
                return;
            }
            State = RoomConnectionState.Connected;
            _log.Info("Connesso");
            Connected?.Invoke();
            if (rejoin && LastRoom is { } room)
            {
                Enter("RejoinRoom", [room, _epoch, _lastSequence]);
                return;
            }
            _log.Info("Connesso al Master");
            ConnectedToMaster?.Invoke();
        }), TaskScheduler.Default);
    }

    private void OnClosed(Exception? error)
    {
        State = RoomConnectionState.Disconnected;
        var wasInRoom = CurrentRoom is not null;
        ClearRoom();
        if (wasInRoom)
            _log.Warning("connection lost while in room " + LastRoom);
        Disconnected?.Invoke(error?.Message ?? "closed");
    }

    private void Enter(string method, object?[] args)
    {
        if (_joining || CurrentRoom is not null)
        {
            JoinRoomFailed?.Invoke(RoomErrorCodes.AlreadyInRoom, "already joining or in a room");
            return;
        }
        _joining = true;
        _early.Clear();
        Call<JoinResult>(method, args, result =>
        {
            _joining = false;
            if (!result.Ok || result.Snapshot is null)
            {
                _log.Info($"join failed ({result.ErrorCode}): {result.Message}");
                if (method == "RejoinRoom")
                    LastRoom = null;
                JoinRoomFailed?.Invoke(result.ErrorCode, result.Message);
                return;
            }
            EnterRoom(result.Snapshot);
        }, error =>
        {
            _joining = false;
            JoinRoomFailed?.Invoke(RoomErrorCodes.NotAllowed, error);
        });
    }

    private void EnterRoom(RoomSnapshot snapshot)
    {
        CurrentRoom = snapshot.Name;
        LastRoom = snapshot.Name;
        LocalActorNumber = snapshot.LocalActor;
        MasterActor = snapshot.MasterActor;
        _epoch = snapshot.Epoch;
        _lastSequence = snapshot.Sequence;
        _pending.Clear();
        _players.Clear();
        foreach (var info in snapshot.Players)
            _players[info.Actor] = new RemotePlayer(this, info);
        RefreshPlayerList();
        _roomProperties.Clear();
        WireConvert.MergeInto(_roomProperties, snapshot.Properties);
        JoinedRoom?.Invoke();
        // A joiner gets the cache; a returning member what it missed, or the cache when the room lost track.
        foreach (var message in snapshot.Continued ? snapshot.Missed : snapshot.CachedEvents)
            if (message.Kind == RoomMessageKind.Event)
                Dispatch(message);
        var early = _early.OrderBy(m => m.Sequence).ToList();
        _early.Clear();
        foreach (var message in early)
            OnRoomMessage(message);
    }

    private void OnRoomMessage(RoomMessage message)
    {
        if (_joining)
        {
            _early.Add(message);
            return;
        }
        if (CurrentRoom is null || message.Epoch != _epoch || message.Sequence <= _lastSequence)
            return;
        _pending[message.Sequence] = message;
        while (_pending.Remove(_lastSequence + 1, out var next))
        {
            _lastSequence = next.Sequence;
            Apply(next);
            if (CurrentRoom is null)
                return;
        }
        if (_pending.Count > 0)
            _gapTimer ??= new Timer(_ => Post(_generation, FillGap), null, GapWait, Timeout.InfiniteTimeSpan);
    }

    private void FillGap()
    {
        _gapTimer?.Dispose();
        _gapTimer = null;
        if (_pending.Count == 0 || CurrentRoom is null)
            return;
        _log.Warning($"room messages after {_lastSequence} missing: asking the room");
        Call<RoomSnapshot?>("Resync", [_epoch, _lastSequence], snapshot =>
        {
            if (snapshot is null || CurrentRoom is null)
                return;
            if (!snapshot.Continued)
            {
                ClearRoom();
                EnterRoom(snapshot);
                return;
            }
            foreach (var message in snapshot.Missed)
                OnRoomMessage(message);
        });
    }

    private void Apply(RoomMessage message)
    {
        MasterActor = message.MasterActor;
        switch (message.Kind)
        {
            case RoomMessageKind.Event:
                Dispatch(message);
                break;
            case RoomMessageKind.PlayerEntered when message.Player is { } info:
            {
                var player = new RemotePlayer(this, info);
                _players[info.Actor] = player;
                RefreshPlayerList();
                PlayerEntered?.Invoke(player);
                break;
            }
            case RoomMessageKind.PlayerReturned when _players.TryGetValue(message.Actor, out var player):
                player.IsInactive = false;
                PlayerEntered?.Invoke(player);
                break;
            case RoomMessageKind.PlayerInactive when _players.TryGetValue(message.Actor, out var player):
                player.IsInactive = true;
                PlayerLeft?.Invoke(player);
                break;
            case RoomMessageKind.PlayerLeft when _players.Remove(message.Actor, out var player):
                RefreshPlayerList();
                PlayerLeft?.Invoke(player);
                break;
            case RoomMessageKind.MasterChanged when _players.TryGetValue(message.Actor, out var player):
                MasterClientSwitched?.Invoke(player);
                break;
            case RoomMessageKind.RoomProperties:
                WireConvert.MergeInto(_roomProperties, message.Values);
                RoomPropertiesChanged?.Invoke();
                break;
            case RoomMessageKind.PlayerProperties when _players.TryGetValue(message.Actor, out var player):
                WireConvert.MergeInto(player.PropertyTable, message.Values);
                PlayerPropertiesChanged?.Invoke(player);
                break;
        }
    }

    private void Dispatch(RoomMessage message)
    {
        if (message.Targets is { } targets && Array.IndexOf(targets, LocalActorNumber) < 0)
            return;
        EventReceived?.Invoke(new RoomEvent(message.Code, WireConvert.ToPayload(message.Values), message.Actor, message.Ints));
    }

    private void ClearRoom()
    {
        CurrentRoom = null;
        _players.Clear();
        RefreshPlayerList();
        _roomProperties.Clear();
        _pending.Clear();
        MasterActor = -1;
    }

    private void RefreshPlayerList() => _playerList = _players.Values.ToList<IRoomPlayer>();

    private void Refusable(string method, object?[] args) => Call<RoomCallResult>(method, args, result =>
    {
        if (result.ErrorCode == RoomErrorCodes.Ok)
            return;
        _log.Error($"{method} refused ({result.ErrorCode}): {result.Message}");
        CallFailed?.Invoke(result.ErrorCode, result.Message);
    });

    private void Call<T>(string method, object?[] args, Action<T> answer, Action<string>? failed = null)
    {
        var connection = _connection;
        var generation = _generation;
        if (connection is null || State != RoomConnectionState.Connected)
        {
            _log.Warning($"{method}: not connected to the room service");
            if (failed is not null)
                failed("not connected");
            else
                CallFailed?.Invoke(RoomErrorCodes.NotInRoom, "not connected");
            return;
        }
        connection.InvokeCoreAsync<T>(method, args).ContinueWith(t => Post(generation, () =>
        {
            if (t.IsCompletedSuccessfully)
            {
                answer(t.Result);
                return;
            }
            var reason = t.Exception?.GetBaseException().Message ?? "cancelled";
            _log.Error($"{method} failed: {reason}");
            if (failed is not null)
                failed(reason);
            else
                CallFailed?.Invoke(RoomErrorCodes.NotAllowed, reason);
        }), TaskScheduler.Default);
    }

    /// <summary>Callbacks of a replaced connection are dropped: they describe a connection that no longer exists.</summary>
    private void Post(int generation, Action action) => _queue.Post(() =>
    {
        if (generation == _generation)
            action();
    });
}

public enum RoomConnectionState { Disconnected, Connecting, Connected }
