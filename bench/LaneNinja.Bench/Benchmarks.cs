using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using LaneNinja.Desktop;
using LaneNinja.Engine;
using LaneNinja.Game.Run;

namespace LaneNinja.Bench;

/// <summary>
/// Headless simulation cost of the run scene, its cost against the number of colliders, and drawing cost in
/// the window. Every part is bounded; none loops.
/// usage: LaneNinja.Bench [sim] [colliders] [draw] [--minutes N] [--long-minutes N] [--seed N] [--frames N]
///   sim        a run of --minutes (default 30) and one of --long-minutes (default 120, 0 skips it) with the
///              autopilot on an in-memory store, then five minutes on a store file
///   colliders  the full world with 0 to 1000 extra colliders beside the way
///   menu       a menu frame: simulation of the main menu and of the character screen (the stage turning),
///              and, with a display, drawing them
///   draw       drawing cost under the window (needs a display), and how the window keeps real time (game
///              frames a second, frames caught up and dropped) with drawing as it is and slowed
///   --why      with sim: say which frame phase and which component callback allocated in quiet frames
///              (and run the store file as long as --minutes)
///   --scene S  with sim: start in scene S ("Mainmenu": the bot plays the menus between runs too)
///        LaneNinja.Bench store [--frames N]   (one frame's store commit: bytes allocated, see StoreCommitBench)
///        LaneNinja.Bench backend [--seconds N] [--workers N]   (the rewards backend under load, see BackendLoad)
///        LaneNinja.Bench records [--seed N]   (a five-minute run's record: size, reading, replay speed; see RecordBench)
///        LaneNinja.Bench startup [--game PATH] [--bare PATH] [--runs N]   (the first frame against a bare window, see StartupBench)
///        LaneNinja.Bench verify [--minutes N] [--runs N]   (what verifying a submitted run costs, see VerifyBench)
///        LaneNinja.Bench verify-latency [--seconds N] [--load PERCENT] [--minutes N] [--poll MS]   (submission to verified rank under load, see VerifyLatencyBench)
/// </summary>
public static class Benchmarks
{
    /// <summary>A life counts as a full world once it has run this long.</summary>
    public const float FullWorldAfterSeconds = 20f;

    public static int Run(string[] args)
    {
        if (args.Length == 2 && args[0] == "store-writer") return StoreWriter.Run(args[1]);
        if (args.Length == 1 && args[0] == BareEndpoint.Command) return BareEndpoint.Run();
        if (args.Length >= 1 && args[0] == "store")
        {
            StoreCommitBench.Run(Math.Clamp(IntArg(args, "--frames", 60 * 60 * 5), 600, 60 * 60 * 60));
            return 0;
        }
        if (args.Length >= 1 && args[0] == "records")
        {
            RecordBench.Run(IntArg(args, "--seed", 1));
            return 0;
        }
        if (args.Length >= 1 && args[0] == "startup")
        {
            string root = RepositoryRoot();
            return StartupBench.Run(
                StringArg(args, "--game", Path.Combine(root, "src/LaneNinja.Desktop/bin/Release/net10.0", OperatingSystem.IsWindows() ? "LaneNinja.exe" : "LaneNinja")),
                StringArg(args, "--bare", Path.Combine(root, "bench/LaneNinja.BareWindow/bin/Release/net10.0", OperatingSystem.IsWindows() ? "LaneNinja.BareWindow.exe" : "LaneNinja.BareWindow")),
                Math.Clamp(IntArg(args, "--runs", 10), 1, 100));
        }
        if (args.Length >= 1 && args[0] == "verify-latency")
        {
            VerifyLatencyBench.Run(Math.Clamp(IntArg(args, "--seconds", 30), 5, 600), Math.Clamp(IntArg(args, "--load", 50), 5, 95),
                Math.Clamp(IntArg(args, "--minutes", 2), 1, 30), args.Contains("--poll") ? Math.Clamp(IntArg(args, "--poll", 250), 10, 60_000) : null);
            return 0;
        }
        if (args.Length >= 1 && args[0] == "verify")
        {
            VerifyBench.Run(Math.Clamp(IntArg(args, "--minutes", 5), 1, 60), Math.Clamp(IntArg(args, "--runs", 24), 4, 1000));
            return 0;
        }
        if (args.Contains("backend"))
        {
            BackendLoad.Run(Math.Clamp(IntArg(args, "--seconds", 5), 1, 60), Math.Clamp(IntArg(args, "--workers", 32), 1, 256));
            return 0;
        }
        bool sim = args.Contains("sim");
        bool colliders = args.Contains("colliders");
        bool draw = args.Contains("draw");
        bool menu = args.Contains("menu");
        if (!sim && !draw && !colliders && !menu) sim = colliders = draw = menu = true;
        int minutes = IntArg(args, "--minutes", 30);
        int longMinutes = IntArg(args, "--long-minutes", 120);
        int seed = IntArg(args, "--seed", 1);
        int drawFrames = IntArg(args, "--frames", 1000);
        bool why = args.Contains("--why");
        int sceneAt = Array.IndexOf(args, "--scene");
        string scene = sceneAt >= 0 && sceneAt + 1 < args.Length ? args[sceneAt + 1] : "gameplay";
        Console.WriteLine($"machine: {Environment.ProcessorCount} cores, load average {LoadAverage()}");
        if (sim)
        {
            Simulate(minutes, seed, storeFile: false, why, scene);
            if (longMinutes > 0) Simulate(longMinutes, seed, storeFile: false, why, scene);
            Simulate(why ? minutes : 5, seed, storeFile: true, why, scene);
        }
        if (colliders) CollidersScaling(seed);
        if (menu) Menu(drawFrames);
        if (draw)
        {
            if (Environment.GetEnvironmentVariable("DISPLAY") is null or "")
                Console.WriteLine("draw: skipped, no display (run under xvfb-run)");
            else
                Draw(drawFrames);
        }
        Console.WriteLine($"machine: load average at the end {LoadAverage()}");
        return 0;
    }

    private static int IntArg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) && v >= 0 ? v : fallback;
    }

    private static string StringArg(string[] args, string name, string fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? Path.GetFullPath(args[i + 1]) : fallback;
    }

    /// <summary>The clone this benchmark was built in: the folder above bench/ that holds the solution.</summary>
    private static string RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "LaneNinja.slnx"))) return d.FullName;
        return Directory.GetCurrentDirectory();
    }

    private static Options HeadlessOptions(int frames, int seed, string scene = "gameplay", string? level = null) =>
        Options.Parse(["--headless", "--autoplay", "--frames", frames.ToString(CultureInfo.InvariantCulture),
            "--seed", seed.ToString(CultureInfo.InvariantCulture), "--scene", scene, .. level is null ? [] : new[] { "--level", level }]);

    private static string LoadAverage()
    {
        try
        {
            string[] parts = File.ReadAllText("/proc/loadavg").Split(' ');
            return $"{parts[0]} {parts[1]} {parts[2]}";
        }
        catch (IOException)
        {
            return "unknown";
        }
    }

    private static double ResidentMb()
    {
        using var p = Process.GetCurrentProcess();
        p.Refresh();
        return p.WorkingSet64 / (1024.0 * 1024.0);
    }

    private static bool IsFullWorld(Runtime runtime) =>
        runtime.Clock.TimeSinceSceneLoad >= FullWorldAfterSeconds && !PlayerController.isPlayerDead;

    private static void Simulate(int minutes, int seed, bool storeFile, bool why, string startScene)
    {
        int frames = minutes * 60 * 60;
        string? dir = null;
        PreferenceStore store;
        if (storeFile)
        {
            dir = Directory.CreateTempSubdirectory("laneninja-bench-").FullName;
            store = PreferenceStore.Open(Path.Combine(dir, "prefs.db"), _ => { });
        }
        else
        {
            store = PreferenceStore.InMemory();
        }
        string label = (storeFile ? $"sim {minutes} min, store file" : $"sim {minutes} min") +
            (startScene == "gameplay" ? "" : $", from \"{startScene}\"");
        // Start from a collected heap, so that each run's collections are its own.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var runtime = new Runtime(store, seed);
        // With the store on disk the log goes beside it too, as in the game, so its writing counts in every frame.
        LogFile? logFile = dir is null ? null : LogFile.Open(Path.Combine(dir, GameSession.LogFileName));
        if (logFile is not null) runtime.Log.Written += logFile.WriteLine;
        using (logFile)
        using (var session = new GameSession(HeadlessOptions(frames + 60, seed, startScene), runtime, InputScript.Empty))
        {
            // The loop reads the runner's class-wide state between frames.
            using RuntimeScope scope = runtime.Enter();
            // Warm up on a separate second of play so first-call costs do not count.
            for (int i = 0; i < 60; i++) session.Step();
            var all = new PerfMeter();
            var full = new PerfMeter();
            var quiet = new PerfMeter();
            var still = new PerfMeter();
            int[] gc0 = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];
            var resident = new List<string> { $"{ResidentMb():F0}" };
            int sampleEvery = Math.Max(1, frames / 12);
            Scene scene = runtime.Scene;
            long quietBytes = 0;
            long maxQuietBytes = 0;
            AllocationProbe? probe = why ? new AllocationProbe() : null;
            runtime.Probe = probe;
            long allThreadsAtStart = GC.GetTotalAllocatedBytes(precise: true);
            long gameThreadAtStart = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++)
            {
                long created = scene.CreatedCount, destroyed = scene.DestroyedCount, begun = scene.BegunCount;
                probe?.BeginFrame();
                all.Begin();
                // The whole step as the game takes it: the frame's input, the run's recording and the frame.
                session.Step();
                all.End();
                if (IsFullWorld(runtime)) full.Add(all.LastMilliseconds, all.LastBytes);
                if (scene.CreatedCount == created && scene.DestroyedCount == destroyed)
                {
                    quiet.Add(all.LastMilliseconds, all.LastBytes);
                    quietBytes += all.LastBytes;
                    maxQuietBytes = Math.Max(maxQuietBytes, all.LastBytes);
                    if (all.LastBytes != 0) probe?.Keep(starting: scene.BegunCount != begun);
                    if (scene.BegunCount == begun) still.Add(all.LastMilliseconds, all.LastBytes);
                }
                if ((i + 1) % sampleEvery == 0) resident.Add($"{ResidentMb():F0}");
            }
            long otherThreads = GC.GetTotalAllocatedBytes(precise: true) - allThreadsAtStart -
                (GC.GetAllocatedBytesForCurrentThread() - gameThreadAtStart);
            runtime.Probe = null;
            Console.WriteLine($"{label}: {frames} frames of \"{scene.Name}\", seed {seed}, load average {LoadAverage()}");
            Console.WriteLine($"{label}: whole run frame ms median {all.Median:F4}, p99 {all.P99:F4}");
            Console.WriteLine($"{label}: full world (past {FullWorldAfterSeconds:F0} s of a life, {full.Frames} frames) " +
                $"frame ms median {full.Median:F4}, p99 {full.P99:F4}");
            Console.WriteLine($"{label}: frames creating or destroying nothing {quiet.Frames}, of them allocating " +
                $"{quiet.AllocatingFrames} ({quietBytes} bytes, at most {maxQuietBytes} in one frame); of them waking or " +
                $"starting no component either {still.Frames}, allocating {still.AllocatingFrames} ({still.FrameBytesTotal} bytes)");
            Console.WriteLine($"{label}: all frames allocating {all.AllocatingFrames} of {all.Frames}, " +
                $"bytes per frame mean {all.FrameBytesTotal / (double)Math.Max(1, all.Frames):F1}");
            Console.WriteLine($"{label}: GC collections gen0 {GC.CollectionCount(0) - gc0[0]}, gen1 {GC.CollectionCount(1) - gc0[1]}, " +
                $"gen2 {GC.CollectionCount(2) - gc0[2]}");
            Console.WriteLine($"{label}: resident MB every {sampleEvery / 3600.0:F1} game minutes: {string.Join(" ", resident)}");
            Console.WriteLine($"{label}: bytes allocated by other threads (the store's writer, the pool) {otherThreads}");
            probe?.Print(label);
            Console.WriteLine($"{label}: most objects alive at once {scene.MaxObjectsAlive}, colliders now {runtime.Physics.ColliderCount}");
        }
        if (dir is not null)
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// The same seeded run with extra static volumes standing beside the way (well clear of the lanes, half of
    /// them triggers) that keep pace with the runner: the frame should cost the same however many there are.
    /// </summary>
    private static void CollidersScaling(int seed)
    {
        int[] extras = [0, 20, 150, 500, 1000];
        const int minutes = 4;
        var medians = new double[extras.Length];
        for (int e = 0; e < extras.Length; e++)
        {
            int frames = minutes * 3600;
            var runtime = new Runtime(PreferenceStore.InMemory(), seed);
            using var session = new GameSession(HeadlessOptions(frames + 60, seed), runtime, InputScript.Empty);
            using RuntimeScope scope = runtime.Enter();
            var ballast = new Ballast(runtime, extras[e], seed);
            for (int i = 0; i < 60; i++) { ballast.Keep(); session.Step(); }
            var meter = new PerfMeter();
            var full = new PerfMeter();
            long colliderSum = 0;
            for (int i = 0; i < frames; i++)
            {
                ballast.Keep();
                meter.Begin();
                runtime.RunFrame();
                meter.End();
                if (!IsFullWorld(runtime)) continue;
                full.Add(meter.LastMilliseconds, meter.LastBytes);
                colliderSum += runtime.Physics.ColliderCount;
            }
            medians[e] = full.Median;
            Console.WriteLine($"colliders: {extras[e],4} extra, about {colliderSum / Math.Max(1, full.Frames)} in the world: " +
                $"frame ms median {full.Median:F4}, p99 {full.P99:F4}; the same run each time: objects the game made " +
                $"{runtime.Scene.CreatedCount - ballast.Made}, runner z {PlayerController.thisPosition.Z:F1}");
        }
        Console.WriteLine($"colliders: median with 1000 extra / with 20 extra = {medians[^1] / medians[1]:F2}, " +
            $"500 / 20 = {medians[3] / medians[1]:F2}");
    }

    /// <summary>Static boxes beside the way, half of them triggers, moved ahead once the runner has passed.</summary>
    private sealed class Ballast
    {
        private const float Behind = 60f;
        private const float Span = 420f;
        private readonly Runtime runtime;
        private readonly int count;
        private readonly Random random;
        private readonly List<SceneObject> boxes = new();

        public Ballast(Runtime runtime, int count, int seed)
        {
            this.runtime = runtime;
            this.count = count;
            random = new Random(seed);
        }

        public long Made { get; private set; }

        public void Keep()
        {
            float z = PlayerController.thisPosition.Z;
            if (boxes.Count > 0 && boxes[0].IsDestroyed) boxes.Clear();
            while (boxes.Count < count)
            {
                SceneObject o = runtime.Scene.CreateObject("ballast");
                Made++;
                o.SurvivesLoad = true;
                float side = random.Next(2) == 0 ? -1f : 1f;
                o.Position = new Vector3(side * (14f + 30f * random.NextSingle()), 6f * random.NextSingle(),
                    z - Behind + Span * random.NextSingle());
                BoxVolume box = o.AddComponent<BoxVolume>();
                box.Size = new Vector3(1f + 3f * random.NextSingle(), 1f + 3f * random.NextSingle(), 1f + 3f * random.NextSingle());
                box.IsTrigger = boxes.Count % 2 == 1;
                boxes.Add(o);
            }
            foreach (SceneObject o in boxes)
            {
                Vector3 p = o.Position;
                if (p.Z < z - Behind) o.Position = p with { Z = p.Z + Span };
                else if (p.Z > z - Behind + Span + 50f) o.Position = p with { Z = z - Behind + Span * random.NextSingle() };
            }
        }
    }

    /// <summary>The menu scene on the main menu and on the character screen: frame cost headless, then drawn.</summary>
    private static void Menu(int frames)
    {
        foreach (string screen in new[] { "main menu", "characters" })
        {
            var runtime = new Runtime(PreferenceStore.InMemory(), seed: 1);
            // No frame limit: the drawing is measured in the window's loop, which plays a frame a drawing as the menu does.
            using var session = new GameSession(Options.Parse(["--headless", "--scene", "Mainmenu"]), runtime, InputScript.Empty);
            for (int i = 0; i < 60; i++) session.Step();
            if (screen == "characters") runtime.Ui.Click("Play");
            for (int i = 0; i < 60; i++) session.Step();
            var perf = new PerfMeter();
            for (int i = 0; i < frames; i++)
            {
                perf.Begin();
                runtime.RunFrame();
                perf.End();
            }
            Console.WriteLine($"menu sim ({screen}): {frames} frames, frame ms median {perf.Median:F4}, p99 {perf.P99:F4}, bytes {perf.BytesAllocated}");
            if (Environment.GetEnvironmentVariable("DISPLAY") is null or "") continue;
            LaneNinja.Desktop.Window.DrawStats stats = LaneNinja.Desktop.Window.WindowHost.MeasureDrawing(session, frames);
            Console.WriteLine($"menu draw ({screen}): {frames} frames at {runtime.Screen.Width} x {runtime.Screen.Height}, frame ms median {stats.MedianMs:F2}, p99 {stats.P99Ms:F2}");
        }
    }

    private static void Draw(int frames)
    {
        // Each level in its own light: the day's has no lamps, the night's the most.
        foreach (string level in new[] { "DAY", "DUSK", "NIGHT" })
        {
            var runtime = new Runtime(PreferenceStore.InMemory(), seed: 1);
            // Run frames: the full spawning world with the autopilot; drawing is timed on its own.
            using var session = new GameSession(HeadlessOptions(frames + 600, 1, level: level), runtime, InputScript.Empty);
            for (int i = 0; i < 600; i++) session.Step();
            LaneNinja.Desktop.Window.DrawStats stats = LaneNinja.Desktop.Window.WindowHost.MeasureDrawing(session, frames);
            Console.WriteLine($"draw {level}: {frames} frames at {runtime.Screen.Width} x {runtime.Screen.Height}, frame ms median {stats.MedianMs:F2}, p99 {stats.P99Ms:F2}");
        }
        foreach (int delay in new[] { 0, 40 })
        {
            var paced = new Runtime(PreferenceStore.InMemory(), seed: 1);
            using var run = new GameSession(HeadlessOptions(100_000, 1), paced, InputScript.Empty);
            LaneNinja.Desktop.Window.PaceStats pace = LaneNinja.Desktop.Window.WindowHost.MeasurePacing(run, seconds: 4, drawDelayMs: delay);
            Console.WriteLine($"pace: drawing slowed by {delay} ms: {pace.GameFramesPerSecond:F1} game frames and {pace.DrawnPerSecond:F1} drawings a second, " +
                              $"{pace.CaughtUp} frames caught up, {pace.Dropped} dropped");
        }
    }
}
