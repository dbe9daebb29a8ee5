/*
 * Runs the desktop host in this process with a headless command line and an input script, then
 * judges the run by its exit code and the JSON report it writes. Run puts the script, report and
 * preference store into a temporary folder owned by the test, and ReadReport and Pref take the
 * results apart. The last two tests turn this round: bad input must end with the usage code and
 * leave neither report nor store behind.
 */
using System.Text.Json;
using LaneNinja.Desktop;
using LaneNinja.Game.Content;

namespace LaneNinja.Tests.Run;

/// <summary>Whole runs through the desktop host, as a player's input script drives them, read back from the report.</summary>
public sealed class HeadlessRunTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no case sees another's report or
    /// preferences.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("laneninja-run-").FullName;

    private string Report => Path.Combine(dir, "report.json");

    public void Dispose()
    {
        // A file that is still held open must not turn a passed test into a failed one, so a
        // failed clean-up is ignored and the folder stays.
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private int Run(int frames, string script, params string[] more)
    {
        string scriptPath = Path.Combine(dir, "input.txt");
        File.WriteAllText(scriptPath, script);
        // The extra arguments go last, after the defaults; the replay test uses this to name a
        // second --prefs.
        string[] args = ["--headless", "--frames", frames.ToString(), "--input", scriptPath, "--report", Report, "--prefs", Path.Combine(dir, "prefs.db"), .. more];
        return GameMain.Run(args);
    }

    private JsonElement ReadReport()
    {
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(Report));
        // The document is disposed on return and its elements with it; the clone stays readable.
        return doc.RootElement.Clone();
    }

    /// <summary>
    /// A key that was never stored reads as 0, so a count of 0 also covers an action that never
    /// happened.
    /// </summary>
    private static int Pref(JsonElement report, string key) =>
        report.GetProperty("prefs").TryGetProperty(key, out JsonElement v) ? v.GetInt32() : 0;

    [Fact]
    public void Lane_changes_a_jump_and_rolls_by_keys_and_swipes_end_in_the_right_lane_running()
    {
        const string script = """
            # keys and swipes of the default 540 x 960 screen
            30 tap Left
            60 tap Right
            90 swipe right 200
            150 tap Space
            240 swipe down 200
            300 key down Down
            301 key up Down
            """;
        Assert.Equal(GameMain.ExitOk, Run(420, script));

        JsonElement r = ReadReport();
        JsonElement player = r.GetProperty("player");
        Assert.Equal("gameplay", r.GetProperty("scene").GetString());
        Assert.Equal(420, r.GetProperty("frame").GetInt32());
        // From the middle lane: Left to one, Right to two, swipe right to three.
        Assert.Equal("three", player.GetProperty("currentLane").GetString());
        Assert.Equal("PlayerAlive", player.GetProperty("CurrentState").GetString());
        Assert.Equal("Base Layer.Run", player.GetProperty("animationState").GetString());
        Assert.Equal(RunTuning.LaneSpacing, player.GetProperty("position")[0].GetDouble(), 2);
        // Each action takes one off its mission count, whether it came by key or by swipe: one
        // move left gives -1, a key and a swipe to the right give -2.
        Assert.Equal(-1, Pref(r, "MissionswipeLeftCount"));
        Assert.Equal(-2, Pref(r, "MissionswipeRightCount"));
        Assert.Equal(-1, Pref(r, "MissionJumpCount"));
        Assert.Equal(-2, Pref(r, "MissionRoll/SlideCount"));
        Assert.Equal(0, r.GetProperty("errors").GetArrayLength());
    }

    [Fact]
    public void Two_bumps_into_the_fence_beside_the_left_lane_end_the_run()
    {
        // The starting stretch has a fence beside the left lane from z = -6.5 to 7.5, reached after about 2.2 s.
        const string script = """
            20 tap Left
            140 tap Left
            160 tap Left
            """;
        // The first tap changes to the left lane. The taps at frames 140 and 160, about 2.3 and
        // 2.7 s, push outward from it once the runner is beside the fence, and each costs one
        // hurt.
        Assert.Equal(GameMain.ExitOk, Run(300, script));

        JsonElement r = ReadReport();
        JsonElement player = r.GetProperty("player");
        Assert.Equal("one", player.GetProperty("currentLane").GetString());
        Assert.Equal("empty", player.GetProperty("CurrentState").GetString());
        Assert.Equal("Base Layer.CrashBack", player.GetProperty("animationState").GetString());
        Assert.Equal(2, player.GetProperty("playeHurtCount").GetInt32());
        // Three taps but a count of one: the two that hit the fence changed no lane and are not
        // counted.
        Assert.Equal(-1, Pref(r, "MissionswipeLeftCount"));
        Assert.InRange(player.GetProperty("position")[2].GetDouble(), -6.5, 7.5);
        Assert.Equal(0, r.GetProperty("errors").GetArrayLength());
    }

    [Fact]
    public void One_seed_and_script_replay_exactly_twice_in_one_process()
    {
        // Two minutes of the bot's play with a few presses of the player's: crashes, continues, smashed props and
        // released power-ups all lean on values shared across the run's components.
        const string script = """
            200 tap Left
            400 swipe right 200
            900 tap Space
            1500 tap Down
            """;
        // Each replay gets a store of its own, so the second does not start with the coins and
        // counts of the first. Sharing the process is the point: a static value left over from the
        // first run would show as a difference.
        string Replay(string name)
        {
            string prefs = Path.Combine(dir, name + ".db");
            // 7200 frames are the two minutes; the seed is the same for both replays.
            Assert.Equal(GameMain.ExitOk, Run(7200, script, "--autoplay", "--seed", "11", "--prefs", prefs));
            var report = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Report))!.AsObject();
            // Only the timings and the log's wording (which names the store's file) may differ.
            report.Remove("perf");
            report.Remove("log");
            return report.ToJsonString();
        }

        string first = Replay("first");
        string second = Replay("second");
        Assert.Equal(first, second);
    }

    [Theory]
    [InlineData("--no-such-flag")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames")]
    public void A_bad_command_line_stops_with_code_2_before_running(params string[] bad)
    {
        // Built by hand because Run passes a --frames of its own. The script is valid, so only the
        // arguments under test can be refused, and a lone --frames comes last with no value after
        // it.
        string scriptPath = Path.Combine(dir, "input.txt");
        File.WriteAllText(scriptPath, "10 tap Left\n");
        string[] args = ["--headless", "--input", scriptPath, "--report", Report, "--prefs", Path.Combine(dir, "prefs.db"), .. bad];
        Assert.Equal(GameMain.ExitUsage, GameMain.Run(args));
        // Neither file may exist: the command line has to be refused before the store is opened or
        // a report written.
        Assert.False(File.Exists(Report));
        Assert.False(File.Exists(Path.Combine(dir, "prefs.db")));
    }

    [Theory]
    [InlineData("10 tap Left\n20 jump\n")]
    [InlineData("x tap Left\n")]
    [InlineData("10 key sideways Left\n")]
    [InlineData("10 swipe left 0\n")]
    public void A_script_line_that_does_not_parse_stops_with_code_2_before_running(string script)
    {
        // The frame count is valid here, so the refusal comes from the script. In the first row a
        // good line precedes the bad one, and still nothing may run.
        Assert.Equal(GameMain.ExitUsage, Run(60, script));
        Assert.False(File.Exists(Report));
        Assert.False(File.Exists(Path.Combine(dir, "prefs.db")));
    }
}
