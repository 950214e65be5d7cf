namespace Vorlenta.Art.Cards;

/// <summary>The four Italian suits, in the game's suit order.</summary>
public enum Suit { Oro = 0, Coppe = 1, Bastoni = 2, Spade = 3 }

/// <summary>Card index arithmetic as the game uses it: index = 4 × rank + suit + 1, strongest rank first.</summary>
public static class CardFaces
{
    public const int Asso = 0, Tre = 1, Re = 2, Cavallo = 3, Donna = 4, Due = 9;

    public static Suit SuitOf(int index) => (Suit)((index - 1) % 4);

    public static int RankOf(int index) => (index - 1) / 4;

    /// <summary>The number printed in the corner: Italian decks count Donna 8, Cavallo 9, Re 10.</summary>
    public static int CornerNumber(int rank) => rank switch
    {
        Asso => 1,
        Tre => 3,
        Re => 10,
        Cavallo => 9,
        Donna => 8,
        _ => PipCount(rank),
    };

    /// <summary>
    /// The corner text of a rank in a suit family: French courts read J, Q, K, German ones U, O, K, Spanish
    /// decks count their courts 10, 11, 12.
    /// </summary>
    public static string CornerText(SuitSystem system, int rank)
    {
        var number = CornerNumber(rank).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return system switch
        {
            SuitSystem.French => rank switch { Asso => "A", Re => "K", Cavallo => "Q", Donna => "J", _ => number },
            SuitSystem.German => rank switch { Asso => "A", Re => "K", Cavallo => "O", Donna => "U", _ => number },
            SuitSystem.Spanish => rank switch { Re => "12", Cavallo => "11", Donna => "10", _ => number },
            _ => number,
        };
    }

    /// <summary>How many emblems a number card shows (the ace shows one large one).</summary>
    public static int PipCount(int rank) => rank switch
    {
        Asso => 1,
        Tre => 3,
        Due => 2,
        >= 5 and <= 8 => 12 - rank, // Sette 7, Sei 6, Cinque 5, Quattro 4
        _ => throw new ArgumentOutOfRangeException(nameof(rank), rank, "figures carry no pip count"),
    };

    public static bool IsFigure(int rank) => rank is Re or Cavallo or Donna;
}
