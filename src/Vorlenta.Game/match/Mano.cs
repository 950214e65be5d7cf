using System.Globalization;
using Vorlenta.Game.Cards;
using Vorlenta.Game.Net;
using Vorlenta.Game.Platform;
using Vorlenta.Game.Rules;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Game.Match;

/// <summary>The tricks of a match: whose turn it is, the cards of each trick, taking and counting.</summary>
public sealed class Mano
{
    /// <summary>
    /// handCard holds this many lists, so a NumeroDiMani above 8 would let play run past the array.
    /// </summary>
    public const int MassimoMani = 8;
    public const double DurataPuntiMano = 1;
    public const double DurataFuoriPunto = 5;

    public const string MessaggioFuoriPunto = "Partita Fuori Punto\n Il Chiamante ha perso, doveva aggiudicarsi la base";
    public const string MessaggioCartaFuoriPunto = "Carta fuori punto";
    public const string MotivoSoloFuoriPunto = "Hai solo carte fuori punto: si gioca la più bassa";
    public const double DurataCartaFuoriPunto = 2.5;

    private readonly MatchScreen _screen;
    private PlayerManager? _currentPlayer;
    private ScheduledRoutine? _puntiRoutine;

    internal Mano(MatchScreen screen)
    {
        _screen = screen;
        for (var i = 0; i < MassimoMani; i++)
            handCard[i] = new List<Carta>(ListPlayer.Posti);
    }

    /// <summary>One list per trick number, in play order: the first card is the lead.</summary>
    public List<Carta>[] handCard { get; } = new List<Carta>[MassimoMani];

    public int NumeroMano { get; private set; } = -1;

    public int NumeroDiMani { get; set; } = 7;

    public int CountPlayerEndTurno { get; private set; }

    /// <summary>Setting it ends the old player's turn and begins the new one's.</summary>
    public PlayerManager? CurrentPlayer
    {
        get => _currentPlayer;
        set
        {
            // The old turn ends before the new one begins, so setting the same player again leaves
            // his turn on.
            var old = _currentPlayer;
            _currentPlayer = value;
            if (old is not null)
                old.IsMyturn = false;
            if (value is not null)
                value.IsMyturn = true;
        }
    }

    /// <summary>The trick-points label shown when a trick is taken.</summary>
    public string puntiMano { get; private set; } = "";

    public bool PuntiManoVisible { get; private set; }

    public double PuntiManoStartTime { get; private set; }

    public void Inizializza()
    {
        // Back to −1, not 0, because NextMano counts up before the trick is played.
        NumeroMano = -1;
        CountPlayerEndTurno = 0;
        CurrentPlayer = null;
        foreach (var trick in handCard)
            trick.Clear();
    }

    public void AddCard(int nMano, Carta carta) => handCard[nMano].Add(carta);

    public void prossimoGiocatore()
    {
        if (CurrentPlayer is null)
            return;
        CurrentPlayer = _screen.ListPlayer.Players[ListPlayer.Next(CurrentPlayer.IdPlayer)];
    }

    /// <summary>
    /// The local player plays a card of his hand. Only an enabled card in his own turn of a trick is played: a
    /// view's click is a request, and playing out of turn would skip a seat on every client.
    /// </summary>
    internal void GiocaCartaLocale(Carta carta)
    {
        var local = _screen.ListPlayer.localPlayer;
        var phase = _screen.Context.BriscolaManager.GameState;
        var inTurn = !carta.buttata && local.MyCards.Contains(carta) && CurrentPlayer == local && local.IsMyturn
            && phase is (GameTurnState.PlayGame or GameTurnState.GiroMorto);
        if (inTurn && !carta.Clickable && phase == GameTurnState.GiroMorto && IsFuoriPunto(carta))
            SpiegaFuoriPunto(carta);
        if (!inTurn || !carta.Clickable)
            return;
        _screen.MyCardManager.UpdateSlot();
        local.EndTurn();
        local.EnableMyCards(false);
        local.TiraCarta(carta);
        _screen.EventManager.SendEventoWithCache((byte)MatchEvent.TiraCarta, new EventPayload()
            .Set("NUMEROMANO", NumeroMano)
            .Set("IDPLAYER", carta.IdPlayer)
            .Set("INDICEPOSIZIONEMAZZO", carta.IndicePosizioneMazzo));
    }

    /// <summary>Applies a played card on every client, with the index the table's server wrote for it.</summary>
    internal void ApplicaCartaGiocata(int numeroMano, int idPlayer, int posizione, int indice)
    {
        var context = _screen.Context;
        CurrentPlayer?.EndTurn();
        var carta = _screen.Mazzo.carte[posizione];
        if (carta.indexCard != CardIndex.Unknown && carta.indexCard != indice)
            context.Log.Error($"la carta in posizione {posizione} era {carta.indexCard} qui e {indice} per il tavolo");
        carta.indexCard = indice;
        context.MatchManager.CarteViste[posizione] = indice;
        var owner = _screen.ListPlayer.Players[idPlayer];
        // Played before the program stopped: the row of slots shrinks as it did when the card was clicked.
        if (owner.IsLocal && _screen.Ripresa && owner.MyCards.Contains(carta))
            _screen.MyCardManager.UpdateSlot();
        owner.MyCards.Remove(carta);
        AddCard(numeroMano, carta);
        if (carta.indexCard == context.MatchManager.IndiceCartaChiamata + 1)
            owner.RivelaCompagno();
        if (owner.IsLocal)
        {
            // Played by the table's server when this seat's time ran out, before the program stopped, or by the
            // player: the hand is no longer in turn, and a card not yet thrown goes to the table as anyone's does.
            owner.EnableMyCards(false);
            if (!carta.buttata)
                owner.TiraCarta(carta);
            _screen.MyCardManager.AggiornaPosizione();
        }
        else
            owner.TiraCarta(carta);
        CountPlayerEndTurno++;
        if (CountPlayerEndTurno < ListPlayer.Posti)
            prossimoGiocatore();
        else
            FineMano();
    }

    public void FineMano()
    {
        CurrentPlayer = null;
        var context = _screen.Context;
        // In this variant the first trick is played before the partner is called, so the call
        // comes here and AfterSelezionaCompagno shows the take button later.
        if (context.BriscolaManager.Variante == VarianteGioco.CataniaClassic && NumeroMano == 0)
            context.MatchManager.SelezionaCompagno();
        else
            _screen.PrendiManager.ShowPrendiButton();
    }

    public void PrendiCarte(int indiceGiocatore, int numMano)
    {
        var context = _screen.Context;
        var match = context.MatchManager;
        var trick = handCard[numMano];
        var punti = 0;
        foreach (var carta in trick)
            punti += carta.Punti();
        var monte = context.BriscolaManager.Variante == VarianteGioco.MonteEdition && numMano == 6;
        if (monte)
            for (var k = 0; k < trick.Count && k < match.monteCardsList.Count; k++)
                punti += match.monteCardsList[k].Punti();

        var winner = _screen.ListPlayer.Players[indiceGiocatore];
        winner.PuntiPresi += punti;
        // A trick caught up on is counted without its points flashing over the trick now on the table.
        if (!_screen.Ripresa)
            MostrapuntiPresi(punti);
        context.BriscolaManager.GameState = GameTurnState.PlayGame;
        var raccolte = monte ? trick.Concat(match.monteCardsList).ToList() : trick.ToList();
        foreach (var carta in raccolte)
        {
            if (monte)
                carta.showFace();
            carta.Move(new CardPlace(CardPlaceKind.Seat, winner.SlotPlayer.ScreenSeat), 0, true, carta.TargetScale);
        }
        context.PlaySound(SoundClip.Raccogli);
        context.Scheduler.After(Carta.DurataAnimazione, () =>
        {
            foreach (var carta in raccolte)
                carta.Visible = false;
        });

        var caller = match.IdChiamante >= 0 ? _screen.ListPlayer.Players[match.IdChiamante] : null;
        if (context.BriscolaManager.Variante == VarianteGioco.CataniaClassic && NumeroMano == 0
            && TrickRules.FineFuoriPunto(match.ChiamataAttuale, punti) && caller is not null && winner != caller)
        {
            FineFuoriPunto(caller, punti);
            return;
        }
        // A take caught up on was followed by its next turn, which the history holds.
        if (winner.IsLocal && !_screen.Ripresa)
            context.Scheduler.After(Carta.DurataAnimazione, () =>
                _screen.EventManager.SendEventoWithCache((byte)MatchEvent.NextPlayer,
                    new EventPayload().Set("IDPLAYER", indiceGiocatore)));
    }

    public void NextMano(PlayerManager newPlayer)
    {
        CountPlayerEndTurno = 0;
        NumeroMano++;
        // NumeroMano starts at −1, so with seven tricks the calls give 0 to 6, and the eighth call
        // reaches 7 and ends the match.
        if (NumeroMano < NumeroDiMani)
        {
            CurrentPlayer = newPlayer;
            return;
        }
        CurrentPlayer = null;
        _screen.Context.MatchManager.ShowFinePartita();
    }

    /// <summary>
    /// In the dead first trick a card is blocked when, were the trick to go to the other side with it, the caller
    /// could no longer reach the contract. A hand of blocked cards plays its lowest and lowers the contract.
    /// </summary>
    public void ControllaFuoriPunto()
    {
        var context = _screen.Context;
        var local = _screen.ListPlayer.localPlayer;
        var s = PuntiSulTavolo(0);
        var fuoriPunto = 0;
        // 11 is the most a card can count in Briscola, so the search for the lowest can start
        // there.
        var minimo = 11;
        foreach (var carta in local.MyCards)
        {
            var bloccata = IsFuoriPunto(carta);
            carta.AbilitaClick(!bloccata && !carta.buttata);
            if (bloccata)
                fuoriPunto++;
            minimo = Math.Min(minimo, carta.Punti());
        }
        // One playable card is enough to stop here; only a full hand of seven blocked cards lowers
        // the contract.
        if (fuoriPunto != 7)
            return;
        foreach (var carta in local.MyCards)
            carta.AbilitaClick(carta.Punti() == minimo);
        // The deck holds 120 points; with 10 on the table and a lowest card of 2, the caller's
        // side can still reach 108.
        var nuova = 120 - minimo - s;
        context.MatchManager.ChiamataAttuale = nuova;
        _screen.EventManager.SendEventoWithCache((byte)MatchEvent.ScalaChiamata,
            new EventPayload().Set("NUOVACHIAMATA", nuova));
    }

    /// <summary>A card the dead trick's rule keeps in the hand: the player is told why.</summary>
    private void SpiegaFuoriPunto(Carta carta)
    {
        var context = _screen.Context;
        // Clicks in a row show one notice, not a pile of them.
        if (context.Messages.Popups.Any(p => p.Messaggio == MessaggioCartaFuoriPunto))
            return;
        var motivo = _screen.ListPlayer.localPlayer.MyCards.All(IsFuoriPunto)
            ? MotivoSoloFuoriPunto
            : string.Format(CultureInfo.InvariantCulture, "Chiamata {0} + {1} in tavola + {2} supera 120",
                context.MatchManager.ChiamataAttuale, PuntiSulTavolo(0), carta.Punti());
        context.Messages.Show(MessaggioCartaFuoriPunto, DurataCartaFuoriPunto, motivo);
    }

    public bool IsFuoriPunto(Carta carta)
    {
        var context = _screen.Context;
        if (_screen.ListPlayer.localPlayer.IsChiamante() || NumeroMano != 0
            || context.BriscolaManager.Variante != VarianteGioco.CataniaClassic)
            return false;
        return TrickRules.IsFuoriPunto(context.MatchManager.ChiamataAttuale, PuntiSulTavolo(0), carta.Punti());
    }

    public void MostrapuntiPresi(int punti)
    {
        var context = _screen.Context;
        puntiMano = punti.ToString(CultureInfo.InvariantCulture);
        PuntiManoVisible = true;
        PuntiManoStartTime = context.Clock.Now;
        _puntiRoutine ??= context.Scheduler.Timer(NascondiPuntiMano);
        context.Scheduler.Resume(_puntiRoutine, DurataPuntiMano);
    }

    private void NascondiPuntiMano() => PuntiManoVisible = false;

    /// <summary>The label grows from scale 0 to 1.5 over its second on screen.</summary>
    public float PuntiManoScale =>
        (float)Math.Clamp((_screen.Context.Clock.Now - PuntiManoStartTime) / DurataPuntiMano, 0, 1) * 1.5f;

    private int PuntiSulTavolo(int numMano)
    {
        var s = 0;
        foreach (var carta in handCard[numMano])
            s += carta.Punti();
        return s;
    }

    private void FineFuoriPunto(PlayerManager caller, int puntiMano)
    {
        var context = _screen.Context;
        foreach (var player in _screen.ListPlayer.Players)
            player.TipoGiocatore = TipoGiocatore.Avversario;
        // Set after the loop, which makes an opponent of the caller too.
        caller.TipoGiocatore = TipoGiocatore.SuperChimante;
        // Everything but the trick goes to the caller: a trick of 30 leaves him 90. The parameter
        // puntiMano hides the label property of that name here.
        caller.PuntiPresi = 120 - puntiMano;
        CurrentPlayer = null;
        context.Messages.Show(MessaggioFuoriPunto, DurataFuoriPunto);
        context.Scheduler.After(DurataFuoriPunto, context.MatchManager.ShowFinePartita);
    }
}
