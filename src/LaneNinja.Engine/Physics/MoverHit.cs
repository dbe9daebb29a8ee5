/*
 * Carries one contact from a mover's sweep or starting overlap through the physics world's queue
 * to OnMoverHit, which runs later, in the physics step.
 */
using System.Numerics;

namespace LaneNinja.Engine;

/// <summary>A solid volume the character mover ran into while moving.</summary>
public readonly struct MoverHit
{
    public MoverHit(CharacterMover mover, Collider collider, Vector3 point, Vector3 normal, Vector3 moveDirection)
    {
        Mover = mover;
        Collider = collider;
        Point = point;
        Normal = normal;
        MoveDirection = moveDirection;
    }

    public CharacterMover Mover { get; }
    public Collider Collider { get; }
    public SceneObject Object => Collider.Owner;
    public Vector3 Point { get; }
    public Vector3 Normal { get; }
    /// <summary>
    /// The whole motion asked of Move, neither normalized nor cut short by the blocker.
    /// </summary>
    public Vector3 MoveDirection { get; }
}
