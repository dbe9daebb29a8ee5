/*
 * Measures the menu's UI elements after opening each screen by a space-separated list of button
 * names. One theory checks that what is visible stays inside windows of several shapes and that no
 * two buttons overlap; another checks that the way back sits where the main menu has its account
 * button. The last test compares the loading panels of the menu and the run by turning their
 * children into lines of text.
 */
using LaneNinja.Engine;
using LaneNinja.Tests.Hud;

namespace LaneNinja.Tests.Menus;

/// <summary>Every menu screen fits the window, whatever its size and shape, and its buttons do not overlap.</summary>
public sealed class MenuLayoutTests
{
    public static TheoryData<int, int, string> Cases()
    {
        // Crosses 4 window sizes with 12 click paths, which gives 48 cases. A new screen needs
        // only its click path added here.
        var data = new TheoryData<int, int, string>();
        string[] screens = ["", "Play", "Play Levels", "Play Levels Level1", "Store", "Missions", "Settings", "Credits", "BuyCoins", "Exit", "Play Next Buy", "Leaderboard"];
        foreach ((int w, int h) in new[] { (540, 960), (1280, 720), (720, 1600), (800, 600) })
            foreach (string s in screens) data.Add(w, h, s);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_screen_fits_the_window_and_its_buttons_stay_apart(int width, int height, string clicks)
    {
        using RunHarness f = RunHarness.Menu();
        // The size changes after the menu has been built, so the layout has to follow the window
        // and cannot rely on the size it started with.
        f.Runtime.Screen.Width = width;
        f.Runtime.Screen.Height = height;
        foreach (string c in clicks.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            f.Click(c);
            f.RunFor(0.35f);
        }
        f.Frames(2);
        var buttons = new List<(string Name, UiRect Rect)>();
        foreach (UiElement e in f.Runtime.Ui.Elements)
        {
            if (e.IsDestroyed || !e.IsShown) continue;
            // The visible part is measured and not the full rectangle, so an element with nothing
            // on show is left out of both checks.
            UiRect r = e.VisibleRect;
            if (r.IsEmpty) continue;
            Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.X + r.Width <= width + 0.5f && r.Y + r.Height <= height + 0.5f,
                $"{e.Owner.Name} at {r} leaves the {width} x {height} window");
            if (e is UiButton b) buttons.Add((b.ButtonName, r));
        }
        Assert.NotEmpty(buttons);
        // Starting j at i + 1 compares each pair once and never a button with itself.
        for (int i = 0; i < buttons.Count; i++)
            for (int j = i + 1; j < buttons.Count; j++)
            {
                UiRect a = buttons[i].Rect, b = buttons[j].Rect;
                // The comparisons are strict, so buttons that only touch are apart: one ending at
                // x = 100 and one starting at 100 fail the test 100 < 100.
                bool overlap = a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
                Assert.False(overlap, $"{buttons[i].Name} and {buttons[j].Name} overlap at {width} x {height}");
            }
    }

    /// <summary>Each screen reached from the main menu, by the clicks that open it, and the name of its way back.</summary>
    public static TheoryData<string, string> WaysBack() => new()
    {
        { "Play", "Back" }, { "Play Levels", "BACK" }, { "Play Levels Level1", "Back" }, { "Store", "Back" }, { "Missions", "Close" },
        { "Settings", "Back" }, { "Credits", "Back" }, { "BuyCoins", "Back" }, { "Account", "Back" }, { "Leaderboard", "Back" },
    };

    [Theory]
    [MemberData(nameof(WaysBack))]
    public void Every_screen_has_its_way_back_in_the_same_corner_and_it_says_BACK(string clicks, string back)
    {
        using RunHarness f = RunHarness.Menu();
        // Read before the clicks, while the main menu is still the screen on show.
        UiRect account = f.Named("AccountButton").GetComponent<UiButton>()!.ScreenRect;
        foreach (string c in clicks.Split(' ')) f.Click(c);
        f.Frames(2);
        // The button's name differs between screens ("Back", "BACK", "Close"), so the name comes
        // with the case, while the text on it must be the same. Exactly one match may be on show.
        UiButton[] shown = f.Runtime.Ui.Elements.OfType<UiButton>().Where(b => b.IsShown && b.ButtonName == back).ToArray();
        UiButton button = Assert.Single(shown);
        UiRect r = button.ScreenRect;
        // Where the main menu has its account button: the top left corner.
        Assert.Equal(account.X, r.X, 1);
        Assert.Equal(account.Y, r.Y, 1);
        Assert.Equal("BACK", button.Owner.GetComponentInChildren<UiText>()?.Text);
    }

    [Fact]
    public void The_menus_loading_panel_and_the_runs_look_alike()
    {
        // Describes each direct child by its kind, place, size and colour, in child order. The
        // wording of a text is left out, so panels that differ only in wording still count as
        // alike.
        static List<string> Look(RunHarness f, string panel)
        {
            var parts = new List<string>();
            foreach (SceneObject o in f.Named(panel).Children)
                switch (o.GetComponent<UiElement>())
                {
                    // The specific kinds come before UiElement, which would otherwise catch them
                    // too. A child without a UI element adds no line.
                    case UiImage i: parts.Add($"picture {i.Picture} {i.Position} {i.Size} {i.Color}"); break;
                    case UiText t: parts.Add($"text {t.Position} {t.Size} {t.FontSize} {t.Color}"); break;
                    case UiElement e: parts.Add($"{e.GetType().Name} {e.Position} {e.Size}"); break;
                }
            parts.Add($"backdrop {f.Named(panel).GetComponent<UiPanel>()!.Color}");
            return parts;
        }
        using RunHarness menu = RunHarness.Menu();
        using RunHarness run = RunHarness.ClearRun();
        List<string> a = Look(menu, "LoadingMenuParent"), b = Look(run, "loadingParent");
        // Without this check two panels that both lacked the spinner would still compare equal.
        Assert.Contains(a, p => p.StartsWith("picture spinner", StringComparison.Ordinal));
        Assert.Equal(a, b);
    }
}
