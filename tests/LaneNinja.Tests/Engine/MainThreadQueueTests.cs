/*
 * Drives the runtime's main-thread queue through an EngineWorld: each test posts work, runs Frame,
 * and then looks at what ran and in which order. The tests cover posting from many threads at
 * once, the place of queued work within a frame, and work that throws.
 */
using LaneNinja.Engine;

namespace LaneNinja.Tests.Engine;

/// <summary>Work posted from other threads runs on the frame loop's thread, in order, before the frame's physics steps.</summary>
public sealed class MainThreadQueueTests
{
    private sealed class Recorder : Component
    {
        public readonly List<string> Seen = new();

        protected override void FixedUpdate() => Seen.Add("step");
        protected override void Update() => Seen.Add("update");
    }

    [Fact]
    public void Work_posted_from_many_threads_runs_on_the_frame_thread_in_each_posters_order()
    {
        using var world = new EngineWorld();
        int frameThread = Environment.CurrentManagedThreadId;
        const int Posters = 8, Each = 500;
        var seen = new List<(int Poster, int Item)>();
        var wrongThread = 0;
        // Holds the posters back until each thread has been started, so that their posts overlap.
        using var go = new ManualResetEventSlim();
        Thread[] posters = Enumerable.Range(0, Posters).Select(p => new Thread(() =>
        {
            go.Wait();
            for (int i = 0; i < Each; i++)
            {
                // A for loop has one i shared by its closures; the copy lets each piece of work
                // keep its own number.
                int item = i;
                world.Runtime.MainThread.Post(() =>
                {
                    if (Environment.CurrentManagedThreadId != frameThread) Interlocked.Increment(ref wrongThread);
                    // Adds without a lock, which relies on the work running on the frame thread
                    // only.
                    seen.Add((p, item));
                });
            }
        })).ToArray();
        foreach (Thread t in posters) t.Start();
        go.Set();
        // Frames keep running while the posters post, as they would under a network reply.
        while (posters.Any(t => t.IsAlive)) world.Frame();
        foreach (Thread t in posters) t.Join();
        // Picks up work posted after the loop's last frame had already run its queue.
        world.Frame();

        Assert.Equal(0, wrongThread);
        Assert.Equal(Posters * Each, seen.Count);
        // Only the order within one poster is fixed; how the posters interleave is left open.
        for (int p = 0; p < Posters; p++)
            Assert.Equal(Enumerable.Range(0, Each), seen.Where(s => s.Poster == p).Select(s => s.Item));
        Assert.Equal(0, world.Runtime.MainThread.Count);
    }

    [Fact]
    public void Queued_work_runs_before_the_frames_physics_steps_and_what_it_posts_waits_for_the_next_frame()
    {
        using var world = new EngineWorld();
        Recorder r = world.Add<Recorder>("recorder");
        world.Frame();
        r.Seen.Clear();

        world.Runtime.MainThread.Post(() =>
        {
            r.Seen.Add("work");
            // Must not run in the same frame; a queue drained until empty would put it before
            // "step".
            world.Runtime.MainThread.Post(() => r.Seen.Add("work posted by work"));
        });
        // The second frame of the step cadence has a physics step.
        world.Frame();
        Assert.Equal(["work", "step", "update"], r.Seen);

        r.Seen.Clear();
        world.Frame();
        Assert.Equal("work posted by work", r.Seen[0]);
    }

    [Fact]
    public void A_throwing_piece_of_work_is_reported_and_the_rest_still_runs()
    {
        using var world = new EngineWorld();
        bool after = false;
        world.Runtime.MainThread.Post(() => throw new InvalidOperationException("reply could not be read"));
        world.Runtime.MainThread.Post(() => after = true);

        world.Frame();

        Assert.True(after);
        // The exception must not leave Frame; it becomes the one recorded error, with its message
        // kept.
        LoopError e = Assert.Single(world.Runtime.Errors);
        Assert.Equal("main-thread work", e.Where);
        Assert.Equal("reply could not be read", e.Message);
    }
}
