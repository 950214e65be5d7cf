/*
 * Checks in what order SearchScheduler runs its jobs and what happens at their deadlines. With
 * runWorkers false the test itself runs each slice through RunNext, and FakeTime moves by Advance
 * alone, so order and times are exact. FakeJob writes its name to the shared _slices list and
 * moves the clock by the length of its slice. The last test instead gives real searching players a
 * scheduler that nobody runs and has them play a match.
 */
using Vorlenta.Bots.Search;
using Vorlenta.Game.Match;
using Vorlenta.Game.Testing;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Bots.Tests;

/// <summary>
/// The searches' workers, on a clock the test moves and with the test as the only worker: the most urgent search
/// first, none past its deadline, and a search nobody reached left to the heuristic player.
/// </summary>
public sealed class SearchSchedulerTests
{
    private readonly FakeTime _time = new();
    private readonly SearchScheduler _scheduler;
    /// <summary>
    /// Names of the jobs in the order their slices ran. xUnit builds a new instance for each test
    /// case, so list and clock start afresh.
    /// </summary>
    private readonly List<string> _slices = [];

    public SearchSchedulerTests() => _scheduler = new SearchScheduler(1, _time, runWorkers: false);

    [Fact]
    public void Searches_with_no_deal_go_first_then_those_short_of_their_minimum_then_the_earliest_deadline()
    {
        // Two slices take a search to its minimum of deals.
        var late = Job("late", 300, SearchBudget.MinimumSamples / 2);
        var early = Job("early", 100, SearchBudget.MinimumSamples / 2);
        var middle = Job("middle", 200, SearchBudget.MinimumSamples / 2);
        foreach (var job in new[] { late, early, middle })
            _scheduler.Submit(job);

        // Each slice takes 1 ms, so the eight end at 8 ms, far from the nearest deadline of 100:
        // order alone is tested.
        for (var i = 0; i < 8; i++)
            Assert.True(_scheduler.RunNext());

        // The first three slices go to jobs with no deal, by deadline. The next three bring each
        // from half the minimum to the full minimum. From then on all are equal but for the
        // deadline, so early takes both remaining slices.
        Assert.Equal(["early", "middle", "late", "early", "middle", "late", "early", "early"], _slices);
    }

    [Fact]
    public void No_slice_starts_after_the_deadline_and_the_deals_before_it_are_the_answer()
    {
        // Each slice plays 10 deals in 40 ms; the deadline falls inside the third.
        var job = Job("one", 100, samplesPerSlice: 10, sliceMs: 40);
        _scheduler.Submit(job);

        while (_scheduler.RunNext())
        {
        }

        // The slices start at 0, 40 and 80 ms. The third starts before 100 and ends at 120, where
        // it sees that it is overdue; a fourth would start too late.
        Assert.Equal(3, _slices.Count);
        Assert.True(job.SawOverdue);
        // False means the job has an answer of its own, here the 3 × 10 deals, including those of
        // the slice that ran over.
        Assert.False(_scheduler.Wait(job));
        Assert.Equal(30, job.Samples);
        Assert.Equal(0, _scheduler.Pending);
    }

    [Theory]
    [InlineData(50)]
    [InlineData(-10)]
    public void A_search_no_worker_reaches_before_its_deadline_falls_back(int deadlineMs)
    {
        // Its deadline of 1000 ms is still ahead when the clock reaches 60, so it stays runnable
        // while the other job expires. The case of -10 is overdue from the start.
        var busy = Job("busy", 1000, 1);
        var waiting = Job("waiting", deadlineMs, 1);
        TimeSpan? told = null;
        _scheduler.FellBackNotice = d => told = d;
        _scheduler.Submit(busy);
        _scheduler.Submit(waiting);
        // The only worker is busy elsewhere until past the deadline.
        _time.Advance(TimeSpan.FromMilliseconds(60));

        // True tells the caller to fall back. The notice receives the deadline the job was given,
        // not the time by which it was missed.
        Assert.True(_scheduler.Wait(waiting));
        Assert.Equal(TimeSpan.FromMilliseconds(deadlineMs), told);
        Assert.Equal(1, _scheduler.FellBack);
        Assert.True(_scheduler.RunNext());
        // The job that fell back has left the queue: the next slice goes to busy, and waiting
        // never ran.
        Assert.Equal(["busy"], _slices);
    }

    /// <param name="pondering">Thinking ahead with the decision due at once, as a server's player without time left; else thinking when asked.</param>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Searching_players_with_no_worker_free_play_a_whole_match_as_the_heuristic_player(bool pondering)
    {
        using var idle = new SearchScheduler(1, runWorkers: false);
        var budget = new SearchBudget(TimeSpan.FromMilliseconds(1), 1000, 1, idle);
        var table = new MatchTable(VarianteGioco.BriscolaChiamata, seed: 9);
        var brains = Enumerable.Range(0, 5).Select(s => new SearchingBrain(new Random(s), budget)).ToArray();
        var seats = brains.Select(b => new Seat(b, pondering)).ToArray();
        table.SetDeciders(s => seats[s]);
        table.OpenMatchScreens();

        table.RunUntil(() => seats.All(s => s.Finished));

        Assert.All(brains, b => Assert.Equal(0, b.Decisions));
        Assert.True(brains.Sum(b => b.FellBack) >= 5 * 3);
        // Players and scheduler keep separate counts of the fallbacks, and each fallback must
        // appear once in both.
        Assert.Equal(brains.Sum(b => b.FellBack), idle.FellBack);
    }

    private FakeJob Job(string name, int deadlineMs, int samplesPerSlice, int sliceMs = 1) =>
        new(name, TimeSpan.FromMilliseconds(deadlineMs), samplesPerSlice, TimeSpan.FromMilliseconds(sliceMs), _time, _slices);

    private sealed class FakeJob(string name, TimeSpan deadline, int samplesPerSlice, TimeSpan sliceTime, FakeTime time, List<string> slices)
        : SearchJob(deadline, 1)
    {
        private int _samples;

        public override int Samples => _samples;

        public bool SawOverdue { get; private set; }

        protected internal override bool Slice(Func<bool> overdue)
        {
            slices.Add(name);
            // The clock moves before overdue is asked, so the answer is for the end of the slice,
            // not its start.
            time.Advance(sliceTime);
            _samples += samplesPerSlice;
            SawOverdue |= overdue();
            return true;
        }

        protected internal override void Seal()
        {
        }
    }

    private sealed class FakeTime : TimeProvider
    {
        private long _ticks;

        /// <summary>
        /// One timestamp unit is one TimeSpan tick, which lets Advance add by.Ticks unconverted: 40
        /// ms adds 400,000.
        /// </summary>
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;

        public override long GetTimestamp() => Interlocked.Read(ref _ticks);

        public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
    }

    private sealed class Seat(SearchingBrain brain, bool pondering) : IDecider
    {
        public bool Finished { get; private set; }

        public bool Act(MatchScreen screen)
        {
            // The first call makes the decision due at once. The later ones just poll until the
            // thought has ended, which here means it fell back.
            if (pondering && !brain.Ponder(screen, TimeSpan.Zero))
                SpinWait.SpinUntil(() => brain.Ponder(screen));
            if (ComputerTurn.TryAct(brain, screen))
                return true;
            if (screen.FinePartita.Popup is not { ChiudiVisible: true } popup)
                return false;
            Finished = true;
            popup.OnClickChiudi();
            return true;
        }
    }
}
