using System.Net.WebSockets;
using MessagePack;
using MessagePack.Resolvers;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.Http.Connections.Client;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Vorlenta.Game.Net;
using Vorlenta.Game.Platform;
using Vorlenta.Protocol.Rooms;
using ErrorCodes = Vorlenta.Protocol.ErrorCodes;
using Wire = Vorlenta.Protocol.Wire;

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
    private readonly TimeProvider _time;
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
    private ITimer? _gapTimer;
    private int _playerTtlMs;
    private DateTime _droppedAt;
    /// <summary>While a rejoin (or, after a server's stop notice, a reconnect) is tried again, until when.</summary>
    private DateTime _retryUntil = DateTime.MinValue;
    private int _attempt;
    private bool _moving;
    private bool _leaving;
    /// <summary>Room calls made while moving to another process or rejoining: sent once back at the table.</summary>
    private readonly List<(string Method, object?[] Args)> _outbox = [];
    /// <summary>
    /// This member's cached events to everyone that have not come back yet. A room whose process crashed comes
    /// back without the ones it had not stored, and no member saw those: after a rejoin they are raised again,
    /// in their order (the game drops a repeat it already has).
    /// </summary>
    private readonly List<(string Key, object?[] Args)> _unechoed = [];
    private string? _unechoedRoom;
    private ITimer? _retryTimer;

    /// <param name="time">The clock of every wait and deadline of the client: a test drives its own.</param>
    public RoomClient(Uri server, MainThreadQueue queue, ILog log, TimeProvider? time = null)
    {
        Server = server;
        _queue = queue;
        _log = log;
        _time = time ?? TimeProvider.System;
    }

    /// <summary>Over every address of the service: it starts at the first.</summary>
    public RoomClient(IReadOnlyList<Uri> servers, MainThreadQueue queue, ILog log, TimeProvider? time = null) : this(servers[0], queue, log, time)
    {
        if (servers.Count > 1)
            Alternates = servers;
    }

    private DateTime Now => _time.GetUtcNow().UtcDateTime;

    /// <summary>The service address used by the next connection; any process of the service will do.</summary>
    public Uri Server { get; set; }

    /// <summary>
    /// Every address of the service; a retried connection moves on to the next one after <see cref="Server"/>, and
    /// a connection that fails tries each of the others once before the game hears of the failure.
    /// </summary>
    public IReadOnlyList<Uri> Alternates { get; set; } = [];

    /// <summary>The addresses a connection that fails may still move on to before it reports the failure.</summary>
    private int _untriedAddresses;
    private bool _disposed;

    /// <summary>
    /// A dropped connection reconnects and rejoins on its own, as computer players do; otherwise only the reconnect
    /// panel asks for it. A server's stop notice moves every client on its own.
    /// </summary>
    public bool AutoRejoin { get; set; }

    /// <summary>The first wait before a failed rejoin is tried again; it doubles up to <see cref="MaxRetryWait"/>.</summary>
    public TimeSpan FirstRetryWait { get; set; } = TimeSpan.FromMilliseconds(250);

    public TimeSpan MaxRetryWait { get; set; } = TimeSpan.FromSeconds(4);

    /// <summary>How long a client told that its server stops keeps trying to reconnect when it was not at a table.</summary>
    public TimeSpan MoveWait { get; set; } = TimeSpan.FromSeconds(60);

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

    /// <summary>After <see cref="JoinedRoom"/>: what the room had for this member (its cache, or what it missed) is applied.</summary>
    public event Action? CaughtUp;

    public event Action<int, string>? JoinRoomFailed;

    public event Action? LeftRoom;

    public event Action<IRoomPlayer>? PlayerEntered;

    /// <summary>Also raised when a player merely goes inactive: <see cref="PlayerCount"/> tells which.</summary>
    public event Action<IRoomPlayer>? PlayerLeft;

    public event Action<IRoomPlayer>? MasterClientSwitched;

    public event Action<IReadOnlyList<RoomDescriptor>>? RoomListUpdate;

    public event Action<LobbySummary>? LobbySummaryUpdate;

    public event Action? RoomPropertiesChanged;

    public event Action<IRoomPlayer>? PlayerPropertiesChanged;

    public event Action<RoomEvent>? EventReceived;

    /// <summary>A call the service refused, with its code and reason.</summary>
    public event Action<int, string>? CallFailed;

    /// <summary>
    /// Every room message as the service sent it to this member, whole or stripped, live or in a snapshot, before
    /// the client orders or filters it: what this seat was told, for a check that it was told nothing it may not know.
    /// </summary>
    public event Action<RoomMessage>? MessageArrived;

    public void Connect()
    {
        _untriedAddresses = Math.Max(0, Alternates.Count - 1);
        if (Now >= _retryUntil)
            _attempt = 0;
        Open(rejoin: false);
    }

    public void Connect(string gameVersion, string nickName)
    {
        GameVersion = gameVersion;
        NickName = nickName;
        Connect();
    }

    /// <summary>Connects again and rejoins the last room as the same actor; false at once when there is no room to rejoin.</summary>
    /// <remarks>A refused or failed rejoin is tried again, with a growing wait, until the seat's time-to-live is over.</remarks>
    public bool ReconnectAndRejoin()
    {
        if (LastRoom is null)
            return false;
        if (_retryUntil < Now)
        {
            _retryUntil = _droppedAt.AddMilliseconds(_playerTtlMs);
            _attempt = 0;
        }
        Open(rejoin: true);
        return true;
    }

    public void Reconnect() => Connect();

    /// <summary>How long taking back a kept seat is tried again while the service cannot be reached or answers nothing definite.</summary>
    public TimeSpan KeptSeatWait { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>Asks the service for the table that still keeps a seat for this player; null when none, or when it cannot say.</summary>
    public void FindKeptSeat(Action<string?> answer) =>
        Call<string?>("KeptSeat", [], room => answer(string.IsNullOrEmpty(room) ? null : room), reason =>
        {
            _log.Warning("kept seat not asked: " + reason);
            answer(null);
        });

    /// <summary>
    /// Takes back the seat a table keeps for this player, whom this client never saw there (the program started
    /// again): the room answers with a fresh snapshot, its cache holding the match as it stands for this seat.
    /// </summary>
    public void RejoinKeptSeat(string room)
    {
        if (CurrentRoom is not null || _joining)
        {
            JoinRoomFailed?.Invoke(RoomErrorCodes.AlreadyInRoom, "already joining or in a room");
            return;
        }
        LastRoom = room;
        // No epoch this client knows: the room sends its whole state.
        _epoch = 0;
        _lastSequence = 0;
        _retryUntil = Now + KeptSeatWait;
        _attempt = 0;
        if (State == RoomConnectionState.Connected)
            Enter("RejoinRoom", [room, _epoch, _lastSequence]);
        else
            Open(rejoin: true);
    }

    /// <summary>Drops the connection; the room keeps the seat for its time-to-live.</summary>
    public void Disconnect()
    {
        var connection = _connection;
        if (connection is null)
            return;
        _ = connection.StopAsync();
    }

    public void JoinLobby() => Call<object?>("JoinLobby", [], _ => { });

    public void WatchTables(int variant, int level) => Call<object?>("WatchTables", [variant, level], _ => { });

    public void LeaveLobby() => Call<object?>("LeaveLobby", [], _ => { });

    public void CreateRoom(RoomCreateOptions options, IReadOnlyDictionary<string, object> playerProperties) =>
        Enter("CreateRoom", [options, WireConvert.ToWire(playerProperties)]);

    public void JoinRoom(string name, string password, IReadOnlyDictionary<string, object> playerProperties) =>
        Enter("JoinRoom", [name, password, WireConvert.ToWire(playerProperties)]);

    public void LeaveRoom() => LeaveRoom(attempt: 1);

    /// <summary>A leave the service could not pass on (the room's process just went) is asked again; past the last
    /// try the client drops its connection, so the room's time-to-live takes the seat.</summary>
    private void LeaveRoom(int attempt)
    {
        if (CurrentRoom is null)
            return;
        LastRoom = null;
        _leaving = true;
        Call<object?>("LeaveRoom", [], _ => Left(), error =>
        {
            if (CurrentRoom is null)
                return;
            if (attempt < 5)
            {
                _log.Warning($"leaving the room failed ({error}): again in 1 s");
                _retryTimer?.Dispose();
                _retryTimer = _time.CreateTimer(_ => _queue.Post(() => LeaveRoom(attempt + 1)), null, TimeSpan.FromSeconds(1), Timeout.InfiniteTimeSpan);
                return;
            }
            Left();
            Disconnect();
        });
    }

    private void Left()
    {
        _leaving = false;
        ClearRoom();
        _log.Info("LEFT ROOM");
        LeftRoom?.Invoke();
        ConnectedToMaster?.Invoke();
    }

    public void RaiseEvent(byte code, EventPayload? payload, ReceiverGroup receivers, EventCaching caching) =>
        Raise([code, WireConvert.ToWire(payload), null, (ReceiverGroupWire)receivers, (CachingWire)caching]);

    /// <summary>An event whose content is a bare integer array.</summary>
    public void RaiseArrayEvent(byte code, int[] ints, ReceiverGroup receivers, EventCaching caching) =>
        Raise([code, null, ints, (ReceiverGroupWire)receivers, (CachingWire)caching]);

    private void Raise(object?[] args)
    {
        if (args[3] is ReceiverGroupWire.All && args[4] is CachingWire.AddToRoomCache && CurrentRoom is not null)
            _unechoed.Add((EventKey(args), args));
        Refusable("RaiseEvent", args);
    }

    /// <summary>
    /// What identifies an event: its code and identifier when it carries one (a table's server may add to what it
    /// passes on, a played card's index say), else its content, whatever order its values travel in.
    /// </summary>
    private static string EventKey(byte code, Dictionary<string, WireValue>? values, int[]? ints)
    {
        if (values is not null && values.TryGetValue(Game.Net.BriscolaEventManager.ChiaveEventCode, out var id) && id.Kind == WireKind.Text)
            return $"{code}#{id.Text}";
        var key = new System.Text.StringBuilder().Append(code).Append('|');
        foreach (var (name, value) in (values ?? []).OrderBy(v => v.Key, StringComparer.Ordinal))
            key.Append(name).Append('=').Append((int)value.Kind).Append(':').Append(value.Int).Append(':')
                .Append(value.Float.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append(':').Append(value.Text)
                .Append(':').Append(value.Ints is null ? "" : string.Join(',', value.Ints)).Append(';');
        if (ints is not null)
            key.Append('|').Append(string.Join(',', ints));
        return key.ToString();
    }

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
        _disposed = true;
        _gapTimer?.Dispose();
        _retryTimer?.Dispose();
        _retryUntil = DateTime.MinValue;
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
                o.WebSocketFactory = OpenSocket;
            })
            .AddMessagePackProtocol(o => o.SerializerOptions = MessagePackOptions)
            .Build();
        connection.On<RoomMessage>(RoomWire.OnRoomMessage, m => Post(generation, () =>
        {
            MessageArrived?.Invoke(m);
            OnRoomMessage(m);
        }));
        connection.On<List<RoomDescriptor>>(RoomWire.OnLobbyUpdate, batch => Post(generation, () => RoomListUpdate?.Invoke(batch)));
        connection.On<LobbySummary>(RoomWire.OnLobbySummary, summary => Post(generation, () => LobbySummaryUpdate?.Invoke(summary)));
        connection.On(RoomWire.OnServerStopping, () => Post(generation, () => OnServerStopping(connection)));
        connection.Closed += e =>
        {
            Post(generation, () => OnClosed(e));
            return Task.CompletedTask;
        };
        _connection = connection;
        connection.StartAsync().ContinueWith(t => Post(generation, () =>
        {
            if (t.IsFaulted && t.Exception?.GetBaseException() is ConnectionRefusedException refused)
            {
                Refused(refused.Code);
                return;
            }
            if (t.IsFaulted)
            {
                State = RoomConnectionState.Disconnected;
                var reason = t.Exception?.GetBaseException().Message ?? "connection failed";
                _log.Warning("room service unreachable: " + reason);
                if (rejoin ? RetryLater(reason) : RetryLater(reason, rejoin: false))
                    return;
                if (rejoin)
                {
                    GiveUpRejoin(RoomErrorCodes.RejoinRefused, reason);
                    return;
                }
                Disconnected?.Invoke(reason);
                return;
            }
            State = RoomConnectionState.Connected;
            _untriedAddresses = 0;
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

    /// <summary>
    /// Opens the WebSocket as the SignalR client would, with the session ticket, but keeps the answer of a refused
    /// upgrade: a service that no longer serves this build says so in a header, and that is not a network failure.
    /// </summary>
    private async ValueTask<WebSocket> OpenSocket(WebSocketConnectionContext context, CancellationToken cancel)
    {
        var socket = new ClientWebSocket();
        socket.Options.CollectHttpResponseDetails = true;
        if (SessionTicket() is { Length: > 0 } ticket)
            socket.Options.SetRequestHeader("Authorization", "Bearer " + ticket);
        try
        {
            await socket.ConnectAsync(context.Uri, cancel);
            return socket;
        }
        catch (WebSocketException) when (socket.HttpResponseHeaders?.TryGetValue(Wire.ErrorCodeHeader, out var codes) == true &&
                                         codes.FirstOrDefault(c => c is ErrorCodes.GameVersionRefused or ErrorCodes.TooManyConnections) is { } code)
        {
            socket.Dispose();
            throw new ConnectionRefusedException(code);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The service refused the connection before the upgrade, and every retry would be refused the same way, so none
    /// is made and the game hears the cause. A build the service does not serve gives up its seat and what it had
    /// to send; an account that holds too many connections keeps the seat named for a reconnection the player asks
    /// for once he has closed one.
    /// </summary>
    private void Refused(string code)
    {
        State = RoomConnectionState.Disconnected;
        _retryTimer?.Dispose();
        _retryUntil = DateTime.MinValue;
        _moving = false;
        if (code == ErrorCodes.GameVersionRefused)
        {
            _outbox.Clear();
            LastRoom = null;
            _log.Warning($"the room service does not serve game version {GameVersion}");
        }
        else
        {
            _log.Warning("the room service refused the connection: this account holds too many");
        }
        Disconnected?.Invoke(code);
    }

    private void OnClosed(Exception? error)
    {
        State = RoomConnectionState.Disconnected;
        var wasInRoom = CurrentRoom is not null;
        var moving = _moving;
        _moving = false;
        ClearRoom();
        var reason = error?.Message ?? "closed";
        if (wasInRoom)
        {
            _log.Warning("connection lost while in room " + LastRoom);
            _droppedAt = Now;
            if (AutoRejoin || moving)
            {
                _retryUntil = _droppedAt.AddMilliseconds(_playerTtlMs);
                _attempt = 0;
            }
        }
        else if (moving)
        {
            _retryUntil = Now + MoveWait;
            _attempt = 0;
        }
        // A rejoin under way, or a move the server asked for, goes on without troubling the player.
        if (LastRoom is not null && RetryLater(reason))
            return;
        if (!wasInRoom && moving && RetryLater(reason, rejoin: false))
            return;
        Disconnected?.Invoke(reason);
    }

    /// <summary>The server is stopping: leave it now, and come back through the next address.</summary>
    private void OnServerStopping(HubConnection connection)
    {
        _log.Info("the room service's process is stopping: moving");
        _moving = true;
        NextServer();
        // New calls wait in the outbox from now; the answers to calls already sent have a moment to come back.
        _ = Task.Delay(TimeSpan.FromMilliseconds(250), _time).ContinueWith(_ => connection.StopAsync(), TaskScheduler.Default);
    }

    private bool Rejoining => _moving || (LastRoom is not null && CurrentRoom is null && _retryUntil > Now);

    /// <summary>Tries again after a growing wait, while the retry deadline lasts; false once it is over.</summary>
    private bool RetryLater(string reason, bool rejoin = true)
    {
        var nextAddress = !rejoin && Now >= _retryUntil && _untriedAddresses > 0;
        if (!nextAddress && (Now >= _retryUntil || (rejoin && LastRoom is null)))
            return false;
        if (nextAddress)
            _untriedAddresses--;
        var wait = Math.Min(MaxRetryWait.TotalMilliseconds, FirstRetryWait.TotalMilliseconds * Math.Pow(2, Math.Min(_attempt, 16)));
        wait *= 0.75 + 0.5 * Random.Shared.NextDouble();
        _attempt++;
        _log.Warning($"{(rejoin ? "rejoin of " + LastRoom : "reconnection")} failed ({reason}): again in {wait:0} ms");
        _retryTimer?.Dispose();
        _retryTimer = _time.CreateTimer(_ => _queue.Post(() =>
        {
            // Ended meanwhile: back in the room, given up, or disposed.
            if (_disposed || (_retryUntil == DateTime.MinValue && !nextAddress))
                return;
            if (State == RoomConnectionState.Disconnected)
            {
                if (_attempt > 1 || nextAddress)
                    NextServer();
                Open(rejoin);
            }
            else if (State == RoomConnectionState.Connected && rejoin && CurrentRoom is null && !_joining && LastRoom is { } room)
                Enter("RejoinRoom", [room, _epoch, _lastSequence]);
        }), null, TimeSpan.FromMilliseconds(wait), Timeout.InfiniteTimeSpan);
        return true;
    }

    private void GiveUpRejoin(int code, string reason)
    {
        _retryUntil = DateTime.MinValue;
        _outbox.Clear();
        _log.Info($"rejoin of {LastRoom} given up ({code}): {reason}");
        LastRoom = null;
        JoinRoomFailed?.Invoke(code, reason);
    }

    private void NextServer()
    {
        if (Alternates.Count == 0)
            return;
        var index = Alternates.ToList().IndexOf(Server);
        Server = Alternates[(index + 1) % Alternates.Count];
    }

    /// <summary>The room answered that this member is not in it: it lost track of the seat, which is asked back.</summary>
    private void RejoinInPlace(string reason)
    {
        // A refusal that answers a call made on the way out says nothing about the seat.
        if (CurrentRoom is not { } room || _joining || _leaving)
            return;
        _log.Warning($"the room no longer counts this member ({reason}): rejoining");
        ClearRoom();
        LastRoom = room;
        _droppedAt = Now;
        _retryUntil = _droppedAt.AddMilliseconds(_playerTtlMs);
        _attempt = 0;
        Enter("RejoinRoom", [room, _epoch, _lastSequence]);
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
                {
                    // The room itself says it keeps no seat: asking again changes nothing.
                    if (result.ErrorCode == RoomErrorCodes.RejoinRefused || !RetryLater(result.Message))
                        GiveUpRejoin(result.ErrorCode, result.Message);
                    return;
                }
                JoinRoomFailed?.Invoke(result.ErrorCode, result.Message);
                return;
            }
            EnterRoom(result.Snapshot);
        }, error =>
        {
            _joining = false;
            _log.Warning($"{method} failed: {error}");
            if (method == "RejoinRoom")
            {
                if (!RetryLater(error))
                    GiveUpRejoin(RoomErrorCodes.RejoinRefused, error);
                return;
            }
            JoinRoomFailed?.Invoke(RoomErrorCodes.NotAllowed, error);
        });
    }

    private void EnterRoom(RoomSnapshot snapshot)
    {
        CurrentRoom = snapshot.Name;
        LastRoom = snapshot.Name;
        LocalActorNumber = snapshot.LocalActor;
        MasterActor = snapshot.MasterActor;
        _playerTtlMs = snapshot.PlayerTtlMs;
        _leaving = false;
        _retryUntil = DateTime.MinValue;
        _attempt = 0;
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
        {
            MessageArrived?.Invoke(message);
            if (message.Kind == RoomMessageKind.Event)
                Dispatch(message);
        }
        var early = _early.OrderBy(m => m.Sequence).ToList();
        _early.Clear();
        foreach (var message in early)
            OnRoomMessage(message);
        CaughtUp?.Invoke();
        // Back at the same table: what this member raised and never saw come back goes again, before anything newer.
        if (snapshot.Name == _unechoedRoom)
            foreach (var (_, args) in _unechoed.ToList())
                Send("RaiseEvent", args);
        else
            _unechoed.Clear();
        _unechoedRoom = snapshot.Name;
        var waiting = _outbox.ToList();
        _outbox.Clear();
        foreach (var (method, args) in waiting)
            Refusable(method, args);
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
            _gapTimer ??= _time.CreateTimer(_ => Post(_generation, FillGap), null, GapWait, Timeout.InfiniteTimeSpan);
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
            {
                MessageArrived?.Invoke(message);
                OnRoomMessage(message);
            }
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
        if (message.Actor == LocalActorNumber && _unechoed.Count > 0)
        {
            var key = EventKey(message.Code, message.Values, message.Ints);
            var index = _unechoed.FindIndex(e => e.Key == key);
            if (index >= 0)
                _unechoed.RemoveAt(index);
        }
        if (message.Targets is { } targets && Array.IndexOf(targets, LocalActorNumber) < 0)
            return;
        EventReceived?.Invoke(new RoomEvent(message.Code, EventPayload.FromWire(message.Values), message.Actor, message.Ints));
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

    private void Refusable(string method, object?[] args)
    {
        if (Rejoining)
        {
            Keep(method, args);
            return;
        }
        Send(method, args);
    }

    /// <summary>
    /// Keeps a call for after the rejoin. The game raises a move that got no echo again under its identifier for as
    /// long as the connection is away: one copy waits, or the table would get the same move once per resend.
    /// </summary>
    private bool Keep(string method, object?[] args)
    {
        if (IsCachedEvent(method, args))
        {
            var key = EventKey(args);
            if (_unechoed.Any(e => e.Key == key) || _outbox.Any(o => IsCachedEvent(o.Method, o.Args) && EventKey(o.Args) == key))
                return false;
        }
        _outbox.Add((method, args));
        return true;
    }

    private static string EventKey(object?[] args) => EventKey((byte)args[0]!, (Dictionary<string, WireValue>?)args[1], (int[]?)args[2]);

    private void Send(string method, object?[] args) => Call<RoomCallResult>(method, args, result =>
    {
        if (result.ErrorCode == RoomErrorCodes.Ok)
            return;
        if (result.ErrorCode == RoomErrorCodes.NotInRoom && CurrentRoom is not null)
        {
            RejoinInPlace(result.Message);
            return;
        }
        // A second call refused by the room that lost this member, once the seat is already being asked back (or
        // the server is moving it): it goes again after the rejoin, as a call lost on the way would.
        if (result.ErrorCode == RoomErrorCodes.NotInRoom && Rejoining)
        {
            if (!_unechoed.Any(e => ReferenceEquals(e.Args, args)))
                Keep(method, args);
            _log.Info($"{method} goes again after the rejoin ({result.Message})");
            return;
        }
        // Sent as this member left the room by choice: the room it left has no use for it.
        if (result.ErrorCode == RoomErrorCodes.NotInRoom && CurrentRoom is null && LastRoom is null)
        {
            _unechoed.RemoveAll(e => ReferenceEquals(e.Args, args));
            _log.Info($"{method} not delivered: this member has left the room");
            return;
        }
        // A refused event never comes back: it is not raised again after a rejoin.
        _unechoed.RemoveAll(e => ReferenceEquals(e.Args, args));
        _log.Error($"{method} refused ({result.ErrorCode}): {result.Message}");
        CallFailed?.Invoke(result.ErrorCode, result.Message);
    }, reason =>
    {
        if (_unechoed.Any(e => ReferenceEquals(e.Args, args)))
        {
            _log.Info($"{method} goes again after the rejoin ({reason})");
            return;
        }
        // A cached event whose connection went while it was on its way goes again once back at the table: the
        // game drops a repeat of an event it already has.
        if (IsCachedEvent(method, args) && (Rejoining || _connection?.State != HubConnectionState.Connected))
        {
            if (Keep(method, args))
                _log.Info($"{method} kept for after the rejoin ({reason})");
            return;
        }
        _log.Error($"{method} failed: {reason}");
        CallFailed?.Invoke(State == RoomConnectionState.Connected ? RoomErrorCodes.NotAllowed : RoomErrorCodes.NotInRoom, reason);
    });

    private static bool IsCachedEvent(string method, object?[] args) =>
        method == "RaiseEvent" && args.Length == 5 && args[4] is CachingWire.AddToRoomCache;

    private void Call<T>(string method, object?[] args, Action<T> answer, Action<string>? failed = null)
    {
        var connection = _connection;
        var generation = _generation;
        if (connection is null || State != RoomConnectionState.Connected)
        {
            if (failed is not null)
            {
                failed("not connected");
                return;
            }
            _log.Warning($"{method}: not connected to the room service");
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
            if (failed is not null)
            {
                failed(reason);
                return;
            }
            _log.Error($"{method} failed: {reason}");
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

/// <summary>The room service refused the connection before the upgrade, for a reason retrying does not mend.</summary>
public sealed class ConnectionRefusedException(string code) : Exception($"the room service refused the connection: {code}")
{
    public string Code { get; } = code;
}
