namespace LaneNinja.Backend;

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

    /// <summary>
    /// The address players reach the service at (scheme, host, optional port), when it differs from the instance's
    /// own: instances behind one proxy then give one issuer and one set of addresses in the discovery document.
    /// </summary>
    public string? PublicAddress { get; set; }

    /// <summary>Redirect addresses allowed besides loopback http ones (exact matches).</summary>
    public string[] RedirectUris { get; set; } = [];
}
