/*
 * Checks what players can do with their coins: read the balance, add, overdraw, pay for a
 * continue, and use the developer keys. Most tests seed the preference store, build a small menu
 * scene through Menu, enter the runtime scope and then act through the started TotalCoins
 * component. Results are read back from the stored key, the component and its label, since these
 * have to agree. Paying for a continue goes through a full run instead, and the float rounding
 * rule is called directly with no scene.
 */
using LaneNinja.Engine;
using LaneNinja.Game;
using LaneNinja.Game.Progress;
using LaneNinja.Tests.Hud;
using LaneNinja.Tests.Run;

namespace LaneNinja.Tests.Progress;

/// <summary>The menu's coin wallet: the spendable balance, deductions, the label and the developer keys.</summary>
public sealed class WalletTests
{
    /// <summary>
    /// The preferences are filled by the callback and the label is attached while the scene is
    /// being built, so both are in place before Started returns and a test reads the balance.
    /// </summary>
    private static RunHarness Menu(Action<PreferenceStore>? prefs = null, bool developerKeys = false) =>
        RunHarness.Custom(scene =>
        {
            SceneObject menu = scene.CreateObject("MainMenu");
            TotalCoins wallet = menu.AddComponent<TotalCoins>();
            wallet.TotalCoinstext = scene.CreateObject("TotalCoinstext", menu).AddComponent<UiText>();
        }, new GameSettings { DeveloperKeys = developerKeys }, prefs).Started();

    /// <summary>
    /// Within this class the name Wallet means this component, hiding the type of the same name in
    /// LaneNinja.Game.Progress; the rounding test therefore spells out the full type name.
    /// </summary>
    private static TotalCoins Wallet => TotalCoins.Static ?? throw new InvalidOperationException("no wallet has started");

    [Theory]
    [InlineData(null, null, 0, "0")]
    [InlineData(950, 100, 950, "950")]
    [InlineData(-50, 500, -50, "-50")]
    [InlineData(int.MaxValue, 100, int.MaxValue, "2147483647")]
    public void The_spendable_balance_is_the_wallet_and_the_last_mission_reward_only_a_record(int? coins, int? reward, int spendable, string label)
    {
        using RunHarness f = Menu(p =>
        {
            // A null leaves the key unset, so the first case covers a new player: no stored coins
            // reads as 0 and the label shows "0".
            if (coins is int c) p.SetInt("TotalCoins", c);
            if (reward is int r) p.SetInt("AddMissionCoins", r);
        });
        using var scope = f.Runtime.Enter();
        // The reward must not be added in: 950 coins with a recorded reward of 100 stay 950, and
        // int.MaxValue with a reward of 100 neither grows nor wraps.
        Assert.Equal(spendable, Wallet.totalCoins);
        Assert.Equal(label, Wallet.TotalCoinstext!.Text);
    }

    [Fact]
    public void Taking_more_than_the_wallet_leaves_it_below_zero_without_an_error()
    {
        using RunHarness f = Menu(p =>
        {
            p.SetInt("TotalCoins", 950);
            p.SetInt("AddMissionCoins", 100);
        });
        using var scope = f.Runtime.Enter();
        // 950 - 1000 gives -50. Had the recorded reward of 100 counted as spendable, the result
        // would be 50.
        Wallet.SubtractCoins(1000);

        Assert.Equal(-50, f.Prefs.GetInt("TotalCoins"));
        Assert.Equal(-50, Wallet.getCoinCount());
        Assert.Equal("-50", Wallet.TotalCoinstext!.Text);
        Assert.Equal(-50, Wallet.totalCoins);
        Assert.Empty(f.Runtime.Errors);
    }

    /// <summary>
    /// Plain int arithmetic would wrap: int.MaxValue - 5 + 10 would land at int.MinValue + 4. The
    /// third case, 100 - 30 = 70, shows that amounts within the range are left exact.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue - 5, 10, int.MaxValue)]
    [InlineData(int.MinValue + 10, -100, int.MinValue)]
    [InlineData(100, -30, 70)]
    public void The_wallet_stops_at_the_ends_of_its_range_instead_of_wrapping(int coins, int change, int after)
    {
        using RunHarness f = Menu(p => p.SetInt("TotalCoins", coins));
        using var scope = f.Runtime.Enter();
        // The sign picks the method, because SubtractCoins takes the amount as a positive number:
        // a change of -30 becomes SubtractCoins(30).
        if (change >= 0) Wallet.AddCoins(change);
        else Wallet.SubtractCoins(-change);
        Assert.Equal(after, f.Prefs.GetInt("TotalCoins"));
    }

    [Theory]
    [InlineData(false, 300, "300")]
    [InlineData(true, 10300, "10300")]
    public void Key_P_adds_10000_coins_only_with_the_developer_keys_on(bool developerKeys, int after, string label)
    {
        using RunHarness f = Menu(p => p.SetInt("TotalCoins", 300), developerKeys);
        using var scope = f.Runtime.Enter();
        // Held for several frames, it still counts as one press.
        f.Input.PressKey(Key.P);
        // Counting the key once per frame held would give 300 + 3 * 10000 = 30300 instead of
        // 10300.
        f.Frames(3);
        f.Input.ReleaseKey(Key.P);
        f.Frame();

        Assert.Equal(after, f.Prefs.GetInt("TotalCoins"));
        Assert.Equal(label, Wallet.TotalCoinstext!.Text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Key_Q_wipes_the_progress_only_with_the_developer_keys_on_and_keeps_the_account_keys(bool developerKeys)
    {
        using RunHarness f = Menu(p =>
        {
            p.SetInt("TotalCoins", 300);
            p.SetInt("Mission", 4);
            p.SetFloat("BestDistance", 812.5f);
            p.SetInt("isPlayer3Purchased", 1);
            p.SetString("some.unknown.key", "x");
            p.SetString("firebase.token", "device-token");
            p.SetString("rfb", "friend-7");
            p.SetString("LAST_USED_PROVIDER", "google");
        }, developerKeys);
        using var scope = f.Runtime.Enter();
        f.Tap(Key.Q);

        // With the developer keys off these must all survive; with them on they must all go,
        // including a key the game does not know. The wipe therefore has to work by a list of keys
        // to keep, not a list of keys to delete.
        foreach (string key in new[] { "TotalCoins", "Mission", "BestDistance", "isPlayer3Purchased", "some.unknown.key" })
            Assert.Equal(!developerKeys, f.Prefs.HasKey(key));
        Assert.Equal("device-token", f.Prefs.GetString("firebase.token"));
        Assert.Equal("friend-7", f.Prefs.GetString("rfb"));
        Assert.Equal("google", f.Prefs.GetString("LAST_USED_PROVIDER"));
        // This key was not set beforehand, so the wipe must not create it while putting the kept
        // keys back.
        Assert.False(f.Prefs.HasKey("country"));
        // The balance and the label follow the wipe at once.
        Assert.Equal(developerKeys ? 0 : 300, Wallet.totalCoins);
    }

    /// <summary>
    /// The price is taken even when the wallet cannot cover it: 200 - 500 is stored as -300. Near
    /// the bottom of the range the result stops at int.MinValue, the same limit SubtractCoins
    /// keeps.
    /// </summary>
    [Theory]
    [InlineData(int.MinValue + 100, 500, int.MinValue)]
    [InlineData(1000, 500, 500)]
    [InlineData(200, 500, -300)]
    public void Paying_for_a_continue_follows_the_wallet_s_one_rule(int wallet, int price, int after)
    {
        using RunHarness f = RunHarness.ClearRun(prefs: p => p.SetInt("TotalCoins", wallet));
        using var scope = f.Runtime.Enter();
        f.Hud.continueCoins = price;
        f.Player.RespwanPlayer();
        Assert.Equal(after, f.Prefs.GetInt("TotalCoins"));
    }

    /// <summary>
    /// Halves go to the even neighbour, so 499.5 and 500.5 both become 500. NaN counts as no coins,
    /// and amounts beyond the int range stop at its nearest end.
    /// </summary>
    [Theory]
    [InlineData(499.5f, 500)]
    [InlineData(500.5f, 500)]
    [InlineData(float.NaN, 0)]
    [InlineData(float.PositiveInfinity, int.MaxValue)]
    [InlineData(-3e12f, int.MinValue)]
    public void Float_amounts_become_whole_coins_by_one_rule(float amount, int coins) =>
        Assert.Equal(coins, LaneNinja.Game.Progress.Wallet.WholeCoins(amount));
}
