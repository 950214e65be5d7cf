/*
 * Paints each named icon at 64 pixels and checks its size, that it has enough paint and that no
 * two are alike; an unknown name must throw.
 */
using Vorlenta.Art.Icons;

namespace Vorlenta.Art.Tests.Icons;

public sealed class IconPainterTests
{
    [Fact]
    public void Every_icon_is_drawn_at_the_size_asked_and_they_differ()
    {
        var icons = IconPainter.Names.Select(n => (n, Pixels.FromPng(IconPainter.Paint(n, 64)))).ToList();
        foreach (var (name, icon) in icons)
        {
            Assert.Equal((64, 64), (icon.Width, icon.Height));
            // Integer division makes the limit 163, so an icon needs at least 164 fully opaque
            // pixels; half-transparent edges do not count.
            Assert.True(icon.OpaquePixels() > 64 * 64 / 25, $"{name} is nearly empty");
        }
        Assert.Equal(icons.Count, icons.Select(i => i.Item2.Hash()).Distinct().Count());
    }

    [Fact]
    public void Unknown_icon_is_refused()
    {
        Assert.Throws<ArgumentException>(() => IconPainter.Paint("Joker"));
    }
}
