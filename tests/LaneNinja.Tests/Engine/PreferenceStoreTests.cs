/*
 * Runs PreferenceStore against a real SQLite file in a temporary directory and checks what
 * survives a close and a reopen, when writes reach the disk, and what happens to files the store
 * cannot use. Tests usually write through one store, pass it to Reopen and read from the store
 * that comes back. Where the file itself matters, Reader opens a plain SQL connection beside the
 * store. The stores opened on the file report into one shared list, which the damage tests search.
 * Stores and readers have to be closed before Dispose removes the directory.
 */
using LaneNinja.Engine;
using Microsoft.Data.Sqlite;

namespace LaneNinja.Tests.Engine;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each theory row starts with an empty
    /// directory and an empty log.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("laneninja-prefs-").FullName;
    private readonly List<string> log = new();
    /// <summary>
    /// Upper limit for a Flush. The tests assert its result, so a write that does not land in time
    /// fails the test.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private string DbPath => Path.Combine(dir, "prefs.db");

    /// <summary>
    /// The path is the same on each call, so a later Open in a test finds whatever the earlier
    /// store left there.
    /// </summary>
    private PreferenceStore Open() => PreferenceStore.Open(DbPath, log.Add);

    /// <summary>
    /// Closes the given store before opening the file again, so values read afterwards come from
    /// disk and not from memory. The store passed in is finished; callers go on with the returned
    /// one. A using local cannot be reassigned, which is why tests keep a plain variable until the
    /// last reopen.
    /// </summary>
    private PreferenceStore Reopen(PreferenceStore store)
    {
        store.Commit();
        store.Dispose();
        return Open();
    }

    /// <summary>A second, independent look at the file, as another process would have.</summary>
    private SqliteConnection Reader()
    {
        // Without pooling, disposing the connection really closes the file. A pooled one would
        // keep its handle, and with it any write-ahead files, beyond the using block.
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Pooling = false }.ToString());
        c.Open();
        return c;
    }

    /// <summary>
    /// Gives the first column of the first row. SQLite integers arrive as long, so callers cast to
    /// long and not to int.
    /// </summary>
    private static object? Scalar(SqliteConnection c, string sql)
    {
        using SqliteCommand command = c.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    private static void Execute(SqliteConnection c, string sql)
    {
        using SqliteCommand command = c.CreateCommand();
        // One command may hold several statements separated by semicolons; the damaged-file setups
        // rely on that to create a table, set its version and fill it in one call.
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static List<string> Rows(SqliteConnection c)
    {
        using SqliteCommand command = c.CreateCommand();
        // Sorted, so callers can compare the result with a literal list whatever order the rows
        // were inserted in.
        command.CommandText = "SELECT key FROM prefs ORDER BY key";
        using SqliteDataReader r = command.ExecuteReader();
        var keys = new List<string>();
        while (r.Read()) keys.Add(r.GetString(0));
        return keys;
    }

    public void Dispose()
    {
        // Pooled connections still hold the file open after their stores are gone, and on Windows
        // an open file cannot be deleted, so the pools are emptied first.
        SqliteConnection.ClearAllPools();
        Directory.Delete(dir, recursive: true);
    }

    // ---- values ----

    public static readonly TheoryData<float> Floats = new()
    {
        0f, -0f, 1.5f, -3.25e-7f, float.Epsilon, float.MaxValue, float.MinValue, float.PositiveInfinity,
        float.NegativeInfinity, float.NaN, BitConverter.Int32BitsToSingle(0x7FC0_1234),
    };

    [Theory]
    [MemberData(nameof(Floats))]
    public void A_float_comes_back_bit_for_bit_after_a_reopen(float value)
    {
        PreferenceStore store = Open();
        store.SetFloat("f", value);
        store = Reopen(store);
        using PreferenceStore reopened = store;

        // Compares bits because float equality would hide losses: 0f equals -0f although their
        // sign bits differ, and a NaN payload is invisible to it. SQLite has no NaN among its REAL
        // values, so those rows need more than a plain column write. The default 42f is not among
        // the values, so a lost row shows up.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(reopened.GetFloat("f", 42f)));
    }

    [Fact]
    public void Ints_and_strings_come_back_as_written_after_a_reopen()
    {
        var ints = new Dictionary<string, int> { ["zero"] = 0, ["min"] = int.MinValue, ["max"] = int.MaxValue, ["neg"] = -1 };
        // Each entry aims at one way text gets damaged: empty taken for missing, characters
        // outside the basic plane split, line ends changed, or text cut at the embedded NUL, which
        // would lose the final "d".
        var strings = new Dictionary<string, string>
        {
            ["empty"] = "",
            ["words"] = "Ninja Coins",
            ["accents"] = "Ærø — naïve ☯",
            ["astral"] = "🥷🏽 and 𝄞",
            ["lines"] = "a\nb\r\nc\t\0d",
            ["long"] = new string('x', 100_000),
        };
        PreferenceStore store = Open();
        foreach (var (k, v) in ints) store.SetInt(k, v);
        foreach (var (k, v) in strings) store.SetString(k, v);
        // One key is written with two types before any commit. The later type must win, so the
        // text is read back and GetInt falls back to its default, -7.
        store.SetInt("retyped", 5);
        store.SetString("retyped", "now text");

        using PreferenceStore reopened = Reopen(store);

        foreach (var (k, v) in ints) Assert.Equal(v, reopened.GetInt(k, 12345));
        foreach (var (k, v) in strings) Assert.Equal(v, reopened.GetString(k, "missing"));
        Assert.Equal("now text", reopened.GetString("retyped"));
        Assert.Equal(-7, reopened.GetInt("retyped", -7));
        // 4 ints, 6 strings and the retyped key make 11; a second entry left over from its int
        // value would give 12.
        Assert.Equal(ints.Count + strings.Count + 1, reopened.Snapshot().Count);
    }

    [Fact]
    public void A_string_with_broken_surrogates_reads_the_same_before_and_after_a_reopen()
    {
        // A lone surrogate has no UTF-8 form, so it cannot be stored as it is. The replacement by
        // U+FFFD must already show before the reopen, or a value would change between two runs.
        // The key is replaced as well, yet looking it up by its broken spelling must still find
        // it.
        PreferenceStore store = Open();
        store.SetString("k\uD800", "x\uDC00y");
        string before = store.GetString("k\uD800");

        using PreferenceStore reopened = Reopen(store);

        Assert.Equal("x\uFFFDy", before);
        Assert.Equal(before, reopened.GetString("k\uD800"));
        Assert.Equal(["k\uFFFD"], reopened.Snapshot().Select(p => p.Key));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Reading_a_key_as_another_type_gives_the_readers_default(bool onDisk)
    {
        // The same checks run on a store in memory and on one reloaded from disk, so both must
        // agree on types.
        PreferenceStore store = onDisk ? Open() : PreferenceStore.InMemory();
        store.SetInt("i", 5);
        store.SetFloat("f", 2.5f);
        store.SetString("s", "7");
        if (onDisk) store = Reopen(store);
        using PreferenceStore s = store;

        // Nothing is converted: the int 5 does not become 5f, and the text "7" is not parsed as a
        // number.
        Assert.Equal("d", s.GetString("i", "d"));
        Assert.Equal(-1f, s.GetFloat("i", -1f));
        Assert.Equal(-1, s.GetInt("f", -1));
        Assert.Equal("d", s.GetString("f", "d"));
        Assert.Equal(-1, s.GetInt("s", -1));
        Assert.Equal(-1f, s.GetFloat("s", -1f));
        // A read with the wrong type must leave the entry alone, so the keys still exist and the
        // right getters below still return the values.
        Assert.True(s.HasKey("i") && s.HasKey("f") && s.HasKey("s"));
        Assert.Equal(5, s.GetInt("i"));
        Assert.Equal(2.5f, s.GetFloat("f"));
        Assert.Equal("7", s.GetString("s"));
    }

    [Fact]
    public void Deleted_keys_stay_deleted_after_a_reopen()
    {
        PreferenceStore store = Open();
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        store.SetString("c", "3");
        store = Reopen(store);

        // The three rows are already in the file here. Forgetting "b" in memory only would bring
        // it back at the reopen.
        store.DeleteKey("b");
        Assert.False(store.HasKey("b"));
        Assert.Equal(0, store.GetInt("b"));
        store = Reopen(store);

        Assert.True(store.HasKey("a"));
        Assert.False(store.HasKey("b"));
        Assert.True(store.HasKey("c"));

        // What is written after a DeleteAll in the same frame is kept.
        store.DeleteAll();
        store.SetInt("after", 9);
        Assert.False(store.HasKey("a"));
        store = Reopen(store);
        using PreferenceStore last = store;

        // The one remaining entry shows both halves: the rows of "a" and "c" were cleared on disk,
        // and the write made after the clearing was not swept away with them.
        Assert.Equal([new KeyValuePair<string, object>("after", 9)], last.Snapshot());
    }

    [Fact]
    public void Rows_that_hold_no_value_of_their_kind_are_skipped_and_a_delete_all_clears_them_too()
    {
        // Opening and closing once creates the file with the store's own table, so the raw INSERT
        // below has something to fill.
        Open().Dispose();
        using (SqliteConnection c = Reader())
        {
            // Kind 1 reads ivalue, 2 reads fvalue and 3 reads svalue. Five of the six rows have an
            // unknown kind, or NULL or text where their number or string belongs; an INTEGER
            // column keeps 'abc' as text, so SQLite itself lets that row in. Only 'fine' can be
            // loaded.
            Execute(c, "INSERT INTO prefs (key, kind, ivalue, fvalue, svalue) VALUES " +
                       "('odd kind', 99, 1, NULL, NULL), ('int without value', 1, NULL, NULL, 'x'), " +
                       "('int as text', 1, 'abc', NULL, NULL), ('float without value', 2, NULL, NULL, NULL), " +
                       "('string without value', 3, 4, NULL, NULL), ('fine', 3, NULL, NULL, 'yes')");
        }
        PreferenceStore store = Open();
        Assert.Equal(["fine"], store.Snapshot().Select(p => p.Key));
        Assert.Equal("yes", store.GetString("fine"));
        Assert.Contains(log, l => l.Contains("ignored 5 unreadable"));

        // The skipped rows are not in the snapshot, so deleting just the known keys would leave
        // five rows behind. The table must end up empty.
        store.DeleteAll();
        Assert.True(store.Flush(Patience));

        using (SqliteConnection c = Reader()) Assert.Empty(Rows(c));
        store.Dispose();
    }

    // ---- when writes reach the file ----

    /// <summary>Writes in its frame update and, in the same frame's after-update, looks at the file.</summary>
    private sealed class Writer : Component
    {
        /// <summary>
        /// Set by the test after the component is added and before the first frame; LateUpdate
        /// calls it in frame 2.
        /// </summary>
        public Func<List<string>> LookAtFile = null!;
        public List<string>? SeenInFrame;

        protected override void Update()
        {
            // Frame 1 passes without writes and gives the test a baseline. Frame 2 then inserts,
            // changes and deletes, so one commit has to carry all three kinds of change.
            if (Time.FrameCount != 2) return;
            Prefs.SetInt("a", 1);
            Prefs.SetInt("b", 2);
            Prefs.SetString("keep", "changed");
            Prefs.DeleteKey("gone");
        }

        protected override void LateUpdate()
        {
            // LateUpdate follows Update within the frame but precedes the frame's commit, so the
            // file must still look as it did before the writes.
            if (Time.FrameCount == 2) SeenInFrame = LookAtFile();
        }
    }

    [Fact]
    public void Writes_made_in_a_frame_reach_the_file_together_at_the_frames_commit()
    {
        PreferenceStore seed = Open();
        seed.SetString("keep", "old");
        seed.SetInt("gone", 1);
        seed.Dispose();
        using SqliteConnection reader = Reader();
        // Key names alone would not reveal the change to "keep", so its value is appended as the
        // last item of the list LookAtFile returns.
        string KeepOnDisk() => (string)Scalar(reader, "SELECT svalue FROM prefs WHERE key = 'keep'")!;

        using var w = new EngineWorld(prefs: Open());
        Writer writer = w.Add<Writer>("writer");
        writer.LookAtFile = () => [.. Rows(reader), KeepOnDisk()];
        w.Frame();
        Assert.Equal(["gone", "keep", "old"], writer.LookAtFile());

        w.Frame();
        // The frame's commit need not have reached the disk when Frame returns, so the test waits
        // for it before reading.
        Assert.True(w.Runtime.Prefs.Flush(Patience));

        Assert.Equal(["gone", "keep", "old"], writer.SeenInFrame);
        Assert.Equal(["a", "b", "keep", "changed"], writer.LookAtFile());
        Assert.False(w.Runtime.Prefs.HasPendingWrites);
    }

    [Fact]
    public void Nothing_is_written_when_nothing_changed()
    {
        using PreferenceStore store = Open();
        store.SetInt("a", 1);
        store.SetString("s", "x");
        Assert.True(store.Flush(Patience));
        using SqliteConnection reader = Reader();
        // data_version changes on a connection when a different connection commits to the file.
        // Its values compare only within one connection, so this reader stays open to the end.
        long version = (long)Scalar(reader, "PRAGMA data_version")!;

        // Setting an equal value or deleting an absent key must not even count as pending, and the
        // commit that follows must leave the file alone.
        store.SetInt("a", 1);
        store.SetString("s", "x");
        store.DeleteKey("never there");
        Assert.False(store.HasPendingWrites);
        store.Commit();
        Assert.True(store.Flush(Patience));
        Assert.Equal(version, (long)Scalar(reader, "PRAGMA data_version")!);

        // The counterpart: a real change does move the version, which proves that the equality
        // above was not empty.
        store.SetInt("a", 2);
        Assert.True(store.HasPendingWrites);
        Assert.True(store.Flush(Patience));
        Assert.NotEqual(version, (long)Scalar(reader, "PRAGMA data_version")!);
    }

    // ---- damaged files ----

    private void MakeFile(string kind)
    {
        // Leaves a file at DbPath that the store must refuse. The kinds match the rows of the
        // damaged-file theory, and a kind without a case of its own ends in the default branch.
        switch (kind)
        {
            case "random bytes":
            {
                var bytes = new byte[6000];
                // The fixed seed gives the same bytes on each run.
                new Random(7).NextBytes(bytes);
                File.WriteAllBytes(DbPath, bytes);
                break;
            }
            case "text":
                File.WriteAllText(DbPath, "coins=120\nbest=5000\n");
                break;
            case "truncated":
            {
                PreferenceStore store = Open();
                // 400 values of 200 characters are 80,000 characters, enough for many database
                // pages. Cutting the file in half then keeps a valid header while later pages are
                // missing, so looking at the header alone would not reveal the damage.
                for (int i = 0; i < 400; i++) store.SetString($"key{i:D4}", new string((char)('a' + i % 26), 200));
                store.Dispose();
                byte[] whole = File.ReadAllBytes(DbPath);
                File.WriteAllBytes(DbPath, whole[..(whole.Length / 2)]);
                // Drops whatever the store reported while the file was being built, so later
                // checks see only messages about the damage.
                log.Clear();
                break;
            }
            default:
            {
                using (SqliteConnection c = Reader())
                {
                    // The other layout also carries user_version 1, so the version number cannot
                    // give it away; its columns have to.
                    Execute(c, kind == "foreign table"
                        ? "CREATE TABLE scores (name TEXT, points INTEGER); INSERT INTO scores VALUES ('x', 5)"
                        : "CREATE TABLE prefs (key TEXT PRIMARY KEY, value TEXT); PRAGMA user_version = 1; INSERT INTO prefs VALUES ('coins', '5')");
                }
                break;
            }
        }
    }

    /// <summary>The files of a store as they lie, by suffix ("" for the file itself).</summary>
    private static Dictionary<string, byte[]> FilesOf(string path) =>
        new[] { "", "-wal", "-shm", "-journal" }.Where(s => File.Exists(path + s)).ToDictionary(s => s, s => File.ReadAllBytes(path + s));

    /// <summary>The one store set aside: exactly the files that were there, byte for byte, and nothing beside them.</summary>
    private string AssertSetAsideAsFound(Dictionary<string, byte[]> found)
    {
        // The pattern also matches the -wal and -shm companions of a file set aside. They are
        // filtered out so that Single counts stores, not files.
        string aside = Assert.Single(Directory.GetFiles(dir, "prefs.db.corrupt-*"), f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));
        Dictionary<string, byte[]> kept = FilesOf(aside);
        // Comparing suffixes first catches a companion file that was lost, or one created by
        // opening the damaged store on the way.
        Assert.Equal(found.Keys.Order(), kept.Keys.Order());
        foreach ((string suffix, byte[] bytes) in found) Assert.True(bytes.SequenceEqual(kept[suffix]), $"{aside}{suffix} is not as found");
        Assert.Contains(log, l => l.Contains(aside));
        return aside;
    }

    [Theory]
    [InlineData("random bytes")]
    [InlineData("text")]
    [InlineData("truncated")]
    [InlineData("foreign table")]
    [InlineData("prefs table of another layout")]
    public void A_damaged_file_is_moved_aside_untouched_and_the_store_starts_empty_and_works(string kind)
    {
        MakeFile(kind);
        // Taken before Open, because the store moves these files and puts a new one at the same
        // path.
        Dictionary<string, byte[]> found = FilesOf(DbPath);

        PreferenceStore store = Open();

        Assert.Empty(store.Snapshot());
        Assert.Equal(DbPath, store.Path);
        AssertSetAsideAsFound(found);

        store.SetInt("coins", 40);
        store = Reopen(store);
        using PreferenceStore reopened = store;
        Assert.Equal(40, reopened.GetInt("coins"));
        // Still one after a second opening: the replacement file is accepted and not set aside in
        // its turn.
        Assert.Single(Directory.GetFiles(dir, "prefs.db.corrupt-*"), f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));
    }

    /// <summary>
    /// Column list for the layouts whose fault lies around the table and not in it: the view, the
    /// extra index and the trigger.
    /// </summary>
    private const string GameColumns = "key TEXT NOT NULL PRIMARY KEY, kind INTEGER NOT NULL, ivalue INTEGER, fvalue REAL, svalue TEXT";

    /// <summary>Tables with the store's five column names that would take writes wrongly, or not at all.</summary>
    public static TheoryData<string, string> AlteredLayouts => new()
    {
        { "no primary key", "CREATE TABLE prefs (key TEXT NOT NULL, kind INTEGER NOT NULL, ivalue INTEGER, fvalue REAL, svalue TEXT)" },
        { "key in a two-column primary key", "CREATE TABLE prefs (key TEXT NOT NULL, kind INTEGER NOT NULL, ivalue INTEGER, fvalue REAL, svalue TEXT, PRIMARY KEY (key, kind))" },
        { "value columns of text", "CREATE TABLE prefs (key TEXT NOT NULL PRIMARY KEY, kind INTEGER NOT NULL, ivalue TEXT, fvalue TEXT, svalue TEXT)" },
        { "kind of text", "CREATE TABLE prefs (key TEXT NOT NULL PRIMARY KEY, kind TEXT NOT NULL, ivalue INTEGER, fvalue REAL, svalue TEXT)" },
        { "a view", $"CREATE TABLE kept ({GameColumns}); CREATE VIEW prefs AS SELECT * FROM kept" },
        { "a CHECK constraint", "CREATE TABLE prefs (key TEXT NOT NULL PRIMARY KEY, kind INTEGER NOT NULL, ivalue INTEGER, fvalue REAL, svalue TEXT CHECK (length(svalue) < 4))" },
        { "a value that may not be NULL", "CREATE TABLE prefs (key TEXT NOT NULL PRIMARY KEY, kind INTEGER NOT NULL, ivalue INTEGER NOT NULL, fvalue REAL, svalue TEXT)" },
        { "unique values", "CREATE TABLE prefs (key TEXT NOT NULL PRIMARY KEY, kind INTEGER NOT NULL, ivalue INTEGER UNIQUE, fvalue REAL, svalue TEXT)" },
        { "an index of its own", $"CREATE TABLE prefs ({GameColumns}); CREATE UNIQUE INDEX by_value ON prefs (kind, ivalue)" },
        { "keys compared without case", "CREATE TABLE prefs (key TEXT NOT NULL PRIMARY KEY COLLATE NOCASE, kind INTEGER NOT NULL, ivalue INTEGER, fvalue REAL, svalue TEXT)" },
        { "a generated column", "CREATE TABLE prefs (key TEXT NOT NULL PRIMARY KEY, kind INTEGER NOT NULL, ivalue INTEGER, fvalue REAL, svalue TEXT GENERATED ALWAYS AS ('x'))" },
        { "a trigger", $"CREATE TABLE prefs ({GameColumns}); CREATE TRIGGER refuse BEFORE INSERT ON prefs BEGIN SELECT RAISE(ABORT, 'no'); END" },
    };

    [Theory]
    [MemberData(nameof(AlteredLayouts))]
    public void A_store_whose_table_has_the_right_columns_but_another_layout_is_set_aside_and_progress_is_kept_again(string what, string layout)
    {
        using (SqliteConnection c = Reader())
        {
            // Laid out as a store the game had used: write-ahead logging, the right version, a wallet.
            Execute(c, "PRAGMA journal_mode = WAL");
            Execute(c, layout + "; PRAGMA user_version = 1");
            // The trigger aborts each insert and a plain view accepts none, so the setup itself
            // would fail for these two.
            if (what != "a trigger" && what != "a view")
                Execute(c, "INSERT INTO prefs (key, kind, ivalue) VALUES ('TotalCoins', 1, 300)");
        }
        Dictionary<string, byte[]> found = FilesOf(DbPath);
        // Closing the last connection folds the write-ahead log into the main file and removes its
        // companions, so just the main file is expected.
        Assert.Equal([""], found.Keys);

        PreferenceStore store = Open();

        Assert.Empty(store.Snapshot());
        AssertSetAsideAsFound(found);
        // The values are picked to trip over the altered layouts if one were kept: two ints of 40
        // break the unique ones, the long text breaks the length check, "Name" and "name" collide
        // without case, and float and string entries have no int for a NOT NULL ivalue.
        store.SetInt("TotalCoins", 40);
        store.SetInt("BestDistance", 40);
        store.SetFloat("Volume", 0.25f);
        store.SetString("Name", "a name longer than four");
        store.SetString("name", "another");
        Assert.True(store.Flush(Patience), what);
        store = Reopen(store);
        using PreferenceStore reopened = store;
        Assert.Equal(40, reopened.GetInt("TotalCoins"));
        Assert.Equal(40, reopened.GetInt("BestDistance"));
        Assert.Equal(0.25f, reopened.GetFloat("Volume"));
        Assert.Equal("a name longer than four", reopened.GetString("Name"));
        Assert.Equal("another", reopened.GetString("name"));
        // Values served from memory could hide a failed write, so the log must not mention one
        // either.
        Assert.DoesNotContain(log, l => l.Contains("unreadable") || l.Contains("failed"));
    }

    /// <summary>The same table written by another hand: other spelling, quoting and order of clauses.</summary>
    [Fact]
    public void A_store_of_the_same_layout_written_otherwise_keeps_its_values()
    {
        using (SqliteConnection c = Reader())
        {
            Execute(c, "PRAGMA journal_mode = WAL");
            // Differs from the store's own table in ways that do not affect its writes: letter
            // case, quoting, a default for kind, a collation on svalue and not on key, and the
            // primary key as a separate clause. The trailing SQL comment contains the word
            // "check", so a bare text search for constraints would wrongly reject this table.
            Execute(c, "CREATE TABLE \"Prefs\" (\"key\" text not null, kind Integer NOT NULL DEFAULT 1, ivalue integer, " +
                       "fvalue real, svalue text collate nocase, primary key (\"key\")) -- the check is done elsewhere");
            Execute(c, "PRAGMA user_version = 1; INSERT INTO prefs (key, kind, ivalue) VALUES ('TotalCoins', 1, 300)");
        }

        using PreferenceStore store = Open();

        Assert.Equal(300, store.GetInt("TotalCoins"));
        Assert.Empty(Directory.GetFiles(dir, "prefs.db.corrupt-*"));
        // The accepted table must take writes too, not just give up its old values.
        store.SetInt("TotalCoins", 40);
        Assert.True(store.Flush(Patience));
    }

    [Fact]
    public void A_second_damaged_file_does_not_replace_the_first_one_set_aside()
    {
        var first = new byte[3000];
        new Random(1).NextBytes(first);
        File.WriteAllBytes(DbPath, first);
        // Sets the first file aside and leaves a fresh store at DbPath, which the second damaged
        // file then overwrites.
        Open().Dispose();
        // Reversed, the bytes have the same length but another content, so each file set aside can
        // be told from the other.
        byte[] second = first.Reverse().ToArray();
        File.WriteAllBytes(DbPath, second);

        using PreferenceStore store = Open();

        string[] aside = Directory.GetFiles(dir, "prefs.db.corrupt-*");
        Assert.Equal(2, aside.Length);
        Assert.Contains(aside, f => File.ReadAllBytes(f).SequenceEqual(first));
        Assert.Contains(aside, f => File.ReadAllBytes(f).SequenceEqual(second));
    }

    // ---- no injection ----

    public static readonly TheoryData<string> Awkward = new()
    {
        "'; DROP TABLE prefs; --",
        "Robert'); DELETE FROM prefs WHERE ('1' = '1",
        "\"double\" and 'single' quotes",
        "a;b;;c;",
        "$key", "@key", ":key", "?1", "%_*",
        "x' OR '1'='1",
        "\\'\\\"",
    };

    [Theory]
    [MemberData(nameof(Awkward))]
    public void Keys_and_values_with_quotes_and_sql_are_stored_verbatim(string text)
    {
        PreferenceStore store = Open();
        store.SetInt("plain", 1);
        // The text serves as key and value at once, and below as part of a longer key, so both
        // must be passed to SQL as data.
        store.SetString(text, text);
        store.SetString("value", text);
        store.SetInt(text + "#n", 3);
        store = Reopen(store);
        using PreferenceStore reopened = store;

        Assert.Equal(text, reopened.GetString(text));
        Assert.Equal(text, reopened.GetString("value"));
        Assert.Equal(3, reopened.GetInt(text + "#n"));
        Assert.Equal(1, reopened.GetInt("plain"));
        using SqliteConnection reader = Reader();
        // Read by plain SQL, so the rows hold the exact text and "plain" outlived the DROP and
        // DELETE samples. Both sides are sorted ordinally, so the order SQLite uses does not
        // matter.
        Assert.Equal(new[] { "plain", "value", text, text + "#n" }.Order(StringComparer.Ordinal), Rows(reader).Order(StringComparer.Ordinal));

        // Exactly one row may go: a key such as "%_*" must be matched literally and not as a
        // pattern.
        reopened.DeleteKey(text);
        Assert.True(reopened.Flush(Patience));
        Assert.Equal(new[] { "plain", "value", text + "#n" }.Order(StringComparer.Ordinal), Rows(reader).Order(StringComparer.Ordinal));
    }
}
