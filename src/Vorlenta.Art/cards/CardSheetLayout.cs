using SkiaSharp;

namespace Vorlenta.Art.Cards;

/// <summary>
/// Where each picture sits on a card sheet. The game cuts cells with y counted upward from the bottom edge,
/// so row 0 is the bottom band of the PNG and row 3 the top band.
/// </summary>
public static class CardSheetLayout
{
    public const int SheetWidth = 2048;
    public const int SheetHeight = 1024;
    public const int CellWidth = 160;
    public const int CellHeight = 256;
    public const int Columns = 12;
    public const int Rows = 4;
    public const int BackPicture = 0;
    public const int PictureCount = 41;

    // Picture number per (row, column); -1 is an empty cell. Row index 3 is the top band.
    private static readonly int[,] Table =
    {
        { 6, 30, 22, 14, 9, 37, 35, 19, -1, -1, -1, -1 },
        { 10, 38, 34, 26, 18, 1, 13, 39, 27, 15, -1, -1 },
        { 40, 8, 36, 24, 16, 2, 29, 21, 3, 7, 23, -1 },
        { 0, 4, 12, 32, 28, 20, 5, 33, 25, 17, 11, 31 },
    };

    private static readonly (int Column, int Row)[] CellOfPicture = BuildIndex();

    /// <summary>The picture in a cell, or -1 when the cell stays empty.</summary>
    public static int PictureAt(int column, int row)
    {
        if (column is < 0 or >= Columns || row is < 0 or >= Rows)
            throw new ArgumentOutOfRangeException(nameof(column), $"cell ({column}, {row}) is outside the table");
        return Table[row, column];
    }

    public static (int Column, int Row) CellOf(int picture)
    {
        if (picture is < 0 or >= PictureCount)
            throw new ArgumentOutOfRangeException(nameof(picture), picture, "pictures are 0 (back) to 40");
        return CellOfPicture[picture];
    }

    /// <summary>The cell's rectangle in image coordinates (origin top-left, as a PNG is stored).</summary>
    public static SKRectI ImageRect(int column, int row)
    {
        var left = CellWidth * column;
        var top = SheetHeight - CellHeight * (row + 1);
        return new SKRectI(left, top, left + CellWidth, top + CellHeight);
    }

    public static SKRectI ImageRectOf(int picture)
    {
        var (column, row) = CellOf(picture);
        return ImageRect(column, row);
    }

    private static (int, int)[] BuildIndex()
    {
        var index = new (int, int)[PictureCount];
        var seen = new bool[PictureCount];
        for (var row = 0; row < Rows; row++)
        for (var column = 0; column < Columns; column++)
        {
            var picture = Table[row, column];
            if (picture < 0)
                continue;
            if (seen[picture])
                throw new InvalidOperationException($"picture {picture} appears twice in the sheet table");
            seen[picture] = true;
            index[picture] = (column, row);
        }

        if (Array.IndexOf(seen, false) is var missing and >= 0)
            throw new InvalidOperationException($"picture {missing} has no cell in the sheet table");
        return index;
    }
}
