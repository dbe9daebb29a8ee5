/*
 * Measures the run's obstacle groups, pickups and coin trails against what the runner can do, then
 * lets a runner meet them. The static checks build a template in a bare scene and read its
 * colliders and shapes; the meeting tests open the gameplay scene, set the runner up with
 * RunnerInLane and step until an outcome shows. PadLanes, OncomingLanes and ShurikenTargets derive
 * their cases from the groups through BuiltGroups, so a new group joins the tests it qualifies
 * for. Cases carry a group's name and Group looks the template up again, which requires names to
 * be unique.
 */
using System.Numerics;
using LaneNinja.Engine;
using LaneNinja.Game;
using LaneNinja.Game.Content;
using LaneNinja.Game.Run;
using LaneNinja.Tests.Run;

namespace LaneNinja.Tests.Content;

/// <summary>
/// What the run spawns on the way, checked against the rules that will meet it: the runner's lanes, jumps and
/// rolls, its contact rules by tag, the spawners' placement and the world's clean-up.
/// </summary>
public sealed class ContentTests
{
    private static readonly float[] Lanes = RunTuning.Lanes;

    // The runner's capsule is 0.8 across and 2.0 tall standing; it jumps what tops out at 1.0 and rolls under
    // what starts at 1.0 or higher.
    private const float CorridorHalfWidth = 0.4f;
    private const float StandingHeight = 2.0f;
    private const float JumpOrRollLine = 1.0f;

    /// <summary>
    /// The stretch along z a group may fill, counted from its origin. The pad test also uses it to
    /// tell when the runner is past.
    /// </summary>
    private const float GroupLength = 14f;
    // A post may stand on the kerb.
    private const float RoadHalfWidth = RunTuning.RoadHalfWidth + 0.3f;
    /// <summary>
    /// Must match where the gameplay scene starts the runner, since the meeting tests place groups
    /// relative to this number and not to the runner's actual position.
    /// </summary>
    private const float RunnerStartZ = -50f;

    // ---- the groups, each on its own over flat ground ----

    private static Template[] RegisteredGroups()
    {
        using var runtime = new Runtime();
        GameSetup.Install(runtime);
        return runtime.Resources.LoadAll(ObstacleGenerator.GroupsFolder);
    }

    /// <summary>What the run scene hands its spawners.</summary>
    private static (Template[] PowerUps, Template[] Coins, Template[] FlightCoins) SpawnerContent()
    {
        using RunHarness h = RunHarness.Gameplay();
        // The controller's content is read after a frame has run. The harness is gone once the
        // tuple is returned, so callers build the templates in scenes of their own.
        h.Frame();
        return (h.Controller.powerUps, h.Controller.coins, h.Controller.coins_FlyMode);
    }

    /// <summary>Builds a template once in a bare scene and reads something off it.</summary>
    private static T Inspect<T>(Template t, Func<SceneObject, T> read)
    {
        using RunHarness h = RunHarness.Custom(_ => { });
        // The harness is disposed as this returns, so read should hand back plain values such as a
        // tag or positions, not the object itself.
        return read(h.Scene.Instantiate(t, Vector3.Zero, Quaternion.Identity));
    }

    /// <summary>
    /// Builds the power-ups to find the one wanted, because the tag is read from the built object.
    /// Single throws when no template or more than one carries the tag.
    /// </summary>
    private static Template PowerUpTagged(string tag) => SpawnerContent().PowerUps.Single(t => Inspect(t, o => o.Tag) == tag);

    public static TheoryData<string> GroupNames()
    {
        var data = new TheoryData<string>();
        foreach (Template t in RegisteredGroups()) data.Add(t.Name);
        return data;
    }

    private static Template Group(string name) => RegisteredGroups().Single(t => t.Name == name);

    /// <summary>Builds every group once in a bare scene, for cases that depend on what a group holds.</summary>
    private static IEnumerable<(string Group, SceneObject Root)> BuiltGroups()
    {
        using RunHarness h = RunHarness.Custom(_ => { });
        // The groups pile up at the origin of one shared scene, so callers must search under the
        // root they are handed. The scene lives only while the enumeration runs: take what is
        // needed inside the loop and do not keep the root.
        foreach (Template t in RegisteredGroups()) yield return (t.Name, h.Scene.Instantiate(t, Vector3.Zero, Quaternion.Identity));
    }

    private static List<Collider> Volumes(SceneObject root)
    {
        var all = new List<Collider>();
        root.GetComponentsInChildren(all);
        return all;
    }

    /// <summary>
    /// Tests x and height but not z, so it answers for the group's whole length. The bounds are
    /// strict: in lane 0 a box starting at x 0.4 is outside, and so is one that starts 2.0 above
    /// the ground.
    /// </summary>
    private static bool InCorridor(Collider c, float lane)
    {
        Aabb b = c.Bounds;
        return b.Min.X < lane + CorridorHalfWidth && b.Max.X > lane - CorridorHalfWidth && b.Min.Y < StandingHeight && b.Max.Y > 0f;
    }

    private static bool IsSolidObstacle(Collider c) => !c.IsTrigger && c.Owner.TagContains("Obstacle");

    private static bool IsPad(Collider c) => c.IsTrigger && c.Owner.TagContains("DoubleJump");

    /// <summary>A lane-filling block: too tall to jump and too long to clear without a pad.</summary>
    private static bool IsBlock(Collider c) => IsSolidObstacle(c) && c.Bounds.Size.Y >= 3f && c.Bounds.Size.Z >= 5f;

    /// <summary>
    /// Judges one lane and gives the reason for the failure message. A lane passes when it is free,
    /// when each obstacle in it can be jumped or rolled under, or when a pad comes before the first
    /// obstacle. That a pad really carries the runner over is left to the pad test.
    /// </summary>
    private static (bool Passable, string Why) LaneVerdict(List<Collider> volumes, float lane)
    {
        var obstacles = volumes.Where(c => IsSolidObstacle(c) && InCorridor(c, lane)).ToList();
        if (obstacles.Count == 0) return (true, $"{lane}: free");
        // Parts are judged one by one: 0 to 1.0 is jumped, 1.0 to 3.0 is rolled under, and 0 to
        // 3.0 fails. The 0.001 absorbs rounding in the bounds.
        if (obstacles.All(c => c.Bounds.Max.Y <= JumpOrRollLine + 1e-3f || c.Bounds.Min.Y >= JumpOrRollLine - 1e-3f))
            return (true, $"{lane}: jump or roll");
        float first = obstacles.Min(c => c.Bounds.Min.Z);
        // The pad must end before the nearest obstacle begins; one lying beside or behind it is no
        // help.
        if (volumes.Any(c => IsPad(c) && InCorridor(c, lane) && c.Bounds.Max.Z <= first)) return (true, $"{lane}: pad");
        string what = string.Join(", ", obstacles.Select(c => $"{c.Owner.Name} y {c.Bounds.Min.Y:0.##}..{c.Bounds.Max.Y:0.##}").Distinct());
        return (false, $"{lane}: blocked by {what}");
    }

    [Theory]
    [MemberData(nameof(GroupNames))]
    public void Every_group_leaves_the_runner_a_way_through(string name)
    {
        using RunHarness h = RunHarness.Custom(scene => TestScenes.Ground(scene));
        SceneObject group = h.Scene.Instantiate(Group(name), Vector3.Zero, Quaternion.Identity);
        List<Collider> volumes = Volumes(group);

        var verdicts = Lanes.Select(lane => LaneVerdict(volumes, lane)).ToList();
        Assert.True(verdicts.Any(v => v.Passable), $"{name} has no way through: {string.Join("; ", verdicts.Select(v => v.Why))}");
        // Counted apart from the verdicts because a pad makes a filled lane passable. Three padded
        // blocks would pass the check above and still fail here.
        int walled = Lanes.Count(lane => volumes.Any(c => IsBlock(c) && InCorridor(c, lane)));
        Assert.True(walled < 3, $"{name} fills all three lanes with blocks");
    }

    [Theory]
    [MemberData(nameof(GroupNames))]
    public void Every_group_keeps_to_its_stretch_of_the_way_and_goes_with_a_flight_or_a_respawn(string name)
    {
        using RunHarness h = RunHarness.Custom(_ => { });
        SceneObject group = h.Scene.Instantiate(Group(name), Vector3.Zero, Quaternion.Identity);

        Assert.Equal("Destroy", group.Tag);
        // IsType also fails on null, so a group without the component is reported here before its
        // weight is read.
        int weight = Assert.IsType<obstacleWeight>(group.GetComponent<obstacleWeight>()).weight;
        Assert.InRange(weight, 1, 3);
        // Groups are laid 45 apart with their origin on the centre line: none may reach into the next one.
        var shapes = new List<Shape>();
        // Besides the shadow, the loop skips fully transparent shapes and those on a laneBusy
        // object, so the limits apply to visible parts.
        group.GetComponentsInChildren(shapes);
        // The group's own shape is its shadow on the ground, a little wider than its parts.
        foreach (Shape s in shapes.Where(s => s.Owner != group && s.Color.A > 0 && s.Owner.GetComponent<laneBusy>() is null))
        {
            Aabb b = TightBounds(s);
            Assert.True(b.Min.Z >= -0.01f && b.Max.Z <= GroupLength + 0.01f, $"{name}/{s.Owner.Name} reaches z {b.Min.Z:0.##}..{b.Max.Z:0.##}");
            Assert.True(MathF.Abs(b.Min.X) <= RoadHalfWidth && MathF.Abs(b.Max.X) <= RoadHalfWidth, $"{name}/{s.Owner.Name} leaves the road");
        }
    }

    [Theory]
    [MemberData(nameof(GroupNames))]
    public void Every_solid_obstacle_keeps_so_near_its_lane_that_a_side_probe_sees_it_from_the_next_lane_only(string name)
    {
        using RunHarness h = RunHarness.Custom(_ => { });
        SceneObject group = h.Scene.Instantiate(Group(name), Vector3.Zero, Quaternion.Identity);
        const float reach = PlayerObstacleCheck.ProbeLength;
        foreach (Collider c in Volumes(group).Where(IsSolidObstacle))
        {
            Aabb b = c.Bounds;
            // The piece's lane is the one nearest the middle of its box, so a piece straddling two
            // lanes is assigned to one and then fails the width check.
            float lane = Lanes.OrderBy(l => MathF.Abs((b.Min.X + b.Max.X) / 2 - l)).First();
            Assert.True(b.Min.X >= lane - RunTuning.ObstacleHalfWidth - 1e-4f && b.Max.X <= lane + RunTuning.ObstacleHalfWidth + 1e-4f,
                $"{name}/{c.Owner.Name} spans x {b.Min.X:0.##}..{b.Max.X:0.##}, beyond its lane at {lane}");
            // From the neighbouring lane the whole of it is in reach; from two lanes away none of it is.
            Assert.True(MathF.Max(MathF.Abs(b.Max.X - (lane - RunTuning.LaneSpacing)), MathF.Abs(b.Min.X - (lane + RunTuning.LaneSpacing))) < reach);
            // With the piece inside its lane's half width, its far edge is at most one spacing
            // plus that half width from the next lane, and its near edge at least two spacings
            // less the half width from the lane beyond. The probe length has to fall between the
            // two. Both sides are measured, even where no lane lies there.
            Assert.True(MathF.Min(b.Min.X - (lane - 2 * RunTuning.LaneSpacing), (lane + 2 * RunTuning.LaneSpacing) - b.Max.X) > reach);
        }
    }

    /// <summary>The box around a shape's turned corners (the engine's own bounds round turned shapes up).</summary>
    private static Aabb TightBounds(Shape s)
    {
        // Min and max start at the opposite extremes so that the first corner replaces both.
        Vector3 half = s.Size * 0.5f, min = new(float.MaxValue), max = new(float.MinValue);
        for (int k = 0; k < 8; k++)
        {
            // The three low bits of k choose the side on x, y and z, so 0 to 7 visits the eight
            // corners. For k = 5, bits 0 and 2 are set, which gives +x, -y, +z.
            var corner = new Vector3((k & 1) == 0 ? -half.X : half.X, (k & 2) == 0 ? -half.Y : half.Y, (k & 4) == 0 ? -half.Z : half.Z);
            // The offset is added before the transform, so it turns and scales with the owner.
            Vector3 p = s.Owner.TransformPoint(s.Offset + corner);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return new Aabb(min, max);
    }

    // ---- the runner meeting the groups in the run scene ----

    private static PlayerController RunnerInLane(RunHarness h, float lane, float speed)
    {
        // Puts the runner in a lane as if it had long been running there: current and last lane
        // agree, and so do position and target, which leaves no lane change under way. The lane
        // must be exactly one of the values in Lanes, because IndexOf gives -1 for anything else,
        // and the enum must list its lanes in the same order. Height and distance along the way
        // are kept.
        PlayerController pc = h.Player;
        pc.currentLane = (PlayerController.PlayerLane)Array.IndexOf(Lanes, lane);
        pc.lastLane = pc.currentLane;
        pc.lanePosition = lane;
        pc.targetLanePosition = lane;
        pc.speed = speed;
        pc.TopSpeed = speed;
        Vector3 p = pc.Owner.Position;
        pc.Owner.Position = new Vector3(lane, p.Y, p.Z);
        return pc;
    }

    /// <summary>
    /// One case for each lane with a pad in it, at speeds 10 and 12, since the speed decides how
    /// far a jump carries.
    /// </summary>
    public static TheoryData<string, float, float> PadLanes()
    {
        var data = new TheoryData<string, float, float>();
        foreach ((string name, SceneObject root) in BuiltGroups())
            foreach (float lane in Lanes.Where(lane => Volumes(root).Any(c => IsPad(c) && InCorridor(c, lane))))
                foreach (float speed in new[] { 10f, 12f })
                    data.Add(name, lane, speed);
        return data;
    }

    [Theory]
    [MemberData(nameof(PadLanes))]
    public void A_jump_pad_carries_the_runner_clear_over_what_stands_behind_it(string name, float lane, float speed)
    {
        using RunHarness h = RunHarness.Gameplay();
        PlayerController pc = RunnerInLane(h, lane, speed);
        const float groupZ = RunnerStartZ + 25f;
        h.Scene.Instantiate(Group(name), new Vector3(0f, 0f, groupZ), Quaternion.Identity);
        CharacterMover mover = pc.Owner.GetComponent<CharacterMover>()!;
        bool stopped = false;
        // The flags describe the latest move, so they are gathered with |= as the run goes on; a
        // bump halfway would no longer show at the end.
        h.Probe(() => stopped |= (mover.LastFlags & (CollisionFlags.Sides | CollisionFlags.Above)) != 0);

        // Ends at z -10, which is -25 plus 14 plus 1, or as soon as the runner is no longer alive.
        // Both make past true, so the state is asserted separately below.
        bool past = h.RunUntil(() => pc.Owner.Position.Z > groupZ + GroupLength + 1f || pc.CurrentState != PlayerStates.PlayerAlive, 400);

        Assert.True(past, "the runner never got past the group");
        Assert.Equal(PlayerStates.PlayerAlive, pc.CurrentState);
        Assert.False(stopped, "the runner ran into something on the way over");
    }

    public static TheoryData<string, float> OncomingLanes()
    {
        var data = new TheoryData<string, float>();
        foreach ((string name, SceneObject root) in BuiltGroups())
        {
            var movers = new List<Body>();
            root.GetComponentsInChildren(movers);
            // A Body on an obstacle marks it as one that moves. The groups are built at the
            // origin, so the owner's x is the lane itself, and it must equal a value in Lanes
            // exactly for RunnerInLane to accept it.
            foreach (Body b in movers.Where(b => b.Owner.TagContains("Obstacle")))
                data.Add(name, b.Owner.Position.X);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(OncomingLanes))]
    public void An_oncoming_obstacle_never_lets_a_runner_meeting_it_head_on_pass_through(string name, float lane)
    {
        // Where the two meet between physics steps shifts with the distance; the mover ignores a volume it
        // already overlaps, so a meeting that falls badly must still find a face ahead.
        for (int phase = 0; phase < 8; phase++)
        {
            using RunHarness h = RunHarness.Gameplay(seed: phase + 1);
            // The eight phases shift the group by 0.29 each, from 45 to 47.03 ahead, so the two
            // meet at different points between physics steps.
            PlayerController pc = RunnerInLane(h, lane, 12f);
            h.Scene.Instantiate(Group(name), new Vector3(0f, 0f, RunnerStartZ + 45f + 0.29f * phase), Quaternion.Identity);

            bool crashed = h.RunUntil(() => pc.CurrentState != PlayerStates.PlayerAlive, 400);

            Assert.True(crashed, $"the runner passed through the oncoming obstacle of {name} (meeting {phase})");
        }
    }

    // ---- what the spawners are given ----

    [Fact]
    public void The_run_scene_hands_its_spawners_content_with_the_tags_the_contact_rules_read()
    {
        using RunHarness h = RunHarness.Gameplay();
        h.Frame();
        GameController gc = h.Controller;
        Vector3 ahead = new(0f, 2f, 200f);

        // The query is lazy: pickups are built and checked when the assertion after it enumerates
        // them. Enumerating it a second time would build them again.
        var pickupTags = gc.powerUps.Select(t => h.Scene.Instantiate(t, ahead, Quaternion.Identity)).Select(p =>
        {
            BoxVolume v = Assert.IsType<BoxVolume>(p.GetComponent<BoxVolume>());
            Assert.True(v.IsTrigger, $"{p.Name} is not a pickup volume");
            return p.Tag;
        });
        // Sorted first, so the order in the spawner's array is free, but there must be exactly one
        // pickup for each of the four tags.
        Assert.Equal(new[] { "FlyMode", "JumpMode", "Magnet", "Multiplier" }, pickupTags.Order());

        foreach (Template t in gc.coins.Concat(gc.coins_FlyMode))
        {
            SceneObject trail = h.Scene.Instantiate(t, ahead, Quaternion.Identity);
            var coins = new List<coinControl>();
            trail.GetComponentsInChildren(coins);
            Assert.NotEmpty(coins);
            Assert.All(coins, c =>
            {
                Assert.Equal("Coin", c.Owner.Tag);
                Assert.True(c.Owner.ActiveInHierarchy, $"a coin of {t.Name} is still hidden");
                // A coin without the volume yields null here, which Assert.True rejects just like
                // false.
                Assert.True(c.Owner.GetComponent<BoxVolume>()?.IsTrigger, $"a coin of {t.Name} has no pickup volume");
                Assert.NotEmpty(c.Owner.Children);
            });
        }
        // The flight spawner never draws the last trail.
        Assert.True(gc.coins_FlyMode.Length >= 2);
        // The last entry repeats the first, so the slot that is never drawn costs no trail.
        Assert.Same(gc.coins_FlyMode[0], gc.coins_FlyMode[^1]);

        ObstacleGenerator generator = h.Get<ObstacleGenerator>();
        Assert.NotEmpty(generator.obstaclesGroup);
        var swords = new List<SceneObject>();
        foreach (Template t in generator.obstaclesGroup)
        {
            SceneObject group = h.Scene.Instantiate(t, ahead, Quaternion.Identity);
            Assert.Equal("Destroy", group.Tag);
            swords.AddRange(Volumes(group).Where(c => IsSolidObstacle(c) && c.Owner.Name.Contains("Sword", StringComparison.Ordinal)).Select(c => c.Owner));
        }
        // Keeps the sword cases of ShurikenTargets from silently vanishing, since they are found
        // by the same name and tag.
        Assert.NotEmpty(swords);
        // One group a second at most: the spacing must outrun the runner at top speed or the lead shrinks.
        float topSpeed = 10f * h.Player.TopSpeed * h.Player.TopSpeed * GameClock.FixedSeconds;
        // The pace grows with the square of TopSpeed: with a fixed step of 0.02 seconds, a value
        // of 10 means 20 units a second and 12 means 28.8. Raising the top speed may therefore
        // call for a good deal more spacing.
        Assert.True(generator.DistanceBetweenObstacles >= topSpeed, $"groups {generator.DistanceBetweenObstacles} apart fall behind {topSpeed} units a second");
        Assert.True(generator.FirstDistance > 0f);

        SceneObject shuriken = h.Scene.Instantiate(gc.shuriken!, ahead, Quaternion.Identity);
        Assert.NotNull(shuriken.GetComponent<ShurikenController>());
        Assert.NotNull(shuriken.GetComponent<Body>());
        Assert.True(shuriken.GetComponent<BoxVolume>()?.IsTrigger);

        foreach (Template debris in new[] { gc.brokenBarrel!, gc.brokenPot! })
        {
            RandomPowerUpSelect select = Assert.IsType<RandomPowerUpSelect>(h.Scene.Instantiate(debris).GetComponent<RandomPowerUpSelect>());
            Assert.Equal(new[] { "FlyMode", "JumpMode", "Magnet", "Multiplier" }, select.powerUps.Select(p => p.Tag).Order());
        }
    }

    public static TheoryData<string> PickupTags() => new("Magnet", "Multiplier", "JumpMode", "FlyMode");

    [Theory]
    [MemberData(nameof(PickupTags))]
    public void The_runner_picks_up_each_power_up_where_the_spawner_puts_it(string tag)
    {
        Template t = PowerUpTagged(tag);
        using RunHarness h = RunHarness.Gameplay();
        PlayerController pc = RunnerInLane(h, 0f, 10f);
        h.Frame();
        // The spawner lays power-ups on the centre line, 2.0 above the ground.
        SceneObject pickup = h.Scene.Instantiate(t, new Vector3(0f, 2.0f, pc.Owner.Position.Z + 15f), Quaternion.Identity);

        // Being destroyed does not prove a pickup, since spawned things are cleaned up as well.
        // The indicator checked below shows that the power began.
        Assert.True(h.RunUntil(() => pickup.IsDestroyed, 120), $"the runner ran past the {tag} pickup");
        bool on = tag switch
        {
            "Magnet" => pc.isMagnetIndicator,
            "Multiplier" => pc.isMultiplierIndicator,
            "JumpMode" => pc.isJumpModeIndicator,
            _ => pc.isFlyModeIndicator,
        };
        Assert.True(on, $"picking up {tag} did not start its power");
    }

    [Fact]
    public void A_straight_coin_trail_in_the_runners_lane_is_collected_whole_and_a_flight_collects_its_own()
    {
        foreach (Template t in SpawnerContent().Coins)
        {
            List<Vector3> local = Inspect(t, trail =>
            {
                var coins = new List<coinControl>();
                trail.GetComponentsInChildren(coins);
                return coins.Select(c => c.Owner.LocalPosition).ToList();
            });
            // Only trails on one x with no height change are judged, as a runner holding its lane
            // cannot be expected to collect the rest. The comparison is exact, so coins of a
            // straight trail must share the very same x.
            if (local.Any(p => p.Y != 0f || p.X != local[0].X)) continue;

            using RunHarness h = RunHarness.Gameplay();
            PlayerController pc = RunnerInLane(h, local[0].X, 10f);
            // Where the spawner lays coins: 1.5 above the ground.
            h.Scene.Instantiate(t, new Vector3(0f, 1.5f, pc.Owner.Position.Z + 10f), Quaternion.Identity);
            // Allows for 20 units a second, the pace at speed 10. A trail reaching z 100 gets 6
            // seconds, enough for 120 units where 110 are needed, including the 10 before the
            // trail starts.
            h.RunFor(1f + local.Max(p => p.Z) / 20f);
            // The totals must be equal, so a coin picked up from anywhere else fails the test as
            // surely as a missed one.
            Assert.True(local.Count == pc.Coin, $"{t.Name}: {pc.Coin} of {local.Count} coins collected");
        }

        Template jetPack = PowerUpTagged("FlyMode");
        using RunHarness flight = RunHarness.Gameplay();
        PlayerController runner = RunnerInLane(flight, 0f, 10f);
        flight.Frame();
        flight.Scene.Instantiate(jetPack, new Vector3(0f, 2f, runner.Owner.Position.Z + 10f), Quaternion.Identity);
        flight.RunFor(9f);
        Assert.True(runner.Coin > 0, "the flight collected none of its coins");
    }

    [Fact]
    public void Everything_spawned_is_removed_once_it_has_been_seen_and_left_behind()
    {
        using RunHarness h = RunHarness.Gameplay();
        // At speed 0 the runner stays put, and the spawned things are moved behind it instead.
        PlayerController pc = RunnerInLane(h, 0f, 0f);
        h.Frames(2);
        GameController gc = h.Controller;
        // Distinct drops the flight trail that is listed twice.
        var templates = h.Runtime.Resources.LoadAll(ObstacleGenerator.GroupsFolder)
            .Concat(gc.coins).Concat(gc.coins_FlyMode.Distinct()).Concat(gc.powerUps).ToList();
        Vector3 inView = new(0f, 1.5f, pc.Owner.Position.Z + 25f);
        // ToList builds the objects here and once. Left lazy, each later pass over the query would
        // spawn a fresh set.
        var spawned = templates.Select(t => h.Scene.Instantiate(t, inView, Quaternion.Identity)).ToList();
        // These frames come before the move so that the objects are in view first; the test is
        // about things that were seen and then left behind.
        h.Frames(3);

        // Far enough behind that the longest coin trail (some 120 along the way) is out of view from end to end.
        foreach (SceneObject o in spawned) o.Position = new Vector3(0f, 0f, pc.Owner.Position.Z - 250f);
        h.RunFor(6.2f);

        Assert.Empty(spawned.Where(o => !o.IsDestroyed).Select(o => o.Name));
    }

    /// <summary>Each kind of barrel and sword piece, in the first group where it is the first thing in its lane.</summary>
    public static TheoryData<string, string, float, float> ShurikenTargets()
    {
        var data = new TheoryData<string, string, float, float>();
        var seen = new HashSet<string>();
        foreach ((string name, SceneObject root) in BuiltGroups())
        {
            List<Collider> volumes = Volumes(root);
            foreach (Collider c in volumes.Where(c => c.Owner.TagContains("Barrel") || (IsSolidObstacle(c) && c.Owner.Name.Contains("Sword", StringComparison.Ordinal))))
            {
                // First throws if a target stands in no lane, so a misplaced piece stops the case
                // list from being built.
                float lane = Lanes.First(l => InCorridor(c, l));
                // Pads and other triggers count as standing in front too. Volumes on the same
                // owner are ignored, and one that starts at the same z does not disqualify the
                // piece.
                bool first = !volumes.Any(o => o.Owner != c.Owner && InCorridor(o, lane) && o.Bounds.Min.Z < c.Bounds.Min.Z);
                // The order of the two conditions matters: a name is marked as seen only when the
                // piece is first in its lane, so one hidden behind something here can still be
                // taken from a later group.
                if (first && seen.Add(c.Owner.Name)) data.Add(name, c.Owner.Name, lane, c.Owner.Position.Z);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(ShurikenTargets))]
    public void A_thrown_shuriken_smashes_a_barrel_and_knocks_a_sword_obstacle_over(string group, string part, float lane, float z)
    {
        // Five physics steps fall in six frames, so the shuriken's stride between two steps is one or two
        // frames long: thrown on each frame of that pattern, and from two distances, it meets the piece at
        // every point of both strides.
        for (int throwAt = 0; throwAt < 12; throwAt++)
        {
            using RunHarness h = RunHarness.Gameplay();
            using var scope = h.Runtime.Enter();
            PlayerController pc = RunnerInLane(h, lane, 0f);
            // Waits 2 to 7 frames, one for each place in the six-frame pattern. The first six
            // throws are made from 10 away, the other six from 10.5.
            h.Frames(2 + throwAt % 6);
            float distance = 10f + 0.5f * (throwAt / 6);
            // Subtracting z puts the piece, not the group's origin, at the wanted distance. With
            // the runner at -50, a piece at 3 within its group and a distance of 10, the group
            // goes to -43 and the piece stands at -40.
            SceneObject root = h.Scene.Instantiate(Group(group), new Vector3(0f, 0f, pc.Owner.Position.Z + distance - z), Quaternion.Identity);
            SceneObject hit = Volumes(root).First(c => c.Owner.Name == part && InCorridor(c, lane)).Owner;

            h.Controller.GenerateWeapon();
            // Either outcome ends the wait: a barrel is destroyed, a sword piece gains a Body.
            // This relies on the piece having no Body before it is hit.
            h.RunUntil(() => hit.IsDestroyed || hit.GetComponent<Body>() is not null, 120);

            if (hit.TagContains("Barrel"))
            {
                Assert.True(hit.IsDestroyed, $"the shuriken thrown {distance} away flew past the barrel");
                Assert.NotNull(h.Controller.barrel);
            }
            else
            {
                Assert.True(hit.GetComponent<Body>() is not null, $"the shuriken thrown {distance} away flew through {part}");
                // The struck piece must have left its group, so that it moves on its own.
                Assert.Null(hit.Parent);
            }
        }
    }
}
