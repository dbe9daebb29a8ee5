namespace LaneNinja.Backend;

public sealed class LimitSettings
{
    /// <summary>Largest request body accepted, in bytes.</summary>
    public long MaxBodyBytes { get; set; } = 64 * 1024;

    /// <summary>
    /// Sign-in attempts (each endpoint that takes credentials) allowed per client network (an IPv4 address, an IPv6 /64)
    /// per minute, across every instance on the database: a bucket of this many, refilled evenly over the minute.
    /// </summary>
    public int SignInsPerMinute { get; set; } = 60;

    /// <summary>
    /// Run submissions allowed per account per minute, across every instance on the database: a bucket of this many,
    /// refilled evenly over the minute. A run lasts some seconds at the least, so a player at play sends far fewer;
    /// the room above that lets a game that was offline send its kept runs one after another at once.
    /// </summary>
    public int RunSubmissionsPerMinute { get; set; } = 30;
}
