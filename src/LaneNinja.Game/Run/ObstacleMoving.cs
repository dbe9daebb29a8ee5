using System.Numerics;
using LaneNinja.Engine;

namespace LaneNinja.Game.Run;

/// <summary>An obstacle that comes toward the runner from the moment it is created.</summary>
public sealed class ObstacleMoving : Component
{
    public const float Speed = 10f;

    protected override void Update() =>
        Owner.Position += Owner.TransformDirection(-Vector3.UnitZ) * (Speed * Time.DeltaTime);
}
