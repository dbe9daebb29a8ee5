using LaneNinja.Game.Account;
using LaneNinja.Game.Platform;
using OpenQA.Selenium;

namespace LaneNinja.Tests.Account;

/// <summary>
/// A whole interactive sign-in through a real browser (Debian's Chromium, headless): the game opens the
/// authorization address, the player signs in on the test provider's page, the browser is sent back to the
/// game's loopback listener, and the account screen shows the account's id and points.
/// </summary>
public sealed class ChromiumSignInTests(AccountBackend backend) : IClassFixture<AccountBackend>
{
    [SkippableFact]
    public void The_player_signs_in_in_the_browser_and_the_account_screen_shows_id_and_points()
    {
        HeadlessChromium.SkipUnlessInstalled();

        using var browser = new ChromiumPlayer("Chromium Ninja");
        using var h = new AccountHarness(backend.Endpoints, browser);
        using var scope = h.Runtime.Enter();
        h.UntilStarted();
        Assert.True(h.Click("Account"));
        Assert.True(h.Click("GoogleLogin"));
        h.UntilSignInEnds(1, 90);

        Assert.True(UserAuthenticator.SignedIn, string.Join("\n", h.Log.TakeLast(20)));
        browser.Finish();
        Assert.True(browser.SawNotice);
        Assert.Contains("go back to the game", browser.LastPage);
        Assert.Equal(UserData.Shared.id, h.Label("idText").Text);
        Assert.NotEqual("", h.Label("idText").Text);
        Assert.Equal("0", h.Label("coinText").Text);
        Assert.Equal("SIGNED IN AS Chromium Ninja", h.Label("AccountStatus").Text);
    }

    /// <summary>The player at a real browser: opens the address the game gives and fills the test sign-in's form.</summary>
    private sealed class ChromiumPlayer(string name) : BrowserPlayer, IWebOpener
    {
        public bool SawNotice { get; private set; }

        public string LastPage { get; private set; } = "";

        protected override void Visit(IWebDriver page, string address)
        {
            TestSignIn.Result signedIn = TestSignIn.Fill(page, name, "chromium@example.test");
            SawNotice = signedIn.Notice.Contains("local test sign-in", StringComparison.Ordinal);
            LastPage = signedIn.Back;
        }
    }
}
