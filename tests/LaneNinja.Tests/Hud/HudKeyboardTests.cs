using System.Numerics;
using LaneNinja.Engine;
using LaneNinja.Game.Run;

namespace LaneNinja.Tests.Hud;

/// <summary>The run's dialogs under the keyboard, a gamepad and the pointer.</summary>
public sealed class HudKeyboardTests
{
    [Fact]
    public void The_continue_offer_takes_keys_only_after_a_moment_and_keeps_clicks_from_the_HUD_beneath()
    {
        using RunHarness f = RunHarness.ClearRun(prefs: p => p.SetInt("TotalCoins", 5000));
        f.StartRun();
        // The player steers by keys: the arrows move the runner and leave the HUD's buttons alone.
        f.Tap(Key.Left);
        Assert.Null(f.Runtime.Ui.Focused);
        f.Crash();
        f.Frame();
        Assert.True(f.Hud.continueScreen!.ActiveSelf);

        // A jump hammered at the crash pays for nothing.
        f.Tap(Key.GamepadJump);
        f.Tap(Key.Enter);
        Assert.Equal(5000, f.Prefs.GetInt("TotalCoins", 0));

        // The pause button shows through the dim, but a click on it reaches only the dialog.
        UiRect pause = f.Named("PauseButton").GetComponent<UiButton>()!.ScreenRect;
        var at = new Vector2(pause.Center.X, f.Runtime.Screen.Height - pause.Center.Y);
        f.PressAt(at);
        Assert.False(f.Hud.ResumeMenuParent!.ActiveSelf);

        // Once the card is in place and a moment has passed, the keys reach its button.
        f.RunFor(LaneNinja.Game.Content.HudContent.CrashBeatSeconds);
        f.Frames(UiSystem.SubmitGuardFrames);
        f.Tap(Key.Tab);
        f.Tap(Key.Enter);
        Assert.Equal(4500, f.Prefs.GetInt("TotalCoins", 0));
        Assert.True(f.RunUntil(() => f.Player.CurrentState == PlayerStates.PlayerAlive, 120));
    }
}
