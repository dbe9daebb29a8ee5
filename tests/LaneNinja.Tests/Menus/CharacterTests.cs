/*
 * Plays the character screen through its named buttons and reads back labels, panel states, stored
 * prefs and the static selection index. Tests start from Characters, which seeds the wallet and
 * opens the screen with Play. A change that follows another too closely is dropped, so the tests
 * run the clock between presses that must both count. The tests that read static state, such as
 * PlayerIndex or currentScreen, enter the runtime's scope first.
 */
using System.Numerics;
using LaneNinja.Engine;
using LaneNinja.Game.Menus;
using LaneNinja.Game.Progress;
using LaneNinja.Tests.Hud;

namespace LaneNinja.Tests.Menus;

/// <summary>The character screen: browsing, its guard and limits, the buy popup and what the run takes from it.</summary>
public sealed class CharacterTests
{
    private static string Label(RunHarness f, string name) => f.Named(name).GetComponent<UiText>()!.Text;

    /// <summary>
    /// The coins are set through the callback handed to Menu, and the caller owns the returned
    /// harness and must dispose it.
    /// </summary>
    private static RunHarness Characters(int coins = 0)
    {
        RunHarness f = RunHarness.Menu(p => p.SetInt("TotalCoins", coins));
        f.Click("Play");
        return f;
    }

    [Fact]
    public void Browsing_shows_each_character_and_stops_at_both_ends()
    {
        using RunHarness f = Characters();
        using var scope = f.Runtime.Enter();
        Assert.Equal(("Ninja", "FREE ", "Run"), (Label(f, "PlayerNameText"), Label(f, "PlayerPriceDisplayText"), Label(f, "playOrBuy")));
        // At index 0 there is no earlier character, so this press must leave the index where it
        // is.
        f.Click("Previous");
        Assert.Equal(0, Playerselection.PlayerIndex);
        // Water Ninja stands twice because the fourth Next is pressed at the last index, 3, and
        // must change nothing.
        string[] names = ["Fire Ninja", "Earth Ninja", "Water Ninja", "Water Ninja"];
        foreach (string name in names)
        {
            // Just long enough to outlast the guard between two changes; without the wait a Next
            // could be swallowed and the names would lag behind.
            f.RunFor(0.31f);
            f.Click("Next");
            Assert.Equal(name, Label(f, "PlayerNameText"));
        }
        Assert.Equal(3, Playerselection.PlayerIndex);
        Assert.Equal("WITHSTAND 7 HITS ", Label(f, "playerDescriptionText"));
        Assert.True(f.Named("BuyButton").ActiveSelf);
        Assert.False(f.Named("LevelsButton").ActiveSelf);
        // The camera glides to the character on show.
        f.RunFor(2f);
        Assert.Equal(3 * LaneNinja.Game.Content.MenuScene.StageSpacing, f.Named("Main Camera").LocalPosition.X, 3);
    }

    [Fact]
    public void Two_changes_within_the_guard_count_once_and_a_drag_on_another_screen_is_ignored()
    {
        using RunHarness f = Characters();
        using var scope = f.Runtime.Enter();
        f.Click("Next");
        f.Click("Next");
        Assert.Equal(1, Playerselection.PlayerIndex);
        f.RunFor(0.4f);
        // A drag to the left shows the next character.
        f.Swipe(new Vector2(400, 480), new Vector2(-100, 0));
        Assert.Equal(2, Playerselection.PlayerIndex);
        f.RunFor(0.4f);
        // Only the state value is changed here and the guard has already run out, so the screen
        // check alone can be what ignores the drag.
        MainMenuScreens.currentScreen = MainMenuScreens.MenuScreens.StoreMenu;
        f.Swipe(new Vector2(400, 480), new Vector2(-100, 0));
        Assert.Equal(2, Playerselection.PlayerIndex);
    }

    [Fact]
    public void Too_few_coins_lead_to_the_coin_screen()
    {
        using RunHarness f = Characters(9999);
        using var scope = f.Runtime.Enter();
        f.Click("Next");
        f.Click("Buy");
        Assert.True(f.Named("UnsufficentCoinsForPlayerselectionMenu").ActiveSelf);
        Assert.False(f.Named("PlayerSelectionParent").ActiveSelf);
        f.Click("ok");
        Assert.True(f.Named("InnAppMenuParent").ActiveSelf);
        Assert.Equal(MainMenuScreens.MenuScreens.InnAppmenu, MainMenuScreens.currentScreen);
        Assert.Equal(9999, f.Prefs.GetInt("TotalCoins", 0));
    }

    [Fact]
    public void Yes_in_the_popup_charges_a_tenth_owns_the_character_and_the_run_gives_it_its_hits()
    {
        using RunHarness f = Characters(10000);
        f.Click("Next");
        f.Click("Buy");
        Assert.Equal("BUY FIRE NINJA FOR 1000 COINS?", Label(f, "BuyQuestion"));
        f.Click("YES");
        Assert.Equal(9000, f.Prefs.GetInt("TotalCoins", 0));
        Assert.Equal(1, f.Prefs.GetInt("isPlayer1Purchased", 0));
        Assert.Equal("Run", Label(f, "playOrBuy"));
        Assert.True(f.Named("LevelsButton").ActiveSelf);
        // Going one character on and back makes the screen fill its labels again, which shows that
        // ownership is looked up and not just left over from the purchase.
        f.RunFor(0.4f);
        f.Click("Next");
        f.RunFor(0.4f);
        f.Click("Previous");
        Assert.Equal("Run", Label(f, "playOrBuy"));

        // The run starts from the same prefs and selection, so the player here is Fire Ninja at
        // index 1, with 4 hits.
        f.ReloadClearRun();
        Assert.Equal(4, f.Player.hitCount);
    }

    [Fact]
    public void No_in_the_popup_and_escape_charge_nothing()
    {
        using RunHarness f = Characters(50000);
        f.Click("Next");
        f.Click("Buy");
        f.Click("NO");
        Assert.True(f.Named("PlayerSelectionParent").ActiveSelf);
        f.RunFor(0.4f);
        // Opens the popup a second time, so that Escape is tried on the popup itself and not on
        // the character screen behind it.
        f.Click("Buy");
        f.Tap(Key.Escape);
        Assert.False(f.Named("ByPopupMenuParent").ActiveSelf);
        Assert.Equal(50000, f.Prefs.GetInt("TotalCoins", 0));
        Assert.Equal(0, f.Prefs.GetInt("isPlayer1Purchased", 0));
    }
}
