using SkiaSharp;
using Vorlenta.Art.Drawing;

namespace Vorlenta.Art.Cards;

/// <summary>Paints a whole deck design: the back and the 40 faces, each in its cell of the sheet.</summary>
public static class CardSheetPainter
{
    /// <summary>The sheet as PNG bytes, 2048 × 1024, ready to be written as the design's file.</summary>
    public static byte[] Paint(string designName)
    {
        using var bitmap = PaintBitmap(designName);
        return Ink.EncodePng(bitmap);
    }

    public static SKBitmap PaintBitmap(string designName)
    {
        var style = DeckDesigns.Style(designName);
        var bitmap = Ink.NewBitmap(CardSheetLayout.SheetWidth, CardSheetLayout.SheetHeight);
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        for (var picture = 0; picture < CardSheetLayout.PictureCount; picture++)
        {
            var cell = CardSheetLayout.ImageRectOf(picture);
            canvas.Save();
            canvas.ClipRect(SKRect.Create(cell.Left, cell.Top, cell.Width, cell.Height));
            canvas.Translate(cell.Left, cell.Top);
            PaintPicture(canvas, style, picture);
            canvas.Restore();
        }
        return bitmap;
    }

    /// <summary>One picture on its own 160 × 256 bitmap: 0 is the back, 1..40 the face of that card index.</summary>
    public static SKBitmap PaintCard(string designName, int picture)
    {
        var style = DeckDesigns.Style(designName);
        var bitmap = Ink.NewBitmap(CardSheetLayout.CellWidth, CardSheetLayout.CellHeight);
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        PaintPicture(canvas, style, picture);
        return bitmap;
    }

    private static void PaintPicture(SKCanvas canvas, DeckStyle style, int picture)
    {
        if (picture is < 0 or >= CardSheetLayout.PictureCount)
            throw new ArgumentOutOfRangeException(nameof(picture), picture, "pictures are 0 (back) to 40");
        if (picture == CardSheetLayout.BackPicture)
            CardBackPainter.Paint(canvas, style);
        else
            CardFacePainter.Paint(canvas, style, picture);
    }
}
