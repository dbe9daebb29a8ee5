using System.Collections.Concurrent;
using System.Text.Json;
using LaneNinja.Desktop;
using LaneNinja.Engine;
using LaneNinja.Game;
using LaneNinja.Game.Account;
using LaneNinja.Game.Content;
using LaneNinja.Game.Platform;

namespace LaneNinja.Tests.Account;

/// <summary>
/// The game's menu as a player's session runs it (a <see cref="GameSession"/>), with the account layer pointed at a
/// real backend, the real browser sign-in, a stand-in for the player's browser and a keyring kept in memory. Every
/// provider token the sign-in hands the game is recorded, so a test can look for it where it must never be.
/// </summary>
public sealed class AccountHarness : IDisposable
{
    /// <param name="backend">The host's backend in place of one at <paramref name="endpoints"/> (the one inside the game, say).</param>
    /// <param name="store">The store in place of one in memory (a file that a later start opens again).</param>
    public AccountHarness(AccountEndpoints? endpoints, IWebOpener? browser = null, ISecretStore? secrets = null,
        Action<PreferenceStore>? prefs = null, bool withBackend = true, string? localVersion = null, GameSettings? settings = null,
        IAccountBackend? backend = null, PreferenceStore? store = null)
    {
        Runtime = new Runtime(store ?? PreferenceStore.InMemory(), 1);
        prefs?.Invoke(Runtime.Prefs);
        Keyring = secrets ?? new MemorySecrets();
        if (withBackend) Runtime.Services.Set(backend ?? new FixedAccountBackend(endpoints));
        Runtime.Services.Set(Keyring);
        if (browser is not null) Runtime.Services.Set(browser);
        signIn = new BrowserSignIn(() => ClientManager.Endpoints, () => Runtime.Services.Get<IWebOpener>(), Keyring) { BrowserTimeout = TimeSpan.FromSeconds(30) };
        Runtime.Services.Set<ISignInPlatform>(new TokenRecorder(signIn, ProviderTokens));
        Runtime.Log.Written += l => Log.Enqueue(l);
        Session = new GameSession(Options.Parse(["--headless", "--scene", MenuScene.Name]), Runtime, InputScript.Empty, settings ?? new GameSettings());
        // The test backend is at version 5; a game at another version is what a test asks for.
        using RuntimeScope scope = Runtime.Enter();
        if (ClientManager.Existing is { } client) client.localVersion = localVersion ?? AccountBackend.ServerVersion.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private readonly BrowserSignIn signIn;

    public Runtime Runtime { get; }
    public GameSession Session { get; }
    public ISecretStore Keyring { get; }

    /// <summary>The keyring kept in memory, where the test gave no other.</summary>
    public MemorySecrets Secrets => (MemorySecrets)Keyring;
    public ConcurrentQueue<string> ProviderTokens { get; } = new();
    public ConcurrentQueue<string> Log { get; } = new();
    public PreferenceStore Prefs => Runtime.Prefs;

    public IEnumerable<string> Alerts => Log.Where(l => l.StartsWith("alert: ", StringComparison.Ordinal)).Select(l => l["alert: ".Length..]);

    public void Frame() => Session.Step();

    /// <summary>Runs frames, as a window would in real time, until <paramref name="done"/> holds; fails after a while.</summary>
    public void Until(Func<bool> done, string what, double seconds = 30)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds) Assert.Fail($"timed out waiting for {what}; log:\n" + string.Join("\n", Log.TakeLast(30)) + "\nbrowser:\n" + string.Join("\n", FormBrowser.Trace.TakeLast(5)));
            Frame();
            Thread.Sleep(2);
        }
    }

    /// <summary>Runs frames for a stretch of real time (for what must not happen).</summary>
    /// <summary>
    /// Waits until the keyring calls asked so far (keeping or deleting a refresh token) are done: they run off the
    /// game's thread, so a sign-in or sign-out that has ended on screen may not have reached the keyring yet.
    /// </summary>
    public void UntilKeyringIdle(double seconds = 30)
    {
        if (!signIn.KeyringIdle.Wait(TimeSpan.FromSeconds(seconds))) Assert.Fail("the keyring calls did not finish");
    }

    public void For(double seconds)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            Frame();
            Thread.Sleep(2);
        }
    }

    /// <summary>The version check answered and the start-up sign-in ended, one way or the other.</summary>
    public void UntilStarted() => UntilSignInEnds(0);

    /// <summary>Runs until the <paramref name="n"/>-th sign-in (from 0) has ended, signed in or not.</summary>
    public void UntilSignInEnds(int n, double seconds = 30) =>
        Until(() => Log.Count(l => l.StartsWith("account: signed in", StringComparison.Ordinal) || l == "account: not signed in") > n, "a sign-in to end", seconds);

    public bool Click(string button)
    {
        return Runtime.Ui.Click(button);
    }

    public UiText Label(string name) => Runtime.Scene.Objects.First(o => !o.IsDestroyed && o.Name == name).GetComponent<UiText>()!;

    /// <summary>Switched on itself, whether or not its screen is showing.</summary>
    public bool On(string name) => Runtime.Scene.Objects.First(o => !o.IsDestroyed && o.Name == name).ActiveSelf;

    public bool Shown(string name) => Runtime.Scene.Find(name) is { ActiveInHierarchy: true };

    public string Report()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream)) RunReport.Write(w, Session.Loop);
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

    public void Dispose() => Session.Dispose();
}

/// <summary>The keyring, in memory.</summary>
public sealed class MemorySecrets : ISecretStore
{
    public ConcurrentDictionary<string, string> Items { get; } = new();

    public string? Get(string name) => Items.TryGetValue(name, out string? s) ? s : null;

    public bool Set(string name, string secret)
    {
        Items[name] = secret;
        return true;
    }

    public void Delete(string name) => Items.TryRemove(name, out _);

    public void DeleteAll() => Items.Clear();
}

/// <summary>Passes the sign-in through and notes every provider token it yields.</summary>
public sealed class TokenRecorder(ISignInPlatform inner, ConcurrentQueue<string> seen) : ISignInPlatform
{
    public async Task<string> SignInAsync(LoginProvider provider, Action<string>? byHand = null, CancellationToken cancel = default)
    {
        string t = await inner.SignInAsync(provider, byHand, cancel);
        seen.Enqueue(t);
        return t;
    }

    public async Task<string?> RefreshAsync(LoginProvider provider, CancellationToken cancel = default)
    {
        string? t = await inner.RefreshAsync(provider, cancel);
        if (t is not null) seen.Enqueue(t);
        return t;
    }

    public void SignOut(LoginProvider provider) => inner.SignOut(provider);
}

/// <summary>
/// The player's browser without a browser: it opens the test sign-in's page, fills its form for a new test account
/// and follows the redirect back to the game's loopback listener, as the page's form would. With no name it
/// closes the page instead.
/// </summary>
public sealed class FormBrowser(string? name, string email = "ninja@example.test") : IWebOpener
{
    private static readonly HttpClient Http = new(new SocketsHttpHandler { AllowAutoRedirect = false });

    public int Opened;

    /// <summary>What the pages answered, for a test that fails to say why.</summary>
    public static ConcurrentQueue<string> Trace { get; } = new();

    public void Open(string address)
    {
        Interlocked.Increment(ref Opened);
        if (name is null) return;
        _ = Task.Run(async () =>
        {
            var uri = new Uri(address);
            var fields = System.Web.HttpUtility.ParseQueryString(uri.Query);
            var form = new List<KeyValuePair<string, string>>();
            foreach (string? k in fields.AllKeys) if (k is not null) form.Add(new(k, fields[k]!));
            form.Add(new("name", name));
            form.Add(new("email", email));
            try
            {
                using HttpResponseMessage page = await Http.GetAsync(uri);
                using HttpResponseMessage posted = await Http.PostAsync(uri.GetLeftPart(UriPartial.Path), new FormUrlEncodedContent(form));
                Trace.Enqueue($"page {(int)page.StatusCode}, form {(int)posted.StatusCode} {await posted.Content.ReadAsStringAsync()}");
                if (posted.Headers.Location is { } back) using (await Http.GetAsync(back)) { }
            }
            catch (Exception e)
            {
                Trace.Enqueue(e.ToString());
            }
        });
    }
}
