/*
 * Checks how drags, keys and on-screen buttons turn into moves of the runner. Each test builds its
 * own scene through Scene, feeds it input, steps frames, and then reads what came of it: the
 * controller's flags, the runner's lane, the stored mission counts, the animation state and the
 * sounds started. The drag tests pass through Outcome, which folds those signs into one Gesture.
 * Mission counts run downwards from zero, so one counted move reads as -1 and two as -2.
 */
using System.Numerics;
using LaneNinja.Engine;
using LaneNinja.Game.Run;
using Lane = LaneNinja.Game.Run.PlayerController.PlayerLane;

namespace LaneNinja.Tests.Run;

public sealed class InputControllerTests
{
    public enum Gesture { None, Left, Right, Up, Down }

    /// <summary>
    /// In the 540-wide scene this point lies on the right edge and the drag ends beyond it, so that
    /// test depends on the distance dragged, not on where the drag starts.
    /// </summary>
    private static readonly Vector2 Centre = new(540f, 960f);

    private static RunHarness Scene(int screenWidth = 1080)
    {
        RunHarness h = RunHarness.Custom(TestScenes.RunnerOnGround);
        // The width is set before any frame runs. Three frames then hold at least two physics
        // steps, as only one frame in six has none, so the runner has stepped before the first
        // input arrives.
        h.Runtime.Screen.Width = screenWidth;
        h.Frames(3);
        return h;
    }

    /// <summary>What the runner was asked to do, read right after the frame that recognised the drag.</summary>
    private static Gesture Outcome(RunHarness h)
    {
        // Judges by effects, not by the swipe flags alone. It works only for a runner that began
        // in lane two and has not jumped or rolled before, since any other lane or count is read
        // as a gesture.
        InputController c = h.Controls;
        var seen = new List<Gesture>();
        if (h.Player.currentLane == Lane.one) seen.Add(Gesture.Left);
        if (h.Player.currentLane == Lane.three) seen.Add(Gesture.Right);
        // The runner's step takes a request in the frame it is made: a jump shows as the request or as the jump made.
        if (c.isJump || h.StoredCount("MissionJumpCount") != 0) seen.Add(Gesture.Up);
        if (h.StoredCount("MissionRoll/SlideCount") != 0) seen.Add(Gesture.Down);
        // Cross-check: there must be as many effects as raised flags. A flag that moved nothing
        // fails here, and so does a move that raised no flag.
        Assert.Equal(seen.Count, new[] { c.swipeLeft, c.swipeRight, c.swipeUp, c.swipeDown }.Count(f => f));
        return seen.Count switch
        {
            0 => Gesture.None,
            1 => seen[0],
            _ => throw new Xunit.Sdk.XunitException("one drag asked for more than one thing: " + string.Join(", ", seen)),
        };
    }

    /// <summary>
    /// The threshold is 1080 / 15 = 72 and must be exceeded: 72 does nothing, 73 fires. It applies
    /// to the length of the drag, so (60, 50), about 78 long, fires although neither axis reaches
    /// 72. The longer axis then picks the direction, with positive y as up, and equal axes pick
    /// none.
    /// </summary>
    [Theory]
    [InlineData(72f, 0f, Gesture.None)]
    [InlineData(73f, 0f, Gesture.Right)]
    [InlineData(-73f, 0f, Gesture.Left)]
    [InlineData(0f, 73f, Gesture.Up)]
    [InlineData(0f, -73f, Gesture.Down)]
    [InlineData(0f, -72f, Gesture.None)]
    [InlineData(60f, 50f, Gesture.Right)]
    [InlineData(-50f, -60f, Gesture.Down)]
    [InlineData(-60f, 50f, Gesture.Left)]
    [InlineData(100f, 100f, Gesture.None)]
    [InlineData(-100f, 100f, Gesture.None)]
    public void A_drag_longer_than_a_fifteenth_of_the_screen_fires_while_the_pointer_is_still_down(float dx, float dy, Gesture expected)
    {
        using RunHarness h = Scene();
        h.Drag(Centre, new Vector2(dx, dy));
        Assert.True(h.Input.PointerHeld);
        Assert.Equal(expected, Outcome(h));
        // Expected values: -1 once a gesture has fired, 1 while the drag is still too short, 0
        // when an exact diagonal has dropped it.
        Assert.Equal(expected == Gesture.None ? (Math.Abs(dx) == Math.Abs(dy) ? 0 : 1) : -1, h.Controls.toucheCount);
    }

    [Fact]
    public void The_threshold_follows_the_screen_width()
    {
        using RunHarness h = Scene(screenWidth: 540);
        // 540 / 15 = 36, so 37 is just enough here, while on the 1080-wide screen it would be far
        // too short.
        h.Drag(Centre, new Vector2(37f, 0f));
        Assert.Equal(Gesture.Right, Outcome(h));
    }

    [Fact]
    public void An_exact_diagonal_drops_the_drag_until_a_new_press()
    {
        using RunHarness h = Scene();
        h.Drag(Centre, new Vector2(100f, 100f));
        Assert.Equal(0, h.Controls.toucheCount);
        // Both moves are long and clearly sideways, first to the right and then to the left, so
        // either would fire if the dropped drag were still being followed.
        h.Input.PointerMove(Centre + new Vector2(400f, 100f));
        h.Frame();
        h.Input.PointerMove(Centre + new Vector2(-400f, 0f));
        h.Frame();
        Assert.Equal(Gesture.None, Outcome(h));

        h.Release();
        h.Drag(Centre, new Vector2(200f, 0f));
        Assert.Equal(Gesture.Right, Outcome(h));
    }

    [Fact]
    public void One_drag_makes_one_move_however_far_it_goes_on()
    {
        using RunHarness h = Scene();
        h.Drag(Centre, new Vector2(200f, 0f));
        // From 200 right the pointer goes 500 back to the left, then 400 up. Each stretch is far
        // over the threshold, yet neither may raise a flag before the release.
        h.Input.PointerMove(Centre + new Vector2(-300f, 0f));
        h.Frame();
        h.Input.PointerMove(Centre + new Vector2(-300f, 400f));
        h.Frame();
        Assert.Equal(Lane.three, h.Player.currentLane);
        Assert.False(h.Controls.swipeLeft);
        Assert.False(h.Controls.swipeUp);

        h.Release();
        h.Swipe(Centre, new Vector2(-200f, 0f));
        // The new swipe starts from lane three, where the first drag left the runner, so one step
        // left ends in lane two.
        Assert.Equal(Lane.two, h.Player.currentLane);
    }

    [Theory]
    [InlineData(PlayerStates.PlayerAlive, true)]
    [InlineData(PlayerStates.powerJump, true)]
    [InlineData(PlayerStates.fly, false)]
    [InlineData(PlayerStates.empty, false)]
    public void A_swipe_down_rolls_and_counts_only_a_running_runner(PlayerStates state, bool rolls)
    {
        using RunHarness h = Scene();
        h.Player.CurrentState = state;
        h.Swipe(Centre, new Vector2(0f, -200f));
        // The swipe is recognised in every state listed; only the roll, its sound and its count
        // depend on the state.
        Assert.True(h.Controls.swipeDown);
        Assert.Equal(rolls ? -1 : 0, h.StoredCount("MissionRoll/SlideCount"));
        Assert.Equal(rolls ? 1 : 0, h.Audio.Count("roll"));
        Assert.Equal(rolls ? "Base Layer.Roll" : "Base Layer.Run", h.Get<AnimationController>().CurrentStateFullName);
    }

    [Fact]
    public void The_down_arrow_rolls()
    {
        using RunHarness h = Scene();
        h.Tap(Key.Down);
        Assert.Equal(-1, h.StoredCount("MissionRoll/SlideCount"));
        Assert.Equal("Base Layer.Roll", h.Get<AnimationController>().CurrentStateFullName);
        // The hold flag is already clear when the tap is over, while the roll it began is still
        // playing.
        Assert.False(h.Controls.isDown);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_jump_pressed_in_the_air_jumps_again_on_landing_only_if_held_until_then(bool button, bool held)
    {
        using RunHarness h = Scene();
        h.Tap(Key.Space);
        Assert.True(h.RunUntil(() => h.Player.Owner.Position.Y > 0.3f, 10));
        // The second press comes while the runner is above 0.3, so it cannot be served at once and
        // has to wait for the landing.
        if (button) h.Controls.Down_Button_Action_Perfrom("Jump");
        else h.Input.PressKey(Key.Space);
        h.Frame();
        if (!held)
        {
            if (button) h.Controls.UP_Button_Action_Perfrom("Jump");
            else h.Input.ReleaseKey(Key.Space);
            h.Frame();
            // Letting go in the air withdraws the request, so nothing is left for the landing to
            // use.
            Assert.False(h.Controls.isJump);
        }
        // Down again, and a little on.
        Assert.True(h.RunUntil(() => h.Player.controller!.IsGrounded && h.Player.Owner.Position.Y < 0.05f, 120));
        // Gives a held request time to become a second jump, or a withdrawn one time to show that
        // it does not.
        h.Frames(20);

        // The first jump accounts for -1; only a press held until landing adds the second.
        Assert.Equal(held ? -2 : -1, h.StoredCount("MissionJumpCount"));
    }

    [Fact]
    public void The_space_bar_makes_a_running_runner_jump()
    {
        using RunHarness h = Scene();
        h.Tap(Key.Space);
        h.Frames(10);
        Assert.True(h.Player.Owner.Position.Y > 0.5f);
        Assert.Equal(-1, h.StoredCount("MissionJumpCount"));
    }

    /// <summary>
    /// Names are compared exactly: a change of case, a trailing space or an empty name sets no flag
    /// and does not steer.
    /// </summary>
    [Theory]
    [InlineData("Jump", true, false, false, false, 0f)]
    [InlineData("Down", false, true, false, false, 0f)]
    [InlineData("Left", false, false, true, false, -1f)]
    [InlineData("Right", false, false, false, true, 1f)]
    [InlineData("jump", false, false, false, false, 0f)]
    [InlineData("JUMP", false, false, false, false, 0f)]
    [InlineData("Jump ", false, false, false, false, 0f)]
    [InlineData("", false, false, false, false, 0f)]
    public void On_screen_buttons_answer_to_their_exact_names(string name, bool jump, bool down, bool left, bool right, float steer)
    {
        using RunHarness h = Scene();
        h.Player.CurrentState = PlayerStates.empty;
        InputController c = h.Controls;
        c.Down_Button_Action_Perfrom(name);
        // No frame runs between the button calls and the checks, so the values are just what the
        // calls left. The side buttons set a steering target of -1 or 1 and leave the lane as it
        // was.
        Assert.Equal((jump, down, left, right, steer), (c.isJump, c.isDown, c.isLeft, c.isRight, h.Player.HorizontalLerpTarget));
        Assert.Equal(Lane.two, h.Player.currentLane);

        c.UP_Button_Action_Perfrom(name);
        // Letting go on the ground leaves the jump for the runner's next step to take, and clears the hold of "Down";
        // the side buttons only let go of the steering.
        Assert.Equal((jump, false, left, right, 0f), (c.isJump, c.isDown, c.isLeft, c.isRight, h.Player.HorizontalLerpTarget));
    }

    [Fact]
    public void A_button_release_of_another_name_leaves_the_jump_request_alone()
    {
        using RunHarness h = Scene();
        h.Player.CurrentState = PlayerStates.empty;
        h.Controls.Down_Button_Action_Perfrom("Jump");
        h.Controls.UP_Button_Action_Perfrom("jump");
        Assert.True(h.Controls.isJump);
    }

    [Theory]
    [InlineData(PlayerStates.PlayerAlive, true)]
    [InlineData(PlayerStates.powerJump, true)]
    [InlineData(PlayerStates.fly, false)]
    [InlineData(PlayerStates.PlayerDead, false)]
    [InlineData(PlayerStates.empty, false)]
    [InlineData(PlayerStates.Idle, false)]
    public void A_throw_sounds_only_for_a_running_or_power_jumping_runner(PlayerStates state, bool sounds)
    {
        using RunHarness h = Scene();
        // ThrowShuriken is called straight from the test and not from within a frame, so the
        // runtime is entered by hand first.
        using var scope = h.Runtime.Enter();
        h.Player.CurrentState = state;
        h.Controls.ThrowShuriken();
        Assert.Equal(sounds ? 1 : 0, h.Audio.Count("Shuriken"));
        Assert.Empty(h.Runtime.Errors);
    }
}
