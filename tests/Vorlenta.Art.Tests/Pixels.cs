using System.Security.Cryptography;
using SkiaSharp;

namespace Vorlenta.Art.Tests;

/// <summary>A decoded picture as plain RGBA bytes, so cells can be cropped and compared without native calls.</summary>
public sealed class Pixels
{
    private Pixels(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    public static Pixels FromPng(byte[] png)
    {
        using var codec = SKCodec.Create(new MemoryStream(png)) ?? throw new InvalidDataException("not a picture");
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var rgba = new byte[info.BytesSize];
        unsafe
        {
            fixed (byte* p = rgba)
            {
                var result = codec.GetPixels(info, (IntPtr)p);
                if (result != SKCodecResult.Success)
                    throw new InvalidDataException($"decoding failed: {result}");
            }
        }
        return new Pixels(info.Width, info.Height, rgba);
    }

    public static Pixels FromBitmap(SKBitmap bitmap)
    {
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return FromPng(data.ToArray());
    }

    public Pixels Crop(SKRectI r)
    {
        var rgba = new byte[r.Width * r.Height * 4];
        for (var y = 0; y < r.Height; y++)
            Buffer.BlockCopy(Rgba, ((r.Top + y) * Width + r.Left) * 4, rgba, y * r.Width * 4, r.Width * 4);
        return new Pixels(r.Width, r.Height, rgba);
    }

    public int OpaquePixels()
    {
        var count = 0;
        for (var i = 3; i < Rgba.Length; i += 4)
            if (Rgba[i] == 255)
                count++;
        return count;
    }

    public bool FullyTransparent()
    {
        for (var i = 3; i < Rgba.Length; i += 4)
            if (Rgba[i] != 0)
                return false;
        return true;
    }

    public int DistinctColours() => Enumerable.Range(0, Rgba.Length / 4).Select(i => BitConverter.ToInt32(Rgba, i * 4)).Distinct().Count();

    /// <summary>
    /// The picture reduced to its outlines: where a pixel steps sharply from its right or lower neighbour.
    /// Recolouring one drawing keeps nearly the same outlines; a different drawing does not.
    /// </summary>
    public bool[] Edges()
    {
        var edges = new bool[Width * Height];
        for (var y = 0; y + 1 < Height; y++)
        for (var x = 0; x + 1 < Width; x++)
        {
            var i = (y * Width + x) * 4;
            edges[y * Width + x] = Math.Max(Step(i, i + 4), Step(i, i + Width * 4)) > 40;
        }
        return edges;
    }

    /// <summary>The share of pixels where one outline has an edge and the other not.</summary>
    public static double EdgeDifference(bool[] a, bool[] b)
    {
        var differ = 0;
        for (var i = 0; i < a.Length; i++)
            if (a[i] != b[i])
                differ++;
        return differ / (double)a.Length;
    }

    private int Step(int i, int j) =>
        Math.Max(Math.Abs(Rgba[i] - Rgba[j]), Math.Max(Math.Abs(Rgba[i + 1] - Rgba[j + 1]), Math.Abs(Rgba[i + 2] - Rgba[j + 2])));

    /// <summary>Whether the pixel at (x, y) is within a small tolerance of a colour.</summary>
    public bool Near(int x, int y, SKColor colour)
    {
        var i = (y * Width + x) * 4;
        return Math.Abs(Rgba[i] - colour.Red) <= 40 && Math.Abs(Rgba[i + 1] - colour.Green) <= 40 && Math.Abs(Rgba[i + 2] - colour.Blue) <= 40;
    }

    public string Hash() => Convert.ToHexString(SHA256.HashData(Rgba));

    public bool SameAs(Pixels other) => Width == other.Width && Height == other.Height && Rgba.AsSpan().SequenceEqual(other.Rgba);
}
