using Microsoft.Xna.Framework.Graphics;
using Myra.Graphics2D.TextureAtlases;
using SkiaSharp;
using Vorlenta.Art.Avatars;
using Vorlenta.Art.Cards;
using Vorlenta.Art.Icons;

namespace Vorlenta.Desktop.Ui;

/// <summary>
/// Pictures from the art library, painted off the main thread on first use and turned into textures on it;
/// until a picture is ready its getter returns null. Kept for the whole run, except what a screen that shows many
/// releases when it closes.
/// </summary>
public sealed class Pictures
{
    private readonly Skin _skin;
    private readonly Dictionary<string, Task<byte[]>> _painting = [];
    private readonly Dictionary<string, TextureRegion> _ready = [];

    public Pictures(Skin skin) => _skin = skin;

    public TextureRegion? Avatar(string name) =>
        AvatarCollection.IndexOf(name) < 0 ? null : Get("avatar:" + name, () => AvatarCollection.Paint(name));

    public TextureRegion? Icon(string name, int size = 128) => Get($"icon:{name}:{size}", () => IconPainter.Paint(name, size));

    /// <summary>A fan of three cards of a design: the back, the ace and the king of coins.</summary>
    public TextureRegion? DeckPreview(string design) =>
        DeckDesigns.Exists(design) ? Get("deck:" + design, () => PaintPreview(design)) : null;

    /// <summary>One card of a design at sheet size: 0 is the back, otherwise the card index.</summary>
    public TextureRegion? Card(string design, int picture) =>
        DeckDesigns.Exists(design) ? Get($"card:{design}:{picture}", () => PaintCard(design, picture)) : null;

    /// <summary>Starts painting ahead of need.</summary>
    public void Prefetch(string kind, IEnumerable<string> names)
    {
        foreach (var n in names)
            _ = kind == "deck" ? DeckPreview(n) : Avatar(n);
    }

    public bool AllReady => _painting.Values.All(t => t.IsCompleted);

    /// <summary>Frees every deck preview's texture but the one of <paramref name="keep"/>, the design the menus show.</summary>
    public void ReleaseDeckPreviews(string keep)
    {
        foreach (var key in _ready.Keys.Where(k => k.StartsWith("deck:", StringComparison.Ordinal) && k != "deck:" + keep).ToList())
        {
            _ready[key].Texture.Dispose();
            _ready.Remove(key);
        }
    }

    private TextureRegion? Get(string key, Func<byte[]> paint)
    {
        if (_ready.TryGetValue(key, out var region))
            return region;
        if (!_painting.TryGetValue(key, out var task))
        {
            task = Task.Run(paint);
            _painting[key] = task;
        }
        if (!task.IsCompleted)
            return null;
        _painting.Remove(key);
        if (!task.IsCompletedSuccessfully)
            return null;
        Texture2D texture = _skin.FromPng(task.Result);
        region = new TextureRegion(texture);
        _ready[key] = region;
        return region;
    }

    private static byte[] PaintCard(string design, int picture)
    {
        using var card = CardSheetPainter.PaintCard(design, picture);
        using var data = card.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    private static byte[] PaintPreview(string design)
    {
        const int w = 400, h = 300;
        using var surface = new SKBitmap(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        using (var canvas = new SKCanvas(surface))
        {
            canvas.Clear(SKColors.Transparent);
            int[] pictures = [CardSheetLayout.BackPicture, 1, 9];
            float[] angles = [-14, 0, 14];
            using var shadow = new SKPaint { Color = new SKColor(0, 0, 0, 90), IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 5) };
            using var paint = new SKPaint { IsAntialias = true };
            for (var i = 0; i < 3; i++)
            {
                using var card = CardSheetPainter.PaintCard(design, pictures[i]);
                using var image = SKImage.FromBitmap(card);
                canvas.Save();
                canvas.Translate(w / 2f + (i - 1) * 88, h / 2f + 14 + Math.Abs(i - 1) * 10);
                canvas.RotateDegrees(angles[i]);
                var scale = 0.86f;
                var cw = card.Width * scale;
                var ch = card.Height * scale;
                var rect = new SKRect(-cw / 2, -ch / 2, cw / 2, ch / 2);
                canvas.DrawRoundRect(new SKRect(rect.Left + 4, rect.Top + 6, rect.Right + 4, rect.Bottom + 6), 10, 10, shadow);
                canvas.DrawImage(image, rect, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), paint);
                canvas.Restore();
            }
        }
        using var data = surface.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}
