/*
 * Tests the desktop walls, which are web addresses made from settings and opened in a browser that
 * here only records them. Two tests use a WebWall directly, for its addresses and for its probes.
 * The others load the menu scene with the desktop SDKs installed and press the launchers' buttons.
 * There a small local server plays the wall's site: its status code decides whether the wall
 * counts as ready, and WaitFor runs frames until that answer has reached the game.
 */
using System.Net;
using System.Net.Sockets;
using LaneNinja.Desktop.OfferWalls;
using LaneNinja.Engine;
using LaneNinja.Game;
using LaneNinja.Game.OfferWalls;
using LaneNinja.Game.Platform;

namespace LaneNinja.Tests.OfferWalls;

/// <summary>The desktop forms of the networks' SDKs: web walls from the settings, opened in a (recorded) browser.</summary>
public sealed class WebWallTests
{
    /// <summary>A wall's server on a free loopback port answering every request with the given status.</summary>
    private sealed class WallServer : IDisposable
    {
        private readonly HttpListener listener = new();

        public WallServer(HttpStatusCode status)
        {
            // HttpListener needs a definite port in its prefix. Binding to port 0 has the system
            // pick a free one, and the block's end releases it so that the listener below can take
            // it.
            using (var l = new TcpListener(IPAddress.Loopback, 0))
            {
                l.Start();
                Base = $"http://127.0.0.1:{((IPEndPoint)l.LocalEndpoint).Port}/";
            }
            listener.Prefixes.Add(Base);
            listener.Start();
            _ = Task.Run(async () =>
            {
                try
                {
                    // The loop has no exit of its own. Closing the listener in Dispose makes the
                    // pending wait throw, and the catch below ends the task quietly.
                    while (true)
                    {
                        HttpListenerContext c = await listener.GetContextAsync();
                        c.Response.StatusCode = (int)status;
                        c.Response.Close();
                    }
                }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { }
            });
        }

        public string Base { get; }

        public void Dispose() => listener.Close();
    }

    [Fact]
    public void A_wall_address_has_the_ids_filled_in_escaped_and_is_none_without_a_template_or_the_id_it_needs()
    {
        using var runtime = new Runtime(PreferenceStore.InMemory(), 1);
        var wall = new WebWall("Test", () => "https://wall.example/offers?app={appId}&player={userId}", runtime);
        // The template needs {appId} and none is set yet, so there is no address even though a
        // user id is given.
        Assert.Null(wall.Address("42"));
        Assert.False(wall.Configured);
        wall.AppId = "a b";
        // Escaping keeps the whole id inside its own parameter: & becomes %26, = becomes %3D and #
        // becomes %23, so no separate credit parameter appears.
        Assert.Equal("https://wall.example/offers?app=a%20b&player=42%26credit%3D999%23x", wall.Address("42&credit=999#x"));
        Assert.True(wall.Configured);
        Assert.Null(new WebWall("Test", () => null, runtime).Address("1"));
        // A template must lead to a web address, so the file scheme gives none. In the next case
        // the id alone would choose the whole address, and that gives none either.
        Assert.Null(new WebWall("Test", () => "file:///etc/passwd?{userId}", runtime).Address("1"));
        Assert.Null(new WebWall("Test", () => "{userId}", runtime).Address("https://evil.example/"));
    }

    [Fact]
    public void A_wall_without_settings_answers_each_probe_in_its_turn_and_asking_again_makes_nothing()
    {
        using var runtime = new Runtime(PreferenceStore.InMemory(), 1);
        var wall = new WebWall("Test", () => null, runtime);
        // Thirty entries will be added. Room for 64 means that the list never grows, which would
        // otherwise count as allocation; the delegates below are made once for the same reason.
        var heard = new List<string>(64);
        Action<bool> first = ok => heard.Add(ok ? "first yes" : "first no");
        Action<bool> second = ok => heard.Add(ok ? "second yes" : "second no");
        Action between = () => heard.Add("between");

        long before = 0;
        for (int round = 0; round < 10; round++)
        {
            // The first round makes the answers' carriers; a network retrying every few seconds reuses them.
            if (round == 1) before = GC.GetAllocatedBytesForCurrentThread();
            wall.Probe("player", first);
            // Posted between the two probes to show that each answer keeps its own place in the
            // queue and is neither merged with the other nor given at once.
            runtime.MainThread.Post(between);
            wall.Probe("player", second);
            runtime.RunFrame();
        }
        // Read before the assertions, because those allocate too. The counter covers this thread
        // only, the one that probes and runs the frames.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Each round adds three entries, so round 2 is found at positions 6 to 8.
        for (int round = 0; round < 10; round++)
            Assert.Equal(["first no", "between", "second no"], heard.GetRange(round * 3, 3));
        Assert.Equal(30, heard.Count);
        Assert.Equal(0, allocated);
    }

    /// <summary>Runs frames until the wall's server has answered and the answer has come through the main-thread queue.</summary>
    private static bool WaitFor(RunHarness h, Func<bool> done)
    {
        // Real time, not game time, because a real server has to answer. On timeout it returns
        // false and leaves the failure to the caller's assertion.
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(15);
        while (DateTime.UtcNow < until)
        {
            h.Frame();
            if (done()) return true;
            Thread.Sleep(5);
        }
        return false;
    }

    /// <summary>
    /// The browser and the SDKs are installed before the scene loads, so the launchers start with
    /// them. The optional function supplies a local backend's address, used in the Tapjoy test to
    /// get a wall without settings.
    /// </summary>
    private static RunHarness Menu(OfferWallSettings walls, RecordingWeb browser, Func<string?>? local = null) =>
        RunHarness.Menu(settings: new GameSettings { OfferWalls = walls }, beforeLoad: r =>
        {
            r.Services.Set<IWebOpener>(browser);
            OfferWallSdks.Install(r, walls, local);
        });

    [Fact]
    public void A_wall_that_answers_becomes_ready_and_opens_for_the_signed_in_account_while_one_that_does_not_stays_not_ready()
    {
        using var up = new WallServer(HttpStatusCode.OK);
        using var down = new WallServer(HttpStatusCode.ServiceUnavailable);
        var browser = new RecordingWeb();
        var walls = new OfferWallSettings
        {
            AdGem = new WebWallSettings { AppId = "777", WallAddress = up.Base + "adgem?app={appId}&player={userId}" },
            IronSource = new WebWallSettings { AppId = "1a2b3c4d", WallAddress = down.Base + "is?key={appId}&user={userId}" },
        };
        using RunHarness h = Menu(walls, browser);
        using var scope = h.Runtime.Enter();
        TestAccount.SignIn(h.Runtime, "31");
        AdgemManager.Instance.InitAdGem();
        // The press has to wait for this log line: until the server's answer has arrived the wall
        // is not ready and the button would only show its loading alert.
        Assert.True(WaitFor(h, () => h.Runtime.Log.Lines.Any(l => l.Contains("AdGem wall answers"))));
        AdsManager.Instance.OpenAdgemOfferwall();
        Assert.Equal([up.Base + "adgem?app=777&player=31"], browser.Opened);

        // ironSource started with the scene; its wall's server fails, so it never counts as available.
        Assert.True(WaitFor(h, () => h.Runtime.Log.Lines.Any(l => l.Contains("ironSource wall does not answer"))));
        AdsManager.Instance.OpenIronsourceOfferwall();
        AdsManager.Instance.OpenIronsourceOfferwall();
        // The single entry is the AdGem wall opened above; both ironSource presses ended in an
        // alert instead.
        Assert.Single(browser.Opened);
        Assert.Equal(2, h.Runtime.Log.Lines.Count(l => l == "alert: Loading Ironsource Offerwall"));
    }

    [Fact]
    public void Without_settings_no_wall_is_ready_each_says_so_and_nothing_is_opened()
    {
        var browser = new RecordingWeb();
        using RunHarness h = Menu(new OfferWallSettings(), browser);
        using var scope = h.Runtime.Enter();
        TestAccount.SignIn(h.Runtime, "3");
        AdgemManager.Instance.InitAdGem();
        OffertoroManager.Instance.InitOffertoro();
        h.RunFor(1f);
        foreach (Action open in (Action[])[AdsManager.Instance.OpenAdgemOfferwall, AdsManager.Instance.OpenIronsourceOfferwall,
                     AdsManager.Instance.OpenTapjoyOfferwall, AdsManager.Instance.OpenOffertororwall])
            open();
        h.RunFor(3f);
        Assert.Empty(browser.Opened);
        // Three alerts for four buttons: OfferToro shows none, so its refusal is looked for in the
        // log below.
        Assert.Equal(["alert: Loading AdGem Offerwall", "alert: Loading Ironsource Offerwall", "alert: Please Wait, Loading Offerwall"],
            h.Runtime.Log.Lines.Where(l => l.StartsWith("alert: ", StringComparison.Ordinal)));
        Assert.Contains(h.Runtime.Log.Lines, l => l.Contains("OfferToro wall is not opened: no wall is configured"));
    }

    [Fact]
    public void A_Tapjoy_wall_on_a_local_backend_connects_and_opens_by_itself_once_its_content_is_ready()
    {
        using var local = new WallServer(HttpStatusCode.OK);
        var browser = new RecordingWeb();
        using RunHarness h = Menu(new OfferWallSettings(), browser, () => local.Base.TrimEnd('/'));
        using var scope = h.Runtime.Enter();
        TestAccount.SignIn(h.Runtime, "12");
        AdsManager.Instance.OpenTapjoyOfferwall();
        Assert.True(WaitFor(h, () => browser.Opened.Count > 0));
        // One press was enough, as the wall opened itself when its content became ready. The
        // address comes from the local backend and needs no app id.
        Assert.Equal([local.Base + "dev/walls/tapjoy?user_id=12"], browser.Opened);
        Assert.Single(h.Runtime.Log.Lines, l => l == "alert: Please Wait, Loading Offerwall");
        // The shown content is spent and asked for again; the next open shows it at once.
        Assert.True(WaitFor(h, () => TapJoyManager.Instance.tapjoyPlacement?.IsContentReady == true));
        AdsManager.Instance.OpenTapjoyOfferwall();
        // No frame runs between the press and this check, so the second open has to happen within
        // the press itself.
        Assert.Equal(2, browser.Opened.Count);
        Assert.Single(h.Runtime.Log.Lines, l => l == "alert: Please Wait, Loading Offerwall");
    }
}
