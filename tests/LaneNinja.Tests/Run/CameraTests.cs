/*
 * Checks how the view moves during a run: the follow camera's distance and modes, the opening
 * slide, and the slight turn that follows device tilt. The follow tests start the gameplay scene,
 * set state on the static PlayerCamera and chaser, and step whole frames, with a probe collecting
 * positions as the frames run. The smoothed z is kept apart from the position shown, and several
 * tests depend on that difference. Frames last a sixtieth of a second, so frame counts double as
 * times.
 */
using System.Numerics;
using LaneNinja.Engine;
using LaneNinja.Game.Run;

namespace LaneNinja.Tests.Run;

public sealed class CameraTests
{
    private static PlayerCamera Follow => PlayerCamera.Static ?? throw new InvalidOperationException("no follow camera");

    /// <summary>
    /// The object that the follow camera moves; positions are read here rather than from the
    /// PlayerCamera component's owner.
    /// </summary>
    private static SceneObject Rig => Follow.thisTransform!;

    [Theory]
    [InlineData(false, 8f)]
    [InlineData(true, 10f)]
    public void With_full_smoothing_the_camera_sits_eight_behind_and_ten_while_the_chaser_closes_in(bool chase, float behind)
    {
        using RunHarness h = RunHarness.Gameplay();
        using var scope = h.Runtime.Enter();
        h.Frames(2);
        // The camera covers this fraction of the remaining gap each frame. At 1 it closes the
        // whole gap at once, so the distance can be checked exactly instead of waiting for it to
        // settle.
        Follow.camChangeSpeedZ = 1f;
        if (chase) PlayerEnemyController.Static!.currentEnemyState = PlayerEnemyStates.chasing;
        // The chase request takes effect during a frame, so one is run before sampling starts;
        // otherwise the first gap could still be 8. The 30 sampled frames end well before the
        // chase releases the camera after five seconds.
        h.Frame();
        var gaps = new List<float>();
        h.Probe(() => gaps.Add(h.Player.Owner.Position.Z - Rig.Position.Z));
        h.Frames(30);
        // Assert.All passes on an empty list, so this proves that the probe ran.
        Assert.NotEmpty(gaps);
        Assert.All(gaps, g => Assert.Equal(behind, g, 3));
    }

    [Fact]
    public void Flying_locks_the_camera_behind_the_target_while_the_smoothed_z_goes_on_and_the_return_starts_from_it()
    {
        using RunHarness h = RunHarness.Gameplay();
        using var scope = h.Runtime.Enter();
        h.Frames(30);
        PlayerCamera cam = Follow;
        PlayerController p = h.Player;
        p.CurrentState = PlayerStates.fly;
        var steps = new List<(float Smoothed, Vector3 Camera, Vector3 Target, float SmoothedY, PlayerCamera.Cam Mode)>();
        h.Probe(() => steps.Add((cam.camPositionZ, Rig.Position, p.Owner.Position, cam.camPositionY, cam.currentCam)));
        h.RunFor(1f);

        Assert.All(steps, s => Assert.Equal(PlayerCamera.Cam.flyModeCam, s.Mode));
        // Starts at 1 because the smoothed value is checked against the sample before it.
        for (int i = 1; i < steps.Count; i++)
        {
            var s = steps[i];
            Assert.Equal(s.Target.Z - cam.flyModeOffset.Z, s.Camera.Z, 3);
            Assert.Equal(s.SmoothedY + cam.flyModeOffset.Y, s.Camera.Y, 3);
            // The smoothed z keeps chasing the flying offset from its own previous value, although
            // the camera is shown at the locked position.
            float expected = steps[i - 1].Smoothed + (s.Target.Z - cam.flyModeOffset.Z - steps[i - 1].Smoothed) * cam.camChangeSpeedZ;
            Assert.Equal(expected, s.Smoothed, 3);
        }
        // At flight speed the smoothed z trails the locked one.
        Assert.True(steps[^1].Camera.Z - steps[^1].Smoothed > 0.5f);

        p.CurrentState = PlayerStates.PlayerAlive;
        cam.currentCam = PlayerCamera.Cam.NormalCam;
        // Index of the first sample taken after the switch back; the one before it holds the last
        // smoothed z of the flight.
        int from = steps.Count;
        h.Frames(6);
        var first = steps[from];
        float fromSmoothed = steps[from - 1].Smoothed;
        float e = PlayerEnemyController.Static!.CamZPosition;
        // The first normal frame moves on from the smoothed z, not from where the camera was last
        // shown. The chaser's CamZPosition is negative (-8 at rest), so adding it places the goal
        // behind the runner.
        Assert.Equal(fromSmoothed + (first.Target.Z + e - fromSmoothed) * cam.camChangeSpeedZ, first.Camera.Z, 3);
        Assert.Equal(first.Smoothed, first.Camera.Z, 4);
    }

    [Theory]
    [InlineData(PlayerCamera.Cam.StartingCam)]
    [InlineData(PlayerCamera.Cam.none)]
    public void The_starting_and_no_camera_modes_leave_the_camera_where_it_is(PlayerCamera.Cam mode)
    {
        using RunHarness h = RunHarness.Gameplay();
        using var scope = h.Runtime.Enter();
        h.Frames(10);
        Follow.currentCam = mode;
        Vector3 at = Rig.Position;
        float smoothed = Follow.camPositionZ;
        float runner = h.Player.Owner.Position.Z;
        h.Frames(30);
        // The runner has to have moved on, or a camera that stands still would prove nothing.
        Assert.True(h.Player.Owner.Position.Z - runner > 5f);
        Assert.Equal(at, Rig.Position);
        Assert.Equal(smoothed, Follow.camPositionZ);
    }

    [Fact]
    public void The_opening_camera_slides_in_at_its_speed_and_then_switches_itself_off()
    {
        using RunHarness h = RunHarness.Gameplay();
        camTargetMovement intro = h.Get<camTargetMovement>();
        SceneObject cam = intro.Owner;
        float start = Vector3.Distance(cam.LocalPosition, intro.targetPosition);
        h.Frames(60);
        // Sixty frames are one second, so the distance left has shrunk by exactly the speed.
        Assert.Equal(start - intro.speed, Vector3.Distance(cam.LocalPosition, intro.targetPosition), 2);
        Assert.True(intro.Enabled);

        Assert.True(h.RunUntil(() => !intro.Enabled, 600));
        Assert.Equal(intro.targetPosition, cam.LocalPosition);
        Assert.InRange(h.Now, start / intro.speed, start / intro.speed + 0.1f);

        var nudged = new Vector3(0.5f, 0.5f, 0.5f);
        // Once switched off, the component must leave the camera alone, so the nudge stays.
        // Enabling it again moves the camera back to the target and switches it off a second time.
        cam.LocalPosition = nudged;
        h.Frames(30);
        Assert.Equal(nudged, cam.LocalPosition);
        intro.Enabled = true;
        h.Frames(30);
        Assert.Equal(intro.targetPosition, cam.LocalPosition);
        Assert.False(intro.Enabled);
    }

    [Fact]
    public void A_steady_sideways_tilt_of_a_fifth_of_gravity_swings_the_view_toward_one_degree()
    {
        using RunHarness h = RunHarness.Custom(scene => scene.CreateObject("CameraTilt").AddComponent<rotateCameraOnAcceleration>());
        var tilt = h.Get<rotateCameraOnAcceleration>();
        h.Input.Acceleration = new Vector3(0.2f, 0f, 0f);
        float last = 0f;
        for (int i = 0; i < 600; i++)
        {
            h.Frame();
            // The target climbs toward 1 without falling back or overshooting: a sideways tilt of
            // 0.2 gives a limit of 1 degree.
            Assert.True(tilt.target >= last && tilt.target < 1f);
            last = tilt.target;
        }
        // 10 % of the remaining gap per second: after 10 s about 1 - e^-1 of the way.
        Assert.Equal(1f - MathF.Exp(-1f), tilt.target, 2);
        Quaternion expected = Mathx.Euler(-tilt.target, 5f * tilt.target, 0f);
        // The dot product is the cosine of half the angle between the rotations, so this allows a
        // difference of about 0.16 degrees.
        Assert.True(Quaternion.Dot(expected, tilt.Owner.Rotation) > 0.999999f);
        h.Frames(3600);
        // After 70 seconds in all, about 1 - e^-7 = 0.999 of the way is covered.
        Assert.InRange(tilt.target, 0.99f, 1f);
    }
}
