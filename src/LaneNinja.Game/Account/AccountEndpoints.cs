namespace LaneNinja.Game.Account;

/// <summary>
/// Where the account layer talks to: the backend, each provider's sign-in endpoints and the country lookup. The
/// settings give these for a deployed backend; the embedded backend fills them with its own addresses.
/// </summary>
public sealed record AccountEndpoints
{
    /// <summary>Scheme, host and optional prefix of the backend, without a trailing slash.</summary>
    public required string BaseApiPath { get; init; }

    /// <summary>The key shared with the backend for the encoded block of the sign-in reply.</summary>
    public string EncryptionKey { get; init; } = "";

    public ProviderEndpoints? Google { get; init; }

    public ProviderEndpoints? Facebook { get; init; }

    /// <summary>An IP-geolocation service answering with a JSON object holding "country"; none: no lookup.</summary>
    public string? CountryLookupAddress { get; init; }

    /// <summary>The address the update popup opens; none: the popup has no update button.</summary>
    public string? UpdateAddress { get; init; }

    public ProviderEndpoints? For(LoginProvider p) => p == LoginProvider.google ? Google : Facebook;
}

/// <summary>
/// One provider's OAuth endpoints for a native application (authorization code with PKCE, loopback redirect).
/// With <see cref="Authority"/> set the provider is OpenID Connect and its discovery document gives the rest.
/// </summary>
public sealed record ProviderEndpoints
{
    public required string ClientId { get; init; }

    /// <summary>Installed applications' client secret, for providers that ask one (it is not a secret there).</summary>
    public string? ClientSecret { get; init; }

    public string? Authority { get; init; }

    public string? AuthorizeAddress { get; init; }

    public string? TokenAddress { get; init; }

    public string Scope { get; init; } = "";
}
