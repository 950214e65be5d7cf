/*
 * Lets the player read the rules page by page, with the cards of each page beside the text and a
 * last page of stakes, multipliers and examples. The Regole controller holds the current page;
 * tabs, previous, next and back only call it. Update then compares its state with what is on
 * screen and switches between the text panel and the payout panel. Card images are rebuilt when
 * the page changes and filled in over later frames if their pictures are not there yet.
 */
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Vorlenta.Desktop.Ui;
using Vorlenta.Game.Cards;
using Vorlenta.Game.Ui;
using static Vorlenta.Desktop.Ui.WidgetChanges;

namespace Vorlenta.Desktop.Screens;

/// <summary>The rules: a page list on the left, the page on the right with the cards it speaks of, and the payout tables.</summary>
public sealed class RegoleView : ScreenView
{
    private readonly Regole _regole;
    private readonly Button _back;
    private readonly Button _prev;
    private readonly Button _next;
    private readonly Label _title;
    private readonly Label _text;
    private readonly Label _position;
    private readonly HorizontalStackPanel _cards;
    private readonly Panel _pagePanel;
    private readonly Panel _payPanel;
    private readonly List<Button> _tabs = [];
    /// <summary>
    /// The page at the end of the last Update; -1 matches no tab, so the first page shown always
    /// builds its cards.
    /// </summary>
    private int _shown = -1;

    public RegoleView(ViewContext view, string ritorno) : base(view)
    {
        _regole = new Regole(Program, ritorno);
        var skin = Skin;

        var heading = skin.Text("Regole", 46, Skin.Gold, bold: true);
        heading.Left = 48;
        heading.Top = 26;
        Root.Widgets.Add(heading);
        _back = skin.MakeButton("Indietro", "regole.indietro", Skin.Kind.Primary, 200, 56, 24);
        _back.HorizontalAlignment = HorizontalAlignment.Right;
        _back.Top = 26;
        _back.Left = -48;
        _back.Click += (_, _) => _regole.OnClickIndietro();
        Root.Widgets.Add(_back);

        var list = new VerticalStackPanel { Left = 48, Top = 112, Spacing = 10 };
        // The payout page has no entry in Pagine, so its tab is appended and gets the index just
        // after the last text page.
        var names = Regole.Pagine.Select(p => p.Titolo).Append("Poste e pagamenti").ToList();
        for (var i = 0; i < names.Count; i++)
        {
            // Each tab needs its own copy: all handlers would otherwise share i and ask for
            // names.Count, a page with no tab.
            var page = i;
            var tab = skin.MakeButton(names[i], "regole.pagina" + i, Skin.Kind.Secondary, 300, 62, 21);
            tab.Click += (_, _) => _regole.Vai(page);
            list.Widgets.Add(tab);
            _tabs.Add(tab);
        }
        Root.Widgets.Add(list);

        var card = new Panel { Id = "regole.pagina", Left = 372, Top = 112, Width = 860, Height = 560, Background = skin.Panel, Padding = new Thickness(28, 20) };
        _title = skin.Text("", 32, Skin.Gold, bold: true, id: "regole.titolo");
        card.Widgets.Add(_title);
        _position = skin.Text("", 20, Skin.Muted, id: "regole.posizione");
        _position.HorizontalAlignment = HorizontalAlignment.Right;
        card.Widgets.Add(_position);

        // Title, page and navigation lie on top of each other in the same card, so the margins
        // keep 52 free above for the title and 64 below for the buttons.
        _pagePanel = new Panel { Margin = new Thickness(0, 52, 0, 64) };
        _text = skin.Text("", 20, Skin.Cream, id: "regole.testo");
        _text.Wrap = true;
        _text.Width = 470;
        _pagePanel.Widgets.Add(_text);
        // The negative spacing makes the cards overlap: three of 90 take 90 + 50 + 50 = 190, which
        // leaves room for the text on the left.
        _cards = new HorizontalStackPanel { Spacing = -40, HorizontalAlignment = HorizontalAlignment.Right, VerticalAlignment = VerticalAlignment.Center };
        _pagePanel.Widgets.Add(_cards);
        card.Widgets.Add(_pagePanel);

        // Shares the card with the text page; Update shows one and hides the other.
        _payPanel = PayoutPage();
        card.Widgets.Add(_payPanel);

        var nav = new HorizontalStackPanel { Spacing = 16, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Bottom };
        _prev = skin.MakeButton("‹ Precedente", "regole.prev", Skin.Kind.Secondary, 200);
        _prev.Click += (_, _) => _regole.OnClickPrecedente();
        _next = skin.MakeButton("Successiva ›", "regole.next", Skin.Kind.Primary, 200);
        _next.Click += (_, _) => _regole.OnClickSuccessiva();
        nav.Widgets.Add(_prev);
        nav.Widgets.Add(_next);
        card.Widgets.Add(nav);
        Root.Widgets.Add(card);
    }

    public Regole Controller => _regole;

    public override Action? BackAction => _regole.OnClickIndietro;

    /// <summary>
    /// Confirming walks forward through the pages and, on the last one, leaves the screen.
    /// </summary>
    public override Button? DefaultButton => _regole.CanSuccessiva ? _next : _back;

    /// <summary>
    /// Built once, in the constructor, since its figures come from Regole's static tables and don't
    /// change with the page. It starts hidden.
    /// </summary>
    private Panel PayoutPage()
    {
        var skin = Skin;
        var panel = new Panel { Id = "regole.pagamenti", Margin = new Thickness(0, 48, 0, 60), Visible = false };
        // Scrolls downwards only, so whatever goes in must fit the width; hence the fixed 770 of
        // the introduction.
        var scroll = new ScrollViewer { ShowHorizontalScrollBar = false, ClipToBounds = true };
        var stack = new VerticalStackPanel { Spacing = 10 };
        var intro = skin.Text(Regole.Pagamento, 18, Skin.Cream);
        intro.Wrap = true;
        intro.Width = 770;
        stack.Widgets.Add(intro);

        var tables = new HorizontalStackPanel { Spacing = 28 };
        var stakes = Table("regole.poste", ["Tavolo", "Posta", "Diritto", "Cauzione"],
            Regole.Poste.Select(p => new[] { p.Livello, Numeri.Raggruppa(p.Posta), Numeri.Raggruppa(p.Diritto), Numeri.Raggruppa(p.Cauzione) }));
        tables.Widgets.Add(stakes);
        // One row for each band: the 7 Mani column takes the multiplier of CataniaClassic, the 8
        // Mani column that of BriscolaChiamata.
        var bands = Table("regole.moltiplicatori", ["Contratto", "7 Mani", "8 Mani"],
            Regole.Fasce.Select(f => new[]
            {
                f.Fascia,
                "×" + Regole.MoltiplicatoreBase(BriscolaConstant.VarianteGioco.CataniaClassic, f.Contratto),
                "×" + Regole.MoltiplicatoreBase(BriscolaConstant.VarianteGioco.BriscolaChiamata, f.Contratto),
            }));
        tables.Widgets.Add(bands);
        stack.Widgets.Add(tables);

        stack.Widgets.Add(skin.Text("Esempi", 22, Skin.Gold, bold: true));
        stack.Widgets.Add(Table("regole.esempi", ["Caso", "Variante", "Tavolo", "Contratto", "Punti", "Molt.", "Gettoni"],
            Regole.Esempi.Select(e => new[]
            {
                e.Caso, BriscolaFunction.GetVarianteDescrizione(e.Variante), e.Modalita.ToString(), e.Contratto.ToString(System.Globalization.CultureInfo.InvariantCulture),
                e.PuntiChiamante.ToString(System.Globalization.CultureInfo.InvariantCulture), "×" + e.Moltiplicatore, Regole.Segno(e.Variazione),
            })));
        scroll.Content = stack;
        panel.Widgets.Add(scroll);
        return panel;
    }

    /// <summary>
    /// The header becomes row 0 and the data starts at row 1. Cells are placed by their position in
    /// the array, so each row must list its values in the header's order.
    /// </summary>
    private Grid Table(string id, string[] header, IEnumerable<string[]> rows)
    {
        // Columns are as wide as their longest cell, so no widths need to be given.
        var grid = new Grid { Id = id, ColumnSpacing = 14, RowSpacing = 4, HorizontalAlignment = HorizontalAlignment.Left, DefaultColumnProportion = Proportion.Auto };
        var all = new List<string[]> { header };
        all.AddRange(rows);
        for (var r = 0; r < all.Count; r++)
            for (var c = 0; c < all[r].Length; c++)
            {
                // Gold marks the header alone; bold marks the header and the first column, which
                // names the row.
                var cell = Skin.Text(all[r][c], 17, r == 0 ? Skin.Gold : Skin.Cream, bold: r == 0 || c == 0);
                Grid.SetRow(cell, r);
                Grid.SetColumn(cell, c);
                grid.Widgets.Add(cell);
            }
        return grid;
    }

    public override void Update()
    {
        for (var i = 0; i < _tabs.Count; i++)
            _tabs[i].Background = i == _regole.Pagina ? Skin.SecondaryOver : Skin.Secondary;
        SetText(_position, _regole.Posizione);
        Enable(_prev, _regole.CanPrecedente);
        Enable(_next, _regole.CanSuccessiva);
        Show(_pagePanel, !_regole.IsPaginaPagamento);
        Show(_payPanel, _regole.IsPaginaPagamento);
        // Corrente is null when the page isn't one of the text pages, and the title then repeats
        // the name of the last tab.
        SetText(_title, _regole.Corrente?.Titolo ?? "Poste e pagamenti");
        if (_regole.Corrente is { } page)
        {
            SetText(_text, page.Testo);
            // Runs on a page change and again on each frame while a picture is missing. The cast
            // holds because ShowCards puts only images in this row; a page without cards has
            // nothing missing and isn't retried.
            if (_shown != _regole.Pagina || _cards.Widgets.Any(w => ((Image)w).Renderable is null))
                ShowCards(page.Carte);
        }
        // Set after ShowCards, which still needs the old value to notice the change. It is set on
        // the payout page too, so coming back from there rebuilds the cards.
        _shown = _regole.Pagina;
    }

    private void ShowCards(IReadOnlyList<int> cards)
    {
        // On a retry for the same page the images stay, and only the empty ones are filled below.
        // After this block there is one image for each card, so the index in the loop is valid for
        // both lists.
        if (_shown != _regole.Pagina || _cards.Widgets.Count != cards.Count)
        {
            _cards.Widgets.Clear();
            foreach (var _ in cards)
                _cards.Widgets.Add(new Image { Width = 90, Height = 144 });
        }
        // The player's own deck design, so the pictures look like the cards at the table.
        var design = Program.PlayerData.NomeMazzo;
        // Tries the player's deck first, then Siciliane. If neither has the picture the image
        // stays empty, and Update calls again on the next frame.
        for (var i = 0; i < cards.Count; i++)
            if (_cards.Widgets[i] is Image { Renderable: null } image)
                image.Renderable = View.Pictures.Card(design, cards[i]) ?? View.Pictures.Card("Siciliane", cards[i]);
    }
}
