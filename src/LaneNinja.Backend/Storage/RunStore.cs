using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;
using LaneNinja.Backend.Auth;
using LaneNinja.Backend.Runs;
using LaneNinja.Wire;

namespace LaneNinja.Backend.Storage;

/// <summary>
/// Submitted runs and the queue of their verification. A worker takes a job under a lease, renews it while it
/// replays, and writes its verdict only while it still holds it: a worker that died leaves its job to the next one
/// once the lease has run out, and a late verdict of a worker that lost its job is thrown away, so each run is
/// decided once. On PostgreSQL workers skip the jobs others hold (FOR UPDATE SKIP LOCKED); on SQLite the one
/// writer takes jobs one at a time. A job queued or handed back wakes idle workers: this process's at once, and on
/// PostgreSQL every process's through a notification sent with the transaction that queued it.
/// </summary>
public sealed class RunStore(Database db, TimeProvider time, RunQueueSignal? signal = null)
{
    private const int MaxDetail = 300;

    internal long NowMs => time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Takes a record for verification, unless the account has too many waiting or the record is another's.</summary>
    public async Task<Submission> SubmitAsync(long accountId, byte[] record, DateOnly? daily, int maxWaiting, CancellationToken ct)
    {
        DateTimeOffset now = time.GetUtcNow();
        string hash = Convert.ToHexStringLower(SHA256.HashData(record));
        await using IAsyncDisposable turn = await db.WriteTurnAsync(ct);
        await using DbConnection c = await db.OpenAsync(ct);
        await using DbTransaction tx = await Database.BeginAsync(c, ct);
        if (db.IsPostgres)
        {
            // One account's submissions take turns (SQLite's one writer does so anyway): counted side by side, a
            // burst of them would each see room under the cap and all be queued.
            await using DbCommand turnOfAccount = Database.Command(c, tx, "SELECT id FROM accounts WHERE id = @a FOR UPDATE", ("@a", accountId));
            await turnOfAccount.ExecuteNonQueryAsync(ct);
        }
        if (await ExistingAsync(c, tx, hash, ct) is { } earlier)
            return earlier.AccountId == accountId
                ? new Submission(SubmissionOutcome.Again, earlier.Id, earlier.Status)
                : new Submission(SubmissionOutcome.Copied, 0, "");
        await using (DbCommand waiting = Database.Command(c, tx,
            "SELECT COUNT(*) FROM runs WHERE account_id = @a AND status = @w", ("@a", accountId), ("@w", RunStatuses.Waiting)))
        {
            if (Convert.ToInt64(await waiting.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture) >= maxWaiting)
                return new Submission(SubmissionOutcome.TooManyWaiting, 0, "");
        }
        object? inserted;
        await using (DbCommand insert = Database.Command(c, tx, """
            INSERT INTO runs (account_id, record, record_hash, daily_day, week, submitted_at, status)
            VALUES (@a, @rec, @h, @day, @week, @now, @w)
            ON CONFLICT (record_hash) DO NOTHING
            RETURNING id
            """,
            ("@a", accountId), ("@rec", record), ("@h", hash), ("@day", daily is { } d ? BoardPeriods.Day(d) : null),
            ("@week", BoardPeriods.Week(now)), ("@now", now.ToUnixTimeSeconds()), ("@w", RunStatuses.Waiting)))
        {
            inserted = await insert.ExecuteScalarAsync(ct);
        }
        if (inserted is null)
        {
            // Sent at the same moment through another instance: as if that one had come first.
            await tx.RollbackAsync(ct);
            var first = await ExistingAsync(c, null, hash, ct) ?? throw new InvalidOperationException("a record's hash taken by no run");
            return first.AccountId == accountId
                ? new Submission(SubmissionOutcome.Again, first.Id, first.Status)
                : new Submission(SubmissionOutcome.Copied, 0, "");
        }
        long id = Convert.ToInt64(inserted, CultureInfo.InvariantCulture);
        await using (DbCommand job = Database.Command(c, tx, "INSERT INTO run_jobs (run_id, daily, queued_ms) VALUES (@id, @daily, @queued)",
            ("@id", id), ("@daily", daily is null ? 0 : 1), ("@queued", now.ToUnixTimeMilliseconds())))
            await job.ExecuteNonQueryAsync(ct);
        await NotifyAsync(c, tx, ct);
        await tx.CommitAsync(ct);
        signal?.Wake();
        return new Submission(SubmissionOutcome.Taken, id, RunStatuses.Waiting);
    }

    // Sent with the transaction, the notification arrives only once it has committed: a woken worker finds the job.
    // Its payload is the schema, for listeners of other deployments on the same database to pass over.
    private async Task NotifyAsync(DbConnection c, DbTransaction? tx, CancellationToken ct)
    {
        if (!db.IsPostgres) return;
        await using DbCommand notify = Database.Command(c, tx, "SELECT pg_notify(@channel, COALESCE(current_schema(), ''))", ("@channel", RunQueueListener.Channel));
        await notify.ExecuteNonQueryAsync(ct);
    }

    private static async Task<(long Id, long AccountId, string Status)?> ExistingAsync(DbConnection c, DbTransaction? tx, string hash, CancellationToken ct)
    {
        await using DbCommand q = Database.Command(c, tx, "SELECT id, account_id, status FROM runs WHERE record_hash = @h", ("@h", hash));
        await using DbDataReader r = await q.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? (r.GetInt64(0), r.GetInt64(1), r.GetString(2)) : null;
    }

    private const string InfoColumns =
        "id, account_id, status, reason, detail, score, distance, coins, seed, frames, daily_day, submitted_at, verified_at, attempts";

    public async Task<RunInfo?> GetAsync(long id, CancellationToken ct)
    {
        await using DbConnection c = await db.OpenAsync(ct);
        await using DbCommand q = Database.Command(c, null, $"SELECT {InfoColumns} FROM runs WHERE id = @id", ("@id", id));
        await using DbDataReader r = await q.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? Info(r) : null;
    }

    /// <summary>The name the account's provider gave, as stored (null without one).</summary>
    public async Task<string?> NameOfAsync(long accountId, CancellationToken ct)
    {
        await using DbConnection c = await db.OpenAsync(ct);
        await using DbCommand q = Database.Command(c, null, "SELECT name FROM accounts WHERE id = @a", ("@a", accountId));
        return await q.ExecuteScalarAsync(ct) is string name ? name : null;
    }

    /// <summary>The account's latest submissions, newest first.</summary>
    public async Task<IReadOnlyList<RunInfo>> ListAsync(long accountId, int count, CancellationToken ct)
    {
        await using DbConnection c = await db.OpenAsync(ct);
        await using DbCommand q = Database.Command(c, null,
            $"SELECT {InfoColumns} FROM runs WHERE account_id = @a ORDER BY id DESC LIMIT @n", ("@a", accountId), ("@n", count));
        await using DbDataReader r = await q.ExecuteReaderAsync(ct);
        var list = new List<RunInfo>();
        while (await r.ReadAsync(ct)) list.Add(Info(r));
        return list;
    }

    /// <summary>The record of a verified run, or null (no such run, or one not verified: those are nobody's to watch).</summary>
    public async Task<(RunInfo Run, string? Name, byte[] Record)?> GetVerifiedRecordAsync(long id, CancellationToken ct)
    {
        await using DbConnection c = await db.OpenAsync(ct);
        await using DbCommand q = Database.Command(c, null, $"""
            SELECT {string.Join(", ", InfoColumns.Split(", ").Select(col => "r." + col))}, a.name, r.record
            FROM runs r JOIN accounts a ON a.id = r.account_id WHERE r.id = @id AND r.status = @v
            """, ("@id", id), ("@v", RunStatuses.Verified));
        await using DbDataReader r = await q.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        return (Info(r), r.IsDBNull(14) ? null : r.GetString(14), r.GetFieldValue<byte[]>(15));
    }

    private static RunInfo Info(DbDataReader r) => new(
        r.GetInt64(0), r.GetInt64(1), r.GetString(2), Text(r, 3), Text(r, 4),
        r.IsDBNull(5) ? null : r.GetInt64(5), r.IsDBNull(6) ? null : r.GetDouble(6), r.IsDBNull(7) ? null : r.GetInt32(7),
        r.IsDBNull(8) ? null : r.GetInt64(8), r.IsDBNull(9) ? null : r.GetInt32(9), Text(r, 10), r.GetInt64(11),
        r.IsDBNull(12) ? null : r.GetInt64(12), r.GetInt32(13));

    private static string? Text(DbDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);

    // ---- the queue ----

    /// <summary>
    /// Takes the oldest job no live worker holds, under a lease of <paramref name="lease"/>; null when there is none.
    /// A worker that cannot check daily runs (it has no daily secret) leaves them to the others.
    /// </summary>
    public async Task<RunJob?> ClaimAsync(string owner, TimeSpan lease, CancellationToken ct, bool takeDaily = true)
    {
        long now = NowMs;
        string token = Secrets.NewToken();
        string skipLocked = db.IsPostgres ? "FOR UPDATE SKIP LOCKED" : "";
        await using IAsyncDisposable turn = await db.WriteTurnAsync(ct);
        await using DbConnection c = await db.OpenAsync(ct);
        await using DbTransaction tx = await Database.BeginAsync(c, ct);
        long runId, queuedMs;
        int attempts;
        await using (DbCommand claim = Database.Command(c, tx, $"""
            UPDATE run_jobs SET lease_owner = @o, lease_token = @t, lease_until = @until, attempts = attempts + 1
            WHERE run_id = (SELECT run_id FROM run_jobs WHERE lease_until <= @now {(takeDaily ? "" : "AND daily = 0")} ORDER BY run_id LIMIT 1 {skipLocked})
            RETURNING run_id, attempts, queued_ms
            """, ("@o", owner), ("@t", token), ("@until", now + (long)lease.TotalMilliseconds), ("@now", now)))
        await using (DbDataReader r = await claim.ExecuteReaderAsync(ct))
        {
            if (!await r.ReadAsync(ct)) return null;
            runId = r.GetInt64(0);
            attempts = r.GetInt32(1);
            queuedMs = r.GetInt64(2);
        }
        byte[] record;
        string? daily;
        await using (DbCommand read = Database.Command(c, tx, "SELECT record, daily_day FROM runs WHERE id = @id", ("@id", runId)))
        await using (DbDataReader r = await read.ExecuteReaderAsync(ct))
        {
            if (!await r.ReadAsync(ct)) throw new InvalidOperationException("a job without its run");
            record = r.GetFieldValue<byte[]>(0);
            daily = r.IsDBNull(1) ? null : r.GetString(1);
        }
        await tx.CommitAsync(ct);
        return new RunJob(runId, token, attempts, record, daily, queuedMs);
    }

    /// <summary>Holds the job for another <paramref name="lease"/>; false when it is no longer this worker's.</summary>
    public async Task<bool> RenewAsync(RunJob job, TimeSpan lease, CancellationToken ct)
    {
        await using IAsyncDisposable turn = await db.WriteTurnAsync(ct);
        await using DbConnection c = await db.OpenAsync(ct);
        await using DbCommand renew = Database.Command(c, null,
            "UPDATE run_jobs SET lease_until = @until WHERE run_id = @id AND lease_token = @t",
            ("@until", NowMs + (long)lease.TotalMilliseconds), ("@id", job.RunId), ("@t", job.Token));
        return await renew.ExecuteNonQueryAsync(ct) == 1;
    }

    /// <summary>Gives a held job back at once, not counted as an attempt (the worker is stopping, or cannot check it).</summary>
    public async Task HandBackAsync(RunJob job, CancellationToken ct)
    {
        await using IAsyncDisposable turn = await db.WriteTurnAsync(ct);
        await using DbConnection c = await db.OpenAsync(ct);
        await using DbCommand back = Database.Command(c, null, """
            UPDATE run_jobs SET lease_until = 0, lease_owner = NULL, lease_token = NULL, attempts = attempts - 1
            WHERE run_id = @id AND lease_token = @t
            """, ("@id", job.RunId), ("@t", job.Token));
        if (await back.ExecuteNonQueryAsync(ct) != 1) return;
        await NotifyAsync(c, null, ct);
        signal?.Wake();
    }

    /// <summary>
    /// Writes the verdict and, for an accepted run, its entries on the boards, in one transaction; false (and nothing
    /// written) when the job is no longer this worker's, because its lease ran out and another took it.
    /// </summary>
    public async Task<bool> FinishAsync(RunJob job, RunVerdict verdict, TimeSpan cpu, CancellationToken ct)
    {
        long now = time.GetUtcNow().ToUnixTimeSeconds();
        await using IAsyncDisposable turn = await db.WriteTurnAsync(ct);
        await using DbConnection c = await db.OpenAsync(ct);
        await using DbTransaction tx = await Database.BeginAsync(c, ct);
        await using (DbCommand release = Database.Command(c, tx, "DELETE FROM run_jobs WHERE run_id = @id AND lease_token = @t",
            ("@id", job.RunId), ("@t", job.Token)))
        {
            if (await release.ExecuteNonQueryAsync(ct) != 1)
            {
                await tx.RollbackAsync(ct);
                return false;
            }
        }
        VerifiedRun? run = verdict.Run;
        string detail = verdict.Detail.Length <= MaxDetail ? verdict.Detail : verdict.Detail[..MaxDetail];
        await using (DbCommand decide = Database.Command(c, tx, """
            UPDATE runs SET status = @s, reason = @r, detail = @d, score = @score, distance = @dist, coins = @coins, seed = @seed,
                frames = @frames, cpu_ms = @cpu, attempts = @att, verified_at = @now
            WHERE id = @id AND status = @w
            """,
            ("@s", verdict.Accepted ? RunStatuses.Verified : RunStatuses.Refused), ("@r", verdict.Reason), ("@d", detail),
            ("@score", run?.Score), ("@dist", run is null ? null : (double)run.Distance), ("@coins", run?.Coins), ("@seed", run?.Seed),
            ("@frames", run?.Frames), ("@cpu", (int)Math.Min(int.MaxValue, cpu.TotalMilliseconds)), ("@att", job.Attempts),
            ("@now", now), ("@id", job.RunId), ("@w", RunStatuses.Waiting)))
        {
            if (await decide.ExecuteNonQueryAsync(ct) != 1)
            {
                await tx.RollbackAsync(ct);
                return false;
            }
        }
        if (run is not null) await BoardStore.EnterAsync(c, tx, job.RunId, run.Score, ct);
        await tx.CommitAsync(ct);
        return true;
    }

    /// <summary>Who holds a run's job and how often it was taken; null once the run is decided.</summary>
    public async Task<(string? Owner, int Attempts, long LeaseUntilMs)?> JobAsync(long runId, CancellationToken ct)
    {
        await using DbConnection c = await db.OpenAsync(ct);
        await using DbCommand q = Database.Command(c, null, "SELECT lease_owner, attempts, lease_until FROM run_jobs WHERE run_id = @id", ("@id", runId));
        await using DbDataReader r = await q.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        return (r.IsDBNull(0) ? null : r.GetString(0), r.GetInt32(1), r.GetInt64(2));
    }

    /// <summary>
    /// The queue at a glance, for the operator's gauges: jobs no worker holds, jobs held, and how long the oldest job not
    /// yet decided has waited (zero for an empty queue). The table holds undecided jobs only, so this stays cheap.
    /// </summary>
    public async Task<(long Queued, long Held, TimeSpan OldestAge)> QueueStateAsync(CancellationToken ct)
    {
        long now = NowMs;
        await using DbConnection c = await db.OpenAsync(ct);
        await using DbCommand q = Database.Command(c, null,
            "SELECT COUNT(*), COALESCE(SUM(CASE WHEN lease_until > @now THEN 1 ELSE 0 END), 0), MIN(queued_ms) FROM run_jobs", ("@now", now));
        await using DbDataReader r = await q.ExecuteReaderAsync(ct);
        await r.ReadAsync(ct);
        long all = Convert.ToInt64(r.GetValue(0), CultureInfo.InvariantCulture);
        long held = Convert.ToInt64(r.GetValue(1), CultureInfo.InvariantCulture);
        TimeSpan oldest = r.IsDBNull(2) ? TimeSpan.Zero : TimeSpan.FromMilliseconds(Math.Max(0, now - Convert.ToInt64(r.GetValue(2), CultureInfo.InvariantCulture)));
        return (all - held, held, oldest);
    }

    /// <summary>Jobs not yet decided, held or not (for the tests and the operator).</summary>
    public async Task<long> QueuedAsync(CancellationToken ct)
    {
        await using DbConnection c = await db.OpenAsync(ct);
        await using DbCommand q = Database.Command(c, null, "SELECT COUNT(*) FROM run_jobs");
        return Convert.ToInt64(await q.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture);
    }
}
