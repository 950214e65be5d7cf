/*
 * Loads pages of past matches from the back end, formats them as rows, and opens the replay of a
 * chosen one. Open and the page buttons go through Carica, whose answer replaces the rows;
 * OnClickPartita fetches one record, and Ricostruisci decodes and rebuilds it for a ReplayPlayer.
 * Answers arrive in callbacks, and both kinds of request share the counter _richiesta, so only the
 * latest one may change the screen. Failures of either kind end in Fallita.
 */
using System.Globalization;
using Vorlenta.Game.Referee;
using Vorlenta.Game.Ui;
using Vorlenta.Protocol;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Game.History;

/// <summary>One match of the list as the player reads it.</summary>
public sealed record PartitaRiga(long Id, string Data, string Variante, string Posta, string Ruolo, string Contratto, string Punti,
    string Esito, string Gettoni, string Diritto, bool Vinta, bool Replay);

/// <summary>
/// The screen "Le mie partite": the player's matches, newest first, a page at a time, and the replay of the one he
/// opens, rebuilt and checked here from the record's deck and moves.
/// </summary>
public sealed class PartiteManager
{
    /// <summary>
    /// Serves as both the page size and the offset multiplier: page 2 skips 16 matches.
    /// </summary>
    public const int PerPagina = 8;
    public const string TestoVuoto = "Qui troverai le tue partite: giocane una e, finita, potrai rivederla mano per mano, con i gettoni spiegati.";
    public const string TestoSenzaReplica = "Questa partita è stata registrata prima che il tavolo tenesse le mosse: non si può rivedere.";
    public const string TestoErrore = "Non è stato possibile caricare le partite. Riprova più tardi.";

    /// <summary>
    /// Indexed by the numeric value of VarianteGioco, as NomiPoste is by ModalitaGioco, so the
    /// order here must follow the enums.
    /// </summary>
    private static readonly string[] NomiVarianti = ["Catania Classic", "Monte Edition", "Briscola Chiamata", "Chiama Due"];
    private static readonly string[] NomiPoste = ["Starter", "Medium", "Gambling", "Hazard", "Fight Club", "Pro"];

    private readonly ProgramContext _program;
    private readonly List<PartitaRiga> _righe = [];
    /// <summary>
    /// Number of the latest request, list or replay. Each callback compares the number it captured
    /// with this one and drops its answer if a newer request has started.
    /// </summary>
    private int _richiesta;

    public PartiteManager(ProgramContext program) => _program = program;

    public WaitCursor waitCursor { get; } = new();

    /// <summary>
    /// The same list instance is cleared and refilled for each page, so a caller holding it sees
    /// its contents change.
    /// </summary>
    public IReadOnlyList<PartitaRiga> Righe => _righe;

    /// <summary>The page shown, from 0.</summary>
    public int Pagina { get; private set; }

    public bool HaPrecedente => Pagina > 0;

    public bool HaSuccessiva { get; private set; }

    /// <summary>The answer came and the player has no match yet.</summary>
    public bool Vuota { get; private set; }

    /// <summary>A line under the list: why a match cannot be replayed, or why nothing loaded; "" when none.</summary>
    public string Avviso { get; private set; } = "";

    /// <summary>The match being replayed, or null while the list shows.</summary>
    public ReplayPlayer? Replay { get; private set; }

    public void Open() => Carica(0);

    public void OnClickSuccessiva()
    {
        if (HaSuccessiva)
            Carica(Pagina + 1);
    }

    public void OnClickPrecedente()
    {
        if (HaPrecedente)
            Carica(Pagina - 1);
    }

    /// <summary>
    /// Goes back one level at a time: an open replay closes onto the rows still in memory, without
    /// a new request, and only from the list does it lead to the menu.
    /// </summary>
    public void OnClickBack()
    {
        _program.PlaySound(Platform.SoundClip.BackButton);
        if (Replay is not null)
            Replay = null;
        else
            _program.Screens.Open("MainMenu");
    }

    public void OnClickPartita(PartitaRiga riga)
    {
        // The row already knows whether moves were stored, so no request is spent on a match
        // without them.
        if (!riga.Replay)
        {
            Avviso = TestoSenzaReplica;
            return;
        }
        var richiesta = ++_richiesta;
        Avviso = "";
        waitCursor.ShowPanel("loading");
        _program.BackEnd.GetMatchReplay(riga.Id, r =>
        {
            // Returns before hiding the wait cursor, which now belongs to the newer request.
            if (richiesta != _richiesta)
                return;
            waitCursor.Hide();
            var replay = Ricostruisci(r);
            if (replay is null)
            {
                Avviso = TestoSenzaReplica;
                return;
            }
            // A deal that fails verification is logged but still shown.
            if (!replay.DealVerified)
                _program.Log.Error($"partita {riga.Id}: mazzo non verificabile ({replay.Problem ?? "l'impegno non corrisponde"})");
            Replay = new ReplayPlayer(replay, r.Match.Seat, _program.Clock);
        }, e => Fallita(richiesta, e));
    }

    /// <summary>The replay of a stored match, checked here: null when the record holds no moves.</summary>
    public static MatchReplay? Ricostruisci(MatchReplayResult r)
    {
        var m = r.Match;
        // Besides an unreadable story, a variant, mode or ending name that the enums do not know
        // also gives null, which the caller reports as a match that cannot be replayed.
        if (!MatchStoryCodec.TryDecode(r.Storia, out var storia) || !Enum.TryParse<VarianteGioco>(m.Variante, out var variante)
            || !Enum.TryParse<ModalitaGioco>(m.Modalita, out var modalita) || !Enum.TryParse<FineRegistrata>(m.Fine, out var fine))
            return null;
        return MatchReplay.Build(variante, modalita, m.Impegno, m.Mazzo, m.Sale, storia, fine,
            r.Posti.Select(s => new ReplaySeatResult(s.Seat, (TipoGiocatore)s.Ruolo, s.Vinto, s.Moltiplicatore, s.Gettoni)).ToList());
    }

    /// <summary>
    /// Pagina moves only when the answer arrives, so after a failure the old rows, page number and
    /// buttons still agree with each other.
    /// </summary>
    private void Carica(int pagina)
    {
        var richiesta = ++_richiesta;
        waitCursor.ShowPanel("loading");
        _program.BackEnd.GetMatchHistory(PerPagina, pagina * PerPagina, r =>
        {
            if (richiesta != _richiesta)
                return;
            waitCursor.Hide();
            Pagina = pagina;
            HaSuccessiva = r.More;
            Avviso = "";
            _righe.Clear();
            _righe.AddRange(r.Matches.Select(Riga));
            // Only an empty first page means there are no matches; an empty later page does not.
            Vuota = pagina == 0 && _righe.Count == 0;
        }, e => Fallita(richiesta, e));
    }

    /// <summary>
    /// Shared by both requests. It leaves the rows and page as they were and only adds the notice.
    /// </summary>
    private void Fallita(int richiesta, ApiError e)
    {
        if (richiesta != _richiesta)
            return;
        _program.Log.Warning("partite: " + e.Message);
        waitCursor.Hide();
        Avviso = TestoErrore;
    }

    /// <summary>
    /// Builds the texts of a row from a record alone, using no state of the manager.
    /// </summary>
    public static PartitaRiga Riga(MatchHistoryEntry m)
    {
        // An unknown variant shows its raw name, while an unknown mode falls back to Starter,
        // which then decides both the stake's name and the fee shown.
        var variante = Enum.TryParse<VarianteGioco>(m.Variante, out var v) ? NomiVarianti[(int)v] : m.Variante;
        var modalita = Enum.TryParse<ModalitaGioco>(m.Modalita, out var l) ? l : ModalitaGioco.Starter;
        var ruolo = (TipoGiocatore)m.Ruolo switch
        {
            TipoGiocatore.Chiamante => "Chiamante",
            TipoGiocatore.SuperChimante => "Chiamante da solo",
            TipoGiocatore.Compagno => "Compagno",
            _ => "Avversario",
        };
        var salvagente = m.Fine == nameof(FineRegistrata.Salvagente);
        var abbandono = m.Fine == nameof(FineRegistrata.Abbandono);
        // Order matters: the lifebuoy overrides the win flag, and an abandoned match reads
        // "Abbandonata" only for a seat that did not win; a winner still reads "Vinta".
        var esito = salvagente ? "Salvagente" : abbandono && !m.Vinto ? "Abbandonata" : m.Vinto ? "Vinta" : "Persa";
        // Records older than the other side's points kept only the calling side's; a match played out has 120 in all.
        var avversari = m.PuntiAvversari == 0 && m.Fine == nameof(FineRegistrata.Giocata) ? 120 - m.PuntiChiamante : m.PuntiAvversari;
        // With 70 points for the calling side and none stored for the others, a match played out
        // reads "70 – 50". Without a caller or a contract there are no sides to compare, so a dash
        // is shown.
        var punti = m.Contratto > 0 && m.Chiamante >= 0 ? $"{m.PuntiChiamante} – {avversari}" : "—";
        // The sign comes from the result, not from the number: 300 coins read "+300" when won and
        // "−300" when lost, and zero carries no sign.
        var gettoni = salvagente || m.Gettoni == 0 ? "0" : (m.Vinto ? "+" : "−") + Numero(m.Gettoni);
        // The fee is worked out from the mode rather than read from the record, and is kept out of
        // the coins text.
        var diritto = salvagente ? "cauzione resa" : $"diritto −{Numero(Cards.BriscolaFunction.GetDiritto(modalita))}";
        // The invariant culture keeps the slashes and colon whatever the machine's settings; the
        // time is in the machine's own zone.
        return new PartitaRiga(m.Id, m.EndedAt.ToLocalTime().ToString("dd/MM/yyyy HH:mm", CultureInfo.InvariantCulture), variante,
            NomiPoste[(int)modalita], ruolo, m.Chiamante >= 0 ? Numero(m.Contratto) : "—", punti, esito, gettoni, diritto,
            m.Vinto && !salvagente, m.Replay);
    }

    private static string Numero(int n) => n.ToString(CultureInfo.InvariantCulture);
}
