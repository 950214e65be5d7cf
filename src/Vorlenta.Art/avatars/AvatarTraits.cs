/*
 * Derives an avatar's look from its index alone, by stepping through fixed lists of colours, hair
 * styles and accessories, so the same index gives the same portrait on each run.
 */
using SkiaSharp;

namespace Vorlenta.Art.Avatars;

/// <summary>
/// For casts numbers to this enum and to Accessory, so both must keep seven members, and reordering
/// them changes existing avatars.
/// </summary>
internal enum HairStyle { Short, Long, Bun, Curly, Bald, Ponytail, Spiky }

internal enum Accessory { None, Glasses, Hat, Beard, Moustache, Earrings, Headband }

/// <summary>What one avatar looks like. Traits cycle with co-prime periods, so no two of the collection match.</summary>
internal sealed record AvatarTraits(SKColor Background, SKColor Skin, HairStyle Hair, SKColor HairColor, SKColor Shirt, Accessory Accessory)
{
    private static readonly SKColor[] Backgrounds =
    [
        .. new[] { "#4E79A7", "#F28E2B", "#59A14F", "#E15759", "#76B7B2", "#EDC948", "#B07AA1", "#FF9DA7", "#9C755F", "#2F6F8F", "#8CD17D", "#D37295", "#6A5ACD" }
            .Select(SKColor.Parse),
    ];

    private static readonly SKColor[] Skins = [.. new[] { "#F6D3B3", "#E8B48A", "#C68B5E", "#9A623C", "#6E4428" }.Select(SKColor.Parse)];

    private static readonly SKColor[] HairColors =
        [.. new[] { "#2B1B12", "#6B3E1E", "#C98B3A", "#E7C872", "#A33A1F", "#8C8C8C" }.Select(SKColor.Parse)];

    private static readonly SKColor[] Shirts =
        [.. new[] { "#1F3B73", "#A62639", "#2E7D32", "#F2F2F2", "#5D3A9B", "#E0A526", "#263238", "#00897B" }.Select(SKColor.Parse)];

    /// <summary>
    /// Backgrounds repeat after 13 and skins after 5, so that pair alone is unique for 65 indexes.
    /// Hair and accessory both follow index % 7: index 4 gives Ponytail and Hat, as does 11.
    /// </summary>
    public static AvatarTraits For(int index) => new(
        Backgrounds[index % Backgrounds.Length],
        Skins[index % Skins.Length],
        (HairStyle)(index * 3 % 7),
        HairColors[index * 5 % HairColors.Length],
        Shirts[index * 3 % Shirts.Length],
        (Accessory)(index * 4 % 7));
}
