/*
 * Drives the run queue over a real database, submitting records through the service's client and
 * reading results back through the API or straight from RunStore. Some tests start verifier hosts
 * that work by themselves; others step one worker by hand with TakeOneAsync, so that the order of
 * claims is exact. Leases are run out by advancing the fixture's clock rather than by sleeping.
 * The tests of a class share one fixture and its database, so each leaves no job waiting: a
 * leftover would upset the next test's counts, or be taken in place of its own run.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json;
using LaneNinja.Backend.Runs;
using LaneNinja.Backend.Storage;
using LaneNinja.Game.Run;
using LaneNinja.Play;
using LaneNinja.Wire;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging.Abstractions;

namespace LaneNinja.Backend.Tests.Runs;

/// <summary>
/// The verification queue with the service taking submissions only and workers elsewhere: several workers decide
/// each run once, a job whose worker died or stopped goes to another, a late verdict of a worker that lost its job
/// is dropped, and a record that keeps stopping its workers is given up. Runs once per database.
/// </summary>
public abstract class QueueSuite<TFixture>(TFixture f) : IClassFixture<TFixture> where TFixture : BackendFixture
{
    private WireClient C => f.Client;

    private RunStore Store => f.Host.Services.GetRequiredService<RunStore>();

    /// <summary>How many verifier hosts and workers in each share the queue here.</summary>
    protected abstract (int Hosts, int Workers) Crowd { get; }

    /// <summary>
    /// A worker that is built but not started: it looks at the queue when a test calls
    /// TakeOneAsync, whose result tells whether it took a job. The owner name is what the store
    /// records as the job's holder.
    /// </summary>
    private VerifierWorker Worker(string owner, Action<RunSettings>? change = null)
    {
        RunSettings runs = Copy(f.Settings).Runs;
        change?.Invoke(runs);
        return new VerifierWorker(Store, new PlayCoreVerifier(), f.Host.Services.GetRequiredService<DailySeeds>(), runs, NullLogger.Instance, owner);
    }

    /// <summary>
    /// Fresh base settings on the same database, so a test can change them without touching the
    /// fixture's. Just the database location and the waiting limit are carried over; another value
    /// changed on the fixture has to be added here to reach the workers.
    /// </summary>
    private static BackendSettings Copy(BackendSettings s)
    {
        BackendSettings c = BackendFixture.BaseSettings();
        c.SqlitePath = s.SqlitePath;
        c.PostgresConnectionString = s.PostgresConnectionString;
        RunSetup.Apply(c, workers: 0, s.Runs.MaxWaitingPerAccount);
        return c;
    }

    // A run paused a few seconds in and never resumed, claiming as many frames as a record may hold: its replay plays
    // paused frames for a long while.
    private static byte[] Endless(int seed)
    {
        RunRecord paused = TapBot.Record(seed, new PauseAt(300), 400);
        // Only the frame count and the ending are forged. The events stay as recorded, so nothing
        // in them ever lifts the pause, and the replay goes on for as long as the worker's limits
        // let it.
        return RecordForge.With(paused, frames: RunRecord.MaxFrames, result: paused.Result with { Ending = RunEnding.Over }).ToBytes();
    }

    private sealed class PauseAt(int frame) : IInputSource
    {
        public void Apply(int at, Engine.Runtime runtime)
        {
            // Escape is held for a single frame: with PauseAt(300) it goes down at frame 300 and
            // up at 301.
            if (at == frame) runtime.Input.PressKey(Engine.Key.Escape);
            else if (at == frame + 1) runtime.Input.ReleaseKey(Engine.Key.Escape);
        }
    }

    /// <summary>
    /// Polls until the job has an owner, or one whose name contains the given text. A missing job
    /// counts as not held yet. The deadline is in real time, because the fixture's clock moves on
    /// when a test advances it, not while this waits.
    /// </summary>
    private async Task WaitHeldAsync(long run, string? by = null)
    {
        DateTime giveUp = DateTime.UtcNow.AddMinutes(2);
        while (await Store.JobAsync(run, default) is not { Owner: { } owner } || (by is not null && !owner.Contains(by, StringComparison.Ordinal)))
        {
            if (DateTime.UtcNow > giveUp) throw new TimeoutException($"run {run} was never taken");
            await Task.Delay(10);
        }
    }

    [SkippableFact]
    public async Task Several_workers_on_one_database_decide_each_run_once()
    {
        f.SkipIfMissing();
        var submitted = new List<(string Session, long Run, long Score)>();
        // Eight players with two runs each give 16 runs with seeds 100 to 115, none repeated. They
        // are submitted before a verifier starts, so the workers meet a backlog to compete for.
        for (int p = 0; p < 8; p++)
        {
            (string session, _) = await RunApi.PlayerAsync(C);
            for (int k = 0; k < 2; k++)
            {
                RunRecord run = TapBot.Play(seed: 100 + p * 2 + k, botSeed: p, continues: k);
                submitted.Add((session, await RunApi.SubmittedAsync(C, session, run.ToBytes()), run.Result.Score));
            }
        }

        (int hosts, int workers) = Crowd;
        var verifiers = new List<VerifierHost>();
        // Hosts are started inside the try, so that if a later one fails to start, those already
        // running are still disposed.
        try
        {
            for (int h = 0; h < hosts; h++)
                verifiers.Add(await VerifierHost.StartAsync(Copy(f.Settings), workers, new BackendHostOptions { Time = f.Clock }));
            foreach ((string session, long run, long score) in submitted)
            {
                JsonElement s = await RunApi.DecidedAsync(C, session, run);
                Assert.Equal(RunStatuses.Verified, s.GetProperty(WireFields.Status).GetString());
                Assert.Equal(score, s.GetProperty(WireFields.Score).GetInt64());
            }
        }
        finally
        {
            foreach (VerifierHost v in verifiers) await v.DisposeAsync();
        }
        // Taken once each: a job two workers had both taken would count two attempts.
        foreach ((_, long run, _) in submitted)
            Assert.Equal(1, (await Store.GetAsync(run, default))!.Attempts);
        Assert.Equal(0, await Store.QueuedAsync(default));
    }

    [SkippableFact]
    public async Task A_job_whose_worker_died_goes_to_another_once_its_lease_ends_and_the_late_verdict_is_dropped()
    {
        f.SkipIfMissing();
        (string session, _) = await RunApi.PlayerAsync(C);
        RunRecord run = TapBot.Play(seed: 31, botSeed: 6);
        long id = await RunApi.SubmittedAsync(C, session, run.ToBytes());

        // A worker takes the job and dies with it.
        TimeSpan lease = TimeSpan.FromSeconds(f.Settings.Runs.LeaseSeconds);
        // Claimed straight from the store, with no worker behind it to renew the lease. The
        // returned job is kept, as it is the claim the late verdict is sent with further down.
        RunJob dead = (await Store.ClaimAsync("dead worker", lease, default))!;
        Assert.Equal(id, dead.RunId);
        VerifierWorker live = Worker("live worker");
        Assert.False(await live.TakeOneAsync(default), "a held job was taken before its lease ended");

        f.Clock.Advance(lease + TimeSpan.FromSeconds(1));
        Assert.True(await live.TakeOneAsync(default));
        JsonElement s = await RunApi.DecidedAsync(C, session, id);
        Assert.Equal(RunStatuses.Verified, s.GetProperty(WireFields.Status).GetString());
        Assert.Equal(run.Result.Score, s.GetProperty(WireFields.Score).GetInt64());
        // One attempt for the claim that died and one for the live worker.
        Assert.Equal(2, (await Store.GetAsync(id, default))!.Attempts);

        // The first worker comes back to life: it holds nothing, and its verdict changes nothing.
        Assert.False(await Store.RenewAsync(dead, lease, default));
        Assert.False(await Store.FinishAsync(dead, RunVerdict.Refuse(RunRefusals.ResultDiffers, "late"), TimeSpan.Zero, default));
        // Read back from the store, since a false result alone would not show that the row was
        // left as it was.
        RunInfo after = (await Store.GetAsync(id, default))!;
        Assert.Equal(RunStatuses.Verified, after.Status);
        Assert.Equal(run.Result.Score, after.Score);
    }

    [SkippableFact]
    public async Task A_verifier_process_killed_mid_replay_leaves_its_job_to_another()
    {
        f.SkipIfMissing();
        (string session, _) = await RunApi.PlayerAsync(C);
        long id = await RunApi.SubmittedAsync(C, session, Endless(5));

        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "LaneNinja.Backend.dll"));
        info.ArgumentList.Add(Program.VerifierSwitch);
        // Settings inherited from the machine running the tests would mix with those set below, so
        // they are removed first. ToList takes a snapshot, because the loop removes from the
        // dictionary it walks.
        foreach (string key in info.Environment.Keys.Where(k => k.StartsWith(Program.EnvironmentPrefix, StringComparison.Ordinal)).ToList())
            info.Environment.Remove(key);
        string prefix = Program.EnvironmentPrefix;
        if (f.Settings.PostgresConnectionString is { } pg) info.Environment[prefix + "PostgresConnectionString"] = pg;
        else info.Environment[prefix + "SqlitePath"] = f.Settings.SqlitePath;
        // Both limits are raised far beyond the fixture's, so that the child is still replaying
        // when it is killed instead of having refused the record. The double underscore separates
        // section from key in .NET configuration.
        info.Environment[prefix + "Runs__MaxFrames"] = "100000000";
        info.Environment[prefix + "Runs__CpuSecondsPerRun"] = "3600";
        info.Environment[prefix + "Runs__PollMilliseconds"] = "20";
        info.Environment[prefix + "Runs__LeaseSeconds"] = f.Settings.Runs.LeaseSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        using var process = Process.Start(info)!;
        // Both redirected streams have to be drained, or the child could block on a full pipe
        // before it takes the job.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            // The slashes keep a process id from matching inside a longer one: /12/ is not found
            // in /123/.
            await WaitHeldAsync(id, "/" + process.Id + "/");
        }
        finally
        {
            // A kill gives the child no chance to hand the job back, so its claim and its counted
            // attempt stay behind.
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
        Assert.Equal(RunStatuses.Waiting, (await Store.GetAsync(id, default))!.Status);

        // Nobody renews its lease now; once it has run out the next worker takes the job (and, held to the
        // service's frame limit, refuses it at once).
        f.Clock.Advance(TimeSpan.FromSeconds(f.Settings.Runs.LeaseSeconds + 1));
        Assert.True(await Worker("next worker").TakeOneAsync(default));
        RunInfo decided = (await Store.GetAsync(id, default))!;
        Assert.Equal(RunRefusals.FrameLimit, decided.Reason);
        Assert.Equal(2, decided.Attempts);
    }

    [SkippableFact]
    public async Task A_stopping_verifier_hands_its_job_back_at_once()
    {
        f.SkipIfMissing();
        (string session, _) = await RunApi.PlayerAsync(C);
        long id = await RunApi.SubmittedAsync(C, session, Endless(6));
        BackendSettings patient = Copy(f.Settings);
        // With the usual frame limit the host would refuse the record at once, and there would be
        // no replay to interrupt.
        patient.Runs.MaxFrames = 100_000_000;
        patient.Runs.CpuSecondsPerRun = 3600;
        VerifierHost host = await VerifierHost.StartAsync(patient, 1, new BackendHostOptions { Time = f.Clock });
        // Leaving the await using disposes the host as soon as the job is held, which stops it in
        // the middle of the replay.
        await using (host) await WaitHeldAsync(id);

        (string? Owner, int Attempts, long LeaseUntilMs) job = (await Store.JobAsync(id, default))!.Value;
        Assert.Null(job.Owner);
        // A job handed back gets its attempt back too, unlike one whose worker was killed, so
        // orderly restarts do not use up a run's attempts.
        Assert.Equal(0, job.Attempts);
        // No lease to wait out: the next worker takes it at once.
        Assert.True(await Worker("next worker").TakeOneAsync(default));
        Assert.Equal(RunRefusals.FrameLimit, (await Store.GetAsync(id, default))!.Reason);
    }

    [SkippableFact]
    public async Task A_record_that_keeps_stopping_its_workers_is_refused_as_unverifiable()
    {
        f.SkipIfMissing();
        (string session, _) = await RunApi.PlayerAsync(C);
        long id = await RunApi.SubmittedAsync(C, session, TapBot.Play(seed: 41, botSeed: 7).ToBytes());
        TimeSpan lease = TimeSpan.FromSeconds(f.Settings.Runs.LeaseSeconds);
        // Uses up the allowed attempts: with a limit of 3, three claims lapse here and the fourth
        // taker, below, gives the verdict. The clock has to pass the lease each time, or the next
        // claim would find the job still held.
        for (int i = 0; i < f.Settings.Runs.MaxAttempts; i++)
        {
            // A worker that took it and was gone before it could answer, each time.
            Assert.Equal(id, (await Store.ClaimAsync("crashing worker", lease, default))!.RunId);
            f.Clock.Advance(lease + TimeSpan.FromSeconds(1));
        }
        Assert.True(await Worker("last worker").TakeOneAsync(default));
        JsonElement s = await RunApi.DecidedAsync(C, session, id);
        // A genuine run: had it been replayed again, it would stand.
        Assert.Equal(RunRefusals.Unverifiable, s.GetProperty(WireFields.Reason).GetString());
    }

    [SkippableFact]
    public async Task A_worker_without_the_daily_secret_leaves_daily_runs_to_those_with_it()
    {
        f.SkipIfMissing();
        (string session, _) = await RunApi.PlayerAsync(C);
        int seed = int.Parse((await C.GetAsync(ApiPaths.Daily)).Field(WireFields.Seed)!, System.Globalization.CultureInfo.InvariantCulture);
        // The day comes from the fixture's clock, the one the service runs on, and not from the
        // machine's date, which may differ once tests have advanced the clock.
        string day = BoardPeriods.Day(DailySeeds.DayOf(f.Clock.GetUtcNow()));
        long id = await RunApi.SubmittedAsync(C, session, TapBot.Play(seed, still: true).ToBytes(), day);

        var blind = new VerifierWorker(Store, new PlayCoreVerifier(), new DailySeeds(new RunSettings()), Copy(f.Settings).Runs, NullLogger.Instance, "no secret");
        Assert.False(await blind.TakeOneAsync(default));
        // Being passed over costs the run no attempt, so workers without the secret cannot wear it
        // down to a refusal.
        Assert.Equal(0, (await Store.JobAsync(id, default))!.Value.Attempts);

        // The same job is taken at once by a worker with the fixture's seeds, which shows that the
        // secret was what held the other back.
        Assert.True(await Worker("with the secret").TakeOneAsync(default));
        Assert.Equal(RunStatuses.Verified, (await Store.GetAsync(id, default))!.Status);
    }

    [SkippableFact]
    public async Task A_burst_of_submissions_from_one_account_queues_no_more_than_it_may_have_waiting()
    {
        f.SkipIfMissing();
        (string session, _) = await RunApi.PlayerAsync(C);
        int max = f.Settings.Runs.MaxWaitingPerAccount;
        // The records are played before the first is sent, so that the submissions overlap instead
        // of being spaced out by the bot's play. With a limit of 3, 24 are sent: 3 are accepted
        // and 21 answered with 429.
        byte[][] records = Enumerable.Range(0, 8 * max).Select(i => TapBot.Play(seed: 700 + i, still: true).ToBytes()).ToArray();

        Reply[] replies = await Task.WhenAll(records.Select(r => Task.Run(() => RunApi.SubmitAsync(C, session, r))));
        Assert.Equal(max, replies.Count(r => r.Status == HttpStatusCode.Accepted));
        Assert.Equal(records.Length - max, replies.Count(r => r.Status == (HttpStatusCode)429));
        // Counts the whole queue, not one account's share, so it holds only if earlier tests left
        // nothing waiting.
        Assert.Equal(max, await Store.QueuedAsync(default));
        VerifierWorker worker = Worker("worker");
        while (await worker.TakeOneAsync(default)) { }
    }

    [SkippableFact]
    public async Task An_account_may_have_only_so_many_runs_waiting()
    {
        f.SkipIfMissing();
        (string session, _) = await RunApi.PlayerAsync(C);
        int max = f.Settings.Runs.MaxWaitingPerAccount;
        var ids = new List<long>();
        for (int i = 0; i < max; i++) ids.Add(await RunApi.SubmittedAsync(C, session, TapBot.Play(seed: 50 + i, still: true).ToBytes()));
        byte[] one = TapBot.Play(seed: 60, still: true).ToBytes();

        Reply refused = await RunApi.SubmitAsync(C, session, one);
        Assert.Equal((HttpStatusCode)429, refused.Status);
        Assert.Equal("too_many_waiting", refused.Field(WireFields.Error));
        (string other, _) = await RunApi.PlayerAsync(C);
        // Another account gets in while the first is full, so the limit is counted per account.
        Assert.Equal(HttpStatusCode.Accepted, (await RunApi.SubmitAsync(C, other, TapBot.Play(seed: 61, still: true).ToBytes())).Status);

        // Stepped until the first run is decided, which frees a place; the record refused above is
        // then sent again unchanged and accepted.
        VerifierWorker worker = Worker("worker");
        while (await Store.GetAsync(ids[0], default) is { Status: RunStatuses.Waiting }) Assert.True(await worker.TakeOneAsync(default));
        Assert.Equal(HttpStatusCode.Accepted, (await RunApi.SubmitAsync(C, session, one)).Status);
        while (await worker.TakeOneAsync(default)) { }
    }
}

public sealed class SqliteQueueTests(SqliteQueueFixture f) : QueueSuite<SqliteQueueFixture>(f)
{
    // SQLite has one writer: one worker is what it is meant for.
    protected override (int Hosts, int Workers) Crowd => (1, 1);
}

public sealed class PostgresQueueTests(PostgresQueueFixture f) : QueueSuite<PostgresQueueFixture>(f)
{
    /// <summary>
    /// Two hosts of two workers make four claimants, so jobs are contended for both within a host
    /// and between hosts.
    /// </summary>
    protected override (int Hosts, int Workers) Crowd => (2, 2);
}
