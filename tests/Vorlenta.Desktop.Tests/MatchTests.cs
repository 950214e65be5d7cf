using Microsoft.Xna.Framework.Input;
using Vorlenta.Bots;
using Vorlenta.Desktop.Screens.Match;
using Vorlenta.Game.Match;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Desktop.Tests;

/// <summary>
/// A person plays whole matches in the window against four computer players on the embedded services: bidding,
/// calling, playing and taking by widget id and mouse clicks, with a screenshot of each phase.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class MatchTests(UiApp app)
{
    private void Need() => Skip.IfNot(app.Available, "the window tests need a display (scripts/test.sh starts Xvfb)");

    [SkippableTheory]
    [InlineData(VarianteGioco.BriscolaChiamata, 118)]
    [InlineData(VarianteGioco.CataniaClassic, 0)]
    public async Task A_person_plays_a_whole_match_against_four_computer_players(VarianteGioco variante, int bid)
    {
        Need();
        var person = new PersonAtTable(app, "match/" + (variante == VarianteGioco.BriscolaChiamata ? "briscola-chiamata" : "catania-classic"));
        await person.SitDown(variante, "Persona" + (int)variante);
        await person.PlayToTheEnd(async state =>
        {
            switch (state)
            {
                case "asta":
                    await person.Bid(bid);
                    break;
                case "compagno":
                    await person.ShotOnce("compagno", "partner-call");
                    var (suit, steps) = await app.OnUi(() => Missing(person.Screen));
                    await app.Click("buttonSeme" + suit);
                    for (var i = 0; i < steps; i++)
                        await app.Click("buttonSuccessiva");
                    await app.Click("compagnoCarta");
                    await app.Screenshot(person.Test, "partner-call-confirm");
                    await app.Click("buttonConferma");
                    break;
                case "":
                    if (!person.Shots.Contains("review") && await app.OnUi(() => TableRenderer.LastTrick(person.Screen) is not null && person.Describe() == ""))
                    {
                        person.Shots.Add("review");
                        await Review(person);
                    }
                    break;
            }
        });
        Assert.Contains("asta", person.Shots);
        if (variante == VarianteGioco.BriscolaChiamata)
            Assert.Contains("compagno", person.Shots);

        // The balance the panel showed is the back end's once the match is settled.
        await person.CheckBalance();
        if (variante == VarianteGioco.CataniaClassic)
            await Menu(person.Test);
        await person.Leave();
    }

    /// <summary>The in-match menu: the volume panel stores both volumes on closing; leaving asks first.</summary>
    private async Task Menu(string test)
    {
        await app.Key(Keys.Escape);
        Assert.True(await app.Shown("menuMatch"));
        // The table's chat is on and this player has not voted: the mute vote is open.
        Assert.True(await app.Read("buttonMute", w => w.Enabled));
        await app.Screenshot(test, "menu");
        await app.Click("buttonVolume");
        Assert.True(await app.Shown("volumePanel"));
        Assert.False(await app.Shown("menuMatch"));
        await app.Screenshot(test, "volume-panel");
        await app.Click("buttonChiudiVolume");
        Assert.True(await app.OnUi(() => app.Session.Settings.HasKey("VolumeMusica") && app.Session.Settings.HasKey("VolumeEffetti")));
        await app.Click("buttonMenu");
        await app.Click("buttonLascia");
        Assert.True(await app.Shown("confermaUscita"));
        await app.Screenshot(test, "leave-question");
        await app.Click("buttonAnnullaUscita");
        Assert.False(await app.Shown("confermaUscita"));
        Assert.Equal("Match", await app.OnUi(() => app.Session.Screens.Current));
    }

    /// <summary>A click on the pile of taken tricks shows the last one until the next click; holding the space bar shows it too.</summary>
    private async Task Review(PersonAtTable person)
    {
        var test = person.Test;
        await app.ClickAt(TableLayout.TakenPile.Center);
        await app.WaitFor(() => person.View.Reviewing, "the last trick's review");
        await app.Screenshot(test, "last-trick-review");
        await app.ClickAt(TableLayout.TakenPile.Center);
        Assert.False(await app.OnUi(() => person.View.Reviewing));
        await app.HoldKeys(Keys.Space);
        var held = await app.OnUi(() => person.View.Reviewing || TableRenderer.LastTrick(person.Screen) is null || person.Describe() != "");
        await app.HoldKeys();
        Assert.True(held);
        Assert.False(await app.OnUi(() => person.View.Reviewing));
    }

    /// <summary>A suit and the number of steps from its ace to the strongest card of it the hand lacks.</summary>
    private static (int Suit, int Steps) Missing(MatchScreen screen)
    {
        var index = BotBrain.Call(screen);
        var suit = (index - 1) % 4;
        return (suit, index - 1 - suit);
    }
}
