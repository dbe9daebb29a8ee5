namespace LaneNinja.Backend;

public sealed class LimitSettings
{
    /// <summary>Largest request body accepted, in bytes.</summary>
    public long MaxBodyBytes { get; set; } = 64 * 1024;

    /// <summary>Sign-in attempts (each endpoint that takes credentials) allowed per client address per minute.</summary>
    public int SignInsPerMinute { get; set; } = 60;
}
