using Vorlenta.Game.Cards;

namespace Vorlenta.Game.Match;

/// <summary>The local hand area: eight fixed slots, hand card i at slot i.</summary>
public sealed class MyCardManager
{
    public const int NumeroSlot = 8;

    private readonly MatchScreen _screen;

    internal MyCardManager(MatchScreen screen) => _screen = screen;

    /// <summary>1 while the hand is enabled, 0.7 while it is not.</summary>
    public float MyCarPanelOpacity { get; set; } = 1;

    public bool[] SlotVisible { get; } = new bool[NumeroSlot];

    public void Reset()
    {
        var mani = _screen.Mano.NumeroDiMani;
        for (var i = 0; i < NumeroSlot; i++)
            SlotVisible[i] = i < mani;
    }

    public void AggiornaPosizione()
    {
        var hand = _screen.ListPlayer.localPlayer.MyCards;
        for (var i = 0; i < hand.Count; i++)
            hand[i].Move(new CardPlace(CardPlaceKind.HandSlot, i), 0, true, 1);
    }

    /// <summary>Called just before a card leaves the hand, so the row of slots shrinks with it.</summary>
    public void UpdateSlot()
    {
        var count = _screen.ListPlayer.localPlayer.MyCards.Count;
        if (count > 1)
            SlotVisible[count - 1] = false;
    }
}
