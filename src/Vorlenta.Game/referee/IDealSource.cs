using System.Security.Cryptography;
using Vorlenta.Game.Cards;

namespace Vorlenta.Game.Referee;

/// <summary>Where the table's server takes its shuffles, its first dealer and the salt of each deal's commitment.</summary>
public interface IDealSource
{
    /// <summary>The card indexes 1..<paramref name="cardsInPlay"/> in a uniformly random order.</summary>
    int[] Shuffle(int cardsInPlay);

    /// <summary>The seat 0..4 that deals a table's first match.</summary>
    int FirstDealer();

    byte[] Salt();
}

/// <summary>The operating system's cryptographic generator: no player can predict a deal from the ones he saw.</summary>
public sealed class CryptoDealSource : IDealSource
{
    public static CryptoDealSource Instance { get; } = new();

    public int[] Shuffle(int cardsInPlay)
    {
        var deck = Enumerable.Range(1, cardsInPlay).ToArray();
        RandomNumberGenerator.Shuffle(deck.AsSpan());
        return deck;
    }

    public int FirstDealer() => RandomNumberGenerator.GetInt32(0, 5);

    public byte[] Salt() => RandomNumberGenerator.GetBytes(DeckCommitment.SaltBytes);
}
