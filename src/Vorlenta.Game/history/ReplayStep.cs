using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Game.History;

public enum ReplayStepKind { Deal, Bid, Pass, Call, Exchange, Card, Take, Left, End }

/// <summary>
/// The table after one step of a replay, whole, so a view can show any step without going through the others:
/// every hand face up, the stock, the trick on the table, the auction's bubbles, the roles and the points.
/// </summary>
/// <param name="Seat">The seat that acted, −1 for the deal and the end.</param>
/// <param name="TrickNumber">The trick under way (0-based), or the one just taken at a take.</param>
/// <param name="Contract">The highest bid during the auction, then the contract; 0 before the first bid.</param>
/// <param name="Called">The called card (1..40), 0 before the call.</param>
/// <param name="Bids">What each seat's bubble says during the auction: its bid, "Passo", or nothing.</param>
public sealed record ReplayStep(
    ReplayStepKind Kind,
    int Seat,
    string Text,
    IReadOnlyList<IReadOnlyList<int>> Hands,
    IReadOnlyList<int> Stock,
    IReadOnlyList<(int Seat, int Card)> Trick,
    int TrickNumber,
    int Contract,
    int Caller,
    int Called,
    IReadOnlyList<string> Bids,
    IReadOnlyList<TipoGiocatore> Roles,
    IReadOnlyList<int> Points,
    int CallingPoints,
    int OpponentPoints);

/// <summary>
/// One seat's line of the payout table: the result, the multiplier and how it was made, the coins the stake times
/// it moved, and the fee apart.
/// </summary>
public sealed record ReplayPayout(int Seat, TipoGiocatore Ruolo, bool Vinto, int Moltiplicatore, int Gettoni, int Diritto, string Spiegazione)
{
    /// <summary>What the match did to the balance: the coins won or lost, less the fee.</summary>
    public int Saldo => (Vinto ? Gettoni : -Gettoni) - Diritto;
}

/// <summary>A seat's result as the match record holds it.</summary>
public sealed record ReplaySeatResult(int Seat, TipoGiocatore Ruolo, bool Vinto, int Moltiplicatore, int Gettoni);
