using Vorlenta.Game.Cards;
using Vorlenta.Game.Lobby;
using Vorlenta.Game.Net;
using Vorlenta.Game.Platform;
using Vorlenta.Game.Testing;
using Vorlenta.Game.Time;
using Vorlenta.Protocol.Rooms;

namespace Vorlenta.Game.Tests;

/// <summary>The waiting room obeys an expulsion only from the table's master, whoever names the local player.</summary>
public sealed class ExpulsionTests
{
    [Theory]
    [InlineData(1, true)]   // the master
    [InlineData(3, false)]  // another player at the table
    [InlineData(9, false)]  // nobody at the table
    public void An_expulsion_is_obeyed_only_from_the_master(int sender, bool obeyed)
    {
        var room = new ScriptedRoom();
        var clock = new ManualClock();
        var scheduler = new Scheduler(clock);
        var context = new ClientContext(new ClientServices(room, clock, scheduler, new TestRandom(1), new CountingSound(),
            new CountingAdvertising(), new RecordingLog(), new Vorlenta.Game.Testing.FakeBackEnd(scheduler)));
        var salotto = new RoomManager(context, room);
        salotto.Show();

        room.Deliver(new RoomEvent((byte)BriscolaConstant.MatchEvent.Espelli, null, sender, [room.LocalActorNumber]));

        Assert.Equal(obeyed, context.PlayerData.Espluso);
        Assert.Equal(obeyed, room.Left);
    }

    /// <summary>A room that delivers whatever the test hands it, as a room service that checked nothing would.</summary>
    private sealed class ScriptedRoom : IRoomConnection
    {
        private readonly List<Player> _players = [new(1, true), new(2, false), new(3, false)];

        public bool Left { get; private set; }
        public int LocalActorNumber => 2;
        public bool IsMasterClient => false;
        public IReadOnlyList<IRoomPlayer> Players => _players;
        public IReadOnlyDictionary<string, object> RoomProperties { get; } = new Dictionary<string, object>();
        public bool IsConnected => true;
        public int PlayerCount => _players.Count;

        public void Deliver(RoomEvent e) => EventReceived?.Invoke(e);

        public void LeaveRoom() => Left = true;
        public void SetLocalPlayerProperties(IReadOnlyDictionary<string, object> properties) { }
        public void RaiseEvent(byte code, EventPayload? payload, ReceiverGroup receivers, EventCaching caching) { }
        public void RemoveFromCache(byte code) { }
        public void LeaveLobby() { }
        public void Connect(string gameVersion, string nickName) { }
        public void JoinLobby() { }
        public bool ReconnectAndRejoin() => false;
        public void Reconnect() { }
        public void SetRoomProperties(IReadOnlyDictionary<string, object> properties) { }
        public void RaiseArrayEvent(byte code, int[] ints, ReceiverGroup receivers, EventCaching caching) { }

        public event Action<RoomEvent>? EventReceived;
#pragma warning disable CS0067 // the waiting room listens to these; this room never raises them
        public event Action<IRoomPlayer>? PlayerPropertiesChanged;
        public event Action? Connected;
        public event Action? ConnectedToMaster;
        public event Action<string>? Disconnected;
        public event Action? JoinedRoom;
        public event Action<int, string>? JoinRoomFailed;
        public event Action? LeftRoom;
        public event Action<IRoomPlayer>? MasterClientSwitched;
        public event Action<IReadOnlyList<RoomDescriptor>>? RoomListUpdate;
        public event Action<IRoomPlayer>? PlayerEntered;
        public event Action<IRoomPlayer>? PlayerLeft;
#pragma warning restore CS0067

        private sealed record Player(int ActorNumber, bool IsMasterClient) : IRoomPlayer
        {
            public string NickName => "P" + ActorNumber;
            public bool IsInactive => false;
            public IReadOnlyDictionary<string, object> Properties { get; } = new Dictionary<string, object>();
        }
    }
}
