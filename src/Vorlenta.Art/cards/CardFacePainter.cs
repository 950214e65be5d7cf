/*
 * Turns a card index into one finished face on a canvas whose origin is the cell's top-left
 * corner. Paint splits the index into suit and rank, lays down paper and border, fills the middle
 * by one of three routes (figure, ace or pips), then adds the two corner indexes and the card's
 * edge. Later strokes cover earlier ones, so the order of calls decides what stays visible.
 * Nothing is kept between calls: colours and variants come from the DeckStyle, and the helpers
 * share only the canvas and the fixed rectangles below.
 */
using SkiaSharp;
using Vorlenta.Art.Drawing;

namespace Vorlenta.Art.Cards;

/// <summary>One card face, drawn into a 160 × 256 cell at the canvas origin.</summary>
internal static class CardFacePainter
{
    // The corner indexes own the top-left and bottom-right corners; pips and figures keep out of them.
    private static readonly SKRect PipArea = new(38, 16, 122, 240);
    /// <summary>
    /// Centred on the cell (11 + 149 = 160, 11 + 245 = 256), which the half turn in Figure relies
    /// on: an off-centre panel would no longer land on itself.
    /// </summary>
    private static readonly SKRect FigurePanel = new(11, 11, 149, 245);
    /// <summary>
    /// Inner corner of the top-left cut-out, in cell coordinates. PanelPath derives the opposite
    /// cut-out from it, at (123, 177).
    /// </summary>
    private static readonly SKPoint Notch = new(37, 79);

    /// <summary>
    /// Expects a face index; CardSheetPainter sends picture 0 to the back painter and only 1 to 40
    /// here.
    /// </summary>
    public static void Paint(SKCanvas c, DeckStyle s, int cardIndex)
    {
        var suit = CardFaces.SuitOf(cardIndex);
        var rank = CardFaces.RankOf(cardIndex);
        // Paper is opaque ground for the rest, so it must come first; the border follows so that
        // figures and indexes can lie over it.
        CardFramePainter.Paper(c, s);
        CardFramePainter.Border(c, s, suit);
        if (CardFaces.IsFigure(rank))
            Figure(c, s, suit, rank);
        else if (rank == CardFaces.Asso)
            Ace(c, s, suit);
        else
            Pips(c, s, suit, CardFaces.PipCount(rank));
        // Both indexes stand upright: a turned 6 would read as 9.
        var text = CardFaces.CornerText(s.Suits, rank);
        CornerIndex(c, s, suit, text, 19, 22, 34);
        // Point mirror of the first index: (19, 22) becomes (141, 234), and the negative offset
        // puts the emblem above the text instead of below it.
        CornerIndex(c, s, suit, text, CardSheetLayout.CellWidth - 19, CardSheetLayout.CellHeight - 22, -34);
        CardFramePainter.Edge(c, s);
    }

    private static void Pips(SKCanvas c, DeckStyle s, Suit suit, int count)
    {
        var a = PipArea;
        foreach (var pip in PipLayout.For(s.Suits, suit, count))
        {
            // U and V are fractions of PipArea, so U = V = 0.5 lands on (80, 128), the cell's
            // centre. Size is a fraction of the area's height alone: 0.25 would give 56 pixels.
            var x = a.Left + pip.U * a.Width;
            var y = a.Top + pip.V * a.Height;
            SuitEmblemPainter.Draw(c, s, suit, x, y, pip.Size * a.Height, pip.Angle, pip.Mirror);
        }
    }

    private static void Ace(SKCanvas c, DeckStyle s, Suit suit)
    {
        const float cx = CardSheetLayout.CellWidth / 2f, cy = CardSheetLayout.CellHeight / 2f;
        switch (s.Suits)
        {
            case SuitSystem.French:
                // A single large pip; the ace of spades carries the ornament, as on French packs. The Italian
                // French-suited patterns frame every ace in a wreath.
                if (!s.Casino)
                {
                    Medallion(c, s);
                    Laurel(c, s, cx, cy + 58);
                }
                if (suit == Suit.Spade)
                {
                    // This disc is 104 wide and the medallion 100, so on the ace of spades the
                    // paper fill hides the medallion's middle and leaves only its top and bottom
                    // showing. The rays and the pip then go on top of the disc.
                    Ink.Circle(c, cx, cy, 52, s.Palette.Paper, s.Palette.Ink, 1.4f);
                    using var rays = SuitEmblemPainter.StarPath(24, 50, 44);
                    c.Save();
                    c.Translate(cx, cy);
                    Ink.FillPath(c, rays, Ink.Mix(s.Palette.Paper, s.Palette.Ink, 0.15f));
                    c.Restore();
                }
                SuitEmblemPainter.Draw(c, s, suit, cx, cy, suit == Suit.Spade ? 84 : 74);
                break;
            case SuitSystem.German:
                Medallion(c, s);
                Laurel(c, s, cx, cy + 62);
                SuitEmblemPainter.Draw(c, s, suit, cx, cy - 8, 84);
                // Drawn after the emblem so that the band passes in front of it.
                Ribbon(c, s, cx, cy + 50);
                break;
            default:
                ItalianAce(c, s, suit);
                break;
        }
    }

    /// <summary>A soft medallion behind the big emblem marks the ace at a glance.</summary>
    private static void Medallion(SKCanvas c, DeckStyle s)
    {
        var p = s.Palette;
        const float cx = CardSheetLayout.CellWidth / 2f, cy = CardSheetLayout.CellHeight / 2f;
        // One oval, 100 by 148, serves both the fill and the dashed ring; the ring is stroked
        // second, or the fill would cover the inner half of its line.
        using var glow = new SKPathBuilder();
        glow.AddOval(new SKRect(cx - 50, cy - 74, cx + 50, cy + 74));
        Ink.FillPath(c, glow, Ink.Mix(p.Paper, Tint(p), 0.18f));
        using var ring = Ink.Stroke(Ink.Mix(p.Paper, p.Frame, 0.55f), 1.2f);
        ring.PathEffect = SKPathEffect.CreateDash([4f, 3f], 0);
        c.DrawPath(glow, ring);
    }

    private static void ItalianAce(SKCanvas c, DeckStyle s, Suit suit)
    {
        var p = s.Palette;
        const float cx = CardSheetLayout.CellWidth / 2f, cy = CardSheetLayout.CellHeight / 2f;
        Medallion(c, s);
        Laurel(c, s, cx, cy + 58);
        switch (suit)
        {
            case Suit.Oro:
                for (var i = 0; i < 16; i++)
                {
                    c.Save();
                    // Sixteen steps of 22.5° close the full circle. Each ray is built pointing
                    // straight up, 46 to 60 from the centre, and the canvas is turned instead of
                    // the points; Save and Restore keep the turns from adding up. Even and odd
                    // rays alternate in colour, and the coin is painted last, over any ray feet it
                    // reaches.
                    c.RotateDegrees(i * 22.5f, cx, cy);
                    using var ray = new SKPathBuilder();
                    ray.MoveTo(cx - 5, cy - 46);
                    ray.LineTo(cx, cy - 60);
                    ray.LineTo(cx + 5, cy - 46);
                    ray.Close();
                    Ink.FillAndOutline(c, ray, i % 2 == 0 ? p.RobeA : p.Gold, p.Ink, 1f);
                    c.Restore();
                }
                SuitEmblemPainter.Draw(c, s, suit, cx, cy, 96);
                break;
            case Suit.Coppe:
                SuitEmblemPainter.Draw(c, s, suit, cx, cy - 6, 120);
                break;
            case Suit.Bastoni:
                SuitEmblemPainter.Draw(c, s, suit, cx, cy - 6, 196, 0);
                Ribbon(c, s, cx, cy - 20);
                break;
            case Suit.Spade:
                SuitEmblemPainter.Draw(c, s, suit, cx, cy - 4, 204, 0);
                Ribbon(c, s, cx, cy - 34);
                break;
        }
    }

    private static void Laurel(SKCanvas c, DeckStyle s, float cx, float y)
    {
        var p = s.Palette;
        // Runs twice, for -1 and +1, so that multiplying x offsets and angles by side mirrors the
        // left branch onto the right.
        for (var side = -1; side <= 1; side += 2)
        {
            using var stem = new SKPathBuilder();
            stem.MoveTo(cx, y + 8);
            stem.QuadTo(cx + side * 36, y + 4, cx + side * 44, y - 28);
            Ink.StrokePath(c, stem, Ink.Darker(p.Green, 0.2f), 1.4f);
            for (var i = 0; i < 5; i++)
            {
                // Leaves sit on a parabola close to the stem, not on the stem's own curve. For i =
                // 2, t is 0.5, which gives x = cx ± 19.8, yy = y - 1 and a lean of 66°. Using i +
                // 1 over 6 leaves both stem ends bare.
                var t = (i + 1) / 6f;
                var x = cx + side * (36 * t * 1.1f);
                var yy = y + 8 - 36 * t * t;
                c.Save();
                c.Translate(x, yy);
                c.RotateDegrees(side * (50 + i * 8));
                using var leaf = new SKPathBuilder();
                // The oval ends at y = 0, so the origin is the leaf's foot and the rotation swings
                // it about the point where it meets the stem.
                leaf.AddOval(new SKRect(-2.6f, -7, 2.6f, 0));
                Ink.FillAndOutline(c, leaf, p.Green, p.Ink, 0.7f);
                c.Restore();
            }
        }
    }

    private static void Ribbon(SKCanvas c, DeckStyle s, float cx, float y)
    {
        var p = s.Palette;
        using var ribbon = new SKPathBuilder();
        ribbon.MoveTo(cx - 40, y - 6);
        ribbon.CubicTo(cx - 20, y - 14, cx + 20, y + 2, cx + 40, y - 6);
        ribbon.LineTo(cx + 40, y + 4);
        ribbon.CubicTo(cx + 20, y + 12, cx - 20, y - 4, cx - 40, y + 4);
        ribbon.Close();
        Ink.FillAndOutline(c, ribbon, p.Red, p.Ink, 1.2f);
        // Each tail starts on the band's end edge, from y - 6 to y + 4, and its middle point is
        // pulled in from 48 to 45 to cut the notch. The full ribbon therefore spans 96 pixels
        // around cx.
        foreach (var side in new[] { -1f, 1f })
        {
            using var tail = new SKPathBuilder();
            tail.MoveTo(cx + side * 40, y - 6);
            tail.LineTo(cx + side * 48, y - 8);
            tail.LineTo(cx + side * 45, y);
            tail.LineTo(cx + side * 48, y + 7);
            tail.LineTo(cx + side * 40, y + 4);
            tail.Close();
            Ink.FillAndOutline(c, tail, Ink.Darker(p.Red, 0.25f), p.Ink, 1.2f);
        }
    }

    private static void Figure(SKCanvas c, DeckStyle s, Suit suit, int rank)
    {
        var p = s.Palette;
        var panel = FigurePanel;
        using var panelPath = PanelPath(panel.Top, panel.Bottom);
        // French courts stand on pale gold, the others on a wash of the frame's colour.
        Ink.FillPath(c, panelPath, s.Suits == SuitSystem.French ? Ink.Mix(p.Paper, p.Gold, 0.14f) : Ink.Mix(p.Paper, Tint(p), 0.16f));

        c.Save();
        // The clip is set before any turn, so it stays fixed to the card while the halves rotate
        // beneath it. It keeps the figure out of the index corners.
        c.ClipPath(panelPath, SKClipOperation.Intersect, antialias: true);
        if (s.DoubleHeaded)
        {
            // The top half of the figure, then the same half turned round: the panel is symmetric about its centre.
            for (var turn = 0; turn < 2; turn++)
            {
                c.Save();
                if (turn == 1)
                    c.RotateDegrees(180, panel.MidX, panel.MidY);
                // Clipping after the rotation makes the same rectangle mean the upper half on the
                // first pass and the lower half on the second.
                c.ClipRect(new SKRect(panel.Left, panel.Top, panel.Right, panel.MidY), antialias: true);
                // The band of the figure that shows: crown to belt, or for the knight plume to the horse's head.
                var (from, to) = FigurePainter.HalfBand(s, rank);
                // Stretches the band over half the panel, 117 pixels: a band 39 units tall gives a
                // scale of 3. The translation then puts from on the panel's top and to on its
                // middle. The band must have to greater than from, as the difference is the
                // divisor.
                var scale = (panel.Height / 2f) / (to - from);
                c.Save();
                c.Translate(panel.MidX - FigurePainter.BoxWidth * scale / 2f, panel.Top - from * scale);
                c.Scale(scale);
                FigurePainter.Draw(c, s, suit, rank);
                c.Restore();
                // The figure's scale has been undone here but the half turn has not, so on the
                // second pass the pip lands upside down at the lower left, (26, 225).
                CourtPip(c, s, suit);
                c.Restore();
            }
            using var divider = Ink.Stroke(p.Frame, 1.4f);
            c.DrawLine(panel.Left, panel.MidY, panel.Right, panel.MidY, divider);
        }
        else
        {
            // The smaller ratio lets the whole figure fit; it is centred across the panel and
            // stands on its bottom edge, with spare height left above.
            var scale = Math.Min(panel.Width / FigurePainter.BoxWidth, panel.Height / FigurePainter.BoxHeight);
            c.Save();
            c.Translate(panel.MidX - FigurePainter.BoxWidth * scale / 2f, panel.Bottom - FigurePainter.BoxHeight * scale);
            c.Scale(scale);
            FigurePainter.Draw(c, s, suit, rank);
            c.Restore();
            CourtPip(c, s, suit);
        }
        c.Restore();
        // Stroked after the clip is lifted, since the clip would cut away the outer half of the
        // line.
        Ink.StrokePath(c, panelPath, p.Frame, 1.4f);
    }

    /// <summary>French courts show their suit as a large pip beside the head.</summary>
    private static void CourtPip(SKCanvas c, DeckStyle s, Suit suit)
    {
        if (s.Suits == SuitSystem.French)
            SuitEmblemPainter.Draw(c, s, suit, FigurePanel.Right - 15, FigurePanel.Top + 20, 26);
    }

    /// <summary>The figure panel with the two index corners cut out of it.</summary>
    private static SKPath PanelPath(float top, float bottom)
    {
        // Runs clockwise from the top-left notch through (149, 11), (123, 177), (123, 245) and
        // (11, 79). Only the outer edges follow top and bottom; the notch heights come from
        // FigurePanel. The caller owns the returned path and must dispose it.
        var r = FigurePanel;
        using var path = new SKPathBuilder();
        path.MoveTo(Notch.X, top);
        path.LineTo(r.Right, top);
        path.LineTo(r.Right, r.Bottom - (Notch.Y - r.Top));
        path.LineTo(r.Right - (Notch.X - r.Left), r.Bottom - (Notch.Y - r.Top));
        path.LineTo(r.Right - (Notch.X - r.Left), bottom);
        path.LineTo(r.Left, bottom);
        path.LineTo(r.Left, Notch.Y);
        path.LineTo(Notch.X, Notch.Y);
        path.Close();
        return path.Detach();
    }

    /// <summary>The colour behind aces and figures: the frame's accent, unless it is black or white (then gold).</summary>
    private static SKColor Tint(DeckPalette p)
    {
        // Spread between the strongest and weakest channel: 0 for any grey, 160 for (200, 40, 40).
        // A value of 60 or less counts as colourless, so the accent gives way to the frame colour,
        // and that to gold.
        static int Chroma(SKColor c) => Math.Max(c.Red, Math.Max(c.Green, c.Blue)) - Math.Min(c.Red, Math.Min(c.Green, c.Blue));
        return Chroma(p.FrameAccent) > 60 ? p.FrameAccent : Chroma(p.Frame) > 60 ? p.Frame : p.Gold;
    }

    private static void CornerIndex(SKCanvas c, DeckStyle s, Suit suit, string text, float cx, float cy, float emblemOffset)
    {
        var p = s.Palette;
        // Two characters, such as 10, get a smaller size to fit the same 28-pixel plate.
        var glyph = text.Length == 2 ? 17f : 21f;
        var ink = s.Suits == SuitSystem.French ? FrenchSuitPainter.Colour(s, suit) : p.Index;
        switch (s.Corner)
        {
            case CornerStyle.Plate:
            {
                using var plate = new SKPathBuilder();
                plate.AddRoundRect(new SKRect(cx - 14, cy - 14, cx + 14, cy + 14), 5, 5);
                Ink.FillAndOutline(c, plate, ink, p.Ink, 0.8f);
                // The plate has just been filled with the index colour, so the text switches to
                // paper to stay readable.
                ink = p.Paper;
                break;
            }
            case CornerStyle.Circle:
                Ink.Circle(c, cx, cy, 14.5f, p.Paper, ink, 1.6f);
                break;
        }
        Glyphs.DrawCentered(c, text, cx, cy, glyph, ink, 0.2f);
        // The suit mark is the card's name in a fanned hand: as large as the corner allows.
        var (size, angle) = (s.Suits, suit) switch
        {
            (SuitSystem.Italian or SuitSystem.Spanish, Suit.Bastoni) => (44f, 18f),
            (SuitSystem.Italian or SuitSystem.Spanish, Suit.Spade) => (46f, 18f),
            (SuitSystem.Italian or SuitSystem.Spanish, Suit.Coppe) => (31f, 0f),
            _ => (31f, 0f),
        };
        // The offset's sign keeps the emblem on the side facing the card's middle: y = 56 at the
        // top, 200 at the bottom.
        SuitEmblemPainter.Draw(c, s, suit, cx, cy + emblemOffset, size, angle);
    }
}
