/*
 * Checks that a static property backed by PerRuntime gives each runtime a value of its own.
 * Ticker.Count looks up the counter of the runtime that is current on the calling thread, so the
 * same expression gives different numbers depending on which runtime that is. The tests run worlds
 * in turns on one thread, then on several threads, and then follow which runtime is current as
 * they are made and disposed.
 */
using LaneNinja.Engine;

namespace LaneNinja.Tests.Engine;

/// <summary>Class-wide values belong to the runtime that runs them, on one thread or on several.</summary>
public sealed class ClassWideStateTests
{
    private sealed class Counter
    {
        public int Value;
    }

    /// <summary>Adds one to its runtime's class-wide counter every frame.</summary>
    private sealed class Ticker : Component
    {
        public static int Count
        {
            get => PerRuntime<Counter>.Value.Value;
            set => PerRuntime<Counter>.Value.Value = value;
        }

        protected override void Update() => Count++;
    }

    /// <summary>
    /// The ticker is made in the scene's build, so it counts from the first frame.
    /// </summary>
    private static EngineWorld TickingWorld() => new(scene => scene.CreateObject("ticker").AddComponent<Ticker>());

    [Fact]
    public void Two_runtimes_run_in_turns_on_one_thread_keep_their_own_values()
    {
        using EngineWorld a = TickingWorld();
        using EngineWorld b = TickingWorld();
        for (int i = 0; i < 10; i++)
        {
            a.Frame();
            // b runs only for i = 0, 2, 4, 6 and 8, which gives 5 against 10.
            if (i % 2 == 0) b.Frame();
        }

        // Both worlds live on this thread, so the one to be read has to be made current first.
        a.Runtime.MakeCurrent();
        Assert.Equal(10, Ticker.Count);
        b.Runtime.MakeCurrent();
        Assert.Equal(5, Ticker.Count);
    }

    [Fact]
    public void Runtimes_on_threads_of_their_own_never_see_each_others_values()
    {
        const int Frames = 2000;
        var counts = new int[4];
        // Each thread runs a different number of frames, 2000 to 8000, so a shared or swapped
        // counter could not give the expected list. Each writes to its own slot of the array.
        Thread[] threads = Enumerable.Range(0, counts.Length).Select(t => new Thread(() =>
        {
            using EngineWorld w = TickingWorld();
            for (int i = 0; i < Frames * (t + 1); i++) w.Frame();
            counts[t] = Ticker.Count;
        })).ToArray();
        foreach (Thread t in threads) t.Start();
        foreach (Thread t in threads) t.Join();

        Assert.Equal([Frames, 2 * Frames, 3 * Frames, 4 * Frames], counts);
    }

    [Fact]
    public void A_runtime_made_for_a_moment_hands_the_thread_back_and_none_is_current_after_the_last()
    {
        // On a thread of its own, which no earlier test has left a runtime on.
        Exception? failed = null;
        // An exception that escaped a plain thread would end the test process, so it is caught
        // here and checked on the test's thread after the join.
        var thread = new Thread(() =>
        {
            try
            {
                Assert.Null(Runtime.Current);
                EngineWorld outer = TickingWorld();
                using (var glance = new Runtime())
                    Assert.Same(glance, Runtime.Current);
                Assert.Same(outer.Runtime, Runtime.Current);

                outer.Dispose();
                Assert.Null(Runtime.Current);
                // With no runtime current, the read throws instead of returning a default.
                Assert.Throws<InvalidOperationException>(() => Ticker.Count);
            }
            catch (Exception e)
            {
                failed = e;
            }
        });
        thread.Start();
        thread.Join();
        Assert.Null(failed);
    }
}
