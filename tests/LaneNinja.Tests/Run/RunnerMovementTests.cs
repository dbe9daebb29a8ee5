/*
 * Checks how the runner runs, jumps, rolls, changes lane, hovers and flies by stepping a small
 * scene frame by frame. Tests take a harness from OnGround, from FlightScene or from a scene of
 * their own, write speeds, flags or states straight into the runner's components, and run on until
 * the effect shows. Readings that belong to a physics step are collected through a probe, because
 * frames and physics steps do not match one to one. Tests that touch the class-wide fields of
 * PlayerController enter the runtime first, so that they see that runtime's values.
 */
using System.Numerics;
using LaneNinja.Engine;
using LaneNinja.Game.Run;

namespace LaneNinja.Tests.Run;

public sealed class RunnerMovementTests
{
    /// <summary>
    /// Seconds in one physics step. Forward motion is expected to be 10 x speed squared x Dt
    /// squared per step; the 0.4 checked at speed 10 further down corresponds to a step of 0.02.
    /// </summary>
    private const float Dt = GameClock.FixedSeconds;

    /// <summary>
    /// The extra objects are built after the runner, so the callback can look the runner up by its
    /// tag, as FlightScene does.
    /// </summary>
    private static RunHarness OnGround(Action<Scene>? more = null) =>
        RunHarness.Custom(scene =>
        {
            TestScenes.RunnerOnGround(scene);
            more?.Invoke(scene);
        });

    /// <summary>
    /// The full name carries the layer, so expected values read "Base Layer.Run" rather than "Run".
    /// </summary>
    private static string State(RunHarness h) => h.Get<AnimationController>().CurrentStateFullName;

    /// <summary>Runs until the runner has left the ground and come back, returning the highest point reached.</summary>
    private static float Peak(RunHarness h)
    {
        float peak = 0f;
        // Sampled after physics steps instead of frames, so a highest point that falls inside a
        // frame is not missed.
        StepProbe probe = h.Probe(() => peak = MathF.Max(peak, h.Player.Owner.Position.Y));
        // The runner is still grounded when the wait starts, so being grounded alone would end it
        // at once; a peak above 0.5 proves that it took off. A jump that stays lower fails here
        // after 600 frames.
        Assert.True(h.RunUntil(() => peak > 0.5f && h.Player.controller!.IsGrounded, 600));
        // Switched off so that a test calling this twice does not leave the first probe sampling
        // during the second jump.
        probe.Enabled = false;
        return peak;
    }

    /// <summary>
    /// Distance per step grows with the square of the speed: speed 5 gives 10 x 25 x 0.0004 = 0.1,
    /// speed 10 gives 0.4 and speed 12 gives 0.576.
    /// </summary>
    [Theory]
    [InlineData(5f)]
    [InlineData(10f)]
    [InlineData(12f)]
    public void A_grounded_step_covers_ten_times_speed_squared_times_dt_squared(float speed)
    {
        using RunHarness h = OnGround();
        // Speed eases toward TopSpeed on physics steps, so both get the same value to keep the
        // speed constant while it is measured.
        h.Player.speed = h.Player.TopSpeed = speed;
        h.Frames(6);
        var z = new List<float>();
        h.Probe(() => z.Add(h.Player.Owner.Position.Z));
        h.Frames(12);

        float expected = 10f * speed * speed * Dt * Dt;
        // Guards the loop below, which would pass without comparing anything if too few steps had
        // been sampled.
        Assert.True(z.Count >= 9);
        for (int i = 1; i < z.Count; i++) Assert.Equal(expected, z[i] - z[i - 1], 4);
        Assert.InRange(h.Player.Owner.Position.Y, -0.001f, 0.02f);
    }

    /// <summary>
    /// One step adds (top - speed) x factor, with the factor held to at most 1: 10 + 10 x 0.5 = 15,
    /// while a factor of 3 lands on 20 instead of overshooting to 40. The last row eases downward:
    /// 14 - 2 x 0.25 = 13.5.
    /// </summary>
    [Theory]
    [InlineData(10f, 20f, 0.5f, 15f)]
    [InlineData(10f, 20f, 3f, 20f)]
    [InlineData(10f, 20f, 0f, 10f)]
    [InlineData(14f, 12f, 0.25f, 13.5f)]
    public void Speed_eases_toward_top_speed_by_the_clamped_factor_each_step(float speed, float top, float factor, float afterOneStep)
    {
        using RunHarness h = OnGround();
        h.Frame();
        PlayerController p = h.Player;
        p.speed = speed;
        p.TopSpeed = top;
        p.increaseSpeedTime = factor;
        var seen = new List<(float Speed, float Present)>();
        h.Probe(() => seen.Add((p.speed, p.presentSpeed)));
        // A frame may hold no physics step, so this waits for the first sample. Later samples
        // would include a second easing and are not looked at.
        h.RunUntil(() => seen.Count > 0, 10);
        Assert.Equal(afterOneStep, seen[0].Speed, 4);
        Assert.Equal(seen[0].Speed, seen[0].Present);
    }

    /// <summary>
    /// The jump uses up the request flag and takes one off the stored mission count, which
    /// therefore goes from 0 to -1 and, after the second jump, to -2.
    /// </summary>
    [Fact]
    public void A_normal_jump_rises_at_speed_and_peaks_near_speed_squared_over_twice_gravity()
    {
        using RunHarness h = OnGround();
        h.Frames(3);
        h.Controls.isJump = true;
        float peak = Peak(h);
        Assert.Equal(10f, h.Player.jumpSpeed);
        // The ideal height is 10 x 10 / (2 x gravity); the range leaves room for the error of
        // moving in fixed steps.
        Assert.InRange(peak, 2.3f, 2.6f);
        Assert.False(h.Controls.isJump);
        Assert.Equal(-1, h.StoredCount("MissionJumpCount"));
        Assert.Equal(1, h.Audio.Count("Jump"));

        h.Frames(10);
        h.Controls.isJump = true;
        Peak(h);
        Assert.Equal(-2, h.StoredCount("MissionJumpCount"));
    }

    /// <summary>
    /// Take-off is speed x 1.6 clamped to 15..18: speed 5 gives 8 and is raised to 15, speed 10
    /// gives 16 and stays, speed 12 gives 19.2 and is cut to 18.
    /// </summary>
    [Theory]
    [InlineData(5f, 15f)]
    [InlineData(10f, 16f)]
    [InlineData(12f, 18f)]
    public void A_high_jump_takes_off_at_one_point_six_times_speed_held_between_15_and_18(float speed, float takeOff)
    {
        using RunHarness h = OnGround();
        using var scope = h.Runtime.Enter();
        h.Player.speed = h.Player.TopSpeed = speed;
        h.Frames(3);
        // No pad stands in this scene; the flag alone is enough to bring on the high jump, and the
        // jump clears it.
        PlayerController.doubleJump = true;
        float peak = Peak(h);
        Assert.Equal(takeOff, h.Player.jumpSpeed, 4);
        // Computed from the runner's own gravity, so the check survives a change of that setting.
        // The tolerance is wider below than above because stepped motion may fall a little short
        // of the ideal curve.
        float ideal = takeOff * takeOff / (2f * h.Player.gravity);
        Assert.InRange(peak, ideal * 0.94f, ideal * 1.01f);
        Assert.False(PlayerController.doubleJump);
        // High jumps leave the mission count alone, so the key still reads as its default of 0.
        Assert.Equal(0, h.StoredCount("MissionJumpCount"));
    }

    /// <summary>
    /// The pad flag launches a high jump by itself, while the shoe merely turns a requested jump
    /// into a high one: with the shoe and no request the runner keeps running. Only the plain jump
    /// is counted.
    /// </summary>
    [Theory]
    // powerJump, doubleJump, isJump -> take-off, stays counted, animation
    [InlineData(false, false, true, 10f, -1, "Base Layer.Jump")]
    [InlineData(false, true, false, 16f, 0, "Base Layer.Double_Jump")]
    [InlineData(true, false, true, 16f, 0, "Base Layer.Double_Jump")]
    [InlineData(true, true, false, 16f, 0, "Base Layer.Double_Jump")]
    [InlineData(true, false, false, 0f, 0, "Base Layer.Run")]
    public void The_kind_of_jump_follows_the_shoe_the_pad_and_the_request(bool shoe, bool pad, bool request, float takeOff, int counted, string state)
    {
        using RunHarness h = OnGround();
        using var scope = h.Runtime.Enter();
        h.Frames(3);
        PlayerController.powerJump = shoe;
        PlayerController.doubleJump = pad;
        h.Controls.isJump = request;
        h.Frames(3);

        // A take-off of 0 marks the row where no jump is expected; jumpSpeed is left unchecked
        // there.
        bool jumped = takeOff > 0f;
        Assert.Equal(jumped, h.Player.Owner.Position.Y > 0.05f);
        if (jumped) Assert.Equal(takeOff, h.Player.jumpSpeed);
        Assert.Equal(state, State(h));
        Assert.Equal(counted, h.StoredCount("MissionJumpCount"));
        Assert.False(PlayerController.doubleJump);
        Assert.False(h.Controls.isJump);
        // Pad flag and request are used up, but the shoe flag outlasts the jump.
        Assert.Equal(shoe, PlayerController.powerJump);
    }

    /// <summary>
    /// A request made during a roll is neither carried out nor dropped: the flag stays set until
    /// the run animation is back, and the jump follows within ten frames.
    /// </summary>
    [Fact]
    public void A_jump_asked_for_mid_roll_waits_until_the_runner_is_running_again()
    {
        using RunHarness h = OnGround();
        using var scope = h.Runtime.Enter();
        h.Frames(3);
        h.Player.Slide_Roll();
        h.Frame();
        Assert.Equal("Base Layer.Roll", State(h));
        h.Controls.isJump = true;

        h.RunUntil(() => State(h) != "Base Layer.Roll", 120);
        // Shows that the roll ran its length. If the roll had been cut short by the request, the
        // wait above would have ended much earlier.
        Assert.True(h.Now > 0.8f);
        Assert.True(h.Controls.isJump, "the request must still be pending after the roll");
        Assert.InRange(h.Player.Owner.Position.Y, -0.001f, 0.02f);

        Assert.True(h.RunUntil(() => h.Player.Owner.Position.Y > 0.3f, 10));
        Assert.False(h.Controls.isJump);
    }

    /// <summary>
    /// Unlike a requested jump, the pad flag does not wait for the roll to end: three frames later
    /// the runner is already above 0.2, with the high take-off of 10 x 1.6 = 16.
    /// </summary>
    [Fact]
    public void A_pad_launches_the_runner_even_mid_roll()
    {
        using RunHarness h = OnGround();
        using var scope = h.Runtime.Enter();
        h.Frames(3);
        h.Player.Slide_Roll();
        h.Frame();
        PlayerController.doubleJump = true;
        h.Frames(3);
        Assert.True(h.Player.Owner.Position.Y > 0.2f);
        Assert.Equal(16f, h.Player.jumpSpeed);
    }

    [Fact]
    public void In_the_air_the_runner_keeps_the_forward_speed_it_took_off_with()
    {
        using RunHarness h = OnGround();
        h.Frames(3);
        PlayerController p = h.Player;
        h.Controls.isJump = true;
        Assert.True(h.RunUntil(() => p.Owner.Position.Y > 0.5f, 30));
        // With a factor of 1 the speed reaches 20 in a single step, so any effect of it on the
        // airborne motion would show at once.
        p.TopSpeed = 20f;
        p.increaseSpeedTime = 1f;
        var z = new List<float>();
        h.Probe(() => { if (!p.controller!.IsGrounded) z.Add(p.Owner.Position.Z); });
        h.Frames(20);
        Assert.Equal(20f, p.speed);
        Assert.True(z.Count > 10);
        // 0.4 is 10 x 10 squared x 0.02 squared, the step at the take-off speed. At the new speed
        // of 20 it would be 1.6.
        for (int i = 1; i < z.Count; i++) Assert.Equal(0.4f, z[i] - z[i - 1], 4);
    }

    /// <summary>
    /// The limit itself does not count as falling: 2.8 keeps the run animation, 2.9 brings the
    /// fall.
    /// </summary>
    [Theory]
    [InlineData(2.7f, false)]
    [InlineData(2.8f, false)]
    [InlineData(2.9f, true)]
    [InlineData(4.5f, true)]
    public void Hovering_above_2_8_in_the_run_brings_the_falling_animation_after_a_second(float height, bool falls)
    {
        using RunHarness h = OnGround();
        PlayerController p = h.Player;
        // Without gravity the runner stays at the height it is given, so the time spent above the
        // limit is the one thing that changes the animation.
        p.gravity = 0f;
        p.Owner.Position = new Vector3(0f, height, 0f);
        // Just short of a second the run animation must still play, even in the rows that fall;
        // the check at 1.2 then catches the change.
        h.RunUntil(0.95f);
        Assert.Equal("Base Layer.Run", State(h));
        h.RunUntil(1.2f);
        Assert.Equal(falls ? "Base Layer.Down" : "Base Layer.Run", State(h));
        if (!falls) return;

        // Between 1.0 and 2.8 above the ground it keeps falling; closer than 1.0 it runs again.
        p.Owner.Position = new Vector3(0f, 1.5f, p.Owner.Position.Z);
        h.Frames(10);
        Assert.Equal("Base Layer.Down", State(h));
        p.Owner.Position = new Vector3(0f, 0.9f, p.Owner.Position.Z);
        h.Frames(3);
        Assert.Equal("Base Layer.Run", State(h));
    }

    [Fact]
    public void A_jump_pad_under_the_runner_is_spent_at_once_for_a_high_jump()
    {
        // Filled in while the scene is built and kept outside the builder, so the test can watch
        // the pad's collider afterwards.
        SceneObject? pad = null;
        using RunHarness h = RunHarness.Custom(scene =>
        {
            TestScenes.Box(scene, "GroundBefore", new Vector3(0f, -0.5f, -30f), new Vector3(40f, 1f, 140f));
            // A trigger pad over a gap in the ground: only the ground probe can find it.
            pad = TestScenes.Box(scene, "JumpPad", new Vector3(0f, -0.5f, 41f), new Vector3(40f, 1f, 2f), "DoubleJump", trigger: true);
            // The pieces join with their tops level at height 0: ground from z -100 to 40, the pad
            // from 40 to 42, then ground from 42 to 1958.
            TestScenes.Box(scene, "GroundAfter", new Vector3(0f, -0.5f, 1000f), new Vector3(40f, 1f, 1916f));
            PlayerController pc = TestScenes.Runner(scene);
            TestScenes.Controls(scene, pc.Owner);
        });
        using var scope = h.Runtime.Enter();
        // A jump and a landing first: the probe must find what lies under a runner that has come down once.
        h.Frames(3);
        h.Controls.isJump = true;
        Peak(h);
        // The first jump must have landed before the pad begins at 40, or the second peak would
        // not be the pad's work.
        Assert.True(h.Player.Owner.Position.Z < 38f);

        Collider padVolume = pad!.GetComponent<Collider>()!;
        float takeOffZ = 0f;
        h.Probe(() =>
        {
            // The pad's collider is switched off when the pad is spent; the first step that finds
            // it off gives the place of take-off, and the zero check keeps later steps from
            // overwriting it.
            if (!padVolume.Enabled && takeOffZ == 0f) takeOffZ = h.Player.Owner.Position.Z;
        });
        float peak = Peak(h);

        Assert.False(padVolume.Enabled);
        // The pad ends at 42; the extra half unit allows for the 0.4 the runner covers in a step
        // at speed 10.
        Assert.InRange(takeOffZ, 40f, 42.5f);
        Assert.Equal(16f, h.Player.jumpSpeed);
        Assert.InRange(peak, 6f, 6.5f);
        Assert.Equal(1, h.Audio.Count("jumpTrigger"));
        Assert.True(h.Player.lastTriggerJumpTime > 0f);
        Assert.False(PlayerController.doubleJump);
        Assert.False(h.Controls.isJump);
    }

    /// <summary>
    /// Lane, state and position are changed during the pause. The new position is published, but
    /// the lane is not eased toward and the state is not handled until the pause ends, when
    /// PlayerDead turns to empty within two frames.
    /// </summary>
    [Fact]
    public void While_the_game_is_paused_only_the_published_position_moves()
    {
        using RunHarness h = OnGround();
        using var scope = h.Runtime.Enter();
        h.Frames(10);
        PlayerController p = h.Player;
        h.Controller.isGamePaused = true;
        p.currentLane = PlayerController.PlayerLane.three;
        p.CurrentState = PlayerStates.PlayerDead;
        var placed = new Vector3(1f, 0.5f, 5f);
        p.Owner.Position = placed;
        float speed = p.speed, lane = p.lanePosition;
        h.Frames(30);

        Assert.Equal(placed, PlayerController.thisPosition);
        Assert.Equal(placed, p.Owner.Position);
        Assert.Equal(lane, p.lanePosition);
        Assert.Equal(speed, p.speed);
        Assert.Equal(PlayerStates.PlayerDead, p.CurrentState);

        h.Controller.isGamePaused = false;
        h.Frames(2);
        Assert.Equal(PlayerStates.empty, p.CurrentState);
    }

    /// <summary>
    /// What remains of the gap is multiplied by 1 - factor per step: with 0.25, three quarters is
    /// left after the first step and 0.5625 after the second.
    /// </summary>
    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.6f)]
    public void Lane_easing_closes_the_same_fraction_of_the_gap_every_step(float factor)
    {
        using RunHarness h = OnGround();
        h.Frames(3);
        PlayerController p = h.Player;
        p.laneShiftSpeed = factor;
        p.currentLane = PlayerController.PlayerLane.three;
        var xs = new List<(float Lane, float X)>();
        h.Probe(() => xs.Add((p.lanePosition, p.Owner.Position.X)));
        h.Frames(8);

        float right = TestScenes.Lanes[2];
        Assert.Equal(right, p.targetLanePosition);
        Assert.Equal(PlayerController.PlayerLane.three, p.lastLane);
        // The runner starts in the middle at x 0, so the whole offset of the right lane is still
        // to be covered.
        float gap = right;
        foreach ((float lane, float x) in xs)
        {
            gap *= 1f - factor;
            Assert.Equal(right - gap, lane, 4);
            Assert.Equal(lane, x);
        }
    }

    [Fact]
    public void The_roll_shrinks_the_capsule_and_the_standing_shape_comes_back_after()
    {
        using RunHarness h = OnGround();
        h.Frames(3);
        CharacterMover mover = h.Player.controller!;
        h.Tap(Key.Down);
        h.Frame();
        Assert.Equal("Base Layer.Roll", State(h));
        Assert.Equal(TestScenes.DownHeight, mover.Height);
        Assert.Equal(TestScenes.DownCentre, mover.Center);
        Assert.Equal(-1, h.StoredCount("MissionRoll/SlideCount"));
        Assert.Equal(1, h.Audio.Count("roll"));

        h.RunUntil(() => State(h) == "Base Layer.Run", 120);
        // The capsule need not be back at the moment the run animation returns, so it gets another
        // quarter of a second.
        h.RunFor(0.25f);
        Assert.Equal(TestScenes.StandingHeight, mover.Height);
        Assert.Equal(TestScenes.StandingCentre, mover.Center);
    }

    /// <summary>
    /// Flight switches the camera to its flying mode, so this scene adds a camera that follows the
    /// runner and starts in the normal mode, which makes the switch visible.
    /// </summary>
    private static RunHarness FlightScene() =>
        OnGround(scene =>
        {
            SceneObject cam = scene.CreateObject("CameraRig");
            PlayerCamera follow = cam.AddComponent<PlayerCamera>();
            follow.targetTrans = scene.FindWithTag("Player");
            follow.thisTransform = cam;
            follow.currentCam = PlayerCamera.Cam.NormalCam;
        });

    [Fact]
    public void A_flight_step_rises_toward_19_at_speed_18_turned_by_the_lane()
    {
        using RunHarness h = FlightScene();
        using var scope = h.Runtime.Enter();
        h.Frames(10);
        PlayerController p = h.Player;
        float before = p.presentSpeed;
        p.CurrentState = PlayerStates.fly;
        p.currentLane = PlayerController.PlayerLane.three;
        var steps = new List<(float Height, Vector3 Pos, Quaternion Rot, float Lane)>();
        h.Probe(() => steps.Add((p.flyHeight, p.Owner.Position, p.Owner.Rotation, p.lanePosition)));
        h.Frames(60);

        Assert.Equal(PlayerCamera.Cam.flyModeCam, PlayerCamera.Static!.currentCam);
        Assert.Equal(18f, p.speed);
        // Flight sets speed to 18 but leaves presentSpeed as it was on the ground.
        Assert.Equal(before, p.presentSpeed);
        float height = 0f;
        Quaternion previous = Quaternion.Identity;
        // A starting value for the loop; the forward check skips the first step, whose starting
        // point was not sampled.
        Vector3 last = steps[0].Pos - new Vector3(0f, 0f, 1.296f);
        for (int i = 0; i < steps.Count; i++)
        {
            // Height closes the flySpeed fraction of the gap to 19 at each step, starting from 0,
            // so it nears 19 without passing it.
            height += (19f - height) * p.flySpeed;
            Assert.Equal(height, steps[i].Height, 3);
            Assert.Equal(new Vector3(steps[i].Lane, steps[i].Height, steps[i].Pos.Z), steps[i].Pos);
            Assert.Equal(Mathx.Euler(0f, steps[i].Lane * p.tilt, 0f), steps[i].Rot);
            // Forward: 10 x 18^2 x dt^2 along the heading the runner had at the start of the step.
            if (i > 0) Assert.Equal(Vector3.Transform(new Vector3(0f, 0f, 1.296f), previous).Z, steps[i].Pos.Z - last.Z, 3);
            previous = steps[i].Rot;
            last = steps[i].Pos;
        }
    }

    /// <summary>
    /// Setting the state back to PlayerAlive is enough to end a flight: the runner drops to the
    /// ground and presentSpeed follows speed again. flyHeight is not reset by the landing and keeps
    /// the height reached.
    /// </summary>
    [Fact]
    public void After_a_flight_ended_by_hand_the_runner_falls_back_and_runs_on()
    {
        using RunHarness h = FlightScene();
        h.Frames(10);
        PlayerController p = h.Player;
        p.CurrentState = PlayerStates.fly;
        h.RunFor(3f);
        float reached = p.flyHeight;
        Assert.InRange(reached, 10f, 19f);

        p.CurrentState = PlayerStates.PlayerAlive;
        Assert.True(h.RunUntil(() => p.controller!.IsGrounded, 200));
        Assert.InRange(p.Owner.Position.Y, -0.001f, 0.02f);
        Assert.Equal(reached, p.flyHeight);
        Assert.Equal(p.speed, p.presentSpeed);
        Assert.Empty(h.Runtime.Errors);
    }
}
