/*
 * Drives a RunHarness through the turns of a run (pickups, crash, continue offer, end screen,
 * return to the menu) and takes a RunResult from its runtime after each. Each reading is checked
 * against literal values or against what the HUD holds at that moment. The turns build on one
 * another, so the steps within a test cannot be reordered.
 */
using LaneNinja.Game.Run;
using LaneNinja.Game.Content;
using LaneNinja.Game.Hud;

namespace LaneNinja.Tests.Play;

/// <summary>The run's result as the play core reads it from the game, through the turns a run takes.</summary>
public sealed class RunResultTests
{
    [Fact]
    public void The_result_follows_a_run_through_a_paid_continue_a_second_crash_and_the_end_screen()
    {
        using RunHarness f = RunHarness.ClearRun(prefs: p => p.SetInt("TotalCoins", 5000));
        f.StartRun();
        f.Touch("Coin");
        f.Touch("Coin");
        f.Touch("Multiplier");
        f.RunFor(1f);
        RunResult running = RunResult.Of(f.Runtime);
        Assert.Equal((2, 2, 0, RunEnding.Running), (running.Coins, running.Multiplier, running.ContinuesPaid, running.Ending));
        Assert.Equal(f.Hud.inGameDistance, running.Distance);
        Assert.True(running.Distance > 0f);
        // The score is the distance rounded to a whole number, with halves going to the even
        // neighbour: 12.5 gives 12 and 13.5 gives 14.
        Assert.Equal((long)Math.Round(running.Distance, MidpointRounding.ToEven), running.Score);

        f.Crash();
        RunResult crashed = RunResult.Of(f.Runtime);
        Assert.Equal((0, RunEnding.ContinueOffered), (crashed.ContinuesPaid, crashed.Ending));
        // The distance stops with the crash.
        f.RunFor(1f);
        Assert.Equal(crashed.Distance, RunResult.Of(f.Runtime).Distance);

        Assert.True(f.Runtime.Ui.Click("YesBtn"));
        // Payment and the return to Running are visible right after the click, with no frame run
        // in between.
        Assert.Equal((1, RunEnding.Running), (RunResult.Of(f.Runtime).ContinuesPaid, RunResult.Of(f.Runtime).Ending));
        // The player comes back to life later than the result says Running, so the second crash
        // waits for that state.
        Assert.True(f.RunUntil(() => f.Player.CurrentState == LaneNinja.Game.Run.PlayerStates.PlayerAlive, 120));

        f.Crash();
        Assert.Equal((1, RunEnding.ContinueOffered), (RunResult.Of(f.Runtime).ContinuesPaid, RunResult.Of(f.Runtime).Ending));
        // The second offer is left to run out.
        f.RunFor(HudContent.ContinueClipSeconds + 0.5f);
        RunResult over = RunResult.Of(f.Runtime);
        // Coins picked up before the first crash still count after the paid continue, and the
        // offer that ran out adds nothing to ContinuesPaid.
        Assert.Equal((2, 1, RunEnding.Over), (over.Coins, over.ContinuesPaid, over.Ending));
        // The multiplier's power-up has run out meanwhile.
        Assert.Equal(1, over.Multiplier);
        Assert.Equal(f.Hud.multiplierValue, over.Multiplier);
        Assert.Equal(f.Hud.inGameDistance, over.Distance);
    }

    /// <summary>
    /// With 499 coins the click on YesBtn is accepted but buys nothing: the offer stays open and
    /// the count stays 0. Okay is what then ends the run.
    /// </summary>
    [Fact]
    public void A_run_that_cannot_pay_ends_with_no_continue_paid()
    {
        using RunHarness f = RunHarness.ClearRun(prefs: p => p.SetInt("TotalCoins", 499));
        f.StartRun();
        f.Crash();
        Assert.True(f.Runtime.Ui.Click("YesBtn"));
        Assert.Equal((0, RunEnding.ContinueOffered), (RunResult.Of(f.Runtime).ContinuesPaid, RunResult.Of(f.Runtime).Ending));
        Assert.True(f.Runtime.Ui.Click("Okay"));
        Assert.Equal((0, RunEnding.Over), (RunResult.Of(f.Runtime).ContinuesPaid, RunResult.Of(f.Runtime).Ending));
    }

    [Fact]
    public void The_menu_holds_no_run_and_neither_does_a_run_left_for_it()
    {
        // The braceless using disposes the menu's harness before the next one is made, so the two
        // never exist together.
        using (RunHarness menu = RunHarness.Menu()) Assert.Equal(RunResult.None, RunResult.Of(menu.Runtime));

        using RunHarness f = RunHarness.ClearRun();
        f.StartRun();
        Assert.Equal(RunEnding.Running, RunResult.Of(f.Runtime).Ending);
        f.Runtime.LoadSceneNow(MenuScene.Name);
        f.Frame();
        Assert.Equal(RunResult.None, RunResult.Of(f.Runtime));
    }
}
