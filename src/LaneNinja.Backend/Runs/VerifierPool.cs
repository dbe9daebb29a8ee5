using LaneNinja.Backend.Storage;

namespace LaneNinja.Backend.Runs;

/// <summary>The verifier workers of this process, each a loop of its own, started and stopped with the host.</summary>
public sealed class VerifierPool(RunStore store, IRunVerifier verifier, DailySeeds daily, BackendSettings settings, ILoggerFactory logs, RunMetrics metrics)
    : BackgroundService
{
    /// <summary>How many this process runs: the setting, else one inside the game or in development, else none.</summary>
    public static int WorkersFor(BackendSettings settings, bool development) =>
        settings.Runs.Workers ?? (settings.Embedded || development ? 1 : 0);

    public int Count { get; init; } = 1;

    protected override Task ExecuteAsync(CancellationToken stoppingToken)
    {
        ILogger log = logs.CreateLogger("LaneNinja.Backend.Verifier");
        // Named for the operator: which machine and process holds a job, and a part no other worker has.
        string process = $"{Environment.MachineName}/{Environment.ProcessId}/{Guid.NewGuid().ToString("N")[..8]}";
        VerifierWorker[] workers = Enumerable.Range(1, Count)
            .Select(n => new VerifierWorker(store, verifier, daily, settings.Runs, log, $"{process}/{n}", metrics))
            .ToArray();
        metrics.ObserveWorkers(workers);
        Task[] running = workers.Select(w => w.RunAsync(stoppingToken)).ToArray();
        log.LogInformation("{Count} verifier workers started ({Clock})", Count, ThreadCpuClock.PerThread ? "per-thread processor time" : "clock time");
        return Task.WhenAll(running);
    }
}
