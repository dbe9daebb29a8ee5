/*
 * Checks what a request to change lane does to the runner. A free change moves one lane, plays the
 * swipe sound and counts towards a mission; a blocked one bumps the runner instead, and a second
 * bump soon after ends the run. Scene places the runner in a lane, with walls beside it on
 * request; the tests then press keys, or call the move directly, and read the lane, the animation
 * state, the bump count and the sounds. Mission counts run downwards from zero.
 */
using System.Numerics;
using LaneNinja.Engine;
using LaneNinja.Game.Run;
using Lane = LaneNinja.Game.Run.PlayerController.PlayerLane;

namespace LaneNinja.Tests.Run;

public sealed class LaneChangeTests
{
    /// <summary>A runner on open ground in <paramref name="lane"/>, with a wall tagged "Obstacle" 6 to each side asked for.</summary>
    private static RunHarness Scene(Lane lane = Lane.two, bool wallLeft = false, bool wallRight = false) =>
        RunHarness.Custom(scene =>
        {
            // Has to come first, because the next line looks up the runner that this call creates.
            TestScenes.RunnerOnGround(scene);
            PlayerController p = scene.FindWithTag("Player")!.GetComponent<PlayerController>()!;
            // The lane's enum value serves as the index into Lanes, so both must keep the same
            // order.
            float x = TestScenes.Lanes[(int)lane];
            // Lane, last lane, both lane positions and the body's own position are set together.
            // If one were left out, the runner would start with a change half made and ease
            // sideways before the test pressed anything.
            p.currentLane = p.lastLane = lane;
            p.lanePosition = p.targetLanePosition = x;
            p.Owner.Position = new Vector3(x, TestScenes.StartHeight, 0f);
            // 4000 long and centred at 1900, a wall reaches from z = -100 to 3900, so it stays
            // beside the runner however far these tests let it run.
            var wall = new Vector3(1f, 4f, 4000f);
            // The centre is 6.5 away and the wall is 1 wide, so its near face is 6.5 - 0.5 = 6
            // from the middle of the lane.
            if (wallLeft) TestScenes.Box(scene, "WallLeft", new Vector3(x - 6.5f, 1f, 1900f), wall, "Obstacle");
            if (wallRight) TestScenes.Box(scene, "WallRight", new Vector3(x + 6.5f, 1f, 1900f), wall, "Obstacle");
        });

    private static string State(RunHarness h) => h.Get<AnimationController>().CurrentStateFullName;

    private static Key KeyFor(bool left) => left ? Key.Left : Key.Right;

    /// <summary>
    /// Rows without a counter are attempts to leave the outermost lanes: no move, no sound, no
    /// count and no bump, and the run animation goes on.
    /// </summary>
    [Theory]
    [InlineData(Lane.two, true, Lane.one, "MissionswipeLeftCount", "Base Layer.LeftTurn")]
    [InlineData(Lane.three, true, Lane.two, "MissionswipeLeftCount", "Base Layer.LeftTurn")]
    [InlineData(Lane.one, true, Lane.one, null, "Base Layer.Run")]
    [InlineData(Lane.two, false, Lane.three, "MissionswipeRightCount", "Base Layer.RightTurn")]
    [InlineData(Lane.one, false, Lane.two, "MissionswipeRightCount", "Base Layer.RightTurn")]
    [InlineData(Lane.three, false, Lane.three, null, "Base Layer.Run")]
    public void A_free_lane_change_moves_one_lane_and_counts_and_the_edge_changes_nothing(
        Lane from, bool left, Lane to, string? counter, string state)
    {
        using RunHarness h = Scene(from);
        h.Frames(3);
        h.Tap(KeyFor(left));

        Assert.Equal(to, h.Player.currentLane);
        Assert.Equal(state, State(h));
        Assert.Equal(counter is null ? 0 : 1, h.Audio.Count("swipe"));
        // The sum being -1, together with the named counter being -1, shows that the opposite
        // counter stayed at zero.
        Assert.Equal(counter is null ? 0 : -1, h.StoredCount("MissionswipeLeftCount") + h.StoredCount("MissionswipeRightCount"));
        if (counter is not null) Assert.Equal(-1, h.StoredCount(counter));
        Assert.Equal(0, h.Player.playeHurtCount);
        // Every attempt, even one that changes nothing, schedules its own reset of the bump count.
        Assert.True(h.Player.IsInvoking("ResetPlayerHurtCount"));
    }

    [Fact]
    public void Mission_counters_keep_counting_down_move_after_move()
    {
        using RunHarness h = Scene(Lane.three);
        h.Frames(3);
        h.Tap(Key.Left);
        h.Tap(Key.Left);
        h.Tap(Key.Right);
        // Three to two, two to one, then back to two: two moves left and one right, each side kept
        // in its own counter.
        Assert.Equal(Lane.two, h.Player.currentLane);
        Assert.Equal(-2, h.StoredCount("MissionswipeLeftCount"));
        Assert.Equal(-1, h.StoredCount("MissionswipeRightCount"));
    }

    [Theory]
    [InlineData(PlayerStates.PlayerAlive, true)]
    [InlineData(PlayerStates.empty, true)]
    [InlineData(PlayerStates.fly, true)]
    [InlineData(PlayerStates.PlayerDead, false)]
    public void A_free_lane_change_is_refused_only_to_a_runner_that_is_dying_this_step(PlayerStates state, bool moves)
    {
        using RunHarness h = Scene();
        using var scope = h.Runtime.Enter();
        h.Frames(3);
        h.Player.CurrentState = state;
        // Called directly, with no frame after the state is set, so the method meets exactly that
        // state. A frame in between could already turn PlayerDead into empty.
        h.Player.LeftSideMoving();
        Assert.Equal(moves ? Lane.one : Lane.two, h.Player.currentLane);
        Assert.Equal(moves ? -1 : 0, h.StoredCount("MissionswipeLeftCount"));
    }

    [Fact]
    public void A_blocked_change_bumps_instead_of_moving()
    {
        using RunHarness h = Scene(wallRight: true);
        h.Frames(3);
        h.Tap(Key.Right);

        Assert.Equal(Lane.two, h.Player.currentLane);
        Assert.Equal(1, h.Player.playeHurtCount);
        Assert.Equal("Base Layer.RightSideHit", State(h));
        Assert.Equal(0, h.Audio.Count("swipe"));
        Assert.Equal(0, h.StoredCount("MissionswipeRightCount"));
        // The log line carries the count from before the bump: 0 for the first, 1 for the second.
        Assert.Contains("Debug PlayerHurtCount : 0", h.Runtime.Log.Lines);
        Assert.Equal(PlayerStates.PlayerAlive, h.Player.CurrentState);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void Two_bumps_within_five_seconds_end_the_run_whichever_sides(bool firstLeft, bool secondLeft)
    {
        using RunHarness h = Scene(wallLeft: true, wallRight: true);
        h.Frames(3);
        h.Tap(KeyFor(firstLeft));
        // Half a second short of the reset, so the first bump still counts when the second comes.
        h.RunFor(4.5f);
        // The key is held and frames are stepped singly because PlayerDead is brief: it must be
        // caught before it gives way to empty, which the checks below expect within two more
        // frames.
        h.Input.PressKey(KeyFor(secondLeft));
        // The press acts in the first physics step it meets: this frame's, or the next one's.
        Assert.True(h.RunUntil(() => h.Player.CurrentState != PlayerStates.PlayerAlive, 2));

        Assert.Equal(2, h.Player.playeHurtCount);
        Assert.Equal(PlayerStates.PlayerDead, h.Player.CurrentState);
        Assert.Equal("Base Layer.CrashBack", State(h));
        Assert.Equal(1, h.Audio.Count("GameOver"));
        Assert.Contains("Debug PlayerHurtCount : 1", h.Runtime.Log.Lines);

        h.Input.ReleaseKey(KeyFor(secondLeft));
        h.Frames(2);
        Assert.Equal(PlayerStates.empty, h.Player.CurrentState);
        float z = h.Player.Owner.Position.Z;
        h.RunFor(2f);
        // Compared without a tolerance: the runner must stand completely still after the crash.
        Assert.Equal(z, h.Player.Owner.Position.Z);
        Assert.Equal("Base Layer.CrashBack", State(h));
    }

    [Fact]
    public void A_bump_more_than_five_seconds_after_every_earlier_attempt_counts_from_one_again()
    {
        using RunHarness h = Scene(wallRight: true);
        h.Frames(3);
        h.Tap(Key.Right);
        // Just past the five seconds, so the reset has brought the count back to zero and the next
        // bump is a first one.
        h.RunFor(5.1f);
        Assert.Equal(0, h.Player.playeHurtCount);
        h.Tap(Key.Right);

        Assert.Equal(1, h.Player.playeHurtCount);
        Assert.Equal(PlayerStates.PlayerAlive, h.Player.CurrentState);
        Assert.Equal(0, h.Audio.Count("GameOver"));
    }

    [Fact]
    public void After_the_crash_a_free_change_still_moves_the_lane_and_the_runner_eases_there_once_alive()
    {
        using RunHarness h = Scene(wallRight: true);
        h.Frames(3);
        // Two bumps in quick succession end the run; the two frames after them let the state
        // settle to empty.
        h.Tap(Key.Right);
        h.Tap(Key.Right);
        h.Frames(2);
        Assert.Equal(PlayerStates.empty, h.Player.CurrentState);

        h.Tap(Key.Left);
        Assert.Equal(Lane.one, h.Player.currentLane);
        Assert.Equal(1, h.Audio.Count("swipe"));
        Assert.Equal(-1, h.StoredCount("MissionswipeLeftCount"));
        // Only the lane value has changed. The body stays at X 0, lane two, because the runner
        // does not ease sideways in the empty state.
        Assert.Equal(0f, h.Player.Owner.Position.X, 4);

        // A further bump after the crash is counted but ends nothing more.
        h.Tap(Key.Right);
        // The lane reads one, but the body has not left X 0, so the wall is still 6 to its right
        // and blocks this attempt too.
        Assert.Equal(3, h.Player.playeHurtCount);
        Assert.Equal(1, h.Audio.Count("GameOver"));
        Assert.Equal(PlayerStates.empty, h.Player.CurrentState);

        // Set by hand to let the easing resume; within half a second the body reaches the lane
        // chosen while it lay still.
        h.Player.CurrentState = PlayerStates.PlayerAlive;
        h.RunFor(0.5f);
        Assert.Equal(TestScenes.Lanes[0], h.Player.Owner.Position.X, 2);
    }
}
