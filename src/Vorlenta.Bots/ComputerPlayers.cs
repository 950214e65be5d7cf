using Vorlenta.Art.Avatars;

namespace Vorlenta.Bots;

/// <summary>The names and faces of the computer players a server seats: consecutive ones always differ.</summary>
public static class ComputerPlayers
{
    /// <summary>The mark every computer player's nickname ends with, so people know whom they play against.</summary>
    public const string Marca = " (CPU)";

    private static readonly string[] Nomi =
    [
        "Tano", "Rosalia", "Peppe", "Carmela", "Turi", "Agata", "Nino", "Concetta", "Santo", "Melina", "Ciccio", "Lucia",
        "Totò", "Nunzia", "Alfio", "Graziella", "Saro", "Venera", "Mimmo", "Rita",
    ];

    public static (string Nome, string Avatar) Pick(int seed)
    {
        var avatars = AvatarCollection.Names;
        var nome = Nomi[seed % Nomi.Length] + Marca;
        // Stepping by a number prime to the collection's size visits every face before repeating one.
        var avatar = avatars[(seed * 7) % avatars.Count];
        return (nome, avatar);
    }
}
