using Vorlenta.Game.Cards;
using Vorlenta.Game.Time;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Game.Testing;

/// <summary>
/// Five replicas on one in-process room and one manual clock, with the table's server beside the room. The driver
/// hands over deliveries (in a random interleaving of the members when seeded), lets the deciders act, and skips
/// every wait by moving the clock to the next scheduled step.
/// </summary>
public sealed class MatchTable
{
    private readonly Random _interleave;

    public MatchTable(VarianteGioco variante, ModalitaGioco modalita = ModalitaGioco.Starter, int seed = 1, int chiamataMinima = 61,
        IReadOnlyList<int>? actorNumbers = null, int startingBalance = FakeBackEnd.StartingBalance)
    {
        Seed = seed;
        _interleave = new Random(seed);
        Room = new InProcessRoom(new Dictionary<string, object> { ["C"] = chiamataMinima, ["V"] = (int)variante, ["M"] = (int)modalita }, Clock);
        for (var i = 0; i < 5; i++)
        {
            if (actorNumbers is not null)
                Room.NextActorNumber = actorNumbers[i];
            var client = Room.Join("Giocatore" + (i + 1), new Dictionary<string, object> { ["AV"] = "A-Avatar" });
            var replica = new Replica(i, client, Clock, seed * 31 + i, startingBalance);
            replica.Context.BriscolaManager.Variante = variante;
            replica.Context.BriscolaManager.Modalita = modalita;
            Replicas.Add(replica);
            Deciders.Add(null);
        }
        Referee = new RefereeReplica(Room, new TestDealSource(seed), Clock);
    }

    public int Seed { get; }

    public ManualClock Clock { get; } = new();

    public InProcessRoom Room { get; }

    public List<Replica> Replicas { get; } = [];

    public List<IDecider?> Deciders { get; }  = [];

    /// <summary>The table's server: it deals, counts and reveals, and its referee judges every event.</summary>
    public RefereeReplica Referee { get; }

    /// <summary>
    /// Replicas whose program stands still, as a client cut off or frozen: nothing is handed to them, their clock
    /// runs no step and they decide nothing, until they are taken out of the set and catch up.
    /// </summary>
    public HashSet<int> Absent { get; } = [];

    /// <summary>When set, deliveries and decisions are interleaved at random instead of in member order.</summary>
    public bool Shuffled { get; set; }

    public Replica Master => Replicas.First(r => r.Room.IsMasterClient);

    public void SetDeciders(Func<int, IDecider?> decider)
    {
        for (var i = 0; i < Replicas.Count; i++)
            Deciders[i] = decider(i);
    }

    /// <summary>
    /// Opens the match screen on every client, as the table's LoadMatch makes their lobbies do, and then the table
    /// itself, which deals once all five screens are loaded.
    /// </summary>
    public void OpenMatchScreens()
    {
        foreach (var replica in Replicas)
            replica.Context.OpenMatchScreen();
        Room.OpenTable();
    }

    /// <summary>
    /// The program at a seat stops and starts again: a fresh replica takes the seat back and catches up on the
    /// room's cache, as the program does through the main menu's offer; the table then plays on with it.
    /// </summary>
    public Replica RestartSeat(int index)
    {
        var old = Replicas[index];
        var client = Room.TakeBackSeat(old.Room);
        var fresh = new Replica(index, client, Clock, Seed * 31 + index + 1000) { RecordFingerprints = false };
        Replicas[index] = fresh;
        var ripresa = new Net.RipresaPartita(fresh.Context, client);
        for (var cached = client.PendingDeliveries; cached > 0; cached--)
            client.DeliverNext();
        if (!ripresa.Fine())
            throw new InvalidOperationException("no match to take back: the cache holds no deal for the seat");
        // From here the seat plays live, and is held to the referee's view as any other.
        fresh.RecordFingerprints = true;
        return fresh;
    }

    /// <summary>Makes the table's next deal exactly <paramref name="deck"/>, with seat 4 dealing the first match.</summary>
    public void RigNextDeck(IReadOnlyList<int> deck)
    {
        Referee.Deals.NextDeck = deck.ToArray();
        Referee.Deals.FirstDealerSeat ??= 4;
    }

    /// <summary>Runs until <paramref name="done"/> holds; fails when the table gets stuck or the time runs out.</summary>
    public void RunUntil(Func<bool> done, double maxSeconds = 3600)
    {
        var deadline = Clock.Now + maxSeconds;
        while (!done())
        {
            if (Step())
                continue;
            var next = NextWakeTime();
            if (next is null || next > deadline)
                throw new InvalidOperationException($"table stuck at {Clock.Now:0.0} s (seed {Seed}): nothing left to happen");
            Clock.AdvanceTo(next.Value);
        }
    }

    /// <summary>Runs every delivery, due step and decision until only the clock could move things on.</summary>
    public void Settle()
    {
        while (Step())
        {
        }
    }

    private readonly List<Replica> _pending = new(5);

    private bool Step()
    {
        _pending.Clear();
        foreach (var replica in Replicas)
            if (replica.Room.PendingDeliveries > 0 && !Absent.Contains(replica.Index))
                _pending.Add(replica);
        if (Shuffled && _pending.Count > 0 && _interleave.Next(3) == 0 && TryDecide(onlyCaughtUp: true))
            return true;
        if (_pending.Count > 0)
        {
            var replica = Shuffled ? _pending[_interleave.Next(_pending.Count)] : _pending[0];
            replica.Room.DeliverNext();
            return true;
        }
        var ran = false;
        foreach (var replica in Replicas)
            if (replica.Scheduler.NextWakeTime <= Clock.Now && !Absent.Contains(replica.Index))
            {
                replica.Scheduler.Advance();
                ran = true;
            }
        return ran || TryDecide(onlyCaughtUp: false) || Room.TimeoutTable();
    }

    private bool TryDecide(bool onlyCaughtUp)
    {
        var offset = Shuffled ? _interleave.Next(Replicas.Count) : 0;
        for (var k = 0; k < Replicas.Count; k++)
        {
            var i = (k + offset) % Replicas.Count;
            var replica = Replicas[i];
            if (Deciders[i] is { } decider && !replica.Room.HasLeft && replica.Context.MatchScreen is not null && !Absent.Contains(i)
                && (!onlyCaughtUp || replica.Room.PendingDeliveries == 0) && decider.Act(replica.Screen))
                return true;
        }
        return false;
    }

    /// <summary>The earliest time any replica's scheduler wants to run.</summary>
    private double? NextWakeTime()
    {
        // The table's count-down too: it moves for a seat whose client never does.
        var next = Room.Table?.Turns.Deadline;
        foreach (var replica in Replicas)
            if (replica.Scheduler.NextWakeTime is { } t && (next is null || t < next) && !Absent.Contains(replica.Index))
                next = t;
        return next;
    }

    /// <summary>
    /// The first room sequence at which a replica's fingerprint of its match differs from the referee's view of
    /// that replica's seat, or null when every seat agrees with the referee after every event it received.
    /// </summary>
    public string? FirstDivergence()
    {
        var referee = Referee.Fingerprints;
        (int Sequence, int Seat)? first = null;
        foreach (var replica in Replicas)
        {
            var seat = replica.Context.MatchScreen?.ListPlayer.Players.FindIndex(p => p.IsLocal) ?? replica.Index;
            foreach (var (sequence, print) in replica.Fingerprints)
                if (referee.TryGetValue(sequence, out var seats) && seats[seat] != print && (first is null || sequence < first.Value.Sequence))
                    first = (sequence, seat);
        }
        if (first is not { } found)
            return null;
        var delivery = Room.History.First(d => d.Sequence == found.Sequence);
        return $"seed {Seed}: seat {found.Seat} disagrees with the referee after event #{found.Sequence} {(MatchEvent)delivery.Code} from actor {delivery.SenderActor} {delivery.Payload}";
    }

    /// <summary>Current match-state descriptions of all replicas, to show in a failure.</summary>
    public string DescribeAll() =>
        string.Join("\n", Replicas.Select(r => r + ": " + Match.MatchStateHash.Describe(r.Context)));

    /// <summary>
    /// A deck that deals the given hands: with the rigged dealer at seat 4, deck position j goes to seat j mod 5.
    /// The rest of the cards in play fill the remaining positions in index order.
    /// </summary>
    public static int[] DeckFor(int cardsInPlay, params int[][] handsBySeat)
    {
        var perSeat = cardsInPlay / 5;
        var deck = new int[cardsInPlay];
        var used = new HashSet<int>(handsBySeat.SelectMany(h => h));
        var rest = new Queue<int>(Enumerable.Range(1, cardsInPlay).Where(c => !used.Contains(c)));
        for (var seat = 0; seat < 5; seat++)
        {
            var hand = seat < handsBySeat.Length ? handsBySeat[seat] : [];
            for (var k = 0; k < perSeat; k++)
                deck[k * 5 + seat] = k < hand.Length ? hand[k] : rest.Dequeue();
        }
        return deck;
    }
}
