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
}

public sealed class GoogleSettings
{
    /// <summary>The OAuth client id(s) an ID token must be issued for, separated by commas. Empty: Google sign-in is off.</summary>
    public string? ClientId { get; set; }

    /// <summary>Accepted "iss" values, separated by commas.</summary>
    public string Issuers { get; set; } = "https://accounts.google.com,accounts.google.com";

    /// <summary>Where the provider publishes its signing keys (a JSON Web Key Set).</summary>
    public string JwksAddress { get; set; } = "https://www.googleapis.com/oauth2/v3/certs";
}

public sealed class FacebookSettings
{
    /// <summary>The app's id. Empty: Facebook sign-in is off.</summary>
    public string? AppId { get; set; }

    /// <summary>The app's secret, for the token inspection and the proof sent with profile reads.</summary>
    public string? AppSecret { get; set; }

    /// <summary>The Graph API base address (a version path may follow the host).</summary>
    public string GraphAddress { get; set; } = "https://graph.facebook.com";
}

public sealed class DevProviderSettings
{
    /// <summary>
    /// The local test identity provider. Unset: on in the Development environment and when embedded in the game,
    /// off otherwise.
    /// </summary>
    public bool? Enabled { get; set; }

    /// <summary>The client id its Google-style endpoints issue ID tokens for.</summary>
    public string GoogleClientId { get; set; } = "laneninja-dev-google";

    /// <summary>The app id its Facebook-style endpoints issue access tokens for.</summary>
    public string FacebookAppId { get; set; } = "laneninja-dev-facebook";

    /// <summary>Redirect addresses allowed besides loopback http ones (exact matches).</summary>
    public string[] RedirectUris { get; set; } = [];
}

public sealed class LimitSettings
{
    /// <summary>Largest request body accepted, in bytes.</summary>
    public long MaxBodyBytes { get; set; } = 64 * 1024;

    /// <summary>Sign-in attempts (each endpoint that takes credentials) allowed per client address per minute.</summary>
    public int SignInsPerMinute { get; set; } = 60;
}
