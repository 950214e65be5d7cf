/*
 * Shows the friends list kept by AmiciManager and hands the clicks back to the models. The
 * constructor builds the fixed widgets once; Update then runs each frame and copies the manager's
 * state into them, since nothing here listens for changes. Rows are rebuilt only when the list
 * holds other objects or another order, while online state and avatars are refreshed in place.
 * Both paths meet in _shown, which Row fills and Update reads.
 */
using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI;
using Vorlenta.Desktop.Ui;
using Vorlenta.Game.Account;
using static Vorlenta.Desktop.Ui.WidgetChanges;

namespace Vorlenta.Desktop.Screens.Amici;

/// <summary>The friends screen: one row per friend with avatar, name, online marker and the remove button.</summary>
public sealed class AmiciView : ScreenView
{
    private static readonly Color OnlineGreen = new(0x4C, 0xD9, 0x64);

    /// <summary>
    /// Made and disposed by this view.
    /// </summary>
    private readonly AmiciManager _screen;
    private readonly VerticalStackPanel _rows;
    private readonly Label _empty;
    private readonly Label _count;
    private readonly WaitCursorView _wait;
    /// <summary>
    /// Entry i belongs to listaAmici[i] and to the row at position i in _rows; Update relies on
    /// that order when it compares.
    /// </summary>
    private readonly List<(Amico Model, Panel Marker, Label State, Image Avatar)> _shown = [];

    public AmiciView(ViewContext view) : base(view)
    {
        _screen = new AmiciManager(Program);
        var skin = Skin;

        var top = new Panel { Height = 112, VerticalAlignment = VerticalAlignment.Top, Background = skin.Bar, Margin = new Thickness(16, 12, 16, 0) };
        var back = skin.MakeButton("‹ Indietro", "buttonIndietro", Skin.Kind.Secondary, 160, 52);
        back.Left = 16;
        back.VerticalAlignment = VerticalAlignment.Center;
        back.Click += (_, _) => _screen.OnClickBack();
        top.Widgets.Add(back);
        var title = skin.Text("Amici", 40, Skin.Gold, bold: true);
        title.Left = 200;
        title.VerticalAlignment = VerticalAlignment.Center;
        top.Widgets.Add(title);
        _count = skin.Text("", 22, Skin.Cream, id: "amici.conteggio");
        _count.HorizontalAlignment = HorizontalAlignment.Right;
        _count.VerticalAlignment = VerticalAlignment.Center;
        _count.Margin = new Thickness(0, 0, 24, 0);
        top.Widgets.Add(_count);
        Root.Widgets.Add(top);

        var card = new Panel { Top = 140, Width = 900, Height = 520, HorizontalAlignment = HorizontalAlignment.Center, Background = skin.Panel, Padding = new Thickness(18, 14) };
        var hint = skin.Text("Aggiungi amici dalla scheda di un tavolo o dal riepilogo di fine partita.", 18, Skin.Muted);
        hint.HorizontalAlignment = HorizontalAlignment.Center;
        card.Widgets.Add(hint);
        _rows = new VerticalStackPanel { Spacing = 8, Id = "content" };
        // Starts 40 down to leave the hint line above it free.
        var scroll = new ScrollViewer { Top = 40, Content = _rows, ShowHorizontalScrollBar = false };
        card.Widgets.Add(scroll);
        _empty = skin.Text("", 30, Skin.Gold, bold: true, id: "NoFriends");
        _empty.HorizontalAlignment = HorizontalAlignment.Center;
        _empty.VerticalAlignment = VerticalAlignment.Center;
        // Hidden until Update has asked the manager whether the message applies.
        _empty.Visible = false;
        card.Widgets.Add(_empty);
        Root.Widgets.Add(card);

        // Added after the bar and the card so that it lies in front of them; it follows the
        // manager's own waitCursor.
        _wait = new WaitCursorView(skin, View.Pictures, _screen.waitCursor, "amici.wait");
        Root.Widgets.Add(_wait.Root);
    }

    public AmiciManager Controller => _screen;

    /// <summary>
    /// The same handler as the "Indietro" button, so both ways back behave alike.
    /// </summary>
    public override Action? BackAction => _screen.OnClickBack;

    public override void Open() => _screen.Open();

    public override void Update()
    {
        var amici = _screen.listaAmici;
        // Compares objects, not contents: going from [A, B] to [B, A] keeps the count but differs
        // at index 0, so the rows are rebuilt. The count is checked first, which keeps _shown[i]
        // in range.
        if (amici.Count != _shown.Count || amici.Where((a, i) => !ReferenceEquals(a, _shown[i].Model)).Any())
        {
            // Both are emptied together because Row adds to _shown; clearing only one would leave
            // entries pointing at removed widgets.
            _rows.Widgets.Clear();
            _shown.Clear();
            for (var i = 0; i < amici.Count; i++)
                _rows.Widgets.Add(Row(i, amici[i]));
        }
        // Covers changes inside an Amico that stays in the list, which the comparison above does
        // not see.
        foreach (var (model, marker, state, avatar) in _shown)
        {
            Show(marker, model.OnLine);
            SetText(state, model.OnLine ? "In linea" : "Non in linea");
            var color = model.OnLine ? OnlineGreen : Skin.Muted;
            // Writes the colour only when it differs, so an unchanged friend costs no widget
            // change on each frame.
            if (state.TextColor != color)
                state.TextColor = color;
            // Tag holds the name of the avatar now drawn. While the picture is null, Tag keeps its
            // old value, so the next frame asks again and the earlier image stays; once the names
            // match, no more lookups are made.
            if (avatar.Tag as string != model.avatar && View.Pictures.Avatar(model.avatar) is { } picture)
            {
                avatar.Renderable = picture;
                avatar.Tag = model.avatar;
            }
        }
        // Text and visibility both come from the manager; an empty list alone does not bring the
        // message up.
        SetText(_empty, _screen.NoFriends);
        Show(_empty, _screen.NoFriendsVisible);
        var online = amici.Count(a => a.OnLine);
        // Three friends with two online give "3 amici, 2 in linea", one gives "1 amico, ...", and
        // none leaves the label blank.
        SetText(_count, amici.Count == 0 ? "" : $"{amici.Count} {(amici.Count == 1 ? "amico" : "amici")}, {online} in linea");
        _wait.Update();
    }

    /// <summary>
    /// Builds one row and, as a side effect, appends its entry to _shown, so it must be called in
    /// list order after the clearing. State text, marker and avatar start blank and are filled by
    /// the loop in Update within the same call.
    /// </summary>
    private Panel Row(int i, Amico model)
    {
        // The id follows the position, not the friend: when the first friend goes, the next
        // rebuild gives "amico.0" to the second.
        var id = "amico." + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var row = new Panel { Id = id, Height = 76, Background = Skin.Bar, Padding = new Thickness(12, 6) };
        var frame = new Panel { Width = 62, Height = 62, VerticalAlignment = VerticalAlignment.Center, Background = new SolidBrush(Skin.Cream), Border = new SolidBrush(Skin.Gold), BorderThickness = new Thickness(2) };
        var avatar = new Image { ResizeMode = ImageResizeMode.Stretch };
        frame.Widgets.Add(avatar);
        row.Widgets.Add(frame);
        // The marker sits on the avatar's corner, as on a phone's contact list.
        var marker = new Panel { Id = id + ".onLine", Width = 20, Height = 20, Left = 48, Top = 48, Background = new SolidBrush(OnlineGreen), Border = new SolidBrush(Skin.Ink), BorderThickness = new Thickness(2), Visible = false };
        // Added after the frame to be drawn over it; from 48 to 68 across, it reaches 6 past the
        // frame's width of 62.
        row.Widgets.Add(marker);
        var name = Skin.Text(model.DisplayName, 26, Skin.Cream, bold: true, id: id + ".nome");
        name.Left = 90;
        name.Top = 6;
        row.Widgets.Add(name);
        var state = Skin.Text("", 18, Skin.Muted, id: id + ".stato");
        state.Left = 90;
        state.Top = 40;
        row.Widgets.Add(state);
        var remove = Skin.MakeButton("Elimina", id + ".elimina", Skin.Kind.Danger, 150, 48, 20);
        remove.HorizontalAlignment = HorizontalAlignment.Right;
        remove.VerticalAlignment = VerticalAlignment.Center;
        // Holds the model instead of the index, so the click reaches this friend wherever the row
        // stands. The row itself goes only when Update finds the list changed.
        remove.Click += (_, _) => model.OnClickEliminaAmico();
        row.Widgets.Add(remove);
        _shown.Add((model, marker, state, avatar));
        return row;
    }

    public override void Dispose() => _screen.Dispose();
}
