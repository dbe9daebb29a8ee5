using Microsoft.IdentityModel.Tokens;

namespace LaneNinja.Backend.Auth;

/// <summary>
/// One issuer of ID tokens the service believes, or a family of them: the audiences its tokens must name, and the
/// keys to check a token with, given the token's "iss" and key id; null when that "iss" is not this issuer's.
/// </summary>
public sealed record IdTokenIssuer(
    IReadOnlyList<string> Audiences, Func<string, string?, CancellationToken, Task<IList<SecurityKey>?>> KeysFor)
{
    /// <summary>An issuer with fixed "iss" values that publishes its keys at an address (fetched through the cache).</summary>
    public static IdTokenIssuer Published(IReadOnlyList<string> issuers, IReadOnlyList<string> audiences, string jwksAddress, JwksCache cache) =>
        new(audiences, async (iss, kid, ct) => issuers.Contains(iss, StringComparer.Ordinal) ? await cache.GetKeysAsync(jwksAddress, kid, ct) : null);
}
