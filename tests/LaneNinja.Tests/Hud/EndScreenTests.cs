/*
 * Ends a run at known figures and checks what the end-of-run screen stores, shows and offers.
 * EndRun crashes the harness's run, overwrites its coins and distance and opens the screen; each
 * test then steps frames by hand, because the score count, the coin count and the appearance of
 * the buttons advance with frames. Tests that measure the button row first wait for currentState
 * to reach none and then step one frame more. Optional buttons depend on settings or on services
 * registered with the runtime, so those tests vary both and compare the row that results.
 */
using LaneNinja.Engine;
using LaneNinja.Game;
using LaneNinja.Game.Hud;
using LaneNinja.Game.Platform;
using LaneNinja.Tests.Menus;
using LaneNinja.Tests.Run;

namespace LaneNinja.Tests.Hud;

/// <summary>The end-of-run screen: banking, the best distance, the count-up and the buttons.</summary>
public sealed class EndScreenTests
{
    /// <summary>A run that crashed with these figures and whose player let the offer go.</summary>
    private static GameEnd EndRun(RunHarness f, int coins, float distance)
    {
        // The order matters: the figures are written after the crash, replacing whatever the run
        // had earned, and before GameEnd(), which opens the screen on them. No frame is stepped
        // after GameEnd(), so a caller's first Frame() is the first one the open screen sees.
        f.Crash();
        f.Hud.inGameCoinCount = coins;
        f.Hud.inGameDistance = distance;
        f.Hud.GameEnd();
        return f.Hud.GameEndMenuParent!.GetComponent<GameEnd>()!;
    }

    [Fact]
    public void The_run_s_coins_are_banked_once_when_the_screen_opens()
    {
        using RunHarness f = RunHarness.ClearRun(prefs: p => p.SetInt("TotalCoins", 100));
        // 100 coins already stored plus this run's 12 make 112; banking twice would show as 124.
        EndRun(f, 12, 300f);
        f.Frame();
        Assert.Equal(112, f.Prefs.GetInt("TotalCoins"));

        // Leaving and coming back to the screen, or waiting through its count, banks nothing more.
        f.Hud.GameEndMenuParent!.SetActive(false);
        // A frame passes while the screen is inactive, so switching it off and on is seen as a
        // real departure and return.
        f.Frame();
        f.Hud.GameEndMenuParent.SetActive(true);
        f.Frames(120);
        Assert.Equal(112, f.Prefs.GetInt("TotalCoins"));
    }

    /// <summary>
    /// The comparison uses the exact distances, not the rounded text. 299.6 would show as 300 but
    /// does not beat 300; 300.5 does beat it and is stored whole, although it still shows "300"
    /// because halves round to the even number (301.5 shows "302"). Equalling the best earns no
    /// badge, and a stored NaN counts as no best at all.
    /// </summary>
    [Theory]
    [InlineData(null, 250.25f, 250.25f, "250", true)]
    [InlineData(float.NaN, 250.25f, 250.25f, "250", true)]
    [InlineData(300f, 300f, 300f, "300", false)]
    [InlineData(300f, 299.6f, 300f, "300", false)]
    [InlineData(300f, 300.5f, 300.5f, "300", true)]
    [InlineData(300f, 301.5f, 301.5f, "302", true)]
    public void Only_a_run_beyond_the_best_becomes_the_new_best(float? best, float run, float stored, string shown, bool badge)
    {
        using RunHarness f = RunHarness.ClearRun(prefs: p =>
        {
            // With null the key is left unwritten, which tests a player who has no best yet rather
            // than one whose best is 0.
            if (best is float b) p.SetFloat("BestDistance", b);
        });
        GameEnd end = EndRun(f, 0, run);
        f.Frame();
        Assert.Equal(stored, f.Prefs.GetFloat("BestDistance"));
        Assert.Equal(badge, end.newBestScore_Image!.ActiveSelf);
        Assert.Equal(shown, end.bestScore!.Text);

        // Once the count-up is over, the best must still read the same as it did on the first
        // frame.
        f.Frames(60);
        Assert.Equal(endMenuStates.none, end.currentState);
        Assert.Equal(shown, end.bestScore.Text);
    }

    [Fact]
    public void A_score_of_1000_counts_up_in_31_frames_before_the_coins_start()
    {
        using RunHarness f = RunHarness.ClearRun();
        GameEnd end = EndRun(f, 5, 1000f);

        // One frame short of the end: the score is still climbing and the coins have not moved, so
        // the two counts run one after the other.
        f.Frames(30);
        Assert.Equal(endMenuStates.DistanceCount, end.currentState);
        Assert.NotEqual("1000", end.finalScore!.Text);
        Assert.Equal("0", end.finalCoins!.Text);

        f.Frame();
        Assert.Equal(endMenuStates.coinCount, end.currentState);
        Assert.Equal("1000", end.finalScore.Text);
        Assert.Equal("0", end.finalCoins.Text);

        // The coins take their first step on the frame after the score finishes, here from 0 to 1
        // of 5.
        f.Frame();
        Assert.Equal("1", end.finalCoins.Text);
        Assert.True(f.RunUntil(() => end.currentState == endMenuStates.none, 60));
        Assert.Equal("5", end.finalCoins.Text);
        Assert.Equal("1000", end.finalScore.Text);
    }

    [Fact]
    public void An_empty_run_shows_its_buttons_on_the_fourth_frame_and_asks_for_an_ad_after_1_4_seconds()
    {
        using RunHarness f = RunHarness.ClearRun();
        // Declared after the harness, so it is disposed first; the handler is removed in the
        // finally block while the scope is still entered.
        using var scope = f.Runtime.Enter();
        int asked = 0;
        // Held in a variable so that the very same delegate can be unsubscribed; a second lambda
        // with the same body would not match it.
        EventHandler ask = (_, _) => asked++;
        GameEnd.showAds += ask;
        try
        {
            // 0.4 rounds to 0, so with no coins either there is nothing to count and only the
            // screen's fixed steps remain.
            GameEnd end = EndRun(f, 0, 0.4f);
            // The counting sound stays enabled through the third frame; the fourth turns it off
            // and shows the buttons together.
            f.Frames(3);
            Assert.False(end.buttonGroup!.ActiveSelf);
            Assert.True(f.Sound.coinsCount!.Enabled);

            f.Frame();
            Assert.True(end.buttonGroup.ActiveSelf);
            Assert.Equal("0", end.finalScore!.Text);
            Assert.Equal("0", end.finalCoins!.Text);
            Assert.False(f.Sound.coinsCount.Enabled);

            // Timed from the frame that showed the buttons: nothing by 1.35 seconds and exactly
            // one request by 1.45, which brackets the 1.4.
            f.RunFor(1.35f);
            Assert.Equal(0, asked);
            f.RunFor(0.1f);
            Assert.Equal(1, asked);
        }
        finally
        {
            GameEnd.showAds -= ask;
        }
    }

    /// <summary>
    /// Only absolute http and https addresses bring up LIKE. Surrounding spaces are trimmed before
    /// opening, while other schemes and an address with no scheme count as no page.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("https://example.org/laneninja", "https://example.org/laneninja")]
    [InlineData("  http://example.org/like?x=1  ", "http://example.org/like?x=1")]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("example.org/laneninja", null)]
    public void Like_shows_only_with_a_web_page_set_and_share_stays_hidden(string? setting, string? opens)
    {
        using RunHarness f = RunHarness.ClearRun(settings: new GameSettings { SocialPageAddress = setting });
        var web = new RecordingWeb();
        f.Runtime.Services.Set<IWebOpener>(web);
        GameEnd end = EndRun(f, 3, 120f);
        f.Frame();
        Assert.True(f.RunUntil(() => end.currentState == endMenuStates.none, 120));
        f.Frame();

        Assert.True(end.buttonGroup!.ActiveInHierarchy);
        // Click returns false when no such button can be pressed, so it doubles as a check that
        // the button is hidden.
        Assert.False(f.Runtime.Ui.Click("FbShare"));
        // The trophy is on show: it opens the leaderboard screen (its own test).
        Assert.True(f.Named("LeaderBoardButton").ActiveInHierarchy);
        Assert.Equal(opens is not null, f.Runtime.Ui.Click("FbLike"));
        Assert.Equal(opens is null ? [] : [opens], web.Opened);

        // The row's buttons on show stand side by side, centred under PLAY AGAIN, inside the card.
        UiRect again = f.Named("RestartButton").GetComponent<UiElement>()!.ScreenRect;
        UiRect card = f.Named("EndCard").GetComponent<UiElement>()!.ScreenRect;
        // PLAY AGAIN is left out because it sits above the row. Sorting by X lets the checks below
        // compare each button with its right-hand neighbour.
        List<UiRect> row = end.buttonGroup.Children
            .Where(c => c.ActiveInHierarchy && c.Name != "RestartButton")
            .Select(c => c.GetComponent<UiElement>()!.ScreenRect).OrderBy(r => r.X).ToList();
        // HOME and the trophy, and LIKE with a page.
        Assert.Equal(opens is null ? 2 : 3, row.Count);
        for (int i = 1; i < row.Count; i++) Assert.True(row[i - 1].Right <= row[i].X, $"{row[i - 1]} runs into {row[i]}");
        // The row's middle is taken from its outer edges, so it must be centred again for two
        // buttons and for three.
        Assert.Equal(again.Center.X, (row[0].X + row[^1].Right) / 2f, 1);
        // Y grows downwards here: below PLAY AGAIN means a top edge at or past its Bottom.
        Assert.All(row, r => Assert.True(r.X >= card.X && r.Right <= card.Right && r.Y >= again.Bottom && r.Bottom <= card.Bottom, $"{r} is not in the card {card} under {again}"));
    }

    /// <summary>
    /// Both ways of asking feed one counter, so a click that used the two together would show as 2.
    /// </summary>
    private sealed class CountingWatcher : IRunWatcher
    {
        public int Asked;

        public void WatchRun() => Asked++;

        public void WatchRecord(byte[] record) => Asked++;
    }

    [Theory]
    [InlineData(false, null)]
    [InlineData(true, null)]
    [InlineData(true, "https://example.org/laneninja")]
    public void Watch_shows_where_the_host_plays_runs_again_and_asks_it_through_a_handler_of_its_own(bool host, string? like)
    {
        var watcher = new CountingWatcher();
        using RunHarness f = RunHarness.ClearRun(settings: new GameSettings { SocialPageAddress = like },
            beforeLoad: rt => { if (host) rt.Services.Set<IRunWatcher>(watcher); });
        GameEnd end = EndRun(f, 3, 120f);
        f.Frame();
        Assert.True(f.RunUntil(() => end.currentState == endMenuStates.none, 120));
        f.Frame();

        // Without a host the button is missing, so the click fails and the count stays at 0.
        Assert.Equal(host, f.Runtime.Ui.Click("Watch"));
        Assert.Equal(host ? 1 : 0, watcher.Asked);
        // Asking to watch leaves the screen as it is; its named buttons do what they did.
        Assert.True(end.buttonGroup!.ActiveInHierarchy);
        UiRect again = f.Named("RestartButton").GetComponent<UiElement>()!.ScreenRect;
        List<UiRect> row = end.buttonGroup.Children
            .Where(c => c.ActiveInHierarchy && c.Name != "RestartButton")
            .Select(c => c.GetComponent<UiElement>()!.ScreenRect).OrderBy(r => r.X).ToList();
        // HOME and the trophy always, WATCH with a host, LIKE with a page.
        Assert.Equal(2 + (host ? 1 : 0) + (like is null ? 0 : 1), row.Count);
        for (int i = 1; i < row.Count; i++) Assert.True(row[i - 1].Right <= row[i].X, $"{row[i - 1]} runs into {row[i]}");
        Assert.Equal(again.Center.X, (row[0].X + row[^1].Right) / 2f, 1);
        // HOME is pressed after WATCH to show that the screen still responds, and that leaving
        // does not ask the host again.
        Assert.True(f.Runtime.Ui.Click("Home"));
        Assert.Equal("MainMenu", f.Runtime.BackgroundLoad?.Scene);
        Assert.Equal(host ? 1 : 0, watcher.Asked);
    }

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, false)]
    [InlineData(true, true, false)]
    // All five: narrower, still side by side inside the card.
    [InlineData(true, true, true)]
    public void Share_shows_where_the_host_has_a_clipboard_and_says_why_there_is_no_link_without_the_boards(bool clipboard, bool host, bool like)
    {
        // Created in every case but registered only when the case has a clipboard, so the last
        // check can read it either way.
        var copied = new LoggedClipboard(new Log());
        using RunHarness f = RunHarness.ClearRun(settings: new GameSettings { SocialPageAddress = like ? "https://example.org/laneninja" : null },
            beforeLoad: rt =>
            {
                if (clipboard) rt.Services.Set<IClipboard>(copied);
                if (host) rt.Services.Set<IRunWatcher>(new CountingWatcher());
            });
        using var scope = f.Runtime.Enter();
        GameEnd end = EndRun(f, 3, 120f);
        f.Frame();
        Assert.True(f.RunUntil(() => end.currentState == endMenuStates.none, 120));
        f.Frame();

        UiRect again = f.Named("RestartButton").GetComponent<UiElement>()!.ScreenRect;
        UiRect card = f.Named("EndCard").GetComponent<UiElement>()!.ScreenRect;
        List<UiRect> row = end.buttonGroup!.Children
            .Where(c => c.ActiveInHierarchy && c.Name != "RestartButton")
            .Select(c => c.GetComponent<UiElement>()!.ScreenRect).OrderBy(r => r.X).ToList();
        // HOME and the trophy give 2, and each flag adds one, up to 5 when all three are set.
        Assert.Equal(2 + (clipboard ? 1 : 0) + (host ? 1 : 0) + (like ? 1 : 0), row.Count);
        for (int i = 1; i < row.Count; i++) Assert.True(row[i - 1].Right <= row[i].X, $"{row[i - 1]} runs into {row[i]}");
        Assert.Equal(again.Center.X, (row[0].X + row[^1].Right) / 2f, 1);
        Assert.All(row, r => Assert.True(r.X >= card.X && r.Right <= card.Right && r.Y >= again.Bottom && r.Bottom <= card.Bottom, $"{r} is not in the card {card} under {again}"));

        // A run scene of its own has no submissions to give the run an id: the note says so, and nothing is copied.
        Assert.Equal(clipboard, f.Runtime.Ui.Click(ShareRun.ButtonName));
        // The note is looked for a frame after the click.
        f.Frame();
        Assert.Equal(clipboard, f.Named("ShareNote").ActiveInHierarchy);
        if (clipboard) Assert.Equal(ShareRun.NoBoardsNote, f.Named("ShareNoteText").GetComponent<UiText>()!.Text);
        Assert.Null(copied.LastText);
    }

    [Fact]
    public void Share_and_the_trophy_still_raise_their_notifications_for_a_service_that_listens()
    {
        using RunHarness f = RunHarness.ClearRun();
        using var scope = f.Runtime.Enter();
        int shares = 0, boards = 0;
        EventHandler share = (_, _) => shares++, board = (_, _) => boards++;
        Kiv_IngameUiControl.faceBookShare += share;
        Kiv_IngameUiControl.showLeaderBoard += board;
        try
        {
            // Calls the HUD's handler directly by action name, since SHARE is hidden here and
            // could not be clicked.
            f.Hud.OnButtonClick("FbShare");
            f.Hud.OnButtonClick("LeaderBoard");
            Assert.Equal((1, 1), (shares, boards));
        }
        finally
        {
            // Unsubscribing in the finally block keeps the events from holding this test's
            // counters even when an assertion fails.
            Kiv_IngameUiControl.faceBookShare -= share;
            Kiv_IngameUiControl.showLeaderBoard -= board;
        }
    }

    [Fact]
    public void The_trophy_opens_the_menu_on_its_leaderboard_screen_whose_back_leads_to_the_main_menu()
    {
        using RunHarness f = RunHarness.ClearRun();
        using var scope = f.Runtime.Enter();
        GameEnd end = EndRun(f, 3, 120f);
        f.Frame();
        Assert.True(f.RunUntil(() => end.currentState == endMenuStates.none, 120));
        f.Frame();
        Assert.True(f.Named("LeaderBoardButton").ActiveInHierarchy);
        Assert.True(f.Runtime.Ui.Click("LeaderBoard"));
        // The click only starts a background load; the run scene stays current until the wait
        // below sees the menu take over.
        Assert.Equal("MainMenu", f.Runtime.BackgroundLoad?.Scene);
        Assert.True(f.RunUntil(() => string.Equals(f.Runtime.Scene.Name, "MainMenu", StringComparison.OrdinalIgnoreCase), 600));
        f.Frame();
        // The pattern fails for a missing object as well as an inactive one, so the next line also
        // accepts a main menu that is absent.
        Assert.True(f.Runtime.Scene.Find("leaderboardParent") is { ActiveInHierarchy: true });
        Assert.False(f.Runtime.Scene.Find("MainMenuParent") is { ActiveInHierarchy: true });
        Assert.Equal(LaneNinja.Game.Menus.MainMenuScreens.MenuScreens.LeaderboardMenu, LaneNinja.Game.Menus.MainMenuScreens.currentScreen);
        // Escape acts as the back button, and must lead to the main menu although the player
        // arrived here from a run.
        f.Tap(LaneNinja.Engine.Key.Escape);
        Assert.True(f.Runtime.Scene.Find("MainMenuParent") is { ActiveInHierarchy: true });
        Assert.False(f.Runtime.Scene.Find("leaderboardParent") is { ActiveInHierarchy: true });
    }
}
