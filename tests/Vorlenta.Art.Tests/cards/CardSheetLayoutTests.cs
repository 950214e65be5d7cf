/*
 * Pins the arithmetic that ties a picture number to a cell of the sheet, a suit and a corner
 * number. No picture is painted here; the expected values are written out by hand. Table rows
 * count up from the bottom while pixel rows count down from the top, so the cases cover all four
 * bands.
 */
using Vorlenta.Art.Cards;

namespace Vorlenta.Art.Tests.Cards;

public sealed class CardSheetLayoutTests
{
    [Theory]
    [InlineData(0, 0, 3, 0)]     // the back: top band, so the first rows of the PNG
    [InlineData(1, 5, 1, 512)]   // Asso di Oro
    [InlineData(6, 0, 0, 768)]   // bottom band holds the last rows of the PNG
    [InlineData(31, 11, 3, 0)]
    [InlineData(23, 10, 2, 256)]
    [InlineData(19, 7, 0, 768)]
    public void Pictures_sit_in_their_cells_with_rows_counted_from_the_bottom(int picture, int column, int row, int top)
    {
        Assert.Equal((column, row), CardSheetLayout.CellOf(picture));
        // The top edge is (3 - row) * 256: picture 23 in row 2 starts at pixel row 256, and row 0
        // starts at 768.
        Assert.Equal(new SkiaSharp.SKRectI(160 * column, top, 160 * column + 160, top + 256), CardSheetLayout.ImageRectOf(picture));
    }

    [Fact]
    public void The_table_has_41_pictures_and_each_once()
    {
        var pictures = new List<int>();
        for (var row = 0; row < 4; row++)
        for (var column = 0; column < 12; column++)
            if (CardSheetLayout.PictureAt(column, row) is var p and >= 0)
                pictures.Add(p);
        // The 48 cells must yield exactly 0 to 40 once sorted, so a gap or a repeated picture
        // fails; the other seven cells answer with a negative number.
        Assert.Equal(Enumerable.Range(0, 41), pictures.Order());
    }

    [Theory]
    [InlineData(1, Suit.Oro, 1)]       // Asso
    [InlineData(8, Suit.Spade, 3)]     // Tre
    [InlineData(10, Suit.Coppe, 10)]   // Re
    [InlineData(15, Suit.Bastoni, 9)]  // Cavallo
    [InlineData(17, Suit.Oro, 8)]      // Donna
    [InlineData(21, Suit.Oro, 7)]
    [InlineData(28, Suit.Spade, 6)]
    [InlineData(31, Suit.Bastoni, 5)]
    [InlineData(36, Suit.Spade, 4)]
    [InlineData(40, Suit.Spade, 2)]    // Due
    public void Corner_numbers_follow_the_italian_count(int index, Suit suit, int number)
    {
        // In these cases suits cycle every four indexes and ranks change after four: 15 is the
        // third card of the group 13 to 16, hence Bastoni and Cavallo.
        Assert.Equal(suit, CardFaces.SuitOf(index));
        Assert.Equal(number, CardFaces.CornerNumber(CardFaces.RankOf(index)));
    }
}
