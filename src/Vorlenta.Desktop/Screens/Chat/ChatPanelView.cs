using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI;
using Vorlenta.Desktop.Ui;
using Vorlenta.Game.Chat;

namespace Vorlenta.Desktop.Screens.Chat;

/// <summary>Which way a seat's speech bubble opens from the point the host gives for it.</summary>
public enum BubbleSide { Above, Below, Left, Right }

/// <summary>Where a seat's speech bubble goes: the point its edge touches, and the side of the point it lies on.</summary>
public readonly record struct BubblePlace(Vector2 Point, BubbleSide Side);

/// <summary>
/// The match chat as a widget a table screen hosts: the chat button, the panel with the history, the typing
/// area or the ready-made phrases and the mute vote, and one speech bubble per seat. The host says where each
/// screen seat's bubble goes, clear of what the seat shows; a bubble never leaves the screen.
/// </summary>
public sealed class ChatPanelView
{
    public const int PanelWidth = 460;
    /// <summary>Under its button the panel ends above a hand of cards at the bottom of the screen and the line over it.</summary>
    public const int PanelHeight = 420;
    public const int PanelTop = 66;
    private const int BubbleWidth = 250;
    private const int ScreenMargin = 6;
    private const int Inner = PanelHeight - 24;
    private const int HistoryTop = 112;
    private const int InputHeight = 52;
    private const int PhrasesTop = 250;
    /// <summary>What a history line has across: the panel and the history's paddings, and the scroll bar.</summary>
    private const int LineWidth = PanelWidth - 32 - 20 - 16;

    private readonly Skin _skin;
    private readonly ChatManager _chat;
    private readonly Func<int, BubblePlace> _place;
    private readonly Panel _panel;
    private readonly Panel _historyBox;
    private readonly VerticalStackPanel _history;
    private readonly Panel _freeChat;
    private readonly TextBox _input;
    private readonly Panel _phrases;
    private readonly Grid _phraseGrid;
    private readonly Button _mute;
    private readonly Label _votes;
    private readonly Label _state;
    private readonly Panel _bubbleLayer;
    /// <summary>
    /// Indexed like SlotPlayers. The widgets are made once and then only shown, hidden, moved and
    /// restacked.
    /// </summary>
    private readonly (Panel Bubble, Label Text)[] _bubbles = new (Panel, Label)[5];
    private readonly Panel _question;
    private readonly Label _questionTitle;
    private readonly Label _questionBody;
    /// <summary>
    /// Null until the first fill, so the first Update calls FillPhrases even when there are no
    /// phrases.
    /// </summary>
    private IReadOnlyList<ParolaManager>? _shownPhrases;
    /// <summary>
    /// A copy of the messages on show, kept apart from the manager's list so that later changes to
    /// that list can be noticed.
    /// </summary>
    private IReadOnlyList<ChatMessage> _shownHistory = [];

    public ChatPanelView(Skin skin, ChatManager chat, Func<int, BubblePlace> place)
    {
        _skin = skin;
        _chat = chat;
        _place = place;
        Root = new Panel { Id = "chat" };

        _bubbleLayer = new Panel();
        for (var s = 0; s < _bubbles.Length; s++)
        {
            var bubble = new Panel { Id = "fumetto." + s, Background = skin.PanelLight, Padding = new Thickness(14, 10), HorizontalAlignment = HorizontalAlignment.Left, VerticalAlignment = VerticalAlignment.Top, Visible = false };
            var text = skin.Text("", 20, Skin.Ink, bold: true, id: "fumetto." + s + ".testo");
            text.Wrap = true;
            text.MaxWidth = BubbleWidth - 28;
            bubble.Widgets.Add(text);
            _bubbleLayer.Widgets.Add(bubble);
            _bubbles[s] = (bubble, text);
        }
        Root.Widgets.Add(_bubbleLayer);

        ChatButton = skin.MakeButton("Chat", "chatButton", Skin.Kind.Secondary, 110, 46, 20);
        ChatButton.Left = 14;
        ChatButton.Top = 12;
        ChatButton.Click += (_, _) => _chat.OnCLickChatButtomn();
        Root.Widgets.Add(ChatButton);

        // ---- the panel ----
        _panel = new Panel { Id = "chatPanel", Left = 14, Top = PanelTop, Width = PanelWidth, Height = PanelHeight, Background = skin.Panel, Padding = new Thickness(16, 12), Visible = false };
        var title = skin.Text("Chat del tavolo", 26, Skin.Gold, bold: true);
        _panel.Widgets.Add(title);
        var close = skin.MakeButton("×", "chat.chiudi", Skin.Kind.Secondary, 40, 36, 22);
        close.HorizontalAlignment = HorizontalAlignment.Right;
        close.Click += (_, _) => _chat.OnCloseButton();
        _panel.Widgets.Add(close);

        var voteRow = new HorizontalStackPanel { Spacing = 10, Top = 42, Height = 38 };
        _mute = skin.MakeButton("Disabilita chat", "MuteButton", Skin.Kind.Danger, 190, 38, 18);
        _mute.Click += (_, _) => _chat.muteChatButtonManager.OnClickButton();
        voteRow.Widgets.Add(_mute);
        _votes = skin.Text("", 20, Skin.Cream, bold: true, id: "countText");
        _votes.VerticalAlignment = VerticalAlignment.Center;
        voteRow.Widgets.Add(_votes);
        _panel.Widgets.Add(voteRow);
        _state = skin.Text("", 17, Skin.Muted, id: "chat.stato");
        _state.Top = 86;
        _state.Wrap = true;
        _panel.Widgets.Add(_state);

        // The history takes what the typing area or the phrases leave of the panel.
        _historyBox = new Panel { Top = HistoryTop, Height = Inner - InputHeight - 10 - HistoryTop, Background = skin.Bar, Padding = new Thickness(10, 6) };
        _history = new VerticalStackPanel { Spacing = 4, Id = "chat.storia" };
        _historyBox.Widgets.Add(new ScrollViewer { Content = _history, ShowHorizontalScrollBar = false });
        _panel.Widgets.Add(_historyBox);

        _freeChat = new Panel { Id = "freeChat", Top = Inner - InputHeight, Height = InputHeight };
        _input = new TextBox
        {
            Id = "inputMessage",
            Font = skin.Fonts.Bold(20),
            TextColor = Skin.Ink,
            Background = skin.Input,
            FocusedBackground = skin.Input,
            Padding = new Thickness(10, 8),
            Width = PanelWidth - 32 - 120,
            Height = 48,
            BlinkIntervalInMs = 100000,
        };
        _input.TextChanged += (_, _) => _chat.inputMessage = _input.Text ?? "";
        _freeChat.Widgets.Add(_input);
        var send = skin.MakeButton("Invia", "InviaButton", Skin.Kind.Primary, 108, 48, 20);
        send.HorizontalAlignment = HorizontalAlignment.Right;
        send.Click += (_, _) => _chat.OnClickInvia();
        _freeChat.Widgets.Add(send);
        _panel.Widgets.Add(_freeChat);

        _phrases = new Panel { Id = "dizionarioChat", Top = PhrasesTop, Height = Inner - PhrasesTop, Visible = false };
        var phraseTitle = skin.Text("Frasi pronte", 18, Skin.Muted);
        _phrases.Widgets.Add(phraseTitle);
        _phraseGrid = new Grid { Id = "dizionarioCanvas", ColumnSpacing = 8, RowSpacing = 8, DefaultRowProportion = Proportion.Auto };
        _phrases.Widgets.Add(new ScrollViewer { Top = 26, Height = Inner - PhrasesTop - 26, Content = _phraseGrid, ShowHorizontalScrollBar = false });
        _panel.Widgets.Add(_phrases);
        // Enter sends what is typed, Esc closes the panel.
        KeyboardNavigation.Layer(_panel, close, send);
        Root.Widgets.Add(_panel);

        // ---- the question before a vote ----
        var card = skin.Card(null, 520, 260);
        var stack = new VerticalStackPanel { Spacing = 20, HorizontalAlignment = HorizontalAlignment.Stretch };
        _questionTitle = skin.Text("", 30, Skin.Gold, bold: true, id: "chat.domanda.titolo");
        _questionTitle.HorizontalAlignment = HorizontalAlignment.Center;
        _questionBody = skin.Text("", 24, Skin.Cream, id: "chat.domanda.testo");
        _questionBody.HorizontalAlignment = HorizontalAlignment.Center;
        var buttons = new HorizontalStackPanel { Spacing = 24, HorizontalAlignment = HorizontalAlignment.Center };
        var annulla = skin.MakeButton("Annulla", "chat.domanda.annulla", Skin.Kind.Secondary, 180);
        annulla.Click += (_, _) => _chat.muteChatButtonManager.Domanda?.OnClickAnnulla();
        var conferma = skin.MakeButton("Conferma", "chat.domanda.conferma", Skin.Kind.Primary, 180);
        conferma.Click += (_, _) => _chat.muteChatButtonManager.Domanda?.OnClickConferma();
        buttons.Widgets.Add(annulla);
        buttons.Widgets.Add(conferma);
        stack.Widgets.Add(_questionTitle);
        stack.Widgets.Add(_questionBody);
        stack.Widgets.Add(buttons);
        card.Widgets.Add(stack);
        _question = skin.Modal("chat.domanda", card);
        _question.Visible = false;
        KeyboardNavigation.Layer(_question, annulla, conferma);
        Root.Widgets.Add(_question);
    }

    /// <summary>Covers the screen; only its buttons, panel and bubbles are drawn.</summary>
    public Panel Root { get; }

    /// <summary>The button that opens and closes the panel; a host with a button of its own hides this one.</summary>
    public Button ChatButton { get; }

    /// <summary>Moves the button, and the panel under it with its right edge where the host has room.</summary>
    public void PlaceButton(int left, int panelRight)
    {
        ChatButton.Left = left;
        // Aligns the panel's right edge with panelRight but keeps 14 pixels free on both sides:
        // panelRight 500 gives Left 40, and 300 gives 14 instead of -160. Math.Clamp throws if its
        // upper bound falls below 14, so the virtual screen must be at least 488 pixels wide.
        _panel.Left = Math.Clamp(panelRight - PanelWidth, 14, VorlentaGame.VirtualWidth - 14 - PanelWidth);
    }

    /// <summary>True when the panel or the vote's question covers part of the table.</summary>
    public bool Covers(Point at) => _question.Visible || Over(_panel, at) || Over(ChatButton, at);

    /// <summary>
    /// Compares in global coordinates, so the point must be global too. A widget that is hidden
    /// itself or not attached to a desktop covers nothing.
    /// </summary>
    private static bool Over(Widget w, Point at) =>
        w.Visible && w.Desktop is not null && new Rectangle(w.ToGlobal(Point.Zero), new Point(w.ActualBounds.Width, w.ActualBounds.Height)).Contains(at);

    public void Update()
    {
        var opened = _chat.chatPanel && !_panel.Visible;
        Set(_panel, _chat.chatPanel);
        var desktop = Root.Desktop;
        // An open panel takes the keys for typing; a closed one gives them back to the table.
        if (desktop is not null && opened && _chat.freeChat)
            desktop.FocusedKeyboardWidget = _input;
        else if (desktop is not null && !_panel.Visible && desktop.FocusedKeyboardWidget == _input)
            desktop.FocusedKeyboardWidget = null;
        Set(_mute, _chat.MuteButton && _chat.muteChatButtonManager.muteButton);
        Text(_votes, _chat.muteChatButtonManager.countText);
        Text(_state, !_chat.chatAbilitata ? ChatManager.MessaggioDisabilitato + ": solo frasi pronte"
            : _chat.Mute ? MuteChatButtonManager.MessaggioDisabilitata + " dal tavolo: solo frasi pronte" : "");
        Set(_freeChat, _chat.freeChat);
        Set(_phrases, _chat.dizionarioChat);
        var historyHeight = (_chat.freeChat ? Inner - InputHeight : PhrasesTop) - 10 - HistoryTop;
        if (_historyBox.Height != historyHeight)
            _historyBox.Height = historyHeight;
        if ((_input.Text ?? "") != _chat.inputMessage)
            _input.Text = _chat.inputMessage;

        if (_shownPhrases is null || !_shownPhrases.SequenceEqual(_chat.dizionarioCanvas))
            FillPhrases();
        if (_chat.Content.Count != _shownHistory.Count || (_chat.Content.Count > 0 && !ReferenceEquals(_chat.Content[0], _shownHistory[0])))
            FillHistory();

        var domanda = _chat.muteChatButtonManager.Domanda;
        Set(_question, domanda is { Visible: true });
        if (domanda is not null)
        {
            Text(_questionTitle, domanda.textTitolo);
            Text(_questionBody, domanda.textBody);
        }
        UpdateBubbles();
    }

    private void UpdateBubbles()
    {
        var seats = _chat.Screen.ListPlayer.SlotPlayers;
        var order = new List<(double, Panel)>(5);
        for (var s = 0; s < _bubbles.Length && s < seats.Length; s++)
        {
            var model = seats[s].chat;
            var (bubble, text) = _bubbles[s];
            Set(bubble, model.Visible);
            if (!model.Visible)
                continue;
            // What the players type is shown as typed, "/" included.
            Text(text, Skin.Literal(model.chatMessage));
            var at = BubbleBounds(_place(model.ScreenSeat), bubble.Measure(new Point(BubbleWidth, VorlentaGame.VirtualHeight)));
            if (bubble.Left != at.X)
                bubble.Left = at.X;
            if (bubble.Top != at.Y)
                bubble.Top = at.Y;
            order.Add((model.ShownAt, bubble));
        }
        // The newest message on top.
        var i = 0;
        foreach (var (_, bubble) in order.OrderBy(o => o.Item1))
        {
            if (_bubbleLayer.Widgets.IndexOf(bubble) != _bubbleLayer.Widgets.Count - order.Count + i)
            {
                _bubbleLayer.Widgets.Remove(bubble);
                _bubbleLayer.Widgets.Add(bubble);
            }
            i++;
        }
    }

    /// <summary>A bubble of a size on its side of its point, moved inside the screen if it would cross an edge.</summary>
    public static Rectangle BubbleBounds(BubblePlace place, Point size)
    {
        var (x, y) = (place.Point.X, place.Point.Y);
        var (left, top) = place.Side switch
        {
            BubbleSide.Above => (x - size.X / 2f, y - size.Y),
            BubbleSide.Below => (x - size.X / 2f, y),
            BubbleSide.Left => (x - size.X, y - size.Y / 2f),
            _ => (x, y - size.Y / 2f),
        };
        var clampedLeft = (int)Math.Clamp(left, ScreenMargin, VorlentaGame.VirtualWidth - size.X - ScreenMargin);
        var clampedTop = (int)Math.Clamp(top, ScreenMargin, VorlentaGame.VirtualHeight - size.Y - ScreenMargin);
        return new Rectangle(clampedLeft, clampedTop, size.X, size.Y);
    }

    private void FillPhrases()
    {
        // Copied rather than referenced; otherwise a list changed in place would be compared with
        // itself in Update and look unchanged.
        _shownPhrases = _chat.dizionarioCanvas.ToList();
        _phraseGrid.Widgets.Clear();
        for (var i = 0; i < _shownPhrases.Count; i++)
        {
            // A fresh variable for each pass, so every button's handler calls its own phrase.
            var parola = _shownPhrases[i];
            // Two buttons of (460 - 40) / 2 = 210 and the 8 pixel column gap make 428, exactly the
            // width inside the panel's padding.
            var b = _skin.MakeButton(parola.Label, "parola." + i, Skin.Kind.Secondary, (PanelWidth - 40) / 2, 40, 17);
            b.Click += (_, _) => parola.OnClick();
            // Fills row by row: phrase 5 lands in column 1 of row 2.
            Grid.SetColumn(b, i % 2);
            Grid.SetRow(b, i / 2);
            _phraseGrid.Widgets.Add(b);
        }
    }

    private void FillHistory()
    {
        _shownHistory = _chat.Content.ToList();
        _history.Widgets.Clear();
        for (var i = 0; i < _shownHistory.Count; i++)
        {
            var line = _shownHistory[i];
            var row = new HorizontalStackPanel { Spacing = 8, Id = "chat.riga." + i };
            var sender = _skin.Text(Skin.Literal(line.MittenteText) + ":", 18, Skin.Gold, bold: true, id: "chat.riga." + i + ".mittente");
            row.Widgets.Add(sender);
            var text = _skin.Text(Skin.Literal(line.MessaggioText), 18, Skin.Cream, id: "chat.riga." + i + ".messaggio");
            text.Wrap = true;
            // The message wraps in what the sender's name leaves of the line.
            text.MaxWidth = Math.Max(120, LineWidth - 8 - (int)MathF.Ceiling(_skin.Fonts.Bold(18).MeasureString(line.MittenteText + ":").X));
            row.Widgets.Add(text);
            _history.Widgets.Add(row);
        }
    }

    private static void Set(Widget w, bool visible)
    {
        if (w.Visible != visible)
            w.Visible = visible;
    }

    private static void Text(Label label, string text)
    {
        if (label.Text != text)
            label.Text = text;
    }
}
