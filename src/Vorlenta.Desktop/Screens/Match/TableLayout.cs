using Microsoft.Xna.Framework;
using Vorlenta.Desktop.Screens.Chat;
using Vorlenta.Game.Cards;

namespace Vorlenta.Desktop.Screens.Match;

/// <summary>
/// Where things sit on the 1280 × 720 table. Screen seat 0 is the local player at the bottom; play goes round
/// counter-clockwise: right, top right, top left, left.
/// </summary>
public static class TableLayout
{
    /// <summary>A card drawn at scale 1.</summary>
    public const float CardWidth = 110;
    public const float CardHeight = 176;

    public const float AvatarSize = 84;

    public static readonly Vector2 Centre = new(640, 320);

    public static readonly Vector2[] Seats =
    [
        new(150, 604),
        new(1178, 372),
        new(900, 96),
        new(380, 96),
        new(102, 372),
    ];

    /// <summary>Where each seat's played card lands, in front of it.</summary>
    public static readonly Vector2[] TablePlaces =
    [
        new(640, 410),
        new(790, 326),
        new(716, 222),
        new(564, 222),
        new(490, 326),
    ];

    /// <summary>
    /// Where each seat's speech bubble goes, clear of its avatar, badges, name and points, and of the cards on the
    /// table: above the bottom seat, beside the side seats towards the table, under the top seats' points.
    /// </summary>
    public static readonly BubblePlace[] Bubbles =
    [
        new(new Vector2(150, 530), BubbleSide.Above),
        new(new Vector2(1123, 372), BubbleSide.Left),
        new(new Vector2(980, 200), BubbleSide.Below),
        new(new Vector2(300, 200), BubbleSide.Below),
        new(new Vector2(157, 372), BubbleSide.Right),
    ];

    /// <summary>The fan of backs of the other seats' hands.</summary>
    public static readonly Vector2[] HandsOfOthers =
    [
        Vector2.Zero,
        new(1178, 232),
        new(770, 96),
        new(510, 96),
        new(102, 232),
    ];

    public const float HandY = 628;
    public const float HandSpacing = 104;
    public const float HandCentreX = 666;

    /// <summary>The local hand's slot i of n visible slots.</summary>
    public static Vector2 HandSlot(int slot, int slots) =>
        new(HandCentreX + (slot - (Math.Max(slots, 1) - 1) / 2f) * HandSpacing, HandY);

    /// <summary>The stock's card i, fanned at half size between the left seat's name and the hand.</summary>
    public static Vector2 Stock(int i) => new(250 + i * 20, 466);

    /// <summary>The pile of taken tricks, where the last trick can be reviewed.</summary>
    public static readonly Rectangle TakenPile = new(1120, 580, 140, 120);

    public static Vector2 Of(CardPlace place, int handSlots) => place.Kind switch
    {
        CardPlaceKind.HandSlot => HandSlot(place.Index, handSlots),
        CardPlaceKind.TablePlace => TablePlaces[Math.Clamp(place.Index, 0, 4)],
        CardPlaceKind.Stock => Stock(place.Index),
        _ => SeatPile(Math.Clamp(place.Index, 0, 4)),
    };

    /// <summary>Where cards gather at a seat (the deck before the deal, a taken trick): in front of the avatar, not over it.</summary>
    public static Vector2 SeatPile(int seat) => seat == 0 ? new Vector2(300, 520) : Vector2.Lerp(Seats[seat], Centre, 0.28f);
}
