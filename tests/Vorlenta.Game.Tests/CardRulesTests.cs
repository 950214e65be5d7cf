using Vorlenta.Game.Cards;
using Vorlenta.Game.Match;
using Vorlenta.Game.Rules;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Game.Tests;

public class CardRulesTests
{
    [Theory]
    // index, suit, rank, points, ordering key
    [InlineData(1, Suite.Oro, Card.Asso, 11, 0)]
    [InlineData(2, Suite.Coppe, Card.Asso, 11, 10)]
    [InlineData(5, Suite.Oro, Card.Tre, 10, 1)]
    [InlineData(8, Suite.Spade, Card.Tre, 10, 31)]
    [InlineData(11, Suite.Bastoni, Card.Re, 4, 22)]
    [InlineData(16, Suite.Spade, Card.Cavallo, 3, 33)]
    [InlineData(17, Suite.Oro, Card.Donna, 2, 4)]
    [InlineData(22, Suite.Coppe, Card.Sette, 0, 15)]
    [InlineData(36, Suite.Spade, Card.Quattro, 0, 38)]
    [InlineData(40, Suite.Spade, Card.Due, 0, 39)]
    public void Card_index_gives_suit_rank_points_and_ordering_key(int index, Suite suit, Card rank, int points, int orderKey)
    {
        Assert.Equal((int)suit, CardIndex.Suit(index));
        Assert.Equal((int)rank, CardIndex.Rank(index));
        Assert.Equal(points, CardIndex.Points(index));
        Assert.Equal(orderKey, CardIndex.OrderKey(index));
        Assert.Equal(index, CardIndex.Of(rank, suit));
    }

    [Fact]
    public void The_deck_holds_120_points()
    {
        Assert.Equal(120, Enumerable.Range(1, 40).Sum(CardIndex.Points));
        Assert.Equal(120, Enumerable.Range(1, 35).Sum(CardIndex.Points));
    }

    [Theory]
    // called card index − 1 (−1 for none), card, trump?
    [InlineData(-1, 1, false)]
    [InlineData(-1, 40, false)]
    [InlineData(1, 2, true)]
    [InlineData(1, 6, true)]
    [InlineData(1, 38, true)]
    [InlineData(1, 1, false)]
    [InlineData(1, 3, false)]
    [InlineData(39, 4, true)]
    public void Trump_is_the_called_cards_suit_and_nothing_before_the_call(int indiceCartaChiamata, int index, bool trump) =>
        Assert.Equal(trump, CardIndex.IsTrump(index, indiceCartaChiamata));

    [Fact]
    public void Local_hand_sorts_by_suit_then_strength() =>
        Assert.Equal([5, 2, 3, 40], new[] { 40, 2, 5, 3 }.OrderBy(CardIndex.OrderKey));

    [Theory]
    // trick in play order, called card index − 1, winning position
    [InlineData(new[] { 1, 5, 38, 9, 22 }, 1, 4)] // Sette beats Due within Coppe trump
    [InlineData(new[] { 28, 1, 2, 3, 5 }, -1, 0)] // no trump: off-suit cards never win
    [InlineData(new[] { 28, 1, 2, 3, 4 }, -1, 4)] // Asso of the lead's suit
    [InlineData(new[] { 28, 1, 2, 3, 4 }, 0, 1)] // a lone trump takes it
    [InlineData(new[] { 38, 37, 39, 40, 34 }, 1, 4)] // two trumps: the Quattro beats the Due
    [InlineData(new[] { 38, 37, 39, 40, 35 }, 1, 0)] // lead is trump, nothing higher
    [InlineData(new[] { 9, 13, 17, 21, 25 }, 3, 0)] // all one suit: the Re
    public void Trick_winner_is_the_highest_trump_else_the_highest_of_the_lead(int[] trick, int indiceCartaChiamata, int winner) =>
        Assert.Equal(winner, TrickRules.Winner(trick, indiceCartaChiamata));

    [Theory]
    // contract, points on the table, card points, fuori punto?
    [InlineData(100, 15, 10, true)]
    [InlineData(100, 15, 4, false)]
    [InlineData(80, 25, 11, false)]
    [InlineData(118, 0, 3, true)]
    [InlineData(118, 0, 2, false)]
    [InlineData(110, 11, 10, false)] // already beyond reach: nothing more is blocked
    [InlineData(120, 0, 0, false)]
    public void Fuori_punto_blocks_a_card_that_would_put_the_contract_out_of_reach(int contract, int table, int card, bool blocked) =>
        Assert.Equal(blocked, TrickRules.IsFuoriPunto(contract, table, card));

    [Theory]
    [InlineData(110, 11, true)]
    [InlineData(110, 10, false)]
    [InlineData(61, 60, true)]
    [InlineData(61, 59, false)]
    public void Dead_trick_ends_the_match_when_it_reaches_121_with_the_contract(int contract, int trickPoints, bool ends) =>
        Assert.Equal(ends, TrickRules.FineFuoriPunto(contract, trickPoints));
}
