using LaneNinja.Engine;
using LaneNinja.Game;
using LaneNinja.Game.Hud;
using LaneNinja.Game.OfferWalls;
using LaneNinja.Game.Platform;

namespace LaneNinja.Tests.Hud;

/// <summary>A full-screen ad over the run: it holds the run paused until the player closes it, whatever is pressed.</summary>
public sealed class FullScreenAdTests
{
    private static RunHarness Running()
    {
        RunHarness f = RunHarness.ClearRun(settings: new GameSettings { PlaceholderAds = true });
        f.StartRun();
        return f;
    }

    /// <summary>A seed whose first draw of 0..10 is <paramref name="high"/> (6 or more: "Restart" asks for an ad).</summary>
    private static int SeedDrawing(bool high)
    {
        for (int seed = 1; ; seed++)
            if (new Rng(seed).Range(0, 11) >= 6 == high) return seed;
    }

    private static void CloseAd(RunHarness f)
    {
        Assert.True(f.RunUntil(() => f.Runtime.Ui.Click("CloseAd"), 60 * (int)PlaceholderAdRuntime.CloseAfterSeconds + 30));
    }

    public enum Press { Escape, GamepadStart, ResumeButton, PauseButton }

    [Theory]
    [InlineData(Press.Escape, false)]
    [InlineData(Press.GamepadStart, false)]
    [InlineData(Press.ResumeButton, false)]
    [InlineData(Press.PauseButton, false)]
    [InlineData(Press.Escape, true)]
    [InlineData(Press.ResumeButton, true)]
    public void Whatever_is_pressed_the_run_stays_paused_under_a_full_screen_ad_until_it_is_closed(Press press, bool pausedFirst)
    {
        using RunHarness f = Running();
        using var scope = f.Runtime.Enter();
        if (pausedFirst) f.Tap(Key.Escape);
        Assert.Equal(pausedFirst ? 0f : 1f, f.Runtime.Clock.TimeScale);
        AdsManager.Instance.ShowInterstitialAd();
        f.Frame();
        Assert.Equal(0f, f.Runtime.Clock.TimeScale);
        float runnerZ = f.Player.Owner.Position.Z;
        bool pausePanel = f.Hud.ResumeMenuParent!.ActiveSelf;

        for (int i = 0; i < 4; i++)
        {
            switch (press)
            {
                case Press.Escape: f.Tap(Key.Escape); break;
                case Press.GamepadStart: f.Tap(Key.GamepadStart); break;
                // Buttons beneath the ad, reached by name as a click through the ad would reach them.
                case Press.ResumeButton: f.Hud.OnButtonClick("Resume"); f.Frame(); break;
                case Press.PauseButton: f.Hud.OnButtonClick("Pause"); f.Frame(); break;
            }
            Assert.Equal(0f, f.Runtime.Clock.TimeScale);
        }
        Assert.Equal(runnerZ, f.Player.Owner.Position.Z);
        Assert.Equal(pausePanel, f.Hud.ResumeMenuParent.ActiveSelf);

        CloseAd(f);
        f.Frames(2);
        // Closed, the ad gives the run back as it found it: running, or paused under the pause panel.
        Assert.Equal(pausedFirst ? 0f : 1f, f.Runtime.Clock.TimeScale);
        Assert.False(AdsManager.Instance.FullScreenAdUp);
        if (pausedFirst)
        {
            f.Tap(Key.Escape);
            Assert.Equal(1f, f.Runtime.Clock.TimeScale);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Restart_with_an_ad_reloads_the_run_only_once_the_ad_is_closed(bool fromPause)
    {
        using RunHarness f = Running();
        using var scope = f.Runtime.Enter();
        if (fromPause) f.Tap(Key.Escape);
        else f.Crash();
        var hud = f.Hud;
        f.Runtime.Random.Reseed(SeedDrawing(high: true));
        f.Hud.OnButtonClick("Restart");
        f.Frame();

        Assert.NotNull(f.Scene.Find("AdFullScreen"));
        for (int i = 0; i < 60 * (int)PlaceholderAdRuntime.CloseAfterSeconds; i++)
        {
            f.Frame();
            Assert.Same(hud, f.Hud);
            Assert.False(hud.loadingParent!.ActiveSelf);
            Assert.Equal(0f, f.Runtime.Clock.TimeScale);
        }
        // A second press while it waits asks for no second ad and no second load.
        hud.OnButtonClick("Restart");

        CloseAd(f);
        Assert.True(f.RunUntil(() => hud.loadingParent!.ActiveSelf, 5));
        Assert.Equal(1f, f.Runtime.Clock.TimeScale);
        // The run scene loads afresh: a new HUD, and no ad left over.
        Assert.True(f.RunUntil(() => Kiv_IngameUiControl.Static is { } now && !ReferenceEquals(now, hud), 600));
        Assert.Null(f.Scene.Find("AdFullScreen"));
    }

    [Fact]
    public void Restart_without_an_ad_reloads_at_once()
    {
        using RunHarness f = Running();
        using var scope = f.Runtime.Enter();
        f.Crash();
        f.Runtime.Random.Reseed(SeedDrawing(high: false));
        f.Hud.OnButtonClick("Restart");
        Assert.True(f.Hud.loadingParent!.ActiveSelf);
        Assert.Null(f.Scene.Find("AdFullScreen"));
    }
}
