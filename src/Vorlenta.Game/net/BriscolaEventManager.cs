using System.Globalization;
using Vorlenta.Game.Match;
using Vorlenta.Game.Platform;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Game.Net;

/// <summary>
/// The match event protocol on one client: cached events carry an identifier, are resent every 10 s until one of
/// the sender's own events comes back, and are applied once; uncached events are applied as they come.
/// </summary>
/// <remarks>
/// An identifier is k-a: the sender's own count of cached sends and its actor number. The room keeps one order,
/// so each sender's identifiers reach every client in increasing k; the highest k applied per sender is all that
/// is needed to drop every copy already seen, and it stays as small as the table.
/// </remarks>
public sealed class BriscolaEventManager
{
    public const string ChiaveEventCode = "EventCode";
    public const double AttesaRitrasmissione = 10;

    private readonly MatchScreen _screen;
    private readonly Dictionary<int, int> _highWater = [];
    private ScheduledRoutine? _resend;
    private int _lastSent;
    private bool _enabled;

    internal BriscolaEventManager(MatchScreen screen) => _screen = screen;

    public byte LasteventCode { get; private set; }

    public EventPayload? lasteventContent { get; private set; }

    /// <summary>The retransmission wait while one is running.</summary>
    public ScheduledRoutine? attendiRoutine => _resend is { IsRunning: true } ? _resend : null;

    private ClientContext Context => _screen.Context;

    /// <summary>The highest count k applied from the sender with that actor number, 0 when none.</summary>
    public int HighestApplied(int actor) => _highWater.GetValueOrDefault(actor);

    /// <summary>Whether a cached event with this identifier from this sender was already applied here (a resend).</summary>
    public bool IsApplied(string id, int sender) =>
        TryParseIdentifier(id, out var k, out var actor) && actor == sender && k <= _highWater.GetValueOrDefault(actor);

    internal void Enable()
    {
        if (_enabled)
            return;
        _enabled = true;
        Context.Room.EventReceived += OnEvent;
        _highWater.Clear();
        // One wait for the whole screen, armed again by each send, so a send starts no routine of its own.
        _resend = Context.Scheduler.Timer(AttendiEventoRicevuto);
    }

    internal void Disable()
    {
        if (!_enabled)
            return;
        _enabled = false;
        Context.Room.EventReceived -= OnEvent;
        Context.Scheduler.Stop(_resend);
        _resend = null;
    }

    /// <summary>Forgets the identifiers seen, as when the table is left for the lobby.</summary>
    public void ClearEventList() => _highWater.Clear();

    public void SendEventoWithCache(byte eventCode, EventPayload? eventContent)
    {
        // What a screen catching up would send, this seat sent before its program stopped.
        if (Context.Seatless || _screen.Ripresa)
            return;
        eventContent ??= new EventPayload();
        // The sender's own count of cached sends keeps identifiers unique even before the first echo returns.
        var k = ++Context.CachedSends;
        eventContent.Set(ChiaveEventCode, string.Create(CultureInfo.InvariantCulture, $"{k}-{Context.Room.LocalActorNumber}"));
        LasteventCode = eventCode;
        lasteventContent = eventContent;
        _lastSent = k;
        SendEventoWithIndice(eventCode, eventContent);
    }

    private void SendEventoWithIndice(byte eventCode, EventPayload eventContent)
    {
        Context.Room.RaiseEvent(eventCode, eventContent.Freeze(), ReceiverGroup.All, EventCaching.AddToRoomCache);
        // One wait at a time: an older one would resend the newest event for ever.
        if (_resend is not null)
            Context.Scheduler.Resume(_resend, AttesaRitrasmissione);
    }

    private void AttendiEventoRicevuto()
    {
        Context.Log.Warning($"nessuna eco in {AttesaRitrasmissione} s: reinvio {(MatchEvent)LasteventCode}");
        Context.Room.RaiseEvent(LasteventCode, lasteventContent, ReceiverGroup.All, EventCaching.AddToRoomCache);
        if (_resend is not null)
            Context.Scheduler.Resume(_resend, AttesaRitrasmissione);
    }

    public void SendEventoNoCache(byte eventCode, EventPayload? eventContent, ReceiverGroup gruppo)
    {
        if (!Context.Seatless && !_screen.Ripresa)
            Context.Room.RaiseEvent(eventCode, eventContent?.Freeze(), gruppo, EventCaching.DoNotCache);
    }

    /// <summary>
    /// Tells the table's server the fingerprint of this client's match as it took a trick; the referee compares
    /// it with its own view of this seat, so a desync shows in the server's log and not only in tests.
    /// </summary>
    public void InviaImpronta(int numeroMano)
    {
        if (Context.Seatless || _screen.Ripresa)
            return;
        Context.Room.RaiseEvent((byte)MatchEvent.Impronta, new EventPayload()
            .Set("MANO", numeroMano)
            .Set("IMPRONTA", MatchStateHash.Sections(Context)).Freeze(), ReceiverGroup.MasterClient, EventCaching.DoNotCache);
    }

    /// <summary>An event that came before this screen listened: the deal that opened it.</summary>
    internal void Receive(RoomEvent e) => OnEvent(e);

    private void OnEvent(RoomEvent e)
    {
        OnBriscolaEventNoCache(e);
        OnBriscolaEventCache(e);
    }

    internal void OnBriscolaEventCache(RoomEvent e)
    {
        if (e.Code < 7 || e.Code > 199)
            return;
        if (e.Payload is null || !e.Payload.TryGetString(ChiaveEventCode, out var id))
        {
            Context.Log.Error($"evento {(MatchEvent)e.Code} senza {ChiaveEventCode} scartato");
            return;
        }
        // The actor part must be the sender the room names: no client can hold back another one's events.
        if (!TryParseIdentifier(id, out var k, out var actor) || actor != e.SenderActor)
        {
            Context.Log.Error($"evento {(MatchEvent)e.Code} con {ChiaveEventCode} {id} non valido dall'attore {e.SenderActor} scartato");
            return;
        }
        if (k <= _highWater.GetValueOrDefault(actor))
            return;
        // Only the echo of the event being resent ends the wait: an older echo says nothing about the newest one.
        if (actor == Context.Room.LocalActorNumber && k == _lastSent && _resend is not null)
            Context.Scheduler.Pause(_resend);
        _highWater[actor] = k;
        // A program that started again and took its seat back counts on from what the table has of its own.
        if (actor == Context.Room.LocalActorNumber && k > Context.CachedSends)
            Context.CachedSends = k;
        ProcessaEvento(e.Code, e.Payload, e.SenderActor);
    }

    /// <summary>Reads k-a, both positive decimal numbers.</summary>
    private static bool TryParseIdentifier(string id, out int k, out int actor)
    {
        var span = id.AsSpan();
        var dash = span.IndexOf('-');
        actor = 0;
        k = 0;
        return dash > 0
            && int.TryParse(span[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out k) && k > 0
            && int.TryParse(span[(dash + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out actor);
    }

    internal void OnBriscolaEventNoCache(RoomEvent e)
    {
        if (e.Code > 7)
            return;
        ProcessaEvento(e.Code, e.Payload, e.SenderActor);
    }

    /// <summary>Dispatches an event; its values are read whole first, so a malformed event changes nothing.</summary>
    public void ProcessaEvento(byte eventcode, EventPayload? content, int senderid)
    {
        var match = Context.MatchManager;
        // The event's name is only spelled out when something is logged.
        var r = new PayloadReader(content, (MatchEvent)eventcode);
        var log = Context.Log;
        // What comes after the deal finds it dealt, even on a client catching up on what it missed in one go.
        if (eventcode is >= (byte)MatchEvent.StartVariante and <= (byte)MatchEvent.NextPlayer or (byte)MatchEvent.CarteDelMonte)
            _screen.DealerManager.FinisciDistribuzione();
        switch ((MatchEvent)eventcode)
        {
            case MatchEvent.Espelli:
            {
                var actor = r.Int("IDPLAYER");
                // Obeyed only from the table's master, whatever a client sends.
                if (r.Succeeded(log) && IsMaster(senderid))
                    match.EspelliGiocatore(actor);
                break;
            }
            case MatchEvent.ChatMessage:
            {
                var id = r.Int("IDPLAYER");
                var messaggio = r.String("MESSAGE");
                if (r.Succeeded(log))
                    _screen.Chat.RiceviMessaggio(senderid, id, messaggio);
                break;
            }
            case MatchEvent.IncNoChat:
                _screen.Chat.IncMuteChat(senderid);
                break;
            case MatchEvent.Fill:
            {
                var seat = r.Seat("IDPLAYER");
                var fill = r.Float("FILL");
                if (r.Succeeded(log) && SeatExists(seat))
                    _screen.ListPlayer.Players[seat].SlotPlayer.turnManager.updateTurn(fill);
                break;
            }
            case MatchEvent.GiocatorePronto:
                _screen.ProntiManager.GiocatorePronto();
                break;
            case MatchEvent.NuovaPartita:
            {
                var dealer = r.Seat("DEALER");
                var mazzo = r.String("MAZZO");
                var impegno = r.String("IMPEGNO");
                if (r.Succeeded(log) && FromTable(eventcode, senderid) && SeatExists(dealer))
                    match.NuovaPartita(dealer, mazzo, impegno);
                break;
            }
            case MatchEvent.EndDividiCarte:
                // The table's server counts the seats that finished dealing.
                if (senderid == Context.Room.LocalActorNumber)
                    _screen.DealerManager.FineDistribuzioneRicevuta();
                break;
            case MatchEvent.StartVariante:
                if (FromTable(eventcode, senderid))
                    match.StartVariante();
                break;
            case MatchEvent.Chiamo:
            {
                var id = r.Seat("IDPLAYER");
                var punti = r.Int("PUNTI");
                var next = r.SeatOrNone("NEXTPLAYER");
                if (r.Succeeded(log) && SeatExists(id) && SeatExists(next, allowNone: true))
                {
                    if (IsLocalSeat(id))
                        _screen.AstaPanel?.Hide();
                    match.Chiamo(id, punti, next);
                }
                break;
            }
            case MatchEvent.ChiamoDue:
            {
                var id = r.Seat("IDPLAYER");
                var carta = r.Rank("INDICECARTA");
                var punti = r.Int("PUNTI");
                var next = r.SeatOrNone("NEXTPLAYER");
                if (r.Succeeded(log) && SeatExists(id) && SeatExists(next, allowNone: true))
                {
                    if (IsLocalSeat(id))
                        _screen.AstaChiamaDuePanel?.Hide();
                    match.Chiamo(id, carta, punti, next);
                }
                break;
            }
            case MatchEvent.ConfermaPaloChiamaDue:
            {
                var id = r.Seat("IDPLAYER");
                var carta = r.Card("INDICECARTACHIAMADUE");
                if (r.Succeeded(log) && SeatExists(id))
                {
                    if (IsLocalSeat(id))
                        _screen.PaloPanel?.Hide();
                    match.MostraCartaChiamaDue(id, carta);
                }
                break;
            }
            case MatchEvent.Passo:
            {
                var id = r.Seat("IDPLAYER");
                var next = r.SeatOrNone("NEXTPLAYER");
                var terminata = r.Bool("TERMINATA");
                if (r.Succeeded(log) && SeatExists(id) && SeatExists(next, allowNone: true))
                    match.PlayerPassa(id, next, terminata, senderid == Context.Room.LocalActorNumber);
                break;
            }
            case MatchEvent.Pezzente:
                match.MostraPezzente();
                break;
            case MatchEvent.ScalaChiamata:
            {
                var punti = r.Int("NUOVACHIAMATA");
                if (r.Succeeded(log))
                    match.ScalaChiamata(punti);
                break;
            }
            case MatchEvent.HannoPassatoTutti:
                match.HannoPassatoTutti();
                break;
            case MatchEvent.TiraCarta:
            {
                var numeroMano = r.Trick("NUMEROMANO");
                var id = r.Seat("IDPLAYER");
                var posizione = r.DeckPosition("INDICEPOSIZIONEMAZZO");
                // The server writes the card's index: until a card is played only its holder knows it.
                var indice = r.Card("INDICECARTA");
                if (r.Succeeded(log) && SeatExists(id))
                    TiraCarta(numeroMano, id, posizione, indice);
                break;
            }
            case MatchEvent.ConfermaCompagno:
            {
                var id = r.Seat("IDPLAYER");
                var carta = r.Card("INDICECARTA");
                if (r.Succeeded(log) && SeatExists(id))
                {
                    if (IsLocalSeat(id))
                        _screen.CompagnoPanel?.Hide();
                    match.MostraCartaChiamata(id, carta);
                    match.HideBlinkMessage();
                }
                break;
            }
            case MatchEvent.ConfermaCompagnoMonte:
            {
                var id = r.Seat("IDCHIAMANTE");
                var monte = r.String("CARTEDELMONTE");
                var chiamante = r.String("CARTECHIAMANTE");
                var carta = r.ZeroBasedCard("INDICECARTA");
                if (r.Succeeded(log) && SeatExists(id))
                {
                    if (IsLocalSeat(id))
                        _screen.MontePanel?.Hide();
                    match.AggiornaTutto(id, monte, chiamante, carta);
                    match.HideBlinkMessage();
                }
                break;
            }
            case MatchEvent.RaccogliCarte:
            {
                var prende = r.Seat("IDPRENDE");
                var mano = r.Trick("MANO");
                // The last Monte trick comes with the stock, which its taker collects face up.
                var monte = content is not null && content.TryGetString("CARTEDELMONTE", out var carte) ? carte : null;
                if (r.Succeeded(log) && SeatExists(prende) && (monte is null || match.RivelaCarte(monte)))
                {
                    // Taken: the take button has done its part, also when the table's server took it for this seat.
                    _screen.PrendiManager.Hide();
                    _screen.Mano.PrendiCarte(prende, mano);
                    InviaImpronta(mano);
                }
                break;
            }
            case MatchEvent.NextPlayer:
            {
                var id = r.Seat("IDPLAYER");
                if (r.Succeeded(log) && SeatExists(id))
                    _screen.Mano.NextMano(_screen.ListPlayer.Players[id]);
                break;
            }
            case MatchEvent.CarteDelMonte:
            {
                var id = r.Seat("IDCHIAMANTE");
                var monte = r.String("CARTEDELMONTE");
                if (r.Succeeded(log) && FromTable(eventcode, senderid) && SeatExists(id))
                    match.RiceviMonte(id, monte);
                break;
            }
            case MatchEvent.RivelaMazzo:
            {
                var mazzo = r.String("MAZZO");
                var sale = r.String("SALE");
                if (r.Succeeded(log) && FromTable(eventcode, senderid))
                    _screen.FinePartita.VerificaMazzo(mazzo, sale);
                break;
            }
            case MatchEvent.RichiediSalvagente or MatchEvent.ConfermaSalvagente or MatchEvent.AnnullaSalvagente:
            {
                var id = r.Seat("IDPLAYER");
                if (r.Succeeded(log) && SeatExists(id))
                    _screen.SalvagenteManager.Ricevi((MatchEvent)eventcode, id);
                break;
            }
            default:
                log.Info("NON TROVATO " + (MatchEvent)eventcode);
                break;
        }
    }

    /// <summary>Applies a played card on every client, the player's own included.</summary>
    public void TiraCarta(int numeroMano, int idPlayer, int indicePosizioneMazzo, int indiceCarta) =>
        _screen.Mano.ApplicaCartaGiocata(numeroMano, idPlayer, indicePosizioneMazzo, indiceCarta);

    /// <summary>The deal, the start of the auction, the stock and the reveal are the table's server's alone.</summary>
    private bool FromTable(byte eventcode, int senderid)
    {
        if (senderid == RoomEvent.ServerActor)
            return true;
        Context.Log.Error($"{(MatchEvent)eventcode} dall'attore {senderid} invece che dal tavolo: scartato");
        return false;
    }

    // A loop of its own: a lambda over the sender would cost every event a closure.
    private bool IsMaster(int actor)
    {
        foreach (var player in Context.Room.Players)
            if (player.ActorNumber == actor && player.IsMasterClient)
                return true;
        return false;
    }

    /// <summary>A decision of this seat's, whose panel here has done its part.</summary>
    private bool IsLocalSeat(int seat) => !Context.Seatless && seat == Context.PlayerData.MyId;

    private bool SeatExists(int seat, bool allowNone = false)
    {
        if ((allowNone && seat == -1) || seat < _screen.ListPlayer.Players.Count)
            return true;
        Context.Log.Error($"posto {seat} inesistente: evento scartato");
        return false;
    }
}
