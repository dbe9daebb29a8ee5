/*
 * Checks the placing, naming and limits of obstacles, coins, power-ups and thrown shuriken.
 * Spawners builds a scene with a controller and an obstacle generator but no runner; a test runs a
 * frame, writes the runner's position into the class-wide PlayerController.thisPosition and calls
 * a Generate method by hand instead of waiting for its timer. Distances are then compared with
 * that position, which holds still because no runner overwrites it. The last test uses an empty
 * scene to check how often smashed props release a power-up.
 */
using System.Numerics;
using LaneNinja.Engine;
using LaneNinja.Game.Run;

namespace LaneNinja.Tests.Run;

/// <summary>When, where and under what name the spawners put things on the way, against the runner's z.</summary>
public sealed class SpawnerTests
{
    /// <summary>
    /// Builds a single bare object. The spawners may rename what they create, so tests recognise it
    /// by the template name.
    /// </summary>
    private static Template Named(string name) => new(name, s => s.CreateObject(name));

    /// <summary>A controller and an obstacle generator with plain templates, and no runner: the test sets its z.</summary>
    private static RunHarness Spawners(Action<GameController, ObstacleGenerator>? setup = null) =>
        RunHarness.Custom(scene =>
        {
            SceneObject o = scene.CreateObject("GameController");
            o.Tag = "GameController";
            GameController gc = o.AddComponent<GameController>();
            // Three templates, so the names of coin groups are expected to wrap after "Coin 2".
            gc.coins = [Named("coinsA"), Named("coinsB"), Named("coinsC")];
            gc.powerUps = [Named("magnet"), Named("jetpack")];
            // The last entry has a name of its own so that a test can prove it is left out.
            gc.coins_FlyMode = [Named("flyA"), Named("flyB"), Named("flyLast")];
            gc.shuriken = Named("star");
            ObstacleGenerator gen = o.AddComponent<ObstacleGenerator>();
            // Round values that make the expected places easy to work out: the first group lies 70
            // ahead of the runner and the next ones 45 apart.
            gen.DistanceBetweenObstacles = 45f;
            gen.FirstDistance = 70f;
            setup?.Invoke(gc, gen);
        });

    /// <summary>
    /// Destroyed objects may still be listed in the scene, so they are filtered out before
    /// counting.
    /// </summary>
    private static SceneObject[] Alive(Scene scene, string name) =>
        scene.Objects.Where(o => !o.IsDestroyed && o.TemplateName == name).ToArray();

    /// <summary>
    /// The limit is inclusive: a leading group 300 ahead still lets another be laid, 301 does not.
    /// </summary>
    [Theory]
    [InlineData(300f, true)]
    [InlineData(301f, false)]
    public void Obstacles_are_laid_while_the_leading_group_is_at_most_300_ahead(float ahead, bool spawns)
    {
        using RunHarness h = Spawners();
        using var scope = h.Runtime.Enter();
        h.Runtime.Resources.Add(ObstacleGenerator.GroupsFolder, Named("group"));
        h.Frame();
        ObstacleGenerator gen = ObstacleGenerator.Static!;
        gen.obstaclesGroup = h.Runtime.Resources.LoadAll(ObstacleGenerator.GroupsFolder);
        PlayerController.thisPosition = new Vector3(0f, 0f, 1000f);
        // A count above zero marks the game as under way. At zero the next group would be placed
        // by the first distance and not one spacing after the last.
        gen.ObjCount = 3;
        gen.ObstacleDistance = 1000f + ahead;

        h.Controller.GenerateObstacles();

        Assert.Equal(spawns ? 4 : 3, gen.ObjCount);
        // ObstacleDistance holds the z of the leading group, so it moves on by one spacing: 1300
        // becomes 1345.
        if (spawns) Assert.Equal(1000f + ahead + 45f, gen.ObstacleDistance);
    }

    [Fact]
    public void The_first_group_of_a_game_and_after_a_reset_is_first_distance_ahead_and_the_rest_one_spacing_apart()
    {
        using RunHarness h = Spawners();
        using var scope = h.Runtime.Enter();
        h.Frame();
        ObstacleGenerator.Static!.obstaclesGroup = [Named("group")];
        PlayerController.thisPosition = new Vector3(0f, 0f, 100f);

        for (int i = 0; i < 3; i++) h.Controller.GenerateObstacles();
        float[] placed = Alive(h.Scene, "group").Select(o => o.Position.Z).OrderBy(z => z).ToArray();
        // The runner is at 100, so the first group goes to 100 + 70 = 170 and the next two follow
        // at steps of 45, independent of the runner.
        Assert.Equal([170f, 215f, 260f], placed);

        // A reset returns to the first-group rule: with the runner now at 150 the next group lies
        // at 220, not at 260 + 45 = 305.
        ObstacleGenerator.Static!.resetObstacles();
        PlayerController.thisPosition = new Vector3(0f, 0f, 150f);
        h.Controller.GenerateObstacles();
        Assert.Equal(220f, ObstacleGenerator.Static.ObstacleDistance);

        // While flying no group is laid, however often the timer fires.
        h.Controller.stopObsticalIns = true;
        h.Controller.GenerateObstacles();
        // The count is 1 from the group laid after the reset; the call made while stopped adds
        // nothing.
        Assert.Equal(1, ObstacleGenerator.Static.ObjCount);
    }

    /// <summary>
    /// The distance is measured from the runner at the moment of the call and grows by 80 per call.
    /// The number in the name goes back to 0 after three groups, but the distance does not: the
    /// fourth group is "Coin 0" at 320.
    /// </summary>
    [Fact]
    public void Coin_groups_go_80_further_each_time_and_their_names_wrap_with_the_template_count()
    {
        using RunHarness h = Spawners();
        using var scope = h.Runtime.Enter();
        h.Frame();
        var names = new List<string>();
        var offsets = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            // The runner moves on 10 between calls, which shows that the offset is added to its
            // present z and not to a fixed start.
            PlayerController.thisPosition = new Vector3(0f, 0f, 10f * i);
            h.Controller.GenerateCoins();
            SceneObject last = h.Scene.Objects.Last(o => o.Name.StartsWith("Coin ", StringComparison.Ordinal));
            names.Add(last.Name);
            offsets.Add(last.Position.Z - 10f * i);
            Assert.Equal(1.5f, last.Position.Y);
        }
        Assert.Equal(["Coin 0", "Coin 1", "Coin 2", "Coin 0"], names);
        Assert.Equal([80f, 160f, 240f, 320f], offsets);
    }

    /// <summary>
    /// Numbering starts at 1, and the distance is 100 times that number from the runner: with the
    /// runner at 50 the two land at 150 and 250.
    /// </summary>
    [Fact]
    public void Power_ups_are_named_by_their_slot_and_placed_100_further_each_time_at_height_2()
    {
        using RunHarness h = Spawners();
        using var scope = h.Runtime.Enter();
        h.Frame();
        PlayerController.thisPosition = new Vector3(0f, 0f, 50f);
        h.Controller.GeneratePowerUps();
        h.Controller.GeneratePowerUps();

        SceneObject first = h.Scene.Objects.Single(o => o.Name == "powerUp1");
        SceneObject second = h.Scene.Objects.Single(o => o.Name == "powerUp2");
        Assert.Equal(new Vector3(0f, 2.0f, 150f), first.Position);
        Assert.Equal(new Vector3(0f, 2.0f, 250f), second.Position);
    }

    /// <summary>
    /// An upgrade adds one group per level to the basic 11, up to a ceiling of 19, so a huge stored
    /// value cannot flood the way with coins.
    /// </summary>
    [Theory]
    [InlineData(0, 11)]
    [InlineData(2, 13)]
    [InlineData(1_000_000, 19)]
    public void Flight_coins_follow_the_stored_upgrade_and_never_use_the_last_template(int upgrade, int groups)
    {
        using RunHarness h = Spawners();
        using var scope = h.Runtime.Enter();
        h.Prefs.SetInt("FlyPower_Ingame", upgrade);
        h.Frame();
        PlayerController.thisPosition = new Vector3(0f, 0f, 40f);

        h.Controller.GenerateCoins_FlyMode();

        List<SceneObject> laid = h.Controller.upCoins;
        Assert.Equal(groups, laid.Count);
        // Groups start 80 ahead of the runner and follow 80 apart: 120, 200, 280 and so on from a
        // runner at 40.
        Assert.Equal(Enumerable.Range(1, groups).Select(i => 40f + 80f * i), laid.Select(o => o.Position.Z));
        Assert.All(laid, o => Assert.Equal(21.5f, o.Position.Y));
        Assert.DoesNotContain(laid, o => o.TemplateName == "flyLast");
    }

    /// <summary>
    /// The time scale has to be 1 for a throw: slow motion at 0.5 is refused just like a full stop
    /// at 0, and a refused throw does not use up a number.
    /// </summary>
    [Theory]
    [InlineData(1f, true)]
    [InlineData(0f, false)]
    [InlineData(0.5f, false)]
    public void A_throw_spawns_a_numbered_shuriken_only_at_normal_speed(float timeScale, bool spawns)
    {
        using RunHarness h = Spawners();
        using var scope = h.Runtime.Enter();
        h.Frame();
        PlayerController.thisPosition = new Vector3(2.5f, 0f, 30f);
        h.Runtime.Clock.TimeScale = timeScale;

        h.Controller.GenerateWeapon();
        h.Controller.GenerateWeapon();

        SceneObject[] thrown = Alive(h.Scene, "star");
        Assert.Equal(spawns ? 2 : 0, thrown.Length);
        Assert.Equal(spawns ? 2 : 0, h.Controller.countShuriken);
        if (!spawns) return;
        Assert.Equal(["shuriken0", "shuriken1"], thrown.Select(o => o.Name));
        // The shuriken takes the runner's x, starts just above the ground and 2 ahead of it: 30 +
        // 2 = 32.
        Assert.Equal(new Vector3(2.5f, 0.07f, 32f), thrown[0].Position);
    }

    [Fact]
    public void Smashed_props_release_a_power_up_at_most_once_a_minute_even_across_reloads()
    {
        SceneObject? lastReleased = null;
        using RunHarness h = RunHarness.Custom(_ => { });
        // Smashes one prop by creating its debris and running a frame. The prize starts inactive
        // as a child of the debris; release makes it active and detaches it, so both are needed
        // for the answer 1.
        int Released()
        {
            SceneObject debris = h.Scene.CreateObject("debris");
            SceneObject prize = h.Scene.CreateObject("prize", debris);
            prize.SetActive(false);
            debris.AddComponent<RandomPowerUpSelect>().powerUps = [prize];
            h.Frame();
            lastReleased = prize;
            return prize.ActiveSelf && prize.Parent is null ? 1 : 0;
        }

        Assert.Equal(1, Released());
        Assert.Equal(0, Released());
        // The first release came within the first moments of the scene, so at 60.2 a full minute
        // has gone by.
        h.RunUntil(60.2f);
        Assert.Equal(1, Released());
        // Three props have been smashed by now but two prizes released, so the stored count
        // follows the releases.
        Assert.Equal(2, h.Prefs.GetInt("brokenCount", 0));

        // A reload starts the scene clock again but not the shared memory of the last release.
        h.Runtime.LoadSceneNow(RunHarness.CustomScene);
        h.RunUntil(30f);
        Assert.Equal(0, Released());
    }
}
