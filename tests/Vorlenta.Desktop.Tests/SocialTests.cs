/*
 * Drives the desktop window through its social side, against the server the session embeds: the
 * chat at a table, the leaderboards and the friends list. Each test signs in a new player of its
 * own, clicks widgets by id and checks both what they show and the session state behind them, read
 * through app.OnUi. What one window cannot bring about alone comes from outside it: a ban or a
 * closed week through the server's own services, other players through BotHost and OtherPlayer.
 * For the chat, ToPracticeMatch puts ChatHostView in the place of the Match screen, so the real
 * match state feeds a view holding just seat names and the chat panel.
 */
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Vorlenta.Bots;
using Vorlenta.Desktop.Screens;
using Vorlenta.Desktop.Screens.Chat;
using Vorlenta.Game.Account;
using Vorlenta.Game.Chat;
using Vorlenta.Game.Time;
using Vorlenta.Protocol;
using Vorlenta.Server.Data;
using Vorlenta.Server.Services;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Desktop.Tests;

/// <summary>The chat at a table with computer players, the leaderboards after real matches, and the friends screen.</summary>
[Collection(WindowCollection.Name)]
public sealed class SocialTests(UiApp app)
{
    private const string Folder = "social";
    /// <summary>
    /// The same title id goes to the ban, the bot hosts and the weekly reset, so they all act on
    /// one set of players and standings.
    /// </summary>
    private const string Title = "VRLT2";

    /// <summary>
    /// Skipping is done by throwing, so this works in a SkippableFact; a plain Fact would report a
    /// failure. It comes first in each test because the following step already needs the window.
    /// </summary>
    private void Need() => Skip.IfNot(app.Available, "the window tests need a display (scripts/test.sh starts Xvfb)");

    /// <summary>
    /// Embedded is a task: OnUi fetches it and Result then waits until the server is up. Callers
    /// need a session that hosts its own server, so they ask after the login.
    /// </summary>
    private async Task<IServiceProvider> Server() => (await app.OnUi(() => app.Session.Embedded!)).Result.Services;

    private async Task<Uri> Address() => (await app.OnUi(() => app.Session.Embedded!)).Result.Address;

    /// <summary>From the main menu to a practice table's match, on a stand-in table screen that hosts the chat.</summary>
    private async Task ToPracticeMatch()
    {
        // The factory has to be in place before startButton leads to the Match screen. Registering
        // it on each call gives the match after app.Restart the chat host as well.
        await app.OnUi(() => app.Session.Screens.Register("Match", () => new ChatHostView(new ViewContext(app.Session.Program, app.Game.Skin, app.Game.Pictures))));
        await app.Click("buttonGioca");
        await app.WaitScreen("Lobby");
        await app.WaitFor(() => app.Session.Room.IsConnected, "the room service");
        await app.Click("variante.BriscolaChiamata");
        await app.Click("modalita.Starter");
        await app.Click("buttonAllenamento");
        // The count of five is the person plus four computer players. The button alone is not
        // enough, as the test must not start the match before the table is full.
        await app.WaitFor(() => app.FindNow("startButton") is { } b && UiApp.IsShown(b) && app.Session.Room.PlayerCount == 5, "four computer players ready", TimeSpan.FromSeconds(60));
        await app.Click("startButton");
        await app.WaitScreen("Match");
        // The screen's name can change before the players are listed, so callers get control back
        // once all five are there.
        await app.WaitFor(() => app.Session.Program.Client.MatchScreen?.ListPlayer.Players.Count == 5, "the seats");
    }

    /// <summary>
    /// Both the null override and the cast hold only while Classifica is the current screen, so
    /// call it after WaitScreen and inside OnUi.
    /// </summary>
    private ClassificaManager Classifica() => ((Screens.Classifica.ClassificaView)app.Session.Screens.View!).Controller;

    /// <summary>
    /// Copies the history into a list of "sender: text" lines inside OnUi, so the checks work on a
    /// snapshot while the players go on talking. It needs a match screen to be present.
    /// </summary>
    private Task<List<string>> History() => app.OnUi(() => app.Session.Program.Client.MatchScreen!.Chat.Content.Select(m => m.MittenteText + ": " + m.MessaggioText).ToList());

    /// <summary>
    /// Two halves on one account: free chat first, then the same table after a ban and a restart.
    /// The ban comes last because it takes away the text box the first half types in.
    /// </summary>
    [SkippableFact]
    public async Task A_person_chats_at_a_table_of_computer_players_and_a_chat_ban_leaves_the_phrases()
    {
        Need();
        await app.LoginAsNewPlayer("social-chat", "Chiacchiera");
        await ToPracticeMatch();

        await app.Click("chatButton");
        var view = await app.OnUi(() => ((ChatHostView)app.Session.Screens.View!).Chat!);
        // One point on the left must belong to the open panel and one further right must not, so
        // the panel claims only its own part of the window.
        Assert.True(await app.OnUi(() => view.Covers(new Point(100, 300)) && !view.Covers(new Point(900, 400))));
        Assert.True(await app.Shown("freeChat"));
        Assert.False(await app.Shown("dizionarioChat"));
        await app.Click("inputMessage");
        await app.Type("Buona fortuna a tutti!");
        await app.Screenshot(Folder, "chat-typing");
        await app.Click("InviaButton");
        Assert.False(await app.Shown("chatPanel"));
        // Bubble 0 belongs to screen seat 0, the person's own place at the bottom of the table,
        // whichever seat the match gave them.
        Assert.Equal("Buona fortuna a tutti!", await app.Text("fumetto.0.testo"));
        Assert.Contains("Chiacchiera: Buona fortuna a tutti!", await History());
        await app.Screenshot(Folder, "chat-bubble");

        // A filtered word: the panel closes and the message goes nowhere, not even into the sender's history.
        await app.Click("chatButton");
        await app.Click("inputMessage");
        // The word is typed with hyphens inside it, so the filter has to catch this form too.
        await app.Type("sei uno sce-e-mo");
        await app.Click("InviaButton");
        Assert.False(await app.Shown("chatPanel"));
        Assert.Equal("", await app.Text("inputMessage"));
        Assert.DoesNotContain(await History(), l => l.Contains("sce-e-mo"));
        await app.Click("chatButton");
        await app.Screenshot(Folder, "chat-filtered-word-dropped");

        // The computer players speak only in the ready-made phrases.
        var phrases = await app.OnUi(() => app.Session.Program.PlayerData.DizionarioString.Split(';'));
        // The players speak when they choose to, hence the long limit. This wait also gives the
        // next check something to test, since Assert.All passes on an empty list.
        await app.WaitFor(() => app.Session.Program.Client.MatchScreen!.Chat.Content.Any(m => m.MittenteText != "Chiacchiera"), "a computer player's phrase", TimeSpan.FromSeconds(200));
        // The person's own lines are left out, being free text. The rest are cut after the first
        // ": ", so in "Lupo: Ciao" the colon is at 4 and the phrase starts at 6.
        Assert.All((await History()).Where(l => !l.StartsWith("Chiacchiera:")), l => Assert.Contains(l[(l.IndexOf(": ", StringComparison.Ordinal) + 2)..], phrases));

        // The mute vote asks first, then counts this player's vote.
        await app.Click("MuteButton");
        Assert.Equal(("Disabilita Chat", "Confermi richiesta?"), (await app.Text("chat.domanda.titolo"), await app.Text("chat.domanda.testo")));
        await app.Screenshot(Folder, "chat-mute-question");
        await app.Click("chat.domanda.conferma");
        await app.WaitFor(() => ((Label)app.FindNow("countText")!).Text == "1/3", "the vote counted");
        // The button goes once the vote is counted, so the same person has nothing left to vote
        // with again.
        Assert.False(await app.Shown("MuteButton"));
        await app.Screenshot(Folder, "chat-history-and-vote");

        // An operator bars this player's free chat for a day; at the next start only the phrases remain.
        var id = await app.OnUi(() => app.Session.Program.PlayerData.BackEndId);
        var services = await Server();
        // The ban is written on the server and ends a day ahead in UTC, so it is still in force
        // when the restarted program signs in. The player's id was read beforehand, from the
        // session that is about to end.
        await services.GetRequiredService<Accounts>().SetChatBanAsync(Title, id, DateTime.UtcNow.AddDays(1), CancellationToken.None);
        await app.Restart();
        await app.WaitScreen("Login");
        await app.Click("buttonEntra");
        await app.WaitScreen("MainMenu");
        await app.WaitFor(() => app.Session.Program.PlayerData.DataInternet is not null, "the back end's clock");
        await ToPracticeMatch();
        await app.Click("chatButton");
        Assert.False(await app.Shown("freeChat"));
        Assert.True(await app.Shown("dizionarioChat"));
        Assert.Equal("Sei Stato Disabilitato: solo frasi pronte", await app.Text("chat.stato"));
        await app.Screenshot(Folder, "chat-barred-phrases");
        // Entry 1 of the dictionary is the one behind parola.1. Its label is read before the click
        // and compared afterwards, so the test does not depend on the wording of the phrase.
        var label = await app.OnUi(() => app.Session.Program.Client.MatchScreen!.Chat.dizionarioCanvas[1].Label);
        await app.Click("parola.1");
        Assert.Equal(label, await app.Text("fumetto.0.testo"));
        Assert.Contains("Chiacchiera: " + label, await History());
        await app.Screenshot(Folder, "chat-barred-phrase-sent");
    }

    /// <summary>
    /// The order of the steps carries this test: matches that fill the week, the closing that turns
    /// them into a podium, one more match for the new week, and only then the visit to the screen.
    /// </summary>
    [SkippableFact]
    public async Task The_leaderboards_show_last_weeks_podium_and_the_rankings_after_real_matches_with_the_persons_row()
    {
        Need();
        await app.LoginAsNewPlayer("social-classifica", "Classificato");
        var address = await Address();
        var services = await Server();

        // Ten computer players play two matches each through the real services.
        await using (var host = new BotHost(address, Title, new ScaledClock(25), pauseSeconds: 0))
        {
            // Two tables of five seats in different variants, two matches each.
            var tables = new[] { host.AddTable(VarianteGioco.BriscolaChiamata, ModalitaGioco.Starter, 2, "Lupo"), host.AddTable(VarianteGioco.CataniaClassic, ModalitaGioco.Starter, 2, "Volpe") };
            // Two outcomes per player are not enough: each must also be out of its room with
            // InAttesa back at 0, so that no result is still under way when the host is disposed
            // and the week is closed.
            await host.RunUntil(() => tables.All(t => t.Bots.All(b => b.Outcomes.Count == 2 && b.Room.CurrentRoom is null && b.Context.CloudManager.InAttesa == 0)), TimeSpan.FromMinutes(4));
        }
        // The week closes: its wins become last week's podium with its medals, and a new week starts.
        var dbs = services.GetRequiredService<GameDbFactory>();
        await using (var db = dbs.Create())
        {
            var runs = await db.WeeklyResets.Where(w => w.TitleId == Title).ToListAsync();
            // Max throws on an empty list, so the server must already have recorded a run for this
            // title.
            var current = runs.Max(w => w.WeekStart);
            db.WeeklyResets.RemoveRange(runs);
            // The one run left is dated a week before the latest. If the record stood at week N it
            // now says N-1, which makes the closing due again; with the old rows in place the
            // reset would find this week already done.
            db.WeeklyResets.Add(new WeeklyResetRun { TitleId = Title, WeekStart = current.AddDays(-7), RanAt = current.AddDays(-7) });
            await db.SaveChangesAsync();
        }
        Assert.True(await services.GetRequiredService<WeeklyReset>().RunIfDueAsync(Title, CancellationToken.None));
        await using (var host = new BotHost(address, Title, new ScaledClock(25), pauseSeconds: 0))
        {
            // This match is played after the reset, so its wins are the only ones in the new week.
            var table = host.AddTable(VarianteGioco.BriscolaChiamata, ModalitaGioco.Starter, 1, "Orso");
            await host.RunUntil(() => table.Bots.All(b => b.Outcomes.Count == 1 && b.Room.CurrentRoom is null && b.Context.CloudManager.InAttesa == 0), TimeSpan.FromMinutes(2));
        }
        // The person has no win yet but is on the boards, below the players who won.
        var me = await app.OnUi(() => app.Session.Program.PlayerData.BackEndId);
        await services.GetRequiredService<UnitOfWork>().RunAsync(async db =>
        {
            var player = await db.Players.FirstAsync(p => p.Id == me);
            // A zero written out in both statistics gives the person an entry to be ranked by; the
            // later waits for riga.mia depend on it.
            await Economy.SetStatAsync(db, player, StatNames.Vittorie, 0, DateTime.UtcNow);
            await Economy.SetStatAsync(db, player, StatNames.VittorieSettimana, 0, DateTime.UtcNow);
        }, CancellationToken.None);

        await app.Click("buttonClassifica");
        await app.WaitScreen("Classifica");
        await app.WaitFor(() => app.FindNow("podio.2") is { } p && UiApp.IsShown(p) && !UiApp.IsShown(app.FindNow("classifica.wait")!), "the podium");
        await app.Frames(10);
        // The points are text on the screen's model and are parsed so that they compare as
        // numbers; as text, "9" would come after "10".
        var podium = await app.OnUi(() => Classifica().podio.Select(p => (p.NomeGiocatore, Points: int.Parse(p.PuntiClassifica))).ToList());
        Assert.All(podium, p => Assert.False(string.IsNullOrEmpty(p.NomeGiocatore)));
        // Equal points between neighbouring places are allowed, but even the third must have some.
        Assert.True(podium[0].Points >= podium[1].Points && podium[1].Points >= podium[2].Points && podium[2].Points > 0);
        await app.Screenshot(Folder, "classifica-podium");

        await app.Click("classifica.globale");
        await app.WaitFor(() => app.FindNow("riga.mia") is not null && !UiApp.IsShown(app.FindNow("classifica.wait")!), "the all-time ranking with the person's row");
        Assert.Equal("Classifica Globale", await app.Text("NomeClassifica"));
        Assert.Equal("1", await app.Text("riga.1.posizione"));
        var rows = await app.OnUi(() => Classifica().listaLeader.ToList());
        Assert.Contains(rows, r => r.IsMe && r.DisplayName == "Classificato" && r.Vittorie == "0");
        // Positions are not shared: players with the same number of wins still get different ones.
        Assert.Equal(rows.Count, rows.Select(r => r.Posizione).Distinct().Count());
        // The person's own row is scrolled into view.
        await app.WaitFor(() => app.FindNow("riga.mia") is { } r && r.ToGlobal(Point.Zero).Y is > 280 and < 700, "the person's row in view");
        await app.Screenshot(Folder, "classifica-globale");

        await app.Click("classifica.settimana");
        // The previous ranking had a riga.mia too, so the row proves nothing alone. The new title
        // and the end of the wait marker show that the rows belong to this week.
        await app.WaitFor(() => ((Label)app.FindNow("NomeClassifica")!).Text == "Classifica della Settimana" && app.FindNow("riga.mia") is not null
                                && !UiApp.IsShown(app.FindNow("classifica.wait")!), "this week's ranking");
        var week = await app.OnUi(() => Classifica().listaLeader.ToList());
        // This week only the last table's winners have wins.
        Assert.InRange(week.Count(r => r.Vittorie != "0"), 2, 3);
        await app.Screenshot(Folder, "classifica-settimana");
        await app.Click("buttonIndietro");
        await app.WaitScreen("MainMenu");
    }

    [SkippableFact]
    public async Task A_friend_added_from_a_tables_preview_shows_online_then_offline_and_is_removed_after_the_question()
    {
        Need();
        await app.LoginAsNewPlayer("social-amici", "Amichevole");
        await app.Click("buttonAmici");
        await app.WaitScreen("Amici");
        await app.WaitFor(() => app.FindNow("NoFriends") is { } w && UiApp.IsShown(w), "the empty list");
        Assert.Equal("NESSUN AMICO", await app.Text("NoFriends"));
        await app.Screenshot(Folder, "amici-empty");
        await app.Click("buttonIndietro");
        await app.WaitScreen("MainMenu");

        var other = new OtherPlayer(await Address(), "Compare");
        try
        {
            await other.Until(() => other.Bot.SignedIn && other.Bot.Room.IsConnected, "the other player connected");
            // Post hands the steps to the other player's program, and the Until that follows waits
            // for their result. The variant and level are set before the table is created, as the
            // window later looks for it under the same two; the password must be there before the
            // create button is clicked.
            other.Post(() =>
            {
                other.Lobby.Open();
                other.Context.BriscolaManager.Variante = VarianteGioco.BriscolaChiamata;
                other.Context.BriscolaManager.Modalita = ModalitaGioco.Medium;
                other.Lobby.SetActive(false, false, true, false);
                other.Lobby.tavoliMenu.OnClickTavoloPrivato();
                other.Lobby.tavoliMenu.inputPassword = "Amici";
                other.Lobby.tavoliMenu.OnClickCreaTavoloPrivatoButton();
            });
            await other.Until(() => other.Lobby.roomPanel, "the other player's table");

            await app.Click("buttonGioca");
            await app.WaitScreen("Lobby");
            await app.Click("variante.BriscolaChiamata");
            await app.Click("modalita.Medium");
            await app.WaitFor(() => app.FindNow("tavolo.0.info") is not null, "the other player's table in the list");
            // Opens the preview without sitting down, so the friend is added by someone who is not
            // at his table.
            await app.Click("tavolo.0.info");
            await app.WaitFor(() => app.FindNow("infoTavolo.0.amico") is { } b && UiApp.IsShown(b), "the add-friend button");
            await app.Click("infoTavolo.0.amico");
            await app.WaitFor(() => app.FindNow("messaggio.testo") is { } m && UiApp.IsShown(m), "the notice");
            Assert.Equal("Amico Aggiunto alla Lista", await app.Text("messaggio.testo"));
            await app.Screenshot(Folder, "amici-added-from-the-table-preview");
            // A second addition of the same player is refused.
            await app.WaitFor(() => app.FindNow("messaggio.testo") is null, "the notice to go");
            await app.Click("infoTavolo.0.amico");
            // The refusal uses the same widget id as the first notice. Without the wait for that
            // one to go, its old text would be found here.
            await app.WaitFor(() => app.FindNow("messaggio.testo") is { } m && UiApp.IsShown(m), "the refusal");
            Assert.Equal("Non Possibile", await app.Text("messaggio.testo"));
            // The way back is layer by layer: the preview, the list of tables, the stake levels,
            // then the lobby itself.
            await app.Click("infoTavolo.chiudi");
            await app.Click("tavoli.indietro");
            await app.Click("modalita.indietro");
            await app.Click("lobby.menu");
            await app.WaitScreen("MainMenu");

            await app.Click("buttonAmici");
            await app.WaitScreen("Amici");
            await app.WaitFor(() => app.FindNow("amico.0.onLine") is { } w && UiApp.IsShown(w), "the online marker");
            Assert.Equal("Compare", await app.Text("amico.0.nome"));
            Assert.Equal("In linea", await app.Text("amico.0.stato"));
            await app.Screenshot(Folder, "amici-online");
        }
        finally
        {
            // Does two jobs: it stops the other program when a step above fails, and on the normal
            // path it is the very event that takes the friend offline for the checks below.
            await other.DisposeAsync();
        }

        // Once the friend's program has quit, the next visit shows him offline.
        await app.Click("buttonIndietro");
        await app.WaitScreen("MainMenu");
        await app.Click("buttonAmici");
        await app.WaitScreen("Amici");
        await app.WaitFor(() => app.FindNow("amico.0.stato") is Label l && l.Text == "Non in linea" && !UiApp.IsShown(app.FindNow("amici.wait")!), "the friend offline");
        // The extra frames give a marker that came on late the chance to show before it is checked
        // as hidden.
        await app.Frames(70);
        Assert.False(await app.Shown("amico.0.onLine"));
        await app.Screenshot(Folder, "amici-offline");

        await app.Click("amico.0.elimina");
        Assert.Equal("Sei sicuro di voler eliminare\nCompare?", await app.Text("yesNo.body"));
        await app.Screenshot(Folder, "amici-remove-question");
        // Refused first, to show that the question alone removes nothing; the second round
        // confirms it.
        await app.Click("yesNo.annulla");
        Assert.Equal("Compare", await app.Text("amico.0.nome"));
        await app.Click("amico.0.elimina");
        await app.Click("yesNo.conferma");
        await app.WaitFor(() => app.FindNow("NoFriends") is { } w && UiApp.IsShown(w), "the empty list again");
        // The row must be gone from the widgets altogether, not merely hidden behind the
        // empty-list label.
        Assert.Null(await app.OnUi(() => app.FindNow("amico.0")));
        await app.Screenshot(Folder, "amici-removed");
    }
}

/// <summary>
/// A stand-in for the table screen while it lives on another branch: the seats' names, and the chat hosted the
/// way the table screen hosts it.
/// </summary>
internal sealed class ChatHostView : ScreenView
{
    /// <summary>Where each screen seat's bubble points: above its name, round the table from the bottom.</summary>
    private static readonly Vector2[] BubbleTips = [new(640, 560), new(1130, 330), new(900, 150), new(380, 150), new(150, 330)];

    /// <summary>
    /// Null when the view was built without a match screen; Update takes that as the sign that
    /// there is nothing to refresh.
    /// </summary>
    private readonly ChatPanelView? _chat;
    private readonly Label[] _names = new Label[5];

    public ChatPanelView? Chat => _chat;

    public ChatHostView(ViewContext view) : base(view)
    {
        // Without a match there are no seats or chat to show. The labels stay null as well, and
        // the check on _chat in Update keeps them from being touched.
        if (Program.Client.MatchScreen is not { } screen)
            return;
        // One index serves the label, its id, the bubble's tip and the slot read in Update, so the
        // four must keep the same seat order.
        for (var s = 0; s < 5; s++)
        {
            _names[s] = Skin.Text("", 24, Ui.Skin.Cream, bold: true, id: "posto." + s);
            // The name hangs just below the bubble's tip: for seat 0 the tip at 640, 560 puts the
            // label at 560, 574.
            _names[s].Left = (int)BubbleTips[s].X - 80;
            _names[s].Top = (int)BubbleTips[s].Y + 14;
            Root.Widgets.Add(_names[s]);
        }
        _chat = new ChatPanelView(Skin, screen.Chat, seat => new BubblePlace(BubbleTips[seat], BubbleSide.Above));
        Root.Widgets.Add(_chat.Root);
    }

    /// <summary>
    /// Names are read again on each update because a slot may get its player after the view is
    /// built.
    /// </summary>
    public override void Update()
    {
        if (_chat is null)
            return;
        var slots = Program.Client.MatchScreen!.ListPlayer.SlotPlayers;
        for (var s = 0; s < 5; s++)
            SetText(_names[s], slots[s].NomeText);
        // The panel has an Update of its own, which this view must pass on for the chat to follow
        // the match.
        _chat.Update();
    }
}
