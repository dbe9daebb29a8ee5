using System.Numerics;

namespace LaneNinja.Game.Content;

/// <summary>
/// The run scene's numbers, in one place. Distances are world units, times game seconds, and the
/// smoothing factors are fractions of the remaining gap closed per physics step (50 per second).
/// </summary>
public static class RunTuning
{
    // The way. Segments sit at fixed slots one length apart, but each is laid only once the runner has gone
    // more than 55 since the last one was laid, measured from where it stood in that frame: the overshoot of up
    // to one physics step (0.4 to 1.3 units by speed) adds up. Half a unit longer than 55 keeps the way's lead
    // from shrinking at running speeds; it grows by a fraction of a unit per segment, a few segments an hour.
    public const float SegmentLength = 55.5f;

    // The runner starts this far before slot 0, so the first new segment is laid when it crosses z = 5 and the
    // way reaches well over 100 units ahead: past the fog, never visibly ending.
    public const float RunnerStartZ = -50f;
    public const float StartingStretchFrom = -70f;

    // Lanes 5 apart. The side probes look 8 units out (PlayerObstacleCheck.ProbeLength), and every obstacle keeps
    // within ObstacleHalfWidth of its lane's line, so from any lane a probe reaches all of the neighbouring lane's
    // obstacles (their far faces at most 6.3 out) and none of the lane beyond (their near faces at least 8.7 out).
    // The things beside the way (fences, crates, lanterns; their near face 8.5 from the centre) are 3.5 from an
    // outer lane, in reach, and 8.5 from the middle lane, out of it.
    public const float LaneSpacing = 5f;
    public static readonly float[] Lanes = [-LaneSpacing, 0f, LaneSpacing];
    public const float ObstacleHalfWidth = 1.3f;
    public const float SideObstacleNearFace = 8.5f;
    public const float RoadHalfWidth = LaneSpacing + ObstacleHalfWidth + 0.2f;
    public const float GroundHalfWidth = 12f;
    public const float LaneShiftSpeed = 0.25f;

    // Speed: forward velocity is 10 * speed^2 * dt, so 10 runs at 20 units/s; it eases toward 12
    // (28.8 units/s) with a time constant of about 50 s.
    public const float StartSpeed = 10f;
    public const float TopSpeed = 12f;
    public const float IncreaseSpeedTime = 0.0004f;

    // Obstacle groups. The generator lays at most one group a second, so the spacing must be at least the top
    // running speed (28.8 units/s) or the 300-unit lead ahead of the runner would shrink. A group reaches 14
    // along the way, and a normal jump covers up to 35 units at top speed: 45 leaves 31 of open way between
    // groups, room to land from a jump over a group's last hurdle and to change lanes for the next.
    public const float DistanceBetweenObstacles = 45f;

    // The first group after the start or a landing from a flight: 2.5 to 3.5 seconds of running away.
    public const float FirstDistance = 70f;

    // Jet-pack flight.
    public const float FlySpeed = 0.03f;
    public const float Tilt = 4f;

    // The runner's capsule: origin at the feet, so the ground probe's distance is the height above ground
    // (a normal jump peaks at 2.5-3.6, under the 2.8 of the falling animation only at low speed).
    // The capsule reaches a hair below the feet: a landing rests it on the ground give or take rounding, and
    // feet level with the ground's top or a fraction inside it would start the ground probe and the left side
    // probe inside the ground, blind to the jump pad underfoot and to the fence beside the runner.
    public const float FeetClearance = 0.01f;
    public const float CapsuleRadius = 0.4f;
    public const float StandingHeight = 2.0f;
    public static readonly Vector3 StandingPosition = new(0f, 1.0f - FeetClearance, 0f);
    public const float DownHeight = 0.9f;
    public static readonly Vector3 DownPosition = new(0f, 0.45f - FeetClearance, 0f);
    public static readonly Vector3 RightProbeOffset = new(0f, 0.8f, 0f);

    // Follow camera: high above the runner and looking well down, so that the chaser, closing in to five behind,
    // stays below the runner on screen (the line of sight to the runner's feet passes over its head); the
    // chaser's distance sets how far behind the camera is.
    public static readonly Vector3 CameraOffset = new(0f, 7.0f, 0f);
    public static readonly Vector3 FlyModeOffset = new(0f, 3.5f, 9f);
    public const float CamChangeSpeedX = 0.12f;
    public const float CamChangeSpeedY = 0.1f;
    public const float CamChangeSpeedZ = 0.6f;
    public const float FlyCamChangeY = 0.04f;
    public const float CameraPitch = 22f;
    public const float CameraFar = 190f;

    // The chaser runs this far to the runner's left: striking from two behind it stays clear of the line of sight
    // to the runner even while the camera is still catching up a lane change, and the camera still shows it, in
    // the lower left corner, away from the throw button.
    public const float ChaserSideOffset = -1.8f;

    // The camera swoops in from above and behind when the run begins.
    public static readonly Vector3 CameraIntroStart = new(0f, 3.5f, -7f);
    public const float CameraIntroSpeed = 3.5f;

    // Animation clip lengths (seconds). Turns are short so a jump asked for just after a lane change is not
    // held back long by the run-state test.
    public const float RunClip = 0.6f;
    public const float JumpClip = 1.0f;
    public const float DoubleJumpClip = 1.6f;
    public const float RollClip = 0.8f;
    public const float TurnClip = 0.25f;
    public const float SideHitClip = 0.45f;
    public const float StumbleClip = 0.4f;
    public const float CrashClip = 1.2f;
}
