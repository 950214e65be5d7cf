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
        var limit = Math.Min(105, 52 + Forza(screen.ListPlayer.localPlayer.MyCards) + random.Next(0, 6));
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

    /// <summary>
    /// Names the next lower rank while some suit of the hand can carry it as trump, then bids points on the Due while
    /// the hand's points cover them; declares a pointless hand.
    /// </summary>
    public void BidChiamaDue(MatchScreen screen, ChiamataChiamaDue asta)
    {
        if (asta.pezzenteButtonVisible)
        {
            asta.OnClickPezzente();
            return;
        }
        var hand = screen.ListPlayer.localPlayer.MyCards;
        var margine = random.Next(0, 2);
        var rangoMassimo = Enumerable.Range(0, 4).Max(s => RangoPortato(hand, s, margine));
        var limite = Math.Min(Chiamata.ChiamataMassima, 61 + hand.Sum(c => c.Punti()) / 3 + random.Next(0, 4));
        if (asta.IndiceCarta > rangoMassimo || (asta.IndiceCarta == ChiamataChiamaDue.IndiceDue && asta.Punti > limite))
            asta.OnClickPassa();
        else
            asta.UIButtonChiama();
    }

    /// <summary>The suit of the named rank whose card it lacks and whose stronger cards it holds most of.</summary>
    public static int SemeChiamaDue(MatchScreen screen)
    {
        var hand = screen.ListPlayer.localPlayer.MyCards;
        var rango = screen.Context.BriscolaManager.IndiceCartaChiamaDue;
        return Enumerable.Range(0, 4)
            .OrderBy(s => hand.Any(c => c.indexCard == 4 * rango + s + 1) ? 1 : 0)
            .ThenByDescending(s => hand.Count(c => c.Seme() == s && c.indiceCarta() < rango))
            .ThenByDescending(s => ValoreSeme(hand, s))
            .First();
    }

    /// <summary>
    /// The lowest rank a suit of three cards or more can carry as trump: a rank the hand lacks there while holding,
    /// give or take <paramref name="margine"/>, all but one of the suit's stronger cards; −1 for none.
    /// </summary>
    private static int RangoPortato(IEnumerable<Carta> hand, int seme, int margine)
    {
        var ranghi = hand.Where(c => c.Seme() == seme).Select(c => c.indiceCarta()).ToHashSet();
        if (ranghi.Count < 3)
            return -1;
        var portato = -1;
        for (var r = 0; r <= ChiamataChiamaDue.IndiceDue; r++)
            if (!ranghi.Contains(r) && ranghi.Count(x => x < r) >= r - 1 - margine)
                portato = r;
        return portato;
    }

    /// <summary>
    /// The Monte caller picks its richest suit from its own hand, takes from the stock the strongest cards of that
    /// suit and then the richest others in place of its weakest cards, and calls the strongest card of the suit that
    /// somebody else holds.
    /// </summary>
    public static void Monte(MatchScreen screen, MonteManager monte)
    {
        var hand = screen.ListPlayer.localPlayer.MyCards;
        var seme = Enumerable.Range(0, 4).OrderByDescending(s => ValoreSeme(hand, s)).First();
        monte.OnClickPalo(seme);
        monte.OnClickConfermaPalo();
        // Trumps first, the strongest first; then points; the weakest cards go to the stock.
        int Valore(int indice) => CardIndex.Suit(indice) == seme ? 100 - CardIndex.Rank(indice) : 2 * CardIndex.Points(indice) - CardIndex.Rank(indice) / 10;
        while (true)
        {
            var stock = monte.monteCards;
            var mine = monte.myCards;
            var best = Enumerable.Range(0, stock.Count).MaxBy(i => Valore(stock[i]));
            var worst = Enumerable.Range(0, mine.Count).MinBy(i => Valore(mine[i]));
            if (Valore(stock[best]) <= Valore(mine[worst]))
                break;
            monte.OnClickMonteCard(best);
            monte.OnClickMyCard(worst);
        }
        monte.OnClickConfermaCarte();
        var known = monte.monteCards.Concat(monte.myCards).ToHashSet();
        var rango = Enumerable.Range(0, 10).Where(r => !known.Contains(seme + 4 * r + 1)).DefaultIfEmpty(-1).First();
        // When every card of the suit is in its hand or the stock, it calls its own strongest and plays alone.
        if (rango < 0)
            rango = Enumerable.Range(0, 10).First(r => monte.myCards.Contains(seme + 4 * r + 1));
        monte.OnClickSelezionaCopagno(rango);
        monte.OnClickConfermaCompagno();
    }

    /// <summary>Calls the strongest card it lacks in the suit where its hand is richest.</summary>
    public static int Call(MatchScreen screen)
    {
        var hand = screen.ListPlayer.localPlayer.MyCards;
        var inPlay = screen.Context.BriscolaManager.CarteInGioco;
        var held = hand.Select(c => c.indexCard).ToHashSet();
        var suit = Enumerable.Range(0, 4).OrderByDescending(s => ValoreSeme(hand, s)).First();
        for (var rank = 0; rank < 10; rank++)
        {
            var index = 4 * rank + suit + 1;
            if (index <= inPlay && !held.Contains(index))
                return index;
        }
        return Enumerable.Range(1, inPlay).First(i => !held.Contains(i));
    }

    private static int ValoreSeme(IEnumerable<Carta> hand, int seme) => hand.Where(c => c.Seme() == seme).Sum(c => 10 + c.Punti());

    /// <summary>What a hand is worth in the auction: its points and its top cards.</summary>
    private static int Forza(IReadOnlyCollection<Carta> hand) =>
        hand.Sum(c => c.Punti()) / 2 + 5 * hand.Count(c => c.indiceCarta() <= (int)Card.Tre);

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
