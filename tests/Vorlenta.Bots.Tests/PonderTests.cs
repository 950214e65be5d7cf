/*
 * Plays a whole match in each variant with five searching players and checks that taking a turn
 * starts no new search. Act first brings Ponder to its end, then compares the brain's Decisions
 * count before and after ComputerTurn.TryAct. A seat is finished when it has closed its end panel,
 * and the match runs until all five are.
 */
using Vorlenta.Game.Match;
using Vorlenta.Game.Testing;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Bots.Tests;

/// <summary>A searching player that thinks ahead, off the table's loop, acts on what it thought: the loop never searches.</summary>
public sealed class PonderTests
{
    [Theory]
    [InlineData(VarianteGioco.BriscolaChiamata)]
    [InlineData(VarianteGioco.MonteEdition)]
    [InlineData(VarianteGioco.ChiamaDue)]
    [InlineData(VarianteGioco.CataniaClassic)]
    public void Every_decision_of_a_whole_match_comes_from_its_thought(VarianteGioco variante)
    {
        var table = new MatchTable(variante, seed: 5);
        var seats = Enumerable.Range(0, 5).Select(s => new PonderingSeat(new SearchingBrain(new Random(s), new SearchBudget(TimeSpan.FromSeconds(5), 30)))).ToArray();
        table.SetDeciders(s => seats[s]);
        table.OpenMatchScreens();
        table.RunUntil(() => seats.All(s => s.Finished));

        Assert.All(seats, s => Assert.Equal(0, s.SearchedOnTheLoop));
        // Keeps the zero above from passing for want of thinking: the five seats together must
        // have waited for at least 15 thoughts.
        Assert.True(seats.Sum(s => s.Pondered) >= 5 * 3);
    }

    private sealed class PonderingSeat(SearchingBrain brain) : IDecider
    {
        public int SearchedOnTheLoop { get; private set; }

        public int Pondered { get; private set; }

        public bool Finished { get; private set; }

        public bool Act(MatchScreen screen)
        {
            // False means the thought is not ready. It is counted once, then the same call is
            // repeated until it returns true, with no time limit.
            if (!brain.Ponder(screen))
            {
                Pondered++;
                SpinWait.SpinUntil(() => brain.Ponder(screen));
            }
            var before = brain.Decisions;
            if (ComputerTurn.TryAct(brain, screen))
            {
                // The thought's own search counted when it ran; one more here means the loop searched again.
                SearchedOnTheLoop += brain.Decisions - before;
                return true;
            }
            if (screen.FinePartita.Popup is { ChiudiVisible: true } popup)
            {
                Finished = true;
                popup.OnClickChiudi();
                return true;
            }
            return false;
        }
    }
}
