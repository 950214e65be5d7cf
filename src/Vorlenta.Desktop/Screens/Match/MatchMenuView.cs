/*
 * Draws the match menu and its panels from the flags of GamePanel, and sends their clicks back to
 * it. The constructor builds everything once; Update then shows or hides each part on every screen
 * update. No button opens or closes a panel directly: it changes the controller, and the next
 * Update follows. The volume sliders are the exception to this one-way copy, since they take the
 * controller's values only at the moment their panel opens.
 */
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Vorlenta.Desktop.Ui;
using Vorlenta.Game.Match;
using static Vorlenta.Desktop.Ui.WidgetChanges;

namespace Vorlenta.Desktop.Screens.Match;

/// <summary>The in-match menu and what it opens: the volume panel, the question before leaving with its cost, and the kicked-player notice.</summary>
public sealed class MatchMenuView
{
    public const string TestoIndesiderato = "Il padrone del tavolo ti ha allontanato.\nPuoi sederti a un altro tavolo.";

    private readonly GamePanel _panel;
    private readonly MatchScreen _screen;
    private readonly VerticalStackPanel _menu;
    private readonly Button _mute;
    private readonly Panel _volume;
    private readonly VolumeSlider _musica;
    private readonly VolumeSlider _effetti;
    private readonly Panel _conferma;
    private readonly Label _testoUscita;
    private readonly Panel _indesiderato;

    /// <summary>
    /// Children are added to Root from back to front: button, menu, volume, leave question, notice.
    /// A later one covers an earlier one when both are visible.
    /// </summary>
    public MatchMenuView(Skin skin, GamePanel panel, MatchScreen screen)
    {
        _panel = panel;
        _screen = screen;
        Root = new Panel();

        MenuButton = skin.MakeButton("Menu", "buttonMenu", Skin.Kind.Secondary, 110, 46, 20);
        MenuButton.HorizontalAlignment = HorizontalAlignment.Right;
        MenuButton.VerticalAlignment = VerticalAlignment.Top;
        MenuButton.Margin = new Thickness(0, 12, 14, 0);
        MenuButton.Click += (_, _) => panel.Menu.onClickButton();
        Root.Widgets.Add(MenuButton);

        // The top margin of 64 hangs the menu just under its button, which ends at 12 + 46 = 58.
        _menu = new VerticalStackPanel { Id = "menuMatch", Spacing = 10, Background = skin.Panel, Padding = new Thickness(14), HorizontalAlignment = HorizontalAlignment.Right, VerticalAlignment = VerticalAlignment.Top, Margin = new Thickness(0, 64, 14, 0), Visible = false };
        var items = _menu;
        var volume = skin.MakeButton("Volume", "buttonVolume", Skin.Kind.Secondary, 200, 46, 20);
        volume.Click += (_, _) => panel.Menu.OnClickVolume();
        _mute = skin.MakeButton("Silenzia chat", "buttonMute", Skin.Kind.Secondary, 200, 46, 20);
        _mute.Click += (_, _) => panel.Menu.OnClickMute();
        var lascia = skin.MakeButton("Lascia il tavolo", "buttonLascia", Skin.Kind.Danger, 200, 46, 20);
        lascia.Click += (_, _) => panel.Menu.OnClickEsci();
        items.Widgets.Add(volume);
        items.Widgets.Add(_mute);
        items.Widgets.Add(lascia);
        Root.Widgets.Add(_menu);

        var volumeCard = skin.Card(null, 480, 280);
        var vs = new VerticalStackPanel { Spacing = 14 };
        var title = skin.Text("Volume", 28, Skin.Gold, bold: true);
        title.HorizontalAlignment = HorizontalAlignment.Center;
        vs.Widgets.Add(title);
        // The settings screen's sliders: the handle follows a drag, the arrow keys move a focused one.
        _musica = new VolumeSlider(skin, "sliderMusica", v => panel.OnVolumeChange(v, _effetti!.Value), panel.OnMutoMusica);
        // OnVolumeChange takes both volumes, so each slider sends its own new value and the
        // other's current one. The handlers refer to each other: the music slider is created while
        // _effetti is still null, which works because its lambda reads the field only when it is
        // called.
        _effetti = new VolumeSlider(skin, "sliderEffetti", v => panel.OnVolumeChange(_musica.Value, v), panel.OnMutoEffetti);
        vs.Widgets.Add(Row(skin, "Musica", _musica.Root));
        vs.Widgets.Add(Row(skin, "Effetti", _effetti.Root));
        var chiudi = skin.MakeButton("Chiudi", "buttonChiudiVolume", Skin.Kind.Primary, 180, 46, 20);
        chiudi.HorizontalAlignment = HorizontalAlignment.Center;
        chiudi.Click += (_, _) => panel.OnCloseVolume();
        vs.Widgets.Add(chiudi);
        volumeCard.Widgets.Add(vs);
        _volume = skin.Modal("volumePanel", volumeCard);
        _volume.Visible = false;
        Root.Widgets.Add(_volume);

        _conferma = Question(skin, "confermaUscita", GamePanel.DomandaUscita,
            ("Resta", "buttonAnnullaUscita", Skin.Kind.Secondary, panel.OnClickAnnullaUscita),
            ("Lascia", "buttonConfermaUscita", Skin.Kind.Danger, panel.OnClickConfermaUscita));
        // Question names its label with the given id plus "Testo"; the two must agree for this
        // lookup to find it. The label is kept because its text changes while the question is
        // open.
        _testoUscita = _conferma.FindChildById<Label>("confermaUscitaTesto");
        Root.Widgets.Add(_conferma);
        _indesiderato = Question(skin, "indesideratoPanel", TestoIndesiderato,
            ("Chiudi", "buttonChiudiIndesiderato", Skin.Kind.Primary, panel.OnCLickCLoseIndesiderato));
        Root.Widgets.Add(_indesiderato);
    }

    public Panel Root { get; }

    /// <summary>
    /// Exposed so that MatchView can tell a click on the button from a click on the table beneath
    /// it.
    /// </summary>
    public Button MenuButton { get; }

    /// <summary>True while a panel of the menu covers the table.</summary>
    public bool Covering => _volume.Visible || _conferma.Visible || _indesiderato.Visible;

    /// <summary>
    /// Visibility is settled here, and Covering reads the result, so MatchView calls this before it
    /// handles the mouse.
    /// </summary>
    public void Update()
    {
        Show(_menu, _panel.Menu.panel);
        if (_mute.Enabled != _panel.Menu.MuteButtonInteractable)
            _mute.Enabled = _panel.Menu.MuteButtonInteractable;
        // _volume.Visible still holds the previous pass here, so this is true only on the pass
        // that opens the panel. It must come before the Show below. Loading the values on later
        // passes too would overwrite the handle while the player drags it.
        if (!_volume.Visible && _panel.VolumeVisible)
        {
            _musica.Set(_panel.musica, _panel.musicaMuta);
            _effetti.Set(_panel.effetti, _panel.effettiMuti);
        }
        Show(_volume, _panel.VolumeVisible);
        _musica.Update();
        _effetti.Update();
        // Shown before the text is compared, so the cost is already current on the pass that opens
        // the question.
        Show(_conferma, _panel.ConfermaUscitaVisible);
        // What leaving costs follows the auction while the question is open.
        if (_conferma.Visible && _testoUscita.Text != _panel.TestoUscita)
            _testoUscita.Text = _panel.TestoUscita;
        // Either source is enough to bring up the notice: the game panel or the end-of-match
        // controller.
        Show(_indesiderato, _panel.IndesideratoVisible || _screen.FinePartita.NonDesideratoVisible);
    }

    /// <summary>
    /// The fixed label width makes the sliders of both rows start at the same place.
    /// </summary>
    private static HorizontalStackPanel Row(Skin skin, string name, Widget slider)
    {
        var row = new HorizontalStackPanel { Spacing = 12, HorizontalAlignment = HorizontalAlignment.Center };
        var label = skin.Text(name, 20, Skin.Cream, bold: true);
        label.Width = 90;
        label.VerticalAlignment = VerticalAlignment.Center;
        row.Widgets.Add(label);
        row.Widgets.Add(slider);
        return row;
    }

    /// <summary>
    /// Builds a hidden modal with a centred text and one button for each tuple, from left to right
    /// in the order given. The caller adds it to Root, and Update decides when it shows.
    /// </summary>
    private static Panel Question(Skin skin, string id, string text, params (string Text, string Id, Skin.Kind Kind, Action Click)[] buttons)
    {
        var card = skin.Card(null, 520, 240);
        var stack = new VerticalStackPanel { Spacing = 24, VerticalAlignment = VerticalAlignment.Center };
        var label = skin.Text(text, 22, Skin.Cream, bold: true, id: id + "Testo");
        label.HorizontalAlignment = HorizontalAlignment.Center;
        label.TextAlign = FontStashSharp.RichText.TextHorizontalAlignment.Center;
        stack.Widgets.Add(label);
        var row = new HorizontalStackPanel { Spacing = 20, HorizontalAlignment = HorizontalAlignment.Center };
        foreach (var (t, bid, kind, click) in buttons)
        {
            var b = skin.MakeButton(t, bid, kind, 190, 50, 22);
            b.Click += (_, _) => click();
            row.Widgets.Add(b);
        }
        stack.Widgets.Add(row);
        card.Widgets.Add(stack);
        var layer = skin.Modal(id, card);
        layer.Visible = false;
        return layer;
    }
}
