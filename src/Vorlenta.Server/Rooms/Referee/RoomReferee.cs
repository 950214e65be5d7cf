using Vorlenta.Game.Net;
using Vorlenta.Game.Platform;
using Vorlenta.Game.Referee;
using Vorlenta.Protocol.Rooms;
using Vorlenta.Server.Services;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Server.Rooms.Referee;

/// <summary>
/// The table's server beside one room of the game: it opens the match when the waiting room's countdown is over,
/// deals, counts, reveals, and through its referee (the players' own engine at no seat) judges every game event
/// before the room relays it and writes each match's record, from which the back end settles coins. It lives on
/// the room's grain, so it sees every event exactly once and in order; what it sends, the room stamps.
/// </summary>
internal sealed class RoomReferee(IGrainBase grain, string room, long epoch, MatchRecords records, ILogger log, IDealSource deals,
    RoomReferee.IRoomSide side, TableClock clock)
{
    /// <summary>What the table needs of its room: its members and properties, and a way to stamp what it sends.</summary>
    internal interface IRoomSide
    {
        IReadOnlyDictionary<string, WireValue> Properties { get; }

        IList<RoomMember> Members { get; }

        int Master { get; }

        void Stamp(TableMessage message);

        /// <summary>Sends a member away for good, as if it had left: a seat whose count-down sends it away.</summary>
        void Remove(int actor, string why);

        /// <summary>Runs <paramref name="action"/> once everything stamped so far is stored, never if another process
        /// took the room on first: a match's record follows only a match end the room's store holds.</summary>
        void AfterStored(Action action);
    }

    /// <summary>The waiting room's countdown shows 3, 2, 1, 0 a second each; the match opens as it ends.</summary>
    public static readonly TimeSpan CountdownLength = TimeSpan.FromSeconds(4);

    private readonly Dictionary<int, string> _playerIds = [];
    private ServerTable? _table;
    private IGrainTimer? _turn;
    private IGrainTimer? _countdown;
    private int _matches;
    /// <summary>The deal commitment of the last match recorded: a resumed table that replays a stored match end sees
    /// it again, and must not record that match a second time under the next number.</summary>
    private string _lastRecorded = "";
    private int[] _seated = [];

    /// <summary>A room of the game carries its variant, stake and opening bid; any other room is a plain relay.</summary>
    public bool IsTable => side.Properties.ContainsKey("V") && side.Properties.ContainsKey("M") && side.Properties.ContainsKey("C");

    /// <summary>Whether this event is the table's to judge and pass on: the match's events, at a table of the game.</summary>
    public bool Handles(byte code) => IsTable && code is >= (byte)MatchEvent.StartChackeEvent and <= (byte)MatchEvent.Impronta;

    /// <summary>Why the event is illegal, or null; a fault of the referee's own never holds up the table.</summary>
    public string? Judge(int actor, byte code, Dictionary<string, WireValue>? values, bool toAll)
    {
        if (code == (byte)MatchEvent.LoadMatch && IsTable)
            return "lo decide il tavolo";
        // A fingerprint goes to the table's server alone: it is compared, never relayed.
        if (!Handles(code) || code == (byte)MatchEvent.Impronta)
            return null;
        if (_table is null)
            return code is (byte)MatchEvent.NuovaPartita or (byte)MatchEvent.StartVariante ? "lo decide il tavolo" : "nessuna partita al tavolo";
        try
        {
            SeatPlayers();
            var refusal = _table.Judge(new RoomEvent(code, EventPayload.FromWire(values), actor), toAll);
            StampMessages();
            return refusal;
        }
        catch (Exception e)
        {
            // An event the table cannot judge is not played on it: let through, it could end a match twice.
            log.LogError(e, "Room {Room}: the referee could not judge event {Code} from actor {Actor}", room, code, actor);
            return "il tavolo non può giudicare questa mossa";
        }
    }

    /// <summary>Passes on an event the referee let through, and whatever the table does because of it.</summary>
    public void Relay(int actor, byte code, Dictionary<string, WireValue>? values, bool cached)
    {
        if (_table is null)
            return;
        Guarded($"event {code} from actor {actor}", () =>
        {
            if (code == (byte)MatchEvent.Impronta)
                _table.CompareFingerprint(new RoomEvent(code, EventPayload.FromWire(values), actor));
            else
                _table.Relay(new RoomEvent(code, EventPayload.FromWire(values), actor), cached);
        });
    }

    /// <summary>The master started the waiting room's countdown: the match opens when it ends, if the table is still complete.</summary>
    public void CountdownStarted()
    {
        // A countdown cannot be cancelled or stretched: pressing start again while one runs changes nothing.
        if (!IsTable || _countdown is not null || _table is { MatchInProgress: true })
            return;
        _countdown = grain.RegisterGrainTimer(() =>
        {
            _countdown?.Dispose();
            _countdown = null;
            Open();
            return Task.CompletedTask;
        }, new GrainTimerCreationOptions(clock.WallTime(CountdownLength.TotalSeconds), Timeout.InfiniteTimeSpan) { KeepAlive = true });
    }

    /// <summary>A player's properties changed: once all five report their match screen loaded, the first match is dealt.</summary>
    public void PropertiesChanged()
    {
        if (_table is not { Opened: true } table || !FiveOnTheMatchScreen())
            return;
        Guarded("the first deal", table.ScreensLoaded);
    }

    /// <summary>
    /// A room that came back from its stored state: the table is rebuilt from the room's cache, which holds the
    /// match in progress in the room's order, and its records are numbered after those this table already wrote.
    /// </summary>
    public async Task ResumeAsync(IReadOnlyList<RoomMessage> cache)
    {
        (_matches, _lastRecorded) = await records.LastMatchAsync(room, epoch);
        var events = cache.Where(m => m.Kind == RoomMessageKind.Event).ToList();
        if (!IsTable || !events.Any(m => m.Actor == RoomEvent.ServerActor && m.Code is (byte)MatchEvent.LoadMatch or (byte)MatchEvent.NuovaPartita))
            return;
        try
        {
            Start();
            SeatPlayers();
            if (events[0].Code != (byte)MatchEvent.LoadMatch)
                _table!.Replay(new TableMessage((byte)MatchEvent.LoadMatch, null, RoomEvent.ServerActor, null));
            foreach (var m in events)
                _table!.Replay(new TableMessage(m.Code, EventPayload.FromWire(m.Values), m.Actor, m.Targets));
            // The replay stamps nothing and runs no clock: the table now catches up and counts down from where it stands.
            Guarded("the resumed match", _table!.CatchUp);
            log.LogInformation("Room {Room}: the table resumed the match in progress from {Count} stored events", room, events.Count);
        }
        catch (Exception e)
        {
            log.LogError(e, "Room {Room}: the table could not resume its match and stops", room);
            Stop();
        }
    }

    /// <summary>A player left the room for good: a running match ends by abandonment.</summary>
    public void PlayerLeft(int actor)
    {
        if (_table is { } table)
            Guarded($"the leave of actor {actor}", () => table.PlayerLeft(actor));
    }

    /// <summary>Opens the match on every seat when all five are present, active, and the four others ready.</summary>
    private void Open()
    {
        var members = side.Members;
        var ready = members.Count == 5 && members.All(m => !m.Inactive)
            && members.Where(m => m.Actor != side.Master).All(m => m.Properties.TryGetValue("R", out var r) && r.Kind == WireKind.Bool && r.Int != 0);
        if (!ready || _table is { MatchInProgress: true })
        {
            log.LogInformation("Room {Room}: the countdown ended without five ready players; the table keeps waiting", room);
            return;
        }
        Start();
        Guarded("the opening", () =>
        {
            SeatPlayers();
            _table!.Open();
        });
        log.LogInformation("Room {Room}: the match opens", room);
    }

    private bool FiveOnTheMatchScreen() =>
        side.Members.Count(m => !m.Inactive && m.Properties.TryGetValue("IM", out var im) && im.Kind == WireKind.Bool && im.Int != 0) == 5;

    /// <summary>Runs a call into the table and stamps what it sent; a fault stops refereeing rather than refusing good play.</summary>
    private void Guarded(string what, Action action)
    {
        try
        {
            SeatPlayers();
            action();
            StampMessages();
            WakeForTimeout();
        }
        catch (Exception e)
        {
            log.LogError(e, "Room {Room}: the table failed on {What} and stops refereeing this table", room, what);
            Stop();
        }
    }

    private void StampMessages()
    {
        if (_table is null)
            return;
        foreach (var message in _table.TakeMessages())
            side.Stamp(message);
    }

    /// <summary>Hands the seats over when they changed: most events come from the same five players.</summary>
    private void SeatPlayers()
    {
        var members = side.Members;
        if (_table is null || (members.Count == _seated.Length && members.Select(m => m.Actor).SequenceEqual(_seated)))
            return;
        _seated = members.Select(m => m.Actor).ToArray();
        foreach (var member in members)
            _playerIds[member.Actor] = member.UserId;
        _table.SeatPlayers(members.Select(m => new RefereeSeat(m.Actor, m.NickName) { Properties = Avatar(m) }).ToList());
    }

    /// <summary>The seat's avatar for the match record, when its player set one.</summary>
    private static Dictionary<string, object> Avatar(RoomMember member) =>
        member.Properties.TryGetValue("AV", out var av) && av.ToObject() is string name ? new() { ["AV"] = name } : [];

    private void Start()
    {
        Stop();
        _seated = [];
        _table = new ServerTable(side.Properties.ToDictionary(p => p.Key, p => p.Value.ToObject()), new EngineLog(log, room), deals, clock);
        _table.MatchEnded += Write;
        _table.SeatTimedOut += actor => side.Remove(actor, "time-out at the table");
        _table.Desync += d => log.LogError("Room {Room}: {Desync}", room, d);
    }

    private void Stop()
    {
        _turn?.Dispose();
        _turn = null;
        _table = null;
    }

    /// <summary>The table moves for a seat whose count-down runs out before its client acts.</summary>
    private void WakeForTimeout()
    {
        _turn?.Dispose();
        _turn = null;
        if (_table?.Turns.Deadline is not { } deadline)
            return;
        var wait = clock.WallTime(deadline - clock.Now);
        _turn = grain.RegisterGrainTimer(() =>
        {
            if (_table is { } table)
                Guarded("a seat's time-out", table.TimeoutDue);
            return Task.CompletedTask;
        }, new GrainTimerCreationOptions(wait, Timeout.InfiniteTimeSpan) { KeepAlive = true });
    }

    private void Write(MatchRecord record)
    {
        if (record.Impegno != "" && record.Impegno == _lastRecorded)
        {
            log.LogInformation("Room {Room}: the resumed table replayed the end of match {Match}, recorded already", room, _matches);
            return;
        }
        if (record.Impegno != "")
            _lastRecorded = record.Impegno;
        var numbered = record with { NumeroPartita = ++_matches };
        var playerIds = new Dictionary<int, string>(_playerIds);
        log.LogInformation("Room {Room}: match {Match} ended ({End}), contract {Contract}, caller seat {Caller}, partner seat {Partner}, {Points} points, deal {Commitment}",
            room, numbered.NumeroPartita, numbered.Fine, numbered.Contratto, numbered.Chiamante, numbered.Compagno, numbered.PuntiChiamante, numbered.Impegno);
        // Off the room's turn, once the room's store holds the match's end: a process lost before that leaves no
        // record of an end nobody saw, and the table that resumes the match records how it really ends. The table
        // goes on while the record is written; a failed write is tried again.
        side.AfterStored(() => _ = Task.Run(async () =>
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
                    await Task.Delay(TimeSpan.FromSeconds(attempt), clock.Time);
                }
                catch (Exception e)
                {
                    log.LogError(e, "Room {Room}: the record of match {Match} could not be written", room, numbered.NumeroPartita);
                    return;
                }
            }
        }));
    }

    /// <summary>The engine's log lines go to the server's log under the room's name.</summary>
    private sealed class EngineLog(ILogger log, string room) : ILog
    {
        public void Info(string message) => log.LogDebug("Room {Room} referee: {Message}", room, message);

        public void Warning(string message) => log.LogInformation("Room {Room} referee: {Message}", room, message);

        public void Error(string message) => log.LogWarning("Room {Room} referee: {Message}", room, message);
    }
}
