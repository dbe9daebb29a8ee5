using LaneNinja.Engine;
using LaneNinja.Game.Run;
using Xunit.Abstractions;

namespace LaneNinja.Tests.Run;

/// <summary>
/// Five physics steps fall in six frames, so one frame in six has none. A press must act whichever frame of that
/// cadence it lands on, and within one frame of it.
/// </summary>
public sealed class PressTimingTests(ITestOutputHelper output)
{
    private const int NotMoved = -1;

    /// <summary>
    /// A runner standing in the run state, then a tap (down before frame F, up before frame F + 1) with F at
    /// <paramref name="phase"/> frames into the cadence: the frames after F until the runner moved (0: in frame F
    /// itself), or <see cref="NotMoved"/>.
    /// </summary>
    private static int FramesUntilMoved(Key key, int phase, Func<PlayerController, float> measure)
    {
        using RunHarness h = RunHarness.Custom(TestScenes.RunnerOnGround);
        // Settle on the ground in the run state, then line up on the cadence (frame 1 of every six has no step).
        h.Frames(60);
        while (h.Runtime.Clock.FrameCount % 6 != phase) h.Frame();
        float before = measure(h.Player);
        h.Input.PressKey(key);
        for (int k = 0; k < 12; k++)
        {
            if (k == 1) h.Input.ReleaseKey(key);
            h.Frame();
            if (MathF.Abs(measure(h.Player) - before) > 1e-4f) return k;
        }
        return NotMoved;
    }

    public static TheoryData<Key> Presses() => new() { Key.Space, Key.Up, Key.W, Key.Right, Key.Left, Key.D };

    [Theory]
    [MemberData(nameof(Presses))]
    public void A_tap_on_any_frame_of_the_step_cadence_moves_the_runner_within_one_frame(Key key)
    {
        bool jump = key is Key.Space or Key.Up or Key.W;
        Func<PlayerController, float> measure = jump ? p => p.Owner.Position.Y : p => p.Owner.Position.X;
        var frames = new int[6];
        for (int phase = 0; phase < 6; phase++) frames[phase] = FramesUntilMoved(key, phase, measure);
        output.WriteLine($"{key}: frames until the runner moved, by frame of the cadence: {string.Join(" ", frames.Select(f => f == NotMoved ? "lost" : f.ToString()))}");

        Assert.All(frames, f => Assert.InRange(f, 0, 1));
    }

    [Theory]
    [InlineData(Key.Space)]
    [InlineData(Key.W)]
    public void A_jump_tapped_in_the_turn_after_a_lane_change_waits_for_the_turn_to_end(Key key)
    {
        using RunHarness h = RunHarness.Custom(TestScenes.RunnerOnGround);
        h.Frames(60);
        h.Tap(Key.Right);
        Assert.Equal("Base Layer.RightTurn", h.Player.playerAnimator!.CurrentStateFullName);
        h.Tap(key);
        Assert.Equal("Base Layer.RightTurn", h.Player.playerAnimator!.CurrentStateFullName);

        Assert.True(h.RunUntil(() => h.Player.Owner.Position.Y > 0.3f, 120), "the jump tapped in the turn was dropped");
        Assert.Equal(-1, h.StoredCount("MissionJumpCount"));
    }

    [Theory]
    [InlineData(Key.Left)]
    [InlineData(Key.Down)]
    [InlineData(Key.Space)]
    public void A_press_while_the_game_stands_still_is_not_kept_for_after(Key key)
    {
        using RunHarness h = RunHarness.Custom(TestScenes.RunnerOnGround);
        h.Frames(60);
        h.Runtime.Clock.TimeScale = 0f;
        h.Tap(key);
        h.Frames(3);
        h.Runtime.Clock.TimeScale = 1f;
        h.Frames(30);

        Assert.Equal(PlayerController.PlayerLane.two, h.Player.currentLane);
        Assert.Equal(0, h.StoredCount("MissionRoll/SlideCount"));
        Assert.Equal(0, h.StoredCount("MissionJumpCount"));
    }

    [Fact]
    public void Presses_no_runner_took_are_not_kept_for_a_runner_that_comes_back()
    {
        using RunHarness h = RunHarness.Custom(TestScenes.RunnerOnGround);
        h.Frames(60);
        h.Player.Enabled = false;
        h.Tap(Key.Left);
        h.Tap(Key.Down);
        h.Frames(3);
        h.Player.Enabled = true;
        h.Frames(30);

        Assert.Equal(PlayerController.PlayerLane.two, h.Player.currentLane);
        Assert.Equal(0, h.StoredCount("MissionRoll/SlideCount"));
    }
}
