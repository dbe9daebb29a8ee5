/*
 * Puts raw values into an in-memory store and reads them back through the typed keys of StoreKeys,
 * which pull a value into its range. The store's log callback feeds a list, so a test can tell a
 * corrected read from a silent one.
 */
using LaneNinja.Engine;
using LaneNinja.Game.Progress;

namespace LaneNinja.Tests.Progress;

/// <summary>Hand-edited or damaged stored values are read within the range the game's progressions give them.</summary>
public sealed class StoredValueTests
{
    /// <summary>
    /// Each row is key name, stored value and value read. Ranges need not start at zero:
    /// MagnetCount_Ingame reads 0 as 1, and MagnetCost reads 10 as 1000.
    /// </summary>
    public static TheoryData<string, int, int> OutOfRange => new()
    {
        { "FlyPower_Ingame", 1_000_000, 8 },
        { "FlyPower_Ingame", -40, 0 },
        { "MagnetCount_Ingame", 0, 1 },
        { "MultiplierCount_Ingame", int.MaxValue, 16 },
        { "AddMissionCoins", 99_999_999, 5000 },
        { "Mission", 500, 11 },
        { "startDailes", -3, 0 },
        { "MissionCoinsCount", 2_000_000_000, 20000 },
        { "CollectCoins", 7, 2 },
        { "MagnetCost", 10, 1000 },
    };

    /// <summary>
    /// Looks the key up by its stored name among the public fields; array fields are passed over,
    /// and an unknown name throws.
    /// </summary>
    private static IntKey Key(string name) =>
        typeof(StoreKeys).GetFields().Select(f => f.GetValue(null)).OfType<IntKey>().First(k => k.Name == name);

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void A_value_outside_its_range_reads_as_the_nearest_end_and_is_logged_once(string name, int stored, int read)
    {
        var log = new List<string>();
        using PreferenceStore prefs = PreferenceStore.InMemory(log.Add);
        prefs.SetInt(name, stored);

        IntKey key = Key(name);
        Assert.Equal(read, key.Read(prefs));
        // The second read is corrected again but adds no line, which the single log entry below
        // proves.
        Assert.Equal(read, key.Read(prefs));
        string line = Assert.Single(log);
        Assert.Contains($"\"{name}\"", line);
        Assert.Contains(read.ToString(System.Globalization.CultureInfo.InvariantCulture), line);
        // The store itself is left as found: the correction is in what the game uses.
        Assert.Equal(stored, prefs.GetInt(name));
    }

    [Fact]
    public void Values_within_range_and_absent_keys_read_unchanged_without_a_word()
    {
        var log = new List<string>();
        using PreferenceStore prefs = PreferenceStore.InMemory(log.Add);
        prefs.SetInt("FlyPower_Ingame", 6);
        // The wallet uses the full int range, so even the lowest value counts as valid.
        prefs.SetInt("TotalCoins", int.MinValue);
        Assert.Equal(6, StoreKeys.FlyPowerIngame.Read(prefs));
        Assert.Equal(int.MinValue, Wallet.Coins(prefs));
        // An absent key reads as its own default, which is 1 here and 0 for the next key.
        Assert.Equal(1, StoreKeys.JumpPowerIngameForBar.Read(prefs));
        Assert.Equal(0, StoreKeys.JumpPowerIngame.Read(prefs));
        Assert.Empty(log);
    }

    /// <summary>
    /// NaN and negatives read as 0, while positive infinity is held to the largest finite float.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, float.MaxValue)]
    [InlineData(-12f, 0f)]
    [InlineData(812.5f, 812.5f)]
    public void A_best_distance_that_is_not_a_number_counts_as_none(float stored, float read)
    {
        using PreferenceStore prefs = PreferenceStore.InMemory(_ => { });
        prefs.SetFloat("BestDistance", stored);
        Assert.Equal(read, StoreKeys.BestDistance.Read(prefs));
    }
}
