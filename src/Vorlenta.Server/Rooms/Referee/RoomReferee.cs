using Vorlenta.Game.Net;
using Vorlenta.Game.Platform;
using Vorlenta.Game.Referee;
using Vorlenta.Protocol.Rooms;
using Vorlenta.Server.Services;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Server.Rooms.Referee;

/// <summary>
/// The referee beside one room: the players' own match engine at no seat, fed the room's events in the order the
/// room stamps them. It judges each event before the room relays it and writes each match's record, from which
/// the back end settles coins. It lives on the room's grain, so it sees every event exactly once and in order.
/// </summary>
internal sealed class RoomReferee(IGrainBase grain, string room, long epoch, MatchRecords records, ILogger log)
{
    private readonly Dictionary<int, string> _playerIds = [];
    private MatchReferee? _match;
    private IGrainTimer? _wake;
    private int _matches;
    private int[] _seated = [];

    /// <summary>Why the event is provably illegal, or null; a fault of the referee's own never holds up the table.</summary>
    public string? Judge(int actor, byte code, Dictionary<string, WireValue>? values, int[]? ints, bool fromMaster)
    {
        if (_match is null)
            return null;
        // Only the table's master deals and opens the auction: anyone else's deal would be a deck of his choosing.
        if (!fromMaster && code is (byte)MatchEvent.NuovaPartita or (byte)MatchEvent.StartVariante)
            return "solo il master distribuisce";
        try
        {
            return _match.Judge(new RoomEvent(code, EventPayload.FromWire(values), actor, ints));
        }
        catch (Exception e)
        {
            log.LogError(e, "Room {Room}: the referee could not judge event {Code} from actor {Actor}", room, code, actor);
            return null;
        }
    }

    /// <summary>Applies an event the room has just stamped. A table's first "LoadMatch" starts the referee.</summary>
    public void Relayed(int actor, byte code, Dictionary<string, WireValue>? values, int[]? ints,
        IReadOnlyDictionary<string, WireValue> properties, IList<RoomMember> members)
    {
        if (_match is null && code != (byte)MatchEvent.LoadMatch)
            return;
        try
        {
            if (code == (byte)MatchEvent.LoadMatch)
                Start(properties);
            SeatPlayers(members);
            _match!.Apply(new RoomEvent(code, EventPayload.FromWire(values), actor, ints));
            WakeForNextStep();
        }
        catch (Exception e)
        {
            // A referee that lost the thread of the match stops judging it rather than refusing good play.
            log.LogError(e, "Room {Room}: the referee failed on event {Code} from actor {Actor} and stops refereeing this table", room, code, actor);
            Stop();
        }
    }

    /// <summary>
    /// A room that came back from its stored state: the replica is rebuilt from the room's cache, which holds the
    /// match in progress in the room's order, and its records are numbered after those this table already wrote.
    /// </summary>
    public async Task ResumeAsync(IReadOnlyList<RoomMessage> cache, IReadOnlyDictionary<string, WireValue> properties, IList<RoomMember> members)
    {
        _matches = await records.LastMatchNumberAsync(room, epoch);
        var events = cache.Where(m => m.Kind == RoomMessageKind.Event).ToList();
        if (!events.Any(m => m.Code == (byte)MatchEvent.NuovaPartita))
            return;
        if (events[0].Code != (byte)MatchEvent.LoadMatch)
            Start(properties);
        foreach (var m in events)
            Relayed(m.Actor, m.Code, m.Values, m.Ints, properties, members);
        log.LogInformation("Room {Room}: the referee resumed the match in progress from {Count} stored events", room, events.Count);
    }

    /// <summary>A player left the room for good: a running match ends by abandonment.</summary>
    public void PlayerLeft(int actor)
    {
        try
        {
            _match?.PlayerLeft(actor);
        }
        catch (Exception e)
        {
            log.LogError(e, "Room {Room}: the referee failed on the leave of actor {Actor}", room, actor);
            Stop();
        }
    }

    /// <summary>Hands the seats over when they changed: most events come from the same five players.</summary>
    private void SeatPlayers(IList<RoomMember> members)
    {
        if (members.Count == _seated.Length && members.Select(m => m.Actor).SequenceEqual(_seated))
            return;
        _seated = members.Select(m => m.Actor).ToArray();
        foreach (var member in members)
            _playerIds[member.Actor] = member.UserId;
        _match!.SeatPlayers(members.Select(m => new RefereeSeat(m.Actor, m.NickName)).ToList());
    }

    private void Start(IReadOnlyDictionary<string, WireValue> properties)
    {
        Stop();
        _seated = [];
        _match = new MatchReferee(properties.ToDictionary(p => p.Key, p => p.Value.ToObject()), new EngineLog(log, room));
        _match.MatchEnded += Write;
    }

    private void Stop()
    {
        _wake?.Dispose();
        _wake = null;
        _match = null;
    }

    /// <summary>The engine's timed steps (the deal, the pause before a fuori-punto result) run when they are due, even on a quiet table.</summary>
    private void WakeForNextStep()
    {
        _wake?.Dispose();
        _wake = null;
        if (_match?.NextStepIn is not { } wait)
            return;
        _wake = grain.RegisterGrainTimer(() =>
        {
            try
            {
                _match?.CatchUp();
            }
            catch (Exception e)
            {
                log.LogError(e, "Room {Room}: the referee failed on a timed step", room);
                Stop();
            }
            return Task.CompletedTask;
        }, new GrainTimerCreationOptions(TimeSpan.FromSeconds(Math.Max(0, wait)), Timeout.InfiniteTimeSpan) { KeepAlive = true });
    }

    private void Write(MatchRecord record)
    {
        var numbered = record with { NumeroPartita = ++_matches };
        var playerIds = new Dictionary<int, string>(_playerIds);
        log.LogInformation("Room {Room}: match {Match} ended ({End}), contract {Contract}, caller seat {Caller}, partner seat {Partner}, {Points} points",
            room, numbered.NumeroPartita, numbered.Fine, numbered.Contratto, numbered.Chiamante, numbered.Compagno, numbered.PuntiChiamante);
        // Off the room's turn: the table goes on while the record is written; a failed write is tried again.
        _ = Task.Run(async () =>
        {
            for (var attempt = 1; ; attempt++)
            {
                try
                {
                    await records.WriteAsync(room, epoch, numbered, playerIds, CancellationToken.None);
                    return;
                }
                catch (Exception e) when (attempt < 5)
                {
                    log.LogWarning(e, "Room {Room}: writing the record of match {Match} failed (attempt {Attempt})", room, numbered.NumeroPartita, attempt);
                    await Task.Delay(TimeSpan.FromSeconds(attempt));
                }
                catch (Exception e)
                {
                    log.LogError(e, "Room {Room}: the record of match {Match} could not be written", room, numbered.NumeroPartita);
                    return;
                }
            }
        });
    }

    /// <summary>The engine's log lines go to the server's log under the room's name.</summary>
    private sealed class EngineLog(ILogger log, string room) : ILog
    {
        public void Info(string message) => log.LogDebug("Room {Room} referee: {Message}", room, message);

        public void Warning(string message) => log.LogInformation("Room {Room} referee: {Message}", room, message);

        public void Error(string message) => log.LogWarning("Room {Room} referee: {Message}", room, message);
    }
}
