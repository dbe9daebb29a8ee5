/*
 * Checks how a class with a single instance finds, creates and gives up that instance, using
 * AdsManager for one that goes with its scene and Keeper for one that outlasts it. Each test
 * starts a harness and enters its runtime before touching the static Instance, and the scope,
 * declared last, is left before the harness is disposed.
 */
using LaneNinja.Engine;
using LaneNinja.Game.OfferWalls;
using LaneNinja.Tests.Hud;
using LaneNinja.Tests.Run;
using Quillon;

namespace LaneNinja.Tests.Progress;

/// <summary>Services with one instance per class: the ads door of a scene, and a service that outlives scenes.</summary>
public sealed class SingletonTests
{
    [Fact]
    public void A_second_copy_destroys_its_own_object_and_the_first_keeps_serving()
    {
        using RunHarness f = RunHarness.Custom(s => s.CreateObject("First").AddComponent<AdsManager>()).Started();
        using var scope = f.Runtime.Enter();
        AdsManager first = f.Scene.Find("First")!.GetComponent<AdsManager>()!;

        // The duplicate is added after the first is running, and a frame passes before the checks.
        AdsManager second = f.Scene.CreateObject("Second").AddComponent<AdsManager>();
        f.Frame();

        Assert.True(second.Owner.IsDestroyed);
        Assert.True(first.Owner.IsAlive);
        Assert.Same(first, AdsManager.Instance);
    }

    [Fact]
    public void Instance_finds_a_copy_not_yet_woken_rather_than_making_another()
    {
        using RunHarness f = RunHarness.Custom(_ => { }).Started();
        using var scope = f.Runtime.Enter();
        SceneObject hidden = f.Scene.CreateObject("Ads");
        // Deactivated before the component is added, so that the component is not woken on
        // arrival.
        hidden.SetActive(false);
        AdsManager waiting = hidden.AddComponent<AdsManager>();

        Assert.Same(waiting, AdsManager.Instance);
        // An instance made on demand sits on an object named after the class; this one sits on
        // Ads, so finding no such name shows none was made.
        Assert.Null(f.Scene.Find(nameof(AdsManager)));
    }

    [Fact]
    public void Instance_makes_one_where_there_is_none_and_a_new_scene_gets_its_own()
    {
        using RunHarness f = RunHarness.Custom(_ => { }).Started();
        using var scope = f.Runtime.Enter();
        f.Runtime.Scenes.Register("other", _ => { });
        // Existing only looks, whereas Instance creates, so this check has to come first.
        Assert.Null(AdsManager.Existing);

        AdsManager made = AdsManager.Instance;
        Assert.Equal(nameof(AdsManager), made.Owner.Name);
        Assert.Same(made, AdsManager.Instance);
        Assert.Single(f.Scene.Objects, o => o.GetComponent<AdsManager>() is not null);

        // The other scene is registered with an empty builder, so the instance found afterwards
        // cannot have come from the scene itself.
        f.Runtime.LoadSceneNow("other");
        Assert.True(made.IsDestroyed);
        AdsManager again = AdsManager.Instance;
        Assert.NotSame(made, again);
        Assert.True(again.Owner.IsAlive);
    }

    [Fact]
    public void A_lasting_service_survives_a_scene_load()
    {
        using RunHarness f = RunHarness.Custom(_ => { }).Started();
        using var scope = f.Runtime.Enter();
        f.Runtime.Scenes.Register("other", _ => { });
        Keeper kept = Keeper.Instance;

        f.Runtime.LoadSceneNow("other");
        f.Frame();

        Assert.True(kept.Owner.IsAlive);
        Assert.Same(kept, Keeper.Instance);
    }

    /// <summary>
    /// Adds nothing of its own, so the test exercises only what the base class does.
    /// </summary>
    private sealed class Keeper : PersistentSingleton<Keeper>;
}
