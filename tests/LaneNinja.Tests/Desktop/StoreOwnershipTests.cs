/*
 * Runs real game sessions on a store in a scratch folder to pin down who may touch which file. A
 * session holds a lock on its store from GameSession.Create until Dispose; meanwhile a second
 * session there is refused, though it can still hand over a link. Output paths are checked at
 * creation, before any frame, so a refusal must leave the store as it was. Several refusals are
 * tried both as an exception from Create and as an exit code from GameMain.Run. The last tests
 * follow a report and a failing save through a running session.
 */
using LaneNinja.Desktop;
using LaneNinja.Engine;
using Microsoft.Data.Sqlite;

namespace LaneNinja.Tests.Desktop;

/// <summary>
/// One game per store, outputs that must not overwrite the game's own files, the report's place and failure,
/// and store messages reaching the session's log as they happen.
/// </summary>
public sealed class StoreOwnershipTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("laneninja-own-").FullName;

    private string Store => Path.Combine(dir, "prefs.db");

    public void Dispose()
    {
        // The pools are emptied first because pooled connections keep the store open. A folder
        // that still cannot be deleted is left behind rather than failing a test that has passed.
        SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static Options Headless(params string[] more) => Options.Parse(["--headless", "--frames", "30", .. more]);

    private GameSession Session(params string[] more) => GameSession.Create(Headless(["--prefs", Store, .. more]));

    /// <summary>
    /// Closes the store again before returning, so that a session can be opened on it next.
    /// </summary>
    private void MakeStore(int coins)
    {
        using PreferenceStore p = PreferenceStore.Open(Store, _ => { });
        p.SetInt("TotalCoins", coins);
    }

    [Fact]
    public void A_second_game_on_the_same_store_says_so_and_leaves_the_store_and_its_log_alone()
    {
        using GameSession first = Session();
        first.Runtime.Prefs.SetInt("TotalCoins", 700);
        first.Step();
        // The save has to be finished before the snapshots below are taken; one still under way
        // would change the store's bytes and be blamed on the second game.
        Assert.True(first.Runtime.Prefs.Flush(TimeSpan.FromSeconds(20)));
        string logPath = Path.Combine(dir, GameSession.LogFileName);
        string logBefore = File.ReadAllText(logPath);
        byte[] storeBefore = File.ReadAllBytes(Store);

        var e = Assert.Throws<GameAlreadyRunningException>(() => Session());
        Assert.Contains("already running", e.Message);
        // The same refusal through the entry point, where it has to become an exit code of its own
        // instead of an escaping exception.
        Assert.Equal(GameMain.ExitAlreadyRunning, GameMain.Run(["--headless", "--frames", "5", "--prefs", Store]));

        Assert.Equal(logBefore, File.ReadAllText(logPath));
        Assert.Equal(storeBefore, File.ReadAllBytes(Store));
        // A game on another store runs beside it.
        using GameSession other = GameSession.Create(Headless("--prefs", Path.Combine(dir, "other.db")));
        other.Step();
    }

    [Fact]
    public void The_store_is_free_again_once_its_game_has_closed()
    {
        Session().Dispose();
        using GameSession again = Session();
        Assert.True(again.StoreLock!.Held);
    }

    [Fact]
    public async Task A_second_start_can_hand_a_link_to_the_running_game()
    {
        using GameSession running = Session();
        // No frame is stepped before this task is awaited, so LinkHandedOver has to be raised
        // without the game loop's help. The task also carries the link over if the event comes on
        // another thread.
        var got = new TaskCompletionSource<string>();
        running.StoreLock!.LinkHandedOver += link => got.TrySetResult(link);
        string? onGameThread = null;
        running.LinkReceived += link => onGameThread = link;

        Assert.True(StoreLock.TryHandOver(Store, "laneninja://invite?iby=friend-7"));
        Assert.Equal("laneninja://invite?iby=friend-7", await got.Task.WaitAsync(TimeSpan.FromSeconds(20)));
        // The game takes it in its own frame, through the main-thread queue.
        for (int i = 0; i < 600 && onGameThread is null; i++)
        {
            running.Step();
            await Task.Delay(5);
        }
        Assert.Equal("laneninja://invite?iby=friend-7", onGameThread);
        // No game holds this store, so there is nobody to take the link and the answer must be
        // false.
        Assert.False(StoreLock.TryHandOver(Path.Combine(dir, "nobody.db"), "laneninja://x"));
    }

    /// <summary>
    /// The store, two of SQLite's side files, the lock and the log, then three more ways to reach
    /// the store: a path through "..", a symbolic link and a hard link. Comparing path text would
    /// miss both links.
    /// </summary>
    public static TheoryData<string> OwnFiles => new() { "prefs.db", "prefs.db-wal", "prefs.db-journal", "prefs.db.lock", "./sub/../prefs.db", "LaneNinja.log", "link-to-store", "hard-link-to-store" };

    [Theory]
    [MemberData(nameof(OwnFiles))]
    public void An_output_naming_the_store_s_own_files_is_refused_before_the_first_frame(string name)
    {
        MakeStore(1234);
        // On Linux "./sub/../prefs.db" resolves only if sub really exists.
        Directory.CreateDirectory(Path.Combine(dir, "sub"));
        File.CreateSymbolicLink(Path.Combine(dir, "link-to-store"), Store);
        // A hard link has no target to follow: it is a second name for the same file, so only the
        // file's identity can give it away.
        if (OperatingSystem.IsLinux())
            using (var ln = System.Diagnostics.Process.Start("ln", [Store, Path.Combine(dir, "hard-link-to-store")])) ln.WaitForExit();
        else if (name == "hard-link-to-store") return;
        byte[] before = File.ReadAllBytes(Store);

        string output = Path.Combine(dir, name);
        var e = Assert.Throws<UsageException>(() => Session("--report", output));
        Assert.Contains("--report", e.Message);
        Assert.Equal(GameMain.ExitUsage, GameMain.Run(["--headless", "--frames", "5", "--prefs", Store, "--report", output]));
        Assert.Equal(before, File.ReadAllBytes(Store));
        Assert.Throws<UsageException>(() => GameSession.Create(Options.Parse(["--prefs", Store, "--screenshot", output])));
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("device")]
    [InlineData("link-to-device")]
    public void A_store_that_is_a_folder_or_a_device_is_a_bad_command_line_and_nothing_is_written_beside_it(string kind)
    {
        string folder = Path.Combine(dir, "a-folder");
        Directory.CreateDirectory(folder);
        string store = kind switch
        {
            "folder" => folder,
            "device" => "/dev/null",
            _ => Path.Combine(folder, "link"),
        };
        // The two device cases need /dev/null and are passed over on systems without it.
        if (kind != "folder" && !File.Exists("/dev/null")) return;
        if (kind == "link-to-device") File.CreateSymbolicLink(store, "/dev/null");
        // For the device this is /dev/null.lock, outside the scratch folder, so it is compared
        // with its earlier state rather than required to be absent.
        bool lockBefore = File.Exists(store + ".lock");

        var e = Assert.Throws<UsageException>(() => GameSession.Create(Headless("--prefs", store)));
        Assert.Contains("--prefs", e.Message);
        Assert.Equal(GameMain.ExitUsage, GameMain.Run(["--headless", "--frames", "5", "--prefs", store]));
        Assert.Equal(lockBefore, File.Exists(store + ".lock"));
        // Only files directly in dir are listed, so a-folder and the link inside it do not count.
        if (kind != "device") Assert.Empty(Directory.GetFiles(dir));
    }

    [Fact]
    public void A_report_place_that_cannot_be_written_is_refused_before_the_first_frame()
    {
        // A path below a plain file can never be created, and dir itself is a folder where a file
        // is wanted.
        File.WriteAllText(Path.Combine(dir, "a-file"), "x");
        Assert.Equal(GameMain.ExitUsage, GameMain.Run(["--headless", "--frames", "5", "--prefs", Store, "--report", Path.Combine(dir, "a-file", "report.json")]));
        Assert.Equal(GameMain.ExitUsage, GameMain.Run(["--headless", "--frames", "5", "--prefs", Store, "--report", dir]));
        // Both refusals must come before the store is opened, which would have created it.
        Assert.False(File.Exists(Store));
    }

    [Fact]
    public void A_report_that_fails_at_the_end_is_said_with_its_path_and_the_store_is_saved_anyway()
    {
        string reports = Path.Combine(dir, "reports");
        string report = Path.Combine(reports, "report.json");
        var complaints = new List<string>();
        using (GameSession s = Session("--report", report))
        {
            s.Runtime.Prefs.SetInt("TotalCoins", 4321);
            s.Step();
            // The folder is swapped for a file while the game runs.
            Directory.Delete(reports, recursive: true);
            File.WriteAllText(reports, "in the way");
            // The failure has to come back as false and one complaint, not as an exception, so
            // that the session closes normally and the coins are saved.
            Assert.False(s.WriteReportIfAsked(complaints.Add));
        }
        Assert.Contains(report, Assert.Single(complaints));
        using PreferenceStore reopened = PreferenceStore.Open(Store, _ => { });
        Assert.Equal(4321, reopened.GetInt("TotalCoins"));
    }

    [Fact]
    public void A_report_replaces_the_last_one_whole_and_leaves_no_temporary_file()
    {
        string report = Path.Combine(dir, "report.json");
        File.WriteAllText(report, "old");
        Assert.Equal(GameMain.ExitOk, GameMain.Run(["--headless", "--frames", "5", "--prefs", Store, "--report", report]));
        Assert.StartsWith("{", File.ReadAllText(report));
        // Looks for leftovers of the two kinds a report might leave: the half-written copy and the
        // file that tests whether the place can be written.
        Assert.DoesNotContain(Directory.GetFiles(dir), f => f.EndsWith(".tmp") || f.Contains(".probe-"));
    }

    [Fact]
    public void Store_messages_reach_the_session_s_log_when_they_happen()
    {
        // The trigger below fires on UPDATE only, so TotalCoins needs a row already; a first
        // INSERT would slip past it.
        MakeStore(10);
        using GameSession s = Session();
        int before = s.Runtime.Log.Lines.Count;
        // The session's lock does not stop a plain SQLite connection, so the trigger can be added
        // while the game has the store open. With pooling off, the connection is really closed at
        // the end of the block.
        using (var other = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Store, Pooling = false }.ToString()))
        {
            other.Open();
            using SqliteCommand c = other.CreateCommand();
            c.CommandText = "CREATE TRIGGER refuse BEFORE UPDATE ON prefs BEGIN SELECT RAISE(FAIL, 'disk says no'); END;";
            c.ExecuteNonQuery();
        }
        var clock = System.Diagnostics.Stopwatch.StartNew();
        int coins = 10;
        // Saving does not happen at once, so the loop keeps setting a new value and stepping until
        // the error shows up, for up to 20 seconds. Skipping the first lines keeps the search to
        // what was logged after the session opened.
        while (!s.Runtime.Log.Lines.Skip(before).Any(l => l.Contains("disk says no")))
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "the failed save never reached the log");
            s.Runtime.Prefs.SetInt("TotalCoins", ++coins);
            s.Step();
            Thread.Sleep(5);
        }
    }
}
