namespace LaneNinja.Backend.Runs;

/// <summary>
/// Replays a submitted run record and says whether it stands: accepted with the result the replay made, or refused
/// with the reason. A record is hostile input: whatever it holds, the verifier answers and keeps working.
/// </summary>
public interface IRunVerifier
{
    /// <summary>
    /// Verifies <paramref name="record"/> within <paramref name="check"/>'s limits, on the calling thread (whose processor
    /// time is what the limit counts). <paramref name="ct"/> stops a replay whose job was lost; it then throws.
    /// </summary>
    RunVerdict Verify(ReadOnlySpan<byte> record, RunCheck check, CancellationToken ct);
}
