using LaneNinja.Backend.Storage;
using LaneNinja.Wire;

namespace LaneNinja.Backend.Runs;

/// <summary>
/// One verifier: takes the oldest job nobody holds, replays its record on a thread of its own while it keeps renewing
/// its lease, and writes the verdict if the job is still its own. Any number of them, in any number of processes on
/// any number of machines, share the queue of one database. Idle, it sleeps until <paramref name="wake"/> says a job
/// was queued, or its poll comes round, whichever is first.
/// </summary>
public sealed class VerifierWorker(RunStore store, IRunVerifier verifier, DailySeeds daily, RunSettings settings, ILogger log, string owner,
    RunMetrics? metrics = null, RunQueueSignal? wake = null)
{
    public string Owner { get; } = owner;

    private volatile bool busy;

    /// <summary>Holding a job: replaying it or writing its verdict.</summary>
    public bool Busy => busy;

    private volatile bool idle;

    // A worker nobody wakes sleeps out its poll.
    private static readonly Task Never = new TaskCompletionSource().Task;

    /// <summary>Asleep: it found no job to take and waits for a wake-up or its next poll.</summary>
    public bool Idle => idle;

    private TimeSpan Lease => TimeSpan.FromSeconds(settings.LeaseSeconds);

    /// <summary>Runs jobs until <paramref name="stopping"/>; a job held then is handed back for another worker.</summary>
    public async Task RunAsync(CancellationToken stopping)
    {
        TimeSpan poll = TimeSpan.FromMilliseconds(settings.PollMilliseconds);
        while (!stopping.IsCancellationRequested)
        {
            try
            {
                // Taken before the look at the queue: a job queued after the look still ends the sleep.
                Task woken = wake?.Next ?? Never;
                if (!await TakeOneAsync(stopping)) await SleepAsync(woken, poll, stopping);
            }
            catch (OperationCanceledException) when (stopping.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                // The database away or failing: try again in a while, as any other worker will.
                log.LogWarning("Verifier {Owner}: {Type} while taking or finishing a job; trying again", Owner, e.GetType().Name);
                try
                {
                    await Task.Delay(TimeSpan.FromSeconds(2), stopping);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }
        }
    }

    private async Task SleepAsync(Task woken, TimeSpan poll, CancellationToken stopping)
    {
        using var slept = CancellationTokenSource.CreateLinkedTokenSource(stopping);
        idle = true;
        try
        {
            await Task.WhenAny(woken, Task.Delay(poll, slept.Token));
        }
        finally
        {
            idle = false;
            // The poll's timer goes with the sleep it was for, rather than piling up while wake-ups come fast.
            slept.Cancel();
        }
        stopping.ThrowIfCancellationRequested();
    }

    /// <summary>Takes and decides one job; false when there was none to take, or it went back undecided.</summary>
    public async Task<bool> TakeOneAsync(CancellationToken stopping)
    {
        RunJob? job = await store.ClaimAsync(Owner, Lease, stopping, takeDaily: daily.Enabled);
        if (job is null) return false;
        busy = true;
        try
        {
            return await DecideAsync(job, stopping);
        }
        finally
        {
            busy = false;
        }
    }

    /// <summary>Verifies a job this worker holds and writes the verdict; false when the job was lost meanwhile.</summary>
    public async Task<bool> DecideAsync(RunJob job, CancellationToken stopping)
    {
        RunVerdict verdict;
        TimeSpan cpu = TimeSpan.Zero;
        if (job.Attempts > settings.MaxAttempts)
        {
            verdict = RunVerdict.Refuse(RunRefusals.Unverifiable,
                $"The record stopped its verifier {job.Attempts - 1} times; it is not tried again.");
        }
        else
        {
            int? seed = null;
            if (job.DailyDay is not null)
            {
                if (!daily.Enabled || DailySeeds.ParseDay(job.DailyDay) is not DateOnly day)
                {
                    // Only a worker given the job by hand meets this: the queue gives daily runs to workers with the secret.
                    log.LogError("Verifier {Owner} cannot check daily run {Run}: Runs:DailySecret is not set here", Owner, job.RunId);
                    await store.HandBackAsync(job, stopping);
                    metrics?.HandedBack();
                    return false;
                }
                seed = daily.For(day);
            }
            var check = new RunCheck(settings.MaxFrames, TimeSpan.FromSeconds(settings.CpuSecondsPerRun), seed);
            (RunVerdict, TimeSpan)? done = await ReplayHoldingAsync(job, check, stopping);
            if (done is null) return false;
            (verdict, cpu) = done.Value;
        }
        bool written = await FinishAsync(job, verdict, cpu, stopping);
        if (!written)
        {
            log.LogInformation("Verifier {Owner} lost run {Run} to another worker; its verdict is dropped", Owner, job.RunId);
            metrics?.Lost();
            return false;
        }
        metrics?.Decided(verdict, cpu, TimeSpan.FromMilliseconds(store.NowMs - job.QueuedMs));
        if (verdict.Accepted) log.LogInformation("Run {Run} verified: score {Score} in {Cpu} ms", job.RunId, verdict.Run!.Score, (long)cpu.TotalMilliseconds);
        else log.LogInformation("Run {Run} refused: {Reason}", job.RunId, verdict.Reason);
        return true;
    }

    // A verdict reached is done work: it is written even when the worker is stopping, and a database that fails
    // meanwhile is tried again for twice the lease, rather than throwing the replay away and leaving the run an
    // attempt the poorer for a fault that is not its record's. Writing it late is safe: it goes in only while the
    // job's token is still this worker's.
    private async Task<bool> FinishAsync(RunJob job, RunVerdict verdict, TimeSpan cpu, CancellationToken stopping)
    {
        long giveUpAt = Environment.TickCount64 + 2 * (long)Lease.TotalMilliseconds;
        TimeSpan wait = TimeSpan.FromMilliseconds(250);
        while (true)
        {
            try
            {
                return await store.FinishAsync(job, verdict, cpu, CancellationToken.None);
            }
            catch (Exception e) when (e is not OperationCanceledException && !stopping.IsCancellationRequested && Environment.TickCount64 < giveUpAt)
            {
                log.LogWarning("Verifier {Owner}: {Type} while writing the verdict on run {Run}; trying again", Owner, e.GetType().Name, job.RunId);
            }
            try
            {
                await Task.Delay(wait, stopping);
            }
            catch (OperationCanceledException)
            {
                // Stopping: one last try above, then the job is left to its lease.
            }
            wait = TimeSpan.FromTicks(Math.Min(wait.Ticks * 2, TimeSpan.FromSeconds(5).Ticks));
        }
    }

    // The replay is processor work of its own thread; meanwhile the lease is renewed a third of its length at a time.
    private async Task<(RunVerdict, TimeSpan)?> ReplayHoldingAsync(RunJob job, RunCheck check, CancellationToken stopping)
    {
        using var lost = CancellationTokenSource.CreateLinkedTokenSource(stopping);
        Task<(RunVerdict, TimeSpan)> replay = Task.Factory.StartNew(() =>
        {
            ThreadCpuClock clock = ThreadCpuClock.Start();
            RunVerdict v = verifier.Verify(job.Record, check, lost.Token);
            return (v, clock.Elapsed);
        }, lost.Token, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        TimeSpan renewEvery = Lease / 3;
        bool held = true;
        while (!replay.IsCompleted)
        {
            await Task.WhenAny(replay, Task.Delay(renewEvery, stopping));
            if (replay.IsCompleted || stopping.IsCancellationRequested) break;
            try
            {
                if (!await store.RenewAsync(job, Lease, stopping))
                {
                    held = false;
                    break;
                }
            }
            catch (OperationCanceledException) when (stopping.IsCancellationRequested)
            {
                break;
            }
            catch (Exception e)
            {
                // The database away for a moment: the lease still runs for a while, so the replay goes on and the
                // next renewal tries again. Should another worker take the job meanwhile, that renewal or the verdict
                // finds out, and this one's verdict is dropped.
                log.LogWarning("Verifier {Owner}: {Type} while renewing its hold on run {Run}; replaying on", Owner, e.GetType().Name, job.RunId);
            }
        }
        if (!replay.IsCompleted) lost.Cancel();
        try
        {
            (RunVerdict, TimeSpan) result = await replay;
            if (held) return result;
        }
        catch (OperationCanceledException)
        {
        }
        if (stopping.IsCancellationRequested)
        {
            // Shutting down: the job goes back at once rather than when its lease would have run out.
            await store.HandBackAsync(job, CancellationToken.None);
            metrics?.HandedBack();
            return null;
        }
        log.LogInformation("Verifier {Owner} lost its hold on run {Run} while replaying it", Owner, job.RunId);
        metrics?.Lost();
        return null;
    }
}
