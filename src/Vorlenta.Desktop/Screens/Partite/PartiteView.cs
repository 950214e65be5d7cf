/*
 * Shows either a page of past matches or the replay of one of them, and follows the controller to
 * know which. Update compares _screen.Replay with the _player it saw last, and that field then
 * decides which half is visible, which button is the default and what DrawTable paints. A click in
 * the list only calls the PartiteManager, whose new state the next Update picks up. The two halves
 * are built once, in the constructor, and serve one replay after another. The view creates the
 * card sheet and the replay table, so Dispose has to release both.
 */
using System.Globalization;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Myra;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Vorlenta.Desktop.Screens.Match;
using Vorlenta.Desktop.Ui;
using Vorlenta.Game.History;
using static Vorlenta.Desktop.Ui.WidgetChanges;

namespace Vorlenta.Desktop.Screens.Partite;

/// <summary>
/// "Le mie partite": the player's matches a page at a time, and the replay of the one opened, drawn on the
/// match screen's table with its controls (steps, play at a speed, tricks) and, at the end, the payout table.
/// </summary>
public sealed class PartiteView : ScreenView, ITableView
{
    private readonly PartiteManager _screen;
    private readonly CardSheet _sheet;
    private readonly ReplayTable _table;
    private readonly Panel _list;
    private readonly VerticalStackPanel _rows;
    private readonly Label _empty;
    private readonly Label _notice;
    private readonly Label _page;
    private readonly Button _previousPage;
    private readonly Button _nextPage;
    private readonly Panel _replay;
    private readonly ReplayControlsView _controls;
    private readonly PayoutView _payout;
    private readonly WaitCursorView _wait;
    /// <summary>
    /// The view's own copy of the rows last turned into buttons. UpdateList compares the
    /// controller's rows with it, so a list changed in place is noticed too.
    /// </summary>
    private IReadOnlyList<PartitaRiga> _shown = [];
    /// <summary>
    /// The button of the page's first row, or null when the page has no rows; DefaultButton hands
    /// it out while no replay is open.
    /// </summary>
    private Button? _first;
    /// <summary>
    /// The replay on screen as of the last Update, null while the list shows. Only Update assigns
    /// it, so that a change of replay also resets the table and the focus.
    /// </summary>
    private ReplayPlayer? _player;
    /// <summary>
    /// The keys that were down at the previous Update, in the list as well as in the replay;
    /// HandleKeys needs them to tell a new press from a held key.
    /// </summary>
    private Keys[] _lastKeys = [];

    public PartiteView(ViewContext view) : base(view)
    {
        _screen = new PartiteManager(Program);
        var skin = Skin;
        var data = Program.PlayerData;
        // The deck's picture is chosen here from NomeMazzo, once for the life of the view. The
        // sheet goes on to the replay table but is disposed by this view.
        _sheet = new CardSheet(MyraEnvironment.GraphicsDevice, Path.Combine(Program.Device.PersistentDataPath, data.NomeMazzo + ".png"), data.NomeMazzo, Program.Log);
        _table = new ReplayTable(MyraEnvironment.GraphicsDevice, skin, view.Pictures, _sheet);

        _list = new Panel { Id = "partite.lista" };
        var top = new Panel { Height = 84, VerticalAlignment = VerticalAlignment.Top, Background = skin.Bar, Margin = new Thickness(16, 12, 16, 0) };
        var back = skin.MakeButton("‹ Indietro", "partite.indietro", Skin.Kind.Secondary, 160, 52);
        back.Left = 16;
        back.VerticalAlignment = VerticalAlignment.Center;
        back.Click += (_, _) => _screen.OnClickBack();
        top.Widgets.Add(back);
        var title = skin.Text("Le mie partite", 38, Skin.Gold, bold: true);
        title.Left = 200;
        title.VerticalAlignment = VerticalAlignment.Center;
        top.Widgets.Add(title);
        var hint = skin.Text("Scegli una partita per rivederla mano per mano", 18, Skin.Muted);
        hint.HorizontalAlignment = HorizontalAlignment.Right;
        hint.VerticalAlignment = VerticalAlignment.Center;
        hint.Margin = new Thickness(0, 0, 24, 0);
        top.Widgets.Add(hint);
        _list.Widgets.Add(top);

        // By the heights set here the card has room for eight rows: 528 less the padding leaves
        // 508, and eight buttons of 52 with seven gaps of 6, starting at 32, end at 490. A ninth
        // would need 548.
        var card = new Panel { Top = 108, Width = 1248, Height = 528, HorizontalAlignment = HorizontalAlignment.Center, Background = skin.Panel, Padding = new Thickness(14, 10) };
        // The rows' own padding, so the titles stand over their columns.
        var header = new Panel { Height = 26, Padding = new Thickness(10, 0) };
        AddColumns(header, ["Data", "Variante", "Posta", "Ruolo", "Chiamata", "Punti ch. – avv.", "Esito", "Gettoni", ""], Skin.Muted, 17, bold: false);
        card.Widgets.Add(header);
        _rows = new VerticalStackPanel { Top = 32, Spacing = 6, Id = "partite.righe" };
        card.Widgets.Add(_rows);
        _empty = skin.Text(PartiteManager.TestoVuoto, 22, Skin.Muted, id: "partite.vuota");
        _empty.HorizontalAlignment = HorizontalAlignment.Center;
        _empty.Top = 200;
        // Wrapping needs the fixed width set on the next line; without it a long text would have
        // no edge to break at.
        _empty.Wrap = true;
        _empty.Width = 760;
        _empty.TextAlign = FontStashSharp.RichText.TextHorizontalAlignment.Center;
        _empty.Visible = false;
        card.Widgets.Add(_empty);
        _list.Widgets.Add(card);

        var footer = new HorizontalStackPanel { Spacing = 18, Top = 650, HorizontalAlignment = HorizontalAlignment.Center };
        _previousPage = skin.MakeButton("‹ Più recenti", "partite.precedente", Skin.Kind.Secondary, 200, 50);
        _previousPage.Click += (_, _) => _screen.OnClickPrecedente();
        _page = skin.Text("", 20, Skin.Cream, bold: true, id: "partite.pagina");
        // A fixed width keeps the two page buttons still while the text between them changes
        // length or is empty.
        _page.Width = 120;
        _page.Height = 50;
        _page.TextAlign = FontStashSharp.RichText.TextHorizontalAlignment.Center;
        _page.Padding = new Thickness(0, 12, 0, 0);
        _nextPage = skin.MakeButton("Più vecchie ›", "partite.successiva", Skin.Kind.Secondary, 200, 50);
        _nextPage.Click += (_, _) => _screen.OnClickSuccessiva();
        footer.Widgets.Add(_previousPage);
        footer.Widgets.Add(_page);
        footer.Widgets.Add(_nextPage);
        _list.Widgets.Add(footer);
        _notice = skin.Text("", 18, Skin.Gold, id: "partite.avviso");
        _notice.HorizontalAlignment = HorizontalAlignment.Center;
        // Just under a full page of rows: the card's top at 108, its padding of 10 and the 490
        // taken by eight rows end at 608.
        _notice.Top = 610;
        _list.Widgets.Add(_notice);
        Root.Widgets.Add(_list);

        _replay = new Panel { Id = "partite.replay", Visible = false };
        // Both views get a function that reads _player at each call, not its value, which is null
        // at this point. That lets them be built once and still find whichever replay is open
        // later.
        _controls = new ReplayControlsView(skin, () => _player, _screen.OnClickBack);
        _payout = new PayoutView(skin, () => _player);
        _replay.Widgets.Add(_controls.Root);
        _replay.Widgets.Add(_payout.Root);
        Root.Widgets.Add(_replay);

        // Added to the root last, so it lies over both the list and the replay.
        _wait = new WaitCursorView(skin, View.Pictures, _screen.waitCursor, "partite.wait");
        Root.Widgets.Add(_wait.Root);
    }

    public PartiteManager Controller => _screen;

    public override void Open() => _screen.Open();

    /// <summary>Esc goes back from the replay to the list, and from the list to the main menu.</summary>
    public override Action? BackAction => _screen.OnClickBack;

    /// <summary>Enter opens the newest match of the page, or plays and pauses the replay.</summary>
    public override Button? DefaultButton => _player is not null ? _controls.Play : _first;

    /// <summary>
    /// Brings the widgets in line with the controller. The change of replay comes first, because
    /// everything below depends on _player. The player moves on before the controls and the payout
    /// read it, and the keys come last, so a key's effect reaches the labels at the next Update.
    /// </summary>
    public override void Update()
    {
        if (!ReferenceEquals(_player, _screen.Replay))
        {
            // Compared by reference, so opening another match, or closing one, counts as a change
            // even when the step number happens to be the same.
            _player = _screen.Replay;
            // The table forgets the last replay's cards, and the focus leaves the half that goes.
            _table.Reset();
            if (Root.Desktop is { } desktop)
                desktop.FocusedKeyboardWidget = null;
        }
        Show(_list, _player is null);
        Show(_replay, _player is not null);
        if (_player is { } player)
        {
            player.Update();
            _controls.Update();
            _payout.Update();
            HandleKeys(player);
        }
        else
        {
            UpdateList();
            // Keys are recorded in the list too. A key already down when a replay opens, such as
            // an arrow used to move among the rows, then doesn't count as a press on the replay's
            // first Update.
            _lastKeys = VorlentaGame.DownKeys();
        }
        _wait.Update();
    }

    private void UpdateList()
    {
        var rows = _screen.Righe;
        // Rebuilds the buttons only if the count or one of the row objects differs, since new
        // buttons would lose the focus and the hover of the old ones. The count is compared first,
        // which keeps _shown[i] within range.
        if (rows.Count != _shown.Count || rows.Where((r, i) => !ReferenceEquals(r, _shown[i])).Any())
        {
            _shown = rows.ToList();
            _rows.Widgets.Clear();
            _first = null;
            for (var i = 0; i < _shown.Count; i++)
            {
                var row = Row(_shown[i], i);
                _first ??= row;
                _rows.Widgets.Add(row);
            }
        }
        Show(_empty, _screen.Vuota);
        SetText(_notice, _screen.Avviso);
        // Pagina counts from zero, so page 0 reads "Pagina 1"; with no matches the number is left
        // blank.
        SetText(_page, _screen.Vuota ? "" : "Pagina " + (_screen.Pagina + 1).ToString(CultureInfo.InvariantCulture));
        Enable(_previousPage, _screen.HaPrecedente);
        Enable(_nextPage, _screen.HaSuccessiva);
    }

    /// <summary>
    /// Makes one clickable row. The index only names the widget; the click passes on the riga it
    /// captured, so it opens the right match whatever the page shows by then.
    /// </summary>
    private Button Row(PartitaRiga riga, int index)
    {
        var button = new Button
        {
            Id = "partita." + index.ToString(CultureInfo.InvariantCulture),
            Height = 52,
            HorizontalAlignment = HorizontalAlignment.Stretch,
            Background = Skin.Bar,
            OverBackground = Skin.SecondaryOver,
            FocusedBackground = Skin.SecondaryFocused,
            AcceptsKeyboardFocus = true,
            Padding = new Thickness(10, 2),
        };
        var content = new Panel();
        var outcome = riga.Esito switch { "Vinta" => new Color(0x6C, 0xD0, 0x7A), "Persa" or "Abbandonata" => Skin.ErrorRed, _ => Skin.Muted };
        // The last cell shows a dash when the match has no replay, but the button stays active, so
        // OnClickPartita receives those rows as well.
        AddColumns(content, [riga.Data, riga.Variante, riga.Posta, riga.Ruolo, riga.Contratto, riga.Punti, riga.Esito, riga.Gettoni,
            riga.Replay ? "Rivedi ›" : "—"], Skin.Cream, 19, bold: false, outcome, riga.Diritto);
        button.Content = content;
        button.Click += (_, _) => _screen.OnClickPartita(riga);
        return button;
    }

    /// <summary>
    /// Left edges of the nine columns, shared by the header and the rows. AddColumns indexes it by
    /// cell, so a row may not have more texts than there are entries here.
    /// </summary>
    private static readonly int[] Columns = [0, 170, 355, 460, 640, 745, 905, 1020, 1120];

    /// <summary>
    /// Lays one row of labels over Columns, for the header and the matches alike. Cells 6 and 7,
    /// outcome and coins, are bold whatever the caller asks, and the coins are gold in the header
    /// too. Reordering the columns means changing these indexes as well.
    /// </summary>
    private void AddColumns(Panel row, string[] texts, Color colour, int size, bool bold, Color? outcome = null, string? fee = null)
    {
        for (var i = 0; i < texts.Length; i++)
        {
            var ink = i == 6 && outcome is { } o ? o : i == 7 ? Skin.Gold : colour;
            var label = Skin.Text(texts[i], size, ink, bold: bold || i is 6 or 7);
            label.Left = Columns[i];
            label.VerticalAlignment = VerticalAlignment.Center;
            if (i == 7 && fee is not null)
            {
                // With a fee the coins cell becomes two lines, the coins above the fee. The stack
                // takes the column's offset and the label goes back to 0, or the offset would be
                // applied twice.
                var stack = new VerticalStackPanel { Left = Columns[i], VerticalAlignment = VerticalAlignment.Center };
                label.Left = 0;
                stack.Widgets.Add(label);
                stack.Widgets.Add(Skin.Text(fee, 13, Skin.Muted));
                row.Widgets.Add(stack);
                continue;
            }
            row.Widgets.Add(label);
        }
    }

    /// <summary>←/→ a step, PagSu/PagGiù a trick, Home/End the start and the end, 1–8 a trick, ↑/↓ the speed.</summary>
    private void HandleKeys(ReplayPlayer player)
    {
        var keys = VorlentaGame.DownKeys();
        // True only on the Update where the key goes down: it is in the current keys and not in
        // the previous ones. Holding → therefore moves a single step.
        bool Pressed(Keys k) => Array.IndexOf(keys, k) >= 0 && Array.IndexOf(_lastKeys, k) < 0;
        if (Pressed(Keys.Right))
            player.Next();
        if (Pressed(Keys.Left))
            player.Previous();
        if (Pressed(Keys.PageDown))
            player.NextTrick();
        if (Pressed(Keys.PageUp))
            player.PreviousTrick();
        if (Pressed(Keys.Home))
            player.First();
        if (Pressed(Keys.End))
            player.Last();
        if (Pressed(Keys.Up))
            player.Faster();
        if (Pressed(Keys.Down))
            player.Slower();
        // The digit keys follow one another in the Keys enum, in the top row and on the keypad, so
        // for n = 3 these are D3 and NumPad3.
        for (var n = 1; n <= 8; n++)
            if (Pressed(Keys.D0 + n) || Pressed(Keys.NumPad0 + n))
                player.JumpToTrick(n);
        // Stored after all the tests; any earlier, and Pressed would compare the keys with
        // themselves and never be true.
        _lastKeys = keys;
    }

    // ---- drawing ----

    public void PrepareTable(SpriteBatch batch)
    {
    }

    /// <summary>
    /// Each branch opens and closes the batch itself, so the caller must not have begun it. Without
    /// a replay only the background is painted, under the list's widgets.
    /// </summary>
    public void DrawTable(SpriteBatch batch)
    {
        if (_player is { } player)
        {
            _table.Draw(batch, player, Program.Clock.Now);
            return;
        }
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp);
        batch.Draw(Skin.Background.Texture, new Rectangle(0, 0, VorlentaGame.VirtualWidth, VorlentaGame.VirtualHeight), Color.White);
        batch.End();
    }

    public void DrawOverlay(SpriteBatch batch)
    {
    }

    public override void Dispose()
    {
        // The table goes first because its renderer draws with the sheet.
        _table.Dispose();
        _sheet.Dispose();
    }
}
