using LaneNinja.Engine;
using LaneNinja.Game;
using LaneNinja.Game.Progress;
using LaneNinja.Tests.Hud;

namespace LaneNinja.Tests.Ui;

/// <summary>
/// Every label on show, on every menu screen and every panel of a run, fits its rectangle at the size it is
/// drawn: its measured text is no wider than the rectangle less the padding and no taller than the rectangle,
/// on portrait, landscape, small, narrow and very wide windows, and none of them has to shrink to much less than its size for it.
/// </summary>
public sealed class LabelFitTests
{
    /// <summary>A label that must shrink below this share of its size to fit is too small to read beside its neighbours.</summary>
    private const float LeastShare = 0.75f;

    private static readonly (int Width, int Height)[] Windows = [(540, 960), (1280, 720), (360, 640), (300, 960), (2560, 600)];

    public static TheoryData<int, int, string> MenuScreens()
    {
        var data = new TheoryData<int, int, string>();
        string[] screens =
        [
            "", "Play", "Play Next", "Play Next Buy", "Play Levels", "Play Levels Level1", "Play Levels Level1 ButtonMode", "Store", "Missions", "Settings",
            "Credits", "BuyCoins", "Exit", "Account",
            // The account screen signed in, its profile card, the loader, the update popup and the longest toast.
            "Account -FacebookLoginButton -GoogleLoginButton +OpenProfileButton +LogOutButton",
            "Account +profileContanier", "Account +loaderInputDisabler +loaderContainer", "Account +updateContainer +CloseUpdateButton",
            "Account !Game will restart to set up your account data properly in 5 seconds.",
            "Store !Please Wait, Loading Offerwall",
        ];
        foreach ((int w, int h) in Windows)
            foreach (string s in screens) data.Add(w, h, s);
        return data;
    }

    public static TheoryData<int, int, string> RunPanels()
    {
        var data = new TheoryData<int, int, string>();
        foreach ((int w, int h) in Windows)
            foreach (string s in new[] { "hud", "buttons", "pause", "continue", "end", "unsaved" }) data.Add(w, h, s);
        return data;
    }

    /// <summary>Each label on show that is not clipped away, with what it needs beyond its room (none when it fits).</summary>
    private static List<string> Misfits(Runtime runtime)
    {
        UiSystem ui = runtime.Ui;
        var misfits = new List<string>();
        int labels = 0;
        foreach (UiElement e in ui.Elements)
        {
            if (e is not UiText t || t.IsDestroyed || !t.IsShown || t.VisibleRect.IsEmpty || t.DrawnChars.IsEmpty) continue;
            labels++;
            float size = ui.FittedPixelSize(t);
            System.Numerics.Vector2 m = ui.TextMeasure.Measure(t.DrawnChars, size);
            float room = t.AvailableWidth(ui.Scale);
            float full = t.FontSize * ui.Scale * MathF.Abs(t.Owner.LossyScale.Y);
            if (m.X > room + 0.5f || m.Y > t.ScreenRect.Height + 0.5f)
                misfits.Add($"{t.Owner.Name} \"{t.Text}\" needs {m.X:F0} x {m.Y:F0} at {size:F1} px in {room:F0} x {t.ScreenRect.Height:F0}");
            else if (size < full * LeastShare)
                misfits.Add($"{t.Owner.Name} \"{t.Text}\" shrinks to {size / full:P0} of its size to fit {room:F0} x {t.ScreenRect.Height:F0}");
        }
        Assert.True(labels > 0, "no label on show");
        return misfits;
    }

    [Theory]
    [MemberData(nameof(MenuScreens))]
    public void Every_label_of_a_menu_screen_fits_its_rectangle(int width, int height, string clicks)
    {
        using RunHarness f = RunHarness.Menu(prefs: p => p.SetInt("TotalCoins", 123456));
        using var scope = f.Runtime.Enter();
        f.Runtime.Screen.Width = width;
        f.Runtime.Screen.Height = height;
        // Words are clicks; "+NAME" shows an object, "-NAME" hides one, and "!" shows the rest as a toast.
        string[] words = clicks.Split('!')[0].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        foreach (string c in words)
        {
            if (c[0] is '+' or '-') f.Named(c[1..]).SetActive(c[0] == '+');
            else f.Click(c);
            f.RunFor(0.35f);
        }
        if (clicks.IndexOf('!') is int at and >= 0)
        {
            Game.Account.NotificationsManager.Instance.ShowAlert(clicks[(at + 1)..], "Alert", "OK");
            f.RunFor(0.5f);
        }
        f.Frames(2);
        List<string> misfits = Misfits(f.Runtime);
        Assert.True(misfits.Count == 0, $"at {width} x {height}: " + string.Join("; ", misfits));
    }

    public static TheoryData<int, int, int> MissionLevels()
    {
        var data = new TheoryData<int, int, int>();
        foreach ((int w, int h) in Windows)
            for (int level = 0; level <= 11; level++) data.Add(w, h, level);
        return data;
    }

    [Theory]
    [MemberData(nameof(MissionLevels))]
    public void Every_mission_level_s_tasks_fit_their_rows(int width, int height, int level)
    {
        using RunHarness f = RunHarness.Menu(prefs: p => StoreKeys.Mission.Write(p, level));
        f.Runtime.Screen.Width = width;
        f.Runtime.Screen.Height = height;
        f.Click("Missions");
        f.RunFor(0.35f);
        f.Frames(2);
        List<string> misfits = Misfits(f.Runtime);
        Assert.True(misfits.Count == 0, $"level {level} at {width} x {height}: " + string.Join("; ", misfits));
    }

    [Theory]
    [MemberData(nameof(RunPanels))]
    public void Every_label_of_the_run_s_panels_fits_its_rectangle(int width, int height, string panel)
    {
        using RunHarness f = RunHarness.ClearRun(
            prefs: p =>
            {
                p.SetInt("TotalCoins", 123456);
                p.SetFloat("BestDistance", 98765f);
                if (panel == "buttons") StoreKeys.ControlMode.Write(p, Game.Menus.ControlSelection.ButtonMode);
            },
            settings: new GameSettings { PlaceholderAds = true });
        f.Runtime.Screen.Width = width;
        f.Runtime.Screen.Height = height;
        f.StartRun();
        var hud = f.Hud;
        if (panel is "hud" or "buttons")
        {
            foreach (SceneObject? bar in new[] { hud.magnetIndicator, hud.multiplierIndicator, hud.playerInFlyIndicator, hud.playerInJumpIndicator })
                bar!.SetActive(true);
            hud.SetPowerUpText("JetPack Power");
            hud.ShowPowerIndicatorAnim();
            hud.ShowHighestIndicatorAnim();
            hud.inGameCoinCount = 99999;
            hud.inGameDistance = 99999f;
            f.Frames(60);
        }
        else if (panel == "unsaved")
        {
            Game.Hud.SaveNotice.Show(f.Runtime);
            f.Frames(2);
        }
        else if (panel == "pause")
        {
            Assert.True(f.Runtime.Ui.Click("Pause"));
            f.Frames(30);
        }
        else
        {
            f.Crash();
            f.Frames(10);
            if (panel == "end")
            {
                hud.inGameCoinCount = 99999;
                hud.inGameDistance = 99999f;
                hud.GameEnd();
                f.Frames(240);
            }
        }
        List<string> misfits = Misfits(f.Runtime);
        Assert.True(misfits.Count == 0, $"{panel} at {width} x {height}: " + string.Join("; ", misfits));
    }
}
