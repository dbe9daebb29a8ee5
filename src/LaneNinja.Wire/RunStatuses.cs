namespace LaneNinja.Wire;

/// <summary>Where a submitted run stands ("status").</summary>
public static class RunStatuses
{
    /// <summary>Not yet replayed.</summary>
    public const string Waiting = "waiting";

    /// <summary>Replayed; "score" is what the replay made, and only such runs reach a board.</summary>
    public const string Verified = "verified";

    /// <summary>Turned down: "reason" says why, one of <see cref="RunRefusals"/>, and "detail" in a sentence.</summary>
    public const string Refused = "refused";
}
