namespace LaneNinja.Backend.Storage;

public enum SubmissionOutcome
{
    /// <summary>A new run, waiting for a verifier.</summary>
    Taken,

    /// <summary>The account sent this very record before: that run stands, whatever became of it.</summary>
    Again,

    /// <summary>Another account sent this very record first (a board's record copied): not taken.</summary>
    Copied,

    /// <summary>The account has as many runs waiting as it may: not taken.</summary>
    TooManyWaiting,
}
