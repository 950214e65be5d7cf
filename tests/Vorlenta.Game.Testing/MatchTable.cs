using Vorlenta.Game.Cards;
using Vorlenta.Game.Time;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Game.Testing;

/// <summary>
/// Five replicas on one in-process room and one manual clock. The driver hands over deliveries (in a random
/// interleaving of the members when seeded), lets the deciders act, and skips every wait by moving the clock
/// to the next scheduled step.
/// </summary>
public sealed class MatchTable
{
    private readonly Random _interleave;

    public MatchTable(VarianteGioco variante, ModalitaGioco modalita = ModalitaGioco.Starter, int seed = 1, int chiamataMinima = 61,
        IReadOnlyList<int>? actorNumbers = null)
    {
        Seed = seed;
        _interleave = new Random(seed);
        Room = new InProcessRoom(new Dictionary<string, object> { ["C"] = chiamataMinima, ["V"] = (int)variante, ["M"] = (int)modalita }, Clock);
        for (var i = 0; i < 5; i++)
        {
            if (actorNumbers is not null)
                Room.NextActorNumber = actorNumbers[i];
            var client = Room.Join("Giocatore" + (i + 1), new Dictionary<string, object> { ["AV"] = "A-Avatar" });
            var replica = new Replica(i, client, Clock, seed * 31 + i);
            replica.Context.BriscolaManager.Variante = variante;
            replica.Context.BriscolaManager.Modalita = modalita;
            Replicas.Add(replica);
            Deciders.Add(null);
        }
    }

    public int Seed { get; }

    public ManualClock Clock { get; } = new();

    public InProcessRoom Room { get; }

    public List<Replica> Replicas { get; } = [];

    public List<IDecider?> Deciders { get; }  = [];

    /// <summary>The server's seat-less replica, once <see cref="AddReferee"/> has seated it beside the room.</summary>
    public RefereeReplica? Referee { get; private set; }

    /// <summary>Runs a referee beside the room from the next event on; add it before the match screens open.</summary>
    public RefereeReplica AddReferee() => Referee = new RefereeReplica(Room);

    /// <summary>When set, deliveries and decisions are interleaved at random instead of in member order.</summary>
    public bool Shuffled { get; set; }

    public Replica Master => Replicas.First(r => r.Room.IsMasterClient);

    public void SetDeciders(Func<int, IDecider?> decider)
    {
        for (var i = 0; i < Replicas.Count; i++)
            Deciders[i] = decider(i);
    }

    /// <summary>Opens the match screen on every client, the master first, as the lobby's LoadMatch would.</summary>
    public void OpenMatchScreens()
    {
        foreach (var replica in Replicas.OrderBy(r => r.Room.IsMasterClient ? 0 : 1))
            replica.Context.OpenMatchScreen();
    }

    /// <summary>Makes the master's next shuffle produce exactly <paramref name="deck"/> (and draw dealer seat 4).</summary>
    public void RigNextDeck(IReadOnlyList<int> deck)
    {
        var master = Master;
        var order = master.Screen.Mazzo.mazzoOriginale;
        // With every draw at its highest the shuffle rotates the cards in play right by one.
        for (var i = 0; i < deck.Count; i++)
            order[i] = deck[(i + 1) % deck.Count];
        master.Random.Rigged = true;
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
            if (replica.Room.PendingDeliveries > 0)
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
            if (replica.Scheduler.NextWakeTime <= Clock.Now)
            {
                replica.Scheduler.Advance();
                ran = true;
            }
        return ran || TryDecide(onlyCaughtUp: false);
    }

    private bool TryDecide(bool onlyCaughtUp)
    {
        var offset = Shuffled ? _interleave.Next(Replicas.Count) : 0;
        for (var k = 0; k < Replicas.Count; k++)
        {
            var i = (k + offset) % Replicas.Count;
            var replica = Replicas[i];
            if (Deciders[i] is { } decider && !replica.Room.HasLeft && replica.Context.MatchScreen is not null
                && (!onlyCaughtUp || replica.Room.PendingDeliveries == 0) && decider.Act(replica.Screen))
                return true;
        }
        return false;
    }

    /// <summary>The earliest time any replica's scheduler wants to run.</summary>
    private double? NextWakeTime()
    {
        double? next = null;
        foreach (var replica in Replicas)
            if (replica.Scheduler.NextWakeTime is { } t && (next is null || t < next))
                next = t;
        return next;
    }

    /// <summary>The first room sequence at which two replicas' fingerprints differ, or null when all agree.</summary>
    public string? FirstDivergence()
    {
        var prints = Replicas.Select(r => r.Fingerprints).ToList();
        if (Referee is not null)
            prints.Add(Referee.Fingerprints);
        var common = prints.Select(f => f.Keys.ToHashSet()).Aggregate((a, b) => { a.IntersectWith(b); return a; });
        foreach (var sequence in common.Order())
        {
            var values = prints.Select(f => f[sequence]).Distinct().Count();
            if (values > 1)
            {
                var delivery = Room.History.First(d => d.Sequence == sequence);
                var referee = Referee is not null && prints.Take(Replicas.Count).All(f => f[sequence] != Referee.Fingerprints[sequence]) ? " (the referee against all five)" : "";
                return $"seed {Seed}: replicas disagree{referee} after event #{sequence} {(MatchEvent)delivery.Code} from actor {delivery.SenderActor} {delivery.Payload}";
            }
        }
        return null;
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
