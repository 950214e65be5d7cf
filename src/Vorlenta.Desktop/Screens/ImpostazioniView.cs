using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Vorlenta.Desktop.Ui;
using Vorlenta.Game.Ui;

namespace Vorlenta.Desktop.Screens;

/// <summary>The settings screen: nickname, volumes, avatar and deck design.</summary>
public sealed class ImpostazioniView : ScreenView
{
    private readonly Impostazioni _settings;
    private readonly TextBox _nick;
    private readonly Label _nickHint;
    private readonly Panel _errorNick;
    private readonly Label _errorNickText;
    private readonly Panel _mainError;
    private readonly Label _errorText;
    private readonly HorizontalSlider _musica;
    private readonly HorizontalSlider _effetti;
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
        _close.Left = -48;
        _close.Click += (_, _) => _settings.OnClickClose();
        Root.Widgets.Add(_close);

        // ---- nickname and volumes ----
        var left = Column(48, "Profilo");
        var nickLabel = skin.Text("Nickname", 22, Skin.Cream, bold: true);
        _nick = new TextBox
        {
            Id = "DisplayName",
            Font = skin.Fonts.Bold(26),
            TextColor = Skin.Ink,
            DisabledTextColor = Skin.Ink,
            Background = skin.Input,
            FocusedBackground = skin.Input,
            Padding = new Thickness(12, 8),
            Height = 52,
            // The caret blinks from the wall clock; slow enough to keep screenshots steady.
            BlinkIntervalInMs = 100000,
        };
        _nick.TextChanged += (_, _) => _settings.DisplayName = _nick.Text ?? "";
        _nickHint = skin.Text("", 17, Skin.Muted, id: "nickHint");
        _nickHint.Wrap = true;
        _errorNick = new Panel { Id = "errorNickPanel", Background = skin.Danger, Padding = new Thickness(14, 8, 8, 8), Visible = false };
        _errorNickText = skin.Text("", 20, Skin.Cream, bold: true, id: "errorNickText");
        _errorNickText.VerticalAlignment = VerticalAlignment.Center;
        _errorNick.Widgets.Add(_errorNickText);
        var closeNickError = skin.MakeButton("×", "chiudiErroreNick", Skin.Kind.Secondary, 36, 32, 20);
        closeNickError.HorizontalAlignment = HorizontalAlignment.Right;
        closeNickError.Click += (_, _) => _settings.OnCloseErrorNick();
        _errorNick.Widgets.Add(closeNickError);
        _musica = Slider("volumeMusica");
        _musica.ValueChangedByUser += (_, e) => _settings.Volume.OnMusicaChanged(e.NewValue);
        _effetti = Slider("volumeEffetti");
        _effetti.ValueChangedByUser += (_, e) => _settings.Volume.OnEffettiChanged(e.NewValue);
        var stack = (VerticalStackPanel)left.Widgets[0];
        stack.Widgets.Add(nickLabel);
        stack.Widgets.Add(_nick);
        stack.Widgets.Add(_nickHint);
        stack.Widgets.Add(_errorNick);
        stack.Widgets.Add(new Panel { Height = 6 });
        stack.Widgets.Add(skin.Text("Musica", 22, Skin.Cream, bold: true));
        stack.Widgets.Add(_musica);
        stack.Widgets.Add(skin.Text("Effetti sonori", 22, Skin.Cream, bold: true));
        stack.Widgets.Add(_effetti);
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

        _mainError = new Panel
        {
            Id = "MainerrorPanel",
            Background = skin.Danger,
            Padding = new Thickness(24, 12),
            HorizontalAlignment = HorizontalAlignment.Center,
            VerticalAlignment = VerticalAlignment.Bottom,
            Top = -30,
            Visible = false,
        };
        _errorText = skin.Text("", 22, Skin.Cream, bold: true, id: "errorText");
        _mainError.Widgets.Add(_errorText);
        Root.Widgets.Add(_mainError);
    }

    public Impostazioni Controller => _settings;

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

    private HorizontalSlider Slider(string id) => new()
    {
        Id = id,
        Minimum = 0,
        Maximum = 1,
        Height = 30,
    };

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
        _settings.Open();
        _nick.Text = _settings.DisplayName;
        _musica.Value = Math.Clamp(_settings.Volume.volumeMusica, 0, 1);
        _effetti.Value = Math.Clamp(_settings.Volume.volumeEffetti, 0, 1);
        View.Pictures.Prefetch("deck", SelezionaMazzoManager.NomeMazzi);
        if (_settings.DisplayNameEditable)
            _nick.SetKeyboardFocus();
    }

    public override void Update()
    {
        var editable = _settings.DisplayNameEditable;
        if (_nick.Readonly == editable)
            _nick.Readonly = !editable;
        Enable(_nick, editable);
        SetText(_nickHint, editable
            ? "Da 1 a 15 caratteri: potrai sceglierlo una volta sola."
            : "Il nickname è stato scelto e non si può cambiare.");
        Show(_errorNick, _settings.errorNickPanel);
        SetText(_errorNickText, _settings.errorNickText);
        Show(_mainError, _settings.MainerrorPanel);
        SetText(_errorText, _settings.errorText);
        Enable(_close, !_settings.InAttesa);

        var avatar = _settings.Avatar.avatar;
        SetText(_avatarName, avatar);
        if (_avatar.Tag as string != avatar && View.Pictures.Avatar(avatar) is { } picture)
        {
            _avatar.Renderable = picture;
            _avatar.Tag = avatar;
        }
        Enable(_avatarLeft, _settings.Avatar.CanLeft);
        Enable(_avatarRight, _settings.Avatar.CanRight);

        var design = _settings.Mazzo.nomeMazzo;
        SetText(_mazzoName, design);
        SetText(_mazzoIndex, $"{_settings.Mazzo.IndiceMazzo + 1} di {SelezionaMazzoManager.NomeMazzi.Count}");
        if (_mazzo.Tag as string != design)
        {
            var preview = View.Pictures.DeckPreview(design);
            _mazzo.Renderable = preview;
            _mazzo.Tag = preview is null ? null : design;
        }
        Enable(_mazzoLeft, _settings.Mazzo.CanLeft);
        Enable(_mazzoRight, _settings.Mazzo.CanRight);
    }

    public override void Dispose() => _settings.Dispose();
}
