using Vorlenta.Game.Lobby;
using Vorlenta.Game.Match;
using Vorlenta.Game.Ui;
using Vorlenta.Game.Time;

namespace Vorlenta.Game.Testing;

/// <summary>One client of a table: its context, scheduler and connection, and the fingerprints of its match state.</summary>
public sealed class Replica
{
    private int _preApplied;

    public Replica(int index, InProcessRoomClient room, ManualClock clock, int seed, int balance = FakeBackEnd.StartingBalance)
    {
        Index = index;
        Room = room;
        Scheduler = new Scheduler(clock);
        Random = new TestRandom(seed);
        BackEnd = new FakeBackEnd(Scheduler, balance);
        Context = new ClientContext(new ClientServices(Room, clock, Scheduler, Random, Sound, Advertising, Log, BackEnd));
        Context.PlayerData.Gettoni = BackEnd.Balance;
        Room.Raised += (code, sequence) =>
        {
            // A pass and a lowered contract are applied by their sender when sent.
            if (code is 19 or 21)
                _preApplied = sequence;
        };
        Room.Delivered += delivery =>
        {
            if (RecordFingerprints && delivery.Code is >= 7 and <= 199 && Context.MatchScreen is not null)
                Fingerprints[Math.Max(delivery.Sequence, _preApplied)] = MatchStateHash.Compute(Context);
        };
    }

    public int Index { get; }

    public InProcessRoomClient Room { get; }

    public Scheduler Scheduler { get; }

    public TestRandom Random { get; }

    public RecordingLog Log { get; } = new();

    public CountingSound Sound { get; } = new();

    public CountingAdvertising Advertising { get; } = new();

    public FakeBackEnd BackEnd { get; }

    public ClientContext Context { get; }

    public MatchScreen Screen => Context.MatchScreen ?? throw new InvalidOperationException("match screen not open");

    /// <summary>Match-state fingerprint after each cached event, by the room sequence it accounts for.</summary>
    public Dictionary<int, ulong> Fingerprints { get; } = [];

    public bool RecordFingerprints { get; set; } = true;

    /// <summary>The notices the lobby showed each time this client went back to it.</summary>
    public List<IOverlay> LobbyNotices { get; } = [];

    /// <summary>
    /// From now on a request for the lobby closes the match screen on the next step and shows the lobby's notices,
    /// as the program's lobby screen would.
    /// </summary>
    public void FollowLobby() => Context.ScreenRequested += name =>
    {
        if (name == ClientContext.SchermataLobby)
            Scheduler.After(0, () =>
            {
                Context.CloseMatchScreen();
                LobbyNotices.AddRange(LobbyManager.AvvisiDellaPartita(Context));
            });
    };

    public override string ToString() => $"replica {Index} (actor {Room.LocalActorNumber})";
}
