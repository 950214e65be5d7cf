using System.Diagnostics;
using Vorlenta.Game.Net;
using Vorlenta.Game.Platform;
using Vorlenta.Game.Testing;
using static Vorlenta.Game.Cards.BriscolaConstant;

// Whole five-replica matches on one thread with every wait skipped by the manual clock (the table's server dealing
// and judging beside the room), against a baseline of the same number of events carried by the in-process room alone. Each measure first runs for a while on its
// own so the JIT's optimised code is what gets measured, not its first tier.
var matches = args.Length > 0 ? int.Parse(args[0]) : 2000;
var varianti = args.Length > 1
    ? args[1].Split(',').Select(v => Enum.Parse<VarianteGioco>(v, ignoreCase: true)).ToArray()
    : Enum.GetValues<VarianteGioco>();
Console.WriteLine($"five-replica matches, {matches} per variant, one thread, manual clock");

foreach (var variante in varianti)
{
    WarmUp(() => Play(variante, 100));
    var (seconds, bytes, events) = Play(variante, matches);
    WarmUp(() => Transport(events / 10));
    var (baseSeconds, baseBytes) = Transport(events);
    Console.WriteLine($"{variante,-17} {matches / seconds,9:0} matches/s  {bytes / (double)matches,10:0} B/match  " +
        $"{events / (double)matches,6:0.0} events/match");
    Console.WriteLine($"{"  room alone",-17} {matches / baseSeconds,9:0} matches/s  {baseBytes / (double)matches,10:0} B/match  " +
        $"(match/room: {seconds / baseSeconds:0.0}x time, {bytes / (double)Math.Max(1, baseBytes):0.0}x bytes)");
}

// Repeats until 1.5 seconds have passed, always finishing the run in progress.
static void WarmUp(Action run)
{
    var clock = Stopwatch.StartNew();
    while (clock.Elapsed.TotalSeconds < 1.5)
        run();
}

static (double Seconds, long Bytes, int Events) Play(VarianteGioco variante, int matches)
{
    // Enough coins that no seat runs out of bails however long the run.
    var table = new MatchTable(variante, seed: 42, startingBalance: 1_000_000_000);
    table.Room.KeepHistory = false;
    table.Referee.Table.KeepSeatPrints = false;
    foreach (var replica in table.Replicas)
    {
        replica.RecordFingerprints = false;
        replica.Log.Keep = false;
    }
    table.SetDeciders(seat => new RandomPlayer(100 + seat) { ContinueMatches = int.MaxValue });
    table.OpenMatchScreens();
    var startEvents = table.Room.Sequence;
    var startBytes = GC.GetAllocatedBytesForCurrentThread();
    var clock = Stopwatch.StartNew();
    var master = table.Master;
    var target = master.Advertising.Prepared + matches;
    table.RunUntil(() => master.Advertising.Prepared >= target && table.Replicas.TrueForAll(r => r.Screen.FinePartita.Visible),
        maxSeconds: double.MaxValue);
    return (clock.Elapsed.TotalSeconds, GC.GetAllocatedBytesForCurrentThread() - startBytes, table.Room.Sequence - startEvents);
}

static (double Seconds, long Bytes) Transport(int events)
{
    var room = new InProcessRoom { KeepHistory = false };
    var members = Enumerable.Range(0, 5).Select(i => room.Join("p" + i)).ToList();
    foreach (var member in members)
        member.EventReceived += _ => { };
    var startBytes = GC.GetAllocatedBytesForCurrentThread();
    var clock = Stopwatch.StartNew();
    for (var i = 0; i < events; i++)
    {
        var payload = new EventPayload().Set("NUMEROMANO", 1).Set("IDPLAYER", i % 5).Set("INDICEPOSIZIONEMAZZO", i % 40)
            .Set("EventCode", i + "-1");
        members[i % 5].RaiseEvent(23, payload, ReceiverGroup.All, EventCaching.AddToRoomCache);
        if (i % 200 == 0)
            room.ClearCache();
        foreach (var member in members)
            while (member.DeliverNext())
            {
            }
    }
    return (clock.Elapsed.TotalSeconds, GC.GetAllocatedBytesForCurrentThread() - startBytes);
}
