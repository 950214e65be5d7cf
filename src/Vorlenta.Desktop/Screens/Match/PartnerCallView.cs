/*
 * Shows the partner call as a card browser whose state lives in the match screen's ChiamaCompagno,
 * not here. The constructor builds the widgets once and wires each click to that controller;
 * Update, called by MatchView on each pass, reads the controller back and changes the widgets to
 * match. Browsing and confirming are separate flags of the controller, which decide whether the
 * suit row or the confirm row is shown. MatchView's keys call the same controller handlers, so
 * keyboard and mouse choices both appear through Update, and it reads Root's visibility to block
 * the table.
 */
using Microsoft.Xna.Framework.Graphics;
using Myra.Graphics2D;
using Myra.Graphics2D.TextureAtlases;
using Myra.Graphics2D.UI;
using Vorlenta.Desktop.Ui;
using Vorlenta.Game.Match;
using static Vorlenta.Desktop.Ui.WidgetChanges;

namespace Vorlenta.Desktop.Screens.Match;

/// <summary>The partner call: browse the cards in play, pick a suit's ace at once, select, then cancel or confirm within the count.</summary>
public sealed class PartnerCallView
{
    private readonly MatchScreen _screen;
    private readonly CardSheet _sheet;
    private readonly Image _picture;
    private readonly Label _name;
    private readonly Label _hint;
    private readonly Button _card;
    private readonly Button _prior;
    private readonly Button _next;
    private readonly Button[] _suits = new Button[4];
    private readonly HorizontalStackPanel _suitRow;
    private readonly HorizontalStackPanel _confirmRow;
    private readonly TimeBar _time;
    /// <summary>
    /// Together with _shown, records what the current picture was cut from, so that Update makes a
    /// new region only when the sheet or the card changes.
    /// </summary>
    private Texture2D? _texture;
    /// <summary>
    /// Starts at -1, which is no card's index, so the first open panel with a loaded sheet gets its
    /// picture.
    /// </summary>
    private int _shown = -1;

    public PartnerCallView(Skin skin, MatchScreen screen, CardSheet sheet)
    {
        _screen = screen;
        _sheet = sheet;
        Root = skin.Card("compagnoPanel", 560, 520);
        Root.Top = -30;
        Root.Padding = new Thickness(20, 14);
        var stack = new VerticalStackPanel { Spacing = 8 };
        var title = skin.Text("Chiama il compagno", 26, Skin.Gold, bold: true);
        title.HorizontalAlignment = HorizontalAlignment.Center;
        stack.Widgets.Add(title);
        _hint = skin.Text("", 17, Skin.Muted, id: "compagnoSuggerimento");
        _hint.HorizontalAlignment = HorizontalAlignment.Center;
        stack.Widgets.Add(_hint);

        var row = new HorizontalStackPanel { Spacing = 22, HorizontalAlignment = HorizontalAlignment.Center };
        _prior = skin.MakeButton("‹", "buttonPrecedente", Skin.Kind.Secondary, 60, 80, 40);
        _prior.VerticalAlignment = VerticalAlignment.Center;
        // The controller is looked up at click time, not captured, so a click after the call has
        // closed does nothing.
        _prior.Click += (_, _) => Panel?.Prior();
        _picture = new Image { Width = 150, Height = 240 };
        // The button is 10 larger than the picture each way, which the padding of 5 per side takes
        // up: 160 by 250 around 150 by 240.
        _card = new Button { Id = "compagnoCarta", Content = _picture, Width = 160, Height = 250, Padding = new Thickness(5), Background = null, OverBackground = skin.ButtonOver, PressedBackground = skin.ButtonPressed };
        _card.Click += (_, _) => Panel?.OnClickCard();
        _next = skin.MakeButton("›", "buttonSuccessiva", Skin.Kind.Secondary, 60, 80, 40);
        _next.VerticalAlignment = VerticalAlignment.Center;
        _next.Click += (_, _) => Panel?.Next();
        row.Widgets.Add(_prior);
        row.Widgets.Add(_card);
        row.Widgets.Add(_next);
        stack.Widgets.Add(row);
        _name = skin.Text("", 22, Skin.Cream, bold: true, id: "compagnoNome");
        _name.HorizontalAlignment = HorizontalAlignment.Center;
        stack.Widgets.Add(_name);

        _suitRow = new HorizontalStackPanel { Spacing = 8, HorizontalAlignment = HorizontalAlignment.Center };
        for (var s = 0; s < 4; s++)
        {
            // A for loop has a single variable shared by its lambdas. Without this copy, all four
            // buttons would see s at 4 after the loop and ask for card 5; with it, suit 0 asks for
            // card 1 and suit 3 for card 4.
            var suit = s;
            var b = skin.MakeButton("Asso di " + TableRenderer.SuitNames[s], "buttonSeme" + s, Skin.Kind.Secondary, 122, 40, 15);
            // Card index 1 + suit is that suit's ace.
            b.Click += (_, _) => Panel?.MostraCarta(1 + suit);
            _suits[s] = b;
            _suitRow.Widgets.Add(b);
        }
        stack.Widgets.Add(_suitRow);

        _confirmRow = new HorizontalStackPanel { Spacing = 16, HorizontalAlignment = HorizontalAlignment.Center };
        var annulla = skin.MakeButton("Annulla", "buttonAnnulla", Skin.Kind.Secondary, 180, 48, 22);
        annulla.Click += (_, _) => Panel?.onClickAnnulla();
        var conferma = skin.MakeButton("Conferma", "buttonConferma", Skin.Kind.Primary, 180, 48, 22);
        conferma.Click += (_, _) => Panel?.OnClickConferma();
        _confirmRow.Widgets.Add(annulla);
        _confirmRow.Widgets.Add(conferma);
        stack.Widgets.Add(_confirmRow);
        _time = new TimeBar(skin, "compagnoTempo", 360);
        stack.Widgets.Add(_time.Root);
        Root.Widgets.Add(stack);
        Root.Visible = false;
    }

    public Panel Root { get; }

    /// <summary>
    /// Null when there is no partner call or it is not open, so callers need just one null test for
    /// both cases.
    /// </summary>
    private ChiamaCompagno? Panel => _screen.CompagnoPanel is { IsOpen: true } p ? p : null;

    public void Update()
    {
        var panel = Panel;
        // Comes before the early return, because closing is the case where the panel is null and
        // Root still has to be hidden.
        if (Root.Visible != (panel is not null))
            Root.Visible = panel is not null;
        if (panel is null)
            return;
        var sheet = _sheet.Texture;
        // While the sheet has no texture, the picture and both remembered values stay untouched,
        // so the test is repeated on later passes until one arrives. A replaced texture also
        // passes the test with the same card index, which keeps the picture from pointing at the
        // old sheet.
        if (sheet is not null && (_shown != panel.IndexCard || _texture != sheet))
        {
            _picture.Renderable = new TextureRegion(sheet, CardSheet.Cell(panel.IndexCard));
            _shown = panel.IndexCard;
            _texture = sheet;
        }
        var name = TableRenderer.CardName(panel.IndexCard);
        if (_name.Text != name)
            _name.Text = name;
        // Follows the same flag as the confirm row, so the question and its buttons appear
        // together.
        var hint = panel.buttonPanelVisible ? "Confermi? Il seme di questa carta sarà la briscola" : "Scorri le carte e tocca quella da chiamare";
        if (_hint.Text != hint)
            _hint.Text = hint;
        Show(_prior, panel.ArrowsVisible);
        Show(_next, panel.ArrowsVisible);
        // The suit shortcuts and the card button share one flag: when the card stops accepting
        // clicks, the aces can no longer be picked either.
        Show(_suitRow, panel.cardInteractive);
        Show(_confirmRow, panel.buttonPanelVisible);
        if (_card.Enabled != panel.cardInteractive)
            _card.Enabled = panel.cardInteractive;
        // Reached only while the call is open; the bar is measured against the turn's time-out,
        // unlike the take button's bar in MatchView, which uses TimeOutPrendi.
        _time.Update(panel.fill, _screen.Context.BriscolaManager.TimeOutTurno);
    }
}
