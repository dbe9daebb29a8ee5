using System.Collections.Concurrent;
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace LaneNinja.Engine;

/// <summary>
/// Writes the store's changes to its file on a thread of its own, so the game loop never waits on the disk.
/// The loop hands each frame's changes over (<see cref="Hand"/>) and goes on; the writer saves them in one
/// transaction. While the disk is slow, locked by another program or failing, frames handed over meanwhile are
/// merged, last write per key winning, into the next transaction: every transaction still ends on a frame
/// boundary, so the file always holds some frame's complete state. A failed save keeps everything and is
/// retried in the background until it works.
/// Steady state allocates nothing: the two change sets are reused and the statements are prepared once.
/// </summary>
internal sealed class PreferenceWriter
{
    private const int SqliteOk = 0;
    private const int SqliteBusy = 5;
    private const int SqliteLocked = 6;
    private const int SqliteDone = 101;
    private const int FirstRetryMs = 50;
    private const int LongestRetryMs = 1000;

    private static readonly byte[] EmptyText = [0];

    private readonly object gate = new();
    private readonly string path;
    private readonly Func<SqliteConnection> reopen;
    private readonly ConcurrentQueue<string> messages = new();
    private readonly Thread thread;

    // Guarded by gate: what the loop has handed over and the writer has not yet taken.
    private Dictionary<string, PreferenceStore.Entry> inbox = new(StringComparer.Ordinal);
    private bool inboxClears;
    // Guarded by gate: the number of keys both change sets have room for.
    private int reserved;
    // Writer thread only (swapped with the inbox under the gate): the transaction being saved.
    private Dictionary<string, PreferenceStore.Entry> saving = new(StringComparer.Ordinal);
    private bool savingClears;
    private bool savingHeld;
    private bool stopping;
    private long stopDeadline;

    private SqliteConnection? connection;
    private Statements? statements;
    private volatile string? trouble;
    private int failedCode = -1;

    public PreferenceWriter(string path, SqliteConnection connection, Func<SqliteConnection> reopen)
    {
        this.path = path;
        this.connection = connection;
        this.reopen = reopen;
        thread = new Thread(Run) { IsBackground = true, Name = "preferences writer" };
        thread.Start();
    }

    /// <summary>Why saving fails right now, or null while it works.</summary>
    public string? Trouble => trouble;

    /// <summary>True while changes are handed over but not yet in the file.</summary>
    public bool HasOutstanding
    {
        get
        {
            lock (gate) return inbox.Count > 0 || inboxClears || savingHeld;
        }
    }

    /// <summary>Hands one frame's changes over. Never touches the disk; allocates nothing once warmed up.</summary>
    public void Hand(Dictionary<string, PreferenceStore.Entry> changes, bool clearFirst)
    {
        lock (gate)
        {
            if (clearFirst)
            {
                inbox.Clear();
                inboxClears = true;
            }
            foreach (KeyValuePair<string, PreferenceStore.Entry> change in changes) inbox[change.Key] = change.Value;
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Makes room for this many keys in the inbox and in the transaction being saved.</summary>
    public void Reserve(int keys)
    {
        lock (gate)
        {
            reserved = Math.Max(reserved, keys);
            inbox.EnsureCapacity(reserved);
            // The set being saved is the writer's own while it is held; it grows when handed back.
            if (!savingHeld) saving.EnsureCapacity(reserved);
        }
    }

    /// <summary>Passes what the writer had to say to <paramref name="log"/>, on the caller's thread.</summary>
    public void DrainMessages(Action<string> log)
    {
        while (messages.TryDequeue(out string? line)) log(line);
    }

    /// <summary>Waits until everything handed over is in the file, or the time is up.</summary>
    public bool WaitUntilSaved(TimeSpan timeout)
    {
        long deadline = Stopwatch.GetTimestamp() + (long)(timeout.TotalSeconds * Stopwatch.Frequency);
        lock (gate)
        {
            while (inbox.Count > 0 || inboxClears || savingHeld)
            {
                int left = MillisecondsUntil(deadline);
                if (left <= 0) return false;
                Monitor.Wait(gate, left);
            }
            return true;
        }
    }

    /// <summary>
    /// Lets the writer save what it holds, trying for at most <paramref name="timeout"/>, then stops it and closes
    /// the file. Returns how many changes could not be saved.
    /// </summary>
    public int Stop(TimeSpan timeout)
    {
        lock (gate)
        {
            stopping = true;
            stopDeadline = Stopwatch.GetTimestamp() + (long)(timeout.TotalSeconds * Stopwatch.Frequency);
            Monitor.PulseAll(gate);
        }
        // A save already under way finishes within SQLite's short busy wait.
        thread.Join(timeout + TimeSpan.FromSeconds(2));
        lock (gate)
        {
            int unsaved = inbox.Count + (inboxClears ? 1 : 0);
            if (savingHeld) unsaved += saving.Count + (savingClears ? 1 : 0);
            return unsaved;
        }
    }

    private void Run()
    {
        int retryMs = FirstRetryMs;
        try
        {
            while (true)
            {
                lock (gate)
                {
                    while (!stopping && !savingHeld && inbox.Count == 0 && !inboxClears) Monitor.Wait(gate);
                    TakeInbox();
                    if (!savingHeld) return; // stopping, and everything is saved
                }

                if (Save())
                {
                    lock (gate)
                    {
                        saving.Clear();
                        saving.EnsureCapacity(reserved);
                        savingClears = false;
                        savingHeld = false;
                        Monitor.PulseAll(gate);
                    }
                    retryMs = FirstRetryMs;
                    continue;
                }

                lock (gate)
                {
                    if (stopping && Stopwatch.GetTimestamp() >= stopDeadline) return;
                    // New frames only join the held transaction; the next try waits its turn, or the game closing.
                    long retryAt = Stopwatch.GetTimestamp() + retryMs * Stopwatch.Frequency / 1000;
                    bool wasStopping = stopping;
                    while (stopping == wasStopping && MillisecondsUntil(retryAt) > 0) Monitor.Wait(gate, MillisecondsUntil(retryAt));
                }
                retryMs = Math.Min(retryMs * 2, LongestRetryMs);
            }
        }
        catch (Exception e)
        {
            // Nothing may escape a thread; what is held stays counted as unsaved.
            Report($"preferences: the writer for {path} stopped ({e.GetType().Name}: {e.Message}); later changes will not be saved");
            trouble = e.Message;
        }
        finally
        {
            CloseConnection();
        }
    }

    /// <summary>Moves the inbox into the transaction to save: swapped when nothing is held, merged on top otherwise.</summary>
    private void TakeInbox()
    {
        if (inbox.Count == 0 && !inboxClears) return;
        if (!savingHeld)
        {
            (saving, inbox) = (inbox, saving);
            savingClears = inboxClears;
        }
        else
        {
            if (inboxClears)
            {
                saving.Clear();
                savingClears = true;
            }
            foreach (KeyValuePair<string, PreferenceStore.Entry> change in inbox) saving[change.Key] = change.Value;
            inbox.Clear();
        }
        inboxClears = false;
        savingHeld = true;
    }

    /// <summary>One transaction with everything held. False, with the reason reported once, when it failed.</summary>
    private bool Save()
    {
        if (!EnsureConnection()) return false;
        Statements s = statements!;
        sqlite3 db = connection!.Handle!;
        int rc = Step(s.Begin);
        if (rc == SqliteDone && savingClears) rc = Step(s.DeleteAll);
        if (rc == SqliteDone)
        {
            foreach (KeyValuePair<string, PreferenceStore.Entry> change in saving)
            {
                rc = change.Value.Kind == PreferenceStore.Deleted ? Delete(s, change.Key) : Upsert(s, change.Key, change.Value);
                if (rc != SqliteDone) break;
            }
        }
        if (rc == SqliteDone) rc = Step(s.Commit);
        if (rc == SqliteDone)
        {
            if (failedCode >= 0)
            {
                Report($"preferences: saving to {path} works again; everything kept meanwhile is saved");
                failedCode = -1;
                trouble = null;
            }
            return true;
        }

        int code = raw.sqlite3_extended_errcode(db);
        string why = raw.sqlite3_errmsg(db).utf8_to_string() ?? $"error {code}";
        if (raw.sqlite3_get_autocommit(db) == 0) Step(s.Rollback);
        Failed(code, why);
        return false;
    }

    private void Failed(int code, string why)
    {
        int primary = code & 0xFF;
        bool locked = primary is SqliteBusy or SqliteLocked;
        if (failedCode != primary)
        {
            Report(locked
                ? $"preferences: {path} is locked by another program ({why}); progress is kept and saving is retried in the background"
                : $"preferences: saving to {path} failed ({why}); progress is kept and saving is retried in the background");
        }
        failedCode = primary;
        trouble = why;
        // A file that was read-only or went away stays so for this connection: open it afresh for the next try.
        if (!locked) CloseConnection();
    }

    private bool EnsureConnection()
    {
        if (connection is not null && statements is not null) return true;
        try
        {
            connection ??= reopen();
            statements = new Statements(connection.Handle!);
            return true;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            CloseConnection();
            Failed(e is SqliteException se ? se.SqliteErrorCode : -2, e.Message);
            return false;
        }
    }

    private void CloseConnection()
    {
        statements?.Dispose();
        statements = null;
        if (connection is null) return;
        try
        {
            connection.Dispose();
            SqliteConnection.ClearPool(connection);
        }
        catch (SqliteException)
        {
            // Closing a connection to a file that went away can fail; it is gone either way.
        }
        connection = null;
    }

    private static int Upsert(Statements s, string key, PreferenceStore.Entry entry)
    {
        sqlite3_stmt st = s.Upsert;
        BindText(st, 1, key);
        raw.sqlite3_bind_int(st, 2, entry.Kind);
        switch (entry.Kind)
        {
            case PreferenceStore.KindInt:
                raw.sqlite3_bind_int(st, 3, entry.Number);
                raw.sqlite3_bind_null(st, 4);
                raw.sqlite3_bind_null(st, 5);
                break;
            case PreferenceStore.KindFloat:
                // The REAL column keeps the file readable by any SQLite tool; the bit pattern in ivalue is what is
                // read back, since SQLite has no NaN and folds -0.0 into 0.
                float f = BitConverter.Int32BitsToSingle(entry.Number);
                raw.sqlite3_bind_int(st, 3, entry.Number);
                if (float.IsNaN(f)) raw.sqlite3_bind_null(st, 4);
                else raw.sqlite3_bind_double(st, 4, f);
                raw.sqlite3_bind_null(st, 5);
                break;
            default:
                raw.sqlite3_bind_null(st, 3);
                raw.sqlite3_bind_null(st, 4);
                BindText(st, 5, entry.Text!);
                break;
        }
        return Step(st);
    }

    private static int Delete(Statements s, string key)
    {
        BindText(s.DeleteOne, 1, key);
        return Step(s.DeleteOne);
    }

    // UTF-16 straight from the string, copied by SQLite: no managed bytes per value. An empty span would bind
    // NULL, so the empty string goes in as a constant zero-terminated one.
    private static void BindText(sqlite3_stmt st, int index, string text)
    {
        if (text.Length == 0) raw.sqlite3_bind_text(st, index, utf8z.FromSpan(EmptyText));
        else raw.sqlite3_bind_text16(st, index, text.AsSpan());
    }

    private static int Step(sqlite3_stmt st)
    {
        int rc = raw.sqlite3_step(st);
        raw.sqlite3_reset(st);
        return rc;
    }

    private void Report(string line) => messages.Enqueue(line);

    private static int MillisecondsUntil(long deadline) =>
        (int)Math.Clamp((deadline - Stopwatch.GetTimestamp()) * 1000 / Stopwatch.Frequency, 0, int.MaxValue);

    /// <summary>The writer's statements, prepared once per connection.</summary>
    private sealed class Statements : IDisposable
    {
        private readonly List<sqlite3_stmt> made = new(6);

        public Statements(sqlite3 db)
        {
            // A lock held by someone else is waited on briefly, then retried later from the writer's own loop.
            raw.sqlite3_busy_timeout(db, 100);
            try
            {
                Begin = Prepare(db, "BEGIN IMMEDIATE");
                Commit = Prepare(db, "COMMIT");
                Rollback = Prepare(db, "ROLLBACK");
                DeleteAll = Prepare(db, "DELETE FROM prefs");
                DeleteOne = Prepare(db, "DELETE FROM prefs WHERE key = ?1");
                Upsert = Prepare(db,
                    "INSERT INTO prefs (key, kind, ivalue, fvalue, svalue) VALUES (?1, ?2, ?3, ?4, ?5) " +
                    "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, ivalue = excluded.ivalue, " +
                    "fvalue = excluded.fvalue, svalue = excluded.svalue");
            }
            catch
            {
                Dispose();
                throw;
            }
        }

        public sqlite3_stmt Begin { get; }
        public sqlite3_stmt Commit { get; }
        public sqlite3_stmt Rollback { get; }
        public sqlite3_stmt DeleteAll { get; }
        public sqlite3_stmt DeleteOne { get; }
        public sqlite3_stmt Upsert { get; }

        private sqlite3_stmt Prepare(sqlite3 db, string sql)
        {
            int rc = raw.sqlite3_prepare_v2(db, sql, out sqlite3_stmt st);
            if (rc != SqliteOk)
            {
                st?.Dispose();
                throw new SqliteException(raw.sqlite3_errmsg(db).utf8_to_string(), rc);
            }
            made.Add(st);
            return st;
        }

        public void Dispose()
        {
            foreach (sqlite3_stmt st in made) st.Dispose();
            made.Clear();
        }
    }
}
