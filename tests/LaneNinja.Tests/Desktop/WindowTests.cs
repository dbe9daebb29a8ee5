using System.Diagnostics;
using System.IO.Compression;
using Xunit.Abstractions;

namespace LaneNinja.Tests.Desktop;

public sealed class WindowTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData("DAY")]
    // At night the lamps light the way: the window draws with its second world program.
    [InlineData("NIGHT")]
    public void Window_run_saves_a_screenshot_with_the_world_drawn(string level)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            output.WriteLine("NOT RUN: no display (DISPLAY is not set); run the tests under xvfb-run to draw a window");
            return;
        }
        DisplayHold.Take();
        string dir = Path.Combine(Path.GetTempPath(), "laneninja-window-" + Guid.NewGuid().ToString("N"));
        string shot = Path.Combine(dir, "nested", "last.png");
        try
        {
            (int code, string log) = RunGame(dir, "--scene", "gameplay", "--level", level, "--frames", "30", "--screenshot", shot, "--prefs", Path.Combine(dir, "prefs.db"));
            output.WriteLine(log);
            Assert.Equal(0, code);
            Assert.True(File.Exists(shot), "no screenshot at " + shot);

            (int width, int height, byte[] rgba) = Png.Decode(File.ReadAllBytes(shot));
            Assert.Equal((540, 960), (width, height));
            // The sky alone leaves the lower half in one or two flat colours; the way, its props and the runner do not.
            var lower = new HashSet<int>();
            for (int y = height / 2; y < height; y++)
                for (int x = 0; x < width; x++)
                {
                    int i = (y * width + x) * 4;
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
            string[] lines = log.Split('\n', StringSplitOptions.RemoveEmptyEntries);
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
            string[] Run(string name, params string[] more) =>
                ["--scene", "gameplay", "--frames", "200", "--input", script, "--report", Path.Combine(dir, name + ".json"),
                 "--prefs", Path.Combine(dir, name + ".db"), .. more];

            var launches = new (int Code, string Log)[2];
            for (int i = 0; i < 2; i++) launches[i] = RunGame(dir, display.Environment, Run("window" + i));
            var seeds = new int[2];
            for (int i = 0; i < 2; i++)
            {
                Assert.True(launches[i].Code == 0, launches[i].Log);
                using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, $"window{i}.json")));
                seeds[i] = doc.RootElement.GetProperty("seed").GetInt32();
                Assert.Contains($"seed {seeds[i]} (drawn for this launch; --seed {seeds[i]} replays it)", launches[i].Log);
                Assert.Contains(doc.RootElement.GetProperty("objects").EnumerateArray(), o => o.GetProperty("tag").GetString() == "Destroy");
            }
            Assert.NotEqual(seeds[0], seeds[1]);

            // Headless with the seed the report names, the same script lays the same course to the same end.
            for (int i = 0; i < 2; i++)
            {
                Assert.Equal(0, LaneNinja.Desktop.GameMain.Run(Run("headless" + i, "--headless", "--seed", seeds[i].ToString(System.Globalization.CultureInfo.InvariantCulture))));
                Assert.Equal(Comparable(Path.Combine(dir, $"window{i}.json")), Comparable(Path.Combine(dir, $"headless{i}.json")));
            }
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
        var r = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(report))!.AsObject();
        r.Remove("perf");
        r.Remove("log");
        return r.ToJsonString();
    }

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
            Assert.Equal(1, code);
            Assert.Contains("cannot open a window", log);
            Assert.Contains("--headless", log);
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
            Parallel.ForEach(Screens, new ParallelOptions { MaxDegreeOfParallelism = 4 }, screen =>
            {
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

        private static void Check(string clicks, string element)
        {
            string dir = Path.Combine(Path.GetTempPath(), "laneninja-menu-window-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dir);
            try
            {
                string script = Path.Combine(dir, "clicks.txt");
                File.WriteAllText(script, clicks.Replace('|', '\n'));
                string shot = Path.Combine(dir, "menu.png");
                string report = Path.Combine(dir, "report.json");
                (int code, string log) = RunGame(dir, "--scene", "Mainmenu", "--frames", "50", "--input", script, "--screenshot", shot,
                    "--report", report, "--prefs", Path.Combine(dir, "prefs.db"));
                Assert.True(code == 0, log);
                (int width, int height, byte[] rgba) = Png.Decode(File.ReadAllBytes(shot));
                var colours = new HashSet<int>();
                for (int i = 0; i < width * height * 4; i += 4) colours.Add(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]);
                Assert.True(colours.Count > 30, $"the screen has only {colours.Count} colours");
                using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(report));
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
            Assert.Equal(1, code);
            Assert.Contains("no OpenGL", log);
            Assert.Contains("--headless", log);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    private static (int Code, string Log) RunGame(string workDir, params string[] args) => RunGame(workDir, null, args);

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
                if (string.IsNullOrEmpty(value)) start.Environment.Remove(name);
                else start.Environment[name] = value;
            }
        using Process p = Process.Start(start)!;
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not finish 30 frames in two minutes");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}

/// <summary>A virtual X display of one test's own (Xvfb), gone when disposed.</summary>
file sealed class PrivateDisplay : IDisposable
{
    private readonly Process server;

    private PrivateDisplay(Process server, int number)
    {
        this.server = server;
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
        foreach (string a in new[] { "-displayfd", "1", "-noreset", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }.Concat(extra))
            start.ArgumentList.Add(a);
        Process server = Process.Start(start)!;
        try
        {
            string? number = await server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
            Assert.True(int.TryParse(number, out int display), $"the virtual display did not start ('{number}')");
            return new PrivateDisplay(server, display);
        }
        catch
        {
            Stop(server);
            throw;
        }
    }

    public void Dispose() => Stop(server);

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
    public static (int Width, int Height, byte[] Rgba) Decode(byte[] file)
    {
        int pos = 8, width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        while (pos + 8 <= file.Length)
        {
            int length = ReadInt(file, pos);
            string type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
            if (type == "IHDR")
            {
                width = ReadInt(file, pos + 8);
                height = ReadInt(file, pos + 12);
                Assert.Equal(8, file[pos + 16]);
                channels = file[pos + 17] switch { 2 => 3, 6 => 4, var other => throw new NotSupportedException($"PNG colour type {other}") };
                Assert.Equal(0, file[pos + 20]);
            }
            else if (type == "IDAT")
            {
                idat.Write(file, pos + 8, length);
            }
            pos += 12 + length;
        }
        idat.Position = 0;
        using var inflated = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.CopyTo(inflated);
        byte[] raw = inflated.ToArray();
        int stride = width * channels;
        var rows = new byte[height * stride];
        for (int y = 0; y < height; y++)
        {
            byte filter = raw[y * (stride + 1)];
            for (int x = 0; x < stride; x++)
            {
                int v = raw[y * (stride + 1) + 1 + x];
                int left = x >= channels ? rows[y * stride + x - channels] : 0;
                int up = y > 0 ? rows[(y - 1) * stride + x] : 0;
                int upLeft = x >= channels && y > 0 ? rows[(y - 1) * stride + x - channels] : 0;
                v += filter switch
                {
                    0 => 0,
                    1 => left,
                    2 => up,
                    3 => (left + up) / 2,
                    4 => Paeth(left, up, upLeft),
                    _ => throw new NotSupportedException($"PNG filter {filter}"),
                };
                rows[y * stride + x] = (byte)v;
            }
        }
        var rgba = new byte[width * height * 4];
        for (int i = 0; i < width * height; i++)
        {
            rgba[i * 4] = rows[i * channels];
            rgba[i * 4 + 1] = rows[i * channels + 1];
            rgba[i * 4 + 2] = rows[i * channels + 2];
            rgba[i * 4 + 3] = channels == 4 ? rows[i * channels + 3] : (byte)255;
        }
        return (width, height, rgba);
    }

    private static int ReadInt(byte[] b, int at) => b[at] << 24 | b[at + 1] << 16 | b[at + 2] << 8 | b[at + 3];

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
