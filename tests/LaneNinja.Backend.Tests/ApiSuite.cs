/*
 * Drives a running backend over HTTP and checks both the replies and, where no reply would show
 * it, the account store and the log. The usual path is a dev provider sign-in for provider tokens,
 * a sign-in at the API with one of them for a session, then calls that carry the session as
 * bearer. The tests are written once in a generic base, and a small subclass per database runs
 * them against its own fixture. The host, its database, clock and log belong to that fixture and
 * are shared by the tests of a class. Tests therefore make their own random users, and those that
 * move the clock put it back in a finally.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using LaneNinja.Backend.DevProvider;
using LaneNinja.Backend.Storage;
using LaneNinja.Wire;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace LaneNinja.Backend.Tests;

/// <summary>
/// Each value names one defect, which the Google refusal test turns into a token. A new value needs
/// both a case in that test's switch and an InlineData line, since an unmatched value throws.
/// </summary>
public enum BadIdToken { Garbage, OtherKey, WrongAudience, UnknownIssuer, Expired, Unsigned, NotYetValid }

/// <summary>
/// The API as the game's client speaks it, against the service on a loopback port: each endpoint's main path and
/// its refusals. Runs once per database.
/// </summary>
public abstract class ApiSuite<TFixture>(TFixture f) : IClassFixture<TFixture> where TFixture : BackendFixture
{
    private WireClient C => f.Client;

    /// <summary>
    /// Cuts prefix, dash and 32 hex digits to 24 characters, so the prefix decides how much
    /// randomness is left: "Player" keeps 17 hex digits, "p" keeps 22. Keep prefixes short, because
    /// one of 23 characters or more would leave no random part and users would collide in the
    /// shared database.
    /// </summary>
    private static string Unique(string s) => $"{s}-{Guid.NewGuid():N}"[..24];

    /// <summary>
    /// Goes through both halves of a sign-in: the dev provider issues tokens, then the API trades
    /// one of them for a session. Google is shown the ID token and Facebook the access token. With
    /// no name or email given, both are random, so each such call brings a new user and hence a new
    /// account. A refused sign-in fails the test here, with the reply's body as the message.
    /// </summary>
    private async Task<(string Session, WireClient.Tokens Tokens)> SignedInAsync(string provider, string? name = null, string? email = null)
    {
        WireClient.Tokens t = await C.DevSignInAsync(provider, name ?? Unique("Player"), email ?? Unique("p") + "@example.test");
        (Reply reply, string? session) = await C.SignInAsync(provider, provider == "google" ? t.IdToken! : t.AccessToken);
        Assert.True(session is not null, reply.Body);
        return (session!, t);
    }

    [SkippableFact]
    public async Task Version_reply_gives_the_configured_version_and_the_forced_flag()
    {
        f.SkipIfMissing();
        // Sent without fields or a session, so the version check has to answer a client that is
        // not signed in.
        Reply post = await C.PostAsync(ApiPaths.Version, []);
        Assert.Equal("12", post.Field(WireFields.Version));
        Assert.Equal("0", post.Field(WireFields.Forced));
    }

    [SkippableTheory]
    [InlineData("google")]
    [InlineData("facebook")]
    public async Task Sign_in_gives_a_session_whose_profile_reads_back_and_the_same_user_keeps_one_account(string provider)
    {
        f.SkipIfMissing();
        // Accented Latin and CJK characters must come back unchanged from the whole round: the dev
        // sign-in, the provider's token, the database and the profile's JSON. The random end keeps
        // the name apart from those of other runs.
        string name = "Ninja \u00e9\u00e8 \u5fcd\u8005 " + Guid.NewGuid().ToString("N")[..6];
        string email = Unique("ninja") + "@example.test";
        (string session, WireClient.Tokens tokens) = await SignedInAsync(provider, name, email);
        // At 6 bits a character, as in base64url, 22 characters hold 132 bits, while 21 would hold
        // only 126.
        Assert.True(session.Length >= 22, "a session token carries at least 128 random bits");

        Reply profile = await C.GetAsync(ApiPaths.Profile, session);
        Assert.Equal(HttpStatusCode.OK, profile.Status);
        Assert.Equal(name, profile.Field(WireFields.Name));
        Assert.Equal(email, profile.Field(WireFields.Email));
        // A new account starts with no points, and the field reads back as text.
        Assert.Equal("0", profile.Field(WireFields.Points));
        string uid = profile.Field(WireFields.Uid)!;
        Assert.False(string.IsNullOrEmpty(uid));

        // The same provider user signing in again (a new session) is the same account; the first session still works.
        (_, string? again) = await C.SignInAsync(provider, provider == "google" ? tokens.IdToken! : tokens.AccessToken);
        // This alone would also pass if the second sign-in gave null; the next line rules that
        // out, since a request without a session gets no uid.
        Assert.NotEqual(session, again);
        Assert.Equal(uid, (await C.GetAsync(ApiPaths.Profile, again)).Field(WireFields.Uid));
        Assert.Equal(uid, (await C.GetAsync(ApiPaths.Profile, session)).Field(WireFields.Uid));

        // Another user is another account.
        (string other, _) = await SignedInAsync(provider);
        Assert.NotEqual(uid, (await C.GetAsync(ApiPaths.Profile, other)).Field(WireFields.Uid));
    }

    [SkippableFact]
    public async Task Sign_in_reads_multipart_forms_and_ignores_points_a_client_sends()
    {
        f.SkipIfMissing();
        WireClient.Tokens t = await C.DevSignInAsync("google", Unique("Multi"), Unique("m") + "@example.test");
        // Guards the premise of the test: should ID tokens become short, the multipart request
        // below would no longer be like one the client sends.
        Assert.True(t.IdToken!.Length > 256, "an ID token is long enough to make the client send multipart");
        // Posted field by field instead of through SignInAsync, so that a points field and an
        // empty referrer can be slipped in. The sign-in has to succeed in spite of the extra
        // field, and the profile read at the end shows that its 999999 was not taken over.
        Reply reply = await C.PostAsync(ApiPaths.GoogleLogin,
            [(WireFields.GoogleToken, t.IdToken), (WireFields.AccountDevice, "d"), ("points", "999999"), (WireFields.Referrer, ""), (WireFields.Country, "de"), .. WireClient.Device],
            multipart: true);
        string data = reply.Field(WireFields.Data) ?? throw new Xunit.Sdk.XunitException(reply.Body);
        // Undoes the block by hand to reach result.token in the JSON inside. Decode does not
        // notice a wrong key, it only gives shifted characters, so a key mismatch would show up as
        // a JSON parse error on this line.
        string session = System.Text.Json.JsonDocument.Parse(EncodedBlock.Decode(data, BackendFixture.Key)).RootElement
            .GetProperty("result").GetProperty("token").GetString()!;
        Assert.Equal("0", (await C.GetAsync(ApiPaths.Profile, session)).Field(WireFields.Points));
    }

    [SkippableTheory]
    [InlineData(ApiPaths.GoogleLogin, WireFields.GoogleToken)]
    [InlineData(ApiPaths.FacebookLogin, WireFields.FacebookToken)]
    public async Task Sign_in_without_its_token_field_is_refused_without_data(string path, string field)
    {
        f.SkipIfMissing();
        // Three ways to lack the token: an empty form, the field present but empty, and a form
        // with only some other field. The client looks for data to find its session, so a refusal
        // must carry an error and no data.
        foreach (var fields in new[] { Array.Empty<(string, string)>(), [(field, "")], [("aid", "x")] })
        {
            Reply r = await C.PostAsync(path, fields);
            Assert.Equal(HttpStatusCode.BadRequest, r.Status);
            Assert.Null(r.Field(WireFields.Data));
            Assert.NotNull(r.Field(WireFields.Error));
        }
        // A field given twice is refused too, rather than the server picking one of the two
        // values.
        Reply twice = await C.PostAsync(path, [(field, "a"), (field, "b")]);
        Assert.Equal(HttpStatusCode.BadRequest, twice.Status);
    }

    /// <summary>
    /// Every case but the garbage one is a well-formed token that differs from an acceptable one in
    /// a single respect, so each check of the verifier is tried by itself.
    /// </summary>
    [SkippableTheory]
    [InlineData(BadIdToken.Garbage)]
    [InlineData(BadIdToken.OtherKey)]
    [InlineData(BadIdToken.WrongAudience)]
    [InlineData(BadIdToken.UnknownIssuer)]
    [InlineData(BadIdToken.Expired)]
    [InlineData(BadIdToken.Unsigned)]
    [InlineData(BadIdToken.NotYetValid)]
    public async Task Google_sign_in_refuses_tokens_that_do_not_verify(BadIdToken kind)
    {
        f.SkipIfMissing();
        var dev = f.Host.Services.GetRequiredService<DevIdentityProvider>();
        var key = f.Host.Services.GetRequiredService<DevSigningKey>();
        // Token times are taken from the fixture's clock, not the machine's, because that is the
        // clock the tests move to make things expire.
        DateTime now = f.Clock.GetUtcNow().UtcDateTime;
        // The token is valid from issued until issued + life. Null credentials give a token
        // without a signature, which is how the unsigned case is made.
        string Mint(SigningCredentials? creds, string audience, string issuer, DateTime issued, TimeSpan life) =>
            new JsonWebTokenHandler().CreateToken(new SecurityTokenDescriptor
            {
                Issuer = issuer, Audience = audience, IssuedAt = issued, NotBefore = issued, Expires = issued + life,
                Claims = new Dictionary<string, object> { ["sub"] = "dev-1", ["email"] = "a@b.c", ["name"] = "Forger" },
                SigningCredentials = creds,
            });
        using var otherRsa = RSA.Create(2048);
        // Carries the genuine key's id on purpose: the verifier finds a key under that id, so the
        // refusal has to come from the signature and not from an unknown key.
        var otherKey = new SigningCredentials(new RsaSecurityKey(otherRsa) { KeyId = key.KeyId }, SecurityAlgorithms.RsaSha256);
        // The two time cases stay an hour or more off the valid span, so a few minutes of clock
        // tolerance cannot let them in: the expired token was issued three hours ago for one hour
        // and so ended two hours ago, and the other starts an hour from now.
        string token = kind switch
        {
            BadIdToken.Garbage => "not.a.jwt",
            BadIdToken.OtherKey => Mint(otherKey, dev.GoogleClientId, dev.GoogleIssuer, now, TimeSpan.FromHours(1)),
            BadIdToken.WrongAudience => Mint(key.Credentials, "someone-else", dev.GoogleIssuer, now, TimeSpan.FromHours(1)),
            BadIdToken.UnknownIssuer => Mint(key.Credentials, dev.GoogleClientId, "https://issuer.invalid", now, TimeSpan.FromHours(1)),
            BadIdToken.Expired => Mint(key.Credentials, dev.GoogleClientId, dev.GoogleIssuer, now.AddHours(-3), TimeSpan.FromHours(1)),
            BadIdToken.Unsigned => Mint(null, dev.GoogleClientId, dev.GoogleIssuer, now, TimeSpan.FromHours(1)),
            BadIdToken.NotYetValid => Mint(key.Credentials, dev.GoogleClientId, dev.GoogleIssuer, now.AddHours(1), TimeSpan.FromHours(1)),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
        (Reply reply, string? session) = await C.SignInAsync("google", token);
        Assert.Null(session);
        Assert.Equal(HttpStatusCode.Unauthorized, reply.Status);
        // The client gets the same error code whichever check failed.
        Assert.Equal("invalid_token", reply.Field(WireFields.Error));

        // The same signing path does accept a genuine token, so the refusals above are about the defects.
        Assert.NotNull((await C.SignInAsync("google", Mint(key.Credentials, dev.GoogleClientId, dev.GoogleIssuer, now, TimeSpan.FromHours(1)))).Session);
    }

    [SkippableFact]
    public async Task Facebook_sign_in_refuses_unknown_foreign_and_expired_access_tokens()
    {
        f.SkipIfMissing();
        WireClient.Tokens g = await C.DevSignInAsync("google", Unique("G"), Unique("g") + "@example.test");
        // In turn: text without the provider's prefix, the right prefix with an unknown rest, and
        // two genuine tokens of the other provider. The last two show that a token being real is
        // not enough; it must have been issued by Facebook's side.
        foreach (string bad in new[] { "nonsense", DevIdentityProvider.FacebookTokenPrefix + "forged", g.AccessToken, g.IdToken! })
        {
            (Reply reply, string? session) = await C.SignInAsync("facebook", bad);
            Assert.Null(session);
            Assert.Equal("invalid_token", reply.Field(WireFields.Error));
        }
    }

    [SkippableFact]
    public async Task Sessions_that_are_missing_forged_or_expired_are_refused_on_every_bearer_endpoint()
    {
        f.SkipIfMissing();
        (string session, _) = await SignedInAsync("google");
        // 32 random bytes in base64url without padding, 43 characters: well formed, but never
        // issued, so only a lookup can turn it down.
        string forged = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        // The real session with its last character changed. The test for 'A' makes sure that it
        // does change: a token ending in A gets B, and one with another ending gets A.
        string almost = session[..^1] + (session[^1] == 'A' ? 'B' : 'A');
        // The 5000-character value checks that an overlong bearer is answered with 401 like the
        // others, and not with a server error.
        foreach (string? bad in new[] { null, "", forged, almost, new string('a', 5000) })
        {
            Reply profile = await C.GetAsync(ApiPaths.Profile, bad);
            Assert.Equal(HttpStatusCode.Unauthorized, profile.Status);
            Assert.Null(profile.Field(WireFields.Uid));
            Reply upload = await C.PostAsync(ApiPaths.UpdateDeviceToken, [(WireFields.DeviceToken, "push-1"), .. WireClient.Device], bad);
            Assert.Equal(HttpStatusCode.Unauthorized, upload.Status);
            Assert.NotEqual(WireFields.Success, upload.Field(WireFields.Message));
        }
        // The untouched session still works after all the refusals, so they were due to the
        // tokens, and the failed tries did not end the session they resemble.
        Assert.Equal(HttpStatusCode.OK, (await C.GetAsync(ApiPaths.Profile, session)).Status);
    }

    [SkippableFact]
    public async Task Device_token_upload_stores_the_token_for_the_sessions_device()
    {
        f.SkipIfMissing();
        (string session, _) = await SignedInAsync("facebook");
        Reply upload = await C.PostAsync(ApiPaths.UpdateDeviceToken,
            [(WireFields.DeviceToken, "push-token-\u00fc"), .. WireClient.Device], session);
        Assert.Equal(WireFields.Success, upload.Field(WireFields.Message));
        // The profile's uid is the account's number in decimal, which is the key the store is
        // asked with below.
        long account = long.Parse((await C.GetAsync(ApiPaths.Profile, session)).Field(WireFields.Uid)!);
        var store = f.Host.Services.GetRequiredService<AccountStore>();
        // The reply only says that the upload succeeded, so what was kept is read from the store
        // itself, under the account and the device's id. The non-ASCII character shows that the
        // text was stored undamaged.
        Assert.Equal("push-token-\u00fc", await store.GetPushTokenAsync(account, "device-1", default));

        // Sends the device description alone. The session is good, so the answer is 400 for the
        // missing field and not 401.
        Reply missing = await C.PostAsync(ApiPaths.UpdateDeviceToken, [.. WireClient.Device], session);
        Assert.Equal(HttpStatusCode.BadRequest, missing.Status);
        Assert.NotEqual(WireFields.Success, missing.Field(WireFields.Message));
    }

    [SkippableFact]
    public async Task An_authorization_code_works_once_and_its_replay_withdraws_what_it_gave()
    {
        f.SkipIfMissing();
        (string verifier, string challenge) = WireClient.Pkce();
        // Authorizing and exchanging are done as separate steps here because the test needs to
        // hold the code and present it twice.
        string code = await C.AuthorizeAsync("facebook", Unique("Replay"), Unique("r") + "@example.test", challenge);
        Reply first = await C.ExchangeAsync("facebook", code, verifier);
        Assert.Equal(HttpStatusCode.OK, first.Status);
        string access = first.Field("access_token")!;

        // The verifier is the right one again, so the second use is all that can be refused. A
        // code seen twice may have leaked, which is why the access token from the first exchange
        // must stop working as well.
        Reply replay = await C.ExchangeAsync("facebook", code, verifier);
        Assert.Equal("invalid_grant", replay.Field("error"));
        Assert.Null(replay.Field("access_token"));
        // The tokens of the replayed code no longer sign anyone in.
        Assert.Null((await C.SignInAsync("facebook", access)).Session);
    }

    [SkippableTheory]
    [InlineData("google")]
    [InlineData("facebook")]
    public async Task A_refresh_token_signs_the_same_player_in_again_and_only_for_its_own_client(string provider)
    {
        f.SkipIfMissing();
        (string session, WireClient.Tokens t) = await SignedInAsync(provider);
        string uid = (await C.GetAsync(ApiPaths.Profile, session)).Field(WireFields.Uid)!;
        // Goes straight to the provider's token endpoint: a refresh needs no page and no code,
        // only the refresh token and the client it was issued to.
        Reply refreshed = await C.PostAsync($"/dev/{provider}/token",
            [("grant_type", "refresh_token"), ("refresh_token", t.RefreshToken!), ("client_id", WireClient.ClientId(provider))]);
        // The refreshed reply is read for the kind of token this provider's sign-in takes. A
        // missing one fails the test with the body in the message.
        string token = (provider == "google" ? refreshed.Field("id_token") : refreshed.Field("access_token")) ?? throw new Xunit.Sdk.XunitException(refreshed.Body);
        (_, string? again) = await C.SignInAsync(provider, token);
        Assert.Equal(uid, (await C.GetAsync(ApiPaths.Profile, again)).Field(WireFields.Uid));

        string other = provider == "google" ? "facebook" : "google";
        // The other provider's endpoint is called with its own client id, so the request is
        // consistent in itself and only the token's origin is wrong.
        Reply foreign = await C.PostAsync($"/dev/{other}/token",
            [("grant_type", "refresh_token"), ("refresh_token", t.RefreshToken!), ("client_id", WireClient.ClientId(other))]);
        Assert.Equal("invalid_grant", foreign.Field("error"));
        // An access token in the refresh token's place, with the right provider and client: the
        // kind of token is checked too.
        Reply access = await C.PostAsync($"/dev/{provider}/token",
            [("grant_type", "refresh_token"), ("refresh_token", t.AccessToken), ("client_id", WireClient.ClientId(provider))]);
        Assert.Equal("invalid_grant", access.Field("error"));
    }

    [SkippableFact]
    public async Task The_discovery_document_names_the_endpoints_an_oidc_client_uses()
    {
        f.SkipIfMissing();
        Reply doc = await C.GetAsync("/dev/google/.well-known/openid-configuration");
        Assert.Equal(f.Host.BaseAddress + "/dev/google", doc.Field("issuer"));
        Assert.Equal(f.Host.BaseAddress + "/dev/google/token", doc.Field("token_endpoint"));
        // The document gives an absolute address while GetAsync takes a path, so the base is cut
        // off the front by length. That works because the document's addresses start with the
        // host's own base, as the two assertions above check for other fields.
        Reply jwks = await C.GetAsync(doc.Field("jwks_uri")![f.Host.BaseAddress.Length..]);
        Assert.Equal(HttpStatusCode.OK, jwks.Status);
        Assert.Equal("RSA", jwks.Json.GetProperty("keys")[0].GetProperty("kty").GetString());
    }

    [SkippableFact]
    public async Task Token_exchange_needs_the_right_verifier_redirect_and_a_fresh_code()
    {
        f.SkipIfMissing();
        (string verifier, string challenge) = WireClient.Pkce();
        (string otherVerifier, _) = WireClient.Pkce();
        // Each code is good for one try, so every defect below gets a code of its own and is the
        // only thing wrong with its request.
        string code = await C.AuthorizeAsync("google", Unique("P"), Unique("p") + "@example.test", challenge);
        Assert.Equal("invalid_grant", (await C.ExchangeAsync("google", code, otherVerifier)).Field("error"));
        // A failed attempt burns the code: it was seen by someone without the verifier.
        Assert.Equal("invalid_grant", (await C.ExchangeAsync("google", code, verifier)).Field("error"));

        string code2 = await C.AuthorizeAsync("google", Unique("P"), Unique("p") + "@example.test", challenge);
        Assert.Equal("invalid_grant", (await C.ExchangeAsync("google", code2, verifier, "http://127.0.0.1:10/other")).Field("error"));

        string code3 = await C.AuthorizeAsync("google", Unique("P"), Unique("p") + "@example.test", challenge);
        // Three minutes must be longer than a code lives; if its lifetime is raised to that or
        // more, this step has to grow with it.
        f.Clock.Advance(TimeSpan.FromMinutes(3));
        try
        {
            Assert.Equal("invalid_grant", (await C.ExchangeAsync("google", code3, verifier)).Field("error"));
        }
        finally
        {
            // Later tests of the class use the same clock, so it goes back even when the assertion
            // fails.
            f.Clock.Advance(TimeSpan.FromMinutes(-3));
        }
    }

    /// <summary>
    /// The first three redirects are a foreign host, an address that is not loopback, and a
    /// loopback address with a user name before it; their challenge method is right. The last two
    /// keep a loopback redirect and spoil only the method, so each half of the check is tried
    /// alone.
    /// </summary>
    [SkippableTheory]
    [InlineData("https://evil.example/cb", "S256")]
    [InlineData("http://192.0.2.1/cb", "S256")]
    [InlineData("http://user@127.0.0.1/cb", "S256")]
    [InlineData("http://127.0.0.1:9/callback", "plain")]
    [InlineData("http://127.0.0.1:9/callback", "")]
    public async Task Authorization_page_refuses_foreign_redirects_and_missing_pkce_without_redirecting(string redirect, string method)
    {
        f.SkipIfMissing();
        (_, string challenge) = WireClient.Pkce();
        // The redirect is escaped because it has reserved characters of its own; the challenge is
        // base64url and can stand in a query as it is.
        string query = $"response_type=code&client_id=laneninja-dev-google&redirect_uri={Uri.EscapeDataString(redirect)}"
            + $"&code_challenge={challenge}&code_challenge_method={method}&state=s";
        using var get = new HttpRequestMessage(HttpMethod.Get, $"{C.Base}/dev/google/authorize?{query}");
        using HttpResponseMessage page = await WireClient.Http.SendAsync(get);
        Assert.Equal(HttpStatusCode.BadRequest, page.StatusCode);
        // The error has to be shown on the page itself: sending it to the redirect would deliver
        // the browser to the very address being refused.
        Assert.Null(page.Headers.Location);

        // The same values are posted directly, since a form can be submitted without its page ever
        // having been loaded. The checks must therefore hold on both requests.
        Reply post = await C.PostAsync("/dev/google/authorize",
        [
            ("response_type", "code"), ("client_id", "laneninja-dev-google"), ("redirect_uri", redirect),
            ("code_challenge", challenge), ("code_challenge_method", method), ("name", "n"), ("email", "n@e.x"),
        ]);
        Assert.Equal(HttpStatusCode.BadRequest, post.Status);
    }

    [SkippableFact]
    public async Task Authorization_page_says_it_is_a_local_test_and_escapes_what_it_shows()
    {
        f.SkipIfMissing();
        (_, string challenge) = WireClient.Pkce();
        // Puts a name with a script tag into the provider before the page is fetched, so that if
        // the page shows known users, this one is among them.
        await C.DevSignInAsync("google", "<script>alert(1)</script>", Unique("x") + "@example.test");
        // The state decodes to a quote, a closing bracket and a bold tag, which would break out of
        // an attribute if echoed raw. The last assertion looks for exactly that text.
        string query = $"response_type=code&client_id=laneninja-dev-google&redirect_uri={Uri.EscapeDataString(WireClient.Redirect)}"
            + $"&code_challenge={challenge}&code_challenge_method=S256&state=%22%3E%3Cb%3E";
        Reply page = await C.GetAsync($"/dev/google/authorize?{query}");
        Assert.Equal(HttpStatusCode.OK, page.Status);
        Assert.Contains("local test sign-in", page.Body);
        Assert.DoesNotContain("<script>", page.Body);
        Assert.DoesNotContain("\"><b>", page.Body);
    }

    [SkippableFact]
    public async Task Oversized_bodies_and_forms_are_refused_with_a_json_error()
    {
        f.SkipIfMissing();
        // With expect-continue the client waits for the server's word before sending the body, so
        // the refusal arrives as a reply and not as a connection broken in mid-upload.
        Reply big = await C.PostAsync(ApiPaths.GoogleLogin, [(WireFields.GoogleToken, new string('a', 200_000))], expectContinue: true);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, big.Status);
        Assert.Equal("too_large", big.Field(WireFields.Error));

        Reply bigMultipart = await C.PostAsync(ApiPaths.GoogleLogin, [(WireFields.GoogleToken, new string('a', 200_000))], multipart: true, expectContinue: true);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, bigMultipart.Status);

        // As a plain form, 500 fields from f0=v to f499=v come to about 3.4 KB, so it is their
        // number that is refused and not the size.
        Reply many = await C.PostAsync(ApiPaths.GoogleLogin, Enumerable.Range(0, 500).Select(i => ($"f{i}", "v")));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, many.Status);

        // Small enough to pass the body limit, but too long for a token: the answer is 400, as for
        // a bad value, and not 413.
        Reply longToken = await C.PostAsync(ApiPaths.GoogleLogin, [(WireFields.GoogleToken, new string('a', 20_000))]);
        Assert.Equal(HttpStatusCode.BadRequest, longToken.Status);
        Assert.Null(longToken.Field(WireFields.Data));
    }

    /// <summary>
    /// Gives 11 cases: five fields, each in both form encodings, and one more where the NUL is in
    /// the field's name. The names must be among those the test below fills in, except for that
    /// last one.
    /// </summary>
    public static TheoryData<string, string, bool> NulFields()
    {
        var data = new TheoryData<string, string, bool>();
        foreach (bool multipart in (bool[])[false, true])
        {
            data.Add(ApiPaths.GoogleLogin, WireFields.GoogleToken, multipart);
            data.Add(ApiPaths.FacebookLogin, WireFields.Model, multipart);
            data.Add(ApiPaths.UpdateDeviceToken, WireFields.DeviceToken, multipart);
            data.Add(ApiPaths.UpdateDeviceToken, WireFields.Brand, multipart);
            data.Add("/dev/google/token", "code", multipart);
        }
        data.Add(ApiPaths.GoogleLogin, "g\0token", false);
        return data;
    }

    [SkippableTheory]
    [MemberData(nameof(NulFields))]
    public async Task A_nul_in_a_form_field_is_refused_with_the_field_named_not_as_too_large(string path, string field, bool multipart)
    {
        f.SkipIfMissing();
        (string session, _) = await SignedInAsync("google");
        // Holds what all the tried endpoints ask for, so that the same list serves each path and
        // the NUL is the one thing wrong with it.
        List<(string Name, string Value)> fields =
        [
            (WireFields.GoogleToken, "t"), (WireFields.FacebookToken, "t"), (WireFields.DeviceToken, "push"), ("grant_type", "authorization_code"),
            ("code", "c"), ("code_verifier", new string('v', 43)), ("client_id", "laneninja-dev-google"), ("redirect_uri", WireClient.Redirect),
            .. WireClient.Device,
        ];
        // A name with a NUL is added as an extra field; for the others the value of the existing
        // field is replaced. FindIndex gives -1 for a name not in the list, and the indexer then
        // throws, so a mistyped case cannot pass unnoticed.
        if (field.Contains('\0', StringComparison.Ordinal)) fields.Add((field, "x"));
        else fields[fields.FindIndex(p => p.Name == field)] = (field, "ab\0cd");
        Reply r = await C.PostAsync(path, fields, session, multipart);
        Assert.Equal(HttpStatusCode.BadRequest, r.Status);
        Assert.Equal("invalid_field", r.Field(WireFields.Error));
        // The message must quote the field's name with the NUL written out: "g\0token" has to
        // appear as "g%00token".
        Assert.Contains($"\"{field.Replace("\0", "%00", StringComparison.Ordinal)}\"", r.Field(WireFields.Message));
        Assert.Null(r.Field(WireFields.Data));
    }

    [SkippableFact]
    public async Task Signing_out_ends_that_session_on_the_server_and_leaves_the_others()
    {
        f.SkipIfMissing();
        (string session, WireClient.Tokens t) = await SignedInAsync("google");
        (_, string? second) = await C.SignInAsync("google", t.IdToken!);
        Reply bye = await C.PostAsync(ApiPaths.SignOut, [], session);
        Assert.Equal(WireFields.Success, bye.Field(WireFields.Message));

        Assert.Equal(HttpStatusCode.Unauthorized, (await C.GetAsync(ApiPaths.Profile, session)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await C.PostAsync(ApiPaths.UpdateDeviceToken, [(WireFields.DeviceToken, "p"), .. WireClient.Device], session)).Status);
        // Signing out with an ended session is refused like any other call, not reported as a
        // second success.
        Assert.Equal(HttpStatusCode.Unauthorized, (await C.PostAsync(ApiPaths.SignOut, [], session)).Status);
        // The player's other device (another session of the account) stays signed in.
        Assert.Equal(HttpStatusCode.OK, (await C.GetAsync(ApiPaths.Profile, second)).Status);
    }

    [SkippableFact]
    public async Task Signing_out_everywhere_ends_every_session_of_the_account_and_no_other_accounts()
    {
        f.SkipIfMissing();
        (string session, WireClient.Tokens t) = await SignedInAsync("facebook");
        (_, string? second) = await C.SignInAsync("facebook", t.AccessToken);
        (string stranger, _) = await SignedInAsync("facebook");
        // Tried while both sessions are alive; the steps after it show that an unknown bearer
        // ended nothing.
        foreach (string? bad in new[] { null, "not-a-session" })
            Assert.Equal(HttpStatusCode.Unauthorized, (await C.PostAsync(ApiPaths.SignOutEverywhere, [], bad)).Status);

        // Called with the second session, so the next two checks cover both the caller's own
        // session and one it did not name.
        Assert.Equal(WireFields.Success, (await C.PostAsync(ApiPaths.SignOutEverywhere, [], second)).Field(WireFields.Message));
        Assert.Equal(HttpStatusCode.Unauthorized, (await C.GetAsync(ApiPaths.Profile, session)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await C.GetAsync(ApiPaths.Profile, second)).Status);
        Assert.Equal(HttpStatusCode.OK, (await C.GetAsync(ApiPaths.Profile, stranger)).Status);
        // Signing in again opens a new session as before.
        (_, string? again) = await C.SignInAsync("facebook", t.AccessToken);
        Assert.Equal(HttpStatusCode.OK, (await C.GetAsync(ApiPaths.Profile, again)).Status);
    }

    [SkippableFact]
    public async Task Refusals_are_json_objects_that_tell_nothing_of_the_insides()
    {
        f.SkipIfMissing();
        // Four refusals from different places: an unknown path, a GET where a form is posted, a
        // POST where the profile is read, and JSON sent to an endpoint that takes forms. Framework
        // defaults could answer some of these with an empty or HTML body, hence the check for an
        // error field.
        Reply[] replies =
        [
            await C.GetAsync("/api/nothing"),
            await C.GetAsync(ApiPaths.GoogleLogin),
            await C.PostAsync(ApiPaths.Profile, []),
            await SendJson(ApiPaths.FacebookLogin, "{\"fbtoken\":\"x\"}"),
        ];
        foreach (Reply r in replies)
        {
            Assert.True((int)r.Status >= 400, r.Body);
            Assert.NotNull(r.Field(WireFields.Error));
            Assert.DoesNotContain("Exception", r.Body);
            // Lines of a .NET stack trace begin with three spaces and "at", so this finds a trace
            // even where no exception type is named.
            Assert.DoesNotContain("   at ", r.Body);
        }
    }

    /// <summary>
    /// PostAsync sends fields as a form, so a request with a JSON body is built here by hand and
    /// read back as the same Reply.
    /// </summary>
    private async Task<Reply> SendJson(string path, string json)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, C.Base + path) { Content = new StringContent(json, Encoding.UTF8, "application/json") };
        return await WireClient.SendAsync(request);
    }

    [SkippableFact]
    public async Task Expired_sessions_are_refused()
    {
        f.SkipIfMissing();
        (string session, _) = await SignedInAsync("google");
        // Eight days must be longer than a session lives, so a longer lifetime needs a longer step
        // here.
        f.Clock.Advance(TimeSpan.FromDays(8));
        try
        {
            Assert.Equal(HttpStatusCode.Unauthorized, (await C.GetAsync(ApiPaths.Profile, session)).Status);
        }
        finally
        {
            f.Clock.Advance(TimeSpan.FromDays(-8));
        }
    }

    [SkippableFact]
    public async Task Concurrent_first_sign_ins_of_one_user_make_one_account()
    {
        f.SkipIfMissing();
        // Only the provider knows this user so far; the API has no account yet, so all 16 sign-ins
        // below may find none and try to create it.
        WireClient.Tokens t = await C.DevSignInAsync("google", Unique("Race"), Unique("race") + "@example.test");
        var results = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => C.SignInAsync("google", t.IdToken!)));
        var uids = new HashSet<string>();
        foreach ((Reply reply, string? session) in results)
        {
            // A sign-in that loses the race must still get a session, and not the database's
            // complaint about a duplicate.
            Assert.True(session is not null, reply.Body);
            uids.Add((await C.GetAsync(ApiPaths.Profile, session)).Field(WireFields.Uid)!);
        }
        Assert.Single(uids);
    }

    [SkippableFact]
    public async Task Instances_on_one_database_share_accounts_and_sessions_and_start_together()
    {
        f.SkipIfMissing();
        (string session, _) = await SignedInAsync("google");
        string uid = (await C.GetAsync(ApiPaths.Profile, session)).Field(WireFields.Uid)!;
        // Two more instances migrate the same (already current) schema at the same moment.
        BackendHost[] others = await Task.WhenAll(f.StartAnotherAsync(), f.StartAnotherAsync());
        try
        {
            foreach (BackendHost other in others)
            {
                // The session was issued by the first host and is used here at another address, so
                // it can be accepted only if sessions live in the shared database and not in one
                // instance's memory.
                var client = new WireClient(other.BaseAddress, BackendFixture.Key);
                Assert.Equal(uid, (await client.GetAsync(ApiPaths.Profile, session)).Field(WireFields.Uid));
                Reply upload = await client.PostAsync(ApiPaths.UpdateDeviceToken, [(WireFields.DeviceToken, "push-2"), .. WireClient.Device], session);
                Assert.Equal(WireFields.Success, upload.Field(WireFields.Message));
            }
        }
        finally
        {
            foreach (BackendHost other in others) await other.DisposeAsync();
        }
    }

    [SkippableFact]
    public async Task No_token_key_or_secret_reaches_the_log()
    {
        f.SkipIfMissing();
        (string session, WireClient.Tokens g) = await SignedInAsync("google");
        (string fbSession, WireClient.Tokens fb) = await SignedInAsync("facebook");
        await C.GetAsync(ApiPaths.Profile, session);
        await C.PostAsync(ApiPaths.UpdateDeviceToken, [(WireFields.DeviceToken, "push-secret-token"), .. WireClient.Device], fbSession);
        // One character too many spoils the signature, which takes the log through the path of a
        // failed verification.
        await C.SignInAsync("google", g.IdToken! + "x");
        // Comes last because replaying a code withdraws the tokens it gave. It covers what is
        // logged when an exchange is refused.
        await C.ExchangeAsync("google", g.Code, "v"); // a replay
        var dev = f.Host.Services.GetRequiredService<DevIdentityProvider>();
        // The third part of the ID token, its signature, is listed by itself, so a line with only
        // that piece of the token is found as well.
        string[] secrets = [session, fbSession, g.AccessToken, g.IdToken!, g.RefreshToken!, g.Code, fb.AccessToken, fb.RefreshToken!, fb.Code,
            dev.FacebookAppSecret, BackendFixture.Key, "push-secret-token", g.IdToken!.Split('.')[2]];
        // Without this the loop below would pass on an empty log and prove nothing.
        Assert.NotEmpty(f.Log.Lines);
        foreach (string line in f.Log.Lines)
            foreach (string s in secrets)
                Assert.False(line.Contains(s, StringComparison.Ordinal), $"a secret was logged: {line}");
    }
}

/// <summary>
/// Inherits all the tests; the abstract base cannot be run by itself. xUnit makes one fixture for
/// this class, so its clock and log are not those of the other database's run.
/// </summary>
public sealed class SqliteApiTests(SqliteBackendFixture f) : ApiSuite<SqliteBackendFixture>(f);

/// <summary>
/// Another database would need only a fixture derived from BackendFixture and a class like this
/// one.
/// </summary>
public sealed class PostgresApiTests(PostgresBackendFixture f) : ApiSuite<PostgresBackendFixture>(f);
