/*
 * Drives the account screen's wall launchers against fake SDKs that write each call as text into
 * one shared list. The constructor builds a menu scene with those fakes in place. A test then
 * signs in through TestAccount, presses a wall button or calls a launcher's init method, and
 * compares the calls made meanwhile with an exact, ordered list. Alerts are checked the same way,
 * but are read back from the runtime's log. xUnit makes a new instance of the class for each test
 * case, so calls, alerts and scene start fresh.
 */
using LaneNinja.Game;
using LaneNinja.Game.OfferWalls;

namespace LaneNinja.Tests.OfferWalls;

/// <summary>The account screen's four wall buttons and the launchers behind them, on the menu scene with test SDKs.</summary>
public sealed class OfferWallLauncherTests : IDisposable
{
    private readonly FakeWallSdks sdks = new();
    private readonly RunHarness h;

    public OfferWallLauncherTests()
    {
        var settings = new GameSettings
        {
            OfferWalls = new OfferWallSettings
            {
                AdGem = new WebWallSettings { AppId = "4321" },
                IronSource = new WebWallSettings { AppId = "1a2b3c4d" },
                OfferToro = new WebWallSettings { AppId = "12345" },
                OfferToroSecretKey = "0123456789abcdef0123456789abcdef",
            },
        };
        // The fakes go in before the scene loads because launchers call their SDK while the scene
        // starts. The ironSource start-up calls are already in the list when the first test line
        // runs.
        h = RunHarness.Menu(settings: settings, beforeLoad: sdks.Install);
    }

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Reads the whole log each time, so the result grows through a test. A later check has to list
    /// or count the earlier alerts too.
    /// </summary>
    private List<string> Alerts() => h.Runtime.Log.Lines.Where(l => l.StartsWith("alert: ", StringComparison.Ordinal)).Select(l => l["alert: ".Length..]).ToList();

    /// <summary>
    /// Takes the list's length first and returns what was added after it, which leaves out the
    /// scene's start-up calls. It sees only calls made before the action returns; work that waits
    /// for a later frame is missed.
    /// </summary>
    private List<string> CallsDuring(Action act)
    {
        int from = sdks.Calls.Count;
        act();
        return sdks.Calls.Skip(from).ToList();
    }

    private void SignIn(string id = "42") => TestAccount.SignIn(h.Runtime, id);

    /// <summary>
    /// A name added here needs its own case in Press, because the default branch there opens
    /// ironSource.
    /// </summary>
    public static TheoryData<string> Buttons => ["tapjoy", "adgem", "offertoro", "ironsource"];

    private void Press(string wall)
    {
        AdsManager ads = AdsManager.Instance;
        switch (wall)
        {
            case "tapjoy": ads.OpenTapjoyOfferwall(); break;
            case "adgem": ads.OpenAdgemOfferwall(); break;
            case "offertoro": ads.OpenOffertororwall(); break;
            default: ads.OpenIronsourceOfferwall(); break;
        }
    }

    [Theory]
    [MemberData(nameof(Buttons))]
    public void A_wall_button_while_signed_out_says_login_first_and_calls_no_network(string wall)
    {
        using var scope = h.Runtime.Enter();
        List<string> calls = CallsDuring(() => Press(wall));
        Assert.Empty(calls);
        Assert.Equal(["Please Login First"], Alerts());

        // Signed out again after a sign-in: the gate closes again.
        SignIn();
        TestAccount.SignOut(h.Runtime);
        Assert.Empty(CallsDuring(() => Press(wall)));
        Assert.Equal(["Please Login First", "Please Login First"], Alerts());
    }

    [Fact]
    public void AdGem_and_ironSource_open_only_when_ready_and_tell_the_wall_who_is_playing()
    {
        using var scope = h.Runtime.Enter();
        SignIn("77");
        // Neither fake is ready yet, so each button stops after its readiness question and shows a
        // loading alert instead of the wall.
        Assert.Equal(["adgem.OfferWallReady"], CallsDuring(AdsManager.Instance.OpenAdgemOfferwall));
        Assert.Equal(["ironsource.IsOfferwallAvailable"], CallsDuring(AdsManager.Instance.OpenIronsourceOfferwall));
        Assert.Equal(["Loading AdGem Offerwall", "Loading Ironsource Offerwall"], Alerts());

        sdks.AdGem.Ready = true;
        sdks.IronSource.Available = true;
        // The order matters: the account id has to reach the SDK before the wall is shown, or the
        // wall would open for no player or the previous one.
        Assert.Equal(["adgem.OfferWallReady", "adgem.PlayerId=77", "adgem.ShowOfferWall"], CallsDuring(AdsManager.Instance.OpenAdgemOfferwall));
        Assert.Equal(["ironsource.IsOfferwallAvailable", "ironsource.SetUserId=77", "ironsource.SetDynamicUserId=77", "ironsource.ShowOfferwall"],
            CallsDuring(AdsManager.Instance.OpenIronsourceOfferwall));
        Assert.Equal(2, Alerts().Count);

        // OfferToro has no readiness test and no alert.
        Assert.Equal(["offertoro.ShowOfferWall"], CallsDuring(AdsManager.Instance.OpenOffertororwall));
        Assert.Equal(2, Alerts().Count);
    }

    [Fact]
    public void AdGem_starts_again_for_the_account_after_a_sign_in()
    {
        using var scope = h.Runtime.Enter();
        // InitAdGem does nothing while signed out, whereas SimpleInit starts a session without
        // setting a player id.
        Assert.Empty(CallsDuring(AdgemManager.Instance.InitAdGem));
        Assert.Equal(["adgem.StartSession(4321,False,False,True)"], CallsDuring(AdgemManager.Instance.SimpleInit));
        SignIn("42");
        // The player id is set on both sides of StartSession, so the exact list holds it twice.
        Assert.Equal(["adgem.PlayerId=42", "adgem.StartSession(4321,False,False,True)", "adgem.PlayerId=42"], CallsDuring(AdgemManager.Instance.InitAdGem));
        Assert.True(sdks.AdGem.LoadOfferWallBeforeShowing);
        Assert.Contains("Initialize AdGem After Login", h.Runtime.Log.Lines);
        Assert.Contains("User ID: 42", h.Runtime.Log.Lines);
    }

    [Fact]
    public void IronSource_starts_with_the_scene_and_for_the_account_when_signed_in()
    {
        using var scope = h.Runtime.Enter();
        // The menu started signed out: the SDK was started without a user.
        Assert.Equal(["ironsource.ValidateIntegration", "ironsource.Init(1a2b3c4d:)"], sdks.Calls.Where(c => c.StartsWith("ironsource.", StringComparison.Ordinal)));
        SignIn("9");
        Assert.Equal(
            ["ironsource.GetAdvertiserId", "ironsource.ValidateIntegration", "ironsource.SetUserId=9", "ironsource.SetDynamicUserId=9",
             "ironsource.Init(1a2b3c4d:Banner,RewardedVideo,Interstitial,Offerwall)", "ironsource.LoadInterstitial", "ironsource.LoadBanner(320x50,True)"],
            CallsDuring(IronSourceManager.Instance.InitIronSource));
        Assert.Contains("ironSource client has been initialized After Login.", h.Runtime.Log.Lines);
        Assert.Equal(["ironsource.GetOfferwallCredits"], CallsDuring(sdks.IronSource.RaiseOpened));

        // A new menu scene leaves no handler of the old one on the SDK, which outlives it.
        h.Runtime.LoadSceneNow(Game.Content.MenuScene.Name);
        h.Frame();
        // One is the new scene's own handler. Zero would mean that the new launcher did not
        // subscribe, two that the old one was still attached.
        Assert.Equal(1, sdks.IronSource.OpenedHandlers);
    }

    [Fact]
    public void OfferToro_is_configured_with_the_last_user_id_after_a_failed_sign_in_and_the_account_after_a_good_one()
    {
        using var scope = h.Runtime.Enter();
        OffertoroManager toro = OffertoroManager.Instance;
        // A failed sign-in in a fresh process: no user yet.
        Assert.Equal(["offertoro.ConfigInit(12345,0123456789abcdef0123456789abcdef,)", "offertoro.Create"], CallsDuring(toro.SimpleInit));
        // Not signed in: nothing.
        Assert.Empty(CallsDuring(toro.InitOffertoro));
        SignIn("1234");
        Assert.Equal(["offertoro.ConfigInit(12345,0123456789abcdef0123456789abcdef,1234)", "offertoro.Create"], CallsDuring(toro.InitOffertoro));
        Assert.Equal("1234", toro.OW_USER_ID);
        // A later failure keeps the id it last had.
        TestAccount.SignOut(h.Runtime);
        // SimpleInit takes the id from OW_USER_ID, which signing out does not clear, so 1234 is
        // sent again.
        Assert.Equal(["offertoro.ConfigInit(12345,0123456789abcdef0123456789abcdef,1234)", "offertoro.Create"], CallsDuring(toro.SimpleInit));

        Assert.Equal(1, sdks.OfferToro.InitHandlers);
        // The SDK's success event makes the launcher configure and create once more with the same
        // id. Destroy then has to remove that one handler.
        Assert.Equal(["offertoro.ConfigInit(12345,0123456789abcdef0123456789abcdef,1234)", "offertoro.Create"], CallsDuring(sdks.OfferToro.RaiseInitSucceeded));
        toro.Destroy();
        Assert.Equal(0, sdks.OfferToro.InitHandlers);
    }

    [Fact]
    public void A_Tapjoy_open_before_the_content_is_ready_waits_once_and_opens_when_the_offerwall_content_arrives()
    {
        using var scope = h.Runtime.Enter();
        // With the connection already up, InitTapjoy goes straight to creating the placement.
        // Without it the first call would be Connect, as the next test shows.
        sdks.Tapjoy.IsConnected = true;
        SignIn("5");
        TapJoyManager tj = TapJoyManager.Instance;
        Assert.Equal(["tapjoy.CreatePlacement(offerwall)", "tapjoy.SetUserID=5", "tapjoy.RequestContent(offerwall)"], CallsDuring(tj.InitTapjoy));
        FakeWallSdks.FakeTapjoy.Placement wall = sdks.Tapjoy.Placements.Single();

        // The content was requested but has not arrived, so the press asks again, shows the
        // waiting alert and keeps the placement in lazyLoadPlacement as the open still owed to the
        // player.
        Assert.Equal(["tapjoy.SetUserID=5", "tapjoy.RequestContent(offerwall)"], CallsDuring(AdsManager.Instance.OpenTapjoyOfferwall));
        Assert.Equal(["Please Wait, Loading Offerwall"], Alerts());
        Assert.Same(wall, tj.lazyLoadPlacement);

        // Content for another placement name is not the wall's.
        var other = new FakeWallSdks.FakeTapjoy.Placement("video", sdks.Calls);
        Assert.Empty(CallsDuring(() => sdks.Tapjoy.Ready(other)));
        Assert.Same(wall, tj.lazyLoadPlacement);

        // Showing the content clears lazyLoadPlacement. That is what keeps a second Ready from
        // opening the wall again without a press.
        Assert.Equal(["tapjoy.ShowContent(offerwall)"], CallsDuring(() => sdks.Tapjoy.Ready(wall)));
        Assert.Null(tj.lazyLoadPlacement);
        // Content that arrives later waits in the SDK for the next open.
        Assert.Empty(CallsDuring(() => sdks.Tapjoy.Ready(wall)));
        Assert.Equal(["tapjoy.SetUserID=5", "tapjoy.ShowContent(offerwall)"], CallsDuring(AdsManager.Instance.OpenTapjoyOfferwall));
        Assert.Single(Alerts());

        // Dismissed: the content is asked for again, ready for the next open.
        Assert.Equal(["tapjoy.RequestContent(offerwall)"], CallsDuring(() => sdks.Tapjoy.Dismiss(wall)));
    }

    [Fact]
    public void A_Tapjoy_open_while_not_connected_connects_and_still_opens_when_the_content_arrives()
    {
        using var scope = h.Runtime.Enter();
        SignIn("8");
        TapJoyManager tj = TapJoyManager.Instance;
        Assert.Null(tj.tapjoyPlacement);
        // Without a connection the press can only connect. The owed open outlives that step:
        // connecting creates the placement and requests its content, and the content's arrival
        // shows the wall without a second press.
        Assert.Equal(["tapjoy.Connect"], CallsDuring(AdsManager.Instance.OpenTapjoyOfferwall));
        Assert.Equal(["Please Wait, Loading Offerwall"], Alerts());
        Assert.Equal(["tapjoy.CreatePlacement(offerwall)", "tapjoy.SetUserID=8", "tapjoy.RequestContent(offerwall)"], CallsDuring(sdks.Tapjoy.Connected));
        Assert.Equal(["tapjoy.ShowContent(offerwall)"], CallsDuring(() => sdks.Tapjoy.Ready(sdks.Tapjoy.Placements.Single())));
        Assert.Single(Alerts());
    }

    [Fact]
    public void Tapjoy_connections_and_requests_that_fail_are_retried_later_and_later_up_to_a_minute_apart()
    {
        using var scope = h.Runtime.Enter();
        TapJoyManager tj = TapJoyManager.Instance;
        var connects = new List<float>();
        float start = h.Now;
        for (int i = 0; i < 8; i++)
        {
            int before = sdks.Calls.Count(c => c == "tapjoy.Connect");
            sdks.Tapjoy.FailConnect();
            // A second failure report while a retry waits schedules nothing more.
            sdks.Tapjoy.FailConnect();
            Assert.True(h.RunUntil(() => sdks.Calls.Count(c => c == "tapjoy.Connect") > before, 60 * 70));
            // The wait is measured in game time from the failure to the next Connect. The next
            // round reports its failure at that same moment, so the waits do not overlap.
            connects.Add(h.Now - start);
            start = h.Now;
        }
        // The wait doubles from 1 to 32 seconds; the next step would be 64 and is held at 60.
        float[] expected = [1, 2, 4, 8, 16, 32, 60, 60];
        for (int i = 0; i < expected.Length; i++) Assert.InRange(connects[i], expected[i] - 0.05f, expected[i] + 0.05f);

        // A success resets the wait.
        sdks.Tapjoy.Connected();
        sdks.Tapjoy.FailConnect();
        float failedAt = h.Now;
        // Eight connects come from the loop and the ninth is this retry. It comes after about one
        // second, not 60, because the success reset the wait.
        Assert.True(h.RunUntil(() => sdks.Calls.Count(c => c == "tapjoy.Connect") == 9, 200));
        Assert.InRange(h.Now - failedAt, 0.95f, 1.05f);

        // Requests the same way.
        var p = new FakeWallSdks.FakeTapjoy.Placement(TapJoyManager.PlacementName, sdks.Calls);
        Assert.Empty(CallsDuring(() => sdks.Tapjoy.FailRequest(p)));
        h.RunFor(0.9f);
        // This looks at the whole list, so it also shows that connecting while signed out
        // requested no content. At 0.9 seconds the retry is still waiting; 0.2 more takes it past
        // its one second.
        Assert.DoesNotContain("tapjoy.RequestContent(offerwall)", sdks.Calls);
        h.RunFor(0.2f);
        Assert.Single(sdks.Calls, "tapjoy.RequestContent(offerwall)");
        // A very large argument still gives the cap, so the doubling must not overflow on the way.
        Assert.Equal(60f, TapJoyManager.RetryDelay(1000));
    }

    [Fact]
    public void Each_launcher_leaves_the_SDK_when_its_scene_goes()
    {
        Assert.Equal(5, sdks.Tapjoy.Handlers);
        h.Runtime.LoadSceneNow(Game.Content.MenuScene.Name);
        h.Frame();
        // Still five after a reload means that the old scene's five handlers went and the new
        // scene added its own. The gameplay scene adds none, so the counts drop to zero there.
        Assert.Equal(5, sdks.Tapjoy.Handlers);
        Assert.Equal(1, sdks.OfferToro.InitHandlers);
        h.Runtime.LoadSceneNow(Game.Content.GameplayScene.Name);
        h.Frame();
        Assert.Equal(0, sdks.Tapjoy.Handlers);
        Assert.Equal(0, sdks.OfferToro.InitHandlers);
        Assert.Equal(0, sdks.IronSource.OpenedHandlers);
    }
}
