/*
 * Signs ID tokens with an RSA key made for the test, serves the public half from a loopback
 * listener, and checks how a freshly started backend answers sign-ins against it. InitializeAsync
 * fills the stub's key set and points the settings at the stub before the host starts. Google
 * tests then build tokens with IdToken, while Facebook tests pass plain words that the stub's
 * Answer switches on. The stub counts requests by path, which is how a test tells kept keys from
 * fetched ones. xUnit creates the class anew for each case, so host, key, database and counts
 * start fresh each time.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using LaneNinja.Wire;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace LaneNinja.Backend.Tests;

/// <summary>
/// The verification of real providers' tokens, as configured for a deployment (client id, issuers, key address,
/// app id and secret), against stand-ins of the providers' published endpoints on a loopback port: what the
/// service would do with the real ones, without leaving the machine. The development provider is off here.
/// </summary>
public sealed class ProviderConfigTests : IAsyncLifetime
{
    /// <summary>
    /// ClientId and Issuer feed both the settings and IdToken's defaults, so a token made without
    /// arguments fits the configuration and a test changes only what it is about.
    /// </summary>
    private const string ClientId = "123-app.apps.example";
    private const string Issuer = "https://accounts.example";
    private const string AppId = "4242";
    private const string AppSecret = "app-secret-value";

    /// <summary>
    /// The private half stays here to sign tokens; the stub is given only the public parameters.
    /// </summary>
    private readonly RSA rsa = RSA.Create(2048);
    private readonly StubProvider provider = new();
    private readonly string folder = Directory.CreateTempSubdirectory("laneninja-providers-").FullName;
    private BackendHost host = null!;
    private WireClient client = null!;
    private SigningCredentials credentials = null!;

    public async Task InitializeAsync()
    {
        RSAParameters p = rsa.ExportParameters(false);
        // The key id is written into each token's header and must equal the kid served below, by
        // which a verifier picks the key.
        credentials = new SigningCredentials(new RsaSecurityKey(rsa) { KeyId = "key-1" }, SecurityAlgorithms.RsaSha256);
        provider.Jwks = JsonSerializer.Serialize(new { keys = new[] { new { kty = "RSA", use = "sig", alg = "RS256", kid = "key-1",
            n = Base64Url(p.Modulus!), e = Base64Url(p.Exponent!) } } });
        BackendSettings s = BackendFixture.BaseSettings();
        s.SqlitePath = Path.Combine(folder, "b.db");
        s.DevProvider = new DevProviderSettings { Enabled = false };
        // ClientId stands second in a comma-separated list, so the good token passes only if the
        // list is split and the blank after the comma is dropped.
        s.Google = new GoogleSettings { ClientId = "other-client, " + ClientId, Issuers = Issuer, JwksAddress = provider.Base + "/certs" };
        // The version segment belongs to the address, which is why Answer matches
        // "/v1.0/debug_token" and "/v1.0/me".
        s.Facebook = new FacebookSettings { AppId = AppId, AppSecret = AppSecret, GraphAddress = provider.Base + "/v1.0" };
        host = await BackendHost.StartAsync(s);
        client = new WireClient(host.BaseAddress, BackendFixture.Key);
    }

    public async Task DisposeAsync()
    {
        // The host goes first because it calls the stub and uses the database file in the folder
        // deleted last.
        await host.DisposeAsync();
        provider.Dispose();
        rsa.Dispose();
        Directory.Delete(folder, true);
    }

    private string IdToken(string audience = ClientId, string issuer = Issuer, bool? emailVerified = true)
    {
        DateTime now = DateTime.UtcNow;
        var claims = new Dictionary<string, object> { ["sub"] = "google-user-7", ["email"] = "seven@example.test", ["name"] = "Seven" };
        // Null leaves the claim out altogether, while false writes it as false.
        if (emailVerified is { } v) claims["email_verified"] = v;
        return new JsonWebTokenHandler().CreateToken(new SecurityTokenDescriptor
        {
            Issuer = issuer, Audience = audience, IssuedAt = now, NotBefore = now, Expires = now.AddHours(1),
            Claims = claims, SigningCredentials = credentials,
        });
    }

    [Fact]
    public async Task A_google_id_token_for_a_configured_client_verifies_against_the_published_keys()
    {
        (Reply reply, string? session) = await client.SignInAsync("google", IdToken());
        Assert.True(session is not null, reply.Body);
        Reply profile = await client.GetAsync(ApiPaths.Profile, session);
        Assert.Equal("Seven", profile.Field(WireFields.Name));
        Assert.Equal("seven@example.test", profile.Field(WireFields.Email));
        // One fetch covers the host's start, the sign-in and the profile request together.
        Assert.Equal(1, provider.Hits("/certs"));

        // Keys are kept: a second sign-in does not fetch them again.
        Assert.NotNull((await client.SignInAsync("google", IdToken())).Session);
        Assert.Equal(1, provider.Hits("/certs"));
    }

    [Fact]
    public async Task While_the_key_set_cannot_be_had_google_sign_ins_report_the_provider_away_without_asking_each_time()
    {
        // The stub reads Jwks on each request, so clearing it after the host has started still
        // makes the first key fetch fail with 503.
        provider.Jwks = null;
        for (int i = 0; i < 3; i++)
            Assert.Equal("provider_unavailable", (await client.SignInAsync("google", IdToken())).Reply.Field(WireFields.Error));
        Assert.Equal(1, provider.Hits("/certs"));
    }

    /// <summary>
    /// Each row spoils one value, first the audience and then the issuer; signature and lifetime
    /// stay good, so the refusal can only come from that value.
    /// </summary>
    [Theory]
    [InlineData("laneninja-dev-google", Issuer)]
    [InlineData(ClientId, "https://accounts.elsewhere")]
    public async Task Google_tokens_for_another_client_or_issuer_are_refused(string audience, string issuer)
    {
        (Reply reply, string? session) = await client.SignInAsync("google", IdToken(audience, issuer));
        Assert.Null(session);
        Assert.Equal("invalid_token", reply.Field(WireFields.Error));
    }

    [Fact]
    public async Task An_address_google_has_not_verified_is_not_kept()
    {
        (_, string? session) = await client.SignInAsync("google", IdToken(emailVerified: false));
        // The sign-in itself succeeds, and the address reads as an empty string although the token
        // carried one; an absent field would give null and fail here.
        Assert.Equal("", (await client.GetAsync(ApiPaths.Profile, session)).Field(WireFields.Email));
    }

    [Theory]
    [InlineData("good", null)]
    [InlineData("other-app", "invalid_token")]
    [InlineData("expired", "invalid_token")]
    [InlineData("invalid", "invalid_token")]
    [InlineData("other-user", "invalid_token")]
    [InlineData("outage", "provider_unavailable")]
    public async Task A_facebook_token_is_inspected_with_the_app_token_and_read_with_the_secret_proof(string token, string? error)
    {
        (Reply reply, string? session) = await client.SignInAsync("facebook", token);
        // Field gives null for an absent field, so the "good" row asserts that the reply has no
        // error.
        Assert.Equal(error, reply.Field(WireFields.Error));
        if (error is not null)
        {
            Assert.Null(session);
            return;
        }
        Reply profile = await client.GetAsync(ApiPaths.Profile, session);
        Assert.Equal("Forty Two", profile.Field(WireFields.Name));
    }

    /// <summary>
    /// JSON key sets use the URL alphabet without padding: the bytes FB FF encode to "+/8=" and
    /// become "-_8".
    /// </summary>
    private static string Base64Url(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>Provider-shaped answers: a key set, and a Graph API's token inspection and profile.</summary>
    private sealed class StubProvider : IDisposable
    {
        private readonly HttpListener listener;
        /// <summary>
        /// Locked on each access, since the serving task writes it while a test reads it.
        /// </summary>
        private readonly Dictionary<string, int> hits = [];

        public StubProvider()
        {
            listener = Loopback.Listen(out string root);
            // The slash is trimmed so that Base + "/certs" does not ask for "//certs", which
            // Answer would not match.
            Base = root.TrimEnd('/');
            _ = Task.Run(ServeAsync);
        }

        public string Base { get; }

        /// <summary>The key set served; null answers 503.</summary>
        public string? Jwks { get; set; } = "";

        public int Hits(string path)
        {
            lock (hits) return hits.GetValueOrDefault(path);
        }

        private async Task ServeAsync()
        {
            while (listener.IsListening)
            {
                HttpListenerContext ctx;
                // Closing the listener in Dispose makes the pending wait throw, and that ends the
                // loop.
                try { ctx = await listener.GetContextAsync(); }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException) { return; }
                string path = ctx.Request.Url!.AbsolutePath;
                // Counted before the answer is sent, so a test that has its reply already sees the
                // request in Hits.
                lock (hits) hits[path] = hits.GetValueOrDefault(path) + 1;
                (int status, object body) = Answer(path, ctx.Request.QueryString);
                // A string body is JSON already and goes out as it is; serializing the key set
                // again would send one quoted string.
                byte[] bytes = Encoding.UTF8.GetBytes(body as string ?? JsonSerializer.Serialize(body));
                ctx.Response.StatusCode = status;
                ctx.Response.ContentType = "application/json";
                await ctx.Response.OutputStream.WriteAsync(bytes);
                ctx.Response.Close();
            }
        }

        private (int, object) Answer(string path, System.Collections.Specialized.NameValueCollection q)
        {
            long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
            switch (path)
            {
                case "/certs":
                    return Jwks is null ? (503, "{}") : (200, Jwks);
                case "/v1.0/debug_token":
                    if (q["access_token"] != AppId + "|" + AppSecret) return (400, new { error = new { message = "bad app token", code = 190 } });
                    // "other-app" and "expired" still say is_valid, so the service has to compare
                    // app_id and expires_at itself to refuse them. "invalid" has no arm of its own
                    // and takes the last one.
                    return q["input_token"] switch
                    {
                        "good" or "other-user" => (200, new { data = new { app_id = AppId, is_valid = true, user_id = "42", expires_at = now + 3600 } }),
                        "other-app" => (200, new { data = new { app_id = "999", is_valid = true, user_id = "42", expires_at = now + 3600 } }),
                        "expired" => (200, new { data = new { app_id = AppId, is_valid = true, user_id = "42", expires_at = now - 10 } }),
                        "outage" => (503, "{}"),
                        _ => (200, new { data = new { is_valid = false } }),
                    };
                case "/v1.0/me":
                    string token = q["access_token"] ?? "";
                    // The proof is the HMAC-SHA256 of the user's token, keyed with the app secret,
                    // in lower-case hex.
                    string proof = Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(AppSecret), Encoding.UTF8.GetBytes(token)));
                    if (q["appsecret_proof"] != proof) return (400, new { error = new { message = "bad proof", code = 100 } });
                    // For "other-user" the inspection named user 42 and the profile says 43; that
                    // mismatch is the only thing wrong with the token.
                    return (200, new { id = token == "other-user" ? "43" : "42", name = "Forty Two", email = "ft@example.test" });
                default:
                    return (404, "{}");
            }
        }

        public void Dispose() => listener.Close();
    }
}
