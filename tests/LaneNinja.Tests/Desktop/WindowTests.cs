/*
 * Runs the game as a process of its own, in a window on an X display, and judges it by what it
 * leaves behind: exit code, log, JSON report, screenshot and run record. RunGame serves the runs
 * that need no attention while they last; tests that must act on a live window start the process
 * themselves and wait for lines in its output. PrivateDisplay supplies an Xvfb server for one
 * test, and Png turns a screenshot into pixels to inspect. Where a needed display or tool is
 * absent, a test writes a NOT RUN line and returns, which the test runner counts as a pass.
 */
using System.Diagnostics;
using System.IO.Compression;
using Xunit.Abstractions;

namespace LaneNinja.Tests.Desktop;

/// <summary>
/// The screenshot, sound and menu tests draw on the display that DISPLAY names and call
/// DisplayHold.Take first. Tests that depend on window focus, the clipboard or the server's
/// settings start a PrivateDisplay instead, so that no other window can disturb them.
/// </summary>
public sealed class WindowTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData("DAY")]
    // At night the lamps light the way: the window draws with its second world program.
    [InlineData("NIGHT")]
    public void Window_run_saves_a_screenshot_with_the_world_drawn(string level)
    {
        // Returning here makes the test pass without having checked anything; the written line is
        // the sole trace of that in the results.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            output.WriteLine("NOT RUN: no display (DISPLAY is not set); run the tests under xvfb-run to draw a window");
            return;
        }
        DisplayHold.Take();
        string dir = Path.Combine(Path.GetTempPath(), "laneninja-window-" + Guid.NewGuid().ToString("N"));
        // RunGame creates dir but not the folder "nested", so the screenshot exists afterwards
        // only if the game makes missing parent folders itself.
        string shot = Path.Combine(dir, "nested", "last.png");
        try
        {
            (int code, string log) = RunGame(dir, "--scene", "gameplay", "--level", level, "--frames", "30", "--screenshot", shot, "--prefs", Path.Combine(dir, "prefs.db"));
            output.WriteLine(log);
            Assert.Equal(0, code);
            Assert.True(File.Exists(shot), "no screenshot at " + shot);

            (int width, int height, byte[] rgba) = Png.Decode(File.ReadAllBytes(shot));
            // The expected size is the window's own, 540 wide and 960 high. The pixel loop below
            // takes its bounds from the decoded picture.
            Assert.Equal((540, 960), (width, height));
            // The sky alone leaves the lower half in one or two flat colours; the way, its props and the runner do not.
            var lower = new HashSet<int>();
            // Rows count down from the top, so for a height of 960 this walks rows 480 to 959, the
            // lower half.
            for (int y = height / 2; y < height; y++)
                for (int x = 0; x < width; x++)
                {
                    // Four bytes a pixel, row after row: x = 3, y = 480 in a picture 540 wide
                    // gives (480 * 540 + 3) * 4 = 1036812, the index of that pixel's red byte.
                    int i = (y * width + x) * 4;
                    // Red, green and blue are packed into one int so that the set counts distinct
                    // colours; alpha is left out, as it would not change what is seen.
                    lower.Add(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]);
                }
            Assert.True(lower.Count > 40, $"the lower half has only {lower.Count} colours");
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Without_a_sound_device_the_game_says_so_once_and_the_libraries_say_nothing()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !OperatingSystem.IsLinux())
        {
            output.WriteLine("NOT RUN: no display, or not Linux");
            return;
        }
        DisplayHold.Take();
        string dir = Path.Combine(Path.GetTempPath(), "laneninja-nosound-" + Guid.NewGuid().ToString("N"));
        try
        {
            // RunGame would create the folder too, but the sound library's configuration has to be
            // written into it before the game starts.
            Directory.CreateDirectory(dir);
            // No sound server to reach, and a sound library configured with no device at all.
            string noDevices = Path.Combine(dir, "alsa.conf");
            File.WriteAllText(noDevices, "");
            (int code, string log) = RunGame(dir, new Dictionary<string, string?>
                {
                    ["PULSE_SERVER"] = "unix:" + Path.Combine(dir, "no-server"),
                    ["ALSA_CONFIG_PATH"] = noDevices,
                },
                "--frames", "30", "--prefs", Path.Combine(dir, "prefs.db"));
            output.WriteLine(log);
            Assert.Equal(0, code);
            // The checks go line by line, since a message has to be counted, and "ALSA lib" is
            // looked for at a line's start. The log holds both standard output and standard error,
            // so it does not matter which of the two a library writes to.
            string[] lines = log.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // Assert.Single fails on no match as well as on two, which is what holds the game to
            // saying it exactly once.
            Assert.Single(lines, l => l.Contains("the game runs silent", StringComparison.Ordinal));
            Assert.DoesNotContain(lines, l => l.StartsWith("ALSA lib", StringComparison.Ordinal) || l.Contains("AUDIO:", StringComparison.Ordinal));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public async Task Window_launches_without_a_seed_draw_their_own_name_it_and_replay_headless_from_it()
    {
        // A display of the test's own, the windows one after the other: a run whose window loses the focus to
        // another pauses, and the headless replay, which never loses it, would rightly play on.
        using PrivateDisplay? display = OperatingSystem.IsLinux() ? await PrivateDisplay.StartAsync() : null;
        // The display is null both away from Linux and on a Linux machine without Xvfb.
        if (display is null)
        {
            output.WriteLine("NOT RUN: no Xvfb to serve a display of the test's own");
            return;
        }
        string dir = Path.Combine(Path.GetTempPath(), "laneninja-seed-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // The first run's tutorial walked through, so the run starts and lays its first obstacle groups.
            string script = Path.Combine(dir, "tutorial.txt");
            File.WriteAllText(script, "10 tap Left\n20 tap Right\n30 tap Up\n");
            // Builds the arguments of one launch. The name gives each launch its own report and
            // preferences, so none starts from what another stored; the headless replays pass the
            // same arguments with --headless and --seed added at the end, which keeps script and
            // frame count equal.
            string[] Run(string name, params string[] more) =>
                ["--scene", "gameplay", "--frames", "200", "--input", script, "--report", Path.Combine(dir, name + ".json"),
                 "--prefs", Path.Combine(dir, name + ".db"), .. more];

            var launches = new (int Code, string Log)[2];
            // RunGame returns once the process has ended, so the second window opens after the
            // first is gone.
            for (int i = 0; i < 2; i++) launches[i] = RunGame(dir, display.Environment, Run("window" + i));
            var seeds = new int[2];
            for (int i = 0; i < 2; i++)
            {
                Assert.True(launches[i].Code == 0, launches[i].Log);
                using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, $"window{i}.json")));
                seeds[i] = doc.RootElement.GetProperty("seed").GetInt32();
                // The seed in the log must be the one in the report, and the line must spell out
                // the option that replays it, as a player has just that line to go by.
                Assert.Contains($"seed {seeds[i]} (drawn for this launch; --seed {seeds[i]} replays it)", launches[i].Log);
                // At least one object tagged Destroy has to be in the report. Without it the
                // comparison below could succeed on two runs in which nothing had been laid yet.
                Assert.Contains(doc.RootElement.GetProperty("objects").EnumerateArray(), o => o.GetProperty("tag").GetString() == "Destroy");
            }
            Assert.NotEqual(seeds[0], seeds[1]);

            // Headless with the seed the report names, the same script lays the same course to the same end.
            for (int i = 0; i < 2; i++)
            {
                // The replay runs inside the test process: GameMain.Run returns the exit code that
                // a separate process would have ended with.
                Assert.Equal(0, LaneNinja.Desktop.GameMain.Run(Run("headless" + i, "--headless", "--seed", seeds[i].ToString(System.Globalization.CultureInfo.InvariantCulture))));
                Assert.Equal(Comparable(Path.Combine(dir, $"window{i}.json")), Comparable(Path.Combine(dir, $"headless{i}.json")));
            }
        }
        finally
        {
            // The headless replays ran in this process, and the SQLite library keeps closed
            // connections pooled with their files open. The pools are emptied before the folder
            // that holds those files is deleted.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public async Task A_window_run_with_keys_swipes_the_pad_the_focus_and_a_watch_replays_headless_to_the_same_report()
    {
        using PrivateDisplay? display = OperatingSystem.IsLinux() ? await PrivateDisplay.StartAsync() : null;
        // Takes the first folder on PATH that contains the tool; null when none does.
        string? xdotool = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, "xdotool")).FirstOrDefault(File.Exists);
        if (display is null || xdotool is null)
        {
            output.WriteLine("NOT RUN: no Xvfb or no xdotool to drive a window of the test's own");
            return;
        }
        string dir = Path.Combine(Path.GetTempPath(), "laneninja-record-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // The tutorial, then keys, a swipe, the pad's button and stick, the tilt, the focus lost and back; then
            // the run is let crash, and its end-of-run screen's WATCH is pressed.
            const string early = "10 tap Left\n20 tap Right\n30 tap Up\n90 swipe left 150\n130 pad tap A\n160 stick 0.9 0\n175 stick 0 0\n" +
                                 "190 tilt 0.4\n220 focus lost\n230 focus back\n240 tap Escape\n";
            // Both the dry run below and the window run get these same arguments. The frame found
            // in the one is valid in the other because scene, seed and early script agree.
            string[] play = ["--scene", "gameplay", "--seed", "31"];
            // Stays -1 until the dry run has seen the Watch button, which also serves as the
            // loop's condition.
            int watchAt = -1;
            File.WriteAllText(Path.Combine(dir, "early.txt"), early);
            // A dry run without a window, played only to learn at which frame the end-of-run
            // screen offers WATCH. The click can then be scripted for that frame in the window
            // run.
            using (var session = new LaneNinja.Desktop.GameSession(LaneNinja.Desktop.Options.Parse(["--headless", .. play, "--frames", "40000"]),
                       new LaneNinja.Engine.Runtime(LaneNinja.Engine.PreferenceStore.InMemory(), 31), InputScript.Load(Path.Combine(dir, "early.txt"))))
            {
                // The bound of 40000 steps keeps a run that does not end from hanging the test;
                // the assertion after the loop then reports it.
                for (int i = 0; i < 40000 && watchAt < 0; i++)
                {
                    session.Step();
                    // IsShown alone is not enough: a button whose visible rectangle is empty has
                    // no place on the screen to be clicked. The first frame that meets both
                    // conditions is kept.
                    if (session.Runtime.Ui.Elements.Any(e => e is LaneNinja.Engine.UiButton { ButtonName: "Watch", IsShown: true } b && !b.VisibleRect.IsEmpty)) watchAt = session.Frame;
                }
            }
            Assert.True(watchAt > 0, "the run did not reach its end-of-run screen");
            string script = Path.Combine(dir, "input.txt");
            // The window run plays the early script unchanged and adds one line, for example "5000
            // click Watch" if the dry run saw the button at frame 5000.
            File.WriteAllText(script, early + $"{watchAt} click Watch\n");
            string record = Path.Combine(dir, "run.lnrun"), played = Path.Combine(dir, "window.json"), replayed = Path.Combine(dir, "replay.json");
            // The game ends itself 900 frames after the frame of the click, which leaves room for
            // the keys sent once the watched run has been left.
            string frames = (watchAt + 900).ToString(System.Globalization.CultureInfo.InvariantCulture);

            var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                WorkingDirectory = dir,
            };
            // The game's assembly lies next to the test's own, and is started through the dotnet
            // host, the one running the tests when DOTNET_HOST_PATH names it.
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "LaneNinja.dll"));
            foreach (string a in (string[])[.. play, "--input", script, "--frames", frames, "--record", record, "--report", played, "--prefs", Path.Combine(dir, "prefs.db")])
                start.ArgumentList.Add(a);
            foreach ((string name, string? value) in display.Environment)
            {
                // A null value means the variable must not exist for the child at all;
                // WAYLAND_DISPLAY is taken out this way even if the test process has it.
                if (value is null) start.Environment.Remove(name);
                else start.Environment[name] = value;
            }
            // Output arrives on background threads, from two streams, while the test thread waits
            // for certain lines; the collection hands them over and lets that wait time out.
            var lines = new System.Collections.Concurrent.BlockingCollection<string>();
            using Process game = Process.Start(start)!;
            // The handler is called a last time with null when the stream ends; that is no line
            // and must not go into the collection.
            game.OutputDataReceived += (_, e) => { if (e.Data is not null) lines.Add(e.Data); };
            game.ErrorDataReceived += (_, e) => { if (e.Data is not null) lines.Add(e.Data); };
            game.BeginOutputReadLine();
            game.BeginErrorReadLine();
            var log = new System.Text.StringBuilder();
            // Takes lines off the collection until one contains the text, and says whether it came
            // in time. Lines taken are gone for later calls, so each call looks at what came after
            // the previous match; the log keeps them for the failure messages.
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
            // Sends one key press through xdotool as four steps, each a process waited for before
            // the next: find and focus the window and press, pause, release, pause. The closing
            // pause keeps two presses in a row apart.
            void Key(string key)
            {
                // Down and up a little apart, as fingers do: the window reads the keys' states once a drawing.
                foreach (string[] step in new[] { new[] { "search", "--name", "LaneNinja", "windowfocus", "keydown", key }, ["sleep", "0.15"], ["keyup", key], ["sleep", "0.15"] })
                {
                    var x = new ProcessStartInfo(xdotool);
                    foreach (string a in step) x.ArgumentList.Add(a);
                    foreach ((string name, string? value) in display.Environment) x.Environment[name] = value ?? "";
                    using Process p = Process.Start(x)!;
                    // A step that hangs holds the test up for at most ten seconds; whether the key
                    // arrived shows in the game's log and in the record.
                    p.WaitForExit(TimeSpan.FromSeconds(10));
                }
            }
            try
            {
                Assert.True(Saw("watch: run 1", TimeSpan.FromMinutes(2)), "the window never started watching:\n" + log);
                // Faster, then leave; then keys the end-of-run screen takes (they move its focus), in the record.
                Key("Right");
                bool back = false;
                // Escape is pressed up to five times with three seconds to answer each. The loop
                // stops at the first confirmation, so that no further Escape reaches the game
                // behind the replay.
                for (int i = 0; i < 5 && !back; i++)
                {
                    Key("Escape");
                    back = Saw("watch: back to the game", TimeSpan.FromSeconds(3));
                }
                Assert.True(back, "leaving the replay did not go back to the game:\n" + log);
                // These two presses are what the record is later searched for, as keys received
                // after the watching.
                Key("Left");
                Key("Right");
                // Nothing tells the game to stop; it leaves by itself when its --frames are used
                // up.
                Assert.True(game.WaitForExit(TimeSpan.FromMinutes(2)), "the game did not finish");
            }
            finally
            {
                // Reached with a live process only when something above failed; the window must
                // not outlive its test.
                if (!game.HasExited) game.Kill(entireProcessTree: true);
            }
            // The wait with a time limit can return before the output handlers have run to the
            // end. The one without a limit also waits for them.
            game.WaitForExit();
            output.WriteLine(log.ToString());
            Assert.Equal(0, game.ExitCode);

            // Events in the record are numbered from its StartFrame, while watchAt counts the
            // session's frames, hence the subtraction below. With watchAt 5000 and StartFrame 40,
            // a Left press has to come after frame 4960, which rules out the script's tap of Left
            // at frame 10.
            RunRecord run = RunRecord.Load(record);
            Assert.Contains(run.Events, e => e.Kind == InputEventKind.Focus);
            Assert.Contains(run.Events, e => e.Kind == InputEventKind.KeyDown && e.Key == LaneNinja.Engine.Key.GamepadJump);
            Assert.Contains(run.Events, e => e.Kind == InputEventKind.PointerMove);
            Assert.Contains(run.Events, e => e is { Kind: InputEventKind.Click, Name: "Watch", Flag: true });
            // The keys pressed on the display after watching reached the game, and the record.
            Assert.Contains(run.Events, e => e.Kind == InputEventKind.KeyDown && e.Key == LaneNinja.Engine.Key.Left && e.Frame > watchAt - run.StartFrame);
            // The replay gets neither seed nor script, just the record, so the run has to be
            // rebuilt from what was recorded.
            Assert.Equal(0, LaneNinja.Desktop.GameMain.Run(["--headless", "--replay", record, "--report", replayed]));
            Assert.Equal(Comparable(played), Comparable(replayed));
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>A report without what may differ between two plays of one session: timings and the log's wording.</summary>
    private static string Comparable(string report)
    {
        // Drops the two top-level properties and serialises the rest as one string. Properties
        // keep the order of the file, so two reports are equal here only if they agree in order as
        // well as in values.
        var r = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(report))!.AsObject();
        r.Remove("perf");
        r.Remove("log");
        return r.ToJsonString();
    }

    /// <summary>
    /// Starts the game with a DISPLAY that no server answers for. WAYLAND_DISPLAY is removed along
    /// with it, as a desktop session's Wayland server could otherwise give the game a window.
    /// </summary>
    [Theory]
    [InlineData(":987")]
    [InlineData("not-a-display")]
    [InlineData("")]
    public void Without_a_display_the_game_stops_with_a_message_pointing_to_headless(string display)
    {
        // Elsewhere the drawing library reports its own failure to open a window.
        if (!OperatingSystem.IsLinux()) return;
        string dir = Path.Combine(Path.GetTempPath(), "laneninja-nodisplay-" + Guid.NewGuid().ToString("N"));
        try
        {
            (int code, string log) = RunGame(dir, new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null },
                "--frames", "30", "--prefs", Path.Combine(dir, "prefs.db"));
            output.WriteLine(log);
            // Exit code 1 together with both parts of the message shows that the game stopped on
            // purpose.
            Assert.Equal(1, code);
            Assert.Contains("cannot open a window", log);
            Assert.Contains("--headless", log);
            // This is the text the .NET runtime prints when an exception leaves the program, so
            // its absence shows that the game caught the failure itself.
            Assert.DoesNotContain("Unhandled exception", log);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// The menu's screens, each drawn by a game process of its own. A class of its own, and the processes side by
    /// side, so that they do not hold up the rest of the suite one after another.
    /// </summary>
    public sealed class MenuScreens(ITestOutputHelper output)
    {
        // The clicks that open a screen (one script line each, '|' between), and an element it must show.
        private static readonly (string Clicks, string Element)[] Screens =
        [
            ("", "Play"),
            ("10 click Play", "PlayerNameText"),
            ("10 click Play|20 click Levels", "Level3"),
            ("10 click Play|20 click Levels|30 click Level1", "AccelarationMode"),
            ("10 click Store", "BuyJumpPower"),
            ("10 click Missions", "task3"),
            ("10 click Settings", "MusicUp"),
            ("10 click Credits", "CreditsTitle"),
            ("10 click BuyCoins", "InnAppTitle"),
            ("10 click Exit", "ExitQuestion"),
        ];

        [Fact]
        public void Each_menu_screen_is_drawn_in_the_window_with_its_elements()
        {
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            {
                output.WriteLine("NOT RUN: no display (DISPLAY is not set)");
                return;
            }
            DisplayHold.Take();
            var failures = new System.Collections.Concurrent.ConcurrentQueue<string>();
            // At most four game processes run at a time, to keep the machine responsive enough for
            // each to finish within RunGame's time limit.
            Parallel.ForEach(Screens, new ParallelOptions { MaxDegreeOfParallelism = 4 }, screen =>
            {
                // An exception that escaped would keep Parallel.ForEach from starting the
                // remaining screens. Caught and queued, every failing screen is named in the one
                // assertion at the end.
                try
                {
                    Check(screen.Clicks, screen.Element);
                }
                catch (Exception e)
                {
                    failures.Enqueue($"after \"{screen.Clicks}\" (looking for {screen.Element}): {e.Message}");
                }
            });
            Assert.True(failures.IsEmpty, string.Join("\n\n", failures));
        }

        /// <summary>
        /// Runs one game process for 50 frames on the scripted clicks, then checks picture and
        /// report. The last click in the table falls at frame 30, so a screen has some 20 frames to
        /// open before it is captured.
        /// </summary>
        private static void Check(string clicks, string element)
        {
            // Checks run side by side, so each needs a folder of its own for script, picture,
            // report and preferences.
            string dir = Path.Combine(Path.GetTempPath(), "laneninja-menu-window-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dir);
            try
            {
                string script = Path.Combine(dir, "clicks.txt");
                // "10 click Play|20 click Levels" becomes a script of two lines, one for frame 10
                // and one for frame 20.
                File.WriteAllText(script, clicks.Replace('|', '\n'));
                string shot = Path.Combine(dir, "menu.png");
                string report = Path.Combine(dir, "report.json");
                (int code, string log) = RunGame(dir, "--scene", "Mainmenu", "--frames", "50", "--input", script, "--screenshot", shot,
                    "--report", report, "--prefs", Path.Combine(dir, "prefs.db"));
                Assert.True(code == 0, log);
                (int width, int height, byte[] rgba) = Png.Decode(File.ReadAllBytes(shot));
                var colours = new HashSet<int>();
                // Steps over whole pixels, four bytes at a time, and collects the distinct colours
                // of the entire picture.
                for (int i = 0; i < width * height * 4; i += 4) colours.Add(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]);
                Assert.True(colours.Count > 30, $"the screen has only {colours.Count} colours");
                using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(report));
                // The colours show that something was drawn, the report that it was the right
                // screen: the expected element must be listed under its name.
                Assert.Contains(doc.RootElement.GetProperty("ui").EnumerateArray(), e => e.GetProperty("name").GetString() == element);
                Assert.Empty(doc.RootElement.GetProperty("errors").EnumerateArray());
            }
            finally
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }

    [Fact]
    public async Task A_display_without_OpenGL_stops_the_game_with_a_message_instead_of_a_crash()
    {
        // Xvfb and its GLX extension belong to X11, so there is nothing to start elsewhere.
        if (!OperatingSystem.IsLinux()) return;
        // A virtual display of our own with its OpenGL extension turned off.
        using PrivateDisplay? display = await PrivateDisplay.StartAsync("-extension", "GLX");
        if (display is null)
        {
            output.WriteLine("NOT RUN: no Xvfb to serve a display without OpenGL");
            return;
        }
        string dir = Path.Combine(Path.GetTempPath(), "laneninja-nogl-" + Guid.NewGuid().ToString("N"));
        try
        {
            (int code, string log) = RunGame(dir, display.Environment, "--frames", "30", "--prefs", Path.Combine(dir, "prefs.db"));
            output.WriteLine(log);
            // The window's failure to get OpenGL has to end as an orderly stop with code 1; a
            // crash in native code would give another exit code and no message.
            Assert.Equal(1, code);
            Assert.Contains("no OpenGL", log);
            Assert.Contains("--headless", log);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// The middle of each button on show once <paramref name="clicks"/> have been made, in window pixels from the top
    /// left: a headless game lays its screens out as the window does, at the window's first size.
    /// </summary>
    private static Dictionary<string, (int X, int Y)> Centres(string scene, string? script, string[] clicks, Func<LaneNinja.Desktop.GameSession, bool>? until = null)
    {
        // Filled by Note and keyed by button name. The first sighting wins: a button that appears
        // on several screens, such as Back, keeps the place it had on the first one visited.
        var centres = new Dictionary<string, (int X, int Y)>();
        InputScript input = script is null ? InputScript.Empty : InputScript.Parse(script);
        using var session = new LaneNinja.Desktop.GameSession(LaneNinja.Desktop.Options.Parse(["--headless", "--scene", scene, "--seed", "31"]),
            new LaneNinja.Engine.Runtime(LaneNinja.Engine.PreferenceStore.InMemory(), 31), input);
        // Records the buttons visible at this moment. The middle is cut to whole pixels: X = 100
        // with a width of 81 gives 140.5 and so 140.
        void Note()
        {
            foreach (LaneNinja.Engine.UiButton b in session.Runtime.Ui.Elements.OfType<LaneNinja.Engine.UiButton>())
                if (b.IsShown && !b.VisibleRect.IsEmpty && !centres.ContainsKey(b.ButtonName))
                    centres[b.ButtonName] = ((int)(b.VisibleRect.X + b.VisibleRect.Width / 2), (int)(b.VisibleRect.Y + b.VisibleRect.Height / 2));
        }
        // Steps until the condition holds, or not at all when none is given. If 40000 steps do not
        // get there, the button sought is missing from the result, and the caller's Click fails
        // naming it.
        for (int i = 0; i < 40000 && until is not null && !until(session); i++) session.Step();
        // Thirty more frames let the screen come to rest, so that the positions noted are not
        // those of a screen still changing.
        for (int i = 0; i < 30; i++) session.Step();
        Note();
        // Every screen on the way is noted, not just the last. That is how GoogleLogin and
        // ButtonMode get a position without being in the list: they show up once Account and
        // Level1 have been clicked.
        foreach (string c in clicks)
        {
            // Clicks by name through the game's own interface, so finding the positions does not
            // depend on the positions.
            Assert.True(session.Runtime.Ui.Click(c), $"no {c} to click");
            for (int i = 0; i < 10; i++) session.Step();
            Note();
        }
        return centres;
    }

    [Fact]
    public async Task Share_in_the_window_puts_the_link_to_the_run_the_backend_took_on_the_clipboard_other_programs_read()
    {
        using PrivateDisplay? display = OperatingSystem.IsLinux() ? await PrivateDisplay.StartAsync() : null;
        string? Tool(string name) => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);
        // All the tools are looked up before anything is started, so a machine that lacks one
        // skips the test instead of failing midway.
        string? xdotool = Tool("xdotool"), xclip = Tool("xclip"), python = Tool("python3");
        if (display is null || xdotool is null || xclip is null || python is null)
        {
            output.WriteLine("NOT RUN: no Xvfb, xdotool, xclip or python3 to drive and read a display of the test's own");
            return;
        }
        // Where the player clicks, as the screens lay their buttons out: the menu's way to a run and its sign-in, and
        // the end-of-run screen's SHARE.
        Dictionary<string, (int X, int Y)> menu = Centres("Mainmenu", null, ["Account", "Back", "Play", "Levels", "Level1"]);
        Dictionary<string, (int X, int Y)> end = Centres("gameplay", "10 tap Left\n20 tap Right\n30 tap Up\n", [],
            s => s.Runtime.Scene.FindComponent<LaneNinja.Game.Hud.GameEnd>() is { currentState: LaneNinja.Game.Hud.endMenuStates.showButtons });
        string dir = Path.Combine(Path.GetTempPath(), "laneninja-share-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // A returning player (the tutorial seen): a run with no keys ends at the first thing in its lane.
            string prefs = Path.Combine(dir, "prefs.db");
            // The store is closed again before the game opens the same file as its preferences.
            using (var store = LaneNinja.Engine.PreferenceStore.Open(prefs, _ => { })) store.SetInt("tutorials", 2);
            // The player's browser: it fills the local test sign-in's form and follows its redirect back to the game.
            string bin = Path.Combine(dir, "bin");
            Directory.CreateDirectory(bin);
            string opener = Path.Combine(bin, "xdg-open");
            // The script requests the sign-in page, then posts the fields from the address's own
            // query plus a name and an e-mail to the same path. Its handler refuses to follow
            // redirects, so urllib raises the redirect as an HTTPError, from whose Location header
            // the script makes the last request itself. The doubled braces insert the
            // interpreter's path while leaving Python's own single braces alone.
            File.WriteAllText(opener, $$"""
                #!{{python}}
                import sys, urllib.error, urllib.parse, urllib.request
                url = sys.argv[1]
                parts = urllib.parse.urlsplit(url)
                form = dict(urllib.parse.parse_qsl(parts.query))
                form.update(name="Window Sharer", email="window@example.test")
                class Stay(urllib.request.HTTPRedirectHandler):
                    def redirect_request(self, *args, **kwargs):
                        return None
                browser = urllib.request.build_opener(Stay)
                browser.open(url).read()
                try:
                    browser.open(urllib.request.Request(parts.scheme + "://" + parts.netloc + parts.path, data=urllib.parse.urlencode(form).encode()))
                except urllib.error.HTTPError as e:
                    urllib.request.urlopen(e.headers["Location"]).read()
                """);
            // The system starts the script through its first line, which needs the execute
            // permission.
            if (OperatingSystem.IsLinux()) File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

            var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                WorkingDirectory = dir,
            };
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "LaneNinja.dll"));
            // The frame count is just an upper bound: the test ends the game with a signal long
            // before it is reached.
            foreach (string a in (string[])["--scene", "Mainmenu", "--frames", "36000", "--prefs", prefs]) start.ArgumentList.Add(a);
            foreach ((string name, string? value) in display.Environment)
            {
                if (value is null) start.Environment.Remove(name);
                else start.Environment[name] = value;
            }
            // The folder with the test's xdg-open goes in front, so a search of PATH finds it
            // before any real one; the rest of PATH stays usable.
            start.Environment["PATH"] = bin + Path.PathSeparator + Environment.GetEnvironmentVariable("PATH");
            var lines = new System.Collections.Concurrent.BlockingCollection<string>();
            using Process game = Process.Start(start)!;
            game.OutputDataReceived += (_, e) => { if (e.Data is not null) lines.Add(e.Data); };
            game.ErrorDataReceived += (_, e) => { if (e.Data is not null) lines.Add(e.Data); };
            game.BeginOutputReadLine();
            game.BeginErrorReadLine();
            var log = new System.Text.StringBuilder();
            // Waits for a line containing the text and returns the whole line, since the run's
            // number is read out of one; null when time runs out. Lines taken are not seen again,
            // so the calls below have to follow the order in which the game writes.
            string? Saw(string text, double seconds = 60)
            {
                DateTime until = DateTime.UtcNow + TimeSpan.FromSeconds(seconds);
                while (DateTime.UtcNow < until)
                    if (lines.TryTake(out string? line, 200))
                    {
                        log.AppendLine(line);
                        if (line.Contains(text, StringComparison.Ordinal)) return line;
                    }
                return null;
            }
            // Runs a tool to its end on the test's display and returns its standard output.
            string Run(string tool, params string[] args)
            {
                var x = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true };
                foreach (string a in args) x.ArgumentList.Add(a);
                foreach ((string name, string? value) in display.Environment) x.Environment[name] = value ?? "";
                using Process p = Process.Start(x)!;
                // Reading starts before the wait, so a tool with much to say cannot block on a
                // full pipe and miss the time limit.
                Task<string> said = p.StandardOutput.ReadToEndAsync();
                Assert.True(p.WaitForExit(TimeSpan.FromSeconds(20)), $"{tool} did not finish");
                return said.Result;
            }
            // Clicks at the position the headless session found for the button, with a real
            // pointer on the real window. It works only while the window keeps the size it opened
            // with.
            void Click(string button, Dictionary<string, (int X, int Y)> at)
            {
                Assert.True(at.TryGetValue(button, out (int X, int Y) c), $"no {button} on the screen");
                // The window's id is looked up anew for each click, and the first match is used;
                // the pointer is then moved relative to that window's corner, wherever it stands
                // on the display.
                string window = Run(xdotool, "search", "--name", "LaneNinja").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
                // Down and up a little apart, as a hand does: the window reads the mouse's buttons once a drawing.
                Run(xdotool, "mousemove", "--window", window, c.X.ToString(System.Globalization.CultureInfo.InvariantCulture), c.Y.ToString(System.Globalization.CultureInfo.InvariantCulture));
                // The pause after the release gives the game time to open the next screen before
                // the following click lands.
                Run(xdotool, "sleep", "0.2", "mousedown", "1", "sleep", "0.2", "mouseup", "1", "sleep", "0.3");
            }
            try
            {
                Assert.True(Saw("window: first frame drawn") is not null, "the window did not open:\n" + log);
                // The game's own attempt to sign in at start-up has to be over first, otherwise it
                // could overlap with the sign-in that the clicks begin.
                Assert.True(Saw("account: not signed in") is not null, "the start-up sign-in did not end:\n" + log);
                Click("Account", menu);
                Click("GoogleLogin", menu);
                Assert.True(Saw("account: signed in") is not null, "the sign-in did not end signed in:\n" + log);
                Click("Back", menu);
                // The order follows the screens, each click opening the one that holds the next
                // button. The last starts the run.
                foreach (string b in (string[])["Play", "Levels", "Level1", "ButtonMode"]) Click(b, menu);
                Assert.True(Saw("scene loaded: gameplay") is not null, "the run did not start:\n" + log);
                // Given two minutes, as the run has to be played to its end before it is
                // submitted.
                string? submitted = Saw("runs: run ", 120);
                Assert.True(submitted is not null, "the run was not submitted:\n" + log);
                // Cuts the number out from after the prefix to the next space. The prefix is 10
                // characters long, so in a line starting "runs: run 42 " the range 10..12 gives
                // "42".
                string id = submitted["runs: run ".Length..submitted.IndexOf(' ', "runs: run ".Length)];
                string link = "laneninja://run/" + id;
                // The screen counts its figures up before its buttons show.
                Thread.Sleep(3000);
                // The position comes from the second map, taken from a headless run that had
                // reached its end-of-run screen with the buttons showing.
                Click(LaneNinja.Game.Hud.ShareRun.ButtonName, end);
                Assert.True(Saw($"share: {link} copied", 30) is not null, "SHARE copied no link:\n" + log);

                // Another program on the display reads the clipboard the game owns.
                Assert.Equal(link, Run(xclip, "-o", "-selection", "clipboard"));
                // The screen as the player sees it, saved by the drawing library's own key.
                Run(xdotool, "search", "--name", "LaneNinja", "windowfocus", "keydown", "F12", "sleep", "0.2", "keyup", "F12", "sleep", "1");
                // SIGTERM asks the game to end rather than killing it; the exit code of 0 expected
                // below shows that it shut down in order.
                Run("kill", "-TERM", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
                Assert.True(game.WaitForExit(TimeSpan.FromMinutes(1)), "the game did not stop on SIGTERM");
            }
            finally
            {
                if (!game.HasExited) game.Kill(entireProcessTree: true);
            }
            // Waits for the output handlers to finish, so that the loop after it can move the last
            // lines into the log.
            game.WaitForExit();
            while (lines.TryTake(out string? rest)) log.AppendLine(rest);
            output.WriteLine(log.ToString());
            Assert.Equal(0, game.ExitCode);
            // The drawing library saves its screenshots in the working directory, which is dir.
            // Single also fails if the key press produced more than one picture.
            string shot = Directory.GetFiles(dir, "screenshot*.png").Single();
            (int width, int height, byte[] _) = Png.Decode(File.ReadAllBytes(shot));
            Assert.Equal((540, 960), (width, height));
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>The backend at the game's own version (so no update is offered), on PostgreSQL when the tests are given a server.</summary>
    public sealed class CurrentBackend : Account.PostgresAccountBackend
    {
        /// <summary>
        /// Account.PostgresAccountBackend asks for the version through this property.
        /// </summary>
        protected override int Version => Game.Account.ApplicationVersion.Number;
    }

    /// <summary>
    /// The leaderboard screen in the real window game, talking to a real backend on a loopback port: its ranks drawn,
    /// and a run's link handed to the running game by a second start, as a player's browser would, opening that run
    /// for WATCH to play in the window.
    /// </summary>
    public sealed class Boards(ITestOutputHelper output, CurrentBackend backend) : IClassFixture<CurrentBackend>
    {
        /// <summary>
        /// One client shared by the class, as HttpClient is meant to be reused.
        /// </summary>
        private static readonly System.Net.Http.HttpClient Http = new();

        /// <summary>
        /// Copies the display's variables and adds the backend's address and key; the display's own
        /// dictionary stays as it was. The method hides System.Environment within this class, which
        /// is why that one is written out in full here.
        /// </summary>
        private Dictionary<string, string?> Environment(Dictionary<string, string?> display) => new(display)
        {
            ["LANENINJA_BACKEND_ADDRESS"] = backend.Base,
            ["LANENINJA_ENCRYPTION_KEY"] = Account.AccountBackend.Key,
        };

        /// <summary>Where the screenshots go when a person wants to look at them (LANENINJA_KEEP_SHOTS names a folder).</summary>
        private void Keep(string shot, string name)
        {
            // Does nothing unless the variable names a folder and the picture exists. The
            // leaderboard test calls it before its assertions on the picture, so a picture that
            // fails them is still kept.
            if (System.Environment.GetEnvironmentVariable("LANENINJA_KEEP_SHOTS") is not { Length: > 0 } folder || !File.Exists(shot)) return;
            Directory.CreateDirectory(folder);
            File.Copy(shot, Path.Combine(folder, name), overwrite: true);
            output.WriteLine("kept " + Path.Combine(folder, name));
        }

        [Fact]
        public async Task The_leaderboard_screen_is_drawn_with_the_boards_ranks_and_pages_on()
        {
            using PrivateDisplay? display = OperatingSystem.IsLinux() ? await PrivateDisplay.StartAsync() : null;
            if (display is null)
            {
                output.WriteLine("NOT RUN: no Xvfb to serve a display of the test's own");
                return;
            }
            // Fourteen players, far above any run the other tests play, so they are the board's top whatever else stands on it.
            var players = Enumerable.Range(1, 14).Select(i => ($"Window Runner {i:D2}", 10_000_000L - i * 1000)).ToList();
            // Scores fall by 1000 from one player to the next, from 9,999,000 for the first to
            // 9,986,000 for the fourteenth. The list is therefore already in the order of the
            // ranks, and rank n is players[n - 1].
            await Account.BoardSeed.PlayersAsync(backend.Host, players);
            // Asked for after the seeding, since the board may hold runs besides these fourteen
            // and the page label names the true total.
            long total = System.Text.Json.JsonDocument.Parse(await Http.GetStringAsync(backend.Base + LaneNinja.Wire.ApiPaths.Board("all")))
                .RootElement.GetProperty("total").GetInt64();

            string dir = Path.Combine(Path.GetTempPath(), "laneninja-board-window-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dir);
            try
            {
                // Two runs of the game: one stays on the first page, which begins at rank 1, the
                // other pages on to the one beginning at rank 11. The second click comes 90 frames
                // after the first, giving the board time to load and enable it.
                foreach ((string clicks, int first) in new[] { ("60 click Leaderboard", 1), ("60 click Leaderboard\n150 click BoardNext", 11) })
                {
                    string script = Path.Combine(dir, "clicks.txt");
                    File.WriteAllText(script, clicks);
                    string shot = Path.Combine(dir, $"board{first}.png"), report = Path.Combine(dir, $"board{first}.json");
                    (int code, string log) = RunGame(dir, Environment(display.Environment), "--scene", "Mainmenu", "--frames", "300", "--input", script,
                        "--screenshot", shot, "--report", report, "--prefs", Path.Combine(dir, $"prefs{first}.db"));
                    Assert.True(code == 0, log);
                    Keep(shot, $"leaderboard-from-{first}.png");

                    using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(report));
                    // Names can occur more than once in the list, which ToDictionary alone would
                    // reject with an exception; the first element of each name is taken.
                    Dictionary<string, System.Text.Json.JsonElement> ui = doc.RootElement.GetProperty("ui").EnumerateArray()
                        .GroupBy(e => e.GetProperty("name").GetString()!).ToDictionary(g => g.Key, g => g.First());
                    // An absent element or one without text yields an empty string, so the
                    // comparison fails with a readable message instead of a missing key.
                    string Text(string name) => ui.TryGetValue(name, out var e) && e.TryGetProperty("text", out var t) ? t.GetString()! : "";
                    // A page holds ten ranks, the last one fewer if the total ends sooner. With a
                    // total of 14 the labels are "1-10 OF 14" and "11-14 OF 14".
                    Assert.True(Text("BoardPage") == $"{first}-{Math.Min(total, first + 9)} OF {total}", log);
                    // Four rows are what both pages are sure to have from the seeded players: the
                    // second page starts at 11 and the fourteenth is the last of them.
                    for (int row = 0; row < 4; row++)
                    {
                        Assert.Equal("#" + (first + row), Text("BoardRank" + row));
                        // For the page from 11, row 3 reads players[11 - 1 + 3], index 13, the
                        // fourteenth player.
                        Assert.Equal(players[first - 1 + row].Item1, Text("BoardName" + row));
                        Assert.Equal(players[first - 1 + row].Item2.ToString(System.Globalization.CultureInfo.InvariantCulture), Text("BoardScore" + row));
                    }
                    Assert.Empty(doc.RootElement.GetProperty("errors").EnumerateArray());

                    // In the picture: the chosen tab lit in gold, and the first row's rank in gold on the row's card.
                    (int width, int height, byte[] rgba) = Png.Decode(File.ReadAllBytes(shot));
                    Assert.Equal((540, 960), (width, height));
                    (int R, int G, int B) At(int x, int y) => (rgba[(y * width + x) * 4], rgba[(y * width + x) * 4 + 1], rgba[(y * width + x) * 4 + 2]);
                    (int x, int y, int w, int h) Rect(string name)
                    {
                        // The report gives x, y, width and height, cut here to whole numbers and
                        // used directly as pixels of the picture.
                        var r = ui[name].GetProperty("rect").EnumerateArray().Select(v => (int)v.GetDouble()).ToArray();
                        return (r[0], r[1], r[2], r[3]);
                    }
                    (int tx, int ty, int tw, int th) = Rect("BoardAll");
                    // Samples one pixel just inside the tab's left edge at half its height. Gold
                    // is taken as strong red and green with little blue.
                    var tab = At(tx + 6, ty + th / 2);
                    Assert.True(tab.R > 200 && tab.G > 150 && tab.B < 120, $"the chosen tab is drawn in {tab}");
                    (int rx, int ry, int rw, int rh) = Rect("BoardRank0");
                    // Counts the gold pixels in the whole rectangle, since where the strokes of
                    // the digits fall depends on the font. More than 20 are asked for, so that a
                    // few stray ones do not pass for a rank.
                    int gold = 0;
                    for (int y = ry; y < ry + rh; y++)
                        for (int x = rx; x < rx + rw; x++)
                        {
                            var p = At(x, y);
                            if (p.R > 200 && p.G > 150 && p.B < 120) gold++;
                        }
                    Assert.True(gold > 20, $"the rank '#{first}' shows {gold} gold pixels");
                }
            }
            finally
            {
                Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
                Directory.Delete(dir, recursive: true);
            }
        }

        [Fact]
        public async Task A_run_link_from_a_second_start_opens_the_run_in_the_running_window_and_WATCH_plays_it()
        {
            using PrivateDisplay? display = OperatingSystem.IsLinux() ? await PrivateDisplay.StartAsync() : null;
            if (display is null)
            {
                output.WriteLine("NOT RUN: no Xvfb to serve a display of the test's own");
                return;
            }
            (_, string session) = await Account.BoardSeed.SignedInAsync(backend.Host, "Linked Runner");
            // The record is kept at hand because its run number and frame count are what the game
            // must later announce that it is watching.
            RunRecord record = Account.BoardSeed.StillRun(9);
            (long run, _) = await Account.BoardSeed.DecidedAsync(backend.Base, session, record.ToBytes());
            string link = "laneninja://run/" + run.ToString(System.Globalization.CultureInfo.InvariantCulture);

            string dir = Path.Combine(Path.GetTempPath(), "laneninja-link-window-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dir);
            string prefs = Path.Combine(dir, "prefs.db"), report = Path.Combine(dir, "report.json");
            // WATCH is pressed, as a player would once the run shows, every half second until it is there.
            string script = Path.Combine(dir, "watch.txt");
            // Range(2, 200) runs from 2 to 201, so the clicks come at frames 60, 90 and so on up
            // to 6030, within the 7200 frames the game is given.
            File.WriteAllText(script, string.Join("\n", Enumerable.Range(2, 200).Select(i => $"{i * 30} click WatchShared")));
            // Lines are added here and never taken out, so each wait can search everything said so
            // far and the full log is there at the end.
            var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
            var start = new ProcessStartInfo(System.Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                WorkingDirectory = dir,
            };
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "LaneNinja.dll"));
            foreach (string a in new[] { "--scene", "Mainmenu", "--frames", "7200", "--input", script, "--report", report, "--prefs", prefs }) start.ArgumentList.Add(a);
            foreach ((string name, string? value) in Environment(display.Environment))
            {
                if (string.IsNullOrEmpty(value)) start.Environment.Remove(name);
                else start.Environment[name] = value;
            }
            using Process game = Process.Start(start)!;
            game.OutputDataReceived += (_, e) => { if (e.Data is not null) lines.Enqueue(e.Data); };
            game.ErrorDataReceived += (_, e) => { if (e.Data is not null) lines.Enqueue(e.Data); };
            game.BeginOutputReadLine();
            game.BeginErrorReadLine();
            // Waits until some line, old or new, meets the condition. Unlike a wait that takes
            // lines off a queue, it does not miss one that came before the call.
            void Until(Func<string, bool> line, string what)
            {
                var clock = Stopwatch.StartNew();
                while (!lines.Any(line))
                {
                    // Fails at once when the game has gone, instead of sitting out the 90 seconds,
                    // and shows its last 40 lines.
                    if (game.HasExited || clock.Elapsed > TimeSpan.FromSeconds(90))
                        Assert.Fail($"no {what}; the game said:\n" + string.Join("\n", lines.TakeLast(40)));
                    Thread.Sleep(50);
                }
            }
            try
            {
                Until(l => l.Contains("first frame drawn", StringComparison.Ordinal), "first frame");
                // A second start on the same store, as the system's link handler makes one: it hands the link over and ends.
                (int code, string said) = RunGame(dir, Environment(display.Environment), "--link", link, "--prefs", prefs);
                Assert.True(code == 0, said);
                Until(l => l.Contains("handed over a link: " + link, StringComparison.Ordinal), "link handed over");
                // Compares the whole line, since a mere search for run 4 would also accept a line
                // about run 42.
                Until(l => l == "links: the leaderboard shows run " + run.ToString(System.Globalization.CultureInfo.InvariantCulture), "run on the leaderboard");
                // WATCH fetched the run's record and the window plays it: the very run, all its frames.
                Until(l => l.Contains($"watch: run {record.RunNumber}, {record.Frames} frames", StringComparison.Ordinal), "watch of the run");
                // Lets the replay play for a moment, so that the picture taken below shows the run
                // under way.
                Thread.Sleep(1500);
                // The picture is for a person to look at and no assertion uses it, so a machine
                // without this tool just goes without.
                if (File.Exists("/usr/bin/import"))
                {
                    string shot = Path.Combine(dir, "watching.png");
                    using Process? grab = Process.Start(new ProcessStartInfo("/usr/bin/import", ["-display", display.Environment["DISPLAY"]!, "-window", "root", shot]) { RedirectStandardError = true });
                    grab?.WaitForExit(20_000);
                    Keep(shot, "watching-the-shared-run.png");
                }
            }
            finally
            {
                // Signal 15 is SIGTERM, on which the game can still close properly; the exit code
                // and the report read below depend on that. Only if it has not ended after a
                // minute is it killed.
                if (!game.HasExited) _ = Kill(game.Id, 15);
                if (!game.WaitForExit(60_000)) game.Kill(entireProcessTree: true);
                output.WriteLine(string.Join("\n", lines));
            }
            Assert.Equal(0, game.ExitCode);
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(report));
            // After the watching, the game must still have the leaderboard as its current screen,
            // with the title of the linked run and its player on it.
            Assert.Equal("LeaderboardMenu", doc.RootElement.GetProperty("menu").GetProperty("currentScreen").GetString());
            Assert.Contains(doc.RootElement.GetProperty("ui").EnumerateArray(), e => e.GetProperty("name").GetString() == "SharedTitle"
                && e.GetProperty("text").GetString() == $"RUN {run}  BY Linked Runner");
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dir, recursive: true);
        }

        /// <summary>
        /// Called directly because Process.Kill sends SIGKILL on Unix, which gives a program no
        /// chance to write its report.
        /// </summary>
        [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
        private static extern int Kill(int pid, int signal);
    }

    /// <summary>
    /// Without extra variables the game inherits the test process's environment unchanged, DISPLAY
    /// included.
    /// </summary>
    private static (int Code, string Log) RunGame(string workDir, params string[] args) => RunGame(workDir, null, args);

    /// <summary>
    /// Runs the game to its end and returns its exit code with everything it wrote. A nonzero code
    /// is returned for the caller to judge; an exception is thrown only when the game overruns its
    /// time.
    /// </summary>
    private static (int Code, string Log) RunGame(string workDir, Dictionary<string, string?>? environment, params string[] args)
    {
        Directory.CreateDirectory(workDir);
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = workDir,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "LaneNinja.dll"));
        foreach (string a in args) start.ArgumentList.Add(a);
        if (environment is not null)
            foreach ((string name, string? value) in environment)
            {
                // A null or empty value removes an inherited variable; any other replaces or adds
                // one.
                if (string.IsNullOrEmpty(value)) start.Environment.Remove(name);
                else start.Environment[name] = value;
            }
        using Process p = Process.Start(start)!;
        // Both streams are read from the start and at the same time. If one were left until the
        // exit, the game could fill its pipe, block on writing and never end.
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            // The whole tree is ended, since killing the host alone could leave child processes
            // behind.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not finish 30 frames in two minutes");
        }
        // The log is standard output followed by standard error, so the order of lines across the
        // two streams is not the order in which they were written. Reading Result waits until both
        // streams have closed.
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}

/// <summary>A virtual X display of one test's own (Xvfb), gone when disposed.</summary>
file sealed class PrivateDisplay : IDisposable
{
    private readonly Process server;

    /// <summary>
    /// Private, so that a display is made by StartAsync, which passes in a server already known to
    /// be up together with its number.
    /// </summary>
    private PrivateDisplay(Process server, int number)
    {
        this.server = server;
        // WAYLAND_DISPLAY is null for removal, so a game started from a Wayland desktop opens on
        // this X server and not on the desktop.
        Environment = new Dictionary<string, string?> { ["DISPLAY"] = $":{number}", ["WAYLAND_DISPLAY"] = null };
    }

    /// <summary>What a game started on this display needs in its environment.</summary>
    public Dictionary<string, string?> Environment { get; }

    /// <summary>Starts the server with these further arguments; null when the machine has no Xvfb.</summary>
    public static async Task<PrivateDisplay?> StartAsync(params string[] extra)
    {
        string? xvfb = (System.Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, "Xvfb")).FirstOrDefault(File.Exists);
        if (xvfb is null) return null;
        // The server names its display number on stdout; it stays up between the windows that come and go on it.
        var start = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true };
        // The server picks a free display number itself and writes it to file descriptor 1, so
        // parallel tests cannot collide on one. The screen of 1280x1024 has room for the whole
        // 540x960 window.
        foreach (string a in new[] { "-displayfd", "1", "-noreset", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }.Concat(extra))
            start.ArgumentList.Add(a);
        Process server = Process.Start(start)!;
        try
        {
            // The number is written once the server is ready for clients, so reading it also
            // serves as the wait for start-up. A server that ends early gives null, which fails
            // the parse below; one that says nothing gives a TimeoutException after 30 seconds.
            string? number = await server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
            Assert.True(int.TryParse(number, out int display), $"the virtual display did not start ('{number}')");
            return new PrivateDisplay(server, display);
        }
        catch
        {
            // No PrivateDisplay exists yet that could be disposed, so the server has to be stopped
            // here before the failure is passed on.
            Stop(server);
            throw;
        }
    }

    public void Dispose() => Stop(server);

    /// <summary>
    /// Also used when start-up failed, so the server may already have exited; killing is then
    /// skipped and the handle is just released.
    /// </summary>
    private static void Stop(Process server)
    {
        if (!server.HasExited) server.Kill();
        server.WaitForExit(10_000);
        server.Dispose();
    }
}

/// <summary>Just enough of PNG to read back the window's screenshots: 8-bit RGB or RGBA, not interlaced.</summary>
file static class Png
{
    /// <summary>
    /// Walks the file's chunks to collect size, format and compressed data, inflates the data,
    /// undoes the filter of each row and widens the result to four bytes a pixel. A format it does
    /// not handle fails loudly instead of yielding wrong colours.
    /// </summary>
    public static (int Width, int Height, byte[] Rgba) Decode(byte[] file)
    {
        // The first eight bytes are the PNG signature; the first chunk begins after them.
        int pos = 8, width = 0, height = 0, channels = 0;
        // The image data may be split over several IDAT chunks that form a single zlib stream, so
        // they are joined before inflating.
        using var idat = new MemoryStream();
        while (pos + 8 <= file.Length)
        {
            // A chunk is a length of four bytes, a type of four, the data, and a checksum of four.
            // The length counts the data alone, which therefore starts at pos + 8.
            int length = ReadInt(file, pos);
            string type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
            if (type == "IHDR")
            {
                width = ReadInt(file, pos + 8);
                height = ReadInt(file, pos + 12);
                // Within the header's data, byte 8 is the bit depth, byte 9 the colour type and
                // byte 12 the interlace method, found at pos + 16, + 17 and + 20.
                Assert.Equal(8, file[pos + 16]);
                channels = file[pos + 17] switch { 2 => 3, 6 => 4, var other => throw new NotSupportedException($"PNG colour type {other}") };
                Assert.Equal(0, file[pos + 20]);
            }
            else if (type == "IDAT")
            {
                idat.Write(file, pos + 8, length);
            }
            // Twelve is length, type and checksum together. The header, with 13 bytes of data at
            // position 8, leads to 8 + 12 + 13 = 33. The checksum is not verified.
            pos += 12 + length;
        }
        // Writing left the position at the end; without the rewind the decompressor would find no
        // data.
        idat.Position = 0;
        using var inflated = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.CopyTo(inflated);
        byte[] raw = inflated.ToArray();
        // Bytes of pixels in one row. An inflated row has one more in front for its filter: 540
        // RGB pixels make a stride of 1620 and a raw row of 1621, hence the stride + 1 below.
        int stride = width * channels;
        var rows = new byte[height * stride];
        for (int y = 0; y < height; y++)
        {
            byte filter = raw[y * (stride + 1)];
            for (int x = 0; x < stride; x++)
            {
                int v = raw[y * (stride + 1) + 1 + x];
                // The neighbours are taken from the rows already decoded, not from the raw bytes,
                // so rows and bytes have to be worked through in order. Left means the same
                // channel one pixel back; a neighbour outside the picture counts as 0.
                int left = x >= channels ? rows[y * stride + x - channels] : 0;
                int up = y > 0 ? rows[(y - 1) * stride + x] : 0;
                int upLeft = x >= channels && y > 0 ? rows[(y - 1) * stride + x - channels] : 0;
                // Each filter stored a byte as its difference from a prediction; adding the same
                // prediction gives the byte back. The average in filter 3 is rounded down and is
                // formed in int, so the sum of two bytes does not overflow.
                v += filter switch
                {
                    0 => 0,
                    1 => left,
                    2 => up,
                    3 => (left + up) / 2,
                    4 => Paeth(left, up, upLeft),
                    _ => throw new NotSupportedException($"PNG filter {filter}"),
                };
                // The cast keeps the low eight bits, as the format calculates modulo 256: a stored
                // 250 with a left neighbour of 10 gives 260 and so 4.
                rows[y * stride + x] = (byte)v;
            }
        }
        var rgba = new byte[width * height * 4];
        for (int i = 0; i < width * height; i++)
        {
            rgba[i * 4] = rows[i * channels];
            rgba[i * 4 + 1] = rows[i * channels + 1];
            rgba[i * 4 + 2] = rows[i * channels + 2];
            // A picture without alpha is made fully opaque, so callers can index four bytes a
            // pixel whichever kind was read.
            rgba[i * 4 + 3] = channels == 4 ? rows[i * channels + 3] : (byte)255;
        }
        return (width, height, rgba);
    }

    /// <summary>
    /// PNG stores numbers with the highest byte first: the bytes 0, 0, 2, 28 give 2 * 256 + 28 =
    /// 540.
    /// </summary>
    private static int ReadInt(byte[] b, int at) => b[at] << 24 | b[at + 1] << 16 | b[at + 2] << 8 | b[at + 3];

    /// <summary>
    /// Returns whichever of left, up and upper left lies closest to left + up - upper left. With
    /// 10, 20 and 12 the estimate is 18, the distances are 8, 2 and 6, and up, 20, is chosen. The
    /// order of the comparisons settles ties, left before up before upper left, and must stay as it
    /// is to match the encoder.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
