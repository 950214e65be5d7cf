using Vorlenta.Game.Platform;
using Vorlenta.Game.Referee;

namespace Vorlenta.Game.Testing;

/// <summary>The server's referee on an in-process room: fed every event as the room stamps it.</summary>
public sealed class RefereeReplica
{
    public RefereeReplica(InProcessRoom room)
    {
        Referee = new MatchReferee(room.Properties, Log);
        Referee.MatchEnded += Records.Add;
        room.Stamped += delivery =>
        {
            Referee.SeatPlayers(room.Members);
            Referee.Apply(new RoomEvent(delivery.Code, delivery.Payload?.Clone(), delivery.SenderActor));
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
