/*
 * Buys upgrades by clicking the store's buttons and compares the stored wallet, levels, prices and
 * strengths with the expected progression. Store seeds the wallet and opens the screen, except
 * where a test has to prepare more prefs. Refused purchases must leave the wallet and the levels
 * as they were. The last test reloads into a run to show that the stored strengths are what the
 * power bars use.
 */
using LaneNinja.Game.Progress;
using LaneNinja.Tests.Hud;

namespace LaneNinja.Tests.Menus;

/// <summary>The upgrade store in the menu: prices, levels, lamps, strengths, "Full" and the not-enough-coins panel.</summary>
public sealed class StoreTests
{
    private static RunHarness Store(int coins)
    {
        RunHarness f = RunHarness.Menu(p => p.SetInt("TotalCoins", coins));
        f.Click("Store");
        return f;
    }

    /// <summary>
    /// Each row holds the button, its three pref keys, the four prices and the four strengths. The
    /// dearest row, jump, adds up to 22000, so a wallet of 100000 never runs short.
    /// </summary>
    [Theory]
    [InlineData("BuyMagnet", "MagnetPower", "MagnetCost", "MagnetCount_Ingame", new[] { 1000, 2000, 3000, 4000 }, new[] { 3, 5, 7, 9 })]
    [InlineData("BuyMultiplier", "Multiplier", "MultiplierCost", "MultiplierCount_Ingame", new[] { 2000, 3000, 4000, 5000 }, new[] { 2, 4, 8, 16 })]
    [InlineData("BuyFlyPower", "Fly", "FlyCost", "FlyPower_Ingame", new[] { 3000, 4000, 5000, 6000 }, new[] { 2, 4, 6, 8 })]
    [InlineData("BuyJumpPower", "Jump", "JumpCost", "JumpPower_Ingame", new[] { 4000, 5000, 6000, 7000 }, new[] { 2, 4, 6, 8 })]
    public void Four_purchases_climb_the_progression_then_the_store_says_full(string button, string levelKey, string priceKey, string strengthKey, int[] prices, int[] strengths)
    {
        using RunHarness f = Store(100000);
        int wallet = 100000;
        for (int i = 0; i < 4; i++)
        {
            f.Click(button);
            wallet -= prices[i];
            Assert.Equal(wallet, f.Prefs.GetInt("TotalCoins", 0));
            Assert.Equal(i + 1, f.Prefs.GetInt(levelKey, 0));
            Assert.Equal(strengths[i], f.Prefs.GetInt(strengthKey, 0));
            // Lamps are numbered from 0, so purchase i lights lamp i while the stored level
            // becomes i + 1.
            Assert.True(f.Named(button + "Lamp" + i).ActiveInHierarchy);
        }
        // A fifth press costs nothing. The price had already gone up by 1000 with the fourth
        // purchase, so the magnet's stored price stays at 5000 although no level is left to buy.
        f.Click(button);
        Assert.Equal(wallet, f.Prefs.GetInt("TotalCoins", 0));
        Assert.Equal(prices[3] + 1000, f.Prefs.GetInt(priceKey, 0));
        Assert.Equal("Full", f.Named(button + "Full").GetComponent<LaneNinja.Engine.UiText>()!.Text);
        f.RunFor(1.2f);
        Assert.Equal((prices[3] + 1000).ToString(), f.Named(button + "Price").GetComponent<LaneNinja.Engine.UiText>()!.Text);
    }

    [Fact]
    public void Too_few_coins_open_the_panel_that_leads_to_the_coin_screen_and_pay_nothing()
    {
        using RunHarness f = Store(999);
        using var scope = f.Runtime.Enter();
        f.Click("BuyMagnet");
        Assert.Equal(999, f.Prefs.GetInt("TotalCoins", 0));
        Assert.Equal(0, f.Prefs.GetInt("MagnetPower", 0));
        Assert.False(f.Named("StoreMenuParent").ActiveSelf);
        Assert.True(f.Named("UnSufficentCoinsMenuParent").ActiveSelf);
        f.Click("Ok");
        Assert.True(f.Named("InnAppMenuParent").ActiveSelf);
        Assert.Equal(LaneNinja.Game.Menus.MainMenuScreens.MenuScreens.InnAppmenu, LaneNinja.Game.Menus.MainMenuScreens.currentScreen);
    }

    [Fact]
    public void Every_store_press_asks_for_a_rewarded_video_first()
    {
        using RunHarness f = Store(4000);
        var ads = new CountingAds();
        f.Runtime.Services.Set<LaneNinja.Game.Platform.IAdRuntime>(ads);
        f.Click("BuyMagnet");
        f.Click("BuyMagnet");
        // Two magnet levels took 1000 and 2000 of the 4000 coins, so the multiplier at 2000 is
        // refused. The press still counts as the third request, and the refusal opens the panel
        // whose Ok is clicked next.
        f.Click("BuyMultiplier");
        Assert.Equal(3, ads.RewardedVideos);
        f.Click("Ok");
        f.Click("Back");
        f.Click("Store");
        f.Click("Back");
        // The fourth request comes from opening the store again; Ok and Back ask for none. The
        // opening inside Store came before the counter was in place.
        Assert.Equal(4, ads.RewardedVideos);
    }

    [Fact]
    public void A_mission_reward_spent_in_the_store_never_takes_the_wallet_below_zero()
    {
        using RunHarness f = RunHarness.Menu(p =>
        {
            // Together the two amounts, 1050, would cover the magnet's 1000, but the wallet alone
            // does not. Charging it would leave -50, so the purchase must be refused and the 950
            // kept.
            p.SetInt("TotalCoins", 950);
            p.SetInt("AddMissionCoins", 100);
        });
        using var scope = f.Runtime.Enter();
        TotalCoins wallet = TotalCoins.Static!;
        Assert.Equal(950, wallet.totalCoins);
        f.Click("Store");
        f.Click("BuyMagnet");
        Assert.Equal(950, f.Prefs.GetInt("TotalCoins", 0));
        Assert.Equal(0, f.Prefs.GetInt("MagnetPower", 0));
    }

    [Fact]
    public void Upgrades_bought_in_the_menu_are_what_the_next_run_reads()
    {
        using RunHarness f = Store(100000);
        f.Click("BuyMagnet");
        f.Click("BuyMultiplier");
        f.Click("BuyMultiplier");
        f.Click("BuyFlyPower");
        f.ReloadClearRun();
        f.RunFor(4f);
        // One magnet purchase gives 3, two multiplier purchases give 4 and one fly purchase gives
        // 2. Jump was never bought, so its bar has the starting value 1.
        Assert.Equal((3, 4, 2, 1), (f.Bars.MagnetValue, f.Bars.MultiplerValue, f.Bars.JetpackValue, f.Bars.DoubleJumpValue));
    }
}
