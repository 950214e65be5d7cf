/*
 * Checks when timers and paused routines run, using a clock that moves only when told to. RunTo
 * sets the clock and then lets the scheduler run what is due, so the tests can name the exact time
 * of each step. Resume arms a routine for a wait counted from the present time and replaces the
 * wait it had.
 */
using Vorlenta.Game.Platform;
using Vorlenta.Game.Time;

namespace Vorlenta.Game.Tests;

/// <summary>The reusable timer and the paused routine that the match protocol and the turn countdown rely on.</summary>
public class SchedulerTests
{
    private readonly ManualClock _clock = new();
    private readonly Scheduler _scheduler;

    public SchedulerTests() => _scheduler = new Scheduler(_clock);

    private void RunTo(double time)
    {
        _clock.AdvanceTo(time);
        _scheduler.Advance();
    }

    [Fact]
    public void A_timer_runs_once_per_arming_and_each_arming_restarts_its_wait()
    {
        var fired = new List<double>();
        var timer = _scheduler.Timer(() => fired.Add(_clock.Now));
        RunTo(100);
        Assert.Empty(fired);

        // Armed at 100 for 10, the timer would fire at 110. Arming it again at 105 moves that to
        // 115, and it then stays paused until armed once more.
        _scheduler.Resume(timer, 10);
        RunTo(105);
        _scheduler.Resume(timer, 10);
        RunTo(110);
        Assert.Empty(fired);
        RunTo(115);
        RunTo(200);
        Assert.Equal([115.0], fired);
        Assert.True(timer.IsPaused);

        _scheduler.Resume(timer, 1);
        _scheduler.Pause(timer);
        RunTo(300);
        Assert.Equal([115.0], fired);
        Assert.Equal(0, _scheduler.RunningCount);
    }

    [Fact]
    public void A_timer_that_arms_itself_repeats_and_a_stopped_one_cannot_be_armed()
    {
        var fired = 0;
        var timer = _scheduler.Timer(() => fired++);
        ScheduledRoutine? repeating = null;
        repeating = _scheduler.Timer(() =>
        {
            fired += 10;
            _scheduler.Resume(repeating!, 5);
        });
        _scheduler.Resume(repeating, 5);
        // The repeating timer fires at 5, 10, 15 and 20 and adds 10 each time, giving 40. The
        // other timer is never armed, so its single steps do not show in the total.
        for (var t = 1; t <= 20; t++)
            RunTo(t);
        Assert.Equal(40, fired);

        _scheduler.Stop(timer);
        Assert.Throws<InvalidOperationException>(() => _scheduler.Resume(timer, 1));
        _scheduler.Stop(repeating);
        RunTo(100);
        Assert.Equal(40, fired);
    }

    [Fact]
    public void A_routine_moved_on_by_an_earlier_step_of_the_same_advance_waits_for_its_new_time()
    {
        var steps = 0;
        ScheduledRoutine? counting = null;
        // Both steps are due at 1, but this one was registered first and moves the routine to 1 +
        // 5 = 6.
        _scheduler.After(1, () => _scheduler.Resume(counting!, 5));
        counting = _scheduler.Start(Counting());
        RunTo(1);
        Assert.Equal(0, steps);
        RunTo(5.5);
        Assert.Equal(0, steps);
        RunTo(6);
        Assert.Equal(1, steps);

        IEnumerable<double> Counting()
        {
            while (true)
            {
                yield return 1;
                steps++;
            }
        }
    }
}
