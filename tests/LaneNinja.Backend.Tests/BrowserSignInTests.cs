/*
 * Checks the whole browser sign-in, from the development provider's page to a readable profile,
 * once for each provider. The test plays the game's part: it opens a loopback listener, sends the
 * browser to the authorize page with that listener as redirect target, and waits for the query
 * that comes back. The code in it is exchanged with the verifier whose challenge was in the
 * address, and the resulting provider token buys the session. The listener must be running before
 * the browser starts, because its port is part of the authorize address.
 */
using System.Net;
using System.Net.Sockets;
using LaneNinja.Wire;

namespace LaneNinja.Backend.Tests;

/// <summary>
/// A sign-in through the development provider's page in a real browser (Debian's Chromium, headless), redirected to
/// a loopback listener standing in for the game, then finished as the game does: code for tokens, tokens for a
/// session, and the session's profile read back.
/// </summary>
public sealed class BrowserSignInTests(SqliteBackendFixture f) : IClassFixture<SqliteBackendFixture>
{
    [SkippableTheory]
    [InlineData("google")]
    [InlineData("facebook")]
    public async Task A_browser_sign_in_on_the_development_provider_yields_a_session_whose_profile_reads_back(string provider)
    {
        HeadlessChromium.SkipUnlessInstalled();

        using var game = new LoopbackCallback();
        (string verifier, string challenge) = WireClient.Pkce();
        string state = Guid.NewGuid().ToString("N");
        string authorize = $"{f.Client.Base}/dev/{provider}/authorize?response_type=code&client_id={WireClient.ClientId(provider)}"
            + $"&redirect_uri={Uri.EscapeDataString(game.RedirectUri)}&state={state}&code_challenge={challenge}&code_challenge_method=S256";
        // Six random hex digits make the name differ from run to run, so reading it back shows
        // that this sign-in set it.
        string name = "Browser Ninja " + Guid.NewGuid().ToString("N")[..6];

        using (HeadlessChromium browser = HeadlessChromium.Start())
        {
            browser.Navigate().GoToUrl(authorize);
            TestSignIn.Result page = TestSignIn.Fill(browser, name, "browser@example.test");
            Assert.Contains("local test sign-in", page.Notice);
        }

        // The query is held in the listener's task, so it can be collected after the browser has
        // closed.
        var query = await game.Received.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal(state, query["state"]);
        Reply tokens = await f.Client.ExchangeAsync(provider, query["code"]!, verifier, game.RedirectUri);
        Assert.True(tokens.Status == HttpStatusCode.OK, tokens.Body);
        // The backend is given a different token per provider: the ID token for google, the access
        // token for facebook.
        string providerToken = provider == "google" ? tokens.Field("id_token")! : tokens.Field("access_token")!;

        (Reply login, string? session) = await f.Client.SignInAsync(provider, providerToken);
        Assert.True(session is not null, login.Body);
        Reply profile = await f.Client.GetAsync(ApiPaths.Profile, session);
        Assert.Equal(name, profile.Field(WireFields.Name));
        Assert.Equal("browser@example.test", profile.Field(WireFields.Email));
        Assert.Equal("0", profile.Field(WireFields.Points));
    }

    /// <summary>The game's side of the redirect: a listener on a free loopback port that takes one callback.</summary>
    private sealed class LoopbackCallback : IDisposable
    {
        private readonly HttpListener listener = new();

        public LoopbackCallback()
        {
            int port = FreePort();
            RedirectUri = $"http://127.0.0.1:{port}/callback";
            // HttpListener requires a prefix to end in a slash, while the redirect address is sent
            // without one.
            listener.Prefixes.Add($"http://127.0.0.1:{port}/callback/");
            listener.Start();
            // The loop runs unawaited until Dispose closes the listener; field initialisers run
            // before this body, so the completion source already exists.
            _ = ServeAsync();
        }

        public string RedirectUri { get; }

        /// <summary>
        /// Continuations run asynchronously so that the waiting test does not resume inside the
        /// serving loop.
        /// </summary>
        private readonly TaskCompletionSource<System.Collections.Specialized.NameValueCollection> received = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public Task<System.Collections.Specialized.NameValueCollection> Received => received.Task;

        private async Task ServeAsync()
        {
            try
            {
                while (true)
                {
                    HttpListenerContext ctx = await listener.GetContextAsync();
                    byte[] page = "<!doctype html><title>Signed in</title><p>You are signed in: go back to the game.</p>"u8.ToArray();
                    ctx.Response.ContentType = "text/html; charset=utf-8";
                    await ctx.Response.OutputStream.WriteAsync(page);
                    ctx.Response.Close();
                    // Requests without a code, such as one for an icon, get the page but do not
                    // complete the wait; after the first code, later ones are ignored.
                    if (ctx.Request.QueryString["code"] is not null) received.TrySetResult(ctx.Request.QueryString);
                }
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                // Closing the listener makes the pending GetContextAsync throw, which ends the
                // loop here. Cancelling has no effect once a callback was received.
                received.TrySetCanceled();
            }
        }

        private static int FreePort()
        {
            // Binding to port 0 lets the system choose a free port, which is released again on
            // return.
            using var l = new TcpListener(IPAddress.Loopback, 0);
            l.Start();
            return ((IPEndPoint)l.LocalEndpoint).Port;
        }

        public void Dispose() => listener.Close();
    }
}
