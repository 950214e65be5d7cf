using Vorlenta.Game.Cards;
using Vorlenta.Game.Lobby;
using Vorlenta.Game.Platform;
using Vorlenta.Game.Testing;
using Vorlenta.Game.Time;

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
        var room = new FakeRoomConnection { LocalActorNumber = 2, MasterActor = 1 };
        room.EnterRoom(new FakePlayer(room, 1, "P1"), new FakePlayer(room, 3, "P3"));
        var clock = new ManualClock();
        var scheduler = new Scheduler(clock);
        var context = new ClientContext(new ClientServices(room, clock, scheduler, new TestRandom(1), new CountingSound(),
            new CountingAdvertising(), new RecordingLog(), new Vorlenta.Game.Testing.FakeBackEnd(scheduler)));
        var salotto = new RoomManager(context, room);
        salotto.Show();

        room.Receive(new RoomEvent((byte)BriscolaConstant.MatchEvent.Espelli, null, sender, [room.LocalActorNumber]));

        Assert.Equal(obeyed, context.PlayerData.Espluso);
        Assert.Equal(obeyed, room.CurrentRoom is null);
    }
}
