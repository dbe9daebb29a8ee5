/*
 * Numbers the two worlds from 0, so a default value means world1.
 */
namespace LaneNinja.Game.Run;

public enum Worlds
{
    world1 = 0,
    world2 = 1,
}
