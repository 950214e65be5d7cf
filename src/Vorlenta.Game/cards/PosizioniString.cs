using System.Globalization;
using System.Text;

namespace Vorlenta.Game.Cards;

/// <summary>Cards named by deck position and card index, each number followed by ";": how the stock exchange travels.</summary>
public static class PosizioniString
{
    public static string Format(IEnumerable<Carta> carte)
    {
        var text = new StringBuilder();
        // A card at position 4 holding index 12 adds "4;12;".
        foreach (var carta in carte)
            text.Append(carta.IndicePosizioneMazzo.ToString(CultureInfo.InvariantCulture)).Append(';')
                .Append(carta.indexCard.ToString(CultureInfo.InvariantCulture)).Append(';');
        return text.ToString();
    }

    /// <summary>
    /// Reads exactly <paramref name="count"/> pairs of a deck position 0..39 and a card index 1..40, or
    /// <see cref="CardIndex.Unknown"/> where the receiver may not see the card; anything else is refused whole.
    /// </summary>
    public static bool TryParse(string? text, int count, out (int Posizione, int Indice)[] pairs, out string error)
    {
        pairs = [];
        if (string.IsNullOrEmpty(text) || !text.EndsWith(';'))
        {
            error = "l'elenco non termina con ';'";
            return false;
        }
        var pieces = text.Split(';');
        if (pieces.Length - 1 != 2 * count)
        {
            error = $"l'elenco ha {pieces.Length - 1} numeri invece di {2 * count}";
            return false;
        }
        var result = new (int, int)[count];
        for (var i = 0; i < count; i++)
        {
            if (!int.TryParse(pieces[2 * i], NumberStyles.None, CultureInfo.InvariantCulture, out var posizione) || posizione >= CardIndex.Count)
            {
                error = $"'{pieces[2 * i]}' non è una posizione del mazzo";
                return false;
            }
            if (!int.TryParse(pieces[2 * i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var indice) || !(CardIndex.IsValid(indice) || indice == CardIndex.Unknown))
            {
                error = $"'{pieces[2 * i + 1]}' non è una carta";
                return false;
            }
            result[i] = (posizione, indice);
        }
        pairs = result;
        error = "";
        return true;
    }
}
