using Vorlenta.Game.Cards;
using Vorlenta.Game.Match;
using Vorlenta.Game.Platform;
using Vorlenta.Game.Time;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Game.Referee;

/// <summary>
/// One more replica of a table's match, run by the server: the same engine as the players', at no seat, fed the
/// room's events in the room's order. It judges each event before the room relays it and reports every match's
/// result as a <see cref="MatchRecord"/>. The engine's timed steps (the deal, the pause before a result) all run
/// before the next event: a player acts only on what his own replica has already done (a card is played after
/// the deal ended there), so the referee never judges an event against a deal still running, whatever the
/// players' clocks. The table's server runs them after each of its steps (<see cref="CatchUp"/>).
/// </summary>
public sealed class MatchReferee
{
    /// <summary>More steps than any match schedules: a routine that never ends is a fault, not a wait.</summary>
    private const int MaxCatchUpSteps = 10_000;

    private readonly ManualClock _clock = new();
    private readonly Scheduler _scheduler;
    private readonly RefereeRoom _room;
    private readonly MatchJournal _journal = new();
    private int _numeroPartita;

    public MatchReferee(IReadOnlyDictionary<string, object> roomProperties, ILog log)
    {
        _room = new RefereeRoom(roomProperties);
        _scheduler = new Scheduler(_clock);
        var services = new SeatlessServices();
        Context = new ClientContext(new ClientServices(_room, _clock, _scheduler, services, services, services, log, services))
        {
            Seatless = true,
        };
        if (roomProperties.TryGetValue("V", out var v) && v is int variante)
            Context.BriscolaManager.Variante = (VarianteGioco)variante;
        if (roomProperties.TryGetValue("M", out var m) && m is int modalita)
            Context.BriscolaManager.Modalita = (ModalitaGioco)modalita;
    }

    public ClientContext Context { get; }

    /// <summary>The same fingerprint the players' replicas compute.</summary>
    public ulong Fingerprint => MatchStateHash.Compute(Context);

    /// <summary>A match ended: scored to its last trick, ended by a player who left for good, or voided by the lifebuoy.</summary>
    public event Action<MatchRecord>? MatchEnded;

    /// <summary>The players seated now, by actor number; the match screen takes its seats from them when it opens.</summary>
    public void SeatPlayers(IEnumerable<IRoomPlayer> players) => _room.SetPlayers(players);

    /// <summary>Why <paramref name="e"/> is provably illegal now, or null.</summary>
    public string? Judge(RoomEvent e)
    {
        CatchUp();
        return Context.MatchScreen is { } screen ? EventJudge.Refusal(screen, e) : null;
    }

    /// <summary>Applies one event, in the room's order.</summary>
    public void Apply(RoomEvent e)
    {
        CatchUp();
        if (e.Code == (byte)MatchEvent.LoadMatch || (e.Code == (byte)MatchEvent.NuovaPartita && Context.MatchScreen is null))
            OpenScreen();
        // A resend was applied, and noted, the first time.
        var fresh = Context.MatchScreen is { } screen && e.Payload is { } payload
            && payload.TryGetString(Net.BriscolaEventManager.ChiaveEventCode, out var id) && !screen.EventManager.IsApplied(id, e.SenderActor);
        _room.Deliver(e);
        if (fresh)
            _journal.Note(e, Context);
    }

    /// <summary>
    /// A seated player left the room for good, however he went (left, lost his connection past the keep time, timed
    /// out). A running match ends there: each stayer wins by abandonment at the contract's multiplier (doubled for
    /// the caller), and the leaver owes what they win together, so the match moves no coins into being. What he can
    /// pay is bounded by the bail he holds, which only the back end knows: it applies the bound when it stores the
    /// record. Once all five agreed on the lifebuoy the match is over without a result, so nobody's departure is an
    /// abandonment.
    /// </summary>
    public void PlayerLeft(int actor)
    {
        if (Context.MatchScreen is not { } screen || !Context.MatchManager.PartitaIniziata || screen.SalvagenteManager.attivo)
            return;
        var players = screen.ListPlayer.Players;
        var leaver = players.FindIndex(p => p.RoomPlayer.ActorNumber == actor);
        if (leaver < 0)
            return;
        var match = Context.MatchManager;
        var settings = Context.BriscolaManager;
        match.PartitaIniziata = false;
        var posta = BriscolaFunction.GetPosta(settings.Modalita);
        var baseMultiplier = BriscolaFunction.GetMoltiplicatore(settings.Variante, match.ChiamataAttuale);
        int Multiplier(PlayerManager p) => p.IdPlayer == match.IdChiamante ? 2 * baseMultiplier : baseMultiplier;
        var owed = EsitoPartita.MoltiplicatoreAbbandono(settings.Variante, match.ChiamataAttuale, match.IdChiamante, leaver);
        var seats = players.Select(p =>
        {
            var moltiplicatore = p.IdPlayer == leaver ? owed : Multiplier(p);
            return new SeatResult(p.IdPlayer, p.RoomPlayer.ActorNumber, p.TipoGiocatore, p.IdPlayer != leaver, moltiplicatore, posta * moltiplicatore);
        }).ToList();
        _journal.Left(leaver);
        Report(screen, FineRegistrata.Abbandono, seats);
    }

    /// <summary>Runs every timed step the engine waits for, each at its own moment of the engine's clock.</summary>
    public void CatchUp()
    {
        for (var steps = 0; _scheduler.NextWakeTime is { } next; steps++)
        {
            if (steps == MaxCatchUpSteps)
                throw new InvalidOperationException($"the engine still has timed steps after {MaxCatchUpSteps}");
            _clock.AdvanceTo(next);
            _scheduler.Advance();
        }
    }

    private void OpenScreen()
    {
        var screen = Context.OpenMatchScreen();
        screen.FinePartita.PartitaFinita += () => Scored(screen);
        screen.SalvagenteManager.Accettato += () => Voided(screen);
    }

    /// <summary>The lifebuoy all five accepted voids the match: no seat wins or loses, every bail goes back.</summary>
    private void Voided(MatchScreen screen) =>
        Report(screen, FineRegistrata.Salvagente, screen.ListPlayer.Players
            .Select(p => new SeatResult(p.IdPlayer, p.RoomPlayer.ActorNumber, p.TipoGiocatore, false, 0, 0)).ToList());

    private void Scored(MatchScreen screen)
    {
        // Cards played after a lifebuoy was agreed belong to a match already voided.
        if (screen.SalvagenteManager.attivo)
            return;
        var match = Context.MatchManager;
        var settings = Context.BriscolaManager;
        var players = screen.ListPlayer.Players;
        var totale = players.Where(p => EsitoPartita.IsLatoChiamante(p.TipoGiocatore)).Sum(p => p.PuntiPresi);
        var posta = BriscolaFunction.GetPosta(settings.Modalita);
        var seats = players.Select(p =>
        {
            var moltiplicatore = EsitoPartita.Moltiplicatore(settings.Variante, match.ChiamataAttuale, totale, p.TipoGiocatore);
            return new SeatResult(p.IdPlayer, p.RoomPlayer.ActorNumber, p.TipoGiocatore,
                EsitoPartita.HaVinto(p.TipoGiocatore, totale, match.ChiamataAttuale), moltiplicatore, posta * moltiplicatore);
        }).ToList();
        Report(screen, FineRegistrata.Giocata, seats);
    }

    private void Report(MatchScreen screen, FineRegistrata fine, List<SeatResult> seats)
    {
        var match = Context.MatchManager;
        var settings = Context.BriscolaManager;
        var players = screen.ListPlayer.Players;
        var compagno = players.FirstOrDefault(p => p.TipoGiocatore == TipoGiocatore.Compagno)?.IdPlayer ?? -1;
        var totale = players.Where(p => EsitoPartita.IsLatoChiamante(p.TipoGiocatore)).Sum(p => p.PuntiPresi);
        var avversari = players.Where(p => !EsitoPartita.IsLatoChiamante(p.TipoGiocatore)).Sum(p => p.PuntiPresi);
        // The lifebuoy gives every bail back whole: nobody pays the fee.
        var diritto = fine == FineRegistrata.Salvagente ? 0 : BriscolaFunction.GetDiritto(settings.Modalita);
        MatchEnded?.Invoke(new MatchRecord(++_numeroPartita, settings.Variante, settings.Modalita, match.ChiamataAttuale,
            match.IdChiamante, compagno, totale, fine, seats)
        {
            PuntiAvversari = avversari,
            Storia = _journal.Story(players, diritto),
        });
    }
}
