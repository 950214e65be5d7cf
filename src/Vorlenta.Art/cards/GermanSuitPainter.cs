/*
 * Paints one German suit emblem on a canvas that the caller has already placed and scaled to a
 * unit box. Draw picks a method by suit, and each method works from back to front, so that later
 * shapes hide the joints of earlier ones. Colours come from the style's palette, and line is the
 * outline width in unit-box measure. Bell and Acorn clip the canvas for their detail and restore
 * it before going on.
 */
using SkiaSharp;
using Vorlenta.Art.Drawing;

namespace Vorlenta.Art.Cards;

/// <summary>Bells, hearts, acorns and leaves in a unit box, shaded and outlined as German cards draw them.</summary>
internal static class GermanSuitPainter
{
    public static void Draw(SKCanvas c, DeckStyle s, Suit suit, float line)
    {
        switch (suit)
        {
            case Suit.Oro: Bell(c, s, line); break;
            case Suit.Coppe: Heart(c, s, line); break;
            case Suit.Bastoni: Acorn(c, s, line); break;
            case Suit.Spade: Leaf(c, s, line); break;
        }
    }

    private static void Bell(SKCanvas c, DeckStyle s, float line)
    {
        var p = s.Palette;
        // The loop goes first because its bottom at -0.35 dips below the ball's top at -0.37, and
        // the ball then covers the overlap.
        using (var loop = Ink.Stroke(p.Ink, 0.05f))
            c.DrawCircle(0, -0.42f, 0.07f, loop);
        Ink.Circle(c, 0, 0.05f, 0.42f, p.Gold, p.Ink, line);
        // The band round the top and the slit with its two holes.
        c.Save();
        using (var ball = new SKPathBuilder())
        {
            ball.AddCircle(0, 0.05f, 0.42f);
            // The band is a plain box as wide as the unit box, so it takes its round ends from
            // this clip.
            c.ClipPath(ball, antialias: true);
        }
        using (var band = Ink.Fill(p.Red))
            c.DrawRect(-0.5f, -0.2f, 1f, 0.13f, band);
        using (var bandLine = Ink.Stroke(p.Ink, line * 0.7f))
        {
            c.DrawLine(-0.5f, -0.2f, 0.5f, -0.2f, bandLine);
            c.DrawLine(-0.5f, -0.07f, 0.5f, -0.07f, bandLine);
        }
        c.Restore();
        using (var slit = Ink.Stroke(p.Ink, 0.06f))
            c.DrawLine(-0.17f, 0.24f, 0.17f, 0.24f, slit);
        Ink.Circle(c, -0.19f, 0.24f, 0.06f, p.Ink, p.Ink, 0);
        Ink.Circle(c, 0.19f, 0.24f, 0.06f, p.Ink, p.Ink, 0);
        using (var shine = Ink.Stroke(Ink.Lighter(p.Gold, 0.6f), 0.05f))
            c.DrawArc(new SKRect(-0.3f, -0.25f, 0.3f, 0.35f), 200, 50, false, shine);
    }

    private static void Heart(SKCanvas c, DeckStyle s, float line)
    {
        var p = s.Palette;
        using var heart = SKPath.ParseSvgPathData(
            "M 0 0.48 C -0.3 0.24 -0.5 0.06 -0.5 -0.16 C -0.5 -0.42 -0.16 -0.5 0 -0.24 C 0.16 -0.5 0.5 -0.42 0.5 -0.16 C 0.5 0.06 0.3 0.24 0 0.48 Z");
        Ink.FillAndOutline(c, heart, p.Red, p.Ink, line);
        // Shade at the lower right and shine at the upper left suggest one light source. Neither
        // is clipped, so both curves have to stay inside the heart if its outline changes.
        using var shade = Ink.Stroke(Ink.Darker(p.Red, 0.35f), 0.06f);
        using var lower = SKPath.ParseSvgPathData("M 0.36 -0.06 C 0.3 0.1 0.16 0.24 0.02 0.36");
        c.DrawPath(lower, shade);
        using var shine = Ink.Stroke(Ink.Lighter(p.Red, 0.55f), 0.05f);
        using var upper = SKPath.ParseSvgPathData("M -0.36 -0.14 C -0.36 -0.3 -0.24 -0.34 -0.14 -0.3");
        c.DrawPath(upper, shine);
    }

    private static void Acorn(SKCanvas c, DeckStyle s, float line)
    {
        var p = s.Palette;
        // Stem and nut come before the cup, which covers the stem's end at -0.32 and the nut's top
        // at -0.16.
        using (var stem = Ink.Stroke(p.Ink, 0.07f))
            c.DrawLine(0, -0.5f, 0.03f, -0.32f, stem);
        using (var nut = new SKPathBuilder())
        {
            nut.AddOval(new SKRect(-0.27f, -0.16f, 0.27f, 0.5f));
            Ink.FillAndOutline(c, nut, Ink.Mix(p.Gold, p.Wood, 0.35f), p.Ink, line);
        }
        using (var shine = Ink.Stroke(Ink.Lighter(p.Gold, 0.5f), 0.05f))
            c.DrawLine(-0.14f, 0.08f, -0.1f, 0.32f, shine);
        Ink.Circle(c, 0, 0.47f, 0.04f, p.Ink, p.Ink, 0);
        using var cup = SKPath.ParseSvgPathData("M -0.34 -0.02 C -0.36 -0.3 -0.2 -0.38 0 -0.38 C 0.2 -0.38 0.36 -0.3 0.34 -0.02 C 0.2 0.06 -0.2 0.06 -0.34 -0.02 Z");
        Ink.FillAndOutline(c, cup, Ink.Darker(p.Wood, 0.1f), p.Ink, line);
        c.Save();
        c.ClipPath(cup, SKClipOperation.Intersect, true);
        using (var hatch = Ink.Stroke(Ink.Darker(p.Wood, 0.5f), 0.03f))
            for (var k = -0.6f; k < 0.6f; k += 0.11f)
            {
                c.DrawLine(k, -0.4f, k + 0.4f, 0.06f, hatch);
                c.DrawLine(k + 0.4f, -0.4f, k, 0.06f, hatch);
            }
        c.Restore();
        // The hatching ran over the inner half of the outline, so the edge is stroked again, after
        // Restore so that the clip can't cut off its outer half.
        Ink.StrokePath(c, cup, p.Ink, line);
    }

    private static void Leaf(SKCanvas c, DeckStyle s, float line)
    {
        var p = s.Palette;
        using (var stem = Ink.Stroke(Ink.Darker(p.Green, 0.45f), 0.07f))
        {
            using var curve = SKPath.ParseSvgPathData("M 0 0.2 C 0 0.34 0.05 0.44 0.14 0.5");
            c.DrawPath(curve, stem);
        }
        using var leaf = SKPath.ParseSvgPathData(
            "M 0 -0.5 C 0.12 -0.36 0.46 -0.2 0.44 0.02 C 0.42 0.2 0.2 0.3 0 0.24 C -0.2 0.3 -0.42 0.2 -0.44 0.02 C -0.46 -0.2 -0.12 -0.36 0 -0.5 Z");
        Ink.FillAndOutline(c, leaf, p.Green, p.Ink, line);
        using var vein = Ink.Stroke(Ink.Darker(p.Green, 0.45f), 0.035f);
        c.DrawLine(0, -0.4f, 0, 0.22f, vein);
        for (var i = 0; i < 3; i++)
        {
            // For i = 0, 1, 2 the side veins leave the midrib at -0.16, -0.01 and 0.14 and end 0.1
            // higher, at 0.22, 0.26 and 0.3 from the centre.
            var y = -0.24f + i * 0.15f;
            c.DrawLine(0, y + 0.08f, -0.22f - i * 0.04f, y - 0.02f, vein);
            c.DrawLine(0, y + 0.08f, 0.22f + i * 0.04f, y - 0.02f, vein);
        }
    }
}
