/*
 * Records where a move was blocked, as combinable bits; Below sets IsGrounded.
 */
namespace LaneNinja.Engine;

[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}
