using SkiaSharp;

namespace Vorlenta.Art.Cards;

public enum FrameKind { None, Single, Double, Band, Corners, Dots, Checker }

public enum BackPattern { Lattice, Checks, Dots, Stripes, Rosettes, Waves, Stars, Scales, Chevrons, Tartan, Medallion, Herringbone }

public enum CoinStyle { Rosette, Star, Sun, Rings }

public enum CupStyle { Chalice, Goblet, Urn }

public enum BatonStyle { Knotted, Smooth, Leafy }

public enum SwordStyle { Straight, Curved }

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

/// <summary>Everything that makes one deck design look unlike the others.</summary>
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
    float Outline);
