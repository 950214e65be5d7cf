using Microsoft.Xna.Framework;
using Vorlenta.Bots;
using Vorlenta.Desktop.Screens.Match;
using Vorlenta.Game.Account;
using Vorlenta.Game.Cards;
using Vorlenta.Game.Match;
using static Vorlenta.Game.Cards.BriscolaConstant;
using Keys = Microsoft.Xna.Framework.Input.Keys;

namespace Vorlenta.Desktop.Tests;

/// <summary>
/// What a newcomer meets at the table: the chat sent with Enter while the hand stays in view, speech bubbles from
/// every seat inside the screen and clear of the seats' badges, a card the fuori-punto rule holds back, the
/// volume handle dragged, adding a friend from the result, and the arrow keys on the Monte caller's panel.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class TableEdgesTests(UiApp app)
{
    private const string Folder = "online/";

    private void Need() => Skip.IfNot(app.Available, "the window tests need a display (scripts/test.sh starts Xvfb)");

    private Task<Rectangle> Bounds(string id) => app.OnUi(() =>
    {
        var w = app.FindNow(id)!;
        return new Rectangle(w.ToGlobal(Point.Zero), new Point(w.ActualBounds.Width, w.ActualBounds.Height));
    });

    /// <summary>What the table draws at a seat: the avatar with its role badge, dealer marker and lifebuoy, then the name and points.</summary>
    private static Rectangle[] SeatMarks(int seat)
    {
        var at = TableLayout.Seats[seat].ToPoint();
        var half = (int)TableLayout.AvatarSize / 2;
        return
        [
            new Rectangle(at.X - half - 19, at.Y - half - 26, 2 * half + 31, 2 * half + 26),
            new Rectangle(at.X - 90, at.Y + half + 4, 180, 52),
        ];
    }

    [SkippableFact]
    public async Task At_a_Catania_table_the_chat_bubbles_the_fuori_punto_card_the_volume_and_the_friends_each_say_what_happened()
    {
        Need();
        var person = new PersonAtTable(app, Folder + "table");
        await person.SitDown(VarianteGioco.CataniaClassic, "Novellino");
        person.BeforePlay = async () =>
        {
            if (!person.Shots.Contains("chat"))
                await ChatOnTurn(person);
            if (!person.Shots.Contains("fuori-punto"))
                await FuoriPunto(person);
        };
        await person.PlayToTheEnd(async state =>
        {
            switch (state)
            {
                case "asta":
                    // A computer player calls: the dead trick's rule is for this seat.
                    await person.Bid(-1);
                    break;
                case "":
                    // In a trick after the first, with the roles' badges and the points shown and cards on the table.
                    if (!person.Shots.Contains("bubbles") && await app.OnUi(() => person.Screen.Mano is { NumeroMano: >= 1 and < 7 } mano
                            && mano.handCard[mano.NumeroMano].Count >= 2))
                        await Bubbles(person);
                    break;
            }
        });
        Assert.Contains("chat", person.Shots);
        Assert.Contains("fuori-punto", person.Shots);
        Assert.Contains("bubbles", person.Shots);
        await Volume(person.Test);
        await Friends(person);
        await person.Leave();
    }

    [SkippableFact]
    public async Task The_arrow_keys_move_the_Monte_callers_suit_and_partner_choices()
    {
        Need();
        var person = new PersonAtTable(app, Folder + "monte");
        await person.SitDown(VarianteGioco.MonteEdition, "Freccia");
        await person.PlayToTheEnd(async state =>
        {
            switch (state)
            {
                case "asta":
                    await person.Bid(118);
                    break;
                case "monte":
                    await MonteByArrows(person);
                    break;
            }
        });
        Assert.Contains("monte", person.Shots);
        await person.Leave();
    }

    /// <summary>One arrow press, as the table reads the keyboard.</summary>
    private async Task Arrow(Keys key)
    {
        await app.HoldKeys(key);
        await app.HoldKeys();
    }

    private async Task MonteByArrows(PersonAtTable person)
    {
        Assert.True(person.Shots.Add("monte"), "the Monte panel came twice");
        int Palo() => person.Screen.MontePanel!.IndicePalo;
        int Compagno() => person.Screen.MontePanel!.IndiceCartaChiamata;

        // From no choice, → lands on the first suit and ← stops at it; the arrows then walk to the suit wanted.
        var suit = await app.OnUi(() => BotBrain.RichestSuit(person.Screen.ListPlayer.localPlayer.MyCards.Select(c => c.indexCard).ToList()));
        await Arrow(Keys.Right);
        Assert.Equal(0, await app.OnUi(Palo));
        await Arrow(Keys.Left);
        Assert.Equal(0, await app.OnUi(Palo));
        for (var i = 0; i < suit; i++)
            await Arrow(Keys.Right);
        Assert.Equal(suit, await app.OnUi(Palo));
        await app.Screenshot(person.Test, "monte-suit-by-arrows");
        await app.Click("buttonConfermaMonte");
        await app.Click("buttonConfermaMonte");

        // The partner's card: ← from no choice lands on the lowest, → stops at the last; then back to the rank wanted.
        var rank = await app.OnUi(() => BotBrain.MonteCallRank(person.Screen.MontePanel!.myCards.ToList(), person.Screen.MontePanel!.monteCards.ToList(), suit));
        await Arrow(Keys.Left);
        Assert.Equal(9, await app.OnUi(Compagno));
        await Arrow(Keys.Right);
        Assert.Equal(9, await app.OnUi(Compagno));
        for (var i = 9; i > rank; i--)
            await Arrow(Keys.Left);
        Assert.Equal(rank, await app.OnUi(Compagno));
        await app.Screenshot(person.Test, "monte-partner-by-arrows");
        await app.Click("buttonConfermaMonte");
        await app.WaitFor(() => person.Screen.MontePanel is null, "the Monte panel to close");
        await app.WaitFor(() => person.Screen.Context.MatchManager.IndiceCartaChiamata == suit + 4 * rank, "the called card chosen by the arrows");
    }

    /// <summary>In the person's turn the open chat leaves the hand in view; Enter sends the line typed.</summary>
    private async Task ChatOnTurn(PersonAtTable person)
    {
        person.Shots.Add("chat");
        await app.Click("chatButton");
        Assert.True(await app.Shown("chatPanel"));
        var panel = await Bounds("chatPanel");
        var hand = await app.OnUi(() => person.Screen.ListPlayer.localPlayer.MyCards.Select(c => person.View.CardBounds(c)).ToList());
        Assert.DoesNotContain(hand, card => card.Intersects(panel));
        // The panel opens ready for typing.
        await app.Type("Tocca a me, eccomi");
        Assert.Equal("Tocca a me, eccomi", await app.Text("inputMessage"));
        await app.Screenshot(person.Test, "chat-typing-in-turn");
        await app.Key(Keys.Enter);
        Assert.False(await app.Shown("chatPanel"));
        Assert.Equal("Tocca a me, eccomi", await app.Text("fumetto.0.testo"));
        Assert.Contains(await app.OnUi(() => person.Screen.Chat.Content.ToList()), m => m.MessaggioText == "Tocca a me, eccomi");
        // The keys are the table's again: Enter sent the line and took nothing else.
        Assert.Equal("gioca", await app.OnUi(person.Describe));
        await app.Screenshot(person.Test, "chat-sent-by-enter");
    }

    /// <summary>
    /// In the dead trick a card that would take the caller past 120 stays in the hand, and a click on it says why. The
    /// deal is the table's, so this seat's own view of the contract is raised to put its best card fuori punto, then set back.
    /// </summary>
    private async Task FuoriPunto(PersonAtTable person)
    {
        var (card, contract) = await app.OnUi(() =>
        {
            var screen = person.Screen;
            var local = screen.ListPlayer.localPlayer;
            var points = local.MyCards.Select(c => c.Punti()).ToList();
            if (screen.Context.BriscolaManager.GameState != GameTurnState.GiroMorto || local.IsChiamante() || points.Max() == points.Min())
                return ((Carta?)null, 0);
            var match = screen.Context.MatchManager;
            var was = match.ChiamataAttuale;
            var onTable = screen.Mano.handCard[0].Sum(c => c.Punti());
            match.ChiamataAttuale = 121 - onTable - points.Max();
            screen.Mano.ControllaFuoriPunto();
            return (local.MyCards.First(c => c.Punti() == points.Max()), was);
        });
        if (card is null)
            return;
        person.Shots.Add("fuori-punto");
        Assert.False(await app.OnUi(() => card.Clickable));
        await app.ClickAt(await app.OnUi(() => person.View.CardBounds(card).Center));
        await app.WaitFor(() => app.FindNow("messaggio.motivo") is { } m && UiApp.IsShown(m), "the fuori-punto notice");
        Assert.Equal(Mano.MessaggioCartaFuoriPunto, await app.Text("messaggio.testo"));
        Assert.Matches(@"^Chiamata \d+ \+ \d+ in tavola \+ \d+ supera 120$", await app.Text("messaggio.motivo"));
        Assert.Contains(card, await app.OnUi(() => person.Screen.ListPlayer.localPlayer.MyCards.ToList()));
        await app.Screenshot(person.Test, "fuori-punto-card-refused");
        await app.OnUi(() =>
        {
            person.Screen.Context.MatchManager.ChiamataAttuale = contract;
            person.Screen.Mano.ControllaFuoriPunto();
        });
    }

    /// <summary>Every seat speaks at once, the side seats at length: each bubble stays on the screen and off every seat's marks.</summary>
    private async Task Bubbles(PersonAtTable person)
    {
        person.Shots.Add("bubbles");
        await app.WaitFor(() => app.FindNow("messaggio") is null, "the last notice to go", TimeSpan.FromSeconds(5));
        await app.OnUi(() =>
        {
            var screen = person.Screen;
            foreach (var player in screen.ListPlayer.Players)
                screen.Chat.ShowChat(player.IdPlayer, player.SlotPlayer.NomeText,
                    player.SlotPlayer.ScreenSeat is 1 or 4 ? "Bella giocata, adesso però tocca a noi fare punti!" : "Ciao a tutti!");
        });
        await app.Frames(3);
        var marks = Enumerable.Range(0, 5).SelectMany(SeatMarks).ToList();
        for (var seat = 0; seat < 5; seat++)
        {
            var bubble = await Bounds("fumetto." + seat);
            Assert.True(new Rectangle(0, 0, VorlentaGame.VirtualWidth, VorlentaGame.VirtualHeight).Contains(bubble), $"bubble {seat} at {bubble} leaves the screen");
            Assert.DoesNotContain(marks, m => m.Intersects(bubble));
        }
        await app.Screenshot(person.Test, "bubbles-from-every-seat");

        // The history wraps each line in what its sender's name leaves; Esc closes the panel.
        await app.Click("chatButton");
        var history = await Bounds("chat.storia");
        for (var i = 0; i < 6; i++)
            Assert.True(history.Contains(await Bounds("chat.riga." + i + ".messaggio")), "line " + i + " leaves the history");
        await app.Screenshot(person.Test, "chat-history");
        await app.Key(Keys.Escape);
        Assert.False(await app.Shown("chatPanel"));
        Assert.False(await app.Shown("menuMatch"));
    }

    /// <summary>The music's handle dragged on the match's volume panel follows the mouse, and closing keeps the value.</summary>
    private async Task Volume(string test)
    {
        await app.Key(Keys.Escape);
        await app.Click("buttonVolume");
        Assert.True(await app.Shown("volumePanel"));
        Assert.Equal("100%", await app.Text("sliderMusica.valore"));
        // From the handle itself, at the track's right end.
        await app.Drag("sliderMusica.barra", 0.92f, 0.35f);
        var music = await app.OnUi(() => app.Session.Program.Musica.Volume);
        Assert.InRange(music, 0.25f, 0.4f);
        Assert.Equal($"{(int)MathF.Round(music * 100)}%", await app.Text("sliderMusica.valore"));
        await app.Screenshot(test, "volume-handle-dragged");
        await app.Click("buttonChiudiVolume");
        Assert.Equal(music, await app.OnUi(() => app.Session.Settings.GetFloat("VolumeMusica", -1)));
    }

    /// <summary>A computer player added from the result, the same one again, and a player the back end does not know.</summary>
    private async Task Friends(PersonAtTable person)
    {
        var row = await app.OnUi(() => Enumerable.Range(0, 5).First(i => app.FindNow("buttonAmico" + i) is { } b && UiApp.IsShown(b)));
        await app.Click("buttonAmico" + row);
        await app.WaitFor(() => app.FindNow("messaggio.testo") is { } m && UiApp.IsShown(m), "the notice");
        Assert.Equal(AggiuntaAmico.MessaggioAggiunto, await app.Text("messaggio.testo"));
        await app.Screenshot(person.Test, "friend-added");
        await app.WaitFor(() => app.FindNow("messaggio.testo") is null, "the notice to go");

        await app.Click("buttonAmico" + row);
        await app.WaitFor(() => app.FindNow("messaggio.motivo") is { } m && UiApp.IsShown(m), "the refusal");
        Assert.Equal(AggiuntaAmico.MessaggioNonPossibile, await app.Text("messaggio.testo"));
        Assert.Equal(AggiuntaAmico.MotivoGiaAmico, await app.Text("messaggio.motivo"));
        await app.Screenshot(person.Test, "friend-already-added");
        await app.WaitFor(() => app.FindNow("messaggio.testo") is null, "the refusal to go", TimeSpan.FromSeconds(5));

        await app.OnUi(() => AggiuntaAmico.Aggiungi(person.Screen.Context, "giocatore-che-non-esiste", "Nessuno"));
        await app.WaitFor(() => app.FindNow("messaggio.motivo") is { } m && UiApp.IsShown(m), "the refusal of an unknown player");
        Assert.Equal(AggiuntaAmico.MotivoSconosciuto, await app.Text("messaggio.motivo"));
        await app.Screenshot(person.Test, "friend-unknown");
        await app.WaitFor(() => app.FindNow("messaggio.testo") is null, "the refusal to go", TimeSpan.FromSeconds(5));
    }
}
