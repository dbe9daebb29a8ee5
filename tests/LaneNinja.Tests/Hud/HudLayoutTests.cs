using LaneNinja.Engine;
using LaneNinja.Game;
using LaneNinja.Game.Hud;
using LaneNinja.Game.Menus;
using LaneNinja.Game.Progress;

namespace LaneNinja.Tests.Hud;

/// <summary>
/// The HUD with everything up at once that can be: four power-up bars, the multiplier, the power-up and best
/// banners, a mission notice and the stand-in ad banner. On any window, nothing on screen overlaps anything else,
/// and nothing peeks in from an edge, neither while the notices slide nor once they are in place, nor while the coin
/// counter swells as a coin reaches it, up to its largest size.
/// </summary>
public sealed class HudLayoutTests
{
    private static readonly (int Width, int Height)[] Windows =
    [
        (540, 960), (1080, 1920), (360, 640), (300, 960), (540, 1400), (720, 1280), (1280, 720), (1920, 1080), (800, 600), (2560, 600),
    ];

    /// <summary>Every window, with the keys and drags alone and with the on-screen control buttons.</summary>
    public static TheoryData<int, int, bool> Screens()
    {
        var data = new TheoryData<int, int, bool>();
        foreach ((int w, int h) in Windows)
        {
            data.Add(w, h, false);
            data.Add(w, h, true);
        }
        return data;
    }

    /// <summary>The HUD's own pieces and the ad banner: each a rectangle of its own (its contents lie inside it).</summary>
    private static List<UiElement> Pieces(RunHarness f)
    {
        var pieces = new List<UiElement>();
        foreach (SceneObject child in f.Hud.HUD!.Children)
            if (child.GetComponent<UiElement>() is { IsShown: true } e) pieces.Add(e);
        if (f.Scene.Find("AdBanner")?.GetComponent<UiElement>() is { IsShown: true } ad) pieces.Add(ad);
        return pieces;
    }

    private static bool Inside(UiRect r, int width, int height) =>
        r.X >= -0.5f && r.Y >= -0.5f && r.X + r.Width <= width + 0.5f && r.Y + r.Height <= height + 0.5f;

    private static bool Outside(UiRect r, int width, int height) =>
        r.X >= width || r.Y >= height || r.X + r.Width <= 0 || r.Y + r.Height <= 0;

    /// <summary>No two pieces in view overlap; with <paramref name="settled"/>, each is wholly in view or wholly out of it.</summary>
    private static void AssertTidy(RunHarness f, int width, int height, string when, bool settled)
    {
        var inView = new List<UiElement>();
        foreach (UiElement e in Pieces(f))
        {
            UiRect r = e.ScreenRect;
            if (settled)
                Assert.True(Inside(r, width, height) || Outside(r, width, height), $"{when}: {e.Owner.Name} at {r} is cut by the edge of a {width} x {height} screen");
            if (!Outside(r, width, height)) inView.Add(e);
        }
        for (int i = 0; i < inView.Count; i++)
            for (int j = i + 1; j < inView.Count; j++)
            {
                UiRect a = inView[i].ScreenRect, b = inView[j].ScreenRect;
                bool overlap = a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
                Assert.False(overlap, $"{when}: {inView[i].Owner.Name} {a} overlaps {inView[j].Owner.Name} {b} on a {width} x {height} screen");
            }
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void With_bars_banners_a_mission_notice_and_an_ad_banner_up_together_nothing_overlaps(int width, int height, bool controlButtons)
    {
        using RunHarness f = RunHarness.ClearRun(
            prefs: p =>
            {
                p.SetFloat("BestDistance", 1234f);
                if (controlButtons) StoreKeys.ControlMode.Write(p, ControlSelection.ButtonMode);
            },
            settings: new GameSettings { PlaceholderAds = true });
        f.Runtime.Screen.Width = width;
        f.Runtime.Screen.Height = height;
        f.StartRun();
        Kiv_IngameUiControl hud = f.Hud;
        foreach (SceneObject? bar in new[] { hud.magnetIndicator, hud.multiplierIndicator, hud.playerInFlyIndicator, hud.playerInJumpIndicator })
            bar!.SetActive(true);
        hud.SetPowerUpText("JetPack Power");
        hud.ShowPowerIndicatorAnim();
        hud.ShowHighestIndicatorAnim();
        // A mission whose target is met and whose notice is armed: it is announced at once.
        f.Prefs.SetInt("MissionCoinsCount", 0);
        f.Prefs.SetInt("CollectCoins", 1);
        f.Frame();

        Assert.NotNull(f.Scene.Find("AdBanner"));
        Assert.Equal("Collect Coins Completed", hud.missionCompletedText!.Text);
        for (int frame = 0; frame < 60; frame++)
        {
            f.Frame();
            AssertTidy(f, width, height, $"frame {frame}", settled: false);
        }
        AssertTidy(f, width, height, "in place", settled: true);

        // A coin reaches the counter: it swells and shrinks back over the punch, every frame of it tidy.
        SceneObject pill = f.Named("CoinsPill");
        UiPunch punch = pill.GetComponent<UiPunch>()!;
        float peak = 1f + punch.swell;
        UiRect rest = pill.GetComponent<UiElement>()!.ScreenRect;
        float widest = 0f;
        hud.InGameAnimator!.SetTrigger("coinPunch");
        for (int frame = 0; frame < 30; frame++)
        {
            f.Frame();
            widest = MathF.Max(widest, pill.GetComponent<UiElement>()!.ScreenRect.Width);
            AssertTidy(f, width, height, $"coin punch frame {frame}", settled: true);
        }
        Assert.True(widest > rest.Width * (1f + 0.9f * punch.swell), $"the counter swelled only to {widest} from {rest.Width}");
        // And held at the very top of the swell, which no frame needs to land on exactly.
        punch.Enabled = false;
        pill.LocalScale = new System.Numerics.Vector3(peak, peak, 1f);
        f.Frame();
        Assert.Equal(rest.Width * peak, pill.GetComponent<UiElement>()!.ScreenRect.Width, 2);
        AssertTidy(f, width, height, "at the swell's height", settled: true);
        punch.Enabled = true;
        // Coins, distance, pause, throw, multiplier, four bars, three notices and the ad banner (and the control
        // buttons' row), all in view.
        int names = Pieces(f).Count(e => Inside(e.ScreenRect, width, height));
        Assert.True(names == (controlButtons ? 14 : 13), string.Join(", ", Pieces(f).Select(e => $"{e.Owner.Name} {e.ScreenRect}")));
    }
}
