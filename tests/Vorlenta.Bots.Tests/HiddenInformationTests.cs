using Vorlenta.Game.Match;
using Vorlenta.Game.Testing;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Bots.Tests;

/// <summary>The searching player decides from its own screen only: the cards it cannot see never change its choice.</summary>
public sealed class HiddenInformationTests
{
    private static readonly SearchBudget Fixed = new(TimeSpan.FromHours(1), 30);

    [Theory]
    [InlineData(VarianteGioco.BriscolaChiamata, 7)]
    [InlineData(VarianteGioco.CataniaClassic, 7)]
    // In Monte the caller leads the first trick: these are deals seat 0 takes, so it plays before seats 2 and 3.
    [InlineData(VarianteGioco.MonteEdition, 2)]
    [InlineData(VarianteGioco.ChiamaDue, 7)]
    [InlineData(VarianteGioco.BriscolaChiamata, 11)]
    [InlineData(VarianteGioco.MonteEdition, 3)]
    public void Two_decks_that_differ_only_in_hands_it_cannot_see_give_the_same_decisions(VarianteGioco variante, int shuffle)
    {
        var cards = variante == VarianteGioco.CataniaClassic ? 35 : 40;
        var deck = Enumerable.Range(1, cards).ToArray();
        new Random(shuffle).Shuffle(deck);
        // With the dealer at seat 4, deck position j goes to seat j mod 5: trade every card of seats 2 and 3.
        var other = deck.ToArray();
        for (var j = 2; j + 1 < 5 * (variante is VarianteGioco.CataniaClassic or VarianteGioco.MonteEdition ? 7 : 8); j += 5)
            (other[j], other[j + 1]) = (other[j + 1], other[j]);

        var first = Decisions(variante, deck);
        var second = Decisions(variante, other);

        Assert.True(first.Count(e => e.StartsWith("TiraCarta")) == 1 && first.Count >= 3, string.Join("\n", first));
        Assert.True(variante != VarianteGioco.MonteEdition || first.Any(e => e.StartsWith("ConfermaCompagnoMonte")), string.Join("\n", first));
        Assert.Equal(first, second);
    }

    /// <summary>
    /// Seat 0 (the first to bid and to lead) searches; seat 1 bids once and the others pass, so everything seat 0
    /// sees up to its first card comes from its own hand and its own choices. Returns what seat 0 sent until then.
    /// </summary>
    private static List<string> Decisions(VarianteGioco variante, int[] deck)
    {
        var table = new MatchTable(variante, seed: 3);
        var searcher = new SearchingSeat(new SearchingBrain(new Random(5), Fixed));
        var bid = variante == VarianteGioco.ChiamaDue ? BidAction.Rank(1) : BidAction.Bid(70);
        table.SetDeciders(seat => seat == 0 ? searcher : new ScriptedPlayer(seat == 1 ? [bid] : []));
        table.RigNextDeck(deck);
        table.OpenMatchScreens();
        table.RunUntil(() => searcher.Played);
        var actor = table.Replicas[0].Room.LocalActorNumber;
        // Seat 0 is also the master, whose deal carries the deck itself: that is the table's, not a decision.
        return table.Room.History.Where(d => d.SenderActor == actor && d.Code is >= 7 and <= 199 && d.Code != (byte)MatchEvent.NuovaPartita)
            .Select(d => $"{(MatchEvent)d.Code} {d.Payload}").ToList();
    }

    private sealed class SearchingSeat(IComputerPlayer player) : IDecider
    {
        public bool Played { get; private set; }

        public bool Act(MatchScreen screen)
        {
            if (Played)
                return false;
            var playing = screen.ListPlayer.localPlayer.IsMyturn && screen.ListPlayer.localPlayer.MyCards.Any(c => c.Clickable);
            if (!ComputerTurn.TryAct(player, screen))
                return false;
            Played = playing;
            return true;
        }
    }
}
