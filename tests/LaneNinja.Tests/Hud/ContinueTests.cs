/*
 * Follows the continue offer from the crash that opens it to each way it can close. A run starts
 * with a chosen wallet, kept in the preferences under "TotalCoins"; pressing "YesBtn" then either
 * takes the price and brings the runner back, or shows the not-enough panel. An offer left alone
 * ends with its animation clip and gives way to the end-of-run screen. Game time stands still
 * during a pause, so deadlines are measured with the harness clock from the moment of the crash,
 * and the pause cases rely on that.
 */
using System.Numerics;
using LaneNinja.Engine;
using LaneNinja.Game.Content;
using LaneNinja.Game.Hud;
using LaneNinja.Game.Run;
using LaneNinja.Tests.Run;

namespace LaneNinja.Tests.Hud;

/// <summary>The continue offer after a crash: its price, paying it, the respawn, and the offer running out.</summary>
public sealed class ContinueTests
{
    /// <summary>
    /// The wallet is written while the harness is being built, so it is in place before the run
    /// starts. The caller owns the harness and must dispose of it.
    /// </summary>
    private static RunHarness Run(int wallet)
    {
        RunHarness f = RunHarness.ClearRun(prefs: p => p.SetInt("TotalCoins", wallet));
        f.StartRun();
        return f;
    }

    /// <summary>
    /// Reads the stored amount and not the HUD's text, so a stale label cannot hide a wrong
    /// payment.
    /// </summary>
    private static int Wallet(RunHarness f) => f.Prefs.GetInt("TotalCoins", 0);

    /// <summary>A wall just left of the runner's lane, the length of a segment: a move left bumps into it.</summary>
    private static void WallOnTheLeft(RunHarness f)
    {
        // With the runner at X = 0 the wall covers X from -3.5 to -2.5, heights 0 to 2, and 20
        // units both ahead and behind. The right side is left open.
        Vector3 p = f.Player.Owner.Position;
        SceneObject wall = f.Scene.CreateObject("SideWall");
        wall.Tag = "Obstacle";
        wall.Position = new Vector3(p.X - 3f, 1f, p.Z);
        wall.AddComponent<BoxVolume>().Size = new Vector3(1f, 2f, 40f);
    }

    [Fact]
    public void Two_bumps_beside_the_runner_end_the_run_with_the_continue_offer_like_any_crash()
    {
        using RunHarness f = Run(0);
        using var scope = f.Runtime.Enter();
        WallOnTheLeft(f);

        // No time passes between the two moves, so both bumps fall within the window in which a
        // second one ends the run.
        f.Player.LeftSideMoving();
        f.Player.LeftSideMoving();
        f.Steps();

        Assert.Equal(PlayerStates.empty, f.Player.CurrentState);
        Assert.True(f.Hud.continueScreen!.ActiveSelf);
        Assert.True(Kiv_IngameUiControl.isGameEnd);
    }

    [Fact]
    public void Lane_keys_on_the_continue_offer_and_the_end_of_run_screen_neither_move_the_runner_nor_end_the_run_again()
    {
        using RunHarness f = Run(0);
        using var scope = f.Runtime.Enter();
        WallOnTheLeft(f);
        f.Player.LeftSideMoving();
        f.Player.LeftSideMoving();
        f.Steps();
        Assert.True(f.Hud.continueScreen!.ActiveSelf);
        // Taken after the bumps, so later comparisons start from whatever lane they left the
        // runner in.
        PlayerController.PlayerLane lane = f.Player.currentLane;

        // Two more bumps while the offer runs would offer it again, at the next price.
        f.Player.LeftSideMoving();
        f.Player.LeftSideMoving();
        // Nothing blocks the right side, so a key that still worked would show up as a changed
        // lane.
        f.Player.RightSideMoving();
        f.Steps();
        // One offer leaves the counter at 2 and the price at a single step. A second offer would
        // move both, so the pair shows that the extra bumps were ignored.
        Assert.Equal(2, f.Hud.countinueCount);
        Assert.Equal(Kiv_IngameUiControl.ContinueStep, f.Hud.continueCoins);
        Assert.Equal(lane, f.Player.currentLane);

        // The offer is let go: on the end-of-run screen, the same keys leave it alone.
        f.Hud.GameEnd();
        // The same two bumps again, now with the run over. A reaction to them would reopen the
        // offer or raise the counter.
        f.Player.LeftSideMoving();
        f.Player.LeftSideMoving();
        f.Steps();
        Assert.False(f.Hud.continueScreen.ActiveSelf);
        Assert.True(f.Hud.GameEndMenuParent!.ActiveSelf);
        Assert.Equal(2, f.Hud.countinueCount);
        Assert.Equal(lane, f.Player.currentLane);
    }

    [Fact]
    public void Taking_the_offer_clears_the_way_at_once_and_brings_the_runner_back_a_second_later()
    {
        using RunHarness f = Run(5000);
        using var scope = f.Runtime.Enter();
        // Gives the run one coin, so that the end of the test can show the count surviving the
        // respawn.
        f.Touch("Coin");
        // No position is set: the clearing goes by the "Destroy" tag and not by distance.
        SceneObject ahead = f.Scene.CreateObject("ObstacleGroupFarAhead");
        ahead.Tag = "Destroy";
        f.Crash();
        f.Frame();
        Assert.Equal("5000", f.Hud.totalCoinsAtContinueScreen!.Text);
        PlayerController p = f.Player;
        // Speed and the dead flag are set to values the respawn has to change, since otherwise the
        // later checks could pass without it doing anything. The flag is cleared at the click, the
        // speed about a second later.
        p.speed = 3f;
        PlayerController.isPlayerDead = true;
        // Collected before the click, while the objects can still be found by tag. The same list
        // then serves to check that they were destroyed and recorded in the same order.
        List<SceneObject> doomed = f.Scene.FindAllWithTag("Destroy");
        Assert.Equal(2, doomed.Count);

        Assert.True(f.Runtime.Ui.Click("YesBtn"));
        float accepted = f.Now;

        Assert.All(doomed, o => Assert.True(o.IsDestroyed));
        Assert.Equal(doomed, p.destroy_Obsticals_Respwan);
        Assert.Equal(4500, Wallet(f));
        Assert.False(PlayerController.isPlayerDead);
        Assert.False(f.Hud.continueScreen!.ActiveSelf);
        Assert.True(f.Hud.HUD!.ActiveSelf);
        Assert.False(Kiv_IngameUiControl.isGameEnd);

        // Just short of the second, nothing of the respawn has happened yet: the speed is still 3,
        // the chaser is still close and no obstacles are being generated.
        f.RunUntil(accepted + 0.95f);
        Assert.Equal(PlayerStates.empty, p.CurrentState);
        Assert.Equal(3f, p.speed);
        Assert.False(f.Controller.IsInvoking(nameof(GameController.GenerateObstacles)));
        Assert.Equal(new Vector3(0f, 0f, -2f), f.Chaser.enemyTargetposition);

        Assert.True(f.RunUntil(() => p.CurrentState == PlayerStates.PlayerAlive, 10));
        // The lower bound forgives float rounding. The upper one allows a frame and a half,
        // because the change can be seen only when a frame has run.
        Assert.InRange(f.Now - accepted, 1f - 1e-4f, 1f + 1.5f * GameClock.FrameSeconds);
        Assert.Equal(10f, p.speed);
        Assert.True(f.Sound.bgSound!.Enabled);
        Assert.True(f.Controller.GetComponent<curverSetter>()!.Enabled);
        // The chaser's target drops back from 2 behind to 10 behind.
        Assert.Equal(new Vector3(0f, 0f, -10f), f.Chaser.enemyTargetposition);
        Assert.True(f.Controller.IsInvoking(nameof(GameController.GenerateObstacles)));
        Assert.True(f.Controller.IsInvoking(nameof(GameController.GenerateCoins)));
        Assert.True(f.Controller.IsInvoking(nameof(GameController.GeneratePowerUps)));
        Assert.Equal("Base Layer.Run", p.playerAnimator!.CurrentStateFullName);
        // A continue resumes the same run, so the coin taken before the crash is still counted.
        Assert.Equal(1, p.Coin);
        Assert.Equal("4500", f.Hud.totalCoinsAtContinueScreen.Text);
    }

    /// <summary>
    /// A price of 500.5 rounds to 500 and leaves 4500, where rounding halves up would take 501.
    /// 501.5 goes to 502 and leaves 4498, and 1000.4 simply rounds down.
    /// </summary>
    [Theory]
    [InlineData(500.5f, 4500)]
    [InlineData(501.5f, 4498)]
    [InlineData(1000.4f, 4000)]
    public void The_price_taken_from_the_wallet_is_the_cost_rounded_halves_to_even(float cost, int left)
    {
        using RunHarness f = Run(5000);
        f.Crash();
        // Set after the crash because opening the offer sets the price, which would overwrite an
        // earlier value.
        f.Hud.continueCoins = cost;
        Assert.True(f.Runtime.Ui.Click("YesBtn"));
        Assert.Equal(left, Wallet(f));
    }

    [Fact]
    public void Each_continue_of_a_run_costs_500_more_and_a_new_run_starts_again_at_500()
    {
        using RunHarness f = Run(10000);
        // The cost text is read after the continue has been taken, so it still shows the price
        // just paid. The three payments add up to the 3000 checked below.
        foreach (string cost in new[] { "500", "1000", "1500" })
        {
            f.CrashAndContinue();
            Assert.Equal(cost, f.Hud.cointinueCost!.Text);
        }
        Assert.Equal(10000 - 3000, Wallet(f));

        // The same harness is reloaded instead of building a new one, so a price step carried over
        // from the earlier run would show here.
        f.ReloadClearRun();
        f.StartRun();
        f.Crash();
        Assert.Equal("500", f.Hud.cointinueCost!.Text);
        Assert.Equal(500f, f.Hud.continueCoins);
    }

    /// <summary>
    /// The boundary case: a wallet equal to the price is enough, and paying leaves exactly 0.
    /// </summary>
    [Fact]
    public void A_wallet_of_exactly_the_price_pays_for_the_continue()
    {
        using RunHarness f = Run(500);
        f.Crash();
        Assert.True(f.Runtime.Ui.Click("YesBtn"));

        Assert.Equal(0, Wallet(f));
        Assert.False(f.Hud.unSufficentCoins!.ActiveSelf);
        Assert.True(f.RunUntil(() => f.Player.CurrentState == PlayerStates.PlayerAlive, 120));
    }

    [Fact]
    public void A_wallet_one_coin_short_shows_the_not_enough_panel_whose_okay_ends_the_run()
    {
        using RunHarness f = Run(499);
        f.Crash();
        // The click is accepted although the wallet is short. What changes is where it leads:
        // nothing is taken and the panel replaces the offer.
        Assert.True(f.Runtime.Ui.Click("YesBtn"));

        Assert.Equal(499, Wallet(f));
        Assert.True(f.Hud.unSufficentCoins!.ActiveSelf);
        Assert.False(f.Hud.continueScreen!.ActiveSelf);
        // The end screen must wait for Okay and not open behind the panel.
        Assert.False(f.Hud.GameEndMenuParent!.ActiveSelf);

        Assert.True(f.Runtime.Ui.Click("Okay"));
        Assert.False(f.Hud.unSufficentCoins.ActiveSelf);
        Assert.True(f.Hud.GameEndMenuParent.ActiveSelf);
        Assert.False(f.Hud.HUD!.ActiveSelf);
        // Twice the one-second respawn delay, so a respawn started by mistake would have happened
        // by now.
        f.RunFor(2f);
        Assert.Equal(PlayerStates.empty, f.Player.CurrentState);
    }

    /// <summary>
    /// The rows sit at and just under the price, including 999 against 1000, so the look has to
    /// follow the current price and not a fixed 500.
    /// </summary>
    [Theory]
    [InlineData(0, 500f, false)]
    [InlineData(499, 500f, false)]
    [InlineData(500, 500f, true)]
    [InlineData(999, 1000f, false)]
    [InlineData(5000, 1000f, true)]
    public void An_offer_the_wallet_cannot_pay_shows_its_price_greyed_and_says_so(int wallet, float price, bool payable)
    {
        using RunHarness f = Run(wallet);
        f.Crash();
        // The crash sets the price of the first offer, so the row's price goes in afterwards, and
        // one frame lets the colours and the note catch up.
        f.Hud.continueCoins = price;
        f.Frame();
        UiButton yes = f.Named("YesBtnButton").GetComponent<UiButton>()!;
        Assert.Equal(!payable, f.Named("NotEnoughNote").ActiveInHierarchy);
        Assert.Equal(payable ? HudContent.Accept : HudContent.ShortButton, yes.Owner.GetComponent<UiPanel>()!.Color);
        Assert.Equal(payable ? HudContent.Ink : HudContent.ShortPrice, f.Hud.cointinueCost!.Color);
        // Unpayable or not, the button is there to be pressed.
        Assert.True(yes.Interactable);

        // Coins that arrive during the offer make it payable at once.
        f.Prefs.SetInt("TotalCoins", 10000);
        // One frame is enough for the change in the stored wallet to reach the open offer, with no
        // need to close and reopen it.
        f.Frame();
        Assert.False(f.Named("NotEnoughNote").ActiveInHierarchy);
        Assert.Equal(HudContent.Accept, yes.Owner.GetComponent<UiPanel>()!.Color);
    }

    [Fact]
    public void With_keys_alone_an_offer_that_cannot_be_paid_leads_to_the_not_enough_panel_and_on_to_the_end_screen()
    {
        using RunHarness f = Run(0);
        // A key press before the crash marks the player as using keys, so that the dialog then has
        // a focused button to answer Enter.
        f.Tap(Key.Left);
        f.Crash();
        // Both waits are needed: the first lets the crash's opening beat pass, the second lets the
        // guard against early key presses run out. Enter pressed sooner would not count.
        f.RunFor(HudContent.CrashBeatSeconds);
        f.Frames(UiSystem.SubmitGuardFrames);
        // The cast gives null when nothing, or something other than a button, has the focus, so
        // the assertion fails with a clear mismatch instead of an exception.
        Assert.Equal("YesBtn", (f.Runtime.Ui.Focused as UiButton)?.ButtonName);
        f.Tap(Key.Enter);
        Assert.True(f.Hud.unSufficentCoins!.ActiveSelf);
        Assert.False(f.Hud.continueScreen!.ActiveSelf);

        // Escape pauses above the panel and resumes back to it.
        f.Tap(Key.Escape);
        Assert.True(f.Hud.ResumeMenuParent!.ActiveSelf);
        // The panel is still active but lies beneath the pause card, so its button refuses the
        // click.
        Assert.False(f.Runtime.Ui.Click("Okay"));
        f.Tap(Key.Escape);
        Assert.False(f.Hud.ResumeMenuParent.ActiveSelf);
        Assert.True(f.Hud.unSufficentCoins.ActiveSelf);

        // Coming back from the pause starts the guard afresh, so the wait is repeated before
        // Enter.
        f.Frames(UiSystem.SubmitGuardFrames);
        Assert.Equal("Okay", (f.Runtime.Ui.Focused as UiButton)?.ButtonName);
        f.Tap(Key.Enter);
        Assert.True(f.Hud.GameEndMenuParent!.ActiveSelf);
        Assert.False(f.Hud.unSufficentCoins.ActiveSelf);
    }

    [Fact]
    public void An_offer_that_runs_out_while_the_not_enough_panel_is_up_leaves_the_end_screen_alone_on_show()
    {
        using RunHarness f = Run(0);
        f.Crash();
        // Noted before the click, because the offer's clip started at the crash and goes on
        // running beneath the not-enough panel.
        float offered = f.Now;
        f.Click("YesBtn");
        Assert.True(f.Hud.unSufficentCoins!.ActiveSelf);

        f.RunUntil(offered + HudContent.ContinueClipSeconds + 0.1f);
        Assert.True(f.Hud.GameEndMenuParent!.ActiveSelf);
        Assert.False(f.Hud.unSufficentCoins.ActiveSelf);
        Assert.False(f.Hud.continueScreen!.ActiveSelf);
    }

    [Fact]
    public void An_offer_left_alone_runs_out_into_the_end_screen()
    {
        using RunHarness f = Run(5000);
        f.Crash();
        float offered = f.Now;

        // Looks 0.1 s before the end of the clip; the further 0.2 s below lands 0.1 s after it.
        // The two checks bracket the moment the offer lapses.
        f.RunUntil(offered + HudContent.ContinueClipSeconds - 0.1f);
        Assert.True(f.Hud.continueScreen!.ActiveSelf);
        Assert.False(f.Hud.GameEndMenuParent!.ActiveSelf);

        f.RunFor(0.2f);
        Assert.True(f.Hud.InGameAnimator!.IsName(Kiv_IngameUiControl.FinishState));
        Assert.True(f.Hud.GameEndMenuParent.ActiveSelf);
        Assert.False(f.Hud.continueScreen.ActiveSelf);
        Assert.False(f.Hud.HUD!.ActiveSelf);
        // Letting the offer lapse costs nothing.
        Assert.Equal(5000, Wallet(f));
    }

    [Fact]
    public void A_crash_after_a_taken_offer_has_run_its_time_opens_a_new_offer()
    {
        using RunHarness f = Run(5000);
        f.CrashAndContinue();
        // Long enough for the first offer's count-down to have reached its end on the HUD's animation.
        f.RunFor(HudContent.ContinueClipSeconds + 1f);
        // The first offer was taken, so the end of its clip must not bring up the end screen in
        // the middle of the resumed run.
        Assert.False(f.Hud.GameEndMenuParent!.ActiveSelf);

        f.Crash();
        f.Frame();

        Assert.True(f.Hud.continueScreen!.ActiveSelf);
        Assert.False(f.Hud.GameEndMenuParent.ActiveSelf);
        // The second price shows that this is a new offer and not the first one shown again.
        Assert.Equal("1000", f.Hud.cointinueCost!.Text);
    }

    [Fact]
    public void The_ring_ticks_once_a_second_as_it_counts_down_and_higher_on_the_last()
    {
        using RunHarness f = Run(5000);
        f.Crash();
        var ticks = new List<(string Clip, int Frame)>();
        // Starts from the current length of the log, so sounds begun up to and including the crash
        // are left out.
        int heard = f.Audio.Started.Count;
        // Normally ends when the offer closes; the limit of 480 frames, eight seconds at 60 a
        // second, stops it if the offer never does.
        for (int frame = 0; frame < 60 * 8 && f.Hud.continueScreen!.ActiveInHierarchy; frame++)
        {
            f.Frame();
            // The index carries over between frames, so a clip is recorded once, with the frame it
            // started in, even when several start together.
            for (; heard < f.Audio.Started.Count; heard++)
            {
                string clip = f.Audio.Started[heard].Clip;
                if (clip is "Tick" or "LastTick") ticks.Add((clip, frame));
            }
        }

        // With a count of 5, the expected list is four "Tick" entries and then one "LastTick".
        int seconds = (int)HudContent.ContinueSeconds;
        Assert.Equal(seconds, ticks.Count);
        Assert.Equal(Enumerable.Repeat("Tick", seconds - 1).Append("LastTick"), ticks.Select(t => t.Clip));
        // A second of frames between one tick and the next, give or take the frame the second turns in.
        for (int i = 1; i < ticks.Count; i++) Assert.InRange(ticks[i].Frame - ticks[i - 1].Frame, 59, 61);
    }

    /// <summary>How the player pauses during the offer, and how they resume.</summary>
    public enum Hand { Escape, PadStart, FocusLost, Pointer, Enter }

    /// <summary>
    /// Produces the pause by the given means. The rows pass Escape, PadStart or FocusLost here, and
    /// the last of these is handled by the default branch.
    /// </summary>
    private static void Pause(RunHarness f, Hand how)
    {
        switch (how)
        {
            case Hand.Escape: f.Tap(Key.Escape); break;
            case Hand.PadStart: f.Tap(Key.GamepadStart); break;
            default:
                f.Input.HasFocus = false;
                // The frame has to run while the focus is away, or the loss would be undone before
                // the game could notice it. Regaining the focus does not resume the game, which is
                // why Resume is a separate step.
                f.Frame();
                f.Input.HasFocus = true;
                break;
        }
    }

    /// <summary>
    /// Uses the means a player would have, so the pause card must really be on top and taking input
    /// for the offer to go on.
    /// </summary>
    private static void Resume(RunHarness f, Hand how)
    {
        switch (how)
        {
            case Hand.Escape: f.Tap(Key.Escape); break;
            case Hand.PadStart: f.Tap(Key.GamepadStart); break;
            case Hand.Pointer:
                UiRect r = f.Named("ResumeButton").GetComponent<UiButton>()!.ScreenRect;
                // The button's rectangle and the pointer measure height from opposite edges, so Y
                // is flipped: on a screen 960 high, a centre at 300 is pressed at 660.
                f.PressAt(new Vector2(r.Center.X, f.Runtime.Screen.Height - r.Center.Y));
                break;
            default:
                // The focus is on Resume, the card's first button; a fresh card takes keys after a moment.
                f.Frames(UiSystem.SubmitGuardFrames);
                f.Tap(Key.Enter);
                break;
        }
    }

    [Theory]
    [InlineData(Hand.Escape, Hand.Pointer)]
    [InlineData(Hand.Escape, Hand.Escape)]
    [InlineData(Hand.PadStart, Hand.Enter)]
    [InlineData(Hand.FocusLost, Hand.Pointer)]
    [InlineData(Hand.FocusLost, Hand.Enter)]
    public void A_pause_during_the_offer_shows_its_card_on_top_holds_the_ring_and_resume_lets_the_offer_run_on(Hand pause, Hand resume)
    {
        using RunHarness f = Run(5000);
        using var scope = f.Runtime.Enter();
        // The player steers by keys, so the focus shows on the dialogs.
        f.Tap(Key.Left);
        f.Crash();
        // The clip starts at the crash, so the time left after the pause is worked out from here.
        float offered = f.Now;
        // A second into the count-down, past the crash's beat.
        f.RunFor(HudContent.CrashBeatSeconds + 1f);
        UiImage ring = f.Named("ContinueRing").GetComponent<UiImage>()!;
        UiText seconds = f.Named("ContinueSeconds").GetComponent<UiText>()!;
        curverSetter bend = f.Controller.GetComponent<curverSetter>()!;

        Pause(f, pause);
        float pausedAt = f.Now;
        Assert.Equal(0f, f.Runtime.Clock.TimeScale);
        Assert.True(f.Hud.ResumeMenuParent!.ActiveInHierarchy);
        Assert.True(f.Hud.continueScreen!.ActiveInHierarchy);

        // The pause card is on top: the focus is on its first button, and the offer beneath takes no click.
        f.Frame();
        // (The ring shows the count-down as it stood at the end of the frame before.)
        float heldFill = ring.FillAmount;
        string heldSeconds = seconds.Text;
        // The ring must be partly run down: one that was full or empty could not show that the
        // pause holds it.
        Assert.InRange(heldFill, 0.05f, 0.95f);
        Assert.Equal("Resume", (f.Runtime.Ui.Focused as UiButton)?.ButtonName);
        Assert.False(f.Runtime.Ui.Click("YesBtn"));
        Assert.Equal(5000, Wallet(f));

        // However long the pause, the ring holds and the offer does not run out.
        f.Frames((int)(HudContent.ContinueClipSeconds / GameClock.FrameSeconds) + 60);
        // Exact equality is meant: frames went on being drawn for longer than the whole clip, yet
        // neither the ring nor the clock moved at all.
        Assert.Equal(heldFill, ring.FillAmount);
        Assert.Equal(heldSeconds, seconds.Text);
        Assert.Equal(pausedAt, f.Now);
        Assert.False(f.Hud.GameEndMenuParent!.ActiveSelf);

        Resume(f, resume);
        Assert.Equal(1f, f.Runtime.Clock.TimeScale);
        Assert.False(f.Hud.ResumeMenuParent.ActiveInHierarchy);
        // Back on the offer as it was: the HUD stays hidden behind it and the world does not bend on.
        Assert.True(f.Hud.continueScreen.ActiveInHierarchy);
        Assert.False(f.Hud.HUD!.ActiveSelf);
        // Resuming would normally give back the HUD and the bend of the world. With the offer
        // still open, both have to wait until it is taken.
        Assert.False(bend.Enabled);
        Assert.True(Kiv_IngameUiControl.isGameEnd);
        f.Frame();
        Assert.Equal("YesBtn", (f.Runtime.Ui.Focused as UiButton)?.ButtonName);

        // The ring runs on from where it stood, and the offer lapses when the rest of its time has run.
        float resumedAt = f.Now;
        // The part of the clip used before the pause is taken off its full length. The pause
        // itself adds nothing, since the clock stood still.
        float left = HudContent.ContinueClipSeconds - (pausedAt - offered);
        f.RunUntil(resumedAt + left - 0.1f);
        Assert.True(ring.FillAmount < heldFill);
        Assert.True(f.Hud.continueScreen.ActiveSelf);
        f.RunFor(0.2f);
        Assert.True(f.Hud.GameEndMenuParent.ActiveSelf);
        Assert.False(f.Hud.continueScreen.ActiveSelf);
        Assert.False(f.Hud.HUD.ActiveSelf);
    }

    [Fact]
    public void Resumed_from_a_pause_during_the_offer_the_offer_can_still_be_taken()
    {
        using RunHarness f = Run(5000);
        f.Crash();
        // Lets part of the offer run first, so the pause falls in the middle of it.
        f.RunFor(1f);
        f.Tap(Key.Escape);
        f.Click("Resume");
        f.Click("YesBtn");
        Assert.Equal(4500, Wallet(f));
        Assert.True(f.Hud.HUD!.ActiveSelf);
        // Checks the whole way back: the payment and the HUD come at the click, the living runner
        // and the bending world after the respawn delay.
        Assert.True(f.RunUntil(() => f.Player.CurrentState == PlayerStates.PlayerAlive, 120));
        Assert.True(f.Controller.GetComponent<curverSetter>()!.Enabled);
    }
}
