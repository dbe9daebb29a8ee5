using LaneNinja.Game.Hud;
using LaneNinja.Game.Menus;
using LaneNinja.Game.Progress;

namespace LaneNinja.Game.Run;

/// <summary>
/// The game's class-wide values that outlive a scene load and that a run reads or carries on: the character and the
/// level chosen in the menu, the menu's screen, the spawners' and the coins' counters kept for the life of the
/// process, the runner's class-wide flags and positions, the bots' bookkeeping. A run's starting state holds each of
/// them, so that the run replays without the menus and the runs before it. Read and set inside the runtime's scope.
/// </summary>
public static class CarriedState
{
    /// <summary>One carried value: its name in records, its kind, how it is read and how it is set.</summary>
    public sealed record Entry(string Name, RunValueKind Kind, Func<RunValue> Read, Action<RunValue> Write);

    public static IReadOnlyList<Entry> All { get; } =
    [
        new("Playerselection.PlayerIndex", RunValueKind.Int, () => RunValue.Of(Playerselection.PlayerIndex), v => Playerselection.PlayerIndex = v.AsInt),
        new("levelSelection.levelName", RunValueKind.Text, () => RunValue.Of(levelSelection.levelName), v => levelSelection.levelName = v.AsText),
        new("MainMenuScreens.currentScreen", RunValueKind.Int, () => RunValue.Of((int)MainMenuScreens.currentScreen),
            v => MainMenuScreens.currentScreen = (MainMenuScreens.MenuScreens)v.AsInt),
        new("buyPopUP.PlayerCost", RunValueKind.Int, () => RunValue.Of(buyPopUP.PlayerCost), v => buyPopUP.PlayerCost = v.AsInt),
        new("RandomPowerUpSelect.lasTime", RunValueKind.Float, () => RunValue.Of(RandomPowerUpSelect.lasTime), v => RandomPowerUpSelect.lasTime = v.AsFloat),
        new("RandomPowerUpSelect.ObjectCount", RunValueKind.Int, () => RunValue.Of(RandomPowerUpSelect.ObjectCount), v => RandomPowerUpSelect.ObjectCount = v.AsInt),
        new("coinControl.turnCount", RunValueKind.Int, () => RunValue.Of(coinControl.turnCount), v => coinControl.turnCount = v.AsInt),
        new("coinControl.isONMagetPower", RunValueKind.Bool, () => RunValue.Of(coinControl.isONMagetPower), v => coinControl.isONMagetPower = v.AsBool),
        new("PlayerController.thisPosition", RunValueKind.Vector, () => RunValue.Of(PlayerController.thisPosition), v => PlayerController.thisPosition = v.AsVector),
        new("PlayerController.doubleJump", RunValueKind.Bool, () => RunValue.Of(PlayerController.doubleJump), v => PlayerController.doubleJump = v.AsBool),
        new("PlayerController.powerJump", RunValueKind.Bool, () => RunValue.Of(PlayerController.powerJump), v => PlayerController.powerJump = v.AsBool),
        new("PlayerController.isPlayerDead", RunValueKind.Bool, () => RunValue.Of(PlayerController.isPlayerDead), v => PlayerController.isPlayerDead = v.AsBool),
        new("PlayerController.barrelPosition", RunValueKind.Vector, () => RunValue.Of(PlayerController.barrelPosition), v => PlayerController.barrelPosition = v.AsVector),
        new("PlayerController.potPosition", RunValueKind.Vector, () => RunValue.Of(PlayerController.potPosition), v => PlayerController.potPosition = v.AsVector),
        new("PlayerController.isBarrelBroken", RunValueKind.Bool, () => RunValue.Of(PlayerController.isBarrelBroken), v => PlayerController.isBarrelBroken = v.AsBool),
        new("PlayerController.isPotBroken", RunValueKind.Bool, () => RunValue.Of(PlayerController.isPotBroken), v => PlayerController.isPotBroken = v.AsBool),
        new("ShurikenController.brokenBarrrel", RunValueKind.Vector, () => RunValue.Of(ShurikenController.brokenBarrrel), v => ShurikenController.brokenBarrrel = v.AsVector),
        new("ShurikenController.brokenPot", RunValueKind.Vector, () => RunValue.Of(ShurikenController.brokenPot), v => ShurikenController.brokenPot = v.AsVector),
        new("Kiv_IngameUiControl.isGameEnd", RunValueKind.Bool, () => RunValue.Of(Kiv_IngameUiControl.isGameEnd), v => Kiv_IngameUiControl.isGameEnd = v.AsBool),
        new("MenuAutopilot.PlaysMenus", RunValueKind.Bool, () => RunValue.Of(MenuAutopilot.PlaysMenus), v => MenuAutopilot.PlaysMenus = v.AsBool),
        new("MenuAutopilot.TotalSpent", RunValueKind.Long, () => RunValue.Of(MenuAutopilot.TotalSpent), v => MenuAutopilot.TotalSpent = v.AsLong),
    ];

    /// <summary>The entry of that name, or null.</summary>
    public static Entry? Named(string name)
    {
        foreach (Entry e in All)
            if (string.Equals(e.Name, name, StringComparison.Ordinal)) return e;
        return null;
    }
}
