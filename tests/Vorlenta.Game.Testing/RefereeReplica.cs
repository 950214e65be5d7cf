using Vorlenta.Game.Platform;
using Vorlenta.Game.Referee;

namespace Vorlenta.Game.Testing;

/// <summary>
/// The table's server on an in-process room: it deals, counts and reveals, and its referee judges every game event
/// as the room stamps it. Honest play must never meet a refusal, so each one is logged as an error.
/// </summary>
public sealed class RefereeReplica
{
    public RefereeReplica(InProcessRoom room, TestDealSource deals, IClock clock)
    {
        Deals = deals;
        Table = room.SeatTable(Log, deals, clock);
        Table.MatchEnded += Records.Add;
        Table.Desync += Desyncs.Add;
        room.Refused += (e, reason) => Log.Error($"the table refused {e.Code} from actor {e.SenderActor}: {reason}");
        room.Stamped += delivery =>
        {
            if (delivery.SeatPrints is { } prints)
                Fingerprints[delivery.Sequence] = prints;
        };
    }

    public ServerTable Table { get; }

    public MatchReferee Referee => Table.Referee;

    public TestDealSource Deals { get; }

    public RecordingLog Log { get; } = new();

    public List<MatchRecord> Records { get; } = [];

    /// <summary>Fingerprint mismatches the seats reported as they took tricks.</summary>
    public List<string> Desyncs { get; } = [];

    /// <summary>Each seat's view of the match after each stamped message, by its room sequence.</summary>
    public Dictionary<int, ulong[]> Fingerprints { get; } = [];

    public override string ToString() => "referee";
}
