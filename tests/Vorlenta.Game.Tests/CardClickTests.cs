/*
 * Drives a simulated table to a chosen moment, clicks cards through the view objects and checks
 * what the replicas make of it. Both tests keep the same order: scripted deciders bring the table
 * to the moment, SetDeciders(_ => null) takes the scripts away so that the clicks are the only
 * input left, and Settle runs before results are compared. The refusal test compares the room's
 * event count and one state hash per replica from before and after the clicks. The acceptance test
 * looks for the played card on every replica.
 */
using Vorlenta.Game.Cards;
using Vorlenta.Game.Match;
using Vorlenta.Game.Testing;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Game.Tests;

/// <summary>A view forwards every click on a card; the engine alone decides whether it plays.</summary>
public class CardClickTests
{
    public enum Moment { Auction, OthersTurn, DeadTrickBlocked }

    [Theory]
    [InlineData(Moment.Auction)]
    [InlineData(Moment.OthersTurn)]
    [InlineData(Moment.DeadTrickBlocked)]
    public void A_click_on_a_disabled_card_or_out_of_turn_changes_nothing_on_any_replica(Moment moment)
    {
        var variante = moment == Moment.DeadTrickBlocked ? VarianteGioco.CataniaClassic : VarianteGioco.BriscolaChiamata;
        var table = new MatchTable(variante, seed: 7);
        // The deck in order: seat 0 holds a three, which at a contract of 111 would give the dead trick away.
        table.RigNextDeck(Enumerable.Range(1, 40).ToArray());
        table.OpenMatchScreens();
        // A bid of 111 leaves 9 of the 120 points to give away, and a three is worth 10, so it is
        // over the limit.
        table.SetDeciders(seat => new ScriptedPlayer(seat == 1 ? [BidAction.Bid(111)] : []));
        Func<bool> reached = moment switch
        {
            Moment.Auction => () => table.Replicas.Any(r => r.Screen.AstaPanel is not null),
            _ => () => table.Replicas.Any(r => r.Screen.Mano.CurrentPlayer is { IsLocal: true } p && p.MyCards.Count > 0
                && r.Context.BriscolaManager.GameState is GameTurnState.PlayGame or GameTurnState.GiroMorto),
        };
        table.RunUntil(reached);
        table.SetDeciders(_ => null);
        table.Settle();

        // Both baselines are taken after Settle, or an event still on its way would be blamed on
        // the clicks.
        var events = table.Room.History.Count;
        var before = table.Replicas.Select(r => MatchStateHash.Compute(r.Context)).ToList();
        var clicked = 0;
        foreach (var replica in table.Replicas)
        {
            var local = replica.Screen.ListPlayer.localPlayer;
            var inTurn = replica.Screen.Mano.CurrentPlayer == local;
            // For OthersTurn the seat in turn is skipped, because its click could be a legal play.
            // In the blocked case that seat clicks only its disabled cards.
            var cards = moment switch
            {
                Moment.Auction => local.MyCards.ToList(),
                Moment.OthersTurn => inTurn ? [] : local.MyCards.ToList(),
                _ => inTurn ? local.MyCards.Where(c => !c.Clickable).ToList() : local.MyCards.ToList(),
            };
            foreach (var carta in cards)
            {
                carta.OnClickCard();
                clicked++;
                Assert.Contains(carta, local.MyCards);
                Assert.False(carta.buttata);
            }
        }
        table.Settle();

        // Without this floor the test would pass with empty card lists, having clicked nothing.
        Assert.True(clicked >= 7, $"only {clicked} cards were clicked");
        if (moment == Moment.DeadTrickBlocked)
            Assert.Contains(table.Replicas, r => r.Screen.Mano.CurrentPlayer == r.Screen.ListPlayer.localPlayer
                && r.Screen.ListPlayer.localPlayer.MyCards.Any(c => !c.Clickable));
        Assert.Equal(events, table.Room.History.Count);
        Assert.Equal(before, table.Replicas.Select(r => MatchStateHash.Compute(r.Context)).ToList());
    }

    [Fact]
    public void The_player_in_turn_plays_an_enabled_card()
    {
        var table = new MatchTable(VarianteGioco.BriscolaChiamata, seed: 3);
        table.OpenMatchScreens();
        table.SetDeciders(seat => new ScriptedPlayer(seat == 0 ? [BidAction.Bid(70)] : []));
        table.RunUntil(() => table.Replicas.Any(r => r.Screen.Mano.CurrentPlayer is { IsLocal: true } p && p.MyCards.Any(c => c.Clickable)
            && r.Context.BriscolaManager.GameState == GameTurnState.PlayGame));
        table.SetDeciders(_ => null);
        var player = table.Replicas.First(r => r.Screen.Mano.CurrentPlayer == r.Screen.ListPlayer.localPlayer);
        var carta = player.Screen.ListPlayer.localPlayer.MyCards.First(c => c.Clickable);

        carta.OnClickCard();
        table.Settle();

        // Replicas are compared by deck position, since each holds its own card objects.
        Assert.All(table.Replicas, r => Assert.Contains(r.Screen.Mano.handCard[r.Screen.Mano.NumeroMano], c => c.IndicePosizioneMazzo == carta.IndicePosizioneMazzo));
        Assert.Null(table.FirstDivergence());
    }
}
