/*
 * Holds the content of the rules screen and tracks the open page. Page indexes run through Pagine
 * and one step further, where the payout page sits without a PaginaRegole of its own. Stakes,
 * multipliers and example results are computed by the engine's functions, while the numbers inside
 * the texts and the band labels are literals that must be edited when the rules change. Moves
 * between pages go through Vai, which keeps the index in range.
 */
using System.Globalization;
using Vorlenta.Game.Cards;
using Vorlenta.Game.Match;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Game.Ui;

/// <summary>One page of the rules: a title, the text, and the cards (card indexes) drawn beside it.</summary>
public sealed record PaginaRegole(string Titolo, string Testo, IReadOnlyList<int> Carte);

/// <summary>A worked payout: what happened, and what the engine's own functions make of it.</summary>
public sealed record EsempioPagamento(string Caso, VarianteGioco Variante, ModalitaGioco Modalita, int Contratto, int PuntiChiamante, TipoGiocatore Ruolo)
{
    /// <summary>
    /// Computed from the record's inputs at each access, so an example follows the engine when its
    /// multipliers change.
    /// </summary>
    public int Moltiplicatore => EsitoPartita.Moltiplicatore(Variante, Contratto, PuntiChiamante, Ruolo);

    /// <summary>
    /// PuntiChiamante is the calling side's score whatever the role. With 90 points on a contract
    /// of 85, the caller and the partner win and an opponent loses.
    /// </summary>
    public bool Vinto => EsitoPartita.HaVinto(Ruolo, PuntiChiamante, Contratto);

    /// <summary>The change of the balance once the bail has come back: won or lost stake times multiplier, less the fee.</summary>
    public int Variazione => EsitoPartita.Saldo(Vinto, Modalita, Moltiplicatore, 0);
}

/// <summary>
/// The rules screen ("Regole"): the game in pages, from the main menu or from a match's menu, and back to the
/// screen it was opened from. Every figure on it comes from the engine's tables.
/// </summary>
public sealed class Regole
{
    private readonly ProgramContext _program;
    /// <summary>
    /// Name of the screen to open on leaving, fixed at construction, so an instance opened from a
    /// match leads back there and not to the main menu.
    /// </summary>
    private readonly string _ritorno;

    public Regole(ProgramContext program, string ritorno)
    {
        _program = program;
        _ritorno = ritorno;
    }

    /// <summary>
    /// The list order is the page order, and Pagina indexes it directly. Adding an entry moves the
    /// payout page and the page counter along without further edits. In the last text's example a
    /// Tre gives 100 + 15 + 10 = 125, over 120, while a Re gives 100 + 15 + 4 = 119 and still fits.
    /// </summary>
    public static IReadOnlyList<PaginaRegole> Pagine { get; } =
    [
        new("Il gioco",
            "Si gioca in cinque con il mazzo italiano di 40 carte. Per ogni seme l'ordine di forza è Asso, Tre, Re, " +
            "Cavallo, Donna (il Fante), Sette, Sei, Cinque, Quattro, Due. Valgono punti l'Asso (11), il Tre (10), il Re (4), " +
            "il Cavallo (3) e la Donna (2): in tutto 120 punti.\n\n" +
            "Non c'è obbligo di rispondere al seme. La presa va alla briscola più alta; senza briscole, alla carta più " +
            "alta del seme di chi ha aperto. Chi prende apre la mano successiva.",
            [1, 5, 9, 13, 17]),
        new("L'asta",
            "Dopo la distribuzione ogni giocatore, a turno, dice quanti punti la sua squadra si impegna a fare o passa; " +
            "chi passa non rientra. Si parte dalla chiamata minima del tavolo (61 di solito) e ogni offerta deve superare " +
            "la precedente, fino a 118, che chiude subito l'asta. Chi resta ultimo è il chiamante e la sua offerta diventa il contratto.\n\n" +
            "Se passano tutti, o se un giocatore ha una mano senza nemmeno un punto (pezzente), si ridistribuisce con lo " +
            "stesso mazziere.",
            [2, 6, 10]),
        new("La chiamata del compagno",
            "Il chiamante nomina una carta: il suo seme diventa briscola per tutta la partita e chi la tiene in mano è il " +
            "compagno segreto. Nessuno lo sa finché la carta non viene giocata. Chiamante e compagno giocano contro gli " +
            "altri tre; se il chiamante chiama una carta che ha lui, gioca da solo contro quattro.\n\n" +
            "La squadra del chiamante vince se fa almeno i punti del contratto; in caso di parità vince il chiamante.",
            [3, 7, 11]),
        new("Le quattro varianti",
            "7 Mani Giro Morto: 35 carte, 7 a testa. La prima mano si gioca prima della chiamata, senza briscola né " +
            "compagno: è il giro morto.\n\n" +
            "7 Mani Monte: 7 carte a testa e 5 coperte sul tavolo, il monte. Il chiamante sceglie un seme, può scambiare " +
            "carte con il monte, poi chiama il compagno tra le dieci carte di quel seme. I punti del monte vanno a chi fa " +
            "l'ultima presa.\n\n" +
            "8 Mani Classico: tutte le 40 carte, 8 a testa, asta a punti e chiamata di una carta.\n\n" +
            "8 Mani Chiama Due: 8 carte a testa; nell'asta si scende di grado (Asso, Tre, Re... fino al Due) e chi arriva " +
            "al Due continua a salire a punti. Il vincitore sceglie il seme del grado chiamato.",
            [4, 8, 12, 40]),
        new("Fuori punto",
            "Solo nel Giro Morto. Durante la prima mano un giocatore che non è il chiamante non può buttare una carta che, " +
            "finendo agli avversari del chiamante, gli renderebbe impossibile fare il contratto: quella carta è fuori punto. " +
            "Esempio: con contratto 100 e 15 punti già in tavola un Tre è fuori punto (100 + 15 + 10 supera 120), un Re no.\n\n" +
            "Se un giocatore ha solo carte fuori punto gioca la più bassa e il contratto scende di conseguenza. Se la " +
            "prima mano la prende un altro e il contratto non è più raggiungibile, la partita finisce subito: il chiamante " +
            "ha perso, doveva aggiudicarsi la base.",
            [5, 21, 25]),
    ];

    /// <summary>
    /// Must stay above Poste: static initializers run in textual order, and Poste reads this list
    /// while the class is being initialized. A level added to the enum appears here and in Poste by
    /// itself.
    /// </summary>
    public static IReadOnlyList<ModalitaGioco> Livelli { get; } = Enum.GetValues<ModalitaGioco>();

    /// <summary>The stake levels with stake, fee and bail, for instance ("Gambling", 10, 3, 150).</summary>
    public static IReadOnlyList<(string Livello, int Posta, int Diritto, int Cauzione)> Poste { get; } =
        Livelli.Select(m => (m.ToString(), BriscolaFunction.GetPosta(m), BriscolaFunction.GetDiritto(m), BriscolaFunction.getCauzioneModalita(m))).ToList();

    /// <summary>The contract bands of the multiplier table, each with a contract inside it.</summary>
    public static IReadOnlyList<(string Fascia, int Contratto)> Fasce { get; } =
        [("fino a 70", 70), ("71-80", 80), ("81-90", 90), ("91-100", 100), ("101-118", 118)];

    /// <summary>
    /// Takes neither points nor role, so the doublings described in Pagamento are not an input
    /// here; EsempioPagamento.Moltiplicatore passes both. A contract from Fasce, such as 80 for
    /// "71-80", stands for its whole band only while the labels match the engine's thresholds.
    /// </summary>
    public static int MoltiplicatoreBase(VarianteGioco variante, int contratto) => BriscolaFunction.GetMoltiplicatore(variante, contratto);

    /// <summary>
    /// Only inputs are listed; the outcome comes from the record's properties. The first three are
    /// one match seen from three roles: with Gambling's stake of 10 and fee of 3, a multiplier m
    /// gives 10m - 3 to a winner and -10m - 3 to a loser. The last case has 55 points against a
    /// contract of 72, so it is both lost and under 60.
    /// </summary>
    public static IReadOnlyList<EsempioPagamento> Esempi { get; } =
    [
        new("Chiamante che vince", VarianteGioco.BriscolaChiamata, ModalitaGioco.Gambling, 85, 90, TipoGiocatore.Chiamante),
        new("Il suo compagno", VarianteGioco.BriscolaChiamata, ModalitaGioco.Gambling, 85, 90, TipoGiocatore.Compagno),
        new("Un avversario", VarianteGioco.BriscolaChiamata, ModalitaGioco.Gambling, 85, 90, TipoGiocatore.Avversario),
        new("Chiamante a cappotto (120)", VarianteGioco.CataniaClassic, ModalitaGioco.Starter, 75, 120, TipoGiocatore.Chiamante),
        new("Chiamante solo che vince", VarianteGioco.MonteEdition, ModalitaGioco.Medium, 95, 100, TipoGiocatore.SuperChimante),
        new("Chiamante sotto i 60", VarianteGioco.ChiamaDue, ModalitaGioco.Hazard, 72, 55, TipoGiocatore.Chiamante),
    ];

    /// <summary>
    /// The bail of 15 stakes is written out here, while Poste asks the engine for it. The two agree
    /// for Gambling, 150 against a stake of 10, and must be kept in step.
    /// </summary>
    public static string Pagamento =>
        "A ogni partita si deposita una cauzione di 15 poste, restituita alla fine. Chi vince guadagna la posta per il " +
        "moltiplicatore, chi perde la paga; tutti pagano il diritto del tavolo. Il moltiplicatore cresce con il contratto, " +
        "raddoppia per tutti se la squadra del chiamante fa 120 o meno di 60 punti, raddoppia ancora per il chiamante e " +
        "quadruplica per chi gioca da solo. Si continua solo se i gettoni coprono la cauzione.";

    /// <summary>
    /// Zero-based, from 0 to NumeroPagine - 1; with the five pages above, 5 is the payout page.
    /// </summary>
    public int Pagina { get; private set; }

    /// <summary>The pages and, last, the payout page.</summary>
    public int NumeroPagine => Pagine.Count + 1;

    public bool IsPaginaPagamento => Pagina == Pagine.Count;

    /// <summary>
    /// The payout test has to come first, since Pagine has no entry at that index. Callers must
    /// handle null and show the payout content instead.
    /// </summary>
    public PaginaRegole? Corrente => IsPaginaPagamento ? null : Pagine[Pagina];

    /// <summary>
    /// Adds one for the reader: the first page shows "1/6" and the payout page "6/6".
    /// </summary>
    public string Posizione => $"{Pagina + 1}/{NumeroPagine}";

    public bool CanPrecedente => Pagina > 0;

    public bool CanSuccessiva => Pagina < NumeroPagine - 1;

    /// <summary>
    /// Out-of-range requests stop at the nearest end: -1 gives 0 and 6 gives 5. The two click
    /// handlers rely on this and do not test CanPrecedente or CanSuccessiva.
    /// </summary>
    public void Vai(int pagina) => Pagina = Math.Clamp(pagina, 0, NumeroPagine - 1);

    public void OnClickPrecedente() => Vai(Pagina - 1);

    public void OnClickSuccessiva() => Vai(Pagina + 1);

    public void OnClickIndietro()
    {
        _program.PlaySound(Platform.SoundClip.BackButton);
        _program.Screens.Open(_ritorno);
    }

    /// <summary>
    /// Only positive numbers need a sign added, as formatting already writes the minus: 27 gives
    /// "+27", -13 gives "-13" and 0 stays "0".
    /// </summary>
    public static string Segno(int n) => (n > 0 ? "+" : "") + n.ToString(CultureInfo.InvariantCulture);
}
