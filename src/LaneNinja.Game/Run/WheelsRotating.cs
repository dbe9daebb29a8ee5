/*
 * Spins its object about its local Z axis, scaling by frame time so the rate does not depend on
 * the frame rate.
 */
using System.Numerics;
using LaneNinja.Engine;

namespace LaneNinja.Game.Run;

public sealed class WheelsRotating : Component
{
    public const float DegreesPerSecond = 500f;

    protected override void Update() => Owner.RotateLocal(Vector3.UnitZ, DegreesPerSecond * Time.DeltaTime);
}
