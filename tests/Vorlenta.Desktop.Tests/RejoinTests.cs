using System.Text.RegularExpressions;
using Microsoft.Xna.Framework.Input;
using Myra.Graphics2D.UI;
using Vorlenta.Bots;
using Vorlenta.Desktop.Screens.Match;
using Vorlenta.Game.Cards;
using Vorlenta.Game.Match;

namespace Vorlenta.Desktop.Tests;

/// <summary>
/// A person's program is killed in the middle of a match, as a crash would stop it, and started again: the main
/// menu offers the seat back, and the person finishes the match from where it stood. The first half is the program
/// as a process of its own playing itself; the second is the same account in the test window. The server is the
/// test's own, so it outlives the program as a real one does.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed partial class RejoinTests(UiApp app) : IAsyncLifetime
{
    private const string Test = "rejoin";

    private OwnServer? _server;

    public async Task InitializeAsync()
    {
        if (!app.Available)
            return;
        Environment.SetEnvironmentVariable("Vorlenta__Bots__PauseSeconds", PersonAtTable.PauseSeconds);
        _server = await OwnServer.StartAsync("rejoin", new());
    }

    public async Task DisposeAsync()
    {
        if (_server is not null)
            await _server.StopAfter(app);
    }

    /// <summary>The autoplay's line for a card this seat played: the trick, the card, the cards left in hand.</summary>
    [GeneratedRegex(@"^mano (\d+) di (\d+) della partita 1: giocato (.+?); in mano (.+)$")]
    private static partial Regex PlayedLine();

    private static readonly Dictionary<string, int> CardsByName =
        Enumerable.Range(1, CardIndex.Count).ToDictionary(TableRenderer.CardName);

    [SkippableFact]
    public async Task A_program_killed_mid_match_and_started_again_takes_its_seat_back_and_finishes_the_match()
    {
        Skip.IfNot(app.Available, "the window tests need a display (scripts/test.sh starts Xvfb)");
        var options = app.Options(Test) with { Servers = [_server!.Address] };

        // The program plays itself at a practice table of the test's server and is killed once two of its eight
        // cards are on the table: no leave, its connection just drops.
        List<Match> plays;
        using (var program = AutoPlayProcess.Start(options, matches: 1))
        {
            await program.WaitForLine(l => PlayedLine().Match(l) is { Success: true } m && m.Groups[1].Value == "2", "the second card played", TimeSpan.FromMinutes(4));
            await program.Kill();
            // It may have played one more card between its line and the kill.
            plays = [.. program.Lines.Select(l => PlayedLine().Match(l)).Where(m => m.Success)];
        }
        var tricks = int.Parse(plays[0].Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
        var playedBefore = plays.Select(m => CardsByName[m.Groups[3].Value]).ToList();
        var handBefore = plays[^1].Groups[4].Value.Split(", ").Select(n => CardsByName[n]).ToList();
        var dealt = playedBefore.Concat(handBefore).ToHashSet();
        Assert.Equal(tricks, dealt.Count);

        // The same account starts the program again on the same folders.
        await app.StartProgram(Test, server: _server.Address);
        await app.WaitScreen("Login");
        await app.Click("buttonEntra");
        await app.WaitScreen("MainMenu");
        Assert.StartsWith("Auto", await app.OnUi(() => app.Session.Program.PlayerData.DisplayName));
        await app.WaitFor(() => FindShown("buttonTornaAlTavolo"), "the main menu to offer the kept seat");
        Assert.Equal("Torna al tavolo", await app.Read("buttonTornaAlTavolo", w => ((Label)((Button)w).Content).Text));
        await app.Screenshot(Test, "main-menu-offers-the-seat");

        // Enter takes the offer; the seat comes back with the cards it still holds and the tricks it played.
        var person = new PersonAtTable(app, Test);
        await app.Key(Keys.Enter);
        await app.WaitScreen("Match");
        await app.WaitFor(() => person.Screen.ListPlayer.Players.Count == 5 && !person.Screen.Ripresa && !person.Screen.DealerManager.Distribuendo
            && person.Screen.ListPlayer.localPlayer.MyCards.Count + PlayedBySeat(person.Screen).Count == tricks, "the seat's own hand back");
        await app.Frames(30);
        var (hand, played) = await app.OnUi(() => (person.Screen.ListPlayer.localPlayer.MyCards.Select(c => c.indexCard).ToHashSet(), PlayedBySeat(person.Screen)));
        Assert.Equal(playedBefore, played.Take(playedBefore.Count));
        Assert.Equal(dealt.Except(played).Order(), hand.Order());
        await app.Screenshot(Test, "back-at-the-seat");

        await person.PlayToTheEnd(_ => Task.CompletedTask);
        await person.CheckBalance();
        await person.Leave();
    }

    /// <summary>The cards the local seat has on the table's tricks, trick by trick.</summary>
    private static List<int> PlayedBySeat(MatchScreen screen)
    {
        var seat = screen.Context.PlayerData.MyId;
        return [.. screen.Mano.handCard.SelectMany(trick => trick.Where(c => c.IdPlayer == seat)).Select(c => c.indexCard)];
    }

    private bool FindShown(string id) => app.FindNow(id) is { } w && UiApp.IsShown(w);
}
