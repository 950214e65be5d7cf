using Vorlenta.Bots;
using Vorlenta.Game.Match;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Desktop.Tests;

/// <summary>
/// A person plays a whole Monte and a whole Chiama-due match in the window against four computer players, through
/// the variants' own panels: the Monte caller's suit, exchange with the stock and partner call; the chiama-due rank
/// auction down to the Due and its suit choice. The person always wins the auction with a bid no computer player can
/// top, so every panel comes, whatever the computer players choose.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class VariantMatchTests(UiApp app)
{
    [SkippableFact]
    public Task A_person_plays_a_whole_Monte_match_exchanging_with_the_stock() =>
        PlayAWholeMatch(VarianteGioco.MonteEdition, "variants/monte", "monte", async (person, state) =>
        {
            switch (state)
            {
                case "asta":
                    await ChatClosed(person);
                    await person.Bid(118);
                    break;
                case "monte":
                    await Monte(person);
                    break;
            }
        });

    [SkippableFact]
    public Task A_person_plays_a_whole_Chiama_due_match_calling_the_Due() =>
        PlayAWholeMatch(VarianteGioco.ChiamaDue, "variants/chiama-due", "palo", async (person, state) =>
        {
            switch (state)
            {
                case "astaDue":
                    await ChatClosed(person);
                    await BidTheDue(person);
                    break;
                case "palo":
                    await ChooseSuit(person);
                    break;
            }
        });

    /// <summary>
    /// A new player with the chat open sits at a practice table of the variant, plays it through with the variant's
    /// own steps, must have seen its last panel, and finds the balance shown settled on the back end.
    /// </summary>
    private async Task PlayAWholeMatch(VarianteGioco variante, string test, string lastPanel, Func<PersonAtTable, string, Task> step)
    {
        Skip.IfNot(app.Available, "the window tests need a display (scripts/test.sh starts Xvfb)");
        var person = new PersonAtTable(app, test);
        await person.SitDown(variante, "Persona" + (int)variante);
        await OpenChat(person);
        await person.PlayToTheEnd(state => step(person, state));
        Assert.Contains(lastPanel, person.Shots);
        await person.CheckBalance();
        await person.Leave();
    }

    /// <summary>The person opens the table's chat while the cards are dealt.</summary>
    private async Task OpenChat(PersonAtTable person)
    {
        await app.Click("chatButton");
        Assert.True(await app.Shown("chatPanel"));
        await person.ShotOnce("chat-open", "chat-open");
    }

    /// <summary>The first panel that asks the person for a decision closed the chat that covered it.</summary>
    private async Task ChatClosed(PersonAtTable person)
    {
        if (person.Shots.Contains("chat"))
            return;
        person.Shots.Add("chat");
        await app.Frames(2);
        Assert.False(await app.Shown("chatPanel"), "the chat still covers the auction");
    }

    /// <summary>The suit, an exchange or more with the stock, and the partner's card, each confirmed on the panel.</summary>
    private async Task Monte(PersonAtTable person)
    {
        Assert.True(person.Shots.Add("monte"), "the Monte panel came twice");
        var hand = await app.OnUi(() => person.Screen.ListPlayer.localPlayer.MyCards.Select(c => c.indexCard).ToList());
        var suit = BotBrain.RichestSuit(hand);
        await app.Click("monteSeme" + suit);
        await app.Screenshot(person.Test, "monte-suit");
        await app.Click("buttonConfermaMonte");
        Assert.True(await app.Shown("monte.4"));
        await app.Screenshot(person.Test, "monte-stock");

        var (mine, stock) = await app.OnUi(() => (person.Screen.MontePanel!.myCards.ToList(), person.Screen.MontePanel!.monteCards.ToList()));
        var swaps = BotBrain.MonteSwaps(mine, stock, suit);
        // Whatever the brain thinks of this stock, the person swaps at least once.
        if (swaps.Count == 0)
            swaps.Add((0, 0));
        for (var i = 0; i < swaps.Count; i++)
        {
            var (s, m) = swaps[i];
            await app.Click("monte." + s);
            if (i == 0)
            {
                Assert.Equal(s, await app.OnUi(() => person.Screen.MontePanel!.IndiceCartaMonte));
                await app.Screenshot(person.Test, "monte-exchange-selection");
            }
            await app.Click("monteMano." + m);
            (stock[s], mine[m]) = (mine[m], stock[s]);
            Assert.Equal((mine, stock), await app.OnUi(() => (person.Screen.MontePanel!.myCards.ToList(), person.Screen.MontePanel!.monteCards.ToList())), Pair);
        }
        await app.Screenshot(person.Test, "monte-after-exchange");
        await app.Click("buttonConfermaMonte");

        var rank = BotBrain.MonteCallRank(mine, stock, suit);
        await app.Click("monteCompagno." + rank);
        await app.Screenshot(person.Test, "monte-partner-call");
        await app.Click("buttonConfermaMonte");
        await app.WaitFor(() => person.Screen.MontePanel is null, "the Monte panel to close");
        // The caller leads the first trick, holding what it took from the stock.
        await app.WaitFor(() => person.Describe() == "gioca", "the caller's lead");
        Assert.True(await app.OnUi(() => mine.Order().SequenceEqual(person.Screen.ListPlayer.localPlayer.MyCards.Select(c => c.indexCard).Order())));
        await app.Frames(30);
        await app.Screenshot(person.Test, "monte-after-exchange-table");
    }

    /// <summary>Down the ranks to the Due with the arrows, then up to 118 on the plus button: that bid ends the auction.</summary>
    private async Task BidTheDue(PersonAtTable person)
    {
        Assert.True(person.Shots.Add("astaDue"), "the rank auction came back to a player who bid 118 on the Due");
        await app.Screenshot(person.Test, "rank-auction-panel");
        while (await app.OnUi(() => !person.Screen.AstaChiamaDuePanel!.PuntiVisible))
            await app.Click("buttonAvantiRango");
        Assert.Equal(nameof(CardChiamaDue.Due), await app.Text("astaRango"));
        if (await app.OnUi(() => person.Screen.Context.BriscolaManager.IndiceCartaChiamaDue < ChiamataChiamaDue.IndiceDue - 1))
        {
            // While nobody has named the Quattro, the ranks above the Due are still open: one step back and forth.
            await app.Click("buttonIndietroRango");
            Assert.Equal(nameof(CardChiamaDue.Quattro), await app.Text("astaRango"));
            await app.Click("buttonAvantiRango");
        }
        var lowest = await app.Text("astaPuntiDue");
        await app.Click("buttonPiuDue");
        await app.Click("buttonMenoDue");
        Assert.Equal(lowest, await app.Text("astaPuntiDue"));
        while (await app.OnUi(() => person.Screen.AstaChiamaDuePanel!.Punti < Chiamata.ChiamataMassima))
            await app.Click("buttonPiuDue");
        Assert.Equal("118", await app.Text("astaPuntiDue"));
        await app.Screenshot(person.Test, "rank-auction-due-118");
        await app.Click("buttonChiamoDue");
        await app.WaitFor(() => person.Screen.PaloPanel is not null, "the suit panel after the winning bid");
    }

    /// <summary>The suit of the Due; the seat then shows the called rank.</summary>
    private async Task ChooseSuit(PersonAtTable person)
    {
        Assert.True(person.Shots.Add("palo"), "the suit panel came twice");
        var suit = await app.OnUi(() => BotBrain.SemeChiamaDue(person.Screen));
        await app.Click("palo." + suit);
        Assert.Equal(suit, await app.OnUi(() => person.Screen.PaloPanel!.indiceSelezionato));
        await app.Screenshot(person.Test, "suit-choice");
        await app.Click("buttonConfermaPalo");
        await app.WaitFor(() => person.Screen.PaloPanel is null, "the suit panel to close");
        Assert.True(await app.OnUi(() => person.Screen.Context.MatchManager.IdChiamante == person.Screen.ListPlayer.localPlayer.IdPlayer
            && person.Screen.Context.MatchManager.ChiamataAttuale == Chiamata.ChiamataMassima));
        await app.Frames(30);
        await app.Screenshot(person.Test, "called-rank-on-the-seat");
    }

    private static readonly IEqualityComparer<(List<int>, List<int>)> Pair =
        EqualityComparer<(List<int>, List<int>)>.Create((a, b) => a.Item1.SequenceEqual(b.Item1) && a.Item2.SequenceEqual(b.Item2));
}
