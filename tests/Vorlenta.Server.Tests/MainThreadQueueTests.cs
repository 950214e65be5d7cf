/*
 * Pins down the contract of MainThreadQueue: Post may be called from any thread and only stores
 * the callback, while Pump runs what is stored on its caller's thread and returns how many ran.
 */
using Vorlenta.Connect;

namespace Vorlenta.Server.Tests;

public class MainThreadQueueTests
{
    [Fact]
    public async Task Callbacks_posted_from_any_thread_run_in_order_on_the_pumping_thread()
    {
        var queue = new MainThreadQueue();
        var ran = new List<(int Producer, int Index, int Thread)>();
        await Task.WhenAll(Enumerable.Range(0, 8).Select(producer => Task.Run(() =>
        {
            for (var i = 0; i < 100; i++)
            {
                // The callbacks run after the loop has ended; capturing i itself would record 100
                // for each of them.
                var index = i;
                queue.Post(() => ran.Add((producer, index, Environment.CurrentManagedThreadId)));
            }
        })));
        Assert.Empty(ran); // nothing runs until the game pumps

        // Read after the await, which may have resumed the test on another thread.
        var pumping = Environment.CurrentManagedThreadId;
        Assert.Equal(800, queue.Pump());
        Assert.All(ran, r => Assert.Equal(pumping, r.Thread));
        foreach (var producer in ran.GroupBy(r => r.Producer))
            Assert.Equal(Enumerable.Range(0, 100), producer.Select(r => r.Index));
    }

    [Fact]
    public void A_callback_posted_while_pumping_waits_for_the_next_pump()
    {
        var queue = new MainThreadQueue();
        var count = 0;
        queue.Post(() => { count++; queue.Post(() => count++); });
        Assert.Equal(1, queue.Pump());
        Assert.Equal(1, count);
        Assert.Equal(1, queue.Pump());
        Assert.Equal(2, count);
    }
}
