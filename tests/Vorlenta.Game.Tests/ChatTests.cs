/*
 * Plays the match chat on the replicas of one MatchTable and compares what the clients end up
 * showing. A test gets its table from OpenTable, acts on one client's ChatManager, and calls
 * table.Settle so that the room's events arrive before the asserts read them. The replicas share
 * the room, whose History keeps what was sent, and the clock; messages shown, popups and the chat
 * ban belong to the single client. Replica indexes are seats counted from 0 while names count from
 * 1, so replica 1 speaks as "Giocatore2".
 */
using Vorlenta.Game.Chat;
using Vorlenta.Game.Net;
using Vorlenta.Game.Platform;
using Vorlenta.Game.Testing;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Game.Tests;

/// <summary>The match chat on five replicas of one table: messages, bubbles, the filter, the mute vote and the chat ban.</summary>
public class ChatTests
{
    /// <summary>
    /// Fills in the player data first and opens the match screens last. The before hook runs after
    /// the defaults, so a test can overwrite them. The phrase text is cut at the semicolons: index
    /// 0 is "Ciao a tutti!", index 2 is "Carico!".
    /// </summary>
    private static MatchTable OpenTable(Action<Replica>? before = null)
    {
        var table = new MatchTable(VarianteGioco.BriscolaChiamata);
        foreach (var r in table.Replicas)
        {
            r.Context.PlayerData.DisplayName = r.Room.NickName;
            r.Context.PlayerData.DizionarioString = "Ciao a tutti!;Bella giocata!;Carico!";
            r.Context.ParoleVietate = () => ["SCEMO"];
            before?.Invoke(r);
        }
        table.OpenMatchScreens();
        table.Settle();
        return table;
    }

    /// <summary>
    /// Reads r.Screen on each call, so after a second OpenMatchScreens it returns the new screen's
    /// chat and not the old one.
    /// </summary>
    private static ChatManager Chat(Replica r) => r.Screen.Chat;

    [Fact]
    public void Messages_and_votes_reach_every_client_in_order_and_the_third_vote_mutes_the_table()
    {
        var table = OpenTable();
        var (a, b, c) = (table.Replicas[1], table.Replicas[3], table.Replicas[4]);
        Chat(a).OnCLickChatButtomn();
        Chat(a).inputMessage = "Ciao!";
        Chat(a).OnClickInvia();
        table.Settle();
        // Index 2 is "Carico!", sent by replica 3, hence "Giocatore4" in the history below.
        Chat(b).dizionarioCanvas[2].OnClick();
        Chat(c).muteChatButtonManager.OnClickButton().OnClickConferma();
        table.Settle();

        foreach (var r in table.Replicas)
        {
            // Content holds the newest message first, so the phrase sent second stands before
            // "Ciao!".
            Assert.Equal([new ChatMessage("Giocatore4", "Carico!"), new ChatMessage("Giocatore2", "Ciao!")], Chat(r).Content);
            Assert.Equal("1/3", Chat(r).muteChatButtonManager.countText);
            Assert.True(Chat(r).freeChat);
        }
        // The panel was opened before typing, so this shows that sending closed it.
        Assert.False(Chat(a).chatPanel);
        Assert.Equal("", Chat(a).inputMessage);
        Assert.False(Chat(c).muteChatButtonManager.muteButton);
        Assert.Null(Chat(c).muteChatButtonManager.Domanda);

        // A second vote from the same player, even one sent behind the button's back, is not counted.
        c.Screen.EventManager.SendEventoWithCache((byte)MatchEvent.IncNoChat, null);
        Chat(c).muteChatButtonManager.SendMute();
        table.Settle();
        // Replica 4 has now voted three times, twice by extra means, and the count still stands at
        // 1: votes are counted by player, not by event.
        Assert.All(table.Replicas, r => Assert.Equal("1/3", Chat(r).muteChatButtonManager.countText));

        Chat(a).muteChatButtonManager.SendMute();
        Chat(b).muteChatButtonManager.SendMute();
        table.Settle();
        foreach (var r in table.Replicas)
        {
            var chat = Chat(r);
            // The third vote turns typing off, leaves the phrases on and takes away the mute
            // button, on voters and non-voters alike.
            Assert.Equal(("3/3", true, false, true, false), (chat.muteChatButtonManager.countText, chat.Mute, chat.freeChat, chat.dizionarioChat, chat.MuteButton));
            Assert.Single(r.Context.Messages.Popups, p => p.Messaggio == MuteChatButtonManager.MessaggioDisabilitata);
        }

        // Typing is off now; a phrase still goes through.
        Chat(a).inputMessage = "ancora";
        Chat(a).OnClickInvia();
        Chat(a).dizionarioCanvas[0].OnClick();
        table.Settle();
        // A fourth player votes after the limit. The count is not capped, so it reads "4/3", and
        // the notice appears a second time.
        table.Master.Screen.Chat.muteChatButtonManager.SendMute();
        table.Settle();
        foreach (var r in table.Replicas)
        {
            Assert.Equal(new ChatMessage("Giocatore2", "Ciao a tutti!"), Chat(r).Content[0]);
            // Two messages from before the mute plus the phrase make three; "ancora" would have
            // been the fourth.
            Assert.Equal(3, Chat(r).Content.Count);
            Assert.Equal("4/3", Chat(r).muteChatButtonManager.countText);
            Assert.Equal(2, r.Context.Messages.Popups.Count(p => p.Messaggio == MuteChatButtonManager.MessaggioDisabilitata));
        }

        // The order of the room is the order of every history.
        var sent = table.Room.History.Where(d => d.Code == (byte)MatchEvent.ChatMessage).Select(d => d.Payload!.TryGetString("MESSAGE", out var m) ? m : "").ToList();
        // The room keeps its events oldest first, the reverse of Content.
        Assert.Equal(["Ciao!", "Carico!", "Ciao a tutti!"], sent);
    }

    [Fact]
    public void The_mute_lasts_for_one_match_screen()
    {
        var table = OpenTable();
        // Three votes are exactly the limit, so the table is muted before the screens are opened
        // again.
        foreach (var r in table.Replicas.Take(3))
            Chat(r).muteChatButtonManager.SendMute();
        table.Settle();
        Assert.All(table.Replicas, r => Assert.True(Chat(r).Mute));
        table.OpenMatchScreens();
        table.Settle();
        Assert.All(table.Replicas, r => Assert.Equal(("0/3", false, true, true), (Chat(r).muteChatButtonManager.countText, Chat(r).Mute, Chat(r).freeChat, Chat(r).muteChatButtonManager.muteButton)));
    }

    /// <summary>
    /// The ban date is compared with DataInternet from the player data: 2030-01-01 is after
    /// 2026-12-23 and bans, 2026-12-22 has passed and does not, and null means no ban.
    /// </summary>
    [Theory]
    [InlineData("2030-01-01", "2026-12-23", false)]
    [InlineData("2026-12-22", "2026-12-23", true)]
    [InlineData(null, "2026-12-23", true)]
    public void A_chat_ban_leaves_the_phrases_only_while_its_date_lies_ahead(string? dataChat, string dataInternet, bool libera)
    {
        var table = OpenTable(r =>
        {
            r.Context.PlayerData.dataChat = dataChat is null ? null : DateTime.Parse(dataChat, System.Globalization.CultureInfo.InvariantCulture);
            r.Context.PlayerData.DataInternet = DateTime.Parse(dataInternet, System.Globalization.CultureInfo.InvariantCulture);
        });
        var me = table.Replicas[2];
        var chat = Chat(me);
        // MuteButton stays true in all three cases: a player banned from typing can still vote to
        // mute the table.
        Assert.Equal((libera, libera, !libera, true), (chat.chatAbilitata, chat.freeChat, chat.dizionarioChat, chat.MuteButton));

        chat.inputMessage = "testo libero";
        chat.OnClickInvia();
        chat.dizionarioCanvas[1].OnClick();
        table.Settle();
        // Newest first again: the phrase was clicked after the typed text, so it leads the list
        // when both got through.
        var atteso = libera ? new[] { "Bella giocata!", "testo libero" } : ["Bella giocata!"];
        Assert.Equal(atteso, Chat(table.Replicas[0]).Content.Select(m => m.MessaggioText));
        Assert.Equal(!libera, me.Context.Messages.Popups.Any(p => p.Messaggio == ChatManager.MessaggioDisabilitato));
    }

    [Fact]
    public void The_filter_drops_a_bad_message_on_the_sender_and_on_every_receiver()
    {
        var table = OpenTable();
        var sender = table.Replicas[1];
        var chat = Chat(sender);
        chat.OnCLickChatButtomn();
        // The list holds only "SCEMO", so the filter has to see through lower case, hyphens and a
        // doubled letter to catch this text.
        chat.inputMessage = "sei uno sce-e-mo";
        chat.OnClickInvia();
        table.Settle();
        // The sender's panel closes and the input empties just as after a real send, so only the
        // room history shows that nothing left the client.
        Assert.False(chat.chatPanel);
        Assert.Equal("", chat.inputMessage);
        Assert.DoesNotContain(table.Room.History, d => d.Code == (byte)MatchEvent.ChatMessage);
        Assert.All(table.Replicas, r => Assert.Empty(Chat(r).Content));

        // A changed client that skips its own filter, and names another seat and name, reaches nobody's screen
        // with the bad word, and its clean text lands on its own seat under its own name.
        EventPayload Forged(string text) => new EventPayload().Set("IDPLAYER", 0).Set("NAME", "Giocatore1").Set("MESSAGE", text);
        sender.Room.RaiseEvent((byte)MatchEvent.ChatMessage, Forged("SCEMO"), ReceiverGroup.Others, EventCaching.DoNotCache);
        sender.Room.RaiseEvent((byte)MatchEvent.ChatMessage, Forged("buongiorno"), ReceiverGroup.Others, EventCaching.DoNotCache);
        table.Settle();
        // The sender is left out because ReceiverGroup.Others does not deliver its own events back
        // to it.
        foreach (var r in table.Replicas.Where(r => r != sender))
        {
            Assert.Equal([new ChatMessage("Giocatore2", "buongiorno")], Chat(r).Content);
            var seat = r.Screen.ListPlayer.Players[1].SlotPlayer.chat;
            Assert.Equal(("buongiorno", true), (seat.chatMessage, seat.Visible));
            Assert.False(r.Screen.ListPlayer.Players[0].SlotPlayer.chat.Visible);
        }
    }

    [Fact]
    public void An_empty_input_does_nothing_and_a_bubble_closes_five_seconds_after_its_first_message()
    {
        var table = OpenTable();
        var sender = table.Replicas[0];
        var chat = Chat(sender);
        chat.OnCLickChatButtomn();
        chat.OnClickInvia();
        // An empty input leaves the panel open, whereas a sent message closes it.
        Assert.True(chat.chatPanel);
        table.Settle();
        Assert.DoesNotContain(table.Room.History, d => d.Code == (byte)MatchEvent.ChatMessage);

        var watcher = table.Replicas[3];
        var bubble = watcher.Screen.ListPlayer.Players[0].SlotPlayer.chat;
        var start = table.Clock.Now;
        chat.InviaMessaggio("primo");
        table.Settle();
        // Moving the clock runs nothing by itself for the watcher's bubble; the Scheduler.Advance
        // calls below run the timers that have come due.
        table.Clock.AdvanceTo(start + 3);
        chat.InviaMessaggio("secondo");
        table.Settle();
        Assert.Equal(("secondo", true), (bubble.chatMessage, bubble.Visible));
        table.Clock.AdvanceTo(start + 4.9);
        watcher.Scheduler.Advance();
        Assert.True(bubble.Visible);
        // The first message's timer closes the bubble, although the second is showing.
        table.Clock.AdvanceTo(start + 5);
        watcher.Scheduler.Advance();
        Assert.False(bubble.Visible);
        // Both messages played the chat sound on the watcher, though they shared one bubble.
        Assert.Equal(2, watcher.Sound.Played[SoundClip.Chat]);
    }

    /// <summary>
    /// Empty pieces are kept: a semicolon at the end yields a third button with an empty label.
    /// </summary>
    [Theory]
    [InlineData("Ciao;Forza;Grazie", new[] { "Ciao", "Forza", "Grazie" })]
    [InlineData("Ciao;Forza;", new[] { "Ciao", "Forza", "" })]
    public void The_phrases_follow_the_title_data_in_order(string dizionario, string[] bottoni)
    {
        var table = OpenTable(r => r.Context.PlayerData.DizionarioString = dizionario);
        Assert.Equal(bottoni, Chat(table.Replicas[0]).dizionarioCanvas.Select(p => p.Label));
    }

    [Fact]
    public void The_end_panel_hides_the_chat()
    {
        var table = OpenTable();
        var chat = Chat(table.Master);
        // The same button opens and closes the panel. The third click leaves it open, so the last
        // assert shows that the end panel closed it.
        chat.OnCLickChatButtomn();
        Assert.True(chat.chatPanel);
        chat.OnCLickChatButtomn();
        Assert.False(chat.chatPanel);
        chat.OnCLickChatButtomn();
        table.Master.Screen.FinePartita.ShowFinePartita();
        Assert.False(chat.chatPanel);
    }
}
