/*
 * Checks the avatar names against the pictures painted for them: the names must be unique and in
 * the same order as the built avatars, and the decoded pictures must differ pixel by pixel.
 */
using Vorlenta.Art.Avatars;

namespace Vorlenta.Art.Tests.Avatars;

public sealed class AvatarCollectionTests
{
    [Fact]
    public void At_least_24_avatars_with_unique_names_A_Avatar_first()
    {
        Assert.True(AvatarCollection.Names.Count >= 24);
        Assert.Equal("A-Avatar", AvatarCollection.Names[0]);
        Assert.Equal(AvatarCollection.Default, AvatarCollection.Names[0]);
        Assert.Equal(AvatarCollection.Names.Count, AvatarCollection.Names.Distinct(StringComparer.Ordinal).Count());
    }

    [Fact]
    public void Every_avatar_is_its_own_square_picture()
    {
        var avatars = AvatarCollection.Build();
        Assert.Equal(AvatarCollection.Names, avatars.Select(a => a.Name));
        var pictures = avatars.Select(a => Pixels.FromPng(a.Png)).ToList();
        Assert.All(pictures, p => Assert.Equal((256, 256), (p.Width, p.Height)));
        // Alpha must be 255 on more than 58982.4 of the 65536 pixels, so a picture may leave
        // barely a tenth see-through, enough for rounded corners.
        Assert.All(pictures, p => Assert.True(p.OpaquePixels() > 256 * 256 * 0.9));
        Assert.Equal(pictures.Count, pictures.Select(p => p.Hash()).Distinct().Count());
    }

    [Fact]
    public void A_name_outside_the_collection_has_no_picture()
    {
        // Differs from the first name only in case, so the lookup has to be case-sensitive.
        Assert.Equal(-1, AvatarCollection.IndexOf("a-avatar"));
        Assert.Throws<ArgumentException>(() => AvatarCollection.Paint("Avatar-Z"));
    }
}
