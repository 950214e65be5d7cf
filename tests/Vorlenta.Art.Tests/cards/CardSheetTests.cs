/*
 * Examines the painted sheets as decoded pixels, mostly one design at a time. The sheets come
 * ready made from the shared fixture, and a test crops the cells it needs through CardSheetLayout.
 * Crops are compared with cards painted alone, with other cells of the sheet and with the same
 * cell of other designs. Crops are new arrays, so the tests leave the shared sheets unchanged.
 */
using Vorlenta.Art.Cards;

namespace Vorlenta.Art.Tests.Cards;

/// <summary>
/// Joining the collection hands this class the same fixture instance as the other classes in it, so
/// the costly painting is not repeated.
/// </summary>
[Collection(SheetCollection.Name)]
public sealed class CardSheetTests(SheetFixture fixture)
{
    public static TheoryData<string> Designs => [.. DeckDesigns.Names];

    [Theory]
    [MemberData(nameof(Designs))]
    public void Sheet_is_2048_by_1024(string design)
    {
        var sheet = fixture.Sheets[design];
        Assert.Equal((2048, 1024), (sheet.Width, sheet.Height));
    }

    [Theory]
    [MemberData(nameof(Designs))]
    public void Every_cell_of_the_table_holds_its_own_picture(string design)
    {
        var sheet = fixture.Sheets[design];
        // Maps the pixel hash of a cell to the picture that first produced it, so a failure can
        // name both twins.
        var seen = new Dictionary<string, int>();
        for (var picture = 0; picture < CardSheetLayout.PictureCount; picture++)
        {
            var cell = sheet.Crop(CardSheetLayout.ImageRectOf(picture));
            Assert.True(cell.OpaquePixels() > cell.Width * cell.Height * 0.9, $"picture {picture} of {design} is mostly empty");
            Assert.True(cell.DistinctColours() > 40, $"picture {picture} of {design} is nearly flat");
            // The cell must hold this very picture: that checks the table and the bottom-up row order together.
            using var alone = CardSheetPainter.PaintCard(design, picture);
            // The lone card goes through PNG encoding and decoding too, so both sides are
            // unpremultiplied RGBA and can be compared byte for byte.
            Assert.True(Pixels.FromBitmap(alone).SameAs(cell), $"cell of picture {picture} in {design} holds another picture");
            // TryAdd runs before the message is built; when it fails, the lookup still returns the
            // earlier picture, not the current one.
            Assert.True(seen.TryAdd(cell.Hash(), picture), $"pictures {picture} and {seen.GetValueOrDefault(cell.Hash())} of {design} are identical");
        }
    }

    [Theory]
    [MemberData(nameof(Designs))]
    public void Cells_outside_the_table_stay_empty(string design)
    {
        var sheet = fixture.Sheets[design];
        for (var row = 0; row < CardSheetLayout.Rows; row++)
        for (var column = 0; column < CardSheetLayout.Columns; column++)
            if (CardSheetLayout.PictureAt(column, row) < 0)
                Assert.True(sheet.Crop(CardSheetLayout.ImageRect(column, row)).FullyTransparent(), $"empty cell ({column}, {row}) of {design} has paint");
        // The band right of the twelve columns is never cut.
        Assert.True(sheet.Crop(new(1920, 0, 2048, 1024)).FullyTransparent());
    }

    [Fact]
    public void Every_design_has_its_own_back_and_faces()
    {
        foreach (var picture in new[] { 0, 1, 11, 16, 20, 40 })
        {
            // Groups the designs by the pixels of this one cell; a group of two or more means
            // designs that share a picture, and the message lists them together.
            var byHash = DeckDesigns.Names
                .GroupBy(n => fixture.Sheets[n].Crop(CardSheetLayout.ImageRectOf(picture)).Hash())
                .Where(g => g.Count() > 1)
                .Select(g => string.Join(" = ", g))
                .ToList();
            Assert.True(byHash.Count == 0, $"picture {picture} is the same in {string.Join("; ", byHash)}");
        }
    }

    [Theory]
    [MemberData(nameof(Designs))]
    public void Corner_suit_marks_stand_at_least_26_pixels_tall(string design)
    {
        // At hand size a card is about 100 px wide; a mark under 26 px of the 160 px cell shrinks to a speck.
        var paper = DeckDesigns.Style(design).Palette.Paper;
        // These four indexes share one rank and run through the four suits, so each suit mark is
        // measured once per design.
        foreach (var picture in new[] { 33, 34, 35, 36 })
        {
            var cell = fixture.Sheets[design].Crop(CardSheetLayout.ImageRectOf(picture));
            // Scans x 11 to 34 and y 39 to 84 of the cell and keeps the rows where at least one
            // pixel is off the paper colour by more than 40 in some channel.
            var rows = Enumerable.Range(39, 46).Where(y => Enumerable.Range(11, 24).Any(x => !cell.Near(x, y, paper))).ToList();
            // The span runs from first to last marked row, gaps included: rows 45 to 70 give 26,
            // which just passes. An empty list counts as 0 because Max and Min throw on one.
            var height = rows.Count == 0 ? 0 : rows.Max() - rows.Min() + 1;
            Assert.True(height >= 26, $"corner mark of picture {picture} in {design} is {height} px tall");
        }
    }

    [Fact]
    public void Painting_again_gives_the_same_sheet()
    {
        // The server may repaint a deleted file; clients that cached the old one must not see a different deck.
        var again = Pixels.FromPng(CardSheetPainter.Paint(DeckDesigns.Default));
        // Compares decoded pixels, not PNG bytes, so a change in compression alone would not fail.
        Assert.True(again.SameAs(fixture.Sheets[DeckDesigns.Default]));
    }

    [Fact]
    public void Back_cell_is_the_back_painted_alone()
    {
        foreach (var design in DeckDesigns.Names)
        {
            using var back = CardSheetPainter.PaintCard(design, CardSheetLayout.BackPicture);
            // Row 3 is the top band, so this names the top-left cell directly and does not rely on
            // the picture table.
            var cell = fixture.Sheets[design].Crop(CardSheetLayout.ImageRect(0, 3));
            Assert.True(Pixels.FromBitmap(back).SameAs(cell), $"top-left cell of {design} is not its back");
        }
    }
}
