namespace LaneNinja.Desktop;

/// <summary>
/// Asks a session, from any thread, to end at its frame loop's next turn as a closed window does. Only the first
/// reason is kept.
/// </summary>
public sealed class StopRequest
{
    private string? reason;

    public bool IsRequested => Volatile.Read(ref reason) is not null;

    /// <summary>What asked for the stop (a signal's name), or null.</summary>
    public string? Reason => Volatile.Read(ref reason);

    public void Request(string why) => Interlocked.CompareExchange(ref reason, why, null);
}
