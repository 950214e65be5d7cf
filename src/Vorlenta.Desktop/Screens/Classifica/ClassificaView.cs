/*
 * Shows three tabbed boards over a ClassificaManager, which holds the state while this class only
 * draws it. The constructor builds the whole widget tree once, with texts empty and panels in
 * place. Clicks go to the controller and change no widget directly; Update then copies the
 * controller's flags, texts and lists into the widgets, so it has to be called repeatedly. Ranking
 * rows are rebuilt only when the list holds different model objects. Pictures and layout may not
 * be ready when a row is made, so _painting and _scrollTo carry that unfinished work over to later
 * Updates.
 */
using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI;
using Vorlenta.Desktop.Ui;
using Vorlenta.Game.Account;
using static Vorlenta.Desktop.Ui.WidgetChanges;

namespace Vorlenta.Desktop.Screens.Classifica;

/// <summary>The leaderboards: last week's podium, this week's and the all-time ranking, the player's own medals and wins.</summary>
public sealed class ClassificaView : ScreenView
{
    /// <summary>
    /// Indexed by place minus one: gold for first, silver for second, bronze for third. The podium
    /// and the top three positions of the ranking share it.
    /// </summary>
    private static readonly Color[] MedalColors = [new(0xF2, 0xBA, 0x22), new(0xC8, 0xCE, 0xD6), new(0xC0, 0x7A, 0x3A)];

    private readonly ClassificaManager _screen;
    private readonly AvatarView _avatar;
    private readonly Label _name;
    private readonly Label _wins;
    private readonly Label _percent;
    private readonly Panel _barFill;
    private readonly Panel _podiumPanel;
    private readonly Panel _rankingPanel;
    private readonly Label _rankingTitle;
    private readonly VerticalStackPanel _rows;
    private readonly Label _empty;
    private readonly ScrollViewer _scroll;
    /// <summary>
    /// The player's own row while it still waits to be scrolled into view, or null when nothing is
    /// pending. A rebuild of the rows sets it, and Update clears it once the row can be seen.
    /// </summary>
    private Panel? _scrollTo;
    /// <summary>
    /// Index i goes with podio[i] of the controller, so 0 is the first place and not the leftmost
    /// one.
    /// </summary>
    private readonly (Panel Root, Image Avatar, Label Name, Label Points)[] _places = new (Panel, Image, Label, Label)[3];
    /// <summary>
    /// Kind is the key that Update compares with the board on show to decide which tab is
    /// highlighted.
    /// </summary>
    private readonly (Button Button, string Kind)[] _tabs;
    private readonly WaitCursorView _wait;
    /// <summary>
    /// The models the present rows were built from, kept to notice by reference when the
    /// controller's list has changed.
    /// </summary>
    private IReadOnlyList<ClassificaPlayerPanel> _shownRows = [];
    /// <summary>
    /// Row images whose avatar was not ready, each with the picture name to ask for again. Update
    /// walks the list from the end, so removing an entry does not shift the ones still to be
    /// visited.
    /// </summary>
    private readonly List<(Image Image, string Name)> _painting = [];
    /// <summary>
    /// Length in pixels of the full win bar; the filled part is a fraction of it.
    /// </summary>
    private const int BarWidth = 220;

    public ClassificaView(ViewContext view) : base(view)
    {
        // The view creates its controller and disposes of it. It has to exist before the avatar
        // and the wait cursor below, which are built on its models.
        _screen = new ClassificaManager(Program);
        var skin = Skin;

        // ---- top bar: back, title, the player's medals and wins ----
        var top = new Panel { Height = 112, VerticalAlignment = VerticalAlignment.Top, Background = skin.Bar, Margin = new Thickness(16, 12, 16, 0) };
        var back = skin.MakeButton("‹ Indietro", "buttonIndietro", Skin.Kind.Secondary, 160, 52);
        back.Left = 16;
        back.VerticalAlignment = VerticalAlignment.Center;
        back.Click += (_, _) => _screen.OnClickBack();
        top.Widgets.Add(back);
        var title = skin.Text("Classifica", 40, Skin.Gold, bold: true);
        title.Left = 200;
        title.VerticalAlignment = VerticalAlignment.Center;
        top.Widgets.Add(title);
        _avatar = new AvatarView(skin, View.Pictures, _screen.Avatar, 76, "classifica.avatar");
        _avatar.Root.Left = 880;
        _avatar.Root.Top = 6;
        top.Widgets.Add(_avatar.Root);
        var mine = new VerticalStackPanel { Spacing = 6, Width = 270, HorizontalAlignment = HorizontalAlignment.Right, VerticalAlignment = VerticalAlignment.Center, Margin = new Thickness(0, 0, 16, 0) };
        _name = skin.Text("", 24, Skin.Cream, bold: true, id: "classifica.nome");
        var winsRow = new HorizontalStackPanel { Spacing = 10 };
        winsRow.Widgets.Add(skin.Text("Vittorie", 18, Skin.Muted));
        _wins = skin.Text("", 20, Skin.Cream, bold: true, id: "classifica.vittorie");
        winsRow.Widgets.Add(_wins);
        _percent = skin.Text("", 20, Skin.Cream, bold: true, id: "classifica.percentuale");
        winsRow.Widgets.Add(_percent);
        var bar = new Panel { Width = BarWidth, Height = 12, Background = new SolidBrush(new Color(0x02, 0x10, 0x0B)), HorizontalAlignment = HorizontalAlignment.Left };
        _barFill = new Panel { Id = "classifica.barra", Width = 0, Height = 12, HorizontalAlignment = HorizontalAlignment.Left, Background = new SolidBrush(Color.White) };
        bar.Widgets.Add(_barFill);
        mine.Widgets.Add(_name);
        mine.Widgets.Add(winsRow);
        mine.Widgets.Add(bar);
        top.Widgets.Add(mine);
        Root.Widgets.Add(top);

        // ---- tabs ----
        var tabs = new HorizontalStackPanel { Spacing = 14, Top = 140, HorizontalAlignment = HorizontalAlignment.Center };
        _tabs =
        [
            (skin.MakeButton("Settimana scorsa", "classifica.precedente", Skin.Kind.Secondary, 260, 52), "precedente"),
            (skin.MakeButton("Questa settimana", "classifica.settimana", Skin.Kind.Secondary, 260, 52), "settimana"),
            (skin.MakeButton("Globale", "classifica.globale", Skin.Kind.Secondary, 260, 52), "globale"),
        ];
        // The handlers pick a board in the controller only. Which panel shows and which tab lights
        // up follow from its state at the next Update.
        _tabs[0].Button.Click += (_, _) => _screen.OnClickSettimanaPrecedente();
        _tabs[1].Button.Click += (_, _) => _screen.OnClickSettimana();
        _tabs[2].Button.Click += (_, _) => _screen.OnClickGlobale();
        foreach (var (b, _) in _tabs)
            tabs.Widgets.Add(b);
        Root.Widgets.Add(tabs);

        // ---- podium ----
        _podiumPanel = new Panel { Id = "SettimanaPrecedente", Top = 210, Width = 900, Height = 490, HorizontalAlignment = HorizontalAlignment.Center };
        var podiumTitle = skin.Text("Il podio della settimana scorsa", 28, Skin.Gold, bold: true);
        podiumTitle.HorizontalAlignment = HorizontalAlignment.Center;
        _podiumPanel.Widgets.Add(podiumTitle);
        // Second on the left, first in the middle and highest, third on the right.
        (int Left, int Height)[] steps = [(330, 250), (40, 200), (620, 165)];
        for (var i = 0; i < 3; i++)
        {
            var (left, height) = steps[i];
            // The extra 170 holds the picture frame (120 high) and the name (at 128) above the
            // block. Bottom alignment puts the three blocks on one floor, so the first place, 250
            // + 170 = 420 high, starts 70 below the top of the panel and clears the title.
            var place = new Panel { Id = "podio." + i, Left = left, Width = 240, Height = height + 170, VerticalAlignment = VerticalAlignment.Bottom, Visible = false };
            var block = new Panel { Height = height, VerticalAlignment = VerticalAlignment.Bottom, Background = skin.Panel };
            var medal = new Panel { Width = 70, Height = 70, Top = 14, HorizontalAlignment = HorizontalAlignment.Center, Background = new SolidBrush(MedalColors[i]), Border = new SolidBrush(Skin.Ink), BorderThickness = new Thickness(3) };
            var number = skin.Text((i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 36, Skin.Ink, bold: true);
            number.HorizontalAlignment = HorizontalAlignment.Center;
            number.VerticalAlignment = VerticalAlignment.Center;
            medal.Widgets.Add(number);
            block.Widgets.Add(medal);
            var points = skin.Text("", 24, Skin.Cream, bold: true, id: "podio." + i + ".punti");
            points.HorizontalAlignment = HorizontalAlignment.Center;
            points.Top = 100;
            block.Widgets.Add(points);
            var winsLabel = skin.Text("vittorie", 18, Skin.Muted);
            winsLabel.HorizontalAlignment = HorizontalAlignment.Center;
            winsLabel.Top = 132;
            block.Widgets.Add(winsLabel);
            place.Widgets.Add(block);
            var frame = new Panel { Width = 120, Height = 120, Top = 0, HorizontalAlignment = HorizontalAlignment.Center, Background = new SolidBrush(Skin.Cream), Border = new SolidBrush(MedalColors[i]), BorderThickness = new Thickness(4) };
            var avatar = new Image { ResizeMode = ImageResizeMode.Stretch };
            frame.Widgets.Add(avatar);
            place.Widgets.Add(frame);
            var name = skin.Text("", 24, Skin.Cream, bold: true, id: "podio." + i + ".nome");
            name.HorizontalAlignment = HorizontalAlignment.Center;
            name.Top = 128;
            place.Widgets.Add(name);
            _podiumPanel.Widgets.Add(place);
            _places[i] = (place, avatar, name, points);
        }
        Root.Widgets.Add(_podiumPanel);

        // ---- ranking ----
        _rankingPanel = new Panel { Id = "Classfica", Top = 210, Width = 900, Height = 494, HorizontalAlignment = HorizontalAlignment.Center, Background = skin.Panel, Padding = new Thickness(18, 12), Visible = false };
        _rankingTitle = skin.Text("", 28, Skin.Gold, bold: true, id: "NomeClassifica");
        _rankingTitle.HorizontalAlignment = HorizontalAlignment.Center;
        _rankingPanel.Widgets.Add(_rankingTitle);
        var header = new Panel { Top = 44, Height = 26 };
        // The header is laid out by the same method as the rows, so a change to the column offsets
        // reaches both.
        AddColumns(header, skin.Text("Pos.", 18, Skin.Muted), skin.Text("Giocatore", 18, Skin.Muted), skin.Text("Vittorie", 18, Skin.Muted));
        _rankingPanel.Widgets.Add(header);
        _rows = new VerticalStackPanel { Spacing = 4, Id = "classifica.righe" };
        // What is left of the panel: 494 less 24 of vertical padding (12 above, 12 below) less the
        // 74 taken by title and header, which is 396. Change it together with the panel's height
        // or padding.
        _scroll = new ScrollViewer { Top = 74, Height = 494 - 24 - 74, Content = _rows, ShowHorizontalScrollBar = false };
        _rankingPanel.Widgets.Add(_scroll);
        _empty = skin.Text("Nessuna vittoria ancora: gioca una partita per entrare in classifica", 20, Skin.Muted, id: "classifica.vuota");
        _empty.HorizontalAlignment = HorizontalAlignment.Center;
        _empty.Top = 120;
        _empty.Visible = false;
        _rankingPanel.Widgets.Add(_empty);
        Root.Widgets.Add(_rankingPanel);

        // Added after the panels so that it is drawn over them.
        _wait = new WaitCursorView(skin, View.Pictures, _screen.waitCursor, "classifica.wait");
        Root.Widgets.Add(_wait.Root);
    }

    public ClassificaManager Controller => _screen;

    /// <summary>
    /// The same handler as the on-screen back button, so both ways out do the same.
    /// </summary>
    public override Action? BackAction => _screen.OnClickBack;

    public override void Open() => _screen.Open();

    /// <summary>
    /// Brings the widgets in line with the controller. Several steps compare before they write, so
    /// repeated calls with unchanged state leave those widgets alone.
    /// </summary>
    public override void Update()
    {
        _avatar.Update();
        SetText(_name, _screen.DisplayName);
        var wins = _screen.Vittorie;
        SetText(_wins, wins.VittorieText);
        SetText(_percent, wins.Percentuale);
        var c = wins.ColorePercentuale;
        var color = new Color(c.R, c.G, c.B);
        if (_percent.TextColor != color)
            _percent.TextColor = color;
        // FillImage is used as a fraction of the full bar, and the cast drops part pixels: 0.5
        // gives 110, and 0.33 gives 72.6, cut to 72.
        var width = (int)(BarWidth * wins.FillImage);
        if (_barFill.Width != width)
        {
            _barFill.Width = width;
            _barFill.Background = new SolidBrush(color);
        }

        Show(_podiumPanel, _screen.SettimanaPrecedente);
        Show(_rankingPanel, _screen.Classfica);
        // The podium flag is tested first because the statistic's name only tells the two rankings
        // apart. Anything but the global statistic counts as this week.
        string current = _screen.SettimanaPrecedente ? "precedente" : _screen.nomeStatistica == ClassificaManager.StatisticaGlobale ? "globale" : "settimana";
        foreach (var (button, kind) in _tabs)
        {
            var brush = kind == current ? Skin.Button : Skin.Secondary;
            // The background doubles as the record of the highlight: when it is already the right
            // brush, the label colour is right too and both are left alone.
            if (!ReferenceEquals(button.Background, brush))
            {
                button.Background = brush;
                ((Label)button.Content).TextColor = kind == current ? Skin.Ink : Skin.Cream;
            }
        }
        for (var i = 0; i < 3; i++)
        {
            // SetAvatar's result is not needed here: all three places are asked again at each
            // Update, so a late picture gets in without a queue.
            var model = _screen.podio[i];
            var (root, avatar, name, points) = _places[i];
            Show(root, model.Visible);
            SetText(name, model.NomeGiocatore);
            SetText(points, model.PuntiClassifica);
            SetAvatar(avatar, model.avatar);
        }

        SetText(_rankingTitle, _screen.NomeClassifica);
        var rows = _screen.listaLeader;
        // The count is compared first, so the index into _shownRows stays in range. Models are
        // compared by reference: new standings cause a rebuild when they arrive as new objects,
        // not when an existing model is altered in place.
        if (rows.Count != _shownRows.Count || rows.Where((r, i) => !ReferenceEquals(r, _shownRows[i])).Any())
        {
            // A copy, because holding the controller's own list would compare it with itself and
            // hide later changes.
            _shownRows = rows.ToList();
            _rows.Widgets.Clear();
            // The waiting images belong to the rows just removed, and so does the scroll target;
            // both are filled again below.
            _painting.Clear();
            _scrollTo = null;
            _scroll.ScrollPosition = Point.Zero;
            // Zero means no row yet, so no dots come before the first one. After position 10, a
            // row at 14 gets dots since 14 > 11, while 11, or a second 10, does not.
            var lastPosition = 0;
            foreach (var row in _shownRows)
            {
                // A gap between the top ten and the player's own neighbourhood.
                if (lastPosition > 0 && row.Posizione > lastPosition + 1)
                {
                    var dots = Skin.Text("· · ·", 20, Skin.Muted);
                    dots.HorizontalAlignment = HorizontalAlignment.Center;
                    _rows.Widgets.Add(dots);
                }
                lastPosition = row.Posizione;
                var panel = Row(row);
                _rows.Widgets.Add(panel);
                // The player's own row is brought into view once it is laid out.
                if (row.IsMe)
                    _scrollTo = panel;
            }
        }
        // A new row has no height until it has been laid out, so this normally waits for a later
        // Update with _scrollTo still set.
        if (_scrollTo is { } target && target.Bounds.Height > 0 && _scroll.ActualBounds.Height > 0)
        {
            // Just far enough for the row to show at the bottom of the list, once the list knows its length.
            var bottom = target.ToGlobal(Point.Zero).Y - _rows.ToGlobal(Point.Zero).Y + target.ActualBounds.Height;
            // How far the row reaches past the visible part, keeping 8 pixels free. For a list 396
            // high and a row ending at 556 it is 556 - 388 = 168. The row's end is measured from
            // the top of the stack, so the present scroll position does not enter into it.
            var below = bottom - (_scroll.ActualBounds.Height - 8);
            if (below <= 0)
                _scrollTo = null;
            else if (_scroll.ScrollMaximum.Y > 0)
            {
                // Limited to the end of the list. Clearing the target afterwards makes this a
                // single move, so the player can then scroll freely.
                _scroll.ScrollPosition = new Point(0, Math.Min(_scroll.ScrollMaximum.Y, below));
                _scrollTo = null;
            }
        }
        // Avatars are painted in the background; the rows take theirs as they come.
        for (var i = _painting.Count - 1; i >= 0; i--)
            if (SetAvatar(_painting[i].Image, _painting[i].Name))
                _painting.RemoveAt(i);
        // While the wait cursor shows, an empty list may only mean that the answer is not in yet,
        // so the message holds back.
        Show(_empty, _screen.Classfica && rows.Count == 0 && !_screen.waitCursor.Visible);
        _wait.Update();
    }

    /// <summary>
    /// Builds one ranking row from its model. Position 12 gives the ids "riga.12" and
    /// "riga.12.nome"; on the player's own row only the outer id becomes "riga.mia", and the inner
    /// ones keep the position.
    /// </summary>
    private Panel Row(ClassificaPlayerPanel model)
    {
        var id = "riga." + model.Posizione.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var row = new Panel
        {
            Id = model.IsMe ? "riga.mia" : id,
            Height = 52,
            Padding = new Thickness(10, 2),
            Background = model.IsMe ? Skin.Button : Skin.Bar,
        };
        var ink = model.IsMe ? Skin.Ink : Skin.Cream;
        // Positions count from 1, so the colour index is one less; a position below 1 would fall
        // outside MedalColors.
        var position = Skin.Text(model.posizioneText, 24, model.Posizione <= 3 ? MedalColors[model.Posizione - 1] : ink, bold: true, id: id + ".posizione");
        // On the highlighted row the number takes the dark ink of its other texts, even in the top
        // three.
        if (model.IsMe)
            position.TextColor = Skin.Ink;
        var nameBox = new HorizontalStackPanel { Spacing = 12 };
        var avatar = new Image { Width = 44, Height = 44, VerticalAlignment = VerticalAlignment.Center };
        // A picture that is not ready leaves the image empty for now and puts it in the queue that
        // Update works through.
        if (!SetAvatar(avatar, model.avatar))
            _painting.Add((avatar, model.avatar));
        nameBox.Widgets.Add(avatar);
        var name = Skin.Text(model.DisplayName, 22, ink, bold: true, id: id + ".nome");
        name.VerticalAlignment = VerticalAlignment.Center;
        nameBox.Widgets.Add(name);
        var wins = Skin.Text(model.Vittorie, 24, ink, bold: true, id: id + ".vittorie");
        AddColumns(row, position, nameBox, wins);
        return row;
    }

    /// <summary>
    /// Places three widgets in one overlaying panel. Only the offsets keep them apart, so a name
    /// has to fit between 110 and the wins at the right edge.
    /// </summary>
    private static void AddColumns(Panel row, Widget position, Widget name, Widget wins)
    {
        position.Left = 8;
        position.VerticalAlignment = VerticalAlignment.Center;
        name.Left = 110;
        name.VerticalAlignment = VerticalAlignment.Center;
        wins.HorizontalAlignment = HorizontalAlignment.Right;
        wins.VerticalAlignment = VerticalAlignment.Center;
        wins.Margin = new Thickness(0, 0, 24, 0);
        row.Widgets.Add(position);
        row.Widgets.Add(name);
        row.Widgets.Add(wins);
    }

    /// <summary>False while the picture is still being painted.</summary>
    private bool SetAvatar(Image image, string name)
    {
        // Tag holds the name of the picture on show, which spares the lookup when nothing changed.
        // It is written only together with the picture, so a failed try leaves the old picture up
        // and the next call asks again.
        if (image.Tag as string == name)
            return true;
        if (View.Pictures.Avatar(name) is not { } picture)
            return false;
        image.Renderable = picture;
        image.Tag = name;
        return true;
    }

    public override void Dispose() => _screen.Dispose();
}
