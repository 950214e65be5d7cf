using System.Globalization;
using Vorlenta.Game.Cards;
using Vorlenta.Game.Match;
using Vorlenta.Game.Referee;
using Vorlenta.Game.Rules;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Game.History;

/// <summary>
/// A recorded match played again on the rules model, step by step: the deal from the revealed deck, each bid and
/// pass, the call, the Monte exchange, each card and take, and the end with the payout table. Every move is checked
/// against the rules as it is applied, and the deal against its commitment, here on the player's machine: a record
/// whose moves do not follow from its deck, or whose deck is not the one committed to, is not verified.
/// </summary>
public sealed class MatchReplay
{
    private const string Verified = "Mazzo verificato";
    private const string NotVerified = "Mazzo non verificabile";

    private readonly List<ReplayStep> _steps = [];
    private readonly List<int> _trickStarts = [];
    private readonly List<ReplayPayout> _payout = [];
    private readonly MatchStory _story;
    private readonly string?[] _bids = new string?[DealRules.Seats];
    private MatchState _state = new(VarianteGioco.BriscolaChiamata);
    private int _highBid;
    private int _highBidder = -1;
    private bool _contractSet;

    private MatchReplay(VarianteGioco variante, ModalitaGioco modalita, MatchStory story)
    {
        Variante = variante;
        Modalita = modalita;
        _story = story;
    }

    public VarianteGioco Variante { get; }

    public ModalitaGioco Modalita { get; }

    public IReadOnlyList<StorySeat> Seats => _story.Seats;

    public int Dealer => _story.Dealer;

    public IReadOnlyList<ReplayStep> Steps => _steps;

    /// <summary>The step at which each trick's first card is played, by trick number.</summary>
    public IReadOnlyList<int> TrickStarts => _trickStarts;

    /// <summary>Each seat's line of the payout table, in seat order; empty when the replay stopped on a fault.</summary>
    public IReadOnlyList<ReplayPayout> Payout => _payout;

    /// <summary>The revealed deck and salt give the commitment the seats received before play.</summary>
    public bool CommitmentMatches { get; private set; }

    /// <summary>Why the moves do not follow from the deck on the rules, or null when every one does.</summary>
    public string? Problem { get; private set; }

    /// <summary>The deal checked here: the commitment holds and the whole match follows from that deck.</summary>
    public bool DealVerified => CommitmentMatches && Problem is null;

    public string VerificaText => DealVerified ? Verified : NotVerified;

    /// <summary>The calling side's and the other side's points at the end of the replay.</summary>
    public (int Calling, int Opponents) FinalPoints => _steps.Count == 0 ? (0, 0) : (_steps[^1].CallingPoints, _steps[^1].OpponentPoints);

    /// <summary>
    /// Replays a record. <paramref name="recorded"/> holds the seats' results as stored: they make the payout of a
    /// match that did not end by its rules (an abandonment, whose amounts the leaver's bail bounds, and the lifebuoy).
    /// Null when the record holds no deck or no moves (a match recorded before they were kept).
    /// </summary>
    public static MatchReplay? Build(VarianteGioco variante, ModalitaGioco modalita, string impegno, string mazzo, string sale,
        MatchStory? story, FineRegistrata fine, IReadOnlyList<ReplaySeatResult> recorded)
    {
        if (story is null || story.Seats.Count != DealRules.Seats || story.Dealer < 0
            || !DeckString.TryParse(mazzo, DealRules.CardsInPlay(variante), out var deck, out _))
            return null;
        var replay = new MatchReplay(variante, modalita, story) { CommitmentMatches = DeckCommitment.Matches(impegno, sale, mazzo) };
        replay.Run(deck, fine, recorded);
        return replay;
    }

    /// <summary>The referee's own record, replayed as the history screen would replay it.</summary>
    public static MatchReplay? FromRecord(MatchRecord record) =>
        Build(record.Variante, record.Modalita, record.Impegno, record.Mazzo, record.Sale, record.Storia, record.Fine,
            record.Posti.Select(s => new ReplaySeatResult(s.Seat, s.Ruolo, s.Vinto, s.Moltiplicatore, s.Gettoni)).ToList());

    private string Name(int seat) => _story.Seats[seat].Nickname;

    private void Run(int[] deck, FineRegistrata fine, IReadOnlyList<ReplaySeatResult> recorded)
    {
        _state = MatchState.Deal(Variante, deck, _story.Dealer);
        Add(ReplayStepKind.Deal, -1, $"{Name(_story.Dealer)} distribuisce le carte");
        foreach (var move in _story.Moves)
        {
            Problem = Apply(move);
            if (Problem is not null)
                return;
        }
        End(fine, recorded);
    }

    /// <summary>Applies one move on the rules; what is wrong with it, or null.</summary>
    private string? Apply(StoryMove move)
    {
        var seat = move.Seat;
        switch (move.Kind)
        {
            case StoryMoveKind.Bid or StoryMoveKind.BidRank:
                if (_contractSet)
                    return $"{Name(seat)} chiama ad asta finita";
                (_highBid, _highBidder) = (move.Value, seat);
                _bids[seat] = move.Kind == StoryMoveKind.BidRank ? $"{(CardChiamaDue)move.Rank} {move.Value}" : Number(move.Value);
                Add(ReplayStepKind.Bid, seat, move.Kind == StoryMoveKind.BidRank
                    ? $"{Name(seat)} chiama il {(CardChiamaDue)move.Rank} a {move.Value}"
                    : $"{Name(seat)} chiama {move.Value}");
                return null;
            case StoryMoveKind.Pass:
                if (_contractSet)
                    return $"{Name(seat)} passa ad asta finita";
                _bids[seat] = "Passo";
                Add(ReplayStepKind.Pass, seat, $"{Name(seat)} passa");
                return null;
            case StoryMoveKind.Call:
                EndAuction();
                if (seat != _state.Caller || _state.Called >= 0 || !CardIndex.IsValid(move.Value))
                    return $"{Name(seat)} chiama una carta senza essere il chiamante";
                _state.Call(move.Value - 1);
                Add(ReplayStepKind.Call, seat, $"{Name(seat)} chiama {CardIndex.Name(move.Value)}: briscola {(Suite)CardIndex.Suit(move.Value)}");
                return null;
            case StoryMoveKind.Exchange:
                EndAuction();
                var stock = move.Stock.ToArray();
                var hand = move.Hand.ToArray();
                if (seat != _state.Caller || !_state.ApplyExchange(stock, hand))
                    return $"lo scambio col monte di {Name(seat)} non è fatto delle carte del mazzo";
                _state.Call(move.Value - 1);
                Add(ReplayStepKind.Exchange, seat, $"{Name(seat)} scambia col monte e chiama {CardIndex.Name(move.Value)}");
                return null;
            case StoryMoveKind.Card:
                EndAuction();
                if (seat != _state.Turn || !_state.IsPlayable(move.Value))
                    return $"{Name(seat)} non può giocare {CardIndex.Name(move.Value)} alla mano {_state.TrickNumber + 1}";
                if (_state.TrickCards.Length == 0)
                    _trickStarts.Add(_steps.Count);
                var before = _state.Contract;
                _state.Play(move.Value);
                var lowered = _state.Contract != before ? $" (la chiamata scende a {_state.Contract})" : "";
                Add(ReplayStepKind.Card, seat, $"{Name(seat)} gioca {CardIndex.Name(move.Value)}{lowered}");
                return null;
            case StoryMoveKind.Take:
                if (!_state.TrickComplete || _state.Called < 0 || _state.TrickWinner() != seat)
                    return $"la mano {_state.TrickNumber + 1} non è di {Name(seat)}";
                var trick = _state.TrickNumber;
                var had = _state.Points(seat);
                var cards = _state.TrickCards.ToArray().Zip(_state.TrickSeats.ToArray()).ToArray();
                _state.Take();
                var taken = _state.FuoriPunto ? CardIndex.TotalPoints - _state.Points(_state.Caller) : _state.Points(seat) - had;
                var text = $"{Name(seat)} prende la mano {trick + 1}: {taken} punti";
                if (_state.FuoriPunto)
                    text += " — partita fuori punto, il chiamante doveva prendere la base";
                Add(ReplayStepKind.Take, seat, text, cards, trick);
                return null;
            case StoryMoveKind.Left:
                Add(ReplayStepKind.Left, seat, $"{Name(seat)} lascia il tavolo: la partita finisce per abbandono");
                return null;
            default:
                return $"mossa sconosciuta {move.Kind}";
        }
    }

    /// <summary>The first move past the auction fixes the contract and the caller.</summary>
    private void EndAuction()
    {
        if (_contractSet || _highBidder < 0)
            return;
        _contractSet = true;
        _state.SetContract(_highBidder, _highBid);
        Array.Clear(_bids);
    }

    private void End(FineRegistrata fine, IReadOnlyList<ReplaySeatResult> recorded)
    {
        var posta = BriscolaFunction.GetPosta(Modalita);
        var diritto = _story.Diritto;
        var baseMultiplier = BriscolaFunction.GetMoltiplicatore(Variante, _state.Contract);
        if (fine == FineRegistrata.Giocata)
        {
            if (!_state.Over)
            {
                Problem = "la partita registrata come giocata non arriva all'ultima mano";
                return;
            }
            var calling = _state.CallingPoints;
            for (var s = 0; s < DealRules.Seats; s++)
            {
                var m = _state.Multiplier(s);
                _payout.Add(new ReplayPayout(s, _state.Role(s), _state.Won(s), m, posta * m, diritto, Explain(baseMultiplier, calling, _state.Role(s), m)));
            }
            var side = _state.Won(_state.Caller) ? "vince" : "perde";
            Add(ReplayStepKind.End, -1, $"Fine della partita: il chiamante {side} con {calling} punti su {_state.Contract}");
            return;
        }
        foreach (var r in recorded.OrderBy(r => r.Seat))
        {
            var why = fine == FineRegistrata.Salvagente ? "salvagente: nessun risultato, la cauzione torna"
                : r.Vinto ? $"abbandono: ×{baseMultiplier} della chiamata{(r.Ruolo is TipoGiocatore.Chiamante or TipoGiocatore.SuperChimante ? ", ×2 chiamante" : "")}"
                : "ha lasciato il tavolo: paga le vincite degli altri";
            _payout.Add(new ReplayPayout(r.Seat, r.Ruolo, r.Vinto, r.Moltiplicatore, r.Gettoni, diritto, why));
        }
        Add(ReplayStepKind.End, -1, fine == FineRegistrata.Salvagente
            ? "Salvagente accettato da tutti: la partita è annullata"
            : "Fine della partita per abbandono");
    }

    /// <summary>How the rules made a seat's multiplier, for instance "×2 chiamata 85 · ×2 sotto 60 · ×2 chiamante".</summary>
    private string Explain(int baseMultiplier, int calling, TipoGiocatore role, int m)
    {
        var parts = new List<string> { $"×{baseMultiplier} chiamata {_state.Contract}" };
        if (calling == CardIndex.TotalPoints)
            parts.Add("×2 tutti i punti");
        else if (calling < 60)
            parts.Add("×2 sotto 60");
        if (role == TipoGiocatore.Chiamante)
            parts.Add("×2 chiamante");
        else if (role == TipoGiocatore.SuperChimante)
            parts.Add("×4 chiamante da solo");
        return string.Join(" · ", parts) + $" = ×{m}";
    }

    private void Add(ReplayStepKind kind, int seat, string text, (int Card, int Seat)[]? taken = null, int? trickNumber = null)
    {
        var hands = new IReadOnlyList<int>[DealRules.Seats];
        for (var s = 0; s < hands.Length; s++)
            hands[s] = _state.Hand(s).ToArray().OrderBy(CardIndex.OrderKey).ToArray();
        // A take shows the trick it took until the next card is played.
        var trick = taken is not null
            ? taken.Select(t => (t.Seat, t.Card)).ToArray()
            : _state.TrickCards.ToArray().Zip(_state.TrickSeats.ToArray(), (card, s) => (s, card)).ToArray();
        var roles = new TipoGiocatore[DealRules.Seats];
        var points = new int[DealRules.Seats];
        var (calling, opponents) = (0, 0);
        for (var s = 0; s < roles.Length; s++)
        {
            roles[s] = KnownRole(s);
            points[s] = _state.Points(s);
            if (EsitoPartita.IsLatoChiamante(roles[s]))
                calling += points[s];
            else
                opponents += points[s];
        }
        var contract = _contractSet ? _state.Contract : _highBid;
        _steps.Add(new ReplayStep(kind, seat, text, hands, _state.Stock.ToArray(), trick, trickNumber ?? _state.TrickNumber, contract,
            _contractSet ? _state.Caller : _highBidder, _state.Called + 1, _bids.Select(b => b ?? "").ToArray(), roles, points, calling, opponents));
    }

    /// <summary>With every hand face up the partner is known from the call, not only once his card is played.</summary>
    private TipoGiocatore KnownRole(int seat)
    {
        if (!_contractSet)
            return TipoGiocatore.None;
        if (_state.Over)
            return _state.Role(seat);
        if (seat == _state.Caller)
            return _state.Partner == seat ? TipoGiocatore.SuperChimante : TipoGiocatore.Chiamante;
        return _state.Called >= 0 && _state.Partner == seat ? TipoGiocatore.Compagno : TipoGiocatore.Avversario;
    }

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
