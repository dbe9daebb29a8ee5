namespace LaneNinja.Game.Account;

/// <summary>
/// The account layer's settings. Without a backend address the game hosts its own backend on a loopback port,
/// with the local test sign-in; with one, every address below must be https unless it is this machine.
/// </summary>
public sealed record AccountSettings
{
    /// <summary>The backend's base address; none: the embedded backend.</summary>
    public string? BackendAddress { get; init; }

    /// <summary>The 12-letter key shared with the backend for the sign-in reply's block.</summary>
    public string? EncryptionKey { get; init; }

    public string? CountryLookupAddress { get; init; }

    public string? UpdateAddress { get; init; }

    public string? GoogleClientId { get; init; }

    public string? GoogleClientSecret { get; init; }

    public string GoogleAuthority { get; init; } = "https://accounts.google.com";

    public string? FacebookClientId { get; init; }

    public string FacebookAuthorizeAddress { get; init; } = "https://www.facebook.com/dialog/oauth";

    public string FacebookTokenAddress { get; init; } = "https://graph.facebook.com/oauth/access_token";

    /// <summary>How long one backend call may take, its whole reply included; past it the call ends as failed.</summary>
    public TimeSpan ReplyDeadline { get; init; } = BackendRequest.DefaultDeadline;

    /// <summary>Whether an address may be used: https, or plain http to this machine only.</summary>
    public static bool IsAllowedAddress(string? address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out Uri? uri)) return false;
        if (uri.Scheme == Uri.UriSchemeHttps) return true;
        return uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback;
    }

    /// <summary>
    /// The endpoints of a deployed backend, or null when something needed cannot be used (the reasons are told
    /// to <paramref name="log"/>). A provider without a client id is left out: its button then fails with an alert.
    /// </summary>
    public AccountEndpoints? ForDeployedBackend(Action<string> log)
    {
        string? address = BackendAddress?.Trim().TrimEnd('/');
        if (!IsAllowedAddress(address))
        {
            log("account: the backend address must be an https address (or http on this machine); signing in is off");
            return null;
        }
        if (string.IsNullOrEmpty(EncryptionKey) || EncryptionKey.Length != 12 || !EncryptionKey.All(char.IsAsciiLetterOrDigit))
            log("account: \"encryptionKey\" is not 12 letters and digits; sign-in replies will not decode");
        return new AccountEndpoints
        {
            BaseApiPath = address!,
            EncryptionKey = EncryptionKey ?? "",
            CountryLookupAddress = Checked(CountryLookupAddress, "countryLookupAddress", log),
            UpdateAddress = Checked(UpdateAddress, "updateAddress", log),
            Google = string.IsNullOrEmpty(GoogleClientId) || Checked(GoogleAuthority, "googleAuthority", log) is not { } authority ? null
                : new ProviderEndpoints { ClientId = GoogleClientId, ClientSecret = GoogleClientSecret, Authority = authority },
            Facebook = string.IsNullOrEmpty(FacebookClientId) || Checked(FacebookAuthorizeAddress, "facebookAuthorizeAddress", log) is not { } authorize
                || Checked(FacebookTokenAddress, "facebookTokenAddress", log) is not { } token ? null
                : new ProviderEndpoints { ClientId = FacebookClientId, AuthorizeAddress = authorize, TokenAddress = token, Scope = "public_profile email" },
        };
    }

    private static string? Checked(string? address, string name, Action<string> log)
    {
        if (string.IsNullOrWhiteSpace(address)) return null;
        if (IsAllowedAddress(address.Trim())) return address.Trim().TrimEnd('/');
        log($"account: \"{name}\" must be an https address (or http on this machine); not used");
        return null;
    }
}
