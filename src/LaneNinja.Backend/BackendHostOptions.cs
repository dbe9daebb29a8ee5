namespace LaneNinja.Backend;

/// <summary>Extras for hosting the service in code (the game, tests, the benchmark).</summary>
public sealed class BackendHostOptions
{
    /// <summary>The service's clock; tests move it to let sessions and tokens expire.</summary>
    public TimeProvider? Time { get; init; }

    /// <summary>Also write the service's log here (besides nothing: an embedded service logs only where told).</summary>
    public ILoggerProvider? Logger { get; init; }

    /// <summary>Lowest level written to <see cref="Logger"/>.</summary>
    public LogLevel MinimumLevel { get; init; } = LogLevel.Information;

    /// <summary>"Development" or "Production"; decides the development provider's default.</summary>
    public string EnvironmentName { get; init; } = "Production";
}
