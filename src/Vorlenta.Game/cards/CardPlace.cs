namespace Vorlenta.Game.Cards;

/// <summary>Where a card object is headed on the match screen; the view turns it into coordinates.</summary>
public enum CardPlaceKind
{
    /// <summary>On a seat of the screen (0 = bottom), e.g. while the dealer gathers or a card is dealt to another player.</summary>
    Seat,
    /// <summary>A slot of the local hand.</summary>
    HandSlot,
    /// <summary>The table place in front of a screen seat, where its played card lands.</summary>
    TablePlace,
    /// <summary>The stock of the variant that has one.</summary>
    Stock,
}

public readonly record struct CardPlace(CardPlaceKind Kind, int Index);
