/*
 * Runs the desktop host in-process with a text script of timed inputs, then checks the JSON report
 * it writes. Run puts the script, the report and the prefs into a temporary directory, requires
 * exit code 0 and returns the report's root for the tests to read. Script lines start with the
 * frame at which they act. The last test calls the host directly, because there a bad script must
 * end with the usage exit code.
 */
using System.Text.Json;
using LaneNinja.Desktop;

namespace LaneNinja.Tests.Menus;

/// <summary>The menus driven from an input script through the desktop host, read back from the report.</summary>
public sealed class MenuScriptTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no two cases share a
    /// script, report or prefs file.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("laneninja-menu-").FullName;

    public void Dispose()
    {
        // A file that is still held open makes the deletion throw; that is swallowed so that
        // cleaning up cannot fail a test that has passed.
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private JsonElement Run(int frames, string script, params string[] more)
    {
        string scriptPath = Path.Combine(dir, "input.txt");
        string report = Path.Combine(dir, "report.json");
        File.WriteAllText(scriptPath, script);
        // The prefs get their own file, so each case starts without earlier choices and leaves
        // none behind. The extra arguments, such as the scene, go last.
        string[] args = ["--headless", "--frames", frames.ToString(), "--input", scriptPath, "--report", report, "--prefs", Path.Combine(dir, "prefs.db"), .. more];
        Assert.Equal(0, GameMain.Run(args));
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(report));
        // The document is disposed when the method returns, and its elements become unusable with
        // it; the clone lives on independently.
        return doc.RootElement.Clone();
    }

    /// <summary>
    /// First throws when no element has the name, so looking up an element also proves that it was
    /// reported as being on screen.
    /// </summary>
    private static JsonElement Element(JsonElement report, string name) =>
        report.GetProperty("ui").EnumerateArray().First(e => e.GetProperty("name").GetString() == name);

    [Fact]
    public void Buttons_clicked_by_name_lead_from_the_splash_to_the_second_character_and_the_report_shows_the_screen()
    {
        // The pointer press at frames 5 and 6 gets past the splash, so that Play exists by frame
        // 20. The 140 frames leave room after the last click at 60.
        JsonElement r = Run(140, """
            5 pointer down 100 100
            6 pointer up 100 100
            20 click Play
            40 click Next
            60 click NoSuchButton
            """, "--scene", "splash");
        Assert.Equal("Mainmenu", r.GetProperty("scene").GetString());
        JsonElement menu = r.GetProperty("menu");
        Assert.Equal("playerSelectionMenu", menu.GetProperty("currentScreen").GetString());
        Assert.Equal(1, menu.GetProperty("PlayerIndex").GetInt32());
        Assert.Equal("", menu.GetProperty("controlMode").GetString());
        Assert.Equal("Fire Ninja", Element(r, "PlayerNameText").GetProperty("text").GetString());
        // The buy button is on show where a click would find it, inside the 540 x 960 screen.
        JsonElement rect = Element(r, "Buy").GetProperty("rect");
        float x = rect[0].GetSingle(), y = rect[1].GetSingle(), w = rect[2].GetSingle(), h = rect[3].GetSingle();
        Assert.True(x >= 0 && y >= 0 && w > 0 && h > 0 && x + w <= 540 && y + h <= 960, $"rect {x} {y} {w} {h}");
        // The second character is not owned yet, so Buy is offered and the button that leads on to
        // the levels is absent.
        Assert.DoesNotContain(r.GetProperty("ui").EnumerateArray(), e => e.GetProperty("name").GetString() == "Levels");
        // A name that matches no button is noted in the log only: the run goes on, still exits
        // with 0 and reports no error.
        Assert.Contains(r.GetProperty("log").EnumerateArray(), l => l.GetString()!.Contains("no button named \"NoSuchButton\""));
        Assert.Empty(r.GetProperty("errors").EnumerateArray());
    }

    [Fact]
    public void The_settings_screen_and_the_report_name_the_same_release()
    {
        JsonElement r = Run(40, "10 click Settings", "--scene", "Mainmenu");
        string display = r.GetProperty("version").GetString()!;
        Assert.Equal(LaneNinja.Game.Account.ApplicationVersion.Number, r.GetProperty("versionNumber").GetInt32());
        Assert.Equal(LaneNinja.Game.Account.ApplicationVersion.Display, display);
        // The screen and the report must both carry the display version, and the screen must also
        // hold the longer text, so changing one place alone fails here.
        string shown = Element(r, "VersionText").GetProperty("text").GetString()!;
        Assert.Contains(display, shown);
        Assert.Contains(LaneNinja.Game.Account.ApplicationVersion.Text, shown);
    }

    [Fact]
    public void The_chosen_level_and_control_mode_reach_the_run_and_its_report()
    {
        // The last click is at frame 40; the remaining 360 frames let the loading panel finish and
        // the run begin, since the report describes the final frame.
        JsonElement r = Run(400, """
            10 click Play
            20 click Levels
            30 click Level3
            40 click AccelarationMode
            """, "--scene", "Mainmenu");
        Assert.Equal("gameplay", r.GetProperty("scene").GetString());
        JsonElement menu = r.GetProperty("menu");
        Assert.Equal("NightGameplay", menu.GetProperty("level").GetString());
        Assert.Equal("NIGHT", menu.GetProperty("theme").GetString());
        Assert.Equal("AccelarationMode", menu.GetProperty("controlMode").GetString());
        // The mode is also in the stored prefs, not only in the menu state that the report
        // describes.
        Assert.Equal("AccelarationMode", r.GetProperty("prefs").GetProperty("ControlMode").GetString());
    }

    [Fact]
    public void The_report_lists_what_is_on_screen_and_not_the_credits_scrolled_out_of_view()
    {
        JsonElement r = Run(30, "10 click Credits", "--scene", "Mainmenu");
        var names = r.GetProperty("ui").EnumerateArray().Select(e => e.GetProperty("name").GetString()).ToList();
        Assert.Contains("Credit0", names);
        Assert.DoesNotContain("Credit25", names);
        Assert.DoesNotContain("Play", names);
    }

    [Theory]
    [InlineData("10 click")]
    [InlineData("10 click Play Store")]
    public void A_click_without_exactly_one_name_stops_before_the_first_frame(string line)
    {
        string scriptPath = Path.Combine(dir, "bad.txt");
        File.WriteAllText(scriptPath, line);
        // No report is asked for, because the script is refused while it is being read. Both no
        // name and two names count as wrong usage.
        Assert.Equal(GameMain.ExitUsage, GameMain.Run(["--headless", "--frames", "5", "--input", scriptPath, "--prefs", Path.Combine(dir, "prefs.db")]));
    }
}
