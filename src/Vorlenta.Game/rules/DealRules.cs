using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Game.Rules;

/// <summary>What a variant puts in play and deals, and which seat each deck position goes to.</summary>
public static class DealRules
{
    public const int Seats = 5;

    /// <summary>The first Monte stock position: the five positions from here are never dealt.</summary>
    public const int FirstStockPosition = 35;

    public const int StockCards = 5;

    /// <summary>The owner of a stock card, and of a position out of play.</summary>
    public const int Nobody = -1;

    public static int CardsInPlay(VarianteGioco variante) => variante == VarianteGioco.CataniaClassic ? 35 : 40;

    public static int CardsDealt(VarianteGioco variante) => variante is VarianteGioco.CataniaClassic or VarianteGioco.MonteEdition ? 35 : 40;

    /// <summary>Tricks per match, which is also the cards each seat is dealt.</summary>
    public static int TricksPerMatch(VarianteGioco variante) => CardsDealt(variante) / Seats;

    /// <summary>The seat dealt deck position <paramref name="position"/>: one card at a time from the seat after the dealer.</summary>
    public static int SeatOf(int dealer, int position) => (dealer + position + 1) % Seats;

    /// <summary>Who holds deck position <paramref name="position"/> after the deal: a seat, or <see cref="Nobody"/> for the stock and the cards out of play.</summary>
    public static int Owner(VarianteGioco variante, int dealer, int position) =>
        position < CardsDealt(variante) ? SeatOf(dealer, position) : Nobody;

    public static bool IsStock(VarianteGioco variante, int position) =>
        variante == VarianteGioco.MonteEdition && position is >= FirstStockPosition and < FirstStockPosition + StockCards;
}
