/*
 * Checks the parameters of a sign-in request before a page or redirect makes use of them. Parse
 * reads them through a delegate, so the same rules serve the query of the GET and the form of the
 * POST, and it returns either a complete record or an error text. IsVerifier belongs to a later
 * step: the token endpoint calls it when the code is exchanged.
 */
using System.Net;

namespace LaneNinja.Backend.DevProvider;

/// <summary>The parameters of an authorization request, checked: a known client, an allowed redirect, PKCE with S256.</summary>
public sealed record AuthorizationRequest(
    string Provider, string ClientId, string RedirectUri, string? State, string CodeChallenge, string? Nonce)
{
    /// <summary>
    /// Counted in characters and applied to each parameter alone: 512 passes, 513 is refused.
    /// </summary>
    private const int MaxParameter = 512;

    /// <summary>Checks the parameters; the error is shown on the page, never sent to an unchecked redirect.</summary>
    public static AuthorizationRequest? Parse(string provider, Func<string, string?> get, string expectedClientId,
        IReadOnlyCollection<string> extraRedirects, out string? error)
    {
        error = null;
        string? responseType = get("response_type");
        string? clientId = get("client_id");
        string? redirect = get("redirect_uri");
        string? state = get("state");
        string? challenge = get("code_challenge");
        string? method = get("code_challenge_method");
        string? nonce = get("nonce");
        foreach (string? v in (string?[])[responseType, clientId, redirect, state, challenge, method, nonce])
        {
            if (v is { Length: > MaxParameter })
            {
                error = "A parameter is too long.";
                return null;
            }
        }
        // The first failure wins and ends the chain, so once it is passed the client, redirect and
        // challenge are known to be present, which the null-forgiving operators below rely on.
        if (clientId != expectedClientId) error = "Unknown client_id.";
        else if (redirect is null || !RedirectAllowed(redirect, extraRedirects)) error = "The redirect_uri is not a loopback http address or a registered one.";
        else if (responseType != "code") error = "Only response_type=code is supported.";
        else if (method != "S256") error = "PKCE with code_challenge_method=S256 is required.";
        else if (challenge is null || !IsChallenge(challenge)) error = "The code_challenge must be 43 characters of URL-safe base64.";
        if (error is not null) return null;
        // An empty nonce becomes null, so that the ID token later carries no nonce claim; an empty
        // state is kept as it came.
        return new AuthorizationRequest(provider, clientId!, redirect!, state, challenge!, string.IsNullOrEmpty(nonce) ? null : nonce);
    }

    /// <summary>A native app's loopback redirect (any port), or an address registered in the settings.</summary>
    public static bool RedirectAllowed(string redirect, IReadOnlyCollection<string> extra)
    {
        // Registered addresses match as whole strings, case included, and skip the loopback rules
        // below.
        if (extra.Contains(redirect, StringComparer.Ordinal)) return true;
        if (!Uri.TryCreate(redirect, UriKind.Absolute, out Uri? u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp || !string.IsNullOrEmpty(u.UserInfo) || !string.IsNullOrEmpty(u.Fragment)) return false;
        return u.Host == "localhost" || (IPAddress.TryParse(u.Host.Trim('[', ']'), out IPAddress? ip) && IPAddress.IsLoopback(ip));
    }

    /// <summary>
    /// A SHA-256 hash has 256 bits, and at 6 bits per character that takes 43 characters without
    /// padding.
    /// </summary>
    private static bool IsChallenge(string s) =>
        s.Length == 43 && s.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    /// <summary>RFC 7636: a verifier of 43 to 128 unreserved characters.</summary>
    public static bool IsVerifier(string s) =>
        s.Length is >= 43 and <= 128 && s.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '.' or '_' or '~');
}
