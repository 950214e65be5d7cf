using Vorlenta.Game.Match;

namespace Vorlenta.Bots;

/// <summary>What a computer player says at its turn of the points auction: a pointless hand, a bid of so many points, or a pass.</summary>
public readonly record struct BidDecision(BotBrain.BidChoice Choice, int Points = 0)
{
    public static BidDecision Pezzente => new(BotBrain.BidChoice.Pezzente);

    public static BidDecision Pass => new(BotBrain.BidChoice.Pass);

    public static BidDecision Bid(int points) => new(BotBrain.BidChoice.Bid, points);

    /// <summary>
    /// The bid a person would say next above <paramref name="current"/>, going no higher than
    /// <paramref name="limit"/>: the next round number (65, 70, 75 …), or the limit itself when it comes first.
    /// </summary>
    public static int Step(int current, int limit)
    {
        var round = (current / 5 + 1) * 5;
        return Math.Min(Chiamata.ChiamataMassima, Math.Max(current + 1, Math.Min(round, limit)));
    }

    /// <summary>Says it on the panel: the bid's points are set first, then called.</summary>
    public void Say(Chiamata asta)
    {
        switch (Choice)
        {
            case BotBrain.BidChoice.Pezzente:
                asta.OnClickPezzente();
                break;
            case BotBrain.BidChoice.Bid:
                asta.UIButtonPunti(Points);
                asta.UIButtonChiama();
                break;
            default:
                asta.OnClickPassa();
                break;
        }
    }
}
