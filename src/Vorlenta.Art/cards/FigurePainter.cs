/*
 * Paints the king, knight, lady or page for a deck style, suit and rank, as layered Skia paths in
 * fixed box coordinates. Draw picks the court, swaps in the suit's robe colours, chooses a pose,
 * mirrors the canvas if needed and calls one figure method. King, Lady and Page share Arms and
 * RobeMotif, while Knight builds horse and rider with its own emblem helpers. Call order is depth
 * order: whatever is painted later covers what came before, so moving a call changes the picture.
 * HalfBand reports which vertical slice of the same box a double-headed card needs.
 */
using SkiaSharp;
using Vorlenta.Art.Drawing;

namespace Vorlenta.Art.Cards;

/// <summary>
/// The three court figures. Each is drawn standing in a 100 × 230 box; double-headed designs show the top half
/// twice, the way those regional decks cut their figures at the waist.
/// </summary>
internal static class FigurePainter
{
    /// <summary>
    /// The coordinates in the figure methods are literals laid out for this box. Changing these
    /// constants moves the mirror axis and the extent of some robe patterns, but does not resize
    /// the figures.
    /// </summary>
    public const float BoxWidth = 100, BoxHeight = 230;

    /// <summary>
    /// Skin and ermine are fixed here and not taken from the palette, so they stay the same in all
    /// designs and suits.
    /// </summary>
    private static readonly SKColor Skin = SKColor.Parse("#F3CDA6");
    private static readonly SKColor SkinShade = SKColor.Parse("#D9A27A");
    /// <summary>
    /// Serves for fur collars and hems, and also for the circlet's pearls, the hat crown's brim and
    /// the page's German feather.
    /// </summary>
    private static readonly SKColor Ermine = SKColor.Parse("#FBFAF5");

    /// <summary>
    /// A court is what gets drawn, not the rank: Cavallo becomes Knight in an Italian deck, Lady in
    /// a French one and Page in a German one.
    /// </summary>
    private enum Court { King, Knight, Lady, Page }

    /// <summary>How a figure stands: turned to face the other way, and whether it lifts what it holds.</summary>
    private readonly record struct Pose(bool Mirror, bool Raised);

    /// <summary>
    /// Draws at the canvas's current origin and does not clip to the box, so the caller positions,
    /// scales and crops. A rank other than Re, Cavallo or Donna throws.
    /// </summary>
    public static void Draw(SKCanvas c, DeckStyle s, Suit suit, int rank)
    {
        // Resolved before the canvas is saved, so a bad rank throws with the canvas state
        // untouched.
        var court = CourtOf(s, rank);
        // Each suit dresses its courts in its own colours and its own stance, so the suit reads from the figure.
        var dressed = s with { Palette = Dress(s.Palette, suit) };
        // Outside the German family the two flags give each suit its own stance: Oro plain and
        // low, Coppe mirrored and low, Bastoni plain and raised, Spade mirrored and raised. In the
        // German family rank decides the lift, so both pages of a suit differ while the mirroring
        // still follows the suit.
        var pose = new Pose(
            Mirror: suit is Suit.Coppe or Suit.Spade,
            // The German ober lifts his suit sign above his head, the unter holds it at his chest.
            Raised: s.Suits == SuitSystem.German ? rank == CardFaces.Cavallo : suit is Suit.Bastoni or Suit.Spade);
        c.Save();
        if (pose.Mirror)
        {
            // Translate followed by a negative scale maps x to 100 - x, so a hand drawn at 72
            // appears at 28. The figure methods can therefore always draw the unmirrored version.
            // Emblems drawn inside them are flipped as well.
            c.Translate(BoxWidth, 0);
            c.Scale(-1, 1);
        }
        // The figure methods receive the dressed style, not s, so RobeA and RobeB mean the suit's
        // colours from here on. The name is unchanged, which keeps hair and horse colours the same
        // across the suits of a deck.
        switch (court)
        {
            case Court.King: King(c, dressed, suit, pose); break;
            case Court.Knight: Knight(c, dressed, suit, pose); break;
            case Court.Lady: Lady(c, dressed, suit, pose); break;
            case Court.Page: Page(c, dressed, suit, pose); break;
        }
        // Undoes the mirroring, so the next drawing on this canvas starts from the caller's
        // transform.
        c.Restore();
    }

    /// <summary>The band of the box a double-headed card shows: crown to belt, or plume to the horse's head.</summary>
    public static (float From, float To) HalfBand(DeckStyle s, int rank) =>
        CourtOf(s, rank) switch
        {
            Court.Knight => (22f, 142f),
            Court.King when s.Crown == CrownStyle.Hat => (0f, 119f),
            _ => (4f, 119f),
        };

    /// <summary>
    /// Italian courts are king, knight and page (fante) or lady; Spanish ones king, knight and page (sota);
    /// French ones king, queen and jack; German ones king, ober and unter, both of them men.
    /// </summary>
    private static Court CourtOf(DeckStyle s, int rank) => (s.Suits, rank) switch
    {
        (_, CardFaces.Re) => Court.King,
        (SuitSystem.Italian or SuitSystem.Spanish, CardFaces.Cavallo) => Court.Knight,
        (SuitSystem.French, CardFaces.Cavallo) => Court.Lady,
        (SuitSystem.German, CardFaces.Cavallo) => Court.Page,
        (SuitSystem.Italian, CardFaces.Donna) when s.LadyEight => Court.Lady,
        (_, CardFaces.Donna) => Court.Page,
        _ => throw new ArgumentOutOfRangeException(nameof(rank), rank, "only Re, Cavallo and Donna are figures"),
    };

    /// <summary>
    /// RobeA is the main cloth and RobeB the second one. The with expressions read from the
    /// unmodified p, so taking Red for one suit and Blue for another cannot pick up an already
    /// replaced colour. Spade falls to the default arm.
    /// </summary>
    private static DeckPalette Dress(DeckPalette p, Suit suit) => suit switch
    {
        Suit.Oro => p with { RobeA = p.Red, RobeB = p.Gold },
        Suit.Coppe => p with { RobeA = p.Blue, RobeB = p.Red },
        Suit.Bastoni => p with { RobeA = p.Green, RobeB = Ink.Mix(p.Wood, p.Gold, 0.45f) },
        _ => p with { RobeA = Ink.Mix(p.Ink, p.Blue, 0.45f), RobeB = p.Steel },
    };

    /// <summary>
    /// Base outline width for figures, which the callers scale down for small details. An outline
    /// of 1.8 gives 1.62, and a button at 0.6 of that about 0.97.
    /// </summary>
    private static float Line(DeckStyle s) => s.Outline * 0.9f;

    /// <summary>
    /// Paints cape, robe, belt, shoes, collar, arms, head, beard and crown from back to front.
    /// Beard needs the same centre as Head, and Crown sits above that centre.
    /// </summary>
    private static void King(SKCanvas c, DeckStyle s, Suit suit, Pose pose)
    {
        var p = s.Palette;
        var w = Line(s);
        // Cape behind the body.
        using (var cape = new SKPathBuilder())
        {
            cape.MoveTo(30, 64);
            cape.CubicTo(14, 110, 8, 170, 6, 220);
            cape.LineTo(94, 220);
            cape.CubicTo(92, 170, 86, 110, 70, 64);
            cape.Close();
            Ink.FillAndOutline(c, cape, p.RobeB, p.Ink, w);
        }
        using (var robe = new SKPathBuilder())
        {
            robe.MoveTo(32, 64);
            robe.LineTo(68, 64);
            robe.CubicTo(76, 120, 80, 170, 84, 216);
            robe.LineTo(16, 216);
            robe.CubicTo(20, 170, 24, 120, 32, 64);
            robe.Close();
            Ink.FillAndOutline(c, robe, p.RobeA, p.Ink, w);
            // The clip keeps the pattern, the gold front and the hem inside the robe's curved
            // sides, as all of them are drawn as plain shapes across the box.
            c.Save();
            c.ClipPath(robe, antialias: true);
            RobeMotif(c, s, p.RobeA);
            using var front = Ink.Fill(p.Gold);
            c.DrawRect(45, 64, 10, 160, front);
            using var hem = Ink.Fill(Ermine);
            c.DrawRect(0, 202, 100, 16, hem);
            // Tails at x 20, 29 and so on up to 83, eight in all, on the middle of the hem band
            // that runs from 202 to 218.
            for (var x = 20; x < 84; x += 9)
                DrawErmineTail(c, x, 209, p.Ink);
            c.Restore();
            // The outline is centred on the path, so the decoration just painted inside the clip
            // has covered its inner half. Stroking again brings back the full width.
            Ink.StrokePath(c, robe, p.Ink, w);
        }
        // The lines edge the gold front at x 45 and 55 and stop at 202, where the ermine hem
        // begins.
        using (var stripe = Ink.Stroke(p.Ink, w * 0.7f))
        {
            c.DrawLine(45, 64, 45, 202, stripe);
            c.DrawLine(55, 64, 55, 202, stripe);
        }
        // Seven buttons, from y 80 to 188. The one at 116 lies partly under the belt, which is
        // drawn next at 118.
        for (var y = 80; y < 200; y += 18)
            Ink.Circle(c, 50, y, 2.2f, p.Red, p.Ink, w * 0.6f);
        Belt(c, s, 118, 30, 70);
        Shoes(c, s);
        // Ermine collar.
        using (var collar = new SKPathBuilder())
        {
            collar.MoveTo(26, 66);
            collar.CubicTo(34, 58, 66, 58, 74, 66);
            collar.CubicTo(70, 80, 30, 80, 26, 66);
            collar.Close();
            Ink.FillAndOutline(c, collar, Ermine, p.Ink, w);
            DrawErmineTail(c, 38, 70, p.Ink);
            DrawErmineTail(c, 50, 73, p.Ink);
            DrawErmineTail(c, 62, 70, p.Ink);
        }
        // Sleeves go over collar and belt so that the hands rest on top of them. The head follows,
        // which lets its neck, and later the beard, cover the collar.
        Arms(c, s, p.RobeA, p.RobeB, suit, Court.King, pose);
        Head(c, s, 50, 42, female: false);
        Beard(c, s, 50, 42);
        Crown(c, s, 50, 22, 26);
    }

    /// <summary>
    /// The back hair has to be painted first, because Head adds only a fringe for a female figure.
    /// Skirt, bodice and belt then overlap upwards, each hiding the edge of the piece before it.
    /// </summary>
    private static void Lady(SKCanvas c, DeckStyle s, Suit suit, Pose pose)
    {
        var p = s.Palette;
        var w = Line(s);
        // Long hair falls behind the shoulders.
        using (var hair = new SKPathBuilder())
        {
            hair.MoveTo(36, 34);
            hair.CubicTo(30, 50, 30, 66, 34, 78);
            hair.CubicTo(42, 84, 58, 84, 66, 78);
            hair.CubicTo(70, 66, 70, 50, 64, 34);
            hair.Close();
            Ink.FillAndOutline(c, hair, HairColor(s, female: true), p.Ink, w);
        }
        using (var skirt = new SKPathBuilder())
        {
            skirt.MoveTo(36, 112);
            skirt.LineTo(64, 112);
            skirt.CubicTo(80, 150, 92, 190, 94, 218);
            skirt.CubicTo(70, 224, 30, 224, 6, 218);
            skirt.CubicTo(8, 190, 20, 150, 36, 112);
            skirt.Close();
            Ink.FillAndOutline(c, skirt, p.RobeB, p.Ink, w);
            c.Save();
            // Apron, pattern and hem share this clip. The pattern is computed for RobeB, the
            // skirt's colour, and runs over the apron as well because it is drawn after it.
            c.ClipPath(skirt, antialias: true);
            using var apron = new SKPathBuilder();
            apron.MoveTo(42, 112);
            apron.LineTo(58, 112);
            apron.LineTo(68, 222);
            apron.LineTo(32, 222);
            apron.Close();
            Ink.FillPath(c, apron, p.RobeA);
            RobeMotif(c, s, p.RobeB);
            using var hem = Ink.Fill(p.Gold);
            c.DrawRect(0, 206, 100, 7, hem);
            c.Restore();
            Ink.StrokePath(c, skirt, p.Ink, w);
            // Folds and buttons come after the clip is lifted and the outline redrawn, so they lie
            // above both the pattern and the hem.
            using var folds = Ink.Stroke(Ink.Darker(p.RobeB, 0.3f), w * 0.6f);
            c.DrawLine(30, 140, 20, 204, folds);
            c.DrawLine(70, 140, 80, 204, folds);
            // Five buttons at y 128, 144, 160, 176 and 192; the loop ends before the gold hem at
            // 206.
            for (var y = 128; y < 206; y += 16)
                Ink.Circle(c, 50, y, 2f, p.Gold, p.Ink, w * 0.5f);
        }
        using (var bodice = new SKPathBuilder())
        {
            bodice.MoveTo(32, 66);
            bodice.CubicTo(40, 62, 60, 62, 68, 66);
            bodice.LineTo(64, 114);
            bodice.LineTo(36, 114);
            bodice.Close();
            Ink.FillAndOutline(c, bodice, p.RobeA, p.Ink, w);
            // This path is left open. Filling closes it along the straight top between (38, 66)
            // and (62, 66), which gives a bare neckline above the curve.
            using var lace = new SKPathBuilder();
            lace.MoveTo(38, 66);
            lace.CubicTo(44, 80, 56, 80, 62, 66);
            Ink.FillAndOutline(c, lace, Skin, p.Ink, w * 0.8f);
            using var laces = Ink.Stroke(p.Gold, w);
            // Four laces at y 86, 93, 100 and 107, each dropping 3 to the right, so the last ends
            // at 110, inside the bodice.
            for (var y = 86; y < 112; y += 7)
                c.DrawLine(44, y, 56, y + 3, laces);
        }
        // Covers the seam: the skirt starts at 112 and the bodice ends at 114, while the belt
        // spans 109.5 to 114.5.
        Belt(c, s, 112, 35, 65);
        // Necklace.
        for (var i = -3; i <= 3; i++)
            Ink.Circle(c, 50 + i * 3.2f, 72 + 3.5f - Math.Abs(i) * 1.1f, 1.3f, p.Gold, p.Ink, w * 0.3f);
        Arms(c, s, p.RobeA, p.RobeB, suit, Court.Lady, pose);
        Head(c, s, 50, 42, female: true);
        Tiara(c, s, 50, 27);
    }

    /// <summary>
    /// Reached only for Cavallo in Italian and Spanish decks. Before mirroring the horse faces
    /// left, with its head near x 3 to 34, while the emblem is held out on the right, so the two do
    /// not collide.
    /// </summary>
    private static void Knight(SKCanvas c, DeckStyle s, Suit suit, Pose pose)
    {
        var p = s.Palette;
        var w = Line(s);
        var horse = HorseColor(s);
        // The darker shade goes on the far legs, drawn before the body, which separates them from
        // the near legs drawn after it.
        var horseShade = Ink.Darker(horse, 0.25f);
        // Tail and far legs first, then the body over them.
        using (var tail = new SKPathBuilder())
        {
            tail.MoveTo(86, 140);
            tail.CubicTo(100, 150, 98, 182, 92, 196);
            tail.CubicTo(88, 180, 86, 160, 80, 148);
            tail.Close();
            // Tail and mane use the male hair colour, so they match the rider's hair in every
            // deck.
            Ink.FillAndOutline(c, tail, HairColor(s, female: false), p.Ink, w);
        }
        Leg(c, horseShade, p.Ink, w, 74, 160, 82, 216);
        // The far foreleg is bent: (22, 188) is the knee and (12, 192) the lifted hoof.
        Leg(c, horseShade, p.Ink, w, 32, 160, 22, 188, raisedTo: (12, 192));
        using (var body = new SKPathBuilder())
        {
            body.MoveTo(24, 138);
            body.CubicTo(30, 126, 70, 124, 84, 136);
            body.CubicTo(94, 146, 90, 172, 78, 174);
            body.CubicTo(60, 178, 40, 178, 28, 170);
            body.CubicTo(20, 162, 20, 148, 24, 138);
            body.Close();
            Ink.FillAndOutline(c, body, horse, p.Ink, w);
        }
        Leg(c, horse, p.Ink, w, 66, 166, 66, 218);
        Leg(c, horse, p.Ink, w, 36, 166, 38, 218);
        using (var neck = new SKPathBuilder())
        {
            neck.MoveTo(22, 150);
            neck.CubicTo(16, 128, 14, 112, 20, 98);
            neck.LineTo(34, 96);
            neck.CubicTo(36, 112, 40, 126, 42, 136);
            neck.Close();
            Ink.FillAndOutline(c, neck, horse, p.Ink, w);
        }
        using (var head = new SKPathBuilder())
        {
            head.MoveTo(20, 96);
            head.CubicTo(14, 102, 6, 114, 3, 122);
            head.CubicTo(2, 128, 9, 131, 13, 127);
            head.CubicTo(20, 120, 30, 112, 34, 104);
            head.CubicTo(34, 96, 26, 92, 20, 96);
            head.Close();
            Ink.FillAndOutline(c, head, horse, p.Ink, w);
            using var ear = new SKPathBuilder();
            ear.MoveTo(26, 95);
            ear.LineTo(29, 85);
            ear.LineTo(32, 97);
            ear.Close();
            Ink.FillAndOutline(c, ear, horse, p.Ink, w);
            Ink.Circle(c, 21, 104, 1.6f, p.Ink, p.Ink, 0);
            Ink.Circle(c, 6, 124, 1.1f, p.Ink, p.Ink, 0);
        }
        using (var mane = new SKPathBuilder())
        {
            mane.MoveTo(32, 96);
            mane.CubicTo(38, 108, 40, 122, 44, 134);
            mane.CubicTo(38, 128, 34, 114, 28, 100);
            mane.Close();
            Ink.FillAndOutline(c, mane, HairColor(s, female: false), p.Ink, w * 0.8f);
        }
        // Bridle and reins.
        using (var strap = Ink.Stroke(p.Red, w * 1.2f))
        {
            c.DrawLine(14, 112, 29, 104, strap);
            // The rein ends at (44, 118), under the rider's near fist drawn later at (43, 117).
            // Move the two together.
            c.DrawLine(10, 122, 44, 118, strap);
        }
        // Saddle cloth.
        using (var cloth = new SKPathBuilder())
        {
            cloth.MoveTo(40, 128);
            cloth.LineTo(70, 128);
            cloth.LineTo(74, 162);
            cloth.LineTo(44, 164);
            cloth.Close();
            Ink.FillAndOutline(c, cloth, p.RobeB, p.Ink, w);
            using var fringe = Ink.Stroke(p.Gold, w * 1.3f);
            c.DrawLine(45, 160, 73, 158, fringe);
        }
        // Rider: leg over the flank, body, arms, head with a plumed hat.
        using (var leg = new SKPathBuilder())
        {
            leg.MoveTo(48, 118);
            leg.CubicTo(58, 124, 62, 140, 58, 168);
            leg.LineTo(50, 168);
            leg.CubicTo(52, 146, 48, 134, 44, 128);
            leg.Close();
            Ink.FillAndOutline(c, leg, p.RobeA, p.Ink, w);
            using var boot = new SKPathBuilder();
            boot.AddRoundRect(new SKRect(47, 164, 62, 174), 3, 3);
            Ink.FillAndOutline(c, boot, Ink.Darker(p.Wood, 0.3f), p.Ink, w);
        }
        // The torso reaches down to 126 and so hides the top of the leg, which begins at 118. The
        // belt at 118 is then painted across the torso.
        using (var torso = new SKPathBuilder())
        {
            torso.MoveTo(40, 78);
            torso.CubicTo(46, 74, 58, 74, 64, 78);
            torso.LineTo(66, 126);
            torso.LineTo(40, 126);
            torso.Close();
            Ink.FillAndOutline(c, torso, p.RobeA, p.Ink, w);
            using var sash = Ink.Stroke(p.Gold, 4);
            c.DrawLine(42, 82, 64, 120, sash);
        }
        Belt(c, s, 118, 40, 66);
        // The near arm holds the reins, the far arm raises the emblem.
        using (var arm = new SKPathBuilder())
        {
            arm.MoveTo(42, 82);
            arm.CubicTo(34, 96, 34, 108, 42, 116);
            Ink.StrokePath(c, arm, p.Ink, 8.5f);
            // The same curve is stroked twice, ink at 8.5 and cloth at 6.5, which leaves a rim of
            // 1 on each side.
            Ink.StrokePath(c, arm, p.RobeB, 6.5f);
        }
        Ink.Circle(c, 43, 117, 3.2f, Skin, p.Ink, w * 0.7f);
        // Both helpers take the shoulder first and the hand second. They draw the sleeve, then the
        // emblem, then the fist, so the emblem seems gripped.
        if (pose.Raised)
            RaisedEmblem(c, s, suit, 64, 80, 78, 62);
        else
            ForwardEmblem(c, s, suit, 64, 82, 82, 96);
        // At 0.8 the face spans roughly y 53 to 77. The hat follows, because its brim at 53 to 59
        // has to cover the forehead.
        Head(c, s, 52, 64, female: false, scale: 0.8f);
        using (var hat = new SKPathBuilder())
        {
            hat.MoveTo(39, 56);
            hat.CubicTo(40, 44, 64, 44, 65, 56);
            hat.Close();
            Ink.FillAndOutline(c, hat, p.RobeB, p.Ink, w);
            using var brim = new SKPathBuilder();
            brim.AddOval(new SKRect(36, 53, 68, 59));
            Ink.FillAndOutline(c, brim, Ink.Darker(p.RobeB, 0.25f), p.Ink, w);
            // The plume is the last piece, so its root lies over the cap and the brim.
            using var plume = new SKPathBuilder();
            plume.MoveTo(58, 48);
            plume.CubicTo(66, 34, 78, 32, 84, 38);
            plume.CubicTo(76, 38, 68, 42, 62, 52);
            plume.Close();
            Ink.FillAndOutline(c, plume, p.Red, p.Ink, w * 0.8f);
        }
    }

    /// <summary>
    /// Draws a straight leg from (x0, y0) to (x1, y1), or, with raisedTo, a bent one where (x1, y1)
    /// becomes the knee and raisedTo the foot.
    /// </summary>
    private static void Leg(SKCanvas c, SKColor fill, SKColor ink, float w, float x0, float y0, float x1, float y1, (float X, float Y)? raisedTo = null)
    {
        using var leg = new SKPathBuilder();
        leg.MoveTo(x0, y0);
        if (raisedTo is { } r)
        {
            leg.LineTo(x1, y1);
            leg.LineTo(r.X, r.Y);
        }
        else
            leg.LineTo(x1, y1);
        // An ink stroke of 11.5 under a fill stroke of 9 leaves an outline of 1.25 per side.
        // Stroking the whole path in each pass avoids an ink line across the knee.
        Ink.StrokePath(c, leg, ink, 11.5f);
        Ink.StrokePath(c, leg, fill, 9f);
        // The hoof goes where the leg really ends. For a leg ending at (66, 218) it covers x 61 to
        // 71 and y 215 to 222.
        var end = raisedTo is { } e ? new SKPoint(e.X, e.Y) : new SKPoint(x1, y1);
        using var hoof = new SKPathBuilder();
        hoof.AddRoundRect(new SKRect(end.X - 5, end.Y - 3, end.X + 5, end.Y + 4), 2, 2);
        Ink.FillAndOutline(c, hoof, Ink.Darker(ink, -0.3f), ink, w * 0.6f);
    }

    /// <summary>
    /// Shared by King, Lady and Page; their shoulders are expected near (32, 70) and (68, 70). The
    /// caller picks the colours: Page swaps the robe pair so that its sleeves stand out from the
    /// tunic.
    /// </summary>
    private static void Arms(SKCanvas c, DeckStyle s, SKColor sleeve, SKColor cuff, Suit suit, Court court, Pose pose)
    {
        var p = s.Palette;
        // Left arm (viewer's left) rests at the belt.
        using (var arm = new SKPathBuilder())
        {
            arm.MoveTo(32, 70);
            arm.CubicTo(22, 88, 22, 104, 36, 116);
            Ink.StrokePath(c, arm, p.Ink, 11);
            Ink.StrokePath(c, arm, sleeve, 9);
        }
        using (var cuffPaint = Ink.Stroke(cuff, 3))
            c.DrawLine(31, 110, 38, 113, cuffPaint);
        Ink.Circle(c, 38, 117, 4, Skin, p.Ink, Line(s) * 0.7f);
        // The right arm holds the suit emblem (or a French court's attribute), lifted or at the chest.
        var (hx, hy) = pose.Raised ? (82f, 62f) : (72f, 104f);
        using (var arm = new SKPathBuilder())
        {
            arm.MoveTo(68, 70);
            if (pose.Raised)
                arm.CubicTo(80, 76, 84, 72, hx, hy);
            else
                arm.CubicTo(78, 84, 80, 94, hx, hy);
            Ink.StrokePath(c, arm, p.Ink, 11);
            Ink.StrokePath(c, arm, sleeve, 9);
        }
        // French figures carry an object belonging to their court; the other families show the
        // suit itself. Both methods finish with the fist, so Arms draws no right hand of its own.
        if (s.Suits == SuitSystem.French)
            Attribute(c, s, suit, court, hx, hy);
        else
            HeldEmblem(c, s, suit, hx, hy, pose);
    }

    /// <summary>Held in the fist, large: the suit of a figure must read at hand size.</summary>
    private static void HeldEmblem(SKCanvas c, DeckStyle s, Suit suit, float hx, float hy, Pose pose)
    {
        // Compact emblems are those of every German suit plus Oro and Coppe; they are placed
        // beside the fist. Italian and Spanish Bastoni and Spade are long, so they get a larger
        // size and a tilt.
        var round = s.Suits == SuitSystem.German || suit is Suit.Oro or Suit.Coppe;
        if (round)
        {
            var size = s.Suits == SuitSystem.German ? 38 : suit == Suit.Oro ? 40 : 42;
            // Lifted above the fist, or held out in front of it.
            var (x, y) = pose.Raised ? (hx - 2, hy - 22) : (hx + 4, hy - 22);
            SuitEmblemPainter.Draw(c, s, suit, x, y, size);
        }
        else if (suit == Suit.Bastoni)
            SuitEmblemPainter.Draw(c, s, suit, hx + 2, hy - (pose.Raised ? 8 : 22), 92, pose.Raised ? -14 : 8);
        else
            SuitEmblemPainter.Draw(c, s, suit, hx + 2, hy - 28, pose.Raised ? 84 : 96, pose.Raised ? -10 : 5);
        // Painted after the emblem, so the fingers close over whatever part of it passes the hand.
        Ink.Circle(c, hx, hy, 4.2f, Skin, s.Palette.Ink, Line(s) * 0.7f);
    }

    /// <summary>What a French court holds: the king a sceptre, the queen a flower, the jack a halberd.</summary>
    private static void Attribute(SKCanvas c, DeckStyle s, Suit suit, Court court, float hx, float hy)
    {
        var p = s.Palette;
        var w = Line(s);
        switch (court)
        {
            case Court.King:
            {
                using var rod = Ink.Stroke(p.Ink, 5);
                c.DrawLine(hx, hy + 14, hx + 2, hy - 52, rod);
                // The same paint is recoloured and narrowed for a second pass over the same line:
                // gold of width 3 on ink of width 5 leaves an edge of 1 on both sides.
                rod.Color = p.Gold;
                rod.StrokeWidth = 3;
                c.DrawLine(hx, hy + 14, hx + 2, hy - 52, rod);
                // Clubs and spades kings bear a sword-hilt finial, hearts and diamonds an orb.
                if (suit is Suit.Oro or Suit.Coppe)
                    Ink.Circle(c, hx + 2, hy - 56, 6, p.Gold, p.Ink, w);
                else
                    using (var cross = Ink.Stroke(p.Ink, 3))
                        c.DrawLine(hx - 6, hy - 50, hx + 10, hy - 50, cross);
                break;
            }
            case Court.Lady:
            {
                using var stem = Ink.Stroke(Ink.Darker(p.Green, 0.3f), 2);
                c.DrawLine(hx, hy + 4, hx - 6, hy - 24, stem);
                using var leaf = new SKPathBuilder();
                leaf.AddOval(new SKRect(hx - 12, hy - 14, hx - 3, hy - 9));
                Ink.FillAndOutline(c, leaf, p.Green, p.Ink, w * 0.6f);
                // Five petals, 72 degrees apart on a circle of radius 4. Neighbouring centres are
                // about 4.7 apart and each petal has a radius of 3.4, so they overlap into one
                // bloom, and the gold heart drawn afterwards hides the middle.
                for (var i = 0; i < 5; i++)
                {
                    var a = i * MathF.PI * 2 / 5;
                    Ink.Circle(c, hx - 6 + 4 * MathF.Cos(a), hy - 28 + 4 * MathF.Sin(a), 3.4f, p.RobeB, p.Ink, w * 0.5f);
                }
                Ink.Circle(c, hx - 6, hy - 28, 2.4f, p.Gold, p.Ink, w * 0.5f);
                break;
            }
            // Serves the page, since Knight never goes through Arms. The shaft runs 60 above and
            // below the hand: with the hand at 104, from y 164 up to 44.
            default:
            {
                using var shaft = Ink.Stroke(p.Ink, 4);
                c.DrawLine(hx, hy + 60, hx + 1, hy - 60, shaft);
                shaft.Color = p.Wood;
                shaft.StrokeWidth = 2.4f;
                c.DrawLine(hx, hy + 60, hx + 1, hy - 60, shaft);
                using var head = SKPath.ParseSvgPathData("M 0 -14 L 3 -4 L 12 -8 C 12 0 8 6 3 6 L 3 10 L -3 10 L -3 -4 Z");
                // The blade is described around its own origin and moved to the top of the shaft.
                // The canvas must be restored before the fist is drawn below, which uses figure
                // coordinates again.
                c.Save();
                c.Translate(hx + 1, hy - 62);
                Ink.FillAndOutline(c, head, p.Steel, p.Ink, w * 0.8f);
                c.Restore();
                break;
            }
        }
        Ink.Circle(c, hx, hy, 4.2f, Skin, p.Ink, w * 0.7f);
    }

    /// <summary>
    /// Draws a straight sleeve from shoulder to hand, then the emblem with its own offset, size and
    /// tilt per suit, then the fist. The tilt of 22 for Bastoni and Spade leans the long emblems.
    /// </summary>
    private static void RaisedEmblem(SKCanvas c, DeckStyle s, Suit suit, float sx, float sy, float hx, float hy)
    {
        var p = s.Palette;
        using (var arm = new SKPathBuilder())
        {
            arm.MoveTo(sx, sy);
            arm.LineTo(hx, hy);
            Ink.StrokePath(c, arm, p.Ink, 8.5f);
            Ink.StrokePath(c, arm, p.RobeB, 6.5f);
        }
        switch (suit)
        {
            case Suit.Oro: SuitEmblemPainter.Draw(c, s, suit, hx + 2, hy - 16, 34); break;
            case Suit.Coppe: SuitEmblemPainter.Draw(c, s, suit, hx + 1, hy - 17, 36); break;
            case Suit.Bastoni: SuitEmblemPainter.Draw(c, s, suit, hx + 6, hy - 14, 72, 22); break;
            case Suit.Spade: SuitEmblemPainter.Draw(c, s, suit, hx + 8, hy - 19, 74, 22); break;
        }
        Ink.Circle(c, hx, hy, 3.4f, Skin, p.Ink, Line(s) * 0.7f);
    }

    /// <summary>The knight holding his emblem out in front of the horse's neck.</summary>
    private static void ForwardEmblem(SKCanvas c, DeckStyle s, Suit suit, float sx, float sy, float hx, float hy)
    {
        var p = s.Palette;
        using (var arm = new SKPathBuilder())
        {
            arm.MoveTo(sx, sy);
            arm.QuadTo(hx - 2, sy + 2, hx, hy);
            Ink.StrokePath(c, arm, p.Ink, 8.5f);
            Ink.StrokePath(c, arm, p.RobeB, 6.5f);
        }
        // The emblem is lifted by 0.55 of its size, so a larger one also sits higher above the
        // fist. For a hand at y 96, Oro lands at 76.2 and Coppe at 75.1.
        var size = suit == Suit.Oro ? 36f : 38f;
        SuitEmblemPainter.Draw(c, s, suit, hx + 2, hy - size * 0.55f, size);
        Ink.Circle(c, hx, hy, 3.4f, Skin, p.Ink, Line(s) * 0.7f);
    }

    /// <summary>The young man of the non-Italian packs: French jack, German ober and unter, Spanish sota.</summary>
    private static void Page(SKCanvas c, DeckStyle s, Suit suit, Pose pose)
    {
        // Italian decks without LadyEight come here too, for Donna. The body is the same in all
        // families; only the hat and the held object differ.
        var p = s.Palette;
        var w = Line(s);
        // Legs in hose and shoes first, the tunic over them.
        foreach (var x in new[] { 40f, 60f })
        {
            using var leg = Ink.Stroke(p.Ink, 11);
            // Each leg leans outwards by 2, from x 40 to 38 and from 60 to 62, which is where
            // Shoes centres its two ovals.
            c.DrawLine(x, 150, x + (x < 50 ? -2 : 2), 212, leg);
            leg.Color = p.RobeB;
            leg.StrokeWidth = 8.6f;
            c.DrawLine(x, 150, x + (x < 50 ? -2 : 2), 212, leg);
        }
        Shoes(c, s);
        using (var tunic = new SKPathBuilder())
        {
            tunic.MoveTo(32, 64);
            tunic.LineTo(68, 64);
            tunic.CubicTo(72, 100, 80, 130, 84, 160);
            tunic.CubicTo(60, 166, 40, 166, 16, 160);
            tunic.CubicTo(20, 130, 28, 100, 32, 64);
            tunic.Close();
            Ink.FillAndOutline(c, tunic, p.RobeA, p.Ink, w);
            // The pattern and the contrasting hem are clipped to the tunic, and the outline is
            // then stroked again because they cover its inner half.
            c.Save();
            c.ClipPath(tunic, antialias: true);
            RobeMotif(c, s, p.RobeA);
            using var hem = Ink.Fill(p.RobeB);
            c.DrawRect(0, 150, 100, 12, hem);
            c.Restore();
            Ink.StrokePath(c, tunic, p.Ink, w);
        }
        Belt(c, s, 112, 30, 70);
        using (var collar = new SKPathBuilder())
        {
            collar.MoveTo(34, 64);
            collar.CubicTo(42, 76, 58, 76, 66, 64);
            collar.CubicTo(58, 70, 42, 70, 34, 64);
            collar.Close();
            Ink.FillAndOutline(c, collar, Ermine, p.Ink, w * 0.8f);
        }
        // The colours are passed the other way round from King and Lady: sleeves in RobeB, cuff in
        // RobeA.
        Arms(c, s, p.RobeB, p.RobeA, suit, Court.Page, pose);
        Head(c, s, 50, 42, female: false);
        PageHat(c, s);
    }

    /// <summary>A jack's feathered beret, a German soldier's broad hat, a Spanish page's flat cap, a fante's plumed cap.</summary>
    private static void PageHat(SKCanvas c, DeckStyle s)
    {
        var p = s.Palette;
        var w = Line(s);
        // The paths use figure coordinates and assume the head at (50, 42), so moving the head in
        // Page means rewriting them. The order matters within a case: the Italian plume comes
        // before the cap and is tucked behind it, while the other feathers come last and lie on
        // top.
        switch (s.Suits)
        {
            case SuitSystem.German:
            {
                using var brim = new SKPathBuilder();
                brim.AddOval(new SKRect(24, 24, 76, 34));
                Ink.FillAndOutline(c, brim, Ink.Darker(p.RobeB, 0.3f), p.Ink, w);
                using var crown = SKPath.ParseSvgPathData("M 36 29 C 36 12 64 12 64 29 Z");
                Ink.FillAndOutline(c, crown, p.RobeB, p.Ink, w);
                using var feather = SKPath.ParseSvgPathData("M 60 22 C 70 6 84 4 90 10 C 80 10 70 16 64 26 Z");
                Ink.FillAndOutline(c, feather, Ermine, p.Ink, w * 0.8f);
                break;
            }
            case SuitSystem.Spanish:
            {
                using var cap = SKPath.ParseSvgPathData("M 34 32 C 32 16 68 16 66 32 C 56 28 44 28 34 32 Z");
                Ink.FillAndOutline(c, cap, p.RobeB, p.Ink, w);
                using var band = Ink.Stroke(p.Gold, 2.4f);
                c.DrawLine(36, 29, 64, 29, band);
                break;
            }
            case SuitSystem.Italian:
            {
                using var plume = SKPath.ParseSvgPathData("M 40 24 C 30 8 16 6 10 12 C 20 12 30 18 36 28 Z");
                Ink.FillAndOutline(c, plume, p.Red, p.Ink, w * 0.8f);
                using var cap = SKPath.ParseSvgPathData("M 33 31 L 36 14 C 44 10 56 10 64 14 L 67 31 C 56 27 44 27 33 31 Z");
                Ink.FillAndOutline(c, cap, p.RobeB, p.Ink, w);
                using var band = Ink.Stroke(p.Gold, 2.4f);
                c.DrawLine(35, 27, 65, 27, band);
                break;
            }
            // Takes the French family, the one value of SuitSystem without a case of its own.
            default:
            {
                using var beret = SKPath.ParseSvgPathData("M 32 30 C 28 14 60 8 72 22 C 66 28 44 32 32 30 Z");
                Ink.FillAndOutline(c, beret, p.RobeB, p.Ink, w);
                using var feather = SKPath.ParseSvgPathData("M 62 20 C 66 6 74 0 82 2 C 76 6 70 12 66 22 Z");
                Ink.FillAndOutline(c, feather, p.Red, p.Ink, w * 0.8f);
                break;
            }
        }
    }

    /// <summary>The pattern of the cloth, one per design, laid over a robe already clipped to its outline.</summary>
    private static void RobeMotif(SKCanvas c, DeckStyle s, SKColor cloth)
    {
        var p = s.Palette;
        // Keeps the motif visible on any cloth. A channel sum above 380, about half of the maximum
        // 765, counts as light and is mixed with ink, otherwise with white: #C8322B adds up to 293
        // and gets a light motif, #F2BA22 to 462 and gets a dark one.
        var ink = Ink.Mix(cloth, cloth.Red + cloth.Green + cloth.Blue > 380 ? p.Ink : SKColors.White, 0.35f);
        switch (s.Robe)
        {
            case RobePattern.Stripes:
            {
                using var stripe = Ink.Fill(ink.WithAlpha(110));
                // Eight stripes of width 5, at x 4, 16 and so on up to 88. Partial alpha lets the
                // cloth show through.
                for (var x = 4f; x < 100; x += 12)
                    c.DrawRect(x, 0, 5, BoxHeight, stripe);
                break;
            }
            case RobePattern.Lozenges:
            {
                using var line = Ink.Stroke(p.Gold, 1.4f);
                // Each line moves 230 sideways over the height of 230, so it is at 45 degrees. The
                // loop starts far left of the box because a line that begins near -230 only enters
                // it at the bottom.
                for (var k = -240f; k < 240; k += 14)
                {
                    c.DrawLine(k, 0, k + 230, 230, line);
                    c.DrawLine(k + 230, 0, k, 230, line);
                }
                break;
            }
            case RobePattern.Dots:
                for (var y = 60f; y < BoxHeight; y += 10)
                for (var x = (y / 10 % 2 == 0) ? 6f : 11f; x < 100; x += 10)
                    Ink.Circle(c, x, y, 1.6f, ink, ink, 0);
                break;
            case RobePattern.Brocade:
                for (var y = 70f; y < BoxHeight; y += 20)
                for (var x = (y / 20 % 2 == 0) ? 10f : 20f; x < 100; x += 20)
                {
                    // Four gold discs a quarter turn apart, 2.6 from the centre, form one flower,
                    // and the small disc in the motif colour is put on top.
                    for (var k = 0; k < 4; k++)
                    {
                        var a = k * MathF.PI / 2;
                        Ink.Circle(c, x + 2.6f * MathF.Cos(a), y + 2.6f * MathF.Sin(a), 2f, p.Gold, p.Gold, 0);
                    }
                    Ink.Circle(c, x, y, 1.2f, ink, ink, 0);
                }
                break;
        }
    }

    /// <summary>
    /// Works in coordinates centred on the face, so one drawing serves every position and size.
    /// Scaling applies to line widths too: at 0.8 the rider's outlines are thinner than those of
    /// the standing courts.
    /// </summary>
    private static void Head(SKCanvas c, DeckStyle s, float cx, float cy, bool female, float scale = 1f)
    {
        var p = s.Palette;
        var w = Line(s);
        c.Save();
        c.Translate(cx, cy);
        c.Scale(scale);
        using (var neck = new SKPathBuilder())
        {
            neck.AddRect(new SKRect(-5, 10, 5, 24));
            Ink.FillAndOutline(c, neck, SkinShade, p.Ink, w);
        }
        if (!female)
        {
            // A slightly larger oval behind the face, which leaves a rim of hair 3 wide at the
            // sides and 2 at the top.
            using var hair = new SKPathBuilder();
            hair.AddOval(new SKRect(-15, -16, 15, 12));
            Ink.FillAndOutline(c, hair, HairColor(s, false), p.Ink, w);
        }
        using (var face = new SKPathBuilder())
        {
            face.AddOval(new SKRect(-12, -14, 12, 16));
            Ink.FillAndOutline(c, face, Skin, p.Ink, w);
        }
        if (female)
        {
            // Goes over the face, unlike the male hair. The length behind the shoulders is painted
            // by Lady before the body.
            using var fringe = new SKPathBuilder();
            fringe.MoveTo(-13, 2);
            fringe.CubicTo(-14, -16, 14, -16, 13, 2);
            fringe.CubicTo(8, -8, -8, -8, -13, 2);
            fringe.Close();
            Ink.FillAndOutline(c, fringe, HairColor(s, true), p.Ink, w * 0.8f);
        }
        Ink.Circle(c, -4.6f, 0, 1.7f, p.Ink, p.Ink, 0);
        Ink.Circle(c, 4.6f, 0, 1.7f, p.Ink, p.Ink, 0);
        using (var brow = Ink.Stroke(Ink.Darker(HairColor(s, female), 0.3f), 1.2f))
        {
            c.DrawLine(-7.5f, -4.5f, -2.5f, -5.2f, brow);
            c.DrawLine(2.5f, -5.2f, 7.5f, -4.5f, brow);
        }
        using (var nose = Ink.Stroke(SkinShade, 1.2f))
            c.DrawLine(0, 0, -1, 6, nose);
        Ink.Circle(c, -7, 6, 2.6f, SKColor.Parse("#F0A8A0").WithAlpha(150), SKColors.Transparent, 0);
        Ink.Circle(c, 7, 6, 2.6f, SKColor.Parse("#F0A8A0").WithAlpha(150), SKColors.Transparent, 0);
        using (var mouth = new SKPathBuilder())
        {
            mouth.MoveTo(-3.5f, 9.5f);
            mouth.QuadTo(0, 12, 3.5f, 9.5f);
            // On a king, Beard later paints a moustache and another mouth, at y 13, over this
            // area.
            Ink.StrokePath(c, mouth, SKColor.Parse("#B03030"), 1.6f);
        }
        c.Restore();
    }

    /// <summary>Each crown goes with its own beard: pointed, full and round, short, or long and forked.</summary>
    private static void Beard(SKCanvas c, DeckStyle s, float cx, float cy)
    {
        var p = s.Palette;
        // The shapes are relative to the head centre. The Hat variant forks into tips at x -3 and
        // 3, y 36, with the notch at y 30. Spiked takes the default arm.
        var data = s.Crown switch
        {
            CrownStyle.Arched => "M -12 2 C -14 20 -8 26 0 26 C 8 26 14 20 12 2 C 8 12 4 8 0 8 C -4 8 -8 12 -12 2 Z",
            CrownStyle.Circlet => "M -11 6 C -10 16 -6 19 0 19 C 6 19 10 16 11 6 C 7 12 4 10 0 10 C -4 10 -7 12 -11 6 Z",
            CrownStyle.Hat => "M -12 2 C -12 22 -8 32 -3 36 L 0 30 L 3 36 C 8 32 12 22 12 2 C 8 12 4 8 0 8 C -4 8 -8 12 -12 2 Z",
            _ => "M -12 2 C -12 22 -4 28 0 29 C 4 28 12 22 12 2 C 8 12 4 8 0 8 C -4 8 -8 12 -12 2 Z",
        };
        using var beard = SKPath.ParseSvgPathData(data);
        c.Save();
        c.Translate(cx, cy);
        Ink.FillAndOutline(c, beard, HairColor(s, false), p.Ink, Line(s) * 0.8f);
        using (var moustache = Ink.Stroke(Ink.Darker(HairColor(s, false), 0.25f), 2.2f))
        {
            using var curl = SKPath.ParseSvgPathData("M -8 10 C -5 7 -2 8 0 10 C 2 8 5 7 8 10");
            c.DrawPath(curl, moustache);
        }
        using var mouth = Ink.Stroke(SKColor.Parse("#B03030"), 1.5f);
        c.DrawLine(-2.5f, 13, 2.5f, 13, mouth);
        c.Restore();
    }

    /// <summary>
    /// Draws the part above the band by style, then the band and its jewels for all styles. baseY
    /// is the line the crown stands on, and it grows upwards from there.
    /// </summary>
    private static void Crown(SKCanvas c, DeckStyle s, float cx, float baseY, float width)
    {
        var p = s.Palette;
        var w = Line(s);
        var l = cx - width / 2;
        switch (s.Crown)
        {
            case CrownStyle.Arched:
            {
                // A closed crown: a cap under two gold arches, an orb and cross on top.
                using var cap = new SKPathBuilder();
                cap.MoveTo(l, baseY);
                cap.CubicTo(l, baseY - 22, l + width, baseY - 22, l + width, baseY);
                cap.Close();
                Ink.FillAndOutline(c, cap, p.RobeA, p.Ink, w);
                using var arch = Ink.Stroke(p.Gold, 2.6f);
                c.DrawLine(cx, baseY - 16, cx, baseY, arch);
                // For cx 50, baseY 22 and width 26 this is two mirrored curves, from (40, 22) up
                // to (50, 6) and down to (60, 22).
                using var arc = SKPath.ParseSvgPathData($"M {l + 3} {baseY} C {l + 3} {baseY - 14} {cx} {baseY - 17} {cx} {baseY - 16} C {cx} {baseY - 17} {l + width - 3} {baseY - 14} {l + width - 3} {baseY}");
                c.DrawPath(arc, arch);
                Ink.Circle(c, cx, baseY - 20, 3.2f, p.Gold, p.Ink, w * 0.7f);
                using (var cross = Ink.Stroke(p.Ink, 1.6f))
                {
                    c.DrawLine(cx, baseY - 23, cx, baseY - 29, cross);
                    c.DrawLine(cx - 3, baseY - 26.5f, cx + 3, baseY - 26.5f, cross);
                }
                break;
            }
            case CrownStyle.Circlet:
            {
                // A low band topped with pearls.
                for (var i = 0; i < 5; i++)
                {
                    // Spreads five spikes evenly with an inset of 2: for l 37 and width 26 they
                    // stand at 39, 44.5, 50, 55.5 and 61. The division is done in float because
                    // width is a float.
                    var x = l + 2 + i * (width - 4) / 4;
                    using var spike = Ink.Stroke(p.Gold, 2);
                    c.DrawLine(x, baseY - 3, x, baseY - 9, spike);
                    Ink.Circle(c, x, baseY - 10, 2.3f, Ermine, p.Ink, w * 0.6f);
                }
                break;
            }
            case CrownStyle.Hat:
            {
                // A tall hat with a fur brim and the crown's points on it.
                using var hat = SKPath.ParseSvgPathData($"M {l + 1} {baseY - 2} C {l} {baseY - 24} {l + width} {baseY - 24} {l + width - 1} {baseY - 2} Z");
                Ink.FillAndOutline(c, hat, p.RobeB, p.Ink, w);
                for (var i = 0; i < 3; i++)
                {
                    using var point = new SKPathBuilder();
                    // Points at 0.2, 0.5 and 0.8 of the width, so at 42.2, 50 and 57.8 for the
                    // king's crown.
                    var x = l + width * (0.2f + i * 0.3f);
                    point.MoveTo(x - 3, baseY - 3);
                    point.LineTo(x, baseY - 10);
                    point.LineTo(x + 3, baseY - 3);
                    point.Close();
                    Ink.FillAndOutline(c, point, p.Gold, p.Ink, w * 0.6f);
                }
                break;
            }
            default:
            {
                // Three peaks and two valleys. The outer peaks lean out by 1 beyond the band, and
                // the centre one is 4 higher than they are, at y 4 for the king.
                using var crown = new SKPathBuilder();
                crown.MoveTo(l, baseY);
                crown.LineTo(l - 1, baseY - 14);
                crown.LineTo(l + width * 0.25f, baseY - 6);
                crown.LineTo(cx, baseY - 18);
                crown.LineTo(l + width * 0.75f, baseY - 6);
                crown.LineTo(l + width + 1, baseY - 14);
                crown.LineTo(l + width, baseY);
                crown.Close();
                Ink.FillAndOutline(c, crown, p.Gold, p.Ink, w);
                Ink.Circle(c, cx, baseY - 18, 2, p.Red, p.Ink, 0.5f);
                Ink.Circle(c, l - 1, baseY - 14, 1.6f, p.Gold, p.Ink, 0.5f);
                Ink.Circle(c, l + width + 1, baseY - 14, 1.6f, p.Gold, p.Ink, 0.5f);
                break;
            }
        }
        // Comes last for every style, because it hides the lower ends of the spikes, points and
        // arches. The side jewels are at a fixed 8 from the centre and do not follow the width.
        using var band = new SKPathBuilder();
        band.AddRect(new SKRect(l, baseY - 4, l + width, baseY + 1));
        Ink.FillAndOutline(c, band, s.Crown == CrownStyle.Hat ? Ermine : Ink.Darker(p.Gold, 0.2f), p.Ink, w * 0.8f);
        Ink.Circle(c, cx, baseY - 1.5f, 2, p.Red, p.Ink, 0.5f);
        Ink.Circle(c, cx - 8, baseY - 1.5f, 1.6f, p.Blue, p.Ink, 0.5f);
        Ink.Circle(c, cx + 8, baseY - 1.5f, 1.6f, p.Blue, p.Ink, 0.5f);
    }

    /// <summary>
    /// For y 27 the arc runs from x 37 to 63 and the peak reaches y 16. The peak's base overlaps
    /// the arc, and the jewel is painted last over that join.
    /// </summary>
    private static void Tiara(SKCanvas c, DeckStyle s, float cx, float y)
    {
        var p = s.Palette;
        using var tiara = new SKPathBuilder();
        tiara.MoveTo(cx - 13, y + 3);
        tiara.CubicTo(cx - 8, y - 6, cx + 8, y - 6, cx + 13, y + 3);
        tiara.CubicTo(cx + 8, y - 1, cx - 8, y - 1, cx - 13, y + 3);
        tiara.Close();
        Ink.FillAndOutline(c, tiara, p.Gold, p.Ink, Line(s) * 0.8f);
        using var peak = new SKPathBuilder();
        peak.MoveTo(cx - 5, y - 2);
        peak.LineTo(cx, y - 11);
        peak.LineTo(cx + 5, y - 2);
        peak.Close();
        Ink.FillAndOutline(c, peak, p.Gold, p.Ink, Line(s) * 0.8f);
        Ink.Circle(c, cx, y - 4, 2.2f, p.Red, p.Ink, 0.5f);
    }

    /// <summary>
    /// y is the middle of a band 5 high, inset by 1 at both ends: y 118 from 30 to 70 covers 115.5
    /// to 120.5 and x 31 to 69.
    /// </summary>
    private static void Belt(SKCanvas c, DeckStyle s, float y, float x0, float x1)
    {
        using var belt = new SKPathBuilder();
        belt.AddRect(new SKRect(x0 + 1, y - 2.5f, x1 - 1, y + 2.5f));
        Ink.FillAndOutline(c, belt, s.Palette.Gold, s.Palette.Ink, Line(s) * 0.6f);
    }

    private static void Shoes(SKCanvas c, DeckStyle s)
    {
        // The centres 38 and 62 match the feet of the legs drawn in Page. King calls this after
        // the robe, so the shoes show over its lower edge at 216.
        foreach (var x in new[] { 38f, 62f })
        {
            using var shoe = new SKPathBuilder();
            shoe.AddOval(new SKRect(x - 8, 214, x + 8, 222));
            Ink.FillAndOutline(c, shoe, Ink.Darker(s.Palette.Wood, 0.4f), s.Palette.Ink, Line(s) * 0.7f);
        }
    }

    /// <summary>
    /// A small upright triangle, 3.2 wide and 4.5 high, filled without an outline.
    /// </summary>
    private static void DrawErmineTail(SKCanvas c, float x, float y, SKColor ink)
    {
        using var tail = new SKPathBuilder();
        tail.MoveTo(x, y - 2.5f);
        tail.LineTo(x + 1.6f, y + 2);
        tail.LineTo(x - 1.6f, y + 2);
        tail.Close();
        Ink.FillPath(c, tail, ink);
    }

    private static SKColor HairColor(DeckStyle s, bool female)
    {
        // Stable per design (string.GetHashCode is randomised per process, so no hashing of the name).
        var seed = 0;
        // For "Poker" the seed is 77294553, which gives pick 1. Longer names overflow int and wrap
        // under C#'s default unchecked arithmetic, possibly to a negative number, so the mask
        // clears the sign bit and keeps the remainder within 0 to 3.
        foreach (var ch in s.Name) seed = seed * 31 + ch;
        var pick = (seed & 0x7fffffff) % 4;
        // One pick indexes both tables, so men and women of a deck get different but equally
        // stable colours.
        return female
            ? pick switch { 0 => SKColor.Parse("#E0B448"), 1 => SKColor.Parse("#7A4420"), 2 => SKColor.Parse("#2E2018"), _ => SKColor.Parse("#B8562A") }
            : pick switch { 0 => SKColor.Parse("#8A5A30"), 1 => SKColor.Parse("#D8D2C8"), 2 => SKColor.Parse("#3A2818"), _ => SKColor.Parse("#A0502A") };
    }

    private static SKColor HorseColor(DeckStyle s)
    {
        var seed = 0;
        // The multiplier and modulus differ from HairColor, so the coat does not simply follow the
        // hair pick. "Sarde" gives 7443551, remainder 2, and so the last colour.
        foreach (var ch in s.Name) seed = seed * 17 + ch;
        return ((seed & 0x7fffffff) % 3) switch
        {
            0 => SKColor.Parse("#F1ECE2"),
            1 => SKColor.Parse("#B9804A"),
            _ => SKColor.Parse("#D9D2C6"),
        };
    }
}
