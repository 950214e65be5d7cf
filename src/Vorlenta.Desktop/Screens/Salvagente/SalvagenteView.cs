/*
 * Builds the lifebuoy's widgets for the match screen and keeps them in step with a
 * SalvagenteButton and a SalvagenteManager. The constructor makes the Button, Pannello and Attesa
 * panels but adds them to no parent; the caller places them, as it does the markers from
 * IconaPosto. Update then reads the controllers and sets visibility, texts and time bars. Clicks
 * go to the controllers, and their effect shows at the next Update, except that a question
 * returned by the lifebuoy button goes straight to the overlay layer.
 */
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Vorlenta.Desktop.Screens.Match;
using Vorlenta.Desktop.Ui;
using Vorlenta.Game.Lobby;
using Vorlenta.Game.Match;
using Vorlenta.Game.Ui;

namespace Vorlenta.Desktop.Screens.Salvagente;

/// <summary>
/// The lifebuoy on the match screen: the button with its uses left, the answer panel with its countdown drawn
/// above everything, the wait of those who asked or accepted, and a marker per seat. The question before a use goes to the program's dialogs; the
/// refusal's message goes through the program's message popups.
/// </summary>
public sealed class SalvagenteView
{
    private readonly SalvagenteButton _button;
    private readonly SalvagenteManager _manager;
    private readonly OverlayLayer _overlays;
    private readonly Skin _skin;
    private readonly Button _pulsante;
    private readonly Label _conto;
    private readonly Label _nome;
    private readonly Label _info;
    private readonly TimeBar _tempo;
    private readonly Label _attesa;
    private readonly Label _accettazioni;
    private readonly TimeBar _attesaTempo;
    private readonly Button _ritira;
    /// <summary>
    /// Pairs each seat's controller with its marker. IconaPosto fills the list and Update walks it;
    /// entries are not removed, so they last as long as this view.
    /// </summary>
    private readonly List<(SlotPlayerManager Slot, Widget Icona)> _icone = [];

    public SalvagenteView(SalvagenteButton button, SalvagenteManager manager, OverlayLayer overlays, Skin skin)
    {
        _button = button;
        _manager = manager;
        _overlays = overlays;
        _skin = skin;

        _pulsante = skin.MakeButton("Salvagente", "salvagente.button", Skin.Kind.Secondary, 190, 52, 20);
        _pulsante.Click += (_, _) => Chiedi();
        _conto = skin.Text("", 20, Skin.Ink, bold: true, id: "salvagente.count");
        _conto.HorizontalAlignment = HorizontalAlignment.Center;
        _conto.VerticalAlignment = VerticalAlignment.Center;
        // Aligned to the top right corner and then moved 12 right and 12 up, so 22 of the badge's
        // 34 pixels overlap the button each way and the rest stick out.
        var badge = new Panel
        {
            Width = 34, Height = 34, Background = skin.Badge,
            HorizontalAlignment = HorizontalAlignment.Right, VerticalAlignment = VerticalAlignment.Top,
            Left = 12, Top = -12,
        };
        badge.Widgets.Add(_conto);
        // Bottom right of the table unless the screen places it elsewhere.
        Button = new Panel
        {
            Id = "salvagente", Width = 190, Height = 52,
            HorizontalAlignment = HorizontalAlignment.Right, VerticalAlignment = VerticalAlignment.Bottom, Margin = new Thickness(0, 0, 24, 24),
        };
        Button.Widgets.Add(_pulsante);
        // Added after the button so that the badge is drawn on top of it.
        Button.Widgets.Add(badge);

        var card = skin.Card(null, 600, 320);
        var stack = new VerticalStackPanel { Spacing = 14, HorizontalAlignment = HorizontalAlignment.Stretch };
        var title = skin.Text("Salvagente", 32, Skin.Gold, bold: true);
        title.HorizontalAlignment = HorizontalAlignment.Center;
        _nome = skin.Text("", 24, Skin.Cream, bold: true, id: "confermaSalvagente.nome");
        _nome.HorizontalAlignment = HorizontalAlignment.Center;
        var domanda = skin.Text(ConfermaSalvagente.TestoRichiesta, 22, Skin.Cream);
        domanda.HorizontalAlignment = HorizontalAlignment.Center;
        _tempo = new TimeBar(skin, "confermaSalvagente.tempo", 300);
        _info = skin.Text("", 18, Skin.Muted, id: "confermaSalvagente.info");
        _info.HorizontalAlignment = HorizontalAlignment.Center;
        var buttons = new HorizontalStackPanel { Spacing = 24, HorizontalAlignment = HorizontalAlignment.Center };
        var rifiuto = skin.MakeButton("Rifiuto", "confermaSalvagente.rifiuto", Skin.Kind.Danger, 200);
        var accetto = skin.MakeButton("Accetto", "confermaSalvagente.accetto", Skin.Kind.Primary, 200);
        // The handlers look up conferma at the moment of the click, as Update does each frame, so
        // both work on the manager's current one.
        rifiuto.Click += (_, _) => manager.conferma.OnClickRifiuto();
        accetto.Click += (_, _) => manager.conferma.OnClickAccetto();
        buttons.Widgets.Add(rifiuto);
        buttons.Widgets.Add(accetto);
        stack.Widgets.Add(title);
        stack.Widgets.Add(_nome);
        stack.Widgets.Add(domanda);
        stack.Widgets.Add(_tempo.Root);
        stack.Widgets.Add(_info);
        stack.Widgets.Add(buttons);
        card.Widgets.Add(stack);
        Pannello = skin.Modal("confermaSalvagente", card);
        // Both modals start hidden; Update alone shows them, from conferma.Visible and
        // conferma.InAttesa.
        Pannello.Visible = false;

        // The requester, and whoever accepted, wait here for the others.
        var attesaCard = skin.Card(null, 600, 300);
        var attesa = new VerticalStackPanel { Spacing = 14, HorizontalAlignment = HorizontalAlignment.Stretch };
        var attesaTitolo = skin.Text("Salvagente", 32, Skin.Gold, bold: true);
        attesaTitolo.HorizontalAlignment = HorizontalAlignment.Center;
        _attesa = skin.Text("", 24, Skin.Cream, bold: true, id: "attesaSalvagente.testo");
        _attesa.HorizontalAlignment = HorizontalAlignment.Center;
        _accettazioni = skin.Text("", 20, Skin.Cream, id: "attesaSalvagente.accettazioni");
        _accettazioni.HorizontalAlignment = HorizontalAlignment.Center;
        _attesaTempo = new TimeBar(skin, "attesaSalvagente.tempo", 300);
        var silenzio = skin.Text(ConfermaSalvagente.TestoSilenzio, 18, Skin.Muted);
        silenzio.HorizontalAlignment = HorizontalAlignment.Center;
        _ritira = skin.MakeButton("Ritira la richiesta", "attesaSalvagente.ritira", Skin.Kind.Danger, 260);
        _ritira.HorizontalAlignment = HorizontalAlignment.Center;
        // Withdrawing a request makes the same call as refusing one in the answer panel. Nothing
        // passed from here tells the two apart, so a change to OnClickRifiuto touches both.
        _ritira.Click += (_, _) => manager.conferma.OnClickRifiuto();
        attesa.Widgets.Add(attesaTitolo);
        attesa.Widgets.Add(_attesa);
        attesa.Widgets.Add(_accettazioni);
        attesa.Widgets.Add(_attesaTempo.Root);
        attesa.Widgets.Add(silenzio);
        attesa.Widgets.Add(_ritira);
        attesaCard.Widgets.Add(attesa);
        Attesa = skin.Modal("attesaSalvagente", attesaCard);
        Attesa.Visible = false;
    }

    /// <summary>The lifebuoy button with its uses left, for a corner of the table.</summary>
    public Panel Button { get; }

    /// <summary>The answer panel: a full-screen layer, to be added last so it is drawn above everything.</summary>
    public Panel Pannello { get; }

    /// <summary>The wait for the others' answers, a full-screen layer like the answer panel.</summary>
    public Panel Attesa { get; }

    /// <summary>A marker for a seat's panel, shown while that player asked for or accepted the lifebuoy.</summary>
    public Widget IconaPosto(SlotPlayerManager slot)
    {
        // Starts hidden and belongs to no parent until the caller adds it to the seat's panel.
        // Call this once per seat: a second call would make another marker with the same Id.
        var icona = new Panel
        {
            Id = "salvagente.posto." + slot.ScreenSeat, Width = 30, Height = 30, Background = _skin.Badge, Visible = false,
            Padding = new Thickness(2),
        };
        var segno = _skin.Text("S", 18, Skin.Ink, bold: true);
        segno.HorizontalAlignment = HorizontalAlignment.Center;
        segno.VerticalAlignment = VerticalAlignment.Center;
        icona.Widgets.Add(segno);
        // Without this entry Update would not know the marker, and it would stay hidden.
        _icone.Add((slot, icona));
        return icona;
    }

    /// <summary>Once a frame: binds the widgets to the controllers.</summary>
    public void Update()
    {
        _pulsante.Enabled = _button.Interactable;
        SetText(_conto, _button.textsalvagenti);
        // Taken once, so that everything shown in this frame comes from the same object.
        var conferma = _manager.conferma;
        // Compared first so that the widget is written to only when the state has changed.
        if (Pannello.Visible != conferma.Visible)
            Pannello.Visible = conferma.Visible;
        // The name, info and time bar are refreshed only while the panel is shown, in the same
        // frame that opens it, so it does not appear with an earlier request's values.
        if (conferma.Visible)
        {
            SetText(_nome, conferma.NomeGiocatore);
            SetText(_info, conferma.infoText);
            // The bar gets the time left together with the full duration, which is what it needs
            // to show a share: with half of Durata left, the two stand at 1 to 2.
            _tempo.Update(conferma.TempoRimasto, ConfermaSalvagente.Durata);
        }
        // A separate flag from Visible. Nothing here keeps the two panels from showing together;
        // that rests on conferma.
        if (Attesa.Visible != conferma.InAttesa)
            Attesa.Visible = conferma.InAttesa;
        if (conferma.InAttesa)
        {
            SetText(_attesa, conferma.TestoAttesa);
            SetText(_accettazioni, conferma.TestoAccettazioni);
            // Uses the same TempoRimasto and Durata as the answer panel, so those who wait and
            // those who must answer are shown the same kind of count-down.
            _attesaTempo.Update(conferma.TempoRimasto, ConfermaSalvagente.Durata);
            // Only the requester can withdraw, and only until Rifiutato is set. A player who
            // accepted has Richiedente false and sees the wait without the button; a requester
            // loses the button once the request is refused.
            var ritira = conferma.Richiedente && !conferma.Rifiutato;
            if (_ritira.Visible != ritira)
                _ritira.Visible = ritira;
        }
        foreach (var (slot, icona) in _icone)
            if (icona.Visible != slot.SalvagenteVisible)
                icona.Visible = slot.SalvagenteVisible;
    }

    private void Chiedi()
    {
        // OnClickSalvagente may return null, and then there is no dialog to add. The Contains
        // check keeps a question that is already open from being added twice when the button is
        // clicked again.
        if (_button.OnClickSalvagente() is { } domanda && !_overlays.Items.Contains(domanda))
            _overlays.Add(domanda);
    }

    /// <summary>
    /// This class does not derive from ScreenView, so it can't use the protected helper there and
    /// has its own. The comparison spares a label whose text stays the same from being set on every
    /// frame.
    /// </summary>
    private static void SetText(Label label, string text)
    {
        if (label.Text != text)
            label.Text = text;
    }
}
