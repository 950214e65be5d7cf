/*
 * Builds the auction, suit and Monte panels once under a single Root and afterwards only refreshes
 * them. Clicks go out to the panel controllers held by the match screen, and Update reads the
 * controllers' state back into the widgets, so no game state is kept here. A controller that is
 * missing or not open hides its panel. The Monte panel serves three steps in turn, suit, exchange
 * and partner, with one title and one confirm button whose meaning follows the step.
 */
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Vorlenta.Desktop.Ui;
using Vorlenta.Game.Match;
using static Vorlenta.Game.Cards.BriscolaConstant;
using static Vorlenta.Desktop.Ui.WidgetChanges;

namespace Vorlenta.Desktop.Screens.Match;

/// <summary>
/// The panels of the two variants with panels of their own: the chiama-due auction (a rank, then points on the
/// Due) and its suit choice, and the Monte caller's suit, exchange with the stock and partner call.
/// </summary>
public sealed class VariantPanelsView
{
    private readonly Skin _skin;
    /// <summary>
    /// The controllers are looked up through the screen at each click and each Update, never
    /// stored, so a controller that is replaced or set to null is picked up at once.
    /// </summary>
    private readonly MatchScreen _screen;
    private readonly Panel _asta;
    private readonly Label _rango;
    private readonly Label _punti;
    private readonly HorizontalStackPanel _puntiRow;
    private readonly Button _pezzente;
    private readonly Panel _palo;
    private readonly CardButtons _paloCards;
    private readonly Panel _monte;
    private readonly Label _monteTitle;
    private readonly Label _monteTime;
    private readonly HorizontalStackPanel _semi;
    /// <summary>
    /// Indexed by suit, 0 to 3, the same number that goes to OnClickPalo and is compared with
    /// IndicePalo.
    /// </summary>
    private readonly Button[] _semiButtons = new Button[4];
    private readonly CardButtons _monteCards;
    private readonly CardButtons _manoCards;
    private readonly CardButtons _compagnoCards;
    private readonly HorizontalStackPanel _monteRow;
    private readonly HorizontalStackPanel _manoRow;
    private readonly Button _confermaMonte;

    public VariantPanelsView(Skin skin, MatchScreen screen, CardSheet sheet)
    {
        _skin = skin;
        _screen = screen;
        Root = new Panel();

        // Chiama-due auction.
        _asta = skin.Card("astaChiamaDuePanel", 470, 0);
        // As tall as its rows: the points row shows only on the Due.
        _asta.Height = null;
        _asta.Top = -40;
        var asta = new VerticalStackPanel { Spacing = 10 };
        asta.Widgets.Add(Centred(skin.Text("La tua chiamata", 26, Skin.Gold, bold: true)));
        var rankRow = new HorizontalStackPanel { Spacing = 16, HorizontalAlignment = HorizontalAlignment.Center };
        // The handler asks for AstaDue when clicked, not when built, so the panel can be made
        // before any auction exists, and a click after it has closed does nothing.
        rankRow.Widgets.Add(Button(skin, "‹", "buttonIndietroRango", Skin.Kind.Secondary, 60, () => AstaDue?.OnClickIndietro()));
        _rango = skin.Text("", 34, Skin.Cream, bold: true, id: "astaRango");
        _rango.Width = 170;
        _rango.TextAlign = FontStashSharp.RichText.TextHorizontalAlignment.Center;
        rankRow.Widgets.Add(_rango);
        rankRow.Widgets.Add(Button(skin, "›", "buttonAvantiRango", Skin.Kind.Secondary, 60, () => AstaDue?.OnClickAvanti()));
        asta.Widgets.Add(rankRow);
        // Kept in a field, as Update hides the whole row, buttons included, when points are not to
        // be called.
        _puntiRow = new HorizontalStackPanel { Spacing = 16, HorizontalAlignment = HorizontalAlignment.Center };
        _puntiRow.Widgets.Add(Button(skin, "−", "buttonMenoDue", Skin.Kind.Secondary, 60, () => AstaDue?.UIButtonDecrementa()));
        _punti = skin.Text("", 30, Skin.Cream, bold: true, id: "astaPuntiDue");
        _punti.Width = 90;
        _punti.TextAlign = FontStashSharp.RichText.TextHorizontalAlignment.Center;
        _puntiRow.Widgets.Add(_punti);
        _puntiRow.Widgets.Add(Button(skin, "+", "buttonPiuDue", Skin.Kind.Secondary, 60, () => AstaDue?.UIButtonIncrementa()));
        asta.Widgets.Add(_puntiRow);
        var actions = new HorizontalStackPanel { Spacing = 14, HorizontalAlignment = HorizontalAlignment.Center };
        actions.Widgets.Add(Button(skin, "Chiamo", "buttonChiamoDue", Skin.Kind.Primary, 160, () => AstaDue?.UIButtonChiama()));
        _pezzente = Button(skin, "Pezzente", "buttonPezzenteDue", Skin.Kind.Primary, 160, () => AstaDue?.OnClickPezzente());
        actions.Widgets.Add(_pezzente);
        actions.Widgets.Add(Button(skin, "Passo", "buttonPassaDue", Skin.Kind.Danger, 160, () => AstaDue?.OnClickPassa()));
        asta.Widgets.Add(actions);
        _asta.Widgets.Add(asta);
        Root.Widgets.Add(_asta);

        // Chiama-due suit of the named rank.
        _palo = skin.Card("paloChiamaDuePanel", 560, 320);
        var palo = new VerticalStackPanel { Spacing = 12 };
        palo.Widgets.Add(Centred(skin.Text("Scegli il seme", 26, Skin.Gold, bold: true)));
        // The callback hands over the index of the clicked card; the selection is drawn only when
        // Update reads indiceSelezionato back from the controller.
        _paloCards = new CardButtons(skin, sheet, "palo.", 100, i => _screen.PaloPanel?.OnClickSeme(i));
        palo.Widgets.Add(_paloCards.Root);
        palo.Widgets.Add(Centred(Button(skin, "Conferma", "buttonConfermaPalo", Skin.Kind.Primary, 200, () => _screen.PaloPanel?.OnClickConferma())));
        _palo.Widgets.Add(palo);
        Root.Widgets.Add(_palo);

        // Monte: the suit, the exchange, the partner.
        // Between the side seats and below the table's information, as tall as the step shown: the whole suit of
        // ten cards fits across, the stock and the hand one above the other.
        _monte = skin.Card("montePanel", MonteWidth, 0);
        _monte.Height = null;
        _monte.VerticalAlignment = VerticalAlignment.Top;
        _monte.Top = MonteTop;
        _monte.Padding = new Thickness(20, 14);
        var monte = new VerticalStackPanel { Spacing = 6 };
        _monteTitle = Centred(skin.Text("", 26, Skin.Gold, bold: true, id: "monteTitolo"));
        monte.Widgets.Add(_monteTitle);
        _semi = new HorizontalStackPanel { Spacing = 10, HorizontalAlignment = HorizontalAlignment.Center };
        for (var s = 0; s < 4; s++)
        {
            // A for loop has one variable for all its turns, so a handler that captured s would
            // send 4 whichever button was clicked. The copy gives each button its own suit.
            var suit = s;
            _semiButtons[s] = Button(skin, TableRenderer.SuitNames[s], "monteSeme" + s, Skin.Kind.Secondary, 150, () => _screen.MontePanel?.OnClickPalo(suit));
            _semi.Widgets.Add(_semiButtons[s]);
        }
        monte.Widgets.Add(_semi);
        // The three card groups differ in id prefix and in the controller method they call, which
        // keeps a stock card, a hand card and a partner card apart even when their indexes are
        // equal.
        _monteCards = new CardButtons(skin, sheet, "monte.", MonteCardWidth, i => _screen.MontePanel?.OnClickMonteCard(i));
        _manoCards = new CardButtons(skin, sheet, "monteMano.", MonteCardWidth, i => _screen.MontePanel?.OnClickMyCard(i));
        _compagnoCards = new CardButtons(skin, sheet, "monteCompagno.", MonteCardWidth, i => _screen.MontePanel?.OnClickSelezionaCopagno(i));
        _monteRow = Row(skin, "Monte", _monteCards.Root);
        _manoRow = Row(skin, "La tua mano", _manoCards.Root);
        monte.Widgets.Add(_monteRow);
        monte.Widgets.Add(_manoRow);
        // The partner's cards go in without a Row, so no label takes width from them: the panel's
        // 860 less 20 of padding on each side leaves 820, and ten cards of 64 need 640 before
        // gaps.
        monte.Widgets.Add(_compagnoCards.Root);
        // The count-down beside the confirmation keeps the exchange step short enough to clear the hand.
        var confirmRow = new HorizontalStackPanel { Spacing = 18, HorizontalAlignment = HorizontalAlignment.Center };
        // One button for all three steps; ConfermaMonte picks the action when it is clicked.
        _confermaMonte = Button(skin, "Conferma", "buttonConfermaMonte", Skin.Kind.Primary, 200, ConfermaMonte);
        confirmRow.Widgets.Add(_confermaMonte);
        _monteTime = skin.Text("", 20, Skin.Muted, id: "monteTempo");
        _monteTime.VerticalAlignment = VerticalAlignment.Center;
        confirmRow.Widgets.Add(_monteTime);
        monte.Widgets.Add(confirmRow);
        _monte.Widgets.Add(monte);
        Root.Widgets.Add(_monte);
    }

    /// <summary>The Monte panel's place: below the table's information and the top seats' names, clear of the side seats.</summary>
    public const int MonteTop = 196;
    public const int MonteWidth = 860;
    private const int MonteCardWidth = 64;
    /// <summary>
    /// Used twice in each row, as label and as right-hand spacer. With two gaps of 10 that takes
    /// 260 of the 820 inside the panel and leaves 560 for cards, so a wider label means less room
    /// for them.
    /// </summary>
    private const int RowLabelWidth = 120;

    public Panel Root { get; }

    /// <summary>
    /// Reads the widgets, not the controllers, so it tells what the last Update showed; a panel
    /// opened since then counts only after the next one.
    /// </summary>
    public bool Covering => _asta.Visible || _palo.Visible || _monte.Visible;

    /// <summary>
    /// Null both when there is no auction panel and when it is closed, so callers need a single
    /// null test.
    /// </summary>
    private ChiamataChiamaDue? AstaDue => _screen.AstaChiamaDuePanel is { IsOpen: true } a ? a : null;

    /// <summary>
    /// Meant to run repeatedly: it carries every change from the controllers to the widgets,
    /// including those made by the clicks above.
    /// </summary>
    public void Update()
    {
        var asta = AstaDue;
        Show(_asta, asta is not null);
        if (asta is not null)
        {
            // A closed auction is not read at all; its labels keep their old text while hidden and
            // are refreshed in the same call that shows the panel again.
            Set(_rango, asta.cartaChimata);
            Set(_punti, asta.puntiChiamati);
            Show(_puntiRow, asta.PuntiVisible);
            Show(_pezzente, asta.pezzenteButtonVisible);
        }

        var palo = _screen.PaloPanel is { IsOpen: true } p ? p : null;
        Show(_palo, palo is not null);
        if (palo is not null)
            _paloCards.Update(palo.semeCard, palo.indiceSelezionato);

        var monte = _screen.MontePanel is { IsOpen: true } m ? m : null;
        Show(_monte, monte is not null);
        // This return ends the whole method, so Monte has to stay the last block: a panel
        // refreshed below it would stand still whenever Monte is closed.
        if (monte is null)
            return;
        // The step is tested in the order suit, exchange, partner, with partner as the fallback.
        // ConfermaMonte uses the same order, so the title and the button's action agree; change
        // both together.
        Set(_monteTitle, monte.panelSelezionaPaloVisible ? "Scegli la briscola"
            : monte.panelScambiaCarteVisible ? "Scambia con il monte: una carta del monte e una tua"
            : "Chiama il compagno");
        Show(_semi, monte.panelSelezionaPaloVisible);
        for (var s = 0; s < 4; s++)
        {
            // Only the chosen suit gets the main button brush. An IndicePalo outside 0 to 3
            // matches no button and leaves all four in the secondary one.
            var brush = s == monte.IndicePalo ? _skin.Button : _skin.Secondary;
            if (_semiButtons[s].Background != brush)
                _semiButtons[s].Background = brush;
        }
        Show(_monteRow, monte.panelScambiaCarteVisible);
        Show(_manoRow, monte.panelScambiaCarteVisible);
        Show(_compagnoCards.Root, monte.panelSelezionaCompagnoVisible);
        // Cards are refreshed only for the step on show, so the lists of the other steps are not
        // read.
        if (monte.panelScambiaCarteVisible)
        {
            _monteCards.Update(monte.monteCards, monte.IndiceCartaMonte);
            _manoCards.Update(monte.myCards, monte.IndiceMyCard);
        }
        if (monte.panelSelezionaCompagnoVisible)
            _compagnoCards.Update(monte.cardSelect, monte.IndiceCartaChiamata);
        // Outside the step tests, because the count-down stands beside the confirm button in all
        // three steps.
        Set(_monteTime, monte.secondiText + " s");
    }

    private void ConfermaMonte()
    {
        // With no Monte controller there is nothing to confirm, and the click is dropped.
        if (_screen.MontePanel is not { } monte)
            return;
        if (monte.panelSelezionaPaloVisible)
            monte.OnClickConfermaPalo();
        else if (monte.panelScambiaCarteVisible)
            monte.OnClickConfermaCarte();
        else
            monte.OnClickConfermaCompagno();
    }

    /// <summary>
    /// Shares its name with Myra's class: followed by arguments it means this method, in a type's
    /// place the class. It drops the event's sender and arguments, so callers can pass a plain
    /// action.
    /// </summary>
    private static Button Button(Skin skin, string text, string id, Skin.Kind kind, int width, Action click)
    {
        var b = skin.MakeButton(text, id, kind, width, 50, 22);
        b.Click += (_, _) => click();
        return b;
    }

    /// <summary>A row of cards with its name on the left; the name's width is the same on every row, so the cards line up.</summary>
    private static HorizontalStackPanel Row(Skin skin, string name, Widget cards)
    {
        var row = new HorizontalStackPanel { Spacing = 10, HorizontalAlignment = HorizontalAlignment.Center };
        var label = skin.Text(name, 20, Skin.Cream, bold: true);
        label.Width = RowLabelWidth;
        label.VerticalAlignment = VerticalAlignment.Center;
        row.Widgets.Add(label);
        // Left alignment puts the first card right after the label, whatever the number of cards.
        cards.HorizontalAlignment = HorizontalAlignment.Left;
        row.Widgets.Add(cards);
        // As wide again on the right, so the cards stay in the middle of the panel.
        row.Widgets.Add(new Panel { Width = RowLabelWidth });
        return row;
    }

    /// <summary>
    /// Hands back the same widget with its own type, so it can be made, centred and stored or added
    /// in one expression, as with _monteTitle.
    /// </summary>
    private static T Centred<T>(T w) where T : Widget
    {
        w.HorizontalAlignment = HorizontalAlignment.Center;
        return w;
    }
}
