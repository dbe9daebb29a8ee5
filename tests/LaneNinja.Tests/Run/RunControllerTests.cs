/*
 * Checks the controller that lays the course ahead of the runner, swaps between two worlds and
 * runs the timed spawners. ControllerScene builds a scene around a bare runner object, which tests
 * move with MoveRunnerTo, or they let time pass with RunUntil and RunFor. They then look at the
 * laid segments, the pending timed calls and the controller's own fields. The last tests cover the
 * class-wide notification that ends a flight, which the helpers at the bottom reach by reflection.
 */
using System.Numerics;
using System.Reflection;
using LaneNinja.Engine;
using LaneNinja.Game.Menus;
using LaneNinja.Game.Run;

namespace LaneNinja.Tests.Run;

public sealed class RunControllerTests
{
    /// <summary>
    /// Handed to the controller as its segment spacing, so laid segments are expected at whole
    /// multiples of it.
    /// </summary>
    private const float Slot = 50f;

    /// <summary>
    /// Each segment carries a groundDestroyer because a test reads that component from every piece
    /// laid. The name must begin with "seg", or LaidSegments will not find it.
    /// </summary>
    private static Template Segment(string name) => new(name, s =>
    {
        SceneObject root = s.CreateObject(name);
        root.AddComponent<groundDestroyer>();
        return root;
    });

    private static List<Template> Segments(int count) => Enumerable.Range(0, count).Select(i => Segment($"seg{i}")).ToList();

    /// <summary>A run controller whose runner is a bare object the test moves by hand.</summary>
    private static RunHarness ControllerScene(List<Template>? world1 = null, List<Template>? world2 = null, Action<Scene, GameController>? more = null) =>
        RunHarness.Custom(scene =>
        {
            SceneObject runner = scene.CreateObject("Runner");
            SceneObject start = scene.CreateObject("StartingWorldGroup");
            SceneObject o = scene.CreateObject("GameController");
            o.Tag = "GameController";
            GameController gc = o.AddComponent<GameController>();
            // One template is enough by default: a list of one is always drawn from its only
            // entry.
            gc.World1 = world1 ?? Segments(1);
            gc.World2 = world2 ?? Segments(1);
            gc.NewWayDistance = Slot;
            gc.PlayerPosition = runner;
            gc.StartingWorldGroup = start;
            // Runs last, so a test can replace any default set above, for example by clearing the
            // starting stretch.
            more?.Invoke(scene, gc);
        });

    /// <summary>
    /// Only objects built from a template have a TemplateName, so the runner and the other plain
    /// objects are passed over. The tests take the scene's order as the order of laying, the last
    /// entry being the newest.
    /// </summary>
    private static List<SceneObject> LaidSegments(RunHarness h) =>
        h.Scene.Objects.Where(o => o.IsAlive && o.TemplateName is not null && o.TemplateName.StartsWith("seg")).ToList();

    private static void MoveRunnerTo(RunHarness h, float z)
    {
        // The runner jumps in one go and a single frame follows, so the controller sees one large
        // advance, not many small ones.
        h.Scene.Find("Runner")!.Position = new Vector3(0f, 0f, z);
        h.Frame();
    }

    /// <summary>
    /// The limit itself is not enough: 55 lays nothing and 55.01 does. An advance of 400 still lays
    /// one segment, since only one frame looks at it.
    /// </summary>
    [Theory]
    [InlineData(30f, false)]
    [InlineData(55f, false)]
    [InlineData(55.01f, true)]
    [InlineData(400f, true)]
    public void A_segment_is_laid_only_once_the_runner_is_more_than_55_past_the_last_one(float advance, bool laid)
    {
        using RunHarness h = ControllerScene();
        // This frame runs with the runner at zero, which makes zero the point the first advance is
        // measured from.
        h.Frame();
        MoveRunnerTo(h, advance);
        Assert.Equal(laid ? 1 : 0, LaidSegments(h).Count);
    }

    [Fact]
    public void Segments_fill_fixed_slots_from_two_lengths_on_whatever_the_runner_did()
    {
        using RunHarness h = ControllerScene();
        h.Frame();
        // 111 is exactly 55 past the first creation at 56: nothing; a jump of 88 still lays only one segment.
        foreach (float z in new[] { 56f, 111f, 111.5f, 199.5f, 210f }) MoveRunnerTo(h, z);

        List<SceneObject> laid = LaidSegments(h);
        // Traced: 56 lays at 100 and becomes the new reference; 111 is 55 on, nothing; 111.5 is
        // 55.5 on and lays at 150; 199.5 is 88 on and lays at 200; 210 is 10.5 on, nothing. The
        // places depend on the slot number, not on where the runner was.
        Assert.Equal(new[] { 2 * Slot, 3 * Slot, 4 * Slot }, laid.Select(o => o.Position.Z));
        // The index starts at 2 and goes up by one for each segment, so three segments leave it at
        // 5.
        Assert.Equal(5, h.Controller.newWay_Index);
        Assert.Same(laid[^1], h.Controller.CreatedObj);
        Assert.All(laid, o => Assert.True(o.GetComponent<groundDestroyer>()!.canBeDestroyed));
        // The reference is the runner's position at the last laying, not its latest position, 210.
        Assert.Equal(199.5f, h.Controller.lastPlayerPosition);
    }

    [Theory]
    [InlineData(1, new[] { 0 })]
    [InlineData(2, new[] { 0 })]
    [InlineData(4, new[] { 0, 1, 2 })]
    public void The_last_template_of_a_list_is_never_drawn_unless_it_is_the_only_one(int count, int[] drawn)
    {
        using RunHarness h = ControllerScene(world1: Segments(count));
        h.Frame();
        var seen = new HashSet<int>();
        // With three templates in play, the chance that 200 even draws miss one of them is
        // negligible.
        for (int i = 0; i < 200; i++)
        {
            h.Controller.CreateNewWay();
            seen.Add(h.Controller.selectedGroundIndex);
            Assert.Equal($"seg{h.Controller.selectedGroundIndex}", h.Controller.CreatedObj!.TemplateName);
        }
        // A hash set promises no order, so the indices are sorted before the comparison.
        Assert.Equal(drawn, seen.Order());
    }

    [Fact]
    public void The_second_world_draws_from_its_own_list()
    {
        // The last entry of a longer list is never drawn, so with two entries the result is
        // certain to be segForest.
        List<Template> forest = [Segment("segForest"), Segment("segUnused")];
        using RunHarness h = ControllerScene(world2: forest);
        h.Frame();
        h.Controller.ChangeWorld();
        h.Controller.CreateNewWay();
        Assert.Equal("segForest", h.Controller.CreatedObj!.TemplateName);
        h.Controller.ChangeWorld();
        h.Controller.CreateNewWay();
        Assert.Equal("seg0", h.Controller.CreatedObj!.TemplateName);
    }

    [Theory]
    [InlineData(0, 1, Worlds.world2)]
    [InlineData(1, 0, Worlds.world2)]
    [InlineData(0, 0, Worlds.world1)]
    public void An_empty_list_lays_nothing(int world1Count, int world2Count, Worlds current)
    {
        using RunHarness h = ControllerScene(world1: Segments(world1Count), world2: Segments(world2Count));
        h.Frame();
        h.Controller.currentWorld = current;
        h.Controller.CreateNewWay();
        // Tries the ordinary path as well as the direct call: an advance of 100 would lay a
        // segment if the list had one.
        MoveRunnerTo(h, 100f);
        Assert.Empty(LaidSegments(h));
        // The index stays at its starting value, so a failed laying uses up no slot and leaves no
        // gap in the course.
        Assert.Equal(2, h.Controller.newWay_Index);
        Assert.Empty(h.Runtime.Errors);
    }

    [Fact]
    public void The_worlds_take_turns_from_25_seconds_on_every_15_seconds()
    {
        using RunHarness h = ControllerScene();
        var seen = new List<Worlds>();
        // Samples lie just before and just after each change, at 25, 40 and 55 seconds. They must
        // ascend, because one scene runs through them all.
        foreach (float t in new[] { 24.9f, 25.1f, 39.9f, 40.1f, 54.9f, 55.1f })
        {
            h.RunUntil(t);
            seen.Add(h.Controller.currentWorld);
        }
        Assert.Equal(new[] { Worlds.world1, Worlds.world2, Worlds.world2, Worlds.world1, Worlds.world1, Worlds.world2 }, seen);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_starting_stretch_goes_after_ten_seconds_unless_the_game_was_ended_first(bool endedEarly)
    {
        using RunHarness h = ControllerScene(more: (scene, _) => scene.Find("GameController")!.AddComponent<curverSetter>());
        using var scope = h.Runtime.Enter();
        SceneObject start = h.Controller.StartingWorldGroup!;
        int adsAsked = 0;
        EventHandler ads = (_, _) => adsAsked++;
        // The event is class-wide, so the handler is removed in the finally block; otherwise it
        // would outlive this test, even a failed one.
        GameController.ShowADD += ads;
        try
        {
            h.RunUntil(5f);
            if (endedEarly) h.Controller.ON_GAME_END();
            h.RunUntil(9.9f);
            Assert.True(start.IsAlive);
            h.RunUntil(10.1f);
            Assert.Equal(endedEarly, start.IsAlive);
            // Running on to 30 seconds shows that an early end cancels the removal for good and
            // does not merely delay it.
            h.RunUntil(30f);
            Assert.Equal(endedEarly, start.IsAlive);
        }
        finally
        {
            GameController.ShowADD -= ads;
        }
        Assert.Equal(endedEarly ? 1 : 0, adsAsked);
        Assert.Equal(endedEarly, h.Controller.stopObsticalIns);
        // The end also flattens the world: the bend on the controller's object is switched off.
        Assert.Equal(!endedEarly, h.Get<curverSetter>().Enabled);
    }

    [Fact]
    public void A_missing_starting_stretch_is_no_error()
    {
        using RunHarness h = ControllerScene(more: (_, gc) => gc.StartingWorldGroup = null);
        // Goes past the ten-second mark, so the removal falls due with nothing to remove.
        h.RunUntil(10.5f);
        Assert.Empty(h.Runtime.Errors);
    }

    /// <summary>
    /// The timed calls are looked up by name, so these strings must match the controller's method
    /// names exactly.
    /// </summary>
    private static readonly string[] Spawners = ["GenerateObstacles", "GeneratePowerUps", "GenerateCoins"];

    private static RunHarness SpawningScene() =>
        ControllerScene(more: (scene, gc) =>
        {
            gc.coins = [new Template("coinGroup", s => s.CreateObject("coinGroup"))];
            // Ending the game plays a sound and switches the background music off, so the scene
            // needs its sound objects.
            TestScenes.Sound(scene);
        });

    private static int CoinGroups(RunHarness h) => h.Scene.Objects.Count(o => o.IsAlive && o.TemplateName == "coinGroup");

    [Fact]
    public void Starting_twice_runs_two_sets_of_spawners_and_one_end_stops_both()
    {
        using RunHarness h = SpawningScene();
        using var scope = h.Runtime.Enter();
        h.Frame();
        // Raised beforehand so that the check below proves that starting clears it.
        h.Controller.stopObsticalIns = true;
        h.Controller.ON_GAME_Start();
        h.Controller.ON_GAME_Start();
        Assert.False(h.Controller.stopObsticalIns);
        foreach (string r in Spawners) Assert.Equal(2, h.Scene.TimedCalls.CountPending(h.Controller, r));

        // Coin groups come every 10 s from 2 s on, once for each set.
        h.RunFor(2.1f);
        // Both sets fire at 2 s, giving 2 groups; at 12 s they fire again, making 4.
        Assert.Equal(2, CoinGroups(h));
        h.RunFor(10f);
        Assert.Equal(4, CoinGroups(h));

        h.Controller.ONGameEnd();
        foreach (string r in Spawners) Assert.False(h.Controller.IsInvoking(r), r);
        // The end stops only the spawners: the worlds go on taking turns.
        Assert.True(h.Controller.IsInvoking("ChangeWorld"));
        Assert.False(h.Get<SoundController>().bgSound!.Enabled);
        Assert.Equal(1, h.Audio.Count("GameOver"));

        // Long enough for at least two more rounds of coins, so an unchanged count means that
        // neither set survived.
        h.RunFor(25f);
        Assert.Equal(4, CoinGroups(h));
    }

    [Fact]
    public void Switching_the_controller_off_cancels_every_routine()
    {
        using RunHarness h = SpawningScene();
        h.Frame();
        h.Controller.ON_GAME_Start();
        GameController gc = h.Controller;
        gc.Enabled = false;
        foreach (string r in Spawners.Append("ChangeWorld").Append("DestroyStartingWorld"))
            Assert.False(gc.IsInvoking(r), r);
        // Fifteen seconds pass the first coin groups at 2 s and the removal of the starting
        // stretch at 10 s. The change of world is due only at 25 s, so for that one the IsInvoking
        // check above is what counts.
        h.RunFor(15f);
        Assert.Equal(0, CoinGroups(h));
        Assert.True(gc.StartingWorldGroup!.IsAlive);
        Assert.Equal(Worlds.world1, gc.currentWorld);
    }

    [Fact]
    public void The_end_of_a_flight_removes_every_flight_coin_group_even_those_already_gone()
    {
        using RunHarness h = ControllerScene();
        using var scope = h.Runtime.Enter();
        h.Frame();
        List<SceneObject> groups = Enumerable.Range(0, 3).Select(i => h.Scene.CreateObject($"upCoins{i}")).ToList();
        h.Controller.upCoins.AddRange(groups);
        // One group is destroyed and a frame run before the notification, so the controller meets
        // an entry that is already gone and must pass over it without an error.
        h.Scene.Destroy(groups[1]);
        h.Frame();

        RaiseDestroyUpCoins();
        h.Frame();

        Assert.All(groups, g => Assert.True(g.IsDestroyed));
        // The entries stay in the list after their objects are destroyed, so whoever reads it must
        // expect dead ones.
        Assert.Equal(3, h.Controller.upCoins.Count);
        Assert.Empty(h.Runtime.Errors);
    }

    [Fact]
    public void Only_the_live_controller_hears_the_end_of_a_flight()
    {
        using RunHarness h = ControllerScene();
        using var scope = h.Runtime.Enter();
        h.Frame();
        // Kept aside because h.Controller gives the new controller after the reload.
        GameController old = h.Controller;
        // A reload replaces the controller: the old one must have let go of the class-wide notification.
        h.Runtime.LoadSceneNow(RunHarness.CustomScene);
        h.Frame();
        Assert.Equal(0, DestroyUpCoinsListeners(old));
        Assert.Equal(1, DestroyUpCoinsListeners(h.Controller));

        SceneObject group = h.Scene.CreateObject("upCoins");
        h.Controller.upCoins.Add(group);
        h.Controller.Enabled = false;
        // Switching the controller off is enough to unsubscribe it, which is why the group below
        // outlives the notification.
        Assert.Equal(0, DestroyUpCoinsListeners(h.Controller));
        RaiseDestroyUpCoins();
        h.Frame();
        Assert.True(group.IsAlive);
    }

    // The notification belongs to the runner; nothing in this scene raises it, so the test does.
    // The runner keeps it with its other class-wide values, in the current runtime's holder.
    private static EventHandler? DestroyUpCoinsHandlers()
    {
        // Reads the current runtime's values, so the caller must have entered the runtime first.
        // The nested type and its field are found by name: renaming either compiles but breaks
        // these tests when they run. The result is null when nobody listens.
        Type holder = typeof(PlayerController).GetNestedType("Shared", BindingFlags.NonPublic)!;
        object shared = typeof(PerRuntime<>).MakeGenericType(holder).GetProperty("Value")!.GetValue(null)!;
        return (EventHandler?)holder.GetField(nameof(PlayerController.DestroyUpCoins))!.GetValue(shared);
    }

    /// <summary>
    /// Counts subscriptions whose target is this very object, so one left over from the replaced
    /// controller is not mistaken for the new one's. No handlers at all counts as zero.
    /// </summary>
    private static int DestroyUpCoinsListeners(GameController controller) =>
        DestroyUpCoinsHandlers()?.GetInvocationList().Count(d => ReferenceEquals(d.Target, controller)) ?? 0;

    private static void RaiseDestroyUpCoins() => DestroyUpCoinsHandlers()?.Invoke(null, EventArgs.Empty);
}
