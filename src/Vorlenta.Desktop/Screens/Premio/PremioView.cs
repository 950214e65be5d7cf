/*
 * Builds the prize screen's widgets once in the constructor, then copies the state of a
 * PremiManager into them on every Update. Clicks and typed keys go the other way, to the manager,
 * its freecoins or its captchaPanel, and what they change shows at the next Update. ScreenHost
 * adds Root to its layer before calling Open, so Open can reach the desktop and hook its keyboard
 * events. Dispose unhooks them and then ends the manager.
 */
using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI;
using Vorlenta.Desktop.Ui;
using Vorlenta.Game.Coins;
using static Vorlenta.Desktop.Ui.WidgetChanges;

namespace Vorlenta.Desktop.Screens.Premio;

/// <summary>The prize screen: the free coins with their count-down, and the captcha that unlocks the video prize.</summary>
public sealed class PremioView : ScreenView
{
    private readonly PremiManager _premi;
    private readonly CoinsBar _bar;
    private readonly Label _timer;
    private readonly Label _timerCaption;
    private readonly Button _ritira;
    private readonly Image _gera;
    private readonly Image _bag;
    private readonly Panel _captcha;
    private readonly Label[] _lettere = new Label[4];
    private readonly Label _input;
    private readonly Label _avviso;
    /// <summary>
    /// The desktop whose events Open hooked, or null if none. It is kept because ScreenHost takes
    /// Root off its layer before calling Dispose, so Root.Desktop can't be relied on by then.
    /// </summary>
    private Myra.Graphics2D.UI.Desktop? _desktop;
    /// <summary>
    /// Degrees, kept below 360 by the remainder in Update: 359.9 + 0.3 gives 360.2, stored as 0.2.
    /// At 0.3 a frame, a full turn takes 1200 frames.
    /// </summary>
    private float _geraAngle;

    public PremioView(ViewContext view) : base(view)
    {
        // Must exist before the bar, which takes the manager's OnClickBack as its back action.
        _premi = new PremiManager(Program);
        _bar = new CoinsBar(view, "Premio", "premio", _premi.OnClickBack);
        Root.Widgets.Add(_bar.Root);

        // ---- free coins ----
        var free = Skin.Card("premio.freeCoins", 540, 480);
        free.HorizontalAlignment = HorizontalAlignment.Left;
        free.VerticalAlignment = VerticalAlignment.Top;
        free.Left = 60;
        free.Top = 130;
        var freeStack = new VerticalStackPanel { Spacing = 14, HorizontalAlignment = HorizontalAlignment.Stretch };
        var freeTitle = Skin.Text("Gettoni omaggio", 32, Skin.Gold, bold: true);
        freeTitle.HorizontalAlignment = HorizontalAlignment.Center;
        var stage = new Panel { Width = 170, Height = 170, HorizontalAlignment = HorizontalAlignment.Center };
        // The origin is a fraction of the widget's size, so 0.5, 0.5 makes the picture turn about
        // its own middle and not about a corner.
        _gera = new Image { Width = 170, Height = 170, TransformOrigin = new Vector2(0.5f, 0.5f), Opacity = 0.5f };
        _bag = new Image { Width = 120, Height = 120, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Center };
        // Added before the bag, since a panel draws its children in the order they were added and
        // the turning coin belongs behind.
        stage.Widgets.Add(_gera);
        stage.Widgets.Add(_bag);
        _timerCaption = Skin.Text("", 20, Skin.Muted);
        _timerCaption.HorizontalAlignment = HorizontalAlignment.Center;
        _timer = Skin.Text("", 52, Skin.Cream, bold: true, id: "premio.timer");
        _timer.HorizontalAlignment = HorizontalAlignment.Center;
        _ritira = Skin.MakeButton("Ritira", "premio.ritira", Skin.Kind.Primary, 260, 62, 28);
        _ritira.HorizontalAlignment = HorizontalAlignment.Center;
        _ritira.Click += (_, _) => _premi.freecoins.OnClickRitira();
        freeStack.Widgets.Add(freeTitle);
        freeStack.Widgets.Add(stage);
        freeStack.Widgets.Add(_timerCaption);
        freeStack.Widgets.Add(_timer);
        freeStack.Widgets.Add(_ritira);
        free.Widgets.Add(freeStack);
        Root.Widgets.Add(free);

        // ---- coins now ----
        var now = Skin.Card("premio.gettoniSubitoCard", 540, 480);
        now.HorizontalAlignment = HorizontalAlignment.Right;
        now.VerticalAlignment = VerticalAlignment.Top;
        // With right alignment a negative offset moves the card inwards, so it keeps 60 from the
        // right edge as the other card does from the left.
        now.Left = -60;
        now.Top = 130;
        var nowStack = new VerticalStackPanel { Spacing = 22, HorizontalAlignment = HorizontalAlignment.Stretch };
        var nowTitle = Skin.Text("Gettoni subito", 32, Skin.Gold, bold: true);
        nowTitle.HorizontalAlignment = HorizontalAlignment.Center;
        var nowText = Skin.Text("Copia il codice di quattro cifre e guarda un breve video: i gettoni extra arrivano alla fine.", 22, Skin.Cream);
        nowText.Wrap = true;
        nowText.TextAlign = FontStashSharp.RichText.TextHorizontalAlignment.Center;
        var subito = Skin.MakeButton("Gettoni subito", "premio.gettoniSubito", Skin.Kind.Primary, 300, 62, 28);
        subito.HorizontalAlignment = HorizontalAlignment.Center;
        subito.Click += (_, _) => _premi.OnClickGettoniSubito();
        nowStack.Widgets.Add(nowTitle);
        nowStack.Widgets.Add(new Panel { Height = 30 });
        nowStack.Widgets.Add(nowText);
        nowStack.Widgets.Add(new Panel { Height = 40 });
        nowStack.Widgets.Add(subito);
        now.Widgets.Add(nowStack);
        Root.Widgets.Add(now);

        // ---- captcha ----
        var card = Skin.Card("captcha.card", 620, 600);
        var stack = new VerticalStackPanel { Spacing = 14, HorizontalAlignment = HorizontalAlignment.Stretch };
        var title = Skin.Text("Copia il codice", 30, Skin.Gold, bold: true);
        title.HorizontalAlignment = HorizontalAlignment.Center;
        var letters = new HorizontalStackPanel { Spacing = 18, HorizontalAlignment = HorizontalAlignment.Center };
        // Four boxes, matching the length of _lettere and the loop in Update that fills them.
        for (var i = 0; i < 4; i++)
        {
            var box = new Panel { Width = 84, Height = 92, Background = Skin.PanelLight };
            _lettere[i] = Skin.Text("", 54, Skin.Ink, bold: true, id: "captcha.lettera." + i);
            _lettere[i].HorizontalAlignment = HorizontalAlignment.Center;
            _lettere[i].VerticalAlignment = VerticalAlignment.Center;
            _lettere[i].TransformOrigin = new Vector2(0.5f, 0.5f);
            box.Widgets.Add(_lettere[i]);
            letters.Widgets.Add(box);
        }
        var inputBox = new Panel { Width = 260, Height = 54, Background = Skin.Input, HorizontalAlignment = HorizontalAlignment.Center };
        _input = Skin.Text("", 34, Skin.Ink, bold: true, id: "captcha.input");
        _input.HorizontalAlignment = HorizontalAlignment.Center;
        _input.VerticalAlignment = VerticalAlignment.Center;
        inputBox.Widgets.Add(_input);
        _avviso = Skin.Text("", 20, Skin.ErrorRed, bold: true, id: "captcha.avviso");
        _avviso.HorizontalAlignment = HorizontalAlignment.Center;
        var keypad = new Grid { ColumnSpacing = 10, RowSpacing = 10, HorizontalAlignment = HorizontalAlignment.Center };
        // The order sets the place on the pad: 6 is at index 5, so column 5 % 3 = 2 and row 5 / 3
        // = 1. Zero, at index 9, would land in column 0 of row 3 and is moved to column 1.
        int[] keys = [1, 2, 3, 4, 5, 6, 7, 8, 9, 0];
        for (var i = 0; i < keys.Length; i++)
        {
            // A copy made inside the loop, so each key's handler keeps its own digit. The loop
            // variable is shared by all the handlers and stands at 10 by the time anyone clicks.
            var digit = keys[i];
            var key = Skin.MakeButton(digit.ToString(System.Globalization.CultureInfo.InvariantCulture), "captcha.numero." + digit, Skin.Kind.Secondary, 96, 54, 28);
            key.Click += (_, _) => _premi.captchaPanel.OnClickNumero(digit);
            // The zero sits under the eight, as on a phone's keypad.
            Grid.SetColumn(key, digit == 0 ? 1 : i % 3);
            Grid.SetRow(key, digit == 0 ? 3 : i / 3);
            keypad.Widgets.Add(key);
        }
        var actions = new HorizontalStackPanel { Spacing = 16, HorizontalAlignment = HorizontalAlignment.Center };
        var nuovo = Skin.MakeButton("Nuovo codice", "captcha.nuovo", Skin.Kind.Secondary, 180);
        nuovo.Click += (_, _) => _premi.captchaPanel.OnClickNuovo();
        var cancella = Skin.MakeButton("Cancella", "captcha.cancella", Skin.Kind.Secondary, 160);
        cancella.Click += (_, _) => _premi.captchaPanel.OnClickClear();
        var chiudi = Skin.MakeButton("Chiudi", "captcha.chiudi", Skin.Kind.Danger, 150);
        chiudi.Click += (_, _) => _premi.captchaPanel.OnClickClose();
        actions.Widgets.Add(nuovo);
        actions.Widgets.Add(cancella);
        actions.Widgets.Add(chiudi);
        stack.Widgets.Add(title);
        stack.Widgets.Add(letters);
        stack.Widgets.Add(inputBox);
        stack.Widgets.Add(_avviso);
        stack.Widgets.Add(keypad);
        stack.Widgets.Add(actions);
        card.Widgets.Add(stack);
        _captcha = Skin.Modal("captcha", card);
        // Hidden until Update finds captchaPanel.Visible set.
        _captcha.Visible = false;
        KeyboardNavigation.Layer(_captcha, chiudi, null);
        // Added after both cards so that the modal is drawn over them.
        Root.Widgets.Add(_captcha);
    }

    public PremiManager Controller => _premi;

    /// <summary>
    /// Read from the controller and not from the widget, so it is already right between a click and
    /// the next Update.
    /// </summary>
    public bool CaptchaOpen => _premi.captchaPanel.Visible;

    public override Action? BackAction => _bar.Back;

    public override void Open()
    {
        _premi.Open();
        // Digits typed on the keyboard count as the pad's keys, whichever control has the focus.
        _desktop = Root.Desktop;
        // Without a desktop nothing is hooked, and Dispose skips the unhooking because the field
        // stays null. The manager has been opened by then either way.
        if (_desktop is null)
            return;
        _desktop.Char += OnChar;
        _desktop.KeyDown += OnKeyDown;
    }

    /// <summary>
    /// Hands over every character, digit or not, without looking at whether the captcha is open;
    /// OnCarattere gets them all.
    /// </summary>
    private void OnChar(object? sender, Myra.Events.GenericEventArgs<char> e) => _premi.captchaPanel.OnCarattere(e.Data);

    private void OnKeyDown(object? sender, Myra.Events.GenericEventArgs<Microsoft.Xna.Framework.Input.Keys> e)
    {
        // Backspace removes the last digit only while the captcha is open.
        if (e.Data == Microsoft.Xna.Framework.Input.Keys.Back && _premi.captchaPanel.Visible)
            _premi.captchaPanel.CancellaUltima();
    }

    public override void Update()
    {
        _bar.Update();
        var free = _premi.freecoins;
        // Runs before the labels are set, so they show this frame's time and state.
        free.Update();
        SetText(_timer, free.timerText);
        // The first case that fits wins: nothing when CanShow is false, the ready message when the
        // prize can be taken, the count-down caption when there is a time to show. An empty
        // timerText leaves the caption empty too, so it never stands above a blank.
        SetText(_timerCaption, !free.CanShow ? "" : free.ProntoButton ? "Il premio è pronto!" : free.timerText.Length > 0 ? "Prossimo premio tra" : "");
        Show(_ritira, free.ProntoButton);
        // Asks for a picture only while the image has none, so later frames reuse the one already
        // set.
        _gera.Renderable ??= View.Pictures.Icon("Coin", 256);
        _bag.Renderable ??= View.Pictures.Icon("CoinBag", 128);
        // The decoration behind the bag turns 0.3 degrees a frame.
        _geraAngle = (_geraAngle + 0.3f) % 360;
        _gera.Rotation = _geraAngle;

        var captcha = _premi.captchaPanel;
        Show(_captcha, captcha.Visible);
        // The contents are copied only while the panel is open, in the same frame that shows it,
        // so it does not appear with texts from an earlier code.
        if (captcha.Visible)
        {
            for (var i = 0; i < 4; i++)
            {
                SetText(_lettere[i], captcha.lettere[i]);
                _lettere[i].Rotation = captcha.Rotazioni[i];
            }
            SetText(_input, captcha.inputText);
            SetText(_avviso, captcha.Avviso);
            // Only the wrong-code warning turns the typed digits red; with any other warning, or
            // none, they go back to ink.
            var ink = captcha.Avviso == Captcha.AvvisoSbagliato ? Skin.ErrorRed : Skin.Ink;
            if (_input.TextColor != ink)
                _input.TextColor = ink;
        }
    }

    public override void Dispose()
    {
        if (_desktop is not null)
        {
            // The desktop goes on to serve the next screen, so a handler left here would keep this
            // view alive and pass keys to an ended manager.
            _desktop.Char -= OnChar;
            _desktop.KeyDown -= OnKeyDown;
        }
        _premi.Dispose();
    }
}
