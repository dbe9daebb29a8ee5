using LaneNinja.Backend.Storage;

namespace LaneNinja.Backend.Runs;

/// <summary>
/// The verifier workers of this process, each a loop of its own, started and stopped with the host; on PostgreSQL
/// beside them the one connection that listens for jobs queued by any instance and wakes them.
/// </summary>
public sealed class VerifierPool(RunStore store, IRunVerifier verifier, DailySeeds daily, BackendSettings settings, ILoggerFactory logs, RunMetrics metrics,
    RunQueueSignal signal, Database db) : BackgroundService
{
    /// <summary>How many this process runs: the setting, else one inside the game or in development, else none.</summary>
    public static int WorkersFor(BackendSettings settings, bool development) =>
        settings.Runs.Workers ?? (settings.Embedded || development ? 1 : 0);

    public int Count { get; init; } = 1;

    private VerifierWorker[] workers = [];

    /// <summary>The workers, once started.</summary>
    public IReadOnlyList<VerifierWorker> Workers => Volatile.Read(ref workers);

    /// <summary>The listening connection's keeper on PostgreSQL, once started; null on SQLite.</summary>
    public RunQueueListener? Listener { get; private set; }

    protected override Task ExecuteAsync(CancellationToken stoppingToken)
    {
        ILogger log = logs.CreateLogger("LaneNinja.Backend.Verifier");
        // Named for the operator: which machine and process holds a job, and a part no other worker has.
        string process = $"{Environment.MachineName}/{Environment.ProcessId}/{Guid.NewGuid().ToString("N")[..8]}";
        VerifierWorker[] started = Enumerable.Range(1, Count)
            .Select(n => new VerifierWorker(store, verifier, daily, settings.Runs, log, $"{process}/{n}", metrics, signal))
            .ToArray();
        Volatile.Write(ref workers, started);
        metrics.ObserveWorkers(started);
        var running = started.Select(w => w.RunAsync(stoppingToken)).ToList();
        if (db.IsPostgres)
        {
            Listener = new RunQueueListener(db, signal, log);
            running.Add(Listener.RunAsync(stoppingToken));
        }
        log.LogInformation("{Count} verifier workers started ({Clock}), woken {Wake}", Count,
            ThreadCpuClock.PerThread ? "per-thread processor time" : "clock time",
            db.IsPostgres ? "by the database's notifications" : "by this process's submissions");
        return Task.WhenAll(running);
    }
}
