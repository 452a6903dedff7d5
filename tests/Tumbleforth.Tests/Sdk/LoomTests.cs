/*
 * Tests Loom's two jobs: running queued actions on the main thread, and running work items on pool
 * threads under a limit. Queued actions run only when SdkWorld.Frame is called, so the tests step
 * time by hand and compare a log after each frame. The threaded tests use real threads and bound
 * their waits to ten seconds, so a hang becomes a failure. Each test builds its own world, and the
 * current queue belongs to that world.
 */
using Tumbleforth.Sdk.Facade;

namespace Tumbleforth.Tests.Sdk;

public class LoomTests
{
    [Fact]
    public void An_immediate_action_runs_next_frame_and_a_delayed_one_once_its_time_has_come()
    {
        using var w = new SdkWorld();
        var log = new List<string>();
        Loom.QueueOnMainThread(() => log.Add("a"));
        Loom.QueueOnMainThread(() => log.Add("b"), 0.5f);
        // Queueing alone must not run anything, even though the caller is already on the main
        // thread.
        Assert.Empty(log);
        w.Frame(0.2f);
        Assert.Equal(["a"], log);
        w.Frame(0.2f);
        Assert.Equal(["a"], log);
        // Elapsed time goes 0.2, 0.4, 0.6, so the 0.5 s action first becomes due in this third
        // frame.
        w.Frame(0.2f);
        Assert.Equal(["a", "b"], log);
        w.Frame(0.2f);
        Assert.Equal(["a", "b"], log);
    }

    [Fact]
    public void An_action_queued_by_an_action_runs_a_frame_later()
    {
        using var w = new SdkWorld();
        var log = new List<string>();
        Loom.QueueOnMainThread(() =>
        {
            log.Add("outer:" + w.World.Time.FrameCount);
            // Queued while the first frame's batch is running; it must wait for frame 2, so an
            // action that requeues itself cannot trap a frame in an endless loop.
            Loom.QueueOnMainThread(() => log.Add("inner:" + w.World.Time.FrameCount));
        });
        w.Frame();
        w.Frame();
        Assert.Equal(["outer:1", "inner:2"], log);
    }

    [Fact]
    public void Delayed_actions_run_in_queue_order_after_the_frames_immediate_ones_and_equal_items_both_run()
    {
        using var w = new SdkWorld();
        var log = new List<string>();
        Action same = () => log.Add("same");
        Loom.QueueOnMainThread(() => log.Add("late"), 0.3f);
        Loom.QueueOnMainThread(() => log.Add("early"), 0.1f);
        Loom.QueueOnMainThread(same, 0.2f);
        Loom.QueueOnMainThread(same, 0.2f);
        Loom.QueueOnMainThread(() => log.Add("now"));
        // One 0.5 s frame makes all the delays due together. "late" (0.3 s) still precedes "early"
        // (0.1 s), because order follows queueing and not due time.
        w.Frame(0.5f);
        Assert.Equal(["now", "late", "early", "same", "same"], log);
        // A second frame shows that actions already run were removed, each of the two equal
        // entries included.
        w.Frame(0.5f);
        Assert.Equal(5, log.Count);
    }

    [Fact]
    public void A_failing_action_is_logged_and_the_rest_of_the_batch_still_runs()
    {
        using var w = new SdkWorld();
        var log = new List<string>();
        Loom.QueueOnMainThread(() => throw new InvalidOperationException("broken action"));
        Loom.QueueOnMainThread(() => log.Add("after"));
        // Relies on the default frame step being long enough for a 0.05 s delay to fall due, so
        // that the failure is followed by both kinds of action in the same frame.
        Loom.QueueOnMainThread(() => log.Add("delayed"), 0.05f);
        w.Frame();
        Assert.Equal(["after", "delayed"], log);
        Assert.True(w.World.Lines.Contains("broken action"));
    }

    [Fact]
    public void Producers_on_several_threads_lose_nothing_and_everything_runs_on_the_main_thread()
    {
        using var w = new SdkWorld();
        // Fetched on the main thread; the producers then use this instance directly.
        var loom = Loom.Current;
        var main = Environment.CurrentManagedThreadId;
        const int threads = 8, each = 500;
        var ran = new List<(int Producer, int Item, int Thread)>(); // only the main thread adds
        // Releases all eight producers together, so that their Queue calls really overlap.
        using var start = new Barrier(threads);
        var producers = Enumerable.Range(0, threads).Select(p => new Thread(() =>
        {
            start.SignalAndWait();
            for (var i = 0; i < each; i++)
            {
                // The loop variable is shared by the closures made in the loop, so without this
                // copy an action would log whatever value i had when it ran.
                var item = i;
                // Every fifth item is delayed, which makes 100 delayed and 400 immediate items per
                // producer.
                loom.Queue(() => ran.Add((p, item, Environment.CurrentManagedThreadId)), i % 5 == 0 ? 0.01f : 0f);
            }
        })).ToList();
        foreach (var t in producers) t.Start();
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // Frames keep running while the producers add, so queueing and draining compete with each
        // other.
        while (producers.Any(t => t.IsAlive))
        {
            w.Frame(0.02f);
            Assert.True(DateTime.UtcNow < deadline, "producer threads did not finish within 10 s");
        }
        // Items may have been queued after the loop's last frame; these two frames drain them and
        // outlast the 0.01 s delay.
        w.Frame(0.02f);
        w.Frame(0.02f);
        Assert.Equal(threads * each, ran.Count);
        Assert.All(ran, r => Assert.Equal(main, r.Thread));
        // Each producer's immediate items run in the order it queued them.
        foreach (var g in ran.GroupBy(r => r.Producer))
        {
            // Together with the total of 4000, 500 distinct items per producer rule out both
            // losses and repeats.
            Assert.Equal(each, g.Select(r => r.Item).Distinct().Count());
            var immediate = g.Where(r => r.Item % 5 != 0).Select(r => r.Item).ToList();
            Assert.Equal(immediate.OrderBy(i => i), immediate);
        }
    }

    [Fact]
    public void Work_items_run_at_most_eight_at_once_and_errors_release_their_slot()
    {
        using var w = new SdkWorld();
        var loom = Loom.Current;
        // Small machines would otherwise add pool threads slowly; more idle threads change nothing else.
        ThreadPool.GetMinThreads(out var workers, out var io);
        // Only ever raises the minimum, and passes the current I/O value back unchanged.
        if (workers < 2 * Loom.MaxThreads) ThreadPool.SetMinThreads(2 * Loom.MaxThreads, io);
        var running = 0;
        var peak = 0;
        var done = 0;
        using var gate = new ManualResetEventSlim(false);
        // RunAsync blocks its caller while all slots are taken, so submitting from the test thread
        // would stall it before it could open the gate.
        var submitter = new Thread(() =>
        {
            for (var i = 0; i < 20; i++)
            {
                var fail = i % 2 == 0;
                Loom.RunAsync(() =>
                {
                    var now = Interlocked.Increment(ref running);
                    InterlockedMax(ref peak, now);
                    gate.Wait(TimeSpan.FromSeconds(10));
                    Interlocked.Decrement(ref running);
                    Interlocked.Increment(ref done);
                    // Thrown after the counters are updated, so the ten failing items still count
                    // as done and only the release of their slot is in question.
                    if (fail) throw new InvalidOperationException("work item failed");
                });
            }
        });
        submitter.Start();
        WaitUntil(() => Volatile.Read(ref running) == Loom.MaxThreads, "eight work items running");
        // Gives a ninth item time to start if the limit did not hold, before the checks below.
        Thread.Sleep(50);
        Assert.Equal(Loom.MaxThreads, loom.RunningWorkItems);
        Assert.True(submitter.IsAlive, "the ninth work item should wait for a free slot");
        gate.Set();
        Assert.True(submitter.Join(TimeSpan.FromSeconds(10)), "all work items were handed to the pool within 10 s");
        // Both conditions are needed: done rises inside the work item, while its slot is given
        // back only after the item has ended.
        WaitUntil(() => loom.RunningWorkItems == 0 && Volatile.Read(ref done) == 20, "every work item finished and released its slot");
        Assert.True(peak <= Loom.MaxThreads, $"peak {peak}");
    }

    [Fact]
    public void One_queue_per_world_on_a_root_named_Loom()
    {
        using var w = new SdkWorld();
        var a = Loom.Current;
        Assert.Same(a, Loom.Current);
        Assert.Same(a, w.World.Find("Loom")!.GetComponent<Loom>());
        // Creating a second world while the first is still open makes the new one current, so
        // Loom.Current must give a different queue.
        using var other = new SdkWorld();
        Assert.NotSame(a, Loom.Current);
    }

    private static void InterlockedMax(ref int target, int value)
    {
        int seen;
        // Retries only if another thread changed target between the read and the exchange, and
        // stops once target is at least value. With target 3 and value 5 it writes 5; if another
        // thread stored 6 first, it leaves 6.
        while ((seen = Volatile.Read(ref target)) < value && Interlocked.CompareExchange(ref target, value, seen) != seen) { }
    }

    private static void WaitUntil(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // The condition is tested before the deadline, so one that already holds returns at once.
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out after 10 s waiting for: " + what);
            Thread.Sleep(1);
        }
    }
}
