using LaneNinja.Engine;
using LaneNinja.Game;
using LaneNinja.Game.Progress;
using LaneNinja.Tests.Hud;
using LaneNinja.Tests.Run;

namespace LaneNinja.Tests.Progress;

/// <summary>The menu's coin wallet: the spendable balance, deductions, the label and the developer keys.</summary>
[Collection(RunScenesCollection.Name)]
public sealed class WalletTests
{
    private static RunFixture Menu(Action<PreferenceStore>? prefs = null, bool developerKeys = false) =>
        RunFixture.Custom(scene =>
        {
            SceneObject menu = scene.CreateObject("MainMenu");
            TotalCoins wallet = menu.AddComponent<TotalCoins>();
            wallet.TotalCoinstext = scene.CreateObject("TotalCoinstext", menu).AddComponent<UiText>();
        }, new GameSettings { DeveloperKeys = developerKeys }, prefs);

    private static TotalCoins Wallet => TotalCoins.Static ?? throw new InvalidOperationException("no wallet has started");

    [Theory]
    [InlineData(null, null, 0, "0")]
    [InlineData(950, 100, 1050, "950")]
    [InlineData(-50, 500, 450, "-50")]
    [InlineData(int.MaxValue, 100, int.MaxValue, "2147483647")]
    public void The_spendable_balance_is_the_wallet_plus_the_last_mission_reward(int? coins, int? reward, int spendable, string label)
    {
        using RunFixture f = Menu(p =>
        {
            if (coins is int c) p.SetInt("TotalCoins", c);
            if (reward is int r) p.SetInt("AddMissionCoins", r);
        });
        Assert.Equal(spendable, Wallet.totalCoins);
        Assert.Equal(label, Wallet.TotalCoinstext!.Text);
    }

    [Fact]
    public void A_purchase_paid_partly_by_the_reward_leaves_the_wallet_below_zero()
    {
        using RunFixture f = Menu(p =>
        {
            p.SetInt("TotalCoins", 950);
            p.SetInt("AddMissionCoins", 100);
        });
        Wallet.SubtractCoins(1000);

        Assert.Equal(-50, f.Prefs.GetInt("TotalCoins"));
        Assert.Equal(-50, Wallet.getCoinCount());
        Assert.Equal("-50", Wallet.TotalCoinstext!.Text);
        Assert.Equal(50, Wallet.totalCoins);
        Assert.Empty(f.Runtime.Errors);
    }

    [Theory]
    [InlineData(int.MaxValue - 5, 10, int.MaxValue)]
    [InlineData(int.MinValue + 10, -100, int.MinValue)]
    [InlineData(100, -30, 70)]
    public void The_wallet_stops_at_the_ends_of_its_range_instead_of_wrapping(int coins, int change, int after)
    {
        using RunFixture f = Menu(p => p.SetInt("TotalCoins", coins));
        if (change >= 0) Wallet.AddCoins(change);
        else Wallet.SubtractCoins(-change);
        Assert.Equal(after, f.Prefs.GetInt("TotalCoins"));
    }

    [Theory]
    [InlineData(false, 300, "300")]
    [InlineData(true, 10300, "10300")]
    public void Key_P_adds_10000_coins_only_with_the_developer_keys_on(bool developerKeys, int after, string label)
    {
        using RunFixture f = Menu(p => p.SetInt("TotalCoins", 300), developerKeys);
        // Held for several frames, it still counts as one press.
        f.Input.PressKey(Key.P);
        f.Frames(3);
        f.Input.ReleaseKey(Key.P);
        f.Frame();

        Assert.Equal(after, f.Prefs.GetInt("TotalCoins"));
        Assert.Equal(label, Wallet.TotalCoinstext!.Text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Key_Q_wipes_the_store_only_with_the_developer_keys_on(bool developerKeys)
    {
        using RunFixture f = Menu(p =>
        {
            p.SetInt("TotalCoins", 300);
            p.SetInt("Mission", 4);
            p.SetFloat("BestDistance", 812.5f);
        }, developerKeys);
        f.Tap(Key.Q);

        Assert.Equal(!developerKeys, f.Prefs.HasKey("TotalCoins"));
        Assert.Equal(!developerKeys, f.Prefs.HasKey("Mission"));
        Assert.Equal(!developerKeys, f.Prefs.HasKey("BestDistance"));
        // The balance already worked out stays until it is next recomputed.
        Assert.Equal(300, Wallet.totalCoins);
    }
}
