using System.Globalization;
using Vorlenta.Game.Cards;
using Vorlenta.Game.Match;
using Vorlenta.Game.Net;
using Vorlenta.Game.Platform;
using Vorlenta.Game.Rules;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Game.Referee;

/// <summary>
/// The table as the server keeps it: it shuffles and deals, counts the seats that finished dealing and that are
/// ready for the next match, writes each played card's index, shows the Monte stock to its caller alone, and at a
/// match's end reveals the deck and the salt of the commitment every seat received with its cards. A seat only
/// ever learns what a player at a real table would see. Its referee judges every member's event first.
/// </summary>
/// <remarks>
/// The host hands each event over in the room's order and stamps what <see cref="TakeMessages"/> returns, in that
/// order: the table never sends anything itself. Seats are told by their actor numbers.
/// </remarks>
public sealed class ServerTable
{
    private const string ChiaveSale = "SALE";
    private const string ChiaveImpegno = "IMPEGNO";

    private readonly IDealSource _source;
    private readonly ILog _log;
    private readonly List<TableMessage> _outbox = [];
    private readonly bool[] _dealt = new bool[ListPlayer.Posti];
    private readonly bool[] _ready = new bool[ListPlayer.Posti];
    /// <summary>Per seat, one bit per deck position whose card that seat has been shown.</summary>
    private readonly ulong[] _known = new ulong[ListPlayer.Posti];
    private readonly Dictionary<int, string[]> _trickPrints = [];
    private int[] _deck = [];
    private byte[] _salt = [];
    private string _commitment = "";
    private int _dealer = -1;
    private int _sent;
    private bool _awaitingScreens;
    private bool _matchOver;
    private bool _stockShown;
    private bool _replaying;
    private bool _opened;
    private MatchRecord? _ended;
    private readonly IClock _clock;

    /// <param name="clock">The table's clock for the turns' count-downs.</param>
    public ServerTable(IReadOnlyDictionary<string, object> roomProperties, ILog log, IDealSource source, IClock clock)
    {
        _source = source;
        _log = log;
        _clock = clock;
        Referee = new MatchReferee(roomProperties, log);
        Referee.MatchEnded += OnMatchEnded;
    }

    public MatchReferee Referee { get; }

    /// <summary>Every message carries each seat's fingerprint right after it: the five-replica tests compare them.</summary>
    public bool KeepSeatPrints { get; set; }

    /// <summary>A match ended; its record carries the deal's commitment and reveal.</summary>
    public event Action<MatchRecord>? MatchEnded;

    /// <summary>A client's fingerprint of a trick differed from the referee's view of that seat.</summary>
    public event Action<string>? Desync;

    /// <summary>
    /// A seat let a count-down run out whose time-out sends the player away (the partner call, the Monte exchange,
    /// the chiama-due suit, the continue after a match): the host removes that actor from the room.
    /// </summary>
    public event Action<int>? SeatTimedOut;

    /// <summary>The table's count-downs: what it waits for, and until when.</summary>
    public TurnClock Turns { get; } = new();

    /// <summary>A match is dealt and not over: the table cannot be opened again under it.</summary>
    public bool MatchInProgress => Referee.Context.MatchManager.PartitaIniziata && !_matchOver;

    private MatchScreen? Screen => Referee.Context.MatchScreen;

    private BriscolaManager Settings => Referee.Context.BriscolaManager;

    /// <summary>The messages to stamp since the last call, in order; none on most calls, which then allocate nothing.</summary>
    public List<TableMessage> TakeMessages()
    {
        if (_outbox.Count == 0)
            return [];
        var messages = _outbox.ToList();
        _outbox.Clear();
        return messages;
    }

    public void SeatPlayers(IEnumerable<IRoomPlayer> players) => Referee.SeatPlayers(players);

    /// <summary>Opens the match screen on every seat; the first deal waits for all five screens.</summary>
    public void Open()
    {
        _opened = true;
        _awaitingScreens = true;
        Emit(new TableMessage((byte)MatchEvent.LoadMatch, null, RoomEvent.ServerActor, null));
    }

    /// <summary>All five seats report their match screen loaded: the first match is dealt.</summary>
    public void ScreensLoaded()
    {
        if (!_awaitingScreens)
            return;
        _awaitingScreens = false;
        Deal(sameDealer: false);
        CatchUp();
    }

    /// <summary>
    /// Runs the engine's timed steps (the deal, the pause before a fuori-punto result) at once: the referee waits for
    /// no clock, a player acts only on what his own replica has done. Every step of the table ends with it.
    /// </summary>
    public void CatchUp()
    {
        Referee.CatchUp();
        RevealEnded();
        // A replay stamps nothing and counts nothing down: the count-downs start from where it stands.
        if (_replaying)
            return;
        var dealing = Referee.Context.MatchManager.PartitaIniziata && !_dealt.All(d => d);
        // Only a match played to its end waits for its players to continue: a voided one sent them to the waiting room.
        Turns.Update(Screen, _matchOver && _opened, dealing, _clock.Now);
    }

    /// <summary>Why a member's event may not be relayed, or null. <paramref name="toAll"/>: raised to every member.</summary>
    public string? Judge(RoomEvent e, bool toAll)
    {
        var code = (MatchEvent)e.Code;
        if (code is MatchEvent.LoadMatch or MatchEvent.NuovaPartita or MatchEvent.StartVariante or MatchEvent.RivelaMazzo
            or MatchEvent.CarteDelMonte)
            return "lo decide il tavolo";
        if (!toAll)
            return "un evento di partita va a tutto il tavolo";
        CatchUp();
        if (Screen is not { } screen)
            return "nessuna partita al tavolo";
        if (IsResend(screen, e))
            return null;
        var seat = SeatOf(e.SenderActor);
        switch (code)
        {
            case MatchEvent.GiocatorePronto:
                if (!_matchOver)
                    return "pronto durante la partita";
                return seat < 0 || _ready[seat] ? "già pronto" : null;
            case MatchEvent.EndDividiCarte:
                if (!Referee.Context.MatchManager.PartitaIniziata || _dealt.All(d => d))
                    return "nessuna distribuzione in corso";
                return seat < 0 || _dealt[seat] ? "carte già distribuite" : null;
            case MatchEvent.Pezzente:
                return EventJudge.PezzenteRefusal(screen, seat);
            case MatchEvent.HannoPassatoTutti:
                return EventJudge.TuttiPassatoRefusal(screen, seat);
            case MatchEvent.ScalaChiamata:
                return EventJudge.ScalaChiamataRefusal(screen, seat, e.Payload);
        }
        return EventJudge.Refusal(screen, e);
    }

    /// <summary>Passes on a member's event the referee let through, and whatever the table does because of it.</summary>
    public void Relay(RoomEvent e, bool cached)
    {
        PassOn(e, cached, SeatOf(e.SenderActor));
        CatchUp();
    }

    /// <param name="seat">The seat the event acts for: its sender's, or the one the server moves for at a time-out.</param>
    private void PassOn(RoomEvent e, bool cached, int seat)
    {
        var screen = Screen;
        var resend = screen is not null && IsResend(screen, e);
        var payload = e.Payload;
        switch ((MatchEvent)e.Code)
        {
            // A resend passes unjudged, and any identifier up to the sender's last counts as one: it gets only cards
            // everybody was already shown, or a forged one could ask the table for any position's card.
            case MatchEvent.TiraCarta when screen is not null && payload is not null
                && payload.TryGetInt("INDICEPOSIZIONEMAZZO", out var position) && position >= 0 && position < screen.Mazzo.carte.Length
                && (!resend || ShownToAll(position)):
                payload = payload.Copy().Set("INDICECARTA", screen.Mazzo.carte[position].indexCard);
                if (!resend)
                    ShowToAll(position);
                break;
            case MatchEvent.RaccogliCarte when screen is not null && Settings.Variante == VarianteGioco.MonteEdition
                && payload is not null && payload.TryGetInt("MANO", out var mano) && mano == Settings.NumeroMani - 1
                && (!resend || Referee.Context.MatchManager.monteCardsList.All(c => ShownToAll(c.IndicePosizioneMazzo))):
                // The stock goes to the last trick's taker face up: now everybody may count it.
                var stock = Referee.Context.MatchManager.monteCardsList;
                payload = payload.Copy().Set("CARTEDELMONTE", PosizioniString.Format(stock));
                foreach (var carta in stock)
                    ShowToAll(carta.IndicePosizioneMazzo);
                break;
            case MatchEvent.ConfermaCompagnoMonte when screen is not null && seat >= 0:
                Apply(e);
                RelayExchange(e, seat, cached);
                RevealEnded();
                return;
        }
        Apply(new RoomEvent(e.Code, payload, e.SenderActor, e.Ints));
        Queue(new TableMessage(e.Code, payload, e.SenderActor, null, cached));
        RevealEnded();
        if (resend || seat < 0)
            return;
        switch ((MatchEvent)e.Code)
        {
            case MatchEvent.EndDividiCarte:
                _dealt[seat] = true;
                if (_dealt.All(d => d))
                    Emit(new TableMessage((byte)MatchEvent.StartVariante, ServerPayload(), RoomEvent.ServerActor, null));
                break;
            case MatchEvent.GiocatorePronto:
                _ready[seat] = true;
                if (_ready.All(r => r))
                    Deal(sameDealer: false);
                break;
            case MatchEvent.Pezzente or MatchEvent.HannoPassatoTutti:
                Deal(sameDealer: true);
                break;
            case MatchEvent.RaccogliCarte when screen is not null:
                KeepTrickPrints(screen.Mano.NumeroMano);
                break;
        }
        ShowStockToCaller();
    }

    /// <summary>
    /// A seat's fingerprint of its match as it took a trick, compared with what the referee holds of that seat's
    /// view: a difference is a fault of one side, logged with the seat and the first part of the state that differs.
    /// </summary>
    public void CompareFingerprint(RoomEvent e)
    {
        var seat = SeatOf(e.SenderActor);
        if (seat < 0 || e.Payload is not { } payload || !payload.TryGetInt("MANO", out var mano)
            || !payload.TryGetString("IMPRONTA", out var text) || !_trickPrints.TryGetValue(mano, out var prints))
            return;
        if (MatchStateHash.FirstDifference(text, prints[seat]) is not { } part)
            return;
        var message = $"seat {seat} (actor {e.SenderActor}) differs from the referee after trick {mano}, first in {part}";
        _log.Error(message);
        Desync?.Invoke(message);
    }

    /// <summary>
    /// A member left for good: a running match ends by abandonment; after a match, the table no longer has five to
    /// deal to and stops waiting for continues (the stayers' continue takes them back to the waiting room).
    /// </summary>
    public void PlayerLeft(int actor)
    {
        if (_matchOver && _opened && SeatOf(actor) >= 0)
            _opened = false;
        Referee.PlayerLeft(actor);
        RevealEnded();
        CatchUp();
    }

    /// <summary>
    /// A seat's time ran out without its move: the server makes the move the seat's own time-out makes — a pass,
    /// the card with the fewest points, the take, the lead of the next trick — once, as the table's server, or
    /// sends away a caller who never called and a player who never continued.
    /// </summary>
    public void TimeoutDue()
    {
        if (Turns.Deadline is not { } deadline || _clock.Now < deadline || Screen is not { } screen)
            return;
        var kind = Turns.Kind;
        var seat = Turns.Seat;
        Turns.Clear();
        var players = screen.ListPlayer.Players;
        _log.Warning($"tempo scaduto: {kind} del posto {seat}");
        switch (kind)
        {
            case Attesa.Distribuzione:
                // A seat that never said its deal ended does not hold up the auction.
                Array.Fill(_dealt, true);
                Emit(new TableMessage((byte)MatchEvent.StartVariante, ServerPayload(), RoomEvent.ServerActor, null));
                break;
            case Attesa.Puntata:
                PassFor(screen, seat);
                break;
            case Attesa.Carta:
                PlayFor(screen, seat);
                break;
            case Attesa.Presa:
                Move(MatchEvent.RaccogliCarte, seat, ServerPayload().Set("IDPRENDE", seat).Set("MANO", screen.Mano.NumeroMano));
                break;
            case Attesa.Prossima:
                Move(MatchEvent.NextPlayer, seat, ServerPayload().Set("IDPLAYER", seat));
                break;
            case Attesa.Chiamata:
                SeatTimedOut?.Invoke(players[seat].RoomPlayer.ActorNumber);
                break;
            case Attesa.Continua:
                // Once, however many of them are still in the room: those sent away leave the table short of five.
                _opened = false;
                foreach (var player in players.Where(p => !_ready[p.IdPlayer]).ToList())
                    SeatTimedOut?.Invoke(player.RoomPlayer.ActorNumber);
                break;
        }
        CatchUp();
    }

    /// <summary>The pass the seat's own panel makes at its time-out: all five passed deal again.</summary>
    private void PassFor(MatchScreen screen, int seat)
    {
        var seats = screen.ListPlayer;
        var passati = AstaTurno.ContaGiocatoriPasso(seats);
        if (passati == ListPlayer.Posti - 1)
        {
            Move(MatchEvent.HannoPassatoTutti, seat, ServerPayload());
            return;
        }
        var next = AstaTurno.FindNextChiamante(seats, seat);
        var terminata = passati == ListPlayer.Posti - 2
            && seats.Players[next].SlotPlayer.puntichiamatiManager.Value >= Referee.Context.MatchManager.StartChiamta;
        Move(MatchEvent.Passo, seat, ServerPayload().Set("IDPLAYER", seat).Set("NEXTPLAYER", terminata ? -1 : next).Set("TERMINATA", terminata));
    }

    /// <summary>
    /// The card the seat's own turn time-out plays: the first with the fewest points in the order its hand is shown,
    /// among the cards it may play; a hand blocked whole in the dead trick lowers the contract first.
    /// </summary>
    private void PlayFor(MatchScreen screen, int seat)
    {
        var match = Referee.Context.MatchManager;
        var player = screen.ListPlayer.Players[seat];
        var hand = player.MyCards.OrderBy(c => c.indiceOrdine()).ToList();
        if (hand.Count == 0)
            return;
        var deadTrick = Settings.GameState == GameTurnState.GiroMorto && seat != match.IdChiamante;
        var onTable = screen.Mano.handCard[Math.Max(0, screen.Mano.NumeroMano)].Sum(c => c.Punti());
        var playable = deadTrick ? hand.Where(c => !TrickRules.IsFuoriPunto(match.ChiamataAttuale, onTable, c.Punti())).ToList() : hand;
        if (playable.Count == 0)
        {
            var lowest = hand.Min(c => c.Punti());
            Move(MatchEvent.ScalaChiamata, seat, ServerPayload().Set("NUOVACHIAMATA", CardIndex.TotalPoints - lowest - onTable));
            playable = hand.Where(c => c.Punti() == lowest).ToList();
        }
        var carta = playable.First(c => c.Punti() == playable.Min(p => p.Punti()));
        Move(MatchEvent.TiraCarta, seat, ServerPayload().Set("NUMEROMANO", screen.Mano.NumeroMano).Set("IDPLAYER", seat)
            .Set("INDICEPOSIZIONEMAZZO", carta.IndicePosizioneMazzo));
    }

    /// <summary>A move the server makes for a seat: passed on as that seat's own would be, from the table's server.</summary>
    private void Move(MatchEvent code, int seat, EventPayload payload) =>
        PassOn(new RoomEvent((byte)code, payload, RoomEvent.ServerActor), cached: true, seat);


    /// <summary>
    /// A message this table stamped, read back from the room's stored cache after a restart: the referee replays
    /// the match and the table takes back its deck, salt, dealer and counts, without stamping anything again.
    /// </summary>
    public void Replay(TableMessage message)
    {
        // Seats saw the server's identifiers of their own views too: the next one must be past all of them.
        if (message.SenderActor == RoomEvent.ServerActor && message.Payload is { } payload
            && payload.TryGetString(BriscolaEventManager.ChiaveEventCode, out var id)
            && int.TryParse(id.AsSpan(0, Math.Max(0, id.IndexOf('-'))), NumberStyles.None, CultureInfo.InvariantCulture, out var k))
            _sent = Math.Max(_sent, k);
        if (message.Code == (byte)MatchEvent.CarteDelMonte && message.SenderActor == RoomEvent.ServerActor)
            StockShownAgain();
        if (!message.ForReferee)
            return;
        _replaying = true;
        try
        {
            var e = new RoomEvent(message.Code, message.Payload, message.SenderActor);
            if (message.SenderActor == RoomEvent.ServerActor)
            {
                if (message.Code == (byte)MatchEvent.LoadMatch)
                {
                    _opened = true;
                    _awaitingScreens = true;
                }
                else if (message.Code == (byte)MatchEvent.NuovaPartita)
                    TakeBackDeal(message.Payload);
                Apply(e);
                return;
            }
            Relay(e, message.Cached);
            _outbox.Clear();
        }
        finally
        {
            _replaying = false;
        }
    }

    /// <summary>Seat <paramref name="seat"/>'s view of the match now, as that seat's own client fingerprints it.</summary>
    public ulong SeatFingerprint(int seat) => MatchStateHash.Compute(Referee.Context, KnownBy(seat));

    /// <summary>The same view as text, to show where a seat and the referee differ.</summary>
    public string DescribeSeat(int seat) => MatchStateHash.Describe(Referee.Context, KnownBy(seat));

    private ulong KnownBy(int seat)
    {
        // Positions beyond the cards in play never change: every seat holds them as they are.
        var outOfPlay = ~0UL << Settings.CarteInGioco;
        return seat is >= 0 and < ListPlayer.Posti ? _known[seat] | outOfPlay : outOfPlay;
    }

    private void KeepTrickPrints(int mano)
    {
        var prints = new string[ListPlayer.Posti];
        for (var s = 0; s < ListPlayer.Posti; s++)
            prints[s] = MatchStateHash.Sections(Referee.Context, KnownBy(s));
        _trickPrints[mano] = prints;
    }

    private void Deal(bool sameDealer)
    {
        if (_replaying || Screen is null)
            return;
        var players = Screen.ListPlayer.Players;
        _deck = _source.Shuffle(Settings.CarteInGioco);
        _salt = _source.Salt();
        if (!sameDealer || _dealer < 0)
            _dealer = _dealer < 0 ? _source.FirstDealer() : ListPlayer.Next(_dealer);
        var deckString = DeckString.Format(_deck);
        _commitment = DeckCommitment.Compute(_salt, deckString);
        ResetCounts();
        var record = ServerPayload().Set("DEALER", _dealer).Set("MAZZO", deckString)
            .Set(ChiaveSale, Convert.ToHexStringLower(_salt)).Set(ChiaveImpegno, _commitment);
        Emit(new TableMessage((byte)MatchEvent.NuovaPartita, record, RoomEvent.ServerActor, [], ClearsCache: true));
        for (var seat = 0; seat < players.Count; seat++)
        {
            var view = ServerPayload().Set("DEALER", _dealer).Set("MAZZO", DeckFor(seat)).Set(ChiaveImpegno, _commitment);
            Emit(new TableMessage((byte)MatchEvent.NuovaPartita, view, RoomEvent.ServerActor, [players[seat].RoomPlayer.ActorNumber]));
        }
        _log.Info($"nuova partita: mazziere {_dealer}, impegno {_commitment}");
    }

    /// <summary>The deal as a stored record tells it: the deck, the salt and the dealer of the match in progress.</summary>
    private void TakeBackDeal(EventPayload? payload)
    {
        if (payload is null || !payload.TryGetString("MAZZO", out var mazzo) || !payload.TryGetInt("DEALER", out var dealer)
            || !payload.TryGetString(ChiaveSale, out var sale) || !payload.TryGetString(ChiaveImpegno, out var impegno)
            || !DeckString.TryParse(mazzo, Settings.CarteInGioco, out var deck, out _))
            return;
        _awaitingScreens = false;
        _deck = deck;
        _salt = Convert.FromHexString(sale);
        _commitment = impegno;
        _dealer = dealer;
        ResetCounts();
    }

    private void ResetCounts()
    {
        Array.Clear(_dealt);
        Array.Clear(_ready);
        _trickPrints.Clear();
        _matchOver = false;
        _stockShown = false;
        Array.Clear(_known);
        for (var position = 0; position < _deck.Length; position++)
            if (DealRules.Owner(Settings.Variante, _dealer, position) is var seat and >= 0)
                _known[seat] |= 1UL << position;
    }

    /// <summary>The deck string a seat receives: its own cards, and every other position as an unknown card.</summary>
    private string DeckFor(int seat)
    {
        var view = new int[_deck.Length];
        for (var position = 0; position < view.Length; position++)
            view[position] = (_known[seat] & (1UL << position)) != 0 ? _deck[position] : CardIndex.Unknown;
        return DeckString.Format(view);
    }

    private bool ShownToAll(int position) => _known.All(known => (known & (1UL << position)) != 0);

    private void ShowToAll(int position)
    {
        for (var seat = 0; seat < ListPlayer.Posti; seat++)
            _known[seat] |= 1UL << position;
    }

    /// <summary>The Monte caller sees the stock once the auction is his, and nobody else does.</summary>
    private void ShowStockToCaller()
    {
        var match = Referee.Context.MatchManager;
        if (_stockShown || Settings.Variante != VarianteGioco.MonteEdition || Settings.GameState != GameTurnState.SelectCard
            || match.IdChiamante < 0 || Screen is not { } screen)
            return;
        _stockShown = true;
        foreach (var carta in match.monteCardsList)
            _known[match.IdChiamante] |= 1UL << carta.IndicePosizioneMazzo;
        var caller = screen.ListPlayer.Players[match.IdChiamante].RoomPlayer.ActorNumber;
        Emit(new TableMessage((byte)MatchEvent.CarteDelMonte,
            ServerPayload().Set("IDCHIAMANTE", match.IdChiamante).Set("CARTEDELMONTE", PosizioniString.Format(match.monteCardsList)),
            RoomEvent.ServerActor, [caller]));
    }

    /// <summary>A replayed match whose caller already saw the stock: it is not sent to him twice.</summary>
    private void StockShownAgain()
    {
        var match = Referee.Context.MatchManager;
        _stockShown = true;
        if (match.IdChiamante >= 0)
            foreach (var carta in match.monteCardsList)
                _known[match.IdChiamante] |= 1UL << carta.IndicePosizioneMazzo;
    }

    /// <summary>
    /// The Monte caller's exchange: the caller's own copy whole, the others' with the cards hidden (they see only
    /// which positions are stock and hand, as before), and a whole record for the referee's replay.
    /// </summary>
    private void RelayExchange(RoomEvent e, int seat, bool cached)
    {
        var players = Screen!.ListPlayer.Players;
        var caller = e.SenderActor;
        var others = players.Where(p => p.IdPlayer != seat).Select(p => p.RoomPlayer.ActorNumber).ToArray();
        var hidden = e.Payload!.Copy();
        foreach (var key in (ReadOnlySpan<string>)["CARTEDELMONTE", "CARTECHIAMANTE"])
            if (hidden.TryGetString(key, out var pairs))
                hidden.Set(key, HideIndexes(pairs));
        Queue(new TableMessage(e.Code, e.Payload, caller, [], cached));
        Queue(new TableMessage(e.Code, e.Payload, caller, [caller], cached));
        Queue(new TableMessage(e.Code, hidden, caller, others, cached));
    }

    /// <summary>"position;index;" pairs with every index written as an unknown card.</summary>
    private static string HideIndexes(string pairs)
    {
        var pieces = pairs.Split(';');
        for (var i = 1; i < pieces.Length - 1; i += 2)
            pieces[i] = "0";
        return string.Join(';', pieces);
    }

    /// <summary>The record waits until the message that ended the match is queued: the reveal comes after it.</summary>
    private void OnMatchEnded(MatchRecord record) => _ended = record;

    private void RevealEnded()
    {
        if (_ended is not { } record)
            return;
        _ended = null;
        var voided = record.Fine != FineRegistrata.Giocata;
        if (!voided)
            _matchOver = true;
        var revealed = record with { Impegno = _commitment, Mazzo = DeckString.Format(_deck), Sale = Convert.ToHexStringLower(_salt) };
        MatchEnded?.Invoke(revealed);
        if (_deck.Length == 0)
            return;
        // A voided or abandoned match is not replayed to anyone: the table starts again from the waiting room.
        Emit(new TableMessage((byte)MatchEvent.RivelaMazzo,
            ServerPayload().Set("MAZZO", revealed.Mazzo).Set(ChiaveSale, revealed.Sale).Set(ChiaveImpegno, _commitment),
            RoomEvent.ServerActor, null, Cached: !voided, ClearsCache: voided));
        if (voided)
        {
            _opened = false;
            _matchOver = true;
        }
    }

    /// <summary>Whether the table has been opened and not sent back to the waiting room since.</summary>
    public bool Opened => _opened;

    /// <summary>Applies a server message to the referee and queues it; nothing happens twice on a replay.</summary>
    private void Emit(TableMessage message)
    {
        if (_replaying)
            return;
        if (message.ForReferee)
            Apply(new RoomEvent(message.Code, message.Payload, message.SenderActor));
        Queue(message);
        RevealEnded();
    }

    private void Queue(TableMessage message)
    {
        if (_replaying)
            return;
        // The reveal changes no seat's match, and may follow a timed step the seats have not run yet.
        var printed = KeepSeatPrints && Screen is not null && message.Code != (byte)MatchEvent.RivelaMazzo;
        _outbox.Add(printed ? message with { SeatPrints = SeatPrints() } : message);
    }

    private ulong[] SeatPrints()
    {
        var prints = new ulong[ListPlayer.Posti];
        for (var seat = 0; seat < prints.Length; seat++)
            prints[seat] = SeatFingerprint(seat);
        return prints;
    }

    private void Apply(RoomEvent e) => Referee.Apply(e);

    /// <summary>The server's events carry an identifier like everyone's, so a seat drops a copy it already applied.</summary>
    private EventPayload ServerPayload() =>
        new EventPayload().Set(BriscolaEventManager.ChiaveEventCode,
            string.Create(CultureInfo.InvariantCulture, $"{++_sent}-{RoomEvent.ServerActor}"));

    private static bool IsResend(MatchScreen screen, RoomEvent e) =>
        e.Payload is { } payload && payload.TryGetString(BriscolaEventManager.ChiaveEventCode, out var id)
        && screen.EventManager.IsApplied(id, e.SenderActor);

    private int SeatOf(int actor)
    {
        if (Screen is not { } screen)
            return -1;
        var players = screen.ListPlayer.Players;
        for (var i = 0; i < players.Count; i++)
            if (players[i].RoomPlayer.ActorNumber == actor)
                return i;
        return -1;
    }
}
