using System.Diagnostics;
using System.Globalization;
using LaneNinja.Backend;
using LaneNinja.Backend.Auth;
using LaneNinja.Backend.Runs;
using LaneNinja.Backend.Storage;
using LaneNinja.Engine;
using LaneNinja.Play;
using Microsoft.Extensions.DependencyInjection;

namespace LaneNinja.Bench;

/// <summary>
/// What verifying a submitted run costs: a five-minute run (a bot that changes lanes, jumps, rolls and pays to continue
/// until five minutes have passed) recorded, then replayed by the verifier several times: processor time per run and
/// per verified game minute, and speed against real time. Then, on SQLite and (when LANENINJA_TEST_POSTGRES is set)
/// PostgreSQL, how many queued runs a minute 1, 2 and 4 workers decide, per worker.
/// usage: LaneNinja.Bench verify [--minutes N] [--runs N]
/// </summary>
public static class VerifyBench
{
    public static void Run(int minutes, int queued)
    {
        int frames = minutes * 60 * 60;
        var stopwatch = Stopwatch.StartNew();
        RunRecord run = Record(seed: 7, untilFrame: frames);
        byte[] record = run.ToBytes();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"verify: recorded a run of {run.Frames} frames ({run.Frames / 3600.0:0.00} game minutes, {run.Result.ContinuesPaid} continues, score {run.Result.Score}) in {stopwatch.Elapsed.TotalSeconds:0.00} s; record {record.Length} bytes"));

        var verifier = new PlayCoreVerifier();
        var check = new RunCheck(1_000_000, TimeSpan.FromMinutes(10));
        verifier.Verify(record, check, default); // compiled and warm
        var cpu = new List<double>();
        var wall = new List<double>();
        for (int i = 0; i < 5; i++)
        {
            long start = Stopwatch.GetTimestamp();
            ThreadCpuClock clock = ThreadCpuClock.Start();
            RunVerdict v = verifier.Verify(record, check, default);
            cpu.Add(clock.Elapsed.TotalMilliseconds);
            wall.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            if (!v.Accepted) throw new InvalidOperationException("the bench's own run was refused: " + v.Detail);
        }
        double gameMinutes = run.Frames / 3600.0;
        double medianCpu = cpu.Order().ElementAt(cpu.Count / 2), medianWall = wall.Order().ElementAt(wall.Count / 2);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"verify: one run: {medianCpu:0} ms processor time ({(ThreadCpuClock.PerThread ? "the thread's own" : "clock time")}), {medianWall:0} ms on the clock (median of 5); " +
            $"{medianCpu / gameMinutes:0} ms per verified game minute; {gameMinutes * 60_000 / medianWall:0}x real time"));

        string folder = Directory.CreateTempSubdirectory("laneninja-bench-verify-").FullName;
        try
        {
            Queue("sqlite", () => new BackendSettings { SqlitePath = Path.Combine(folder, $"verify-{Guid.NewGuid():N}.db") }, [1], queued);
            string? pg = Environment.GetEnvironmentVariable("LANENINJA_TEST_POSTGRES");
            if (string.IsNullOrWhiteSpace(pg))
                Console.WriteLine("verify: postgresql skipped (LANENINJA_TEST_POSTGRES not set; .ci/with-postgres sets it)");
            else
                Queue("postgresql", () => new BackendSettings { PostgresConnectionString = pg }, [1, 2, 4], queued);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    // Runs of about two game minutes each, queued before the workers start; each worker count gets a queue of its own.
    private static void Queue(string name, Func<BackendSettings> make, int[] workerCounts, int count)
    {
        var records = Enumerable.Range(0, count).Select(i => Record(seed: 1000 + i, untilFrame: 2 * 3600).ToBytes()).ToList();
        foreach (int workers in workerCounts)
        {
            BackendSettings settings = make();
            settings.Runs.PollMilliseconds = 10;
            QueueOnce(name, settings, workers, records).GetAwaiter().GetResult();
        }
    }

    private static async Task QueueOnce(string name, BackendSettings settings, int workers, List<byte[]> records)
    {
        await using (VerifierHost setup = await VerifierHost.CreateAsync(settings, 0))
        {
            // A schema of its own would be cleaner; the bench's queue is emptied before it is filled instead.
            var db = setup.Services.GetRequiredService<Database>();
            await using (var c = await db.OpenAsync())
            await using (var cmd = Database.Command(c, null, "DELETE FROM board_entries; DELETE FROM run_jobs; DELETE FROM runs;"))
                await cmd.ExecuteNonQueryAsync();
            var accounts = new AccountStore(db, TimeProvider.System);
            var store = setup.Services.GetRequiredService<RunStore>();
            (long account, _) = await accounts.SignInAsync("bench", "bench-verify", "Bench", null, null, null,
                new DeviceInfo("bench", null, null, null, null, null, null), TimeSpan.FromHours(1), default);
            foreach (byte[] r in records) await store.SubmitAsync(account, r, null, int.MaxValue, default);
        }
        long start = Stopwatch.GetTimestamp();
        await using (VerifierHost host = await VerifierHost.StartAsync(settings, workers))
        {
            var store = host.Services.GetRequiredService<RunStore>();
            while (await store.QueuedAsync(default) > 0) await Task.Delay(5);
        }
        double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        double perMinute = records.Count / seconds * 60;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"verify: {name}, {workers} workers: {records.Count} two-minute runs in {seconds:0.00} s: {perMinute:0} runs a minute, {perMinute / workers:0} per worker ({Environment.ProcessorCount} cores)"));
    }

    /// <summary>
    /// A bot's run that pays to continue until <paramref name="untilFrame"/>, then lets the next offer lapse, recorded by
    /// the game's own recorder as the window records a player's.
    /// </summary>
    internal static RunRecord Record(int seed, int untilFrame)
    {
        var settings = new Game.GameSettings();
        using var runtime = new Runtime(PreferenceStore.InMemory(), seed);
        using RuntimeScope scope = runtime.Enter();
        runtime.Services.Set(settings);
        Game.GameSetup.Install(runtime, settings);
        runtime.Prefs.SetInt("tutorials", 2);
        runtime.Prefs.SetInt("TotalCoins", 100_000_000);
        var loop = new FrameLoop(runtime, new Bot(seed, untilFrame));
        RunRecorder recorder = loop.RecordRuns();
        runtime.LoadSceneNow(Game.Content.GameplayScene.Name);
        while (loop.Frame < untilFrame + 60 * 60)
        {
            loop.Step();
            if (RunResult.Of(runtime).Ending == Game.Run.RunEnding.Over) break;
        }
        return recorder.Current()!;
    }

    /// <summary>Changes lane, jumps and rolls at seeded moments; pays for a continue a second into each offer until its frame.</summary>
    private sealed class Bot(int seed, int untilFrame) : IInputSource
    {
        private static readonly Key[] Keys = [Key.Left, Key.Right, Key.Up, Key.Down];
        private readonly Random random = new(seed);
        private Key? held;
        private int next = 30;
        private int? offer;

        public void Apply(int frame, Runtime runtime)
        {
            Game.Run.RunEnding ending = RunResult.Of(runtime).Ending;
            if (ending == Game.Run.RunEnding.ContinueOffered)
            {
                offer ??= frame;
                if (frame - offer == 60 && frame < untilFrame) runtime.Ui.Click("YesBtn");
                return;
            }
            offer = null;
            if (held is { } k)
            {
                held = null;
                runtime.Input.ReleaseKey(k);
                return;
            }
            if (ending != Game.Run.RunEnding.Running || frame < next) return;
            held = Keys[random.Next(Keys.Length)];
            runtime.Input.PressKey(held.Value);
            next = frame + random.Next(15, 70);
        }
    }
}
