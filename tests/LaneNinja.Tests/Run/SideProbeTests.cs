/*
 * Checks how the runner detects obstacles to its left and right and how that decides a lane
 * change. The first tests put the probe component alone at the origin with boxes beside it, and
 * pin down its reach, the tags it accepts and the height it looks from. The later ones load the
 * shipped run scene, set the runner down in a lane far along the way and call LeftSideMoving or
 * RightSideMoving directly. There a refused move shows as one more hurt and an unchanged lane.
 */
using System.Numerics;
using LaneNinja.Engine;
using LaneNinja.Game.Content;
using LaneNinja.Game.Run;
using Lane = LaneNinja.Game.Run.PlayerController.PlayerLane;

namespace LaneNinja.Tests.Run;

/// <summary>
/// The probes are called straight from the tests, so the answers do not depend on when the game
/// itself would ask.
/// </summary>
public sealed class SideProbeTests
{
    /// <summary>
    /// Lifts the right-hand probe to height 2 while the left one stays at 0, so that a test can
    /// tell which starting point a probe uses.
    /// </summary>
    private static readonly Vector3 RightOffset = new(0f, 2f, 0f);

    /// <summary>The probes alone, on an object at the origin, their right-hand origin lifted by <see cref="RightOffset"/>.</summary>
    private static RunHarness Probes(Action<Scene> put) =>
        RunHarness.Custom(scene =>
        {
            SceneObject runner = scene.CreateObject("Runner");
            runner.AddComponent<PlayerObstacleCheck>().charPositionOffset = RightOffset;
            put(scene);
        });

    /// <summary>A box one unit thick whose face toward the runner is <paramref name="nearFace"/> to the right (negative: left).</summary>
    private static SceneObject Beside(Scene scene, float nearFace, string tag, float bottom = -1f, float top = 3f)
    {
        // The centre lies half a thickness beyond the near face, away from the runner: a face at
        // 7.5 gives a box from 7.5 to 8.5, a face at -3 one from -3 to -4. The default height from
        // -1 to 3 covers both probe heights. A nearFace of 0 has no side and would put the box on
        // the runner.
        float x = nearFace + MathF.Sign(nearFace) * 0.5f;
        return TestScenes.Box(scene, $"box {tag} {nearFace}", new Vector3(x, (bottom + top) / 2, 0f), new Vector3(1f, top - bottom, 4f), tag);
    }

    private static PlayerObstacleCheck Check(RunHarness h) => h.Get<PlayerObstacleCheck>();

    /// <summary>
    /// The reach is bracketed by 7.5 and 8.5 on both sides. Tags are matched with regard to case,
    /// so "obstacle" is ignored while "Obstacle", "MovingObstacle" and "Obstacle_Cart" count.
    /// </summary>
    [Theory]
    [InlineData(7.5f, "Obstacle", true)]
    [InlineData(8.5f, "Obstacle", false)]
    [InlineData(-7.5f, "Obstacle", true)]
    [InlineData(-8.5f, "Obstacle", false)]
    [InlineData(3f, "MovingObstacle", true)]
    [InlineData(-3f, "Obstacle_Cart", true)]
    [InlineData(3f, "obstacle", false)]
    [InlineData(-3f, "Coin", false)]
    public void A_probe_sees_an_obstacle_whose_near_face_is_within_eight(float nearFace, string tag, bool blocked)
    {
        using RunHarness h = Probes(scene => Beside(scene, nearFace, tag));
        PlayerObstacleCheck c = Check(h);
        bool right = nearFace > 0;
        Assert.Equal(blocked, right ? c.CheckRightSide() : c.CheckLeftSide());
        Assert.Equal(blocked, right ? c.ObstacleAtRightSide : c.ObstacleAtLeftSide);
        // The side that was not asked must stay clear, which shows that the two probes keep
        // separate results.
        Assert.False(right ? c.ObstacleAtLeftSide : c.ObstacleAtRightSide);
    }

    /// <summary>
    /// A probe stops at the nearest box. An untagged one at 3 hides the obstacle at 5 behind it, so
    /// the move counts as free.
    /// </summary>
    [Theory]
    [InlineData("Untagged", "Obstacle", false)]
    [InlineData("Obstacle", "Untagged", true)]
    public void The_first_thing_struck_decides(string nearTag, string farTag, bool blocked)
    {
        using RunHarness h = Probes(scene =>
        {
            Beside(scene, 3f, nearTag);
            Beside(scene, 5f, farTag);
            Beside(scene, -3f, nearTag);
            Beside(scene, -5f, farTag);
        });
        Assert.Equal(blocked, Check(h).CheckRightSide());
        Assert.Equal(blocked, Check(h).CheckLeftSide());
    }

    /// <summary>
    /// The return value and the stored field part ways here: with nothing to strike the method
    /// returns false, but the field keeps the true of the last hit. Code that needs the present
    /// state has to use the return value.
    /// </summary>
    [Fact]
    public void A_probe_that_strikes_nothing_answers_no_and_keeps_what_it_last_saw()
    {
        SceneObject? right = null, left = null;
        using RunHarness h = Probes(scene =>
        {
            right = Beside(scene, 4f, "Obstacle");
            left = Beside(scene, -4f, "Obstacle");
        });
        PlayerObstacleCheck c = Check(h);
        Assert.True(c.CheckRightSide());
        Assert.True(c.CheckLeftSide());
        h.Scene.Destroy(right);
        h.Scene.Destroy(left);
        h.Frame();

        Assert.False(c.CheckRightSide());
        Assert.False(c.CheckLeftSide());
        Assert.True(c.ObstacleAtRightSide);
        Assert.True(c.ObstacleAtLeftSide);
    }

    /// <summary>
    /// The bar from 1.5 to 2.5 lies around the lifted right origin at height 2, and the one from
    /// -0.5 to 0.5 around the left origin at 0, so each bar is seen from one side.
    /// </summary>
    [Theory]
    // A bar at the offset height, and a low one at the runner's own height, on each side.
    [InlineData(1.5f, 2.5f, true, false)]
    [InlineData(-0.5f, 0.5f, false, true)]
    public void The_right_probe_starts_at_the_offset_point_and_the_left_one_at_the_runner(float bottom, float top, bool rightSees, bool leftSees)
    {
        using RunHarness h = Probes(scene =>
        {
            Beside(scene, 3f, "Obstacle", bottom, top);
            Beside(scene, -3f, "Obstacle", bottom, top);
        });
        Assert.Equal(rightSees, Check(h).CheckRightSide());
        Assert.Equal(leftSees, Check(h).CheckLeftSide());
    }

    /// <summary>
    /// The z values place the runner beside a fence or lantern of the segment. Rows come in pairs:
    /// the outer lane next to the obstacle is blocked, and the middle lane at the same z is free to
    /// move out.
    /// </summary>
    public static TheoryData<string, float, Lane, bool, bool> WaysideObstacles => new()
    {
        // segment, runner z within the segment, lane, toward the left, blocked
        { "City_Fences", -12.75f, Lane.one, true, true },
        { "City_Fences", -12.75f, Lane.two, true, false },
        { "City_Fences", 9.25f, Lane.three, false, true },
        { "City_Fences", 9.25f, Lane.two, false, false },
        { "Forest_Lanterns", -17.75f, Lane.one, true, true },
        { "Forest_Lanterns", -17.75f, Lane.two, true, false },
        { "Forest_Lanterns", -1.75f, Lane.three, false, true },
        { "Forest_Lanterns", -1.75f, Lane.two, false, false },
    };

    [Theory]
    [MemberData(nameof(WaysideObstacles))]
    public void On_the_way_an_outer_lane_runner_bumps_into_fences_and_lanterns_and_a_middle_lane_runner_passes(
        string segment, float z, Lane lane, bool left, bool blocked)
    {
        using RunHarness h = RunHarness.Gameplay();
        using var scope = h.Runtime.Enter();
        h.Frames(3);
        Template t = segment == "City_Fences" ? WaySegments.CityFences : WaySegments.ForestLanterns;
        // Far ahead of the start, so the segment is set down well away from where the runner
        // begins.
        const float at = 2000f;
        h.Scene.Instantiate(t, new Vector3(0f, 0f, at), Quaternion.Identity);
        PlayerController p = h.Player;
        float x = RunTuning.Lanes[(int)lane];
        // Current and last lane, eased and target position, and the object itself are all set to
        // the same lane. If one were left behind, the runner would still be changing lanes when
        // the probe is asked.
        p.currentLane = p.lastLane = lane;
        p.lanePosition = p.targetLanePosition = x;
        p.Owner.Position = new Vector3(x, 0.01f, at + z);

        // Asked at once: a lantern is less than one step of the runner deep.
        if (left) p.LeftSideMoving();
        else p.RightSideMoving();

        // A blocked move costs one hurt and leaves the lane as it was; a free one costs none and
        // shifts the lane by one.
        Assert.Equal(blocked ? 1 : 0, p.playeHurtCount);
        Lane moved = left ? lane - 1 : lane + 1;
        Assert.Equal(blocked ? lane : moved, p.currentLane);
    }

    /// <summary>
    /// Moves outward from an outer lane are left out, since there is no lane to move to and the
    /// expected lane would fall outside the three.
    /// </summary>
    public static TheoryData<Lane, bool, Lane, bool> LanePairs => new()
    {
        // runner's lane, toward the left, lane of the obstacle, blocked
        { Lane.one, false, Lane.two, true },
        { Lane.one, false, Lane.three, false },
        { Lane.two, false, Lane.three, true },
        { Lane.two, true, Lane.one, true },
        { Lane.three, true, Lane.two, true },
        { Lane.three, true, Lane.one, false },
    };

    [Theory]
    [MemberData(nameof(LanePairs))]
    public void A_move_is_refused_for_an_obstacle_in_the_neighbouring_lane_and_not_for_one_two_lanes_over(
        Lane from, bool left, Lane obstacleLane, bool blocked)
    {
        using RunHarness h = RunHarness.Gameplay();
        using var scope = h.Runtime.Enter();
        h.Frames(3);
        const float at = 2000f;
        // As wide as an obstacle may be: every solid part keeps within this of its lane's line.
        const float half = RunTuning.ObstacleHalfWidth;
        TestScenes.Box(h.Scene, "LaneBlock", new Vector3(RunTuning.Lanes[(int)obstacleLane], 1.5f, at), new Vector3(2 * half, 3f, 4f), "Obstacle");
        PlayerController p = h.Player;
        float x = RunTuning.Lanes[(int)from];
        p.currentLane = p.lastLane = from;
        p.lanePosition = p.targetLanePosition = x;
        p.Owner.Position = new Vector3(x, 0.01f, at);

        if (left) p.LeftSideMoving();
        else p.RightSideMoving();

        Assert.Equal(blocked ? 1 : 0, p.playeHurtCount);
        Assert.Equal(blocked ? from : left ? from - 1 : from + 1, p.currentLane);
    }

    /// <summary>
    /// Covers the state after a landing, where the runner's height and mover have been through a
    /// whole jump instead of being set by the test.
    /// </summary>
    [Fact]
    public void A_runner_that_has_jumped_and_landed_still_bumps_into_the_fence_beside_it()
    {
        using RunHarness h = RunHarness.Gameplay();
        h.Frames(3);
        PlayerController p = h.Player;
        h.Controls.isJump = true;
        // Lets the runner leave the ground first; asked at once, the wait below would be satisfied
        // before the jump began.
        h.Frames(5);
        Assert.True(h.RunUntil(() => p.controller!.IsGrounded && p.Owner.Position.Y < 0.05f, 200));

        const float at = 2000f;
        h.Scene.Instantiate(WaySegments.CityFences, new Vector3(0f, 0f, at), Quaternion.Identity);
        p.currentLane = p.lastLane = Lane.one;
        p.lanePosition = p.targetLanePosition = RunTuning.Lanes[0];
        // The height is kept from the landing and not reset to a fixed value, so the probe starts
        // from where the runner really came down. The z matches the left fence of the segment,
        // 12.75 before its middle.
        p.Owner.Position = new Vector3(RunTuning.Lanes[0], p.Owner.Position.Y, at - 12.75f);
        // A lane change asks whether the run is still under way, class-wide state of the runtime's own.
        using (h.Runtime.Enter()) p.LeftSideMoving();

        Assert.Equal(1, p.playeHurtCount);
    }
}
