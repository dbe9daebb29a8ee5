namespace LaneNinja.Backend.Runs;

/// <summary>The verifier's answer: <see cref="Run"/> when accepted, else a reason (one of the wire's refusals) and a sentence.</summary>
public sealed record RunVerdict(VerifiedRun? Run, string? Reason, string Detail)
{
    public bool Accepted => Run is not null;

    public static RunVerdict Accept(VerifiedRun run) => new(run, null, "The replay made the result the record claims.");

    public static RunVerdict Refuse(string reason, string detail) => new(null, reason, detail);
}
