/*
 * Holds the catalogue of deck designs and looks them up by name. Build yields one DeckStyle per
 * design, with colours parsed by Palette, and the static Styles dictionary indexes the results
 * once, when the type is first initialised. Exists and Style then only read that dictionary, while
 * Names is a separate hand-kept list that gives the display order. Nothing compares the two, so
 * adding, renaming or removing a design means editing both Names and Build. Names are matched by
 * ordinal comparison, so case matters.
 */
using SkiaSharp;
using static Vorlenta.Art.Drawing.Ink;

namespace Vorlenta.Art.Cards;

/// <summary>The 18 deck designs a player can choose, in the picker's order.</summary>
public static class DeckDesigns
{
    /// <summary>
    /// Must stay equal to a name yielded by Build, or passing it to Style throws. As a const it is
    /// copied into calling assemblies when they are compiled, so those need a rebuild after a
    /// change.
    /// </summary>
    public const string Default = "Siciliane";

    /// <summary>
    /// The position in this list is the order shown. Each entry has to match a Build name letter
    /// for letter, since Style finds nothing for a different spelling or case.
    /// </summary>
    public static IReadOnlyList<string> Names { get; } =
    [
        "Bergamasche", "Bolognesi", "Bresciane", "Genovesi", "Milanesi", "Napoletane", "Piacentine", "Piemontesi",
        "Poker", "Romagnole", "Salzburger", "Sarde", "Siciliane", "Spagnole", "Toscane", "Trentine", "Trevisane",
        "Triestine",
    ];

    /// <summary>
    /// Runs Build to the end during type initialisation. ToDictionary throws on a repeated name,
    /// and such a failure surfaces as a TypeInitializationException at the first use of the class,
    /// not at the faulty entry. Build reads no static field of this class, so the order of the
    /// field initialisers does not matter to it.
    /// </summary>
    private static readonly Dictionary<string, DeckStyle> Styles = Build().ToDictionary(s => s.Name, StringComparer.Ordinal);

    /// <summary>
    /// An unknown name gives false, but null throws, because a dictionary does not accept a null
    /// key. "siciliane" is unknown, while "Siciliane" is found.
    /// </summary>
    public static bool Exists(string name) => Styles.ContainsKey(name);

    /// <summary>
    /// Returns the shared instance built at start-up. DeckStyle is an immutable record, so callers
    /// that need a variant derive one using a with expression, as FigurePainter.Draw does.
    /// </summary>
    public static DeckStyle Style(string name) =>
        Styles.TryGetValue(name, out var style)
            ? style
            : throw new ArgumentException($"unknown deck design '{name}'", nameof(name));

    /// <summary>
    /// The sixteen strings follow the parameter order of DeckPalette. All have the same type, so
    /// two swapped colours still compile and only show up on the drawn card. FigurePainter replaces
    /// robeA and robeB with colours chosen by suit, so changing them here does not recolour the
    /// figures it draws.
    /// </summary>
    private static DeckPalette Palette(
        string paper, string ink, string frame, string frameAccent, string gold, string red, string green, string blue,
        string wood, string steel, string robeA, string robeB, string backBase, string backLine, string backAccent,
        string index) =>
        new(Hex(paper), Hex(ink), Hex(frame), Hex(frameAccent), Hex(gold), Hex(red), Hex(green), Hex(blue), Hex(wood),
            Hex(steel), Hex(robeA), Hex(robeB), Hex(backBase), Hex(backLine), Hex(backAccent), Hex(index));

    /// <summary>
    /// The Name given to each style does more than serve as key: FigurePainter derives hair and
    /// horse colours from its letters, so renaming a design can recolour its figures.
    /// </summary>
    private static IEnumerable<DeckStyle> Build()
    {
        // After the palette come frame, back, coin, cup, baton, sword, corner, DoubleHeaded,
        // outline width, suit family, crown and robe pattern. LadyEight is left out and so false,
        // which makes the Donna of this Italian deck a page.
        yield return new("Bergamasche",
            Palette("#FBF4E4", "#2A2118", "#1F5E9E", "#D9A520", "#E8B21E", "#C2262E", "#3C8D3A", "#2659A8", "#9A5B2A", "#B7C4D0", "#2659A8", "#C2262E", "#1F4F8C", "#D8E4F2", "#E8B21E", "#1F3F7A"),
            FrameKind.Double, BackPattern.Lattice, CoinStyle.Rosette, CupStyle.Chalice, BatonStyle.Knotted, SwordStyle.Straight, CornerStyle.Plain, true, 1.6f, SuitSystem.Italian, CrownStyle.Spiked, RobePattern.Stripes);
        yield return new("Bolognesi",
            Palette("#FFF8EA", "#33170F", "#8E1B1B", "#E0B040", "#EDB92A", "#B3202A", "#2F7D46", "#2E4E9A", "#8A4B22", "#C8CED6", "#8E1B1B", "#2F7D46", "#7E1616", "#F1C9A0", "#EDB92A", "#8E1B1B"),
            FrameKind.Band, BackPattern.Checks, CoinStyle.Sun, CupStyle.Goblet, BatonStyle.Smooth, SwordStyle.Straight, CornerStyle.Plate, true, 1.7f, SuitSystem.Italian, CrownStyle.Arched, RobePattern.Brocade);
        yield return new("Bresciane",
            Palette("#F7F1E1", "#1E1A16", "#3A6B35", "#D4A017", "#E2AA1A", "#B8312F", "#3A6B35", "#2A5595", "#8C5A2B", "#BCC6CF", "#3A6B35", "#B8312F", "#2F5A2B", "#CFE3C2", "#E2AA1A", "#2F5A2B"),
            FrameKind.Single, BackPattern.Herringbone, CoinStyle.Rings, CupStyle.Urn, BatonStyle.Leafy, SwordStyle.Straight, CornerStyle.Circle, true, 1.5f, SuitSystem.Italian, CrownStyle.Circlet, RobePattern.Lozenges);
        // The French family turns Cavallo into a lady and Donna into a page, so this deck has no
        // horse, and its figures hold a sceptre, flower or halberd instead of the suit emblem.
        yield return new("Genovesi",
            Palette("#FBF6EA", "#201A2E", "#5A2E6E", "#D98E2B", "#E5B62C", "#C03A2B", "#357A52", "#3B3F8F", "#915C32", "#C4CAD8", "#5A2E6E", "#D98E2B", "#2C2F6E", "#B9BEF0", "#E5B62C", "#5A2E6E"),
            FrameKind.Corners, BackPattern.Waves, CoinStyle.Star, CupStyle.Chalice, BatonStyle.Knotted, SwordStyle.Straight, CornerStyle.Circle, true, 1.5f, SuitSystem.French, CrownStyle.Spiked, RobePattern.Brocade);
        yield return new("Milanesi",
            Palette("#FFFDF6", "#15151A", "#B7202E", "#15151A", "#E8B923", "#C8202E", "#2D8A4E", "#1E5AA8", "#94582C", "#C5CCD4", "#B7202E", "#1E5AA8", "#A51C2A", "#F3D9DC", "#FFFFFF", "#B7202E"),
            FrameKind.Double, BackPattern.Medallion, CoinStyle.Rosette, CupStyle.Goblet, BatonStyle.Smooth, SwordStyle.Straight, CornerStyle.Plate, true, 1.6f, SuitSystem.French, CrownStyle.Arched, RobePattern.Stripes);
        // An outline of 1.8 becomes a line of 1.62 on the figures, since FigurePainter multiplies
        // it by 0.9.
        yield return new("Napoletane",
            Palette("#FBF3DF", "#2B1B10", "#2B1B10", "#C4372A", "#F0B81E", "#C4372A", "#3E8B3E", "#2F5FA8", "#8F5A28", "#B9C3CB", "#C4372A", "#2F5FA8", "#5B3A1E", "#E6C58C", "#C4372A", "#C4372A"),
            FrameKind.None, BackPattern.Rosettes, CoinStyle.Sun, CupStyle.Chalice, BatonStyle.Knotted, SwordStyle.Curved, CornerStyle.Plain, false, 1.8f, SuitSystem.Italian, CrownStyle.Spiked, RobePattern.Dots);
        yield return new("Piacentine",
            Palette("#FCF6E6", "#231A12", "#C3312A", "#2E6FB0", "#EDB41F", "#C3312A", "#3E8E41", "#2E6FB0", "#925B2A", "#BCC7D1", "#2E6FB0", "#C3312A", "#B02A25", "#F6D7C8", "#2E6FB0", "#C3312A"),
            FrameKind.Single, BackPattern.Tartan, CoinStyle.Rosette, CupStyle.Goblet, BatonStyle.Knotted, SwordStyle.Curved, CornerStyle.Plain, false, 1.7f, SuitSystem.Italian, CrownStyle.Arched, RobePattern.Stripes);
        yield return new("Piemontesi",
            Palette("#FAF6EE", "#1B1E2A", "#2E3D6B", "#B9322C", "#E3B02A", "#B9322C", "#3D7A49", "#2E3D6B", "#8B5730", "#C0C8D2", "#2E3D6B", "#B9322C", "#233157", "#D7DDF0", "#B9322C", "#2E3D6B"),
            FrameKind.Dots, BackPattern.Stars, CoinStyle.Star, CupStyle.Urn, BatonStyle.Smooth, SwordStyle.Straight, CornerStyle.Circle, true, 1.5f, SuitSystem.French, CrownStyle.Circlet, RobePattern.Dots);
        // DeckStyle.Casino compares the name with "Poker", so this name has to change together
        // with that property.
        yield return new("Poker",
            Palette("#FFFFFF", "#111111", "#111111", "#D0142C", "#E5A91A", "#D0142C", "#1F7A3A", "#1D4FA0", "#3A2A20", "#BFC6CE", "#111111", "#D0142C", "#0F5132", "#2E8B57", "#FFFFFF", "#111111"),
            FrameKind.Single, BackPattern.Checks, CoinStyle.Rings, CupStyle.Goblet, BatonStyle.Smooth, SwordStyle.Straight, CornerStyle.Plain, true, 1.3f, SuitSystem.French, CrownStyle.Spiked, RobePattern.Lozenges);
        yield return new("Romagnole",
            Palette("#FBF1DE", "#2C1A0E", "#B5651D", "#3D6F3A", "#E9AE22", "#B83A22", "#3D6F3A", "#2D5C96", "#8B4E1E", "#BDC4CA", "#B5651D", "#3D6F3A", "#9A4F12", "#F2CE9C", "#3D6F3A", "#9A4F12"),
            FrameKind.Checker, BackPattern.Chevrons, CoinStyle.Sun, CupStyle.Urn, BatonStyle.Leafy, SwordStyle.Curved, CornerStyle.Plate, false, 1.7f, SuitSystem.Italian, CrownStyle.Circlet, RobePattern.Brocade);
        // With the German family both Cavallo and Donna are pages, told apart by the raised or
        // lowered emblem. The Hat crown also makes the king's half band start at 0 instead of 4.
        yield return new("Salzburger",
            Palette("#FFFBF2", "#1A1A1A", "#2D6A4F", "#C5283D", "#E1A624", "#C5283D", "#2D6A4F", "#2B59A6", "#7D4F2A", "#C2C9D0", "#2D6A4F", "#C5283D", "#1F4D39", "#BFE2D0", "#E1A624", "#2D6A4F"),
            FrameKind.Band, BackPattern.Scales, CoinStyle.Rings, CupStyle.Chalice, BatonStyle.Leafy, SwordStyle.Straight, CornerStyle.Circle, true, 1.5f, SuitSystem.German, CrownStyle.Hat, RobePattern.Lozenges);
        yield return new("Sarde",
            Palette("#FCF4E2", "#2A1C14", "#7A2E8C", "#E0A526", "#ECB225", "#C0392B", "#2E8B57", "#2A6FB0", "#8E5A2E", "#BCC5CE", "#7A2E8C", "#E0A526", "#5E2270", "#E6C7EE", "#E0A526", "#7A2E8C"),
            FrameKind.Corners, BackPattern.Lattice, CoinStyle.Rosette, CupStyle.Goblet, BatonStyle.Cudgel, SwordStyle.Rapier, CornerStyle.Plain, false, 1.7f, SuitSystem.Spanish, CrownStyle.Circlet, RobePattern.Dots);
        // LadyEight takes effect only because the family is Italian; CourtOf ignores the flag for
        // the other families.
        yield return new("Siciliane",
            Palette("#FFF7E6", "#2B1A10", "#1C6E8C", "#E4A82A", "#F2BA22", "#C8322B", "#3B8F43", "#1C6E8C", "#93592A", "#BFC9D2", "#C8322B", "#1C6E8C", "#175A73", "#CFEAF2", "#F2BA22", "#C8322B"),
            FrameKind.Double, BackPattern.Rosettes, CoinStyle.Sun, CupStyle.Chalice, BatonStyle.Knotted, SwordStyle.Curved, CornerStyle.Plate, false, 1.8f, SuitSystem.Italian, CrownStyle.Spiked, RobePattern.Lozenges, LadyEight: true);
        yield return new("Spagnole",
            Palette("#FFFAF0", "#241A12", "#C0392B", "#E5B22B", "#EDB626", "#C0392B", "#2F8F4E", "#2C5AA0", "#96612F", "#8FAACB", "#C0392B", "#E5B22B", "#A52A20", "#F4C7A9", "#E5B22B", "#C0392B"),
            FrameKind.Pinta, BackPattern.Stripes, CoinStyle.Star, CupStyle.Goblet, BatonStyle.Cudgel, SwordStyle.Rapier, CornerStyle.Plain, false, 1.7f, SuitSystem.Spanish, CrownStyle.Arched, RobePattern.Stripes);
        yield return new("Toscane",
            Palette("#FBF5E8", "#2A1E14", "#8C2F1B", "#C9A646", "#E6B23A", "#A83224", "#5B7F2E", "#2F5B8C", "#8A5A2E", "#BEC5CB", "#8C2F1B", "#5B7F2E", "#6E2414", "#E7C9A2", "#C9A646", "#8C2F1B"),
            FrameKind.Single, BackPattern.Medallion, CoinStyle.Rings, CupStyle.Urn, BatonStyle.Knotted, SwordStyle.Straight, CornerStyle.Circle, true, 1.6f, SuitSystem.French, CrownStyle.Arched, RobePattern.Brocade);
        // The Hat crown is not tied to the German family: this Italian deck uses it too and gets
        // the same forked beard and taller half band for its king.
        yield return new("Trentine",
            Palette("#F8F6F0", "#1E2126", "#3E5C76", "#D9A441", "#E3AE36", "#B23A48", "#4C7A4F", "#3E5C76", "#80552E", "#C5CDD5", "#3E5C76", "#B23A48", "#2F475C", "#C9D7E3", "#D9A441", "#3E5C76"),
            FrameKind.Checker, BackPattern.Herringbone, CoinStyle.Star, CupStyle.Chalice, BatonStyle.Smooth, SwordStyle.Straight, CornerStyle.Plain, true, 1.5f, SuitSystem.Italian, CrownStyle.Hat, RobePattern.Dots);
        yield return new("Trevisane",
            Palette("#FDF8EC", "#1F1A14", "#B8860B", "#7A1F2B", "#ECB22E", "#A8202E", "#2E7D4F", "#27508F", "#8A5A2B", "#C1C8CF", "#7A1F2B", "#27508F", "#7A1F2B", "#EBC56C", "#ECB22E", "#7A1F2B"),
            FrameKind.Band, BackPattern.Dots, CoinStyle.Sun, CupStyle.Goblet, BatonStyle.Leafy, SwordStyle.Straight, CornerStyle.Plate, true, 1.6f, SuitSystem.Italian, CrownStyle.Arched, RobePattern.Lozenges);
        yield return new("Triestine",
            Palette("#FFFDF8", "#14202B", "#0E7C7B", "#E07A2F", "#E8B12A", "#D1495B", "#0E7C7B", "#2B5EA7", "#8C5630", "#C4CCD4", "#0E7C7B", "#D1495B", "#0B5E5D", "#B9E6E3", "#E07A2F", "#0E7C7B"),
            FrameKind.Corners, BackPattern.Tartan, CoinStyle.Rosette, CupStyle.Urn, BatonStyle.Smooth, SwordStyle.Curved, CornerStyle.Circle, true, 1.5f, SuitSystem.Italian, CrownStyle.Circlet, RobePattern.Stripes);
    }
}
