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
            if (i % 2 == 0) b.Frame();
        }

        using (a.Runtime.Enter()) Assert.Equal(10, Ticker.Count);
        using (b.Runtime.Enter()) Assert.Equal(5, Ticker.Count);
    }

    [Fact]
    public void Runtimes_on_threads_of_their_own_never_see_each_others_values()
    {
        const int Frames = 2000;
        var counts = new int[4];
        Thread[] threads = Enumerable.Range(0, counts.Length).Select(t => new Thread(() =>
        {
            using EngineWorld w = TickingWorld();
            for (int i = 0; i < Frames * (t + 1); i++) w.Frame();
            using (w.Runtime.Enter()) counts[t] = Ticker.Count;
        })).ToArray();
        foreach (Thread t in threads) t.Start();
        foreach (Thread t in threads) t.Join();

        Assert.Equal([Frames, 2 * Frames, 3 * Frames, 4 * Frames], counts);
    }

    [Fact]
    public void Scopes_nest_and_leaving_one_restores_the_one_it_was_entered_in()
    {
        using EngineWorld outer = TickingWorld();
        using EngineWorld inner = TickingWorld();
        outer.Frame();
        outer.Frame();
        inner.Frame();
        // Making a runtime, loading its scene and running its frames leave the thread as they found it.
        Assert.Null(Runtime.Current);
        using (outer.Runtime.Enter())
        {
            Assert.Equal(2, Ticker.Count);
            using (inner.Runtime.Enter())
            {
                Assert.Equal(1, Ticker.Count);
                // A frame of the other runtime, run from inside this scope, hands the thread back to it.
                outer.Frame();
                Assert.Same(inner.Runtime, Runtime.Current);
                Assert.Equal(1, Ticker.Count);
            }
            Assert.Equal(3, Ticker.Count);
        }
        Assert.Null(Runtime.Current);
    }

    [Fact]
    public void Class_wide_state_read_outside_every_scope_is_an_error_that_says_how_to_enter_one()
    {
        using EngineWorld w = TickingWorld();
        w.Frame();
        var e = Assert.Throws<InvalidOperationException>(() => Ticker.Count);
        Assert.Contains("outside a runtime's scope", e.Message);
        Assert.Contains("runtime.Enter()", e.Message);
    }

    [Fact]
    public async Task Runtimes_run_in_parallel_tasks_that_await_between_frames_each_read_their_own_values()
    {
        // The code after an await may run on a thread that has just run the other runtime's frames: read there
        // without entering a scope, it used to get the other runtime's values.
        int[] frames = [700, 1100];
        var bare = new bool[frames.Length];
        Task<int>[] runs = frames.Select((n, k) => Task.Run(async () =>
        {
            using EngineWorld w = TickingWorld();
            for (int i = 0; i < n; i++)
            {
                w.Frame();
                if (i % 3 == 0) await Task.Yield();
            }
            await Task.Yield();
            try
            {
                _ = Ticker.Count;
            }
            catch (InvalidOperationException)
            {
                bare[k] = true;
            }
            using (w.Runtime.Enter()) return Ticker.Count;
        })).ToArray();

        Assert.Equal(frames, await Task.WhenAll(runs));
        Assert.Equal([true, true], bare);
    }
}
