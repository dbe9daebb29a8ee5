/*
 * Opens menu screens by click paths at several window sizes and measures what is on show. Cases
 * supplies the sizes and paths; the test then checks each visible element against the window and
 * each pair of visible buttons against each other.
 */
using LaneNinja.Engine;
using LaneNinja.Tests.Hud;

namespace LaneNinja.Tests.Menus;

/// <summary>Every menu screen fits the window, whatever its size and shape, and its buttons do not overlap.</summary>
public sealed class MenuLayoutTests
{
    public static TheoryData<int, int, string> Cases()
    {
        var data = new TheoryData<int, int, string>();
        // Each entry is a path of button names split by spaces, and the empty one stays on the
        // main menu. Eleven paths at four sizes make 44 cases.
        string[] screens = ["", "Play", "Play Levels", "Play Levels Level1", "Store", "Missions", "Settings", "Credits", "BuyCoins", "Exit", "Play Next Buy"];
        foreach ((int w, int h) in new[] { (540, 960), (1280, 720), (720, 1600), (800, 600) })
            foreach (string s in screens) data.Add(w, h, s);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_screen_fits_the_window_and_its_buttons_stay_apart(int width, int height, string clicks)
    {
        using RunHarness f = RunHarness.Menu();
        f.Runtime.Screen.Width = width;
        f.Runtime.Screen.Height = height;
        foreach (string c in clicks.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            f.Click(c);
            // The pause keeps a character change from being dropped for coming too soon.
            f.RunFor(0.35f);
        }
        f.Frames(2);
        var buttons = new List<(string Name, UiRect Rect)>();
        foreach (UiElement e in f.Runtime.Ui.Elements)
        {
            if (e.IsDestroyed || !e.IsShown) continue;
            UiRect r = e.VisibleRect;
            if (r.IsEmpty) continue;
            // Half a unit of slack on each side lets rounding in the layout pass.
            Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.X + r.Width <= width + 0.5f && r.Y + r.Height <= height + 0.5f,
                $"{e.Owner.Name} at {r} leaves the {width} x {height} window");
            if (e is UiButton b) buttons.Add((b.ButtonName, r));
        }
        Assert.NotEmpty(buttons);
        for (int i = 0; i < buttons.Count; i++)
            for (int j = i + 1; j < buttons.Count; j++)
            {
                UiRect a = buttons[i].Rect, b = buttons[j].Rect;
                bool overlap = a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
                Assert.False(overlap, $"{buttons[i].Name} and {buttons[j].Name} overlap at {width} x {height}");
            }
    }
}
