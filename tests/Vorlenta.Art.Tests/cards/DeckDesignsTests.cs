/*
 * Fixes the list of design names, its order and its default, and checks that an unknown name is
 * refused by the lookup, the painter and the file naming alike.
 */
using Vorlenta.Art.Cards;

namespace Vorlenta.Art.Tests.Cards;

public sealed class DeckDesignsTests
{
    [Fact]
    public void Eighteen_designs_in_picker_order_with_Siciliane_as_default()
    {
        Assert.Equal(
            ["Bergamasche", "Bolognesi", "Bresciane", "Genovesi", "Milanesi", "Napoletane", "Piacentine", "Piemontesi", "Poker",
             "Romagnole", "Salzburger", "Sarde", "Siciliane", "Spagnole", "Toscane", "Trentine", "Trevisane", "Triestine"],
            DeckDesigns.Names);
        // The index counts from zero, so 12 is the thirteenth name; inserting a design before it
        // moves this number.
        Assert.Equal(12, DeckDesigns.Names.ToList().IndexOf(DeckDesigns.Default));
    }

    [Theory]
    [InlineData("siciliane")]
    [InlineData("")]
    [InlineData("../Siciliane")]
    public void Unknown_names_are_refused(string name)
    {
        // Matching is exact: another letter case or a leading path is not accepted, so such text
        // never becomes a file name.
        Assert.False(DeckDesigns.Exists(name));
        Assert.Throws<ArgumentException>(() => CardSheetPainter.Paint(name));
        Assert.Throws<ArgumentException>(() => CardSheetWriter.FileName(name));
    }
}
