/*
 * Drives the menu frame by frame with no backend and checks what the player would see: label text,
 * which buttons are on, whether clicks and the back key get through, and how toasts follow each
 * other. Three tests step an AccountHarness and enter its Runtime before touching the game's
 * static state. The link test instead creates a GameSession on a preference file on disk, because
 * a handover is addressed by that file's path.
 */
using LaneNinja.Desktop;
using LaneNinja.Game.Account;
using LaneNinja.Game.Menus;
using LaneNinja.Game.Progress;

namespace LaneNinja.Tests.Account;

/// <summary>The account screen's own behaviour: labels, the loader's hold on input, toasts, and links handed over.</summary>
public sealed class AccountScreenTests
{
    [Fact]
    public void A_balance_of_zero_reads_0_and_the_screen_follows_the_persistent_flag()
    {
        using var h = new AccountHarness(null, withBackend: false);
        using var scope = h.Runtime.Enter();
        h.Frame();
        Assert.Equal("0", h.Label("coinText").Text);
        Assert.True(h.Click("Account"));
        h.Frame();
        Assert.Equal(MainMenuScreens.MenuScreens.AccountMenu, MainMenuScreens.currentScreen);
        Assert.True(h.Shown("GoogleLoginButton"));

        // Nobody signs in here: the flag and balance are set directly, and the menu scene is
        // loaded again so that its screen starts from them.
        UserData.SignedInFlag.BoolVar = true;
        UserData.Shared.currencyBalance = 1234567;
        h.Runtime.LoadSceneNow(Game.Content.MenuScene.Name);
        h.Frame();
        Assert.Equal("1234567", h.Label("coinText").Text);
        Assert.True(h.On("LogOutButton") && h.On("OpenProfileButton"));
        Assert.False(h.On("FacebookLoginButton"));
    }

    [Fact]
    public void While_the_loader_blocks_input_no_button_or_back_key_reaches_the_screen()
    {
        using var h = new AccountHarness(null, withBackend: false);
        h.Frame();
        h.Click("Account");
        h.Frame();
        using var scope = h.Runtime.Enter();
        UIManager.Instance.EnableLoader(true);
        h.Frame();
        Assert.False(h.Click("GoogleLogin"));
        // The key is held for one stepped frame and released for the next, so the game has a frame
        // in which to see the press; the screen must still be AccountMenu afterwards.
        h.Runtime.Input.PressKey(LaneNinja.Engine.Key.Escape);
        h.Frame();
        h.Runtime.Input.ReleaseKey(LaneNinja.Engine.Key.Escape);
        h.Frame();
        Assert.Equal(MainMenuScreens.MenuScreens.AccountMenu, MainMenuScreens.currentScreen);

        UIManager.Instance.DisableLoader();
        UIManager.Instance.EnableLoader(false);
        Assert.False(UIManager.InputBlocked);
        // Either button will do, as the `||` stops at the first click that is accepted.
        Assert.True(h.Click("OpenProfile") || h.Click("GoogleLogin"));
    }

    [Fact]
    public void Two_alerts_in_a_row_are_both_shown_one_after_the_other()
    {
        using var h = new AccountHarness(null, withBackend: false);
        h.Frame();
        using var scope = h.Runtime.Enter();
        NotificationsManager.Instance.ShowAlert("first", "Alert", "Ok");
        NotificationsManager.Instance.ShowAlert("second", "Alert", "Ok");
        h.Frame();
        Assert.Equal("first", h.Label("ToastText").Text);
        Assert.True(h.Shown("Toast"));
        // Time is counted in frames, 60 to a second plus two to spare, so a ShowSeconds of 2 would
        // mean 122 steps with no real waiting.
        for (int i = 0; i < 60 * NotificationsManager.ShowSeconds + 2; i++) h.Frame();
        Assert.Equal("second", h.Label("ToastText").Text);
        for (int i = 0; i < 60 * NotificationsManager.ShowSeconds + 2; i++) h.Frame();
        Assert.False(h.Shown("Toast"));
    }

    [Fact]
    public void A_link_given_at_start_or_handed_over_by_a_second_start_keeps_its_referrer()
    {
        string dir = Directory.CreateTempSubdirectory("laneninja-link-").FullName;
        string prefs = Path.Combine(dir, "prefs.db");
        try
        {
            using (GameSession s = GameSession.Create(Options.Parse(["--headless", "--prefs", prefs, "--link", "laneninja://invite?iby=first"])))
            {
                s.Step();
                Assert.Equal("first", StoreKeys.Rfb.Read(s.Runtime.Prefs));

                Assert.True(StoreLock.TryHandOver(prefs, "laneninja://invite?iby=second"));
                var clock = System.Diagnostics.Stopwatch.StartNew();
                // The handed-over link shows up only after some later step, so this polls for up
                // to ten seconds of real time; on a timeout the assertion below fails.
                while (StoreKeys.Rfb.Read(s.Runtime.Prefs) != "second" && clock.Elapsed < TimeSpan.FromSeconds(10))
                {
                    s.Step();
                    Thread.Sleep(5);
                }
                Assert.Equal("second", StoreKeys.Rfb.Read(s.Runtime.Prefs));
                // Run while the first session is still open on the same store; only the exit code
                // is checked, not that "third" arrives.
                Assert.Equal(GameMain.ExitOk, GameMain.Run(["--headless", "--prefs", prefs, "--link", "laneninja://invite?iby=third"]));
            }
            Assert.Throws<UsageException>(() => Options.Parse(["--link", "https://example.test/?iby=1"]));
        }
        finally
        {
            // The session's using block has ended by now, so the folder goes after the game is
            // disposed.
            Directory.Delete(dir, recursive: true);
        }
    }
}
