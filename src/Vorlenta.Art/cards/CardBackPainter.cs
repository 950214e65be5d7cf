/*
 * Paints the back of a card from the palette and pattern of its deck style. Paint draws the paper,
 * fills a smaller rounded field, clips to it while Pattern covers it with one motif, then lifts
 * the clip and adds the border lines and the card edge. Pattern works outwards from the centre of
 * the field and deliberately draws too far, so it relies on that clip to protect the margin.
 * Unless the pattern is the medallion, CentreBadge then covers the middle.
 */
using SkiaSharp;
using Vorlenta.Art.Drawing;

namespace Vorlenta.Art.Cards;

/// <summary>The back of a design: a paper margin around a patterned field, the same seen either way up.</summary>
internal static class CardBackPainter
{
    public static void Paint(SKCanvas c, DeckStyle s)
    {
        var p = s.Palette;
        CardFramePainter.Paper(c, s);
        // SKRect is a struct, so Inflate with negative amounts shrinks this local copy by 8 on
        // each side and leaves CardRect alone.
        var field = CardFramePainter.CardRect;
        field.Inflate(-8, -8);
        using var fieldPath = new SKPathBuilder();
        fieldPath.AddRoundRect(field, 6, 6);
        Ink.FillPath(c, fieldPath, p.BackBase);

        c.Save();
        c.ClipPath(fieldPath, antialias: true);
        Pattern(c, s, field);
        c.Restore();

        // Stroked after Restore, because the line is centred on the field's edge and the clip
        // would cut off its outer half.
        Ink.StrokePath(c, fieldPath, p.BackAccent, 2f);
        var inner = field;
        inner.Inflate(-4, -4);
        using (var innerLine = Ink.Stroke(Ink.Mix(p.BackAccent, p.BackBase, 0.4f), 1f))
            c.DrawRoundRect(inner, 4, 4, innerLine);
        CardFramePainter.Edge(c, s);
    }

    private static void Pattern(SKCanvas c, DeckStyle s, SKRect f)
    {
        var p = s.Palette;
        var cx = f.MidX;
        var cy = f.MidY;
        switch (s.Back)
        {
            case BackPattern.Lattice:
            {
                using var line = Ink.Stroke(p.BackLine, 1.4f);
                // On the first set of diagonals k equals x minus y, measured from the centre, so
                // -300 to 300 reaches every point within 150 of the centre both ways. The second
                // set mirrors it.
                for (var k = -300f; k < 300; k += 14)
                {
                    c.DrawLine(cx + k - 150, cy - 150, cx + k + 150, cy + 150, line);
                    c.DrawLine(cx + k + 150, cy - 150, cx + k - 150, cy + 150, line);
                }
                // Dots go on every other grid point, where column plus row is odd: none at (0, 0),
                // one at (14, 0). The test is != 0 because an odd negative number % 2 gives -1 in
                // C#.
                for (var y = -140f; y <= 140; y += 14)
                for (var x = -140f; x <= 140; x += 14)
                    if (((int)MathF.Round(x / 14) + (int)MathF.Round(y / 14)) % 2 != 0)
                        Ink.Circle(c, cx + x, cy + y, 1.6f, p.BackAccent, p.BackAccent, 0);
                break;
            }
            case BackPattern.Checks:
            {
                using var fill = Ink.Fill(p.BackLine);
                const float step = 9;
                // The ranges leave out their upper end, so the centre of the field is a corner
                // shared by four squares and the 180 by 288 block is evenly spread around it.
                for (var j = -16; j < 16; j++)
                for (var i = -10; i < 10; i++)
                    if ((i + j) % 2 == 0)
                        c.DrawRect(cx + i * step, cy + j * step, step, step, fill);
                break;
            }
            case BackPattern.Dots:
                for (var j = -14; j <= 14; j++)
                for (var i = -8; i <= 8; i++)
                {
                    // Odd rows move by half the spacing of 11. Comparing with 0 also catches
                    // negative odd rows, where j % 2 is -1; the other staggered patterns do the
                    // same.
                    var x = cx + i * 11 + (j % 2 == 0 ? 0 : 5.5f);
                    Ink.Circle(c, x, cy + j * 9.5f, 2.6f, p.BackLine, p.BackLine, 0);
                }
                break;
            case BackPattern.Stripes:
            {
                using var wide = Ink.Stroke(p.BackLine, 4f);
                using var thin = Ink.Stroke(p.BackAccent, 1f);
                for (var k = -300f; k < 300; k += 12)
                {
                    c.DrawLine(cx + k - 150, cy - 150, cx + k + 150, cy + 150, wide);
                    // The offset of 6 is half the step of 12, which puts each thin line midway
                    // between two wide ones.
                    c.DrawLine(cx + k + 6 - 150, cy - 150, cx + k + 6 + 150, cy + 150, thin);
                }
                break;
            }
            case BackPattern.Rosettes:
                for (var j = -7; j <= 7; j++)
                for (var i = -4; i <= 4; i++)
                {
                    var x = cx + i * 19 + (j % 2 == 0 ? 0 : 9.5f);
                    var y = cy + j * 17;
                    // Four overlapping circles at 0, 90, 180 and 270 degrees form the petals; the
                    // accent dot must follow them to stay visible.
                    for (var k = 0; k < 4; k++)
                    {
                        var a = k * MathF.PI / 2;
                        Ink.Circle(c, x + 3.6f * MathF.Cos(a), y + 3.6f * MathF.Sin(a), 3f, p.BackLine, p.BackLine, 0);
                    }
                    Ink.Circle(c, x, y, 1.8f, p.BackAccent, p.BackAccent, 0);
                }
                break;
            case BackPattern.Waves:
            {
                using var line = Ink.Stroke(p.BackLine, 1.6f);
                for (var y = -130f; y <= 130; y += 8)
                {
                    using var wave = new SKPathBuilder();
                    wave.MoveTo(cx - 90, cy + y);
                    // Rows are 8 apart, so y / 8 * pi shifts the phase by half a wave per row.
                    // Crests face troughs, and the gap between rows swings between about 2.8 and
                    // 13.2.
                    for (var x = -90f; x <= 90; x += 2)
                        wave.LineTo(cx + x, cy + y + 2.6f * MathF.Sin(x / 6f + y / 8f * MathF.PI));
                    c.DrawPath(wave, line);
                }
                break;
            }
            case BackPattern.Stars:
                for (var j = -8; j <= 8; j++)
                for (var i = -5; i <= 5; i++)
                {
                    var x = cx + i * 16 + (j % 2 == 0 ? 0 : 8);
                    var y = cy + j * 15;
                    // The star is drawn around the origin, so the canvas moves to it. Without Save
                    // and Restore the moves would add up from star to star.
                    c.Save();
                    c.Translate(x, y);
                    using var star = SuitEmblemPainter.StarPath(5, 5.2f, 2.2f);
                    // Every third star in a row takes the accent colour: in row 0 those at i = -3,
                    // 0 and 3. The next row's accents shift by one column.
                    Ink.FillPath(c, star, (i + j) % 3 == 0 ? p.BackAccent : p.BackLine);
                    c.Restore();
                }
                break;
            case BackPattern.Scales:
            {
                using var line = Ink.Stroke(p.BackLine, 1.5f);
                for (var j = -14; j <= 14; j++)
                for (var i = -6; i <= 6; i++)
                {
                    var x = cx + i * 14 + (j % 2 == 0 ? 0 : 7);
                    var y = cy + j * 8;
                    // From 0 through 180 degrees is the lower half of the circle. At radius 7 and
                    // spacing 14 the arcs of a row meet end to end.
                    c.DrawArc(new SKRect(x - 7, y - 7, x + 7, y + 7), 0, 180, false, line);
                }
                break;
            }
            case BackPattern.Chevrons:
            {
                using var line = Ink.Stroke(p.BackLine, 2.6f);
                using var thin = Ink.Stroke(p.BackAccent, 1f);
                for (var y = -140f; y <= 140; y += 11)
                {
                    using var zig = new SKPathBuilder();
                    using var zig2 = new SKPathBuilder();
                    zig.MoveTo(cx - 90, cy + y);
                    zig2.MoveTo(cx - 90, cy + y + 5);
                    // Each step is 8 wide and the height alternates between -4 and 0, so 24 steps
                    // run from cx - 90 to cx + 102.
                    for (var k = 0; k < 24; k++)
                    {
                        var x = cx - 90 + (k + 1) * 8;
                        var dy = k % 2 == 0 ? -4f : 0f;
                        zig.LineTo(x, cy + y + dy);
                        zig2.LineTo(x, cy + y + 5 + dy);
                    }
                    c.DrawPath(zig, line);
                    c.DrawPath(zig2, thin);
                }
                break;
            }
            case BackPattern.Tartan:
            {
                // Translucent fills make the colour denser where bands cross, which gives the
                // woven look.
                using var band = Ink.Fill(p.BackLine.WithAlpha(120));
                using var thin = Ink.Fill(p.BackAccent.WithAlpha(170));
                for (var k = -10; k <= 10; k++)
                {
                    c.DrawRect(cx + k * 22 - 5, f.Top, 10, f.Height, band);
                    c.DrawRect(f.Left, cy + k * 22 - 5, f.Width, 10, band);
                    // Bands cover -5 to 5 around each multiple of 22, so this stripe at 10 to 11.5
                    // falls near the middle of the gap.
                    c.DrawRect(cx + k * 22 + 10, f.Top, 1.5f, f.Height, thin);
                    c.DrawRect(f.Left, cy + k * 22 + 10, f.Width, 1.5f, thin);
                }
                break;
            }
            case BackPattern.Medallion:
            {
                using var line = Ink.Stroke(p.BackLine.WithAlpha(150), 1f);
                for (var k = -300f; k < 300; k += 10)
                {
                    c.DrawLine(cx + k - 150, cy - 150, cx + k + 150, cy + 150, line);
                    c.DrawLine(cx + k + 150, cy - 150, cx + k - 150, cy + 150, line);
                }
                var oval = new SKRect(cx - 40, cy - 62, cx + 40, cy + 62);
                using var medal = new SKPathBuilder();
                medal.AddOval(oval);
                Ink.FillAndOutline(c, medal, p.BackBase, p.BackAccent, 3f);
                // The medal path already holds its own outline, so shrinking the rectangle now
                // affects only the ring.
                oval.Inflate(-6, -6);
                using (var ring = Ink.Stroke(p.BackLine, 1.2f))
                    c.DrawOval(oval, ring);
                using var star = SuitEmblemPainter.StarPath(8, 30, 12);
                c.Save();
                c.Translate(cx, cy);
                Ink.FillAndOutline(c, star, p.BackAccent, p.BackLine, 1f);
                c.Restore();
                Ink.Circle(c, cx, cy, 7, p.BackBase, p.BackAccent, 1.5f);
                break;
            }
            case BackPattern.Herringbone:
            {
                using var line = Ink.Stroke(p.BackLine, 2f);
                for (var j = -20; j <= 20; j++)
                for (var i = -6; i <= 6; i++)
                {
                    var x = cx + i * 12;
                    var y = cy + j * 7;
                    // The sign flips the slant in every other column: even columns fall to the
                    // right, odd ones to the left, which makes the zigzag.
                    var dx = i % 2 == 0 ? 5f : -5f;
                    c.DrawLine(x - dx, y - 3, x + dx, y + 3, line);
                }
                break;
            }
        }

        // The medallion has its own centrepiece; the other patterns get the badge on top of their
        // motif.
        if (s.Back != BackPattern.Medallion)
            CentreBadge(c, s, cx, cy);
    }

    /// <summary>
    /// The filled diamond, 44 wide and 60 high, blanks out the motif so that the star stands on
    /// plain colour. It must therefore run after the pattern, and it still draws inside the clip
    /// set by Paint.
    /// </summary>
    private static void CentreBadge(SKCanvas c, DeckStyle s, float cx, float cy)
    {
        var p = s.Palette;
        using var diamond = new SKPathBuilder();
        diamond.MoveTo(cx, cy - 30);
        diamond.LineTo(cx + 22, cy);
        diamond.LineTo(cx, cy + 30);
        diamond.LineTo(cx - 22, cy);
        diamond.Close();
        Ink.FillAndOutline(c, diamond, p.BackBase, p.BackAccent, 2.4f);
        c.Save();
        c.Translate(cx, cy);
        using var star = SuitEmblemPainter.StarPath(4, 15, 5);
        Ink.FillPath(c, star, p.BackAccent);
        c.Restore();
        Ink.Circle(c, cx, cy, 3.5f, p.BackBase, p.BackAccent, 1.2f);
    }
}
