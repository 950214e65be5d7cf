/*
 * Builds the drawn look of the interface in code and hands it out as brushes and ready-made
 * widgets. The constructor paints the rounded panels and the background gradient pixel by pixel
 * into textures, through RoundedBrush and Gradient, and keeps the results in read-only properties.
 * The widget builders then combine those brushes with the fonts. Drawn textures and the pictures
 * loaded by FromPng are recorded in one shared list that Dispose empties, so both are usable only
 * while the Skin lives.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Myra.Graphics2D;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.TextureAtlases;
using Myra.Graphics2D.UI;

namespace Vorlenta.Desktop.Ui;

/// <summary>The program's look: colours, rounded panels and buttons drawn at start, and widget builders.</summary>
public sealed class Skin : IDisposable
{
    public static readonly Color Cream = new(0xFB, 0xF4, 0xE4);
    public static readonly Color Gold = new(0xE8, 0xB2, 0x1E);
    public static readonly Color GoldDark = new(0x9C, 0x72, 0x10);
    public static readonly Color Felt = new(0x0F, 0x4A, 0x36);
    /// <summary>
    /// Also the lower colour of the background gradient, and the colour VorlentaGame clears each
    /// frame with before drawing the widgets.
    /// </summary>
    public static readonly Color FeltDark = new(0x07, 0x2A, 0x1F);
    public static readonly Color Ink = new(0x2A, 0x21, 0x18);
    public static readonly Color Wine = new(0x8E, 0x1B, 0x1B);
    public static readonly Color Muted = new(0xB9, 0xC9, 0xBF);
    public static readonly Color ErrorRed = new(0xE0, 0x4A, 0x3A);

    private readonly GraphicsDevice _device;
    /// <summary>
    /// A texture created here must be added to this list, or Dispose will not release it.
    /// </summary>
    private readonly List<Texture2D> _textures = [];

    public Skin(GraphicsDevice device, Fonts fonts)
    {
        // Set before the first brush, because RoundedBrush and Gradient create their textures on
        // this device.
        _device = device;
        Fonts = fonts;
        Background = Gradient(new Color(0x14, 0x5E, 0x44), FeltDark);
        Panel = RoundedBrush(new Color(0x06, 0x22, 0x19), Gold, 14, 2);
        PanelLight = RoundedBrush(new Color(0xFB, 0xF4, 0xE4, 250), GoldDark, 14, 2);
        // Alpha 220 lets a little of what lies behind show through; the same colour twice and a
        // width of 0 leave no visible border.
        Bar = RoundedBrush(new Color(0x04, 0x1A, 0x13, 220), new Color(0x04, 0x1A, 0x13, 220), 10, 0);
        // The button brushes, whatever their kind or state, share radius 12, so their corners and
        // stretch margins match and the outline stays put when the state changes. Focus shows as a
        // ring of 4 pixels instead of 2.
        Button = RoundedBrush(Gold, GoldDark, 12, 2);
        ButtonOver = RoundedBrush(new Color(0xF6, 0xC8, 0x48), GoldDark, 12, 2);
        ButtonPressed = RoundedBrush(new Color(0xC9, 0x95, 0x18), GoldDark, 12, 2);
        ButtonDisabled = RoundedBrush(new Color(0x6E, 0x76, 0x70), new Color(0x4A, 0x50, 0x4C), 12, 2);
        ButtonFocused = RoundedBrush(new Color(0xF6, 0xC8, 0x48), Cream, 12, 4);
        Secondary = RoundedBrush(new Color(0x1A, 0x5C, 0x45), Gold, 12, 2);
        SecondaryFocused = RoundedBrush(new Color(0x23, 0x72, 0x56), Cream, 12, 4);
        DangerFocused = RoundedBrush(new Color(0xA8, 0x26, 0x26), Cream, 12, 4);
        SecondaryOver = RoundedBrush(new Color(0x23, 0x72, 0x56), Gold, 12, 2);
        SecondaryPressed = RoundedBrush(new Color(0x12, 0x48, 0x36), Gold, 12, 2);
        Danger = RoundedBrush(Wine, new Color(0x5A, 0x10, 0x10), 12, 2);
        DangerOver = RoundedBrush(new Color(0xA8, 0x26, 0x26), new Color(0x5A, 0x10, 0x10), 12, 2);
        Input = RoundedBrush(Cream, GoldDark, 8, 2);
        Badge = RoundedBrush(ErrorRed, Cream, 13, 2);
        // Black has the same colour channels in straight and premultiplied alpha, so this needs no
        // multiplying as in RoundedBrush.
        Dim = new SolidBrush(new Color(0, 0, 0, 150));
        // One white pixel: drawn with a tint and stretched, it gives a plain rectangle of any
        // colour and size.
        White = new Texture2D(device, 1, 1);
        White.SetData([Color.White]);
        _textures.Add(White);
    }

    public Fonts Fonts { get; }

    public Texture2D White { get; }

    public TextureRegion Background { get; }

    /// <summary>
    /// Shares its name with Myra's Panel widget, as Button does below: in this class the name used
    /// as a value is the brush, while after "new" or as a return type it is the widget.
    /// </summary>
    public IBrush Panel { get; }

    public IBrush PanelLight { get; }

    public IBrush Bar { get; }

    public IBrush Button { get; }

    public IBrush ButtonOver { get; }

    public IBrush ButtonPressed { get; }

    public IBrush ButtonDisabled { get; }

    /// <summary>The keyboard's focus: a lighter fill and a cream ring.</summary>
    public IBrush ButtonFocused { get; }

    public IBrush SecondaryFocused { get; }

    public IBrush DangerFocused { get; }

    public IBrush Secondary { get; }

    public IBrush SecondaryOver { get; }

    public IBrush SecondaryPressed { get; }

    public IBrush Danger { get; }

    public IBrush DangerOver { get; }

    public IBrush Input { get; }

    public IBrush Badge { get; }

    public IBrush Dim { get; }

    // ---- widget builders ----

    public Label Text(string text, int size = 22, Color? color = null, bool bold = false, string? id = null) => new()
    {
        Id = id,
        Text = text,
        Font = bold ? Fonts.Bold(size) : Fonts.Regular(size),
        TextColor = color ?? Cream,
    };

    /// <summary>
    /// Text from outside (a chat line, the server's terms, a web address) as a label shows it as it is: a label reads
    /// "/" as the start of a colour or layout command, and "//" as one "/".
    /// </summary>
    public static string Literal(string text) => text.Replace("/", "//", StringComparison.Ordinal);

    public enum Kind { Primary, Secondary, Danger }

    /// <summary>
    /// The text reaches the label unescaped, so text from outside has to go through Literal first
    /// or its "/" is read as a command.
    /// </summary>
    public Button MakeButton(string text, string id, Kind kind = Kind.Primary, int width = 220, int height = 52, int size = 22)
    {
        var label = new Label
        {
            Text = text,
            Font = Fonts.Bold(size),
            TextColor = kind == Kind.Primary ? Ink : Cream,
            DisabledTextColor = new Color(0xD0, 0xD0, 0xD0),
            HorizontalAlignment = HorizontalAlignment.Center,
            VerticalAlignment = VerticalAlignment.Center,
        };
        var button = new Button
        {
            Id = id,
            Content = label,
            Width = width,
            Height = height,
            Padding = new Thickness(8, 4),
            AcceptsKeyboardFocus = true,
        };
        // Each kind supplies its own resting, hover, pressed and focused brush; a new Kind without
        // a case here would look like Danger.
        switch (kind)
        {
            case Kind.Primary:
                button.Background = Button;
                button.OverBackground = ButtonOver;
                button.PressedBackground = ButtonPressed;
                button.FocusedBackground = ButtonFocused;
                break;
            case Kind.Secondary:
                button.Background = Secondary;
                button.OverBackground = SecondaryOver;
                button.PressedBackground = SecondaryPressed;
                button.FocusedBackground = SecondaryFocused;
                break;
            default:
                button.Background = Danger;
                button.OverBackground = DangerOver;
                // Danger has no pressed brush of its own: pressing drops from the lighter hover
                // fill back to the resting one.
                button.PressedBackground = Danger;
                button.FocusedBackground = DangerFocused;
                break;
        }
        button.DisabledBackground = ButtonDisabled;
        return button;
    }

    public Panel Card(string? id, int width, int height, bool light = false) => new()
    {
        Id = id,
        Width = width,
        Height = height,
        Background = light ? PanelLight : Panel,
        HorizontalAlignment = HorizontalAlignment.Center,
        VerticalAlignment = VerticalAlignment.Center,
        Padding = new Thickness(24),
    };

    /// <summary>A full-screen dimming layer that catches clicks, with one card in the middle.</summary>
    public Panel Modal(string id, Widget card)
    {
        // Nothing here positions the card, so it must bring its own centring, as the panels from
        // Card do.
        var layer = new Panel { Id = id, Background = Dim };
        layer.Widgets.Add(card);
        return layer;
    }

    /// <summary>
    /// The skin owns the returned texture and releases it in Dispose. Nothing is cached: loading
    /// the same bytes twice makes two textures, and both stay until then.
    /// </summary>
    public Texture2D FromPng(byte[] png)
    {
        using var stream = new MemoryStream(png);
        // Pictures from PNG are straight alpha; the sprite batch expects it premultiplied.
        var texture = Texture2D.FromStream(_device, stream, DefaultColorProcessors.PremultiplyAlpha);
        _textures.Add(texture);
        return texture;
    }

    // ---- drawn textures ----

    private NinePatchRegion RoundedBrush(Color fill, Color border, int radius, int borderWidth)
    {
        // Two corners plus a middle band of 4 pixels that can stretch: radius 12 gives a 28-pixel
        // square.
        var size = radius * 2 + 4;
        var pixels = new Color[size * size];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Distance outside the rounded square, for an anti-aliased edge.
                var cx = Math.Clamp(x + 0.5f, radius, size - radius);
                var cy = Math.Clamp(y + 0.5f, radius, size - radius);
                // Distance from the pixel's centre to the nearest point of the middle square.
                // Beside a straight edge one axis contributes 0, so this is the plain distance; in
                // a corner it is measured from the centre of the rounding circle.
                var d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                // Coverage of the shape, fading over one pixel at the rim. With radius 12, the
                // leftmost pixel of a middle row has d = 11.5 and coverage 1, while the corner
                // pixel has d of about 16.3 and coverage 0.
                var outer = Math.Clamp(radius - d + 0.5f, 0, 1);
                // The same fade, moved inwards by the border. With radius 12 and border 2, d =
                // 10.5 gives 0 (border) and d = 9.5 gives 1 (fill), so a straight edge shows
                // exactly two border pixels.
                var inner = Math.Clamp(radius - borderWidth - d + 0.5f, 0, 1);
                // Without a border the fill is taken everywhere; the inner fade would otherwise
                // blend the border colour into the rim.
                var c = Color.Lerp(border, fill, borderWidth == 0 ? 1 : inner);
                // The colours come in with straight alpha, so the channels are multiplied here to
                // give the premultiplied form the sprite batch expects, as in FromPng.
                var a = c.A / 255f * outer;
                pixels[y * size + x] = new Color((byte)(c.R * a), (byte)(c.G * a), (byte)(c.B * a), (byte)(255 * a));
            }
        }
        var texture = new Texture2D(_device, size, size);
        texture.SetData(pixels);
        _textures.Add(texture);
        // The fixed margins are one pixel wider than the radius, which keeps the whole curve out
        // of the stretched part: radius 12 leaves 28 - 2 × 13 = 2 pixels to stretch.
        return new NinePatchRegion(texture, new Rectangle(0, 0, size, size), new Thickness(radius + 1));
    }

    private TextureRegion Gradient(Color top, Color bottom)
    {
        const int w = 64, h = 256;
        var pixels = new Color[w * h];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                // A soft light from the top centre, like a lamp over the table.
                var dx = (x - w / 2f) / (w / 2f);
                // The top centre has t = 0, the pure top colour, and the top left corner 0.25. The
                // bottom centre reaches about 0.8, while the bottom left corner comes to about
                // 1.05 and is clamped to the full bottom colour.
                var t = Math.Clamp(y / (float)h * 0.8f + dx * dx * 0.25f, 0, 1);
                pixels[y * w + x] = Color.Lerp(top, bottom, t);
            }
        }
        var texture = new Texture2D(_device, w, h);
        texture.SetData(pixels);
        _textures.Add(texture);
        return new TextureRegion(texture);
    }

    public void Dispose()
    {
        foreach (var t in _textures)
            t.Dispose();
        // Emptying the list makes a second Dispose do nothing.
        _textures.Clear();
    }
}
