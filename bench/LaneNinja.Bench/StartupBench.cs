using System.Diagnostics;
using System.Globalization;

namespace LaneNinja.Bench;

/// <summary>
/// How long a player waits for the first picture: the game started from the splash with a fresh store, against
/// a bare window of the same drawing library, each started as a new process and timed from the start to the line
/// that says its first frame was drawn. Runs alternate, so a busy moment of the machine hits both alike.
/// usage: LaneNinja.Bench startup [--game PATH] [--bare PATH] [--runs N] (needs a display)
/// </summary>
public static class StartupBench
{
    public const string FirstFrameLine = "window: first frame drawn";

    public static int Run(string game, string bare, int runs)
    {
        foreach (string exe in new[] { game, bare })
        {
            if (!File.Exists(exe))
            {
                Console.WriteLine($"startup: {exe} does not exist (build it, or name it with --game / --bare)");
                return 1;
            }
        }
        var gameMs = new List<double>();
        var bareMs = new List<double>();
        string dir = Directory.CreateTempSubdirectory("laneninja-startup-").FullName;
        try
        {
            for (int i = 0; i < runs; i++)
            {
                string prefs = Path.Combine(dir, $"run{i}", "prefs.db");
                if (Time(game, ["--frames", "1", "--seed", "1", "--prefs", prefs]) is double g) gameMs.Add(g);
                if (Time(bare, []) is double b) bareMs.Add(b);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
        if (gameMs.Count == 0 || bareMs.Count == 0)
        {
            Console.WriteLine("startup: no first frame was seen");
            return 1;
        }
        double gm = Median(gameMs), bm = Median(bareMs);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"startup: first frame median {gm:F0} ms (min {gameMs.Min():F0}, max {gameMs.Max():F0}) for {game}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"startup: bare window median {bm:F0} ms (min {bareMs.Min():F0}, max {bareMs.Max():F0}); the game takes {gm / bm:F2}x, over {runs} runs each"));
        return 0;
    }

    /// <summary>Milliseconds from the process's start to its first-frame line, or null when it never said it.</summary>
    private static double? Time(string exe, string[] args)
    {
        var start = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args) start.ArgumentList.Add(a);
        var seen = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
        long t0 = Stopwatch.GetTimestamp();
        using Process p = Process.Start(start)!;
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data?.Contains(FirstFrameLine, StringComparison.Ordinal) == true) seen.TrySetResult(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }
        p.WaitForExit();
        return seen.Task.IsCompletedSuccessfully ? seen.Task.Result : null;
    }

    private static double Median(List<double> values)
    {
        double[] v = [.. values.Order()];
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }
}
