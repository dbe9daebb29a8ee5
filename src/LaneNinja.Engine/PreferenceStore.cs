using System.Globalization;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace LaneNinja.Engine;

/// <summary>
/// Player preferences (settings, best runs, unlocks) by key, kept in a small SQLite file.
/// Everything is loaded at open and reads never touch the disk. Writes change memory at once; <see cref="Commit"/>,
/// which the game loop calls at the end of every frame, hands the frame's changes to a writer thread that saves
/// them as one transaction, so a crash leaves some frame's whole state, never a mix, and the loop never waits on
/// the disk. A save that fails (a locked, read-only or vanished file) keeps everything, says so once through the
/// log and <see cref="SavingFailed"/>, and is retried in the background until it works.
/// Owned by the game loop thread; not safe for concurrent use.
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    private const int SchemaVersion = 1;
    internal const byte Deleted = 0;
    internal const byte KindInt = 1;
    internal const byte KindFloat = 2;
    internal const byte KindString = 3;
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;
    private const int NoCheckpointOnClose = 1006;
    private static readonly TimeSpan CloseTimeout = TimeSpan.FromSeconds(3);

    private const string CreateTable = "CREATE TABLE prefs (key TEXT NOT NULL PRIMARY KEY, kind INTEGER NOT NULL, " +
                                       "ivalue INTEGER, fvalue REAL, svalue TEXT)";

    // The table as CreateTable makes it: name, declared type, NOT NULL, place in the primary key.
    private static readonly (string Name, string Type, bool NotNull, int Key)[] ExpectedColumns =
    [
        ("key", "TEXT", true, 1),
        ("kind", "INTEGER", true, 0),
        ("ivalue", "INTEGER", false, 0),
        ("fvalue", "REAL", false, 0),
        ("svalue", "TEXT", false, 0),
    ];
    private static readonly string[] SideFileSuffixes = ["-wal", "-shm", "-journal"];
    // What SQLite needs to see a file as it is: the write-ahead log and the rollback journal hold committed or
    // half-undone writes. The -shm file is only an index of the log, which SQLite rebuilds from the log.
    private static readonly string[] ContentSuffixes = ["", "-wal", "-journal"];

    private readonly Dictionary<string, Entry> values;
    // Final state of each key touched since the last commit; replaying only the last write per key gives
    // the same end state as replaying every write in order, with fewer statements.
    private readonly Dictionary<string, Entry> pending = new(StringComparer.Ordinal);
    // A DeleteAll this frame: it runs first in the transaction, before everything written after it.
    private bool clearPending;
    // Keys whose out-of-range value has been reported, so a value read every frame is logged once.
    private readonly HashSet<string> corrected = new(StringComparer.Ordinal);
    private readonly Action<string> log;
    private readonly PreferenceWriter? writer;
    // Why nothing can be saved this session (no usable file at all), or null.
    private readonly string? openTrouble;
    private bool troubleAnnounced;
    private bool closing;
    private bool disposed;

    private PreferenceStore(string? path, SqliteConnection? connection, Dictionary<string, Entry> values, Action<string> log,
        string? openTrouble = null)
    {
        Path = path;
        this.values = values;
        this.log = log;
        this.openTrouble = openTrouble;
        if (connection is not null) writer = new PreferenceWriter(path!, connection, () => OpenForWriting(path!));
    }

    /// <summary>The database file, or null when preferences live only in memory.</summary>
    public string? Path { get; }

    /// <summary>True while writes made in this session are not yet in the file.</summary>
    public bool HasPendingWrites => clearPending || pending.Count > 0 || (writer?.HasOutstanding ?? false);

    /// <summary>Why progress cannot be saved right now, or null while saving works (or was never asked for).</summary>
    public string? SaveTrouble => writer?.Trouble ?? openTrouble;

    /// <summary>
    /// Raised on the game thread, at a commit, when saving starts to fail (or fails again after it had worked),
    /// with the reason. The store keeps everything and keeps trying; this is for telling the player.
    /// </summary>
    public event Action<string>? SavingFailed;

    /// <summary>Changes that were still not in the file when the store closed (0 when everything was saved).</summary>
    public int UnsavedAtClose { get; private set; }

    /// <summary>A store that never touches the disk but behaves like a file-backed one.</summary>
    public static PreferenceStore InMemory() =>
        new(null, null, new Dictionary<string, Entry>(StringComparer.Ordinal), static _ => { });

    /// <summary>
    /// Opens the preferences file, creating it and its directory when missing. A file that is not a preferences
    /// database, or whose table is not laid out as this store makes it, is moved aside untouched (never deleted,
    /// never opened in place) and replaced by an empty one; when no file can be
    /// used at all the store keeps preferences in memory for this session. Either case is logged once.
    /// </summary>
    public static PreferenceStore Open(string path, Action<string> log)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentException.ThrowIfNullOrWhiteSpace(path);

        string full;
        try
        {
            full = System.IO.Path.GetFullPath(path);
            string? directory = System.IO.Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(directory)) Directory.CreateDirectory(directory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log($"preferences: cannot use {path} ({e.Message}); keeping preferences in memory only, they will not be saved");
            return Unsaved(log, e.Message);
        }

        var loaded = new Dictionary<string, Entry>(StringComparer.Ordinal);
        SqliteConnection? connection = null;
        Outcome outcome = InspectCopy(full, out string problem);
        if (outcome != Outcome.Corrupt) outcome = TryOpenFile(full, loaded, log, out connection, out problem);
        if (outcome == Outcome.Corrupt)
        {
            loaded.Clear();
            string? aside = MoveAside(full);
            if (aside is null)
            {
                log($"preferences: {full} cannot be used ({problem}) and could not be set aside; " +
                    "keeping preferences in memory only, they will not be saved");
                return Unsaved(log, problem);
            }
            log($"preferences: {full} could not be used ({problem}); moved it to {aside} and started with empty preferences");
            outcome = TryOpenFile(full, loaded, log, out connection, out problem);
        }
        if (outcome != Outcome.Ok)
        {
            log($"preferences: cannot open {full} ({problem}); keeping preferences in memory only, they will not be saved");
            return Unsaved(log, problem);
        }
        return new PreferenceStore(full, connection, loaded, log);
    }

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(CleanKey(key), out Entry e) && e.Kind == KindInt ? e.Number : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        values.TryGetValue(CleanKey(key), out Entry e) && e.Kind == KindFloat ? BitConverter.Int32BitsToSingle(e.Number) : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(CleanKey(key), out Entry e) && e.Kind == KindString ? e.Text! : defaultValue;

    /// <summary>
    /// An int kept within <paramref name="min"/>..<paramref name="max"/>: a hand-edited or damaged value outside
    /// is read as the nearest end (the stored value is left as it is), and logged the first time per key.
    /// </summary>
    public int GetInt(string key, int defaultValue, int min, int max)
    {
        int value = GetInt(key, defaultValue);
        if (value >= min && value <= max) return value;
        int used = Math.Clamp(value, min, max);
        NoteCorrected(key, value.ToString(CultureInfo.InvariantCulture), used.ToString(CultureInfo.InvariantCulture), min, max);
        return used;
    }

    /// <summary>
    /// A float kept within <paramref name="min"/>..<paramref name="max"/>; a value that is not a number reads as
    /// the default. Either correction is logged the first time per key.
    /// </summary>
    public float GetFloat(string key, float defaultValue, float min, float max)
    {
        float value = GetFloat(key, defaultValue);
        if (value >= min && value <= max) return value;
        float used = float.IsNaN(value) ? defaultValue : Math.Clamp(value, min, max);
        NoteCorrected(key, value.ToString(CultureInfo.InvariantCulture), used.ToString(CultureInfo.InvariantCulture), min, max);
        return used;
    }

    public bool HasKey(string key) => values.ContainsKey(CleanKey(key));

    public void SetInt(string key, int value) => Set(key, new Entry(KindInt, value, null));

    // Floats are kept by bit pattern so NaN payloads and negative zero come back exactly as written.
    public void SetFloat(string key, float value) => Set(key, new Entry(KindFloat, BitConverter.SingleToInt32Bits(value), null));

    public void SetString(string key, string value) => Set(key, new Entry(KindString, 0, ToWellFormed(value ?? "")));

    public void DeleteKey(string key)
    {
        ThrowIfDisposed();
        key = CleanKey(key);
        if (values.Remove(key)) pending[key] = new Entry(Deleted, 0, null);
    }

    public void DeleteAll()
    {
        ThrowIfDisposed();
        // Queued even when memory is already empty: rows that could not be read at open are cleared too.
        values.Clear();
        pending.Clear();
        clearPending = true;
    }

    /// <summary>
    /// Makes room for <paramref name="keys"/> different keys in the store's tables and in the writer's, so that
    /// writing a key for the first time in a session grows nothing in the middle of a frame.
    /// </summary>
    public void Reserve(int keys)
    {
        ThrowIfDisposed();
        if (keys <= 0) return;
        values.EnsureCapacity(keys);
        pending.EnsureCapacity(keys);
        writer?.Reserve(keys);
    }

    /// <summary>
    /// Hands this frame's changes to the writer, to be saved as one transaction, and passes on what the writer has
    /// reported meanwhile. Never waits on the disk. Does nothing, and allocates nothing, when nothing changed.
    /// </summary>
    public void Commit()
    {
        ThrowIfDisposed();
        ReportWriter();
        if (!clearPending && pending.Count == 0) return;
        writer?.Hand(pending, clearPending);
        ClearQueue();
    }

    /// <summary>
    /// Commits, then waits until everything is in the file or <paramref name="timeout"/> has passed. False when
    /// something is still unsaved. For tests and tools; the game loop never waits.
    /// </summary>
    public bool Flush(TimeSpan timeout)
    {
        Commit();
        bool saved = writer?.WaitUntilSaved(timeout) ?? true;
        ReportWriter();
        return saved;
    }

    private void ReportWriter()
    {
        writer?.DrainMessages(log);
        string? trouble = SaveTrouble;
        if (trouble is null)
        {
            troubleAnnounced = false;
            return;
        }
        if (troubleAnnounced || closing) return;
        troubleAnnounced = true;
        SavingFailed?.Invoke(trouble);
    }

    /// <summary>Every key with its value (int, float or string), ordered by key.</summary>
    public IReadOnlyList<KeyValuePair<string, object>> Snapshot()
    {
        ThrowIfDisposed();
        var list = new List<KeyValuePair<string, object>>(values.Count);
        foreach (KeyValuePair<string, Entry> item in values)
        {
            Entry e = item.Value;
            object boxed = e.Kind switch
            {
                KindInt => e.Number,
                KindFloat => BitConverter.Int32BitsToSingle(e.Number),
                _ => e.Text!,
            };
            list.Add(new KeyValuePair<string, object>(item.Key, boxed));
        }
        list.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        return list;
    }

    /// <summary>
    /// Commits what is still queued, lets the writer save it (trying for a few seconds if the file is locked or
    /// failing), then closes and releases the file. What could not be saved is logged and left in
    /// <see cref="UnsavedAtClose"/>.
    /// </summary>
    public void Dispose()
    {
        if (disposed) return;
        closing = true;
        try
        {
            Commit();
        }
        finally
        {
            disposed = true;
            if (writer is not null)
            {
                UnsavedAtClose = writer.Stop(CloseTimeout);
                writer.DrainMessages(log);
                if (UnsavedAtClose > 0)
                    log($"preferences: {UnsavedAtClose} changes could not be saved to {Path} before closing " +
                        $"({writer.Trouble ?? "the writer did not finish"}); they are lost");
            }
        }
    }

    private void NoteCorrected<T>(string key, string found, string used, T min, T max) where T : IFormattable
    {
        if (!corrected.Add(CleanKey(key))) return;
        log($"preferences: \"{key}\" holds {found}, outside {min.ToString(null, CultureInfo.InvariantCulture)} " +
            $"to {max.ToString(null, CultureInfo.InvariantCulture)}; using {used}");
    }

    private static PreferenceStore Unsaved(Action<string> log, string why) =>
        new(null, null, new Dictionary<string, Entry>(StringComparer.Ordinal), log, why);

    /// <summary>An in-memory store whose messages (corrected values) go to <paramref name="log"/>.</summary>
    public static PreferenceStore InMemory(Action<string> log) =>
        new(null, null, new Dictionary<string, Entry>(StringComparer.Ordinal), log);

    private void Set(string key, Entry entry)
    {
        ThrowIfDisposed();
        key = CleanKey(key);
        // Writing what is already there is not a change: a game that re-saves its settings every frame
        // must not cost a transaction every frame.
        if (values.TryGetValue(key, out Entry current) && current == entry) return;
        values[key] = entry;
        pending[key] = entry;
    }

    private void ClearQueue()
    {
        pending.Clear();
        clearPending = false;
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(disposed, this);

    private static string CleanKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return ToWellFormed(key);
    }

    /// <summary>
    /// SQLite stores text as UTF-8, where a lone surrogate becomes U+FFFD. Doing the same replacement up
    /// front keeps memory equal to what a reopen reads back, and stops two keys that differ only in broken
    /// surrogates from sharing one row on disk while being two keys in memory.
    /// </summary>
    private static string ToWellFormed(string s)
    {
        int bad = FirstLoneSurrogate(s);
        if (bad < 0) return s;
        char[] chars = s.ToCharArray();
        for (int i = bad; i < chars.Length; i++)
        {
            if (char.IsHighSurrogate(chars[i]) && i + 1 < chars.Length && char.IsLowSurrogate(chars[i + 1])) i++;
            else if (char.IsSurrogate(chars[i])) chars[i] = '\uFFFD';
        }
        return new string(chars);
    }

    private static int FirstLoneSurrogate(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (!char.IsSurrogate(c)) continue;
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) i++;
            else return i;
        }
        return -1;
    }

    private static Outcome TryOpenFile(string path, Dictionary<string, Entry> into, Action<string> log,
        out SqliteConnection? connection, out string problem)
    {
        connection = null;
        problem = "";
        // Start-up may wait a few seconds for another program's lock; frames never wait (the writer retries).
        var c = new SqliteConnection(ConnectionString(path, busySeconds: 5));
        try
        {
            c.Open();
            // Inspect before changing anything, so a damaged file is moved aside exactly as it was found: without
            // this, closing the connection would checkpoint a pending write-ahead log into the damaged file.
            raw.sqlite3_db_config(c.Handle!, NoCheckpointOnClose, 1, out _);

            if (Damage(c, out bool fresh) is { } damage) return Fail(c, out problem, Outcome.Corrupt, damage);

            // WAL with synchronous=NORMAL: a committed frame survives the process being killed, and the file
            // is always consistent. NORMAL only risks the last few frames on a power cut, and spares the
            // loop an fsync on every frame that changes a setting. Rollback journal needs FULL for the same.
            string mode = Scalar(c, "PRAGMA journal_mode = WAL") as string ?? "";
            Execute(c, string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase)
                ? "PRAGMA synchronous = NORMAL"
                : "PRAGMA synchronous = FULL");

            if (fresh)
            {
                using SqliteTransaction t = c.BeginTransaction();
                Execute(c, CreateTable, t);
                Execute(c, $"PRAGMA user_version = {SchemaVersion.ToString(CultureInfo.InvariantCulture)}", t);
                t.Commit();
            }
            else
            {
                int skipped = Load(c, into);
                if (skipped > 0) log($"preferences: ignored {skipped} unreadable entries in {path}");
            }

            raw.sqlite3_db_config(c.Handle!, NoCheckpointOnClose, 0, out _);
            connection = c;
            return Outcome.Ok;
        }
        catch (SqliteException e)
        {
            return Fail(c, out problem, IsDamage(e) ? Outcome.Corrupt : Outcome.Unavailable, e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail(c, out problem, Outcome.Unavailable, e.Message);
        }
    }

    private static string ConnectionString(string path, int busySeconds) => new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = SqliteOpenMode.ReadWriteCreate,
        // One long-lived connection: a pool buys nothing, and a pooled handle would keep the file open after
        // Dispose or while a broken file is being moved aside.
        Pooling = false,
        DefaultTimeout = busySeconds,
    }.ToString();

    /// <summary>The writer's connection when it has to start again (the file was read-only or went away).</summary>
    private static SqliteConnection OpenForWriting(string path)
    {
        var c = new SqliteConnection(ConnectionString(path, busySeconds: 0));
        try
        {
            c.Open();
            string mode = Scalar(c, "PRAGMA journal_mode") as string ?? "";
            Execute(c, string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase)
                ? "PRAGMA synchronous = NORMAL"
                : "PRAGMA synchronous = FULL");
            if (Scalar(c, "SELECT count(*) FROM sqlite_master WHERE name = 'prefs'") is not 1L)
                throw new InvalidOperationException($"{path} no longer holds the preferences table");
            return c;
        }
        catch
        {
            c.Dispose();
            SqliteConnection.ClearPool(c);
            throw;
        }
    }

    private static Outcome Fail(SqliteConnection c, out string problem, Outcome outcome, string why)
    {
        problem = why;
        c.Dispose();
        SqliteConnection.ClearPool(c);
        return outcome;
    }

    /// <summary>
    /// Judges the file on a private copy of it, so that a damaged file can be set aside exactly as it was found:
    /// SQLite opening a file, even only to read it, makes an empty -wal and -shm beside it and rewrites the -shm it
    /// finds. Corrupt only when the copy shows damage; when no copy can be made the real open decides, as before.
    /// </summary>
    private static Outcome InspectCopy(string path, out string problem)
    {
        problem = "";
        if (!File.Exists(path)) return Outcome.Ok;
        string? folder = null;
        try
        {
            folder = Directory.CreateTempSubdirectory("laneninja-store-check-").FullName;
            string copy = System.IO.Path.Combine(folder, "prefs.db");
            foreach (string suffix in ContentSuffixes)
                if (File.Exists(path + suffix)) File.Copy(path + suffix, copy + suffix);
            var c = new SqliteConnection(ConnectionString(copy, busySeconds: 0));
            try
            {
                c.Open();
                problem = Damage(c, out _) ?? "";
                return problem.Length > 0 ? Outcome.Corrupt : Outcome.Ok;
            }
            catch (SqliteException e) when (IsDamage(e))
            {
                problem = e.Message;
                return Outcome.Corrupt;
            }
            finally
            {
                c.Dispose();
                SqliteConnection.ClearPool(c);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SqliteException)
        {
            problem = "";
            return Outcome.Unavailable;
        }
        finally
        {
            try
            {
                if (folder is not null) Directory.Delete(folder, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A copy left in the temporary folder harms nothing.
            }
        }
    }

    private static bool IsDamage(SqliteException e) => (e.SqliteErrorCode & 0xFF) is SqliteCorrupt or SqliteNotADatabase;

    /// <summary>What makes the open file unusable as a store, or null; <paramref name="fresh"/> when it is empty.</summary>
    private static string? Damage(SqliteConnection c, out bool fresh)
    {
        fresh = false;
        string check = Scalar(c, "PRAGMA integrity_check") as string ?? "no result";
        if (check != "ok") return $"integrity check: {check}";

        long version = (long)Scalar(c, "PRAGMA user_version")!;
        long objects = (long)Scalar(c, "SELECT count(*) FROM sqlite_master")!;
        fresh = version == 0 && objects == 0;
        if (fresh) return null;
        if (version != SchemaVersion) return $"schema version {version}, expected {SchemaVersion}";
        return LayoutDamage(c);
    }

    /// <summary>
    /// How the prefs table differs from the one <see cref="CreateTable"/> makes, or null. Column names are not
    /// enough: without the key as its primary key every save fails, a value column of another type turns values
    /// into text that reads back as unreadable, and a constraint, an index or a trigger of someone else's can
    /// refuse any write. Defaults are not compared: every write names all five columns.
    /// </summary>
    private static string? LayoutDamage(SqliteConnection c)
    {
        // SQLite names are not case-sensitive: a table PREFS is the table every statement here reaches.
        using (SqliteCommand command = c.CreateCommand())
        {
            command.CommandText = "SELECT type, sql FROM sqlite_master WHERE name = 'prefs' COLLATE NOCASE";
            using SqliteDataReader reader = command.ExecuteReader();
            if (!reader.Read()) return "no prefs table";
            string type = reader.GetString(0);
            if (type != "table") return $"prefs is a {type}, not a table";
            string sql = reader.IsDBNull(1) ? "" : reader.GetString(1);
            if (sql.StartsWith("CREATE VIRTUAL", StringComparison.OrdinalIgnoreCase)) return "prefs is a virtual table";
            if (HasCheckConstraint(sql)) return "the prefs table has a CHECK constraint";
        }

        using (SqliteCommand command = c.CreateCommand())
        {
            command.CommandText = "SELECT name, type, \"notnull\", pk, hidden FROM pragma_table_xinfo('prefs') ORDER BY cid";
            using SqliteDataReader reader = command.ExecuteReader();
            int i = 0;
            while (reader.Read())
            {
                if (i >= ExpectedColumns.Length) return $"the prefs table has more than {ExpectedColumns.Length} columns";
                (string name, string type, bool notNull, int key) = ExpectedColumns[i];
                string foundName = reader.GetString(0);
                string foundType = reader.GetString(1);
                if (foundName != name) return $"column {i + 1} of prefs is \"{foundName}\", expected \"{name}\"";
                if (!string.Equals(foundType, type, StringComparison.OrdinalIgnoreCase))
                    return $"prefs column {name} is declared \"{foundType}\", expected {type}";
                if (reader.GetInt64(2) != 0 != notNull)
                    return $"prefs column {name} {(notNull ? "may be" : "may not be")} NULL";
                if (reader.GetInt64(3) != key)
                    return key == 1 ? $"prefs column {name} is not the primary key" : $"prefs column {name} is part of the primary key";
                if (reader.GetInt64(4) != 0) return $"prefs column {name} is generated";
                i++;
            }
            if (i < ExpectedColumns.Length) return $"the prefs table has {i} columns, expected {ExpectedColumns.Length}";
        }

        // The only index is the primary key's own, and it tells keys apart as the store does: by their exact text.
        string? keyIndex = null;
        using (SqliteCommand command = c.CreateCommand())
        {
            command.CommandText = "SELECT name, origin FROM pragma_index_list('prefs')";
            using SqliteDataReader reader = command.ExecuteReader();
            while (reader.Read())
            {
                string name = reader.GetString(0);
                if (reader.GetString(1) != "pk" || keyIndex is not null) return $"the prefs table has an index or a UNIQUE constraint of its own ({name})";
                keyIndex = name;
            }
        }
        if (keyIndex is null) return "prefs column key is not the primary key";
        using (SqliteCommand command = c.CreateCommand())
        {
            command.CommandText = "SELECT coll FROM pragma_index_xinfo($index) WHERE key = 1 AND cid = 0";
            command.Parameters.AddWithValue("$index", keyIndex);
            if (command.ExecuteScalar() is not string collation || !string.Equals(collation, "BINARY", StringComparison.OrdinalIgnoreCase))
                return "prefs keys are compared by another collation";
        }

        if (Scalar(c, "SELECT count(*) FROM pragma_foreign_key_list('prefs')") is not 0L) return "the prefs table has a foreign key";
        if (Scalar(c, "SELECT count(*) FROM sqlite_master WHERE type = 'trigger' AND tbl_name = 'prefs' COLLATE NOCASE") is not 0L)
            return "the prefs table has a trigger";
        return null;
    }

    /// <summary>
    /// True when the table's text holds the word CHECK outside quotes and comments. SQLite keeps no other record of
    /// a CHECK constraint; with the column names and types known, the word can only be one.
    /// </summary>
    private static bool HasCheckConstraint(string sql)
    {
        int i = 0;
        while (i < sql.Length)
        {
            char ch = sql[i];
            if (ch is '\'' or '"' or '`' or '[')
            {
                char close = ch == '[' ? ']' : ch;
                int end = sql.IndexOf(close, i + 1);
                i = end < 0 ? sql.Length : end + 1;
            }
            else if (ch == '-' && i + 1 < sql.Length && sql[i + 1] == '-')
            {
                int end = sql.IndexOf('\n', i);
                i = end < 0 ? sql.Length : end + 1;
            }
            else if (ch == '/' && i + 1 < sql.Length && sql[i + 1] == '*')
            {
                int end = sql.IndexOf("*/", i + 2, StringComparison.Ordinal);
                i = end < 0 ? sql.Length : end + 2;
            }
            else if (char.IsAsciiLetter(ch) || ch == '_')
            {
                int start = i;
                while (i < sql.Length && (char.IsAsciiLetterOrDigit(sql[i]) || sql[i] is '_' or '$')) i++;
                if (sql.AsSpan(start, i - start).Equals("CHECK", StringComparison.OrdinalIgnoreCase)) return true;
            }
            else
            {
                i++;
            }
        }
        return false;
    }

    /// <summary>Reads every row; rows that don't hold a value of their kind are left out and counted.</summary>
    private static int Load(SqliteConnection c, Dictionary<string, Entry> into)
    {
        using SqliteCommand command = c.CreateCommand();
        command.CommandText = "SELECT key, kind, ivalue, fvalue, svalue FROM prefs";
        using SqliteDataReader reader = command.ExecuteReader();
        int skipped = 0;
        while (reader.Read())
        {
            if (reader.IsDBNull(0) || !Holds(reader, 1, typeof(long)))
            {
                skipped++;
                continue;
            }
            string key = ToWellFormed(reader.GetString(0));
            long kind = reader.GetInt64(1);
            bool hasInt = Holds(reader, 2, typeof(long));
            long number = hasInt ? reader.GetInt64(2) : 0;
            bool fitsInt = hasInt && number is >= int.MinValue and <= int.MaxValue;

            if (kind == KindInt && fitsInt)
                into[key] = new Entry(KindInt, (int)number, null);
            else if (kind == KindFloat && fitsInt)
                into[key] = new Entry(KindFloat, (int)number, null);
            else if (kind == KindFloat && Holds(reader, 3, typeof(double)))
                into[key] = new Entry(KindFloat, BitConverter.SingleToInt32Bits((float)reader.GetDouble(3)), null);
            else if (kind == KindString && Holds(reader, 4, typeof(string)))
                into[key] = new Entry(KindString, 0, ToWellFormed(reader.GetString(4)));
            else
                skipped++;
        }
        return skipped;
    }

    /// <summary>
    /// True when the cell holds a value of that storage class. A NULL cell reports its column's declared
    /// type, not "null", so it has to be ruled out first: every string row has NULL in ivalue.
    /// </summary>
    private static bool Holds(SqliteDataReader reader, int ordinal, Type type) =>
        !reader.IsDBNull(ordinal) && reader.GetFieldType(ordinal) == type;

    /// <summary>
    /// Renames the file to <c>name.corrupt-YYYYMMDD-HHMMSS</c> (with a counter if that is taken), together
    /// with its journal side files, which must not be replayed into the fresh file. Null when it can't.
    /// </summary>
    private static string? MoveAside(string path)
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (int attempt = 1; attempt <= 100; attempt++)
        {
            string target = attempt == 1 ? $"{path}.corrupt-{stamp}" : $"{path}.corrupt-{stamp}-{attempt}";
            if (File.Exists(target) || Directory.Exists(target) || SideFileSuffixes.Any(s => File.Exists(target + s)))
                continue;
            try
            {
                if (File.Exists(path)) File.Move(path, target, overwrite: false);
            }
            catch (IOException) when (File.Exists(target))
            {
                continue; // taken between the check and the move
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }

            foreach (string suffix in SideFileSuffixes)
            {
                string side = path + suffix;
                if (!File.Exists(side)) continue;
                try
                {
                    File.Move(side, target + suffix, overwrite: false);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    try
                    {
                        File.Delete(side);
                    }
                    catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException)
                    {
                        return null;
                    }
                }
            }
            return target;
        }
        return null;
    }

    private static object? Scalar(SqliteConnection c, string sql)
    {
        using SqliteCommand command = c.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    private static void Execute(SqliteConnection c, string sql, SqliteTransaction? transaction = null)
    {
        using SqliteCommand command = c.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        command.ExecuteNonQuery();
    }

    private enum Outcome
    {
        Ok,
        Corrupt,
        Unavailable,
    }

    /// <summary>One value: an int, or a float's bit pattern, in Number; a string in Text.</summary>
    internal readonly record struct Entry(byte Kind, int Number, string? Text);
}
