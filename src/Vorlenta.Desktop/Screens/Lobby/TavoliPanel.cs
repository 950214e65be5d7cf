/*
 * Lets a player join a listed table or open a new one. The constructor builds the list, the action
 * column and two hidden modal layers, one for the minimum bid and one for the password. TavoliMenu
 * owns the state: clicks and typing are sent to it, and Update reads its list and flags back to
 * decide what is shown. The rows are built from a snapshot of the table list and are remade when
 * that list differs from it.
 */
using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Vorlenta.Desktop.Ui;
using Vorlenta.Game.Lobby;
using Vorlenta.Game.Ui;
using static Vorlenta.Desktop.Ui.WidgetChanges;

namespace Vorlenta.Desktop.Screens.Lobby;

/// <summary>The tables panel: the list of open tables, creating a public, private or practice table, the password panel.</summary>
public sealed class TavoliPanel
{
    private readonly Skin _skin;
    private readonly TavoliMenu _menu;
    private readonly VerticalStackPanel _rows;
    private readonly Label _empty;
    private readonly Panel _dropDown;
    private readonly Panel _inputPanel;
    private readonly TextBox _password;
    private readonly Button _crea;
    private readonly Button _entra;
    private readonly Label _inputTitle;

    public TavoliPanel(Skin skin, TavoliMenu menu)
    {
        // Must be set before the header is built, because AddColumn makes its labels through this
        // field.
        _skin = skin;
        _menu = menu;
        Root = new Panel { Id = "tavoliPanel" };

        // ---- the list ----
        var listCard = new Panel { Width = 820, Height = 540, Background = skin.Panel, Padding = new Thickness(18), Left = 24, Top = 0 };
        var header = new Panel { Height = 32, VerticalAlignment = VerticalAlignment.Top };
        AddColumn(header, "Tavolo", 12);
        AddColumn(header, "Giocatori", 330);
        AddColumn(header, "Chiamata minima", 450);
        listCard.Widgets.Add(header);
        _rows = new VerticalStackPanel { Spacing = 8, Id = "listaTavoliContent" };
        // Starts at 40 to clear the header of height 32, which stays outside the viewer and so
        // does not scroll with the rows.
        var scroll = new ScrollViewer { Top = 40, Content = _rows, ShowHorizontalScrollBar = false };
        listCard.Widgets.Add(scroll);
        _empty = skin.Text("Nessun tavolo aperto a questa posta: creane uno, o allenati con il computer.", 22, Skin.Muted, id: "tavoli.vuoto");
        _empty.Wrap = true;
        _empty.Width = 640;
        _empty.TextAlign = FontStashSharp.RichText.TextHorizontalAlignment.Center;
        _empty.HorizontalAlignment = HorizontalAlignment.Center;
        _empty.VerticalAlignment = VerticalAlignment.Center;
        listCard.Widgets.Add(_empty);
        Root.Widgets.Add(listCard);

        // ---- the actions ----
        var actions = new VerticalStackPanel { Spacing = 18, Left = 870, Top = 0, Width = 360 };
        var add = skin.MakeButton("Nuovo tavolo", "buttonAddTavolo", Skin.Kind.Primary, 360, 64, 26);
        add.Click += (_, _) => _menu.OnClkickAddTavolo();
        var privato = skin.MakeButton("Tavolo privato", "buttonTavoloPrivato", Skin.Kind.Secondary, 360, 64, 24);
        privato.Click += (_, _) => _menu.OnClickTavoloPrivato();
        var pratica = skin.MakeButton("Allenati con il computer", "buttonAllenamento", Skin.Kind.Secondary, 360, 64, 22);
        pratica.Click += (_, _) => _menu.OnClickAllenamento();
        var hint = skin.Text("Un tavolo tutto tuo con quattro giocatori computer: pronto in un attimo.", 17, Skin.Muted);
        hint.Wrap = true;
        hint.Width = 360;
        var back = skin.MakeButton("Indietro", "tavoli.indietro", Skin.Kind.Secondary, 360, 56);
        back.Click += (_, _) => _menu.OnClickBackButton();
        actions.Widgets.Add(add);
        actions.Widgets.Add(privato);
        actions.Widgets.Add(pratica);
        actions.Widgets.Add(hint);
        // An empty spacer that sets the back button apart from the actions above it.
        actions.Widgets.Add(new Panel { Height = 120 });
        actions.Widgets.Add(back);
        Root.Widgets.Add(actions);

        // ---- minimum bid choice ----
        var dropCard = skin.Card(null, 520, 250);
        var dropStack = new VerticalStackPanel { Spacing = 20, HorizontalAlignment = HorizontalAlignment.Center };
        var dropTitle = skin.Text("Chiamata minima del tavolo", 28, Skin.Gold, bold: true);
        dropTitle.HorizontalAlignment = HorizontalAlignment.Center;
        dropStack.Widgets.Add(dropTitle);
        var bids = new HorizontalStackPanel { Spacing = 14, HorizontalAlignment = HorizontalAlignment.Center };
        // One button per bid the menu offers. The loop variable is new on each pass, so each
        // handler sends its own bid.
        foreach (var bid in TavoliMenu.ChiamateMinime)
        {
            var b = skin.MakeButton(bid.ToString(System.Globalization.CultureInfo.InvariantCulture), "chiamataMinima." + bid, Skin.Kind.Primary, 100, 60, 26);
            b.Click += (_, _) => _menu.OnClickCreaTavolo(bid);
            bids.Widgets.Add(b);
        }
        dropStack.Widgets.Add(bids);
        var closeDrop = skin.MakeButton("Annulla", "chiamataMinima.annulla", Skin.Kind.Secondary, 200);
        closeDrop.HorizontalAlignment = HorizontalAlignment.Center;
        closeDrop.Click += (_, _) => _menu.OnClickCloseChiamataMinima();
        dropStack.Widgets.Add(closeDrop);
        dropCard.Widgets.Add(dropStack);
        _dropDown = skin.Modal("dropDownMenu", dropCard);
        _dropDown.Visible = false;
        Root.Widgets.Add(_dropDown);

        // ---- password ----
        var inputCard = skin.Card(null, 560, 290);
        var inputStack = new VerticalStackPanel { Spacing = 18, HorizontalAlignment = HorizontalAlignment.Stretch };
        _inputTitle = skin.Text("", 28, Skin.Gold, bold: true, id: "inputPanel.titolo");
        _inputTitle.HorizontalAlignment = HorizontalAlignment.Center;
        _password = new TextBox
        {
            Id = "inputPassword",
            Font = skin.Fonts.Bold(24),
            TextColor = Skin.Ink,
            Background = skin.Input,
            FocusedBackground = skin.Input,
            Padding = new Thickness(12, 8),
            Height = 50,
        };
        // Each edit is copied to the menu at once, so the confirm handlers need no argument. A
        // null text is stored as an empty string.
        _password.TextChanged += (_, _) => _menu.inputPassword = _password.Text ?? "";
        var inputButtons = new HorizontalStackPanel { Spacing = 18, HorizontalAlignment = HorizontalAlignment.Center };
        var annulla = skin.MakeButton("Annulla", "inputPanel.annulla", Skin.Kind.Secondary, 160);
        annulla.Click += (_, _) => _menu.OnCloseInputPanel();
        _crea = skin.MakeButton("Crea", "CreaButton", Skin.Kind.Primary, 160);
        _crea.Click += (_, _) => _menu.OnClickCreaTavoloPrivatoButton();
        _entra = skin.MakeButton("Entra", "EntraButton", Skin.Kind.Primary, 160);
        _entra.Click += (_, _) => _menu.OnClickEntraButton();
        inputButtons.Widgets.Add(annulla);
        inputButtons.Widgets.Add(_crea);
        inputButtons.Widgets.Add(_entra);
        inputStack.Widgets.Add(_inputTitle);
        inputStack.Widgets.Add(_password);
        inputStack.Widgets.Add(inputButtons);
        inputCard.Widgets.Add(inputStack);
        _inputPanel = skin.Modal("inputPanel", inputCard);
        _inputPanel.Visible = false;
        Root.Widgets.Add(_inputPanel);
    }

    public Panel Root { get; }

    public void Update()
    {
        if (Changed())
            Rebuild();
        Show(_empty, _menu.listaTavoliServer.Count == 0);
        Show(_dropDown, _menu.dropDownMenu);
        // Read before Show changes it, because the block below must run only on the change from
        // hidden to shown. Running it on each call would reassign the text and take the focus
        // again while the player types.
        var wasShown = _inputPanel.Visible;
        Show(_inputPanel, _menu.inputPanel);
        // The field takes whatever inputPassword holds at this moment, so it starts empty only if
        // the menu has cleared that value before raising inputPanel.
        if (_menu.inputPanel && !wasShown)
        {
            // Each opening starts from an empty field, with the typing going straight into it.
            _password.Text = _menu.inputPassword;
            _inputTitle.Text = _menu.CreaButton ? "Password del nuovo tavolo" : "Password del tavolo";
            _password.SetKeyboardFocus();
        }
        Show(_crea, _menu.CreaButton);
        Show(_entra, _menu.EntraButton);
    }

    /// <summary>
    /// The tables shown now, in row order. It is a separate list of the same ServerInfo references,
    /// so additions or removals in the menu's list can be noticed.
    /// </summary>
    private readonly List<ServerInfo> _built = [];

    /// <summary>
    /// Compares by reference and position: a new object for the same table counts as a change,
    /// while a property altered on an object already shown does not. With rows A, B and a new list
    /// A, C, the counts match and index 1 gives true.
    /// </summary>
    private bool Changed()
    {
        var rows = _menu.listaTavoliServer;
        // Settles additions and removals, and guarantees that the index used below is valid in
        // both lists.
        if (rows.Count != _built.Count)
            return true;
        for (var i = 0; i < rows.Count; i++)
            if (!ReferenceEquals(rows[i], _built[i]))
                return true;
        return false;
    }

    /// <summary>
    /// Takes the snapshot first and builds from it, so _built and the widgets agree and Changed
    /// returns false until the menu's list differs again.
    /// </summary>
    private void Rebuild()
    {
        _built.Clear();
        _built.AddRange(_menu.listaTavoliServer);
        _rows.Widgets.Clear();
        for (var i = 0; i < _built.Count; i++)
            _rows.Widgets.Add(Row(_built[i], i));
    }

    /// <summary>
    /// Makes the row of one table. Texts, colour, password mark and enabled state are read now and
    /// stay as they are until the row is remade. The index goes into the widget ids, so an id names
    /// a position in the list and not a lasting table.
    /// </summary>
    private Panel Row(ServerInfo row, int index)
    {
        var panel = new Panel { Id = "tavolo." + index, Height = 62, Background = _skin.Bar, Padding = new Thickness(12, 6) };
        var name = _skin.Text(row.nomeTavolo, 24, Skin.Cream, bold: true, id: $"tavolo.{index}.nome");
        name.VerticalAlignment = VerticalAlignment.Center;
        panel.Widgets.Add(name);
        if (row.passwordImage)
        {
            // Spans 230 to 314, which leaves it clear of the player count at 340.
            var chip = new Panel { Left = 230, Width = 84, Height = 28, Background = _skin.Badge, VerticalAlignment = VerticalAlignment.Center, Id = $"tavolo.{index}.lucchetto" };
            var text = _skin.Text("Privato", 15, Skin.Cream, bold: true);
            text.HorizontalAlignment = HorizontalAlignment.Center;
            text.VerticalAlignment = VerticalAlignment.Center;
            chip.Widgets.Add(text);
            panel.Widgets.Add(chip);
        }
        var players = _skin.Text(row.giocatoriText, 24, Skin.Cream, bold: true, id: $"tavolo.{index}.giocatori");
        players.Left = 340;
        players.VerticalAlignment = VerticalAlignment.Center;
        panel.Widgets.Add(players);
        var c = row.ColoreChiamataMinima;
        var bid = _skin.Text(row.textChiamataMinima, 24, new Color(c.R, c.G, c.B), bold: true, id: $"tavolo.{index}.chiamataMinima");
        bid.Left = 480;
        bid.VerticalAlignment = VerticalAlignment.Center;
        panel.Widgets.Add(bid);
        var info = _skin.MakeButton("Info", $"tavolo.{index}.info", Skin.Kind.Secondary, 80, 44, 18);
        info.Left = 560;
        info.VerticalAlignment = VerticalAlignment.Center;
        // The room is read from the row object when the button is clicked, not when the row is
        // built.
        info.Click += (_, _) => _menu.OnClickInfo(row.Room);
        panel.Widgets.Add(info);
        var entra = _skin.MakeButton("Entra", $"tavolo.{index}.entra", Skin.Kind.Primary, 110, 44, 20);
        entra.Left = 654;
        entra.VerticalAlignment = VerticalAlignment.Center;
        entra.Enabled = row.entraButton;
        entra.Click += (_, _) => _menu.OnClickEntra(row.Room);
        panel.Widgets.Add(entra);
        return panel;
    }

    /// <summary>
    /// Adds a heading at a fixed offset, which has to be kept in step with the offsets in Row by
    /// hand. Row content is shifted by its padding of 12: the name at 0 starts at 12, the same as
    /// its heading, and the player count at 340 starts at 352, under a heading at 330.
    /// </summary>
    private void AddColumn(Panel header, string text, int left)
    {
        var label = _skin.Text(text, 18, Skin.Muted, bold: true);
        label.Left = left;
        header.Widgets.Add(label);
    }
}
