/*
 * Runs whole headless sessions through GameMain.Run and compares what they leave on disk: the run
 * record, the JSON report and the records folder beside the store. A recorded run must replay to
 * an equal report, and a damaged or missing record must end with the usage exit code. Other tests
 * drive RunArchive and GameSession directly, to check which runs are kept and that a watched run
 * comes out the same. Each test works in its own temporary folder, which Dispose removes.
 */
using System.Text.Json;
using LaneNinja.Desktop;
using LaneNinja.Engine;
using LaneNinja.Game.Run;

namespace LaneNinja.Tests.Desktop;

/// <summary>
/// --record writes a session's run, --replay plays one and says whether it came to its result, the data folder keeps
/// the last runs and the best, and WATCH headless checks the run it is asked to show.
/// </summary>
public sealed class RecordCommandTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no case sees another's files.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("laneninja-records-").FullName;

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // A file still held open makes the delete throw IOException. That is swallowed, as a
        // leftover temporary folder should not fail a test that passed.
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private string At(string name) => Path.Combine(dir, name);

    [Theory]
    [InlineData("--input", "x.txt")]
    [InlineData("--seed", "4")]
    [InlineData("--scene", "gameplay")]
    [InlineData("--autoplay", null)]
    [InlineData("--prefs", "p.db")]
    [InlineData("--record", "r.lnrun")]
    public void A_replay_takes_no_option_that_its_record_already_says(string flag, string? value)
    {
        // --autoplay takes no value, so a null one is left out rather than passed as an argument.
        string[] args = value is null ? ["--headless", "--replay", "r.lnrun", flag] : ["--headless", "--replay", "r.lnrun", flag, value];
        var e = Assert.Throws<UsageException>(() => Options.Parse(args));
        Assert.Contains($"'{flag}' cannot be used with --replay", e.Message);
    }

    [Fact]
    public void A_record_and_a_report_cannot_be_the_same_file()
    {
        // Parse accepts both paths. The clash is found by OutputCheck.Check, which is also given
        // the store's path and so can refuse a record that would overwrite the store.
        Options o = Options.Parse(["--headless", "--record", At("out"), "--report", At("out")]);
        var e = Assert.Throws<UsageException>(() => OutputCheck.Check(o, At("prefs.db")));
        Assert.Contains("--record", e.Message);
        Options onStore = Options.Parse(["--headless", "--record", At("prefs.db")]);
        Assert.Contains("game's own file", Assert.Throws<UsageException>(() => OutputCheck.Check(onStore, At("prefs.db"))).Message);
    }

    [Fact]
    public void A_recorded_session_replays_from_its_file_and_a_damaged_or_missing_file_is_refused()
    {
        string[] play = ["--headless", "--autoplay", "--seed", "21", "--frames", "4000", "--prefs", At("prefs.db")];
        Assert.Equal(GameMain.ExitOk, GameMain.Run([.. play, "--record", At("run.lnrun"), "--report", At("played.json")]));
        Assert.Equal(GameMain.ExitOk, GameMain.Run(["--headless", "--replay", At("run.lnrun"), "--report", At("replayed.json")]));
        // Equal reports, apart from the parts Comparable drops, show that the replay reached the
        // same state as the play, not merely that it ended without an error.
        Assert.Equal(Comparable(At("played.json")), Comparable(At("replayed.json")));

        // The data folder beside the store keeps the session's runs, the newest first, and the best finished one.
        string records = At(GameSession.RecordsFolder);
        Assert.True(File.Exists(Path.Combine(records, RunArchive.LastName(1))));
        RunRecord best = RunRecord.Load(Path.Combine(records, RunArchive.BestName));
        Assert.Equal(RunEnding.Over, best.Result.Ending);
        // Check returns null when the replayed run agrees with its record.
        Assert.Null(Replay.Check(best));
        Assert.Equal(RunRecord.Load(At("run.lnrun")).Result, RunRecord.Load(Path.Combine(records, RunArchive.LastName(1))).Result);

        byte[] bytes = File.ReadAllBytes(At("run.lnrun"));
        // Flips one bit in the middle and keeps the length, so the damage cannot be noticed from
        // the file's size.
        bytes[bytes.Length / 2] ^= 0x20;
        File.WriteAllBytes(At("damaged.lnrun"), bytes);
        Assert.Equal(GameMain.ExitUsage, GameMain.Run(["--headless", "--replay", At("damaged.lnrun")]));
        Assert.Equal(GameMain.ExitUsage, GameMain.Run(["--headless", "--replay", At("missing.lnrun")]));
        // A folder given as the record must also end as a usage error, not as an unhandled
        // exception.
        Assert.Equal(GameMain.ExitUsage, GameMain.Run(["--headless", "--replay", dir]));
    }

    [Fact]
    public void The_last_ten_runs_are_kept_newest_first_and_the_best_finished_one_beside_them()
    {
        RunRecord template = RecordOf(120);
        var archive = new RunArchive(At("kept"), _ => { });
        // Twelve runs, numbered 1 to 12, are two more than the archive keeps, so runs 1 and 2 must
        // drop out. The best finished one is run 3 with 500; run 5 went further, 7000, but was
        // left.
        float[] distances = [5, 50, 500, 40, 7000, 6, 1, 2, 3, 4, 8, 9];
        for (int i = 0; i < distances.Length; i++)
        {
            // The longest run of all is left before its end: it is no finished run, so not the best.
            RunEnding ending = distances[i] == 7000 ? RunEnding.Left : RunEnding.Over;
            // Only the run number, distance and ending differ from the template. The events no
            // longer match the result, which does no harm here because these records are loaded
            // but not replayed.
            archive.KeepNow(new RunRecord(template.GameVersion, template.SessionSeed, i + 1, template.StartFrame, template.Start, template.Frames,
                template.Events.ToArray(), template.EncodedEvents.ToArray(), template.Result with { Distance = distances[i], Ending = ending }));
        }
        string[] kept = Directory.GetFiles(At("kept")).Select(Path.GetFileName).Order().ToArray()!;
        // Ten last runs and the best one, which has a file of its own even while it is also among
        // the ten.
        Assert.Equal(11, kept.Length);
        for (int n = 1; n <= RunArchive.LastKept; n++)
            Assert.Equal(distances.Length + 1 - n, RunRecord.Load(At(Path.Combine("kept", RunArchive.LastName(n)))).RunNumber);
        Assert.Equal(500, RunRecord.Load(At(Path.Combine("kept", RunArchive.BestName))).Result.Distance);
    }

    [Fact]
    public void Watching_a_run_headless_plays_it_again_and_checks_it_came_to_the_same()
    {
        // Where the end-of-run screen's WATCH can first be pressed in this session.
        string[] play = ["--headless", "--autoplay", "--seed", "8"];
        // Stays -1 until the button is seen, which ends the loop and lets the assertion below tell
        // "never shown" from a real frame.
        int frame = -1;
        // A trial session finds the frame. The real one below has the same seed and autoplay and
        // also starts from an empty store, so the button must appear at the same frame there.
        using (var session = new GameSession(Options.Parse([.. play, "--frames", "20000"]), new Runtime(PreferenceStore.InMemory(), 8), InputScript.Empty))
        {
            for (int i = 0; i < 20000 && frame < 0; i++)
            {
                session.Step();
                if (session.Runtime.Ui.Elements.Any(e => e is UiButton { ButtonName: "Watch", IsShown: true })) frame = session.Frame;
            }
        }
        Assert.True(frame > 0, "the first run did not end in 20000 frames");
        File.WriteAllText(At("watch.txt"), $"{frame} click Watch\n");
        // The five extra frames leave room for the scripted click to be taken before the session
        // ends.
        Assert.Equal(GameMain.ExitOk, GameMain.Run([.. play, "--frames", (frame + 5).ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--input", At("watch.txt"), "--prefs", At("w.db"), "--report", At("w.json")]));
        using var report = JsonDocument.Parse(File.ReadAllText(At("w.json")));
        // The outcome is read from the report's log. Only the start of the line is compared, so
        // what follows it may vary.
        Assert.Contains(report.RootElement.GetProperty("log").EnumerateArray(), l => l.GetString()!.StartsWith("watch: run 1 played again headless to the same result", StringComparison.Ordinal));
    }

    /// <summary>
    /// Plays a short autoplay session in memory and returns what its recorder holds after the given
    /// frames, as a template for the archive test.
    /// </summary>
    private static RunRecord RecordOf(int frames)
    {
        Options options = Options.Parse(["--headless", "--autoplay", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        using var session = new GameSession(options, new Runtime(PreferenceStore.InMemory(), 0), InputScript.Empty);
        session.Loop.Run(frames);
        return session.Recorder!.Current()!;
    }

    /// <summary>
    /// Drops the timings and the log, which can differ between a play and its replay. What remains
    /// is compared as text, so the order of properties counts too.
    /// </summary>
    private static string Comparable(string report)
    {
        var r = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(report))!.AsObject();
        r.Remove("perf");
        r.Remove("log");
        return r.ToJsonString();
    }
}
