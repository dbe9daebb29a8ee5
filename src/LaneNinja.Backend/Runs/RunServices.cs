/*
 * Registers the services that take in, store and verify runs, and checks the "Runs" settings they
 * work from. Add puts one shared instance of each service in the container and, when asked for
 * workers, a hosted pool that the host starts and stops. Validate stops at the first bad setting
 * by throwing, and Add does not call it.
 */
using LaneNinja.Backend.Storage;

namespace LaneNinja.Backend.Runs;

/// <summary>What submissions, boards and verifiers need, the same in the service and in a verifier process of its own.</summary>
public static class RunServices
{
    public static void Add(IServiceCollection services, BackendSettings settings, int workers)
    {
        services.AddSingleton(settings.Runs);
        services.AddSingleton<DailySeeds>();
        // One instance for the process: a wake-up reaches only workers that wait on the same
        // signal object.
        services.AddSingleton<RunQueueSignal>();
        services.AddSingleton<RunStore>();
        services.AddSingleton<BoardStore>();
        services.AddSingleton<IRunVerifier, PlayCoreVerifier>();
        services.AddMetrics();
        services.AddSingleton<RunMetrics>();
        // With zero workers there is no pool, and so no listening connection either.
        if (workers > 0)
        {
            // Built by hand because the count and settings come from this call; Database must be
            // registered elsewhere.
            services.AddHostedService(sp => new VerifierPool(sp.GetRequiredService<RunStore>(), sp.GetRequiredService<IRunVerifier>(),
                sp.GetRequiredService<DailySeeds>(), settings, sp.GetRequiredService<ILoggerFactory>(), sp.GetRequiredService<RunMetrics>(),
                sp.GetRequiredService<RunQueueSignal>(), sp.GetRequiredService<Database>()) { Count = workers });
        }
    }

    /// <summary>Throws with a plain message on a setting of the "Runs" section that cannot work.</summary>
    public static void Validate(BackendSettings s)
    {
        RunSettings r = s.Runs;
        // Null passes, leaving the count to VerifierPool.WorkersFor.
        if (r.Workers is < 0 or > 256)
            throw new InvalidOperationException("Runs:Workers must be between 0 and 256.");
        if (r.MaxRecordBytes is < 1024 or > Play.RunRecord.MaxFileBytes)
            throw new InvalidOperationException($"Runs:MaxRecordBytes must be between 1024 and {Play.RunRecord.MaxFileBytes}.");
        // The record travels as base64 in a form, beside a few short fields.
        long needed = (r.MaxRecordBytes + 2) / 3 * 4 + 1024;
        // Base64 turns each started group of 3 bytes into 4 characters: 1024 bytes make 342
        // groups, 1368 characters, 2392 with the allowance.
        if (needed > s.Limits.MaxBodyBytes)
            throw new InvalidOperationException($"Runs:MaxRecordBytes {r.MaxRecordBytes} needs Limits:MaxBodyBytes of at least {needed} (the record is sent as base64).");
        if (r.MaxFrames < 60)
            throw new InvalidOperationException("Runs:MaxFrames must be at least 60 (one second).");
        // The negated range also refuses a NaN, which fails both comparisons.
        if (!(r.CpuSecondsPerRun > 0 && r.CpuSecondsPerRun <= 3600))
            throw new InvalidOperationException("Runs:CpuSecondsPerRun must be more than 0 and at most 3600.");
        // Workers renew at a third of this, so 1 second means about every 333 ms.
        if (!(r.LeaseSeconds >= 1 && r.LeaseSeconds <= 86400))
            throw new InvalidOperationException("Runs:LeaseSeconds must be between 1 and 86400.");
        // A job whose attempts exceed this is refused without a replay.
        if (r.MaxAttempts < 1)
            throw new InvalidOperationException("Runs:MaxAttempts must be at least 1.");
        if (r.PollMilliseconds is < 10 or > 60_000)
            throw new InvalidOperationException("Runs:PollMilliseconds must be between 10 and 60000.");
        if (r.MaxWaitingPerAccount < 1)
            throw new InvalidOperationException("Runs:MaxWaitingPerAccount must be at least 1.");
        if (r.DailySecret is { } secret && secret.Length < 16)
            throw new InvalidOperationException("Runs:DailySecret must be at least 16 characters (or unset: no daily run).");
        if (r.DailyGraceMinutes is < 0 or > 1440)
            throw new InvalidOperationException("Runs:DailyGraceMinutes must be between 0 and 1440.");
    }
}
