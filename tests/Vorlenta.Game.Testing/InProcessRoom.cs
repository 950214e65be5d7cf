using Vorlenta.Game.Net;
using Vorlenta.Game.Platform;

namespace Vorlenta.Game.Testing;

/// <summary>
/// A room that behaves as the real service does, inside one process: one total order of its events, the sender
/// included where the receivers say so, a cache replayed in order to late joiners, and a master client.
/// Deliveries wait in each member's inbox until the driver hands them over, so interleavings can be chosen.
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
        var delivery = new Delivery(++Sequence, code, payload?.Freeze(), sender.LocalActorNumber, _clock?.Now ?? 0);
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

    internal void RemoveFromCache(byte code) => _cache.RemoveAll(d => code == 0 || d.Code == code);

    internal void PropertiesChanged(InProcessRoomClient changed)
    {
        foreach (var member in _members)
            member.EnqueuePropertiesChanged(changed);
    }
}

/// <summary>One stamped event as the room hands it to a member.</summary>
public sealed record Delivery(int Sequence, byte Code, EventPayload? Payload, int SenderActor, double Time);
