using Vorlenta.Art.Drawing;

namespace Vorlenta.Art.Avatars;

/// <summary>One built-in avatar: the name that travels in profiles and room properties, and its picture.</summary>
public sealed record Avatar(string Name, byte[] Png);

/// <summary>The built-in avatar collection, "A-Avatar" first (the one players get before choosing).</summary>
public static class AvatarCollection
{
    public const string Default = "A-Avatar";
    public const int PictureSize = AvatarPainter.Size;

    public static IReadOnlyList<string> Names { get; } =
        [.. Enumerable.Range(0, 26).Select(i => $"{(char)('A' + i)}-Avatar")];

    public static IReadOnlyList<Avatar> Build() => [.. Names.Select(n => new Avatar(n, Paint(n)))];

    /// <summary>The picture of one avatar as PNG bytes.</summary>
    public static byte[] Paint(string name)
    {
        var index = IndexOf(name);
        if (index < 0)
            throw new ArgumentException($"no avatar named '{name}'", nameof(name));
        using var bitmap = AvatarPainter.Paint(AvatarTraits.For(index));
        return Ink.EncodePng(bitmap);
    }

    public static int IndexOf(string name)
    {
        for (var i = 0; i < Names.Count; i++)
            if (string.Equals(Names[i], name, StringComparison.Ordinal))
                return i;
        return -1;
    }
}
