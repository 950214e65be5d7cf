/*
 * Shows the player's bidding controls while the match screen has an open auction panel, and hides
 * them otherwise. The buttons only forward clicks to that auction object, which holds the bid
 * being composed. Update then reads the bid, the highest call so far and the remaining time back,
 * and works out which buttons may be used. Both paths go through the Asta property, so a closed
 * auction hides the card and turns clicks into no-ops.
 */
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Vorlenta.Desktop.Ui;
using Vorlenta.Game.Match;
using static Vorlenta.Desktop.Ui.WidgetChanges;

namespace Vorlenta.Desktop.Screens.Match;

/// <summary>The bidding panel: the bid being composed, − and +, quick picks, bid, pass or pezzente, and its count.</summary>
public sealed class AuctionPanelView
{
    /// <summary>
    /// Points offered as one-click bids. Each position matches the button at the same index in
    /// _picks. The six buttons of 62 and their gaps of 8 take 412 of the 430 between the card's
    /// side paddings, so another value needs a new layout.
    /// </summary>
    public static readonly int[] QuickPicks = [70, 80, 90, 100, 110, 118];

    private readonly MatchScreen _screen;
    private readonly Label _current;
    private readonly Label _punti;
    private readonly Button _chiamo;
    private readonly Button _pezzente;
    private readonly Button _meno;
    private readonly Button _piu;
    private readonly Button[] _picks;
    private readonly TimeBar _time;

    public AuctionPanelView(Skin skin, MatchScreen screen)
    {
        _screen = screen;
        Root = skin.Card("astaPanel", 470, 330);
        Root.VerticalAlignment = VerticalAlignment.Center;
        // Lifts the card 40 above the vertical centre.
        Root.Top = -40;
        Root.Padding = new Thickness(20, 16);
        var stack = new VerticalStackPanel { Spacing = 10 };
        var title = skin.Text("La tua chiamata", 26, Skin.Gold, bold: true);
        title.HorizontalAlignment = HorizontalAlignment.Center;
        stack.Widgets.Add(title);
        _current = skin.Text("", 18, Skin.Muted, id: "astaAttuale");
        _current.HorizontalAlignment = HorizontalAlignment.Center;
        stack.Widgets.Add(_current);

        var row = new HorizontalStackPanel { Spacing = 18, HorizontalAlignment = HorizontalAlignment.Center };
        _meno = skin.MakeButton("−", "buttonMeno", Skin.Kind.Secondary, 64, 56, 32);
        _meno.Click += (_, _) => Asta?.UIButtonDecrementa();
        _punti = skin.Text("", 48, Skin.Cream, bold: true, id: "astaPunti");
        _punti.Width = 110;
        _punti.TextAlign = FontStashSharp.RichText.TextHorizontalAlignment.Center;
        _punti.VerticalAlignment = VerticalAlignment.Center;
        _piu = skin.MakeButton("+", "buttonPiu", Skin.Kind.Secondary, 64, 56, 32);
        _piu.Click += (_, _) => Asta?.UIButtonIncrementa();
        row.Widgets.Add(_meno);
        row.Widgets.Add(_punti);
        row.Widgets.Add(_piu);
        stack.Widgets.Add(row);

        var picks = new HorizontalStackPanel { Spacing = 8, HorizontalAlignment = HorizontalAlignment.Center };
        _picks = new Button[QuickPicks.Length];
        for (var i = 0; i < QuickPicks.Length; i++)
        {
            // A copy per pass, so each handler sends its own points; capturing i would give all of
            // them its final value.
            var value = QuickPicks[i];
            var pick = skin.MakeButton(value.ToString(System.Globalization.CultureInfo.InvariantCulture), "buttonPunti" + value, Skin.Kind.Secondary, 62, 40, 18);
            pick.Click += (_, _) => Asta?.UIButtonPunti(value);
            _picks[i] = pick;
            picks.Widgets.Add(pick);
        }
        stack.Widgets.Add(picks);

        var actions = new HorizontalStackPanel { Spacing = 14, HorizontalAlignment = HorizontalAlignment.Center };
        _chiamo = skin.MakeButton("Chiamo", "buttonChiamo", Skin.Kind.Primary, 170, 52, 24);
        _chiamo.Click += (_, _) => Asta?.UIButtonChiama();
        _pezzente = skin.MakeButton("Pezzente", "buttonPezzente", Skin.Kind.Primary, 170, 52, 24);
        _pezzente.Click += (_, _) => Asta?.OnClickPezzente();
        var passa = skin.MakeButton("Passo", "buttonPassa", Skin.Kind.Danger, 170, 52, 24);
        passa.Click += (_, _) => Asta?.OnClickPassa();
        actions.Widgets.Add(_chiamo);
        actions.Widgets.Add(_pezzente);
        actions.Widgets.Add(passa);
        stack.Widgets.Add(actions);
        _time = new TimeBar(skin, "astaTempo", 320);
        stack.Widgets.Add(_time.Root);
        Root.Widgets.Add(stack);
        Root.Visible = false;
    }

    public Panel Root { get; }

    /// <summary>
    /// Null unless the panel exists and is open. It is evaluated anew on each use, which is why the
    /// click handlers test it with ?. and keep no reference.
    /// </summary>
    private Chiamata? Asta => _screen.AstaPanel is { IsOpen: true } asta ? asta : null;

    public void Update()
    {
        // Read once, so the whole refresh works on the same auction object.
        var asta = Asta;
        if (Root.Visible != (asta is not null))
            Root.Visible = asta is not null;
        if (asta is null)
            return;
        var match = _screen.Context.MatchManager;
        // A negative caller index means nobody has bid yet, and it must be tested before it is
        // used to index the players. With a StartChiamta of 60 the text then offers 61 as the
        // first bid.
        var text = match.IdChiamante >= 0
            ? $"Chiamata più alta: {match.ChiamataAttuale} ({_screen.ListPlayer.Players[match.IdChiamante].SlotPlayer.NomeText})"
            : $"Nessuna chiamata: si parte da {match.StartChiamta + 1}";
        if (_current.Text != text)
            _current.Text = text;
        if (_punti.Text != asta.puntiChiamati)
            _punti.Text = asta.puntiChiamati;
        Show(_chiamo, asta.chiamoButtonVisible);
        Show(_pezzente, asta.pezzenteButtonVisible);
        // The bid may not drop to the highest call or below it. With a call of 80, minus works
        // from 82 down to 81 and then goes grey.
        Enable(_meno, asta.chiamoButtonVisible && asta.Punti > match.ChiamataAttuale + 1);
        Enable(_piu, asta.chiamoButtonVisible && asta.Punti < Chiamata.ChiamataMassima);
        // A quick pick must beat the highest call: at 90 the picks 70, 80 and 90 are disabled,
        // while 100 and above stay usable.
        for (var i = 0; i < QuickPicks.Length; i++)
            Enable(_picks[i], asta.chiamoButtonVisible && QuickPicks[i] > match.ChiamataAttuale);
        _time.Update(asta.Fill, _screen.Context.BriscolaManager.TimeOutTurno);
    }


    /// <summary>
    /// Writes only on a change. As a member of this class it is chosen over any statically imported
    /// method of the same name.
    /// </summary>
    private static void Enable(Widget w, bool enabled)
    {
        if (w.Enabled != enabled)
            w.Enabled = enabled;
    }
}
