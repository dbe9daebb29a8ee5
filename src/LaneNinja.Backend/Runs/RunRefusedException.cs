namespace LaneNinja.Backend.Runs;

/// <summary>A record turned down while it is read or replayed, with the wire's reason and a sentence saying why.</summary>
public sealed class RunRefusedException(string reason, string detail) : Exception(detail)
{
    public string Reason { get; } = reason;
}
