namespace LaneNinja.Tests.Play;

/// <summary>The input script takes only what the README documents, says what is wrong safely, and reads only regular files.</summary>
public sealed class InputScriptTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("laneninja-script-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Theory]
    [InlineData("10 tap +5")]
    [InlineData("10 tap Left,Right")]
    [InlineData("10 tap 37")]
    [InlineData("10 key down None")]
    [InlineData("10 key down GamepadJump")]
    [InlineData("10 tap D5")]
    [InlineData("10 tap  LeftRight")]
    [InlineData("10 wheel 500 10 10")]
    [InlineData("10 wheel NaN 10 10")]
    [InlineData("10 wheel -2 10")]
    [InlineData("10 pad down Y")]
    [InlineData("10 pad press A")]
    [InlineData("10 pad down GamepadJump")]
    [InlineData("10 stick 1.5 0")]
    [InlineData("10 stick 0")]
    [InlineData("10 tilt 0 1")]
    [InlineData("10 tilt NaN")]
    [InlineData("10 tilt 500")]
    [InlineData("10 focus gone")]
    [InlineData("10 focus")]
    public void Only_the_documented_key_names_are_accepted(string line) =>
        Assert.Throws<UsageException>(() => InputScript.Parse(line));

    [Theory]
    [InlineData("10 tap left")]
    [InlineData("10 tap Q")]
    [InlineData("10 tap q")]
    [InlineData("10 tap 7")]
    [InlineData("10 key down BACKSPACE")]
    [InlineData("10 key up Tab")]
    [InlineData("10 tap shift")]
    public void Documented_names_are_accepted_in_any_case(string line) =>
        Assert.Equal(2 - (line.Contains("key") ? 1 : 0), InputScript.Parse(line).Count);

    // What the gamepad, the tilt and the focus do, frame by frame: (frame, key, held, pressed this frame), and the tilt.
    public static TheoryData<string, (int Frame, LaneNinja.Engine.Key Key, bool Held, bool Pressed)[], float> PadScripts => new()
    {
        // A tap of A is the jump button down for a frame, then up.
        { "5 pad tap A", [(5, LaneNinja.Engine.Key.GamepadJump, true, true), (6, LaneNinja.Engine.Key.GamepadJump, false, false)], 0f },
        // Past half way the stick presses its way and tilts; it lets go only under a third.
        { "5 stick -0.9 0\n6 stick -0.4 0\n7 stick -0.2 0", [(5, LaneNinja.Engine.Key.GamepadLeft, true, true), (6, LaneNinja.Engine.Key.GamepadLeft, true, false), (7, LaneNinja.Engine.Key.GamepadLeft, false, false)], -0.2f },
        // A stick resting under half way presses nothing; up is y positive.
        { "5 stick 0.4 0\n6 stick 0 0.8", [(5, LaneNinja.Engine.Key.GamepadRight, false, false), (6, LaneNinja.Engine.Key.GamepadUp, true, true)], 0f },
        // The d-pad's button and the stick hold one direction together: it stays down while either holds it.
        { "5 pad down Left\n6 stick -0.9 0\n7 pad up Left\n8 stick 0 0", [(5, LaneNinja.Engine.Key.GamepadLeft, true, true), (7, LaneNinja.Engine.Key.GamepadLeft, true, false), (8, LaneNinja.Engine.Key.GamepadLeft, false, false)], 0f },
        // Losing the focus lets go of what was held, as the window does.
        { "5 key down Space\n6 focus lost\n7 focus back", [(5, LaneNinja.Engine.Key.Space, true, true), (6, LaneNinja.Engine.Key.Space, false, false)], 0f },
        { "5 tilt 0.25 -1 0.5", [], 0.25f },
    };

    [Theory]
    [MemberData(nameof(PadScripts))]
    public void Gamepad_stick_tilt_and_focus_events_act_as_the_window_has_them(string text, (int Frame, LaneNinja.Engine.Key Key, bool Held, bool Pressed)[] expected, float tilt)
    {
        using var runtime = new LaneNinja.Engine.Runtime(LaneNinja.Engine.PreferenceStore.InMemory(), 1);
        InputScript script = InputScript.Parse(text);
        for (int f = 0; f <= 9; f++)
        {
            script.Apply(f, runtime);
            foreach (var e in expected.Where(e => e.Frame == f))
                Assert.Equal((e.Held, e.Pressed), (runtime.Input.GetKey(e.Key), runtime.Input.GetKeyDown(e.Key)));
            if (text.Contains("focus lost") && f == 6) Assert.False(runtime.Input.HasFocus);
            runtime.RunFrame();
        }
        Assert.Equal(tilt, runtime.Input.Acceleration.X);
        Assert.True(runtime.Input.HasFocus);
    }

    [Fact]
    public void A_wheel_turn_scrolls_over_its_point()
    {
        var input = new LaneNinja.Engine.InputState();
        InputScript.Parse("5 wheel -2.5 270 480").Apply(5, input, new LaneNinja.Engine.ScreenInfo());
        Assert.Equal(-2.5f, input.ScrollWheel);
        Assert.Equal(new System.Numerics.Vector2(270, 480), input.PointerPosition);
        Assert.False(input.PointerHeld);
    }

    [Fact]
    public void A_message_shows_control_bytes_of_the_file_escaped()
    {
        var e = Assert.Throws<UsageException>(() => InputScript.Parse("10 tap \u001b[2J\u0007Left\r\n"));
        Assert.DoesNotContain(e.Message, c => char.IsControl(c));
        Assert.Contains("\\u001b[2J\\u0007Left", e.Message);
    }

    [Fact]
    public void A_click_on_no_button_is_logged_with_the_name_escaped_in_every_sink()
    {
        using var runtime = new LaneNinja.Engine.Runtime(LaneNinja.Engine.PreferenceStore.InMemory(), 1);
        var written = new List<string>();
        runtime.Log.Written += written.Add;

        InputScript.Parse("3 click \u001b]0;owned\u0007\u001b[2JPlay\u202e").Apply(3, runtime);

        string line = Assert.Single(written, l => l.Contains("no button named"));
        Assert.Contains("\\u001b]0;owned\\u0007\\u001b[2JPlay\\u202e", line);
        Assert.DoesNotContain(line, c => char.IsControl(c) || c == '\u202e');
        Assert.Equal(line, runtime.Log.Lines.Last());
    }

    [Fact]
    public void A_script_that_starts_with_a_byte_order_mark_reads_as_without_it()
    {
        string path = Path.Combine(dir, "bom.txt");
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes("10 tap Left\n20 key down Right\n")]);

        Assert.Equal(3, InputScript.Load(path).Count);
        // Anywhere else the mark is a stray character, refused and shown escaped rather than invisibly.
        var e = Assert.Throws<UsageException>(() => InputScript.Parse("10 tap Left\n\uFEFF20 tap Left"));
        Assert.Contains(":2:", e.Message);
        Assert.Contains("\\ufeff20", e.Message);
    }

    public static TheoryData<string> NotFiles => new() { "/dev/zero", "/dev/null", "fifo", "." };

    [Theory]
    [MemberData(nameof(NotFiles))]
    public async Task A_script_that_is_not_a_regular_file_is_refused_at_once(string name)
    {
        if (!OperatingSystem.IsLinux()) return;
        string path = name.StartsWith('/') ? name : Path.Combine(dir, name);
        if (name == "fifo")
        {
            using var mk = System.Diagnostics.Process.Start("mkfifo", path);
            mk.WaitForExit();
        }
        // A pipe used to hang start-up and /dev/zero to run out of memory.
        Task<UsageException> load = Task.Run(() => Assert.Throws<UsageException>(() => InputScript.Load(path)));
        UsageException e = await load.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Matches("not a regular file|is a folder", e.Message);
    }

    [Fact]
    public void A_script_larger_than_the_limit_is_refused()
    {
        string path = Path.Combine(dir, "huge.txt");
        using (var f = new FileStream(path, FileMode.Create)) f.SetLength(InputScript.MaxFileBytes + 1L);
        Assert.Contains("larger than", Assert.Throws<UsageException>(() => InputScript.Load(path)).Message);
    }
}
