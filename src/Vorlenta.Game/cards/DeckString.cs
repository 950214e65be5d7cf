using System.Globalization;
using System.Text;

namespace Vorlenta.Game.Cards;

/// <summary>The deck string: the card index of each deck position in decimal, each followed by ";".</summary>
public static class DeckString
{
    public static string Format(ReadOnlySpan<int> indexes)
    {
        var text = new StringBuilder(indexes.Length * 3);
        foreach (var index in indexes)
            text.Append(index.ToString(CultureInfo.InvariantCulture)).Append(';');
        return text.ToString();
    }

    /// <summary>
    /// Reads a deck string of exactly <paramref name="count"/> distinct card indexes. Anything else is refused
    /// whole, so a bad string never leaves a deck half applied. A seat's own deal names only its cards: with
    /// <paramref name="withUnknown"/> a position may hold <see cref="CardIndex.Unknown"/>, any number of times.
    /// </summary>
    public static bool TryParse(string? text, int count, out int[] indexes, out string error) =>
        TryParse(text, count, withUnknown: false, out indexes, out error);

    public static bool TryParse(string? text, int count, bool withUnknown, out int[] indexes, out string error)
    {
        indexes = [];
        if (string.IsNullOrEmpty(text) || !text.EndsWith(';'))
        {
            error = "il mazzo non termina con ';'";
            return false;
        }
        var pieces = text.Split(';');
        if (pieces.Length - 1 != count)
        {
            error = $"il mazzo ha {pieces.Length - 1} carte invece di {count}";
            return false;
        }
        var result = new int[count];
        var seen = new bool[CardIndex.Count + 1];
        for (var i = 0; i < count; i++)
        {
            if (!int.TryParse(pieces[i], NumberStyles.None, CultureInfo.InvariantCulture, out var index)
                || !(CardIndex.IsValid(index) || (withUnknown && index == CardIndex.Unknown)))
            {
                error = $"posizione {i} del mazzo non è una carta: '{pieces[i]}'";
                return false;
            }
            if (index != CardIndex.Unknown && seen[index])
            {
                error = $"la carta {index} compare due volte nel mazzo";
                return false;
            }
            seen[index] = true;
            result[i] = index;
        }
        indexes = result;
        error = "";
        return true;
    }
}
