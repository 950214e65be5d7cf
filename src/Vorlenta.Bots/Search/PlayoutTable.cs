using Vorlenta.Game.Cards;
using Vorlenta.Game.Match;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Bots.Search;

/// <summary>
/// One full deal with every hand known, played out fast by five heuristic players (the card rule of
/// <see cref="BotBrain"/>, each seat knowing only what its own screen would show of the sides). It keeps the
/// rules of the tricks that decide the coins: trump from the call, the Catania dead first trick with its
/// fuori-punto rules, the Monte stock going to the last trick.
/// </summary>
public sealed class PlayoutTable
{
    private readonly List<int>[] _hands = new List<int>[5];
    private readonly int[] _points = new int[5];
    private readonly List<int> _trick = new(5);
    private readonly List<int> _trickSeats = new(5);
    private readonly List<int> _playable = new(8);

    private PlayoutTable()
    {
        for (var s = 0; s < 5; s++)
            _hands[s] = new List<int>(8);
    }

    public VarianteGioco Variante { get; private set; }

    public int CardsInPlay { get; private set; }

    public int Tricks { get; private set; }

    public int TrickNumber { get; private set; }

    public int Turn { get; private set; }

    public int Contract { get; private set; }

    public int Caller { get; private set; }

    /// <summary>The called card's index − 1 (the match's own convention); −1 while the Catania dead trick waits for it.</summary>
    public int Called { get; private set; }

    /// <summary>The holder of the called card (the caller itself when it called its own, −1 when it lies in the stock).</summary>
    public int Partner { get; private set; }

    public bool PartnerRevealed { get; private set; }

    public int StockPoints { get; private set; }

    /// <summary>Set when the Catania dead trick went to the other side with too many points.</summary>
    public bool FuoriPunto { get; private set; }

    public bool Over => FuoriPunto || TrickNumber >= Tricks;

    /// <summary>The dead trick is complete and the caller must now call.</summary>
    public bool AwaitingCall => _trick.Count == 5;

    public IReadOnlyList<int> Hand(int seat) => _hands[seat];

    /// <summary>
    /// A deal as <paramref name="view"/> shows it, with the hands it cannot see filled in by <paramref name="hands"/>
    /// (its own hand comes from the view) and the stock by <paramref name="stock"/>.
    /// </summary>
    public static PlayoutTable From(SeatView view, IReadOnlyList<IReadOnlyList<int>> hands, IReadOnlyList<int> stock)
    {
        var table = new PlayoutTable
        {
            Variante = view.Variante,
            CardsInPlay = view.CardsInPlay,
            Tricks = view.TricksPerMatch,
            Contract = view.Contract,
            Caller = view.Caller,
            Called = view.Called,
            StockPoints = stock.Sum(CardIndex.Points),
        };
        for (var s = 0; s < 5; s++)
            table._hands[s].AddRange(s == view.Seat ? view.Hand : hands[s]);
        table.Partner = table.HolderOfCalled(view);
        table.PartnerRevealed = view.RevealedPartner >= 0;
        var leader = view.FirstLeader;
        for (var n = 0; n < view.Tricks.Count; n++)
        {
            table.TrickNumber = n;
            table._trick.Clear();
            table._trickSeats.Clear();
            foreach (var (seat, card) in view.Tricks[n])
            {
                table._trick.Add(card);
                table._trickSeats.Add(seat);
            }
            if (table._trick.Count == 5 && n < view.Tricks.Count - 1)
                leader = table.Collect();
            else
                table.Turn = table._trick.Count == 0 ? leader : (table._trickSeats[^1] + 1) % 5;
        }
        if (view.Tricks.Count == 0)
            table.Turn = leader;
        return table;
    }

    /// <summary>Who holds the called card in this deal, or has played it.</summary>
    private int HolderOfCalled(SeatView view)
    {
        if (Called < 0)
            return -1;
        if (view.RevealedPartner >= 0)
            return view.RevealedPartner;
        for (var s = 0; s < 5; s++)
            if (_hands[s].Contains(Called + 1))
                return s;
        return -1;
    }

    public PlayoutTable Clone()
    {
        var copy = new PlayoutTable
        {
            Variante = Variante, CardsInPlay = CardsInPlay, Tricks = Tricks, TrickNumber = TrickNumber, Turn = Turn, Contract = Contract,
            Caller = Caller, Called = Called, Partner = Partner, PartnerRevealed = PartnerRevealed, StockPoints = StockPoints,
            FuoriPunto = FuoriPunto,
        };
        for (var s = 0; s < 5; s++)
        {
            copy._hands[s].AddRange(_hands[s]);
            copy._points[s] = _points[s];
        }
        copy._trick.AddRange(_trick);
        copy._trickSeats.AddRange(_trickSeats);
        return copy;
    }

    /// <summary>Sets the call (the card's index − 1); in the dead trick, the trick is then taken.</summary>
    public void Call(int called)
    {
        Called = called;
        Partner = -1;
        for (var s = 0; s < 5; s++)
            if (_hands[s].Contains(called + 1))
                Partner = s;
        var onTable = _trick.IndexOf(called + 1);
        if (onTable >= 0)
        {
            Partner = _trickSeats[onTable];
            PartnerRevealed = true;
        }
        if (_trick.Count == 5)
            Turn = Collect();
    }

    /// <summary>The cards seat <see cref="Turn"/> may play now.</summary>
    public List<int> Playable()
    {
        _playable.Clear();
        var hand = _hands[Turn];
        if (Variante == VarianteGioco.CataniaClassic && TrickNumber == 0 && Turn != Caller)
        {
            var onTable = _trick.Sum(CardIndex.Points);
            foreach (var c in hand)
                if (!TrickRules.IsFuoriPunto(Contract, onTable, CardIndex.Points(c)))
                    _playable.Add(c);
            if (_playable.Count == 0 && hand.Count > 0)
            {
                // Every card fuori punto: the lowest may be played, and the contract drops to what is still possible.
                var lowest = hand.Min(CardIndex.Points);
                _playable.AddRange(hand.Where(c => CardIndex.Points(c) == lowest));
                Contract = CardIndex.TotalPoints - lowest - onTable;
            }
            return _playable;
        }
        _playable.AddRange(hand);
        return _playable;
    }

    /// <summary>Plays <paramref name="card"/> for the seat whose turn it is.</summary>
    public void Play(int card)
    {
        _hands[Turn].Remove(card);
        _trick.Add(card);
        _trickSeats.Add(Turn);
        if (Called >= 0 && card == Called + 1)
            PartnerRevealed = true;
        if (_trick.Count < 5)
        {
            Turn = (Turn + 1) % 5;
            return;
        }
        if (Called < 0)
        {
            // The Catania caller calls after the dead trick, from its own hand only.
            Call(BotBrain.Call(_hands[Caller], CardsInPlay) - 1);
            return;
        }
        Turn = Collect();
    }

    /// <summary>The heuristic player's card for the seat whose turn it is.</summary>
    public int HeuristicCard()
    {
        var friends = 0;
        for (var s = 0; s < 5; s++)
            if (IsFriend(Turn, s))
                friends |= 1 << s;
        return BotBrain.ChooseCard(_trick, _trickSeats, Called, Playable(), friends);
    }

    /// <summary>Plays to the end with the heuristic players.</summary>
    public void PlayOut()
    {
        while (!Over)
        {
            if (AwaitingCall)
                Call(BotBrain.Call(_hands[Caller], CardsInPlay) - 1);
            else
                Play(HeuristicCard());
        }
    }

    /// <summary>The calling side's points.</summary>
    public int CallingPoints =>
        FuoriPunto ? _points[Caller] : _points[Caller] + (Partner >= 0 && Partner != Caller ? _points[Partner] : 0);

    /// <summary>Seat <paramref name="seat"/>'s coin result in stakes (before the fee) once the match is over.</summary>
    public int Payoff(int seat)
    {
        var side = CallingPoints;
        var m = BriscolaFunction.GetMoltiplicatore(Variante, Contract);
        if (side == CardIndex.TotalPoints || side < 60)
            m *= 2;
        var won = side >= Contract && !FuoriPunto;
        var alone = Partner == Caller;
        if (seat == Caller)
            return (alone ? 4 : 2) * m * (won ? 1 : -1);
        if (seat == Partner)
            return won ? m : -m;
        return won ? -m : m;
    }

    private int Collect()
    {
        var winner = _trickSeats[TrickRules.Winner(_trick, Called)];
        var points = _trick.Sum(CardIndex.Points);
        if (Variante == VarianteGioco.MonteEdition && TrickNumber == Tricks - 1)
            points += StockPoints;
        _points[winner] += points;
        if (Variante == VarianteGioco.CataniaClassic && TrickNumber == 0 && winner != Caller && TrickRules.FineFuoriPunto(Contract, points))
        {
            FuoriPunto = true;
            _points[Caller] = CardIndex.TotalPoints - points;
        }
        _trick.Clear();
        _trickSeats.Clear();
        TrickNumber++;
        return winner;
    }

    /// <summary>Whether <paramref name="me"/> knows <paramref name="other"/> plays on its side, as <see cref="BotBrain"/> judges it.</summary>
    private bool IsFriend(int me, int other)
    {
        if (me == other)
            return true;
        var superChiamante = PartnerRevealed && Partner == Caller;
        var meCalling = me == Caller || me == Partner;
        var otherCalling = other == Caller || (PartnerRevealed && other == Partner);
        if (meCalling)
            return otherCalling && !(superChiamante && me == Caller);
        return PartnerRevealed && Partner != Caller && !otherCalling;
    }
}
