using LaneNinja.Engine;
using LaneNinja.Game.Hud;
using LaneNinja.Game.Run;
using LaneNinja.Tests.Run;

namespace LaneNinja.Tests.Hud;

/// <summary>The run's display: its figures, the mission notices and pausing.</summary>
public sealed class HudDisplayTests
{
    [Theory]
    [InlineData(7, "007")]
    [InlineData(42, "042")]
    [InlineData(1234, "1234")]
    public void The_coin_count_shows_at_least_three_digits(int coins, string shown)
    {
        using RunHarness f = RunHarness.ClearRun();
        // The field is set before the frame because the text is filled in from it during the
        // frame. Three digits is a minimum, so 1234 comes out whole.
        f.Hud.inGameCoinCount = coins;
        f.Frame();
        Assert.Equal(shown, f.Hud.coinsCountText!.Text);
    }

    [Theory]
    [InlineData(42.2f, "000043")]
    [InlineData(0f, "000000")]
    [InlineData(1234566.6f, "1234567")]
    public void The_score_figure_shows_rounded_with_at_least_six_digits(float before, string shown)
    {
        using RunHarness f = RunHarness.ClearRun();
        f.StartRun();
        // The frame adds its 0.4 before the figure is shown.
        f.Hud.inGameDistance = before;
        f.Frame();
        Assert.Equal(shown, f.Hud.distanceCountText!.Text);
    }

    [Theory]
    [InlineData(null, false, 0.4f, "x 1")]
    [InlineData(16, false, 6.4f, "x 16")]
    [InlineData(16, true, 12.8f, "x 32")]
    public void The_score_figure_grows_each_frame_by_0_4_times_the_multiplier(int? stored, bool pickedUp, float perFrame, string label)
    {
        using RunHarness f = RunHarness.ClearRun(prefs: p =>
        {
            if (stored is int m) p.SetInt("MultiplierCount_Ingame", m);
        });
        f.StartRun();
        if (pickedUp) f.Touch("Multiplier");
        f.Frame();

        float before = f.Hud.inGameDistance;
        f.Frames(10);
        Assert.Equal(10 * perFrame, f.Hud.inGameDistance - before, 0.01f);
        Assert.Equal(label, f.Hud.multiplierCountText!.Text);
    }

    [Fact]
    public void A_paused_run_earns_no_distance()
    {
        using RunHarness f = RunHarness.ClearRun();
        f.StartRun();
        Assert.True(f.Runtime.Ui.Click("Pause"));
        float paused = f.Hud.inGameDistance;
        f.Frames(30);
        Assert.Equal(paused, f.Hud.inGameDistance);

        Assert.True(f.Runtime.Ui.Click("Resume"));
        f.Frame();
        // One frame after resuming adds a single 0.4, so the 30 paused frames are not made up for.
        Assert.Equal(paused + 0.4f, f.Hud.inGameDistance, 0.001f);
    }

    /// <summary>
    /// The runner runs while the first run's tutorial waits for its swipes and while the count-down counts, but the
    /// run begins only when they start it: a best distance made by waiting would be one no real run could beat.
    /// </summary>
    [Theory]
    [InlineData(0, 60 * 60)] // a first run whose tutorial waits a minute for its first swipe
    [InlineData(1, 10)] // the second run's tutorial, walked through at once
    [InlineData(2, 0)] // a returning player's count-down
    public void Distance_counts_only_from_the_start_of_the_run_so_waiting_before_it_makes_no_best(int tutorialsSeen, int idleFrames)
    {
        using RunHarness f = RunHarness.Gameplay(beforeLoad: rt => rt.Prefs.SetInt("tutorials", tutorialsSeen));
        f.Frames(2 + idleFrames);
        if (tutorialsSeen < 2)
        {
            f.Tap(Key.Left);
            f.Tap(Key.Right);
            f.Tap(Key.Up);
        }
        else
        {
            f.StartRun();
        }
        Assert.True(f.Controller.RunStarted);
        // Only the frames since the start have counted: the one that started it and the press's release at most.
        long started = f.Runtime.Clock.FrameCount;
        Assert.InRange(f.Hud.inGameDistance, 0f, 2 * Kiv_IngameUiControl.DistancePerFrame);

        f.Frames(90);
        f.Crash();
        long crashed = f.Runtime.Clock.FrameCount;
        float run = f.Hud.inGameDistance;
        Assert.InRange(run, 90 * Kiv_IngameUiControl.DistancePerFrame, (crashed - started + 2) * Kiv_IngameUiControl.DistancePerFrame);

        // The offer lapses and the end-of-run screen keeps the run's own distance as the best.
        Assert.True(f.RunUntil(() => f.Hud.GameEndMenuParent is { ActiveSelf: true }, 60 * 30), "the end-of-run screen never opened");
        f.Frame();
        Assert.Equal(run, f.Hud.inGameDistance);
        Assert.Equal(run, f.Prefs.GetFloat("BestDistance"));
    }

    [Fact]
    public void Escape_pauses_the_run_and_escape_again_resumes_it()
    {
        using RunHarness f = RunHarness.ClearRun();
        f.StartRun();
        curverSetter bend = f.Controller.GetComponent<curverSetter>()!;

        f.Tap(Key.Escape);
        Assert.Equal(0f, f.Runtime.Clock.TimeScale);
        Assert.True(f.Hud.ResumeMenuParent!.ActiveSelf);
        Assert.False(f.Hud.HUD!.ActiveSelf);
        // Pausing must switch off this component as well as stop the clock, and resuming must
        // switch it on again.
        Assert.False(bend.Enabled);

        f.Tap(Key.Escape);
        Assert.Equal(1f, f.Runtime.Clock.TimeScale);
        Assert.False(f.Hud.ResumeMenuParent.ActiveSelf);
        Assert.True(f.Hud.HUD.ActiveSelf);
        Assert.True(bend.Enabled);
        // One click sound for the pause and one for the resume.
        Assert.Equal(2, f.Audio.Count("Click"));
    }

    [Fact]
    public void Completed_tasks_are_announced_once_each_one_a_frame_in_the_table_order()
    {
        using RunHarness f = RunHarness.ClearRun();
        f.StartRun();
        // Every counter is at 0 (absent). Only the flags of exactly 1 are pending tasks the missions screen showed.
        f.Prefs.SetInt("JumpCount", 1);
        f.Prefs.SetInt("MagnerPower", 1);
        f.Prefs.SetInt("CollectCoins", 2);
        f.Prefs.SetInt("Barrel", 3);
        f.Prefs.SetInt("Pots", 1);
        // This count is not 0, so the Pots task is pending but not met, and its flag must still be
        // 1 at the end.
        f.Prefs.SetInt("MissionDestroyPotsCount", 1);
        f.Prefs.SetInt("LeftSwipe", 1);
        UiText notice = f.Hud.missionCompletedText!;

        f.Frame();
        // The magnet task comes first although its flag was written after JumpCount, so the order
        // of writing does not matter. Announcing it moves its flag from 1 to 2, which keeps it
        // from being announced again, and JumpCount waits for the next frame.
        Assert.Equal("Collect Magnet Power Completed", notice.Text);
        Assert.Equal(2, f.Prefs.GetInt("MagnerPower"));
        Assert.Equal(1, f.Prefs.GetInt("JumpCount"));
        Assert.Equal("Base Layer.Shown", f.Hud.moveIndicatorAnim!.CurrentStateFullName);

        f.Frame();
        Assert.Equal("Jump Completed", notice.Text);
        Assert.Equal(2, f.Prefs.GetInt("JumpCount"));

        // Further frames announce nothing more: flags at 2 or 3 stay as they were, and so do the
        // two still at 1.
        f.Frames(5);
        Assert.Equal("Jump Completed", notice.Text);
        Assert.Equal(2, f.Prefs.GetInt("CollectCoins"));
        Assert.Equal(3, f.Prefs.GetInt("Barrel"));
        Assert.Equal(1, f.Prefs.GetInt("Pots"));
        Assert.Equal(1, f.Prefs.GetInt("LeftSwipe"));

        // Four seconds on, the notice slides back out of sight.
        f.RunFor(4.05f);
        Assert.Equal("Base Layer.Hidden", f.Hud.moveIndicatorAnim.CurrentStateFullName);
    }
}
