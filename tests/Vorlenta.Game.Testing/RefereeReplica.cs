using Vorlenta.Game.Platform;
using Vorlenta.Game.Referee;

namespace Vorlenta.Game.Testing;

/// <summary>
/// The server's referee on an in-process room: fed every event as the room stamps it, each judged first. The
/// in-process room relays whatever it is given, so a refusal here is logged as an error: honest play must never
/// meet one.
/// </summary>
public sealed class RefereeReplica
{
    public RefereeReplica(InProcessRoom room)
    {
        Referee = new MatchReferee(room.Properties, Log);
        Referee.MatchEnded += Records.Add;
        room.Stamped += delivery =>
        {
            Referee.SeatPlayers(room.Members);
            var e = new RoomEvent(delivery.Code, delivery.Payload, delivery.SenderActor);
            if (Referee.Judge(e) is { } refusal)
                Log.Error($"the referee would refuse #{delivery.Sequence} {delivery.Code} from actor {delivery.SenderActor}: {refusal}");
            Referee.Apply(e);
            if (delivery.Code is >= 7 and <= 199 && Referee.Context.MatchScreen is not null)
                Fingerprints[delivery.Sequence] = Referee.Fingerprint;
        };
    }

    public MatchReferee Referee { get; }

    public RecordingLog Log { get; } = new();

    public List<MatchRecord> Records { get; } = [];

    /// <summary>Match-state fingerprint after each cached event, by its room sequence.</summary>
    public Dictionary<int, ulong> Fingerprints { get; } = [];

    public override string ToString() => "referee";
}
