using System.Diagnostics;
using System.Globalization;
using System.Text;
using LaneNinja.Desktop;
using LaneNinja.Engine;
using LaneNinja.Game.Run;

namespace LaneNinja.Bench;

/// <summary>
/// A five-minute run's record: its size, how long it takes to read (every field checked), and how fast it replays
/// headless against real time. The bot plays and pays every continue (the wallet is full), so that one run lasts the
/// five minutes; a script adds a player's input on top: a key or a swipe every 20 to 80 frames, and, in the
/// second measurement, the mouse wandering over the window every frame as well, the most a player's hands can give.
/// usage: LaneNinja.Bench records [--seed N]
/// </summary>
public static class RecordBench
{
    private const int Frames = 5 * 60 * 60;

    public static void Run(int seed)
    {
        Measure(seed, hover: false);
        Measure(seed, hover: true);
    }

    private static void Measure(int seed, bool hover)
    {
        string label = hover ? "record, keys and the mouse every frame" : "record, keys and swipes";
        RunRecord record = FiveMinuteRun(seed, Script(hover), out int runs);
        byte[] bytes = record.ToBytes();
        Console.WriteLine($"{label}: run {record.RunNumber} of {runs}, {record.Frames} frames ({record.Frames / 3600.0:F1} min), " +
                          $"{record.Events.Count} input events, {record.Result.ContinuesPaid} continues paid; file {bytes.Length} bytes " +
                          $"({bytes.Length / 1024.0:F1} KB), input events {record.EncodedEvents.Length} bytes before packing");

        for (int i = 0; i < 20; i++) RunRecord.FromBytes(bytes);
        var ms = new double[200];
        for (int i = 0; i < ms.Length; i++)
        {
            long t = Stopwatch.GetTimestamp();
            RunRecord.FromBytes(bytes);
            ms[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }
        Console.WriteLine($"{label}: reading and checking it, ms median {PerfMeter.Percentile(ms, 0.5):F3}, p99 {PerfMeter.Percentile(ms, 0.99):F3}");

        long start = Stopwatch.GetTimestamp();
        using var replay = new Replay(RunRecord.FromBytes(bytes));
        var patient = new PatientBot();
        while (!replay.Finished)
        {
            patient.Keep(replay.Runtime);
            replay.Step();
        }
        double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        string? mismatch = replay.Mismatch();
        Console.WriteLine($"{label}: replayed headless in {seconds:F2} s, {record.Frames / 60.0 / seconds:F0} x real time; " +
                          (mismatch is null ? "came to the recorded result" : "DIFFERS: " + mismatch));
    }

    /// <summary>
    /// Makes the bot of each run pay every continue. Not part of the game, so not in the record: the replay is made
    /// the same way, before the same frames.
    /// </summary>
    private sealed class PatientBot
    {
        private int seenLoad = -1;

        public void Keep(Runtime runtime)
        {
            if (runtime.SceneLoads == seenLoad) return;
            if (runtime.Scene.FindComponent<Autopilot>() is not { } bot) return;
            bot.continueChance = 1f;
            seenLoad = runtime.SceneLoads;
        }
    }

    private static InputScript Script(bool hover)
    {
        var s = new StringBuilder();
        var random = new Random(7);
        string[] actions = ["tap Left", "tap Right", "tap Up", "tap Down", "tap Space"];
        string[] ways = ["left", "right", "up", "down"];
        // A player's hands: an action every 20 to 80 frames, keys or a swipe of some length from somewhere.
        for (int f = random.Next(20, 80); f < Frames + 600; f += random.Next(20, 80))
        {
            if (random.Next(2) == 0) s.Append(CultureInfo.InvariantCulture, $"{f} {actions[random.Next(actions.Length)]}\n");
            else s.Append(CultureInfo.InvariantCulture, $"{f} swipe {ways[random.Next(4)]} {random.Next(80, 260)} {random.Next(60, 480)} {random.Next(200, 800)}\n");
        }
        if (hover)
        {
            float x = 270, y = 480;
            for (int f = 1; f < Frames + 600; f++)
            {
                x = Math.Clamp(x + random.Next(-6, 7), 0, 539);
                y = Math.Clamp(y + random.Next(-6, 7), 0, 959);
                s.Append(CultureInfo.InvariantCulture, $"{f} pointer move {x} {y}\n");
            }
        }
        return InputScript.Parse(s.ToString());
    }

    /// <summary>Plays until one run has lasted five minutes, and gives its record as far as it has gone.</summary>
    private static RunRecord FiveMinuteRun(int seed, InputScript script, out int runs)
    {
        Options options = Options.Parse(["--headless", "--autoplay", "--seed", seed.ToString(CultureInfo.InvariantCulture)]);
        var runtime = new Runtime(PreferenceStore.InMemory(), seed);
        runtime.Prefs.SetInt("TotalCoins", 100_000_000);
        runtime.Prefs.SetInt("tutorials", 2);
        using var session = new GameSession(options, runtime, script);
        RunRecorder recorder = session.Recorder!;
        var patient = new PatientBot();
        for (int guard = 0; guard < 20 * Frames; guard++)
        {
            patient.Keep(session.Runtime);
            session.Step();
            if (recorder.CurrentFrames >= Frames)
            {
                runs = recorder.Runs;
                return recorder.Current()!;
            }
        }
        throw new InvalidOperationException("no run lasted five minutes");
    }
}
