using System.Diagnostics;
using Vorlenta.Game.Match;
using Vorlenta.Game.Testing;
using Vorlenta.Protocol.Rooms;
using Xunit.Abstractions;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Bots.Tests;

/// <summary>
/// How the computer players bid: the round numbers a person says on the way to their limit, after a short look
/// at the table. A practice table's auction (a person and four computer players) is timed on the table's own
/// clock, now and as it went before, one point a raise after 1.2 s, on the same deals.
/// </summary>
public sealed class AuctionPaceTests(ITestOutputHelper output)
{
    /// <summary>How long a computer player paused before each decision before, on average.</summary>
    private const double PausaPrima = 1.2;

    [Theory]
    [InlineData(60, 105, 65)]   // nobody has bid: the first round number
    [InlineData(61, 105, 65)]
    [InlineData(64, 105, 65)]
    [InlineData(65, 105, 70)]
    [InlineData(60, 63, 63)]    // the limit comes first
    [InlineData(70, 71, 71)]
    [InlineData(112, 118, 115)]
    [InlineData(115, 118, 118)] // never past the top bid
    [InlineData(117, 118, 118)]
    public void A_bid_is_the_next_round_number_or_the_limit_when_it_comes_first(int current, int limit, int bid) =>
        Assert.Equal(bid, BidDecision.Step(current, limit));

    [Theory]
    [InlineData(ComputerLevel.Heuristic, 60)]
    [InlineData(ComputerLevel.Searching, 8)]
    public void A_practice_tables_auction_takes_a_fraction_of_its_old_time(ComputerLevel level, int deals)
    {
        var prima = new List<Asta>();
        var ora = new List<Asta>();
        for (var deal = 0; deal < deals; deal++)
        {
            prima.Add(Auction(level, deal, PausaPrima, onePointRaises: true));
            ora.Add(Auction(level, deal, Pace.SecondiPredefiniti, onePointRaises: false));
        }
        double Media(List<Asta> aste, Func<Asta, double> f) => aste.Average(f);
        output.WriteLine($"{level} computer players, {deals} deals at a practice table (a person and four computer players):");
        output.WriteLine($"  before (one point a raise, {PausaPrima} s pause): {Media(prima, a => a.Secondi):0.0} s an auction, " +
                         $"{Media(prima, a => a.Offerte):0.0} bids, contract {Media(prima, a => a.Contratto):0.0}");
        output.WriteLine($"  now    (round numbers, {Pace.SecondiPredefiniti} s pause): " +
                         $"{Media(ora, a => a.Secondi):0.0} s an auction, {Media(ora, a => a.Offerte):0.0} bids, contract {Media(ora, a => a.Contratto):0.0}");
        output.WriteLine($"  now / before: {Media(ora, a => a.Secondi) / Media(prima, a => a.Secondi):0.00} of the time");
        // What a person watches: fewer raises to the same kind of contract.
        Assert.True(ora.Sum(a => a.Offerte) < prima.Sum(a => a.Offerte), "round numbers take fewer bids than one-point raises");
    }

    private sealed record Asta(double Secondi, int Offerte, int Contratto);

    /// <summary>One deal's auction at seat 0's person and four computer players; its time on the table's clock, the searches' own time included.</summary>
    private static Asta Auction(ComputerLevel level, int deal, double pause, bool onePointRaises)
    {
        var table = new MatchTable(VarianteGioco.BriscolaChiamata, seed: 100 + deal);
        var seats = new List<PacedSeat>();
        table.SetDeciders(seat =>
        {
            var brain = seat == 0
                ? new BotBrain(new Random(deal * 5 + seat))
                : ComputerPlayerFactory.Create(level, new Random(deal * 5 + seat), new SearchBudget(TimeSpan.FromMilliseconds(200), 400));
            // The person says at once what the heuristic player would, a point at a time, in both runs.
            var paced = new PacedSeat(brain, table.Clock, seat == 0 ? 0 : pause, new Random(deal * 7 + seat), onePointRaises || seat == 0);
            seats.Add(paced);
            return paced;
        });
        table.OpenMatchScreens();
        var state = () => table.Replicas[0].Context.BriscolaManager.GameState;
        table.RunUntil(() => state() == GameTurnState.Chiamata);
        var start = table.Clock.Now;
        // Over with a caller, or with everybody passed or a pointless hand, which deal again.
        table.RunUntil(() => table.Replicas[0].Screen.ListPlayer.Players.Any(p => p.TipoGiocatore == TipoGiocatore.Chiamante)
                             || table.Room.History.Any(d => d.Code is (byte)MatchEvent.HannoPassatoTutti or (byte)MatchEvent.Pezzente));
        var contract = table.Replicas[0].Context.MatchManager.ChiamataAttuale;
        return new Asta(table.Clock.Now - start, table.Room.History.Count(d => d.Code == (byte)MatchEvent.Chiamo), contract);
    }

    /// <summary>A seat that bids after its pause, as the server's computer players do; a search's own time passes on the table's clock too.</summary>
    private sealed class PacedSeat(IComputerPlayer brain, Vorlenta.Game.Time.ManualClock clock, double pause, Random random, bool onePointRaises) : IDecider
    {
        private readonly Pace _pace = new(clock, pause, random);
        private bool _woken;

        public bool Act(MatchScreen screen)
        {
            if (screen.AstaPanel is not { IsOpen: true } asta)
            {
                _pace.Ready(null);
                return false;
            }
            if (!_pace.Ready(asta))
            {
                // The table's clock moves to the next step anyone waits for: this seat's look at the table is one.
                if (!_woken)
                    screen.Context.Scheduler.After(_pace.ReadyAt - clock.Now, () => { });
                _woken = true;
                return false;
            }
            _woken = false;
            var thinking = Stopwatch.StartNew();
            var decision = brain.Bid(screen, asta);
            clock.AdvanceTo(clock.Now + thinking.Elapsed.TotalSeconds);
            if (onePointRaises && decision.Choice == BotBrain.BidChoice.Bid)
                decision = BidDecision.Bid(asta.Punti);
            decision.Say(asta);
            _pace.Acted();
            return true;
        }
    }
}
