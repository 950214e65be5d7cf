/*
 * Places a suit emblem on a canvas and draws it in the deck's style. Draw sets up the transform
 * and an outline width in unit-box measure, then hands French and German decks to their own
 * painters and other decks to Coin, Cup, Baton or Sword here. Those four pick a variant from the
 * style and paint from back to front, so the order of the fills decides which joints are hidden.
 * Nothing is kept between calls: canvas changes sit between Save and Restore, and the palette and
 * shapes are read or built afresh each time.
 */
using SkiaSharp;
using Vorlenta.Art.Drawing;

namespace Vorlenta.Art.Cards;

/// <summary>
/// Draws one suit emblem. Every emblem is built in a unit box one unit high centred on the origin, then
/// placed with a translate, rotate and scale, so pips, aces, figures' props and icons share one drawing.
/// </summary>
public static class SuitEmblemPainter
{
    /// <summary>
    /// Centre and size are in the canvas's current units, and a positive angle turns clockwise.
    /// Size has to be above zero, because the line width is divided by it.
    /// </summary>
    public static void Draw(SKCanvas canvas, DeckStyle style, Suit suit, float cx, float cy, float size, float angleDegrees = 0, bool mirror = false)
    {
        canvas.Save();
        // Canvas transforms apply to a shape in reverse order: it is scaled and mirrored, then
        // turned, then moved. Because the mirror comes before the turn, an emblem mirrored at -26
        // degrees is the exact reflection of the plain one at 26, which is what the crossed pairs
        // of PipLayout rely on.
        canvas.Translate(cx, cy);
        canvas.RotateDegrees(angleDegrees);
        // Dividing by size cancels the later scale, so the outline ends up as Outline times the
        // clamped factor. With an Outline of 1, size 100 gives 2 clamped to 1.8, a line of 0.018
        // and a drawn width of 1.8. Size 25 gives 0.5 raised to 0.7, a line of 0.028 and a drawn
        // width of 0.7.
        var line = style.Outline * Math.Clamp(size / 50f, 0.7f, 1.8f) / size;
        switch (style.Suits)
        {
            case SuitSystem.French:
                canvas.Scale(mirror ? -size : size, size);
                FrenchSuitPainter.Draw(canvas, style, suit, line);
                break;
            case SuitSystem.German:
                canvas.Scale(mirror ? -size : size, size);
                GermanSuitPainter.Draw(canvas, style, suit, line);
                break;
            default:
                // Long batons and swords keep a hand's width instead of growing fat with their length.
                var slim = suit switch
                {
                    Suit.Bastoni => Math.Min(1f, (style.Baton == BatonStyle.Cudgel ? 30f : 20f) / (0.17f * size)),
                    Suit.Spade => Math.Min(1f, 46f / (0.4f * size)),
                    _ => 1f,
                };
                // Slim narrows x only. A Knotted baton of size 200 would be 0.17 * 200 = 34 wide,
                // so slim is 20 / 34, about 0.59, and brings it to 20, while a size of 100 leaves
                // slim at 1. Strokes are squeezed as well, so upright edges of a slimmed emblem
                // come out thinner than level ones.
                canvas.Scale((mirror ? -size : size) * slim, size);
                switch (suit)
                {
                    case Suit.Oro: Coin(canvas, style, line); break;
                    case Suit.Coppe: Cup(canvas, style, line); break;
                    case Suit.Bastoni: Baton(canvas, style, line); break;
                    case Suit.Spade: Sword(canvas, style, line); break;
                }
                break;
        }
        canvas.Restore();
    }

    /// <summary>
    /// The plain disc, rim and shine are common to the coin styles, and the switch only adds the
    /// motif in the middle. A style without a case would leave a blank coin.
    /// </summary>
    private static void Coin(SKCanvas c, DeckStyle s, float line)
    {
        var p = s.Palette;
        var gold = p.Gold;
        var dark = Ink.Darker(gold, 0.3f);
        // The gold disc of radius 0.43 lies on the dark one of radius 0.5, which leaves a rim 0.07
        // wide.
        Ink.Circle(c, 0, 0, 0.5f, dark, p.Ink, line);
        Ink.Circle(c, 0, 0, 0.43f, gold, dark, line * 0.8f);
        using (var shine = Ink.Stroke(Ink.Lighter(gold, 0.55f), 0.035f))
            c.DrawArc(new SKRect(-0.36f, -0.36f, 0.36f, 0.36f), 200, 70, false, shine);

        switch (s.Coin)
        {
            case CoinStyle.Rosette:
                for (var i = 0; i < 8; i++)
                {
                    // Each petal is drawn pointing up and turned into place. Save and Restore
                    // inside the loop keep the turns from adding up, and the even count lets red
                    // and green alternate all the way round.
                    c.Save();
                    c.RotateDegrees(i * 45);
                    using var petal = new SKPathBuilder();
                    petal.AddOval(new SKRect(-0.07f, -0.33f, 0.07f, -0.06f));
                    Ink.FillAndOutline(c, petal, i % 2 == 0 ? p.Red : p.Green, p.Ink, line * 0.6f);
                    c.Restore();
                }
                // The hub's radius of 0.09 covers the inner ends of the petals, which start 0.06
                // from the centre.
                Ink.Circle(c, 0, 0, 0.09f, p.Blue, p.Ink, line * 0.6f);
                break;
            case CoinStyle.Star:
                using (var star = StarPath(8, 0.34f, 0.15f))
                    Ink.FillAndOutline(c, star, p.Red, p.Ink, line * 0.7f);
                Ink.Circle(c, 0, 0, 0.08f, gold, p.Ink, line * 0.6f);
                break;
            case CoinStyle.Sun:
                using (var rays = StarPath(16, 0.36f, 0.2f))
                    Ink.FillAndOutline(c, rays, Ink.Darker(gold, 0.15f), dark, line * 0.6f);
                // The disc has the same radius, 0.2, as the inner corners of the rays, so the rays
                // seem to spring straight from its edge.
                Ink.Circle(c, 0, 0, 0.2f, p.Red, p.Ink, line * 0.7f);
                Ink.Circle(c, 0, 0, 0.1f, gold, p.Ink, line * 0.5f);
                break;
            case CoinStyle.Rings:
                Ink.Circle(c, 0, 0, 0.27f, p.Blue, p.Ink, line * 0.7f);
                Ink.Circle(c, 0, 0, 0.16f, gold, p.Ink, line * 0.6f);
                Ink.Circle(c, 0, 0, 0.06f, p.Red, p.Ink, line * 0.4f);
                for (var i = 0; i < 12; i++)
                {
                    // Twelve dots stand 30 degrees apart. With their centres at 0.345 and a radius
                    // of 0.03 they fill 0.315 to 0.375, clear of both the blue ring at 0.27 and
                    // the rim at 0.43.
                    var a = i * MathF.PI / 6;
                    Ink.Circle(c, 0.345f * MathF.Cos(a), 0.345f * MathF.Sin(a), 0.03f, dark, dark, 0);
                }
                break;
        }
    }

    /// <summary>
    /// Each cup style builds its own parts and paints stem and foot before the bowl, so the bowl's
    /// outline stays whole where they meet.
    /// </summary>
    private static void Cup(SKCanvas c, DeckStyle s, float line)
    {
        var p = s.Palette;
        var body = p.Gold;
        var band = p.Red;
        switch (s.Cup)
        {
            case CupStyle.Chalice:
            {
                using var bowl = new SKPathBuilder();
                bowl.MoveTo(-0.3f, -0.44f);
                bowl.CubicTo(-0.3f, -0.12f, -0.16f, -0.02f, -0.05f, 0.02f);
                bowl.LineTo(0.05f, 0.02f);
                bowl.CubicTo(0.16f, -0.02f, 0.3f, -0.12f, 0.3f, -0.44f);
                bowl.Close();
                using var stem = new SKPathBuilder();
                // The stem runs from 0 to 0.36, past the bowl's base at 0.02 and the foot's top at
                // 0.34. These small overlaps keep gaps from showing at the joints.
                stem.AddRect(new SKRect(-0.045f, 0.0f, 0.045f, 0.36f));
                using var foot = new SKPathBuilder();
                foot.MoveTo(-0.06f, 0.34f);
                foot.CubicTo(-0.12f, 0.42f, -0.24f, 0.43f, -0.25f, 0.5f);
                foot.LineTo(0.25f, 0.5f);
                foot.CubicTo(0.24f, 0.43f, 0.12f, 0.42f, 0.06f, 0.34f);
                foot.Close();
                Ink.FillAndOutline(c, stem, Ink.Darker(body, 0.15f), p.Ink, line);
                Ink.FillAndOutline(c, foot, body, p.Ink, line);
                Ink.FillAndOutline(c, bowl, body, p.Ink, line);
                using (var bandPath = new SKPathBuilder())
                {
                    bandPath.MoveTo(-0.29f, -0.34f);
                    bandPath.LineTo(0.29f, -0.34f);
                    bandPath.LineTo(0.26f, -0.24f);
                    bandPath.LineTo(-0.26f, -0.24f);
                    bandPath.Close();
                    Ink.FillAndOutline(c, bandPath, band, p.Ink, line * 0.7f);
                }
                using (var rim = new SKPathBuilder())
                {
                    // The oval straddles the bowl's flat top at -0.44 and hides it. Its darker
                    // fill makes it read as the inside of the cup.
                    rim.AddOval(new SKRect(-0.3f, -0.49f, 0.3f, -0.4f));
                    Ink.FillAndOutline(c, rim, Ink.Darker(body, 0.4f), p.Ink, line);
                }
                Ink.Circle(c, 0, 0.16f, 0.075f, p.Blue, p.Ink, line * 0.8f);
                Shine(c, -0.2f, -0.22f, -0.12f, -0.06f, body);
                break;
            }
            case CupStyle.Goblet:
            {
                using var bowl = new SKPathBuilder();
                bowl.MoveTo(-0.34f, -0.4f);
                bowl.CubicTo(-0.34f, -0.06f, -0.12f, 0.02f, -0.04f, 0.04f);
                bowl.LineTo(0.04f, 0.04f);
                bowl.CubicTo(0.12f, 0.02f, 0.34f, -0.06f, 0.34f, -0.4f);
                bowl.Close();
                using var stem = new SKPathBuilder();
                stem.AddRect(new SKRect(-0.03f, 0.02f, 0.03f, 0.4f));
                using var foot = new SKPathBuilder();
                foot.AddOval(new SKRect(-0.22f, 0.4f, 0.22f, 0.5f));
                Ink.FillAndOutline(c, stem, body, p.Ink, line);
                Ink.FillAndOutline(c, foot, band, p.Ink, line);
                Ink.FillAndOutline(c, bowl, band, p.Ink, line);
                using (var rim = new SKPathBuilder())
                {
                    rim.AddOval(new SKRect(-0.34f, -0.46f, 0.34f, -0.34f));
                    Ink.FillAndOutline(c, rim, body, p.Ink, line);
                }
                for (var i = -1; i <= 1; i++)
                    Ink.Circle(c, i * 0.15f, -0.2f + Math.Abs(i) * 0.02f, 0.045f, body, p.Ink, line * 0.6f);
                Ink.Circle(c, 0, 0.2f, 0.06f, body, p.Ink, line * 0.7f);
                // The highlight is mixed from band because the goblet's bowl is filled with that
                // colour, whereas the other two cups pass body.
                Shine(c, -0.24f, -0.3f, -0.16f, -0.1f, band);
                break;
            }
            case CupStyle.Urn:
            {
                using var handles = new SKPathBuilder();
                handles.AddOval(new SKRect(-0.36f, -0.32f, -0.14f, -0.08f));
                handles.AddOval(new SKRect(0.14f, -0.32f, 0.36f, -0.08f));
                // Two strokes make an outlined tube: ink at 0.09, then gold at 0.05 on top,
                // leaving 0.02 of ink on either side. The order matters, and the belly painted
                // later hides the inner part of each handle.
                Ink.StrokePath(c, handles, p.Ink, 0.09f);
                Ink.StrokePath(c, handles, body, 0.05f);
                using var belly = new SKPathBuilder();
                belly.MoveTo(-0.16f, -0.42f);
                belly.CubicTo(-0.18f, -0.3f, -0.32f, -0.2f, -0.28f, -0.06f);
                belly.CubicTo(-0.24f, 0.1f, -0.1f, 0.14f, -0.06f, 0.16f);
                belly.LineTo(0.06f, 0.16f);
                belly.CubicTo(0.1f, 0.14f, 0.24f, 0.1f, 0.28f, -0.06f);
                belly.CubicTo(0.32f, -0.2f, 0.18f, -0.3f, 0.16f, -0.42f);
                belly.Close();
                using var foot = new SKPathBuilder();
                foot.MoveTo(-0.06f, 0.14f);
                foot.LineTo(-0.05f, 0.34f);
                foot.LineTo(-0.22f, 0.5f);
                foot.LineTo(0.22f, 0.5f);
                foot.LineTo(0.05f, 0.34f);
                foot.LineTo(0.06f, 0.14f);
                foot.Close();
                Ink.FillAndOutline(c, foot, Ink.Darker(body, 0.1f), p.Ink, line);
                Ink.FillAndOutline(c, belly, body, p.Ink, line);
                using (var bandPath = new SKPathBuilder())
                {
                    bandPath.AddRect(new SKRect(-0.29f, -0.16f, 0.29f, -0.05f));
                    c.Save();
                    // The band's box is wider than the belly, so the clip gives it the curved
                    // ends. It also covers the inner half of the belly's outline, which is why
                    // that is stroked again once the clip is gone.
                    c.ClipPath(belly, antialias: true);
                    Ink.FillPath(c, bandPath, band);
                    c.Restore();
                    Ink.StrokePath(c, belly, p.Ink, line);
                }
                using (var rim = new SKPathBuilder())
                {
                    rim.AddOval(new SKRect(-0.2f, -0.48f, 0.2f, -0.38f));
                    Ink.FillAndOutline(c, rim, p.Blue, p.Ink, line);
                }
                Shine(c, -0.2f, -0.06f, -0.12f, 0.06f, body);
                break;
            }
        }
    }

    /// <summary>
    /// The batons stand upright with the head at the top. Draw's slim factor takes 0.17 as their
    /// width, so a thicker shaft here would also come out thicker on long batons.
    /// </summary>
    private static void Baton(SKCanvas c, DeckStyle s, float line)
    {
        var p = s.Palette;
        var wood = p.Wood;
        switch (s.Baton)
        {
            case BatonStyle.Knotted:
            case BatonStyle.Leafy:
            {
                using var club = new SKPathBuilder();
                club.MoveTo(-0.05f, 0.5f);
                club.CubicTo(-0.06f, 0.2f, -0.1f, -0.2f, -0.085f, -0.44f);
                club.CubicTo(-0.07f, -0.52f, 0.07f, -0.52f, 0.085f, -0.44f);
                club.CubicTo(0.1f, -0.2f, 0.06f, 0.2f, 0.05f, 0.5f);
                club.Close();
                Ink.FillAndOutline(c, club, wood, p.Ink, line);
                using (var grain = Ink.Stroke(Ink.Lighter(wood, 0.35f), 0.022f))
                    c.DrawLine(-0.03f, -0.4f, -0.018f, 0.42f, grain);
                // Cut branches alternate sides, as on the traditional clubs.
                for (var i = 0; i < 4; i++)
                {
                    // y steps through -0.3, -0.08, 0.14 and 0.36 with the side changing each time.
                    // The offset shrinks from 0.075 to 0.057 so that the stubs follow the shaft as
                    // it narrows towards the foot.
                    var y = -0.3f + i * 0.22f;
                    var side = i % 2 == 0 ? -1f : 1f;
                    var x = side * (0.075f - i * 0.006f);
                    using var stub = new SKPathBuilder();
                    stub.AddOval(new SKRect(-0.035f, -0.028f, 0.035f, 0.028f));
                    c.Save();
                    c.Translate(x + side * 0.02f, y);
                    Ink.FillAndOutline(c, stub, Ink.Lighter(wood, 0.45f), p.Ink, line * 0.7f);
                    c.Restore();
                }
                if (s.Baton == BatonStyle.Leafy)
                {
                    // Each leaf sits a little below the stub on its own side: -0.18 under the left
                    // stub at -0.3, 0.05 under the right one at -0.08, 0.28 under the left one at
                    // 0.14. Stubs and leaves have to be moved together.
                    Leaf(c, -0.1f, -0.18f, -50, p.Green, p.Ink, line * 0.6f);
                    Leaf(c, 0.1f, 0.05f, 50, p.Green, p.Ink, line * 0.6f);
                    Leaf(c, -0.09f, 0.28f, -60, p.Green, p.Ink, line * 0.6f);
                }
                break;
            }
            case BatonStyle.Cudgel:
            {
                // The Spanish club: a rough cudgel, thick at the head, with lopped branches.
                using var club = SKPath.ParseSvgPathData(
                    "M -0.05 0.5 C -0.06 0.3 -0.1 0 -0.13 -0.26 C -0.15 -0.42 -0.08 -0.5 0 -0.5 C 0.09 -0.5 0.16 -0.42 0.13 -0.26 C 0.1 0 0.06 0.3 0.05 0.5 Z");
                Ink.FillAndOutline(c, club, Ink.Mix(wood, p.Green, 0.3f), p.Ink, line);
                using (var grain = Ink.Stroke(Ink.Lighter(wood, 0.3f), 0.02f))
                    c.DrawLine(-0.05f, -0.42f, -0.02f, 0.44f, grain);
                for (var i = 0; i < 5; i++)
                {
                    // Five knots run from y = -0.36 to 0.32, while x shrinks from 0.12 to 0.06
                    // with the taper. Multiplying by side mirrors the same four corners for left
                    // and right.
                    var y = -0.36f + i * 0.17f;
                    var side = i % 2 == 0 ? -1f : 1f;
                    var x = side * (0.12f - i * 0.015f);
                    using var knot = new SKPathBuilder();
                    knot.MoveTo(x, y - 0.03f);
                    knot.LineTo(x + side * 0.07f, y - 0.06f);
                    knot.LineTo(x + side * 0.07f, y + 0.01f);
                    knot.LineTo(x, y + 0.04f);
                    knot.Close();
                    Ink.FillAndOutline(c, knot, Ink.Mix(wood, p.Green, 0.3f), p.Ink, line * 0.7f);
                    // The pale cut face is centred on the knot's outer edge, halfway between its
                    // corners at y - 0.06 and y + 0.01.
                    Ink.Circle(c, x + side * 0.07f, y - 0.025f, 0.022f, Ink.Lighter(wood, 0.5f), p.Ink, line * 0.4f);
                }
                break;
            }
            case BatonStyle.Smooth:
            {
                using var rod = new SKPathBuilder();
                rod.AddRoundRect(new SKRect(-0.05f, -0.44f, 0.05f, 0.44f), 0.04f, 0.04f);
                Ink.FillAndOutline(c, rod, wood, p.Ink, line);
                using (var grain = Ink.Stroke(Ink.Lighter(wood, 0.4f), 0.02f))
                    c.DrawLine(-0.022f, -0.38f, -0.022f, 0.38f, grain);
                // The caps are centred on the rod's ends and hide them. They reach 0.44 + 0.055 =
                // 0.495, just inside the unit box, which is why the rod itself stops short of 0.5.
                foreach (var y in new[] { -0.44f, 0.44f })
                {
                    using var cap = new SKPathBuilder();
                    cap.AddRoundRect(new SKRect(-0.075f, y - 0.055f, 0.075f, y + 0.055f), 0.03f, 0.03f);
                    Ink.FillAndOutline(c, cap, p.Gold, p.Ink, line);
                }
                foreach (var y in new[] { -0.2f, 0.0f, 0.2f })
                {
                    using var ring = new SKPathBuilder();
                    ring.AddRect(new SKRect(-0.058f, y - 0.022f, 0.058f, y + 0.022f));
                    Ink.FillAndOutline(c, ring, p.Red, p.Ink, line * 0.7f);
                }
                break;
            }
        }
    }

    /// <summary>
    /// Straight and curved swords differ only in blade and fuller and share the hilt below, while
    /// the rapier has a hilt of its own and leaves early. A style other than Rapier or Straight
    /// gets the curved blade.
    /// </summary>
    private static void Sword(SKCanvas c, DeckStyle s, float line)
    {
        var p = s.Palette;
        if (s.Sword == SwordStyle.Rapier)
        {
            Rapier(c, s, line);
            return;
        }
        using var blade = new SKPathBuilder();
        if (s.Sword == SwordStyle.Straight)
        {
            blade.MoveTo(0, -0.5f);
            blade.LineTo(0.055f, -0.38f);
            blade.LineTo(0.05f, 0.2f);
            blade.LineTo(-0.05f, 0.2f);
            blade.LineTo(-0.055f, -0.38f);
            blade.Close();
        }
        else
        {
            // Curved blade: broad near the point, the old southern shape.
            blade.MoveTo(0.16f, -0.5f);
            blade.CubicTo(0.2f, -0.3f, 0.1f, -0.05f, 0.05f, 0.2f);
            blade.LineTo(-0.05f, 0.2f);
            blade.CubicTo(-0.02f, -0.06f, 0.06f, -0.28f, 0.16f, -0.5f);
            blade.Close();
        }
        Ink.FillAndOutline(c, blade, p.Steel, p.Ink, line);
        using (var fuller = Ink.Stroke(Ink.Lighter(p.Steel, 0.6f), 0.018f))
        {
            if (s.Sword == SwordStyle.Straight)
                c.DrawLine(0, -0.4f, 0, 0.16f, fuller);
            else
            {
                using var f = new SKPathBuilder();
                f.MoveTo(0.13f, -0.42f);
                f.CubicTo(0.12f, -0.26f, 0.05f, -0.06f, 0.01f, 0.16f);
                c.DrawPath(f, fuller);
            }
        }
        // The guard is painted after the blade, whose square base at 0.2 disappears beneath it.
        // Its span from -0.2 to 0.2 is the 0.4 that Draw's slim factor counts on.
        using var guard = new SKPathBuilder();
        guard.MoveTo(-0.2f, 0.17f);
        guard.CubicTo(-0.1f, 0.22f, 0.1f, 0.22f, 0.2f, 0.17f);
        guard.LineTo(0.2f, 0.25f);
        guard.CubicTo(0.1f, 0.28f, -0.1f, 0.28f, -0.2f, 0.25f);
        guard.Close();
        Ink.FillAndOutline(c, guard, p.Gold, p.Ink, line);
        Ink.Circle(c, -0.2f, 0.21f, 0.04f, p.Gold, p.Ink, line * 0.8f);
        Ink.Circle(c, 0.2f, 0.21f, 0.04f, p.Gold, p.Ink, line * 0.8f);
        using var grip = new SKPathBuilder();
        grip.AddRoundRect(new SKRect(-0.04f, 0.26f, 0.04f, 0.42f), 0.02f, 0.02f);
        Ink.FillAndOutline(c, grip, p.Red, p.Ink, line);
        // The pommel starts at 0.405 and so covers the end of the grip at 0.42.
        Ink.Circle(c, 0, 0.455f, 0.05f, p.Gold, p.Ink, line);
    }

    /// <summary>The Spanish sword: a long narrow blade, cross quillons and a knuckle bow over the grip.</summary>
    private static void Rapier(SKCanvas c, DeckStyle s, float line)
    {
        var p = s.Palette;
        using var blade = SKPath.ParseSvgPathData("M 0 -0.5 L 0.04 -0.42 L 0.035 0.16 L -0.035 0.16 L -0.04 -0.42 Z");
        Ink.FillAndOutline(c, blade, p.Steel, p.Ink, line);
        using (var fuller = Ink.Stroke(Ink.Lighter(p.Steel, 0.6f), 0.015f))
            c.DrawLine(0, -0.42f, 0, 0.12f, fuller);
        // A wide ink stroke under a narrower gold one gives the bar its edge, 0.0125 on each side.
        // These widths are fixed in the unit box, so they grow with the emblem rather than
        // following line.
        using (var quillons = Ink.Stroke(p.Ink, 0.06f))
            c.DrawLine(-0.18f, 0.18f, 0.18f, 0.18f, quillons);
        using (var quillonsFill = Ink.Stroke(p.Gold, 0.035f))
            c.DrawLine(-0.18f, 0.18f, 0.18f, 0.18f, quillonsFill);
        using (var bow = Ink.Stroke(p.Gold, 0.03f))
        {
            // The bow hangs on the right side only, so a mirrored rapier carries it on the left.
            // Its lower end at (0, 0.44) is covered by the pommel.
            using var curve = SKPath.ParseSvgPathData("M 0.12 0.18 C 0.16 0.3 0.1 0.42 0 0.44");
            c.DrawPath(curve, bow);
        }
        using var grip = new SKPathBuilder();
        grip.AddRoundRect(new SKRect(-0.035f, 0.2f, 0.035f, 0.42f), 0.02f, 0.02f);
        Ink.FillAndOutline(c, grip, p.Wood, p.Ink, line);
        Ink.Circle(c, 0, 0.46f, 0.045f, p.Gold, p.Ink, line);
    }

    /// <summary>
    /// The leaf's base is at the origin and its tip at -0.13, so it turns about the point where it
    /// joins the baton. A negative angle tips it to the left.
    /// </summary>
    private static void Leaf(SKCanvas c, float x, float y, float angle, SKColor fill, SKColor outline, float line)
    {
        c.Save();
        c.Translate(x, y);
        c.RotateDegrees(angle);
        using var leaf = new SKPathBuilder();
        leaf.MoveTo(0, 0);
        leaf.QuadTo(0.05f, -0.06f, 0, -0.13f);
        leaf.QuadTo(-0.05f, -0.06f, 0, 0);
        leaf.Close();
        Ink.FillAndOutline(c, leaf, fill, outline, line);
        c.Restore();
    }

    /// <summary>
    /// The base colour should be the fill the line lies on, since the highlight is only a lighter
    /// tone of it. There is no clip, so both ends have to lie inside the shape.
    /// </summary>
    private static void Shine(SKCanvas c, float x0, float y0, float x1, float y1, SKColor baseColor)
    {
        using var paint = Ink.Stroke(Ink.Lighter(baseColor, 0.55f), 0.03f);
        c.DrawLine(x0, y0, x1, y1, paint);
    }

    /// <summary>
    /// Corners alternate between the outer and inner radius, beginning with an outer one straight
    /// up. Eight points make 16 corners 22.5 degrees apart. The caller owns the returned path and
    /// has to dispose of it.
    /// </summary>
    internal static SKPath StarPath(int points, float outer, float inner)
    {
        using var path = new SKPathBuilder();
        for (var i = 0; i < points * 2; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            var a = -MathF.PI / 2 + i * MathF.PI / points;
            var pt = new SKPoint(r * MathF.Cos(a), r * MathF.Sin(a));
            if (i == 0) path.MoveTo(pt);
            else path.LineTo(pt);
        }
        path.Close();
        // Detach hands the finished path out of the builder, so it outlives the builder's disposal
        // at the end of the method.
        return path.Detach();
    }
}
