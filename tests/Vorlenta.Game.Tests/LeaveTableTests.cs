/*
 * Runs the lobby and network classes against a fake room, without playing a match. The room tests
 * build a fresh Lobby, set the fake room's fields, let actors enter, and then read the result from
 * the manager's panels, the current room, the requested screen or the player data. Fields such as
 * the master, the room name or a delayed leave must be set before the entry or exit they are meant
 * to affect. The cost test needs no room and compares EsitoPartita.CostoUscita with sums written
 * out in its data.
 */
using Vorlenta.Game.Lobby;
using Vorlenta.Game.Match;
using Vorlenta.Game.Net;
using Vorlenta.Game.Testing;
using Vorlenta.Game.Time;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Game.Tests;

/// <summary>Leaving a table: from the waiting room, from a match and what that costs, and the lifebuoys a table gives.</summary>
public sealed class LeaveTableTests
{
    private sealed class Lobby
    {
        public Lobby()
        {
            var clock = new ManualClock();
            var scheduler = new Scheduler(clock);
            Context = new ClientContext(new ClientServices(Room, clock, scheduler, new TestRandom(1), new CountingSound(),
                new CountingAdvertising(), new RecordingLog(), new Testing.FakeBackEnd(scheduler, 10_000)));
            // Opening the lobby screen first gives RequestedScreen a known value, which the
            // cancelled question is later checked against.
            Context.OpenScreen(ClientContext.SchermataLobby);
            Network = new BriscolaNetwork(Context, Room);
            Manager = new LobbyManager(Context, Network);
            Manager.Open();
        }

        /// <summary>
        /// The initializer runs before the constructor body, so the context and the network receive
        /// this same instance, and what a test does to it reaches both.
        /// </summary>
        public FakeRoomConnection Room { get; } = new();

        public ClientContext Context { get; }

        public BriscolaNetwork Network { get; }

        public LobbyManager Manager { get; }
    }

    /// <summary>
    /// Columns are the master's actor number, the players at the table counting the local one, and
    /// whether a question is expected.
    /// </summary>
    public static TheoryData<int, int, bool> WaitingRooms => new()
    {
        // The local player (actor 1) as master with another player, as a guest, and as master alone.
        { 1, 2, true },
        { 2, 2, false },
        { 1, 1, false },
    };

    [Theory]
    [MemberData(nameof(WaitingRooms))]
    public void The_master_of_a_table_with_others_is_asked_before_leaving_the_waiting_room_anyone_else_leaves_at_once(int master, int players, bool asked)
    {
        var lobby = new Lobby();
        lobby.Room.MasterActor = master;
        // The local player is actor 1, so others are numbered from 2: two players add actor 2
        // alone, and one player adds nobody.
        lobby.Room.EnterRoom([.. Enumerable.Range(2, players - 1).Select(a => new FakePlayer(lobby.Room, a, "Altro" + a))]);
        Assert.True(lobby.Manager.roomPanel);

        var question = lobby.Manager.OnClickBackVariante();
        Assert.Equal(asked, question is not null);
        if (question is not null)
        {
            Assert.Equal(("Lascia il tavolo", "Sei il padrone del tavolo:\nvuoi davvero lasciarlo?"), (question.textTitolo, question.textBody));
            // Cancelling must change neither room nor screen, and a second press must ask again;
            // only confirming leads to the exit checked below, which the unasked cases reach
            // directly.
            question.OnClickAnnulla();
            Assert.Equal(("tavolo", ClientContext.SchermataLobby), (lobby.Room.CurrentRoom, lobby.Context.RequestedScreen));
            question = lobby.Manager.OnClickBackVariante()!;
            question.OnClickConferma();
        }
        Assert.Null(lobby.Room.CurrentRoom);
        Assert.Equal(ClientContext.SchermataMainMenu, lobby.Context.RequestedScreen);
    }

    [Fact]
    public void The_lobby_a_leaver_comes_back_to_shows_the_menus_not_the_table_he_is_leaving()
    {
        var lobby = new Lobby();
        lobby.Room.EnterRoom(new FakePlayer(lobby.Room, 2, "Altro"));
        lobby.Manager.Dispose();
        lobby.Context.OpenScreen(ClientContext.SchermataMatch);
        // The exit stays pending until FinishLeaving, so the second manager opens on the same
        // network while the player is still leaving.
        lobby.Room.LeavesLater = true;

        lobby.Network.LasciaIlTavolo();
        lobby.Context.OpenScreen(ClientContext.SchermataLobby);
        var back = new LobbyManager(lobby.Context, lobby.Network);
        back.Open();
        Assert.Equal((true, false), (back.lobbyPanel, back.roomPanel));
        lobby.Room.FinishLeaving();
        Assert.False(lobby.Network.Uscendo);
        // The panels are checked again because the end of the exit must not change what the lobby
        // already shows.
        Assert.Equal((true, false), (back.lobbyPanel, back.roomPanel));
    }

    [Fact]
    public void The_lifebuoys_used_stay_used_at_the_same_table_and_another_table_gives_two()
    {
        var lobby = new Lobby();
        var data = lobby.Context.PlayerData;
        lobby.Room.EnterRoom();
        Assert.Equal(2, data.SalvagentiRimasti);
        // Zero differs from the two a new table grants, so a wrong refill on re-entry would show.
        data.SalvagentiRimasti = 0;
        // A lifebuoy or a reconnection brings the player back to the same table.
        lobby.Room.EnterRoom();
        Assert.Equal(0, data.SalvagentiRimasti);
        lobby.Room.LeaveRoom();
        lobby.Room.RoomName = "altro";
        lobby.Room.EnterRoom();
        Assert.Equal(2, data.SalvagentiRimasti);
    }

    /// <summary>The stayers' wins (the contract's multiplier each, the caller's doubled) and the fee, never more than the bail.</summary>
    [Theory]
    [InlineData(VarianteGioco.BriscolaChiamata, ModalitaGioco.Starter, 61, -1, 0, 3 * 4 + 1)]
    [InlineData(VarianteGioco.BriscolaChiamata, ModalitaGioco.Starter, 61, 2, 0, 3 * 5 + 1)]
    [InlineData(VarianteGioco.BriscolaChiamata, ModalitaGioco.Starter, 61, 0, 0, 3 * 4 + 1)]
    [InlineData(VarianteGioco.BriscolaChiamata, ModalitaGioco.Starter, 95, 2, 0, 45)]
    [InlineData(VarianteGioco.CataniaClassic, ModalitaGioco.Pro, 75, 1, 3, 100 * 5 + 20)]
    [InlineData(VarianteGioco.ChiamaDue, ModalitaGioco.Medium, 85, 4, 0, 75)]
    public void Leaving_a_running_match_costs_what_the_others_win_and_the_fee_out_of_the_bail(
        VarianteGioco variante, ModalitaGioco modalita, int contratto, int chiamante, int uscente, int costo) =>
        Assert.Equal(costo, EsitoPartita.CostoUscita(variante, modalita, contratto, chiamante, uscente));
}
