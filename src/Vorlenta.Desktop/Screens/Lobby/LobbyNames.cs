using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Desktop.Screens.Lobby;

/// <summary>How the lobby names and decorates the variants and the stake levels.</summary>
public static class LobbyNames
{
    public static string Variante(VarianteGioco v) => v switch
    {
        VarianteGioco.CataniaClassic => "Catania Classic",
        VarianteGioco.MonteEdition => "Monte Edition",
        VarianteGioco.BriscolaChiamata => "Briscola Chiamata",
        _ => "Chiama Due",
    };

    public static string Modalita(ModalitaGioco m) => m switch
    {
        ModalitaGioco.FightClub => "Fight Club",
        _ => m.ToString(),
    };

    /// <summary>A line on how the variant plays, for a player who does not know it yet.</summary>
    public static string Regole(VarianteGioco v) => v switch
    {
        VarianteGioco.CataniaClassic => "35 carte, 7 a testa. La prima mano si gioca a carte scoperte, prima della chiamata del compagno.",
        VarianteGioco.MonteEdition => "Le carte avanzate formano il monte: il chiamante può scambiarle con le sue prima di chiamare.",
        VarianteGioco.BriscolaChiamata => "Tutte le 40 carte, 8 a testa. Chi vince l'asta chiama una carta: chi la tiene è il suo compagno segreto.",
        _ => "L'asta si fa sul grado della carta, dall'Asso in giù fino al Due; poi il chiamante sceglie il seme.",
    };

    /// <summary>Each variant wears one suit on its card.</summary>
    public static string Icona(VarianteGioco v) => v switch
    {
        VarianteGioco.CataniaClassic => "Suit-Oro",
        VarianteGioco.MonteEdition => "Suit-Coppe",
        VarianteGioco.BriscolaChiamata => "Suit-Bastoni",
        _ => "Suit-Spade",
    };

    /// <summary>Higher stakes, bigger piles.</summary>
    public static string Icona(ModalitaGioco m) => m switch
    {
        ModalitaGioco.Starter or ModalitaGioco.Medium => "Coin",
        ModalitaGioco.Gambling or ModalitaGioco.Hazard => "CoinStack",
        _ => "CoinBag",
    };
}
