using System.Diagnostics;
using LaneNinja.Engine;
using LaneNinja.Game;
using LaneNinja.Game.Hud;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace LaneNinja.Tests.Engine;

/// <summary>
/// The store when the disk does not cooperate: saves that fail after start-up, a file locked by another program,
/// a lock that outlasts the game, and a damaged file with a pending write-ahead log.
/// </summary>
public sealed class StoreTroubleTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private readonly string dir = Directory.CreateTempSubdirectory("laneninja-trouble-").FullName;
    private readonly List<string> log = new();

    private string DbPath => Path.Combine(dir, "prefs.db");

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        Directory.Delete(dir, recursive: true);
    }

    private SqliteConnection Other()
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Pooling = false }.ToString());
        c.Open();
        return c;
    }

    private static void Execute(SqliteConnection c, string sql)
    {
        using SqliteCommand command = c.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>Runs frames until the condition holds; the writer works on its own thread.</summary>
    private static void FramesUntil(Runtime rt, Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < Patience, "never happened: " + what);
            rt.RunFrame();
            Thread.Sleep(5);
        }
    }

    /// <summary>The game installed on a store of its own file, in an empty scene.</summary>
    private Runtime Game()
    {
        var rt = new Runtime(PreferenceStore.Open(DbPath, log.Add));
        GameSetup.Install(rt);
        rt.Scenes.Register("blank", _ => { });
        rt.LoadSceneNow("blank");
        return rt;
    }

    [Fact]
    public void A_save_that_fails_after_start_up_is_logged_when_it_happens_shown_once_and_retried_until_it_works()
    {
        PreferenceStore.Open(DbPath, log.Add).Dispose();
        using Runtime rt = Game();
        rt.Prefs.SetInt("TotalCoins", 100);
        rt.RunFrame();
        Assert.True(rt.Prefs.Flush(Patience));
        int linesAtStart = log.Count;

        // Another hand makes every write to the table fail, as a full or broken disk would.
        using (SqliteConnection other = Other())
        {
            Execute(other, "CREATE TRIGGER refuse_insert BEFORE INSERT ON prefs BEGIN SELECT RAISE(FAIL, 'disk says no'); END;" +
                           "CREATE TRIGGER refuse_update BEFORE UPDATE ON prefs BEGIN SELECT RAISE(FAIL, 'disk says no'); END;");
        }
        for (int coins = 101; coins <= 160; coins++)
        {
            rt.Prefs.SetInt("TotalCoins", coins);
            rt.RunFrame();
        }
        FramesUntil(rt, () => log.Skip(linesAtStart).Any(l => l.Contains("disk says no")), "the failure reaching the log");
        Assert.NotNull(rt.Prefs.SaveTrouble);
        Assert.Single(log, l => l.Contains("disk says no"));
        rt.RunFrame();
        Assert.Single(rt.Scene.Objects, o => o.Name == "SaveNoticeLine" && !o.IsDestroyed);
        Assert.Contains(rt.Ui.Elements, e => e is UiText t && t.Text == SaveNotice.Message && t.IsShown);
        // A scene loaded meanwhile does not bury it or take it away.
        rt.LoadSceneNow("blank");
        rt.RunFrame();
        Assert.Contains(rt.Ui.Elements, e => e is UiText t && t.Text == SaveNotice.Message && t.IsShown && !t.IsDestroyed);

        // The notice goes after a few seconds and does not come back while the trouble lasts.
        for (int i = 0; i < 60 * 8; i++) rt.RunFrame();
        Assert.DoesNotContain(rt.Scene.Objects, o => o.Name.StartsWith("SaveNotice") && !o.IsDestroyed);

        using (SqliteConnection other = Other()) Execute(other, "DROP TRIGGER refuse_insert; DROP TRIGGER refuse_update;");
        rt.Prefs.SetInt("TotalCoins", 161);
        Assert.True(rt.Prefs.Flush(Patience));
        Assert.Null(rt.Prefs.SaveTrouble);
        Assert.Contains(log, l => l.Contains("works again"));
        using SqliteConnection check = Other();
        using SqliteCommand q = check.CreateCommand();
        q.CommandText = "SELECT ivalue FROM prefs WHERE key = 'TotalCoins'";
        Assert.Equal(161L, q.ExecuteScalar());
    }

    [Fact]
    public void A_store_that_cannot_be_opened_at_all_tells_the_player_as_well_as_the_log()
    {
        File.WriteAllText(Path.Combine(dir, "a-file"), "in the way");
        using var rt = new Runtime(PreferenceStore.Open(Path.Combine(dir, "a-file", "prefs.db"), log.Add));
        GameSetup.Install(rt);
        rt.Scenes.Register("blank", _ => { });
        rt.LoadSceneNow("blank");
        rt.RunFrame();
        rt.RunFrame();

        Assert.Contains(log, l => l.Contains("they will not be saved"));
        Assert.NotNull(rt.Prefs.SaveTrouble);
        Assert.Contains(rt.Ui.Elements, e => e is UiText t && t.Text == SaveNotice.Message && t.IsShown);
    }

    [Fact]
    public async Task A_store_locked_by_another_program_never_holds_up_a_frame_and_loses_nothing_when_the_lock_ends()
    {
        using (PreferenceStore seed = PreferenceStore.Open(DbPath, log.Add)) seed.SetInt("frame", 0);
        using Runtime rt = Game();
        using SqliteConnection other = Other();
        Execute(other, "BEGIN EXCLUSIVE");

        // Each frame used to wait out the busy timeout; 300 frames would take five minutes.
        Task frames = Task.Run(() =>
        {
            for (int f = 1; f <= 300; f++)
            {
                rt.Prefs.SetInt("frame", f);
                rt.Prefs.SetString("f" + (f % 7), "x" + f);
                rt.RunFrame();
            }
        });
        // A bound far beyond any machine's frame time, so only a loop that waits on the lock trips it.
        await frames.WaitAsync(TimeSpan.FromSeconds(60));
        FramesUntil(rt, () => log.Any(l => l.Contains("locked by another program")), "the lock being noticed");
        Assert.NotNull(rt.Prefs.SaveTrouble);
        Assert.True(rt.Prefs.HasPendingWrites);

        Execute(other, "COMMIT");
        Assert.True(rt.Prefs.Flush(Patience));
        Assert.Null(rt.Prefs.SaveTrouble);
        using SqliteCommand q = other.CreateCommand();
        q.CommandText = "SELECT ivalue FROM prefs WHERE key = 'frame'";
        Assert.Equal(300L, q.ExecuteScalar());
        q.CommandText = "SELECT svalue FROM prefs WHERE key = 'f6'";
        Assert.Equal("x300", q.ExecuteScalar());
    }

    [Fact]
    public void What_a_lock_that_never_ends_keeps_from_the_file_is_reported_at_close()
    {
        PreferenceStore store = PreferenceStore.Open(DbPath, log.Add);
        using SqliteConnection other = Other();
        Execute(other, "BEGIN EXCLUSIVE");
        store.SetInt("TotalCoins", 500);
        store.SetInt("Mission", 3);
        store.Commit();

        store.Dispose();

        Assert.Equal(2, store.UnsavedAtClose);
        Assert.Contains(log, l => l.Contains("2 changes could not be saved") && l.Contains(DbPath));
        Execute(other, "ROLLBACK");
    }

    [Fact]
    public void A_damaged_store_with_a_pending_write_ahead_log_is_moved_aside_with_its_side_files_unchanged()
    {
        using (PreferenceStore seed = PreferenceStore.Open(DbPath, log.Add)) seed.SetInt("TotalCoins", 42);
        // A later session left its last writes in the log, and something damaged the file's layout meanwhile.
        using (SqliteConnection c = Other())
        {
            raw.sqlite3_db_config(c.Handle!, 1006, 1, out _);
            Execute(c, "PRAGMA wal_autocheckpoint = 0");
            Execute(c, "INSERT INTO prefs (key, kind, ivalue) VALUES ('Mission', 1, 4); PRAGMA user_version = 7");
        }
        SqliteConnection.ClearAllPools();
        Assert.True(new FileInfo(DbPath + "-wal").Length > 0);
        Assert.True(File.Exists(DbPath + "-shm"));
        string[] suffixes = ["", "-wal", "-shm"];
        byte[][] found = [.. suffixes.Select(s => File.ReadAllBytes(DbPath + s))];
        log.Clear();

        using PreferenceStore store = PreferenceStore.Open(DbPath, log.Add);

        Assert.Contains(log, l => l.Contains("moved it to"));
        Assert.Empty(store.Snapshot());
        string aside = Assert.Single(Directory.GetFiles(dir, "prefs.db.corrupt-*"), f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));
        // Opening the file in place used to rebuild the index of its log, rewriting bytes of the -shm set aside.
        Assert.Equal(suffixes.Select(s => aside + s).Order(), Directory.GetFiles(dir, "prefs.db.corrupt-*").Order());
        for (int i = 0; i < suffixes.Length; i++) Assert.True(found[i].SequenceEqual(File.ReadAllBytes(aside + suffixes[i])), $"{suffixes[i]} changed");
    }
}
