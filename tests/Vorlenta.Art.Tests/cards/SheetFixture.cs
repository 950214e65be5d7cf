using Vorlenta.Art.Cards;

namespace Vorlenta.Art.Tests.Cards;

/// <summary>Paints and decodes every design's sheet once for all the classes that look at sheets.</summary>
[CollectionDefinition(Name)]
public sealed class SheetCollection : ICollectionFixture<SheetFixture>
{
    public const string Name = "sheets";
}

public sealed class SheetFixture
{
    public SheetFixture()
    {
        var sheets = new Pixels[DeckDesigns.Names.Count];
        Parallel.For(0, sheets.Length, i => sheets[i] = Pixels.FromPng(CardSheetPainter.Paint(DeckDesigns.Names[i])));
        Sheets = DeckDesigns.Names.Select((n, i) => (n, sheets[i])).ToDictionary(p => p.n, p => p.Item2);
    }

    public IReadOnlyDictionary<string, Pixels> Sheets { get; }
}
