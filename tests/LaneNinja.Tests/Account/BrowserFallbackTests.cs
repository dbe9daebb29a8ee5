using LaneNinja.Desktop;
using LaneNinja.Engine;
using LaneNinja.Game.Account;
using LaneNinja.Game.Platform;

namespace LaneNinja.Tests.Account;

/// <summary>
/// A sign-in whose browser page may not be in front of the player, or may not open at all: the screen says what
/// should have happened and gives the address to open by hand, CANCEL gives up, and a browser that could not be
/// opened ends the sign-in at once through the provider's failure branch.
/// </summary>
public sealed class BrowserFallbackTests(AccountBackend backend) : IClassFixture<AccountBackend>
{
    [Theory]
    [InlineData("GoogleLogin", "at once", true)]
    [InlineData("GoogleLogin", "when its opener gives up", true)]
    [InlineData("GoogleLogin", "throwing", true)]
    [InlineData("GoogleLogin", "none on this machine", true)]
    // Facebook's failure branch shows no message; the screen still says what went wrong.
    [InlineData("FacebookLogin", "at once", false)]
    [InlineData("FacebookLogin", "when its opener gives up", false)]
    [InlineData("FacebookLogin", "none on this machine", false)]
    public void A_browser_that_cannot_be_opened_ends_the_sign_in_at_once_and_the_screen_says_so(string button, string failing, bool alert)
    {
        IWebOpener? browser = failing switch
        {
            "at once" => new FailingBrowser(TimeSpan.Zero),
            "when its opener gives up" => new FailingBrowser(TimeSpan.FromMilliseconds(300)),
            "throwing" => new FailingBrowser(null),
            _ => null,
        };
        using var h = new AccountHarness(backend.Endpoints, browser);
        using var scope = h.Runtime.Enter();
        h.UntilStarted();
        Assert.True(h.Click("Account"));
        Assert.True(h.Click(button));
        // Far less than the wait for a browser that never comes back.
        h.UntilSignInEnds(1, seconds: 10);

        Assert.False(UserAuthenticator.SignedIn);
        Assert.False(UIManager.InputBlocked);
        Assert.False(h.Shown("browserWaitContainer"));
        Assert.Equal(UIManager.BrowserNotOpenedNote, h.Label("AccountNote").Text);
        Assert.Equal(alert ? ["Login Failed, Try Again Later"] : [], h.Alerts.ToArray());
        Assert.Contains(h.Log, l => l.Contains("the browser could not be opened", StringComparison.Ordinal));

        // The next try starts with a clean screen.
        h.Runtime.Services.Set<IWebOpener>(new FormBrowser("Second Try"));
        Assert.True(h.Click(button));
        Assert.Equal("", h.Label("AccountNote").Text);
        h.UntilSignInEnds(2);
        Assert.True(UserAuthenticator.SignedIn);
    }

    [Fact]
    public void While_the_browser_is_out_the_screen_gives_the_address_and_cancel_gives_up_quietly()
    {
        var browser = new FormBrowser(null);
        using var h = new AccountHarness(backend.Endpoints, browser);
        using var scope = h.Runtime.Enter();
        h.UntilStarted();
        Assert.True(h.Click("Account"));
        Assert.True(h.Click("FacebookLogin"));
        h.Until(() => h.Shown("browserWaitContainer"), "the browser card");

        Assert.Equal(1, Volatile.Read(ref browser.Opened));
        Assert.False(h.Shown("loaderContainer"));
        Assert.True(UIManager.InputBlocked);
        Assert.Matches(@"^http://127\.0\.0\.1:\d+/$", h.Label("BrowserAddress").Text);
        // Nothing beneath the card can be pressed; CANCEL on it can.
        Assert.False(h.Click("GoogleLogin"));
        Assert.True(h.Click("CancelSignIn"));
        h.UntilSignInEnds(1, seconds: 10);

        Assert.False(h.Shown("browserWaitContainer"));
        Assert.False(UIManager.InputBlocked);
        Assert.False(UserAuthenticator.SignedIn);
        Assert.Empty(h.Alerts);
        Assert.Equal("", h.Label("AccountNote").Text);
        Assert.True(h.Shown("FacebookLoginButton"));
    }

    [Theory]
    [InlineData("GoogleLogin")]
    [InlineData("FacebookLogin")]
    public async Task The_address_on_the_card_opened_by_hand_leads_to_the_providers_page_and_signs_in(string button)
    {
        // The page was asked for but never showed; the player types the address from the card instead.
        using var h = new AccountHarness(backend.Endpoints, new FormBrowser(null));
        string address;
        using (h.Runtime.Enter())
        {
            h.UntilStarted();
            Assert.True(h.Click("Account"));
            Assert.True(h.Click(button));
            h.Until(() => h.Shown("browserWaitContainer"), "the browser card");
            address = h.Label("BrowserAddress").Text;
        }

        using var http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false });
        using HttpResponseMessage answer = await http.GetAsync(address);
        Assert.Equal(System.Net.HttpStatusCode.Found, answer.StatusCode);
        Uri provider = answer.Headers.Location!;
        Assert.StartsWith(backend.Base + "/dev/", provider.AbsoluteUri, StringComparison.Ordinal);
        new FormBrowser("Typed Ninja").Open(provider.AbsoluteUri);

        // The await may have moved the test to another thread: the game's state is read in its scope again.
        using (h.Runtime.Enter())
        {
            h.UntilSignInEnds(1);
            Assert.True(UserAuthenticator.SignedIn, string.Join("\n", h.Log.TakeLast(8)));
            Assert.Equal("Typed Ninja", UserData.Shared.name);
            Assert.False(h.Shown("browserWaitContainer"));
        }
    }

    [Theory]
    [InlineData("/bin/true", true)]
    [InlineData("/bin/false", false)]
    [InlineData("/nonexistent/laneninja-opener", false)]
    public async Task The_systems_opener_reports_whether_a_browser_took_the_page(string command, bool opened)
    {
        var log = new Log();
        var opener = new SystemWebOpener(log, command);
        Assert.Equal(opened, await opener.TryOpenAsync("http://127.0.0.1:9/"));
        Assert.False(await opener.TryOpenAsync("file:///etc/passwd"));
        Assert.Equal(opened ? 1 : 2, log.Lines.Count(l => l.StartsWith("web: ", StringComparison.Ordinal)));
    }

    /// <summary>A browser that cannot be opened: refused at once, after its opener tried a while, or by throwing.</summary>
    private sealed class FailingBrowser(TimeSpan? after) : IWebOpener
    {
        public void Open(string address)
        {
        }

        public async Task<bool> TryOpenAsync(string address)
        {
            if (after is not { } wait) throw new InvalidOperationException("no browser here");
            if (wait > TimeSpan.Zero) await Task.Delay(wait);
            return false;
        }
    }
}
