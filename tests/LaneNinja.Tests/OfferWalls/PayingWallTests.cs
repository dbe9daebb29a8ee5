/*
 * Follows a reward from the sign-in to the coin label, with HTTP between the game, the player's
 * browser and a backend. One test starts a session that brings its own backend; the other two
 * share the AccountBackend fixture and point the walls at it through DemoWalls. The browser is
 * either FormPlayer, which posts the page's form itself, or ChromiumPlayer, which clicks in a real
 * one. Replies arrive while the game runs, so the helpers keep stepping the session until the
 * expected state shows or a time limit ends the test.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using LaneNinja.Backend.OfferWalls;
using OfferWallNetworks = LaneNinja.Backend.OfferWallNetworks;
using LaneNinja.Desktop;
using LaneNinja.Engine;
using LaneNinja.Game;
using LaneNinja.Game.Content;
using LaneNinja.Game.Account;
using LaneNinja.Game.OfferWalls;
using LaneNinja.Game.Platform;
using LaneNinja.Tests.Account;
using OpenQA.Selenium;
using OpenQA.Selenium.Support.UI;

namespace LaneNinja.Tests.OfferWalls;

/// <summary>
/// The whole way of a reward: a player signs in from the account screen, opens a wall, completes a demo offer there,
/// the demo wall's signed postback reaches the real backend, and the account screen's coin refresh shows the points.
/// </summary>
public sealed partial class PayingWallTests(AccountBackend backend) : IClassFixture<AccountBackend>
{
    /// <summary>
    /// Pairs the name of the button in the scene with the network's name, which is also the last
    /// path segment of its demo wall's address.
    /// </summary>
    private static readonly (string Button, string Network)[] Walls =
    [
        ("TapjoyOfferwall", OfferWallNetworks.Tapjoy), ("AdgemOfferwall", OfferWallNetworks.AdGem),
        ("IronsourceOfferwall", OfferWallNetworks.IronSource), ("OffertoroOfferwall", OfferWallNetworks.OfferToro),
    ];

    private GameSettings DemoWalls()
    {
        // The doubled braces leave {appId} and {userId} as literal text for the game to fill in
        // when it opens the wall. With the id 1234 the query becomes app_id=1234 followed by the
        // signed-in user's id.
        WebWallSettings Wall(string network, string id) =>
            new() { AppId = id, WallAddress = $"{backend.Base}/dev/walls/{network}?app_id={{appId}}&user_id={{userId}}" };
        return new GameSettings
        {
            OfferWalls = new OfferWallSettings
            {
                Tapjoy = Wall(OfferWallNetworks.Tapjoy, "demo-sdk-key"),
                AdGem = Wall(OfferWallNetworks.AdGem, "1234"),
                IronSource = Wall(OfferWallNetworks.IronSource, "1a2b3c4d"),
                OfferToro = Wall(OfferWallNetworks.OfferToro, "12345"),
                OfferToroSecretKey = "0123456789abcdef0123456789abcdef",
            },
        };
    }

    private static void OpenWall(AccountHarness h, string button, Func<int> opened) => OpenWall(h.Session, button, opened);

    /// <summary>Presses a wall's button until its wall opens (a wall may still be loading the first time), as a player would.</summary>
    private static void OpenWall(GameSession s, string button, Func<int> opened)
    {
        // The callers pass a counter that only grows, so a wall has opened as soon as it differs
        // from this value.
        int before = opened();
        for (int attempt = 0; attempt < 10 && opened() == before; attempt++)
        {
            Assert.True(Click(s, button));
            var clock = System.Diagnostics.Stopwatch.StartNew();
            // Stepping lets the game take in replies while it waits. Only after three seconds
            // without a wall is the button pressed again, ten times at the most.
            while (opened() == before && clock.Elapsed.TotalSeconds < 3) { s.Step(); Thread.Sleep(2); }
        }
        Assert.True(opened() > before, $"the {button} wall never opened; log:\n" + string.Join("\n", s.Runtime.Log.Lines.TakeLast(20)));
    }

    private static bool Click(GameSession s, string button)
    {
        return s.Runtime.Ui.Click(button);
    }

    private static string Coins(GameSession s) => s.Runtime.Scene.Find("coinText")!.GetComponent<UiText>()!.Text;

    private static void RefreshUntil(AccountHarness h, long points) => RefreshUntil(h.Session, points);

    /// <summary>
    /// One refresh may be answered before the wall's postback has been booked, so it clicks again
    /// after each second, up to 20 times. If the label already shows the wanted number nothing is
    /// clicked, so callers must pass a total that differs from the coins on screen.
    /// </summary>
    private static void RefreshUntil(GameSession s, long points)
    {
        string want = points.ToString(CultureInfo.InvariantCulture);
        for (int attempt = 0; attempt < 20 && Coins(s) != want; attempt++)
        {
            Assert.True(Click(s, "RefreshCoins"));
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (Coins(s) != want && clock.Elapsed.TotalSeconds < 1) { s.Step(); Thread.Sleep(2); }
        }
        Assert.Equal(want, Coins(s));
    }

    [Fact]
    public void On_a_fresh_machine_the_walls_are_the_embedded_backends_demo_walls_and_pay_into_the_account()
    {
        // A new, empty directory for the preferences means that no earlier user is found, which is
        // what makes the machine a fresh one.
        string dir = Directory.CreateTempSubdirectory("laneninja-walls-").FullName;
        try
        {
            var player = new FormPlayer("Fresh Ninja");
            // The session has its own block so that it is disposed, and done with prefs.db, before
            // the finally clause deletes the directory.
            using (GameSession s = GameSession.Create(Options.Parse(["--headless", "--scene", MenuScene.Name, "--prefs", Path.Combine(dir, "prefs.db")])))
            {
                // The opener is replaced before the first click, so the sign-in page and the wall
                // both go to the test's player and not to a desktop browser.
                s.Runtime.Services.Set<IWebOpener>(player);
                void Until(Func<bool> done, string what)
                {
                    var clock = System.Diagnostics.Stopwatch.StartNew();
                    while (!done())
                    {
                        Assert.True(clock.Elapsed.TotalSeconds < 60, $"timed out waiting for {what}; log:\n" + string.Join("\n", s.Runtime.Log.Lines.TakeLast(20)));
                        s.Step();
                        Thread.Sleep(2);
                    }
                }
                // Waiting for the start-up attempt to end first means that the sign-in awaited
                // below is the one the button started.
                Until(() => s.Runtime.Log.Lines.Any(l => l == "account: not signed in"), "the start-up sign-in to end");
                Assert.True(Click(s, "Account"));
                Assert.True(Click(s, "GoogleLogin"));
                using var scope = s.Runtime.Enter();
                Until(() => UserAuthenticator.SignedIn, "the sign-in");
                // The session's backend address is known only from its log. This local hides the
                // fixture of the same name, which plays no part in this test.
                string backend = s.Runtime.Log.Lines.First(l => l.StartsWith("account: backend at ", StringComparison.Ordinal))["account: backend at ".Length..];

                OpenWall(s, "IronsourceOfferwall", () => player.WallsOpened);
                // No app id stands in the query: without wall settings the address carries only
                // the user id.
                Assert.StartsWith($"{backend}/dev/walls/ironsource?user_id={UserData.Shared.id}", player.LastWall);
                Until(() => player.Completed.Count == 1, "the offer to be completed");
                // FormPlayer completes the first offer on the page, hence index 0.
                RefreshUntil(s, LaneNinja.Backend.OfferWalls.DemoWalls.Offers(OfferWallNetworks.IronSource)[0].Points);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_player_opens_each_of_the_four_walls_completes_an_offer_and_the_coin_refresh_shows_every_credit()
    {
        var player = new FormPlayer("Wall Ninja");
        using var h = new AccountHarness(backend.Endpoints, player, settings: DemoWalls());
        using var scope = h.Runtime.Enter();
        h.UntilStarted();
        // The start-up sign-in found no kept user: the walls started without an account.
        Assert.Equal("", OffertoroManager.Instance.OW_USER_ID);
        Assert.Equal("", h.Runtime.Services.Get<IAdgemSdk>()!.PlayerId);
        Assert.True(h.Click("Account"));
        Assert.True(h.Click("TapjoyOfferwall"));
        h.For(0.2);
        Assert.Contains("Please Login First", h.Alerts);
        Assert.Equal(0, player.WallsOpened);

        Assert.True(h.Click("GoogleLogin"));
        h.UntilSignInEnds(1, 60);
        Assert.True(UserAuthenticator.SignedIn);
        string account = UserData.Shared.id;
        Assert.Equal("0", h.Label("coinText").Text);
        // The sign-in started AdGem and OfferToro again, now for the account.
        Assert.Equal(account, OffertoroManager.Instance.OW_USER_ID);
        Assert.Equal(account, h.Runtime.Services.Get<IAdgemSdk>()!.PlayerId);

        // The coins are a running sum. After the second wall the label must show the first and
        // second offers' points together, so a credit that is lost or booked twice fails at that
        // wall.
        long total = 0;
        foreach ((string button, string network) in Walls)
        {
            OpenWall(h, button, () => player.WallsOpened);
            Assert.Contains($"/dev/walls/{network}?", player.LastWall);
            Assert.Contains("user_id=" + account, player.LastWall);
            // The offer is completed on another thread. Waiting until both counts agree leaves no
            // offer outstanding, so the last entry in Completed belongs to the wall just opened.
            h.Until(() => player.Completed.Count == player.WallsOpened, "the offer to be completed");
            Assert.Equal(network, player.Completed.Last().Network);
            total += LaneNinja.Backend.OfferWalls.DemoWalls.Offers(network)[0].Points;
            RefreshUntil(h, total);
        }
        // The single alert is the one from before the sign-in, so none of the four walls was
        // refused afterwards.
        Assert.Single(h.Alerts, a => a == "Please Login First");
    }

    [SkippableFact]
    public void In_Chromium_a_player_signs_in_opens_a_wall_completes_an_offer_and_sees_the_points_after_a_refresh()
    {
        HeadlessChromium.SkipUnlessInstalled();

        DemoOffer offer = LaneNinja.Backend.OfferWalls.DemoWalls.Offers(OfferWallNetworks.AdGem)[1];
        // Disposal runs in reverse order: the game goes first and the browser it may still be
        // using goes after it.
        using var player = new ChromiumPlayer("Chromium Wall Ninja", offer.Id);
        using var h = new AccountHarness(backend.Endpoints, player, settings: DemoWalls());
        using var scope = h.Runtime.Enter();
        h.UntilStarted();
        Assert.True(h.Click("Account"));
        Assert.True(h.Click("GoogleLogin"));
        h.UntilSignInEnds(1, 90);
        Assert.True(UserAuthenticator.SignedIn, string.Join("\n", h.Log.TakeLast(20)));
        player.Finish();
        Assert.Equal("0", h.Label("coinText").Text);

        OpenWall(h, "AdgemOfferwall", () => player.Opened);
        h.Until(() => player.Result is not null, "the browser to complete the offer", 60);
        player.Finish();
        // Visit sets SawDemoNotice before Result, so once Result is there this value is settled.
        Assert.True(player.SawDemoNotice);
        Assert.Contains(offer.Points.ToString(CultureInfo.InvariantCulture) + " points", player.Result);
        RefreshUntil(h, offer.Points);
    }

    /// <summary>
    /// Group 1 is the user id and group 2 the offer id. The pattern needs the two inputs side by
    /// side in this order; if the demo page's markup changes, nothing matches and both groups are
    /// empty.
    /// </summary>
    [GeneratedRegex("name=\"user_id\" value=\"(\\d+)\"><input type=\"hidden\" name=\"offer\" value=\"([^\"]+)\"")]
    private static partial Regex FirstOffer();

    /// <summary>
    /// The player's browser without a browser: the test sign-in's page is filled as <see cref="FormBrowser"/> does;
    /// a wall's page has its first offer completed through the page's own form.
    /// </summary>
    private sealed class FormPlayer(string name) : IWebOpener
    {
        /// <summary>
        /// With redirects off, a redirect reply would come back as it is instead of being followed
        /// to another page.
        /// </summary>
        private static readonly HttpClient Http = new(new SocketsHttpHandler { AllowAutoRedirect = false });
        private readonly FormBrowser signIn = new(name);
        private int wallsOpened;

        public int WallsOpened => Volatile.Read(ref wallsOpened);

        public string LastWall { get; private set; } = "";

        /// <summary>
        /// Filled by the background task and read by the test's thread, hence a concurrent queue.
        /// </summary>
        public System.Collections.Concurrent.ConcurrentQueue<(string Network, string Page)> Completed { get; } = new();

        /// <summary>
        /// Returns at once, so the game loop is not held up while the offer is completed.
        /// </summary>
        public void Open(string address)
        {
            if (!address.Contains("/dev/walls/", StringComparison.Ordinal))
            {
                signIn.Open(address);
                return;
            }
            LastWall = address;
            // Raised after LastWall is set, so a test that sees the new count also finds the
            // matching address.
            Interlocked.Increment(ref wallsOpened);
            // Nobody awaits this task. If a request in it fails, the test notices only when its
            // wait for Completed runs out.
            _ = Task.Run(async () =>
            {
                var uri = new Uri(address);
                string network = uri.AbsolutePath.Split('/')[^1];
                string page = await Http.GetStringAsync(uri);
                // The form goes to the page's own path without the query:
                // /dev/walls/ironsource?user_id=7 is posted to /dev/walls/ironsource/complete.
                Match m = FirstOffer().Match(page);
                using HttpResponseMessage done = await Http.PostAsync(uri.GetLeftPart(UriPartial.Path) + "/complete", new FormUrlEncodedContent(
                    [new("user_id", m.Groups[1].Value), new("offer", m.Groups[2].Value)]));
                // Queued only after the wall's answer has been read, so an entry means that the
                // completion request has finished.
                Completed.Enqueue((network, await done.Content.ReadAsStringAsync()));
            });
        }
    }

    /// <summary>The player at a real browser: signs in on the test sign-in's page, then completes one offer on the wall.</summary>
    private sealed class ChromiumPlayer(string name, string offerId) : BrowserPlayer, IWebOpener
    {
        public int Opened => Addresses.Count(Wall);

        public bool SawDemoNotice { get; private set; }

        public string? Result { get; private set; }

        private static bool Wall(string address) => address.Contains("/dev/walls/", StringComparison.Ordinal);

        protected override void Visit(IWebDriver page, string address)
        {
            if (!Wall(address))
            {
                TestSignIn.Fill(page, name, "chromium-wall@example.test");
                return;
            }
            SawDemoNotice = page.FindElement(By.Id("notice")).Text.Contains("local demo", StringComparison.Ordinal);
            page.FindElement(By.Id("complete-" + offerId)).Click();
            // FindElements gives an empty list where FindElement would throw, so the lambda yields
            // null and the wait polls again, until the text appears or 30 seconds pass.
            Result = new WebDriverWait(page, TimeSpan.FromSeconds(30)).Until(d => d.FindElements(By.Id("result")).FirstOrDefault()?.Text);
        }
    }
}
