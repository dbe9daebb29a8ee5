using System.Diagnostics;
using System.Diagnostics.Metrics;
using LaneNinja.Backend.Operations;
using LaneNinja.Backend.Storage;
using LaneNinja.Wire;

namespace LaneNinja.Backend.Runs;

/// <summary>
/// What an operator watches of verification. Each process counts what it does itself: the service the submissions
/// it takes, every process with workers the verdicts they write (processor time of the replay, the run's wait from
/// submission to verdict) and the jobs they let go undecided. The queue is the database's, so its gauges are read
/// from there when scraped (the service shows them; every instance shows the same figures).
/// </summary>
public sealed class RunMetrics
{
    /// <summary>How long one reading of the queue serves, so a scrape reads it once and a storm of scrapes seldom.</summary>
    private static readonly TimeSpan QueueReadingLasts = TimeSpan.FromMilliseconds(500);

    /// <summary>A scrape waits no longer than this for the database: a gauge left out says more than a stuck scrape.</summary>
    private static readonly TimeSpan QueueReadTimeout = TimeSpan.FromSeconds(3);

    private readonly Meter meter;
    private readonly Counter<long> submitted;
    private readonly Counter<long> verdicts;
    private readonly Histogram<double> replayCpu;
    private readonly Histogram<double> timeToVerdict;
    private readonly Counter<long> released;

    public RunMetrics(IMeterFactory meters)
    {
        meter = meters.Create(BackendMetrics.MeterName);
        submitted = meter.CreateCounter<long>("laneninja.runs.submitted", "{run}",
            "Run submissions, by outcome (taken, again, copied, too_many_waiting) and whether sent for the daily board");
        verdicts = meter.CreateCounter<long>("laneninja.runs.verdicts", "{run}", "Verdicts written, by status and, for a refusal, its reason");
        // A five-minute run takes about a quarter of a second; the limit is Runs:CpuSecondsPerRun (30 s by default).
        replayCpu = meter.CreateHistogram("laneninja.runs.replay.cpu_time", "s", "Processor time of each replay whose verdict was written",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = [0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5, 10, 30, 60] });
        timeToVerdict = meter.CreateHistogram("laneninja.runs.time_to_verdict", "s", "Time from a run's submission to its verdict",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = [0.05, 0.1, 0.25, 0.5, 1, 2.5, 5, 10, 30, 60, 120, 300, 900, 3600] });
        released = meter.CreateCounter<long>("laneninja.runs.jobs.released", "{job}",
            "Jobs a worker let go of undecided, by why: lost (its lease ran out and another took it), handed_back (stopping, or no daily secret here)");
    }

    public void Submitted(SubmissionOutcome outcome, bool daily) =>
        submitted.Add(1, new KeyValuePair<string, object?>("outcome", OutcomeName(outcome)), new KeyValuePair<string, object?>("daily", daily ? "true" : "false"));

    /// <summary>A verdict this process wrote; <paramref name="wait"/> is from the submission on.</summary>
    public void Decided(RunVerdict verdict, TimeSpan cpu, TimeSpan wait)
    {
        var status = new KeyValuePair<string, object?>("status", verdict.Accepted ? RunStatuses.Verified : RunStatuses.Refused);
        if (verdict.Accepted) verdicts.Add(1, status);
        else verdicts.Add(1, status, new KeyValuePair<string, object?>("reason", verdict.Reason));
        replayCpu.Record(cpu.TotalSeconds, status);
        timeToVerdict.Record(Math.Max(0, wait.TotalSeconds), status);
    }

    public void Lost() => released.Add(1, new KeyValuePair<string, object?>("why", "lost"));

    public void HandedBack() => released.Add(1, new KeyValuePair<string, object?>("why", "handed_back"));

    /// <summary>The workers of this process, busy with a job or looking for one.</summary>
    public void ObserveWorkers(IReadOnlyList<VerifierWorker> workers) =>
        meter.CreateObservableGauge("laneninja.verifier.workers", () =>
        {
            int busy = workers.Count(w => w.Busy);
            return (Measurement<int>[])
            [
                new(busy, new KeyValuePair<string, object?>("state", "busy")),
                new(workers.Count - busy, new KeyValuePair<string, object?>("state", "idle")),
            ];
        }, "{worker}", "Verifier workers in this process, by state");

    /// <summary>Gauges of the queue in the database; a reading that fails is left out and reported to <paramref name="failed"/>.</summary>
    public void ObserveQueue(RunStore store, Action<Exception> failed)
    {
        var reading = new QueueReading(store, failed);
        meter.CreateObservableGauge("laneninja.runs.queue.jobs", () => reading.Now() is { } q
            ? (Measurement<long>[])
            [
                new(q.Queued, new KeyValuePair<string, object?>("state", "queued")),
                new(q.Held, new KeyValuePair<string, object?>("state", "held")),
            ]
            : [], "{job}", "Runs waiting for their verdict: queued (no worker holds it) or held (a worker is replaying it)");
        meter.CreateObservableGauge("laneninja.runs.queue.oldest_age", () => reading.Now() is { } q
            ? (Measurement<double>[])[new(q.OldestAge.TotalSeconds)]
            : [], "s", "How long the oldest run still waiting for its verdict has waited (0 with none)");
    }

    private static string OutcomeName(SubmissionOutcome o) => o switch
    {
        SubmissionOutcome.Taken => "taken",
        SubmissionOutcome.Again => "again",
        SubmissionOutcome.Copied => "copied",
        SubmissionOutcome.TooManyWaiting => "too_many_waiting",
        _ => "other",
    };

    /// <summary>One reading of the queue shared by its gauges for a moment.</summary>
    private sealed class QueueReading(RunStore store, Action<Exception> failed)
    {
        private readonly Lock gate = new();
        private long takenAt = long.MinValue;
        private (long Queued, long Held, TimeSpan OldestAge)? last;

        public (long Queued, long Held, TimeSpan OldestAge)? Now()
        {
            lock (gate)
            {
                if (takenAt != long.MinValue && Stopwatch.GetElapsedTime(takenAt) < QueueReadingLasts) return last;
                using var timeout = new CancellationTokenSource(QueueReadTimeout);
                try
                {
                    // Gauges are read synchronously; the scrape's thread waits on the one query.
                    last = store.QueueStateAsync(timeout.Token).GetAwaiter().GetResult();
                }
                catch (Exception e) when (e is System.Data.Common.DbException or OperationCanceledException or InvalidOperationException or TimeoutException)
                {
                    last = null;
                    failed(e);
                }
                takenAt = Stopwatch.GetTimestamp();
                return last;
            }
        }
    }
}
