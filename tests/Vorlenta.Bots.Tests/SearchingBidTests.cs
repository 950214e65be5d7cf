/*
 * Deals seat 0 a chosen hand and checks whether it ends the auction as the caller. Seat 0 searches
 * and the four others are heuristic BotBrain players. The rigged deck fixes the hands and the
 * seeds fix the random choices, so a case differs from the next by variant, hand or shuffle.
 */
using Vorlenta.Game.Match;
using Vorlenta.Game.Testing;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Bots.Tests;

/// <summary>Against heuristic bidders, a strong hand takes the contract and a worthless one leaves it to the others.</summary>
public sealed class SearchingBidTests
{
    /// <summary>
    /// An hour keeps the time limit out of play on a slow machine.
    /// </summary>
    private static readonly SearchBudget Fixed = new(TimeSpan.FromHours(1), 200);

    [Theory]
    // Every Asso and Tre; then cards without points. The other hands come from a shuffle of the rest.
    [InlineData(VarianteGioco.BriscolaChiamata, new[] { 1, 2, 3, 4, 5, 6, 7, 8 }, 1, true)]
    [InlineData(VarianteGioco.BriscolaChiamata, new[] { 21, 22, 23, 24, 25, 26, 27, 28 }, 1, false)]
    [InlineData(VarianteGioco.BriscolaChiamata, new[] { 21, 22, 23, 24, 25, 26, 27, 28 }, 2, false)]
    [InlineData(VarianteGioco.CataniaClassic, new[] { 1, 2, 3, 4, 5, 6, 7 }, 1, true)]
    [InlineData(VarianteGioco.CataniaClassic, new[] { 21, 22, 23, 24, 25, 26, 27 }, 1, false)]
    [InlineData(VarianteGioco.CataniaClassic, new[] { 21, 22, 23, 24, 25, 26, 27 }, 2, false)]
    public void The_auction_follows_the_hand(VarianteGioco variante, int[] hand, int shuffle, bool takes)
    {
        var table = new MatchTable(variante, ModalitaGioco.Gambling, seed: 3);
        var brains = Enumerable.Range(0, 5).Select(s => s == 0
            ? (IComputerPlayer)new SearchingBrain(new Random(5), Fixed)
            : new BotBrain(new Random(s))).ToArray();
        table.SetDeciders(seat => new Computer(brains[seat]));
        var cards = variante == VarianteGioco.CataniaClassic ? 35 : 40;
        var rest = Enumerable.Range(1, cards).Except(hand).ToArray();
        new Random(shuffle).Shuffle(rest);
        var per = hand.Length;
        // Seat s + 1 gets the slice of the shuffled rest that starts at per × s. With 40 cards and
        // hands of 8, the 32 left make four hands: 0..8, 8..16, 16..24 and 24..32.
        table.RigNextDeck(MatchTable.DeckFor(cards, [hand, .. Enumerable.Range(0, 4).Select(s => rest[(per * s)..(per * s + per)])]));
        table.OpenMatchScreens();
        var screen = table.Replicas[0].Screen;
        // The auction ends with a caller or with everybody passing; without the second condition a
        // deal that all pass would not stop here.
        table.RunUntil(() => screen.ListPlayer.Players.Any(p => p.TipoGiocatore == TipoGiocatore.Chiamante)
            || table.Room.History.Any(d => d.Code == (byte)MatchEvent.HannoPassatoTutti));
        Assert.Equal(takes, screen.ListPlayer.Players[0].TipoGiocatore == TipoGiocatore.Chiamante);
    }

    private sealed class Computer(IComputerPlayer player) : IDecider
    {
        public bool Act(MatchScreen screen) => ComputerTurn.TryAct(player, screen);
    }
}
