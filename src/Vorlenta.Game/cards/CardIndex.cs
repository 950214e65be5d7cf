namespace Vorlenta.Game.Cards;

/// <summary>
/// Pure rules of a card index 1..40: index = 4 × rank + suit + 1, so a lower index of the same suit is stronger.
/// </summary>
public static class CardIndex
{
    public const int Count = 40;
    public const int TotalPoints = 120;

    /// <summary>A card this seat has not seen: other hands and the stock stay face down, also in the deck string.</summary>
    public const int Unknown = 0;

    private static readonly int[] PointsByRank = [11, 10, 4, 3, 2, 0, 0, 0, 0, 0];

    public static bool IsValid(int index) => index is >= 1 and <= Count;

    public static int Suit(int index) => (index - 1) % 4;

    public static int Rank(int index) => (index - 1) / 4;

    /// <summary>A card as a player names it, for instance "Asso di Coppe"; "-" for no card (before any call).</summary>
    public static string Name(int index) =>
        IsValid(index) ? $"{(BriscolaConstant.Card)Rank(index)} di {(BriscolaConstant.Suite)Suit(index)}" : "-";

    public static int Points(int index) => index == Unknown ? 0 : PointsByRank[Rank(index)];

    /// <summary>Sort key of the local hand: suit by suit, strongest first within a suit.</summary>
    public static int OrderKey(int index) => Rank(index) + 10 * Suit(index);

    /// <summary>No card is trump before a card is called (<paramref name="indiceCartaChiamata"/> = −1).</summary>
    public static bool IsTrump(int index, int indiceCartaChiamata) =>
        indiceCartaChiamata >= 0 && Suit(index) == indiceCartaChiamata % 4;

    public static int Of(BriscolaConstant.Card rank, BriscolaConstant.Suite suit) => 4 * (int)rank + (int)suit + 1;
}
