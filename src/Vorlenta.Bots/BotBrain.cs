using Vorlenta.Game.Cards;
using Vorlenta.Game.Match;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Bots;

/// <summary>
/// A computer player's decisions, taken only from what its own screen shows: its hand, the table, the bids and
/// the roles revealed so far.
/// </summary>
public sealed class BotBrain(Random random)
{
    public enum BidChoice { Pezzente, Bid, Pass }

    /// <summary>Bids while the hand's strength covers the next bid; declares a pointless hand.</summary>
    public BidChoice Decide(MatchScreen screen, Chiamata asta)
    {
        if (asta.pezzenteButtonVisible)
            return BidChoice.Pezzente;
        var hand = screen.ListPlayer.localPlayer.MyCards;
        var points = hand.Sum(c => c.Punti());
        var aces = hand.Count(c => c.indiceCarta() <= (int)Card.Tre);
        var limit = Math.Min(105, 52 + points / 2 + 5 * aces + random.Next(0, 6));
        return asta.Punti <= limit ? BidChoice.Bid : BidChoice.Pass;
    }

    public void Bid(MatchScreen screen, Chiamata asta)
    {
        switch (Decide(screen, asta))
        {
            case BidChoice.Pezzente:
                asta.OnClickPezzente();
                break;
            case BidChoice.Bid:
                asta.UIButtonChiama();
                break;
            default:
                asta.OnClickPassa();
                break;
        }
    }

    /// <summary>Calls the strongest card it lacks in the suit where its hand is richest.</summary>
    public static int Call(MatchScreen screen)
    {
        var hand = screen.ListPlayer.localPlayer.MyCards;
        var inPlay = screen.Context.BriscolaManager.CarteInGioco;
        var held = hand.Select(c => c.indexCard).ToHashSet();
        var suit = Enumerable.Range(0, 4).OrderByDescending(s => hand.Where(c => c.Seme() == s).Sum(c => 10 + c.Punti())).First();
        for (var rank = 0; rank < 10; rank++)
        {
            var index = 4 * rank + suit + 1;
            if (index <= inPlay && !held.Contains(index))
                return index;
        }
        return Enumerable.Range(1, inPlay).First(i => !held.Contains(i));
    }

    /// <summary>
    /// Gives points to a trick its side already holds, takes a rich trick it can win with its cheapest winning
    /// card, and otherwise throws its lowest card, keeping trumps.
    /// </summary>
    public static Carta Play(MatchScreen screen, IReadOnlyList<Carta> playable)
    {
        var mano = screen.Mano;
        var trick = mano.handCard[Math.Max(0, mano.NumeroMano)];
        var called = screen.Context.MatchManager.IndiceCartaChiamata;
        var me = screen.ListPlayer.localPlayer;
        if (trick.Count > 0)
        {
            var indexes = trick.Select(c => c.indexCard).ToList();
            var winner = trick[TrickRules.Winner(indexes, called)].IdPlayer;
            var tablePoints = trick.Sum(c => c.Punti());
            if (IsFriend(screen, me, winner))
                return playable.OrderByDescending(c => c.IsBriscola() ? -1 : c.Punti()).First();
            if (tablePoints >= 10)
            {
                var winning = playable.Where(c => TrickRules.Winner([.. indexes, c.indexCard], called) == indexes.Count)
                    .OrderBy(c => c.Punti()).ThenBy(c => c.IsBriscola()).FirstOrDefault();
                if (winning is not null)
                    return winning;
            }
        }
        return playable.OrderBy(c => c.IsBriscola()).ThenBy(c => c.Punti()).ThenByDescending(c => c.indiceCarta()).First();
    }

    /// <summary>A seat known to play on our side: the caller and its revealed partner, or the holder of our called card.</summary>
    private static bool IsFriend(MatchScreen screen, PlayerManager me, int seat)
    {
        if (seat == me.IdPlayer)
            return true;
        var match = screen.Context.MatchManager;
        var other = screen.ListPlayer.Players[seat];
        var holdsCalled = me.MyCards.Any(c => c.indexCard == match.IndiceCartaChiamata + 1);
        var meCalling = me.IsChiamante() || me.TipoGiocatore == TipoGiocatore.Compagno || holdsCalled;
        var otherCalling = other.IsChiamante() || other.TipoGiocatore is TipoGiocatore.Compagno or TipoGiocatore.SuperChimante;
        if (meCalling)
            return otherCalling && me.TipoGiocatore != TipoGiocatore.SuperChimante;
        // An opponent knows its friends only once the partner is out.
        var partnerKnown = screen.ListPlayer.Players.Any(p => p.TipoGiocatore == TipoGiocatore.Compagno);
        return partnerKnown && !otherCalling;
    }
}
