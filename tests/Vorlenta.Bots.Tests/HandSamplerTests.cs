/*
 * Draws 200 random deals from one fixed view of a match in progress and checks that each fits what
 * seat 0 knows. The view fixes the seat's own hand, two played cards, the called card and, in one
 * case, the stock. The remaining cards must then be spread over the other hands and an unknown
 * stock without loss or repeat.
 */
using Vorlenta.Bots.Search;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Bots.Tests;

/// <summary>Sampled deals agree with everything the seat knows.</summary>
public sealed class HandSamplerTests
{
    [Theory]
    [InlineData(VarianteGioco.BriscolaChiamata, false)]
    [InlineData(VarianteGioco.MonteEdition, false)]
    [InlineData(VarianteGioco.MonteEdition, true)]
    public void Every_unseen_card_is_dealt_once_to_a_hand_with_room_and_the_called_card_never_to_its_caller(VarianteGioco variante, bool stockKnown)
    {
        var monte = variante == VarianteGioco.MonteEdition;
        var perSeat = monte ? 7 : 8;
        // Seat 0 holds 1..perSeat; seats 1 and 2 have played one card each into the first trick; seat 3 called card 40.
        var hand = Enumerable.Range(1, perSeat).ToList();
        // Called counts from zero while hands and tricks hold card numbers from one, so 39 here is
        // the card 40 checked below.
        var view = new SeatView
        {
            Variante = variante, Seat = 0, Hand = hand, CardsInPlay = 40, TricksPerMatch = perSeat,
            Tricks = [[(1, 20), (2, 21)]], FirstLeader = 1, Contract = 61, Caller = 3, Called = 39, RevealedPartner = -1,
            Stock = stockKnown ? [22, 23, 24, 25, 26] : null,
        };
        var unseen = HandSampler.UnseenCards(view);
        var sampler = new HandSampler(view, new Random(4));
        for (var n = 0; n < 200; n++)
        {
            var (hands, stock) = sampler.Sample();
            // The seat's own hand comes back empty, and seats 1 and 2 lack the card they played.
            // With eight cards each that is 7 + 7 + 8 + 8 = 30, which equals 40 less the 8 held
            // and 2 played.
            Assert.Equal([0, perSeat - 1, perSeat - 1, perSeat, perSeat], hands.Select(h => h.Count));
            Assert.Equal(stockKnown || !monte ? 0 : 5, stock.Count);
            Assert.Equal(unseen.Order(), hands.SelectMany(h => h).Concat(stock).Order());
            Assert.DoesNotContain(40, hands[3]);
        }
    }
}
