using System.Diagnostics;
using LaneNinja.Engine;

namespace LaneNinja.Tests.Durability;

/// <summary>
/// Processes that write the store are killed at random moments; the store must open afterwards, unharmed, with
/// every frame's writes either all there or not at all.
/// </summary>
public sealed class KillTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "laneninja-kill-" + Guid.NewGuid().ToString("N"));

    public KillTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>The build output of a sibling project, in the same configuration as these tests.</summary>
    private static string Sibling(string project, string dll)
    {
        string here = AppContext.BaseDirectory;
        string config = new DirectoryInfo(here).Parent!.Name;
        string root = Path.GetFullPath(Path.Combine(here, "..", "..", "..", "..", ".."));
        string[] candidates =
        [
            Path.Combine(root, "bench", project, "bin", config, "net10.0", dll),
            Path.Combine(root, "src", project, "bin", config, "net10.0", dll),
        ];
        return candidates.FirstOrDefault(File.Exists) ?? throw new FileNotFoundException($"{dll} is not built", candidates[0]);
    }

    private static Process Start(string dll, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Killed, the runtime cannot take down its debugger pipes and diagnostics socket in the temp folder.
        psi.Environment["DOTNET_EnableDiagnostics"] = "0";
        psi.ArgumentList.Add(dll);
        foreach (string a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi) ?? throw new InvalidOperationException("could not start " + dll);
    }

    private static void WaitForOutput(Process p, int lines)
    {
        for (int i = 0; i < lines; i++)
            if (p.StandardOutput.ReadLine() is null) throw new InvalidOperationException("the writer stopped: " + p.StandardError.ReadToEnd());
    }

    private static void WaitForLine(Process p, string text)
    {
        while (p.StandardOutput.ReadLine() is { } line)
            if (line.Contains(text, StringComparison.Ordinal)) return;
        throw new InvalidOperationException("the game stopped before saying \"" + text + "\": " + p.StandardError.ReadToEnd());
    }

    private static PreferenceStore Reopen(string path, List<string> log) => PreferenceStore.Open(path, log.Add);

    [Fact]
    public void A_writer_killed_at_random_leaves_whole_frames_only()
    {
        string dll = Sibling("LaneNinja.Bench", "LaneNinja.Bench.dll");
        string path = Path.Combine(dir, "prefs.db");
        var random = new Random(7);
        int lastFrame = 0;
        for (int round = 0; round < 6; round++)
        {
            using (Process p = Start(dll, "store-writer", path))
            {
                // The first line is a frame already saved, so every round moves the store on however slowly the
                // writer starts; the kill then lands wherever the writer happens to be.
                WaitForOutput(p, 1);
                Thread.Sleep(random.Next(5, 250));
                p.Kill();
                p.WaitForExit();
            }
            var log = new List<string>();
            using PreferenceStore store = Reopen(path, log);
            Assert.Empty(log);
            int frame = store.GetInt("frame", -1);
            Assert.True(frame > lastFrame, $"round {round}: frame {frame} after {lastFrame}");
            foreach (string k in new[] { "a", "b", "c", "d", "e", "f" }) Assert.Equal(frame, store.GetInt(k, -1));
            Assert.Equal((float)frame, store.GetFloat("float", -1f));
            Assert.Equal(frame.ToString(System.Globalization.CultureInfo.InvariantCulture), store.GetString("text", ""));
            lastFrame = frame;
        }
    }

    [Fact]
    public async Task The_game_killed_during_a_run_leaves_a_store_that_opens_with_its_progress()
    {
        string dll = Sibling("LaneNinja.Desktop", "LaneNinja.dll");
        string path = Path.Combine(dir, "game.db");
        var random = new Random(11);
        for (int round = 0; round < 3; round++)
        {
            using (Process p = Start(dll, "--headless", "--autoplay", "--frames", "10000000", "--seed", round.ToString(System.Globalization.CultureInfo.InvariantCulture), "--prefs", path))
            {
                // The clock starts once the game has loaded its scene, however long a busy machine takes to start it
                // (lines before that, such as the seed, come before any frame); what it prints after that is read
                // away so that it never waits on a full pipe.
                WaitForLine(p, "scene loaded: gameplay");
                Task drained = Task.WhenAll(p.StandardOutput.ReadToEndAsync(), p.StandardError.ReadToEndAsync());
                // Let it get into a run: past the tutorial's first swipe at least.
                await Task.Delay(600 + random.Next(0, 900));
                p.Kill();
                p.WaitForExit();
                await drained.WaitAsync(TimeSpan.FromMinutes(1));
            }
            var log = new List<string>();
            using PreferenceStore store = Reopen(path, log);
            Assert.Empty(log);
            Assert.True(store.HasKey("tutorials"), "the run wrote nothing before it was killed");
        }
    }
}
