/*
 * Settles who takes a finished trick and lets that player collect it. ShowPrendiButton moves the
 * phase to RaccogliCarte and works out the winner; only the client whose id matches goes on to
 * show the button and arm the timer. A click and the timer's expiry both end in OnClickPrendi,
 * which sends the RaccogliCarte event.
 */
using Vorlenta.Game.Net;
using Vorlenta.Game.Platform;
using Vorlenta.Game.Rules;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Game.Match;

/// <summary>The take button, shown on the trick winner's client only, with its 15 s countdown.</summary>
public sealed class PrendiManager
{
    private readonly MatchScreen _screen;
    private ScheduledRoutine? _countdown;
    private double _startTime;

    internal PrendiManager(MatchScreen screen) => _screen = screen;

    public bool prendiButtonVisible { get; private set; }

    public bool prendiButtonClickable { get; private set; }

    public int IndiceGiocatoreChePrende { get; private set; } = -1;

    /// <summary>
    /// Computed from the clock at each read: with a limit of 15 s, 6 s after the start gives 1 -
    /// 6/15 = 0.6.
    /// </summary>
    public float fillImage => prendiButtonVisible
        ? (float)Math.Max(0, 1 - (_screen.Context.Clock.Now - _startTime) / _screen.Context.BriscolaManager.TimeOutPrendi)
        : 0;

    public void ShowPrendiButton()
    {
        var context = _screen.Context;
        context.BriscolaManager.GameState = GameTurnState.RaccogliCarte;
        IndiceGiocatoreChePrende = GetIndiceGiocatoreChePrende();
        if (IndiceGiocatoreChePrende != context.PlayerData.MyId)
            return;
        prendiButtonVisible = true;
        prendiButtonClickable = true;
        context.PlaySound(SoundClip.Prendi);
        _startTime = context.Clock.Now;
        // Stops any earlier countdown, which could otherwise fire during this one.
        context.Scheduler.Stop(_countdown);
        _countdown = context.Scheduler.After(context.BriscolaManager.TimeOutPrendi, OnClickPrendi);
    }

    /// <summary>The highest trump wins; without trumps the highest card of the lead's suit.</summary>
    public int GetIndiceGiocatoreChePrende()
    {
        var trick = _screen.Mano.handCard[_screen.Mano.NumeroMano];
        // Winner yields a position within the trick, not a player id, so the card found there
        // supplies the id.
        var winner = TrickRules.Winner(trick.ConvertAll(c => c.indexCard).ToArray(), _screen.Context.MatchManager.IndiceCartaChiamata);
        return trick[winner].IdPlayer;
    }

    public void OnClickPrendi()
    {
        if (!prendiButtonClickable)
            return;
        // Clears the clickable flag before sending, so a second call returns early; the winner's
        // id survives Hide for the payload.
        Hide();
        _screen.EventManager.SendEventoWithCache((byte)MatchEvent.RaccogliCarte, new EventPayload()
            .Set("IDPRENDE", IndiceGiocatoreChePrende)
            .Set("MANO", _screen.Mano.NumeroMano));
    }

    public void Hide()
    {
        _screen.Context.Scheduler.Stop(_countdown);
        _countdown = null;
        prendiButtonVisible = false;
        prendiButtonClickable = false;
    }
}
