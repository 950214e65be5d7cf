/*
 * Paints one named icon onto a transparent square bitmap, either returned as it is or encoded as
 * PNG bytes. PaintBitmap scales the canvas once and then picks the drawing by name, so the drawing
 * methods work in fixed 128-unit coordinates and know nothing of the pixel size. Suit icons are
 * passed to SuitEmblemPainter with the default deck's style; the others are built here from Ink
 * shapes, painted back to front. Coin is shared by the single coin, the stack and the bag.
 */
using SkiaSharp;
using Vorlenta.Art.Cards;
using Vorlenta.Art.Drawing;

namespace Vorlenta.Art.Icons;

/// <summary>The small pictures the screens use beside the cards: suit icons, dealer marker, partner badge, coins.</summary>
public static class IconPainter
{
    public const int DefaultSize = 128;

    /// <summary>
    /// These strings must match the case labels in PaintBitmap exactly, including letter case; a
    /// name without a case there throws.
    /// </summary>
    public static IReadOnlyList<string> Names { get; } =
        ["Suit-Oro", "Suit-Coppe", "Suit-Bastoni", "Suit-Spade", "Dealer", "Partner", "Coin", "CoinStack", "CoinBag"];

    private static readonly SKColor Outline = SKColor.Parse("#2A1E18");
    private static readonly SKColor Gold = SKColor.Parse("#F2BA22");
    private static readonly SKColor GoldDark = SKColor.Parse("#B07F10");

    public static byte[] Paint(string name, int size = DefaultSize)
    {
        // The bitmap is only needed until it is encoded, so it is disposed here.
        using var bitmap = PaintBitmap(name, size);
        return Ink.EncodePng(bitmap);
    }

    /// <summary>
    /// The caller owns the returned bitmap and must dispose it. Sizes below 16 and unknown names
    /// throw.
    /// </summary>
    public static SKBitmap PaintBitmap(string name, int size = DefaultSize)
    {
        if (size < 16)
            throw new ArgumentOutOfRangeException(nameof(size), size, "icons are at least 16 pixels");
        var bitmap = Ink.NewBitmap(size, size);
        using var c = new SKCanvas(bitmap);
        c.Clear(SKColors.Transparent);
        // Drawn on a 128 grid and scaled, so every size has the same proportions.
        c.Scale(size / 128f);
        var style = DeckDesigns.Style(DeckDesigns.Default);
        switch (name)
        {
            case "Suit-Oro": SuitEmblemPainter.Draw(c, style, Suit.Oro, 64, 64, 110); break;
            case "Suit-Coppe": SuitEmblemPainter.Draw(c, style, Suit.Coppe, 64, 64, 116); break;
            case "Suit-Bastoni": SuitEmblemPainter.Draw(c, style, Suit.Bastoni, 64, 64, 130, 35); break;
            case "Suit-Spade": SuitEmblemPainter.Draw(c, style, Suit.Spade, 64, 64, 132, 35); break;
            case "Dealer": Dealer(c); break;
            case "Partner": Partner(c); break;
            case "Coin": Coin(c, 64, 64, 54); break;
            case "CoinStack": CoinStack(c); break;
            case "CoinBag": CoinBag(c); break;
            default: throw new ArgumentException($"no icon named '{name}'", nameof(name));
        }
        return bitmap;
    }

    private static void Dealer(SKCanvas c)
    {
        // A casino-style chip with notches and a D.
        Ink.Circle(c, 64, 64, 58, SKColor.Parse("#1F5E9E"), Outline, 4);
        using (var notches = Ink.Stroke(SKColors.White, 14))
        {
            // Butt caps keep each dash at its set length; round caps would add 7 units, half the
            // stroke width, to both ends.
            notches.StrokeCap = SKStrokeCap.Butt;
            // The circle is about 314 units round and a dash plus gap takes 45.5, so seven notches
            // fit, the last gap being about 25 instead of 29.5.
            notches.PathEffect = SKPathEffect.CreateDash([16, 29.5f], 0);
            c.DrawCircle(64, 64, 50, notches);
        }
        Ink.Circle(c, 64, 64, 38, SKColors.White, Outline, 3);
        Glyphs.DrawCentered(c, "D", 64, 64, 42, SKColor.Parse("#1F5E9E"), 0.2f);
    }

    private static void Partner(SKCanvas c)
    {
        using var shield = new SKPathBuilder();
        shield.MoveTo(64, 6);
        shield.CubicTo(84, 16, 104, 18, 116, 16);
        shield.CubicTo(118, 70, 100, 104, 64, 122);
        shield.CubicTo(28, 104, 10, 70, 12, 16);
        shield.CubicTo(24, 18, 44, 16, 64, 6);
        shield.Close();
        Ink.FillAndOutline(c, shield, SKColor.Parse("#C8322B"), Outline, 4);
        using (var inner = Ink.Stroke(Gold, 4))
        {
            // Shrinks the shield about (64, 62) instead of the canvas corner: the right tip at x =
            // 116 lands on 64 + 52 * 0.8 = 105.6. The stroke shrinks too, from 4 to 3.2. Restore
            // must follow, or the rings would be scaled as well.
            c.Save();
            c.Translate(64, 62);
            c.Scale(0.8f);
            c.Translate(-64, -62);
            c.DrawPath(shield, inner);
            c.Restore();
        }
        // Two linked rings: the caller and the hidden partner.
        using var ringOutline = Ink.Stroke(Outline, 13);
        // Laid over the 13-wide stroke, this leaves a 2.5-unit dark rim on both sides of the gold.
        using var ring = Ink.Stroke(Gold, 8);
        c.DrawCircle(50, 60, 20, ringOutline);
        c.DrawCircle(50, 60, 20, ring);
        c.DrawCircle(78, 60, 20, ringOutline);
        c.DrawCircle(78, 60, 20, ring);
        // Redraw a short arc of the first ring over the second so they interlock.
        c.DrawArc(new SKRect(30, 40, 70, 80), -40, 50, false, ringOutline);
        c.DrawArc(new SKRect(30, 40, 70, 80), -40, 50, false, ring);
    }

    /// <summary>
    /// Radii and line widths are fractions of r, so the coin keeps its proportions at r = 54, 26 or
    /// 24.
    /// </summary>
    private static void Coin(SKCanvas c, float x, float y, float r)
    {
        Ink.Circle(c, x, y, r, GoldDark, Outline, r / 13);
        Ink.Circle(c, x, y, r * 0.84f, Gold, GoldDark, r / 20);
        c.Save();
        // StarPath is given no centre, so the canvas origin is moved to the coin's middle. The
        // shine below uses absolute coordinates and so has to wait for the Restore.
        c.Translate(x, y);
        using var star = SuitEmblemPainter.StarPath(5, r * 0.5f, r * 0.22f);
        Ink.FillAndOutline(c, star, SKColor.Parse("#FFE07A"), GoldDark, r / 22);
        c.Restore();
        using var shine = Ink.Stroke(SKColor.Parse("#FFF3C4"), r / 10);
        // Angles run clockwise from the right, so 200 to 260 degrees puts the highlight at the
        // upper left.
        c.DrawArc(new SKRect(x - r * 0.66f, y - r * 0.66f, x + r * 0.66f, y + r * 0.66f), 200, 60, false, shine);
    }

    private static void CoinStack(SKCanvas c)
    {
        // Works from the bottom up, y going from 104 to 56. Each edge is 16 high but only 12 above
        // the last, so it covers the top 4 units of the one beneath.
        for (var i = 0; i < 5; i++)
        {
            var y = 104 - i * 12;
            using var edge = new SKPathBuilder();
            edge.AddRoundRect(new SKRect(22, y - 8, 106, y + 8), 8, 8);
            Ink.FillAndOutline(c, edge, i % 2 == 0 ? GoldDark : Ink.Darker(Gold, 0.1f), Outline, 3);
        }
        using var top = new SKPathBuilder();
        // The oval's lower rim at 52 overlaps the top edge, which starts at 48, so no gap shows
        // between them.
        top.AddOval(new SKRect(22, 32, 106, 52));
        Ink.FillAndOutline(c, top, Gold, Outline, 3);
        Coin(c, 96, 36, 26);
    }

    private static void CoinBag(SKCanvas c)
    {
        var cloth = SKColor.Parse("#8B5A2B");
        using var bag = new SKPathBuilder();
        bag.MoveTo(48, 40);
        bag.CubicTo(10, 70, 12, 120, 64, 120);
        bag.CubicTo(116, 120, 118, 70, 80, 40);
        bag.Close();
        Ink.FillAndOutline(c, bag, cloth, Outline, 4);
        using var neck = new SKPathBuilder();
        neck.MoveTo(44, 18);
        neck.LineTo(84, 18);
        neck.LineTo(76, 40);
        neck.LineTo(52, 40);
        neck.Close();
        Ink.FillAndOutline(c, neck, Ink.Lighter(cloth, 0.15f), Outline, 4);
        // Drawn after the bag and neck to hide their seam at y = 40: the 7-wide line covers both
        // 4-wide outlines there.
        using (var tie = Ink.Stroke(SKColor.Parse("#C8322B"), 7))
            c.DrawLine(48, 40, 80, 40, tie);
        Coin(c, 64, 86, 24);
    }
}
