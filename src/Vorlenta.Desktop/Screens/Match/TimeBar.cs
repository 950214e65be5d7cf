/*
 * Draws a count-down as a gold bar that shrinks and a label with the seconds left. The constructor
 * builds both under Root, and the owner then calls Update with the share of time left, which
 * touches a widget only when its width, text or colour has changed.
 */
using Microsoft.Xna.Framework;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI;
using Vorlenta.Desktop.Ui;

namespace Vorlenta.Desktop.Screens.Match;

/// <summary>A panel's count: a bar that empties, and the seconds left.</summary>
public sealed class TimeBar
{
    private readonly Panel _fill;
    private readonly Label _seconds;
    private readonly int _width;
    /// <summary>
    /// No count equals -1, so the first Update writes the label even when it shows 0.
    /// </summary>
    private int _shown = -1;

    public TimeBar(Skin skin, string id, int width)
    {
        _width = width;
        Root = new HorizontalStackPanel { Spacing = 10, HorizontalAlignment = HorizontalAlignment.Center };
        var track = new Panel { Width = width, Height = 12, Background = new SolidBrush(new Color(0, 0, 0, 140)), VerticalAlignment = VerticalAlignment.Center };
        _fill = new Panel { Id = id, Width = width, Height = 12, HorizontalAlignment = HorizontalAlignment.Left, Background = new SolidBrush(Skin.Gold) };
        track.Widgets.Add(_fill);
        Root.Widgets.Add(track);
        _seconds = skin.Text("", 18, Skin.Cream, bold: true, id: id + "Secondi");
        _seconds.Width = 44;
        Root.Widgets.Add(_seconds);
    }

    public HorizontalStackPanel Root { get; }

    public void Update(float fill, double total)
    {
        // A fill of 0.5 on a width of 300 gives 150; the clamp keeps the bar inside its track.
        var w = (int)(Math.Clamp(fill, 0, 1) * _width);
        if (_fill.Width != w)
            _fill.Width = w;
        // The label changes once a second: the text is built only then.
        var seconds = (int)Math.Ceiling(fill * total);
        // Rounding up: half of 15 seconds is 7.5 and reads 8 s.
        if (seconds != _shown)
        {
            _shown = seconds;
            _seconds.Text = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s";
        }
        // Exactly a quarter left is already red.
        var colour = fill > 0.25f ? Skin.Gold : Skin.ErrorRed;
        if (_fill.Background is SolidBrush brush && brush.Color != colour)
            _fill.Background = new SolidBrush(colour);
    }
}
