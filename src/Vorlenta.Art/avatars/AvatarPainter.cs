/*
 * Paints an avatar portrait from a set of traits into a new 256 by 256 bitmap. Paint lays down a
 * rounded background and clips to it, then calls the part painters from back to front: hair behind
 * the head, shoulders, face, front hair, accessory. Each part covers what came before, so that
 * order decides what is visible. The parts share no state beyond the canvas and the traits, but
 * their fixed coordinates depend on one another, so moving the face means moving hair, glasses and
 * beard too.
 */
using SkiaSharp;
using Vorlenta.Art.Drawing;

namespace Vorlenta.Art.Avatars;

/// <summary>Draws one head-and-shoulders portrait on a coloured disc-free square.</summary>
internal static class AvatarPainter
{
    /// <summary>
    /// Only the bitmap, frame and rim follow this value. The portrait itself uses literal
    /// coordinates for a 256 pixel square and would not scale with it.
    /// </summary>
    public const int Size = 256;
    private static readonly SKColor Outline = SKColor.Parse("#2A1E18");

    public static SKBitmap Paint(AvatarTraits t)
    {
        // Not disposed here, because the caller receives the bitmap and has to dispose it, as
        // AvatarCollection.Paint does.
        var bitmap = Ink.NewBitmap(Size, Size);
        using var c = new SKCanvas(bitmap);
        c.Clear(SKColors.Transparent);
        using var frame = new SKPathBuilder();
        frame.AddRoundRect(new SKRect(2, 2, Size - 2, Size - 2), 36, 36);
        Ink.FillPath(c, frame, t.Background);
        // The clip holds until Restore and trims whatever the parts draw past the rounded frame,
        // such as the shoulders, which run down to y 262.
        c.Save();
        c.ClipPath(frame, antialias: true);
        // A lighter sun behind the head gives depth without gradients (the game loads textures at 4 bits a channel).
        Ink.Circle(c, 128, 112, 96, Ink.Lighter(t.Background, 0.22f), SKColors.Transparent, 0);
        HairBack(c, t);
        Shoulders(c, t);
        Face(c, t);
        HairFront(c, t);
        Extras(c, t);
        c.Restore();
        // Drawn after Restore, so it lies unclipped over the shoulders. The 4 pixel stroke is
        // centred 4 pixels in and covers 2 to 6; its outer radius of 34 + 2 = 36 matches the
        // frame.
        using (var rim = Ink.Stroke(Ink.Darker(t.Background, 0.3f), 4))
            c.DrawRoundRect(new SKRect(4, 4, Size - 4, Size - 4), 34, 34, rim);
        return bitmap;
    }

    private static void Shoulders(SKCanvas c, AvatarTraits t)
    {
        using var neck = new SKPathBuilder();
        // Both ends are hidden later: the face reaches down to y 172 and the body starts at about
        // y 184.
        neck.AddRect(new SKRect(110, 150, 146, 200));
        Ink.FillAndOutline(c, neck, Ink.Darker(t.Skin, 0.12f), Outline, 3);
        using var body = new SKPathBuilder();
        // The path closes below the bitmap, so the outline along the bottom never shows.
        body.MoveTo(34, 262);
        body.CubicTo(38, 206, 70, 186, 128, 184);
        body.CubicTo(186, 186, 218, 206, 222, 262);
        body.Close();
        Ink.FillAndOutline(c, body, t.Shirt, Outline, 3.5f);
        using var collar = new SKPathBuilder();
        collar.MoveTo(104, 188);
        collar.LineTo(128, 214);
        collar.LineTo(152, 188);
        Ink.StrokePath(c, collar, Ink.Lighter(t.Shirt, 0.45f), 5);
    }

    private static void Face(SKCanvas c, AvatarTraits t)
    {
        // Ears, then the face over them.
        Ink.Circle(c, 80, 120, 13, t.Skin, Outline, 3);
        Ink.Circle(c, 176, 120, 13, t.Skin, Outline, 3);
        using var face = new SKPathBuilder();
        // The oval's left and right extremes, x 80 and 176, are the ear centres, so the face hides
        // the inner half of each ear.
        face.AddOval(new SKRect(80, 62, 176, 172));
        Ink.FillAndOutline(c, face, t.Skin, Outline, 3.5f);
        var eye = SKColor.Parse("#2B2B33");
        Ink.Circle(c, 110, 116, 6.5f, SKColors.White, Outline, 2);
        Ink.Circle(c, 146, 116, 6.5f, SKColors.White, Outline, 2);
        // The pupils sit one pixel right of and below the centres of the whites, which gives both
        // eyes the same glance.
        Ink.Circle(c, 111, 117, 3.6f, eye, eye, 0);
        Ink.Circle(c, 147, 117, 3.6f, eye, eye, 0);
        // Brows take the hair colour, so a bald avatar has them too.
        using (var brow = Ink.Stroke(Ink.Darker(t.HairColor, 0.2f), 4))
        {
            c.DrawLine(99, 102, 119, 99, brow);
            c.DrawLine(137, 99, 157, 102, brow);
        }
        using (var nose = new SKPathBuilder())
        {
            nose.MoveTo(128, 120);
            nose.QuadTo(122, 136, 130, 138);
            Ink.StrokePath(c, nose, Ink.Darker(t.Skin, 0.3f), 3);
        }
        using (var mouth = new SKPathBuilder())
        {
            mouth.MoveTo(112, 148);
            // A quadratic curve goes only halfway to its control point: from y 148 towards 160,
            // the smile bottoms out at y 154.
            mouth.QuadTo(128, 160, 144, 148);
            Ink.StrokePath(c, mouth, SKColor.Parse("#A83232"), 4);
        }
        // Alpha 90 of 255 lets about two thirds of the skin tone through, so one blush colour
        // works on every skin.
        var blush = SKColor.Parse("#F08080").WithAlpha(90);
        Ink.Circle(c, 100, 138, 9, blush, SKColors.Transparent, 0);
        Ink.Circle(c, 156, 138, 9, blush, SKColors.Transparent, 0);
    }

    private static void HairBack(SKCanvas c, AvatarTraits t)
    {
        // Only these three styles have hair behind the head; the others match no case and draw
        // nothing here. HairFront still adds the cap for all three.
        switch (t.Hair)
        {
            case HairStyle.Long:
            {
                using var hair = new SKPathBuilder();
                hair.MoveTo(72, 100);
                hair.CubicTo(64, 150, 60, 196, 70, 214);
                // This straight lower edge stays out of sight, because the body painted next
                // already covers y 214 between these two points.
                hair.LineTo(186, 214);
                hair.CubicTo(196, 196, 192, 150, 184, 100);
                hair.Close();
                Ink.FillAndOutline(c, hair, t.HairColor, Outline, 3.5f);
                break;
            }
            case HairStyle.Ponytail:
            {
                using var tail = new SKPathBuilder();
                tail.MoveTo(168, 84);
                tail.CubicTo(206, 90, 214, 150, 196, 184);
                tail.CubicTo(192, 150, 186, 120, 164, 104);
                tail.Close();
                Ink.FillAndOutline(c, tail, t.HairColor, Outline, 3.5f);
                break;
            }
            case HairStyle.Bun:
                // The cap of hair drawn later starts at about y 50 and covers the lower half of
                // this circle.
                Ink.Circle(c, 128, 50, 24, t.HairColor, Outline, 3.5f);
                break;
        }
    }

    private static void HairFront(SKCanvas c, AvatarTraits t)
    {
        switch (t.Hair)
        {
            case HairStyle.Bald:
            {
                using var sides = Ink.Stroke(t.HairColor, 7);
                // Angles run clockwise from the right, so 160 to 200 degrees is the left temple
                // and -20 to 20 the right one. The crown stays bare.
                c.DrawArc(new SKRect(80, 70, 176, 170), 160, 40, false, sides);
                c.DrawArc(new SKRect(80, 70, 176, 170), -20, 40, false, sides);
                using var shine = Ink.Stroke(Ink.Lighter(t.Skin, 0.5f), 5);
                c.DrawArc(new SKRect(96, 72, 150, 120), 200, 50, false, shine);
                break;
            }
            case HairStyle.Curly:
                for (var i = 0; i < 9; i++)
                {
                    // Angles between pi and 2 pi lie above the centre because y grows downwards.
                    // The nine curls go from 1.05 pi at the left, near (77, 105), over the top to
                    // about 1.95 pi at the right.
                    var a = MathF.PI * (1.05f + i * 0.112f);
                    Ink.Circle(c, 128 + 52 * MathF.Cos(a), 114 + 56 * MathF.Sin(a), 17, t.HairColor, Outline, 3);
                }
                Ink.Circle(c, 128, 66, 20, t.HairColor, Outline, 3);
                break;
            case HairStyle.Spiky:
            {
                using var hair = new SKPathBuilder();
                hair.MoveTo(78, 112);
                hair.LineTo(76, 70);
                hair.LineTo(94, 82);
                hair.LineTo(98, 48);
                hair.LineTo(116, 72);
                hair.LineTo(128, 40);
                hair.LineTo(140, 72);
                hair.LineTo(160, 48);
                hair.LineTo(162, 82);
                hair.LineTo(182, 70);
                hair.LineTo(178, 112);
                // The fringe rises to about y 95 in the middle, just above the brows at y 99 to
                // 102.
                hair.CubicTo(170, 90, 86, 90, 78, 112);
                hair.Close();
                Ink.FillAndOutline(c, hair, t.HairColor, Outline, 3.5f);
                break;
            }
            default:
            {
                // Short, long, bun and ponytail all share a cap of hair with a side parting.
                using var hair = new SKPathBuilder();
                hair.MoveTo(76, 118);
                hair.CubicTo(66, 58, 120, 42, 150, 54);
                hair.CubicTo(180, 62, 190, 90, 180, 118);
                // The two lower curves meet at (140, 76), right of the middle, and that point
                // forms the parting.
                hair.CubicTo(172, 92, 150, 84, 140, 76);
                hair.CubicTo(120, 92, 96, 90, 76, 118);
                hair.Close();
                Ink.FillAndOutline(c, hair, t.HairColor, Outline, 3.5f);
                break;
            }
        }
    }

    private static void Extras(SKCanvas c, AvatarTraits t)
    {
        // Accessory.None matches no case and leaves the portrait as it is.
        switch (t.Accessory)
        {
            case Accessory.Glasses:
            {
                using var frame = Ink.Stroke(SKColor.Parse("#222222"), 4);
                // The lenses share their centres with the eyes. With radius 15 their inner edges
                // are x 125 and 131, where the bridge runs, and their outer edges x 95 and 161,
                // where the arms begin.
                c.DrawCircle(110, 116, 15, frame);
                c.DrawCircle(146, 116, 15, frame);
                c.DrawLine(125, 114, 131, 114, frame);
                c.DrawLine(95, 112, 82, 108, frame);
                c.DrawLine(161, 112, 174, 108, frame);
                break;
            }
            case Accessory.Hat:
            {
                var felt = Ink.Darker(t.Shirt, 0.15f);
                using var crown = new SKPathBuilder();
                crown.MoveTo(88, 80);
                crown.CubicTo(88, 34, 168, 34, 168, 80);
                crown.Close();
                Ink.FillAndOutline(c, crown, felt, Outline, 3.5f);
                using var band = Ink.Stroke(SKColor.Parse("#E0B040"), 7);
                c.DrawLine(90, 72, 166, 72, band);
                using var brim = new SKPathBuilder();
                // The brim comes last to hide the flat base of the crown at y 80 and the lower
                // edge of the band.
                brim.AddOval(new SKRect(60, 74, 196, 92));
                Ink.FillAndOutline(c, brim, felt, Outline, 3.5f);
                break;
            }
            case Accessory.Beard:
            {
                using var beard = new SKPathBuilder();
                beard.MoveTo(82, 128);
                beard.CubicTo(86, 176, 112, 186, 128, 186);
                beard.CubicTo(144, 186, 170, 176, 174, 128);
                beard.CubicTo(164, 150, 150, 144, 128, 144);
                beard.CubicTo(106, 144, 92, 150, 82, 128);
                beard.Close();
                Ink.FillAndOutline(c, beard, t.HairColor, Outline, 3);
                // The beard has covered the smile from Face, so a straight mouth is drawn again on
                // top of it.
                using var mouth = Ink.Stroke(SKColor.Parse("#A83232"), 4);
                c.DrawLine(118, 156, 138, 156, mouth);
                break;
            }
            case Accessory.Moustache:
            {
                using var tache = new SKPathBuilder();
                // Mirrored about x 128 and fitted between the nose, which ends at y 138, and the
                // smile, so no new mouth is needed.
                tache.MoveTo(128, 140);
                tache.CubicTo(118, 134, 100, 136, 98, 150);
                tache.CubicTo(108, 144, 120, 148, 128, 146);
                tache.CubicTo(136, 148, 148, 144, 158, 150);
                tache.CubicTo(156, 136, 138, 134, 128, 140);
                tache.Close();
                Ink.FillAndOutline(c, tache, t.HairColor, Outline, 2.5f);
                break;
            }
            case Accessory.Earrings:
                Ink.Circle(c, 80, 138, 6, SKColor.Parse("#F2C230"), Outline, 2);
                Ink.Circle(c, 176, 138, 6, SKColor.Parse("#F2C230"), Outline, 2);
                break;
            case Accessory.Headband:
            {
                using var band = Ink.Stroke(Ink.Lighter(t.Shirt, 0.2f), 10);
                // The sweep from 195 to 345 degrees is centred on 270, the top of the head.
                c.DrawArc(new SKRect(78, 60, 178, 160), 195, 150, false, band);
                break;
            }
        }
    }
}
