/*
 * Draws the card's ground, its border design and its outline, all measured inward from one
 * rectangle, CardRect. The face painter calls Paper first, Border next and Edge after the artwork,
 * so the outline lies over whatever reaches the rim. Border picks a routine by the style's frame
 * kind, and most of those build on Rounded. Only the Pinta design depends on the suit.
 */
using SkiaSharp;
using Vorlenta.Art.Drawing;

namespace Vorlenta.Art.Cards;

/// <summary>The card blank every face and back starts from: rounded paper with the design's border.</summary>
internal static class CardFramePainter
{
    public const float Inset = 1f; // a transparent pixel around each card keeps atlas neighbours from bleeding
    public const float Radius = 11f;

    /// <summary>
    /// Runs from (1, 1) to (159, 255). Each read yields a new struct, so the methods here can
    /// inflate their copy without moving the card for others.
    /// </summary>
    public static SKRect CardRect => new(Inset, Inset, CardSheetLayout.CellWidth - Inset, CardSheetLayout.CellHeight - Inset);

    public static void Paper(SKCanvas c, DeckStyle s)
    {
        using var card = new SKPathBuilder();
        card.AddRoundRect(CardRect, Radius, Radius);
        Ink.FillPath(c, card, s.Palette.Paper);
    }

    public static void Edge(SKCanvas c, DeckStyle s)
    {
        using var card = new SKPathBuilder();
        var r = CardRect;
        // Pulling in by half the 1.2 line width puts the stroke's outer side exactly on CardRect,
        // which leaves the transparent pixel untouched.
        r.Inflate(-0.6f, -0.6f);
        card.AddRoundRect(r, Radius - 0.6f, Radius - 0.6f);
        Ink.StrokePath(c, card, Ink.Mix(s.Palette.Ink, s.Palette.Paper, 0.35f), 1.2f);
    }

    public static void Border(SKCanvas c, DeckStyle s, Suit suit)
    {
        var p = s.Palette;
        switch (s.Frame)
        {
            case FrameKind.None:
                break;
            case FrameKind.Single:
                Rounded(c, 5.5f, p.Frame, 1.8f);
                break;
            case FrameKind.Double:
                Rounded(c, 4.5f, p.Frame, 2.2f);
                // The outer line covers insets 3.4 to 5.6 and this one 7.95 to 9.05, so a strip of
                // paper stays between them.
                Rounded(c, 8.5f, p.FrameAccent, 1.1f);
                break;
            case FrameKind.Band:
                Rounded(c, 6f, p.Frame, 4.5f);
                // Shares the inset of the 4.5 wide band and must follow it, to show as a thin
                // stripe along its middle.
                Rounded(c, 6f, p.FrameAccent, 1.0f);
                break;
            case FrameKind.Corners:
                Rounded(c, 6f, p.Frame, 1.3f);
                CornerFlourishes(c, s);
                break;
            case FrameKind.Dots:
                Rounded(c, 4.5f, p.Frame, 1.4f);
                Dotted(c, 8f, p.FrameAccent);
                break;
            case FrameKind.Checker:
                Checker(c, s);
                break;
            case FrameKind.Pinta:
                Pinta(c, s, suit);
                break;
        }
    }

    /// <summary>A frame line broken along the top and bottom edges: no break for coins, one for cups, two for swords, three for clubs.</summary>
    private static void Pinta(SKCanvas c, DeckStyle s, Suit suit)
    {
        var breaks = suit switch { Suit.Oro => 0, Suit.Coppe => 1, Suit.Spade => 2, _ => 3 };
        // The line has to be there first, because the breaks are made by painting paper over it.
        // It covers 4 to 6 from the card's edge, and the 5 high gaps cover 2.5 to 7.5, clearing it
        // on both sides.
        Rounded(c, 5f, s.Palette.Frame, 2f);
        var r = CardRect;
        using var gap = Ink.Fill(s.Palette.Paper);
        const float width = 9, spacing = 7;
        // Centres the row of gaps: three breaks take 3 × 9 + 2 × 7 = 41, so they start at 80 -
        // 20.5 = 59.5. With no breaks the loop does not run and the value goes unused.
        var start = r.MidX - (breaks * width + (breaks - 1) * spacing) / 2f;
        for (var i = 0; i < breaks; i++)
        {
            var x = start + i * (width + spacing);
            c.DrawRect(x, r.Top + 2.5f, width, 5, gap);
            c.DrawRect(x, r.Bottom - 7.5f, width, 5, gap);
        }
    }

    private static void Rounded(SKCanvas c, float inset, SKColor color, float width)
    {
        var r = CardRect;
        r.Inflate(-inset, -inset);
        using var paint = Ink.Stroke(color, width);
        // Corners tighten as the line moves inward, so an inset of 5 gives a radius of 8; the
        // floor of 2 keeps deep insets from turning square or negative.
        c.DrawRoundRect(r, Math.Max(2, Radius - inset * 0.6f), Math.Max(2, Radius - inset * 0.6f), paint);
    }

    private static void Dotted(SKCanvas c, float inset, SKColor color)
    {
        var r = CardRect;
        r.Inflate(-inset, -inset);
        using var paint = Ink.Stroke(color, 2.2f);
        // Dashes of 0.01 have almost no length, so the visible dots come from the line's width and
        // the caps Ink.Stroke gives it. One dot follows another about every 5.5 pixels.
        paint.PathEffect = SKPathEffect.CreateDash([0.01f, 5.5f], 0);
        c.DrawRoundRect(r, 6, 6, paint);
    }

    private static void Checker(SKCanvas c, DeckStyle s)
    {
        var r = CardRect;
        r.Inflate(-4, -4);
        using var outer = Ink.Fill(s.Palette.Frame);
        using var path = new SKPathBuilder();
        path.AddRoundRect(r, 8, 8);
        var inner = r;
        inner.Inflate(-4.5f, -4.5f);
        // Winding against the outer outline turns the inner rectangle into a hole, leaving a ring
        // 4.5 wide, the size of one square. The same path then clips the squares, including those
        // that overrun the right and bottom edges.
        path.AddRect(inner, SKPathDirection.CounterClockwise);
        c.DrawPath(path, outer);
        c.Save();
        c.ClipPath(path, antialias: true);
        using var square = Ink.Fill(s.Palette.FrameAccent);
        const float step = 4.5f;
        for (var y = r.Top; y < r.Bottom; y += step)
        for (var x = r.Left; x < r.Right; x += step)
        {
            // x and y grow by repeated float addition, so the quotients are rounded; plain
            // truncation could turn 2.9999 into 2 and break the pattern. Column 2 in row 1 sums to
            // 3 and is painted.
            var odd = ((int)MathF.Round((x - r.Left) / step) + (int)MathF.Round((y - r.Top) / step)) % 2 == 1;
            if (odd)
                c.DrawRect(x, y, step, step, square);
        }
        c.Restore();
    }

    private static void CornerFlourishes(SKCanvas c, DeckStyle s)
    {
        var w = CardSheetLayout.CellWidth;
        var h = CardSheetLayout.CellHeight;
        for (var i = 0; i < 4; i++)
        {
            c.Save();
            var flipX = i % 2 == 1;
            var flipY = i >= 2;
            // Moves to the corner first and mirrors second, so one top-left drawing serves all
            // four. At i = 3 the point (6, 30) ends up at (154, 226).
            c.Translate(flipX ? w : 0, flipY ? h : 0);
            c.Scale(flipX ? -1 : 1, flipY ? -1 : 1);
            using var curl = new SKPathBuilder();
            curl.MoveTo(6, 30);
            curl.CubicTo(6, 16, 10, 10, 18, 9);
            curl.MoveTo(30, 6);
            curl.CubicTo(16, 6, 10, 10, 9, 18);
            Ink.StrokePath(c, curl, s.Palette.FrameAccent, 1.6f);
            Ink.Circle(c, 10.5f, 10.5f, 2.4f, s.Palette.FrameAccent, s.Palette.Frame, 0.8f);
            c.Restore();
        }
    }
}
