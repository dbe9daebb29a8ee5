/*
 * Sells the four upgrades and keeps their state in the preference store, so the screen holds only
 * lamps and labels. Start lights the lamps for levels already bought, Update refreshes the prices,
 * and a button's name leads through OnButtonClick to Buy, which does the same work for each
 * upgrade from its Upgrade record. Coins go through the TotalCoins component when there is one,
 * and straight through Wallet otherwise.
 */
using LaneNinja.Engine;
using LaneNinja.Game.Menus;
using LaneNinja.Game.OfferWalls;

namespace LaneNinja.Game.Progress;

/// <summary>
/// The upgrade store: four power-ups, each with a level 0 to 4, a price that rises 1000 a purchase, a row of lamps
/// and a strength value the next run reads.
/// </summary>
public sealed class StoreMenu : Component
{
    /// <summary>
    /// Matches the upper bound of the level keys in StoreKeys; raising it alone would leave reads
    /// held at 4.
    /// </summary>
    public const int MaxLevel = 4;
    public const int PriceStep = 1000;

    public SceneObject?[] MagnetIndicators = [];
    public SceneObject?[] multiplierIndicators = [];
    public SceneObject?[] flyIndicators = [];
    public SceneObject?[] jumpIndicators = [];
    public SceneObject? unSufficentCoinsParent;
    public SceneObject? mainMenuParent;
    public SceneObject? StoreMenuParent;
    public UiText? magnetCostText, multiplierCostText, flyCostText, jumpCostText;
    public UiText? MagnetFull, MultiplayerFull, flyFullText, jumpFullText;
    public float lastTime;

    /// <summary>One upgrade: its keys, how its strength grows, and its lamps and labels.</summary>
    public sealed record Upgrade(string Button, IntKey LevelKey, IntKey PriceKey, IntKey StrengthKey, bool Doubles);

    /// <summary>
    /// Adding 2 to an absent strength of 1 gives 3, 5, 7, 9; Multiplier doubles the same 1 to 2, 4,
    /// 8, 16.
    /// </summary>
    public static readonly Upgrade Magnet = new("BuyMagnet", StoreKeys.MagnetPower, StoreKeys.MagnetCost, StoreKeys.MagnetCountIngame, false);
    public static readonly Upgrade Multiplier = new("BuyMultiplier", StoreKeys.Multiplier, StoreKeys.MultiplierCost, StoreKeys.MultiplierCountIngame, true);
    public static readonly Upgrade Fly = new("BuyFlyPower", StoreKeys.Fly, StoreKeys.FlyCost, StoreKeys.FlyPowerIngame, false);
    public static readonly Upgrade Jump = new("BuyJumpPower", StoreKeys.Jump, StoreKeys.JumpCost, StoreKeys.JumpPowerIngame, false);
    /// <summary>
    /// Has to stay below the four fields: static initialisers run in textual order, so higher up it
    /// would collect nulls.
    /// </summary>
    public static readonly Upgrade[] All = [Magnet, Multiplier, Fly, Jump];

    protected override void Start()
    {
        // Level 2 lights lamps 0 and 1; a row with fewer lamps than levels just stops early.
        foreach (Upgrade u in All)
        {
            int level = u.LevelKey.Read(Prefs);
            SceneObject?[] lamps = Lamps(u);
            for (int i = 0; i < level && i < lamps.Length; i++) lamps[i]?.SetActive(true);
        }
    }

    protected override void Update()
    {
        float now = Time.TimeSinceSceneLoad;
        // Prices are read from the store about once a second, not every frame, so a new price can
        // appear a moment after the purchase.
        if (now - lastTime > 1.0f)
        {
            foreach (Upgrade u in All) PriceLabel(u)?.SetNumber(u.PriceKey.Read(Prefs));
            lastTime = now;
        }
        // A developer wipe; a player's keyboard must not erase progress with one letter.
        if (Runtime.Services.Get<GameSettings>() is { DeveloperKeys: true } && Input.GetKey(Key.D))
        {
            StoreKeys.WipeProgress(Prefs);
            TotalCoins.Static?.UpdateCoins();
        }
    }

    public void OnButtonClick(string ButtonName)
    {
        AdsManager.Instance.ShowRewardedVideo();
        switch (ButtonName)
        {
            case "BuyMagnet": IncraseMagnetPower(); break;
            case "BuyMultiplier": IncraseMultipiler(); break;
            case "BuyFlyPower": IncreaseFlyPower(); break;
            case "BuyJumpPower": IncreaseJumpPower(); break;
            case "Back":
                StoreMenuParent?.SetActive(false);
                mainMenuParent?.SetActive(true);
                break;
            // An unknown name leaves here, before the click sound.
            default: return;
        }
        SoundController.Static?.playSoundFromName("Click");
    }

    public void IncraseMagnetPower() => Buy(Magnet);
    public void IncraseMultipiler() => Buy(Multiplier);
    public void IncreaseFlyPower() => Buy(Fly);
    public void IncreaseJumpPower() => Buy(Jump);

    private void Buy(Upgrade u)
    {
        int level = u.LevelKey.Read(Prefs);
        int price = u.PriceKey.Read(Prefs);
        int balance = TotalCoins.Static?.totalCoins ?? Wallet.Spendable(Prefs);
        // From level 0 Magnet costs 1000, 2000, 3000 and 4000; the 5000 then stored is never
        // charged, since level 4 fails this test whatever the balance.
        if (balance >= price && level <= MaxLevel - 1)
        {
            if (TotalCoins.Static is { } wallet) wallet.SubtractCoins(price);
            else Wallet.Subtract(Prefs, price);
            u.PriceKey.Write(Prefs, price + PriceStep);
            SceneObject?[] lamps = Lamps(u);
            // The level before the purchase is the index of the new lamp: going from 2 to 3 lights
            // lamps[2], as Start would.
            if (level >= 0 && level < lamps.Length) lamps[level]?.SetActive(true);
            // An upgrade never bought has no stored strength, so the key's default is the starting
            // point; doubling needs that default to be above 0.
            int strength = u.StrengthKey.Read(Prefs);
            u.StrengthKey.Write(Prefs, u.Doubles ? strength * 2 : strength + 2);
            u.LevelKey.Write(Prefs, level + 1);
        }
        else if (level >= MaxLevel)
        {
            if (FullLabel(u) is { } full) full.Text = "Full";
        }
        else
        {
            unSufficentCoinsParent?.SetActive(true);
            StoreMenuParent?.SetActive(false);
        }
    }

    /// <summary>
    /// Anything but the first three falls through to the jump row, here and in the two label
    /// lookups, so a fifth upgrade needs its own case in all three.
    /// </summary>
    public SceneObject?[] Lamps(Upgrade u) =>
        u == Magnet ? MagnetIndicators : u == Multiplier ? multiplierIndicators : u == Fly ? flyIndicators : jumpIndicators;

    private UiText? PriceLabel(Upgrade u) =>
        u == Magnet ? magnetCostText : u == Multiplier ? multiplierCostText : u == Fly ? flyCostText : jumpCostText;

    private UiText? FullLabel(Upgrade u) =>
        u == Magnet ? MagnetFull : u == Multiplier ? MultiplayerFull : u == Fly ? flyFullText : jumpFullText;
}
