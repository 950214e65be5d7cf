/*
 * Measures how far two designs differ in their drawing by comparing edge maps of a few court and
 * number cards. Outlines turns each card into an edge map, Difference averages the share of
 * differing pixels, and SameDrawing is the limit below which two designs count as one drawing. The
 * recolouring test checks that limit from below, and the pairwise test applies it to the real
 * designs.
 */
using SkiaSharp;
using Vorlenta.Art.Cards;

namespace Vorlenta.Art.Tests.Cards;

/// <summary>Designs must differ in what is drawn, not only in their colours.</summary>
[Collection(SheetCollection.Name)]
public sealed class DesignShapeTests(SheetFixture fixture)
{
    // A king, a knight, an eight and a king of another suit: the cards a player tells a design by.
    private static readonly int[] Figures = [9, 14, 19, 12];

    // Recolouring one drawing measures about 1 %, the closest two designs about 4.5 %.
    private const double SameDrawing = 0.025;

    [Fact]
    public void Recolouring_a_design_counts_as_the_same_drawing()
    {
        var siciliane = DeckDesigns.Style("Siciliane");
        // The with expression copies the style and swaps only its palette, so shapes stay the same
        // and any difference comes from colour steps crossing the edge threshold.
        var recoloured = siciliane with { Palette = DeckDesigns.Style("Bergamasche").Palette };
        Assert.True(Difference(Outlines(f => Paint(siciliane, f)), Outlines(f => Paint(recoloured, f))) < SameDrawing);
    }

    [Fact]
    public void Every_two_designs_differ_in_their_figures_outlines()
    {
        var names = DeckDesigns.Names;
        var outlines = names.Select(n => Outlines(f => fixture.Sheets[n].Crop(CardSheetLayout.ImageRectOf(f)))).ToList();
        var alike = new List<string>();
        // Starting j at i + 1 visits each pair once and skips a design against itself: 18 names
        // give 153 pairs.
        for (var i = 0; i < names.Count; i++)
        for (var j = i + 1; j < names.Count; j++)
        {
            var difference = Difference(outlines[i], outlines[j]);
            if (difference < SameDrawing)
                alike.Add($"{names[i]} and {names[j]} ({difference:P1})");
        }
        Assert.True(alike.Count == 0, "figures drawn alike: " + string.Join(", ", alike));
    }

    [Theory]
    [InlineData("Poker", "K", "Q", "J")]
    [InlineData("Salzburger", "K", "O", "U")]
    [InlineData("Spagnole", "12", "11", "10")]
    [InlineData("Siciliane", "10", "9", "8")]
    public void Courts_carry_the_letters_or_numbers_of_their_family(string design, string king, string second, string third)
    {
        var system = DeckDesigns.Style(design).Suits;
        Assert.Equal(
            [king, second, third],
            new[] { CardFaces.Re, CardFaces.Cavallo, CardFaces.Donna }.Select(r => CardFaces.CornerText(system, r)));
    }

    private static bool[][] Outlines(Func<int, Pixels> figure) => [.. Figures.Select(f => figure(f).Edges())];

    /// <summary>
    /// Cards are paired by position, so both sides must list the same figures in the same order. A
    /// cell has 160 * 256 = 40960 pixels, so the limit of 0.025 equals 1024 differing pixels per
    /// card on average.
    /// </summary>
    private static double Difference(bool[][] first, bool[][] second) =>
        first.Zip(second).Average(p => Pixels.EdgeDifference(p.First, p.Second));

    /// <summary>
    /// Paints one card from a style object, because a recoloured style has no design name to look
    /// up. The result holds its own bytes and outlives the bitmap and canvas disposed here.
    /// </summary>
    private static Pixels Paint(DeckStyle style, int picture)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(CardSheetLayout.CellWidth, CardSheetLayout.CellHeight, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        CardFacePainter.Paint(canvas, style, picture);
        return Pixels.FromBitmap(bitmap);
    }
}
