/*
 * Pins down the order and timing of the frame loop: physics steps, timed calls, component
 * lifecycle, destruction and scene loads. Small components write down what the engine calls on
 * them, and the tests step a bare EngineWorld by whole frames and compare those records. A frame
 * lasts 1/60 s and a physics step 0.02 s, so expected counts follow from the number of frames and
 * the time scale. Much of the checking is about when something happens: at once, at the end of the
 * frame or in the next one.
 */
using LaneNinja.Engine;

namespace LaneNinja.Tests.Engine;

public sealed class FrameLoopTests
{
    /// <summary>Writes its lifecycle calls, and its first frame update, to a shared list.</summary>
    private sealed class Life : Component
    {
        /// <summary>
        /// Each component starts with a list of its own. Tests that need to see calls made during a
        /// scene's build put in a list they hold themselves.
        /// </summary>
        public List<string> Calls = new();
        /// <summary>
        /// Left empty, it gives entries such as ".Awake", which is what tests with a single
        /// component expect.
        /// </summary>
        public string Label = "";
        public int Updates;

        protected override void Awake() => Calls.Add($"{Label}.Awake");
        protected override void OnEnable() => Calls.Add($"{Label}.OnEnable");
        protected override void Start() => Calls.Add($"{Label}.Start");
        protected override void OnDisable() => Calls.Add($"{Label}.OnDisable");
        protected override void OnDestroy() => Calls.Add($"{Label}.OnDestroy");

        protected override void Update()
        {
            // Only the first update is written down, so the list stays short however many frames
            // run; Updates counts them all.
            if (Updates++ == 0) Calls.Add($"{Label}.Update");
        }
    }

    private sealed class Order : Component
    {
        /// <summary>
        /// Time is read at the moment of the call, so each entry holds the delta that this phase of
        /// the frame saw.
        /// </summary>
        public readonly List<(long Frame, string What, float Dt)> Seen = new();

        private void Note(string what) => Seen.Add((Time.FrameCount, what, Time.DeltaTime));

        protected override void FixedUpdate() => Note("fixed");
        protected override void Update() => Note("update");
        protected override void LateUpdate() => Note("late");
        /// <summary>
        /// Called by the engine through its name, which the test passes to InvokeRepeating.
        /// </summary>
        public void Timed() => Note("timed");
    }

    private sealed class Marker : Component
    {
        public int Value;
    }

    private sealed class Finder : Component
    {
        public int? SeenInAwake;

        /// <summary>
        /// Stays null when b or its marker cannot be found, so a failed lookup differs from a value
        /// of 0.
        /// </summary>
        protected override void Awake() => SeenInAwake = Scene.Find("b")?.GetComponent<Marker>()?.Value;
    }

    /// <summary>Asks for a scene load in one frame's update and looks around in that frame's after-update.</summary>
    private sealed class Loader : Component
    {
        /// <summary>
        /// Counted from the first frame of the world, so the test has to run exactly three frames
        /// to stop right after the load.
        /// </summary>
        public long LoadInFrame = 3;
        public string Target = "second";
        public (string Scene, bool PlainThere)? SeenLate;

        protected override void Update()
        {
            if (Time.FrameCount == LoadInFrame) Runtime.LoadScene(Target);
        }

        protected override void LateUpdate()
        {
            // Runs later in the very frame that asked for the load, so it shows whether the old
            // scene is still in place.
            if (Time.FrameCount == LoadInFrame) SeenLate = (Scene.Name, Scene.Find("plain") is not null);
        }
    }

    private sealed class Ticker : Component
    {
        public int Ticks;

        public void Tick() => Ticks++;
    }

    // ---- clock ----

    [Theory]
    [InlineData(1f, 60, 50)]
    [InlineData(1f, 6, 5)]
    [InlineData(1f, 6000, 5000)]
    [InlineData(0.5f, 60, 25)]
    [InlineData(2f, 60, 100)]
    [InlineData(0f, 600, 0)]
    public void Physics_runs_fifty_steps_per_game_second_and_frames_one_sixtieth_of_a_second_times_the_scale(float scale, int frames, int steps)
    {
        using var w = new EngineWorld();
        w.Clock.TimeScale = scale;
        Order o = w.Add<Order>("order");

        w.Frames(frames);

        var fixedSteps = o.Seen.Where(e => e.What == "fixed").ToList();
        var updates = o.Seen.Where(e => e.What == "update").ToList();
        // The count is frames / 60 * scale * 50: 60 frames at scale 0.5 give 25 steps. The scale
        // changes how many steps run, while the length of each stays exactly 0.02.
        Assert.Equal(steps, fixedSteps.Count);
        Assert.All(fixedSteps, e => Assert.Equal(0.02f, e.Dt));
        // Updates run in each frame even at scale 0; they just see a delta of zero.
        Assert.Equal(frames, updates.Count);
        Assert.All(updates, e => Assert.Equal(scale / 60f, e.Dt, 1e-6f));
        Assert.Equal(frames / 60.0 * scale, w.Clock.TimeSinceSceneLoad, 1e-4);
        // Unscaled time ignores the scale and goes on through a pause.
        Assert.Equal(frames / 60.0, w.Clock.UnscaledTime, 1e-4);
    }

    [Fact]
    public void At_full_speed_every_six_frames_carry_five_steps_however_long_the_run_and_across_a_pause()
    {
        using var w = new EngineWorld();
        Order o = w.Add<Order>("order");

        w.Frames(3000);
        w.Clock.TimeScale = 0f;
        w.Frames(100);
        w.Clock.TimeScale = 1f;
        w.Frames(3000);

        var perFrame = o.Seen.Where(e => e.What == "fixed").GroupBy(e => e.Frame).ToDictionary(g => g.Key, g => g.Count());
        // Frames without a step have no entry in the dictionary, so a missing key means that no
        // physics ran in the pause.
        for (long f = 3001; f <= 3100; f++) Assert.False(perFrame.ContainsKey(f));
        foreach (long start in new long[] { 1, 3101 })
        {
            // Six frames last 0.1 s, the time of five steps. Checking each of the 500 windows, and
            // not just the total, catches a drift that evens out later. The pause starts after
            // 3000 frames, a multiple of six, so the windows line up again from frame 3101.
            for (long window = start; window < start + 3000; window += 6)
            {
                int n = 0;
                for (long f = window; f < window + 6; f++) n += perFrame.GetValueOrDefault(f);
                Assert.True(n == 5, $"{n} steps in frames {window}..{window + 5}");
            }
        }
        // 6000 running frames make 100 s; the 100 paused ones add nothing.
        Assert.Equal(100.0, w.Clock.TimeSinceSceneLoad, 1e-4);
    }

    [Fact]
    public void Within_a_frame_physics_steps_come_before_timed_calls_before_updates_before_after_updates()
    {
        using var w = new EngineWorld();
        Order o = w.Add<Order>("order");
        // The interval is far shorter than a frame, so a call is due in each one. The expected
        // lists hold a single "timed" per frame, so repeats that were missed are not made up for.
        o.InvokeRepeating(nameof(Order.Timed), 0f, 0.001f);

        w.Frames(6);

        for (long f = 1; f <= 6; f++)
        {
            // The first frame brings 1/60 s, less than the 0.02 s a step needs, so no physics runs
            // in it. By frame 2 the total is 0.033 s and the first step is due.
            string[] expected = f == 1 ? ["timed", "update", "late"] : ["fixed", "timed", "update", "late"];
            Assert.Equal(expected, o.Seen.Where(e => e.Frame == f).Select(e => e.What));
        }
    }

    // ---- lifecycle ----

    [Fact]
    public void A_built_component_wakes_after_the_build_and_starts_before_its_first_update()
    {
        var log = new List<string>();
        using var w = new EngineWorld(s =>
        {
            Life life = s.CreateObject("o").AddComponent<Life>();
            // Set after AddComponent: a build holds awakening back, so Awake already sees it.
            life.Calls = log;
            life.Label = "o";
        });
        // Awake and OnEnable have already run inside the world's constructor, before any frame.
        Assert.Equal(["o.Awake", "o.OnEnable"], log);

        w.Frame();

        Assert.Equal(["o.Awake", "o.OnEnable", "o.Start", "o.Update"], log);
    }

    [Fact]
    public void A_component_added_at_run_time_wakes_at_once_and_starts_in_the_next_frame_before_updating()
    {
        using var w = new EngineWorld();
        w.Frames(3);
        Life life = w.Add<Life>("late");
        // Outside a build the component wakes inside AddComponent, before a label could be set, so
        // the entries have an empty one.
        Assert.Equal([".Awake", ".OnEnable"], life.Calls);

        w.Frame();

        Assert.Equal([".Awake", ".OnEnable", ".Start", ".Update"], life.Calls);
        Assert.Equal(1, life.Updates);
    }

    [Theory]
    [InlineData("component")]
    [InlineData("object")]
    [InlineData("parent")]
    public void Switching_off_calls_OnDisable_and_stops_updates_switching_on_calls_OnEnable_only(string what)
    {
        using var w = new EngineWorld();
        SceneObject parent = w.Scene.CreateObject("parent");
        SceneObject child = w.Scene.CreateObject("child", parent);
        Life life = child.AddComponent<Life>();
        // Two frames get Awake, OnEnable, Start and the first update out of the way, and leave
        // Updates at 2.
        w.Frames(2);
        life.Calls.Clear();

        // Turns the component off by its own flag, by its object or by the object's parent; all
        // three must look the same to the component.
        void Switch(bool on)
        {
            switch (what)
            {
                case "component": life.Enabled = on; break;
                case "object": child.SetActive(on); break;
                default: parent.SetActive(on); break;
            }
        }

        Switch(false);
        Assert.Equal([".OnDisable"], life.Calls);
        // Switching off what is already off must not call OnDisable again.
        Switch(false);
        w.Frames(5);
        Assert.Equal(2, life.Updates);
        Assert.Equal([".OnDisable"], life.Calls);

        Switch(true);
        Assert.Equal([".OnDisable", ".OnEnable"], life.Calls);
        w.Frames(5);
        // 2 updates from before plus 5 after. Neither Awake nor Start is called a second time.
        Assert.Equal(7, life.Updates);
        Assert.Equal([".OnDisable", ".OnEnable"], life.Calls);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Destroying_an_object_or_its_parent_calls_OnDisable_then_OnDestroy_at_the_end_of_the_frame(bool viaParent)
    {
        using var w = new EngineWorld();
        SceneObject parent = w.Scene.CreateObject("parent");
        SceneObject child = w.Scene.CreateObject("child", parent);
        Life life = child.AddComponent<Life>();
        w.Frames(2);
        life.Calls.Clear();

        w.Scene.Destroy(viaParent ? parent : child);

        // Destroy marks the object at once, but the component hears of it only when the next frame
        // runs.
        Assert.Empty(life.Calls);
        Assert.True(child.IsDestroyed);
        w.Frame();
        Assert.Equal([".OnDisable", ".OnDestroy"], life.Calls);
        // Still 2: a component waiting to be destroyed gets no update in its last frame.
        Assert.Equal(2, life.Updates);
        Assert.DoesNotContain(child, w.Scene.Objects);
        Assert.Equal(!viaParent, parent.IsAlive);
    }

    [Fact]
    public void A_component_on_an_object_that_never_was_shown_gets_no_calls_until_it_is()
    {
        var log = new List<string>();
        using var w = new EngineWorld(s =>
        {
            // The component's own object is active; it is the hidden parent that holds all calls
            // back.
            SceneObject hidden = s.CreateObject("hidden");
            hidden.SetActive(false);
            Life life = s.CreateObject("inner", hidden).AddComponent<Life>();
            life.Calls = log;
        });
        w.Frames(3);
        Assert.Empty(log);

        w.Scene.Roots.Single(o => o.Name == "hidden").SetActive(true);
        w.Frame();

        // Waking, starting and the first update all fit into the one frame after the object is
        // shown.
        Assert.Equal([".Awake", ".OnEnable", ".Start", ".Update"], log);
    }

    [Fact]
    public void An_object_built_under_a_parent_that_is_already_awake_wakes_after_the_build()
    {
        using var w = new EngineWorld(s => s.CreateObject("rig"));
        w.Frames(2);
        SceneObject rig = w.Scene.Find("rig")!;

        // Build holds awakening back in a running scene too, and hands on what its delegate
        // returns.
        Life life = w.Scene.Build(() =>
        {
            Life l = w.Scene.CreateObject("part", rig).AddComponent<Life>();
            // The parent has long been awake, and still the new component is not woken before the
            // delegate ends.
            Assert.Empty(l.Calls);
            return l;
        });
        Assert.Equal([".Awake", ".OnEnable"], life.Calls);
        w.Frame();

        Assert.Equal([".Awake", ".OnEnable", ".Start", ".Update"], life.Calls);
    }

    [Fact]
    public void Objects_built_together_see_each_other_in_Awake()
    {
        Finder? finder = null;
        using var w = new EngineWorld(s =>
        {
            // The finder is made before the object it looks for. It can see 7 only if no Awake
            // runs until the whole build is finished.
            finder = s.CreateObject("a").AddComponent<Finder>();
            s.CreateObject("b").AddComponent<Marker>().Value = 7;
        });

        Assert.Equal(7, finder!.SeenInAwake);
    }

    // ---- destroy ----

    [Theory]
    [InlineData(1f, 60)]
    [InlineData(0.5f, 120)]
    [InlineData(2f, 30)]
    public void A_delayed_destroy_happens_after_its_delay_in_game_time_and_not_while_paused(float scale, int frames)
    {
        using var w = new EngineWorld();
        SceneObject doomed = w.Scene.CreateObject("doomed");
        doomed.Tag = "Doomed";
        w.Clock.TimeScale = scale;
        w.Scene.Destroy(doomed, 1f);

        // The delay is 1 s of game time, or 60 / scale frames. At scale 1 this runs 30 frames,
        // pauses for 500 and runs 29 more; the object must still be there after those 59 and go in
        // the 60th.
        w.Frames(frames / 2);
        w.Clock.TimeScale = 0f;
        w.Frames(500);
        w.Clock.TimeScale = scale;
        w.Frames(frames - frames / 2 - 1);
        Assert.Same(doomed, w.Scene.Find("doomed"));
        Assert.Same(doomed, w.Scene.FindWithTag("Doomed"));

        w.Frame();
        Assert.True(doomed.IsDestroyed);
        Assert.Null(w.Scene.Find("doomed"));
        Assert.Null(w.Scene.FindWithTag("Doomed"));
        Assert.DoesNotContain(doomed, w.Scene.Objects);
    }

    [Fact]
    public void A_destroyed_object_and_its_children_vanish_from_lookups_at_once()
    {
        using var w = new EngineWorld();
        SceneObject root = w.Scene.CreateObject("root");
        root.Tag = "Obstacle";
        SceneObject kid = w.Scene.CreateObject("kid", root);
        kid.Tag = "Coin";
        SceneObject other = w.Scene.CreateObject("other");
        other.Tag = "Coin";
        w.Frame();

        w.Scene.Destroy(root);

        Assert.Null(w.Scene.Find("root"));
        Assert.Null(w.Scene.Find("kid"));
        Assert.Null(w.Scene.FindWithTag("Obstacle"));
        // kid has the same tag but went with its parent, so only the unrelated object is left.
        Assert.Equal([other], w.Scene.FindAllWithTag("Coin"));
        // Lookups skip destroyed objects right away, while the list of all objects is checked only
        // once a frame has cleared them out.
        w.Frame();
        Assert.Equal([other], w.Scene.Objects);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    public void Destroying_all_with_a_tag_takes_what_finding_them_would_when_due(float delay)
    {
        using var w = new EngineWorld();
        SceneObject group = w.Scene.CreateObject("group");
        group.Tag = "Destroy";
        SceneObject inner = w.Scene.CreateObject("inner", group);
        inner.Tag = "Destroy";
        SceneObject hidden = w.Scene.CreateObject("hidden");
        hidden.Tag = "Destroy";
        hidden.SetActive(false);
        SceneObject coin = w.Scene.CreateObject("coin");
        coin.Tag = "Coin";
        SceneObject later = w.Scene.CreateObject("later");
        later.Tag = "Destroy";
        w.Frame();
        // Asked for before the destroy, to serve as the list of objects that have to go. The
        // inactive object is not among them.
        List<SceneObject> found = w.Scene.FindAllWithTag("Destroy");

        w.Scene.DestroyAllWithTag("Destroy", delay);
        // Hidden only after the request, so it must still be destroyed.
        later.SetActive(false);
        if (delay > 0f)
        {
            // Not before it is due, and what was shown when asked goes even if hidden since.
            w.Frames(50);
            // 50 frames are 0.83 s, short of the 1 s delay; 20 more make 1.17 s.
            Assert.DoesNotContain(found, o => o.IsDestroyed);
            w.Frames(20);
        }
        else
        {
            w.Frame();
        }

        Assert.Equal([group, inner, later], found);
        Assert.All(found, o => Assert.True(o.IsDestroyed));
        Assert.False(hidden.IsDestroyed);
        Assert.False(coin.IsDestroyed);
    }

    // ---- scenes ----

    private static (EngineWorld World, Life Keeper, Life Plain) TwoScenes()
    {
        Life? keeper = null, plain = null;
        var w = new EngineWorld(s =>
        {
            SceneObject k = s.CreateObject("keeper");
            k.SurvivesLoad = true;
            keeper = k.AddComponent<Life>();
            plain = s.CreateObject("plain").AddComponent<Life>();
            s.CreateObject("plain child", plain.Owner);
        });
        // Registering only makes the scene known by name; it is built when a test loads it.
        w.Runtime.Scenes.Register("second", s => s.CreateObject("fresh").AddComponent<Life>().Label = "fresh");
        // Drops the Awake and OnEnable calls from the build, so the tests see only what comes
        // later.
        keeper!.Calls.Clear();
        plain!.Calls.Clear();
        return (w, keeper, plain);
    }

    [Fact]
    public void Loading_a_scene_replaces_its_objects_but_keeps_those_that_survive_loads()
    {
        (EngineWorld w, Life keeper, Life plain) = TwoScenes();
        using EngineWorld world = w;
        w.Frames(2);
        plain.Calls.Clear();
        keeper.Calls.Clear();

        w.Runtime.LoadSceneNow("second");

        Assert.Equal("second", w.Scene.Name);
        Assert.True(plain.Owner.IsDestroyed);
        // No frame has run since the load, so an immediate load also makes these calls at once.
        Assert.Equal([".OnDisable", ".OnDestroy"], plain.Calls);
        Assert.Null(w.Scene.Find("plain child"));
        Assert.Same(keeper.Owner, w.Scene.Find("keeper"));
        // A survivor is carried over without being switched off or woken again.
        Assert.Empty(keeper.Calls);
        Assert.Equal(["fresh", "keeper"], w.Scene.Objects.Select(o => o.Name).Order());
        Assert.Equal(0f, w.Clock.TimeSinceSceneLoad);
        w.Frames(3);
        // 2 frames in the old scene and 3 in the new one: its count goes on.
        Assert.Equal(5, keeper.Updates);
    }

    [Fact]
    public void A_survivor_keeps_its_timed_calls_and_its_pending_destroy_through_a_load()
    {
        (EngineWorld w, Life keeper, _) = TwoScenes();
        using EngineWorld world = w;
        Ticker ticker = keeper.Owner.AddComponent<Ticker>();
        ticker.InvokeRepeating(nameof(Ticker.Tick), 0.5f, 0.5f);
        w.Scene.Destroy(keeper.Owner, 2.1f);
        w.Frames(40);

        w.Runtime.LoadSceneNow("second");
        // Together with the 40 frames before the load this makes 2 s, so ticks at 0.5, 1, 1.5 and
        // 2 s give 4. The load sets the scene's clock back to zero, yet due times must go on as if
        // it had not.
        w.Frames(80);
        Assert.Equal(4, ticker.Ticks);
        Assert.True(keeper.Owner.IsAlive);

        // 130 frames are 2.17 s, just past the 2.1 s of the pending destroy.
        w.Frames(10);
        Assert.True(keeper.Owner.IsDestroyed);
        Assert.Null(w.Scene.Find("keeper"));
        // Long enough for a fifth tick at 2.5 s, which must not come once its object is gone.
        w.Frames(60);
        Assert.Equal(4, ticker.Ticks);
    }

    [Fact]
    public void A_scene_asked_for_in_a_frame_loads_at_the_end_of_that_frame()
    {
        (EngineWorld w, _, Life plain) = TwoScenes();
        using EngineWorld world = w;
        // Sits on an object that the load destroys; the test still holds the component and can
        // read what it saw.
        Loader loader = plain.Owner.AddComponent<Loader>();

        w.Frames(3);

        Assert.Equal(("test", true), loader.SeenLate);
        Assert.Equal("second", w.Scene.Name);
        Assert.True(plain.Owner.IsDestroyed);
        Life fresh = w.Scene.Find("fresh")!.GetComponent<Life>()!;
        // The new scene is built and awake by the end of the frame that asked for it, but Start
        // waits for the next frame.
        Assert.Equal(["fresh.Awake", "fresh.OnEnable"], fresh.Calls);
        w.Frame();
        Assert.Equal(["fresh.Awake", "fresh.OnEnable", "fresh.Start", "fresh.Update"], fresh.Calls);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(20)]
    public void A_background_load_swaps_the_scene_once_its_frames_have_run(int frames)
    {
        (EngineWorld w, _, Life plain) = TwoScenes();
        using EngineWorld world = w;

        SceneLoad load = w.Runtime.LoadSceneInBackground("second", frames);
        // One frame short of the end; with frames = 1 this runs nothing, and the load must still
        // be open.
        w.Frames(frames - 1);

        Assert.False(load.IsDone);
        Assert.True(load.Progress < 1f);
        Assert.Equal("test", w.Scene.Name);
        Assert.True(plain.Owner.IsAlive);
        w.Frame();
        Assert.True(load.IsDone);
        Assert.Equal(1f, load.Progress);
        Assert.Equal("second", w.Scene.Name);
        Assert.True(plain.Owner.IsDestroyed);
        Assert.Null(w.Runtime.BackgroundLoad);
    }

    [Fact]
    public void Asking_for_an_unknown_scene_fails_at_once_and_leaves_the_scene_as_it_is()
    {
        using var w = new EngineWorld(s => s.CreateObject("stays"));

        Assert.Throws<ArgumentException>(() => w.Runtime.LoadScene("nowhere"));
        Assert.Throws<ArgumentException>(() => w.Runtime.LoadSceneInBackground("nowhere"));
        Assert.Throws<ArgumentException>(() => w.Runtime.LoadSceneNow("nowhere"));
        // Running on shows that none of the refused requests left a load waiting.
        w.Frames(30);

        Assert.Equal("test", w.Scene.Name);
        Assert.NotNull(w.Scene.Find("stays"));
    }
}
