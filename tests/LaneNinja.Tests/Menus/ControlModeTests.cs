/*
 * Builds a run with a chosen control mode already stored and checks what that mode shows and how
 * it steers. The on-screen buttons are tried by name, by their rectangles and by a held pointer;
 * tilt is fed in through Input.Acceleration. Each test lets the run go on for four seconds before
 * it looks at buttons or lanes, and lanes are read from the player's currentLane.
 */
using System.Numerics;
using LaneNinja.Engine;
using LaneNinja.Game.Progress;
using LaneNinja.Game.Run;
using LaneNinja.Tests.Hud;

namespace LaneNinja.Tests.Menus;

/// <summary>The control mode chosen in the menu, in the run: on-screen buttons, or steering by tilt.</summary>
public sealed class ControlModeTests
{
    /// <summary>
    /// The mode is written before the scene is built, so the run finds it at start; an empty string
    /// stands for no choice.
    /// </summary>
    private static RunHarness Run(string mode) => RunHarness.ClearRun(p => StoreKeys.ControlMode.Write(p, mode));

    private static PlayerController.PlayerLane Lane(RunHarness f) => f.Player.currentLane;

    [Theory]
    [InlineData("", false)]
    [InlineData("ButtonMode", true)]
    [InlineData("AccelarationMode", false)]
    public void The_on_screen_buttons_show_only_in_button_mode(string mode, bool shown)
    {
        using RunHarness f = Run(mode);
        f.RunFor(4f);
        Assert.Equal(shown, f.Named("ControlButtons").ActiveInHierarchy);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void The_on_screen_buttons_sit_inside_the_window_clear_of_the_other_buttons(int width, int height)
    {
        using RunHarness f = Run("ButtonMode");
        // The size changes after the run was built, so the layout has to follow the window.
        f.Runtime.Screen.Width = width;
        f.Runtime.Screen.Height = height;
        f.RunFor(4f);
        var shown = f.Runtime.Ui.Elements.OfType<UiButton>().Where(b => b.IsShown && !b.VisibleRect.IsEmpty).ToList();
        // Without this check an empty list would pass the loops below without testing anything.
        Assert.Contains(shown, b => b.ButtonName == "Jump");
        foreach (UiButton a in shown)
        {
            UiRect r = a.VisibleRect;
            Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= width && r.Y + r.Height <= height, $"{a.ButtonName} at {r}");
            foreach (UiButton b in shown)
            {
                if (ReferenceEquals(a, b)) continue;
                UiRect q = b.VisibleRect;
                // Two rectangles overlap when they cross on both axes. The comparisons are strict,
                // so buttons may touch: spans 0 to 100 and 100 to 200 do not overlap, as 100 < 100
                // is false.
                Assert.False(r.X < q.X + q.Width && q.X < r.X + r.Width && r.Y < q.Y + q.Height && q.Y < r.Y + r.Height,
                    $"{a.ButtonName} overlaps {b.ButtonName}");
            }
        }
    }

    [Fact]
    public void The_lane_and_roll_buttons_move_the_runner_and_the_jump_button_jumps_while_held()
    {
        using RunHarness f = Run("ButtonMode");
        f.RunFor(4f);
        Assert.True(f.Runtime.Ui.Click("LaneLeft"));
        f.RunFor(0.6f);
        Assert.Equal(PlayerController.PlayerLane.one, Lane(f));
        Assert.True(f.Runtime.Ui.Click("LaneRight"));
        f.RunFor(0.6f);
        Assert.Equal(PlayerController.PlayerLane.two, Lane(f));

        UiRect jump = f.Named("JumpButton").GetComponent<UiButton>()!.ScreenRect;
        // The pointer's Y runs opposite to the rectangle's, so it is mirrored: on a 960 high
        // screen a centre at 900 becomes 60.
        var at = new Vector2(jump.Center.X, f.Runtime.Screen.Height - jump.Center.Y);
        float ground = f.Player.Owner.Position.Y;
        // Press and release are sent apart, with time between them, because the jump belongs to
        // holding the button.
        f.Input.PointerPress(at);
        f.RunFor(0.3f);
        Assert.True(f.Player.Owner.Position.Y > ground + 0.5f, "the runner did not leave the ground");
        f.Input.PointerRelease(at);
        // Leaves time for the jump to end before the roll is asked for.
        f.RunFor(1.5f);
        // The roll is proved by its mission counter, which counts down by one for a roll.
        int rollsLeft = StoreKeys.MissionRollSlideCount.Read(f.Prefs);
        Assert.True(f.Runtime.Ui.Click("Down"));
        Assert.Equal(rollsLeft - 1, StoreKeys.MissionRollSlideCount.Read(f.Prefs));
    }

    [Fact]
    public void In_tilt_mode_the_runner_keeps_to_the_lane_the_stick_points_at()
    {
        using RunHarness f = Run("AccelarationMode");
        f.RunFor(4f);
        f.Input.Acceleration = new Vector3(-0.9f, 0f, 0f);
        f.RunFor(1f);
        Assert.Equal(PlayerController.PlayerLane.one, Lane(f));
        // Tilt names a lane and not a step: swinging from -0.9 to 0.9 takes the runner from lane
        // one across to lane three, which gets a longer wait.
        f.Input.Acceleration = new Vector3(0.9f, 0f, 0f);
        f.RunFor(1.5f);
        Assert.Equal(PlayerController.PlayerLane.three, Lane(f));
        f.Input.Acceleration = Vector3.Zero;
        f.RunFor(1f);
        Assert.Equal(PlayerController.PlayerLane.two, Lane(f));
    }

    [Fact]
    public void Without_tilt_mode_a_held_stick_does_not_steer()
    {
        using RunHarness f = Run("ButtonMode");
        f.RunFor(4f);
        // The same tilt that leads to lane one in tilt mode must leave the runner in lane two
        // here.
        f.Input.Acceleration = new Vector3(-0.9f, 0f, 0f);
        f.RunFor(1f);
        Assert.Equal(PlayerController.PlayerLane.two, Lane(f));
    }
}
