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
        DeckDesigns.Style(designName); // refuses an unknown name before any work
        // Each picture is painted on its own and copied in unchanged, so a cell is exactly the lone picture.
        var bitmap = Ink.NewBitmap(CardSheetLayout.SheetWidth, CardSheetLayout.SheetHeight);
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        using var copy = new SKPaint { BlendMode = SKBlendMode.Src };
        for (var picture = 0; picture < CardSheetLayout.PictureCount; picture++)
        {
            var cell = CardSheetLayout.ImageRectOf(picture);
            using var card = PaintCard(designName, picture);
            canvas.DrawBitmap(card, cell.Left, cell.Top, new SKSamplingOptions(SKFilterMode.Nearest), copy);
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
