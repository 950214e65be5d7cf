using Vorlenta.Game.Referee;

namespace Vorlenta.Game.Testing;

/// <summary>The table's deals from a seed, so a failing table can be played again; a test may fix the next deck.</summary>
public sealed class TestDealSource(int seed) : IDealSource
{
    private readonly Random _random = new(seed);

    /// <summary>The deck the next deal uses (its first cards in play), once; then shuffles go on from the seed.</summary>
    public int[]? NextDeck { get; set; }

    /// <summary>The seat that deals the table's first match; a random one when null.</summary>
    public int? FirstDealerSeat { get; set; }

    public int[] Shuffle(int cardsInPlay)
    {
        if (NextDeck is { } deck)
        {
            NextDeck = null;
            return deck[..cardsInPlay];
        }
        var cards = Enumerable.Range(1, cardsInPlay).ToArray();
        _random.Shuffle(cards);
        return cards;
    }

    public int FirstDealer() => FirstDealerSeat ?? _random.Next(0, 5);

    public byte[] Salt()
    {
        var salt = new byte[32];
        _random.NextBytes(salt);
        return salt;
    }
}
