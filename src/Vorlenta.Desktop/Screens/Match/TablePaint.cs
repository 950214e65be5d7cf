/*
 * Paints four pictures with SkiaSharp, the table, a disc, a ring and a card shadow, and hands them
 * out as textures. Each picture goes through three steps: a paint method draws it on a transparent
 * bitmap, Encode turns that into PNG bytes, and Load decodes the bytes for a graphics device. The
 * bytes are static and shared between instances, while the textures belong to one instance and go
 * with its Dispose. TableRenderer relies on the pixel sizes used here.
 */
using Microsoft.Xna.Framework.Graphics;
using SkiaSharp;

namespace Vorlenta.Desktop.Screens.Match;

/// <summary>The table's own pictures, painted once per run: the oval felt with its wooden rim, a soft disc, a ring.</summary>
public sealed class TablePaint : IDisposable
{
    /// <summary>
    /// A Lazy runs its painter on the first read of Value and keeps the bytes, so a second
    /// TablePaint skips the painting and only decodes.
    /// </summary>
    private static readonly Lazy<byte[]> TablePng = new(PaintTable);
    private static readonly Lazy<byte[]> DiscPng = new(() => PaintDisc(128, false));
    private static readonly Lazy<byte[]> RingPng = new(() => PaintDisc(128, true));
    private static readonly Lazy<byte[]> ShadowPng = new(PaintShadow);

    /// <summary>
    /// The renderer centres the table by these same numbers; the insets in PaintTable are fixed
    /// pixels and do not scale with them.
    /// </summary>
    public const int TableWidth = 1000;
    public const int TableHeight = 520;

    public TablePaint(GraphicsDevice device)
    {
        Table = Load(device, TablePng.Value);
        Disc = Load(device, DiscPng.Value);
        Ring = Load(device, RingPng.Value);
        Shadow = Load(device, ShadowPng.Value);
    }

    public Texture2D Table { get; }

    /// <summary>A white anti-aliased disc, to tint.</summary>
    public Texture2D Disc { get; }

    /// <summary>A white ring, to tint.</summary>
    public Texture2D Ring { get; }

    /// <summary>A blurred rounded card shadow.</summary>
    public Texture2D Shadow { get; }

    private static Texture2D Load(GraphicsDevice device, byte[] png)
    {
        using var stream = new MemoryStream(png);
        // PNG stores straight alpha, while the sprite batch's AlphaBlend expects colours already
        // multiplied by alpha; without this processor the soft edges would come out too bright.
        return Texture2D.FromStream(device, stream, DefaultColorProcessors.PremultiplyAlpha);
    }

    private static byte[] Encode(SKBitmap bitmap)
    {
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    private static byte[] PaintTable()
    {
        using var bitmap = new SKBitmap(TableWidth, TableHeight, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        var outer = new SKRect(10, 10, TableWidth - 10, TableHeight - 10);
        using (var shadow = new SKPaint { Color = new SKColor(0, 0, 0, 120), IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 8) })
            canvas.DrawOval(new SKRect(outer.Left + 4, outer.Top + 10, outer.Right - 4, outer.Bottom), shadow);
        using (var wood = new SKPaint { IsAntialias = true })
        {
            wood.Shader = SKShader.CreateLinearGradient(new SKPoint(0, outer.Top), new SKPoint(0, outer.Bottom),
                [new SKColor(0x8A, 0x55, 0x2C), new SKColor(0x5A, 0x33, 0x17), new SKColor(0x3E, 0x22, 0x0F)], [0, 0.55f, 1], SKShaderTileMode.Clamp);
            canvas.DrawOval(outer, wood);
        }
        using (var edge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2, Color = new SKColor(0xC9, 0x95, 0x58, 160) })
            canvas.DrawOval(new SKRect(outer.Left + 3, outer.Top + 3, outer.Right - 3, outer.Bottom - 3), edge);
        // The felt covers 36 to 964 across and 34 to 486 down, so a band of wood about 25 pixels
        // wide stays uncovered around it; painted before the wood, it would vanish.
        var felt = new SKRect(outer.Left + 26, outer.Top + 24, outer.Right - 26, outer.Bottom - 24);
        using (var cloth = new SKPaint { IsAntialias = true })
        {
            cloth.Shader = SKShader.CreateRadialGradient(new SKPoint(felt.MidX, felt.MidY - 40), felt.Width * 0.55f,
                [new SKColor(0x1E, 0x7A, 0x57), new SKColor(0x12, 0x5A, 0x40), new SKColor(0x0B, 0x3E, 0x2C)], [0, 0.7f, 1], SKShaderTileMode.Clamp);
            canvas.DrawOval(felt, cloth);
        }
        using (var line = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2, Color = new SKColor(0xE8, 0xB2, 0x1E, 70) })
            canvas.DrawOval(new SKRect(felt.Left + 40, felt.Top + 30, felt.Right - 40, felt.Bottom - 30), line);
        return Encode(bitmap);
    }

    /// <summary>
    /// Both pictures are painted at size 128, and the renderer's origin and quarter sources count
    /// on a centre at 64.
    /// </summary>
    private static byte[] PaintDisc(int size, bool ring)
    {
        using var bitmap = new SKBitmap(size, size, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        using var paint = new SKPaint { IsAntialias = true, Color = SKColors.White };
        if (ring)
        {
            paint.Style = SKPaintStyle.Stroke;
            paint.StrokeWidth = size / 14f;
            canvas.DrawCircle(size / 2f, size / 2f, size / 2f - paint.StrokeWidth, paint);
        }
        else
        {
            canvas.DrawCircle(size / 2f, size / 2f, size / 2f - 1, paint);
        }
        return Encode(bitmap);
    }

    private static byte[] PaintShadow()
    {
        using var bitmap = new SKBitmap(140, 206, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        using var paint = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 110), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 6) };
        // The body is 110 by 176, a card at scale 1, with 15 pixels on each side for the blur to
        // fade; DrawFace scales and centres by these numbers.
        canvas.DrawRoundRect(new SKRect(15, 15, 125, 191), 10, 10, paint);
        return Encode(bitmap);
    }

    public void Dispose()
    {
        Table.Dispose();
        Disc.Dispose();
        Ring.Dispose();
        Shadow.Dispose();
    }
}
