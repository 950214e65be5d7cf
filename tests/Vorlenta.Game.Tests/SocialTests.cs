/*
 * Exercises the social screens against fakes for the back end, the room connection and the clock.
 * Most tests build a Fixture, fill its back end with boards or friends, act on a screen as a
 * player would, and read the rows, texts and recorded calls. Work that waits on time happens only
 * when Run moves the clock, so a test can look at a screen both before and after an answer. Adding
 * a friend is tested on a full MatchTable instead, because its second route goes through the end
 * panel of a match.
 */
using Vorlenta.Game.Account;
using Vorlenta.Game.Lobby;
using Vorlenta.Game.Platform;
using Vorlenta.Game.Testing;
using Vorlenta.Game.Time;
using Vorlenta.Game.Ui;
using Vorlenta.Protocol;
using Vorlenta.Protocol.Rooms;
using static Vorlenta.Game.Cards.BriscolaConstant;
using RoomFriend = Vorlenta.Protocol.Rooms.FriendInfo;

namespace Vorlenta.Game.Tests;

/// <summary>The leaderboards, the wins display and medals, the friends list with its online markers, and adding friends.</summary>
public class SocialTests
{
    /// <summary>A program on a fake back end and a fake room connection, so that the friend lookup can answer.</summary>
    private sealed class Fixture
    {
        /// <summary>
        /// The property initialisers run before this body, so the clock, log, room and back end
        /// already exist here. The room side gets a separate fake back end tied to the scheduler;
        /// the boards and friends that tests fill belong to BackEnd.
        /// </summary>
        public Fixture()
        {
            var scheduler = new Scheduler(Clock);
            var client = new ClientContext(new ClientServices(Room, Clock, scheduler, new TestRandom(1), new CountingSound(),
                new CountingAdvertising(), Log, new Vorlenta.Game.Testing.FakeBackEnd(scheduler)));
            Program = new ProgramContext(client, new ProgramServices(BackEnd, new FakeBackEnd(), new MemorySettingsStore(),
                new FakeDevice(Path.GetTempPath()), Screens, new FakeMusic(), ["A-Avatar", "B-Avatar"], 0.8, "https://example.test"));
            // This id must equal the one Range gives to the player's own entry, since the rows'
            // IsMe is checked against it.
            Program.PlayerData.BackEndId = "ME";
            Program.PlayerData.DisplayName = "Io";
        }

        public ManualClock Clock { get; } = new();
        public RecordingLog Log { get; } = new();
        public FakeBackEnd BackEnd { get; } = new();
        public FakeRoomConnection Room { get; } = new();
        public FakeScreens Screens { get; } = new();
        public ProgramContext Program { get; }

        /// <summary>
        /// Moves the clock first and the scheduler second, so that work falling due within these
        /// seconds is run. The cast reaches Advance on the concrete scheduler.
        /// </summary>
        public void Run(double seconds)
        {
            Clock.Advance(seconds);
            ((Scheduler)Program.Scheduler).Advance();
        }
    }

    /// <summary>Entries from a zero-based place; the player's own is the one at <paramref name="mine"/>.</summary>
    private static List<LeaderboardEntry> Range(int from, int count, int mine = -1) =>
        Enumerable.Range(from, count).Select(p => new LeaderboardEntry(p, p == mine ? "ME" : "P" + p, "Giocatore " + (p + 1), "B-Avatar", 5000 - p * 10)).ToList();

    public static TheoryData<int, int[]> Places => new()
    {
        // A player at 25 sees the top ten and then the five rows around it; one at 9 only the rows below ten.
        { 24, [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 23, 24, 25, 26, 27] },
        { 8, [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11] },
    };

    /// <summary>
    /// Positions from the back end start at 0 and ranks on screen at 1, so myPosition 24 is shown
    /// as 25.
    /// </summary>
    [Theory]
    [MemberData(nameof(Places))]
    public void The_ranking_shows_the_top_ten_then_the_players_own_rows_outside_it(int myPosition, int[] shown)
    {
        var f = new Fixture();
        f.BackEnd.Boards[ClassificaManager.StatisticaSettimana] = Range(0, 30, myPosition);
        // Five entries centred on the player. For 24 they are ranks 23 to 27, none of them in the
        // top ten. For 8 they are ranks 7 to 11, and 7 to 10 are already listed, which leaves only
        // 11.
        f.BackEnd.Around[ClassificaManager.StatisticaSettimana] = Range(myPosition - 2, 5, myPosition);
        var screen = new ClassificaManager(f.Program);
        screen.Open();
        screen.OnClickSettimana();

        Assert.Equal(("Classifica della Settimana", true, false), (screen.NomeClassifica, screen.Classfica, screen.SettimanaPrecedente));
        Assert.Equal(shown, screen.listaLeader.Select(r => r.Posizione));
        // Single also proves that the player is not listed twice when the two answers overlap, as
        // they do for position 8.
        var me = Assert.Single(screen.listaLeader, r => r.IsMe);
        Assert.Equal(myPosition + 1, me.Posizione);
        // The first entry has 5000 wins, shown with a dot between the thousands.
        Assert.Equal(("1", "5.000"), (screen.listaLeader[0].posizioneText, screen.listaLeader[0].Vittorie));
        Assert.Contains("around ME VittorieSettimana 5", f.BackEnd.Calls);
        Assert.False(screen.waitCursor.Visible);
    }

    [Fact]
    public void Ties_keep_the_back_ends_order_and_a_player_who_moved_between_the_two_answers_is_not_repeated()
    {
        var f = new Fixture();
        // Three players tie on 1234 and seven on 7, so any sorting by wins alone would leave their
        // order open.
        var top = Enumerable.Range(0, 10).Select(p => new LeaderboardEntry(p, "P" + p, "G" + p, null, p < 3 ? 1234 : 7)).ToList();
        f.BackEnd.Boards[ClassificaManager.StatisticaGlobale] = top;
        // P9 fell from 10th to 11th between the two requests.
        f.BackEnd.Around[ClassificaManager.StatisticaGlobale] = [new(10, "P9", "G9", null, 7), new(11, "ME", "Io", "", 7), new(12, "P12", "G12", null, 6)];
        var screen = new ClassificaManager(f.Program);
        screen.OnClickGlobale();

        Assert.Equal("Classifica Globale", screen.NomeClassifica);
        // Rank 11 is missing on purpose. In the second answer that row is P9, already listed at
        // 10, so repeats are recognised by player and not by position.
        Assert.Equal([.. Enumerable.Range(1, 10), 12, 13], screen.listaLeader.Select(r => r.Posizione));
        Assert.Equal(["1.234", "1.234", "1.234"], screen.listaLeader.Take(3).Select(r => r.Vittorie));
        Assert.Equal(["G0", "G1", "G2"], screen.listaLeader.Take(3).Select(r => r.DisplayName));
        // Null and empty avatar names both fall back to A-Avatar.
        Assert.All(screen.listaLeader, r => Assert.Equal("A-Avatar", r.avatar));
        Assert.True(screen.listaLeader[10].IsMe);
    }

    [Fact]
    public void Failed_requests_hide_the_wait_and_keep_what_was_shown()
    {
        var f = new Fixture();
        f.BackEnd.Boards[ClassificaManager.StatisticaGlobale] = Range(0, 10);
        // Only the second request fails here, so the ten rows from the first one remain.
        f.BackEnd.AroundError = new ApiError(0, ErrorCodes.Unavailable, "offline");
        var screen = new ClassificaManager(f.Program);
        screen.OnClickGlobale();
        Assert.Equal(10, screen.listaLeader.Count);
        Assert.False(screen.waitCursor.Visible);
        Assert.Contains(f.Log.Lines, l => l.EndsWith("Errore"));

        // Now the first request fails. The rows of the earlier load are gone by then, so the list
        // ends up empty, and the log line carries the error's own message.
        f.BackEnd.BoardError = new ApiError(0, ErrorCodes.Unavailable, "giù");
        screen.OnClickGlobale();
        Assert.Empty(screen.listaLeader);
        Assert.False(screen.waitCursor.Visible);
        Assert.Contains(f.Log.Lines, l => l.EndsWith("giù"));
    }

    [Fact]
    public void The_podium_fills_the_places_it_has_entries_for_and_the_player_shows_its_medals()
    {
        var f = new Fixture();
        f.Program.PlayerData.medagliaOro = 1;
        f.Program.PlayerData.NameAvatar = "B-Avatar";
        // Two entries for three places: the third place must stay hidden, and the null avatar
        // tests the fallback on the podium.
        f.BackEnd.Boards[ClassificaManager.StatisticaPrecedente] = [new(0, "A", "Primo", "B-Avatar", 1234), new(1, "B", "Secondo", null, 9)];
        var screen = new ClassificaManager(f.Program);
        // Opening the screen leads straight to the podium of the previous week, without a click.
        screen.Open();

        Assert.True(screen.SettimanaPrecedente);
        Assert.Equal([true, true, false], screen.podio.Select(p => p.Visible));
        // The podium prints wins without a thousands dot, 1234, unlike the ranking rows, which
        // show 1.234.
        Assert.Equal(("Primo", "1234", "B-Avatar"), (screen.podio[0].NomeGiocatore, screen.podio[0].PuntiClassifica, screen.podio[0].avatar));
        Assert.Equal("A-Avatar", screen.podio[1].avatar);
        // Only gold was given a count, and a medal without one is hidden, not shown as 0.
        Assert.Equal((true, "1", false, false), (screen.Avatar.medagliaOro.Visible, screen.Avatar.medagliaOro.valoreText,
            screen.Avatar.medagliaArgento.Visible, screen.Avatar.medagliaBronzo.Visible));
        Assert.Contains("top SettimanaPrecedente 0 3", f.BackEnd.Calls);

        // Coming back to the podium hides the places until the new answer.
        f.BackEnd.Boards[ClassificaManager.StatisticaPrecedente] = [];
        // Leaves the podium and returns, which asks again. The board is now empty, so a place
        // still visible would be left over from the first answer.
        screen.OnClickSettimana();
        screen.OnClickSettimanaPrecedente();
        Assert.All(screen.podio, p => Assert.False(p.Visible));
        screen.OnClickBack();
        Assert.Equal("MainMenu", f.Screens.Current);
    }

    /// <summary>
    /// Percentages are cut, not rounded: 1234 of 2000 is 61.7 and shows 61%. The rows at 75 and 61
    /// are green, 33 is yellow and 20 is red. With nothing started the fill is 0 and the percentage
    /// is blank, so no division by zero reaches the screen.
    /// </summary>
    [Theory]
    [InlineData(3, 4, "3/4", 0.75f, "75%", 0f, 1f, 0f)]
    [InlineData(1, 3, "1/3", 1 / 3f, "33%", 1f, 1f, 0f)]
    [InlineData(1, 5, "1/5", 0.2f, "20%", 1f, 0f, 0f)]
    [InlineData(1234, 2000, "1.234/2.000", 0.617f, "61%", 0f, 1f, 0f)]
    [InlineData(0, 0, "0/0", 0f, "", 1f, 0f, 0f)]
    public void The_wins_display_shows_won_over_started_with_a_coloured_percentage(int won, int started, string text, float fill,
        string percent, float r, float g, float b)
    {
        var data = new PlayerData { Vittorie = won, Iniziate = started };
        var wins = new VittorieManager(data);
        Assert.Equal((text, percent), (wins.VittorieText, wins.Percentuale));
        Assert.Equal(fill, wins.FillImage, 3);
        // The 0/0 row has no percentage text, so its colour is not compared.
        if (started > 0)
            Assert.Equal(new Colore(r, g, b), wins.ColorePercentuale);
    }

    [Fact]
    public void Friends_show_online_after_the_lookup_and_a_confirmed_removal_reloads_the_list()
    {
        var f = new Fixture();
        f.BackEnd.Friends.AddRange([new("F1", "Turiddu", "B-Avatar"), new("F2", "Mimmo", null)]);
        // Only the second friend is online, so a marker put on the wrong row would be noticed.
        f.Room.Online.Add("F2");
        var screen = new AmiciManager(f.Program);
        screen.Open();

        Assert.Equal(["Turiddu", "Mimmo"], screen.listaAmici.Select(a => a.DisplayName));
        Assert.Equal(["F1", "F2"], screen.friends);
        // Rows appear at once and start offline; the lookup is held back for AttesaRicerca
        // seconds, so none has been sent yet.
        Assert.All(screen.listaAmici, a => Assert.False(a.OnLine));
        Assert.Empty(f.Room.FriendLookups);
        f.Run(AmiciManager.AttesaRicerca);
        Assert.Equal(["F1", "F2"], Assert.Single(f.Room.FriendLookups));
        Assert.Equal([false, true], screen.listaAmici.Select(a => a.OnLine));
        Assert.Equal("A-Avatar", screen.listaAmici[1].avatar);
        Assert.False(screen.waitCursor.Visible);

        // An entry without a row is skipped.
        screen.OnUpdatedFriendList([new RoomFriend { UserId = "F9", IsOnline = true }, new RoomFriend { UserId = "F1", IsOnline = true }]);
        // F1 turns online while F2, absent from this answer, keeps its earlier state: an update
        // touches only the friends it names.
        Assert.Equal([true, true], screen.listaAmici.Select(a => a.OnLine));

        // The click only opens a confirmation and returns it. Nothing goes to the back end until
        // that is confirmed, as the cancelled one shows.
        var annulla = screen.listaAmici[0].OnClickEliminaAmico();
        Assert.Equal(("Conferma Eliminazione", "Sei sicuro di voler eliminare\nTuriddu?"), (annulla.textTitolo, annulla.textBody));
        annulla.OnClickAnnulla();
        Assert.Equal(2, screen.listaAmici.Count);
        Assert.DoesNotContain(f.BackEnd.Calls, c => c.StartsWith("remove"));

        // A removal the back end refuses must leave both rows in place.
        f.BackEnd.RemoveFails = true;
        screen.listaAmici[0].OnClickEliminaAmico().OnClickConferma();
        Assert.Equal(2, screen.listaAmici.Count);

        f.BackEnd.RemoveFails = false;
        screen.listaAmici[0].OnClickEliminaAmico().OnClickConferma();
        Assert.Equal(["Mimmo"], screen.listaAmici.Select(a => a.DisplayName));
        // The reload builds new rows, so Mimmo is offline again until the next lookup, although he
        // was online a moment ago.
        Assert.False(screen.listaAmici[0].OnLine);
        f.Run(AmiciManager.AttesaRicerca);
        Assert.True(screen.listaAmici[0].OnLine);

        // A reconnection of the room service rebuilds the list, and a friend who left shows offline.
        f.Room.Online.Clear();
        // The rebuilt list needs its own wait before the marker can be trusted to reflect the
        // emptied online set.
        f.Room.RaiseConnectedToMaster();
        f.Run(AmiciManager.AttesaRicerca);
        Assert.False(screen.listaAmici[0].OnLine);
        screen.OnClickBack();
        Assert.Equal("MainMenu", f.Screens.Current);
    }

    [Fact]
    public void Without_friends_the_screen_says_so_and_sends_no_lookup_and_a_failed_list_says_nothing()
    {
        var f = new Fixture();
        var screen = new AmiciManager(f.Program);
        screen.Open();
        // A lookup goes out only after a delay, so time is run on before checking that none was
        // sent.
        f.Run(5);
        Assert.Equal((AmiciManager.TestoNessunAmico, true), (screen.NoFriends, screen.NoFriendsVisible));
        Assert.Empty(f.Room.FriendLookups);

        f.BackEnd.FriendsError = new ApiError(0, ErrorCodes.Unavailable, "offline");
        screen.Show99();
        // A failed load clears the text for an empty list as well; otherwise a player whose list
        // could not be read would be told they have no friends.
        Assert.Equal(("", false, false), (screen.NoFriends, screen.NoFriendsVisible, screen.waitCursor.Visible));
        Assert.Empty(screen.listaAmici);

        // A lookup answer that arrives after the screen closed changes nothing.
        f.BackEnd.FriendsError = null;
        f.BackEnd.Friends.Add(new("F1", "Turiddu", null));
        f.Room.Online.Add("F1");
        screen.Show99();
        // Closing comes before the delay has run out, so the pending lookup is dropped and never
        // reaches the room service.
        screen.Dispose();
        f.Run(AmiciManager.AttesaRicerca);
        Assert.Empty(f.Room.FriendLookups);
    }

    [Fact]
    public void A_friend_is_added_from_the_tables_preview_and_from_the_end_panel_and_a_refusal_says_so()
    {
        var table = new MatchTable(VarianteGioco.BriscolaChiamata);
        for (var i = 0; i < 5; i++)
        {
            // The same id goes into the player's data and into the room property PFID, so that P0
            // to P4 name the same people on both sides.
            table.Replicas[i].Context.PlayerData.BackEndId = "P" + i;
            table.Replicas[i].Room.SetLocalPlayerProperties(new Dictionary<string, object> { ["PFID"] = "P" + i });
        }
        var me = table.Replicas[0];
        var backEnd = me.BackEnd;

        var room = new RoomDescriptor { Name = "t1", PlayerCount = 2, MaxPlayers = 5 };
        // G and PF with a slot number hold that slot's name and id. Slot 0 is the player, slot 2
        // is still waiting and slots 3 and 4 have no entry, so only slot 1 can offer the add
        // button.
        foreach (var (k, v) in new[] { ("N", "Tavolo"), ("G0", "Giocatore1"), ("PF0", "P0"), ("G1", "Giocatore2"), ("PF1", "P1"), ("G2", "In attesa"), ("PF2", "In attesa") })
            room.Properties[k] = WireValue.Of(v);
        var preview = new SelectRoomManager(room, _ => null, me.Context);
        Assert.Equal([false, true, false, false, false], preview.infoPlayers.Select(p => p.AggiungiVisible));
        Assert.Equal(("Giocatore2", "P1"), (preview.infoPlayers[1].NomeGiocatore, preview.infoPlayers[1].BackEndId));
        preview.infoPlayers[1].onClickAggiungiAmico();
        // The answer does not come within the click, so the table is run until the popup appears.
        table.RunUntil(() => me.Context.Messages.Popups.Count > 0, 1);
        Assert.Equal(InfoPlayer.MessaggioAggiunto, me.Context.Messages.Popups[^1].Messaggio);
        Assert.Equal([("P1", "Giocatore2")], backEnd.Friends);

        table.OpenMatchScreens();
        table.Settle();
        // The end panel is opened directly, without playing a match; its rows follow the seats, so
        // row 2 is P2, Giocatore3.
        me.Screen.FinePartita.ShowFinePartita();
        var rows = me.Screen.FinePartita.Righe;
        rows[2].OnClickMenu();
        rows[2].OnClickAddFriend();
        Assert.False(rows[2].MenuVisible);
        // Already a friend: the back end refuses the second addition.
        rows[1].OnClickAddFriend();
        // Waits for both outcomes together, one friend added and one refused, so the order in
        // which the answers arrive does not matter.
        table.RunUntil(() => backEnd.Friends.Count == 2 && me.Context.Messages.Popups.Any(p => p.Messaggio == InfoPlayer.MessaggioNonPossibile), 1);
        Assert.Equal([("P1", "Giocatore2"), ("P2", "Giocatore3")], backEnd.Friends);
    }

    /// <summary>
    /// Three rows share status 409 and differ only in their code, so the code decides the reason
    /// and an unlisted one gets the general refusal. Status 0 without a code is reported as a
    /// server problem.
    /// </summary>
    [Theory]
    [InlineData(409, ErrorCodes.AlreadyFriend, AggiuntaAmico.MotivoGiaAmico)]
    [InlineData(409, ErrorCodes.FriendListFull, AggiuntaAmico.MotivoListaPiena)]
    [InlineData(409, ErrorCodes.Conflict, AggiuntaAmico.MotivoRifiutato)] // a conflict the client has no words for
    [InlineData(404, ErrorCodes.NotFound, AggiuntaAmico.MotivoSconosciuto)]
    [InlineData(0, null, AggiuntaAmico.MotivoServer)]
    public void A_refused_friend_says_which_refusal_it_was(int status, string? code, string reason) =>
        Assert.Equal(reason, AggiuntaAmico.Motivo(new CloudError(status, "") { Code = code }));
}
