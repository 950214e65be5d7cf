using System.Globalization;
using Vorlenta.Game.Cards;
using Vorlenta.Game.Net;
using Vorlenta.Game.Platform;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Game.Match;

/// <summary>
/// The Monte caller's panel, on the caller's client only: choose the trump suit, exchange any number of hand cards
/// with the stock, then name the partner's card of that suit, all within twice the turn's time. An exchange swaps
/// what two deck positions hold, so every list of card objects keeps its length and order.
/// </summary>
public sealed class MonteManager
{
    public const int CarteMonte = 5;

    private readonly MatchScreen _screen;
    private readonly double _startTime;
    private ScheduledRoutine? _countdown;

    internal MonteManager(MatchScreen screen)
    {
        _screen = screen;
        var context = screen.Context;
        _startTime = context.Clock.Now;
        _countdown = context.Scheduler.After(Durata, () =>
        {
            _countdown = null;
            context.Log.Warning("scambio col monte: tempo scaduto");
            Hide();
            context.MatchManager.ShowTempoScaduto();
        });
    }

    /// <summary>The chosen suit 0..3, −1 none.</summary>
    public int IndicePalo { get; private set; } = -1;

    /// <summary>The partner's rank 0..9 within the chosen suit, −1 none.</summary>
    public int IndiceCartaChiamata { get; private set; } = -1;

    /// <summary>The selected stock card 0..4, −1 none.</summary>
    public int IndiceCartaMonte { get; private set; } = -1;

    /// <summary>The selected hand card, −1 none.</summary>
    public int IndiceMyCard { get; private set; } = -1;

    public bool panelSelezionaPaloVisible { get; private set; } = true;

    public bool panelScambiaCarteVisible { get; private set; }

    public bool panelSelezionaCompagnoVisible { get; private set; }

    public bool InFront { get; } = true;

    public bool IsOpen { get; private set; } = true;

    /// <summary>The suit choices show the ace of each suit.</summary>
    public IReadOnlyList<int> pali { get; } = [1, 2, 3, 4];

    /// <summary>The card index each stock image shows, in stock order.</summary>
    public IReadOnlyList<int> monteCards => Monte.Select(c => c.indexCard).ToList();

    /// <summary>The card index each hand image shows, in hand order.</summary>
    public IReadOnlyList<int> myCards => Mano.Select(c => c.indexCard).ToList();

    /// <summary>The ten cards of the chosen suit, Asso to Due.</summary>
    public IReadOnlyList<int> cardSelect => IndicePalo < 0 ? [] : Enumerable.Range(0, 10).Select(r => IndicePalo + 4 * r + 1).ToList();

    public float fill => (float)Math.Max(0, 1 - Trascorso / Durata);

    public string secondiText => ((int)Math.Max(0, Durata - Trascorso)).ToString(CultureInfo.InvariantCulture);

    private double Durata => 2 * _screen.Context.BriscolaManager.TimeOutTurno;

    private double Trascorso => _screen.Context.Clock.Now - _startTime;

    private List<Carta> Monte => _screen.Context.MatchManager.monteCardsList;

    private List<Carta> Mano => _screen.ListPlayer.localPlayer.MyCards;

    public void OnClickPalo(int indicePalo)
    {
        if (panelSelezionaPaloVisible && indicePalo is >= 0 and < 4)
            IndicePalo = indicePalo;
    }

    public void OnClickConfermaPalo()
    {
        if (!panelSelezionaPaloVisible || IndicePalo < 0)
            return;
        panelSelezionaPaloVisible = false;
        ShowCambiaCarte();
    }

    public void OnClickMonteCard(int i)
    {
        if (!panelScambiaCarteVisible || i < 0 || i >= Monte.Count)
            return;
        IndiceCartaMonte = i;
        ScambiaIndici();
    }

    public void OnClickMyCard(int i)
    {
        if (!panelScambiaCarteVisible || i < 0 || i >= Mano.Count)
            return;
        IndiceMyCard = i;
        ScambiaIndici();
    }

    public void OnClickConfermaCarte()
    {
        if (!panelScambiaCarteVisible)
            return;
        panelScambiaCarteVisible = false;
        ShowSelezionaCompagno();
    }

    public void OnClickSelezionaCopagno(int indice)
    {
        if (panelSelezionaCompagnoVisible && indice is >= 0 and < 10)
            IndiceCartaChiamata = indice;
    }

    /// <summary>
    /// The arrow keys: move the choice of the step shown, the suit or the partner's card, by <paramref name="passo"/>;
    /// from no choice yet the first step lands on the first or the last one.
    /// </summary>
    public void Sposta(int passo)
    {
        if (panelSelezionaPaloVisible)
            IndicePalo = Passo(IndicePalo, passo, 4);
        else if (panelSelezionaCompagnoVisible)
            IndiceCartaChiamata = Passo(IndiceCartaChiamata, passo, 10);
    }

    private static int Passo(int indice, int passo, int quanti) =>
        indice < 0 ? (passo > 0 ? 0 : quanti - 1) : Math.Clamp(indice + passo, 0, quanti - 1);

    public void OnClickConfermaCompagno()
    {
        if (!IsOpen || !panelSelezionaCompagnoVisible || IndiceCartaChiamata < 0)
            return;
        StopCountdown();
        var monte = PosizioniString.Format(Monte);
        var chiamante = PosizioniString.Format(Mano);
        Hide();
        _screen.EventManager.SendEventoWithCache((byte)MatchEvent.ConfermaCompagnoMonte, new EventPayload()
            .Set("IDCHIAMANTE", _screen.Context.PlayerData.MyId)
            .Set("CARTEDELMONTE", monte)
            .Set("CARTECHIAMANTE", chiamante)
            .Set("INDICECARTA", IndicePalo + IndiceCartaChiamata * 4));
        // The cards taken from the stock join the hand in its usual order.
        Mano.Sort(static (a, b) => a.indiceOrdine().CompareTo(b.indiceOrdine()));
        _screen.MyCardManager.AggiornaPosizione();
    }

    public void Hide()
    {
        StopCountdown();
        IsOpen = false;
        if (_screen.MontePanel == this)
            _screen.MontePanel = null;
    }

    /// <summary>Swaps the selected stock card with the selected hand card once both are chosen.</summary>
    private void ScambiaIndici()
    {
        if (IndiceCartaMonte < 0 || IndiceMyCard < 0)
            return;
        cambiaIndice(Monte[IndiceCartaMonte].IndicePosizioneMazzo, Mano[IndiceMyCard].IndicePosizioneMazzo);
        IndiceCartaMonte = -1;
        IndiceMyCard = -1;
    }

    /// <summary>The stock position takes the hand card, face down; the hand position takes the stock card, face up.</summary>
    private void cambiaIndice(int source, int target)
    {
        var carte = _screen.Mazzo.carte;
        var monte = carte[source];
        var mano = carte[target];
        (monte.indexCard, mano.indexCard) = (mano.indexCard, monte.indexCard);
        monte.IdPlayer = -1;
        monte.showBack();
        mano.IdPlayer = _screen.Context.PlayerData.MyId;
        mano.showFace();
    }

    private void ShowCambiaCarte()
    {
        IndiceCartaMonte = -1;
        IndiceMyCard = -1;
        panelScambiaCarteVisible = true;
    }

    private void ShowSelezionaCompagno()
    {
        IndiceCartaChiamata = -1;
        panelSelezionaCompagnoVisible = true;
    }

    private void StopCountdown()
    {
        _screen.Context.Scheduler.Stop(_countdown);
        _countdown = null;
    }
}
