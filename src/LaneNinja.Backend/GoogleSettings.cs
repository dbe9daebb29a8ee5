namespace LaneNinja.Backend;

public sealed class GoogleSettings
{
    /// <summary>The OAuth client id(s) an ID token must be issued for, separated by commas. Empty: Google sign-in is off.</summary>
    public string? ClientId { get; set; }

    /// <summary>Accepted "iss" values, separated by commas.</summary>
    public string Issuers { get; set; } = "https://accounts.google.com,accounts.google.com";

    /// <summary>Where the provider publishes its signing keys (a JSON Web Key Set).</summary>
    public string JwksAddress { get; set; } = "https://www.googleapis.com/oauth2/v3/certs";
}
