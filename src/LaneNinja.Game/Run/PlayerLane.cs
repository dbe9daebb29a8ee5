/*
 * Names the three lanes, numbered from 0, as a type nested in PlayerController.
 */
namespace LaneNinja.Game.Run;

public sealed partial class PlayerController
{
    public enum PlayerLane
    {
        one = 0,
        two = 1,
        three = 2,
    }
}
