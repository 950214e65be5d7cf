/*
 * Shows the result of a match and, afterwards, how many players are ready for the next one. The
 * constructor builds the whole widget tree once and hides it; Update then copies the state of the
 * FinePartita and ProntiManager controllers into those widgets on each screen update. Only the
 * seat rows are made later, by BuildRows, when Update meets a list it has not built yet. Clicks go
 * straight to the controllers, so their effect appears here at the next Update. Root and Pronti
 * are separate trees that the owning screen must both add.
 */
using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Vorlenta.Desktop.Ui;
using Vorlenta.Game.Match;
using Vorlenta.Game.Ui;
using static Vorlenta.Desktop.Ui.WidgetChanges;

namespace Vorlenta.Desktop.Screens.Match;

/// <summary>
/// The end-of-match panel: one row per seat with role and points, the two sides' totals counting up, the
/// multiplier, the win or loss popup with its coins, then continue or leave; the ready count after continuing.
/// </summary>
public sealed class EndOfMatchView
{
    private readonly Skin _skin;
    private readonly Pictures _pictures;
    private readonly MatchScreen _screen;
    private readonly Label _title;
    private readonly Label _contract;
    private readonly Label _verifica;
    private readonly VerticalStackPanel _rows;
    private readonly Label _totaleCompagni;
    private readonly Label _totaleAvversari;
    private readonly Label _moltiplicatore;
    private readonly Panel _popup;
    private readonly Label _esito;
    private readonly Label _gettoni;
    private readonly Label _saldo;
    private readonly Button _chiudi;
    private readonly HorizontalStackPanel _buttons;
    /// <summary>
    /// Pairs a seat's data with the buttons made for it, so Update can change their visibility
    /// without rebuilding the row. Kick is null when the row did not allow kicking at the time it
    /// was built. Refilled only by BuildRows, together with _rows.
    /// </summary>
    private readonly List<(EndMatchPlayer Row, Button Friend, Button? Kick)> _rowButtons = [];
    /// <summary>
    /// The list the present rows were built from, compared by reference; null forces a rebuild at
    /// the next Update that finds the result visible.
    /// </summary>
    private IReadOnlyList<EndMatchPlayer>? _built;
    /// <summary>
    /// The length of that list when it was built, which reveals a list that has grown or shrunk in
    /// place. It starts at -1, a length no list can have.
    /// </summary>
    private int _builtCount = -1;

    /// <summary>
    /// The order of adding matters: the popup joins Root after the card, so it is drawn over it.
    /// Pronti is left out of Root because it has to show while Root is hidden.
    /// </summary>
    public EndOfMatchView(Skin skin, Pictures pictures, MatchScreen screen)
    {
        _skin = skin;
        _pictures = pictures;
        _screen = screen;
        Root = new Panel { Id = "finePartitaPanel", Background = skin.Dim, Visible = false };
        var card = skin.Card("finePartitaCard", 760, 590);
        card.Padding = new Thickness(24, 16);
        var stack = new VerticalStackPanel { Spacing = 8 };
        _title = skin.Text("", 34, Skin.Gold, bold: true, id: "finePartitaTitolo");
        _title.HorizontalAlignment = HorizontalAlignment.Center;
        stack.Widgets.Add(_title);
        _contract = skin.Text("", 19, Skin.Muted, id: "finePartitaChiamata");
        _contract.HorizontalAlignment = HorizontalAlignment.Center;
        stack.Widgets.Add(_contract);
        // The client's own check of the revealed deal against the commitment it got with its cards.
        _verifica = skin.Text("", 16, Skin.Muted, id: "verificaMazzo");
        _verifica.HorizontalAlignment = HorizontalAlignment.Center;
        stack.Widgets.Add(_verifica);
        _rows = new VerticalStackPanel { Spacing = 4, Margin = new Thickness(0, 6, 0, 6) };
        stack.Widgets.Add(_rows);

        // Three columns by two rows: captions in row 0, figures in row 1. A widget with no SetRow
        // or SetColumn stays in row or column 0, which is why the caller's side on the left sets
        // no column.
        var totals = new Grid { ColumnSpacing = 30, HorizontalAlignment = HorizontalAlignment.Center };
        totals.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        totals.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        totals.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        var lato = skin.Text("Chiamante e compagno", 16, Skin.Muted);
        lato.HorizontalAlignment = HorizontalAlignment.Center;
        var avv = skin.Text("Avversari", 16, Skin.Muted);
        avv.HorizontalAlignment = HorizontalAlignment.Center;
        Grid.SetColumn(avv, 2);
        var molt = skin.Text("Moltiplicatore", 16, Skin.Muted);
        molt.HorizontalAlignment = HorizontalAlignment.Center;
        Grid.SetColumn(molt, 1);
        _totaleCompagni = skin.Text("0", 44, Skin.Cream, bold: true, id: "totaleCompagni");
        _totaleCompagni.HorizontalAlignment = HorizontalAlignment.Center;
        Grid.SetRow(_totaleCompagni, 1);
        _moltiplicatore = skin.Text("", 36, Skin.Gold, bold: true, id: "moltiplicatore");
        _moltiplicatore.HorizontalAlignment = HorizontalAlignment.Center;
        Grid.SetRow(_moltiplicatore, 1);
        Grid.SetColumn(_moltiplicatore, 1);
        _totaleAvversari = skin.Text("0", 44, Skin.Cream, bold: true, id: "totaleAvversari");
        _totaleAvversari.HorizontalAlignment = HorizontalAlignment.Center;
        Grid.SetRow(_totaleAvversari, 1);
        Grid.SetColumn(_totaleAvversari, 2);
        totals.Widgets.Add(lato);
        totals.Widgets.Add(molt);
        totals.Widgets.Add(avv);
        totals.Widgets.Add(_totaleCompagni);
        totals.Widgets.Add(_moltiplicatore);
        totals.Widgets.Add(_totaleAvversari);
        stack.Widgets.Add(totals);

        _buttons = new HorizontalStackPanel { Spacing = 20, HorizontalAlignment = HorizontalAlignment.Center, Margin = new Thickness(0, 10, 0, 0) };
        var continua = skin.MakeButton("Continua", "buttonContinua", Skin.Kind.Primary, 220, 54, 24);
        // The controller is looked up through _screen at the moment of the click, not captured
        // while the panel is built.
        continua.Click += (_, _) => _screen.FinePartita.OnClickContinua();
        var esci = skin.MakeButton("Esci", "buttonEsci", Skin.Kind.Danger, 220, 54, 24);
        esci.Click += (_, _) => _screen.FinePartita.OnClickEsci();
        _buttons.Widgets.Add(continua);
        _buttons.Widgets.Add(esci);
        stack.Widgets.Add(_buttons);
        card.Widgets.Add(stack);
        Root.Widgets.Add(card);

        // The win or loss popup over the panel, with the coins counting.
        var popupCard = skin.Card(null, 440, 300, light: true);
        var popupStack = new VerticalStackPanel { Spacing = 10 };
        _esito = skin.Text("", 36, Skin.Wine, bold: true, id: "esitoTitolo");
        _esito.HorizontalAlignment = HorizontalAlignment.Center;
        _gettoni = skin.Text("", 46, Skin.Ink, bold: true, id: "esitoGettoni");
        _gettoni.HorizontalAlignment = HorizontalAlignment.Center;
        _saldo = skin.Text("", 20, Skin.Ink, id: "esitoSaldo");
        _saldo.HorizontalAlignment = HorizontalAlignment.Center;
        _chiudi = skin.MakeButton("Chiudi", "buttonChiudiEsito", Skin.Kind.Primary, 200, 52, 24);
        _chiudi.HorizontalAlignment = HorizontalAlignment.Center;
        // The popup object may not exist, and then the click does nothing.
        _chiudi.Click += (_, _) => _screen.FinePartita.Popup?.OnClickChiudi();
        popupStack.Widgets.Add(_esito);
        popupStack.Widgets.Add(_gettoni);
        popupStack.Widgets.Add(_saldo);
        popupStack.Widgets.Add(_chiudi);
        popupCard.Widgets.Add(popupStack);
        _popup = skin.Modal("esitoPopup", popupCard);
        Root.Widgets.Add(_popup);

        Pronti = skin.Card("prontiPanel", 460, 120);
        Pronti.VerticalAlignment = VerticalAlignment.Center;
        Pronti.Visible = false;
        var pronti = skin.Text("", 24, Skin.Cream, bold: true, id: "prontiTesto");
        pronti.HorizontalAlignment = HorizontalAlignment.Center;
        pronti.VerticalAlignment = VerticalAlignment.Center;
        // Update finds this label as Pronti.Widgets[0], so it must remain the panel's first child
        // or the count stops changing.
        Pronti.Widgets.Add(pronti);
    }

    /// <summary>
    /// Its visibility also matters outside this class: while it shows, MatchView treats the table
    /// as covered, ignores clicks on cards and hides the take button.
    /// </summary>
    public Panel Root { get; }

    /// <summary>The ready count shown after continuing, until the next deal.</summary>
    public Panel Pronti { get; }

    /// <summary>Where the coins of the popup fly to: the balance line.</summary>
    public Rectangle BalanceBounds => _saldo.Visible && _saldo.Desktop is not null
        ? new Rectangle(_saldo.ToGlobal(Point.Zero), new Point(_saldo.ActualBounds.Width, _saldo.ActualBounds.Height))
        : Rectangle.Empty;

    /// <summary>
    /// MatchView calls this before it reads Root.Visible, Counting and BalanceBounds, so those
    /// answers belong to the same frame.
    /// </summary>
    public void Update()
    {
        var fine = _screen.FinePartita;
        var pronti = _screen.ProntiManager;
        // The result wins over the ready count: if both controllers report visible, only the
        // result is shown.
        Show(Pronti, pronti.Visible && !fine.Visible);
        if (Pronti.Visible && Pronti.Widgets[0] is Label p)
        {
            var text = "In attesa degli altri giocatori: " + pronti.Testo;
            if (p.Text != text)
                p.Text = text;
        }
        // An interstitial between the win or loss popup and the end buttons comes over the table, never over the result.
        Show(Root, fine.Visible && !_screen.Context.Veltro.InterstitialVisibile);
        // This tests the controller and not Root.Visible, so while an interstitial hides Root the
        // rows and texts are still kept current and are right when it returns.
        if (!fine.Visible)
        {
            // Forgetting the list makes the next result rebuild its rows even if the controller
            // reuses the same list object with the same number of seats.
            _built = null;
            return;
        }
        // Either a different list or a different length triggers the rebuild. The contents of the
        // rows are not compared, so names, roles and points stay as they were when built.
        if (!ReferenceEquals(_built, fine.Righe) || _builtCount != fine.Righe.Count)
            BuildRows(fine.Righe);

        var match = _screen.Context.MatchManager;
        Set(_title, fine.HaiVinto ? "Hai vinto!" : "Hai perso");
        _title.TextColor = fine.HaiVinto ? Skin.Gold : new Color(0xF0, 0x7A, 0x6A);
        // A negative IdChiamante means there is no caller to name, and it must not be used as an
        // index into Players; a dash is shown instead.
        var caller = match.IdChiamante >= 0 ? _screen.ListPlayer.Players[match.IdChiamante].SlotPlayer.NomeText : "—";
        Set(_contract, $"Chiamata {match.ChiamataAttuale} di {caller}");
        Set(_verifica, fine.VerificaText);
        // Green is only for a deal reported as verified; any other state gets the same red as a
        // lost match.
        _verifica.TextColor = fine.MazzoVerificato ? new Color(0x7C, 0xD9, 0x8C) : new Color(0xF0, 0x7A, 0x6A);
        Set(_totaleCompagni, fine.totaleCompagniText);
        Set(_totaleAvversari, fine.totaleAvversariText);
        _totaleCompagni.TextColor = TableRenderer.ToColor(fine.ColoreCompagni);
        _totaleAvversari.TextColor = TableRenderer.ToColor(fine.ColoreAvversari);
        Set(_moltiplicatore, "× " + fine.MoltiplicatorePosta);
        // Button visibility is checked again on each pass because it may change after the rows are
        // built. The local player's own row offers neither button. KickButtonVisible can hide an
        // existing kick button here, but a row built without one gets it only through a rebuild.
        foreach (var (row, friend, kick) in _rowButtons)
        {
            Show(friend, row.ActorId != _screen.Context.Room.LocalActorNumber);
            if (kick is not null)
                Show(kick, row.KickButtonVisible && row.ActorId != _screen.Context.Room.LocalActorNumber);
        }

        var popup = fine.Popup;
        // The pattern is also false for a null popup, so a missing popup and a hidden one both
        // close the layer.
        Show(_popup, popup is { Visible: true });
        if (popup is { Visible: true })
        {
            Set(_esito, popup.Vinto ? "Hai Vinto" : "Hai Perso");
            _esito.TextColor = popup.Vinto ? new Color(0x1E, 0x7A, 0x3C) : Skin.Wine;
            Set(_gettoni, popup.GettoniText);
            Set(_saldo, "Saldo: " + Numeri.Raggruppa(_screen.Context.PlayerData.Gettoni) + " gettoni");
            // The close button stays hidden until the popup allows it. That interval is what
            // Counting reports, and MatchView runs the coin shower during it.
            Show(_chiudi, popup.ChiudiVisible);
        }
        Show(_buttons, fine.ButtonsVisible);
    }

    /// <summary>True while the popup counts the coins, for the coin animation.</summary>
    public bool Counting => _screen.FinePartita.Popup is { Visible: true, ChiudiVisible: false };

    /// <summary>
    /// Replaces all rows and records which list they came from. The old widgets and the old button
    /// entries are cleared together, otherwise Update would go on handling buttons that are no
    /// longer in the panel.
    /// </summary>
    private void BuildRows(List<EndMatchPlayer> righe)
    {
        _rows.Widgets.Clear();
        _rowButtons.Clear();
        for (var i = 0; i < righe.Count; i++)
        {
            // A fresh local for each turn of the loop, so the click handlers below keep acting on
            // their own seat.
            var row = righe[i];
            // The caller's red is tested first, then the partner's blue; everyone else gets a
            // translucent black.
            var line = new Grid { ColumnSpacing = 12, Height = 50, Background = row.CallerBackgroundVisible ? new Myra.Graphics2D.Brushes.SolidBrush(new Color(0x8E, 0x1B, 0x1B, 150)) : row.IsCompagno ? new Myra.Graphics2D.Brushes.SolidBrush(new Color(0x2F, 0x7F, 0xC1, 120)) : new Myra.Graphics2D.Brushes.SolidBrush(new Color(0, 0, 0, 70)), Padding = new Thickness(8, 3), Id = "riga" + i };
            line.ColumnsProportions.Add(new Proportion(ProportionType.Pixels, 44));
            // The name takes what the fixed columns leave: those use 44 + 130 + 80 + 200 = 454
            // pixels, and the four gaps of 12 another 48.
            line.ColumnsProportions.Add(new Proportion(ProportionType.Fill));
            line.ColumnsProportions.Add(new Proportion(ProportionType.Pixels, 130));
            line.ColumnsProportions.Add(new Proportion(ProportionType.Pixels, 80));
            line.ColumnsProportions.Add(new Proportion(ProportionType.Pixels, 200));
            // An avatar name without a picture falls back to "A-Avatar".
            var avatar = new Image { Width = 40, Height = 40, Renderable = _pictures.Avatar(row.Avatar) ?? _pictures.Avatar("A-Avatar"), VerticalAlignment = VerticalAlignment.Center };
            line.Widgets.Add(avatar);
            var name = _skin.Text(row.NomeText, 20, Skin.Cream, bold: true, id: "rigaNome" + i);
            name.VerticalAlignment = VerticalAlignment.Center;
            Grid.SetColumn(name, 1);
            line.Widgets.Add(name);
            // The first matching role wins, so a caller playing alone is shown as such even if
            // IsChiamante is also set. A normal caller has the called points added: with
            // PuntiChiamati at 70 the text is "Chiamante 70".
            var ruolo = row.IsSuperchiamnte ? "Chiamante (solo)" : row.IsChiamante ? $"Chiamante {row.PuntiChiamati}" : row.IsCompagno ? "Compagno" : "Avversario";
            var role = _skin.Text(ruolo, 17, row.IsAvversario ? Skin.Muted : Skin.Gold, id: "rigaRuolo" + i);
            role.VerticalAlignment = VerticalAlignment.Center;
            Grid.SetColumn(role, 2);
            line.Widgets.Add(role);
            var points = _skin.Text(row.PuntiPresi.ToString(System.Globalization.CultureInfo.InvariantCulture), 22, Skin.Cream, bold: true, id: "rigaPunti" + i);
            points.VerticalAlignment = VerticalAlignment.Center;
            Grid.SetColumn(points, 3);
            line.Widgets.Add(points);
            // Both buttons fit the 200 pixel column: 96 + 8 + 90 = 194. Aligned right, a lone
            // friend button sits at the edge.
            var actions = new HorizontalStackPanel { Spacing = 8, HorizontalAlignment = HorizontalAlignment.Right, VerticalAlignment = VerticalAlignment.Center };
            var friend = _skin.MakeButton("+ Amico", "buttonAmico" + i, Skin.Kind.Secondary, 96, 38, 16);
            friend.Click += (_, _) => row.OnClickAddFriend();
            actions.Widgets.Add(friend);
            Button? kick = null;
            if (row.KickButtonVisible)
            {
                kick = _skin.MakeButton("Espelli", "buttonEspelli" + i, Skin.Kind.Danger, 90, 38, 16);
                kick.Click += (_, _) => row.OnClickKickPlayer();
                actions.Widgets.Add(kick);
            }
            Grid.SetColumn(actions, 4);
            line.Widgets.Add(actions);
            _rows.Widgets.Add(line);
            _rowButtons.Add((row, friend, kick));
        }
        // Recorded once the rows are complete, so the next Update finds nothing to rebuild.
        _built = righe;
        _builtCount = righe.Count;
    }
}
