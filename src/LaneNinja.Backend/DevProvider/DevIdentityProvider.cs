/*
 * Serves a sign-in in two steps: the authorize page's form post issues a short-lived code and
 * redirects the browser to the client, and the token endpoint trades that code, or later a refresh
 * token, for new tokens. Both providers run through the same handlers, told apart by the provider
 * string that Map binds into the routes. Users, codes and tokens are kept in DevProviderStore,
 * which also gives the clock for expiry. The Google path ends in an ID token checked against the
 * published keys; the Facebook path ends in an access token that the debug_token and me endpoints
 * look up.
 */
using System.Security.Cryptography;
using System.Text;
using LaneNinja.Backend.Api;
using LaneNinja.Backend.Auth;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace LaneNinja.Backend.DevProvider;

/// <summary>
/// A local identity provider for development and for the game's embedded service: an authorization page for test
/// accounts, the authorization-code flow with PKCE (S256), and tokens shaped like the two real providers' (signed
/// ID tokens for the Google path; access tokens with a Graph-style inspection for the Facebook path).
/// </summary>
public sealed class DevIdentityProvider(DevProviderSettings settings, ServiceAddress address)
{
    /// <summary>
    /// Also the tail of GoogleIssuer, so changing it changes the issuer written into ID tokens and
    /// stored beside the published keys.
    /// </summary>
    public const string GooglePath = "/dev/google";
    public const string FacebookPath = "/dev/facebook";
    public const string FacebookTokenPrefix = "devfb.";
    private const string GoogleTokenPrefix = "devg.";
    /// <summary>
    /// Added to the store's clock in whole seconds: a code issued at 1000 carries 1120 and is
    /// refused from 1120 on, since the check is "at or before now".
    /// </summary>
    private static readonly TimeSpan CodeLifetime = TimeSpan.FromMinutes(2);
    /// <summary>
    /// Covers the ID token as well as the access token. Keep it below
    /// DevSigningKeys.KeepAfterLastSeen, or a key could be withdrawn while tokens it signed are
    /// still good.
    /// </summary>
    private static readonly TimeSpan AccessLifetime = TimeSpan.FromHours(1);
    /// <summary>
    /// Counted from the code exchange. A refresh gives no new refresh token, so a player has to
    /// sign in again after thirty days.
    /// </summary>
    private static readonly TimeSpan RefreshLifetime = TimeSpan.FromDays(30);

    public string GoogleClientId => settings.GoogleClientId;

    public string FacebookAppId => settings.FacebookAppId;

    /// <summary>The test Facebook app's secret, new each start: only this process verifies its tokens.</summary>
    public string FacebookAppSecret { get; } = Secrets.NewToken();

    /// <summary>
    /// Where players reach the test sign-in: the configured public address (instances behind one proxy name
    /// themselves by it), else this instance's own.
    /// </summary>
    private string PublicBase => string.IsNullOrWhiteSpace(settings.PublicAddress)
        ? address.Value.GetLeftPart(UriPartial.Authority)
        : settings.PublicAddress.Trim().TrimEnd('/');

    /// <summary>
    /// DevSigningKeys stores this text with the key and KeysForAsync compares it exactly, so
    /// instances sharing one public address must arrive at the same string.
    /// </summary>
    public string GoogleIssuer => PublicBase + GooglePath;

    public string GoogleJwksAddress => PublicBase + GooglePath + "/jwks";

    /// <summary>
    /// Built on this instance's own address, not PublicBase: the app secret differs per process, so
    /// another instance behind the proxy would refuse the app token and proof made with it.
    /// </summary>
    public string FacebookGraphAddress => address.Combine(FacebookPath);

    /// <summary>
    /// Whatever is not "google" counts as Facebook; Map passes only those two names.
    /// </summary>
    private string ClientIdOf(string provider) => provider == "google" ? GoogleClientId : FacebookAppId;

    public void Map(IEndpointRouteBuilder app)
    {
        // The loop variable is new in each pass, so each handler keeps its own provider name.
        foreach (string provider in (string[])["google", "facebook"])
        {
            string basePath = provider == "google" ? GooglePath : FacebookPath;
            app.MapGet(basePath + "/authorize", (HttpContext ctx, DevProviderStore store, CancellationToken ct) =>
                AuthorizePageAsync(provider, ctx, store, ct));
            app.MapPost(basePath + "/authorize", (HttpContext ctx, DevProviderStore store, CancellationToken ct) =>
                AuthorizeSubmitAsync(provider, ctx, store, ct)).RequireSignInLimit().DisableAntiforgery();
            app.MapPost(basePath + "/token", (HttpContext ctx, DevProviderStore store, DevSigningKey key, DevSigningKeys published, CancellationToken ct) =>
                TokenAsync(provider, ctx, store, key, published, ct)).RequireSignInLimit().DisableAntiforgery();
        }
        // Every instance's key: a token signed by any of them verifies with the set any of them gives.
        app.MapGet(GooglePath + "/jwks", async (DevSigningKeys published, CancellationToken ct) =>
            Results.Text(await published.JwksJsonAsync(ct), "application/json"));
        // Built per request, not when the route is mapped, because with port 0 the address is
        // known only once the server has started. The issuer here must equal the one in the ID
        // tokens.
        app.MapGet(GooglePath + "/.well-known/openid-configuration", () => Results.Json(new Dictionary<string, object>
        {
            ["issuer"] = GoogleIssuer,
            ["authorization_endpoint"] = PublicBase + GooglePath + "/authorize",
            ["token_endpoint"] = PublicBase + GooglePath + "/token",
            ["jwks_uri"] = GoogleJwksAddress,
            ["response_types_supported"] = new[] { "code" },
            ["subject_types_supported"] = new[] { "public" },
            ["id_token_signing_alg_values_supported"] = new[] { "RS256" },
            ["code_challenge_methods_supported"] = new[] { "S256" },
            ["grant_types_supported"] = new[] { "authorization_code", "refresh_token" },
            ["token_endpoint_auth_methods_supported"] = new[] { "none" },
            ["scopes_supported"] = new[] { "openid", "email", "profile" },
        }));
        app.MapGet(FacebookPath + "/debug_token", DebugTokenAsync);
        app.MapGet(FacebookPath + "/me", MeAsync);
    }

    private async Task<IResult> AuthorizePageAsync(string provider, HttpContext ctx, DevProviderStore store, CancellationToken ct)
    {
        // A request that does not parse is answered with an error page, not a redirect, since
        // there is then no parsed request to take a return address from.
        AuthorizationRequest? request = AuthorizationRequest.Parse(provider, k => Single(ctx.Request.Query[k]),
            ClientIdOf(provider), settings.RedirectUris, out string? error);
        if (request is null) return Page(SignInPage.Error(error!), 400);
        return Page(SignInPage.Render(request, await store.ListUsersAsync(ct), null), 200);
    }

    /// <summary>
    /// Nothing is remembered between showing the page and its post: the form carries the
    /// authorization request again, and it is parsed as strictly as the first time.
    /// </summary>
    private async Task<IResult> AuthorizeSubmitAsync(string provider, HttpContext ctx, DevProviderStore store, CancellationToken ct)
    {
        if (!ctx.Request.HasFormContentType) return Page(SignInPage.Error("Expected a form."), 400);
        (FormFields? form, IResult? unreadable) = await FormFields.ReadAsync(ctx.Request, ct);
        if (form is null) return unreadable!;
        AuthorizationRequest? request = AuthorizationRequest.Parse(provider, form.Single,
            ClientIdOf(provider), settings.RedirectUris, out string? error);
        if (request is null) return Page(SignInPage.Error(error!), 400);

        DevUser? user;
        // An account field means an existing user was chosen, and its absence means a new one is
        // to be made from name and email. An id that is not a number leaves user null and ends in
        // "No such test account." below.
        if (form.Single("account") is { } account)
            user = long.TryParse(account, out long id) ? await store.FindUserAsync(id, ct) : null;
        else
        {
            string name = (form.Single("name") ?? "").Trim();
            string email = (form.Single("email") ?? "").Trim();
            // Only a rough shape check on the trimmed values: "a@b", three characters, is the
            // shortest kind of address that passes. Control characters are refused in both fields.
            if (name.Length is 0 or > 64 || email.Length is < 3 or > 254 || !email.Contains('@') || name.Any(char.IsControl) || email.Any(char.IsControl))
                return Page(SignInPage.Render(request, await store.ListUsersAsync(ct), "Give a name (up to 64 characters) and an e-mail address."), 400);
            user = await store.CreateUserAsync(name, email, ct);
        }
        if (user is null) return Page(SignInPage.Render(request, await store.ListUsersAsync(ct), "No such test account."), 400);

        // The code is stored with all that the token endpoint compares later: provider, client,
        // redirect and PKCE challenge. The nonce goes along to reach the ID token.
        string code = await store.IssueCodeAsync(new DevCode(provider, user.Id, request.ClientId, request.RedirectUri,
            request.CodeChallenge, request.Nonce, store.Now + (long)CodeLifetime.TotalSeconds), ct);
        // A redirect address that already has a query gets "&code=", otherwise "?code=". State is
        // handed back escaped, and left out when the client sent none.
        string target = request.RedirectUri + (request.RedirectUri.Contains('?') ? '&' : '?') + "code=" + Uri.EscapeDataString(code)
            + (request.State is null ? "" : "&state=" + Uri.EscapeDataString(request.State));
        ctx.Response.Headers.CacheControl = "no-store";
        return Results.Redirect(target);
    }

    private async Task<IResult> TokenAsync(string provider, HttpContext ctx, DevProviderStore store, DevSigningKey key,
        DevSigningKeys published, CancellationToken ct)
    {
        // Set before any check, so error replies carry it as well as those with tokens.
        ctx.Response.Headers.CacheControl = "no-store";
        if (!ctx.Request.HasFormContentType) return OAuthError("invalid_request", "Expected a form.");
        (FormFields? form, IResult? unreadable) = await FormFields.ReadAsync(ctx.Request, ct);
        if (form is null) return unreadable!;
        string? clientId = form.Single("client_id");
        if (clientId != ClientIdOf(provider)) return OAuthError("invalid_client", "Unknown client_id.", 401);
        long userId;
        // Stays null for a refresh, which is what later keeps that reply from holding a new
        // refresh token.
        string? fromCode = null;
        string? nonce = null;
        switch (form.Single("grant_type"))
        {
            case "authorization_code":
            {
                string? code = form.Single("code");
                string? verifier = form.Single("code_verifier");
                if (code is null || verifier is null) return OAuthError("invalid_request", "code and code_verifier are required.");
                // Redemption comes before the comparisons below, so a request that fails one of
                // them has already presented its code to the store.
                DevCode? issued = await store.RedeemCodeAsync(code, ct);
                if (issued is null) return OAuthError("invalid_grant", "The code is unknown or was already used.");
                // Both providers' codes are in one store, hence the provider check. The
                // redirect_uri must repeat the authorized one exactly; a missing one is null and
                // fails.
                if (issued.Provider != provider || issued.ClientId != clientId || issued.RedirectUri != form.Single("redirect_uri"))
                    return OAuthError("invalid_grant", "The code was issued for another client or redirect.");
                if (issued.ExpiresAt <= store.Now) return OAuthError("invalid_grant", "The code has expired.");
                // PKCE: hashing the verifier must give the challenge sent at the start, which
                // shows that the same client is asking. The form check runs first because ASCII
                // encoding turns other characters into "?", letting different texts hash alike.
                if (!AuthorizationRequest.IsVerifier(verifier)
                    || !Secrets.FixedTimeEquals(Secrets.Base64Url(SHA256.HashData(Encoding.ASCII.GetBytes(verifier))), issued.CodeChallenge))
                    return OAuthError("invalid_grant", "The code_verifier does not match the code_challenge.");
                userId = issued.UserId;
                fromCode = code;
                nonce = issued.Nonce;
                break;
            }
            case "refresh_token":
            {
                string? refresh = form.Single("refresh_token");
                DevToken? t = refresh is null ? null : await store.FindTokenAsync(refresh, ct);
                // Access and refresh tokens are looked up by the same call, so the kind check
                // keeps an access token from being used to refresh.
                if (t is null || t.Kind != "refresh" || t.Provider != provider || t.ClientId != clientId || t.ExpiresAt <= store.Now)
                    return OAuthError("invalid_grant", "The refresh token is not valid.");
                userId = t.UserId;
                break;
            }
            default:
                return OAuthError("unsupported_grant_type", "Use authorization_code or refresh_token.");
        }
        DevUser? user = await store.FindUserAsync(userId, ct);
        if (user is null) return OAuthError("invalid_grant", "The test account is gone.");

        // Read once so both lifetimes count from the same second: at 1000, the access token ends
        // at 4600 and the refresh token at 2593000.
        long now = store.Now;
        string prefix = provider == "google" ? GoogleTokenPrefix : FacebookTokenPrefix;
        string access = await store.IssueTokenAsync("access", provider, user.Id, clientId, fromCode, now + (long)AccessLifetime.TotalSeconds, prefix, ct);
        var reply = new Dictionary<string, object>
        {
            ["access_token"] = access,
            ["token_type"] = "Bearer",
            ["expires_in"] = (long)AccessLifetime.TotalSeconds,
        };
        if (fromCode is not null)
            reply["refresh_token"] = await store.IssueTokenAsync("refresh", provider, user.Id, clientId, fromCode, now + (long)RefreshLifetime.TotalSeconds, prefix, ct);
        if (provider == "google")
        {
            // The key has to be in the database before the client holds a token signed with it, or
            // another instance could not verify it. After the first success this returns at once.
            await published.PublishOwnAsync(ct);
            reply["id_token"] = IdToken(key, user, clientId, store, nonce);
            reply["scope"] = "openid email profile";
        }
        return Results.Json(reply);
    }

    private string IdToken(DevSigningKey key, DevUser user, string clientId, DevProviderStore store, string? nonce)
    {
        // Taken from the store's clock so the token's times agree with the expiry checks here.
        // Times left unset would be filled in by the token handler from the system clock.
        DateTime now = DateTimeOffset.FromUnixTimeSeconds(store.Now).UtcDateTime;
        var claims = new Dictionary<string, object>
        {
            ["sub"] = SubjectOf(user.Id),
            ["email"] = user.Email,
            ["email_verified"] = true,
            ["name"] = user.Name,
            ["azp"] = clientId,
        };
        // Echoed only when the authorization request had one; a refresh has none to pass on.
        if (nonce is not null) claims["nonce"] = nonce;
        return new JsonWebTokenHandler().CreateToken(new SecurityTokenDescriptor
        {
            Issuer = GoogleIssuer,
            Audience = clientId,
            Claims = claims,
            IssuedAt = now,
            NotBefore = now,
            Expires = now + AccessLifetime,
            SigningCredentials = key.Credentials,
        });
    }

    /// <summary>
    /// User 42 becomes "dev-42". The ID token, debug_token and me all use this form, so the same
    /// test user has the same subject on both paths.
    /// </summary>
    public static string SubjectOf(long devUserId) => "dev-" + devUserId.ToString(System.Globalization.CultureInfo.InvariantCulture);

    // Graph-style token inspection: asked with the app's access token "app_id|app_secret".
    private async Task<IResult> DebugTokenAsync(HttpContext ctx, DevProviderStore store, CancellationToken ct)
    {
        string? input = Single(ctx.Request.Query["input_token"]);
        string? appToken = Single(ctx.Request.Query["access_token"]);
        if (appToken is null || !Secrets.FixedTimeEquals(appToken, FacebookAppId + "|" + FacebookAppSecret))
            return GraphError("Invalid OAuth access token - Cannot parse access token", 190);
        DevToken? t = input is null ? null : await store.FindTokenAsync(input, ct);
        // An unknown token is an answer, not a failed call: status 200 with is_valid false. An
        // expired one goes on to the full reply, where is_valid is worked out from its expiry.
        if (t is null || t.Kind != "access" || t.Provider != "facebook")
            return Results.Json(new { data = new { is_valid = false, error = new { code = 190, message = "Invalid OAuth access token." } } });
        return Results.Json(new
        {
            data = new
            {
                app_id = t.ClientId,
                type = "USER",
                application = "LaneNinja (local test)",
                expires_at = t.ExpiresAt,
                is_valid = t.ExpiresAt > store.Now,
                scopes = new[] { "public_profile", "email" },
                user_id = SubjectOf(t.UserId),
            },
        });
    }

    private async Task<IResult> MeAsync(HttpContext ctx, DevProviderStore store, CancellationToken ct)
    {
        string? token = Single(ctx.Request.Query["access_token"]);
        string? proof = Single(ctx.Request.Query["appsecret_proof"]);
        DevToken? t = token is null ? null : await store.FindTokenAsync(token, ct);
        if (t is null || t.Kind != "access" || t.Provider != "facebook" || t.ExpiresAt <= store.Now)
            return GraphError("Invalid OAuth access token.", 190);
        // The proof is HMAC-SHA256 of the access token keyed with the app secret, as 64 lowercase
        // hex digits, so holding the token alone is not enough to read the profile.
        string expected = Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(FacebookAppSecret), Encoding.UTF8.GetBytes(token!)));
        if (proof is null || !Secrets.FixedTimeEquals(proof, expected))
            return GraphError("Invalid appsecret_proof provided in the API argument", 100);
        DevUser? user = await store.FindUserAsync(t.UserId, ct);
        if (user is null) return GraphError("Unknown user.", 100);
        return Results.Json(new { id = SubjectOf(user.Id), name = user.Name, email = user.Email });
    }

    /// <summary>
    /// The HTTP status is 400 whatever the cause; the code in the body tells them apart, 190 for a
    /// bad token and 100 for a bad proof or missing user.
    /// </summary>
    private static IResult GraphError(string message, int code) =>
        Results.Json(new { error = new { message, type = "OAuthException", code } }, statusCode: 400);

    private static IResult OAuthError(string error, string description, int status = 400) =>
        Results.Json(new { error, error_description = description }, statusCode: status);

    private static ContentHttpResult Page(string html, int status) =>
        TypedResults.Content(html, "text/html; charset=utf-8", Encoding.UTF8, status);

    /// <summary>
    /// A parameter given twice reads as null, just like a missing one, so no handler has to pick
    /// between two values.
    /// </summary>
    private static string? Single(Microsoft.Extensions.Primitives.StringValues v) => v.Count == 1 ? v[0] : null;
}
