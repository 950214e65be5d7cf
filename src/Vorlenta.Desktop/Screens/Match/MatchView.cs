using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Myra;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Vorlenta.Desktop.Screens.Chat;
using Vorlenta.Desktop.Screens.Salvagente;
using Vorlenta.Desktop.Ui;
using Vorlenta.Game.Cards;
using Vorlenta.Game.Match;
using Vorlenta.Game.Ui;
using static Vorlenta.Desktop.Ui.WidgetChanges;

namespace Vorlenta.Desktop.Screens.Match;

/// <summary>
/// The "Match" screen: the table drawn with the sprite batch under the Myra panels of the auction, the partner
/// call, the take button, the end of the match and the menu. Clicks and keys go to the controllers' handlers,
/// which refuse what the rules refuse.
/// </summary>
public sealed class MatchView : ScreenView, ITableView
{
    private readonly MatchScreen? _screen;
    private readonly GamePanel _panel;
    private readonly CardSheet _sheet;
    private readonly TableRenderer _renderer;
    private readonly CardMotion[] _motions = new CardMotion[CardIndex.Count];
    private readonly AuctionPanelView? _auction;
    private readonly PartnerCallView? _partner;
    private readonly EndOfMatchView? _end;
    private readonly MatchMenuView? _menu;
    private readonly VariantPanelsView? _variants;
    private readonly ChatPanelView? _chat;
    private readonly SalvagenteView? _salvagente;
    private readonly Button _prendi;
    private readonly TimeBar _prendiTime;
    private readonly Panel _prendiBox;
    private readonly CoinShower _coins = new();
    private readonly HorizontalStackPanel? _cauzione;
    private readonly Image? _cauzioneIcon;
    private readonly Label? _cauzioneText;
    private Carta? _pressed;
    private bool _wasDown;
    private bool _pileClicked;
    private bool _asking;
    private Keys[] _lastKeys = [];

    public MatchView(ViewContext view) : base(view)
    {
        var device = MyraEnvironment.GraphicsDevice;
        _screen = Program.Client.MatchScreen;
        _panel = new GamePanel(Program);
        var data = Program.PlayerData;
        _sheet = new CardSheet(device, Path.Combine(Program.Device.PersistentDataPath, data.NomeMazzo + ".png"), data.NomeMazzo, Program.Log);
        _renderer = new TableRenderer(device, Skin, view.Pictures, _sheet);
        for (var i = 0; i < _motions.Length; i++)
            _motions[i] = new CardMotion();

        _prendiBox = new Panel { Id = "prendiPanel", Width = 200, Height = 96, Left = 870, Top = 446, Visible = false };
        var prendiStack = new VerticalStackPanel { Spacing = 6 };
        _prendi = Skin.MakeButton("Prendi", "buttonPrendi", Skin.Kind.Primary, 190, 60, 28);
        _prendiTime = new TimeBar(Skin, "prendiTempo", 130);
        prendiStack.Widgets.Add(_prendi);
        prendiStack.Widgets.Add(_prendiTime.Root);
        _prendiBox.Widgets.Add(prendiStack);
        Root.Widgets.Add(_prendiBox);
        if (_screen is null)
        {
            // No match to show: the way back is the only thing on the table.
            Program.Log.Warning("schermata Match senza partita");
            var back = Skin.MakeButton("Torna alla sala", "buttonTornaLobby", Skin.Kind.Primary, 260, 56, 24);
            back.HorizontalAlignment = HorizontalAlignment.Center;
            back.VerticalAlignment = VerticalAlignment.Center;
            back.Click += (_, _) => _panel.onclickCAmbio();
            Root.Widgets.Add(back);
            return;
        }
        _prendi.Click += (_, _) => _screen.PrendiManager.OnClickPrendi();
        _auction = new AuctionPanelView(Skin, _screen);
        _partner = new PartnerCallView(Skin, _screen, _sheet);
        _end = new EndOfMatchView(Skin, view.Pictures, _screen);
        _menu = new MatchMenuView(Skin, _panel, _screen);
        _variants = new VariantPanelsView(Skin, _screen, _sheet);
        Root.Widgets.Add(_auction.Root);
        Root.Widgets.Add(_partner.Root);
        Root.Widgets.Add(_variants.Root);
        _chat = new ChatPanelView(Skin, _screen.Chat, seat => TableLayout.Bubbles[seat]);
        _salvagente = new SalvagenteView(_screen.SalvagenteButton, _screen.SalvagenteManager, Program.Overlays, Skin);
        // The table's information holds the top left and the player's own seat the bottom left: the chat button goes
        // beside the menu, the lifebuoy above the taken pile.
        _salvagente.Button.HorizontalAlignment = HorizontalAlignment.Left;
        _salvagente.Button.VerticalAlignment = VerticalAlignment.Top;
        _salvagente.Button.Margin = new Thickness(0);
        _salvagente.Button.Left = VorlentaGame.VirtualWidth - 24 - 190;
        _salvagente.Button.Top = 516;
        // The open chat hangs under its button, clear of the lifebuoy.
        _chat.PlaceButton(VorlentaGame.VirtualWidth - 14 - 110 - 14 - 110, _salvagente.Button.Left - 12);
        Root.Widgets.Add(_chat.Root);
        Root.Widgets.Add(_salvagente.Button);
        // The bail held, over the lifebuoy that can give it back.
        _cauzione = new HorizontalStackPanel
        {
            Id = "cauzione", Spacing = 8, Height = 34, Padding = new Thickness(12, 0), Background = Skin.Bar,
            Left = _salvagente.Button.Left, Top = _salvagente.Button.Top - 40, Width = 190,
        };
        _cauzioneIcon = new Image { Width = 24, Height = 24, VerticalAlignment = VerticalAlignment.Center };
        _cauzioneText = Skin.Text("", 19, Skin.Cream, bold: true, id: "cauzioneText");
        _cauzioneText.VerticalAlignment = VerticalAlignment.Center;
        _cauzione.Widgets.Add(_cauzioneIcon);
        _cauzione.Widgets.Add(_cauzioneText);
        Root.Widgets.Add(_cauzione);
        foreach (var slot in _screen.ListPlayer.SlotPlayers)
        {
            var icona = _salvagente.IconaPosto(slot);
            var at = TableLayout.Seats[slot.ScreenSeat];
            icona.Left = (int)(at.X + TableLayout.AvatarSize / 2 - 12);
            icona.Top = (int)(at.Y - TableLayout.AvatarSize / 2 - 12);
            Root.Widgets.Add(icona);
        }
        Root.Widgets.Add(_end.Pronti);
        Root.Widgets.Add(_end.Root);
        Root.Widgets.Add(_menu.Root);
        // The lifebuoy's answer is drawn above everything.
        Root.Widgets.Add(_salvagente.Pannello);
        Root.Widgets.Add(_salvagente.Attesa);
    }

    public MatchScreen? Screen => _screen;

    public GamePanel Panel => _panel;

    /// <summary>True while the last trick is shown for review.</summary>
    public bool Reviewing { get; private set; }

    public override void Update()
    {
        if (_screen is null)
            return;
        var now = Program.Clock.Now;
        var handSlots = _screen.MyCardManager.SlotVisible.Count(v => v);
        foreach (var carta in _screen.Mazzo.carte)
            _motions[carta.IndicePosizioneMazzo].Update(carta, now, handSlots);
        _auction!.Update();
        _partner!.Update();
        _variants!.Update();
        _end!.Update();
        _menu!.Update();
        // A panel that asks this player for a decision comes in front of an open chat: the chat closes for it.
        var asking = _auction.Root.Visible || _partner.Root.Visible || _variants.Covering;
        if (asking && !_asking)
            _screen.Chat.HideChat();
        _asking = asking;
        _chat!.Update();
        _salvagente!.Update();
        SetText(_cauzioneText!, "Cauzione " + Numeri.Raggruppa(Program.Client.Cauzione.cauzione));
        _cauzioneIcon!.Renderable ??= View.Pictures.Icon("Coin", 64);
        var prendi = _screen.PrendiManager;
        Show(_prendiBox, prendi.prendiButtonVisible && !_end.Root.Visible);
        Enable(_prendi, prendi.prendiButtonClickable);
        if (_prendiBox.Visible)
            _prendiTime.Update(prendi.fillImage, _screen.Context.BriscolaManager.TimeOutPrendi);
        if (_end.Counting)
            _coins.Run(now, new Vector2(640, 330), _end.BalanceBounds);
        else
            _coins.Stop();
        HandleMouse();
        HandleKeys();
    }

    // ---- input ----

    /// <summary>A click on a card of the hand: the engine plays it only when it is enabled and in turn.</summary>
    public void ClickCard(Carta carta) => carta.OnClickCard();

    /// <summary>The hand card under a point, front-most first, or null.</summary>
    public Carta? CardAt(Point at)
    {
        if (_screen is null || _screen.ListPlayer.Players.Count == 0)
            return null;
        var hand = _screen.ListPlayer.localPlayer.MyCards;
        for (var i = hand.Count - 1; i >= 0; i--)
        {
            var motion = _motions[hand[i].IndicePosizioneMazzo];
            if (motion.Shown && hand[i].Target.Kind == CardPlaceKind.HandSlot && motion.Bounds(hand[i].Clickable ? 18 : 0).Contains(at))
                return hand[i];
        }
        return null;
    }

    /// <summary>Where a hand card is drawn, for a click on it.</summary>
    public Rectangle CardBounds(Carta carta) => _motions[carta.IndicePosizioneMazzo].Bounds();

    private bool TableCovered => _auction!.Root.Visible || _partner!.Root.Visible || _variants!.Covering || _end!.Root.Visible || _menu!.Covering
        || _salvagente!.Pannello.Visible || _salvagente.Attesa.Visible;

    private Carta? Hovered { get; set; }

    private void HandleMouse()
    {
        var mouse = MyraEnvironment.MouseInfoGetter();
        var covered = TableCovered || OverWidget(mouse.Position);
        Hovered = covered ? null : CardAt(mouse.Position);
        var down = mouse.IsLeftButtonDown;
        if (down && !_wasDown && !covered)
        {
            _pressed = Hovered;
            if (TableLayout.TakenPile.Contains(mouse.Position) && TableRenderer.LastTrick(_screen!) is not null)
                _pileClicked = !_pileClicked;
        }
        if (!down && _wasDown)
        {
            if (_pressed is not null && _pressed == CardAt(mouse.Position) && !covered)
                ClickCard(_pressed);
            _pressed = null;
        }
        _wasDown = down;
    }

    /// <summary>The menu button and the take button sit on the table; a click on them is theirs.</summary>
    private bool OverWidget(Point at) =>
        (_prendiBox.Visible && Contains(_prendiBox, at)) || Contains(_menu!.MenuButton, at) || (_screen!.ProntiManager.Visible && Contains(_end!.Pronti, at))
        || _chat!.Covers(at) || Contains(_salvagente!.Button, at);

    private static bool Contains(Widget w, Point at) =>
        w.Desktop is not null && new Rectangle(w.ToGlobal(Point.Zero), new Point(w.ActualBounds.Width, w.ActualBounds.Height)).Contains(at);

    private void HandleKeys()
    {
        var keys = VorlentaGame.DownKeys();
        bool Pressed(Keys k) => Array.IndexOf(keys, k) >= 0 && Array.IndexOf(_lastKeys, k) < 0;
        var screen = _screen!;
        var typing = Root.Desktop?.FocusedKeyboardWidget is TextBox;
        if (!typing)
        {
            for (var n = 1; n <= 8; n++)
            {
                if (!Pressed(Keys.D0 + n) && !Pressed(Keys.NumPad0 + n))
                    continue;
                var hand = screen.ListPlayer.Players.Count > 0 ? screen.ListPlayer.localPlayer.MyCards : [];
                if (n <= hand.Count && !TableCovered)
                    ClickCard(hand[n - 1]);
            }
            // Alt+Enter is the window's full screen, not a move.
            if (Pressed(Keys.Enter) && Array.IndexOf(keys, Keys.LeftAlt) < 0 && Array.IndexOf(keys, Keys.RightAlt) < 0)
                Confirm(screen);
            if (screen.AstaPanel is { IsOpen: true } asta)
            {
                if (Pressed(Keys.Up) || Pressed(Keys.Add) || Pressed(Keys.OemPlus))
                    asta.UIButtonIncrementa();
                if (Pressed(Keys.Down) || Pressed(Keys.Subtract) || Pressed(Keys.OemMinus))
                    asta.UIButtonDecrementa();
            }
            if (screen.CompagnoPanel is { IsOpen: true } compagno)
            {
                if (Pressed(Keys.Right))
                    compagno.Next();
                if (Pressed(Keys.Left))
                    compagno.Prior();
            }
            if (screen.MontePanel is { IsOpen: true } monte)
            {
                if (Pressed(Keys.Right))
                    monte.Sposta(1);
                if (Pressed(Keys.Left))
                    monte.Sposta(-1);
            }
        }
        // The last trick shows while its key is held, or after a click on the pile until the next click.
        var last = TableRenderer.LastTrick(screen);
        if (last is null)
            _pileClicked = false;
        Reviewing = last is not null && (Array.IndexOf(keys, Keys.Space) >= 0 || _pileClicked) && !TableCovered;
        _lastKeys = keys;
    }

    /// <summary>Enter: the take, the partner's selection and confirmation, the bid, closing the result, continuing.</summary>
    private void Confirm(MatchScreen screen)
    {
        if (screen.PrendiManager.prendiButtonClickable)
            screen.PrendiManager.OnClickPrendi();
        else if (screen.CompagnoPanel is { IsOpen: true } compagno)
        {
            if (compagno.buttonPanelVisible)
                compagno.OnClickConferma();
            else
                compagno.OnClickCard();
        }
        else if (screen.AstaPanel is { IsOpen: true } asta)
            asta.UIButtonChiama();
        else if (screen.FinePartita.Popup is { ChiudiVisible: true } popup)
            popup.OnClickChiudi();
        else if (screen.FinePartita is { Visible: true, ButtonsVisible: true } fine)
            fine.OnClickContinua();
    }

    /// <summary>Esc: closes the volume panel or the leave question, else opens or closes the menu.</summary>
    public override Action? BackAction => Escape;

    private void Escape()
    {
        if (_panel.VolumeVisible)
            _panel.OnCloseVolume();
        else if (_panel.ConfermaUscitaVisible)
            _panel.OnClickAnnullaUscita();
        else
            _panel.Menu.onClickButton();
    }

    // ---- drawing ----

    public void PrepareTable(SpriteBatch batch)
    {
        if (_screen is not null)
            _renderer.Prepare(batch, _screen);
    }

    public void DrawTable(SpriteBatch batch)
    {
        if (_screen is null)
        {
            batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp);
            batch.Draw(Skin.Background.Texture, new Rectangle(0, 0, VorlentaGame.VirtualWidth, VorlentaGame.VirtualHeight), Color.White);
            batch.End();
            return;
        }
        _renderer.Draw(batch, _screen, _motions, Hovered, Reviewing ? TableRenderer.LastTrick(_screen) : null, Program.Clock.Now);
    }

    public void DrawOverlay(SpriteBatch batch) => _coins.Draw(batch, _renderer, View.Pictures, Program.Clock.Now);

    public override void Dispose()
    {
        _coins.Stop();
        _renderer.Dispose();
        _sheet.Dispose();
        // The match screen's controllers end with the screen.
        if (_screen is not null && ReferenceEquals(Program.Client.MatchScreen, _screen))
            Program.Client.CloseMatchScreen();
    }
}
