using SkiaSharp;
using Vorlenta.Art.Drawing;

namespace Vorlenta.Art.Cards;

/// <summary>One card face, drawn into a 160 × 256 cell at the canvas origin.</summary>
internal static class CardFacePainter
{
    // Emblems keep clear of the corner indexes: 34 px on each side, 14 px top and bottom.
    private static readonly SKRect PipArea = new(34, 16, 126, 240);
    private static readonly SKRect FigurePanel = new(31, 13, 129, 243);

    public static void Paint(SKCanvas c, DeckStyle s, int cardIndex)
    {
        var suit = CardFaces.SuitOf(cardIndex);
        var rank = CardFaces.RankOf(cardIndex);
        CardFramePainter.Paper(c, s);
        CardFramePainter.Border(c, s);
        if (CardFaces.IsFigure(rank))
            Figure(c, s, suit, rank);
        else if (rank == CardFaces.Asso)
            Ace(c, s, suit);
        else
            Pips(c, s, suit, CardFaces.PipCount(rank));
        // Both indexes stand upright: a turned 6 would read as 9.
        CornerIndex(c, s, suit, CardFaces.CornerNumber(rank), 19, 26, 26);
        CornerIndex(c, s, suit, CardFaces.CornerNumber(rank), CardSheetLayout.CellWidth - 19, CardSheetLayout.CellHeight - 26, -26);
        CardFramePainter.Edge(c, s);
    }

    private static void Pips(SKCanvas c, DeckStyle s, Suit suit, int count)
    {
        var a = PipArea;
        foreach (var pip in PipLayout.For(suit, count))
        {
            var x = a.Left + pip.U * a.Width;
            var y = a.Top + pip.V * a.Height;
            SuitEmblemPainter.Draw(c, s, suit, x, y, pip.Size * a.Height, pip.Angle, pip.Mirror);
        }
    }

    private static void Ace(SKCanvas c, DeckStyle s, Suit suit)
    {
        var p = s.Palette;
        var cx = CardSheetLayout.CellWidth / 2f;
        var cy = CardSheetLayout.CellHeight / 2f;
        // A soft medallion behind the big emblem marks the ace at a glance.
        using (var glow = new SKPathBuilder())
        {
            glow.AddOval(new SKRect(cx - 50, cy - 74, cx + 50, cy + 74));
            Ink.FillPath(c, glow, Ink.Mix(p.Paper, Tint(p), 0.18f));
            using var ring = Ink.Stroke(Ink.Mix(p.Paper, p.Frame, 0.55f), 1.2f);
            ring.PathEffect = SKPathEffect.CreateDash([4f, 3f], 0);
            c.DrawPath(glow, ring);
        }
        Laurel(c, s, cx, cy + 58);
        switch (suit)
        {
            case Suit.Oro:
                for (var i = 0; i < 16; i++)
                {
                    c.Save();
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
        for (var side = -1; side <= 1; side += 2)
        {
            using var stem = new SKPathBuilder();
            stem.MoveTo(cx, y + 8);
            stem.QuadTo(cx + side * 36, y + 4, cx + side * 44, y - 28);
            Ink.StrokePath(c, stem, Ink.Darker(p.Green, 0.2f), 1.4f);
            for (var i = 0; i < 5; i++)
            {
                var t = (i + 1) / 6f;
                var x = cx + side * (36 * t * 1.1f);
                var yy = y + 8 - 36 * t * t;
                c.Save();
                c.Translate(x, yy);
                c.RotateDegrees(side * (50 + i * 8));
                using var leaf = new SKPathBuilder();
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
        using var panelPath = new SKPathBuilder();
        panelPath.AddRoundRect(panel, 5, 5);
        Ink.FillPath(c, panelPath, Ink.Mix(p.Paper, Tint(p), 0.16f));

        c.Save();
        c.ClipPath(panelPath, antialias: true);
        if (s.DoubleHeaded)
        {
            // The top half of the figure, enlarged a little, then the same half turned round.
            var half = new SKRect(panel.Left, panel.Top, panel.Right, panel.MidY);
            for (var turn = 0; turn < 2; turn++)
            {
                c.Save();
                if (turn == 1)
                    c.RotateDegrees(180, panel.MidX, panel.MidY);
                c.ClipRect(half, antialias: true);
                // The band of the figure that shows: crown to belt, or for the knight plume to the horse's head.
                var (from, to) = rank == CardFaces.Cavallo ? (30f, 150f) : (4f, 119f);
                var scale = half.Height / (to - from);
                c.Translate(panel.MidX - FigurePainter.BoxWidth * scale / 2f, half.Top - from * scale);
                c.Scale(scale);
                FigurePainter.Draw(c, s, suit, rank);
                c.Restore();
            }
            using var divider = Ink.Stroke(p.Frame, 1.4f);
            c.DrawLine(panel.Left, panel.MidY, panel.Right, panel.MidY, divider);
        }
        else
        {
            var scale = Math.Min(panel.Width / FigurePainter.BoxWidth, panel.Height / FigurePainter.BoxHeight);
            c.Translate(panel.MidX - FigurePainter.BoxWidth * scale / 2f, panel.Bottom - FigurePainter.BoxHeight * scale);
            c.Scale(scale);
            FigurePainter.Draw(c, s, suit, rank);
        }
        c.Restore();
        Ink.StrokePath(c, panelPath, p.Frame, 1.4f);
    }

    /// <summary>The colour behind aces and figures: the frame's accent, unless it is black or white (then gold).</summary>
    private static SKColor Tint(DeckPalette p)
    {
        static int Chroma(SKColor c) => Math.Max(c.Red, Math.Max(c.Green, c.Blue)) - Math.Min(c.Red, Math.Min(c.Green, c.Blue));
        return Chroma(p.FrameAccent) > 60 ? p.FrameAccent : Chroma(p.Frame) > 60 ? p.Frame : p.Gold;
    }

    private static void CornerIndex(SKCanvas c, DeckStyle s, Suit suit, int number, float cx, float cy, float emblemOffset)
    {
        var p = s.Palette;
        var text = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var glyph = text.Length == 2 ? 16f : 19f;
        var ink = p.Index;
        switch (s.Corner)
        {
            case CornerStyle.Plate:
            {
                using var plate = new SKPathBuilder();
                plate.AddRoundRect(new SKRect(cx - 13, cy - 13, cx + 13, cy + 13), 5, 5);
                Ink.FillAndOutline(c, plate, p.Index, p.Ink, 0.8f);
                ink = p.Paper;
                break;
            }
            case CornerStyle.Circle:
                Ink.Circle(c, cx, cy, 13.5f, p.Paper, p.Index, 1.6f);
                break;
        }
        Glyphs.DrawCentered(c, text, cx, cy, glyph, ink, 0.2f);
        SuitEmblemPainter.Draw(c, s, suit, cx, cy + emblemOffset, suit is Suit.Bastoni or Suit.Spade ? 22 : 15, suit is Suit.Bastoni or Suit.Spade ? 30 : 0);
    }
}
