using Vorlenta.Game.Cards;
using Vorlenta.Game.Match;

namespace Vorlenta.Game.Testing;

/// <summary>
/// A player who acts at once on whatever the screen asks: auction decisions from a script (then passes), a chosen
/// partner card, a chosen card to play, takes every trick, and continues to the next match when told to.
/// </summary>
public sealed class ScriptedPlayer : TablePlayer
{
    private readonly Queue<BidAction> _bids;

    public ScriptedPlayer(params BidAction[] bids) => _bids = new Queue<BidAction>(bids);

    /// <summary>Picks the card to call; by default the strongest card the caller lacks.</summary>
    public Func<MatchScreen, int> Call { get; init; } = StrongestMissing;

    /// <summary>Monte: the clicks on the stock and hand cards of the exchange step; none by default.</summary>
    public Action<MonteManager> Exchange { get; init; } = _ => { };

    /// <summary>Chiama-due: the four cards each suit panel offered.</summary>
    public List<IReadOnlyList<int>> SuitOffers { get; } = [];

    /// <summary>Chiama-due: the suit of the named rank; by default the first suit whose card of that rank the caller lacks.</summary>
    public Func<MatchScreen, int> Suit { get; init; } = FirstMissingSuit;

    /// <summary>The stock and hand as the Monte panel showed them when the exchange began, and after it.</summary>
    public (IReadOnlyList<int> Monte, IReadOnlyList<int> Mano)? BeforeExchange { get; private set; }

    public (IReadOnlyList<int> Monte, IReadOnlyList<int> Mano)? AfterExchange { get; private set; }

    /// <summary>Picks the card to play among the clickable ones; by default the first.</summary>
    public Func<MatchScreen, IReadOnlyList<Carta>, Carta> Play { get; init; } = (_, cards) => cards[0];

    /// <summary>Each flag off leaves that panel alone, so its timer decides.</summary>
    public bool Bids { get; init; } = true;

    public bool Calls { get; init; } = true;

    public bool Plays { get; init; } = true;

    public bool Takes { get; init; } = true;

    /// <summary>The opening value of each bidding panel this player was shown.</summary>
    public List<int> Openings { get; } = [];

    /// <summary>The opening rank and points of each chiama-due panel this player was shown.</summary>
    public List<(int Rango, int Punti)> RankOpenings { get; } = [];

    public override bool Act(MatchScreen screen)
    {
        if (Bids && screen.AstaPanel is { IsOpen: true } asta)
        {
            Openings.Add(asta.Punti);
            var action = _bids.Count > 0 ? _bids.Dequeue() : BidAction.Pass;
            switch (action.Kind)
            {
                case BidKind.Bid:
                    asta.UIButtonPunti(action.Punti);
                    asta.UIButtonChiama();
                    break;
                case BidKind.Pezzente:
                    asta.OnClickPezzente();
                    break;
                default:
                    asta.OnClickPassa();
                    break;
            }
            return true;
        }
        if (Bids && screen.AstaChiamaDuePanel is { IsOpen: true } due)
        {
            RankOpenings.Add((due.IndiceCarta, due.Punti));
            var action = _bids.Count > 0 ? _bids.Dequeue() : BidAction.Pass;
            switch (action.Kind)
            {
                case BidKind.Bid:
                    // Down to the Due, its points, then back up towards the rank: the panel keeps what it allows.
                    for (var n = 0; n < 10; n++)
                        due.OnClickAvanti();
                    due.UIButtonPunti(action.Punti);
                    for (var n = 0; n < 10 && due.IndiceCarta > action.Rango; n++)
                        due.OnClickIndietro();
                    due.UIButtonChiama();
                    break;
                case BidKind.Pezzente:
                    due.OnClickPezzente();
                    break;
                default:
                    due.OnClickPassa();
                    break;
            }
            return true;
        }
        if (Calls && screen.PaloPanel is { IsOpen: true } palo)
        {
            SuitOffers.Add(palo.semeCard);
            palo.OnClickSeme(Suit(screen));
            palo.OnClickConferma();
            return true;
        }
        if (Calls && screen.MontePanel is { IsOpen: true } monte)
        {
            var card = Call(screen);
            monte.OnClickPalo(Cards.CardIndex.Suit(card));
            monte.OnClickConfermaPalo();
            BeforeExchange = (monte.monteCards, monte.myCards);
            Exchange(monte);
            AfterExchange = (monte.monteCards, monte.myCards);
            monte.OnClickConfermaCarte();
            monte.OnClickSelezionaCopagno(Cards.CardIndex.Rank(card));
            monte.OnClickConfermaCompagno();
            return true;
        }
        if (Calls && screen.CompagnoPanel is { IsOpen: true } compagno)
        {
            compagno.MostraCarta(Call(screen));
            compagno.OnClickCard();
            compagno.OnClickConferma();
            return true;
        }
        if (Takes && screen.PrendiManager.prendiButtonClickable)
        {
            screen.PrendiManager.OnClickPrendi();
            return true;
        }
        var local = screen.ListPlayer.localPlayer;
        if (Plays && local.IsMyturn)
        {
            var playable = local.MyCards.Where(c => c.Clickable).ToList();
            if (playable.Count > 0)
            {
                Play(screen, playable).OnClickCard();
                return true;
            }
        }
        return CloseOrContinue(screen);
    }

    /// <summary>Queues more auction decisions, e.g. for a re-deal.</summary>
    public void Then(params BidAction[] bids)
    {
        foreach (var bid in bids)
            _bids.Enqueue(bid);
    }

    public static int FirstMissingSuit(MatchScreen screen)
    {
        var rango = screen.Context.BriscolaManager.IndiceCartaChiamaDue;
        var hand = screen.ListPlayer.localPlayer.MyCards.Select(c => c.indexCard).ToHashSet();
        return Enumerable.Range(0, 4).FirstOrDefault(s => !hand.Contains(rango * 4 + s + 1));
    }

    public static int StrongestMissing(MatchScreen screen)
    {
        var hand = screen.ListPlayer.localPlayer.MyCards.Select(c => c.indexCard).ToHashSet();
        var inPlay = screen.Context.BriscolaManager.CarteInGioco;
        return Enumerable.Range(1, inPlay).First(i => !hand.Contains(i));
    }
}
