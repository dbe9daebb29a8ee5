using LaneNinja.Engine;

namespace LaneNinja.Game.Progress;

/// <summary>
/// Every key the game keeps in the preference store, with its type, the default each reader uses when it is
/// absent and the range its values mean something in (from the progressions that write it). Code reaches the
/// store through these and never spells a key itself.
/// </summary>
public static class StoreKeys
{
    // Economy and records. The wallet's arithmetic is in Wallet.
    public static readonly IntKey TotalCoins = new("TotalCoins", 0);
    /// <summary>Reward of the last completed mission level: 0 or one of 100, 500, 1000, ... 5000. Replaced, never summed.</summary>
    public static readonly IntKey AddMissionCoins = new("AddMissionCoins", 0, 0, 5000);
    /// <summary>Best run distance; a value that is not a number counts as none.</summary>
    public static readonly FloatKey BestDistance = new("BestDistance", 0f, 0f, float.MaxValue);

    // Upgrade store: levels 0 to 4; each purchase raises the price by 1000; the last price is never payable.
    public static readonly IntKey MagnetPower = new("MagnetPower", 0, 0, 4);
    public static readonly IntKey Multiplier = new("Multiplier", 0, 0, 4);
    public static readonly IntKey Fly = new("Fly", 0, 0, 4);
    public static readonly IntKey Jump = new("Jump", 0, 0, 4);
    public static readonly IntKey MagnetCost = new("MagnetCost", 1000, 1000, 5000);
    public static readonly IntKey MultiplierCost = new("MultiplierCost", 2000, 2000, 6000);
    public static readonly IntKey FlyCost = new("FlyCost", 3000, 3000, 7000);
    public static readonly IntKey JumpCost = new("JumpCost", 4000, 4000, 8000);

    /// <summary>Magnet duration factor: absent (1), then 3, 5, 7, 9.</summary>
    public static readonly IntKey MagnetCountIngame = new("MagnetCount_Ingame", 1, 1, 9);
    /// <summary>Base score multiplier and 2X duration factor: absent (1), then 2, 4, 8, 16. Every reader uses 1.</summary>
    public static readonly IntKey MultiplierCountIngame = new("MultiplierCount_Ingame", 1, 1, 16);
    /// <summary>Jet-pack factor as the store and the flight's coin layout read it: absent 0, then 2, 4, 6, 8.</summary>
    public static readonly IntKey FlyPowerIngame = new("FlyPower_Ingame", 0, 0, 8);
    /// <summary>The same key as the power-up bar reads it: absent is 1.</summary>
    public static readonly IntKey FlyPowerIngameForBar = FlyPowerIngame.WithDefault(1);
    /// <summary>Jump-shoe factor as the store reads it: absent 0, then 2, 4, 6, 8.</summary>
    public static readonly IntKey JumpPowerIngame = new("JumpPower_Ingame", 0, 0, 8);
    /// <summary>The same key as the power-up bar reads it: absent is 1.</summary>
    public static readonly IntKey JumpPowerIngameForBar = JumpPowerIngame.WithDefault(1);

    // Mission ladder: the level (1 to 10, 11 when finished) and the first-start marker.
    public static readonly IntKey Mission = new("Mission", 0, 0, 11);
    public static readonly IntKey StartDailes = new("startDailes", 0, 0, 1);

    // Mission counters: events still needed; they may go below zero, never above the largest target of a level.
    public static readonly IntKey MissionCoinsCount = new("MissionCoinsCount", 0, int.MinValue, 20000);
    public static readonly IntKey MissionMagnetPowerCount = new("MissionMagnetPowerCount", 0, int.MinValue, 50);
    public static readonly IntKey Mission2XPowerCount = new("Mission2XPowerCount", 0, int.MinValue, 80);
    public static readonly IntKey MissionFlyPowerCount = new("MissionFlyPowerCount", 0, int.MinValue, 60);
    public static readonly IntKey MissionJumpPowerCount = new("MissionJumpPowerCount", 0, int.MinValue, 40);
    public static readonly IntKey MissionDestroyBarrelCount = new("MissionDestroyBarrelCount", 0, int.MinValue, 120);
    public static readonly IntKey MissionDestroyPotsCount = new("MissionDestroyPotsCount", 0, int.MinValue, 400);
    public static readonly IntKey MissionJumpCount = new("MissionJumpCount", 0, int.MinValue, 300);
    public static readonly IntKey MissionRollSlideCount = new("MissionRoll/SlideCount", 0, int.MinValue, 60);
    // Counted but read by no level.
    public static readonly IntKey MissionswipeLeftCount = new("MissionswipeLeftCount", 0);
    public static readonly IntKey MissionswipeRightCount = new("MissionswipeRightCount", 0);
    public static readonly IntKey DailyMissionDestroyBarrelCount = new("DailyMissionDestroyBarrelCount", 0);
    public static readonly IntKey DailyMissionDestroyPotsCount = new("DailyMissionDestroyPotsCount", 0);

    // Task flags: 0 absent, 1 pending on the missions screen, 2 announced by the run's HUD.
    public static readonly IntKey CollectCoins = Flag("CollectCoins");
    public static readonly IntKey MagnerPower = Flag("MagnerPower");
    public static readonly IntKey FlyPower = Flag("FlyPower");
    public static readonly IntKey TwoXPower = Flag("2XPower");
    public static readonly IntKey JumpPower = Flag("JumpPower");
    public static readonly IntKey RollSlide = Flag("Roll/Slide");
    public static readonly IntKey Barrel = Flag("Barrel");
    public static readonly IntKey Pots = Flag("Pots");
    public static readonly IntKey JumpCount = Flag("JumpCount");
    public static readonly IntKey LeftSwipe = Flag("LeftSwipe");
    public static readonly IntKey RightSwipe = Flag("RightSwipe");

    // Characters 1 to 5 owned (1) or not; character 0 is always owned.
    public const int FirstBuyableCharacter = 1;
    public const int LastBuyableCharacter = 5;
    private static readonly IntKey[] Purchased =
        [.. Enumerable.Range(FirstBuyableCharacter, LastBuyableCharacter).Select(i => new IntKey($"isPlayer{i}Purchased", 0, 0, 1))];

    /// <summary>"isPlayerNPurchased" for character N, 1 to 5.</summary>
    public static IntKey IsPlayerPurchased(int character)
    {
        if (character < FirstBuyableCharacter || character > LastBuyableCharacter)
            throw new ArgumentOutOfRangeException(nameof(character), character, "characters 1 to 5 can be bought");
        return Purchased[character - FirstBuyableCharacter];
    }

    // Run and menu bookkeeping.
    /// <summary>Runs that showed the tutorial; above 1 it is skipped, so it never passes 2.</summary>
    public static readonly IntKey Tutorials = new("tutorials", 0, 0, 2);
    public static readonly IntKey BrokenCount = new("brokenCount", 0, 0, int.MaxValue);
    /// <summary>Running number of developer screenshots.</summary>
    public static readonly IntKey Number = new("number", 0, 0, int.MaxValue);

    // The menu's settings: the control mode of the next runs, the volumes and the window's display mode.
    /// <summary>"ButtonMode" (the default) or "AccelarationMode".</summary>
    public static readonly StringKey ControlMode = new("ControlMode");
    /// <summary>Music and sound volume, 0 to 1 in tenths; absent is full volume.</summary>
    public static readonly FloatKey MusicVolume = new("MusicVolume", 1f, 0f, 1f);
    public static readonly FloatKey SoundVolume = new("SoundVolume", 1f, 0f, 1f);
    /// <summary>1 when the window fills the screen.</summary>
    public static readonly IntKey Fullscreen = new("Fullscreen", 0, 0, 1);

    // Read and never written; they have no effect.
    public static readonly IntKey TwoXMultiplier = new("2XMultiplier", 0);
    public static readonly FloatKey BestScore = new("BestScore", 0f);

    // Account layer: about the device and the sign-in, not the game's progress.
    public static readonly StringKey FirebaseToken = new("firebase.token");
    public static readonly StringKey Rfb = new("rfb");
    public static readonly StringKey Country = new("country");
    public static readonly StringKey LastUsedProvider = new("LAST_USED_PROVIDER");
    /// <summary>This installation's random device id, sent as "aid" and "uuid"; made once.</summary>
    public static readonly StringKey InstallationId = new("installationId");

    /// <summary>Kept by <see cref="WipeProgress"/>.</summary>
    public static IReadOnlyList<StringKey> AccountKeys { get; } = [FirebaseToken, Rfb, Country, LastUsedProvider, InstallationId];

    /// <summary>
    /// The developer wipe: every key goes, so the game is as on a fresh installation, except the account keys.
    /// Those describe this device and its sign-in (the push token, who referred the player, the last provider);
    /// they hold no progress, and a lost referrer could never be recovered. Delete and restore land in one
    /// frame's transaction, so the file never holds a half-wiped state.
    /// </summary>
    public static void WipeProgress(PreferenceStore prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        Span<bool> had = stackalloc bool[AccountKeys.Count];
        string[] kept = new string[AccountKeys.Count];
        for (int i = 0; i < AccountKeys.Count; i++)
        {
            had[i] = AccountKeys[i].IsStored(prefs);
            kept[i] = AccountKeys[i].Read(prefs);
        }
        prefs.DeleteAll();
        for (int i = 0; i < AccountKeys.Count; i++)
            if (had[i]) AccountKeys[i].Write(prefs, kept[i]);
    }

    private static IntKey Flag(string name) => new(name, 0, 0, 2);

    /// <summary>
    /// How many different keys the game can hold: the store makes room for them all at start-up, so that the
    /// first write of a key in a session (a mission counter on the first jump) does not grow its tables mid-run.
    /// </summary>
    public static int Count => Names.Count;

    /// <summary>The name of every key the game keeps.</summary>
    public static IReadOnlySet<string> Names { get; } = AllNames();

    private static HashSet<string> AllNames()
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (System.Reflection.FieldInfo f in typeof(StoreKeys).GetFields(
                     System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic))
        {
            switch (f.GetValue(null))
            {
                case IntKey k: names.Add(k.Name); break;
                case FloatKey k: names.Add(k.Name); break;
                case StringKey k: names.Add(k.Name); break;
                case IntKey[] keys: foreach (IntKey k in keys) names.Add(k.Name); break;
            }
        }
        return names;
    }
}
