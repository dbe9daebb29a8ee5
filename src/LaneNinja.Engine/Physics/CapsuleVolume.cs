using System.Numerics;

namespace LaneNinja.Engine;

/// <summary>An upright capsule; contacts treat it as the box around it, which is all a lane runner needs.</summary>
public class CapsuleVolume : Collider
{
    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 2f;

    protected override Vector3 LocalHalfExtents => new(Radius, MathF.Max(Height, 2 * Radius) * 0.5f, Radius);
}
