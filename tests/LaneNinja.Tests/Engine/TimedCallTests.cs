/*
 * Checks calls that a component schedules by method name, either once after a delay or repeating
 * at an interval, down to the exact frame. A test builds a fresh EngineWorld, adds a Ticker,
 * schedules its routines and steps the world; the routines write the current frame number into
 * lists, which are then compared with the expected frames. A frame is 1/60 s, so at normal speed
 * 0.5 s falls on frame 30. Frame numbers run on from the start of the world, so the steps of a
 * test add up: 45, then 600, then 15 frames end on frame 660.
 */
using LaneNinja.Engine;

namespace LaneNinja.Tests.Engine;

public sealed class TimedCallTests
{
    /// <summary>
    /// Holds the routines the tests schedule by name. The lists keep frame numbers rather than a
    /// count, so a call that comes a frame early, late or twice shows up in the comparison.
    /// </summary>
    private sealed class Ticker : Component
    {
        public readonly List<long> Ticks = new();
        public readonly List<long> Tocks = new();
        /// <summary>
        /// The default is out of reach, so SelfStopping goes on until a test sets a lower limit.
        /// </summary>
        public int StopAfter = int.MaxValue;
        public bool Chain;

        public void Tick() => Ticks.Add(Time.FrameCount);

        public void Tock() => Tocks.Add(Time.FrameCount);

        public void Boom() => throw new InvalidOperationException("boom");

        public void SelfStopping()
        {
            Ticks.Add(Time.FrameCount);
            // Cancels from inside the running call, after the tick is recorded, so the run that
            // reaches the limit still counts: StopAfter = 3 gives three ticks.
            if (Ticks.Count >= StopAfter) CancelInvoke(nameof(SelfStopping));
        }

        // Reschedules itself with no delay; must not spin inside one frame.
        public void Again()
        {
            Ticks.Add(Time.FrameCount);
            // The count ends the chain after five runs, so a scheduler that ran zero-delay calls
            // at once would fail the test instead of looping forever.
            if (Chain && Ticks.Count < 5) Invoke(nameof(Again), 0f);
        }

        /// <summary>
        /// This and WithArgument exist to be refused: a routine has to return nothing and take no
        /// arguments.
        /// </summary>
        public int WithResult() => 1;

        public void WithArgument(int x) => Ticks.Add(x);
    }

    /// <summary>
    /// The first frame whose game time has reached <paramref name="gameSeconds"/> (frames are 1/60 s of real
    /// time); a due time that falls on a frame, give or take rounding, belongs to that frame.
    /// </summary>
    private static long FrameAt(double gameSeconds, double scale) =>
        Math.Max(1, (long)Math.Ceiling(gameSeconds * 60.0 / scale - 1e-3));

    /// <summary>
    /// The cases cover a first call later than, sooner than and at the very start of the interval,
    /// and game time at half and double speed. With delay 1, interval 0.5 and scale 0.5 the first
    /// call is due at 1 * 60 / 0.5 = frame 120, then every 60 frames.
    /// </summary>
    [Theory]
    [InlineData(1.0, 0.5, 1.0)]
    [InlineData(0.25, 0.1, 1.0)]
    [InlineData(0.0, 1.0, 1.0)]
    [InlineData(2.0, 1.5, 1.0)]
    [InlineData(0.3, 0.35, 1.0)]
    [InlineData(1.0, 0.5, 0.5)]
    [InlineData(0.5, 0.2, 2.0)]
    public void Repeating_call_runs_first_after_its_delay_then_every_interval_of_game_time(double delay, double interval, double scale)
    {
        using var w = new EngineWorld();
        w.Clock.TimeScale = (float)scale;
        Ticker t = w.Add<Ticker>("ticker");
        t.InvokeRepeating(nameof(Ticker.Tick), (float)delay, (float)interval);

        const int frames = 1200;
        w.Frames(frames);

        var expected = new List<long>();
        for (int k = 0; ; k++)
        {
            // Each due time is worked out from the start, not from the previous frame, so rounding
            // does not add up over the run. The small allowance in FrameAt keeps a product a hair
            // above 6 from becoming frame 7, and its lower bound of 1 puts a zero delay on the
            // first frame.
            long f = FrameAt(delay + k * interval, scale);
            if (f > frames) break;
            expected.Add(f);
        }
        // Guards against two nearly empty lists agreeing; the sparsest case, delay 2 and interval
        // 1.5, expects 13 calls.
        Assert.True(expected.Count > 5);
        Assert.Equal(expected, t.Ticks);
    }

    [Fact]
    public void Timed_calls_stand_still_while_the_time_scale_is_zero_and_resume_where_they_were()
    {
        using var w = new EngineWorld();
        Ticker t = w.Add<Ticker>("ticker");
        t.Invoke(nameof(Ticker.Tock), 1f);
        t.InvokeRepeating(nameof(Ticker.Tick), 0.5f, 0.5f);

        // 45 frames are 0.75 s: the first tick has run, and both the second tick and the tock are
        // due at 1 s.
        w.Frames(45);
        Assert.Equal([30L], t.Ticks);

        w.Clock.TimeScale = 0f;
        w.Frames(600);
        Assert.Equal([30L], t.Ticks);
        Assert.Empty(t.Tocks);
        Assert.True(t.IsInvoking(nameof(Ticker.Tock)));
        Assert.True(t.IsInvoking(nameof(Ticker.Tick)));

        // A quarter second of game time was left on both.
        w.Clock.TimeScale = 1f;
        // Frame 659 is one short of the remaining 15, which shows that the 600 frozen frames used
        // up none of the wait.
        w.Frames(14);
        Assert.Empty(t.Tocks);
        w.Frame();
        Assert.Equal([660L], t.Tocks);
        Assert.Equal([30L, 660L], t.Ticks);
        Assert.False(t.IsInvoking(nameof(Ticker.Tock)));
    }

    [Fact]
    public void Cancel_by_name_stops_every_call_of_that_name_on_that_component_only()
    {
        using var w = new EngineWorld();
        Ticker a = w.Add<Ticker>("a");
        Ticker b = w.Add<Ticker>("b");
        foreach (Ticker t in new[] { a, b })
        {
            t.Invoke(nameof(Ticker.Tick), 0.5f);
            t.InvokeRepeating(nameof(Ticker.Tick), 0.25f, 0.25f);
            t.Invoke(nameof(Ticker.Tock), 0.5f);
        }
        // Lets a frame pass so that the cancel meets calls already waiting in a running world; the
        // 119 frames below bring the total to 120.
        w.Frame();

        a.CancelInvoke(nameof(Ticker.Tick));

        Assert.False(a.IsInvoking(nameof(Ticker.Tick)));
        Assert.True(a.IsInvoking(nameof(Ticker.Tock)));
        Assert.True(b.IsInvoking(nameof(Ticker.Tick)));
        w.Frames(119);
        Assert.Empty(a.Ticks);
        Assert.Equal([30L], a.Tocks);
        // Eight repeats plus the one-shot, which shares frame 30 with a repeat: the two do not merge.
        Assert.Equal([15L, 30L, 30L, 45L, 60L, 75L, 90L, 105L, 120L], b.Ticks);
        Assert.Equal([30L], b.Tocks);
    }

    [Fact]
    public void Two_schedules_of_one_name_keep_their_own_cadence_and_one_cancel_stops_both()
    {
        using var w = new EngineWorld();
        Ticker t = w.Add<Ticker>("ticker");
        t.InvokeRepeating(nameof(Ticker.Tick), 0.5f, 1f);
        t.InvokeRepeating(nameof(Ticker.Tick), 1f, 1f);
        // The second schedule is added beside the first and does not replace it. One falls due on
        // frames 30, 90 and 150, the other on 60 and 120, which gives the mixed list below.
        Assert.Equal(2, w.Scene.TimedCalls.CountPending(t, nameof(Ticker.Tick)));

        w.Frames(130);
        Assert.Equal([30L, 60L, 90L, 120L], t.Ticks);

        t.CancelInvoke(nameof(Ticker.Tick));
        Assert.Equal(0, w.Scene.TimedCalls.CountPending(t, nameof(Ticker.Tick)));
        w.Frames(300);
        Assert.Equal(4, t.Ticks.Count);
    }

    [Fact]
    public void Cancel_all_stops_every_routine_of_the_component_and_leaves_others_alone()
    {
        using var w = new EngineWorld();
        Ticker a = w.Add<Ticker>("a");
        Ticker b = w.Add<Ticker>("b");
        a.InvokeRepeating(nameof(Ticker.Tick), 0.1f, 0.1f);
        a.Invoke(nameof(Ticker.Tock), 0.5f);
        b.Invoke(nameof(Ticker.Tock), 0.5f);

        a.CancelInvoke();

        Assert.False(a.IsInvoking(nameof(Ticker.Tick)) || a.IsInvoking(nameof(Ticker.Tock)));
        w.Frames(60);
        Assert.Empty(a.Ticks);
        Assert.Empty(a.Tocks);
        Assert.Equal([30L], b.Tocks);
    }

    [Fact]
    public void A_repeating_routine_that_cancels_itself_runs_exactly_as_often_as_it_asked()
    {
        using var w = new EngineWorld();
        Ticker t = w.Add<Ticker>("ticker");
        t.StopAfter = 3;
        t.InvokeRepeating(nameof(Ticker.SelfStopping), 0.1f, 0.1f);

        w.Frames(120);

        Assert.Equal([6L, 12L, 18L], t.Ticks);
        Assert.False(t.IsInvoking(nameof(Ticker.SelfStopping)));
    }

    [Fact]
    public void A_call_scheduled_from_inside_a_routine_waits_for_the_next_frame()
    {
        using var w = new EngineWorld();
        Ticker t = w.Add<Ticker>("ticker");
        t.Chain = true;
        t.Invoke(nameof(Ticker.Again), 0f);

        w.Frames(10);

        Assert.Equal([1L, 2L, 3L, 4L, 5L], t.Ticks);
    }

    // The engine does not tie timed calls to the enabled state: they run until cancelled or until the
    // component is destroyed. Components that must stop when switched off cancel in their OnDisable.
    [Theory]
    [InlineData("component")]
    [InlineData("object")]
    [InlineData("parent")]
    public void Timed_calls_keep_running_on_a_switched_off_component_until_it_cancels_them(string what)
    {
        using var w = new EngineWorld();
        SceneObject parent = w.Scene.CreateObject("parent");
        SceneObject child = w.Scene.CreateObject("child", parent);
        Ticker t = child.AddComponent<Ticker>();
        t.InvokeRepeating(nameof(Ticker.Tick), 0.25f, 0.25f);

        // Three ways to reach the same inactive state: the component's own switch, its object's,
        // and that of the object above it, where the child's own switches stay on.
        switch (what)
        {
            case "component": t.Enabled = false; break;
            case "object": child.SetActive(false); break;
            default: parent.SetActive(false); break;
        }
        w.Frames(60);

        Assert.False(t.IsActiveAndEnabled);
        Assert.Equal([15L, 30L, 45L, 60L], t.Ticks);
    }

    [Fact]
    public void Destroying_the_object_cancels_its_components_timed_calls()
    {
        using var w = new EngineWorld();
        Ticker t = w.Add<Ticker>("ticker");
        t.InvokeRepeating(nameof(Ticker.Tick), 0.25f, 0.25f);
        t.Invoke(nameof(Ticker.Tock), 1f);
        // Frame 15 has ticked by now, while the next tick (frame 30) and the tock (frame 60) are
        // still waiting, so there is one call of each kind to cancel.
        w.Frames(20);

        w.Scene.Destroy(t.Owner);
        w.Frames(100);

        Assert.Equal([15L], t.Ticks);
        Assert.Empty(t.Tocks);
        // The ticker is the one component that scheduled anything here, so the count for the whole
        // scene must drop to zero.
        Assert.Equal(0, w.Scene.TimedCalls.PendingCount);
    }

    [Fact]
    public void A_routine_that_throws_is_reported_and_the_loop_goes_on()
    {
        using var w = new EngineWorld();
        Ticker t = w.Add<Ticker>("bomb");
        t.InvokeRepeating(nameof(Ticker.Boom), 0.1f, 0.1f);
        // Scheduled after Boom and due on the same frames, so its ticks show that an exception
        // does not take the other calls of that frame down with it.
        t.InvokeRepeating(nameof(Ticker.Tick), 0.1f, 0.1f);

        w.Frames(30);

        Assert.Equal(5, w.Runtime.Errors.Count);
        Assert.All(w.Runtime.Errors, e =>
        {
            Assert.Contains(nameof(Ticker.Boom), e.Where);
            Assert.Contains("bomb", e.Where);
            Assert.Equal(nameof(InvalidOperationException), e.Type);
        });
        Assert.Equal([6L, 12L, 18L, 24L, 30L], w.Runtime.Errors.Select(e => e.Frame));
        Assert.Equal([6L, 12L, 18L, 24L, 30L], t.Ticks);
        // Throwing does not cancel the schedule: the routine failed five times in 30 frames and is
        // still due again.
        Assert.True(t.IsInvoking(nameof(Ticker.Boom)));
    }

    /// <summary>
    /// In turn: an unknown name, a name in the wrong case, a method with a result and a method with
    /// a parameter.
    /// </summary>
    [Theory]
    [InlineData("NoSuchRoutine")]
    [InlineData("tick")]
    [InlineData(nameof(Ticker.WithResult))]
    [InlineData(nameof(Ticker.WithArgument))]
    public void A_name_that_is_no_routine_of_the_component_throws_when_scheduled(string name)
    {
        using var w = new EngineWorld();
        Ticker t = w.Add<Ticker>("ticker");

        Assert.Throws<MissingMethodException>(() => t.Invoke(name, 1f));
        Assert.Throws<MissingMethodException>(() => t.InvokeRepeating(name, 1f, 1f));
        // A refused name must leave nothing behind in the queue.
        Assert.Equal(0, w.Scene.TimedCalls.PendingCount);
    }

    /// <summary>
    /// NaN needs its own case because every ordered comparison with it is false, so a plain test
    /// for "zero or less" would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_repeating_call_needs_a_positive_interval(float interval)
    {
        using var w = new EngineWorld();
        Ticker t = w.Add<Ticker>("ticker");

        Assert.Throws<ArgumentOutOfRangeException>(() => t.InvokeRepeating(nameof(Ticker.Tick), 1f, interval));
        Assert.False(t.IsInvoking(nameof(Ticker.Tick)));
    }
}
