using LaneNinja.Desktop;

namespace LaneNinja.Tests.Desktop;

/// <summary>The log file beside the store stays within its size however long the game runs, and keeps the latest lines.</summary>
public sealed class LogFileTests : IDisposable
{
    private const long Limit = 1000;
    private readonly string dir = Directory.CreateTempSubdirectory("laneninja-logfile-").FullName;

    private string LogPath => Path.Combine(dir, GameSession.LogFileName);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private long Size => new FileInfo(LogPath).Length;

    /// <summary>The file's lines, read while the game still has it open.</summary>
    private string[] Lines()
    {
        using var read = new FileStream(LogPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(read);
        return reader.ReadToEnd().Split(Environment.NewLine)[..^1];
    }

    /// <summary>Lines of many lengths, some of several bytes a character, one far longer than the file may be.</summary>
    private static string Said(int i) =>
        i == 250 ? new string('x', 5000) : $"line {i}: " + new string(i % 3 == 0 ? 'é' : 'a', i * 7 % 90) + (i % 5 == 0 ? " 🥷" : "");

    [Fact]
    public void The_file_stays_within_the_limit_and_holds_the_latest_lines_whole_and_in_order()
    {
        var said = new List<string>();
        using LogFile log = LogFile.Open(LogPath, Limit)!;
        for (int i = 0; i < 400; i++)
        {
            log.WriteLine(Said(i));
            said.Add(Said(i));
            Assert.InRange(Size, 1, Limit);

            string last = Lines()[^1];
            if (i == 250) Assert.Matches("^x{300,} \\[cut\\]$", last);
            else Assert.Equal(said[^1], last);
        }

        string[] lines = Lines();
        Assert.Equal(LogFile.DroppedLine, lines[0]);
        // Behind the mark, the last lines said, none lost and none split; at least the newest half of the file.
        Assert.Equal(said.TakeLast(lines.Length - 1), lines[1..]);
        Assert.True(Size > Limit / 3, $"only {Size} bytes kept");
    }

    [Fact]
    public void A_line_longer_than_the_file_may_be_is_cut_and_the_file_stays_within_the_limit()
    {
        using LogFile log = LogFile.Open(LogPath, Limit)!;
        for (int i = 0; i < 10; i++) log.WriteLine($"before {i}");
        log.WriteLine(new string('€', 5000));

        Assert.InRange(Size, 1, Limit);
        string[] lines = Lines();
        Assert.Equal(LogFile.DroppedLine, lines[0]);
        Assert.Matches("^€{300,} \\[cut\\]$", lines[^1]);

        // The next line drops it again, as the older half.
        log.WriteLine("after");
        Assert.Equal([LogFile.DroppedLine, "after"], Lines());
    }

    [Fact]
    public void A_start_empties_the_last_session_s_log()
    {
        File.WriteAllText(LogPath, "last session\n");

        using LogFile log = LogFile.Open(LogPath, Limit)!;
        log.WriteLine("this session");

        Assert.Equal(["this session"], Lines());
    }

    [Fact]
    public void A_file_that_cannot_be_written_any_more_is_given_up_without_stopping_the_game()
    {
        if (!File.Exists("/dev/full")) return;
        // Every write to this file fails as on a full disk.
        File.CreateSymbolicLink(LogPath, "/dev/full");
        using LogFile log = LogFile.Open(LogPath, Limit)!;

        for (int i = 0; i < 50; i++) log.WriteLine($"line {i}");
    }

    [Fact]
    public void A_game_writes_its_log_beside_the_store_within_the_limit()
    {
        string store = Path.Combine(dir, "prefs.db");
        using (GameSession session = GameSession.Create(Options.Parse(["--headless", "--frames", "2", "--prefs", store])))
        {
            for (int i = 0; i < 60_000; i++) session.Runtime.Log.Info($"line {i} \u001b[2J");
            session.Step();
        }
        Assert.InRange(Size, 1, LogFile.DefaultLimitBytes);
        Assert.Contains("line 59999 \\u001b[2J", Lines());
    }
}
