/*
 * Turns the drawing and sound code into files on disk, with the first argument choosing one of
 * four jobs. A plain folder name exports card sheets, avatars and icons as PNG and sounds as WAV;
 * --zoom and --contact each paint chosen cards into one comparison PNG; --bench prints timings and
 * deletes its working folder. The checks run from top to bottom, and each job hands back the exit
 * code: 0 when it finishes, 2 for a wrong command line or when --contact gets an unknown design.
 */
using System.Diagnostics;
using SkiaSharp;
using Vorlenta.Art.Avatars;
using Vorlenta.Art.Cards;
using Vorlenta.Art.Icons;
using Vorlenta.Art.Sounds;

// Needs a design and a picture list; the fourth argument is optional and later ones are ignored.
// With fewer, no branch matches and the usage text is shown.
if (args.Length >= 3 && args[0] == "--zoom")
    return Zoom(args[1], args[2], args.Length > 3 ? args[3] : "zoom.png");

if (args.Length is 2 or 3 && args[0] == "--contact")
    return Contact(args[1], args.Length == 3 ? args[2].Split(',') : [.. DeckDesigns.Names]);

if (args.Length == 1 && args[0] == "--bench")
    return Bench();

// A leading '-' is refused as a folder name, so a mistyped option prints the usage instead of
// creating a folder of that name.
if (args.Length != 1 || args[0].StartsWith('-'))
{
    Console.Error.WriteLine("usage: Vorlenta.Art.Export <folder>");
    Console.Error.WriteLine("       Vorlenta.Art.Export --bench");
    Console.Error.WriteLine("       Vorlenta.Art.Export --zoom <design> <picture,picture,...> [out.png]");
    Console.Error.WriteLine("       Vorlenta.Art.Export --contact <out.png> [design,design,...]");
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
// EnsureSheets leaves existing sheets alone, so the deletion above has to come first.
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
// Read before the loop, so the figure covers building the bank only; the avatar figure above also
// includes writing the files.
var built = watch.ElapsedMilliseconds;
foreach (var clip in bank.Clips)
    File.WriteAllBytes(Path.Combine(sounds, clip.Name + ".wav"), WavFile.Encode(clip));
Console.WriteLine($"{bank.Clips.Count} sounds built in {built} ms -> {sounds}");
return 0;

// Chosen pictures side by side at twice their size, for checking detail by eye.
static int Zoom(string design, string pictures, string output)
{
    // "1,9" gives two cards; an empty or non-numeric piece makes int.Parse throw before anything
    // is drawn.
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
        // Nearest sampling turns each source pixel into a plain 2 by 2 block, so smoothing cannot
        // hide a flaw.
        canvas.DrawImage(image, dest, new SKSamplingOptions(SKFilterMode.Nearest));
    }
    using var png = SKImage.FromBitmap(strip).Encode(SKEncodedImageFormat.Png, 100);
    File.WriteAllBytes(output, png.ToArray());
    return 0;
}

// One row per design, in picker order: the back, the four aces and the twelve figures, at the width a hand
// shows them in the match window (104 px), for judging the designs as a player sees them.
static int Contact(string output, string[] designs)
{
    // All names are checked before any painting, so one unknown design ends the run with no
    // picture written.
    foreach (var design in designs)
        if (!DeckDesigns.Exists(design))
        {
            Console.Error.WriteLine($"unknown deck design '{design}'");
            return 2;
        }
    int[] pictures = [CardSheetLayout.BackPicture, 1, 2, 3, 4, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20];
    const float scale = 0.65f;
    const int gap = 6;
    // The cast drops any fraction, which keeps every card on whole pixels in the grid below.
    var cardWidth = (int)(CardSheetLayout.CellWidth * scale);
    var cardHeight = (int)(CardSheetLayout.CellHeight * scale);
    // One gap leads and one follows each card, so 17 pictures take 17 * (cardWidth + 6) + 6 pixels
    // across.
    using var sheet = new SKBitmap(gap + pictures.Length * (cardWidth + gap), gap + designs.Length * (cardHeight + gap));
    using var canvas = new SKCanvas(sheet);
    canvas.Clear(new SKColor(0x1E, 0x5C, 0x3A)); // the green of the table
    // The cards are shrunk here, and mipmaps average the pixels that plain linear sampling would
    // skip.
    var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear);
    for (var row = 0; row < designs.Length; row++)
    for (var i = 0; i < pictures.Length; i++)
    {
        using var card = CardSheetPainter.PaintCard(designs[row], pictures[i]);
        using var image = SKImage.FromBitmap(card);
        var dest = SKRect.Create(gap + i * (cardWidth + gap), gap + row * (cardHeight + gap), cardWidth, cardHeight);
        canvas.DrawImage(image, dest, sampling);
    }
    using var png = SKImage.FromBitmap(sheet).Encode(SKEncodedImageFormat.Png, 100);
    File.WriteAllBytes(output, png.ToArray());
    Console.WriteLine($"{designs.Length} designs -> {Path.GetFullPath(output)}");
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

    // The fresh GUID gives a folder with no sheets in it, so the first EnsureSheets call has to
    // paint them all and the second finds them in place.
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
        // Runs even if writing a sheet throws, so no bench folder stays behind in the temp
        // directory.
        Directory.Delete(folder, recursive: true);
    }

    // Paints on one thread and writes no files, for comparison with the parallel figure above.
    watch.Restart();
    foreach (var name in DeckDesigns.Names)
        CardSheetPainter.Paint(name);
    Console.WriteLine($"all {DeckDesigns.Names.Count} sheets painted one after another: {watch.ElapsedMilliseconds} ms");
    return 0;
}
