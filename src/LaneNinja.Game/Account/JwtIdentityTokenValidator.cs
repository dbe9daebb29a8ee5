/*
 * Validates an ID token for the OIDC client against the keys and issuer the provider published.
 * ValidateAsync converts those keys to the token library's type, runs the check and translates the
 * outcome into the client's result type.
 */
using System.Security.Claims;
using System.Text.Json;
using Duende.IdentityModel.OidcClient;
using Duende.IdentityModel.OidcClient.Results;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace LaneNinja.Game.Account;

/// <summary>Checks an ID token's signature (RS256, the provider's published keys), issuer, audience and lifetime.</summary>
public sealed class JwtIdentityTokenValidator : IIdentityTokenValidator
{
    public async Task<IdentityTokenValidationResult> ValidateAsync(string identityToken, OidcClientOptions options, CancellationToken cancellationToken = default)
    {
        var keys = new List<SecurityKey>();
        // The two libraries each have their own JsonWebKey class, so a key crosses over as JSON.
        // With no key set the list stays empty, and a token then fails because its signature
        // cannot be matched.
        if (options.ProviderInformation?.KeySet?.Keys is { } set)
            foreach (Duende.IdentityModel.Jwk.JsonWebKey k in set)
                keys.Add(new JsonWebKey(JsonSerializer.Serialize(k)));
        var parameters = new TokenValidationParameters
        {
            ValidIssuer = options.ProviderInformation?.IssuerName,
            ValidAudience = options.ClientId,
            IssuerSigningKeys = keys,
            ValidAlgorithms = [SecurityAlgorithms.RsaSha256],
            RequireSignedTokens = true,
            RequireExpirationTime = true,
            ClockSkew = options.ClockSkew,
        };
        TokenValidationResult result = await new JsonWebTokenHandler().ValidateTokenAsync(identityToken, parameters).ConfigureAwait(false);
        // The handler reports a bad token in the result instead of throwing. Just the exception's
        // type name is passed on, which keeps token details out of the description.
        if (!result.IsValid)
            return new IdentityTokenValidationResult { Error = "invalid_identity_token", ErrorDescription = result.Exception?.GetType().Name ?? "not valid" };
        return new IdentityTokenValidationResult
        {
            User = new ClaimsPrincipal(result.ClaimsIdentity),
            SignatureAlgorithm = SecurityAlgorithms.RsaSha256,
        };
    }
}
