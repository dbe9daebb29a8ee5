/*
 * Builds single coins in a cleared run and checks the state that coinControl leaves on them and on
 * the HUD. Each test makes its coins through one helper, then drives them by toggling the object,
 * touching a magnet, or letting steps and time pass. Box sizes are read back from the coin's
 * BoxVolume and compared with one resting size. The magnet flag and the spin count are static on
 * coinControl, so coins share them.
 */
using System.Numerics;
using LaneNinja.Engine;
using LaneNinja.Game.Run;
using LaneNinja.Tests.Run;

namespace LaneNinja.Tests.Hud;

/// <summary>A coin's pickup box, the magnet's pull on it, its spin, and what a collected coin does.</summary>
public sealed class CoinTests
{
    /// <summary>
    /// The unit box after one enabling: only Y grows, from 1 to 4.3.
    /// </summary>
    private static readonly Vector3 Resting = new(1f, 1f + 3.3f, 1f);

    /// <summary>A coin with a unit pickup box, built whole before it wakes, as a coin group builds its coins.</summary>
    private static coinControl Coin(RunHarness f, float ahead = 300f) =>
        f.Scene.Build(() =>
        {
            SceneObject coin = f.Scene.CreateObject("Coin");
            coin.Tag = "Coin";
            // The default 300 units keep the coin out of the runner's reach, while a small
            // distance such as 0.5 gets it collected within the next steps.
            coin.Position = f.Player.Owner.Position + new Vector3(0f, 1.5f, ahead);
            BoxVolume box = coin.AddComponent<BoxVolume>();
            box.Size = Vector3.One;
            box.IsTrigger = true;
            f.Scene.CreateObject("CoinBody", coin);
            return coin.AddComponent<coinControl>();
        });

    private static Vector3 BoxOf(coinControl c) => c.Owner.GetComponent<BoxVolume>()!.Size;

    [Fact]
    public void Every_enabling_makes_the_box_3_3_taller_and_that_the_resting_size()
    {
        using RunHarness f = RunHarness.ClearRun();
        coinControl coin = Coin(f);
        Assert.Equal(Resting, BoxOf(coin));
        Assert.Equal(Resting, coin.originalScale);

        coin.Owner.SetActive(false);
        coin.Owner.SetActive(true);
        // Growth adds up: the second enabling takes Y from 4.3 to 7.6, and originalScale follows
        // it.
        Assert.Equal(Resting + new Vector3(0f, 3.3f, 0f), BoxOf(coin));
        Assert.Equal(BoxOf(coin), coin.originalScale);
    }

    [Fact]
    public void The_magnet_widens_every_coin_s_box_to_7_and_its_end_restores_the_resting_size()
    {
        using RunHarness f = RunHarness.ClearRun();
        using var scope = f.Runtime.Enter();
        coinControl before = Coin(f);
        f.Touch("Magnet");
        Assert.Equal(coinControl.MagnetBox, BoxOf(before));

        // Made while the magnet is on, this coin wakes with the wide box yet must still return to
        // the resting size afterwards.
        coinControl during = Coin(f, 320f);
        Assert.Equal(coinControl.MagnetBox, BoxOf(during));

        f.Player.switchOffMagnet();
        Assert.False(coinControl.isONMagetPower);
        Assert.Equal(Resting, BoxOf(before));
        Assert.Equal(Resting, BoxOf(during));
    }

    [Fact]
    public void A_collected_coin_loses_its_box_flies_off_and_punches_the_counter_once()
    {
        using RunHarness f = RunHarness.ClearRun();
        using var scope = f.Runtime.Enter();
        coinControl coin = Coin(f, 0.5f);
        f.Steps();
        Assert.Equal(1, f.Player.Coin);
        Assert.Null(coin.Owner.GetComponent<BoxVolume>());
        Assert.Null(coin.box);
        Assert.True(coin.moveToPlayer);

        // The magnet and its end find no box to size on a collected coin.
        f.Touch("Magnet");
        f.Player.switchOffMagnet();
        coin.resetSize();
        Assert.Null(coin.Owner.GetComponent<BoxVolume>());

        f.RunFor(0.1f);
        Assert.False(coin.moveToPlayer);
        Assert.True(coin.moveToCoinTarget);
        Assert.False(coin.punchCoinUIImage);
        Assert.Equal("Base Layer.CoinPunch", f.Hud.InGameAnimator!.CurrentStateFullName);
        Assert.True(coin.Owner.IsAlive);
        Assert.Equal(1, f.Player.Coin);
    }

    [Fact]
    public void Coins_created_one_after_another_start_4_degrees_apart_in_their_spin()
    {
        using RunHarness f = RunHarness.ClearRun();
        using var scope = f.Runtime.Enter();
        // The count is static and may carry over from coins made earlier, so it is zeroed for the
        // expected angles to be 0, 4 and 8 degrees.
        coinControl.turnCount = 0;
        coinControl[] coins = [Coin(f), Coin(f), Coin(f)];

        for (int i = 0; i < coins.Length; i++)
        {
            Quaternion spin = coins[i].coinTrans!.LocalRotation;
            Quaternion expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 4f * i * Mathx.Deg2Rad);
            // A quaternion and its negative are the same rotation, hence the absolute value. A
            // coin 4 degrees off would give about 0.9994 and fail.
            Assert.True(MathF.Abs(Quaternion.Dot(spin, expected)) > 0.99999f, $"coin {i} spins from {spin}");
        }
        Assert.Equal(12, coinControl.turnCount);
    }
}
