namespace LaneNinja.Backend;

/// <summary>
/// Everything the service is told from outside: the settings file LaneNinja.Backend.settings.json beside the
/// executable, then environment variables prefixed LANENINJA_BACKEND_ (sections joined by a double underscore),
/// then the command line. The game sets them in code when it hosts the service itself.
/// </summary>
public sealed class BackendSettings
{
    /// <summary>Addresses to listen on, separated by semicolons.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:5080";

    /// <summary>The current application version (a plain integer) that "/api/ver" announces.</summary>
    public int AppVersion { get; set; } = 1;

    /// <summary>Whether clients older than <see cref="AppVersion"/> must update.</summary>
    public bool ForceUpdate { get; set; }

    /// <summary>The key shared with every client for the encoded reply block: twelve letters and digits.</summary>
    public string? EncodingKey { get; set; }

    /// <summary>The SQLite database file, used when no PostgreSQL connection string is set.</summary>
    public string? SqlitePath { get; set; }

    /// <summary>A PostgreSQL connection string; when set, every instance behind a load balancer shares it.</summary>
    public string? PostgresConnectionString { get; set; }

    /// <summary>How long a session token stays good.</summary>
    public double SessionHours { get; set; } = 24 * 7;

    /// <summary>Proxies (IP addresses) whose X-Forwarded-For and X-Forwarded-Proto headers are believed.</summary>
    public string[] TrustedProxies { get; set; } = [];

    /// <summary>Set by the game when it hosts the service on a loopback port: turns the development provider on.</summary>
    public bool Embedded { get; set; }

    public GoogleSettings Google { get; set; } = new();

    public FacebookSettings Facebook { get; set; } = new();

    public DevProviderSettings DevProvider { get; set; } = new();

    public LimitSettings Limits { get; set; } = new();

    public OfferWallSettings OfferWalls { get; set; } = new();

    public OperationsSettings Operations { get; set; } = new();

    public RunSettings Runs { get; set; } = new();
}
