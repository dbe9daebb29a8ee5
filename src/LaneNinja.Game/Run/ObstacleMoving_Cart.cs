using System.Numerics;
using LaneNinja.Engine;

namespace LaneNinja.Game.Run;

/// <summary>A cart that stands still until it first comes into view, then rolls toward the runner.</summary>
public sealed class ObstacleMoving_Cart : Component
{
    public const float Speed = 20f;

    public bool isVisible;

    protected override void OnBecameVisible() => isVisible = true;

    protected override void Update()
    {
        if (!isVisible) return;
        Owner.Position += Owner.TransformDirection(-Vector3.UnitZ) * (Speed * Time.DeltaTime);
    }
}
