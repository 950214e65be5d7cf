using System.Diagnostics;
using SkiaSharp;
using Vorlenta.Art.Cards;

if (args.Length >= 3 && args[0] == "--zoom")
    return Zoom(args[1], args[2], args.Length > 3 ? args[3] : "zoom.png");

if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Vorlenta.Art.Export <folder>");
    Console.Error.WriteLine("       Vorlenta.Art.Export --zoom <design> <picture,picture,...> [out.png]");
    return 2;
}

var folder = Path.GetFullPath(args[0]);
var cards = Path.Combine(folder, "cards");
Directory.CreateDirectory(cards);
var watch = Stopwatch.StartNew();
foreach (var name in DeckDesigns.Names)
    File.WriteAllBytes(Path.Combine(cards, name + ".png"), CardSheetPainter.Paint(name));
Console.WriteLine($"{DeckDesigns.Names.Count} card sheets in {watch.ElapsedMilliseconds} ms -> {cards}");
return 0;

// Chosen pictures side by side at twice their size, for checking detail by eye.
static int Zoom(string design, string pictures, string output)
{
    var list = pictures.Split(',').Select(int.Parse).ToArray();
    const int scale = 2;
    using var strip = new SKBitmap(list.Length * CardSheetLayout.CellWidth * scale, CardSheetLayout.CellHeight * scale);
    using var canvas = new SKCanvas(strip);
    canvas.Clear(SKColors.DimGray);
    for (var i = 0; i < list.Length; i++)
    {
        using var card = CardSheetPainter.PaintCard(design, list[i]);
        using var image = SKImage.FromBitmap(card);
        var dest = SKRect.Create(i * CardSheetLayout.CellWidth * scale, 0, CardSheetLayout.CellWidth * scale, CardSheetLayout.CellHeight * scale);
        canvas.DrawImage(image, dest, new SKSamplingOptions(SKFilterMode.Nearest));
    }
    using var png = SKImage.FromBitmap(strip).Encode(SKEncodedImageFormat.Png, 100);
    File.WriteAllBytes(output, png.ToArray());
    return 0;
}
