using SkiaSharp;

namespace Vorlenta.Art.Cards;

/// <summary>
/// The suit family a design is drawn in. Each game suit keeps its place in every family: Oro is diamonds
/// or bells, Coppe hearts, Bastoni clubs or acorns, Spade spades or leaves.
/// </summary>
public enum SuitSystem { Italian, French, German, Spanish }

/// <summary>Spanish cards break their frame line once for cups, twice for swords, thrice for clubs (the "pinta").</summary>
public enum FrameKind { None, Single, Double, Band, Corners, Dots, Checker, Pinta }

public enum CrownStyle { Spiked, Arched, Circlet, Hat }

public enum RobePattern { Stripes, Lozenges, Dots, Brocade }

public enum BackPattern { Lattice, Checks, Dots, Stripes, Rosettes, Waves, Stars, Scales, Chevrons, Tartan, Medallion, Herringbone }

public enum CoinStyle { Rosette, Star, Sun, Rings }

public enum CupStyle { Chalice, Goblet, Urn }

public enum BatonStyle { Knotted, Smooth, Leafy, Cudgel }

public enum SwordStyle { Straight, Curved, Rapier }

public enum CornerStyle { Plain, Plate, Circle }

/// <summary>Colours used across one deck design.</summary>
public sealed record DeckPalette(
    SKColor Paper,
    SKColor Ink,
    SKColor Frame,
    SKColor FrameAccent,
    SKColor Gold,
    SKColor Red,
    SKColor Green,
    SKColor Blue,
    SKColor Wood,
    SKColor Steel,
    SKColor RobeA,
    SKColor RobeB,
    SKColor BackBase,
    SKColor BackLine,
    SKColor BackAccent,
    SKColor Index);

/// <summary>
/// Everything that makes one deck design look unlike the others. LadyEight: the Italian 8 is a lady instead of
/// the page (fante) most regional packs show.
/// </summary>
public sealed record DeckStyle(
    string Name,
    DeckPalette Palette,
    FrameKind Frame,
    BackPattern Back,
    CoinStyle Coin,
    CupStyle Cup,
    BatonStyle Baton,
    SwordStyle Sword,
    CornerStyle Corner,
    bool DoubleHeaded,
    float Outline,
    SuitSystem Suits,
    CrownStyle Crown,
    RobePattern Robe,
    bool LadyEight = false)
{
    /// <summary>Casino cards: flat pips and bare aces, where the regional packs outline and ornament them.</summary>
    public bool Casino => Name == "Poker";
}
