/*
 * Puts an Impostazioni controller on screen as three cards: profile, avatar and deck. The
 * constructor builds the widgets and ties their events to the controller. Open must follow,
 * because it alone copies the stored name and volumes into the text box and the sliders; Update
 * refreshes texts, error panels, pictures and enabled states from the controller. Closing may need
 * a confirmation and an answer from the back end, so Close leaves a mark in _asked and Update
 * returns the keyboard to the name field when both are over.
 */
using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Vorlenta.Desktop.Ui;
using Vorlenta.Game.Ui;
using static Vorlenta.Desktop.Ui.WidgetChanges;

namespace Vorlenta.Desktop.Screens;

/// <summary>The settings screen: nickname, volumes, avatar and deck design.</summary>
public sealed class ImpostazioniView : ScreenView
{
    private readonly Impostazioni _settings;
    private readonly TextBox _nick;
    private readonly Label _nickTitle;
    private readonly Label _nickCount;
    private readonly Label _nickHint;
    private readonly Label _nickReason;
    private readonly Panel _errorNick;
    private readonly Label _errorNickText;
    private readonly Panel _mainError;
    private readonly Label _errorText;
    private readonly VolumeSlider _musica;
    private readonly VolumeSlider _effetti;
    private readonly Image _avatar;
    private readonly Label _avatarName;
    private readonly Button _avatarLeft;
    private readonly Button _avatarRight;
    private readonly Image _mazzo;
    private readonly Label _mazzoName;
    private readonly Label _mazzoIndex;
    private readonly Button _mazzoLeft;
    private readonly Button _mazzoRight;
    private readonly Button _close;
    /// <summary>
    /// True from a request to close, made while the name could still be edited, until Update finds
    /// no wait and no overlay left.
    /// </summary>
    private bool _asked;

    public ImpostazioniView(ViewContext view) : base(view)
    {
        _settings = new Impostazioni(Program);
        var skin = Skin;

        var title = skin.Text("Impostazioni", 46, Skin.Gold, bold: true);
        title.Left = 48;
        title.Top = 26;
        Root.Widgets.Add(title);
        _close = skin.MakeButton("Chiudi", "buttonChiudi", Skin.Kind.Primary, 200, 56, 24);
        _close.HorizontalAlignment = HorizontalAlignment.Right;
        _close.Top = 26;
        // Negative because the button is aligned to the right: it moves 48 pixels in from that
        // edge, matching the title's 48 on the left.
        _close.Left = -48;
        _close.Click += (_, _) => Close();
        Root.Widgets.Add(_close);

        // ---- nickname and volumes ----
        var left = Column(48, "Profilo");
        _nickTitle = skin.Text("", 22, Skin.Cream, bold: true, id: "nickTitolo");
        _nick = new TextBox
        {
            Id = "DisplayName",
            Font = skin.Fonts.Bold(22),
            TextColor = Skin.Ink,
            DisabledTextColor = Skin.Ink,
            Background = skin.Input,
            FocusedBackground = skin.Input,
            Padding = new Thickness(12, 8),
            Height = 48,
            // The caret blinks from the wall clock; slow enough to keep screenshots steady.
            BlinkIntervalInMs = 100000,
        };
        // The field never holds more than the longest valid name.
        _nick.ValueChanging += (_, e) =>
        {
            // Cuts the value before the box accepts it, so a long paste is shortened rather than
            // shown and then corrected. A null value does not match the pattern and passes
            // unchanged.
            if (e.NewValue is { Length: > Vorlenta.Protocol.NickRules.MaxLength })
                e.NewValue = Impostazioni.LimitaNick(e.NewValue);
        };
        // Each edit goes straight to the controller, with a null text turned into an empty string.
        _nick.TextChanged += (_, _) => _settings.DisplayName = _nick.Text ?? "";
        _nickCount = skin.Text("", 17, Skin.Muted, id: "nickContatore");
        _nickCount.HorizontalAlignment = HorizontalAlignment.Right;
        _nickHint = skin.Text("", 16, Skin.Muted, id: "nickHint");
        _nickHint.Wrap = true;
        _errorNick = new Panel { Id = "errorNickPanel", Background = skin.Danger, Padding = new Thickness(14, 8, 8, 8), Visible = false };
        // The right margin of 40 keeps the texts clear of the close button, 36 wide, which lies
        // over the same panel.
        var errorStack = new VerticalStackPanel { Spacing = 2, Margin = new Thickness(0, 0, 40, 0) };
        _errorNickText = skin.Text("", 18, Skin.Cream, bold: true, id: "errorNickText");
        _nickReason = skin.Text("", 16, Skin.Cream, id: "errorNickMotivo");
        _nickReason.Wrap = true;
        errorStack.Widgets.Add(_errorNickText);
        errorStack.Widgets.Add(_nickReason);
        _errorNick.Widgets.Add(errorStack);
        var closeNickError = skin.MakeButton("×", "chiudiErroreNick", Skin.Kind.Secondary, 36, 32, 20);
        closeNickError.HorizontalAlignment = HorizontalAlignment.Right;
        closeNickError.VerticalAlignment = VerticalAlignment.Top;
        closeNickError.Click += (_, _) => _settings.OnCloseErrorNick();
        _errorNick.Widgets.Add(closeNickError);
        // The sliders report changes through these handlers; the stored values go the other way,
        // through Set in Open.
        _musica = new VolumeSlider(skin, "volumeMusica", _settings.Volume.OnMusicaChanged, _settings.Volume.OnMutoMusica);
        _effetti = new VolumeSlider(skin, "volumeEffetti", _settings.Volume.OnEffettiChanged, _settings.Volume.OnMutoEffetti);
        // Relies on Column putting its stack in the card as the first child; the avatar and deck
        // cards do the same.
        var stack = (VerticalStackPanel)left.Widgets[0];
        stack.Spacing = 8;
        var titleRow = new Panel();
        titleRow.Widgets.Add(_nickTitle);
        // Title and counter share one overlaying panel, the title at the left and the counter at
        // the right, so they take a single line of the stack.
        _nickCount.VerticalAlignment = VerticalAlignment.Bottom;
        titleRow.Widgets.Add(_nickCount);
        stack.Widgets.Add(titleRow);
        stack.Widgets.Add(_nick);
        stack.Widgets.Add(_nickHint);
        stack.Widgets.Add(_errorNick);
        // The back end's refusal (a name another player holds) is about the name: it shows under the field too.
        _mainError = new Panel { Id = "MainerrorPanel", Background = skin.Danger, Padding = new Thickness(14, 8), Visible = false };
        _errorText = skin.Text("", 18, Skin.Cream, bold: true, id: "errorText");
        _errorText.Wrap = true;
        _mainError.Widgets.Add(_errorText);
        stack.Widgets.Add(_mainError);
        stack.Widgets.Add(new Panel { Height = 4 });
        stack.Widgets.Add(skin.Text("Musica", 22, Skin.Cream, bold: true));
        stack.Widgets.Add(_musica.Root);
        stack.Widgets.Add(skin.Text("Effetti sonori", 22, Skin.Cream, bold: true));
        stack.Widgets.Add(_effetti.Root);
        Root.Widgets.Add(left);

        // ---- avatar ----
        var middle = Column(456, "Avatar");
        var avatarStack = (VerticalStackPanel)middle.Widgets[0];
        var frame = new Panel
        {
            Width = 220,
            Height = 220,
            HorizontalAlignment = HorizontalAlignment.Center,
            Background = new Myra.Graphics2D.Brushes.SolidBrush(Skin.Cream),
            Border = new Myra.Graphics2D.Brushes.SolidBrush(Skin.Gold),
            BorderThickness = new Thickness(4),
        };
        _avatar = new Image { Id = "avatar", ResizeMode = ImageResizeMode.Stretch };
        frame.Widgets.Add(_avatar);
        avatarStack.Widgets.Add(frame);
        _avatarName = skin.Text("", 24, Skin.Cream, bold: true, id: "avatar.nome");
        _avatarName.HorizontalAlignment = HorizontalAlignment.Center;
        avatarStack.Widgets.Add(_avatarName);
        (_avatarLeft, _avatarRight) = Arrows(avatarStack, "avatar", _settings.Avatar.OnClickLeft, _settings.Avatar.OnClickRight);
        Root.Widgets.Add(middle);

        // ---- deck design ----
        var rightCol = Column(864, "Mazzo");
        var deckStack = (VerticalStackPanel)rightCol.Widgets[0];
        _mazzo = new Image { Id = "mazzo", Width = 320, Height = 240, HorizontalAlignment = HorizontalAlignment.Center };
        deckStack.Widgets.Add(_mazzo);
        _mazzoName = skin.Text("", 24, Skin.Cream, bold: true, id: "nomeMazzo");
        _mazzoName.HorizontalAlignment = HorizontalAlignment.Center;
        deckStack.Widgets.Add(_mazzoName);
        _mazzoIndex = skin.Text("", 17, Skin.Muted, id: "mazzo.indice");
        _mazzoIndex.HorizontalAlignment = HorizontalAlignment.Center;
        deckStack.Widgets.Add(_mazzoIndex);
        (_mazzoLeft, _mazzoRight) = Arrows(deckStack, "mazzo", _settings.Mazzo.OnClickLeft, _settings.Mazzo.OnClickRight);
        Root.Widgets.Add(rightCol);
    }

    public Impostazioni Controller => _settings;

    /// <summary>
    /// Goes through Close and not straight to the controller, so leaving this way handles the
    /// keyboard as the button does.
    /// </summary>
    public override Action? BackAction => Close;

    /// <summary>A refused name sends the keyboard back to the field, to fix it at once.</summary>
    private void Close()
    {
        // Noted before the controller acts, so it tells whether the name was still open when
        // closing was asked for.
        _asked = _settings.DisplayNameEditable;
        _settings.OnClickClose();
        // Covers a refusal that is known at once. One that comes after a confirmation or a back
        // end answer is left to Update.
        if (_settings.DisplayNameEditable && _settings.errorNickPanel)
            _nick.SetKeyboardFocus();
    }

    public override Button? DefaultButton => _close;

    /// <summary>
    /// Makes a card with its heading and returns the card, not the stack inside it; callers reach
    /// the stack as Widgets[0]. At a width of 368, the lefts 48, 456 and 864 leave gaps of 40
    /// between the cards.
    /// </summary>
    private Panel Column(int left, string heading)
    {
        var card = new Panel
        {
            Left = left,
            Top = 112,
            Width = 368,
            Height = 540,
            Background = Skin.Panel,
            Padding = new Thickness(24, 20),
        };
        var stack = new VerticalStackPanel { Spacing = 12 };
        var title = Skin.Text(heading, 30, Skin.Gold, bold: true);
        title.HorizontalAlignment = HorizontalAlignment.Center;
        stack.Widgets.Add(title);
        card.Widgets.Add(stack);
        return card;
    }

    /// <summary>
    /// Adds a pair of arrow buttons under a picker and returns them, left one first, so that Update
    /// can enable each by itself.
    /// </summary>
    private (Button, Button) Arrows(VerticalStackPanel stack, string id, Action left, Action right)
    {
        var row = new HorizontalStackPanel { Spacing = 24, HorizontalAlignment = HorizontalAlignment.Center };
        var l = Skin.MakeButton("◀", id + ".left", Skin.Kind.Primary, 90, 56, 26);
        l.Click += (_, _) => left();
        var r = Skin.MakeButton("▶", id + ".right", Skin.Kind.Primary, 90, 56, 26);
        r.Click += (_, _) => right();
        row.Widgets.Add(l);
        row.Widgets.Add(r);
        stack.Widgets.Add(row);
        return (l, r);
    }

    public override void Open()
    {
        // Comes first, since the lines below copy the controller's values into the widgets.
        _settings.Open();
        _nick.Text = _settings.DisplayName;
        _musica.Set(_settings.Volume.volumeMusica, _settings.Volume.mutoMusica);
        _effetti.Set(_settings.Volume.volumeEffetti, _settings.Volume.mutoEffetti);
        // Asks for all the designs early, so that stepping through the decks is less likely to
        // wait for a preview.
        View.Pictures.Prefetch("deck", SelezionaMazzoManager.NomeMazzi);
        if (_settings.DisplayNameEditable)
            _nick.SetKeyboardFocus();
    }

    public override void Update()
    {
        var editable = _settings.DisplayNameEditable;
        // The two flags are opposites, so being equal means they are out of step: with both true,
        // a name that may be edited sits in a read-only box, and Readonly becomes false.
        if (_nick.Readonly == editable)
            _nick.Readonly = !editable;
        Enable(_nick, editable);
        SetText(_nickTitle, _settings.TitoloNick);
        SetText(_nickHint, _settings.AiutoNick);
        // A name that can no longer be changed needs no count of its letters.
        SetText(_nickCount, editable ? _settings.ContatoreNick : "");
        Show(_errorNick, _settings.errorNickPanel);
        SetText(_errorNickText, _settings.errorNickText);
        SetText(_nickReason, _settings.MotivoNick);
        // The reason is hidden when empty so that it takes no line in the error panel. MotivoNick
        // must not be null, as its length is read.
        Show(_nickReason, _settings.MotivoNick.Length > 0);
        _musica.Update();
        _effetti.Update();
        // Once the confirmation is answered and the back end too, a name still to choose (refused, or not
        // confirmed) has the keyboard back in its field, to try another at once.
        if (_asked && !_settings.InAttesa && Program.Overlays.Items.Count == 0)
        {
            // Cleared whether or not the name is still editable, so a request to close moves the
            // keyboard here once and later Updates do not pull it back from another control.
            _asked = false;
            if (editable)
                _nick.SetKeyboardFocus();
        }
        Show(_mainError, _settings.MainerrorPanel);
        SetText(_errorText, _settings.errorText);
        // Blocks a second request to close while the first still waits for its answer.
        Enable(_close, !_settings.InAttesa);

        var avatar = _settings.Avatar.avatar;
        SetText(_avatarName, avatar);
        // The tag is compared first, so the lookup runs only for a changed name. Until the new
        // picture is ready the old one stays up, and the tag, left as it was, makes the next
        // Update ask again.
        if (_avatar.Tag as string != avatar && View.Pictures.Avatar(avatar) is { } picture)
        {
            _avatar.Renderable = picture;
            _avatar.Tag = avatar;
        }
        Enable(_avatarLeft, _settings.Avatar.CanLeft);
        Enable(_avatarRight, _settings.Avatar.CanRight);

        var design = _settings.Mazzo.nomeMazzo;
        SetText(_mazzoName, design);
        // The index counts from zero, so the first deck, at 0, reads as 1.
        SetText(_mazzoIndex, $"{_settings.Mazzo.IndiceMazzo + 1} di {SelezionaMazzoManager.NomeMazzi.Count}");
        if (_mazzo.Tag as string != design)
        {
            // Unlike the avatar, a missing preview is assigned as well, which takes the previous
            // deck's picture off the screen at once.
            var preview = View.Pictures.DeckPreview(design);
            _mazzo.Renderable = preview;
            // A null tag matches no design, so the preview is asked for at each Update until it
            // arrives.
            _mazzo.Tag = preview is null ? null : design;
        }
        Enable(_mazzoLeft, _settings.Mazzo.CanLeft);
        Enable(_mazzoRight, _settings.Mazzo.CanRight);
    }

    public override void Dispose()
    {
        _settings.Dispose();
        // The picker showed every design; the menus show only the chosen one.
        View.Pictures.ReleaseDeckPreviews(Program.PlayerData.NomeMazzo);
    }
}
