using Vorlenta.Game.Cards;

namespace Vorlenta.Game.Rules;

/// <summary>The pure rules of a trick and of the dead first trick.</summary>
public static class TrickRules
{
    /// <summary>
    /// Position in play order of the card that wins: the highest trump, else the highest card of the lead's suit.
    /// A card of another non-trump suit never wins.
    /// </summary>
    public static int Winner(ReadOnlySpan<int> cardIndexes, int indiceCartaChiamata)
    {
        var best = 0;
        for (var i = 1; i < cardIndexes.Length; i++)
        {
            var c = cardIndexes[i];
            var b = cardIndexes[best];
            if (CardIndex.Suit(c) == CardIndex.Suit(b))
            {
                if (c < b)
                    best = i;
            }
            else if (CardIndex.IsTrump(c, indiceCartaChiamata))
            {
                best = i;
            }
        }
        return best;
    }

    /// <summary>
    /// A card is fuori punto when, were the dead trick to go to the other side with it, the caller could no longer
    /// reach the contract even by taking every other card.
    /// </summary>
    public static bool IsFuoriPunto(int contratto, int puntiSulTavolo, int puntiCarta) =>
        contratto + puntiSulTavolo <= CardIndex.TotalPoints && contratto + puntiSulTavolo + puntiCarta > CardIndex.TotalPoints;

    /// <summary>The dead trick taken by a non-caller ends the match when it leaves the caller short of the contract.</summary>
    public static bool FineFuoriPunto(int contratto, int puntiPresa) => contratto + puntiPresa >= CardIndex.TotalPoints + 1;
}
