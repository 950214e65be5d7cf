using SkiaSharp;

namespace Vorlenta.Art.Drawing;

/// <summary>
/// A small stroke alphabet for ranks and court letters. Drawing our own keeps the pictures identical on every
/// machine, with or without installed fonts.
/// </summary>
internal static class Glyphs
{
    // Each glyph lives in a box 0..0.6 wide and 0..1 high (y down); strokes are drawn with round caps.
    private static readonly Dictionary<char, string> Shapes = new()
    {
        ['0'] = "M 0.3 0 C 0.02 0 0 0.3 0 0.5 C 0 0.7 0.02 1 0.3 1 C 0.58 1 0.6 0.7 0.6 0.5 C 0.6 0.3 0.58 0 0.3 0 Z",
        ['1'] = "M 0.1 0.2 L 0.34 0 L 0.34 1 M 0.08 1 L 0.58 1",
        ['2'] = "M 0.04 0.22 C 0.08 0.02 0.52 -0.04 0.56 0.24 C 0.6 0.5 0.2 0.66 0.02 1 L 0.6 1",
        ['3'] = "M 0.04 0.14 C 0.2 -0.06 0.56 0 0.54 0.24 C 0.52 0.44 0.34 0.47 0.22 0.47 C 0.4 0.47 0.6 0.54 0.58 0.74 C 0.56 1.02 0.14 1.04 0.02 0.84",
        ['4'] = "M 0.46 1 L 0.46 0 L 0 0.7 L 0.6 0.7",
        ['5'] = "M 0.56 0 L 0.1 0 L 0.06 0.44 C 0.24 0.32 0.6 0.36 0.58 0.68 C 0.56 1.02 0.14 1.04 0.02 0.86",
        ['6'] = "M 0.52 0.06 C 0.3 -0.06 0.02 0.06 0.02 0.56 C 0.02 0.9 0.14 1 0.3 1 C 0.5 1 0.58 0.84 0.58 0.68 C 0.58 0.5 0.46 0.38 0.3 0.38 C 0.16 0.38 0.06 0.46 0.02 0.58",
        ['7'] = "M 0 0 L 0.6 0 C 0.4 0.3 0.26 0.6 0.22 1",
        ['8'] = "M 0.3 0.46 C 0.08 0.46 0.06 0.3 0.06 0.23 C 0.06 0.08 0.16 0 0.3 0 C 0.44 0 0.54 0.08 0.54 0.23 C 0.54 0.3 0.52 0.46 0.3 0.46 C 0.08 0.46 0.02 0.6 0.02 0.73 C 0.02 0.9 0.14 1 0.3 1 C 0.46 1 0.58 0.9 0.58 0.73 C 0.58 0.6 0.52 0.46 0.3 0.46 Z",
        ['9'] = "M 0.58 0.42 C 0.54 0.54 0.44 0.62 0.3 0.62 C 0.14 0.62 0.02 0.5 0.02 0.32 C 0.02 0.16 0.1 0 0.3 0 C 0.46 0 0.58 0.1 0.58 0.44 C 0.58 0.94 0.3 1.04 0.08 0.94",
        ['A'] = "M 0 1 L 0.3 0 L 0.6 1 M 0.11 0.64 L 0.49 0.64",
        ['J'] = "M 0.14 0 L 0.58 0 M 0.44 0 L 0.44 0.72 C 0.44 1.02 0.06 1.04 0.02 0.74",
        ['K'] = "M 0.04 0 L 0.04 1 M 0.58 0 L 0.06 0.6 M 0.22 0.42 L 0.6 1",
        ['O'] = "M 0.3 0 C -0.06 0 -0.06 1 0.3 1 C 0.66 1 0.66 0 0.3 0 Z",
        ['Q'] = "M 0.3 0 C -0.06 0 -0.06 0.96 0.3 0.96 C 0.66 0.96 0.66 0 0.3 0 Z M 0.36 0.7 L 0.62 1.04",
        ['U'] = "M 0.03 0 L 0.03 0.68 C 0.03 1.04 0.57 1.04 0.57 0.68 L 0.57 0",
        ['D'] = "M 0.04 0 L 0.04 1 L 0.24 1 C 0.5 1 0.6 0.78 0.6 0.5 C 0.6 0.22 0.5 0 0.24 0 Z",
    };

    /// <summary>Draws text (only the characters above) centred on (cx, cy) with the given glyph height.</summary>
    public static void DrawCentered(SKCanvas canvas, string text, float cx, float cy, float height, SKColor color, float weight = 0.16f)
    {
        const float advance = 0.78f;
        var width = (text.Length - 1) * advance + 0.6f;
        // Narrow "1" keeps "10" compact enough for a corner index.
        var left = cx - width * height / 2f;
        using var paint = Ink.Stroke(color, height * weight);
        for (var i = 0; i < text.Length; i++)
        {
            using var path = GlyphPath(text[i]);
            canvas.Save();
            canvas.Translate(left + i * advance * height, cy - height / 2f);
            canvas.Scale(height);
            paint.StrokeWidth = weight;
            canvas.DrawPath(path, paint);
            canvas.Restore();
        }
    }

    public static SKPath GlyphPath(char c)
    {
        if (!Shapes.TryGetValue(c, out var data))
            throw new ArgumentOutOfRangeException(nameof(c), c, "no stroke glyph for this character");
        return SKPath.ParseSvgPathData(data);
    }
}
