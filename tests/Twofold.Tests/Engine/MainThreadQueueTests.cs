/*
 * Checks the queue that carries work from other threads to the main thread. Posting only stores a
 * callback; the next Step runs the stored ones on the thread that calls it. The tests cover
 * posting from several threads at once, posting from within a running callback, and a callback
 * that throws.
 */
using Twofold.Engine;

namespace Twofold.Tests;

public class MainThreadQueueTests
{
    [Fact]
    public void Work_posted_from_other_threads_runs_on_the_main_thread_at_the_next_frame_in_posting_order()
    {
        var t = new TestHost();
        int mainThread = Environment.CurrentManagedThreadId;
        // A plain list needs no lock here, because the callbacks that add to it run on the main
        // thread, not on the producers.
        var seen = new List<(int Thread, int Producer, int Index)>();
        const int producers = 4, perProducer = 250;
        var threads = Enumerable.Range(0, producers).Select(p => new Thread(() =>
        {
            for (int i = 0; i < perProducer; i++)
            {
                // The loop variable is shared by all its iterations, so each callback needs its
                // own copy or it would record a later value.
                int index = i;
                t.World.MainThread.Post(() => seen.Add((Environment.CurrentManagedThreadId, p, index)));
            }
        })).ToList();
        threads.ForEach(th => th.Start());
        // Joining makes sure that all 1000 posts are in the queue before the frame that must run
        // them.
        threads.ForEach(th => th.Join());
        Assert.Empty(seen); // nothing runs before the next frame

        t.Step();

        Assert.Equal(producers * perProducer, seen.Count);
        Assert.All(seen, s => Assert.Equal(mainThread, s.Thread));
        // Order is promised within one producer only; how the four interleave depends on thread
        // timing and is not checked.
        for (int p = 0; p < producers; p++)
            Assert.Equal(Enumerable.Range(0, perProducer), seen.Where(s => s.Producer == p).Select(s => s.Index));
    }

    [Fact]
    public void Work_posted_while_the_queue_runs_waits_for_the_following_frame_and_failures_are_logged()
    {
        var t = new TestHost();
        var order = new List<string>();
        t.World.MainThread.Post(() =>
        {
            order.Add("first");
            // Were this run in the same pass, a callback that posts itself again could keep the
            // frame from ending.
            t.World.MainThread.Post(() => order.Add("posted during"));
        });
        t.World.MainThread.Post(() => throw new InvalidOperationException("callback failed"));
        t.World.MainThread.Post(() => order.Add("after failure"));
        t.Step();
        Assert.Equal(new[] { "first", "after failure" }, order);
        Assert.Contains(t.Errors, e => e.Contains("callback failed"));
        t.Step();
        Assert.Equal(new[] { "first", "after failure", "posted during" }, order);
    }
}
