using LaneNinja.Desktop;

namespace LaneNinja.Bench;

/// <summary>
/// Headless simulation cost of the run scene over ten game minutes, drawing cost in the window, and how the
/// window keeps real time (game frames a second, frames caught up and dropped) with drawing as it is and slowed.
/// usage: LaneNinja.Bench [sim] [draw] [--minutes N] [--frames N]
///        LaneNinja.Bench backend [--seconds N] [--workers N]   (the rewards backend under load, see BackendLoad)
/// </summary>
public static class Benchmarks
{
    public static int Run(string[] args)
    {
        if (args.Length == 2 && args[0] == "store-writer") return StoreWriter.Run(args[1]);
        if (args.Contains("backend"))
        {
            BackendLoad.Run(Math.Min(IntArg(args, "--seconds", 5), 60), Math.Min(IntArg(args, "--workers", 16), 256));
            return 0;
        }
        bool sim = args.Contains("sim");
        bool draw = args.Contains("draw");
        if (!sim && !draw) sim = draw = true;
        int minutes = IntArg(args, "--minutes", 10);
        int drawFrames = IntArg(args, "--frames", 1000);
        if (sim) Simulate(minutes);
        if (draw)
        {
            if (Environment.GetEnvironmentVariable("DISPLAY") is null or "")
                Console.WriteLine("draw: skipped, no display (run under xvfb-run)");
            else
                Draw(drawFrames);
        }
        return 0;
    }

    private static int IntArg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) && v > 0 ? v : fallback;
    }

    private static Options HeadlessOptions(int frames) =>
        Options.Parse(["--headless", "--autoplay", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture)]);

    private static void Simulate(int minutes)
    {
        int frames = minutes * 60 * 60;
        var runtime = new LaneNinja.Engine.Runtime(LaneNinja.Engine.PreferenceStore.InMemory(), seed: 1);
        using var session = new GameSession(HeadlessOptions(frames), runtime, InputScript.Empty);
        // Warm up the JIT on a separate second of play so first-call costs do not count.
        for (int i = 0; i < 60; i++) session.Step();
        var perf = new PerfMeter();
        int[] gc0 = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];
        for (int i = 0; i < frames; i++)
        {
            perf.Begin();
            runtime.RunFrame();
            perf.End();
        }
        ReadOnlySpan<long> bytes = perf.FrameBytes;
        long total = 0;
        int zeroFrames = 0;
        foreach (long b in bytes)
        {
            total += b;
            if (b == 0) zeroFrames++;
        }
        Console.WriteLine($"sim: {frames} frames ({minutes} game minutes) of \"{runtime.Scene.Name}\"");
        Console.WriteLine($"sim: frame ms median {perf.Median:F4}, p99 {perf.P99:F4}");
        Console.WriteLine($"sim: bytes per frame mean {total / (double)frames:F1}, frames allocating nothing {zeroFrames} of {frames}");
        Console.WriteLine($"sim: GC collections gen0 {GC.CollectionCount(0) - gc0[0]}, gen1 {GC.CollectionCount(1) - gc0[1]}, gen2 {GC.CollectionCount(2) - gc0[2]}");
        Console.WriteLine($"sim: most objects alive at once {runtime.Scene.MaxObjectsAlive}, runner z {LaneNinja.Game.Run.PlayerController.thisPosition.Z:F0}");
    }

    private static void Draw(int frames)
    {
        var runtime = new LaneNinja.Engine.Runtime(LaneNinja.Engine.PreferenceStore.InMemory(), seed: 1);
        // Run frames: the full spawning world with the autopilot; drawing is timed on its own.
        using var session = new GameSession(HeadlessOptions(frames + 600), runtime, InputScript.Empty);
        for (int i = 0; i < 600; i++) session.Step();
        LaneNinja.Desktop.Window.DrawStats stats = LaneNinja.Desktop.Window.WindowHost.MeasureDrawing(session, frames);
        Console.WriteLine($"draw: {frames} frames at {runtime.Screen.Width} x {runtime.Screen.Height}, frame ms median {stats.MedianMs:F2}, p99 {stats.P99Ms:F2}");
        foreach (int delay in new[] { 0, 40 })
        {
            var paced = new LaneNinja.Engine.Runtime(LaneNinja.Engine.PreferenceStore.InMemory(), seed: 1);
            using var run = new GameSession(HeadlessOptions(100_000), paced, InputScript.Empty);
            LaneNinja.Desktop.Window.PaceStats pace = LaneNinja.Desktop.Window.WindowHost.MeasurePacing(run, seconds: 4, drawDelayMs: delay);
            Console.WriteLine($"pace: drawing slowed by {delay} ms: {pace.GameFramesPerSecond:F1} game frames and {pace.DrawnPerSecond:F1} drawings a second, " +
                              $"{pace.CaughtUp} frames caught up, {pace.Dropped} dropped");
        }
    }
}
