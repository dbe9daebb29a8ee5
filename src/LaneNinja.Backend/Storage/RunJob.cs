namespace LaneNinja.Backend.Storage;

/// <summary>
/// A run a worker holds for verification: the lease's token proves the hold when the verdict is written; the job was
/// queued at <paramref name="QueuedMs"/> (Unix milliseconds).
/// </summary>
public sealed record RunJob(long RunId, string Token, int Attempts, byte[] Record, string? DailyDay, long QueuedMs);
