using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;
using LaneNinja.Engine;
using Microsoft.Data.Sqlite;
using Xunit.Abstractions;

namespace LaneNinja.Tests.Desktop;

/// <summary>A game asked by the system to stop ends as a closed window does, whichever of the usual signals asks.</summary>
public sealed class SignalTests(ITestOutputHelper output) : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("laneninja-signal-").FullName;

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Theory]
    [InlineData(1, "SIGHUP")]
    [InlineData(2, "SIGINT")]
    [InlineData(15, "SIGTERM")]
    public async Task A_stop_signal_saves_progress_writes_the_report_and_exits_with_0(int signal, string name)
    {
        if (OperatingSystem.IsWindows()) return;
        string store = Path.Combine(dir, "prefs.db");
        string report = Path.Combine(dir, "report.json");
        string script = Path.Combine(dir, "input.txt");
        // A lane change writes its mission counter; the line after it says, on the output, that it has been made.
        File.WriteAllText(script, "400 tap Left\n420 click NoSuchButton\n");

        using Process game = Start(signal, "--headless", "--scene", "gameplay", "--input", script, "--frames", "100000000",
            "--prefs", store, "--report", report);
        var seen = new List<string>();
        while (await game.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromMinutes(2)) is { } line)
        {
            seen.Add(line);
            if (line.Contains("NoSuchButton", StringComparison.Ordinal)) break;
        }
        Task<string> rest = game.StandardOutput.ReadToEndAsync();
        Task<string> errors = game.StandardError.ReadToEndAsync();
        if (seen.Count == 0 || !seen[^1].Contains("NoSuchButton", StringComparison.Ordinal))
            Assert.Fail("the game stopped before playing: " + string.Join("\n", seen) + await errors);

        bool sent = Kill(game.Id, signal) == 0;
        int error = Marshal.GetLastPInvokeError();
        bool ended = sent && game.WaitForExit(TimeSpan.FromSeconds(30));
        if (!ended) game.Kill(entireProcessTree: true);
        Assert.True(sent, $"{name} could not be sent to {game.Id} (error {error})");
        string said = string.Join("\n", seen) + "\n" + await rest.WaitAsync(TimeSpan.FromMinutes(1)) + await errors.WaitAsync(TimeSpan.FromMinutes(1));
        output.WriteLine(said);
        Assert.True(ended, $"the game was still running 30 s after {name}");
        Assert.Equal(0, game.ExitCode);
        Assert.Contains($"{name} received", said);

        // What the game held when it stopped is on disk: the lane change made during play, and the run's start.
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(report));
        JsonElement prefs = doc.RootElement.GetProperty("prefs");
        using PreferenceStore reopened = PreferenceStore.Open(store, line => Assert.Fail("the store was not left whole: " + line));
        foreach (string key in new[] { "MissionswipeLeftCount", "tutorials" })
            Assert.Equal(prefs.GetProperty(key).GetInt32(), reopened.GetInt(key, int.MinValue));
        Assert.Equal(-1, reopened.GetInt("MissionswipeLeftCount", 0));
    }

    private static Process Start(int signal, params string[] args)
    {
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var start = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = Path.GetTempPath() };
        // A signal this process ignores (one started in the background by a shell ignores Ctrl+C) would be ignored
        // by the game too, as it should be; the game under test gets the signal's usual meaning back.
        if (IgnoredHere(signal) && File.Exists("/usr/bin/env"))
        {
            start.FileName = "/usr/bin/env";
            start.ArgumentList.Add("--default-signal=" + signal.ToString(System.Globalization.CultureInfo.InvariantCulture));
            start.ArgumentList.Add(dotnet);
        }
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "LaneNinja.dll"));
        foreach (string a in args) start.ArgumentList.Add(a);
        return Process.Start(start) ?? throw new InvalidOperationException("the game did not start");
    }

    private static bool IgnoredHere(int signal)
    {
        if (!File.Exists("/proc/self/status")) return false;
        string? line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return line is not null && (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) & (1UL << (signal - 1))) != 0;
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);
}
