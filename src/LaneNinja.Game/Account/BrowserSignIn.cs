using System.Security.Cryptography;
using System.Text;
using Duende.IdentityModel;
using Duende.IdentityModel.Client;
using Duende.IdentityModel.OidcClient;
using Duende.IdentityModel.OidcClient.Browser;
using Duende.IdentityModel.OidcClient.Results;
using LaneNinja.Game.Platform;

namespace LaneNinja.Game.Account;

/// <summary>
/// The desktop's sign-in: each provider's authorization-code flow in the system browser, redirected to a loopback
/// listener of the game, with PKCE (S256) and a state check. OpenID Connect providers (Google) go through the OIDC
/// client library, which also checks the ID token; the Facebook flow is plain OAuth with the same safeguards.
/// A refresh token is kept only in the operating system's secret store; without one, nothing is kept and the
/// automatic sign-in finds no user.
/// </summary>
public sealed class BrowserSignIn(Func<AccountEndpoints?> endpoints, Func<IWebOpener?> opener, ISecretStore? secrets) : ISignInPlatform
{
    private static readonly HttpClient Http = new(new SocketsHttpHandler { ConnectTimeout = TimeSpan.FromSeconds(15), AllowAutoRedirect = false })
    {
        Timeout = TimeSpan.FromSeconds(30),
        MaxResponseContentBufferSize = 1 << 20,
    };

    /// <summary>How long the game waits for the browser to come back.</summary>
    public TimeSpan BrowserTimeout { get; init; } = TimeSpan.FromMinutes(5);

    public async Task<string> SignInAsync(LoginProvider provider, Action<string>? byHand = null, CancellationToken cancel = default)
    {
        ProviderEndpoints p = Endpoints(provider);
        IWebOpener web = opener() ?? throw new SignInFailedException("no browser to sign in with on this machine", browserNotOpened: true);
        using var browser = new LoopbackBrowser(web, BrowserTimeout, byHand);
        (string token, string? refresh) = p.Authority is not null
            ? await OidcSignInAsync(p, browser, cancel).ConfigureAwait(false)
            : await OAuthSignInAsync(p, browser, cancel).ConfigureAwait(false);
        Keep(provider, p, refresh);
        return token;
    }

    public async Task<string?> RefreshAsync(LoginProvider provider, CancellationToken cancel = default)
    {
        if (secrets is null) return null;
        ProviderEndpoints? p = endpoints()?.For(provider);
        if (p is null) return null;
        string name = SecretName(provider, p);
        string? refresh = null;
        InTurn(() => refresh = secrets.Get(name));
        await KeyringIdle.WaitAsync(cancel).ConfigureAwait(false);
        if (string.IsNullOrEmpty(refresh)) return null;
        string token;
        string? next;
        if (p.Authority is not null)
        {
            RefreshTokenResult r = await new OidcClient(Options(p, redirect: "http://127.0.0.1/")).RefreshTokenAsync(refresh, cancellationToken: cancel).ConfigureAwait(false);
            if (r.IsError || string.IsNullOrEmpty(r.IdentityToken)) throw Refused(provider, p, r.Error);
            (token, next) = (r.IdentityToken, r.RefreshToken);
        }
        else
        {
            TokenResponse r = await Http.RequestRefreshTokenAsync(new RefreshTokenRequest
            {
                Address = p.TokenAddress,
                ClientId = p.ClientId,
                ClientSecret = p.ClientSecret,
                RefreshToken = refresh,
                ClientCredentialStyle = ClientCredentialStyle.PostBody,
            }, cancel).ConfigureAwait(false);
            if (r.IsError || string.IsNullOrEmpty(r.AccessToken)) throw Refused(provider, p, r.Error);
            (token, next) = (r.AccessToken, r.RefreshToken);
        }
        if (!string.IsNullOrEmpty(next) && next != refresh) Keep(provider, p, next);
        return token;
    }

    /// <summary>
    /// Signing out forgets every refresh token the game kept, for both providers and under any name an older
    /// version gave it, so that no later start signs in with one.
    /// </summary>
    public void SignOut(LoginProvider provider)
    {
        if (secrets is null) return;
        InTurn(secrets.DeleteAll);
    }

    private readonly object turnGate = new();
    private Task lastTurn = Task.CompletedTask;

    /// <summary>
    /// Keyring calls block, so they run off the game's thread, one after another in the order asked: a sign-out
    /// right after a sign-in must not find the token it deletes stored again after it.
    /// </summary>
    private void InTurn(Action work)
    {
        lock (turnGate)
            lastTurn = lastTurn.ContinueWith(_ => work(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>The keyring calls asked so far, done.</summary>
    public Task KeyringIdle
    {
        get
        {
            lock (turnGate) return lastTurn;
        }
    }

    private SignInFailedException Refused(LoginProvider provider, ProviderEndpoints p, string? error)
    {
        // A refresh token the provider no longer takes is of no more use.
        string name = SecretName(provider, p);
        if (secrets is not null) InTurn(() => secrets.Delete(name));
        return new SignInFailedException("the provider refused the kept sign-in (" + Short(error) + ")");
    }

    private ProviderEndpoints Endpoints(LoginProvider provider) =>
        endpoints()?.For(provider) ?? throw new SignInFailedException($"no {provider} sign-in is set up");

    private async Task<(string, string?)> OidcSignInAsync(ProviderEndpoints p, LoopbackBrowser browser, CancellationToken cancel)
    {
        OidcClientOptions options = Options(p, browser.RedirectUri);
        options.Browser = browser;
        LoginResult r = await new OidcClient(options).LoginAsync(new LoginRequest(), cancel).ConfigureAwait(false);
        if (r.IsError && browser.OpenFailed) throw NotOpened();
        if (r.IsError || string.IsNullOrEmpty(r.IdentityToken)) throw new SignInFailedException("the sign-in did not finish (" + Short(r.Error) + ")", r.Error is "UserCancel" or "Timeout");
        return (r.IdentityToken, r.RefreshToken);
    }

    private OidcClientOptions Options(ProviderEndpoints p, string redirect) => new()
    {
        Authority = p.Authority,
        ClientId = p.ClientId,
        ClientSecret = p.ClientSecret,
        Scope = p.Scope.Length > 0 ? p.Scope : "openid email profile",
        RedirectUri = redirect,
        LoadProfile = false,
        DisablePushedAuthorization = true,
        IdentityTokenValidator = new JwtIdentityTokenValidator(),
        BrowserTimeout = BrowserTimeout,
        TokenClientCredentialStyle = ClientCredentialStyle.PostBody,
    };

    private async Task<(string, string?)> OAuthSignInAsync(ProviderEndpoints p, LoopbackBrowser browser, CancellationToken cancel)
    {
        if (p.AuthorizeAddress is null || p.TokenAddress is null) throw new SignInFailedException("the provider's addresses are not set");
        string state = CryptoRandom.CreateUniqueId(32);
        string verifier = CryptoRandom.CreateUniqueId(64);
        string challenge = Microsoft.IdentityModel.Tokens.Base64UrlEncoder.Encode(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));
        string start = new RequestUrl(p.AuthorizeAddress).CreateAuthorizeUrl(
            clientId: p.ClientId,
            responseType: OidcConstants.ResponseTypes.Code,
            scope: p.Scope.Length > 0 ? p.Scope : null,
            redirectUri: browser.RedirectUri,
            state: state,
            codeChallenge: challenge,
            codeChallengeMethod: OidcConstants.CodeChallengeMethods.Sha256);
        BrowserResult back = await browser.InvokeAsync(new BrowserOptions(start, browser.RedirectUri) { Timeout = BrowserTimeout }, cancel).ConfigureAwait(false);
        if (back.ResultType != BrowserResultType.Success && browser.OpenFailed) throw NotOpened();
        if (back.ResultType != BrowserResultType.Success) throw new SignInFailedException("the sign-in did not finish (" + back.ResultType + ")", cancelled: true);
        var answer = new AuthorizeResponse(back.Response);
        if (answer.IsError) throw new SignInFailedException("the provider said no (" + Short(answer.Error) + ")", answer.Error == "access_denied");
        // The redirect must answer the request this game made, not one planted by another page.
        if (!CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(answer.State ?? ""), Encoding.UTF8.GetBytes(state)))
            throw new SignInFailedException("the sign-in's state does not match");
        if (string.IsNullOrEmpty(answer.Code)) throw new SignInFailedException("the provider gave no code");
        TokenResponse tokens = await Http.RequestAuthorizationCodeTokenAsync(new AuthorizationCodeTokenRequest
        {
            Address = p.TokenAddress,
            ClientId = p.ClientId,
            ClientSecret = p.ClientSecret,
            Code = answer.Code,
            RedirectUri = browser.RedirectUri,
            CodeVerifier = verifier,
            ClientCredentialStyle = ClientCredentialStyle.PostBody,
        }, cancel).ConfigureAwait(false);
        if (tokens.IsError || string.IsNullOrEmpty(tokens.AccessToken)) throw new SignInFailedException("the code was not taken (" + Short(tokens.Error) + ")");
        return (tokens.AccessToken, tokens.RefreshToken);
    }

    private void Keep(LoginProvider provider, ProviderEndpoints p, string? refresh)
    {
        if (secrets is null || string.IsNullOrEmpty(refresh)) return;
        string name = SecretName(provider, p);
        InTurn(() => secrets.Set(name, refresh));
    }

    private static SignInFailedException NotOpened() => new("the browser could not be opened", browserNotOpened: true);

    /// <summary>
    /// Kept per provider and the game's client with it, so a test backend's tokens never meet a real provider's.
    /// Never by the provider's address: the backend inside the game takes a new port at every start.
    /// </summary>
    public static string SecretName(LoginProvider provider, ProviderEndpoints p) => $"{provider} {p.ClientId}";

    // Error codes from providers are short words; anything else is not repeated into the log.
    private static string Short(string? error) =>
        string.IsNullOrEmpty(error) ? "no reason given" : error.Length <= 40 && error.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or ' ' or '-') ? error : "refused";
}
