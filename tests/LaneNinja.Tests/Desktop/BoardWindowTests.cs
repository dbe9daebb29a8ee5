/*
 * Runs the built game as a separate process and compares what it logs, reports and draws with what
 * the backend's API answers. InitializeAsync runs before each test, makes sure the shared backend
 * holds enough runs and lists them in players. Both tests then start the game through Game, one
 * steered by an input file, the other by a second start and by sent keys. The JSON report and the
 * screenshot are read only after the game has exited, through Text, Ui and GoldPixels. Each test
 * instance has a directory of its own, while the backend is shared by the class.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using LaneNinja.Game.Account;
using LaneNinja.Tests.Account;
using LaneNinja.Wire;
using Xunit.Abstractions;

namespace LaneNinja.Tests.Desktop;

/// <summary>
/// The real desktop game in its window, against the real backend (on PostgreSQL when the tests are given a server),
/// whose boards hold the verified runs of a dozen other players: the leaderboard screen shows their ranks, and a
/// run's link handed to the running game opens that run, whose WATCH plays it in the window.
/// </summary>
public sealed class BoardWindowTests(ReleaseAccountBackend backend, ITestOutputHelper output) : IClassFixture<ReleaseAccountBackend>, IAsyncLifetime
{
    private static readonly HttpClient Http = new();
    /// <summary>
    /// Kept in the order the board's page lists them; Session stays empty, since the page is the
    /// source and nothing here signs in as a player.
    /// </summary>
    private List<(string Name, string Session, long Run, long Score)> players = [];
    private readonly string dir = Directory.CreateTempSubdirectory("laneninja-board-window-").FullName;

    public async Task InitializeAsync()
    {
        // Filled once for the class: the second test finds the players the first one made.
        string page = backend.Base + ApiPaths.Board(BoardNames.AllTime) + "?count=100";
        if (JsonNode.Parse(await Http.GetStringAsync(page))![WireFields.Total]!.GetValue<long>() < 12)
            await new BoardPlayers(backend.Base, AccountBackend.Key).ManyAsync("Windowed", 12, firstSeed: 500);
        // Fetched again rather than reusing the first answer, which may date from before the runs
        // were added.
        players = [.. JsonNode.Parse(await Http.GetStringAsync(page))![WireFields.Entries]!.AsArray()
            .Select(e => (e![WireFields.Name]!.GetValue<string>(), "", e[WireFields.Run]!.GetValue<long>(), e[WireFields.Score]!.GetValue<long>()))];
    }

    public Task DisposeAsync()
    {
        // Pooled SQLite connections can keep their files open, and on Windows an open file makes
        // the delete below fail.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // A directory still in use is left behind, because an exception from here would fail a
        // test whose checks had passed.
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
        return Task.CompletedTask;
    }

    /// <summary>
    /// An empty DISPLAY counts as none, so callers need only test for null.
    /// </summary>
    private static string? Display() => Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } d ? d : null;

    /// <summary>The game's process on the test display, pointed at the test's backend.</summary>
    private ProcessStartInfo Game(params string[] args) => Game(null, args);

    /// <summary>
    /// The display map is applied last and so wins over the inherited environment: a null value
    /// removes the variable, any other sets it, and a null map leaves the inherited display alone.
    /// </summary>
    private ProcessStartInfo Game(Dictionary<string, string?>? display, params string[] args)
    {
        // The dotnet command line sets DOTNET_HOST_PATH to its own executable, so the game runs on
        // the same host as the tests; otherwise the one on the PATH is used.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = dir,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "LaneNinja.dll"));
        foreach (string a in args) start.ArgumentList.Add(a);
        start.Environment["LANENINJA_BACKEND_ADDRESS"] = backend.Base;
        start.Environment["LANENINJA_ENCRYPTION_KEY"] = AccountBackend.Key;
        // With this set, a windowing library may open on the desktop's Wayland session instead of
        // the X display the test looks at.
        start.Environment.Remove("WAYLAND_DISPLAY");
        foreach ((string name, string? value) in display ?? [])
        {
            if (value is null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        }
        return start;
    }

    /// <summary>Where a maintainer asked the window tests' pictures to be kept (LANENINJA_TEST_SHOTS), to look at them.</summary>
    private static void Keep(string shot, string name)
    {
        // A missing picture is passed over here; the callers fail on it afterwards when they
        // decode the file.
        if (Environment.GetEnvironmentVariable("LANENINJA_TEST_SHOTS") is { Length: > 0 } keep && File.Exists(shot))
        {
            Directory.CreateDirectory(keep);
            File.Copy(shot, Path.Combine(keep, name), overwrite: true);
        }
    }

    /// <summary>
    /// Throws when no element has the name, so it suits elements whose presence was already checked
    /// through Text.
    /// </summary>
    private static JsonElement Ui(JsonDocument report, string name) =>
        report.RootElement.GetProperty("ui").EnumerateArray().First(e => e.GetProperty("name").GetString() == name);

    /// <summary>
    /// A missing name gives null instead of throwing: FirstOrDefault then yields an element of kind
    /// Undefined, which the Object pattern refuses. Assert.Equal can so show the expected text
    /// beside null.
    /// </summary>
    private static string? Text(JsonDocument report, string name) =>
        report.RootElement.GetProperty("ui").EnumerateArray().FirstOrDefault(e => e.GetProperty("name").GetString() == name) is { ValueKind: JsonValueKind.Object } e
            ? e.GetProperty("text").GetString() : null;

    /// <summary>How many pixels inside an element's rectangle are of the rank's gold (the ink of a drawn rank).</summary>
    private static int GoldPixels((int Width, int Height, byte[] Rgba) png, JsonElement element)
    {
        // The four numbers are used as x, y, width and height in picture pixels; the loops stop at
        // the picture's right and bottom edges.
        float[] r = element.GetProperty("rect").EnumerateArray().Select(v => v.GetSingle()).ToArray();
        int n = 0;
        for (int y = (int)r[1]; y < (int)(r[1] + r[3]) && y < png.Height; y++)
            for (int x = (int)r[0]; x < (int)(r[0] + r[2]) && x < png.Width; x++)
            {
                // Rows follow each other with four bytes a pixel: in a picture 800 wide, x 10, y 2
                // starts at (2 * 800 + 10) * 4 = 6440.
                int i = (y * png.Width + x) * 4;
                // Gold is strong red and green with weak blue: (255, 200, 50) counts, while white
                // fails on blue and pure red on green.
                if (png.Rgba[i] > 200 && png.Rgba[i + 1] > 150 && png.Rgba[i + 2] < 140) n++;
            }
        return n;
    }

    [Fact]
    public async Task The_window_shows_the_boards_ranks()
    {
        if (Display() is null)
        {
            output.WriteLine("NOT RUN: no display (DISPLAY is not set); run the tests under xvfb-run");
            return;
        }
        // Has to come before the game starts, so that the server already has a lasting client when
        // the game's window goes away.
        DisplayHold.Take();
        string script = Path.Combine(dir, "clicks.txt"), shot = Path.Combine(dir, "board.png"), report = Path.Combine(dir, "board.json");
        // The game takes its click from this file, so this test needs no outside tool to send
        // input.
        File.WriteAllText(script, "10 click Leaderboard\n");
        using Process game = Process.Start(Game("--scene", "Mainmenu", "--frames", "360", "--input", script, "--screenshot", shot, "--report", report,
            "--prefs", Path.Combine(dir, "ranks.db")))!;
        // Both pipes are drained from the start; a full one would block the game on its next write
        // while the test waits for it to exit.
        Task<string> stdout = game.StandardOutput.ReadToEndAsync(), stderr = game.StandardError.ReadToEndAsync();
        if (!game.WaitForExit(TimeSpan.FromMinutes(2))) game.Kill(entireProcessTree: true);
        // Kill returns before the process is gone, and ExitCode throws until it is. A killed game
        // then fails the next assertion with its log.
        game.WaitForExit();
        string log = await stdout + await stderr;
        Assert.True(game.ExitCode == 0, log);
        Keep(shot, "leaderboard-window.png");

        // The ranks the screen showed are the board's, in its order, the first page of them.
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Empty(doc.RootElement.GetProperty("errors").EnumerateArray());
        Assert.Equal("LeaderboardMenu", doc.RootElement.GetProperty("menu").GetProperty("currentScreen").GetString());
        // Ten entries match the rows the screen shows at once, so entry i is compared with the
        // elements whose names end in i.
        JsonNode board = JsonNode.Parse(await Http.GetStringAsync(backend.Base + ApiPaths.Board(BoardNames.AllTime) + "?count=10"))!;
        JsonArray entries = board[WireFields.Entries]!.AsArray();
        Assert.Equal(10, entries.Count);
        for (int i = 0; i < entries.Count; i++)
        {
            Assert.Equal("#" + entries[i]![WireFields.Rank]!.GetValue<long>().ToString(CultureInfo.InvariantCulture), Text(doc, "BoardRank" + i));
            Assert.Equal(entries[i]![WireFields.Name]!.GetValue<string>(), Text(doc, "BoardName" + i));
            Assert.Equal(entries[i]![WireFields.Score]!.GetValue<long>().ToString(CultureInfo.InvariantCulture), Text(doc, "BoardScore" + i));
        }
        // The loop only shows that screen and backend agree; this pins the page to the top of the
        // board.
        Assert.Equal("#1", Text(doc, "BoardRank0"));
        Assert.Equal($"1-10 OF {board[WireFields.Total]}", Text(doc, "BoardPage"));

        // And they are drawn: the window's picture holds each rank's gold letters where the screen laid them out.
        var png = Png.Decode(File.ReadAllBytes(shot));
        for (int i = 0; i < entries.Count; i++)
            Assert.True(GoldPixels(png, Ui(doc, "BoardRank" + i)) > 10, $"no rank drawn in row {i}");
    }

    /// <summary>
    /// The game is given far more frames than it needs and is stopped by the test. Each step waits
    /// for a log line before the next one acts, so a slow machine delays the test rather than
    /// breaking it.
    /// </summary>
    [Fact]
    public async Task A_runs_link_handed_to_the_running_window_game_opens_the_run_and_WATCH_plays_it()
    {
        // Looked up by hand because starting a tool that is not there throws, while null here lets
        // the test step aside.
        string? xdotool = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, "xdotool")).FirstOrDefault(File.Exists);
        // A display of the test's own: the keys go to this game's window, not to one another test opened.
        using PrivateDisplay? display = OperatingSystem.IsLinux() && xdotool is not null ? await PrivateDisplay.StartAsync() : null;
        if (display is null || xdotool is null)
        {
            output.WriteLine("NOT RUN: no Xvfb or no xdotool to drive a window of the test's own");
            return;
        }
        (string name, _, long run, long score) = players[^1];
        JsonNode place = JsonNode.Parse(await Http.GetStringAsync(backend.Base + ApiPaths.RunPlace(run)))!;
        string prefs = Path.Combine(dir, "link.db"), shot = Path.Combine(dir, "link.png"), report = Path.Combine(dir, "link.json");
        using Process game = Process.Start(Game(display.Environment, "--scene", "Mainmenu", "--frames", "100000", "--screenshot", shot, "--report", report, "--prefs", prefs))!;
        // The output handlers run on other threads and only add to this queue; log is touched by
        // the test's thread alone, inside Saw, and so needs no lock.
        var lines = new BlockingCollection<string>();
        var log = new System.Text.StringBuilder();
        game.OutputDataReceived += (_, e) => { if (e.Data is not null) lines.Add(e.Data); };
        game.ErrorDataReceived += (_, e) => { if (e.Data is not null) lines.Add(e.Data); };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        // Takes lines off the queue until one contains the text or the time is up. A line passed
        // over is gone for later calls, so waits must follow the order in which the game writes.
        bool Saw(string text, TimeSpan within)
        {
            DateTime until = DateTime.UtcNow + within;
            while (DateTime.UtcNow < until)
                if (lines.TryTake(out string? line, 200))
                {
                    log.AppendLine(line);
                    if (line.Contains(text, StringComparison.Ordinal)) return true;
                }
            return false;
        }
        // Sends one key press as four xdotool runs. The key stays down for at least 0.15 s, about
        // nine frames at 60 a second, so a game that polls its keyboard once a frame can see it.
        void Key(string key)
        {
            foreach (string[] step in new[] { new[] { "search", "--name", "LaneNinja", "windowfocus", "keydown", key }, ["sleep", "0.15"], ["keyup", key], ["sleep", "0.15"] })
            {
                var x = new ProcessStartInfo(xdotool);
                foreach (string a in step) x.ArgumentList.Add(a);
                foreach ((string name, string? value) in display.Environment) x.Environment[name] = value ?? "";
                using Process p = Process.Start(x)!;
                p.WaitForExit(TimeSpan.FromSeconds(10));
            }
        }
        try
        {
            Assert.True(Saw("window: first frame drawn", TimeSpan.FromMinutes(1)), "the window never drew:\n" + log);

            // A second start hands the link to the game that runs, and ends at once.
            using (Process second = Process.Start(Game(display.Environment, "--link", "laneninja://run/" + run, "--prefs", prefs))!)
            {
                Task<string> said = second.StandardOutput.ReadToEndAsync(), err = second.StandardError.ReadToEndAsync();
                Assert.True(second.WaitForExit(TimeSpan.FromMinutes(1)), "the second start did not end");
                Assert.True(second.ExitCode == 0, await said + await err);
            }
            Assert.True(Saw($"links: the link opens run {run} on the leaderboard", TimeSpan.FromSeconds(30)), "the link did not reach the game:\n" + log);
            Assert.True(Saw($"leaderboard: run {run} is verified, #{place[WireFields.Rank]} of {place[WireFields.Total]} on all time", TimeSpan.FromSeconds(30)),
                "the screen did not show the run's place:\n" + log);

            // The focus waits on the run's WATCH: Enter plays it in the window, Escape comes back.
            bool watching = false;
            // A key may land before the button is ready for it, so Enter is sent up to eight
            // times, with three seconds to answer each.
            for (int i = 0; i < 8 && !watching; i++)
            {
                Key("Return");
                watching = Saw($"watch: run ", TimeSpan.FromSeconds(3));
            }
            Assert.True(watching, "WATCH did not play the run:\n" + log);
            // The last such line is taken, since a repeated Enter could have logged more than one.
            Assert.Contains($"{place[WireFields.Frames]} frames", log.ToString().Split('\n').Last(l => l.Contains("watch: run ", StringComparison.Ordinal)));
            bool back = false;
            for (int i = 0; i < 5 && !back; i++)
            {
                Key("Escape");
                back = Saw("watch: back to the game", TimeSpan.FromSeconds(3));
            }
            Assert.True(back, "leaving the replay did not go back to the game:\n" + log);
        }
        finally
        {
            // Stopped as a closed window is: the report and the last picture are written.
            if (!game.HasExited) Process.Start("kill", ["-TERM", game.Id.ToString(CultureInfo.InvariantCulture)])!.WaitForExit();
            // A game that ignores the signal for a minute is killed, and its exit code then fails
            // the check below.
            if (!game.WaitForExit(TimeSpan.FromMinutes(1))) game.Kill(entireProcessTree: true);
            game.WaitForExit();
            output.WriteLine(log.ToString());
        }
        // Placed after the finally block, so a failure inside the try is reported as itself and
        // not as a bad exit code.
        Assert.Equal(0, game.ExitCode);
        Keep(shot, "shared-run-window.png");
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(report));
        // The report is written at the stop, so these texts are from the screen the game returned
        // to after the replay.
        Assert.Equal("SHARED RUN " + run, Text(doc, "LinkedTitle"));
        Assert.Equal($"{name}   SCORE {score}   VERIFIED", Text(doc, "LinkedLine"));
        Assert.Equal($"#{place[WireFields.Rank]} OF {place[WireFields.Total]} ON ALL TIME", Text(doc, "LinkedPlace"));
        var png = Png.Decode(File.ReadAllBytes(shot));
        Assert.True(GoldPixels(png, Ui(doc, "LinkedTitle")) > 10, "the shared run's card is not drawn");
    }
}
