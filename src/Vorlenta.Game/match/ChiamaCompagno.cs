/*
 * Lets the caller pick the partner's card by a 1-based index and sends the choice to the table as
 * a cached event. The constructor starts the turn's countdown; selecting a card freezes browsing
 * and opens the confirm panel, and cancelling resumes browsing on the same countdown. Confirmation
 * and expiry both end in Hide, but only confirmation sends the card.
 */
using Vorlenta.Game.Net;
using Vorlenta.Game.Platform;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Game.Match;

/// <summary>The partner call on the caller's client: browse the cards in play, select one, confirm within the turn's time.</summary>
public sealed class ChiamaCompagno
{
    private readonly MatchScreen _screen;
    private readonly double _startTime;
    private ScheduledRoutine? _countdown;

    internal ChiamaCompagno(MatchScreen screen)
    {
        _screen = screen;
        var context = screen.Context;
        _startTime = context.Clock.Now;
        // The field is cleared first, so Hide does not try to stop the routine that is running
        // this callback. Expiry sends no event from here; it only hands over to ShowTempoScaduto.
        _countdown = context.Scheduler.After(context.BriscolaManager.TimeOutTurno, () =>
        {
            _countdown = null;
            context.Log.Warning("chiamata del compagno: tempo scaduto");
            Hide();
            context.MatchManager.ShowTempoScaduto();
        });
    }

    /// <summary>The card shown; its picture is the deck design's picture of this index.</summary>
    public int IndexCard { get; private set; } = 1;

    public bool cardInteractive { get; private set; } = true;

    public bool ArrowsVisible { get; private set; } = true;

    public bool buttonPanelVisible { get; private set; }

    public bool IsOpen { get; private set; } = true;

    public bool InFront { get; } = true;

    /// <summary>
    /// Falls from 1 to 0: with a turn of 30 s, 12 s gone gives 0.6. Max keeps it at 0 once the time
    /// is over.
    /// </summary>
    public float fill => (float)Math.Max(0, 1 - (_screen.Context.Clock.Now - _startTime) / _screen.Context.BriscolaManager.TimeOutTurno);

    public void Next()
    {
        // The index stops at either end instead of wrapping round.
        if (cardInteractive && IndexCard < _screen.Context.BriscolaManager.CarteInGioco)
            IndexCard++;
    }

    public void Prior()
    {
        if (cardInteractive && IndexCard > 1)
            IndexCard--;
    }

    public void OnClickCard()
    {
        // Next, Prior and MostraCarta all test this flag, so the card confirmed is the one that
        // was shown when selected.
        cardInteractive = false;
        ArrowsVisible = false;
        buttonPanelVisible = true;
    }

    public void onClickAnnulla()
    {
        cardInteractive = true;
        ArrowsVisible = true;
        buttonPanelVisible = false;
    }

    public void OnClickConferma()
    {
        if (!IsOpen || !buttonPanelVisible)
            return;
        _screen.Context.Scheduler.Stop(_countdown);
        _countdown = null;
        buttonPanelVisible = false;
        _screen.EventManager.SendEventoWithCache((byte)MatchEvent.ConfermaCompagno, new EventPayload()
            .Set("IDPLAYER", _screen.Context.PlayerData.MyId)
            .Set("INDICECARTA", IndexCard));
        Hide();
    }

    public void Hide()
    {
        _screen.Context.Scheduler.Stop(_countdown);
        _countdown = null;
        IsOpen = false;
        // The screen's reference is cleared only if it is still this panel, so a late Hide cannot
        // drop a newer one.
        if (_screen.CompagnoPanel == this)
            _screen.CompagnoPanel = null;
    }

    /// <summary>Shows a given card directly, as a quick pick in the view or a bot would.</summary>
    public void MostraCarta(int indexCard)
    {
        // An index outside 1 to CarteInGioco is ignored, not clamped.
        if (cardInteractive && indexCard >= 1 && indexCard <= _screen.Context.BriscolaManager.CarteInGioco)
            IndexCard = indexCard;
    }
}
