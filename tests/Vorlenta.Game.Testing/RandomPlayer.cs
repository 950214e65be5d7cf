/*
 * Clicks through one client's screen, drawing its choices from a single Random. Act checks the
 * panels in a fixed order, from the auction to the partner card, then the trick to take and the
 * hand; it acts on the first that applies and returns true, or else returns what CloseOrContinue
 * finds. The draws share one sequence, so adding or reordering one changes the later decisions of
 * a given seed.
 */
using Vorlenta.Game.Match;
namespace Vorlenta.Game.Testing;

/// <summary>A player who takes random legal decisions from its own seed.</summary>
public sealed class RandomPlayer : TablePlayer
{
    private readonly Random _random;

    public RandomPlayer(int seed) => _random = new Random(seed);

    public override bool Act(MatchScreen screen)
    {
        if (screen.AstaPanel is { IsOpen: true } asta)
        {
            // One roll serves both tests. With pezzente on offer, 0 to 49 takes it and 50 to 99
            // passes; without it, 0 to 44 bids if the call button is visible.
            var roll = _random.Next(100);
            if (asta.pezzenteButtonVisible && roll < 50)
                asta.OnClickPezzente();
            else if (asta.chiamoButtonVisible && roll < 45)
            {
                // Raises by 0 to 11 and stops at 118: from 112, a draw of 11 gives 123 and is cut
                // to 118.
                asta.UIButtonPunti(Math.Min(118, asta.Punti + _random.Next(0, 12)));
                asta.UIButtonChiama();
            }
            else
                asta.OnClickPassa();
            return true;
        }
        if (screen.AstaChiamaDuePanel is { IsOpen: true } due)
        {
            var roll = _random.Next(100);
            if (due.pezzenteButtonVisible && roll < 50)
                due.OnClickPezzente();
            else if (roll < 45)
            {
                // Moves 0 to 3 ranks forward, then sometimes one back, so both directions are
                // exercised before the points are set.
                for (var k = _random.Next(4); k > 0; k--)
                    due.OnClickAvanti();
                if (_random.Next(3) == 0)
                    due.OnClickIndietro();
                due.UIButtonPunti(due.Punti + _random.Next(0, 12));
                if (_random.Next(4) == 0)
                    due.UIButtonDecrementa();
                due.UIButtonChiama();
            }
            else
                due.OnClickPassa();
            return true;
        }
        if (screen.PaloPanel is { IsOpen: true } palo)
        {
            // Draws −1 to 3, so confirming is also tried with a value outside the four suits.
            palo.OnClickSeme(_random.Next(-1, 4));
            palo.OnClickConferma();
            return true;
        }
        if (screen.MontePanel is { IsOpen: true } monte)
        {
            // One step per decision, so other clients' deliveries interleave with the exchange.
            if (monte.panelSelezionaPaloVisible)
            {
                monte.OnClickPalo(_random.Next(-1, 4));
                monte.OnClickConfermaPalo();
            }
            else if (monte.panelScambiaCarteVisible)
            {
                // Confirming, a stock card and a hand card each come up one time in three: 1/3,
                // then half of the remaining 2/3 each.
                if (_random.Next(3) == 0)
                    monte.OnClickConfermaCarte();
                else if (_random.Next(2) == 0)
                    monte.OnClickMonteCard(_random.Next(5));
                else
                    monte.OnClickMyCard(_random.Next(7));
            }
            else
            {
                monte.OnClickSelezionaCopagno(_random.Next(-1, 10));
                monte.OnClickConfermaCompagno();
            }
            return true;
        }
        if (screen.CompagnoPanel is { IsOpen: true } compagno)
        {
            // Card indexes start at 1, so with 40 cards in play the draw of 0 to 39 becomes 1 to
            // 40.
            compagno.MostraCarta(1 + _random.Next(screen.Context.BriscolaManager.CarteInGioco));
            compagno.OnClickCard();
            if (_random.Next(4) == 0)
                compagno.onClickAnnulla();
            else
                compagno.OnClickConferma();
            return true;
        }
        if (screen.PrendiManager.prendiButtonClickable)
        {
            screen.PrendiManager.OnClickPrendi();
            return true;
        }
        var local = screen.ListPlayer.localPlayer;
        if (local.IsMyturn)
        {
            var playable = local.MyCards.Where(c => c.Clickable).ToList();
            // With no clickable card the turn is not acted on here, and control falls through to
            // CloseOrContinue.
            if (playable.Count > 0)
            {
                playable[_random.Next(playable.Count)].OnClickCard();
                return true;
            }
        }
        return CloseOrContinue(screen);
    }
}
