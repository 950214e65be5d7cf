/*
 * Supplies the anti-aliased paints, path drawing, colour mixing and bitmap helpers that the
 * painters draw with. The drawing helpers make a paint, use it for one shape and dispose it, while
 * Fill, Stroke and NewBitmap hand their result to the caller, who must dispose it. Overloads that
 * take an SKPathBuilder snapshot it into a temporary path and pass that on, so the same builder
 * can be drawn again afterwards. No state is kept between calls.
 */
using SkiaSharp;

namespace Vorlenta.Art.Drawing;

/// <summary>Short-lived paints: every painter makes its paints through these so anti-aliasing is never forgotten.</summary>
internal static class Ink
{
    public static SKPaint Fill(SKColor color) => new()
    {
        Color = color,
        IsAntialias = true,
        Style = SKPaintStyle.Fill,
    };

    public static SKPaint Stroke(SKColor color, float width) => new()
    {
        Color = color,
        IsAntialias = true,
        Style = SKPaintStyle.Stroke,
        StrokeWidth = width,
        StrokeCap = SKStrokeCap.Round,
        StrokeJoin = SKStrokeJoin.Round,
    };

    public static void FillPath(SKCanvas canvas, SKPath path, SKColor color)
    {
        using var paint = Fill(color);
        canvas.DrawPath(path, paint);
    }

    public static void StrokePath(SKCanvas canvas, SKPath path, SKColor color, float width)
    {
        using var paint = Stroke(color, width);
        canvas.DrawPath(path, paint);
    }

    /// <summary>Fills and outlines a path, the look every emblem and figure part shares.</summary>
    public static void FillPath(SKCanvas canvas, SKPathBuilder builder, SKColor color)
    {
        using var path = builder.Snapshot();
        FillPath(canvas, path, color);
    }

    public static void StrokePath(SKCanvas canvas, SKPathBuilder builder, SKColor color, float width)
    {
        using var path = builder.Snapshot();
        StrokePath(canvas, path, color, width);
    }

    public static void FillAndOutline(SKCanvas canvas, SKPathBuilder builder, SKColor fill, SKColor outline, float width)
    {
        using var path = builder.Snapshot();
        FillAndOutline(canvas, path, fill, outline, width);
    }

    /// <summary>
    /// The fill must come first, because a stroke is centred on the edge: a width of 4 covers 2
    /// units of the fill and reaches 2 beyond it.
    /// </summary>
    public static void FillAndOutline(SKCanvas canvas, SKPath path, SKColor fill, SKColor outline, float width)
    {
        FillPath(canvas, path, fill);
        // Skia draws a zero-width stroke as a hairline, so zero has to skip the call to mean no
        // outline.
        if (width > 0)
            StrokePath(canvas, path, outline, width);
    }

    public static void Circle(SKCanvas canvas, float x, float y, float r, SKColor fill, SKColor outline, float width)
    {
        using var f = Fill(fill);
        canvas.DrawCircle(x, y, r, f);
        if (width > 0)
        {
            using var s = Stroke(outline, width);
            canvas.DrawCircle(x, y, r, s);
        }
    }

    /// <summary>
    /// Moves each channel, alpha included, from a (t = 0) towards b (t = 1) and drops the fraction.
    /// Keep t within 0..1, or a channel can leave the byte range. Mixing 200 towards 0 with t =
    /// 0.35 gives 130.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + (b.Red - a.Red) * t),
        (byte)(a.Green + (b.Green - a.Green) * t),
        (byte)(a.Blue + (b.Blue - a.Blue) * t),
        (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));

    public static SKColor Darker(SKColor c, float t = 0.35f) => Mix(c, SKColors.Black, t);

    public static SKColor Lighter(SKColor c, float t = 0.35f) => Mix(c, SKColors.White, t);

    public static SKColor Hex(string hex) => SKColor.Parse(hex);

    public static byte[] EncodePng(SKBitmap bitmap)
    {
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        // Copies the bytes out, since data is disposed on return.
        return data.ToArray();
    }

    public static SKBitmap NewBitmap(int width, int height) =>
        new(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
}

/// <summary>Lets painters hand a path under construction straight to the canvas.</summary>
internal static class PathBuilderDrawing
{
    public static void DrawPath(this SKCanvas canvas, SKPathBuilder builder, SKPaint paint)
    {
        // With an SKPath argument the call below binds to the canvas's own method, so this does
        // not recurse.
        using var path = builder.Snapshot();
        canvas.DrawPath(path, paint);
    }

    /// <summary>
    /// Narrows the current clip until the canvas is restored, so callers need a Save before it.
    /// </summary>
    public static void ClipPath(this SKCanvas canvas, SKPathBuilder builder, bool antialias)
    {
        using var path = builder.Snapshot();
        canvas.ClipPath(path, SKClipOperation.Intersect, antialias);
    }
}
