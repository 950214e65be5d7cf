/*
 * Drives the lobby's controllers through a LobbyManager built on fakes, and checks panels,
 * counters, popups and what reaches the room connection. Each test builds a Lobby fixture, plays
 * the service by calling Room.Summary, Room.Lobby, Room.EnterRoom or Room.FailJoin, and plays the
 * user by calling the menus' OnClick methods. Answers from the back end come through the
 * Scheduler, so a test must call Run after such a click before it reads the outcome. Clock,
 * scheduler and random seed are fixed, so nothing depends on real time.
 */
using Vorlenta.Game.Lobby;
using Vorlenta.Game.Net;
using Vorlenta.Game.Testing;
using Vorlenta.Game.Time;
using Vorlenta.Game.Ui;
using Vorlenta.Protocol.Rooms;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Game.Tests;

/// <summary>The lobby's controllers on a hand-written room: the tables list and its counters, the coin checks, the waiting room.</summary>
public sealed class LobbyControllerTests
{
    /// <summary>
    /// Wires one player's lobby as the game would, with the manager already open. Tests share no
    /// state, because each builds its own instance; one that needs a second player builds a second
    /// Lobby.
    /// </summary>
    private sealed class Lobby
    {
        /// <summary>
        /// The order matters: the scheduler needs the clock, the back end needs the scheduler, and
        /// the lobby screen is opened before Manager.Open. The default balance of 10,000 is above
        /// the highest bail tested here, 1,500, so tests that pass no balance are not stopped by
        /// the coin check.
        /// </summary>
        public Lobby(int balance = 10_000)
        {
            Clock = new ManualClock();
            Scheduler = new Scheduler(Clock);
            BackEnd = new Testing.FakeBackEnd(Scheduler, balance);
            Context = new ClientContext(new ClientServices(Room, Clock, Scheduler, new TestRandom(1), new CountingSound(),
                new CountingAdvertising(), new RecordingLog(), BackEnd));
            Context.PlayerData.DisplayName = "Io";
            Context.OpenScreen(ClientContext.SchermataLobby);
            Network = new BriscolaNetwork(Context, Room);
            Manager = new LobbyManager(Context, Network);
            Manager.Open();
        }

        /// <summary>
        /// Set by an initializer, which runs before the constructor body, so the room already
        /// exists when the context and the network are built from it.
        /// </summary>
        public FakeRoomConnection Room { get; } = new();

        public ManualClock Clock { get; }

        public Scheduler Scheduler { get; }

        public Testing.FakeBackEnd BackEnd { get; }

        public ClientContext Context { get; }

        public BriscolaNetwork Network { get; }

        public LobbyManager Manager { get; }

        /// <summary>
        /// Moves time in steps of 0.02 s: clock first, then the scheduler, so that callbacks now
        /// due run, then the manager, so that it sees their effect. Run(0.2) makes about ten steps;
        /// rounding can add one, so tests should not depend on the exact end time.
        /// </summary>
        public void Run(double seconds)
        {
            var end = Clock.Now + seconds;
            while (Clock.Now < end)
            {
                Clock.Advance(0.02);
                Scheduler.Advance();
                Manager.Update();
            }
        }

        /// <summary>
        /// Reads the popups still on screen at the moment of the call, so an expired message is no
        /// longer in the list.
        /// </summary>
        public IReadOnlyList<string> Messages => Context.Messages.Popups.Select(p => p.Messaggio).ToList();
    }

    /// <summary>
    /// Builds an open, visible table of five seats with the properties the lobby reads. The name
    /// shown to players is "Tavolo " plus the room name, so the two can be told apart in
    /// assertions. An empty password makes the table public.
    /// </summary>
    private static RoomDescriptor Table(string name, VarianteGioco v, ModalitaGioco m, int players, int minimo = 61, string password = "") => new()
    {
        Name = name,
        IsOpen = true,
        IsVisible = true,
        PlayerCount = players,
        MaxPlayers = 5,
        Properties = new()
        {
            ["N"] = WireValue.Of("Tavolo " + name),
            ["V"] = WireValue.Of((int)v),
            ["M"] = WireValue.Of((int)m),
            ["C"] = WireValue.Of(minimo),
            ["P"] = WireValue.Of(password),
        },
    };

    /// <summary>
    /// The counters come from Summary and the rows from Lobby. The rows arrive as 1, 4, 2 and 5
    /// players and must come out as a, c, b, d; the full table d stays listed, but its enter button
    /// is off.
    /// </summary>
    [Fact]
    public void The_tables_of_the_chosen_variant_and_level_are_listed_fewest_players_first_and_every_table_counts()
    {
        var lobby = new Lobby();
        lobby.Context.BriscolaManager.Variante = VarianteGioco.BriscolaChiamata;
        lobby.Context.BriscolaManager.Modalita = ModalitaGioco.Gambling;
        RoomDescriptor[] shown =
        [
            Table("a", VarianteGioco.BriscolaChiamata, ModalitaGioco.Gambling, 1),
            Table("b", VarianteGioco.BriscolaChiamata, ModalitaGioco.Gambling, 4),
            Table("c", VarianteGioco.BriscolaChiamata, ModalitaGioco.Gambling, 2),
            Table("d", VarianteGioco.BriscolaChiamata, ModalitaGioco.Gambling, 5),
        ];
        // These two are sent in the summary alone, so they must move the counters without ever
        // becoming rows.
        RoomDescriptor[] elsewhere = [Table("e", VarianteGioco.BriscolaChiamata, ModalitaGioco.Pro, 3), Table("f", VarianteGioco.CataniaClassic, ModalitaGioco.Gambling, 2)];
        // The service sends the watched list's rooms and, apart, the counters of every table.
        lobby.Room.Summary(LobbySummary.Of([.. shown, .. elsewhere]));
        // Sent after the summary and without e and f, as the list covers the chosen variant and
        // level.
        lobby.Room.Lobby(shown);

        var tavoli = lobby.Manager.tavoliMenu;
        Assert.Equal(["a", "c", "b", "d"], tavoli.listaTavoliServer.Select(r => r.Room.Name));
        Assert.Equal(["1/5", "2/5", "4/5", "5/5"], tavoli.listaTavoliServer.Select(r => r.giocatoriText));
        Assert.Equal([true, true, true, false], tavoli.listaTavoliServer.Select(r => r.entraButton));
        var menu = lobby.Manager.lobbyMenu;
        // The four listed tables hold 1 + 4 + 2 + 5 = 12 players, and table e, of the same variant
        // but another level, adds 3.
        Assert.Equal(12 + 3, menu.BriscolaChiamata.OnLine);
        Assert.Equal(2, menu.CataniaClassic.OnLine);
        Assert.Equal(0, menu.ChiamaDue.OnLine);
        var livelli = lobby.Manager.modalitaMenu;
        // Tables with a free seat over all tables of the level: of a, b, c and d only d is full,
        // giving 3/4. The battle counter below is fed by e, the Pro table.
        Assert.Equal("3/4", livelli.gambling.OpenText);
        Assert.Equal("1/1", livelli.battle.OpenText);
        Assert.Equal("0/0", livelli.starter.OpenText);

        // Tables that close or fill leave the lobby's list; the last one of a level leaves its counter at 0/0.
        var closed = new RoomDescriptor { Name = "a", IsOpen = false, IsVisible = true, PlayerCount = 1, Properties = shown[0].Properties };
        // A new summary replaces the counters: a is closed and d is full, so two of the three open
        // tables have room. Table e is left out, which takes its level back to 0/0.
        lobby.Room.Summary(LobbySummary.Of([closed, shown[1], shown[2], shown[3], elsewhere[1]]));
        // Only the closed table is sent, and b, c and d must survive it: a list update changes the
        // rooms it names and leaves the others alone.
        lobby.Room.Lobby(closed);
        Assert.Equal("2/3", livelli.gambling.OpenText);
        Assert.Equal("0/0", livelli.battle.OpenText);
        Assert.Equal(["c", "b", "d"], tavoli.listaTavoliServer.Select(r => r.Room.Name));
    }

    /// <summary>
    /// LobbyJoins counts requests for the counters and TablesWatched the requests for one level's
    /// list. Moving between panels must switch from one to the other without repeating a request.
    /// </summary>
    [Fact]
    public void The_menus_ask_for_the_counters_the_tables_panel_for_its_own_list_and_a_closed_lobby_for_nothing()
    {
        var lobby = new Lobby();
        Assert.Equal(1, lobby.Room.LobbyJoins);
        // Choosing a variant stays within the menus, so the counters already asked for by Open are
        // enough.
        lobby.Manager.lobbyMenu.OnClickVariante(VarianteGioco.MonteEdition);
        Assert.Equal(1, lobby.Room.LobbyJoins);

        // The list is requested only after the balance check has been answered, hence the run
        // before the assertion.
        lobby.Manager.modalitaMenu.OnClickModalita(ModalitaGioco.Hazard);
        lobby.Run(0.2);
        Assert.Equal([((int)VarianteGioco.MonteEdition, (int)ModalitaGioco.Hazard)], lobby.Room.TablesWatched);
        // Rooms of a list watched before never show in this one.
        lobby.Room.Lobby(Table("x", VarianteGioco.MonteEdition, ModalitaGioco.Starter, 2), Table("y", VarianteGioco.MonteEdition, ModalitaGioco.Hazard, 1));
        Assert.Equal(["y"], lobby.Manager.tavoliMenu.listaTavoliServer.Select(r => r.Room.Name));

        // Going back needs the counters again, which makes the second join. The next level then
        // starts from an empty list: y, shown a moment ago, must not carry over.
        lobby.Manager.tavoliMenu.OnClickBackButton();
        Assert.Equal(2, lobby.Room.LobbyJoins);
        lobby.Manager.modalitaMenu.OnClickModalita(ModalitaGioco.Starter);
        lobby.Run(0.2);
        Assert.Equal((int)ModalitaGioco.Starter, lobby.Room.TablesWatched[^1].Level);
        Assert.Empty(lobby.Manager.tavoliMenu.listaTavoliServer);

        // The screen changes before the manager is disposed, so the later reconnection finds a
        // player who is no longer in the lobby.
        lobby.Context.OpenScreen(ClientContext.SchermataMainMenu);
        lobby.Manager.Dispose();
        Assert.Equal(1, lobby.Room.LobbyLeaves);
        // A new connection away from the lobby screen asks for nothing.
        lobby.Room.RaiseConnectedToMaster();
        Assert.Equal(2, lobby.Room.LobbyJoins);
        Assert.Equal(2, lobby.Room.TablesWatched.Count);
    }

    /// <summary>
    /// The minimum bid picks the text colour: 71 gives (0, 0, 1), 91 gives (0, 1, 0), while 61 and
    /// 81 stay at (1, 1, 1). The lock depends on the password property instead, which is filled in
    /// the third case alone. No variant or level is chosen first, so the row appears because the
    /// starting selection accepts this table.
    /// </summary>
    [Theory]
    [InlineData(61, "", false, 1f, 1f, 1f)]
    [InlineData(71, "", false, 0f, 0f, 1f)]
    [InlineData(81, "*", true, 1f, 1f, 1f)]
    [InlineData(91, "", false, 0f, 1f, 0f)]
    public void A_row_shows_the_minimum_bid_in_its_colour_and_the_lock_of_a_private_table(int minimo, string password, bool lucchetto,
        float r, float g, float b)
    {
        var row = new Lobby();
        row.Room.Lobby(Table("x", VarianteGioco.CataniaClassic, ModalitaGioco.Starter, 2, minimo, password));
        var info = row.Manager.tavoliMenu.listaTavoliServer.Single();
        Assert.Equal(minimo.ToString(System.Globalization.CultureInfo.InvariantCulture), info.textChiamataMinima);
        Assert.Equal(new Colore(r, g, b), info.ColoreChiamataMinima);
        Assert.Equal(lucchetto, info.passwordImage);
        Assert.Equal("Tavolo x", info.nomeTavolo);
    }

    /// <summary>
    /// The cases sit on both sides of a bail: 150 opens Gambling and 149 does not, 1500 opens Pro
    /// and 1499 does not. Medium is covered by 149.
    /// </summary>
    [Theory]
    [InlineData(149, ModalitaGioco.Medium, true)]
    [InlineData(149, ModalitaGioco.Gambling, false)]
    [InlineData(150, ModalitaGioco.Gambling, true)]
    [InlineData(1499, ModalitaGioco.Pro, false)]
    [InlineData(1500, ModalitaGioco.Pro, true)]
    public void A_level_opens_its_tables_only_when_the_balance_covers_its_bail(int balance, ModalitaGioco modalita, bool opens)
    {
        var lobby = new Lobby(balance);
        lobby.Manager.lobbyMenu.OnClickVariante(VarianteGioco.BriscolaChiamata);
        lobby.Manager.modalitaMenu.OnClickModalita(modalita);
        // The cursor is up from the click until the balance has been read, which happens later
        // through the scheduler.
        Assert.True(lobby.Manager.waitCursor.Visible);
        lobby.Run(0.2);
        Assert.False(lobby.Manager.waitCursor.Visible);
        Assert.Equal(opens, lobby.Manager.tavoliPanel);
        Assert.Equal(!opens, lobby.Manager.modalitaPanel);
        Assert.Equal(opens ? [] : ["Gettoni insufficienti"], lobby.Messages);
        // The chosen level is stored even when its tables stay closed.
        Assert.Equal(modalita, lobby.Context.BriscolaManager.Modalita);
        // Another 1.1 s outlasts the refusal's popup, so the message list ends empty in both
        // outcomes.
        lobby.Run(1.1);
        Assert.Empty(lobby.Messages);
    }

    [Fact]
    public void An_unreadable_balance_counts_as_too_little()
    {
        var lobby = new Lobby();
        // The balance behind the fake is still 10,000, so the refusal can come only from the
        // failed read.
        lobby.BackEnd.Unreachable = true;
        lobby.Manager.lobbyMenu.OnClickVariante(VarianteGioco.CataniaClassic);
        lobby.Manager.modalitaMenu.OnClickModalita(ModalitaGioco.Starter);
        lobby.Run(0.2);
        Assert.True(lobby.Manager.modalitaPanel);
        Assert.Equal(["Gettoni insufficienti"], lobby.Messages);
    }

    /// <summary>
    /// Practice creates an ordinary table with a password of its own, then fills it with computer
    /// players once the creator has entered.
    /// </summary>
    [Fact]
    public void A_new_table_carries_the_lobby_keys_and_the_creators_seat_and_a_practice_table_asks_for_four_computer_players()
    {
        var lobby = new Lobby();
        lobby.Context.PlayerData.BackEndId = "ID-IO";
        lobby.Context.PlayerData.NameAvatar = "C-Avatar";
        lobby.Context.BriscolaManager.Variante = VarianteGioco.ChiamaDue;
        lobby.Context.BriscolaManager.Modalita = ModalitaGioco.Medium;
        // Sets the panels directly instead of clicking through the menus; that is why variant and
        // level are assigned by hand above.
        lobby.Manager.SetActive(false, false, true, false);
        lobby.Manager.tavoliMenu.OnClickAllenamento();
        lobby.Run(0.2);

        var options = Assert.Single(lobby.Room.Creates);
        Assert.Equal(RoomProperties.LobbyKeys, options.LobbyKeys);
        // Pins the number of published keys, so adding or removing a lobby key means changing this
        // test as well.
        Assert.Equal(20, options.LobbyKeys.Length);
        Assert.Equal(60000, options.PlayerTtlMs);
        Assert.False(options.CleanupCacheOnLeave);
        var p = options.Properties;
        // The variant and level travel as the integers of their enums, here 3 and 1, and the
        // minimum bid starts at 61.
        Assert.Equal(("Io", 3, 1, 61), (p["N"].Text, p["V"].Int, p["M"].Int, p["C"].Int));
        Assert.Equal(("Io", "ID-IO", "C-Avatar"), (p["G0"].Text, p["PF0"].Text, p["A0"].Text));
        // Seats nobody has taken carry placeholder text and the first avatar; seat 4 is the last
        // of the five.
        Assert.Equal(("In attesa", "In attesa", "A-Avatar"), (p["G4"].Text, p["PF4"].Text, p["A4"].Text));
        var password = p["P"].Text!;
        Assert.NotEmpty(password);

        // Entering is what triggers the request: five seats less the creator's leave four, and the
        // generated password goes along with it.
        lobby.Room.EnterRoom();
        Assert.True(lobby.Manager.roomPanel);
        // Practice is against the stronger computer players.
        Assert.Equal([(4, password, ComputerLevel.Searching)], lobby.Room.BotRequests);
        // Asked once: the button waits for them to arrive.
        Assert.False(lobby.Manager.roomManager.computerButtonVisible);
        lobby.Manager.roomManager.OnClickComputer();
        Assert.Single(lobby.Room.BotRequests);
    }

    [Fact]
    public void A_private_table_is_entered_with_the_typed_password_and_a_wrong_one_says_so()
    {
        var lobby = new Lobby();
        lobby.Manager.SetActive(false, false, true, false);
        // The listed property holds "*" rather than the password itself, so the typed text must go
        // to the join call unchanged.
        var table = Table("privato", VarianteGioco.CataniaClassic, ModalitaGioco.Starter, 1, 81, "*");
        lobby.Manager.tavoliMenu.OnClickEntra(table);
        lobby.Run(0.2);
        Assert.True(lobby.Manager.tavoliMenu.inputPanel);
        // One input panel serves both entering and creating a table, and the two button flags tell
        // which of them it is open for.
        Assert.True(lobby.Manager.tavoliMenu.EntraButton);
        Assert.False(lobby.Manager.tavoliMenu.CreaButton);
        lobby.Manager.tavoliMenu.inputPassword = "Segreto";
        lobby.Manager.tavoliMenu.OnClickEntraButton();
        Assert.Equal([("privato", "Segreto")], lobby.Room.Joins);
        Assert.Equal("Entro nel Tavolo privato", lobby.Manager.waitCursor.testo);

        // The service refuses the join; the player must land back on the tables with the cursor
        // gone, ready to try again.
        lobby.Room.FailJoin(RoomErrorCodes.WrongPassword);
        Assert.True(lobby.Manager.tavoliPanel);
        Assert.False(lobby.Manager.waitCursor.Visible);
        Assert.Equal(["Password errata"], lobby.Messages);
    }

    [Fact]
    public void The_master_fills_the_free_seats_with_computer_players_of_the_chosen_level()
    {
        var lobby = new Lobby();
        // The local player and P2 take two of the five seats, so three computer players are
        // expected in the request.
        lobby.Room.EnterRoom(new FakePlayer(lobby.Room, 2, "P2"));
        var salotto = lobby.Manager.roomManager;
        Assert.Equal(ComputerLevel.Searching, salotto.LivelloComputer);
        salotto.OnClickLivelloComputer(ComputerLevel.Heuristic);
        // 7 is not a defined level, so the click is ignored and the earlier choice of Heuristic
        // stands.
        salotto.OnClickLivelloComputer((ComputerLevel)7);
        salotto.OnClickComputer();
        Assert.Equal([(3, "", ComputerLevel.Heuristic)], lobby.Room.BotRequests);
    }

    /// <summary>
    /// The same button means two things: for the master it starts the match and waits for the
    /// others, for a guest it declares ready and goes away afterwards.
    /// </summary>
    [Fact]
    public void The_masters_start_button_shows_once_the_four_others_are_ready_and_everyone_elses_while_not_ready()
    {
        var lobby = new Lobby();
        var others = Enumerable.Range(2, 4).Select(a => new FakePlayer(lobby.Room, a, "P" + a)).ToArray();
        lobby.Room.EnterRoom(others);
        var salotto = lobby.Manager.roomManager;
        for (var i = 0; i < 4; i++)
        {
            // Checked before each change, so the button must stay hidden with zero to three
            // players ready. Row i + 1 belongs to others[i]; it is dimmed to 0.4 until that
            // player's "R" property turns true.
            salotto.Update();
            Assert.False(salotto.startButtonVisible);
            Assert.Equal(0.4f, salotto.Righe[i + 1].Opacita);
            lobby.Room.ChangeProperties(others[i], "R", true);
            Assert.Equal(1f, salotto.Righe[i + 1].Opacita);
        }
        // No Update is called after the fourth change: the property change itself must refresh the
        // button.
        Assert.True(salotto.startButtonVisible);
        Assert.False(salotto.computerButtonVisible);

        // A guest sees its ready button until it is ready.
        var guest = new Lobby();
        // Both numbers are set before EnterRoom, so that the room is entered as a guest of actor
        // 1.
        guest.Room.LocalActorNumber = 2;
        guest.Room.MasterActor = 1;
        guest.Room.EnterRoom(new FakePlayer(guest.Room, 1, "Padrone"));
        var mine = guest.Manager.roomManager;
        mine.Update();
        Assert.True(mine.startButtonVisible);
        mine.OnCLickStart();
        guest.Run(0.2);
        Assert.False(mine.startButtonVisible);
    }

    /// <summary>
    /// A guest's ready click goes through the coin check first; failing it leaves the room
    /// altogether, so CurrentRoom becomes null.
    /// </summary>
    [Fact]
    public void A_guest_who_cannot_cover_the_bail_leaves_the_table_for_the_tables_list()
    {
        var lobby = new Lobby(balance: 10);
        lobby.Room.LocalActorNumber = 2;
        lobby.Room.EnterRoom(new FakePlayer(lobby.Room, 1, "Padrone"));
        lobby.Manager.roomManager.OnCLickStart();
        lobby.Run(0.2);
        Assert.Null(lobby.Room.CurrentRoom);
        Assert.True(lobby.Manager.tavoliPanel);
        Assert.Equal(["Gettoni insufficienti"], lobby.Messages);
    }

    [Fact]
    public void Opening_the_lobby_inside_a_table_shows_its_waiting_room_and_the_notices_of_the_last_match()
    {
        var lobby = new Lobby();
        // The fixture's own manager is closed first, so that only the one built below reacts to
        // being in a room.
        lobby.Manager.Dispose();
        lobby.Room.EnterRoom(new FakePlayer(lobby.Room, 2, "Altro"));
        lobby.Context.AbbandonoManager.HaAbbandonato = true;
        lobby.Context.AbbandonoManager.NomeGiocatore = "Fuggito";
        lobby.Context.AbbandonoManager.Posta = 10;
        lobby.Context.AbbandonoManager.Moltiplicatore = 2;
        lobby.Context.PlayerData.TimeOut = true;
        // Remembered rather than written as a number: what matters is that opening inside a room
        // adds no lobby join.
        var joins = lobby.Room.LobbyJoins;

        var again = new LobbyManager(lobby.Context, lobby.Network);
        again.Open();
        Assert.True(again.roomPanel);
        Assert.Equal(joins, lobby.Room.LobbyJoins);
        // The order is fixed: the notice of the abandoned match comes before the one for the
        // time-out.
        Assert.Collection(again.Avvisi,
            a => Assert.Equal("Fuggito", Assert.IsType<Match.Abbandono>(a).NomeGiocatoreText),
            a => Assert.IsType<Match.TimeOutManager>(a));
        // Both flags are cleared once shown, otherwise the same notices would return at the next
        // opening of the lobby.
        Assert.False(lobby.Context.AbbandonoManager.HaAbbandonato);
        Assert.False(lobby.Context.PlayerData.TimeOut);
        Assert.Contains(lobby.BackEnd.Events, e => e.Name == "Vittoria_per_Abbandono");
        Assert.Contains(lobby.BackEnd.Events, e => e.Name == "Tempo_Scaduto");
    }
}
