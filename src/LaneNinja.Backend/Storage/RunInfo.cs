namespace LaneNinja.Backend.Storage;

/// <summary>A submitted run as stored: where it stands and, once verified, what its replay made.</summary>
public sealed record RunInfo(
    long Id, long AccountId, string Status, string? Reason, string? Detail, long? Score, double? Distance, int? Coins,
    long? Seed, int? Frames, string? DailyDay, long SubmittedAt, long? VerifiedAt, int Attempts);
