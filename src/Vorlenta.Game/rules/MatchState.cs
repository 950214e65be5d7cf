using Vorlenta.Game.Cards;
using Vorlenta.Game.Match;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Game.Rules;

/// <summary>
/// One match's rules with nothing around them: the hands by seat, the Monte stock, the trick under way, the
/// contract, the call and the points each seat has taken, with the moves that are legal now and what each does.
/// The server's dealer and the computer players' playouts share it; a playout runs it hundreds of thousands of
/// times a second, so it keeps fixed arrays and copies into an existing instance instead of allocating.
/// </summary>
public sealed class MatchState
{
    private const int Seats = DealRules.Seats;
    private const int MaxHand = 8;

    private readonly int[] _hands = new int[Seats * MaxHand];
    private readonly int[] _handCount = new int[Seats];
    private readonly int[] _stock = new int[DealRules.StockCards];
    private readonly int[] _trickCards = new int[Seats];
    private readonly int[] _trickSeats = new int[Seats];
    private readonly int[] _points = new int[Seats];
    // Deck position of each card index, −1 when the cards did not come from a deck (a sampled deal).
    private readonly int[] _positionOf = new int[CardIndex.Count + 1];
    private int _stockCount;
    private int _trickCount;

    /// <summary>An empty table: no hands, no contract, seat 0 to lead. A deal or a set-up fills it.</summary>
    public MatchState(VarianteGioco variante)
    {
        Variante = variante;
        CardsInPlay = DealRules.CardsInPlay(variante);
        TricksPerMatch = DealRules.TricksPerMatch(variante);
        _positionOf.AsSpan().Fill(-1);
    }

    public VarianteGioco Variante { get; private set; }

    /// <summary>The dealer seat; −1 when the state was set up without a deal.</summary>
    public int Dealer { get; private set; } = -1;

    public int CardsInPlay { get; private set; }

    public int TricksPerMatch { get; private set; }

    /// <summary>The trick under way, 0-based; <see cref="TricksPerMatch"/> once all are taken.</summary>
    public int TrickNumber { get; private set; }

    /// <summary>The seat to play; once the trick is complete, the seat after the last card until it is taken.</summary>
    public int Turn { get; private set; }

    public int Contract { get; private set; }

    public int Caller { get; private set; } = -1;

    /// <summary>The called card's index − 1 (its suit is trump); −1 before the call.</summary>
    public int Called { get; private set; } = -1;

    /// <summary>The holder of the called card (the caller itself when it called its own); −1 when nobody holds it.</summary>
    public int Partner { get; private set; } = -1;

    /// <summary>The called card has been played, or lay on the table at the call.</summary>
    public bool PartnerRevealed { get; private set; }

    /// <summary>The Catania dead trick went to the other side with too many points: the match is over and lost.</summary>
    public bool FuoriPunto { get; private set; }

    public bool Over => FuoriPunto || TrickNumber >= TricksPerMatch;

    public bool TrickComplete => _trickCount == Seats;

    /// <summary>The Catania dead trick is complete and waits for the caller's call before it is taken.</summary>
    public bool AwaitingCall => _trickCount == Seats && Called < 0;

    public ReadOnlySpan<int> Hand(int seat) => _hands.AsSpan(seat * MaxHand, _handCount[seat]);

    public ReadOnlySpan<int> Stock => _stock.AsSpan(0, _stockCount);

    /// <summary>The cards of the trick under way in play order, the lead first.</summary>
    public ReadOnlySpan<int> TrickCards => _trickCards.AsSpan(0, _trickCount);

    /// <summary>The seat that played each card of <see cref="TrickCards"/>.</summary>
    public ReadOnlySpan<int> TrickSeats => _trickSeats.AsSpan(0, _trickCount);

    public int Points(int seat) => _points[seat];

    public int StockPoints
    {
        get
        {
            var points = 0;
            foreach (var c in Stock)
                points += CardIndex.Points(c);
            return points;
        }
    }

    /// <summary>The deck position card <paramref name="card"/> lies at, −1 when unknown.</summary>
    public int PositionOf(int card) => _positionOf[card];

    /// <summary>
    /// Deals <paramref name="deck"/> (the card index at each deck position, as the deck string lists them):
    /// position j goes to seat (dealer + j + 1) mod 5, the Monte positions 35..39 form the stock.
    /// </summary>
    public static MatchState Deal(VarianteGioco variante, ReadOnlySpan<int> deck, int dealer)
    {
        var state = new MatchState(variante) { Dealer = dealer };
        if (deck.Length != state.CardsInPlay)
            throw new ArgumentException($"a {variante} deck has {state.CardsInPlay} cards, not {deck.Length}", nameof(deck));
        var dealt = DealRules.CardsDealt(variante);
        for (var j = 0; j < deck.Length; j++)
        {
            if (j < dealt)
                state.AddToHand(DealRules.SeatOf(dealer, j), deck[j], j);
            else if (DealRules.IsStock(variante, j))
                state.AddToStock(deck[j], j);
        }
        state.Turn = DealRules.SeatOf(dealer, 0);
        return state;
    }

    // Setting up a position part way through, as a computer player samples one: hands, stock, leader, cards already played.

    public void AddToHand(int seat, int card, int position = -1)
    {
        _hands[seat * MaxHand + _handCount[seat]++] = card;
        _positionOf[card] = position;
    }

    public void AddToStock(int card, int position = -1)
    {
        _stock[_stockCount++] = card;
        _positionOf[card] = position;
    }

    /// <summary>Who plays the next card.</summary>
    public void Lead(int seat) => Turn = seat;

    /// <summary>Puts a card on the table for <paramref name="seat"/> without taking it from a hand; the next seat is to play.</summary>
    public void Place(int seat, int card)
    {
        _trickCards[_trickCount] = card;
        _trickSeats[_trickCount] = seat;
        _trickCount++;
        if (Called >= 0 && card == Called + 1)
            (Partner, PartnerRevealed) = (seat, true);
        Turn = (seat + 1) % Seats;
    }

    // The moves.

    /// <summary>The auction's result. In Monte the caller leads the first trick.</summary>
    public void SetContract(int caller, int contract)
    {
        Caller = caller;
        Contract = contract;
        if (Variante == VarianteGioco.MonteEdition)
            Turn = caller;
    }

    /// <summary>
    /// The Monte exchange, as its outcome travels: (deck position, card index) pairs of the stock and of the caller's hand.
    /// Refused, changing nothing, unless the positions are those of the stock and the caller's hand and the cards the
    /// same twelve.
    /// </summary>
    public bool ApplyExchange(ReadOnlySpan<(int Position, int Card)> stock, ReadOnlySpan<(int Position, int Card)> hand)
    {
        if (Caller < 0 || stock.Length != _stockCount || hand.Length != _handCount[Caller])
            return false;
        Span<int> stockSlot = stackalloc int[stock.Length];
        Span<int> handSlot = stackalloc int[hand.Length];
        Span<bool> before = stackalloc bool[CardIndex.Count + 1];
        foreach (var c in Stock)
            before[c] = true;
        foreach (var c in Hand(Caller))
            before[c] = true;
        if (!Slots(stock, Stock, stockSlot, before) || !Slots(hand, Hand(Caller), handSlot, before))
            return false;
        for (var i = 0; i < stock.Length; i++)
        {
            _stock[stockSlot[i]] = stock[i].Card;
            _positionOf[stock[i].Card] = stock[i].Position;
        }
        for (var i = 0; i < hand.Length; i++)
        {
            _hands[Caller * MaxHand + handSlot[i]] = hand[i].Card;
            _positionOf[hand[i].Card] = hand[i].Position;
        }
        return true;
    }

    /// <summary>Finds the slot of each pair's position among <paramref name="cards"/>, using each card of the twelve once.</summary>
    private bool Slots(ReadOnlySpan<(int Position, int Card)> pairs, ReadOnlySpan<int> cards, Span<int> slots, Span<bool> unused)
    {
        for (var i = 0; i < pairs.Length; i++)
        {
            var (position, card) = pairs[i];
            slots[i] = -1;
            for (var k = 0; k < cards.Length; k++)
                if (position >= 0 && _positionOf[cards[k]] == position && !slots[..i].Contains(k))
                    slots[i] = k;
            if (slots[i] < 0 || !CardIndex.IsValid(card) || !unused[card])
                return false;
            unused[card] = false;
        }
        return true;
    }

    /// <summary>
    /// The call (the card's index − 1): its suit is trump and its holder the partner. A called card already on the
    /// table (the Catania dead trick) reveals its owner at once.
    /// </summary>
    public void Call(int called)
    {
        Called = called;
        Partner = -1;
        PartnerRevealed = false;
        for (var s = 0; s < Seats && Partner < 0; s++)
            if (Hand(s).Contains(called + 1))
                Partner = s;
        var onTable = TrickCards.IndexOf(called + 1);
        if (onTable >= 0)
            (Partner, PartnerRevealed) = (_trickSeats[onTable], true);
    }

    /// <summary>Writes the cards the seat to play may play now into <paramref name="cards"/>, in hand order; returns how many.</summary>
    public int Playable(Span<int> cards)
    {
        var hand = Hand(Turn);
        if (!InDeadTrick(out var onTable))
        {
            hand.CopyTo(cards);
            return hand.Length;
        }
        var lowest = AllFuoriPunto(hand, onTable);
        var n = 0;
        foreach (var c in hand)
            if (lowest >= 0 ? CardIndex.Points(c) == lowest : !TrickRules.IsFuoriPunto(Contract, onTable, CardIndex.Points(c)))
                cards[n++] = c;
        return n;
    }

    public bool IsPlayable(int card)
    {
        if (_trickCount == Seats || Over || !Hand(Turn).Contains(card))
            return false;
        if (!InDeadTrick(out var onTable))
            return true;
        var lowest = AllFuoriPunto(Hand(Turn), onTable);
        return lowest >= 0 ? CardIndex.Points(card) == lowest : !TrickRules.IsFuoriPunto(Contract, onTable, CardIndex.Points(card));
    }

    /// <summary>
    /// Plays <paramref name="card"/> for the seat to play. In the dead trick, a hand whose every card is fuori punto
    /// lowers the contract to what its lowest card still leaves possible.
    /// </summary>
    public void Play(int card)
    {
        var seat = Turn;
        var hand = Hand(seat);
        var at = hand.IndexOf(card);
        if (at < 0)
            throw new InvalidOperationException($"seat {seat} does not hold card {card}");
        if (InDeadTrick(out var onTable))
        {
            var lowest = AllFuoriPunto(hand, onTable);
            if (lowest >= 0)
                Contract = CardIndex.TotalPoints - lowest - onTable;
        }
        var start = seat * MaxHand;
        Array.Copy(_hands, start + at + 1, _hands, start + at, _handCount[seat] - at - 1);
        _handCount[seat]--;
        Place(seat, card);
    }

    /// <summary>The seat that wins the trick on the table.</summary>
    public int TrickWinner() => _trickSeats[TrickRules.Winner(TrickCards, Called)];

    /// <summary>
    /// The winner of the complete trick takes its points (in Monte the last trick takes the stock's too) and leads
    /// the next. A Catania dead trick taken by the other side with too many points ends the match: the caller,
    /// alone, is left what the trick did not take.
    /// </summary>
    public int Take()
    {
        if (_trickCount != Seats || Called < 0)
            throw new InvalidOperationException("only a complete trick, after the call, can be taken");
        var winner = TrickWinner();
        var points = 0;
        foreach (var c in TrickCards)
            points += CardIndex.Points(c);
        if (Variante == VarianteGioco.MonteEdition && TrickNumber == TricksPerMatch - 1)
            points += StockPoints;
        _points[winner] += points;
        if (Variante == VarianteGioco.CataniaClassic && TrickNumber == 0 && winner != Caller && TrickRules.FineFuoriPunto(Contract, points))
        {
            FuoriPunto = true;
            _points[Caller] = CardIndex.TotalPoints - points;
            (Partner, PartnerRevealed) = (Caller, true);
        }
        _trickCount = 0;
        TrickNumber++;
        Turn = winner;
        return winner;
    }

    // The end.

    /// <summary>A seat's role as the table shows it: the partner counts only once revealed.</summary>
    public TipoGiocatore Role(int seat)
    {
        if (seat == Caller)
            return PartnerRevealed && Partner == Caller ? TipoGiocatore.SuperChimante : TipoGiocatore.Chiamante;
        return PartnerRevealed && seat == Partner ? TipoGiocatore.Compagno : TipoGiocatore.Avversario;
    }

    /// <summary>The points of the calling side: the caller and its revealed partner.</summary>
    public int CallingPoints
    {
        get
        {
            var points = 0;
            for (var s = 0; s < Seats; s++)
                if (EsitoPartita.IsLatoChiamante(Role(s)))
                    points += _points[s];
            return points;
        }
    }

    public bool Won(int seat) => EsitoPartita.HaVinto(Role(seat), CallingPoints, Contract);

    public int Multiplier(int seat) => EsitoPartita.Moltiplicatore(Variante, Contract, CallingPoints, Role(seat));

    /// <summary>Seat <paramref name="seat"/>'s result in stakes, before the fee, once the match is over.</summary>
    public int Payoff(int seat) => Won(seat) ? Multiplier(seat) : -Multiplier(seat);

    /// <summary>Makes this state a copy of <paramref name="other"/> without allocating.</summary>
    public void CopyFrom(MatchState other)
    {
        other._hands.CopyTo(_hands, 0);
        other._handCount.CopyTo(_handCount, 0);
        other._stock.CopyTo(_stock, 0);
        other._trickCards.CopyTo(_trickCards, 0);
        other._trickSeats.CopyTo(_trickSeats, 0);
        other._points.CopyTo(_points, 0);
        other._positionOf.CopyTo(_positionOf, 0);
        (_stockCount, _trickCount) = (other._stockCount, other._trickCount);
        (Variante, Dealer, CardsInPlay, TricksPerMatch) = (other.Variante, other.Dealer, other.CardsInPlay, other.TricksPerMatch);
        (TrickNumber, Turn, Contract, Caller) = (other.TrickNumber, other.Turn, other.Contract, other.Caller);
        (Called, Partner, PartnerRevealed, FuoriPunto) = (other.Called, other.Partner, other.PartnerRevealed, other.FuoriPunto);
    }

    /// <summary>Whether the seat to play is bound by the dead trick's fuori-punto rule; the points already on the table.</summary>
    private bool InDeadTrick(out int onTable)
    {
        onTable = 0;
        if (Variante != VarianteGioco.CataniaClassic || TrickNumber != 0 || Turn == Caller)
            return false;
        foreach (var c in TrickCards)
            onTable += CardIndex.Points(c);
        return true;
    }

    /// <summary>The hand's lowest points when every card of it is fuori punto, else −1.</summary>
    private int AllFuoriPunto(ReadOnlySpan<int> hand, int onTable)
    {
        var lowest = int.MaxValue;
        foreach (var c in hand)
        {
            var points = CardIndex.Points(c);
            if (!TrickRules.IsFuoriPunto(Contract, onTable, points))
                return -1;
            lowest = Math.Min(lowest, points);
        }
        return hand.Length > 0 ? lowest : -1;
    }
}
