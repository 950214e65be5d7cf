using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Game.Referee;

/// <summary>
/// How a match ended for the record: played to its end, ended early by a player who left, or voided by a lifebuoy
/// all five accepted (no result: every bail goes back).
/// </summary>
public enum FineRegistrata { Giocata, Abbandono, Salvagente }

/// <summary>
/// What the referee saw of one match: the contract and the sides, the calling side's points, and for each seat the
/// outcome and the coins it moves. The back end settles from this, not from what a client claims.
/// </summary>
public sealed record MatchRecord(
    int NumeroPartita,
    VarianteGioco Variante,
    ModalitaGioco Modalita,
    int Contratto,
    int Chiamante,
    int Compagno,
    int PuntiChiamante,
    FineRegistrata Fine,
    IReadOnlyList<SeatResult> Posti)
{
    /// <summary>The deal's commitment every seat received with its cards: SHA-256 of the salt and the deck string.</summary>
    public string Impegno { get; init; } = "";

    /// <summary>The deck string of the deal, revealed at the end.</summary>
    public string Mazzo { get; init; } = "";

    /// <summary>The deal's salt in hex, revealed at the end.</summary>
    public string Sale { get; init; } = "";

    /// <summary>The points the other side took (with <see cref="PuntiChiamante"/>, 120 for a match played out).</summary>
    public int PuntiAvversari { get; init; }

    /// <summary>Every move of the match, for its replay; null from a table that kept none.</summary>
    public History.MatchStory? Storia { get; init; }
}

/// <summary>
/// One seat's result: <see cref="Gettoni"/> is the stake times the multiplier, won or lost. An abandonment's leaver
/// owes the sum of the stayers' wins (his multiplier is the sum of theirs); the back end bounds it by his bail.
/// </summary>
public sealed record SeatResult(int Seat, int ActorNumber, TipoGiocatore Ruolo, bool Vinto, int Moltiplicatore, int Gettoni);
