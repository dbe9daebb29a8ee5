namespace LaneNinja.Backend;

/// <summary>What an operator running the service (one instance or many) decides.</summary>
public sealed class OperationsSettings
{
    /// <summary>
    /// Bring the database's schema up to date when the service starts (instances starting together take turns).
    /// Off: run "LaneNinja.Backend migrate" before starting; until the schema is current, /health/ready answers 503.
    /// </summary>
    public bool MigrateAtStart { get; set; } = true;

    /// <summary>
    /// Addresses or networks (CIDR, e.g. 10.1.0.0/16) besides this machine that may read /metrics. Nobody else is
    /// shown it: counts by endpoint and reason tell an outsider what is being refused.
    /// </summary>
    public string[] MetricsAllowedFrom { get; set; } = [];

    /// <summary>
    /// Where a verifier process (--verifier) serves its own /metrics: a port (this machine's loopback) or an address
    /// such as http://0.0.0.0:9471 for a scraper elsewhere (listed in <see cref="MetricsAllowedFrom"/>). Unset: it
    /// listens on nothing. The service itself ignores it.
    /// </summary>
    public string? VerifierMetricsUrl { get; set; }
}
