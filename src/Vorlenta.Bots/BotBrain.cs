using Vorlenta.Game.Cards;
using Vorlenta.Game.Match;
using Vorlenta.Game.Rules;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Bots;

/// <summary>
/// A computer player's decisions, taken only from what its own screen shows: its hand, the table, the bids and
/// the roles revealed so far.
/// </summary>
public sealed class BotBrain(Random random) : IComputerPlayer
{
    public enum BidChoice { Pezzente, Bid, Pass }

    int IComputerPlayer.SemeChiamaDue(MatchScreen screen) => SemeChiamaDue(screen);

    void IComputerPlayer.Monte(MatchScreen screen, MonteManager monte) => Monte(screen, monte);

    int IComputerPlayer.Call(MatchScreen screen) => Call(screen);

    Carta IComputerPlayer.Play(MatchScreen screen, IReadOnlyList<Carta> playable) => Play(screen, playable);

    /// <summary>
    /// Bids while the hand's strength covers the next bid, saying the next round number on the way to its limit;
    /// declares a pointless hand.
    /// </summary>
    public BidDecision Bid(MatchScreen screen, Chiamata asta)
    {
        if (asta.pezzenteButtonVisible)
            return BidDecision.Pezzente;
        var limit = Math.Min(105, 52 + Forza(screen.ListPlayer.localPlayer.MyCards.Select(c => c.indexCard)) + random.Next(0, 6));
        return asta.Punti <= limit ? BidDecision.Bid(BidDecision.Step(asta.Punti - 1, limit)) : BidDecision.Pass;
    }

    /// <summary>Whether it bids, passes or declares a pointless hand, for a caller that presses the panel's buttons itself.</summary>
    public BidChoice Decide(MatchScreen screen, Chiamata asta) => Bid(screen, asta).Choice;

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
        {
            asta.OnClickPassa();
            return;
        }
        // Ranks go down one at a time; points on the Due go up by the round numbers a person says.
        if (asta.IndiceCarta == ChiamataChiamaDue.IndiceDue)
            asta.UIButtonPunti(BidDecision.Step(asta.Punti - 1, limite));
        asta.UIButtonChiama();
    }

    /// <summary>The suit of the named rank whose card it lacks and whose stronger cards it holds most of.</summary>
    public static int SemeChiamaDue(MatchScreen screen) =>
        SemeChiamaDue(screen.ListPlayer.localPlayer.MyCards.Select(c => c.indexCard).ToList(), screen.Context.BriscolaManager.IndiceCartaChiamaDue);

    /// <summary>The suit <see cref="SemeChiamaDue(MatchScreen)"/> picks for <paramref name="hand"/> and the named rank.</summary>
    public static int SemeChiamaDue(IReadOnlyList<int> hand, int rango) =>
        Enumerable.Range(0, 4)
            .OrderBy(s => hand.Contains(4 * rango + s + 1) ? 1 : 0)
            .ThenByDescending(s => hand.Count(c => CardIndex.Suit(c) == s && CardIndex.Rank(c) < rango))
            .ThenByDescending(s => ValoreSeme(hand, s))
            .First();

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
        var hand = screen.ListPlayer.localPlayer.MyCards.Select(c => c.indexCard).ToList();
        Monte(monte, RichestSuit(hand));
    }

    /// <summary>Plays the Monte panel through for the given trump suit.</summary>
    public static void Monte(MonteManager monte, int seme)
    {
        monte.OnClickPalo(seme);
        monte.OnClickConfermaPalo();
        foreach (var (stock, mine) in MonteSwaps(monte.myCards, monte.monteCards, seme))
        {
            monte.OnClickMonteCard(stock);
            monte.OnClickMyCard(mine);
        }
        monte.OnClickConfermaCarte();
        monte.OnClickSelezionaCopagno(MonteCallRank(monte.myCards, monte.monteCards, seme));
        monte.OnClickConfermaCompagno();
    }

    /// <summary>
    /// The exchanges, as positions in the stock and the hand, that take trumps first, the strongest first, then
    /// points, leaving the weakest cards in the stock; each swap is applied before the next is chosen.
    /// </summary>
    public static List<(int Stock, int Mine)> MonteSwaps(IReadOnlyList<int> hand, IReadOnlyList<int> stock, int seme)
    {
        int Valore(int indice) => MonteValue(indice, seme);
        var mine = hand.ToList();
        var monte = stock.ToList();
        var swaps = new List<(int, int)>();
        while (true)
        {
            var best = Enumerable.Range(0, monte.Count).MaxBy(i => Valore(monte[i]));
            var worst = Enumerable.Range(0, mine.Count).MinBy(i => Valore(mine[i]));
            if (Valore(monte[best]) <= Valore(mine[worst]))
                return swaps;
            swaps.Add((best, worst));
            (monte[best], mine[worst]) = (mine[worst], monte[best]);
        }
    }

    /// <summary>How much the Monte caller wants a card in its hand with <paramref name="seme"/> as trump: trumps, the strongest first, then points.</summary>
    public static int MonteValue(int indice, int seme) =>
        CardIndex.Suit(indice) == seme ? 100 - CardIndex.Rank(indice) : 2 * CardIndex.Points(indice) - CardIndex.Rank(indice) / 10;

    /// <summary>
    /// The rank to call in <paramref name="seme"/>: the strongest that neither the hand nor the stock holds; when
    /// every card of the suit is there, its own strongest, and it plays alone.
    /// </summary>
    public static int MonteCallRank(IReadOnlyList<int> hand, IReadOnlyList<int> stock, int seme)
    {
        var known = stock.Concat(hand).ToHashSet();
        var rango = Enumerable.Range(0, 10).Where(r => !known.Contains(seme + 4 * r + 1)).DefaultIfEmpty(-1).First();
        return rango >= 0 ? rango : Enumerable.Range(0, 10).First(r => hand.Contains(seme + 4 * r + 1));
    }

    /// <summary>Calls the strongest card it lacks in the suit where its hand is richest.</summary>
    public static int Call(MatchScreen screen) =>
        Call(screen.ListPlayer.localPlayer.MyCards.Select(c => c.indexCard).ToList(), screen.Context.BriscolaManager.CarteInGioco);

    /// <summary>The card to call for <paramref name="hand"/> among the first <paramref name="inPlay"/> cards.</summary>
    public static int Call(IReadOnlyList<int> hand, int inPlay)
    {
        var suit = RichestSuit(hand);
        for (var rank = 0; rank < 10; rank++)
        {
            var index = 4 * rank + suit + 1;
            if (index <= inPlay && !hand.Contains(index))
                return index;
        }
        return Enumerable.Range(1, inPlay).First(i => !hand.Contains(i));
    }

    /// <summary>The suit whose cards are most and richest in the hand; the first such suit on a tie.</summary>
    public static int RichestSuit(IReadOnlyList<int> hand) => Enumerable.Range(0, 4).OrderByDescending(s => ValoreSeme(hand, s)).First();

    private static int ValoreSeme(IEnumerable<int> hand, int seme) => hand.Where(c => CardIndex.Suit(c) == seme).Sum(c => 10 + CardIndex.Points(c));

    /// <summary>What a hand is worth in the auction: its points and its top cards.</summary>
    public static int Forza(IEnumerable<int> hand) =>
        hand.Sum(CardIndex.Points) / 2 + 5 * hand.Count(c => CardIndex.Rank(c) <= (int)Card.Tre);

    /// <summary>The highest contract the heuristic auction can reach with a hand of this strength.</summary>
    public static int LimiteMassimo(int forza) => Math.Min(105, 57 + forza);

    /// <summary>
    /// Gives points to a trick its side already holds, takes a rich trick it can win with its cheapest winning
    /// card, and otherwise throws its lowest card, keeping trumps.
    /// </summary>
    public static Carta Play(MatchScreen screen, IReadOnlyList<Carta> playable)
    {
        var mano = screen.Mano;
        var trick = mano.handCard[Math.Max(0, mano.NumeroMano)];
        var me = screen.ListPlayer.localPlayer;
        var friends = 0;
        for (var seat = 0; seat < 5; seat++)
            if (IsFriend(screen, me, seat))
                friends |= 1 << seat;
        var index = ChooseCard(trick.Select(c => c.indexCard).ToArray(), trick.Select(c => c.IdPlayer).ToArray(),
            screen.Context.MatchManager.IndiceCartaChiamata, playable.Select(c => c.indexCard).ToArray(), friends);
        return playable.First(c => c.indexCard == index);
    }

    /// <summary>
    /// The card rule of <see cref="Play"/> on card indexes: <paramref name="friends"/> has bit s set for each seat s
    /// known to play on our side. The first card of <paramref name="playable"/> wins a tie.
    /// </summary>
    public static int ChooseCard(ReadOnlySpan<int> trick, ReadOnlySpan<int> trickSeats, int called, ReadOnlySpan<int> playable, int friends)
    {
        if (trick.Length > 0)
        {
            var best = trick[TrickRules.Winner(trick, called)];
            var winner = trickSeats[TrickRules.Winner(trick, called)];
            var tablePoints = 0;
            foreach (var c in trick)
                tablePoints += CardIndex.Points(c);
            if ((friends & (1 << winner)) != 0)
                return First(playable, c => CardIndex.IsTrump(c, called) ? 1 : -CardIndex.Points(c));
            if (tablePoints >= 10)
            {
                var found = -1;
                var key = int.MaxValue;
                foreach (var c in playable)
                {
                    var wins = CardIndex.Suit(c) == CardIndex.Suit(best) ? c < best : CardIndex.IsTrump(c, called);
                    var k = 2 * CardIndex.Points(c) + (CardIndex.IsTrump(c, called) ? 1 : 0);
                    if (wins && k < key)
                        (found, key) = (c, k);
                }
                if (found >= 0)
                    return found;
            }
        }
        return First(playable, c => (CardIndex.IsTrump(c, called) ? 1000 : 0) + 20 * CardIndex.Points(c) - CardIndex.Rank(c));
    }

    /// <summary>The first card with the lowest key.</summary>
    private static int First(ReadOnlySpan<int> cards, Func<int, int> key)
    {
        var found = cards[0];
        var lowest = key(found);
        for (var i = 1; i < cards.Length; i++)
        {
            var k = key(cards[i]);
            if (k < lowest)
                (found, lowest) = (cards[i], k);
        }
        return found;
    }

    /// <summary>A seat known to play on our side: the caller and its revealed partner, or the holder of our called card.</summary>
    internal static bool IsFriend(MatchScreen screen, PlayerManager me, int seat)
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
