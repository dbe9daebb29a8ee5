namespace LaneNinja.Backend.Storage;

/// <summary>A run a worker holds for verification: the lease's token proves the hold when the verdict is written.</summary>
public sealed record RunJob(long RunId, string Token, int Attempts, byte[] Record, string? DailyDay);
