using Vorlenta.Game.Cards;
using Vorlenta.Game.Net;
using Vorlenta.Game.Platform;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Game.Match;

/// <summary>The dealer seat the table's server named, and the deal of its deck string into five hands.</summary>
public sealed class DealerManager
{
    public const double AttesaCarta = 0.1;
    public const double AttesaFineDistribuzione = 1;

    private readonly MatchScreen _screen;
    private PlayerManager? _currentDealer;
    private ScheduledRoutine? _distribuzione;
    private ScheduledRoutine? _monte;

    internal DealerManager(MatchScreen screen) => _screen = screen;

    public PlayerManager? CurrentDealer
    {
        get => _currentDealer;
        set
        {
            _currentDealer = value;
            DealerMarkerVisible = value is not null;
            DealerMarkerSeat = value?.SlotPlayer.ScreenSeat ?? -1;
        }
    }

    public bool DealerMarkerVisible { get; private set; }

    /// <summary>The screen seat the dealer marker sits on.</summary>
    public int DealerMarkerSeat { get; private set; } = -1;

    /// <summary>True while this client's deal is still running.</summary>
    public bool Distribuendo => _distribuzione?.IsRunning ?? false;

    /// <summary>Dealt while catching up, and the table's history holds no end of this seat's deal yet.</summary>
    private bool _fineMancante;

    /// <summary>This seat's end of the deal came back from the table.</summary>
    internal void FineDistribuzioneRicevuta() => _fineMancante = false;

    /// <summary>
    /// The program stopped before this seat told the table its deal was over: it tells it once a deal's time has
    /// passed, as the other seats, dealing the same cards meanwhile, do.
    /// </summary>
    internal void InviaFineDistribuzioneMancante()
    {
        if (!_fineMancante)
            return;
        var durata = AttesaCarta * (_screen.Context.BriscolaManager.CarteDaDividere - 1) + AttesaFineDistribuzione;
        _screen.Context.Scheduler.Stop(_distribuzione);
        _distribuzione = _screen.Context.Scheduler.After(durata, () =>
        {
            if (!_fineMancante)
                return;
            _fineMancante = false;
            _screen.EventManager.SendEventoWithCache((byte)MatchEvent.EndDividiCarte, null);
        });
    }

    /// <summary>Applies the deck string (other seats' cards unknown) and starts the deal; a malformed string deals nothing.</summary>
    public void DividiCarte(string s)
    {
        var context = _screen.Context;
        if (!_screen.Mazzo.InizializzaSequenzaMazzo(s))
            return;
        var dealer = CurrentDealer!.IdPlayer;
        RaggruppaMazzo(dealer);
        // A new deal replaces one still running, so two deals never feed the same hands.
        context.Scheduler.Stop(_distribuzione);
        context.Scheduler.Stop(_monte);
        _prossimaCarta = 0;
        _prossimaMonte = MonteManager.CarteMonte;
        _distribuzione = context.Scheduler.Start(Distribuisci());
        if (!_screen.Ripresa)
            return;
        // The rest of the history needs the hands: the deal happens at once.
        FinisciDistribuzione();
        _fineMancante = !context.Seatless;
    }

    public void RaggruppaMazzo(int idPlayer)
    {
        var seat = _screen.ListPlayer.Players[idPlayer].SlotPlayer.ScreenSeat;
        var carteInGioco = _screen.Context.BriscolaManager.CarteInGioco;
        for (var i = 0; i < carteInGioco; i++)
        {
            var carta = _screen.Mazzo.carte[i];
            carta.showBack();
            carta.Visible = true;
            carta.Move(new CardPlace(CardPlaceKind.Seat, seat), 0, true, 1);
        }
    }

    private int _prossimaCarta;
    private int _prossimaMonte;

    /// <summary>
    /// A client that comes back to the table applies what it missed in one go: a deal still running then ends at
    /// once, every card in its hand and the stock in place, before anything that follows it in the match.
    /// </summary>
    public void FinisciDistribuzione()
    {
        var context = _screen.Context;
        if (Distribuendo)
        {
            context.Scheduler.Stop(_distribuzione);
            while (_prossimaCarta < context.BriscolaManager.CarteDaDividere)
                DaiCarta(_prossimaCarta++);
            // The stock routine had not started yet.
            if (context.BriscolaManager.Variante == VarianteGioco.MonteEdition)
                _prossimaMonte = 0;
            if (!context.Seatless)
            {
                _screen.ListPlayer.localPlayer.MyCards.Sort(static (a, b) => a.indiceOrdine().CompareTo(b.indiceOrdine()));
                _screen.MyCardManager.AggiornaPosizione();
            }
        }
        context.Scheduler.Stop(_monte);
        while (_prossimaMonte < MonteManager.CarteMonte)
        {
            AggiungiAlMonte(_prossimaMonte);
            SpostaNelMonte(_prossimaMonte++);
        }
    }

    private IEnumerable<double> Distribuisci()
    {
        var context = _screen.Context;
        var carteDaDividere = context.BriscolaManager.CarteDaDividere;
        while (_prossimaCarta < carteDaDividere)
        {
            DaiCarta(_prossimaCarta++);
            if (_prossimaCarta < carteDaDividere)
                yield return AttesaCarta;
        }
        if (context.BriscolaManager.Variante == VarianteGioco.MonteEdition)
        {
            _prossimaMonte = 0;
            _monte = context.Scheduler.Start(PreparaMonte());
        }
        if (context.Seatless)
            yield break;
        _screen.ListPlayer.localPlayer.MyCards.Sort(static (a, b) => a.indiceOrdine().CompareTo(b.indiceOrdine()));
        yield return AttesaFineDistribuzione;
        _screen.MyCardManager.AggiornaPosizione();
        _screen.EventManager.SendEventoWithCache((byte)MatchEvent.EndDividiCarte, null);
    }

    private void DaiCarta(int j)
    {
        var players = _screen.ListPlayer.Players;
        var receiver = players[Rules.DealRules.SeatOf(CurrentDealer!.IdPlayer, j)];
        var carta = _screen.Mazzo.carte[j];
        carta.IdPlayer = receiver.IdPlayer;
        receiver.MyCards.Add(carta);
        if (receiver.IsLocal)
        {
            carta.showFace();
            carta.dividi(new CardPlace(CardPlaceKind.HandSlot, receiver.MyCards.Count - 1), 0, true, 1);
        }
        else
        {
            carta.dividi(new CardPlace(CardPlaceKind.Seat, receiver.SlotPlayer.ScreenSeat), 0, false, 1);
        }
    }

    private IEnumerable<double> PreparaMonte()
    {
        while (_prossimaMonte < MonteManager.CarteMonte)
        {
            var k = _prossimaMonte++;
            AggiungiAlMonte(k);
            yield return AttesaCarta;
            SpostaNelMonte(k);
        }
    }

    private void AggiungiAlMonte(int k)
    {
        var carta = _screen.Mazzo.carte[Rules.DealRules.FirstStockPosition + k];
        _screen.Context.MatchManager.monteCardsList.Add(carta);
        carta.IdPlayer = -1;
    }

    /// <summary>Half size: the stock lies beside the table's middle, clear of the hand and the played cards.</summary>
    private void SpostaNelMonte(int k) =>
        _screen.Mazzo.carte[Rules.DealRules.FirstStockPosition + k].Move(new CardPlace(CardPlaceKind.Stock, k), 0, true, 0.5f);
}
