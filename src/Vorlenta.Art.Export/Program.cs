using System.Diagnostics;
using SkiaSharp;
using Vorlenta.Art.Avatars;
using Vorlenta.Art.Cards;
using Vorlenta.Art.Icons;
using Vorlenta.Art.Sounds;

if (args.Length >= 3 && args[0] == "--zoom")
    return Zoom(args[1], args[2], args.Length > 3 ? args[3] : "zoom.png");

if (args.Length == 1 && args[0] == "--bench")
    return Bench();

if (args.Length != 1 || args[0].StartsWith('-'))
{
    Console.Error.WriteLine("usage: Vorlenta.Art.Export <folder>");
    Console.Error.WriteLine("       Vorlenta.Art.Export --bench");
    Console.Error.WriteLine("       Vorlenta.Art.Export --zoom <design> <picture,picture,...> [out.png]");
    return 2;
}

var folder = Path.GetFullPath(args[0]);
var cards = Path.Combine(folder, "cards");
var avatars = Path.Combine(folder, "avatars");
var icons = Path.Combine(folder, "icons");
var sounds = Path.Combine(folder, "sounds");
foreach (var dir in new[] { cards, avatars, icons, sounds })
    Directory.CreateDirectory(dir);

// Sheets are always repainted here: this command is for looking at the current drawing code.
foreach (var stale in Directory.GetFiles(cards, "*.png"))
    File.Delete(stale);
var watch = Stopwatch.StartNew();
CardSheetWriter.EnsureSheets(cards);
Console.WriteLine($"{DeckDesigns.Names.Count} card sheets in {watch.ElapsedMilliseconds} ms -> {cards}");

watch.Restart();
foreach (var avatar in AvatarCollection.Build())
    File.WriteAllBytes(Path.Combine(avatars, avatar.Name + ".png"), avatar.Png);
Console.WriteLine($"{AvatarCollection.Names.Count} avatars in {watch.ElapsedMilliseconds} ms -> {avatars}");

foreach (var name in IconPainter.Names)
    File.WriteAllBytes(Path.Combine(icons, name + ".png"), IconPainter.Paint(name));
Console.WriteLine($"{IconPainter.Names.Count} icons -> {icons}");

watch.Restart();
var bank = SoundBank.Build();
var built = watch.ElapsedMilliseconds;
foreach (var clip in bank.Clips)
    File.WriteAllBytes(Path.Combine(sounds, clip.Name + ".wav"), WavFile.Encode(clip));
Console.WriteLine($"{bank.Clips.Count} sounds built in {built} ms -> {sounds}");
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

// Build-time figures: the server paints all sheets on first start, the desktop builds every sound at start.
static int Bench()
{
    var watch = Stopwatch.StartNew();
    var bank = SoundBank.Build();
    Console.WriteLine($"sounds, first build (includes JIT): {watch.ElapsedMilliseconds} ms");
    for (var round = 0; round < 3; round++)
    {
        watch.Restart();
        bank = SoundBank.Build();
        Console.WriteLine($"sounds, warm build: {watch.ElapsedMilliseconds} ms");
    }
    Console.WriteLine($"music: {bank[SoundBank.Music].Duration.TotalSeconds:0.0} s");

    var folder = Path.Combine(Path.GetTempPath(), "vorlenta-bench-" + Guid.NewGuid().ToString("N"));
    try
    {
        watch.Restart();
        CardSheetWriter.EnsureSheets(folder);
        Console.WriteLine($"all {DeckDesigns.Names.Count} sheets written (parallel, first run): {watch.ElapsedMilliseconds} ms");
        watch.Restart();
        CardSheetWriter.EnsureSheets(folder);
        Console.WriteLine($"second start, nothing missing: {watch.ElapsedMilliseconds} ms");
    }
    finally
    {
        Directory.Delete(folder, recursive: true);
    }

    watch.Restart();
    foreach (var name in DeckDesigns.Names)
        CardSheetPainter.Paint(name);
    Console.WriteLine($"all {DeckDesigns.Names.Count} sheets painted one after another: {watch.ElapsedMilliseconds} ms");
    return 0;
}
