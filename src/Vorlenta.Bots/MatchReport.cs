/*
 * Copies the result of a match out of the live screen and managers into an immutable record, which
 * BotReport later groups with those of the other bots. Of reads the state as it stands at the
 * call, so it must run while the screen still holds the finished match.
 */
using Vorlenta.Game;
using Vorlenta.Game.Cards;
using Vorlenta.Game.Match;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Bots;

/// <summary>A finished match as one bot saw it, with what the printed report needs.</summary>
public sealed record MatchReport(
    VarianteGioco Variante,
    ModalitaGioco Modalita,
    int Contratto,
    string? Rango,
    string Chiamante,
    int CartaChiamata,
    string Compagno,
    int PuntiChiamante,
    int PuntiAvversari,
    string Giocatore,
    TipoGiocatore Ruolo,
    MatchOutcome Esito,
    int Saldo)
{
    public static MatchReport Of(MatchScreen screen, ClientContext context, string name, MatchOutcome outcome)
    {
        var match = context.MatchManager;
        var players = screen.ListPlayer.Players;
        // Only chiama-due names a rank, and a negative index means none was named; the report then
        // omits it.
        var rango = context.BriscolaManager.Variante == VarianteGioco.ChiamaDue && context.BriscolaManager.IndiceCartaChiamaDue >= 0
            ? ((CardChiamaDue)context.BriscolaManager.IndiceCartaChiamaDue).ToString()
            : null;
        // A negative caller seat gives a dash, and the called card's index is shifted up by one
        // for CardIndex.
        return new MatchReport(
            context.BriscolaManager.Variante,
            context.BriscolaManager.Modalita,
            match.ChiamataAttuale,
            rango,
            match.IdChiamante >= 0 ? players[match.IdChiamante].RoomPlayer.NickName : "-",
            match.IndiceCartaChiamata + 1,
            players.FirstOrDefault(p => p.TipoGiocatore == TipoGiocatore.Compagno)?.RoomPlayer.NickName ?? "nessuno (gioca da solo)",
            screen.FinePartita.TotaleCompagni,
            screen.FinePartita.TotaleAvversari,
            name,
            screen.ListPlayer.localPlayer?.TipoGiocatore ?? TipoGiocatore.None,
            outcome,
            context.PlayerData.Gettoni);
    }
}
