using System.Security.Cryptography;
using System.Text;

namespace Vorlenta.Game.Cards;

/// <summary>
/// The deal's commitment: SHA-256 of a secret salt followed by the deck string, published before the first card
/// and checked by every client once the server reveals deck and salt at the match's end. The salt keeps the
/// commitment from telling the deck to anyone who tries every deal.
/// </summary>
public static class DeckCommitment
{
    public const int SaltBytes = 32;

    public static string Compute(ReadOnlySpan<byte> salt, string deckString)
    {
        var deck = Encoding.UTF8.GetBytes(deckString);
        var data = new byte[salt.Length + deck.Length];
        salt.CopyTo(data);
        deck.CopyTo(data.AsSpan(salt.Length));
        return Convert.ToHexStringLower(SHA256.HashData(data));
    }

    /// <summary>
    /// Why a revealed deck does not hold the cards this seat saw, or null when it does: each seen card must sit
    /// where it was seen, except among the Monte exchange's positions, where the caller moved cards unseen by the
    /// others: there the seen cards must be among the deck's cards of those positions.
    /// </summary>
    public static string? Mismatch(string deckString, int cardsInPlay, IReadOnlyDictionary<int, int> seen, IReadOnlySet<int> exchanged)
    {
        if (!DeckString.TryParse(deckString, cardsInPlay, out var deck, out var error))
            return error;
        var pool = exchanged.Where(p => p < deck.Length).Select(p => deck[p]).ToHashSet();
        foreach (var (position, index) in seen)
        {
            if (position >= deck.Length)
                return $"la posizione {position} non è nel mazzo";
            var ok = exchanged.Contains(position) ? pool.Contains(index) : deck[position] == index;
            if (!ok)
                return $"la carta {index} vista in posizione {position} non è quella del mazzo ({deck[position]})";
        }
        return null;
    }

    /// <summary>Whether a revealed deck and salt (in hex) produce the commitment; a malformed salt never does.</summary>
    public static bool Matches(string commitment, string saltHex, string deckString)
    {
        byte[] salt;
        try
        {
            salt = Convert.FromHexString(saltHex);
        }
        catch (FormatException)
        {
            return false;
        }
        return salt.Length == SaltBytes && CryptographicOperations.FixedTimeEquals(
            Encoding.ASCII.GetBytes(Compute(salt, deckString)), Encoding.ASCII.GetBytes(commitment));
    }
}
