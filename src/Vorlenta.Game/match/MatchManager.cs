using Vorlenta.Game.Cards;
using Vorlenta.Game.Net;
using Vorlenta.Game.Platform;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Game.Match;

/// <summary>
/// The spine of a match on one client: the match-wide state and the steps that move a match from phase to phase.
/// Every client runs the same steps from the same events, so all five hold the same match.
/// </summary>
public sealed class MatchManager
{
    public const string MessaggioHannoPassatoTutti = "Hanno Passato Tutti";
    public const string MessaggioPezzente = "Giocatore Pezzente";
    public const string MessaggioAttesaChiamante = "In attesa del Chiamante";
    public const string PrefissoAstaScesa = "Asta scesa a \n";

    private readonly ClientContext _context;

    internal MatchManager(ClientContext context) => _context = context;

    public bool GiocatoreUscito { get; set; }

    /// <summary>
    /// Seat id of the latest bidder, −1 before any bid. Each bid overwrites it, so when the auction
    /// ends it names the highest bidder.
    /// </summary>
    public int IdChiamante { get; set; } = -1;

    /// <summary>The called card's index minus one; its suit is trump. −1 before the call.</summary>
    public int IndiceCartaChiamata { get; set; } = -1;

    /// <summary>One less than the lowest opening bid (room property "C" minus 1).</summary>
    public int StartChiamta { get; set; }

    public bool PartitaIniziata { get; set; }

    /// <summary>The highest bid so far; after the auction, the contract.</summary>
    public int ChiamataAttuale { get; set; } = 80;

    public bool TempoScaduto { get; set; }

    public List<Carta> monteCardsList { get; } = new(5);

    /// <summary>The commitment of this match's deal, as the table's server sent it with the cards.</summary>
    public string ImpegnoMazzo { get; private set; } = "";

    /// <summary>Every card this seat has been shown this match, by deck position, as it was shown.</summary>
    public Dictionary<int, int> CarteViste { get; } = [];

    /// <summary>The Monte caller's hand and stock positions: the exchange moves cards among them unseen.</summary>
    public HashSet<int> PosizioniScambio { get; } = [];

    /// <summary>
    /// Methods that go through this property need an open match screen and throw without one.
    /// </summary>
    private MatchScreen Screen => _context.MatchScreen ?? throw new InvalidOperationException("no match screen");

    private BriscolaManager Settings => _context.BriscolaManager;

    /// <summary>The player property with this seat's count of cached sends at the last deal.</summary>
    public const string ChiaveInvii = "K";

    internal void ApriSchermataPartita()
    {
        var room = _context.Room;
        if (!_context.Seatless)
            room.SetLocalPlayerProperties(new Dictionary<string, object> { ["R"] = false, ["IM"] = true });
        if (room.RoomProperties.TryGetValue("C", out var c) && c is int minimo)
            StartChiamta = minimo - 1;
        else
            _context.Log.Error("la stanza non ha la chiamata minima \"C\"");
        PartitaIniziata = false;
    }

    /// <summary>
    /// Resets the match and deals. The deck string names only this seat's own cards (the referee's names all of
    /// them). A malformed deck string is logged and leaves the previous match untouched.
    /// </summary>
    public void NuovaPartita(int dealerIndex, string mazzoString, string impegno)
    {
        var screen = Screen;
        if (!DeckString.TryParse(mazzoString, Settings.CarteInGioco, withUnknown: true, out var carte, out var error))
        {
            _context.Log.Error("nuova partita scartata: " + error);
            return;
        }
        if (!_context.Seatless)
        {
            _context.Ads.PrepareInterstitial();
            // With the cached sends counted so far: a program that starts again counts on from there (a screen
            // catching up holds no count of its own to write).
            if (!screen.Ripresa)
                _context.Room.SetLocalPlayerProperties(new Dictionary<string, object> { ["IM"] = false, [ChiaveInvii] = _context.CachedSends });
        }
        ImpegnoMazzo = impegno;
        CarteViste.Clear();
        PosizioniScambio.Clear();
        for (var posizione = 0; posizione < carte.Length; posizione++)
            if (carte[posizione] != CardIndex.Unknown)
                CarteViste[posizione] = carte[posizione];
        screen.FinePartita.AzzeraVerifica();
        _context.PlayerData.Salvagente = false;
        _context.AbbandonoManager.HaAbbandonato = false;
        _context.PlayerData.TimeOut = false;
        TempoScaduto = false;
        screen.ProntiManager.Hide();
        // The deal's phase is the same on every seat, a program that just started included: the last match's
        // phase is no part of this one.
        Settings.GameState = GameTurnState.Load;
        screen.Mano.NumeroDiMani = Settings.NumeroMani;
        screen.DealerManager.CurrentDealer = screen.ListPlayer.Players[dealerIndex];
        PartitaIniziata = true;
        GiocatoreUscito = false;
        screen.MyCardManager.Reset();
        monteCardsList.Clear();
        screen.Mazzo.ResetMazzo();
        screen.Mano.Inizializza();
        screen.Mano.CurrentPlayer = null;
        ChiamataAttuale = StartChiamta;
        IndiceCartaChiamata = -1;
        IdChiamante = -1;
        Settings.IndiceCartaChiamaDue = -1;
        screen.ListPlayer.ResettaGiocatori();
        screen.DealerManager.DividiCarte(mazzoString);
        if (_context.Seatless)
            return;
        var cauzione = BriscolaFunction.getCauzioneModalita(Settings.Modalita);
        if (screen.Ripresa)
            _context.Cauzione.GiaVersata(cauzione);
        else
            _context.Cauzione.Versa(cauzione);
    }

    public void StartVariante()
    {
        var screen = Screen;
        Settings.GameState = GameTurnState.Chiamata;
        // The seat after the dealer opens: with the dealer in seat 4, Next gives 0.
        screen.Mano.CurrentPlayer = screen.ListPlayer.Players[ListPlayer.Next(DealerSeat)];
    }

    public void ShowAsta()
    {
        var screen = Screen;
        screen.AstaPanel?.Hide();
        screen.AstaPanel = new Chiamata(screen);
    }

    public void ShowAstaChiamaDue()
    {
        var screen = Screen;
        screen.AstaChiamaDuePanel?.Hide();
        screen.AstaChiamaDuePanel = new ChiamataChiamaDue(screen);
    }

    public void Chiamo(int idPlayer, int punti, int nextPlayer)
    {
        var screen = Screen;
        screen.Mano.CurrentPlayer?.EndTurn();
        IdChiamante = idPlayer;
        screen.ListPlayer.Players[idPlayer].SlotPlayer.puntichiamatiManager.Value = punti;
        ChiamataAttuale = punti;
        // The top bid cannot be beaten, and a negative nextPlayer means no seat is left to bid.
        if (punti == Chiamata.ChiamataMassima || nextPlayer < 0)
            FineChiamata();
        else
            screen.Mano.CurrentPlayer = screen.ListPlayer.Players[nextPlayer];
    }

    /// <summary>
    /// A chiama-due bid: a rank at the table's minimum, or points on the Due. Nobody can outbid the highest bid on
    /// the Due, so it ends the auction as it does in the points auction.
    /// </summary>
    public void Chiamo(int idPlayer, int carta, int punti, int nextPlayer)
    {
        var screen = Screen;
        screen.Mano.CurrentPlayer?.EndTurn();
        IdChiamante = idPlayer;
        var display = screen.ListPlayer.Players[idPlayer].SlotPlayer.puntichiamatiManager;
        display.IndiceCartaChiamaDue = carta;
        display.Value = punti;
        ChiamataAttuale = punti;
        Settings.IndiceCartaChiamaDue = carta;
        // Top points close this auction only when carta is the Due; otherwise it goes on while
        // there is a next player.
        if (nextPlayer < 0 || (carta == ChiamataChiamaDue.IndiceDue && punti >= Chiamata.ChiamataMassima))
            FineChiamata();
        else
            screen.Mano.CurrentPlayer = screen.ListPlayer.Players[nextPlayer];
    }

    /// <summary>The passer's own client already applied its pass when it sent it, unless it is catching up on it.</summary>
    /// <param name="propria">Sent by this client: it already applied its own pass.</param>
    public void PlayerPassa(int idPlayer, int nextPlayer, bool chiamataTerminata, bool propria)
    {
        if (idPlayer == _context.PlayerData.MyId)
        {
            if (propria && !Screen.Ripresa)
                return;
            // The table's server passed for this seat, whose time ran out, or the seat catches up on its own pass: its panels close.
            Screen.AstaPanel?.Hide();
            Screen.AstaChiamaDuePanel?.Hide();
        }
        Screen.Mano.CurrentPlayer?.EndTurn();
        ExecutePassa(idPlayer, nextPlayer, chiamataTerminata);
    }

    public void ExecutePassa(int idPlayer, int nextPlayer, bool chiamataTerminata)
    {
        var screen = Screen;
        screen.ListPlayer.Players[idPlayer].SlotPlayer.passoManager.Value = true;
        if (chiamataTerminata)
            FineChiamata();
        else
            screen.Mano.CurrentPlayer = nextPlayer >= 0 ? screen.ListPlayer.Players[nextPlayer] : null;
    }

    /// <summary>Nobody bid: the table's server deals again with the same dealer.</summary>
    public void HannoPassatoTutti()
    {
        _context.Messages.Show(MessaggioHannoPassatoTutti, 1);
        Screen.Mano.CurrentPlayer = null;
    }

    /// <summary>A hand without points: the table's server deals again with the same dealer.</summary>
    public void MostraPezzente()
    {
        _context.Messages.Show(MessaggioPezzente, 1.5);
        Screen.Mano.CurrentPlayer = null;
    }

    public void ScalaChiamata(int punti)
    {
        // Mano.ControllaFuoriPunto sets the same value on the client that sends the event; setting
        // it again there changes nothing.
        ChiamataAttuale = punti;
        _context.Messages.Show(PrefissoAstaScesa + punti.ToString(System.Globalization.CultureInfo.InvariantCulture), 1);
        if (IdChiamante >= 0)
            Screen.ListPlayer.Players[IdChiamante].SlotPlayer.puntichiamatiManager.Value = punti;
    }

    public void FineChiamata()
    {
        var screen = Screen;
        screen.Mano.CurrentPlayer = null;
        // Needs a bid: with IdChiamante still −1 this would throw. HannoPassatoTutti is the way
        // out when no one has bid.
        var caller = screen.ListPlayer.Players[IdChiamante];
        caller.TipoGiocatore = TipoGiocatore.Chiamante;
        // Clears the four other seats and leaves the caller's bid on show: with the caller in seat
        // 3 it visits 4, 0, 1 and 2.
        for (var i = 1; i < ListPlayer.Posti; i++)
        {
            var slot = screen.ListPlayer.Players[(IdChiamante + i) % ListPlayer.Posti].SlotPlayer;
            slot.passoManager.Value = false;
            slot.puntichiamatiManager.Value = 0;
        }
        caller.EvidenziaChiamante();
        StartPrimaMano();
    }

    private void StartPrimaMano()
    {
        var screen = Screen;
        // Only CataniaClassic plays a trick before the card is called; the other variants call
        // first and open trick 0 from AfterSelezionaCompagno.
        switch (Settings.Variante)
        {
            case VarianteGioco.CataniaClassic:
                Settings.GameState = GameTurnState.GiroMorto;
                screen.Mano.NextMano(screen.ListPlayer.Players[ListPlayer.Next(DealerSeat)]);
                break;
            case VarianteGioco.MonteEdition:
                SelezionaCompagnoMonteEdition();
                break;
            case VarianteGioco.BriscolaChiamata:
                SelezionaCompagno();
                break;
            case VarianteGioco.ChiamaDue:
                SelezionaPaloChiamaDue();
                break;
        }
    }

    /// <summary>The Monte caller works alone in his panel, once the table's server shows him the stock; the others wait.</summary>
    public void SelezionaCompagnoMonteEdition() => Settings.GameState = GameTurnState.SelectCard;

    /// <summary>The stock, sent to the Monte caller alone as his exchange starts.</summary>
    public void RiceviMonte(int idChiamante, string carteMonte)
    {
        var screen = Screen;
        if (idChiamante != IdChiamante || _context.PlayerData.MyId != IdChiamante || Settings.GameState != GameTurnState.SelectCard)
        {
            _context.Log.Error("carte del monte fuori tempo o per un altro posto: scartate");
            return;
        }
        if (!PosizioniString.TryParse(carteMonte, MonteManager.CarteMonte, out var monte, out var error)
            || !monte.Select(p => p.Posizione).Order().SequenceEqual(monteCardsList.Select(c => c.IndicePosizioneMazzo).Order()))
        {
            _context.Log.Error("carte del monte scartate: " + (error.Length > 0 ? error : "non sono le posizioni del monte"));
            return;
        }
        foreach (var (posizione, indice) in monte)
        {
            screen.Mazzo.carte[posizione].indexCard = indice;
            CarteViste[posizione] = indice;
        }
        screen.MontePanel?.Hide();
        screen.MontePanel = new MonteManager(screen);
    }

    /// <summary>Cards the table's server shows everybody ("position;index;" pairs): the stock at the last trick.</summary>
    public bool RivelaCarte(string coppie)
    {
        if (!PosizioniString.TryParse(coppie, MonteManager.CarteMonte, out var carte, out var error))
        {
            _context.Log.Error("carte rivelate scartate: " + error);
            return false;
        }
        foreach (var (posizione, indice) in carte)
        {
            Screen.Mazzo.carte[posizione].indexCard = indice;
            CarteViste.TryAdd(posizione, indice);
        }
        return true;
    }

    public void SelezionaPaloChiamaDue()
    {
        var screen = Screen;
        if (_context.PlayerData.MyId != IdChiamante)
            return;
        screen.PaloPanel?.Hide();
        screen.PaloPanel = new SelezionaPaloChiamaDueManager(screen);
    }

    public void SelezionaCompagno()
    {
        var screen = Screen;
        // Reached from StartPrimaMano, or in CataniaClassic from Mano.FineMano once the first
        // trick is full.
        if (_context.PlayerData.MyId == IdChiamante)
        {
            screen.CompagnoPanel?.Hide();
            screen.CompagnoPanel = new ChiamaCompagno(screen);
        }
        else
        {
            ShowBlinkMessage(MessaggioAttesaChiamante);
        }
    }

    public void MostraCartaChiamata(int idxPlayer, int value)
    {
        var screen = Screen;
        // value is the card's own number and the stored index is one less, so 13 is kept as 12. It
        // is set before AfterSelezionaCompagno lets play go on, since Mano compares each played
        // card with it.
        IndiceCartaChiamata = value - 1;
        // The first trick was played while the index was still −1, so a called card lying there
        // has not yet revealed its owner.
        if (Settings.Variante == VarianteGioco.CataniaClassic)
            ControllaCompagnoATerra(IndiceCartaChiamata);
        screen.ListPlayer.Players[idxPlayer].SlotPlayer.MostraCarta(value);
        AfterSelezionaCompagno();
    }

    public void MostraCartaChiamaDue(int idxPlayer, int value)
    {
        // No look at the table is needed: in this variant no trick is played before the call.
        IndiceCartaChiamata = value - 1;
        Screen.ListPlayer.Players[idxPlayer].SlotPlayer.MostraCarta(value);
        AfterSelezionaCompagno();
    }

    /// <summary>
    /// Applies the Monte caller's exchange and call: the stock and the caller's hand are rewritten. An outcome that
    /// is not a reshuffle of those twelve cards (as this seat knows them) is refused whole.
    /// </summary>
    public void AggiornaTutto(int idPlayer, string carteMonte, string carteChiamante, int indiceCartaChiamata)
    {
        var screen = Screen;
        var caller = screen.ListPlayer.Players[idPlayer];
        if (!PosizioniString.TryParse(carteMonte, MonteManager.CarteMonte, out var monte, out var error)
            || !PosizioniString.TryParse(carteChiamante, caller.MyCards.Count, out var mano, out error))
        {
            _context.Log.Error("scambio col monte scartato: " + error);
            return;
        }
        var stessePosizioni = monte.Select(p => p.Posizione).Order().SequenceEqual(monteCardsList.Select(c => c.IndicePosizioneMazzo).Order())
            && mano.Select(p => p.Posizione).Order().SequenceEqual(caller.MyCards.Select(c => c.IndicePosizioneMazzo).Order());
        var stesseCarte = monte.Concat(mano).Select(p => p.Indice).Order()
            .SequenceEqual(monteCardsList.Concat(caller.MyCards).Select(c => c.indexCard).Order());
        if (!stessePosizioni || !stesseCarte)
        {
            _context.Log.Error("scambio col monte scartato: le carte non sono quelle del monte e del chiamante");
            return;
        }
        foreach (var (posizione, _) in monte.Concat(mano))
            PosizioniScambio.Add(posizione);
        // Only the caller's own copy names the cards (the others' hide them); the caller's live client already
        // holds them, one that came back rebuilds its exchange from here.
        foreach (var (posizione, indice) in monte)
            AggiornaCarta(posizione, indice, -1, false);
        foreach (var (posizione, indice) in mano)
            AggiornaCarta(posizione, indice, idPlayer, true);
        MostraCartaChiamata(idPlayer, indiceCartaChiamata + 1);
    }

    public void AggiornaCarta(int posizioneMazzo, int nuovoIndice, int idplayer, bool showface)
    {
        // The card object stays at its position and only its face, owner and shown side change, so
        // lists that hold it need no update. The position must lie within the deck.
        var carta = Screen.Mazzo.carte[posizioneMazzo];
        carta.indexCard = nuovoIndice;
        carta.IdPlayer = idplayer;
        if (showface)
            carta.showFace();
        else
            carta.showBack();
    }

    /// <summary>The called card may already lie in the dead first trick: its owner is revealed at once.</summary>
    public void ControllaCompagnoATerra(int indiceCartaChiamata)
    {
        var screen = Screen;
        foreach (var carta in screen.Mano.handCard[0])
            if (carta.indexCard == indiceCartaChiamata + 1)
                screen.ListPlayer.Players[carta.IdPlayer].RivelaCompagno();
    }

    public void AfterSelezionaCompagno()
    {
        var screen = Screen;
        switch (Settings.Variante)
        {
            case VarianteGioco.CataniaClassic:
                // The first trick still lies on the table and is taken before another opens;
                // GameState stays GiroMorto until PrendiCarte changes it.
                screen.PrendiManager.ShowPrendiButton();
                break;
            case VarianteGioco.MonteEdition:
                Settings.GameState = GameTurnState.PlayGame;
                // The caller leads here; in the default case the seat after the dealer does.
                screen.Mano.NextMano(screen.ListPlayer.Players[IdChiamante]);
                break;
            default:
                Settings.GameState = GameTurnState.PlayGame;
                screen.Mano.NextMano(screen.ListPlayer.Players[ListPlayer.Next(DealerSeat)]);
                break;
        }
    }

    public void ShowFinePartita() => Screen.FinePartita.ShowFinePartita();

    public void ShowBlinkMessage(string text)
    {
        // No timer runs here: the text stays until HideBlinkMessage.
        Screen.BlinkText = text;
        Screen.BlinkVisible = true;
    }

    public void HideBlinkMessage() => Screen.BlinkVisible = false;

    public void EspelliGiocatore(int actor)
    {
        if (actor != _context.Room.LocalActorNumber)
            return;
        // Set before leaving, so that code reacting to the exit can read the reason.
        _context.PlayerData.Espluso = true;
        _context.Room.LeaveRoom();
    }

    public void ShowTempoScaduto()
    {
        TempoScaduto = true;
        _context.Room.LeaveRoom();
    }

    /// <summary>
    /// Falls back to seat 0 while no dealer is set.
    /// </summary>
    private int DealerSeat => Screen.DealerManager.CurrentDealer?.IdPlayer ?? 0;
}
