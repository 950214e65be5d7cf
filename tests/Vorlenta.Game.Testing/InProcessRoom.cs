using Vorlenta.Game.Net;
using Vorlenta.Game.Platform;
using Vorlenta.Game.Referee;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Game.Testing;

/// <summary>
/// A room that behaves as the real service does, inside one process: one total order of its events, the sender
/// included where the receivers say so, a cache replayed in order to late joiners, and a master client.
/// Deliveries wait in each member's inbox until the driver hands them over, so interleavings can be chosen.
/// With a table seated (<see cref="SeatTable"/>) it runs the table's server as the real room does: every game
/// event is judged first and passed on as the table says, and the table deals, counts and reveals.
/// </summary>
public sealed class InProcessRoom
{
    private readonly List<InProcessRoomClient> _members = [];
    private InProcessRoomClient[]? _players;
    private readonly List<Delivery> _cache = [];
    private int _nextActor = 1;

    private readonly IClock? _clock;

    public InProcessRoom(IReadOnlyDictionary<string, object>? properties = null, IClock? clock = null)
    {
        _clock = clock;
        if (properties is not null)
            foreach (var (key, value) in properties)
                Properties[key] = value;
    }

    public Dictionary<string, object> Properties { get; } = new(StringComparer.Ordinal);

    /// <summary>The sequence number of the last event the room stamped.</summary>
    public int Sequence { get; private set; }

    public IReadOnlyList<InProcessRoomClient> Members => _members;

    /// <summary>The members by actor number, as one list shared until someone joins or leaves.</summary>
    internal IReadOnlyList<InProcessRoomClient> Players => _players ??= _members.OrderBy(m => m.LocalActorNumber).ToArray();

    public IReadOnlyList<Delivery> Cache => _cache;

    /// <summary>The table's server, once seated.</summary>
    public ServerTable? Table { get; private set; }

    /// <summary>Every game event the table refused, with its reason.</summary>
    public List<(Delivery Event, string Reason)> Refusals { get; } = [];

    public event Action<Delivery, string>? Refused;

    /// <summary>
    /// False: game events reach the members unjudged, as from a room without its table's server, so that a test
    /// can hand the clients what the server would never pass on and see their own checks hold.
    /// </summary>
    public bool JudgeEvents { get; set; } = true;

    /// <summary>Seats the table's server beside the room; the table's first match opens with <see cref="OpenTable"/>.</summary>
    /// <param name="clock">The table's clock for the turns' count-downs (the driver's manual clock).</param>
    public ServerTable SeatTable(ILog log, IDealSource source, IClock clock)
    {
        Table = new ServerTable(Properties, log, source, clock) { KeepSeatPrints = true };
        // A seat sent away by its time-out leaves the room, as the real room removes it.
        Table.SeatTimedOut += actor => _members.FirstOrDefault(m => m.LocalActorNumber == actor)?.LeaveRoom();
        return Table;
    }

    /// <summary>The table moves for a seat whose time ran out; false when no count-down is over.</summary>
    public bool TimeoutTable()
    {
        if (Table?.Turns.Deadline is not { } deadline || _clock is null || _clock.Now < deadline)
            return false;
        SeatAtTable(Table);
        Table.TimeoutDue();
        StampAll(Table.TakeMessages());
        return true;
    }

    /// <summary>The table's server opens the match screen on every seat, as the real room does after the countdown.</summary>
    public void OpenTable()
    {
        var table = Table ?? throw new InvalidOperationException("no table seated");
        SeatAtTable(table);
        table.Open();
        StampAll(table.TakeMessages());
        ScreensMaybeLoaded();
    }

    private IReadOnlyList<InProcessRoomClient>? _seated;

    /// <summary>The table learns the members again only when they changed.</summary>
    private void SeatAtTable(ServerTable table)
    {
        if (ReferenceEquals(_seated, Players))
            return;
        _seated = Players;
        table.SeatPlayers(_seated);
    }

    /// <summary>Every event stamped so far, for diagnostics.</summary>
    public List<Delivery> History { get; } = [];

    public bool KeepHistory { get; set; } = true;

    /// <summary>Called with every event as the room stamps it, before any member receives it, as the server's referee sees them.</summary>
    public event Action<Delivery>? Stamped;

    /// <summary>Decides whether a delivery to a member is lost on the way (reliable by default).</summary>
    public Func<Delivery, InProcessRoomClient, bool>? Drop { get; set; }

    public int MasterActor
    {
        get
        {
            var master = -1;
            foreach (var member in _members)
                if (!member.IsInactive && (master < 0 || member.LocalActorNumber < master))
                    master = member.LocalActorNumber;
            return master;
        }
    }

    /// <summary>Actor numbers grow and are never reused; a test may skip ahead.</summary>
    public int NextActorNumber
    {
        get => _nextActor;
        set => _nextActor = Math.Max(_nextActor, value);
    }

    public InProcessRoomClient Join(string nickName, IReadOnlyDictionary<string, object>? playerProperties = null)
    {
        var client = new InProcessRoomClient(this, _nextActor++, nickName);
        if (playerProperties is not null)
            foreach (var (key, value) in playerProperties)
                client.LocalProperties[key] = value;
        _members.Add(client);
        _players = null;
        foreach (var cached in _cache)
            if (cached.ReachesActor(client.LocalActorNumber))
                client.Enqueue(cached);
        return client;
    }

    /// <summary>
    /// The member's program stopped without leaving and started again: a new connection takes the same actor's
    /// seat, handed the cache as the room's rejoin with a fresh snapshot hands it; the old one hears nothing more.
    /// </summary>
    public InProcessRoomClient TakeBackSeat(InProcessRoomClient old)
    {
        var client = new InProcessRoomClient(this, old.LocalActorNumber, old.NickName);
        foreach (var (key, value) in old.LocalProperties)
            client.LocalProperties[key] = value;
        old.Replaced();
        _members[_members.IndexOf(old)] = client;
        _players = null;
        foreach (var cached in _cache)
            if (cached.ReachesActor(client.LocalActorNumber))
                client.Enqueue(cached);
        return client;
    }

    /// <summary>A member gone for good: the others are told after what they already wait for.</summary>
    internal void Leave(InProcessRoomClient client)
    {
        _members.Remove(client);
        _players = null;
        client.ClearInbox();
        foreach (var member in _members)
            member.EnqueuePlayerLeft(client);
        if (Table is { } table)
        {
            table.PlayerLeft(client.LocalActorNumber);
            StampAll(table.TakeMessages());
        }
    }

    /// <summary>A member whose connection dropped or came back; the room still counts it.</summary>
    internal void ActivityChanged(InProcessRoomClient client)
    {
        foreach (var member in _members)
            if (member != client)
            {
                if (client.IsInactive)
                    member.EnqueuePlayerLeft(client);
                else
                    member.EnqueuePlayerEntered(client);
            }
    }

    /// <summary>
    /// Stamps an event and hands it to its receivers. The payload is frozen and shared by the cache and every
    /// receiver, as bytes on a wire would be: nobody can change what another member reads.
    /// </summary>
    internal int Raise(InProcessRoomClient sender, byte code, EventPayload? payload, ReceiverGroup receivers, EventCaching caching)
    {
        payload?.Freeze();
        if (Table is { } table && JudgeEvents && code is >= (byte)MatchEvent.StartChackeEvent and <= (byte)MatchEvent.Impronta)
        {
            var e = new RoomEvent(code, payload, sender.LocalActorNumber);
            SeatAtTable(table);
            if (code == (byte)MatchEvent.Impronta)
            {
                table.CompareFingerprint(e);
                return Sequence;
            }
            var refusal = table.Judge(e, receivers == ReceiverGroup.All);
            if (refusal is null)
                table.Relay(e, caching == EventCaching.AddToRoomCache);
            else
            {
                var refused = new Delivery(0, code, payload, sender.LocalActorNumber, _clock?.Now ?? 0);
                Refusals.Add((refused, refusal));
                Refused?.Invoke(refused, refusal);
            }
            var before = Sequence;
            var messages = table.TakeMessages();
            StampAll(messages);
            // The sender's own event, not what the table did after it, is the sequence its raise stands for.
            var own = messages.FindIndex(m => m.SenderActor == sender.LocalActorNumber && m.Code == code && m.ReachesActor(sender.LocalActorNumber));
            return own >= 0 ? before + own + 1 : Sequence;
        }
        return Stamp(code, payload, sender, receivers, caching);
    }

    private void StampAll(List<TableMessage> messages)
    {
        foreach (var message in messages)
        {
            if (message.ClearsCache)
                _cache.Clear();
            var delivery = new Delivery(++Sequence, message.Code, message.Payload?.Freeze(), message.SenderActor, _clock?.Now ?? 0)
            {
                Targets = message.Targets,
                SeatPrints = message.SeatPrints,
            };
            if (KeepHistory)
                History.Add(delivery);
            if (message.Cached)
                _cache.Add(delivery);
            Stamped?.Invoke(delivery);
            for (var i = 0; i < _members.Count; i++)
            {
                var member = _members[i];
                if (delivery.ReachesActor(member.LocalActorNumber) && !(Drop?.Invoke(delivery, member) ?? false))
                    member.Enqueue(delivery);
            }
        }
    }

    private int Stamp(byte code, EventPayload? payload, InProcessRoomClient sender, ReceiverGroup receivers, EventCaching caching)
    {
        var delivery = new Delivery(++Sequence, code, payload, sender.LocalActorNumber, _clock?.Now ?? 0);
        if (KeepHistory)
            History.Add(delivery);
        if (caching == EventCaching.AddToRoomCache)
            _cache.Add(delivery);
        Stamped?.Invoke(delivery);
        var master = receivers == ReceiverGroup.MasterClient ? MasterActor : -1;
        // Handing a delivery to an inbox changes nobody's membership, so the list needs no copy.
        for (var i = 0; i < _members.Count; i++)
        {
            var member = _members[i];
            var receives = receivers switch
            {
                ReceiverGroup.All => true,
                ReceiverGroup.Others => member != sender,
                _ => member.LocalActorNumber == master,
            };
            if (receives && !(Drop?.Invoke(delivery, member) ?? false))
                member.Enqueue(delivery);
        }
        return delivery.Sequence;
    }

    /// <summary>Empties the cache, as the table's server does at each deal.</summary>
    public void ClearCache() => _cache.Clear();

    internal void PropertiesChanged(InProcessRoomClient changed)
    {
        foreach (var member in _members)
            member.EnqueuePropertiesChanged(changed);
        ScreensMaybeLoaded();
    }

    /// <summary>The table deals its first match once all five members report their match screen loaded.</summary>
    private void ScreensMaybeLoaded()
    {
        if (Table is not { Opened: true } table)
            return;
        if (_members.Count(m => !m.IsInactive && m.LocalProperties.TryGetValue("IM", out var im) && im is true) < 5)
            return;
        SeatAtTable(table);
        table.ScreensLoaded();
        StampAll(table.TakeMessages());
    }
}

/// <summary>One stamped event as the room hands it to a member.</summary>
public sealed record Delivery(int Sequence, byte Code, EventPayload? Payload, int SenderActor, double Time)
{
    /// <summary>Who receives it: null every member, empty nobody (the table's own record), else those actors.</summary>
    public int[]? Targets { get; init; }

    /// <summary>The referee's view of each seat right after it, when the table keeps them.</summary>
    public ulong[]? SeatPrints { get; init; }

    public bool ReachesActor(int actor) => Targets is null || Array.IndexOf(Targets, actor) >= 0;
}
