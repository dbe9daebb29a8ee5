/*
 * Names five states with fixed values; an unset field reads as coinCount, not none.
 */
namespace LaneNinja.Game.Hud;

public enum endMenuStates
{
    coinCount = 0,
    DistanceCount = 1,
    BestScoreCount = 2,
    showButtons = 3,
    none = 4,
}
