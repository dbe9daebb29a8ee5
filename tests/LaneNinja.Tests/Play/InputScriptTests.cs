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
