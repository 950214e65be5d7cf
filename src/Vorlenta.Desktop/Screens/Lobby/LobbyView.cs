/*
 * Builds the lobby screen once in the constructor, then mirrors a LobbyManager into it on each
 * update. The manager holds the state: its flags say which of the variant, stake, table and
 * waiting-room panels to show, and clicks go back to it or to its menus. Update runs the manager
 * first, then Bind copies its flags and texts to the widgets, then the notices and the wait cursor
 * refresh. The waiting room is the exception to building once: its panel is made on entering a
 * table and dropped on leaving, because its stake line is fixed at construction.
 */
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Vorlenta.Desktop.Ui;
using Vorlenta.Game.Cards;
using Vorlenta.Game.Lobby;
using Vorlenta.Game.Platform;
using Vorlenta.Game.Ui;
using static Vorlenta.Desktop.Ui.WidgetChanges;

namespace Vorlenta.Desktop.Screens.Lobby;

/// <summary>The lobby screen: a header with the player's coins and the chosen variant and level, and one panel at a time.</summary>
public sealed class LobbyView : ScreenView
{
    private readonly LobbyManager _lobby;
    private readonly VariantiPanel _varianti;
    private readonly ModalitaPanel _modalita;
    private readonly TavoliPanel _tavoli;
    private readonly Panel _salottoHolder;
    private readonly AvvisiView _avvisi;
    private readonly WaitCursorView _wait;
    private readonly Label _coins;
    private readonly Image _coinIcon;
    private readonly Panel _varianteChip;
    private readonly Label _varianteText;
    private readonly Panel _modalitaChip;
    private readonly Label _modalitaText;
    private SalottoPanel? _salotto;

    public LobbyView(ViewContext view) : base(view)
    {
        // Without a room service the constructor stops here, before the manager is made, instead
        // of failing later in a click or an update.
        var network = Program.Network ?? throw new InvalidOperationException("the lobby needs the room service");
        _lobby = new LobbyManager(Program.Client, network);
        var skin = Skin;

        // ---- header ----
        var top = new Panel { Id = "lobby.header", Height = 84, VerticalAlignment = VerticalAlignment.Top, Background = skin.Bar, Margin = new Thickness(16, 12, 16, 0) };
        var back = _back = skin.MakeButton("‹ Menu", "lobby.menu", Skin.Kind.Secondary, 150, 52);
        back.Left = 16;
        back.VerticalAlignment = VerticalAlignment.Center;
        back.Click += (_, _) =>
        {
            Program.PlaySound(SoundClip.BackButton);
            // The manager may answer with a question, which Ask puts over the screen; a null
            // answer adds no overlay.
            Ask(_lobby.OnClickBackVariante());
        };
        top.Widgets.Add(back);
        var title = skin.Text("Gioca", 38, Skin.Gold, bold: true);
        title.Left = 190;
        title.VerticalAlignment = VerticalAlignment.Center;
        top.Widgets.Add(title);
        var chips = new HorizontalStackPanel { Spacing = 12, Left = 330, VerticalAlignment = VerticalAlignment.Center };
        (_varianteChip, _varianteText) = Chip("lobby.variante");
        (_modalitaChip, _modalitaText) = Chip("lobby.modalita");
        chips.Widgets.Add(_varianteChip);
        chips.Widgets.Add(_modalitaChip);
        top.Widgets.Add(chips);
        var wallet = new HorizontalStackPanel { Spacing = 10, HorizontalAlignment = HorizontalAlignment.Right, VerticalAlignment = VerticalAlignment.Center, Margin = new Thickness(0, 0, 22, 0) };
        _coinIcon = new Image { Width = 34, Height = 34, VerticalAlignment = VerticalAlignment.Center };
        _coins = skin.Text("", 28, Skin.Gold, bold: true, id: "lobby.gettoni");
        _coins.VerticalAlignment = VerticalAlignment.Center;
        wallet.Widgets.Add(_coinIcon);
        wallet.Widgets.Add(_coins);
        top.Widgets.Add(wallet);
        Root.Widgets.Add(top);

        // ---- panels ----
        var body = new Panel { Margin = new Thickness(0, 116, 0, 20) };
        _varianti = new VariantiPanel(skin, View.Pictures, _lobby.lobbyMenu);
        // The balance goes in as a function, so the panel reads the current coins at each update
        // and not the amount held when the screen was built.
        _modalita = new ModalitaPanel(skin, View.Pictures, _lobby.modalitaMenu, () => Program.PlayerData.Gettoni);
        _tavoli = new TavoliPanel(skin, _lobby.tavoliMenu);
        _salottoHolder = new Panel { Id = "roomPanel" };
        body.Widgets.Add(_varianti.Root);
        body.Widgets.Add(_modalita.Root);
        body.Widgets.Add(_tavoli.Root);
        body.Widgets.Add(_salottoHolder);
        // The body starts 116 down: the header's top margin of 12 plus its height of 84 ends at
        // 96, which leaves a gap of 20.
        Root.Widgets.Add(body);

        // Notices, and after them the wait cursor, join Root later than the header and body, so
        // they are drawn on top of both.
        _avvisi = new AvvisiView(skin, View.Pictures, _lobby);
        Root.Widgets.Add(_avvisi.Root);
        _wait = new WaitCursorView(skin, View.Pictures, _lobby.waitCursor);
        Root.Widgets.Add(_wait.Root);
        // Must come last, as it touches the widgets made above; it brings them in line with the
        // manager before the first Update.
        Bind();
    }

    public LobbyManager Controller => _lobby;

    /// <summary>
    /// Kept as a field so that BackAction can click it: Esc then runs the same handler as the
    /// mouse, with its sound and its possible question.
    /// </summary>
    private readonly Button _back;

    /// <summary>Esc goes back as the header's button does.</summary>
    public override Action? BackAction => _back.DoClick;

    /// <summary>In the waiting room Enter presses its one button: the master's start, everyone else's ready.</summary>
    public override Button? DefaultButton => _lobby.roomPanel ? _salotto?.StartButton : null;

    /// <summary>A question before leaving the table goes over the screen.</summary>
    private void Ask(YesNoManager? question)
    {
        if (question is not null)
            Program.Overlays.Add(question);
    }

    public override void Open() => _lobby.Open();

    public override void Update()
    {
        // The manager moves first so that Bind shows the state of this frame, not that of the one
        // before.
        _lobby.Update();
        Bind();
        _avvisi.Update();
        _wait.Update();
    }

    /// <summary>
    /// Visibility is set for all four panels, but only those whose flag is on are updated. The four
    /// flags are tested independently, so showing one panel at a time rests on the manager raising
    /// one flag at a time.
    /// </summary>
    private void Bind()
    {
        Show(_varianti.Root, _lobby.lobbyPanel);
        Show(_modalita.Root, _lobby.modalitaPanel);
        Show(_tavoli.Root, _lobby.tavoliPanel);
        Show(_salottoHolder, _lobby.roomPanel);
        if (_lobby.lobbyPanel)
            _varianti.Update();
        if (_lobby.modalitaPanel)
            _modalita.Update();
        if (_lobby.tavoliPanel)
            _tavoli.Update();
        if (_lobby.roomPanel)
        {
            // The waiting room's stake line depends on the table just entered.
            if (_salotto is null)
            {
                _salotto = new SalottoPanel(Skin, View.Pictures, _lobby.roomManager, StakeLine(), Ask);
                _salottoHolder.Widgets.Add(_salotto.Root);
            }
            _salotto.Update();
        }
        else if (_salotto is not null)
        {
            // Dropping the panel makes the next table build a new one, with its own stake line.
            // The holder has no other child, so clearing it removes just the waiting room.
            _salottoHolder.Widgets.Clear();
            _salotto = null;
        }
        var settings = Program.Client.BriscolaManager;
        Show(_varianteChip, _lobby.varianteImage);
        Show(_modalitaChip, _lobby.modalitaImage);
        SetText(_varianteText, LobbyNames.Variante(settings.Variante));
        SetText(_modalitaText, LobbyNames.Modalita(settings.Modalita));
        SetText(_coins, Numeri.Raggruppa(Program.PlayerData.Gettoni));
        // Asked for again on each pass while the image is still null; once a picture is set, the
        // lookup is skipped.
        _coinIcon.Renderable ??= View.Pictures.Icon("Coin", 64);
    }

    /// <summary>
    /// Reads the level chosen at the moment of the call. The result is handed to the SalottoPanel
    /// constructor and does not change while that panel lives.
    /// </summary>
    private string StakeLine()
    {
        var m = Program.Client.BriscolaManager.Modalita;
        return $"Posta {BriscolaFunction.GetPosta(m)} · Costo {BriscolaFunction.GetDiritto(m)} · Cauzione {Numeri.Raggruppa(BriscolaFunction.getCauzioneModalita(m))} gettoni";
    }

    /// <summary>
    /// Returns both parts because Bind needs them separately: the panel to show or hide, the label
    /// to fill. The label's id comes from the chip's, so "lobby.variante" gives
    /// "lobby.variante.testo".
    /// </summary>
    private (Panel, Label) Chip(string id)
    {
        var chip = new Panel { Id = id, Height = 44, Background = Skin.Secondary, Padding = new Thickness(16, 4) };
        var text = Skin.Text("", 22, Skin.Cream, bold: true, id: id + ".testo");
        text.VerticalAlignment = VerticalAlignment.Center;
        chip.Widgets.Add(text);
        return (chip, text);
    }

    public override void Dispose() => _lobby.Dispose();
}
