/*
 * Walks the menu scene by button clicks, keys and gamepad, and checks which panel is on show, what
 * MainMenuScreens.currentScreen says, and what is stored or loaded as a result. The panel and the
 * state value are checked separately because they need not agree after a back press. Shown, Back,
 * FocusedName and FocusOn are the shared steps. Each harness is a fresh menu, and its prefs,
 * settings or services can be replaced before the part under test runs. Tests that read the static
 * menu state enter the runtime's scope first.
 */
using LaneNinja.Engine;
using LaneNinja.Game.Menus;
using LaneNinja.Game.Platform;
using LaneNinja.Tests.Hud;
using Screens = LaneNinja.Game.Menus.MainMenuScreens.MenuScreens;

namespace LaneNinja.Tests.Menus;

/// <summary>The menu scene's screens: the buttons between them, the back key, the quit dialog and the way into a run.</summary>
public sealed class MenuScreenTests
{
    /// <summary>
    /// Asks for the whole chain of parents, so a panel that is active itself but lies under an
    /// inactive parent counts as not shown.
    /// </summary>
    private static bool Shown(RunHarness f, string panel) => f.Named(panel).ActiveInHierarchy;

    private static void Back(RunHarness f) => f.Tap(Key.Escape);

    [Fact]
    public void The_menu_opens_on_the_main_menu_at_normal_speed_with_the_coin_display()
    {
        using RunHarness f = RunHarness.Menu();
        using var scope = f.Runtime.Enter();
        Assert.Equal(Screens.mainmenu, MainMenuScreens.currentScreen);
        Assert.True(Shown(f, "MainMenuParent"));
        Assert.True(Shown(f, "TotalCoinsParent"));
        Assert.False(Shown(f, "PlayerSelectionParent"));
        Assert.Equal(1f, f.Runtime.Clock.TimeScale);
    }

    // Each screen reached by its buttons, then one back press: where it lands and what the state says.
    [Theory]
    [InlineData(new[] { "Play" }, "MainMenuParent", Screens.playerSelectionMenu)]
    [InlineData(new[] { "Store" }, "MainMenuParent", Screens.StoreMenu)]
    [InlineData(new[] { "Missions" }, "MainMenuParent", Screens.StoreMenu)]
    [InlineData(new[] { "Credits" }, "MainMenuParent", Screens.CredtsMenu)]
    [InlineData(new[] { "Settings" }, "MainMenuParent", Screens.SettingsMenu)]
    [InlineData(new[] { "BuyCoins" }, "MainMenuParent", Screens.InnAppmenu)]
    [InlineData(new[] { "Leaderboard" }, "MainMenuParent", Screens.LeaderboardMenu)]
    [InlineData(new[] { "Leaderboard", "BoardDaily" }, "MainMenuParent", Screens.LeaderboardMenu)]
    [InlineData(new[] { "Play", "Levels" }, "PlayerSelectionParent", Screens.playerSelectionMenu)]
    [InlineData(new[] { "Play", "Levels", "Level2" }, "LevelSelectionMenuParent", Screens.LevelSelectionMenu)]
    [InlineData(new[] { "Play", "Next", "Buy" }, "MainMenuParent", Screens.UnSufficentCoinsMenu)]
    public void Back_leads_from_each_screen_to_the_one_before(string[] clicks, string landsOn, Screens after)
    {
        using RunHarness f = RunHarness.Menu();
        using var scope = f.Runtime.Enter();
        foreach (string c in clicks)
        {
            f.Click(c);
            f.RunFor(0.35f);
        }
        Back(f);
        Assert.True(Shown(f, landsOn), landsOn + " is not on show");
        // The state after a back press is often still that of the screen just left: from Store the
        // main menu panel is up while currentScreen stays StoreMenu, and Missions reports
        // StoreMenu as well. Code that needs to know which panel is visible cannot go by
        // currentScreen alone.
        Assert.Equal(after, MainMenuScreens.currentScreen);
        Assert.True(Shown(f, "TotalCoinsParent"));
        // A back press on a fresh main menu quits, so this makes sure the single press was spent
        // on leaving the screen.
        Assert.False(f.Runtime.QuitRequested);
    }

    /// <summary>Every screen the coin display shows over, reached by its buttons, and whether back is the key or the coin screen's button.</summary>
    public static TheoryData<string, string, bool> CoinScreenOpeners()
    {
        // Pairs 9 screens with both ways back, which gives 18 cases. The panel name travels with
        // the clicks so that the test can check that this panel closes.
        var data = new TheoryData<string, string, bool>();
        (string Clicks, string Panel)[] screens =
        [
            ("", "MainMenuParent"), ("Missions", "missionsParent"), ("Settings", "settingsParent"), ("Store", "StoreMenuParent"),
            ("Credits", "CredtsMenuParent"), ("Account", "accountParent"), ("Play", "PlayerSelectionParent"),
            ("Play Levels", "LevelSelectionMenuParent"), ("Play Levels Level1", "ControlselectionMenuParent"),
        ];
        foreach ((string clicks, string panel) in screens)
        {
            data.Add(clicks, panel, true);
            data.Add(clicks, panel, false);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(CoinScreenOpeners))]
    public void The_coin_button_opens_the_coin_screen_alone_from_any_screen_and_back_leads_to_the_main_menu(string clicks, string panel, bool byKey)
    {
        using RunHarness f = RunHarness.Menu();
        using var scope = f.Runtime.Enter();
        foreach (string c in clicks.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            f.Click(c);
            f.RunFor(0.35f);
        }
        // Proves that the clicks really led to the panel; otherwise its absence after the coin
        // button would prove nothing.
        Assert.True(Shown(f, panel));
        f.Click("BuyCoins");
        Assert.True(Shown(f, "InnAppMenuParent"));
        Assert.False(Shown(f, panel));
        Assert.Equal(Screens.InnAppmenu, MainMenuScreens.currentScreen);
        // Nothing of the screen it was opened from is left on show: the coin display and the coin screen's Back alone.
        List<string> buttons = f.Runtime.Ui.Elements.OfType<UiButton>()
            .Where(b => !b.IsDestroyed && b.IsShown && !b.VisibleRect.IsEmpty).Select(b => b.Owner.Parent!.Name + "/" + b.ButtonName).ToList();
        // The parent's name is put before each button's name because several screens have a button
        // called Back. Sorting makes the check independent of the order in which the UI holds its
        // elements.
        Assert.Equal(["InnAppMenuParent/Back", "TotalCoinsParent/BuyCoins"], buttons.Order());

        if (byKey) Back(f);
        else f.Click("Back");
        Assert.True(Shown(f, "MainMenuParent"));
        Assert.True(Shown(f, "TotalCoinsParent"));
        Assert.False(Shown(f, "InnAppMenuParent"));
        // When the coin screen was opened from the main menu, the panel is the main menu itself
        // and has to be visible, so that case is exempt.
        Assert.False(panel != "MainMenuParent" && Shown(f, panel), panel + " came back with the main menu");
        Assert.False(f.Runtime.QuitRequested);
    }

    [Fact]
    public void Back_from_the_controls_goes_to_the_levels_then_the_characters_then_the_main_menu_by_key_or_pad()
    {
        using RunHarness f = RunHarness.Menu();
        using var scope = f.Runtime.Enter();
        f.Click("Play");
        f.Click("Levels");
        f.Click("Level3");
        Assert.Equal(Screens.ControlselectionMenu, MainMenuScreens.currentScreen);
        // The level button has already stored its choice by the time the controls appear: Level3
        // gives NightGameplay.
        Assert.Equal("NightGameplay", levelSelection.levelName);
        Back(f);
        Assert.True(Shown(f, "LevelSelectionMenuParent"));
        Assert.True(Shown(f, "TotalCoinsParent"));
        // A gamepad's B is the back key too.
        f.Tap(Key.GamepadRoll);
        Assert.True(Shown(f, "PlayerSelectionParent"));
        Back(f);
        Assert.True(Shown(f, "MainMenuParent"));
        Assert.False(f.Runtime.QuitRequested);
    }

    [Fact]
    public void Back_on_a_fresh_main_menu_quits_but_after_no_in_the_quit_dialog_it_stays()
    {
        // Each part needs a menu of its own, because the outcome of a back press depends on what
        // was opened before it.
        using (RunHarness f = RunHarness.Menu())
        {
            Back(f);
            Assert.True(f.Runtime.QuitRequested);
        }
        using (RunHarness f = RunHarness.Menu())
        {
            f.Click("Exit");
            Assert.True(Shown(f, "exitParent"));
            Assert.False(Shown(f, "TotalCoinsParent"));
            f.Click("No");
            Assert.True(Shown(f, "MainMenuParent"));
            Assert.True(Shown(f, "TotalCoinsParent"));
            // The same panels are visible as on a fresh menu, yet this press must not quit. Going
            // through the dialog is what makes the difference, so the visible panel does not
            // decide it.
            Back(f);
            Assert.False(f.Runtime.QuitRequested);
            Assert.True(Shown(f, "MainMenuParent"));
        }
        using (RunHarness f = RunHarness.Menu())
        {
            f.Click("Exit");
            f.Click("Yes");
            Assert.True(f.Runtime.QuitRequested);
        }
    }

    [Theory]
    [InlineData("ButtonMode")]
    [InlineData("AccelarationMode")]
    public void A_control_mode_is_kept_and_leads_to_the_loading_panel_which_loads_the_run_once(string mode)
    {
        using RunHarness f = RunHarness.Menu();
        f.Click("Play");
        f.Click("Levels");
        f.Click("Level1");
        f.Click(mode);
        Assert.True(Shown(f, "LoadingMenuParent"));
        Assert.False(Shown(f, "TotalCoinsParent"));
        // Reads the choice back from the prefs, which is where the control screen finds it the
        // next time.
        Assert.Equal(mode, ControlSelection.Current(f.Prefs));
        // Back does nothing once the run is on its way.
        Back(f);
        Assert.True(Shown(f, "LoadingMenuParent"));
        // Loads are counted from the exact log line, so rewording that message would leave the
        // count at 0. The five seconds that follow are there to catch a second load as well as the
        // first.
        int loads = 0;
        f.Runtime.Log.Written += line => { if (line == "scene loaded: gameplay") loads++; };
        f.RunFor(5f);
        Assert.Equal("gameplay", f.Scene.Name);
        Assert.Equal(1, loads);
    }

    [Theory]
    [InlineData("", "ButtonMode")]
    [InlineData("ButtonMode", "ButtonMode")]
    [InlineData("AccelarationMode", "AccelarationMode")]
    public void The_control_screen_opens_with_the_last_choice_in_focus(string stored, string focused)
    {
        using RunHarness f = RunHarness.Menu(p => LaneNinja.Game.Progress.StoreKeys.ControlMode.Write(p, stored));
        f.Click("Play");
        f.Click("Levels");
        f.Click("Level1");
        // The focus is read after one more frame, once the newly opened screen has had the chance
        // to set it.
        f.Frame();
        Assert.Equal(focused, FocusedName(f));
    }

    [Fact]
    public void The_character_screen_opens_with_its_run_button_in_focus_so_enter_goes_on()
    {
        using RunHarness f = RunHarness.Menu();
        f.RunFor(0.5f);
        f.Tap(Key.Tab);
        FocusOn(f, "Play", Key.Tab);
        f.Tap(Key.Enter);
        f.Frame();
        // The button that reads "Run" for an owned character is named Levels, and the focus is
        // compared by name, not by label.
        Assert.Equal("Levels", FocusedName(f));
        f.RunFor(0.5f);
        f.Tap(Key.Enter);
        Assert.True(Shown(f, "LevelSelectionMenuParent"));
    }

    [Fact]
    public void The_loading_text_cycles_through_its_texts()
    {
        using RunHarness f = RunHarness.Menu();
        // The panel is switched on directly, so the text can be watched without choosing a level
        // and a control mode.
        f.Named("LoadingMenuParent").SetActive(true);
        var seen = new HashSet<string>();
        UiText label = f.Named("loading").GetComponent<UiText>()!;
        for (int i = 0; i < 50; i++)
        {
            f.Frame();
            seen.Add(label.Text);
        }
        // The set keeps each text once, so the cycle must show exactly four different texts, and
        // all of them within the 50 frames.
        Assert.Equal(4, seen.Count);
    }

    [Fact]
    public void Play_shows_a_rewarded_video_on_some_presses_and_always_opens_the_characters()
    {
        using RunHarness f = RunHarness.Menu();
        using var scope = f.Runtime.Enter();
        // Put in place after the menu has been built, so Play has to look the service up when
        // pressed. This one reports at once that no video was watched, and the characters must
        // open all the same.
        var ads = new CountingAds();
        f.Runtime.Services.Set<IAdRuntime>(ads);
        // With 5 chances in 11, 220 presses give 100 videos on average. For independent draws the
        // standard deviation is about 7.4, so the bounds of 70 and 130 lie four deviations away
        // and chance will hardly ever cross them.
        for (int i = 0; i < 220; i++)
        {
            f.Click("Play");
            Assert.Equal(Screens.playerSelectionMenu, MainMenuScreens.currentScreen);
            f.Click("Back");
        }
        // 5 chances in 11.
        Assert.InRange(ads.RewardedVideos, 70, 130);
    }

    [Fact]
    public void More_and_review_are_hidden_without_an_address_and_open_only_a_web_page()
    {
        using (RunHarness f = RunHarness.Menu())
        {
            Assert.False(Shown(f, "MoreButton"));
            Assert.False(Shown(f, "ReviewButton"));
        }
        // An address is set here, but it is a file and not a web page, so the button stays hidden
        // as if there were none.
        using (RunHarness f = RunHarness.Menu(settings: new LaneNinja.Game.GameSettings { MoreGamesAddress = "file:///etc/passwd" }))
            Assert.False(Shown(f, "MoreButton"));
        using (RunHarness f = RunHarness.Menu(settings: new LaneNinja.Game.GameSettings { MoreGamesAddress = "https://example.org/games" }))
        {
            // Collects the addresses in Opened. Both buttons lead to the one address in the
            // settings, which is why it is expected twice.
            var web = new RecordingWeb();
            f.Runtime.Services.Set<IWebOpener>(web);
            f.Click("More");
            f.Click("Review");
            Assert.Equal(["https://example.org/games", "https://example.org/games"], web.Opened);
        }
    }

    [Fact]
    public void Settings_change_the_volumes_in_tenths_within_bounds_and_keep_them()
    {
        using RunHarness f = RunHarness.Menu();
        f.Click("Settings");
        // Fourteen steps of a tenth go past zero from any volume up to 1. If the value were not
        // held at zero, the single MusicUp below would not bring it to 0.1: from 1.0 it would end
        // at -0.3.
        for (int i = 0; i < 14; i++) f.Click("MusicDown");
        f.Click("SoundDown");
        f.Click("MusicUp");
        Assert.Equal(0.1f, SettingsMenu.Volume(f.Prefs, LaneNinja.Game.Progress.StoreKeys.MusicVolume), 3);
        Assert.Equal(0.9f, SettingsMenu.Volume(f.Prefs, LaneNinja.Game.Progress.StoreKeys.SoundVolume), 3);
        // The label counts in tenths, so a stored 0.1 reads as 1.
        Assert.Equal("MUSIC  1", f.Named("MusicVolume").GetComponent<UiText>()!.Text);
        // The music already playing follows the setting at once, as the channel's own volume times
        // the stored 0.1, before the screen is left.
        Assert.Equal(LaneNinja.Game.Content.SoundBank.ChannelVolume * 0.1f, f.Sound.bgSound!.Volume, 3);
        f.Click("Fullscreen");
        Assert.Equal(1, LaneNinja.Game.Progress.StoreKeys.Fullscreen.Read(f.Prefs));
        f.Click("Back");
        Assert.True(Shown(f, "MainMenuParent"));
    }

    /// <summary>
    /// Gives null when nothing has the focus or when the focused element is not a button.
    /// </summary>
    private static string? FocusedName(RunHarness f) => (f.Runtime.Ui.Focused as UiButton)?.ButtonName;

    /// <summary>Moves the focus with <paramref name="key"/> until it is on <paramref name="button"/>.</summary>
    private static void FocusOn(RunHarness f, string button, Key key)
    {
        // The name is checked before each press, so nothing is pressed if the focus is already
        // there. Thirty presses are the limit, so a button that cannot be reached fails the
        // assertion instead of looping forever.
        for (int i = 0; i < 30 && FocusedName(f) != button; i++) f.Tap(key);
        Assert.Equal(button, FocusedName(f));
    }

    [Fact]
    public void The_keyboard_alone_reaches_a_run_through_every_selection_screen()
    {
        using RunHarness f = RunHarness.Menu();
        using var scope = f.Runtime.Enter();
        f.RunFor(0.5f);
        // The first key only shows where the focus is.
        f.Tap(Key.Tab);
        Assert.True(f.Runtime.Ui.FocusVisible);
        FocusOn(f, "Play", Key.Tab);
        f.Tap(Key.Enter);
        Assert.Equal(Screens.playerSelectionMenu, MainMenuScreens.currentScreen);
        f.RunFor(0.5f);
        FocusOn(f, "Levels", Key.Tab);
        f.Tap(Key.Enter);
        f.RunFor(0.5f);
        // This screen is walked with the Down key, so the test covers arrow movement as well as
        // Tab.
        FocusOn(f, "Level2", Key.Down);
        f.Tap(Key.Enter);
        Assert.Equal("cityGameplay", levelSelection.levelName);
        f.RunFor(0.5f);
        FocusOn(f, "ButtonMode", Key.Tab);
        f.Tap(Key.Enter);
        Assert.True(Shown(f, "LoadingMenuParent"));
        f.RunFor(2f);
        Assert.Equal("gameplay", f.Scene.Name);
    }

    [Fact]
    public void A_gamepad_opens_the_store_buys_with_a_and_goes_back_with_b()
    {
        using RunHarness f = RunHarness.Menu(p => p.SetInt("TotalCoins", 1500));
        f.RunFor(0.5f);
        FocusOn(f, "Store", Key.GamepadDown);
        // The gamepad's jump button presses the focused button in the menus, and its roll button
        // goes back.
        f.Tap(Key.GamepadJump);
        Assert.True(Shown(f, "StoreMenuParent"));
        f.RunFor(0.5f);
        FocusOn(f, "BuyMagnet", Key.GamepadUp);
        f.Tap(Key.GamepadJump);
        // The first magnet level costs 1000, so 1500 leaves 500. One press must buy only once.
        Assert.Equal(500, f.Prefs.GetInt("TotalCoins", 0));
        f.Tap(Key.GamepadRoll);
        Assert.True(Shown(f, "MainMenuParent"));
    }

    [Fact]
    public void A_pop_up_keeps_the_focus_and_the_clicks_to_itself()
    {
        using RunHarness f = RunHarness.Menu();
        f.Click("Exit");
        f.RunFor(0.5f);
        // Six presses are more than the dialog has buttons, so the focus has to go round inside it
        // and any step out to the menu behind would show.
        for (int i = 0; i < 6; i++)
        {
            f.Tap(Key.Tab);
            Assert.Contains(FocusedName(f), new[] { "Yes", "No" });
        }
        // The coin display's "+" lies under the dialog's shade: a click there does nothing.
        UiRect plus = f.Named("BuyCoinsButton").GetComponent<UiButton>()!.ScreenRect;
        // The rectangle counts y down from the top while PressAt counts it up from the bottom, so
        // y is turned over: in a window 960 high, a centre at 40 is pressed at 920.
        var at = new System.Numerics.Vector2(plus.Center.X, f.Runtime.Screen.Height - plus.Center.Y);
        f.PressAt(at);
        Assert.False(Shown(f, "InnAppMenuParent"));
    }
}
