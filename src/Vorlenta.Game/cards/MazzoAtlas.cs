namespace Vorlenta.Game.Cards;

/// <summary>
/// Where each picture sits in a deck-design sheet: cells of 160 × 256 pixels, 12 columns and 4 rows, row 0 at the
/// bottom of the picture. Picture 0 is the back, picture i the face of card index i.
/// </summary>
public static class MazzoAtlas
{
    public const int SheetWidth = 2048;
    public const int SheetHeight = 1024;
    public const int CellWidth = 160;
    public const int CellHeight = 256;

    private static readonly int[][] Rows =
    [
        [6, 30, 22, 14, 9, 37, 35, 19],
        [10, 38, 34, 26, 18, 1, 13, 39, 27, 15],
        [40, 8, 36, 24, 16, 2, 29, 21, 3, 7, 23],
        [0, 4, 12, 32, 28, 20, 5, 33, 25, 17, 11, 31],
    ];

    /// <summary>Column of picture i (0..40).</summary>
    public static IReadOnlyList<int> Columns { get; }

    /// <summary>Row of picture i (0..40), counted from the bottom.</summary>
    public static IReadOnlyList<int> RowsFromBottom { get; }

    static MazzoAtlas()
    {
        var columns = new int[41];
        var rows = new int[41];
        for (var row = 0; row < Rows.Length; row++)
            for (var column = 0; column < Rows[row].Length; column++)
            {
                columns[Rows[row][column]] = column;
                rows[Rows[row][column]] = row;
            }
        Columns = columns;
        RowsFromBottom = rows;
    }
}
