/*
 * Builds a volume control out of Myra widgets and keeps its look in step with two pieces of state,
 * Value and Muted. Mouse and keyboard input both end in SetValue, which rounds, stores, redraws
 * and then reports through the callback; the mute button goes through SetMuted in the same order.
 * Set is the silent way in, for values that come from storage. A drag starts with the track's
 * TouchDown but is carried on by Update, so the owner has to call Update each frame for the thumb
 * to follow the pointer.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Myra.Graphics2D;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI;

namespace Vorlenta.Desktop.Ui;

/// <summary>
/// A volume control in the program's look: a mute toggle, a track that follows the mouse while it is dragged
/// (also outside the track, until the button is released), the value in percent, and the arrow keys when focused.
/// </summary>
public sealed class VolumeSlider
{
    private const int TrackWidth = 170;
    private const int ThumbSize = 28;
    /// <summary>
    /// One key press moves the value by five points, so 0.50 becomes 0.55.
    /// </summary>
    private const float KeyStep = 0.05f;

    private readonly Skin _skin;
    private readonly FocusPanel _track;
    private readonly Panel _fill;
    private readonly Panel _thumb;
    private readonly Label _value;
    private readonly Button _mute;
    private readonly Label _muteText;
    /// <summary>
    /// Receives the new value, from 0 to 1 in whole percents, and is called only when that value
    /// differs from the stored one.
    /// </summary>
    private readonly Action<float> _changed;
    private readonly Action<bool> _muted;
    private bool _dragging;

    public VolumeSlider(Skin skin, string id, Action<float> changed, Action<bool> muted)
    {
        _skin = skin;
        _changed = changed;
        _muted = muted;
        Root = new HorizontalStackPanel { Id = id, Spacing = 8, Height = 44 };

        _mute = skin.MakeButton("Muto", id + ".muto", Skin.Kind.Secondary, 76, 40, 18);
        // The cast relies on Skin.MakeButton giving the button a Label as its content; any other
        // widget there would throw here.
        _muteText = (Label)_mute.Content;
        _mute.Click += (_, _) => SetMuted(!Muted, byUser: true);
        Root.Widgets.Add(_mute);

        _track = new FocusPanel
        {
            Id = id + ".barra",
            Width = TrackWidth,
            Height = ThumbSize,
            VerticalAlignment = VerticalAlignment.Center,
            AcceptsKeyboardFocus = true,
        };
        var groove = new Panel { Height = 10, VerticalAlignment = VerticalAlignment.Center, Background = skin.Input };
        _fill = new Panel { Height = 10, HorizontalAlignment = HorizontalAlignment.Left, VerticalAlignment = VerticalAlignment.Center, Background = skin.Button };
        _thumb = new Panel
        {
            Id = id + ".cursore",
            Width = ThumbSize,
            Height = ThumbSize,
            HorizontalAlignment = HorizontalAlignment.Left,
            Background = skin.Button,
            FocusedBackground = skin.ButtonOver,
        };
        // The order matters: later children are drawn over earlier ones, so the fill covers the
        // groove and the thumb lies on top.
        _track.Widgets.Add(groove);
        _track.Widgets.Add(_fill);
        _track.Widgets.Add(_thumb);
        _track.TouchDown += (_, _) =>
        {
            _dragging = true;
            // Moves at once, so a plain click on the track sets the value without any dragging.
            FollowPointer();
        };
        _track.Key = OnKey;
        Root.Widgets.Add(_track);

        _value = skin.Text("", 20, Skin.Cream, bold: true, id: id + ".valore");
        _value.Width = 56;
        _value.VerticalAlignment = VerticalAlignment.Center;
        Root.Widgets.Add(_value);
        Show();
    }

    public HorizontalStackPanel Root { get; }

    public float Value { get; private set; }

    public bool Muted { get; private set; }

    /// <summary>Takes the stored value and mute flag without reporting them back.</summary>
    public void Set(float value, bool muted)
    {
        // Clamped but not rounded, so a stored 0.333 stays as it is until the user's next change
        // passes through SetValue.
        Value = Math.Clamp(value, 0, 1);
        Muted = muted;
        Show();
    }

    /// <summary>Runs every frame: a drag follows the pointer until the button is released.</summary>
    public void Update()
    {
        if (!_dragging)
            return;
        // A missing touch position means the button is up. It is also null when the track is on no
        // desktop, so taking the control off the screen ends the drag.
        if (_track.Desktop?.TouchPosition is null)
            _dragging = false;
        else
            FollowPointer();
    }

    private void FollowPointer()
    {
        if (_track.Desktop?.TouchPosition is not { } pointer)
            return;
        // Half a thumb is added so that the thumb's centre, not its left edge, lands under the
        // pointer.
        var left = _track.ToGlobal(Point.Zero).X + ThumbSize / 2;
        // The thumb can travel 170 - 28 = 142 pixels. A pointer 85 pixels into the track gives (85
        // - 14) / 142 = 0.5. Positions beyond either end give values outside 0 to 1, which
        // SetValue clamps. The float cast prevents an integer division.
        SetValue((pointer.X - left) / (float)(TrackWidth - ThumbSize));
    }

    private void OnKey(Keys key)
    {
        switch (key)
        {
            case Keys.Left:
            case Keys.Down:
                // May go below zero, as the step up may exceed one; SetValue clamps, and a press
                // at the end of the range then reports nothing.
                SetValue(Value - KeyStep);
                break;
            case Keys.Right:
            case Keys.Up:
                SetValue(Value + KeyStep);
                break;
            case Keys.Home:
                SetValue(0);
                break;
            case Keys.End:
                SetValue(1);
                break;
        }
    }

    private void SetValue(float value)
    {
        // Steps of one percent: what the label shows is what is stored.
        value = MathF.Round(Math.Clamp(value, 0, 1) * 100) / 100;
        // Exact comparison works because equal percents round to the same float. It keeps a
        // resting drag, which comes here every frame, from calling back again.
        if (value == Value)
            return;
        // Stored and shown before the callback, which can therefore already read the new Value.
        Value = value;
        Show();
        _changed(value);
    }

    private void SetMuted(bool muted, bool byUser)
    {
        Muted = muted;
        Show();
        if (byUser)
            _muted(muted);
    }

    /// <summary>
    /// Derives every visible part from Value and Muted, so it must run after either changes. Muting
    /// leaves Value alone: the thumb stays in place and the percentage returns with the sound.
    /// </summary>
    private void Show()
    {
        var span = TrackWidth - ThumbSize;
        _thumb.Left = (int)(Value * span);
        // The fill ends under the thumb's centre: at 0.5 it is 71 + 14 = 85 pixels wide.
        _fill.Width = Math.Max(1, (int)(Value * span) + ThumbSize / 2);
        _value.Text = Muted ? "Muto" : Game.Ui.ImpostazioniVolume.Percentuale(Value);
        _value.TextColor = Muted ? Skin.Muted : Skin.Cream;
        // A pressed toggle: gold while the sound is off.
        _mute.Background = Muted ? _skin.Button : _skin.Secondary;
        _mute.OverBackground = Muted ? _skin.ButtonOver : _skin.SecondaryOver;
        _muteText.TextColor = Muted ? Skin.Ink : Skin.Cream;
        _fill.Background = Muted ? _skin.ButtonDisabled : _skin.Button;
    }

    /// <summary>A panel that takes keyboard focus and hands its keys on.</summary>
    private sealed class FocusPanel : Panel
    {
        public Action<Keys>? Key { get; set; }

        public override void OnKeyDown(Keys k)
        {
            base.OnKeyDown(k);
            Key?.Invoke(k);
        }
    }
}
