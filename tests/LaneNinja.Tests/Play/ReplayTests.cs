using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using LaneNinja.Desktop;
using LaneNinja.Engine;
using LaneNinja.Game.Progress;
using LaneNinja.Game.Run;

namespace LaneNinja.Tests.Play;

/// <summary>
/// A run replays alone from its record: started as the game starts it (from the menu, after other runs), its replay
/// on a fresh runtime comes to the same result and the same picture of the game, frame for frame; and watching or
/// checking a run leaves the player's store as it was.
/// </summary>
public sealed class ReplayTests
{
    /// <summary>A headless session as the command line makes it, on a store in memory.</summary>
    private static GameSession Session(params string[] args)
    {
        Options options = Options.Parse(["--headless", .. args]);
        var runtime = new Runtime(PreferenceStore.InMemory(), options.Seed);
        InputScript script = options.InputFile is null ? InputScript.Empty : InputScript.Load(options.InputFile);
        return new GameSession(options, runtime, script);
    }

    /// <summary>The report of a loop as JSON, without what says how it was played rather than what was played.</summary>
    internal static JsonObject Comparable(FrameLoop loop)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer)) RunReport.Write(w, loop);
        JsonObject r = JsonNode.Parse(buffer.ToArray())!.AsObject();
        // Timings and log lines describe the host; the account layer and its keys are the player's, not the run's,
        // and its services (which survive scene loads) are not in a replay.
        r.Remove("perf");
        r.Remove("log");
        r.Remove("account");
        JsonObject prefs = r["prefs"]!.AsObject();
        foreach (StringKey k in StoreKeys.AccountKeys) prefs.Remove(k.Name);
        JsonArray objects = r["objects"]!.AsArray();
        foreach (JsonNode? o in objects.Where(o => AccountServices.Contains(o!["name"]!.GetValue<string>())).ToList()) objects.Remove(o);
        return r;
    }

    private static readonly string[] AccountServices = ["ClientManager", "UserAuthenticator", "FirebaseController", "DeviceInfoController"];

    [Fact]
    public void The_fifth_run_after_a_start_from_the_menu_replays_alone_to_its_picture_and_its_result()
    {
        using GameSession session = Session("--autoplay", "--scene", "Mainmenu", "--seed", "11");
        RunRecorder recorder = session.Recorder!;
        var ended = new List<RunRecord>();
        recorder.RunEnded += ended.Add;
        for (int guard = 0; recorder.Runs < 5; guard++)
        {
            Assert.True(guard < 60 * 60 * 60, "the bot did not start five runs in an hour of play");
            session.Step();
        }
        // Into the fifth run, then a picture of the game and the run's record so far.
        for (int i = 0; i < 900 && recorder.Recording; i++) session.Step();
        Assert.True(recorder.Recording, "the fifth run ended within 15 s");
        RunRecord halfway = recorder.Current()!;
        Assert.Equal(5, halfway.RunNumber);
        Assert.Equal(900, halfway.Frames);
        JsonObject played = Comparable(session.Loop);

        using (var replay = new Replay(RunRecord.FromBytes(halfway.ToBytes())))
        {
            replay.Run();
            Assert.Null(replay.Mismatch());
            Assert.Equal(halfway.StartFrame + 900, replay.Loop.Frame);
            Assert.Equal(played.ToJsonString(), Comparable(replay.Loop).ToJsonString());
        }

        // The whole run, once it is over and its scene has given way.
        for (int guard = 0; ended.Count < 5; guard++)
        {
            Assert.True(guard < 60 * 60 * 60, "the fifth run did not end in an hour");
            session.Step();
        }
        RunRecord fifth = ended[4];
        Assert.Equal(RunEnding.Over, fifth.Result.Ending);
        Assert.True(fifth.Result.Distance > 0);
        Assert.Null(Replay.Check(fifth));
        // Each run took a seed of its own from the game's generator.
        Assert.Equal(5, ended.Select(r => r.Start.Seed).Distinct().Count());
    }

    [Fact]
    public void Watching_or_checking_a_run_banks_no_coins_sets_no_best_and_counts_no_mission()
    {
        string dir = Directory.CreateTempSubdirectory("laneninja-scratch-").FullName;
        try
        {
            string script = Path.Combine(dir, "tutorial.txt");
            File.WriteAllText(script, "10 tap Left\n20 tap Right\n30 tap Up\n");
            using GameSession session = Session("--autoplay", "--seed", "5", "--input", script);
            for (int guard = 0; session.Recorder!.Last is null; guard++)
            {
                Assert.True(guard < 60 * 60 * 10, "the first run did not end");
                session.Step();
            }
            RunRecord run = session.Recorder.Last;
            Assert.Equal(RunEnding.Over, run.Result.Ending);
            IReadOnlyList<KeyValuePair<string, object>> before = session.Runtime.Prefs.Snapshot();
            Assert.True(run.Result.Coins > 0 || run.Result.Distance > 0);

            using var replay = new Replay(run);
            replay.Run();
            Assert.Null(replay.Mismatch());
            // The replay banked the run's coins and kept its best in its own store, as the run did in the player's.
            int startWallet = run.Start.Values.Where(v => v.Name == "TotalCoins").Select(v => v.Value.AsInt).DefaultIfEmpty(0).First();
            Assert.Equal(startWallet + run.Result.Coins, replay.Runtime.Prefs.GetInt("TotalCoins"));
            Assert.Equal(run.Result.Distance, replay.Runtime.Prefs.GetFloat("BestDistance"));
            Assert.Equal(before, session.Runtime.Prefs.Snapshot());
            Assert.NotSame(session.Runtime.Prefs, replay.Runtime.Prefs);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_record_from_another_release_is_refused_with_a_message()
    {
        using GameSession session = Session("--autoplay", "--seed", "2", "--frames", "300");
        session.Loop.Run(300);
        RunRecord run = session.Recorder!.Current()!;
        var other = new RunRecord("0", run.SessionSeed, run.RunNumber, run.StartFrame, run.Start, run.Frames,
            run.Events.ToArray(), run.EncodedEvents.ToArray(), run.Result);
        RunRecord read = RunRecord.FromBytes(other.ToBytes());
        var e = Assert.Throws<RunRecordException>(() => new Replay(read));
        Assert.Contains("release 0", e.Message);
        Assert.Contains($"release {RunRecord.CurrentGameVersion}", e.Message);
    }

    [Theory]
    [InlineData("coins")]
    [InlineData("distance")]
    [InlineData("ending")]
    public void A_record_that_claims_another_result_than_its_run_came_to_is_found_out(string claim)
    {
        using GameSession session = Session("--autoplay", "--seed", "2", "--frames", "1200");
        session.Loop.Run(1200);
        RunRecord run = session.Recorder!.Current()!;
        RunResult r = run.Result;
        RunResult claimed = claim switch
        {
            "coins" => r with { Coins = r.Coins + 1 },
            "distance" => r with { Distance = BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(r.Distance) + 1) },
            "ending" => r with { Ending = r.Ending == RunEnding.Over ? RunEnding.Left : RunEnding.Over },
            _ => r,
        };
        var told = new RunRecord(run.GameVersion, run.SessionSeed, run.RunNumber, run.StartFrame, run.Start, run.Frames,
            run.Events.ToArray(), run.EncodedEvents.ToArray(), claimed);
        Assert.Null(Replay.Check(run));
        string? mismatch = Replay.Check(RunRecord.FromBytes(told.ToBytes()));
        Assert.NotNull(mismatch);
        Assert.Contains("the run came to", mismatch);
    }
}
