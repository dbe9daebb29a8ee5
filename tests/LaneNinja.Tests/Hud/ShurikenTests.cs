/*
 * Throws shurikens in an otherwise clear run and follows them through frames and game time to a
 * smash, a knock or their expiry. One test throws with the F key, to cover the input and the
 * time-scale condition; the others call the controller directly through Throw and keep the object
 * it made. Targets are placed relative to the shuriken just thrown, before another frame runs, so
 * the distances are exact. Lifetimes are checked by bracketing: still alive shortly before the
 * limit, destroyed shortly after it.
 */
using System.Numerics;
using LaneNinja.Engine;
using LaneNinja.Game.Run;
using LaneNinja.Tests.Run;

namespace LaneNinja.Tests.Hud;

/// <summary>The thrown shuriken of the run scene: the throw, the look-ahead smash, the sword push, its lifetime.</summary>
public sealed class ShurikenTests
{
    private static List<string> Shurikens(RunHarness f) =>
        f.Scene.Objects.Where(o => o.IsAlive && o.Name.StartsWith("shuriken", StringComparison.Ordinal)).Select(o => o.Name).ToList();

    private static SceneObject Throw(RunHarness f)
    {
        f.Controller.GenerateWeapon();
        // Taking the last match as the newest relies on Scene.Objects listing objects in creation
        // order. If nothing was thrown and none is alive, Last throws and the test fails here.
        return f.Scene.Objects.Last(o => o.IsAlive && o.Name.StartsWith("shuriken", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(1f, new[] { "shuriken0", "shuriken1" })]
    [InlineData(0.5f, new string[0])]
    [InlineData(0f, new string[0])]
    public void A_throw_makes_a_numbered_shuriken_ahead_of_the_runner_only_at_normal_speed(float timeScale, string[] made)
    {
        using RunHarness f = RunHarness.ClearRun();
        f.RunFor(0.2f);
        f.Runtime.Clock.TimeScale = timeScale;
        f.Tap(Key.F);
        f.Tap(Key.F);

        Assert.Equal(made, Shurikens(f));
        // The sound is expected for both taps in every row, even at time scales 0.5 and 0 where no
        // shuriken is made.
        Assert.Equal(2, f.Audio.Count("Shuriken"));
    }

    [Fact]
    public void A_shuriken_appears_just_ahead_of_the_runner_s_feet()
    {
        using RunHarness f = RunHarness.ClearRun();
        using var scope = f.Runtime.Enter();
        f.RunFor(0.2f);
        SceneObject s = Throw(f);
        // No frame passes after the throw, so runner and shuriken are compared at the same moment
        // and the offset can be matched without a tolerance.
        Assert.Equal(PlayerController.thisPosition + new Vector3(0f, 0.07f, 2f), s.Position);
    }

    [Fact]
    public void A_barrel_five_units_ahead_is_smashed_before_the_shuriken_reaches_it_and_its_debris_lies_where_it_stood()
    {
        using RunHarness f = RunHarness.ClearRun();
        using var scope = f.Runtime.Enter();
        f.RunFor(0.2f);
        SceneObject shuriken = Throw(f);
        SceneObject barrel = f.Scene.CreateObject("Barrel");
        barrel.Tag = "Barrel";
        // The box is 1 deep, so a centre 6 ahead puts its near face 5.5 ahead of the shuriken.
        barrel.Position = shuriken.Position + new Vector3(0f, 0.5f, 6f);
        BoxVolume box = barrel.AddComponent<BoxVolume>();
        box.Size = new Vector3(1f, 1.2f, 1f);
        box.IsTrigger = true;
        Vector3 stood = barrel.Position;

        Assert.True(f.RunUntil(() => barrel.IsDestroyed, 10));
        Assert.True(shuriken.IsDestroyed);
        // The shuriken is still over 4 units short of the barrel's centre, so it has covered less
        // than 2 of the 6 and cannot have touched the box.
        Assert.True(shuriken.Position.Z < stood.Z - 4f);
        SceneObject debris = f.Controller.barrel!;
        Assert.Equal("BrokenBarrel", debris.TemplateName);
        Assert.Equal(stood, debris.Position);
        Assert.Equal(1, f.Audio.Count("Pot"));
        // One smash takes the count from 0 to -1; counting it twice would give -2.
        Assert.Equal(-1, f.Prefs.GetInt("DailyMissionDestroyBarrelCount", 0));
        // The runner's own bump count is untouched: it never met the barrel.
        Assert.Equal(0, f.Player.barrelPotTouche_Count);
    }

    [Theory]
    [InlineData("SwordTrap", false, true)]
    [InlineData("SwordTrap", true, false)]
    [InlineData("Barrier", false, false)]
    public void A_struck_sword_obstacle_is_knocked_away_unless_it_already_flies(string name, bool hasBody, bool knocked)
    {
        using RunHarness f = RunHarness.ClearRun();
        using var scope = f.Runtime.Enter();
        f.RunFor(0.2f);
        SceneObject shuriken = Throw(f);
        SceneObject group = f.Scene.CreateObject("Group");
        SceneObject obstacle = f.Scene.CreateObject(name, group);
        obstacle.Tag = "Obstacle";
        // Half the 2.5 height is 1.25, so the box stands with its bottom at the shuriken's height,
        // and its near face is 2.75 ahead.
        obstacle.Position = shuriken.Position + new Vector3(0f, 1.25f, 3f);
        obstacle.AddComponent<BoxVolume>().Size = new Vector3(2.2f, 2.5f, 0.5f);
        if (hasBody) obstacle.AddComponent<Body>();
        Vector3 stood = obstacle.Position;

        Assert.True(f.RunUntil(() => shuriken.IsDestroyed, 20));
        float struck = f.Now;
        // The push shows in the position only once a physics step has moved the body.
        f.Steps();

        Body? body = obstacle.GetComponent<Body>();
        Assert.Equal(knocked, obstacle.Parent is null);
        // With knocked false this passes in two ways: the Barrier has no body at all, and the
        // SwordTrap that brought its own must still be kinematic.
        Assert.Equal(knocked, body is { IsKinematic: false });
        if (knocked)
        {
            Assert.True(body!.Velocity.Z > 50f);
            Assert.True(obstacle.Position.Z > stood.Z);
        }
        else
        {
            Assert.Equal(stood, obstacle.Position);
        }

        // Both times count from the strike, so the step taken above does not shift them. A knocked
        // obstacle goes about 3 seconds after it; the others must outlive that.
        f.RunUntil(struck + 2.9f);
        Assert.True(obstacle.IsAlive);
        f.RunUntil(struck + 3.05f);
        Assert.Equal(knocked, obstacle.IsDestroyed);
    }

    [Fact]
    public void A_shuriken_that_meets_nothing_is_gone_two_seconds_after_the_throw()
    {
        using RunHarness f = RunHarness.ClearRun();
        using var scope = f.Runtime.Enter();
        f.RunFor(0.2f);
        SceneObject shuriken = Throw(f);
        float thrown = f.Now;

        f.RunUntil(thrown + 1.95f);
        Assert.True(shuriken.IsAlive);
        f.RunUntil(thrown + 2.02f);
        Assert.True(shuriken.IsDestroyed);
    }
}
