namespace LaneNinja.Backend.Storage;

/// <summary>What became of a submission: taken (or the same record again) with the run's id, or turned down.</summary>
public sealed record Submission(SubmissionOutcome Outcome, long Id, string Status);
