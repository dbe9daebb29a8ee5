using LaneNinja.Engine;

namespace LaneNinja.Game.Progress;

/// <summary>
/// The coin wallet ("TotalCoins") and the spendable balance, with the one overflow rule every caller shares:
/// amounts are 32-bit and may go below zero; a sum past either end stops at that end instead of wrapping round.
/// </summary>
public static class Wallet
{
    /// <summary>The wallet itself: what the continue offer is tested against and what the labels show.</summary>
    public static int Coins(PreferenceStore prefs) => StoreKeys.TotalCoins.Read(prefs);

    /// <summary>
    /// What purchases in the menu are tested against: the wallet itself. Mission rewards are paid into the wallet
    /// when a level completes ("AddMissionCoins" only records the last one), so a purchase can never take the
    /// wallet below zero and no reward is lost when the next one comes.
    /// </summary>
    public static int Spendable(PreferenceStore prefs) => Coins(prefs);

    public static void Add(PreferenceStore prefs, int coins) => StoreKeys.TotalCoins.Write(prefs, Sum(Coins(prefs), coins));

    /// <summary>Takes coins with no check and no floor: the wallet may go negative.</summary>
    public static void Subtract(PreferenceStore prefs, int coins) =>
        StoreKeys.TotalCoins.Write(prefs, Saturate((long)Coins(prefs) - coins));

    /// <summary>True when the wallet alone (not the spendable balance) covers the price.</summary>
    public static bool CanAfford(PreferenceStore prefs, float price) => WholeCoins(price) <= Coins(prefs);

    /// <summary>A coin amount held as a float (run counts, continue prices) as whole coins: nearest, ties to even.</summary>
    public static int WholeCoins(float amount) =>
        float.IsNaN(amount) ? 0 : (int)Math.Clamp(Math.Round((double)amount, MidpointRounding.ToEven), int.MinValue, int.MaxValue);

    public static int Sum(int a, int b) => Saturate((long)a + b);

    private static int Saturate(long v) => (int)Math.Clamp(v, int.MinValue, int.MaxValue);
}
