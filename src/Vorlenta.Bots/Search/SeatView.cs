using Vorlenta.Game.Match;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Bots.Search;

/// <summary>
/// What one seat's screen shows of a match: its own hand, the cards played so far and by whom, the auction's
/// result, the call and a revealed partner, and the stock when this seat was the Monte caller who saw it. Other
/// hands and the deck string are never read.
/// </summary>
public sealed record SeatView
{
    public required VarianteGioco Variante { get; init; }

    public required int Seat { get; init; }

    public required IReadOnlyList<int> Hand { get; init; }

    public required int CardsInPlay { get; init; }

    public required int TricksPerMatch { get; init; }

    /// <summary>The cards of each trick begun so far, in play order, with the seat that played each.</summary>
    public required IReadOnlyList<IReadOnlyList<(int Seat, int Card)>> Tricks { get; init; }

    /// <summary>Who leads the first trick (the seat after the dealer; the caller in Monte).</summary>
    public required int FirstLeader { get; init; }

    public required int Contract { get; init; }

    public required int Caller { get; init; }

    /// <summary>The called card's index − 1 as the match keeps it (its suit is trump); −1 before the call.</summary>
    public required int Called { get; init; }

    /// <summary>The seat that played the called card, once it has; −1 until then.</summary>
    public required int RevealedPartner { get; init; }

    /// <summary>The stock after the exchange, known only to the Monte caller; null for everybody else.</summary>
    public IReadOnlyList<int>? Stock { get; init; }

    /// <summary>Each seat's highest bid in points so far, 0 for none, as the auction's badges show it.</summary>
    public IReadOnlyList<int> Bids { get; init; } = new int[5];

    /// <summary>Each seat that has passed in the auction.</summary>
    public IReadOnlyList<bool> Passed { get; init; } = new bool[5];

    /// <summary>The table's minimum bid less one: a bid above it is a real one.</summary>
    public int Floor { get; init; } = 60;

    public int StockSize => Variante == VarianteGioco.MonteEdition ? CardsInPlay - 5 * TricksPerMatch : 0;

    /// <summary>Every card this seat has seen: its hand, the table and a known stock.</summary>
    public IEnumerable<int> Seen => Hand.Concat(Tricks.SelectMany(t => t.Select(p => p.Card))).Concat(Stock ?? []);

    /// <summary>Cards seat <paramref name="seat"/> still holds, as far as anyone can count them.</summary>
    public int HandSize(int seat) => TricksPerMatch - Tricks.Sum(t => t.Count(p => p.Seat == seat));

    public static SeatView Read(MatchScreen screen, IReadOnlyList<int>? stock)
    {
        var context = screen.Context;
        var match = context.MatchManager;
        var mano = screen.Mano;
        var me = screen.ListPlayer.localPlayer;
        var tricks = new List<IReadOnlyList<(int, int)>>();
        for (var n = 0; n <= mano.NumeroMano && n < Mano.MassimoMani; n++)
            tricks.Add(mano.handCard[n].Select(c => (c.IdPlayer, c.indexCard)).ToList());
        var variante = context.BriscolaManager.Variante;
        var dealer = screen.DealerManager.CurrentDealer?.IdPlayer ?? 4;
        var partner = screen.ListPlayer.Players.FirstOrDefault(p => p.TipoGiocatore is TipoGiocatore.Compagno or TipoGiocatore.SuperChimante);
        return new SeatView
        {
            Variante = variante,
            Seat = me.IdPlayer,
            Hand = me.MyCards.Select(c => c.indexCard).ToList(),
            CardsInPlay = context.BriscolaManager.CarteInGioco,
            TricksPerMatch = context.BriscolaManager.NumeroMani,
            Tricks = tricks,
            FirstLeader = variante == VarianteGioco.MonteEdition && match.IdChiamante >= 0 ? match.IdChiamante : ListPlayer.Next(dealer),
            Contract = match.ChiamataAttuale,
            Caller = match.IdChiamante,
            Called = match.IndiceCartaChiamata,
            RevealedPartner = partner?.IdPlayer ?? -1,
            Stock = stock,
            Bids = screen.ListPlayer.Players.Select(p => p.SlotPlayer.puntichiamatiManager.Value).ToList(),
            Passed = screen.ListPlayer.Players.Select(p => p.SlotPlayer.passoManager.Value).ToList(),
            Floor = match.StartChiamta,
        };
    }
}
