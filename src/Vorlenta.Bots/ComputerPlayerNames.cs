using Vorlenta.Art.Avatars;

namespace Vorlenta.Bots;

/// <summary>
/// The names and faces of a server's computer players, one per place in its pool: the first twenty places take
/// the names alone, later ones the names with a number, and neighbouring places always differ in name and face.
/// </summary>
public static class ComputerPlayerNames
{
    /// <summary>The mark every computer player's nickname ends with, so people know whom they play against.</summary>
    public const string Marca = " (CPU)";

    private const int LunghezzaMassima = 15;

    private static readonly string[] Nomi =
    [
        "Tano", "Rosalia", "Peppe", "Carmela", "Turi", "Agata", "Nino", "Concetta", "Santo", "Melina", "Ciccio", "Lucia",
        "Totò", "Nunzia", "Alfio", "Graziella", "Saro", "Venera", "Mimmo", "Rita",
    ];

    /// <summary>The nickname of pool place <paramref name="number"/>, or null when the name and its number do not fit a nickname.</summary>
    public static string? Nome(int number)
    {
        var giro = number / Nomi.Length;
        var nome = Nomi[number % Nomi.Length] + (giro == 0 ? "" : (giro + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)) + Marca;
        return nome.Length <= LunghezzaMassima ? nome : null;
    }

    /// <summary>The avatar of pool place <paramref name="number"/>: never the first, which players without a choice show.</summary>
    public static string Avatar(int number)
    {
        var avatars = AvatarCollection.Names;
        // Stepping by a number prime to the count of faces visits every one before repeating one.
        return avatars[1 + number * 7 % (avatars.Count - 1)];
    }
}
