/*
 * Holds the mission ladder as fixed data, with no logic of its own. Missions.Step finds the entry
 * whose number matches the stored level, reads each task's counter and shows the pending text
 * while at least 1 is left, the done text otherwise. When all three tasks are done,
 * Missions.Complete writes the next level's targets into its counters, pays the reward and moves
 * the stored level on. Levels share counters, so a target counts from the moment its level begins,
 * not from the first run. Each target must fit the upper bound of its counter in StoreKeys,
 * because reads are held to that range.
 */
using K = LaneNinja.Game.Progress.StoreKeys;

namespace LaneNinja.Game.Progress;

/// <summary>The ten levels of the mission ladder: three tasks each, the reward, and what the next level asks.</summary>
public static class MissionLadder
{
    /// <summary>One line of a level: its counter, its target, what it says while pending and once done, and its flag.</summary>
    public sealed record Task(IntKey Counter, int Target, string Pending, string Done, IntKey Flag);

    /// <summary>
    /// Number counts from 1 and must be the entry's place in the array plus one, because Complete
    /// uses it as the index of the following level: finishing level 1 reads All[1], which is level
    /// 2, and writes 20, 30 and 5000 to its counters. Tasks needs exactly three entries, as Step
    /// goes through indexes 0 to 2 and pairs each with a row on the screen. Within a level the
    /// tasks need different counters, or one target would overwrite another.
    /// </summary>
    public sealed record Level(int Number, int Reward, Task[] Tasks);

    /// <summary>
    /// Must equal the number of entries in All. Complete prepares a next level only while the
    /// number is below this, which keeps level 10 from reaching for All[10]. The range of
    /// StoreKeys.Mission has to reach one above it, or the finished state could never be read back.
    /// </summary>
    public const int Levels = 10;

    /// <summary>"Mission" holds this once the last level is done.</summary>
    public const int Finished = Levels + 1;

    // Each text's number is the task's target: a player is judged by what the line says.
    public static readonly Level[] All =
    [
        new(1, 100,
        [
            new(K.MissionCoinsCount, 3000, "Collect 3000 coins, Left ", "Collect 3000 coins", K.CollectCoins),
            new(K.MissionMagnetPowerCount, 20, "Collect  20 Magnet, Left ", "Collect 20 Magnet", K.LeftSwipe),
            new(K.MissionJumpCount, 100, "Jump 100 times, Left ", "Jump 100 times", K.JumpCount),
        ]),
        new(2, 500,
        [
            new(K.MissionFlyPowerCount, 20, "Collect 20 Jet Pack, Left ", "Collect 20 Jet Pack", K.RightSwipe),
            new(K.MissionMagnetPowerCount, 30, "Collect 30 Magnet ", "Collect 30 Magnet", K.LeftSwipe),
            new(K.MissionCoinsCount, 5000, "Collect 5000 coins, Left ", "Collect 5000 coins", K.CollectCoins),
        ]),
        new(3, 1000,
        [
            new(K.MissionCoinsCount, 7000, "Collect 7000 coins, Left ", "Collect 7000 coins", K.CollectCoins),
            new(K.MissionFlyPowerCount, 30, "Collect 30 Jet Pack, Left ", "Collect 30 Jet Pack ", K.LeftSwipe),
            new(K.MissionJumpCount, 300, "Jump 300 times, Left ", "Jump 300 times", K.JumpCount),
        ]),
        new(4, 1500,
        [
            new(K.MissionMagnetPowerCount, 20, "Collect 20 Magnet , Left ", "Collect 20 Magnet", K.MagnerPower),
            new(K.MissionDestroyBarrelCount, 20, "Destroy 20 Barrels, Left ", "Destroy 20 Barrels", K.Barrel),
            new(K.MissionCoinsCount, 9000, "Collect 9000 coins, Left ", "Collect 9000 coins", K.CollectCoins),
        ]),
        new(5, 2000,
        [
            new(K.MissionMagnetPowerCount, 40, "Collect 40 Magnet, Left ", "Collect 40 Magnet ", K.MagnerPower),
            new(K.MissionJumpPowerCount, 20, "Collect 20 Jump Powers, Left ", "Collect 20 Jump Powers", K.JumpPower),
            new(K.Mission2XPowerCount, 60, "Collect 60 2X Powers, Left ", "Collect 60 2X Powers", K.TwoXPower),
        ]),
        new(6, 2500,
        [
            new(K.MissionCoinsCount, 12000, "Collect 12000 coins, Left ", "Collect 12000 coins", K.CollectCoins),
            new(K.MissionRollSlideCount, 20, "Roll/Slide 20 times, Left ", "Roll/Slide 20 times", K.RollSlide),
            new(K.MissionJumpPowerCount, 40, "Collect 40 Jump,Left ", "Collect 40 Jump ", K.JumpPower),
        ]),
        new(7, 3000,
        [
            new(K.MissionMagnetPowerCount, 40, "Collect  40 Magnet, Left ", "Collect  40 Magnet", K.LeftSwipe),
            new(K.MissionFlyPowerCount, 60, "Collect 60 Jet Pack, Left ", "Collect 60 Jet Pack", K.FlyPower),
            new(K.Mission2XPowerCount, 80, "Collect 80 2X Powers,Left ", "Collect 80 2X Powers", K.TwoXPower),
        ]),
        new(8, 3500,
        [
            new(K.MissionRollSlideCount, 60, "Roll/Slide 60 times, Left ", "Roll/Slide 60 times", K.RollSlide),
            new(K.MissionDestroyBarrelCount, 80, "Destroy 80 Barrels, Left ", "Destroy 80 Barrels", K.Barrel),
            new(K.MissionDestroyPotsCount, 100, "Destroy 100 Pots, Left ", "Destroy 100 Pots", K.Pots),
        ]),
        new(9, 4000,
        [
            new(K.MissionFlyPowerCount, 40, "Collect 40 Jet Pack Powers, Left ", "Collect 40 Jet Pack Powers", K.LeftSwipe),
            new(K.MissionMagnetPowerCount, 50, "Collect 50 MagnetPowers ", "Collect 50 MagnetPowers", K.RightSwipe),
            new(K.MissionDestroyPotsCount, 200, "Destroy 200 Pots, Left ", "Destroy 200 Pots", K.Pots),
        ]),
        new(10, 5000,
        [
            new(K.MissionCoinsCount, 20000, "Collect 20000 coins, Left ", "Collect 20000 coins", K.CollectCoins),
            new(K.MissionDestroyBarrelCount, 120, "Destroy  120 Barrels, Left ", "Destroy  120 Barrels", K.Barrel),
            new(K.MissionDestroyPotsCount, 400, "Destroy 400 Pots, Left ", "Destroy 400 Pots", K.Pots),
        ]),
    ];
}
