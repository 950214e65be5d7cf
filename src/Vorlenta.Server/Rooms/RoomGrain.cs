using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Orleans.Placement;
using Vorlenta.Game.Referee;
using Vorlenta.Protocol.Rooms;
using Vorlenta.Server.Rooms.Referee;
using Vorlenta.Server.Services;
using Vorlenta.Server.Telemetry;

namespace Vorlenta.Server.Rooms;

/// <summary>
/// A room of the room service: its members (actor numbers from 1 up, never reused), the master client, room and
/// player properties, the event cache and the inactive players' keep-alive timers. Every change is a message
/// stamped with the room's (epoch, next sequence), kept in a bounded log so a returning member can catch up.
/// With storing on, the room's state goes to the database in batches and a batch's messages reach the members only
/// once it is stored: a crash loses only messages nobody saw, and a sender whose cached event never came back
/// resends it. A room that comes back keeps its epoch, so members that saw the last stored message simply go on.
/// </summary>
// A room lives in the process its creator reached, close to the first of its players.
[PreferLocalPlacement]
public sealed class RoomGrain(RoomServiceOptions settings, RoomStore store, IClusterMembershipService membership, MatchRecords records,
    TimeProvider clock, ServerMetrics metrics, TableCensus tables, ILogger<RoomGrain> log) : Grain, IRoomGrain, RoomReferee.IRoomSide
{
    public const string PasswordKey = "P";
    public const string PasswordMarker = "*";

    /// <summary>Room properties that name the player at seat i (the i-th by actor number): "G" i the nickname, "PF" i the player id.</summary>
    public const string SeatNickNameKey = "G";
    public const string SeatPlayerIdKey = "PF";

    /// <summary>The event that expels a player: the master's alone.</summary>
    public const byte ExpelEventCode = 1;

    /// <summary>The waiting room's countdown, which the master starts; when it ends the table's server opens the match.</summary>
    public const byte CountdownEventCode = 3;

    private readonly SortedList<int, RoomMember> _members = [];
    private readonly List<RoomMessage> _cache = [];
    private readonly Queue<(RoomMessage Message, int Bytes, DateTime At)> _log = new();
    private int _logBytes;
    private readonly Dictionary<string, WireValue> _properties = [];
    private RoomCreateOptions _options = new();
    private HashSet<string> _lobbyKeys = [];
    private byte[] _passwordHash = [];
    private string _gameVersion = "";
    private long _epoch;
    private int _sequence;
    private int _nextActor = 1;
    private int _master = -1;
    private bool _created;
    private bool _closed;
    private RoomReferee? _referee;
    private ILobbyGrain? _lobby;
    private string? _name;

    /// <summary>Reused by each delivery: the processes that hold members' connections, and an event's receivers in one of them.</summary>
    private readonly List<IRoomObserver> _relays = [];
    private readonly List<string> _whole = [];
    private readonly List<string> _rest = [];

    /// <summary>Stamped messages waiting for the batch that stores them; members get them after.</summary>
    private List<RoomMessage> _held = [];
    /// <summary>When each held message was stamped, in the same order, for the figure of its delivery time.</summary>
    private List<long> _heldAt = [];
    /// <summary>What waits for the held messages to be stored: the records of the matches they end.</summary>
    private List<Action> _heldAfter = [];
    private bool _dirty;
    /// <summary>What the next store writes besides the held messages: the room's row only when more than its messages
    /// changed, and the cache's new messages, or the whole cache once it lost one. The whole log tail goes when the
    /// stored one may be missing some (a failed write, a room stored whole in its row).</summary>
    private bool _roomChanged;
    private bool _cacheWhole;
    private bool _logWhole;
    private List<RoomMessage> _cacheAdded = [];
    /// <summary>The room's sequence when its old log rows last went: they go a few at a time, not one at every write.</summary>
    private int _logPrunedAt;
    private IGrainTimer? _storeTimer;
    /// <summary>The room's write under way, if any; it never fails, a failed write waits for its next try.</summary>
    private Task _writing = Task.CompletedTask;
    /// <summary>This activation's mark on the room's rows: once another activation claims them, its writes are refused.</summary>
    private readonly long _activation = Random.Shared.NextInt64(1, long.MaxValue);
    private bool _stale;

    private string Name => _name ??= this.GetPrimaryKeyString();

    /// <summary>The room's one clock, the same the grain's timers run on: a test can drive both.</summary>
    private DateTime Now => clock.GetUtcNow().UtcDateTime;

    public override async Task OnActivateAsync(CancellationToken cancellationToken)
    {
        // A room that comes back to life without its state is a different room: members see the new epoch.
        _epoch = Now.Ticks;
        if (settings.StoreRooms && await store.LoadAsync(Name, _activation) is { } stored)
            Restore(stored.State, stored.Legacy);
        // The table's server follows the room's epoch, restored or new; a restored room's replays the match in progress.
        _referee = new RoomReferee(this, Name, _epoch, records, log, CryptoDealSource.Instance, this, new TableClock(clock, settings.TableClockSpeed));
        if (_created)
        {
            await _referee.ResumeAsync(_cache);
            await TellKeptSeats();
        }
        CountTable();
        log.LogInformation("Room {Room} active on {Silo}{How}", Name, RuntimeIdentity, _created ? " from its stored state" : "");
        this.RegisterGrainTimer(CheckMembers, new GrainTimerCreationOptions(
            TimeSpan.FromMilliseconds(settings.MemberCheckMs), TimeSpan.FromMilliseconds(settings.MemberCheckMs)));
    }

    public override Task OnDeactivateAsync(DeactivationReason reason, CancellationToken cancellationToken)
    {
        tables.Set(Name, null);
        return Store();
    }

    /// <summary>Nothing to do: being called brings a stored room back, with its members' time-to-live running.</summary>
    public Task Wake() => Task.CompletedTask;

    public async Task<JoinResult> Create(RoomCreateOptions options, MemberJoin creator)
    {
        if (_created)
            return JoinResult.Fail(RoomErrorCodes.NotAllowed, "A room with this name exists.");
        if (options.MaxPlayers is < 1 or > 16)
            return JoinResult.Fail(RoomErrorCodes.NotAllowed, "A room holds 1 to 16 players.");
        if (SizeOf(options.Properties) > settings.MaxPropertiesBytes)
            return JoinResult.Fail(RoomErrorCodes.TooLarge, "Room properties are too large.");
        _created = true;
        _options = options;
        _options.PlayerTtlMs = Math.Clamp(options.PlayerTtlMs, 0, settings.MaxPlayerTtlMs);
        _lobbyKeys = new HashSet<string>(options.LobbyKeys, StringComparer.Ordinal);
        _gameVersion = creator.GameVersion;
        var member = AddMember(creator);
        _master = member.Actor;
        foreach (var (key, value) in options.Properties)
            SetProperty(key, value);
        log.LogInformation("Room {Room} created by {User} (actor {Actor})", Name, creator.UserId, member.Actor);
        ReportToLobby();
        MarkChanged();
        return await Answer(member.Actor, withCache: true);
    }

    public Task<JoinResult> Join(MemberJoin join, string password)
    {
        if (!_created || _closed)
            return Task.FromResult(JoinResult.Fail(RoomErrorCodes.GameDoesNotExist, "The room does not exist."));
        if (join.GameVersion != _gameVersion)
            return Task.FromResult(JoinResult.Fail(RoomErrorCodes.GameDoesNotExist, "The room belongs to another version of the game."));
        var known = FindUser(join.UserId);
        if (known is not null)
            return known.Inactive
                ? Rejoin(join, 0, 0)
                : Task.FromResult(JoinResult.Fail(RoomErrorCodes.AlreadyInRoom, "Already in this room."));
        if (!_options.IsOpen)
            return Task.FromResult(JoinResult.Fail(RoomErrorCodes.GameClosed, "The room is closed."));
        if (_members.Count >= _options.MaxPlayers)
            return Task.FromResult(JoinResult.Fail(RoomErrorCodes.GameFull, "The room is full."));
        if (!PasswordMatches(password))
            return Task.FromResult(JoinResult.Fail(RoomErrorCodes.WrongPassword, "Wrong password."));
        if (SizeOf(join.Properties) > settings.MaxPropertiesBytes)
            return Task.FromResult(JoinResult.Fail(RoomErrorCodes.TooLarge, "Player properties are too large."));

        var member = AddMember(join);
        Stamp(new RoomMessage { Kind = RoomMessageKind.PlayerEntered, Actor = member.Actor, Player = member.ToInfo(_options.PublishUserId) });
        if (_master < 0)
            SetMaster(member.Actor);
        ReportToLobby();
        return Answer(member.Actor, withCache: true);
    }

    public async Task<JoinResult> Rejoin(MemberJoin join, long epoch, int lastSequence)
    {
        var member = !_created || _closed ? null : FindUser(join.UserId);
        if (member is null)
            return JoinResult.Fail(RoomErrorCodes.RejoinRefused, "No seat is kept for this player.");
        member.Expiry?.Dispose();
        member.Expiry = null;
        if (!member.Inactive && member.ConnectionId != join.ConnectionId)
            LeaveRelay(member);
        member.ConnectionId = join.ConnectionId;
        member.Relay = join.Relay;
        member.Silo = join.Silo;
        join.Relay?.Enter(Name, join.ConnectionId);
        member.ExpiresAt = null;
        var wasInactive = member.Inactive;
        member.Inactive = false;
        member.Moving = false;
        MarkChanged();
        if (wasInactive)
            Stamp(new RoomMessage { Kind = RoomMessageKind.PlayerReturned, Actor = member.Actor, Player = member.ToInfo(_options.PublishUserId) });
        if (_master < 0 || _members[_master] is { Inactive: true, Moving: false })
            SetMaster(NextMaster());
        await Store();
        var snapshot = CatchUp(member.Actor, epoch, lastSequence);
        log.LogInformation("Room {Room}: actor {Actor} rejoined ({How})", Name, member.Actor, snapshot.Continued ? "caught up" : "fresh snapshot");
        return new JoinResult { Snapshot = snapshot };
    }

    public Task<bool> KeepsSeatFor(string userId) => Task.FromResult(_created && !_closed && FindUser(userId) is not null);

    public Task Leave(int actor, string connectionId)
    {
        if (_members.TryGetValue(actor, out var member) && (member.ConnectionId == connectionId || member.Inactive))
            RemoveMember(member, "left");
        return Task.CompletedTask;
    }

    public Task Disconnected(int actor, string connectionId, bool moving)
    {
        if (_members.TryGetValue(actor, out var member) && member.ConnectionId == connectionId && !member.Inactive)
            Drop(member, moving ? "moving to another process" : "dropped", moving);
        return Task.CompletedTask;
    }

    /// <summary>The member's connection is gone: its seat is kept for the time-to-live, or given up at once without one.</summary>
    /// <param name="moving">Dropped by its process, not by the player: a master keeps its role until it is back or its
    /// time runs out, since a game's master may hold what only it counted (handing it over mid-deal stalls the match).</param>
    private void Drop(RoomMember member, string why, bool moving = false)
    {
        if (_options.PlayerTtlMs <= 0)
        {
            RemoveMember(member, why);
            return;
        }
        log.LogInformation("Room {Room}: actor {Actor} {Why}; its seat is kept for {Ttl} ms", Name, member.Actor, why, _options.PlayerTtlMs);
        LeaveRelay(member);
        member.Inactive = true;
        member.Moving = moving;
        member.Relay = null;
        Stamp(new RoomMessage { Kind = RoomMessageKind.PlayerInactive, Actor = member.Actor, Player = member.ToInfo(_options.PublishUserId) });
        if (_master == member.Actor && !moving)
            SetMaster(NextMaster());
        StartExpiry(member, Now.AddMilliseconds(_options.PlayerTtlMs));
    }

    private void StartExpiry(RoomMember member, DateTime expiresAt)
    {
        member.ExpiresAt = expiresAt;
        member.Expiry?.Dispose();
        var due = expiresAt - Now;
        member.Expiry = this.RegisterGrainTimer(() =>
        {
            if (member.Inactive && _members.ContainsKey(member.Actor))
                RemoveMember(member, "time-to-live over");
            return Task.CompletedTask;
        }, new GrainTimerCreationOptions(due > TimeSpan.Zero ? due : TimeSpan.Zero, Timeout.InfiniteTimeSpan) { KeepAlive = true });
    }

    /// <summary>
    /// A member whose connection lived in a process the cluster declared dead will never say it left: it is
    /// dropped as if its connection had closed. A quiet room also lets go here of the messages nobody can ask for.
    /// </summary>
    private Task CheckMembers()
    {
        foreach (var member in _members.Values.Where(m => !m.Inactive && !ConnectionMayLive(m)).ToList())
            if (_members.ContainsKey(member.Actor) && !member.Inactive)
                Drop(member, "lost with its server process", moving: true);
        TrimLog();
        return Task.CompletedTask;
    }

    private bool ConnectionMayLive(RoomMember member) =>
        member.Relay is not null &&
        (member.Silo is null || membership.CurrentSnapshot.GetSiloStatus(member.Silo) is not (SiloStatus.Dead or SiloStatus.None));

    public Task<RoomCallResult> Raise(int actor, byte code, Dictionary<string, WireValue>? values, int[]? ints, ReceiverGroupWire receivers, CachingWire caching)
    {
        if (!IsActiveMember(actor))
            return Task.FromResult(RoomCallResult.Fail(RoomErrorCodes.NotInRoom, "Not in this room."));
        if (SizeOf(values) + (ints?.Length ?? 0) * 5 > settings.MaxPayloadBytes)
            return Task.FromResult(RoomCallResult.Fail(RoomErrorCodes.TooLarge, $"Event payload over {settings.MaxPayloadBytes} bytes."));
        if (code == ExpelEventCode && actor != _master)
            return Task.FromResult(RoomCallResult.Fail(RoomErrorCodes.NotAllowed, "Only the master client expels players."));
        if (_referee?.Judge(actor, code, values, receivers == ReceiverGroupWire.All) is { } illegal)
        {
            log.LogWarning("Room {Room}: refused event {Code} from actor {Actor}: {Reason}", Name, code, actor, illegal);
            metrics.Refused(illegal);
            return Task.FromResult(RoomCallResult.Fail(RoomErrorCodes.IllegalEvent, illegal));
        }
        // A table's match events go through its server, which stamps what it passes on (and what it adds).
        if (_referee?.Handles(code) == true)
        {
            _referee.Relay(actor, code, values, caching == CachingWire.AddToRoomCache);
            return Task.FromResult(RoomCallResult.Done);
        }
        int[]? targets = receivers switch
        {
            ReceiverGroupWire.All => null,
            ReceiverGroupWire.Others => _members.Keys.Where(a => a != actor).ToArray(),
            _ => [_master],
        };
        var message = new RoomMessage { Kind = RoomMessageKind.Event, Code = code, Actor = actor, Values = values, Ints = ints, Targets = targets };
        Stamp(message);
        if (caching == CachingWire.AddToRoomCache)
            AddToCache(message);
        if (code == CountdownEventCode && actor == _master)
            _referee?.CountdownStarted();
        return Task.FromResult(RoomCallResult.Done);
    }

    private void AddToCache(RoomMessage message)
    {
        _cache.Add(message);
        if (settings.StoreRooms)
            _cacheAdded.Add(message);
    }

    IReadOnlyDictionary<string, WireValue> RoomReferee.IRoomSide.Properties => _properties;

    IList<RoomMember> RoomReferee.IRoomSide.Members => _members.Values;

    int RoomReferee.IRoomSide.Master => _master;

    void RoomReferee.IRoomSide.Remove(int actor, string why)
    {
        if (_members.TryGetValue(actor, out var member))
        {
            log.LogInformation("Room {Room}: actor {Actor} sent away: {Why}", Name, actor, why);
            RemoveMember(member, why);
        }
    }

    void RoomReferee.IRoomSide.AfterStored(Action action)
    {
        if (!settings.StoreRooms)
        {
            action();
            return;
        }
        if (_stale)
            return;
        _heldAfter.Add(action);
        MarkChanged(roomChanged: false);
    }

    /// <summary>A message of the table's server: the deal, a played card with its index, the reveal.</summary>
    void RoomReferee.IRoomSide.Stamp(TableMessage table)
    {
        if (table.ClearsCache && _cache.Count > 0)
        {
            _cache.Clear();
            _cacheWhole = true;
            MarkChanged(roomChanged: false);
        }
        var message = new RoomMessage
        {
            Kind = RoomMessageKind.Event,
            Code = table.Code,
            Actor = table.SenderActor,
            Values = table.Payload?.ToWire(),
            Targets = table.Targets,
        };
        Stamp(message);
        if (table.Cached)
            AddToCache(message);
    }

    public Task<RoomCallResult> RemoveFromCache(int actor, byte code)
    {
        if (!IsActiveMember(actor))
            return Task.FromResult(RoomCallResult.Fail(RoomErrorCodes.NotInRoom, "Not in this room."));
        if (actor != _master)
            return Task.FromResult(RoomCallResult.Fail(RoomErrorCodes.NotAllowed, "Only the master client clears the room's cache."));
        if (_referee?.IsTable == true)
            return Task.FromResult(RoomCallResult.Fail(RoomErrorCodes.NotAllowed, "A table's server clears its cache at each deal."));
        _cache.RemoveAll(m => code == 0 || m.Code == code);
        _cacheWhole = true;
        MarkChanged(roomChanged: false);
        return Task.FromResult(RoomCallResult.Done);
    }

    public Task<RoomCallResult> SetRoomProperties(int actor, Dictionary<string, WireValue> values)
    {
        if (!IsActiveMember(actor))
            return Task.FromResult(RoomCallResult.Fail(RoomErrorCodes.NotInRoom, "Not in this room."));
        if (actor != _master)
            return Task.FromResult(RoomCallResult.Fail(RoomErrorCodes.NotAllowed, "Only the master client changes room properties."));
        var merged = new Dictionary<string, WireValue>(_properties);
        foreach (var (key, value) in values)
            merged[key] = value;
        if (SizeOf(merged) > settings.MaxPropertiesBytes)
            return Task.FromResult(RoomCallResult.Fail(RoomErrorCodes.TooLarge, "Room properties are too large."));
        var published = new Dictionary<string, WireValue>();
        foreach (var (key, value) in values)
            published[key] = SetProperty(key, value);
        Stamp(new RoomMessage { Kind = RoomMessageKind.RoomProperties, Actor = actor, Values = published });
        if (values.Keys.Any(_lobbyKeys.Contains))
            ReportToLobby();
        return Task.FromResult(RoomCallResult.Done);
    }

    public Task<RoomCallResult> SetPlayerProperties(int actor, Dictionary<string, WireValue> values)
    {
        if (!_members.TryGetValue(actor, out var member) || member.Inactive)
            return Task.FromResult(RoomCallResult.Fail(RoomErrorCodes.NotInRoom, "Not in this room."));
        var merged = new Dictionary<string, WireValue>(member.Properties);
        foreach (var (key, value) in values)
            merged[key] = value;
        if (SizeOf(merged) > settings.MaxPropertiesBytes)
            return Task.FromResult(RoomCallResult.Fail(RoomErrorCodes.TooLarge, "Player properties are too large."));
        foreach (var (key, value) in values)
            member.Properties[key] = value;
        Stamp(new RoomMessage { Kind = RoomMessageKind.PlayerProperties, Actor = actor, Values = new Dictionary<string, WireValue>(values) });
        _referee?.PropertiesChanged();
        return Task.FromResult(RoomCallResult.Done);
    }

    public Task<(int Master, int Free)> Seats() =>
        Task.FromResult((_master, _created && !_closed ? _options.MaxPlayers - _members.Count : 0));

    public async Task<RoomSnapshot?> Resync(int actor, long epoch, int lastSequence)
    {
        if (!IsActiveMember(actor))
            return null;
        await Store();
        return CatchUp(actor, epoch, lastSequence);
    }

    private RoomMember AddMember(MemberJoin join)
    {
        var member = new RoomMember
        {
            Actor = _nextActor++,
            UserId = join.UserId,
            NickName = join.NickName,
            ConnectionId = join.ConnectionId,
            Relay = join.Relay,
            Silo = join.Silo,
        };
        foreach (var (key, value) in join.Properties)
            member.Properties[key] = value;
        _members.Add(member.Actor, member);
        join.Relay?.Enter(Name, join.ConnectionId);
        return member;
    }

    /// <summary>The member's connection stops getting the room's messages, if its process may still hold it.</summary>
    private void LeaveRelay(RoomMember member)
    {
        if (member.Relay is { } relay && ConnectionMayLive(member))
            relay.Leave(Name, member.ConnectionId);
    }

    private void RemoveMember(RoomMember member, string why)
    {
        member.Expiry?.Dispose();
        if (!member.Inactive)
            LeaveRelay(member);
        _members.Remove(member.Actor);
        _referee?.PlayerLeft(member.Actor);
        if (_options.CleanupCacheOnLeave)
            _cacheWhole |= _cache.RemoveAll(m => m.Actor == member.Actor) > 0;
        log.LogInformation("Room {Room}: actor {Actor} {Why}; {Count} left", Name, member.Actor, why, _members.Count);
        if (_members.Count == 0)
        {
            Close();
            return;
        }
        Stamp(new RoomMessage { Kind = RoomMessageKind.PlayerLeft, Actor = member.Actor, Player = member.ToInfo(_options.PublishUserId) });
        if (_master == member.Actor)
            SetMaster(NextMaster());
        ReportToLobby();
    }

    private void Close()
    {
        _closed = true;
        MarkChanged();
        _master = -1;
        ReportToLobby();
        log.LogInformation("Room {Room} is empty and closes", Name);
        DeactivateOnIdle();
    }

    /// <summary>The active player with the lowest actor number, else the lowest inactive one.</summary>
    private int NextMaster()
    {
        foreach (var member in _members.Values)
            if (!member.Inactive)
                return member.Actor;
        return _members.Count > 0 ? _members.Keys[0] : -1;
    }

    private void SetMaster(int actor)
    {
        if (actor == _master)
            return;
        _master = actor;
        Stamp(new RoomMessage { Kind = RoomMessageKind.MasterChanged, Actor = actor });
    }

    private void Stamp(RoomMessage message)
    {
        message.Epoch = _epoch;
        message.Sequence = ++_sequence;
        message.PlayerCount = _members.Count;
        message.MasterActor = _master;
        var bytes = SizeOf(message);
        _log.Enqueue((message, bytes, Now));
        _logBytes += bytes;
        TrimLog();
        if (settings.StoreRooms)
        {
            _held.Add(message);
            _heldAt.Add(Stopwatch.GetTimestamp());
            // An event changes only the log and the cache: the room's row stays as it is.
            MarkChanged(roomChanged: message.Kind != RoomMessageKind.Event);
            return;
        }
        Deliver(message);
        if (message.Kind == RoomMessageKind.Event)
            metrics.EventDelivered(Stopwatch.GetTimestamp());
    }

    /// <summary>
    /// One call for each process that holds members' connections. An event for some members only goes whole to them
    /// and stripped to the others, who still see its sequence number go by and so never wait for a gap: the larger
    /// part of a process's members gets it as the group send, the smaller one a connection at a time.
    /// </summary>
    private void Deliver(RoomMessage message)
    {
        _relays.Clear();
        foreach (var member in _members.Values)
            if (!member.Inactive && member.Relay is { } relay && !_relays.Contains(relay))
                _relays.Add(relay);
        if (message.Targets is not { } targets)
        {
            foreach (var relay in _relays)
                relay.Deliver(Name, message, []);
            return;
        }
        var stripped = Strip(message);
        foreach (var relay in _relays)
        {
            _whole.Clear();
            _rest.Clear();
            foreach (var member in _members.Values)
                if (!member.Inactive && relay.Equals(member.Relay))
                    (Array.IndexOf(targets, member.Actor) >= 0 ? _whole : _rest).Add(member.ConnectionId);
            var (group, groupMessage, single, singleMessage) =
                _whole.Count >= _rest.Count ? (_whole, message, _rest, stripped) : (_rest, stripped, _whole, message);
            if (group.Count > 0)
                relay.Deliver(Name, groupMessage, single.ToArray());
            foreach (var connection in single)
                relay.DeliverTo(connection, singleMessage);
        }
    }

    /// <summary>
    /// Lets go of the messages no rejoin or resync can ask for any more. A member may have missed what came in the
    /// time its connection could lie dead unnoticed before the room saw it go, and may come back until its seat's
    /// time-to-live runs out; so the log reaches back that window before now, and before the earliest drop of a
    /// member whose seat is still kept. Past the count and byte bounds the oldest go too: a member asking for
    /// them gets a fresh snapshot instead.
    /// </summary>
    private void TrimLog()
    {
        while (_log.Count > settings.RoomLogLength || (_logBytes > settings.MaxLogBytes && _log.Count > 1))
            _logBytes -= _log.Dequeue().Bytes;
        var now = Now;
        var window = TimeSpan.FromMilliseconds(settings.UnnoticedDropMs);
        if (_log.Count == 0 || _log.Peek().At >= now - window)
            return;
        var since = now;
        foreach (var member in _members.Values)
            if (member.Inactive && member.ExpiresAt?.AddMilliseconds(-_options.PlayerTtlMs) is { } dropped && dropped < since)
                since = dropped;
        while (_log.Count > 0 && _log.Peek().At < since - window)
            _logBytes -= _log.Dequeue().Bytes;
    }

    private static RoomMessage Strip(RoomMessage message) => new()
    {
        Epoch = message.Epoch,
        Sequence = message.Sequence,
        Kind = message.Kind,
        Code = message.Code,
        Actor = message.Actor,
        Targets = message.Targets,
        PlayerCount = message.PlayerCount,
        MasterActor = message.MasterActor,
    };

    private RoomSnapshot CatchUp(int actor, long epoch, int lastSequence)
    {
        var oldest = _log.Count > 0 ? _log.Peek().Message.Sequence : _sequence + 1;
        if (epoch == _epoch && lastSequence >= oldest - 1 && lastSequence <= _sequence)
        {
            var snapshot = Snapshot(actor, withCache: false);
            snapshot.Continued = true;
            snapshot.Missed = _log.Select(e => e.Message).Where(m => m.Sequence > lastSequence)
                .Select(m => m.Targets is null || Array.IndexOf(m.Targets, actor) >= 0 ? m : Strip(m)).ToList();
            return snapshot;
        }
        return Snapshot(actor, withCache: true);
    }

    private RoomSnapshot Snapshot(int localActor, bool withCache) => new()
    {
        Name = Name,
        Epoch = _epoch,
        Sequence = _sequence,
        LocalActor = localActor,
        MasterActor = _master,
        MaxPlayers = _options.MaxPlayers,
        PlayerTtlMs = _options.PlayerTtlMs,
        Properties = new Dictionary<string, WireValue>(_properties),
        Players = _members.Values.Select(m => m.ToInfo(_options.PublishUserId)).ToList(),
        CachedEvents = withCache ? _cache.Where(m => m.Targets is null || Array.IndexOf(m.Targets, localActor) >= 0).ToList() : [],
    };

    /// <summary>
    /// Stores a property and returns what members may see of it: never the password itself, and for a seat that
    /// is taken, the nickname and player id of the player who sits there, whatever the master wrote.
    /// </summary>
    private WireValue SetProperty(string key, WireValue value)
    {
        if (key == PasswordKey)
        {
            var password = value.Kind == WireKind.Text ? value.Text ?? "" : "";
            _passwordHash = password.Length > 0 ? PasswordHash(password) : [];
            value = WireValue.Of(password.Length > 0 ? PasswordMarker : "");
        }
        else if (SeatOf(key, SeatNickNameKey) is { } nickSeat && nickSeat < _members.Count)
            value = WireValue.Of(_members.Values[nickSeat].NickName);
        else if (SeatOf(key, SeatPlayerIdKey) is { } idSeat && idSeat < _members.Count)
            value = WireValue.Of(_members.Values[idSeat].UserId);
        _properties[key] = value;
        return value;
    }

    /// <summary>The seat of a key made of <paramref name="prefix"/> and a seat number, such as "G2".</summary>
    private static int? SeatOf(string key, string prefix) =>
        key.Length > prefix.Length && key.Length <= prefix.Length + 2 && key.StartsWith(prefix, StringComparison.Ordinal) &&
        key[prefix.Length..].All(char.IsAsciiDigit) ? int.Parse(key[prefix.Length..]) : null;

    private bool PasswordMatches(string typed) =>
        _passwordHash.Length == 0 || CryptographicOperations.FixedTimeEquals(PasswordHash(typed ?? ""), _passwordHash);

    /// <summary>The room keeps, and stores, only a digest of its password, salted with the room's name.</summary>
    private byte[] PasswordHash(string password) => SHA256.HashData(Encoding.UTF8.GetBytes(Name + "\n" + password));

    /// <summary>Answers a member that enters with a snapshot of the stored state, never of one a crash could take back.</summary>
    private async Task<JoinResult> Answer(int actor, bool withCache)
    {
        await Store();
        return new JoinResult { Snapshot = Snapshot(actor, withCache) };
    }

    /// <summary>The next batch goes out soon: changes that come meanwhile join it, or the next one once the write under
    /// way commits.</summary>
    private void MarkChanged(bool roomChanged = true)
    {
        if (!settings.StoreRooms || _stale)
            return;
        _dirty = true;
        _roomChanged |= roomChanged;
        if (_writing.IsCompleted)
            _storeTimer ??= this.RegisterGrainTimer(StartWrite, new GrainTimerCreationOptions(
                TimeSpan.FromMilliseconds(settings.StoreBatchMs), Timeout.InfiniteTimeSpan));
    }

    /// <summary>Starts the next write and returns: the room takes its calls while the write is under way.</summary>
    private Task StartWrite()
    {
        _storeTimer?.Dispose();
        _storeTimer = null;
        if (_dirty && _writing.IsCompleted)
            _writing = WriteAndDeliver();
        return Task.CompletedTask;
    }

    /// <summary>Completes once everything stamped so far is stored and its messages handed to the members (or its
    /// write failed, and waits for the next try).</summary>
    private async Task Store()
    {
        _storeTimer?.Dispose();
        _storeTimer = null;
        await _writing;
        if (_dirty && _writing.IsCompleted)
            _writing = WriteAndDeliver();
        await _writing;
    }

    /// <summary>
    /// Writes what changed of the room and then hands the batch's messages to the members. One write at a time, so
    /// the members get the batches in order; what is stamped meanwhile forms the next, which starts as soon as this
    /// one commits. A failed write keeps the batch and tries again, writing everything: the database may or may not
    /// hold the failed part.
    /// </summary>
    private async Task WriteAndDeliver()
    {
        _dirty = false;
        var batch = _held;
        var stampedAt = _heldAt;
        var after = _heldAfter;
        _held = [];
        _heldAt = [];
        _heldAfter = [];
        try
        {
            if (_closed)
                await store.DeleteAsync(Name, _activation);
            else
                await store.SaveAsync(NextWrite(batch));
        }
        catch (StaleRoomWriteException)
        {
            // Another process holds the room now and has gone on from what was stored: what this one holds was never
            // seen by anybody and must not be, so it stops serving the room and its members find the other.
            log.LogCritical("Room {Room}: another process has taken the room on; this activation on {Silo} stops serving it " +
                "and drops {Count} messages it never delivered, with the records of {Records} matches they end", Name, RuntimeIdentity,
                batch.Count + _held.Count, after.Count + _heldAfter.Count);
            _stale = true;
            _dirty = false;
            _held = [];
            _heldAt = [];
            _heldAfter = [];
            DeactivateOnIdle();
            return;
        }
        catch (Exception e)
        {
            log.LogError(e, "Room {Room}: storing its state failed; its members wait for the next try", Name);
            batch.AddRange(_held);
            _held = batch;
            stampedAt.AddRange(_heldAt);
            _heldAt = stampedAt;
            after.AddRange(_heldAfter);
            _heldAfter = after;
            _dirty = true;
            _roomChanged = _cacheWhole = _logWhole = true;
            _logPrunedAt = 0;
            _storeTimer?.Dispose();
            _storeTimer = this.RegisterGrainTimer(StartWrite, new GrainTimerCreationOptions(TimeSpan.FromSeconds(1), Timeout.InfiniteTimeSpan));
            return;
        }
        foreach (var action in after)
            action();
        for (var i = 0; i < batch.Count; i++)
        {
            Deliver(batch[i]);
            if (batch[i].Kind == RoomMessageKind.Event)
                metrics.EventDelivered(stampedAt[i]);
        }
        if (_dirty)
            _writing = WriteAndDeliver();
    }

    /// <summary>The batch's messages as the log's next part, the row if it changed, the cache's change; the old log parts go.</summary>
    private RoomWrite NextWrite(List<RoomMessage> batch)
    {
        // At least the newest message is written: the log's last part tells the room's sequence when its row is older.
        var keep = Math.Max(1, settings.StoredLogLength);
        // The cache's parts hold the log's messages too, and a cache rewritten whole drops its old parts: the log's
        // tail then needs a part of its own.
        var logPart = _logWhole || _cacheWhole ? _log.Select(e => e.Message).ToList() : batch;
        if (logPart.Count > keep)
            logPart = logPart.GetRange(logPart.Count - keep, keep);
        var cachePart = _cacheWhole ? _cache : _cacheAdded;
        var prune = logPart.Count > 0 && _sequence - _logPrunedAt >= Math.Max(1, keep / 4);
        if (prune)
            _logPrunedAt = _sequence;
        // A batch of cached events alone, as a match's moves come, is one cache part, which is the log's part too.
        var logInCache = cachePart.Count > 0 && cachePart.SequenceEqual(logPart);
        var write = new RoomWrite(Name)
        {
            Activation = _activation,
            // The cache's old parts go, and with them perhaps the room's newest message: the row keeps its sequence.
            State = _roomChanged || _cacheWhole ? store.Serialize(CurrentState()) : null,
            Sequence = _sequence,
            Log = logPart.Count > 0 && !logInCache ? store.Serialize(logPart) : null,
            LogLast = logPart.Count > 0 ? logPart[^1].Sequence : 0,
            PruneLogThrough = prune ? Math.Max(0, _sequence - keep) : 0,
            CacheWhole = _cacheWhole,
            Cache = cachePart.Count == 0 ? null : store.Serialize(cachePart),
            CacheLast = cachePart.Count > 0 ? cachePart[^1].Sequence : 0,
        };
        _roomChanged = _cacheWhole = _logWhole = false;
        _cacheAdded = [];
        return write;
    }

    /// <summary>The room's row: everything but its log and cache, which have rows of their own.</summary>
    private RoomState CurrentState() => new()
    {
        Options = _options,
        Properties = _properties,
        LobbyKeys = _lobbyKeys.ToArray(),
        PasswordHash = _passwordHash,
        GameVersion = _gameVersion,
        Epoch = _epoch,
        Sequence = _sequence,
        NextActor = _nextActor,
        Master = _master,
        Members = _members.Values.ToList(),
    };

    /// <summary>
    /// Brings the room back from its stored state with the same epoch. Members whose connection lived in a process
    /// that is gone are dropped now, their seat kept for a whole time-to-live from here; members already inactive
    /// keep the deadline they had. A room stored whole in its row is written anew at its next store, its log and
    /// cache in rows of their own.
    /// </summary>
    private void Restore(RoomState state, bool legacy)
    {
        _roomChanged = _cacheWhole = _logWhole = legacy;
        _created = true;
        _options = state.Options;
        foreach (var (key, value) in state.Properties)
            _properties[key] = value;
        _lobbyKeys = new HashSet<string>(state.LobbyKeys, StringComparer.Ordinal);
        _passwordHash = state.PasswordHash;
        _gameVersion = state.GameVersion;
        _epoch = state.Epoch;
        _sequence = state.Sequence;
        _nextActor = state.NextActor;
        _master = state.Master;
        foreach (var member in state.Members)
            _members.Add(member.Actor, member);
        _cache.AddRange(state.Cache);
        foreach (var message in state.LogTail)
        {
            var bytes = SizeOf(message);
            _log.Enqueue((message, bytes, Now));
            _logBytes += bytes;
        }
        foreach (var member in _members.Values.ToList())
            if (member.Inactive)
                StartExpiry(member, member.ExpiresAt ?? Now.AddMilliseconds(_options.PlayerTtlMs));
            else if (!ConnectionMayLive(member))
                Drop(member, "lost with the process that hosted the room", moving: true);
        if (_members.Count > 0 && (!_members.TryGetValue(_master, out var master) || master.Inactive && !master.Moving))
            SetMaster(NextMaster());
        if (!_closed)
            ReportToLobby();
    }

    /// <summary>
    /// A room back from its store keeps seats whose players' own records of them lived in memory: each one's
    /// presence learns its seat again, for a program started again to find it.
    /// </summary>
    private async Task TellKeptSeats()
    {
        var kept = _members.Values.Where(m => m.Inactive).ToList();
        try
        {
            await Task.WhenAll(kept.Select(m => GrainFactory.GetGrain<IPresenceGrain>(m.UserId).SeatKept(Name)));
        }
        catch (Exception e)
        {
            log.LogWarning(e, "Room {Room}: the kept seats could not all be told to their players' presence", Name);
        }
    }

    /// <summary>This process's count of tables by variant and level hears what the room is now.</summary>
    private void CountTable() =>
        tables.Set(Name, _created && !_closed && _referee?.IsTable == true
            ? (IntProperty(LobbySummary.VariantKey), IntProperty(LobbySummary.LevelKey))
            : null);

    private void ReportToLobby()
    {
        CountTable();
        var descriptor = new RoomDescriptor
        {
            Name = Name,
            IsOpen = _options.IsOpen && !_closed,
            IsVisible = _options.IsVisible,
            RemovedFromList = _closed,
            PlayerCount = _members.Count,
            MaxPlayers = _options.MaxPlayers,
            Properties = _properties.Where(p => _lobbyKeys.Contains(p.Key)).ToDictionary(p => p.Key, p => p.Value),
        };
        (_lobby ??= GrainFactory.GetGrain<ILobbyGrain>(LobbyGrain.KeyFor(_gameVersion))).Update(descriptor);
    }

    private int IntProperty(string key) => _properties.TryGetValue(key, out var value) && value.Kind == WireKind.Int ? value.Int : -1;

    private RoomMember? FindUser(string userId) => _members.Values.FirstOrDefault(m => m.UserId == userId);

    private bool IsActiveMember(int actor) => _members.TryGetValue(actor, out var member) && !member.Inactive;

    private static int SizeOf(RoomMessage message) =>
        64 + SizeOf(message.Values) + ((message.Ints?.Length ?? 0) + (message.Targets?.Length ?? 0)) * 5 +
        (message.Player is { } p ? p.NickName.Length * 3 + p.UserId.Length + SizeOf(p.Properties) : 0);

    private static int SizeOf(Dictionary<string, WireValue>? values)
    {
        if (values is null)
            return 0;
        var size = 0;
        foreach (var (key, value) in values)
            size += key.Length * 3 + value.Size;
        return size;
    }
}
