/*
 * Turns an ID token into a ProviderIdentity, or throws. VerifyAsync first reads the token without
 * believing it, only to learn its issuer and key id, then asks each configured IdTokenIssuer for
 * keys until one claims that issuer. The full validation then runs with that issuer's keys and
 * audiences, and only claims from its result are returned.
 */
using System.Security.Claims;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace LaneNinja.Backend.Auth;

/// <summary>
/// Verifies a Google ID token: a JWT signed with RS256 by one of the issuer's published keys, from an accepted
/// issuer, for this app's client id, within its lifetime. The development provider is one more issuer when on.
/// </summary>
public sealed class GoogleTokenVerifier(IReadOnlyList<IdTokenIssuer> issuers, TimeProvider time)
{
    private static readonly TimeSpan Skew = TimeSpan.FromMinutes(2);
    /// <summary>
    /// Keeps the claim names as they stand in the token. With mapping on, "sub" would be renamed
    /// and the lookups at the end would not find it.
    /// </summary>
    private readonly JsonWebTokenHandler handler = new() { MapInboundClaims = false };

    public bool Configured => issuers.Count > 0;

    public async Task<ProviderIdentity> VerifyAsync(string idToken, CancellationToken ct)
    {
        if (!Configured) throw new ProviderNotConfiguredException("Google");
        JsonWebToken jwt;
        try
        {
            // Parsing only: no signature has been checked yet, so up to the validation below jwt
            // may serve to choose keys and nothing else.
            jwt = handler.ReadJsonWebToken(idToken);
        }
        catch (Exception ex) when (ex is ArgumentException or SecurityTokenException)
        {
            throw new TokenRejectedException("not a JWT");
        }
        string issuer = jwt.Issuer;
        IdTokenIssuer? config = null;
        IList<SecurityKey>? signingKeys = null;
        foreach (IdTokenIssuer candidate in issuers)
        {
            // Null means "not my issuer" and moves on to the next; any list, even an empty one,
            // settles the choice.
            signingKeys = await candidate.KeysFor(issuer, jwt.Kid, ct);
            if (signingKeys is null) continue;
            config = candidate;
            break;
        }
        if (config is null || signingKeys is null) throw new TokenRejectedException("unknown issuer");
        // The token's own issuer can stand as the valid one because a configured issuer has just
        // claimed it. Keys and audiences must come from that same entry, or a token of one issuer
        // could pass with another's client id.
        var parameters = new TokenValidationParameters
        {
            ValidIssuer = issuer,
            ValidAudiences = config.Audiences,
            IssuerSigningKeys = signingKeys,
            ValidAlgorithms = [SecurityAlgorithms.RsaSha256],
            RequireSignedTokens = true,
            RequireExpirationTime = true,
            ValidateLifetime = true,
            ClockSkew = Skew,
            LifetimeValidator = (notBefore, expires, _, _) =>
            {
                // Uses the injected clock, and applies the skew itself: a token that expires at
                // 12:00 passes up to 12:02, and one valid from 12:00 passes from 11:58. One
                // without an expiry fails.
                DateTime now = time.GetUtcNow().UtcDateTime;
                return expires is { } exp && now <= exp.ToUniversalTime() + Skew
                    && (notBefore is not { } nbf || now + Skew >= nbf.ToUniversalTime());
            },
        };
        TokenValidationResult result = await handler.ValidateTokenAsync(idToken, parameters);
        if (!result.IsValid)
        {
            // A token that is not valid yet is also reported as "expired", since the lifetime
            // check gives a single yes or no.
            throw new TokenRejectedException(result.Exception switch
            {
                SecurityTokenInvalidAudienceException => "wrong audience",
                SecurityTokenInvalidLifetimeException or SecurityTokenExpiredException => "expired",
                SecurityTokenSignatureKeyNotFoundException or SecurityTokenInvalidSignatureException => "bad signature",
                SecurityTokenInvalidIssuerException => "unknown issuer",
                _ => "invalid token",
            });
        }
        ClaimsIdentity id = result.ClaimsIdentity;
        string? sub = id.FindFirst("sub")?.Value;
        if (string.IsNullOrEmpty(sub)) throw new TokenRejectedException("no subject");
        // An address the provider says it has not verified is not taken as the player's.
        string? email = id.FindFirst("email_verified")?.Value is "false" ? null : id.FindFirst("email")?.Value;
        // The provider name is "google" for every issuer in the list, the development one
        // included. The email is dropped only on an explicit "false"; a token without
        // email_verified keeps it.
        return new ProviderIdentity("google", sub, id.FindFirst("name")?.Value, email);
    }
}
