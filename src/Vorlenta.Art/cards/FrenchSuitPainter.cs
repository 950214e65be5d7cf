/*
 * Paints one French suit emblem on a canvas that the caller has already placed and scaled to a
 * unit box, with y growing downwards. Draw takes the fill from Colour, turns the suit into a path
 * and has Ink fill and edge it. The club is assembled from circles and a stem, while the other
 * suits come from the path constants.
 */
using SkiaSharp;
using Vorlenta.Art.Drawing;

namespace Vorlenta.Art.Cards;

/// <summary>Diamonds, hearts, clubs and spades in a unit box, flat red and black as French cards print them.</summary>
internal static class FrenchSuitPainter
{
    private const string Heart =
        "M 0 0.46 C -0.2 0.26 -0.5 0.06 -0.5 -0.17 C -0.5 -0.4 -0.2 -0.5 0 -0.27 C 0.2 -0.5 0.5 -0.4 0.5 -0.17 C 0.5 0.06 0.2 0.26 0 0.46 Z";

    private const string Diamond =
        "M 0 -0.5 C 0.1 -0.3 0.24 -0.14 0.4 0 C 0.24 0.14 0.1 0.3 0 0.5 C -0.1 0.3 -0.24 0.14 -0.4 0 C -0.24 -0.14 -0.1 -0.3 0 -0.5 Z";

    private const string Spade =
        "M 0 -0.5 C 0.2 -0.28 0.5 -0.1 0.5 0.12 C 0.5 0.33 0.22 0.38 0.05 0.22 C 0.07 0.34 0.13 0.44 0.22 0.5 L -0.22 0.5 C -0.13 0.44 -0.07 0.34 -0.05 0.22 C -0.22 0.38 -0.5 0.33 -0.5 0.12 C -0.5 -0.1 -0.2 -0.28 0 -0.5 Z";

    public static SKColor Colour(DeckStyle s, Suit suit) => suit is Suit.Oro or Suit.Coppe ? s.Palette.Red : s.Palette.Ink;

    public static void Draw(SKCanvas c, DeckStyle s, Suit suit, float line)
    {
        var fill = Colour(s, suit);
        var edge = s.Casino ? 0 : line * 0.6f;
        if (suit == Suit.Bastoni)
        {
            // The side lobes end 0.06 apart (centres 0.5 apart, radii 0.22), so the small centre
            // circle bridges them.
            using var club = new SKPathBuilder();
            club.AddCircle(0, -0.25f, 0.22f);
            club.AddCircle(-0.25f, 0.07f, 0.22f);
            club.AddCircle(0.25f, 0.07f, 0.22f);
            club.AddCircle(0, 0.02f, 0.12f);
            using var union = club.Snapshot();
            using var stem = SKPath.ParseSvgPathData("M -0.05 0.02 L 0.05 0.02 C 0.06 0.3 0.12 0.42 0.2 0.5 L -0.2 0.5 C -0.12 0.42 -0.06 0.3 -0.05 0.02 Z");
            // Merging stem and lobes lets the edge follow the outer contour instead of crossing
            // the shape. Op gives null on failure, and the lobes are then drawn without a stem.
            using var whole = union.Op(stem, SKPathOp.Union);
            Ink.FillAndOutline(c, whole ?? union, fill, Ink.Darker(fill, 0.5f), edge);
            return;
        }
        using var path = SKPath.ParseSvgPathData(suit switch { Suit.Oro => Diamond, Suit.Coppe => Heart, _ => Spade });
        Ink.FillAndOutline(c, path, fill, Ink.Darker(fill, 0.5f), edge);
    }
}
