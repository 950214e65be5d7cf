using Vorlenta.Game.Match;
using Vorlenta.Game.Testing;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Game.Tests;

/// <summary>Five replicas on one room play whole matches with scripted decisions and must agree at every step.</summary>
public class ReplicaMatchTests
{
    [Fact]
    public void Normal_auction_plays_a_whole_briscola_chiamata_match()
    {
        var table = new MatchTable(VarianteGioco.BriscolaChiamata);
        table.OpenMatchScreens();
        table.RigNextDeck(Enumerable.Range(1, 40).ToArray());
        // Dealer 4: seat 0 bids first.
        table.SetDeciders(seat => seat switch
        {
            0 => new ScriptedPlayer(BidAction.Bid(81), BidAction.Pass),
            1 => new ScriptedPlayer(BidAction.Bid(82)),
            _ => new ScriptedPlayer(BidAction.Pass),
        });
        table.RunUntil(() => table.Replicas.All(r => r.Screen.FinePartitaAperta));

        AssertAgreeAndComplete(table);
        var master = table.Master.Context.MatchManager;
        Assert.Equal(1, master.IdChiamante);
        Assert.Equal(82, master.ChiamataAttuale);
    }

    internal static void AssertAgreeAndComplete(MatchTable table)
    {
        Assert.True(table.FirstDivergence() is null, table.FirstDivergence() + "\n" + table.DescribeAll());
        foreach (var replica in table.Replicas)
        {
            Assert.Empty(replica.Log.Errors);
            Assert.Equal(120, replica.Screen.ListPlayer.Players.Sum(p => p.PuntiPresi));
        }
        Assert.Single(table.Replicas.Select(r => MatchStateHash.Compute(r.Context)).Distinct());
    }
}
